using System.Numerics;
using Medivex.Engine;

namespace Medivex.World;

/// <summary>
/// The height field of one hill under a road climbing to a lookout: a square grid of heights, drawn and
/// collided as two triangles per cell (split from the cell's +x/−z corner to its −x/+z corner).
/// <see cref="HeightAt"/> gives the surface height the triangles have at a point.
/// </summary>
public sealed class HillTerrain
{
    internal HillTerrain(string name, Vector2 min, float spacing, int nx, int nz, float baseY)
    {
        Name = name;
        Min = min;
        Spacing = spacing;
        CountX = nx;
        CountZ = nz;
        BaseY = baseY;
        Heights = new float[nx * nz];
    }

    /// <summary>The lookout node the hill rises to.</summary>
    public string Name { get; }
    /// <summary>The grid's −x/−z corner (x, z).</summary>
    public Vector2 Min { get; }
    public float Spacing { get; }
    /// <summary>Grid vertices along x and along z.</summary>
    public int CountX { get; }
    public int CountZ { get; }
    /// <summary>The height of the hill's rim, a little under the open ground so the ground covers it there.</summary>
    public float BaseY { get; }
    internal float[] Heights { get; }

    public float HeightAtVertex(int i, int j) => Heights[j * CountX + i];

    /// <summary>The terrain surface height at (x, z); <see cref="BaseY"/> outside the grid.</summary>
    public float HeightAt(float x, float z)
    {
        float fx = (x - Min.X) / Spacing, fz = (z - Min.Y) / Spacing;
        if (fx < 0 || fz < 0 || fx > CountX - 1 || fz > CountZ - 1) return BaseY;
        int i = Math.Min((int)fx, CountX - 2), j = Math.Min((int)fz, CountZ - 2);
        float u = fx - i, v = fz - j;
        float h00 = HeightAtVertex(i, j), h10 = HeightAtVertex(i + 1, j), h01 = HeightAtVertex(i, j + 1), h11 = HeightAtVertex(i + 1, j + 1);
        return u + v <= 1f
            ? h00 + u * (h10 - h00) + v * (h01 - h00)
            : h11 + (1 - u) * (h01 - h11) + (1 - v) * (h10 - h11);
    }

    /// <summary>The highest vertex.</summary>
    public float PeakY
    {
        get
        {
            float m = float.MinValue;
            foreach (var h in Heights) m = MathF.Max(m, h);
            return m;
        }
    }
}

public static partial class MapBuilder
{
    /// <summary>How far the hill stays under the road surface and the paving wherever they pass over it.</summary>
    public const float HillClearance = 0.35f;
    /// <summary>Edge of the hills' grid cells: a few big facets, the low-poly look of the rest of the land.</summary>
    public const float HillSpacing = 8f;

    private sealed partial class Context
    {
        private readonly List<HillTerrain> hills = new();

        /// <summary>A raised road ending at a lookout gets a hill under it: every such dead end above the flat.</summary>
        /// <summary>A hill under every raised dead end; pauses (yields) within a hill once a slice is used.</summary>
        private IEnumerable<object?> BuildHills()
        {
            foreach (var j in roads.Junctions)
            {
                if (j.Kind != JunctionKind.DeadEnd || j.Position.Y <= 3f) continue;
                foreach (var pause in BuildHill(j)) yield return pause;
            }
        }

        /// <summary>A paved point the hill must stay under: centre (x, z), surface height, and how far round it the paving reaches.</summary>
        private readonly record struct Paved(Vector2 P, float Y, float R);

        /// <summary>One hill: its height field (pausing between rows once a slice is used), its ground and its trees.</summary>
        private IEnumerable<object?> BuildHill(Junction summit)
        {
            // The climbing roads: from the lookout down through raised nodes until the road reaches the flat.
            var climb = new List<RoadSegment>();
            var open = new Stack<Junction>();
            var seen = new HashSet<Junction> { summit };
            open.Push(summit);
            while (open.Count > 0)
            {
                var j = open.Pop();
                foreach (var end in j.Ends)
                {
                    var seg = end.Segment;
                    if (seg.Road.Bridge || climb.Contains(seg)) continue;
                    climb.Add(seg);
                    var other = end.AtStart ? seg.EndJunction : seg.StartJunction;
                    if (other.Position.Y > 0.3f && seen.Add(other)) open.Push(other);
                }
            }

            float baseY = GroundY - 0.03f;
            var top = summit.Position;
            float moundR = 60f + 6f * top.Y;
            // Ridge points along the climb: the hill swells under the road, wider where the road is higher.
            var ridge = new List<(Vector2 P, float Y, float R, float W)>();
            foreach (var seg in climb)
                for (float s = 0; s <= seg.Length; s += 2f)
                {
                    var p = seg.PointAt(s);
                    if (p.Y > 0.3f) ridge.Add((new Vector2(p.X, p.Z), p.Y, seg.HalfWidth, 30f + 3f * p.Y));
                }

            var min = new Vector2(top.X - moundR, top.Z - moundR);
            var max = new Vector2(top.X + moundR, top.Z + moundR);
            foreach (var (p, _, r, w) in ridge)
            {
                min = Vector2.Min(min, p - new Vector2(r + w));
                max = Vector2.Max(max, p + new Vector2(r + w));
            }
            float h = layout.HalfSize;
            min = Vector2.Max(min - new Vector2(HillSpacing), new Vector2(-h));
            max = Vector2.Min(max + new Vector2(HillSpacing), new Vector2(h));

            // Everything paved in reach: the hill passes under it, whichever road it belongs to.
            var paved = new List<Paved>();
            const float reach = 80f;
            foreach (var seg in roads.Segments)
                for (float s = 0; s <= seg.Length; s += 2f)
                {
                    var p = seg.PointAt(s);
                    if (p.X < min.X - reach || p.X > max.X + reach || p.Z < min.Y - reach || p.Z > max.Y + reach) continue;
                    paved.Add(new Paved(new Vector2(p.X, p.Z), p.Y, seg.HalfWidth + 0.5f));
                }
            foreach (var j in roads.Junctions)
            {
                var p = j.Position;
                if (p.X < min.X - reach || p.X > max.X + reach || p.Z < min.Y - reach || p.Z > max.Y + reach) continue;
                float widest = 0;
                foreach (var e in j.Ends) widest = MathF.Max(widest, e.Segment.HalfWidth);
                // A turning circle reaches 12 units past the road's half width; a crossing's paving its trim.
                float r = j.Kind == JunctionKind.DeadEnd ? widest + 12.5f : j.Trim + widest + 0.5f;
                paved.Add(new Paved(j.Node.Flat, p.Y, r));
            }

            int nx = (int)MathF.Ceiling((max.X - min.X) / HillSpacing) + 1, nz = (int)MathF.Ceiling((max.Y - min.Y) / HillSpacing) + 1;
            var hill = new HillTerrain(summit.Node.Name, min, HillSpacing, nx, nz, baseY);
            var topFlat = summit.Node.Flat;
            // Within this distance past the paving the hill keeps under the road's height: a corner of any cell the
            // road crosses lies within a cell's diagonal of it. Further out the slope may rise above the road (a road
            // cut into a hillside).
            const float flatBand = 1.42f * HillSpacing + 0.5f;
            for (int j = 0; j < nz; j++)
            {
                if (SliceUsed()) { yield return null; Resume(); }
                for (int i = 0; i < nx; i++)
                {
                    var q = new Vector2(min.X + i * HillSpacing, min.Y + j * HillSpacing);
                    float t = MathF.Max(0, 1 - Vector2.DistanceSquared(q, topFlat) / (moundR * moundR));
                    float shape = baseY + (top.Y - HillClearance - baseY) * t * t;
                    float nearRoad = float.MaxValue;
                    foreach (var (p, y, r, w) in ridge)
                    {
                        float d = Vector2.Distance(q, p) - r - 1f;
                        nearRoad = MathF.Min(nearRoad, d);
                        if (d >= w) continue;
                        float k = d <= 0 ? 1f : 1f - d / w;
                        k = k * k * (3 - 2 * k);
                        shape = MathF.Max(shape, baseY + (y - HillClearance - baseY) * k);
                    }
                    // A little unevenness so the slopes do not read as a turned dome; none close to the road, which
                    // the hill hugs.
                    float rise = shape - baseY;
                    shape += MathF.Min(1f, rise / 4f) * Math.Clamp((nearRoad - HillSpacing) / 20f, 0f, 1f) * (0.7f * MathF.Sin(q.X * 0.047f + 1.3f) * MathF.Cos(q.Y * 0.041f) + 0.4f * MathF.Sin(q.X * 0.11f + q.Y * 0.07f));

                    float cap = float.MaxValue;
                    foreach (var pv in paved)
                    {
                        float d = Vector2.Distance(q, pv.P) - pv.R - flatBand;
                        cap = MathF.Min(cap, pv.Y - HillClearance + 0.5f * MathF.Max(0, d));
                    }
                    // City blocks and water keep their own ground: the hill runs out before them.
                    foreach (var b in layout.Blocks) cap = MathF.Min(cap, baseY + 0.5f * OutsideBy(q, b.X0, b.Z0, b.X1, b.Z1, 6f));
                    foreach (var w in layout.Water) cap = MathF.Min(cap, baseY + 0.5f * OutsideBy(q, w.X0, w.Z0, w.X1, w.Z1, 6f));
                    // The rim is at the base all round, so the hill meets the flat ground without a step.
                    if (i == 0 || j == 0 || i == nx - 1 || j == nz - 1) cap = baseY;
                    hill.Heights[j * nx + i] = MathF.Max(baseY, MathF.Min(shape, cap));
                }
            }
            hills.Add(hill);
            EmitHill(hill);
            PlantHill(hill, paved);
        }

        /// <summary>How far (x, z) lies outside a rectangle grown by <paramref name="margin"/> (0 inside it).</summary>
        private static float OutsideBy(Vector2 q, float x0, float z0, float x1, float z1, float margin)
        {
            float dx = MathF.Max(0, MathF.Max(x0 - margin - q.X, q.X - x1 - margin));
            float dz = MathF.Max(0, MathF.Max(z0 - margin - q.Y, q.Y - z1 - margin));
            return MathF.Sqrt(dx * dx + dz * dz);
        }

        private void EmitHill(HillTerrain hill)
        {
            var grass = layout.GroundColor;
            var dry = Color.Lerp(grass, Embankment, 0.6f);
            float lift = MathF.Max(1f, hill.PeakY - hill.BaseY);
            Vector3 V(int i, int j) => new(hill.Min.X + i * hill.Spacing, hill.HeightAtVertex(i, j), hill.Min.Y + j * hill.Spacing);
            void Tri(Vector3 a, Vector3 b, Vector3 c)
            {
                float eps = hill.BaseY + 0.001f;
                if (a.Y <= eps && b.Y <= eps && c.Y <= eps) return;   // flat ground covers it
                var centre = (a + b + c) / 3f;
                var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                // Steeper facets drier, higher ones a shade lighter, and a faint patchwork across the slopes.
                float steep = Math.Clamp((1f - MathF.Abs(n.Y)) * 4f, 0f, 1f);
                float light = 0.93f + 0.08f * (centre.Y - hill.BaseY) / lift + 0.04f * MathF.Sin(centre.X * 0.09f + centre.Z * 0.13f);
                var color = Color.Lerp(grass, dry, steep) * light;
                SinkAt(Sink.Terrain, centre.X, centre.Z).Triangle(a, b, c, color, collide: true);
            }
            for (int j = 0; j + 1 < hill.CountZ; j++)
                for (int i = 0; i + 1 < hill.CountX; i++)
                {
                    Vector3 v00 = V(i, j), v10 = V(i + 1, j), v01 = V(i, j + 1), v11 = V(i + 1, j + 1);
                    Tri(v00, v10, v01);
                    Tri(v10, v11, v01);
                }
        }

        /// <summary>A few trees on the slopes, clear of every road and its banks.</summary>
        private void PlantHill(HillTerrain hill, List<Paved> paved)
        {
            var rng = new Random(mapId * 7919 + hill.Name.Length * 31 + (int)hill.Min.X);
            int want = Math.Clamp(hill.CountX * hill.CountZ / 400, 8, 40), placed = 0;
            float w = (hill.CountX - 1) * hill.Spacing, d = (hill.CountZ - 1) * hill.Spacing;
            for (int attempt = 0; attempt < want * 20 && placed < want; attempt++)
            {
                var p = hill.Min + new Vector2((float)rng.NextDouble() * w, (float)rng.NextDouble() * d);
                if (hill.HeightAt(p.X, p.Y) < hill.BaseY + 1.5f) continue;
                bool bad = false;
                foreach (var pv in paved)
                    if (Vector2.Distance(p, pv.P) < pv.R + 9f) { bad = true; break; }
                if (bad || BlockedPoint(p, 3f)) continue;
                AddTree(p, rng);
                placed++;
            }
        }

        private float HillHeightAt(Vector2 p)
        {
            float y = float.MinValue;
            foreach (var hill in hills) y = MathF.Max(y, hill.HeightAt(p.X, p.Y));
            return y;
        }
    }
}
