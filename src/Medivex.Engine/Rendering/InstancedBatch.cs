using System.Numerics;

namespace Medivex.Engine;

/// <summary>
/// One mesh and one material drawn at many places in one draw call (windows, trees, street lamps).
/// Instance matrices are relative to the batch object's transform (row-vector convention, as
/// <see cref="Transform.LocalToWorldMatrix"/>). Each instance is culled on its own bounding sphere.
/// Indices stay stable except through <see cref="RemoveAt"/>, which moves the last instance into the gap.
/// </summary>
public sealed class InstancedBatch : Component
{
    internal int slot = -1;
    private Matrix4x4[] local = new Matrix4x4[16];
    // Derived, refreshed when something changed: world matrices transposed for the GPU, and bounding spheres.
    internal Matrix4x4[] gpu = new Matrix4x4[16];
    internal Vector4[] spheres = new Vector4[16];
    private int count;
    private bool dirty = true;
    private int cachedTransformVersion = -1;
    private int cachedMeshVersion = -1;
    private Mesh? cachedMesh;
    internal Vector3 allCenter;
    internal float allRadius;

    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    public int Count => count;

    /// <summary>
    /// Distance band in which each instance draws, from the camera to the instance's origin: from
    /// <see cref="MinDrawDistance"/> up to, not including, <see cref="MaxDrawDistance"/> (0 = no upper bound).
    /// Two batches holding the same instances with touching bands make a level-of-detail pair.
    /// </summary>
    public float MinDrawDistance { get; set; }
    public float MaxDrawDistance { get; set; }

    /// <summary>Instances the main camera drew at the last cull.</summary>
    public int VisibleCount { get; internal set; }

    protected internal override void OnEnable() => RenderWorld.Of(Scene).Register(this);
    protected internal override void OnDisable() => RenderWorld.Of(Scene).Unregister(this);

    public int Add(Matrix4x4 localMatrix)
    {
        if (count == local.Length)
        {
            int n = local.Length * 2;
            Array.Resize(ref local, n);
            Array.Resize(ref gpu, n);
            Array.Resize(ref spheres, n);
        }
        local[count] = localMatrix;
        dirty = true;
        return count++;
    }

    public int Add(Vector3 position, Quaternion rotation, Vector3 scale)
        => Add(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public int Add(Vector3 position) => Add(Matrix4x4.CreateTranslation(position));

    public Matrix4x4 Get(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return local[index];
    }

    public void Set(int index, Matrix4x4 localMatrix)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        local[index] = localMatrix;
        dirty = true;
    }

    /// <summary>Removes an instance; the last instance takes its index.</summary>
    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        local[index] = local[--count];
        dirty = true;
    }

    public void Clear() { count = 0; dirty = true; }

    /// <summary>World bounding sphere of instance <paramref name="index"/> (xyz centre, w radius), after a refresh.</summary>
    public Vector4 InstanceSphere(int index) { Refresh(); return spheres[index]; }

    /// <summary>Recomputes world matrices and bounds when instances, the transform or the mesh changed.</summary>
    public void Refresh()
    {
        int tv = Transform.Version;
        var mesh = Mesh;
        int mv = mesh?.Version ?? -1;
        if (!dirty && tv == cachedTransformVersion && mesh == cachedMesh && mv == cachedMeshVersion) return;
        dirty = false;
        cachedTransformVersion = tv; cachedMesh = mesh; cachedMeshVersion = mv;
        var root = Transform.LocalToWorldMatrix;
        Vector3 mc = mesh?.BoundsCenter ?? Vector3.Zero;
        float mr = mesh?.BoundsRadius ?? 0f;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < count; i++)
        {
            var w = local[i] * root;
            gpu[i] = Matrix4x4.Transpose(w);
            var c = Vector3.Transform(mc, w);
            float r = mr * RenderWorld.MaxAxisScale(w);
            spheres[i] = new Vector4(c, r);
            min = Vector3.Min(min, c - new Vector3(r));
            max = Vector3.Max(max, c + new Vector3(r));
        }
        if (count == 0) { allCenter = Transform.Position; allRadius = 0; return; }
        allCenter = (min + max) * 0.5f;
        allRadius = Vector3.Distance(min, max) * 0.5f;
    }
}
