using System.Numerics;

namespace Medivex.Traffic;

/// <summary>
/// A map's lane network as a graph for route finding: one node per traffic lane, an edge from each lane into
/// every lane it joins at its end (the same joints traffic follows, turns through crossings included) and a
/// short lane-change edge between neighbouring lanes of one road going the same way. Each lane is sampled
/// once into a polyline (every <see cref="SampleSpacing"/> units along the curve) with its running length,
/// so routes and projections never evaluate curves again. Positions are taken as built: a road piece lowered
/// out of sight for a closure is lifted back, since the road surface itself stays where it is.
/// </summary>
public sealed class LaneGraph
{
    /// <summary>Distance between the samples of a lane, world units.</summary>
    public const float SampleSpacing = 2f;

    /// <summary>Extra cost of moving across into the neighbouring lane, world units of driving.</summary>
    public const float LaneChangeCost = 12f;

    private readonly int[] roadOf;
    private readonly bool[] crossing;
    private readonly int[] laneOf;
    private readonly int[][] next;
    private readonly bool[][] nextIsLaneChange;
    private readonly Vector3[][] points;
    private readonly float[][] along;
    // A circle round each lane's samples (x, z centre; radius), to pass over far lanes without measuring them.
    private readonly Vector3[] bounds;

    public LaneGraph(MapTrafficData traffic, float wrapSize)
    {
        WrapSize = wrapSize;
        var firstNode = new int[traffic.RoadData.Count];
        int count = 0;
        for (int r = 0; r < traffic.RoadData.Count; r++)
        {
            firstNode[r] = count;
            count += traffic.RoadData[r].Lanes.Count;
        }
        NodeCount = count;
        roadOf = new int[count];
        laneOf = new int[count];
        crossing = new bool[count];
        next = new int[count][];
        nextIsLaneChange = new bool[count][];
        points = new Vector3[count][];
        along = new float[count][];
        bounds = new Vector3[count];

        var list = new List<int>();
        var change = new List<bool>();
        for (int r = 0; r < traffic.RoadData.Count; r++)
        {
            var road = traffic.RoadData[r];
            for (int l = 0; l < road.Lanes.Count; l++)
            {
                int n = firstNode[r] + l;
                roadOf[n] = r;
                laneOf[n] = l;
                crossing[n] = road.IntersectionID >= 0;
                var lane = road.Lanes[l];
                list.Clear();
                change.Clear();
                foreach (var j in lane.JointLanes)
                {
                    if ((uint)j.RoadID >= (uint)traffic.RoadData.Count || (uint)j.LaneID >= (uint)traffic.RoadData[j.RoadID].Lanes.Count) continue;
                    list.Add(firstNode[j.RoadID] + j.LaneID);
                    change.Add(false);
                }
                if (road.IntersectionID < 0)
                {
                    // Lanes of an ordinary road all run the same way; the neighbours are one lane across.
                    if (l > 0) { list.Add(n - 1); change.Add(true); }
                    if (l + 1 < road.Lanes.Count) { list.Add(n + 1); change.Add(true); }
                }
                next[n] = list.ToArray();
                nextIsLaneChange[n] = change.ToArray();
                Sample(lane.Bezier, out points[n], out along[n]);
                bounds[n] = Bound(points[n]);
            }
        }
        FirstNode = firstNode;
    }

    /// <summary>Edge length of a wrapping map (positions leaving one edge come in at the other); 0 when it does not wrap.</summary>
    public float WrapSize { get; }

    public int NodeCount { get; }

    /// <summary>The node of lane 0 of each traffic road.</summary>
    public int[] FirstNode { get; }

    public int RoadOf(int node) => roadOf[node];
    public int LaneOf(int node) => laneOf[node];
    public int[] Next(int node) => next[node];
    /// <summary>The lane runs through a crossing.</summary>
    public bool IsCrossing(int node) => crossing[node];
    public bool[] NextIsLaneChange(int node) => nextIsLaneChange[node];
    /// <summary>The lane's samples, start to end.</summary>
    public Vector3[] Points(int node) => points[node];
    /// <summary>Running length at each sample; the last entry is the lane's length.</summary>
    public float[] Along(int node) => along[node];
    public float Length(int node) => along[node][^1];

    /// <summary>(x, z) difference b − a, taken the short way round a wrapping map.</summary>
    public Vector2 FlatDelta(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        float w = WrapSize;
        if (w > 0)
        {
            float h = w * 0.5f;
            if (dx > h) dx -= w; else if (dx < -h) dx += w;
            if (dz > h) dz -= w; else if (dz < -h) dz += w;
        }
        return new Vector2(dx, dz);
    }

    public float FlatDistance(Vector3 a, Vector3 b) => FlatDelta(a, b).Length();

    /// <summary>
    /// The point of lane <paramref name="node"/> nearest to <paramref name="p"/> on the ground plane: its distance
    /// along the lane, the flat distance to it and the lane's unit heading (x, z) there.
    /// </summary>
    public (float Along, float Away, Vector2 Heading) Project(int node, Vector3 p)
    {
        var pts = points[node];
        var s = along[node];
        float best = float.MaxValue, bestAlong = 0;
        Vector2 heading = Vector2.UnitY;
        for (int i = 1; i < pts.Length; i++)
        {
            var a = FlatDelta(p, pts[i - 1]);
            var ab = new Vector2(pts[i].X - pts[i - 1].X, pts[i].Z - pts[i - 1].Z);
            float len2 = ab.LengthSquared();
            // p is at the origin here: the nearest point of a + ab·f to the origin.
            float f = len2 > 1e-8f ? Math.Clamp(-Vector2.Dot(a, ab) / len2, 0f, 1f) : 0f;
            float d = (a + ab * f).LengthSquared();
            if (d < best)
            {
                best = d;
                bestAlong = s[i - 1] + (s[i] - s[i - 1]) * f;
                if (len2 > 1e-8f) heading = ab / MathF.Sqrt(len2);
            }
        }
        return (bestAlong, MathF.Sqrt(best), heading);
    }

    /// <summary>
    /// True when some point of lane <paramref name="node"/> may lie within <paramref name="radius"/> of
    /// <paramref name="p"/> on the ground plane (false only when every point is surely further).
    /// </summary>
    public bool MayBeWithin(int node, Vector3 p, float radius)
    {
        var b = bounds[node];
        var d = FlatDelta(p, new Vector3(b.X, 0, b.Y));
        float reach = radius + b.Z;
        return d.LengthSquared() <= reach * reach;
    }

    /// <summary>The position <paramref name="distance"/> units along lane <paramref name="node"/> (clamped to the lane).</summary>
    public Vector3 PointAt(int node, float distance)
    {
        var pts = points[node];
        var s = along[node];
        if (distance <= 0) return pts[0];
        if (distance >= s[^1]) return pts[^1];
        int lo = 0, hi = s.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (s[mid] <= distance) lo = mid; else hi = mid;
        }
        float span = s[hi] - s[lo];
        return Vector3.Lerp(pts[lo], pts[hi], span > 0 ? (distance - s[lo]) / span : 0);
    }

    private static Vector3 Bound(Vector3[] pts)
    {
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        foreach (var p in pts)
        {
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            z0 = MathF.Min(z0, p.Z); z1 = MathF.Max(z1, p.Z);
        }
        float cx = (x0 + x1) * 0.5f, cz = (z0 + z1) * 0.5f, r = 0;
        foreach (var p in pts) r = MathF.Max(r, new Vector2(p.X - cx, p.Z - cz).Length());
        return new Vector3(cx, cz, r);
    }

    private static void Sample(LaneBezierHandler bezier, out Vector3[] pts, out float[] s)
    {
        var p0 = Lift(bezier.GetPosition(0f, true));
        var p3 = Lift(bezier.GetPosition(1f, true));
        float rough = Vector3.Distance(p0, p3) + Vector3.Distance(p0, Lift(bezier.GetPosition(0.5f, true))) * 0.5f;
        int n = Math.Clamp((int)MathF.Ceiling(rough / SampleSpacing), 1, 400);
        pts = new Vector3[n + 1];
        s = new float[n + 1];
        for (int i = 0; i <= n; i++)
        {
            pts[i] = Lift(bezier.GetPosition(i / (float)n, true));
            if (i > 0) s[i] = s[i - 1] + Vector3.Distance(pts[i - 1], pts[i]);
        }
    }

    // A road piece lowered for a closure carries its lanes 1000 units down; the street is still up there.
    private static Vector3 Lift(Vector3 p) => p.Y < -500f ? p + new Vector3(0, 1000f, 0) : p;
}
