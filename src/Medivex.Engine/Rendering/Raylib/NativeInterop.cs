using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Medivex.Engine.Rendering.Backend;

/// <summary>The structs this backend hands to native raylib code; all must be blittable with the sizes raylib expects.</summary>
public static class NativeInterop
{
    public static IReadOnlyList<Type> StructsPassedToNative { get; } =
    [
        typeof(Matrix4x4), typeof(Vector2), typeof(Vector3), typeof(Vector4),
        typeof(RlColor), typeof(Rectangle), typeof(RlMesh), typeof(RlMaterial), typeof(MaterialMap),
        typeof(Shader), typeof(Texture2D), typeof(RenderTexture2D), typeof(Image),
    ];

    /// <summary>raylib 5.5 struct sizes on 64-bit platforms.</summary>
    public static IReadOnlyDictionary<Type, int> ExpectedSizes64 { get; } = new Dictionary<Type, int>
    {
        [typeof(Matrix4x4)] = 64,
        [typeof(RlColor)] = 4,
        [typeof(Rectangle)] = 16,
        [typeof(RlMesh)] = 120,
        [typeof(RlMaterial)] = 40,
        [typeof(MaterialMap)] = 28,
        [typeof(Shader)] = 16,
        [typeof(Texture2D)] = 20,
        [typeof(RenderTexture2D)] = 44,
        [typeof(Image)] = 24,
    };

    internal static int SizeOf(Type t) => Marshal.SizeOf(t);
}
