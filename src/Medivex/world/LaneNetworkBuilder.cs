using System.Numerics;
using Medivex.Engine;
using Medivex.Traffic;

namespace Medivex.World;

/// <summary>How a lane through a junction turns.</summary>
public enum LaneTurn { Straight, Right, Left, UTurn }

/// <summary>A lane through a junction, as the builder made it (for checks and debugging).</summary>
public sealed record JunctionLane(Junction Junction, int RoadID, int LaneID, LaneTurn Turn, RoadEnd From, int FromLane, RoadEnd To, int ToLane)
{
    /// <summary>Lanes of the same junction road that this one crosses or merges with.</summary>
    public List<int> Conflicts { get; } = new();
}

/// <summary>The traffic side of one layout road: its road piece object and the traffic roads of each direction in travel order.</summary>
public sealed class SegmentLanes
{
    public required RoadSegment Segment { get; init; }
    /// <summary>Scene object of the road piece; the lane start objects of both directions sit below it.</summary>
    public required SceneObject Piece { get; init; }
    /// <summary>Traffic road ids of the from → to direction, in travel order.</summary>
    public List<int> Forward { get; } = new();
    /// <summary>Traffic road ids of the to → from direction, in travel order.</summary>
    public List<int> Backward { get; } = new();
}

/// <summary>A map's lane network and how it maps onto the road geometry.</summary>
public sealed class LaneNetwork
{
    public required MapTrafficData Traffic { get; init; }
    public required RoadNetwork Roads { get; init; }
    public List<SegmentLanes> Segments { get; } = new();
    public List<JunctionLane> JunctionLanes { get; } = new();
    /// <summary>Junction id → traffic road id of its crossing (−1 where lanes run straight on).</summary>
    public int[] JunctionRoad { get; init; } = [];
}

/// <summary>
/// Builds a map's <see cref="MapTrafficData"/> from its <see cref="RoadNetwork"/>, right-hand traffic.
/// <list type="bullet">
/// <item>Every layout road becomes, per direction, one traffic road (curves: several, each up to
/// <see cref="MaxCurvePiece"/> units, so headings and heights follow the bend) with one lane per lane of
/// the layout; lane 0 is the kerb lane, so a car pulling over for a siren moves to the kerb.</item>
/// <item>Every crossing is one intersection road holding all its turning and straight lanes: right turns
/// from the kerb lane, left turns from the inner lane, straight on lane by lane. Lanes that cross or merge
/// with another are marked <c>WaitForClearIntersection</c> (right turns only where they meet another
/// right turn; otherwise they wait while a waiting lane is busy), and lanes that meet nothing are marked
/// <c>DontWaitForThisLane</c>. Every pair of conflicting lanes thus excludes each other.</item>
/// <item>Roads meeting in a straight line run on with direct joints, lane by lane.</item>
/// <item>Dead ends get a turning circle: U-turn lanes from each lane into the same lane going back.</item>
/// <item>On a wrapping map, a road leaving one edge is joined lane by lane to the road entering at the
/// opposite edge; the car's lane position jumps across the map exactly as the player's vehicle does.</item>
/// </list>
/// </summary>
public static class LaneNetworkBuilder
{
    /// <summary>Longest traffic road piece on a curve, world units.</summary>
    public const float MaxCurvePiece = 60f;

    public static LaneNetwork Build(Scene scene, RoadNetwork roads, Transform? parent)
    {
        var traffic = new MapTrafficData();
        var net = new LaneNetwork { Traffic = traffic, Roads = roads, JunctionRoad = new int[roads.Junctions.Count] };
        Array.Fill(net.JunctionRoad, -1);

        foreach (var seg in roads.Segments)
        {
            var mid = seg.PointAt(seg.Length * 0.5f);
            var piece = scene.CreateObject($"Road {seg.Index} {seg.Road.Name}", parent);
            piece.Transform.Position = new Vector3(mid.X, 0, mid.Z);
            var sl = new SegmentLanes { Segment = seg, Piece = piece };
            float s0 = seg.TrimStart, s1 = seg.Length - seg.TrimEnd;
            int pieces = seg.IsCurved ? Math.Max(1, (int)MathF.Ceiling((s1 - s0) / MaxCurvePiece)) : 1;
            for (int p = 0; p < pieces; p++)
            {
                float a = s0 + (s1 - s0) * p / pieces, b = s0 + (s1 - s0) * (p + 1) / pieces;
                sl.Forward.Add(AddRoad(scene, traffic, piece, seg, a, b, true, $"{seg.Road.Name} {seg.Index}.{p} fwd"));
            }
            for (int p = pieces - 1; p >= 0; p--)
            {
                float a = s0 + (s1 - s0) * p / pieces, b = s0 + (s1 - s0) * (p + 1) / pieces;
                sl.Backward.Add(AddRoad(scene, traffic, piece, seg, b, a, false, $"{seg.Road.Name} {seg.Index}.{p} back"));
            }
            // Pieces of one direction follow each other lane by lane.
            Chain(traffic, sl.Forward);
            Chain(traffic, sl.Backward);
            net.Segments.Add(sl);
        }

        int intersectionId = 0;
        foreach (var j in roads.Junctions)
        {
            switch (j.Kind)
            {
                case JunctionKind.Through:
                    if (j.Ends.Count == 2)
                    {
                        JoinDirect(traffic, net, j.Ends[0], j.Ends[1]);
                        JoinDirect(traffic, net, j.Ends[1], j.Ends[0]);
                    }
                    break;
                case JunctionKind.WrapEdge:
                    JoinDirect(traffic, net, j.Ends[0], j.WrapPartner!.Ends[0]);
                    break;
                case JunctionKind.Intersection:
                case JunctionKind.DeadEnd:
                    net.JunctionRoad[j.Id] = BuildCrossing(scene, traffic, net, j, intersectionId++, parent);
                    break;
            }
        }
        traffic.RoadCount = traffic.RoadData.Count;
        return net;
    }

    private static int AddRoad(Scene scene, MapTrafficData traffic, SceneObject piece, RoadSegment seg, float from, float to, bool forward, string name)
    {
        int roadId = traffic.RoadData.Count;
        var road = new Road { RoadObj = piece, IntersectionID = -1 };
        var control = new Vector3[1];
        for (int k = 0; k < seg.LanesPerDirection; k++)
        {
            var p0 = seg.LanePoint(from, forward, k);
            var p3 = seg.LanePoint(to, forward, k);
            ReadOnlySpan<Vector3> cps = default;
            if (seg.IsCurved)
            {
                // A quadratic through the lane's true mid point: close to the offset curve over one piece.
                var m = seg.LanePoint((from + to) * 0.5f, forward, k);
                control[0] = 2f * m - (p0 + p3) * 0.5f;
                cps = control;
            }
            var handler = LaneBezierHandler.Create(scene, piece.Transform, p0, cps, p3, $"Lane {name} {k}");
            road.Lanes.Add(new Lane { StartLane = handler.Transform, EndLane = handler.EndPoint, Bezier = handler, RoadID = roadId });
        }
        road.LaneCount = road.Lanes.Count;
        traffic.RoadData.Add(road);
        return roadId;
    }

    private static void Chain(MapTrafficData traffic, List<int> roadIds)
    {
        for (int i = 0; i + 1 < roadIds.Count; i++)
        {
            var a = traffic.RoadData[roadIds[i]];
            var b = traffic.RoadData[roadIds[i + 1]];
            for (int k = 0; k < a.LaneCount; k++) a.Lanes[k].AddJointLane(roadIds[i + 1], Math.Min(k, b.LaneCount - 1));
        }
    }

    /// <summary>The traffic road that arrives at the junction through this end.</summary>
    private static int Arriving(LaneNetwork net, RoadEnd end)
    {
        var sl = net.Segments[end.Segment.Index];
        return end.AtStart ? sl.Backward[^1] : sl.Forward[^1];
    }

    /// <summary>The traffic road that leaves the junction through this end.</summary>
    private static int Leaving(LaneNetwork net, RoadEnd end)
    {
        var sl = net.Segments[end.Segment.Index];
        return end.AtStart ? sl.Forward[0] : sl.Backward[0];
    }

    private static void JoinDirect(MapTrafficData traffic, LaneNetwork net, RoadEnd into, RoadEnd outOf)
    {
        int a = Arriving(net, into), b = Leaving(net, outOf);
        var ra = traffic.RoadData[a]; var rb = traffic.RoadData[b];
        for (int k = 0; k < ra.LaneCount; k++) ra.Lanes[k].AddJointLane(b, Math.Min(k, rb.LaneCount - 1));
    }

    private static int BuildCrossing(Scene scene, MapTrafficData traffic, LaneNetwork net, Junction j, int intersectionId, Transform? parent)
    {
        var obj = scene.CreateObject($"Junction {j.Node.Name}", parent);
        obj.Transform.Position = new Vector3(j.Position.X, 0, j.Position.Z);
        int roadId = traffic.RoadData.Count;
        var road = new Road { RoadObj = obj, IntersectionID = intersectionId };
        traffic.RoadData.Add(road);
        var made = new List<JunctionLane>();

        void Add(RoadEnd from, int fromLane, RoadEnd to, int toLane, LaneTurn turn)
        {
            foreach (var m in made) if (m.From == from && m.FromLane == fromLane && m.To == to && m.ToLane == toLane) return;
            var inRoad = traffic.RoadData[Arriving(net, from)];
            var outRoadId = Leaving(net, to);
            var outRoad = traffic.RoadData[outRoadId];
            var inLane = inRoad.Lanes[fromLane].Bezier;
            var outLane = outRoad.Lanes[toLane].Bezier;
            var p0 = inLane.GetPoint(3);
            var p3 = outLane.GetPoint(0);
            var fIn = Flat(inLane.GetVelocity(1f));
            var fOut = Flat(outLane.GetVelocity(0f));
            Span<Vector3> cps = stackalloc Vector3[2];
            int count;
            if (turn == LaneTurn.UTurn)
            {
                // The kerb lane swings widest so the U-turns of a four-lane road nest without crossing.
                float reach = 8f + (inRoad.LaneCount - 1 - fromLane) * RoadNetwork.LaneWidth;
                cps[0] = p0 + fIn * reach;
                cps[1] = p3 - fOut * reach;
                count = 2;
            }
            else if (turn == LaneTurn.Straight && Vector3.Dot(fIn, fOut) > 0.999f && DistanceToLine(p3, p0, fIn) < 0.3f)
            {
                count = 0;
            }
            else
            {
                float k = Vector3.Distance(Flatten(p0), Flatten(p3)) * 0.4f;
                cps[0] = p0 + fIn * k;
                cps[1] = p3 - fOut * k;
                count = 2;
            }
            int laneId = road.Lanes.Count;
            var handler = LaneBezierHandler.Create(scene, obj.Transform, p0, cps[..count], p3,
                $"Lane {j.Node.Name} {from.Segment.Index}.{fromLane}>{to.Segment.Index}.{toLane}", isIntersection: true);
            road.Lanes.Add(new Lane { StartLane = handler.Transform, EndLane = handler.EndPoint, Bezier = handler, RoadID = roadId });
            road.Lanes[laneId].AddJointLane(outRoadId, toLane);
            inRoad.Lanes[fromLane].AddJointLane(roadId, laneId);
            made.Add(new JunctionLane(j, roadId, laneId, turn, from, fromLane, to, toLane));
        }

        foreach (var from in j.Ends)
        {
            int nIn = traffic.RoadData[Arriving(net, from)].LaneCount;
            var travel = -from.Outward;
            bool any = false;
            foreach (var to in j.Ends)
            {
                if (to == from) continue;
                var exit = to.Outward;
                float turnDeg = MathF.Atan2(travel.Y * exit.X - travel.X * exit.Y, Vector2.Dot(travel, exit)) * 180f / MathF.PI;
                int nOut = traffic.RoadData[Leaving(net, to)].LaneCount;
                if (MathF.Abs(turnDeg) > 165f) continue;
                any = true;
                if (MathF.Abs(turnDeg) < 35f)
                    for (int k = 0; k < nIn; k++) Add(from, k, to, Math.Min(k, nOut - 1), LaneTurn.Straight);
                else if (turnDeg > 0) Add(from, 0, to, 0, LaneTurn.Right);
                else Add(from, nIn - 1, to, nOut - 1, LaneTurn.Left);
            }
            if (!any)
            {
                // Nowhere to go but back: turn round into the same lane of the other direction.
                for (int k = 0; k < nIn; k++) Add(from, k, from, Math.Min(k, traffic.RoadData[Leaving(net, from)].LaneCount - 1), LaneTurn.UTurn);
                continue;
            }
            // A lane without a move of its own (a kerb lane facing only a left turn, say) shares its neighbour's moves.
            for (int k = 0; k < nIn; k++)
            {
                bool has = false;
                foreach (var m in made) if (m.From == from && m.FromLane == k) { has = true; break; }
                if (has) continue;
                var copies = new List<JunctionLane>();
                foreach (var m in made) if (m.From == from) copies.Add(m);
                foreach (var m in copies) Add(from, k, m.To, m.ToLane, m.Turn);
            }
        }
        road.LaneCount = road.Lanes.Count;

        MarkConflicts(road, made);
        net.JunctionLanes.AddRange(made);
        return roadId;
    }

    private static void MarkConflicts(Road road, List<JunctionLane> made)
    {
        var paths = new Vector2[made.Count][];
        for (int i = 0; i < made.Count; i++)
        {
            var b = road.Lanes[made[i].LaneID].Bezier;
            var pts = new Vector2[13];
            for (int s = 0; s <= 12; s++) { var p = b.GetPosition(s / 12f, true); pts[s] = new Vector2(p.X, p.Z); }
            paths[i] = pts;
        }
        for (int i = 0; i < made.Count; i++)
            for (int k = i + 1; k < made.Count; k++)
                if (PathsConflict(paths[i], paths[k]))
                {
                    made[i].Conflicts.Add(made[k].LaneID);
                    made[k].Conflicts.Add(made[i].LaneID);
                }
        foreach (var m in made)
        {
            var lane = road.Lanes[m.LaneID];
            if (m.Conflicts.Count == 0) lane.DontWaitForThisLane = true;
            else if (m.Turn != LaneTurn.Right) lane.WaitForClearIntersection = true;
        }
        // A right turn waits like the rest when it meets another lane that does not make others wait.
        foreach (var m in made)
        {
            var lane = road.Lanes[m.LaneID];
            if (m.Turn != LaneTurn.Right || m.Conflicts.Count == 0) continue;
            foreach (int other in m.Conflicts)
                if (!road.Lanes[other].WaitForClearIntersection) { lane.WaitForClearIntersection = true; break; }
        }
        foreach (var m in made) road.Lanes[m.LaneID].CrossingConflicts = m.Conflicts.ToArray();
        foreach (var lane in road.Lanes)
        {
            lane.Bezier.WaitForClearIntersection = lane.WaitForClearIntersection;
            lane.Bezier.DontWaitForThisLane = lane.DontWaitForThisLane;
        }
    }

    /// <summary>
    /// Two lanes through a junction conflict when they end in the same place from different starts (a merge)
    /// or when their paths cross. Lanes from the same start only part, which is no conflict.
    /// </summary>
    internal static bool PathsConflict(Vector2[] a, Vector2[] b)
    {
        const float same = 0.5f;
        bool sameStart = Vector2.Distance(a[0], b[0]) < same;
        bool sameEnd = Vector2.Distance(a[^1], b[^1]) < same;
        if (sameStart && sameEnd) return false;
        if (sameEnd) return true;
        for (int i = 1; i < a.Length; i++)
            for (int k = 1; k < b.Length; k++)
            {
                if (sameStart && (i == 1 || k == 1)) continue;
                if (SegmentsCross(a[i - 1], a[i], b[k - 1], b[k])) return true;
            }
        return false;
    }

    private static bool SegmentsCross(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        float d1 = Cross(q1, q2, p1), d2 = Cross(q1, q2, p2), d3 = Cross(p1, p2, q1), d4 = Cross(p1, p2, q2);
        // Touching counts as crossing; only a pair lying on one line (all zero) is left out.
        if (d1 == 0 && d2 == 0) return false;
        return d1 * d2 <= 0 && d3 * d4 <= 0;
    }

    private static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0, v.Z);
        return f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }

    private static Vector3 Flatten(Vector3 v) => new(v.X, 0, v.Z);

    private static float DistanceToLine(Vector3 p, Vector3 origin, Vector3 dir)
    {
        var d = Flatten(p - origin);
        var along = Vector3.Dot(d, dir);
        return (d - dir * along).Length();
    }
}
