using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Medivex.Engine;

// Support for particle contacts: one broad query per effect per frame, then cheap box tests and exact ray casts
// per particle path against just those shapes.
public sealed partial class PhysicsWorld
{
    /// <summary>A solid shape near a particle effect, with its collider and its world box at the time of the query.</summary>
    internal readonly struct ShapeCandidate(RigidBodyShape shape, Collider collider, Vector3 min, Vector3 max)
    {
        public readonly RigidBodyShape Shape = shape;
        public readonly Collider Collider = collider;
        public readonly Vector3 Min = min;
        public readonly Vector3 Max = max;
    }

    private readonly List<IDynamicTreeProxy> particleQuery = new();

    /// <summary>Shapes (triggers only when asked) of <paramref name="layerMask"/> whose boxes overlap [<paramref name="min"/>, <paramref name="max"/>], into <paramref name="into"/> (cleared first).</summary>
    internal void CollectShapes(Vector3 min, Vector3 max, int layerMask, bool includeTriggers, List<ShapeCandidate> into)
    {
        into.Clear();
        EnsureBuilt();
        var box = new JBoundingBox(min, max);
        particleQuery.Clear();
        World.DynamicTree.Query(particleQuery, in box);
        for (int i = 0; i < particleQuery.Count; i++)
        {
            if (particleQuery[i] is not RigidBodyShape shape) continue;
            var c = ColliderOf(shape);
            if (c == null || (c.IsTrigger && !includeTriggers) || (layerMask & (1 << (c.SceneObject.Layer & 31))) == 0) continue;
            var wb = shape.WorldBoundingBox;
            into.Add(new ShapeCandidate(shape, c, wb.Min, wb.Max));
        }
        particleQuery.Clear();
    }

    /// <summary>Where the segment from <paramref name="from"/> along <paramref name="delta"/> first meets the shape, as a fraction 0..1 of it.</summary>
    internal static bool SegmentHits(in ShapeCandidate c, Vector3 from, Vector3 delta, out float lambda, out Vector3 normal)
    {
        JVector o = from, d = delta;
        normal = default;
        lambda = 0;
        if (!c.Shape.RayCast(in o, in d, out var n, out var l)) return false;
        if (!(l >= 0) || l > 1f) return false;
        lambda = l;
        Vector3 nn = n;
        if (nn.LengthSquared() < 1e-12f)
        {
            // The path started inside: report it against the way the particle came.
            float len = delta.Length();
            nn = len > 1e-9f ? -delta / len : Vector3.UnitY;
        }
        else if (Vector3.Dot(nn, delta) > 0) nn = -nn;
        normal = nn;
        return true;
    }
}
