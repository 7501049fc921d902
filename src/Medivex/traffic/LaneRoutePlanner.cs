using System.Numerics;

namespace Medivex.Traffic;

/// <summary>
/// Finds the shortest way by road from a vehicle's pose to a point: A* over the <see cref="LaneGraph"/>
/// (lanes joined where traffic may go on, lane changes at a small cost), starting from the lanes near the
/// vehicle that run its way and ending at the lane point nearest to the target. The heuristic is the flat
/// distance to the target, taken the short way round on a wrapping map, so it never overestimates.
/// </summary>
public sealed class LaneRoutePlanner
{
    /// <summary>How far from the vehicle a lane may start the route, world units.</summary>
    public const float StartRadius = 14f;

    /// <summary>How far from the target a lane may end the route, world units.</summary>
    public const float GoalRadius = 30f;

    /// <summary>Cost added to a start lane running against the vehicle's heading (it has to turn round first).</summary>
    public const float TurnRoundCost = 80f;

    /// <summary>Highest speed through a crossing, m/s.</summary>
    public const float JunctionSpeed = 15f;

    private readonly LaneGraph graph;
    private readonly float[] g;
    private readonly int[] parent;
    private readonly float[] startAlong;
    private readonly bool[] closed;
    private readonly float[] goalAlong;
    private readonly float[] goalAway;
    private readonly float[] avoid;
    private readonly PriorityQueue<int, float> open = new();
    private Vector3 goalPoint;

    public LaneRoutePlanner(LaneGraph graph)
    {
        this.graph = graph;
        int n = graph.NodeCount;
        g = new float[n];
        parent = new int[n];
        startAlong = new float[n];
        closed = new bool[n];
        goalAlong = new float[n];
        goalAway = new float[n];
        avoid = new float[n];
    }

    /// <summary>Cost added to a lane found blocked (a pile of knocked cars across it, say), world units.</summary>
    public const float BlockedCost = 1500f;

    /// <summary>Routes from now on keep off <paramref name="node"/> and the lanes beside it that run its way, where there is another way.</summary>
    public void AvoidLane(int node)
    {
        if (node < 0 || node >= avoid.Length) return;
        avoid[node] = BlockedCost;
        var nx = graph.Next(node);
        var lc = graph.NextIsLaneChange(node);
        for (int k = 0; k < nx.Length; k++) if (lc[k]) avoid[nx[k]] = BlockedCost;
    }

    /// <summary>Forgets every lane marked with <see cref="AvoidLane"/>.</summary>
    public void ClearAvoided() => Array.Clear(avoid);

    public LaneGraph Graph => graph;

    /// <summary>
    /// The route from <paramref name="position"/>, heading <paramref name="forward"/>, to <paramref name="target"/>,
    /// or null when no lane is near either end or none leads there.
    /// </summary>
    public DrivePath? Plan(Vector3 position, Vector3 forward, Vector3 target) => Plan(position, forward, target, null);

    /// <summary>
    /// The same, written into <paramref name="into"/> (emptied first) when it is given, so a caller planning
    /// again and again can keep reusing a path of its own; null when there is no route (<paramref name="into"/>
    /// is then left empty).
    /// </summary>
    public DrivePath? Plan(Vector3 position, Vector3 forward, Vector3 target, DrivePath? into)
    {
        into?.Clear();
        int n = graph.NodeCount;
        var fwd = new Vector2(forward.X, forward.Z);
        if (fwd.LengthSquared() > 1e-6f) fwd = Vector2.Normalize(fwd);
        open.Clear();
        goalPoint = target;
        bool anyGoal = false;
        for (int i = 0; i < n; i++)
        {
            g[i] = float.PositiveInfinity;
            parent[i] = -1;
            closed[i] = false;
            startAlong[i] = -1f;
            // Only lanes that may come within the goal radius are measured; the rest can never end the route.
            if (!graph.MayBeWithin(i, target, GoalRadius))
            {
                goalAlong[i] = 0f;
                goalAway[i] = float.PositiveInfinity;
                continue;
            }
            var (ga, gd, _) = graph.Project(i, target);
            goalAlong[i] = ga;
            goalAway[i] = gd;
            if (gd <= GoalRadius) anyGoal = true;
        }
        if (!anyGoal) return null;

        // Start lanes: near the vehicle, cost to their start point negative by the distance already behind.
        for (int pass = 0; pass < 2; pass++)
        {
            float radius = pass == 0 ? StartRadius : StartRadius * 2.5f;
            bool any = false;
            for (int i = 0; i < n; i++)
            {
                if (!graph.MayBeWithin(i, position, radius)) continue;
                var (a, away, heading) = graph.Project(i, position);
                if (away > radius) continue;
                float dot = Vector2.Dot(heading, fwd);
                float cost = -a + away * 2f + (dot < 0.2f ? TurnRoundCost : 0f) + avoid[i];
                if (cost < g[i])
                {
                    g[i] = cost;
                    startAlong[i] = a;
                    open.Enqueue(i, cost + Heuristic(i));
                    any = true;
                }
            }
            if (any) break;
        }

        float best = float.PositiveInfinity;
        int bestNode = -1;
        while (open.TryDequeue(out int node, out float f))
        {
            if (f >= best) break;
            if (closed[node]) continue;
            closed[node] = true;
            // Ending on this lane: only ahead of where the route joins it.
            if (goalAway[node] <= GoalRadius)
            {
                float join = StartOn(node);
                if (goalAlong[node] >= join)
                {
                    float total = g[node] + goalAlong[node] + goalAway[node] * 10f;
                    if (total < best) { best = total; bestNode = node; }
                }
            }
            var nx = graph.Next(node);
            var lc = graph.NextIsLaneChange(node);
            for (int k = 0; k < nx.Length; k++)
            {
                int m = nx[k];
                if (closed[m]) continue;
                float cost;
                float joinAlong;
                if (lc[k])
                {
                    // Across into the neighbour lane, carrying on from the same distance along.
                    joinAlong = StartOn(node);
                    cost = g[node] + LaneGraph.LaneChangeCost + avoid[m];
                }
                else
                {
                    joinAlong = 0f;
                    cost = g[node] + graph.Length(node) + avoid[m];
                }
                // g is the cost at the lane's start: a lane joined part-way is charged from there.
                float gAtStart = cost - joinAlong;
                if (gAtStart < g[m])
                {
                    g[m] = gAtStart;
                    parent[m] = node;
                    startAlong[m] = joinAlong;
                    open.Enqueue(m, gAtStart + Heuristic(m));
                }
            }
        }
        if (bestNode < 0) return null;

        // Back through the parents: the lanes in order and where each is joined.
        chain.Clear();
        for (int v = bestNode; v >= 0; v = parent[v]) chain.Add(v);
        chain.Reverse();
        return Build(chain, target, into ?? new DrivePath(graph.WrapSize));
    }

    private readonly List<int> chain = new();

    private float StartOn(int node) => startAlong[node] > 0 ? startAlong[node] : 0f;

    // Whatever is left from a lane's start is at least the flat way to the target less the goal radius.
    private float Heuristic(int node) => MathF.Max(0f, graph.FlatDistance(graph.Points(node)[0], goalPoint) - GoalRadius);

    private DrivePath Build(List<int> chain, Vector3 target, DrivePath path)
    {
        for (int i = 0; i < chain.Count; i++)
        {
            int node = chain[i];
            float from = StartOn(node);
            float to;
            bool changesNext = i + 1 < chain.Count && graph.RoadOf(chain[i + 1]) == graph.RoadOf(node) && LaneChange(node, chain[i + 1]);
            if (i == chain.Count - 1)
            {
                // A target off the lane (a forecourt, say) is driven to from a little before the lane point level with it.
                float lead = goalAway[node] > 3f ? MathF.Min(8f, goalAway[node] * 0.6f) : 0f;
                to = MathF.Max(from, goalAlong[node] - lead);
            }
            else if (changesNext)
            {
                // Drive on a little in this lane and let the neighbour take over from there.
                to = MathF.Min(from + 6f, graph.Length(node));
                startAlong[chain[i + 1]] = MathF.Min(to, graph.Length(chain[i + 1]));
            }
            else to = graph.Length(node);
            var pts = graph.Points(node);
            var s = graph.Along(node);
            // Through a crossing at a pace that leaves time for cross traffic.
            float cap = graph.IsCrossing(node) ? JunctionSpeed : float.PositiveInfinity;
            path.Add(graph.PointAt(node, from), cap);
            for (int k = 0; k < pts.Length; k++)
                if (s[k] > from + 0.5f && s[k] < to - 0.5f) path.Add(pts[k], cap);
            path.Add(graph.PointAt(node, to), cap);
            path.MarkLane(node);
        }
        int last = chain[^1];
        if (goalAway[last] > 3f) path.Add(target, float.PositiveInfinity);
        path.Finish();
        return path;
    }

    private bool LaneChange(int a, int b)
    {
        var nx = graph.Next(a);
        var lc = graph.NextIsLaneChange(a);
        for (int k = 0; k < nx.Length; k++) if (nx[k] == b && lc[k]) return true;
        return false;
    }
}
