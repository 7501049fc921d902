using System.Numerics;

namespace Medivex.World;

/// <summary>What happens where roads meet at a node.</summary>
public enum JunctionKind
{
    /// <summary>Two roads meeting in a straight line: the lanes simply run on.</summary>
    Through,
    /// <summary>Three or more roads, or two at an angle: a paved crossing with turning lanes.</summary>
    Intersection,
    /// <summary>A road that ends: a turning circle with U-turn lanes.</summary>
    DeadEnd,
    /// <summary>A road that runs off a wrapping map's edge and goes on at the opposite edge.</summary>
    WrapEdge,
}

/// <summary>One end of a road at a junction.</summary>
public readonly record struct RoadEnd(RoadSegment Segment, bool AtStart)
{
    /// <summary>Unit direction (x, z) pointing from the node into the road.</summary>
    public Vector2 Outward => AtStart ? Flat(Segment.TangentAt(0f)) : -Flat(Segment.TangentAt(Segment.Length));

    /// <summary>Distance along the road (from its start) where the junction's paving stops.</summary>
    public float TrimmedDistance => AtStart ? Segment.TrimStart : Segment.Length - Segment.TrimEnd;

    private static Vector2 Flat(Vector3 v)
    {
        var f = new Vector2(v.X, v.Z);
        return f.LengthSquared() > 1e-12f ? Vector2.Normalize(f) : Vector2.UnitY;
    }
}

/// <summary>A node of the road graph with the road ends that meet there.</summary>
public sealed class Junction
{
    public required MapNode Node { get; init; }
    public required int Id { get; init; }
    public List<RoadEnd> Ends { get; } = new();
    public JunctionKind Kind { get; internal set; }
    /// <summary>How far along each road the junction's paving reaches, world units.</summary>
    public float Trim { get; internal set; }
    /// <summary>For <see cref="JunctionKind.WrapEdge"/>: the junction on the opposite edge.</summary>
    public Junction? WrapPartner { get; internal set; }
    public Vector3 Position => Node.Position;
}

/// <summary>
/// One road of the layout as geometry: its centreline (a straight line, quadratic or cubic curve through
/// the node heights), sampled densely for arc-length lookups; its width from the lane count; and how much of
/// each end the junction paving takes.
/// </summary>
public sealed class RoadSegment
{
    private readonly Vector3[] samples;
    private readonly float[] distances;

    internal RoadSegment(MapRoad road, MapNode from, MapNode to)
    {
        Road = road;
        From = from;
        To = to;
        var a = from.Position; var b = to.Position;
        Control = road.Via.Length switch
        {
            0 => [],
            1 => [new Vector3(road.Via[0].X, (a.Y + b.Y) * 0.5f, road.Via[0].Y)],
            _ => [new Vector3(road.Via[0].X, a.Y + (b.Y - a.Y) / 3f, road.Via[0].Y), new Vector3(road.Via[1].X, a.Y + (b.Y - a.Y) * 2f / 3f, road.Via[1].Y)],
        };
        int n = Control.Length == 0 ? 1 : Math.Clamp((int)(ChordLength() / 4f), 16, 400);
        samples = new Vector3[n + 1];
        distances = new float[n + 1];
        for (int i = 0; i <= n; i++)
        {
            samples[i] = Evaluate(i / (float)n);
            if (i > 0) distances[i] = distances[i - 1] + Vector3.Distance(samples[i - 1], samples[i]);
        }
        Length = distances[n];
    }

    public MapRoad Road { get; }
    public int Index => Road.Index;
    public MapNode From { get; }
    public MapNode To { get; }
    /// <summary>Curve control points in world space (0, 1 or 2).</summary>
    public Vector3[] Control { get; }
    public bool IsCurved => Control.Length > 0;
    public int LanesPerDirection => Road.Lanes;
    /// <summary>Half the paved width: one lane width per lane in each direction.</summary>
    public float HalfWidth => Road.Lanes * RoadNetwork.LaneWidth;
    /// <summary>Centreline length, world units.</summary>
    public float Length { get; }
    public float TrimStart { get; internal set; }
    public float TrimEnd { get; internal set; }
    public Junction StartJunction { get; internal set; } = null!;
    public Junction EndJunction { get; internal set; } = null!;

    /// <summary>The length between the junction pavings at both ends.</summary>
    public float UsableLength => Length - TrimStart - TrimEnd;

    private float ChordLength()
    {
        float d = 0; var prev = From.Position;
        foreach (var c in Control) { d += Vector3.Distance(prev, c); prev = c; }
        return d + Vector3.Distance(prev, To.Position);
    }

    private Vector3 Evaluate(float t)
    {
        var a = From.Position; var b = To.Position;
        float s = 1 - t;
        return Control.Length switch
        {
            0 => a + (b - a) * t,
            1 => s * s * a + 2 * s * t * Control[0] + t * t * b,
            _ => s * s * s * a + 3 * s * s * t * Control[0] + 3 * s * t * t * Control[1] + t * t * t * b,
        };
    }

    /// <summary>Centreline point at <paramref name="distance"/> world units from the start (clamped).</summary>
    public Vector3 PointAt(float distance)
    {
        if (distance <= 0) return samples[0];
        if (distance >= Length) return samples[^1];
        int lo = 0, hi = distances.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (distances[mid] <= distance) lo = mid; else hi = mid;
        }
        float span = distances[hi] - distances[lo];
        float f = span > 0 ? (distance - distances[lo]) / span : 0;
        return Vector3.Lerp(samples[lo], samples[hi], f);
    }

    /// <summary>Unit tangent (direction of increasing distance) at <paramref name="distance"/>.</summary>
    public Vector3 TangentAt(float distance)
    {
        const float h = 0.5f;
        float a = Math.Clamp(distance - h, 0, Length), b = Math.Clamp(distance + h, 0, Length);
        if (b - a < 1e-3f) { a = Math.Max(0, Length - 1); b = Length; }
        var d = PointAt(b) - PointAt(a);
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>Unit vector to the right of travel along increasing distance (on the ground plane).</summary>
    public Vector3 RightAt(float distance)
    {
        var t = TangentAt(distance);
        var r = new Vector3(t.Z, 0, -t.X);
        return r.LengthSquared() > 1e-12f ? Vector3.Normalize(r) : Vector3.UnitX;
    }

    /// <summary>
    /// Centre of lane <paramref name="lane"/> (0 = next to the kerb) for traffic driving forward
    /// (from → to) or backward, at <paramref name="distance"/> along the road. Right-hand traffic.
    /// </summary>
    public Vector3 LanePoint(float distance, bool forward, int lane)
    {
        float offset = HalfWidth - (lane + 0.5f) * RoadNetwork.LaneWidth;
        var right = RightAt(distance);
        return PointAt(distance) + (forward ? right : -right) * offset;
    }

    /// <summary>Distance along the road of the centreline point nearest to (x, z), and the flat distance to it.</summary>
    public (float Along, float Away) Nearest(Vector2 p)
    {
        float best = float.MaxValue, along = 0;
        for (int i = 1; i < samples.Length; i++)
        {
            var a = new Vector2(samples[i - 1].X, samples[i - 1].Z);
            var b = new Vector2(samples[i].X, samples[i].Z);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float f = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1) : 0;
            float d = Vector2.DistanceSquared(p, a + ab * f);
            if (d < best) { best = d; along = distances[i - 1] + (distances[i] - distances[i - 1]) * f; }
        }
        return (along, MathF.Sqrt(best));
    }

    public override string ToString() => $"road {Index} \"{Road.Name}\" {From.Name}→{To.Name}";
}

/// <summary>
/// The street geometry of a map, shared by the lane network and the mesh builder: one
/// <see cref="RoadSegment"/> per layout road and one <see cref="Junction"/> per node, with how each junction
/// behaves and how far its paving reaches along each road.
/// </summary>
public sealed class RoadNetwork
{
    /// <summary>Width of one traffic lane, world units.</summary>
    public const float LaneWidth = 3.5f;
    /// <summary>Width of the raised pavement along built-up streets.</summary>
    public const float PavementWidth = 3f;
    /// <summary>Height of the kerb and pavement above the road surface.</summary>
    public const float KerbHeight = 0.15f;
    /// <summary>Roads meeting at less than this angle from straight run through without a crossing.</summary>
    public const float ThroughAngleDegrees = 8f;

    private RoadNetwork(MapLayout layout) => Layout = layout;

    public MapLayout Layout { get; }
    public List<RoadSegment> Segments { get; } = new();
    public List<Junction> Junctions { get; } = new();
    private readonly Dictionary<string, Junction> byNode = new();

    public Junction JunctionAt(string nodeName) => byNode[nodeName];

    public static RoadNetwork Build(MapLayout layout)
    {
        var net = new RoadNetwork(layout);
        foreach (var node in layout.NodeList)
        {
            var j = new Junction { Node = node, Id = net.Junctions.Count };
            net.Junctions.Add(j);
            net.byNode[node.Name] = j;
        }
        foreach (var road in layout.Roads)
        {
            var seg = new RoadSegment(road, layout.Nodes[road.From], layout.Nodes[road.To]);
            seg.StartJunction = net.byNode[road.From];
            seg.EndJunction = net.byNode[road.To];
            seg.StartJunction.Ends.Add(new RoadEnd(seg, true));
            seg.EndJunction.Ends.Add(new RoadEnd(seg, false));
            net.Segments.Add(seg);
        }
        foreach (var j in net.Junctions) net.Classify(j);
        foreach (var j in net.Junctions)
            foreach (var end in j.Ends)
            {
                if (end.AtStart) end.Segment.TrimStart = j.Trim;
                else end.Segment.TrimEnd = j.Trim;
            }
        foreach (var seg in net.Segments)
            if (seg.UsableLength < 10f)
                throw new MapLayoutException($"{layout.Name}: {seg} is too short for the crossings at its ends ({seg.UsableLength:0.#} units left)");
        return net;
    }

    private void Classify(Junction j)
    {
        var node = j.Node;
        int degree = j.Ends.Count;
        float h = Layout.HalfSize;
        if (degree == 0) { j.Kind = JunctionKind.Through; return; }
        if (degree == 1)
        {
            bool onEdge = MathF.Abs(MathF.Abs(node.X) - h) < 0.5f || MathF.Abs(MathF.Abs(node.Z) - h) < 0.5f;
            if (Layout.Wraps && onEdge)
            {
                foreach (var other in Junctions)
                {
                    if (other == j || other.Ends.Count != 1) continue;
                    bool opposite = MathF.Abs(MathF.Abs(node.X) - h) < 0.5f
                        ? MathF.Abs(other.Node.X + node.X) < 0.5f && MathF.Abs(other.Node.Z - node.Z) < 0.5f
                        : MathF.Abs(other.Node.Z + node.Z) < 0.5f && MathF.Abs(other.Node.X - node.X) < 0.5f;
                    if (opposite) { j.Kind = JunctionKind.WrapEdge; j.WrapPartner = other; j.Trim = 0; return; }
                }
            }
            j.Kind = JunctionKind.DeadEnd;
            j.Trim = 0;
            return;
        }
        float maxHalf = 0;
        foreach (var e in j.Ends) maxHalf = MathF.Max(maxHalf, e.Segment.HalfWidth);
        if (degree == 2)
        {
            var a = j.Ends[0].Outward; var b = j.Ends[1].Outward;
            float angleFromStraight = MathF.Acos(Math.Clamp(-Vector2.Dot(a, b), -1, 1)) * 180f / MathF.PI;
            if (angleFromStraight < ThroughAngleDegrees)
            {
                j.Kind = JunctionKind.Through;
                j.Trim = 0;
                return;
            }
        }
        // The narrowest angle between neighbouring roads decides how far back the crossing must reach
        // for their kerbs to part.
        float minAngle = MathF.PI;
        for (int i = 0; i < degree; i++)
            for (int k = i + 1; k < degree; k++)
                minAngle = MathF.Min(minAngle, MathF.Acos(Math.Clamp(Vector2.Dot(j.Ends[i].Outward, j.Ends[k].Outward), -1, 1)));
        float spread = MathF.Max(MathF.Sin(MathF.Min(minAngle, MathF.PI / 2)), 0.45f);
        j.Kind = JunctionKind.Intersection;
        j.Trim = MathF.Min((maxHalf + PavementWidth) / spread + 1f, 40f);
    }

    /// <summary>The segment whose centreline passes nearest to (x, z), with the distance along it and away from it.</summary>
    public (RoadSegment Segment, float Along, float Away) Nearest(Vector2 p, Func<RoadSegment, bool>? filter = null)
    {
        RoadSegment? best = null; float along = 0, away = float.MaxValue;
        foreach (var s in Segments)
        {
            if (filter != null && !filter(s)) continue;
            // Skip roads whose bounding box is far away before measuring properly.
            var (al, aw) = s.Nearest(p);
            if (aw < away) { best = s; along = al; away = aw; }
        }
        return (best!, along, away);
    }

    /// <summary>True when (x, z) lies on a road's paving or on a junction's paving (with an extra margin).</summary>
    public bool IsOnRoad(Vector2 p, float margin = 0f)
    {
        foreach (var s in Segments)
        {
            var (_, away) = s.Nearest(p);
            if (away < s.HalfWidth + margin) return true;
        }
        return false;
    }
}
