using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Medivex.Engine;

// Ray, sphere and overlap queries against the current poses (pending shape changes are applied first).
// Layer masks are 32-bit: bit i admits layer i. Triggers are skipped unless asked for. Like the game expects of
// ground probes, a ray or sphere that starts inside a collider does not hit that collider.
public sealed partial class PhysicsWorld
{
    private int queryMask;
    private bool queryTriggers;
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.RayCastFilterPost rayPost = null!;
    private DynamicTree.SweepCastFilterPre sweepPre = null!;
    private DynamicTree.SweepCastFilterPost sweepPost = null!;
    private readonly List<IDynamicTreeProxy> queryCandidates = new();
    private readonly List<RaycastHit> hitsTemp = new();
    private readonly List<Collider> overlapTemp = new();

    /// <summary>Collects tree hits into a reused list (the list overload of the ray query allocates).</summary>
    private readonly struct ListSink(List<IDynamicTreeProxy> list) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>The longest ray the queries trace when asked for an infinite one, metres.</summary>
    public const float MaxQueryDistance = 1e6f;

    private void InitQueries()
    {
        rayPre = AcceptProxy;
        rayPost = static r => r.Lambda > 0;
        sweepPre = AcceptProxy;
        sweepPost = static r => r.Lambda > 0;
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        var c = ColliderOf(s);
        return c != null && Accepts(c);
    }

    private bool Accepts(Collider c) => (queryTriggers || !c.IsTrigger) && (queryMask & (1 << (c.SceneObject.Layer & 31))) != 0;

    private static bool Direction(Vector3 direction, out Vector3 dir)
    {
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) { dir = default; return false; }
        dir = direction / len;
        return true;
    }

    private static float Clamp(float maxDistance) => float.IsFinite(maxDistance) ? MathF.Min(maxDistance, MaxQueryDistance) : MaxQueryDistance;

    /// <summary>Nearest hit along a ray within <paramref name="maxDistance"/> metres.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool includeTriggers = false)
    {
        hit = default;
        if (!Direction(direction, out var dir) || !(maxDistance > 0)) return false;
        EnsureBuilt();
        queryMask = layerMask; queryTriggers = includeTriggers;
        // Jitter's bound is exclusive; nudge it so a hit at exactly maxDistance counts.
        float max = Clamp(maxDistance) * (1f + 1e-6f) + 1e-6f;
        if (!World.DynamicTree.RayCast(origin, dir, max, rayPre, rayPost, out var proxy, out var normal, out var lambda)) return false;
        if (lambda > maxDistance || proxy is not RigidBodyShape shape) return false;
        var c = ColliderOf(shape)!;
        Vector3 n = normal;
        if (Vector3.Dot(n, dir) > 0) n = -n;
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = n, Distance = lambda, Collider = c };
        return true;
    }

    /// <summary>Every collider a ray crosses (one hit each, the nearest), sorted by distance. Allocates the result array.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool includeTriggers = false)
    {
        CollectRayHits(origin, direction, maxDistance, layerMask, includeTriggers);
        var result = hitsTemp.ToArray();
        hitsTemp.Clear();
        return result;
    }

    /// <summary>As <see cref="RaycastAll"/>, into <paramref name="results"/>; returns how many were written (the nearest first).</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool includeTriggers = false)
    {
        CollectRayHits(origin, direction, maxDistance, layerMask, includeTriggers);
        int n = Math.Min(results.Length, hitsTemp.Count);
        for (int i = 0; i < n; i++) results[i] = hitsTemp[i];
        hitsTemp.Clear();
        return n;
    }

    private void CollectRayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers)
    {
        hitsTemp.Clear();
        if (!Direction(direction, out var dir) || !(maxDistance > 0)) return;
        EnsureBuilt();
        queryMask = layerMask; queryTriggers = includeTriggers;
        float max = Clamp(maxDistance);
        JVector o = origin, d = dir;
        queryCandidates.Clear();
        World.DynamicTree.Query(queryCandidates, in o, in d);
        for (int i = 0; i < queryCandidates.Count; i++)
        {
            if (queryCandidates[i] is not RigidBodyShape shape) continue;
            var c = ColliderOf(shape);
            if (c == null || !Accepts(c)) continue;
            if (!shape.RayCast(in o, in d, out var normal, out var lambda)) continue;
            if (!(lambda > 0) || lambda > max) continue;
            Vector3 n = normal;
            if (Vector3.Dot(n, dir) > 0) n = -n;
            var h = new RaycastHit { Point = origin + dir * lambda, Normal = n, Distance = lambda, Collider = c };
            int existing = -1;
            for (int k = 0; k < hitsTemp.Count; k++) if (hitsTemp[k].Collider == c) { existing = k; break; }
            if (existing < 0) hitsTemp.Add(h);
            else if (lambda < hitsTemp[existing].Distance) hitsTemp[existing] = h;
        }
        queryCandidates.Clear();
        // Insertion sort: hit lists are short, and List.Sort with a comparer allocates a delegate per call.
        for (int i = 1; i < hitsTemp.Count; i++)
        {
            var h = hitsTemp[i];
            int k = i - 1;
            while (k >= 0 && hitsTemp[k].Distance > h.Distance) { hitsTemp[k + 1] = hitsTemp[k]; k--; }
            hitsTemp[k + 1] = h;
        }
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/>; the first collider it would touch.
    /// Colliders the sphere already overlaps at the start are skipped. Distance is how far the centre travelled.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool includeTriggers = false)
    {
        hit = default;
        if (!Direction(direction, out var dir) || !(maxDistance > 0) || !(radius > 0)) return false;
        EnsureBuilt();
        queryMask = layerMask; queryTriggers = includeTriggers;
        JVector o = origin, d = dir;
        float max = Clamp(maxDistance);
        if (!World.DynamicTree.SweepCastSphere(radius, in o, in d, max, sweepPre, sweepPost,
                out var proxy, out _, out var pointB, out var normal, out var lambda)) return false;
        if (lambda > maxDistance || proxy is not RigidBodyShape shape) return false;
        Vector3 n = normal;
        if (Vector3.Dot(n, dir) > 0) n = -n;
        hit = new RaycastHit { Point = pointB, Normal = n, Distance = lambda, Collider = ColliderOf(shape)! };
        return true;
    }

    /// <summary>Colliders overlapping a sphere (each once). Allocates the result array.</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = Physics.AllLayers, bool includeTriggers = false)
    {
        CollectOverlaps(position, radius, layerMask, includeTriggers, int.MaxValue);
        var result = overlapTemp.ToArray();
        overlapTemp.Clear();
        return result;
    }

    /// <summary>As <see cref="OverlapSphere"/>, into <paramref name="results"/>; returns how many were written.</summary>
    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = Physics.AllLayers, bool includeTriggers = false)
    {
        CollectOverlaps(position, radius, layerMask, includeTriggers, results.Length);
        int n = overlapTemp.Count;
        for (int i = 0; i < n; i++) results[i] = overlapTemp[i];
        overlapTemp.Clear();
        return n;
    }

    /// <summary>Whether any collider overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 position, float radius, int layerMask = Physics.DefaultRaycastLayers, bool includeTriggers = false)
    {
        CollectOverlaps(position, radius, layerMask, includeTriggers, 1);
        bool any = overlapTemp.Count > 0;
        overlapTemp.Clear();
        return any;
    }

    private void CollectOverlaps(Vector3 position, float radius, int layerMask, bool includeTriggers, int limit)
    {
        overlapTemp.Clear();
        if (!(radius >= 0) || limit <= 0) return;
        EnsureBuilt();
        queryMask = layerMask; queryTriggers = includeTriggers;
        JVector p = position;
        var box = new JBoundingBox(p - new JVector(radius), p + new JVector(radius));
        queryCandidates.Clear();
        World.DynamicTree.Query(queryCandidates, in box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var identity = JQuaternion.Identity;
        for (int i = 0; i < queryCandidates.Count && overlapTemp.Count < limit; i++)
        {
            if (queryCandidates[i] is not RigidBodyShape shape) continue;
            var c = ColliderOf(shape);
            if (c == null || !Accepts(c) || overlapTemp.Contains(c)) continue;
            var body = shape.RigidBody;
            JQuaternion bo = body.Orientation;
            JVector bp = body.Position;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in bo, in p, in bp)) overlapTemp.Add(c);
        }
        queryCandidates.Clear();
    }

    /// <summary>Whether anything blocks the segment from <paramref name="start"/> to <paramref name="end"/>; the nearest hit.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Physics.DefaultRaycastLayers, bool includeTriggers = false)
    {
        var d = end - start;
        float len = d.Length();
        if (len < 1e-9f) { hit = default; return false; }
        return Raycast(start, d, out hit, len, layerMask, includeTriggers);
    }
}
