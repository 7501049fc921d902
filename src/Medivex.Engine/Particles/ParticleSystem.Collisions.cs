/*
 * Finds where moving particles hit colliders, changes their motion and remaining life, and tells
 * the objects involved. Simulate empties the previous results, stores each start point in segFrom
 * while moving particles, then calls Collide, which logs hits through Record; DeliverMessages runs
 * last, once the bounds are updated. Results stay readable until the next Simulate, even one with
 * a zero step, or until the effect is cleared, disabled or resized.
 */
using System.Numerics;

namespace Medivex.Engine;

// Particle contacts: each frame's particle paths against the physics world, grouped per object hit, so an object
// hears of this effect at most once a frame, with every contact point of that frame.
public sealed partial class ParticleSystem
{
    private Vector3[] segFrom = [];
    private ParticleCollisionEvent[] events = [];
    /// <summary>
    /// Parallel to events: the index into pairObjects of the object hit. Hits on A, B, A give 0, 1,
    /// 0.
    /// </summary>
    private int[] eventPair = [];
    private int eventCount;
    private SceneObject[] pairObjects = new SceneObject[8];
    private int pairCount;
    private readonly List<PhysicsWorld.ShapeCandidate> candidates = new();

    /// <summary>
    /// Static so that the cached, capture-free delegate can read its argument without allocating a
    /// closure per send.
    /// </summary>
    private static SceneObject? messageArg;
    private static readonly Action<Component> sendCollision = static c => c.OnParticleCollision(messageArg!);

    private void AllocateCollisionBuffers(int n)
    {
        segFrom = new Vector3[n];
        events = new ParticleCollisionEvent[Math.Min(n, 64)];
        // Must match the length of events, because Record checks only events.Length before writing
        // to both.
        eventPair = new int[events.Length];
        eventCount = 0;
        pairCount = 0;
    }

    private void EnsureSegmentsCapacity()
    {
        if (segFrom.Length < maxParticles) segFrom = new Vector3[maxParticles];
    }

    /// <summary>Contacts of the last step (all objects).</summary>
    public int CollisionEventCount => eventCount;

    /// <summary>Objects this effect touched in the last step.</summary>
    public int CollidedObjectCount => pairCount;

    /// <summary>
    /// Valid indices run from 0 to CollidedObjectCount − 1; later slots may hold objects from
    /// earlier steps.
    /// </summary>
    public SceneObject GetCollidedObject(int index) => pairObjects[index];

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the last step's contact points of this effect with
    /// <paramref name="other"/> (an object whose collider was hit); returns how many.
    /// </summary>
    public int GetCollisionEvents(SceneObject other, List<ParticleCollisionEvent> into)
    {
        into.Clear();
        int pair = -1;
        for (int i = 0; i < pairCount; i++) if (ReferenceEquals(pairObjects[i], other)) { pair = i; break; }
        if (pair < 0) return 0;
        for (int i = 0; i < eventCount; i++) if (eventPair[i] == pair) into.Add(events[i]);
        return into.Count;
    }

    /// <summary>
    /// Takes the box around this step's paths and handles at most one contact per particle, the
    /// earliest.
    /// </summary>
    private void Collide(Vector3 min, Vector3 max)
    {
        var world = PhysicsWorld.Get(Scene);
        world.CollectShapes(min, max, CollidesWith, CollideWithTriggers, candidates);
        int nc = candidates.Count;
        if (nc == 0) return;
        for (int i = 0; i < count; i++)
        {
            var from = segFrom[i];
            var to = position[i];
            var d = to - from;
            var smin = Vector3.Min(from, to);
            var smax = Vector3.Max(from, to);
            float best = float.MaxValue;
            int bestK = -1;
            Vector3 bestNormal = default;
            for (int k = 0; k < nc; k++)
            {
                var c = candidates[k];
                // Cheap box rejection before the exact segment test.
                if (smax.X < c.Min.X || smin.X > c.Max.X || smax.Y < c.Min.Y || smin.Y > c.Max.Y || smax.Z < c.Min.Z || smin.Z > c.Max.Z) continue;
                if (!PhysicsWorld.SegmentHits(c, from, d, out float lambda, out var normal)) continue;
                // lambda is the fraction of the path travelled, so the smallest is the first
                // surface met.
                if (lambda < best) { best = lambda; bestK = k; bestNormal = normal; }
            }
            if (bestK < 0) continue;

            var v = velocity[i];
            var hitPoint = from + d * best;
            var collider = candidates[bestK].Collider;
            // Recorded before the life loss and bounce, so a particle that dies here still reports
            // its contact and incoming velocity.
            Record(collider, hitPoint, v, bestNormal);

            // The loss is based on the effect's Lifetime, not this particle's own: with Lifetime 2
            // and loss 0.25, a life of 1.6 becomes 1.1.
            life[i] -= CollisionLifetimeLoss * Lifetime;
            if (age[i] >= life[i])
            {
                RemoveAt(i);
                // RemoveAt moved the last particle, with its segFrom, into this slot, so the slot
                // is tested again.
                i--;
                continue;
            }
            // Reflect the part of the velocity going into the surface, keep the rest, dampen.
            float into = Vector3.Dot(v, bestNormal);
            // With into −4 and Bounce 0.5, this adds 6 along the normal, leaving +2; Dampen 0.5
            // then halves the whole velocity.
            if (into < 0) v -= bestNormal * into * (1f + Bounce);
            velocity[i] = v * (1f - Dampen);
            // Lifted slightly off the surface so the next path doesn't start on it; the rest of
            // this step's travel is dropped.
            position[i] = hitPoint + bestNormal * 0.02f;
        }
        candidates.Clear();
    }

    private void Record(Collider collider, Vector3 point, Vector3 v, Vector3 normal)
    {
        var obj = collider.SceneObject;
        int pair = -1;
        for (int i = 0; i < pairCount; i++) if (ReferenceEquals(pairObjects[i], obj)) { pair = i; break; }
        if (pair < 0)
        {
            if (pairCount == pairObjects.Length) Array.Resize(ref pairObjects, pairCount * 2);
            pair = pairCount;
            pairObjects[pairCount++] = obj;
        }
        if (eventCount == events.Length)
        {
            Array.Resize(ref events, eventCount * 2);
            Array.Resize(ref eventPair, eventCount * 2);
        }
        events[eventCount] = new ParticleCollisionEvent { Intersection = point, Velocity = v, Normal = normal, Collider = collider };
        eventPair[eventCount++] = pair;
    }

    private void DeliverMessages()
    {
        var self = SceneObject;
        var saved = messageArg;
        int n = pairCount;
        // Handlers may clear this effect, so pairCount is checked again on each pass.
        for (int i = 0; i < n && i < pairCount; i++)
        {
            var other = pairObjects[i];
            if (other.IsDestroyed) continue;
            messageArg = other;
            Scene.Send(self, sendCollision);
            messageArg = self;
            Scene.Send(other, sendCollision);
        }
        // Restores the outer argument in case this delivery ran inside another effect's handler.
        messageArg = saved;
    }
}
