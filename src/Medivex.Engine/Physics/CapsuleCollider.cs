using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Medivex.Engine;

/// <summary>
/// A capsule along a local axis (<see cref="Direction"/>: 0 = X, 1 = Y, 2 = Z). <see cref="Height"/> is the full
/// length including both caps; it never goes below twice the radius.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    public float Radius { get => radius; set { if (radius == value) return; radius = value; MarkShapesDirty(); } }
    public float Height { get => height; set { if (height == value) return; height = value; MarkShapesDirty(); } }
    public int Direction { get => direction; set { value = Math.Clamp(value, 0, 2); if (direction == value) return; direction = value; MarkShapesDirty(); } }

    internal override void BuildShapes(List<ShapePart> into, Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float along = direction == 0 ? a.X : direction == 1 ? a.Y : a.Z;
        float across = direction == 0 ? MathF.Max(a.Y, a.Z) : direction == 1 ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, a.Y);
        float r = MathF.Max(1e-3f, MathF.Abs(radius) * across);
        float length = MathF.Max(0, MathF.Abs(height) * along - 2 * r);
        // Jitter's capsule runs along Y.
        var rot = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        into.Add(new ShapePart(new CapsuleShape(r, length), Center * scale, rot));
    }
}
