using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Medivex.Engine;

/// <summary>An oriented box: <see cref="Size"/> is the full edge length per local axis, world units before scale.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { if (size == value) return; size = value; MarkShapesDirty(); }
    }

    internal override void BuildShapes(List<ShapePart> into, Vector3 scale)
    {
        var s = Vector3.Abs(size * scale);
        s = Vector3.Max(s, new Vector3(1e-3f));
        into.Add(new ShapePart(new BoxShape(s.X, s.Y, s.Z), Center * scale, Quaternion.Identity));
    }
}
