using System.Numerics;
using Medivex.Engine;

namespace Medivex.Content;

/// <summary>The colours a low-poly vehicle is finished in besides its paint: glass, trim, chrome and its lamps.</summary>
public sealed record LowPolyPalette(Color Glass, Color Trim, Color Chrome, Color HeadLamp, Color TailLamp);

/// <summary>
/// The shared kit the roster vehicles and the traffic cars are built from: boxes by their corners collected into one
/// merged body, mirrored pairs, bumpers and lamp clusters at both ends, a wheel, and the two palettes (the service
/// vehicles' and the street cars'). Local frame: +Z forward, +X right, the origin on the ground under the body's centre.
/// </summary>
public static class LowPolyKit
{
    /// <summary>Finish of the roster's service vehicles.</summary>
    public static readonly LowPolyPalette Service = new(
        Glass: new(0.13f, 0.19f, 0.27f),
        Trim: new(0.16f, 0.17f, 0.19f),
        Chrome: new(0.74f, 0.76f, 0.79f),
        HeadLamp: new(1f, 0.97f, 0.82f),
        TailLamp: new(0.75f, 0.06f, 0.06f));

    /// <summary>Finish of the traffic cars: a touch darker trim and glass.</summary>
    public static readonly LowPolyPalette Street = new(
        Glass: new(0.14f, 0.2f, 0.28f),
        Trim: new(0.12f, 0.12f, 0.14f),
        Chrome: new(0.72f, 0.74f, 0.77f),
        HeadLamp: new(1f, 0.97f, 0.84f),
        TailLamp: new(0.72f, 0.05f, 0.05f));

    /// <summary>The one unit cube every box is scaled from.</summary>
    public static readonly Mesh UnitBox = MeshBuilder.Box(Vector3.One);

    /// <summary>A body under construction: boxes collected for one merge.</summary>
    public sealed class Parts
    {
        public readonly List<CombineInstance> List = new();

        /// <summary>A box by its min and max corners.</summary>
        public void Box(Vector3 min, Vector3 max, Color color)
            => List.Add(new CombineInstance(UnitBox, Matrix4x4.CreateScale(max - min) * Matrix4x4.CreateTranslation((min + max) * 0.5f), color));

        /// <summary>The same box on both sides (x mirrored).</summary>
        public void Pair(Vector3 min, Vector3 max, Color color)
        {
            Box(min, max, color);
            Box(new Vector3(-max.X, min.Y, min.Z), new Vector3(-min.X, max.Y, max.Z), color);
        }

        /// <summary>
        /// Front and rear bumpers across the full width (3 cm proud of the sides), from <paramref name="bottom"/> to
        /// <paramref name="top"/>, reaching <paramref name="reach"/> beyond each end and <paramref name="inset"/> into the body.
        /// </summary>
        public void Bumpers(float hl, float hw, float bottom, float top, float inset, float reach, Color color)
        {
            Box(new Vector3(-hw - 0.03f, bottom, hl - inset), new Vector3(hw + 0.03f, top, hl + reach), color);
            Box(new Vector3(-hw - 0.03f, bottom, -hl - reach), new Vector3(hw + 0.03f, top, -hl + inset), color);
        }

        /// <summary>A lamp on each front corner: from <paramref name="inner"/> to <paramref name="outer"/> in from the sides.</summary>
        public void HeadLamps(float hl, float hw, float y, float height, float inner, float outer, float inset, float reach, Color color)
            => Pair(new Vector3(hw - inner, y, hl - inset), new Vector3(hw - outer, y + height, hl + reach), color);

        /// <summary>A lamp on each rear corner: from <paramref name="inner"/> to <paramref name="outer"/> in from the sides.</summary>
        public void TailLamps(float hl, float hw, float y, float height, float inner, float outer, float inset, float reach, Color color)
            => Pair(new Vector3(hw - inner, y, -hl - reach), new Vector3(hw - outer, y + height, -hl + inset), color);
    }

    /// <summary>A tyre with its rim and hub, axle along X, centred on the origin.</summary>
    public static Mesh Wheel(float radius, float width)
    {
        var axle = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        return MeshBuilder.Merge(new[]
        {
            new CombineInstance(MeshBuilder.Cylinder(radius, width, 14), axle, new Color(0.08f, 0.08f, 0.09f)),
            new CombineInstance(MeshBuilder.Cylinder(radius * 0.62f, width + 0.02f, 10), axle, Service.Chrome),
            new CombineInstance(MeshBuilder.Cylinder(radius * 0.2f, width + 0.05f, 6), axle, new Color(0.35f, 0.36f, 0.38f)),
            // A spoke bar so the spin reads at a glance.
            new CombineInstance(UnitBox, Matrix4x4.CreateScale(width + 0.04f, radius * 1.1f, radius * 0.14f), new Color(0.45f, 0.46f, 0.48f)),
        }, "Wheel");
    }
}
