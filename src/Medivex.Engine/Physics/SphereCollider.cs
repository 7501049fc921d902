using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Medivex.Engine;

/// <summary>A sphere of <see cref="Radius"/> world units before scale (the largest scale component applies).</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { if (radius == value) return; radius = value; MarkShapesDirty(); }
    }

    internal override void BuildShapes(List<ShapePart> into, Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float r = MathF.Max(1e-3f, MathF.Abs(radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
        into.Add(new ShapePart(new SphereShape(r), Center * scale, Quaternion.Identity));
    }
}
