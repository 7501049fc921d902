using System.Numerics;

namespace Medivex.Traffic;

/// <summary>
/// A planned way along the lanes as one continuous polyline. On a wrapping map a lane joint across the
/// edge would jump by the map's size; the path instead carries on past the edge, so its points are
/// continuous and a position is brought next to them with <see cref="Unwrap"/>. Each point has its running
/// distance and the highest speed its bend allows.
/// </summary>
public sealed class DrivePath
{
    /// <summary>Sideways grip the speed plan counts on in bends, m/s².</summary>
    public const float CorneringGrip = 5f;

    /// <summary>Points closer than this to the previous one are dropped, world units.</summary>
    public const float MinSpacing = 0.75f;

    private readonly List<Vector3> points = new();
    private readonly List<int> lanes = new();
    private readonly List<float> caps = new();
    // Sized to the longest path this one has held; the first Count entries are this path's.
    private float[] along = [];
    private float[] speedLimit = [];
    private readonly float wrapSize;

    public DrivePath(float wrapSize) => this.wrapSize = wrapSize;

    public int Count => points.Count;
    public Vector3 this[int i] => points[i];
    public float AlongAt(int i) => along[i];
    public float SpeedLimitAt(int i) => speedLimit[i];
    public float Length => points.Count > 0 ? along[points.Count - 1] : 0f;
    public Vector3 End => points[^1];
    /// <summary>The lanes the path follows, in order (graph nodes).</summary>
    public IReadOnlyList<int> Lanes => lanes;

    internal void Add(Vector3 p, float cap)
    {
        if (points.Count > 0)
        {
            var last = points[^1];
            p = Unwrap(p, last);
            if (Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(last.X, last.Z)) < MinSpacing * MinSpacing) return;
        }
        points.Add(p);
        caps.Add(cap);
    }

    internal void MarkLane(int node) => lanes.Add(node);

    /// <summary>Empties the path for planning into again (its storage is kept).</summary>
    internal void Clear()
    {
        points.Clear();
        lanes.Clear();
        caps.Clear();
    }

    /// <summary><paramref name="p"/> moved by whole map sizes to lie nearest to <paramref name="near"/> (unchanged on a map that does not wrap).</summary>
    public Vector3 Unwrap(Vector3 p, Vector3 near)
    {
        if (wrapSize <= 0) return p;
        float h = wrapSize * 0.5f;
        while (p.X - near.X > h) p.X -= wrapSize;
        while (p.X - near.X < -h) p.X += wrapSize;
        while (p.Z - near.Z > h) p.Z -= wrapSize;
        while (p.Z - near.Z < -h) p.Z += wrapSize;
        return p;
    }

    internal void Finish()
    {
        int n = points.Count;
        if (along.Length < n)
        {
            along = new float[n];
            speedLimit = new float[n];
        }
        if (n > 0) along[0] = 0f;
        for (int i = 1; i < n; i++) along[i] = along[i - 1] + Flat(points[i] - points[i - 1]).Length();
        // The bend at each point: the heading change over a few metres either side, per metre.
        for (int i = 0; i < n; i++)
        {
            int a = i, b = i;
            while (a > 0 && along[i] - along[a] < 4f) a--;
            while (b < n - 1 && along[b] - along[i] < 4f) b++;
            float limit = float.PositiveInfinity;
            if (a < i && b > i)
            {
                var d1 = Flat(points[i] - points[a]);
                var d2 = Flat(points[b] - points[i]);
                float l1 = d1.Length(), l2 = d2.Length();
                if (l1 > 1e-3f && l2 > 1e-3f)
                {
                    float cos = Math.Clamp(Vector2.Dot(d1, d2) / (l1 * l2), -1f, 1f);
                    float curvature = MathF.Acos(cos) / ((l1 + l2) * 0.5f);
                    if (curvature > 1e-4f) limit = MathF.Sqrt(CorneringGrip / curvature);
                }
            }
            speedLimit[i] = MathF.Min(limit, caps[i]);
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
