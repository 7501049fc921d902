using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Medivex.Engine;

// The layer collision matrix and the broad-phase filter that applies it (with triggers, switched-off bodies and
// jointed pairs).
public sealed partial class PhysicsWorld
{
    /// <summary>Stops (or restarts) contacts and trigger events between two layers (0..31).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA); CheckLayer(layerB);
        if (ignore) { layerMasks[layerA] &= ~(1u << layerB); layerMasks[layerB] &= ~(1u << layerA); }
        else { layerMasks[layerA] |= 1u << layerB; layerMasks[layerB] |= 1u << layerA; }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA); CheckLayer(layerB);
        return (layerMasks[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>Layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) { CheckLayer(layer); return unchecked((int)layerMasks[layer]); }

    internal bool LayersCollide(int a, int b) => (layerMasks[a & 31] & (1u << (b & 31))) != 0;

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0..31.");
    }

    /// <summary>
    /// The pairs the broad phase keeps at all: never two shapes of one body, nor two static bodies' shapes. A city's
    /// colliders overlap one another everywhere (kerbs on roads, buildings on lots), and every such pair would be
    /// stored as the city comes in and then walked again by every step until pruned, a few at a time, seconds later.
    /// </summary>
    private static bool TreePairWanted(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        var a = sa.RigidBody;
        var b = sb.RigidBody;
        if (a == b) return false;
        return a == null || b == null || a.MotionType != MotionType.Static || b.MotionType != MotionType.Static;
    }

    /// <summary>Rejects pairs that must not touch: triggers, switched-off bodies, ignored layers, jointed pairs.</summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            var ca = owner.ColliderOf(sa);
            var cb = owner.ColliderOf(sb);
            if (ca == null || cb == null) return true;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            var ra = ca.owner; var rbb = cb.owner;
            if ((ra != null && !ra.DetectCollisions) || (rbb != null && !rbb.DetectCollisions)) return false;
            if (!owner.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer)) return false;
            if (ra != null && rbb != null && ra.jointCount > 0 && rbb.jointCount > 0 && owner.JointIgnoresPair(ra, rbb)) return false;
            return true;
        }
    }
}
