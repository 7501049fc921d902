/*
 * Fills the city blocks of a map with pavement, lots, lamps, buildings and trees. BuildBlocks is a
 * lazy iterator: for each block it works out the slab and the lot inside it, then hands the lot to
 * the method that matches the block's use. Those methods place things with the block's own random
 * generator, ask Blocked or BlockedPoint whether a spot is free, and write geometry into sinks
 * picked by position. The iterator has to be run to its end, because the landmark fields are
 * filled only after the last block.
 */
using System.Numerics;
using Medivex.Engine;

namespace Medivex.World;

public static partial class MapBuilder
{
    private sealed partial class Context
    {
        private static readonly Color[] DowntownFacades = [new(0.58f, 0.66f, 0.76f), new(0.74f, 0.76f, 0.79f), new(0.84f, 0.78f, 0.66f), new(0.48f, 0.56f, 0.64f), new(0.90f, 0.88f, 0.84f)];
        /// <summary>
        /// Plaza takes entries 1 and 3 by index, so the order matters here and at least four
        /// colours are needed; Towers picks from the whole palette at random.
        /// </summary>
        private static readonly Color[] CommercialFacades = [new(0.90f, 0.82f, 0.68f), new(0.80f, 0.58f, 0.48f), new(0.72f, 0.77f, 0.72f), new(0.93f, 0.89f, 0.81f), new(0.86f, 0.70f, 0.56f)];
        private static readonly Color[] HouseFacades = [new(0.96f, 0.92f, 0.82f), new(0.88f, 0.72f, 0.56f), new(0.80f, 0.86f, 0.88f), new(0.95f, 0.86f, 0.68f), new(0.84f, 0.64f, 0.54f), new(0.90f, 0.90f, 0.86f)];
        private static readonly Color[] Roofs = [new(0.58f, 0.30f, 0.24f), new(0.36f, 0.36f, 0.42f), new(0.46f, 0.32f, 0.26f)];
        private static readonly Color[] IndustrialFacades = [new(0.68f, 0.70f, 0.72f), new(0.62f, 0.57f, 0.50f), new(0.55f, 0.62f, 0.66f)];
        private static readonly Color LitWindow = new(1f, 0.87f, 0.55f);
        private static readonly Color GlassA = new(0.30f, 0.40f, 0.52f);
        private static readonly Color GlassB = new(0.44f, 0.55f, 0.66f);

        // The landmarks' arrival points, found while the blocks are built.
        private Transform? hospitalDestination, fireStation, fuelStation;

        /// <summary>Every city block with its lot, buildings and landmarks; pauses (yields) between blocks once a slice is used.</summary>
        private IEnumerable<object?> BuildBlocks()
        {
            Transform? hospital = null;
            // The local fireStation hides the field of the same name, so results gather in locals
            // and reach the fields through the assignments after the loop.
            Transform? fireStation = null, fuel = null;
            var landmarksRoot = scene.CreateObject("Landmarks", root.Transform);
            foreach (var b in layout.Blocks)
            {
                // The caller gets control back here, between blocks, and Resume runs when it asks
                // for the next step. A block is therefore never left half built across a pause.
                if (SliceUsed()) { yield return null; Resume(); }
                // One generator per block means a block's look depends on its own seed, not on its
                // neighbours or on where the pauses fall. Adding or removing a draw shifts the
                // later choices of that block only.
                var rng = new Random(b.Seed);
                // The block's slab reaches to the kerbs of its streets; the lot sits one pavement width inside.
                float x0 = b.X0 + EdgeHalfWidth(b.X0, b.Z0, b.X0, b.Z1), x1 = b.X1 - EdgeHalfWidth(b.X1, b.Z0, b.X1, b.Z1);
                // Each edge moves in by the half width of its own street, so the four sides may
                // differ. With b.Z0 at 100 and a street of half width 8 there, the slab starts at
                // 108; an edge without a street stays where it is.
                float z0 = b.Z0 + EdgeHalfWidth(b.X0, b.Z0, b.X1, b.Z0), z1 = b.Z1 - EdgeHalfWidth(b.X0, b.Z1, b.X1, b.Z1);
                // The centre is a Vector2 whose Y holds world Z. The whole block's ground goes
                // into the sink found at this one point.
                var c = b.Centre;
                var ground = SinkAt(Sink.Ground, c.X, c.Y);
                float p = RoadNetwork.PavementWidth;
                float lx0 = x0 + p, lz0 = z0 + p, lx1 = x1 - p, lz1 = z1 - p;
                // The slab's kerb sides and walkable top, with holes where a pond lies in the block; drawn on
                // top only as the pavement ring, the lot covering the rest (no hidden layer under the lot).
                float kerbY = RoadNetwork.KerbHeight;
                // The Vector4 rectangles pack x0, z0, x1, z1 into X, Y, Z, W, so r.Y and r.W are Z
                // coordinates. The collision surface covers the full slab at kerb height and so
                // runs on under the lot too, while the visible box is made without a top.
                foreach (var r in Dry(new Vector4(x0, z0, x1, z1)))
                {
                    ground.Box(new Vector3(r.X, GroundY - 0.1f, r.Y), new Vector3(r.Z, kerbY, r.W), Kerb, withTop: false);
                    ground.CollisionFlat(r.X, r.Y, r.Z, r.W, kerbY);
                }
                // The first two strips take the full width with the corners, and the other two run
                // only from lz0 to lz1. Corners are thus drawn once and no two strips lie in the
                // same plane on top of each other.
                foreach (var ring in new[] { new Vector4(x0, z0, x1, lz0), new Vector4(x0, lz1, x1, z1), new Vector4(x0, lz0, lx0, lz1), new Vector4(lx1, lz0, x1, lz1) })
                    foreach (var r in Dry(ring)) ground.Flat(r.X, r.Y, r.Z, r.W, kerbY, Pavement);
                // A use not named here, such as "fuel", gets the plain grey of the last arm. In
                // the switch further down, an unlisted use leaves the lot without buildings.
                Color lot = b.Use switch
                {
                    "residential" or "park" => new Color(0.46f, 0.67f, 0.36f),
                    "downtown" or "commercial" => new Color(0.70f, 0.69f, 0.66f),
                    "plaza" => new Color(0.86f, 0.79f, 0.66f),
                    "industrial" => new Color(0.58f, 0.58f, 0.56f),
                    "hospital" or "fireStation" => new Color(0.46f, 0.67f, 0.36f),
                    _ => new Color(0.66f, 0.66f, 0.64f),
                };
                // The lot stands a touch above the pavement: its low sides close the step, so a glancing view never sees under it.
                foreach (var r in Dry(new Vector4(lx0, lz0, lx1, lz1)))
                    ground.Box(new Vector3(r.X, kerbY - 0.03f, r.Y), new Vector3(r.Z, LotY, r.W), Kerb, top: lot);
                AddStreetLamps(x0, z0, x1, z1);
                switch (b.Use)
                {
                    case "downtown": Towers(rng, lx0, lz0, lx1, lz1, b.Use == "downtown" ? 3 : 3, 34f, 96f, DowntownFacades); break;
                    case "commercial": Towers(rng, lx0, lz0, lx1, lz1, 3, 10f, 30f, CommercialFacades); break;
                    case "residential": Houses(rng, lx0, lz0, lx1, lz1); break;
                    case "industrial": Warehouses(rng, lx0, lz0, lx1, lz1); break;
                    case "park": Park(rng, lx0, lz0, lx1, lz1); break;
                    case "plaza": Plaza(rng, lx0, lz0, lx1, lz1); break;
                    case "hospital":
                        // When several blocks share a landmark use, each is built, but the last
                        // one supplies the transform that is kept.
                        hospital = Hospital(landmarksRoot, lx0, lz0, lx1, lz1);
                        break;
                    case "fireStation":
                        fireStation = FireStation(landmarksRoot, rng, lx0, lz0, lx1, lz1);
                        break;
                    case "fuel":
                        fuel = FuelStation(landmarksRoot, rng, lx0, lz0, lx1, lz1);
                        break;
                }
            }
            // A landmark whose block is missing still needs its trigger.
            hospital ??= Hospital(landmarksRoot, -20, -20, 20, 20);
            // Only the hospital has a fallback, on a 40 by 40 lot around the map origin. The fire
            // station and fuel station stay null when no block has their use, which is why those
            // fields are nullable.
            hospitalDestination = hospital;
            this.fireStation = fireStation;
            fuelStation = fuel;
        }

        /// <summary>A rectangle (x0, z0, x1, z1) less the water areas it overlaps.</summary>
        private List<Vector4> Dry(Vector4 rect)
        {
            // Each water area is cut from the pieces left by the ones before it, so one rectangle
            // can turn into several. Without water the input comes back as the only entry. Callers
            // loop over the result and need no special case for any count.
            var rects = new List<Vector4> { rect };
            foreach (var w in layout.Water) rects = Subtract(rects, new Vector4(w.X0, w.Z0, w.X1, w.Z1));
            return rects;
        }

        /// <summary>Half width of the street running along a block edge (0 when none does).</summary>
        private float EdgeHalfWidth(float ax, float az, float bx, float bz)
        {
            // Only the middle of the edge is tested: for an edge from (0, 0) to (100, 0) that is
            // (50, 0). A road reported 0.4 units away counts as running along the edge, one
            // reported 3 units away does not.
            var mid = new Vector2((ax + bx) * 0.5f, (az + bz) * 0.5f);
            var (seg, _, away) = roads.Nearest(mid);
            return seg != null && away < 1f ? seg.HalfWidth : 0f;
        }

        private void AddStreetLamps(float x0, float z0, float x1, float z1)
        {
            const float spacing = 45f;
            void Row(Vector2 a, Vector2 b, float yaw)
            {
                float len = Vector2.Distance(a, b);
                // Rounding down keeps lamps at least 45 apart, and the loop leaves out both ends
                // so that corners stay free. A side of 200 gives n = 4 and lamps at 50, 100 and
                // 150; a side under 90 gets none.
                int n = (int)(len / spacing);
                for (int i = 1; i < n; i++)
                {
                    var p = Vector2.Lerp(a, b, i / (float)n);
                    if (BlockedPoint(p, 2f)) continue;
                    // The rotation comes first and the translation second, so the lamp turns about
                    // its own foot. In the other order it would swing around the map origin.
                    lamps.Add(Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(p.X, RoadNetwork.KerbHeight, p.Y));
                    // AddPropBox takes a centre and a full size, so this box spans heights 0 to 6.
                    AddPropBox(new Vector3(p.X, 3f, p.Y), new Vector3(0.3f, 6f, 0.3f));
                }
            }
            const float k = 0.6f;
            // Arms reach out over the road: the lamp's arm points along its local +Z.
            Row(new(x0 + k, z0), new(x0 + k, z1), -MathF.PI / 2);
            // A yaw turns local +Z into (sin yaw, cos yaw) in X and Z: π/2 gives +X, π gives −Z
            // and 0 leaves +Z, each pointing away from the block.
            Row(new(x1 - k, z0), new(x1 - k, z1), MathF.PI / 2);
            Row(new(x0, z0 + k), new(x1, z0 + k), MathF.PI);
            Row(new(x0, z1 - k), new(x1, z1 - k), 0);
        }

        // ---- buildings ----

        /// <summary>A box building standing on the lot, with windows on every side, merged into its chunk.</summary>
        private void Building(float x0, float z0, float x1, float z1, float height, Color facade, Color? roof = null, float floor = 4f, float litShare = 0.35f, Random? rng = null, float baseY = LotY, float bay = 0f)
        {
            // The fallback seed comes from the building's corner, so the same building gets the
            // same windows on each run.
            rng ??= new Random((int)(x0 * 31 + z0 * 17));
            var min = new Vector3(x0, baseY, z0); var max = new Vector3(x1, baseY + height, z1);
            // The sink is chosen by the centre of the footprint, so a building that straddles a
            // chunk border still lies whole in one chunk.
            SinkAt(Sink.Building, (x0 + x1) * 0.5f, (z0 + z1) * 0.5f).Box(min, max, facade, top: roof ?? facade * 0.82f);
            AddBuildingBox(min, max);
            // Big buildings get ribbon windows a few bays wide: far fewer quads for the same look.
            if (bay <= 0) bay = MathF.Max(x1 - x0, z1 - z0) > 24f ? 7.5f : 3.6f;
            Windows(min, max, floor, litShare, rng, bay);
        }

        private void Windows(Vector3 min, Vector3 max, float floor, float litShare, Random rng, float spacing)
        {
            float cx = (min.X + max.X) * 0.5f, cz = (min.Z + max.Z) * 0.5f;
            var sink = SinkAt(Sink.Window, cx, cz);
            // The far version: one band per floor and side, in the row's average colour.
            var bands = SinkAt(Sink.WindowBands, cx, cz);
            // Wide bays keep 1.6 of wall between windows, so a spacing of 7.5 gives windows 5.9
            // wide. Narrow bays have a fixed width of 1.7.
            float w = spacing > 5f ? spacing - 1.6f : 1.7f;
            // The quads stand 0.06 off the wall, because in the wall's own plane they would
            // flicker against it.
            const float hgt = 1.8f, off = 0.06f;
            var up = new Vector3(0, hgt, 0);
            // The first sill is 1.4 above the base, and a window's top must stay more than 0.8
            // below the roof. A box 9 high with 4 per floor gets rows at 1.4 and 5.4; a third at
            // 9.4 no longer fits.
            for (float y = min.Y + 1.4f; y + hgt < max.Y - 0.8f; y += floor)
            {
                for (int face = 0; face < 4; face++)
                {
                    bool alongX = face < 2;
                    float len = alongX ? max.X - min.X : max.Z - min.Z;
                    // On a side of 20 with spacing 3.6, 18.5 / 3.6 gives 5 windows. They start at
                    // 1 + 0.95 = 1.95, and the last ends at 18.05, leaving the same margin at both
                    // ends.
                    int n = (int)((len - 1.5f) / spacing);
                    // A side too short for one window gets no band either, which also keeps the
                    // averages below from dividing by zero.
                    if (n < 1) continue;
                    float start = (len - n * spacing) * 0.5f + (spacing - w) * 0.5f;
                    var sum = new Color(0, 0, 0, 0);
                    for (int i = 0; i < n; i++)
                    {
                        // The glass shade is drawn only for unlit windows, so the number of draws
                        // varies with the results. At a share of 0.35, about 35% are lit and each
                        // glass colour gets about 32.5%.
                        var color = rng.NextDouble() < litShare ? LitWindow : (rng.NextDouble() < 0.5 ? GlassA : GlassB);
                        sum = new Color(sum.R + color.R, sum.G + color.G, sum.B + color.B, 1f);
                        var (p, q, normal) = WindowEdge(min, max, face, start + i * spacing, w, y, off);
                        sink.Quad(p, q, q + up, p + up, normal, color);
                    }
                    // The band runs from the near edge of the first window to the far edge of the
                    // last and covers the wall between them, at the same height and offset as the
                    // windows.
                    var (bp, _, bn) = WindowEdge(min, max, face, start, w, y, off);
                    var (_, bq, _) = WindowEdge(min, max, face, start + (n - 1) * spacing, w, y, off);
                    bands.Quad(bp, bq, bq + up, bp + up, bn, new Color(sum.R / n, sum.G / n, sum.B / n));
                }
            }
        }

        /// <summary>Bottom edge of a window <paramref name="a"/> units along side <paramref name="face"/> of a box, just off the wall, and the wall's outward normal.</summary>
        private static (Vector3 P, Vector3 Q, Vector3 Normal) WindowEdge(Vector3 min, Vector3 max, int face, float a, float w, float y, float off) => face switch
        {
            0 => (new(min.X + a, y, min.Z - off), new(min.X + a + w, y, min.Z - off), -Vector3.UnitZ),
            1 => (new(min.X + a, y, max.Z + off), new(min.X + a + w, y, max.Z + off), Vector3.UnitZ),
            2 => (new(min.X - off, y, min.Z + a), new(min.X - off, y, min.Z + a + w), -Vector3.UnitX),
            _ => (new(max.X + off, y, min.Z + a), new(max.X + off, y, min.Z + a + w), Vector3.UnitX),
        };

        /// <summary>Fills the lot with a grid of taller buildings, the tallest near the map centre.</summary>
        private void Towers(Random rng, float x0, float z0, float x1, float z1, int cells, float minH, float maxH, Color[] palette)
        {
            const float gap = 5f;
            // The gaps come off before the division: a lot 100 wide with 3 cells and gaps of 5 has
            // cells of 30, starting at 0, 35 and 70.
            float cw = (x1 - x0 - gap * (cells - 1)) / cells, cd = (z1 - z0 - gap * (cells - 1)) / cells;
            // This is 1 at the map origin and falls in a straight line to 0 at 900 units and
            // beyond; a lot 450 away gets 0.5.
            float centre = 1f - MathF.Min(1f, new Vector2((x0 + x1) * 0.5f, (z0 + z1) * 0.5f).Length() / 900f);
            for (int i = 0; i < cells; i++)
                for (int k = 0; k < cells; k++)
                {
                    float bx0 = x0 + i * (cw + gap), bz0 = z0 + k * (cd + gap);
                    float bx1 = bx0 + cw, bz1 = bz0 + cd;
                    // Leave some cells as forecourts and shrink others, so the skyline is not a wall.
                    if (rng.NextDouble() < 0.12) { ForecourtTrees(rng, bx0, bz0, bx1, bz1); continue; }
                    float shrink = (float)rng.NextDouble() * 4f;
                    // The offsets are uneven, so buildings sit off the grid a little. Each
                    // direction loses 1.5 times the shrink, at most 6 units.
                    bx0 += shrink; bz0 += shrink * 0.5f; bx1 -= shrink * 0.5f; bz1 -= shrink;
                    if (Blocked(bx0, bz0, bx1, bz1)) { ForecourtTrees(rng, bx0, bz0, bx1, bz1); continue; }
                    // The factor tops out near 0.55 far from the centre and 1.1 at it, so maxH is
                    // a guide and not a cap. With 34 and 96, heights reach about 68 at the
                    // outskirts and about 102 in the middle.
                    float h = minH + (maxH - minH) * (float)(rng.NextDouble() * 0.55 + centre * centre * 0.45 * rng.NextDouble() + 0.1 * centre);
                    var facade = palette[rng.Next(palette.Length)];
                    if (h > 40 && rng.NextDouble() < 0.5)
                    {
                        // A podium with a set-back tower.
                        Building(bx0, bz0, bx1, bz1, 9f, facade * 0.92f, rng: rng, litShare: 0.5f);
                        float inset = MathF.Min(cw, cd) * 0.18f;
                        // The tower starts on the podium's roof and is 9 shorter, so its top is at
                        // LotY + h just as for an undivided building. The rooftop box below relies
                        // on that height.
                        Building(bx0 + inset, bz0 + inset, bx1 - inset, bz1 - inset, h - 9f, facade, rng: rng, baseY: LotY + 9f, floor: 4f);
                    }
                    else Building(bx0, bz0, bx1, bz1, h, facade, rng: rng, floor: minH > 20 ? 4f : 4.2f, litShare: minH > 20 ? 0.3f : 0.45f);
                    if (h > 30 && rng.NextDouble() < 0.6)
                    {
                        float mx = (bx0 + bx1) * 0.5f, mz = (bz0 + bz1) * 0.5f;
                        SinkAt(Sink.Building, mx, mz).Box(new Vector3(mx - 3, LotY + h, mz - 2), new Vector3(mx + 3, LotY + h + 2.5f, mz + 2), new Color(0.6f, 0.6f, 0.62f));
                    }
                }
        }

        private void ForecourtTrees(Random rng, float x0, float z0, float x1, float z1)
        {
            for (int t = 0; t < 3; t++)
            {
                // Points keep 3 units from the cell's edges. The lower bound of 1 keeps the random
                // range positive in cells narrower than 7, where a subtraction alone could place
                // trees before the start of the range.
                var p = new Vector2(x0 + 3 + (float)rng.NextDouble() * MathF.Max(1, x1 - x0 - 6), z0 + 3 + (float)rng.NextDouble() * MathF.Max(1, z1 - z0 - 6));
                // A blocked point is dropped and not tried again, so a forecourt may have fewer
                // than three trees.
                if (!BlockedPoint(p, 2f)) AddTree(p, rng, false);
            }
        }

        /// <summary>Detached houses facing every street of the block, gardens and trees behind.</summary>
        private void Houses(Random rng, float x0, float z0, float x1, float z1)
        {
            const float setback = 5f, depth = 13f, pitch = 22f;
            void Row(int side)
            {
                bool alongX = side < 2;
                float len = alongX ? x1 - x0 : z1 - z0;
                // Two house depths are taken off for the corners, where the rows of neighbouring
                // sides meet. A side of 120 gives (120 − 26) / 22, so 4 plots, starting at 16. A
                // short side still gets one plot.
                int n = Math.Max(1, (int)((len - 2 * depth) / pitch));
                float start = (len - n * pitch) * 0.5f;
                for (int i = 0; i < n; i++)
                {
                    // Each house starts 3 into its plot of 22 and is 13 to 16 wide, which leaves
                    // at least 6 between neighbours.
                    float a = start + i * pitch + 3f, b = a + pitch - 6f - (float)rng.NextDouble() * 3f;
                    float hx0, hz0, hx1, hz1;
                    switch (side)
                    {
                        case 0: hx0 = x0 + a; hx1 = x0 + b; hz0 = z0 + setback; hz1 = hz0 + depth; break;
                        case 1: hx0 = x0 + a; hx1 = x0 + b; hz1 = z1 - setback; hz0 = hz1 - depth; break;
                        case 2: hz0 = z0 + a; hz1 = z0 + b; hx0 = x0 + setback; hx1 = hx0 + depth; break;
                        default: hz0 = z0 + a; hz1 = z0 + b; hx1 = x1 - setback; hx0 = hx1 - depth; break;
                    }
                    // A blocked plot stays empty, but its width has already been drawn from the
                    // generator, so the houses after it depend on that draw too.
                    if (Blocked(hx0, hz0, hx1, hz1)) continue;
                    float h = 6f + (float)rng.NextDouble() * 4.5f;
                    var facade = HouseFacades[rng.Next(HouseFacades.Length)];
                    var roof = Roofs[rng.Next(Roofs.Length)];
                    Building(hx0, hz0, hx1, hz1, h, facade, roof, floor: 3.3f, litShare: 0.4f, rng: rng);
                    // A low pitched-roof cap over the box.
                    var sink = SinkAt(Sink.Building, (hx0 + hx1) * 0.5f, (hz0 + hz1) * 0.5f);
                    float top = LotY + h, ridge = top + 2.6f;
                    if (alongX)
                    {
                        // On sides 0 and 1 the ridge runs along X at mid depth. Two slopes rise to
                        // it from eaves that stick out 0.4 past the walls.
                        float mz = (hz0 + hz1) * 0.5f;
                        sink.Quad(new(hx0 - 0.4f, top, hz0 - 0.4f), new(hx1 + 0.4f, top, hz0 - 0.4f), new(hx1 + 0.4f, ridge, mz), new(hx0 - 0.4f, ridge, mz), new Vector3(0, 1, -1), roof);
                        sink.Quad(new(hx0 - 0.4f, top, hz1 + 0.4f), new(hx1 + 0.4f, top, hz1 + 0.4f), new(hx1 + 0.4f, ridge, mz), new(hx0 - 0.4f, ridge, mz), new Vector3(0, 1, 1), roof);
                        // The gable triangles close the open ends between the box and the ridge.
                        // They stand in the plane of the end walls, not at the overhang, and take
                        // the wall colour.
                        sink.Triangle(new(hx0, top, hz0), new(hx0, ridge, mz), new(hx0, top, hz1), -Vector3.UnitX, facade);
                        sink.Triangle(new(hx1, top, hz1), new(hx1, ridge, mz), new(hx1, top, hz0), Vector3.UnitX, facade);
                    }
                    else
                    {
                        // Sides 2 and 3 are the same roof turned a quarter, with the ridge along
                        // Z, so it again runs parallel to the street.
                        float mx = (hx0 + hx1) * 0.5f;
                        sink.Quad(new(hx0 - 0.4f, top, hz0 - 0.4f), new(hx0 - 0.4f, top, hz1 + 0.4f), new(mx, ridge, hz1 + 0.4f), new(mx, ridge, hz0 - 0.4f), new Vector3(-1, 1, 0), roof);
                        sink.Quad(new(hx1 + 0.4f, top, hz0 - 0.4f), new(hx1 + 0.4f, top, hz1 + 0.4f), new(mx, ridge, hz1 + 0.4f), new(mx, ridge, hz0 - 0.4f), new Vector3(1, 1, 0), roof);
                        sink.Triangle(new(hx0, top, hz0), new(mx, ridge, hz0), new(hx1, top, hz0), -Vector3.UnitZ, facade);
                        sink.Triangle(new(hx1, top, hz1), new(mx, ridge, hz1), new(hx0, top, hz1), Vector3.UnitZ, facade);
                    }
                    // A front-garden tree now and then.
                    if (rng.NextDouble() < 0.5)
                    {
                        // The tree stands 1.5 past the house's end, within the gap of at least 6
                        // before the next one, and 2.5 in from the lot edge, in front of the 5
                        // unit setback.
                        var tp = side switch
                        {
                            0 => new Vector2(hx1 + 1.5f, z0 + 2.5f),
                            1 => new Vector2(hx1 + 1.5f, z1 - 2.5f),
                            2 => new Vector2(x0 + 2.5f, hz1 + 1.5f),
                            _ => new Vector2(x1 - 2.5f, hz1 + 1.5f),
                        };
                        if (!BlockedPoint(tp, 2f)) AddTree(tp, rng, false);
                    }
                }
            }
            for (int s = 0; s < 4; s++) Row(s);
            // Back gardens in the middle.
            float ix0 = x0 + setback + depth + 4, ix1 = x1 - setback - depth - 4, iz0 = z0 + setback + depth + 4, iz1 = z1 - setback - depth - 4;
            // The garden begins 22 units in from each side (5 + 13 + 4), so a lot must be more
            // than 44 wide and deep to have one. Smaller lots skip the loop and its draws.
            if (ix1 > ix0 && iz1 > iz0)
                for (int t = 0; t < 10; t++)
                {
                    var p = new Vector2(ix0 + (float)rng.NextDouble() * (ix1 - ix0), iz0 + (float)rng.NextDouble() * (iz1 - iz0));
                    if (!BlockedPoint(p, 2f)) AddTree(p, rng);
                }
        }

        private void Warehouses(Random rng, float x0, float z0, float x1, float z1)
        {
            float w = x1 - x0, d = z1 - z0;
            // Rounding down makes plots at least 70 by 60 where the lot allows it: a width of 200
            // gives 2 plots of 100. A smaller lot becomes a single plot.
            int nx = Math.Max(1, (int)(w / 70)), nz = Math.Max(1, (int)(d / 60));
            float cw = w / nx, cd = d / nz;
            for (int i = 0; i < nx; i++)
                for (int k = 0; k < nz; k++)
                {
                    // A margin of 8 on every side leaves 16 between neighbouring warehouses.
                    float bx0 = x0 + i * cw + 8, bz0 = z0 + k * cd + 8, bx1 = bx0 + cw - 16, bz1 = bz0 + cd - 16;
                    if (Blocked(bx0, bz0, bx1, bz1)) continue;
                    if (rng.NextDouble() < 0.25)
                    {
                        // Storage tanks.
                        var sink = SinkAt(Sink.Building, (bx0 + bx1) * 0.5f, (bz0 + bz1) * 0.5f);
                        var tank = MeshBuilder.Cylinder(7f, 12f, 12);
                        for (int t = 0; t < 2; t++)
                        {
                            // The centres lie 10 and 28 in from the plot's edge, 18 apart. At half
                            // the tank's height of 12 above the lot, the tank stands on the
                            // ground.
                            var c = new Vector3(bx0 + 10 + t * 18, LotY + 6f, (bz0 + bz1) * 0.5f);
                            sink.Add(tank, Matrix4x4.CreateTranslation(c), new Color(0.85f, 0.86f, 0.84f));
                            // AddBuildingBox takes two corners, unlike AddPropBox with its centre
                            // and size. The square box has its sides 6 from the centre of a tank
                            // of radius 7, and its corners about 8.5 out.
                            AddBuildingBox(c - new Vector3(6, 6, 6), c + new Vector3(6, 6, 6));
                        }
                        continue;
                    }
                    float h = 9f + (float)rng.NextDouble() * 6f;
                    var facade = IndustrialFacades[rng.Next(IndustrialFacades.Length)];
                    Building(bx0, bz0, bx1, bz1, h, facade, new Color(0.5f, 0.52f, 0.55f), floor: 6f, litShare: 0.2f, rng: rng);
                }
        }

        private void Park(Random rng, float x0, float z0, float x1, float z1)
        {
            var ground = SinkAt(Sink.Ground, (x0 + x1) * 0.5f, (z0 + z1) * 0.5f);
            float mx = (x0 + x1) * 0.5f, mz = (z0 + z1) * 0.5f;
            var path = new Color(0.84f, 0.78f, 0.62f);
            // The paths lie 0.01 above the lot, since two surfaces at one height would flicker.
            // Dry cuts them at the water's edge.
            foreach (var r in Dry(new Vector4(x0, mz - 1.5f, x1, mz + 1.5f))) ground.Flat(r.X, r.Y, r.Z, r.W, LotY + 0.01f, path);
            foreach (var r in Dry(new Vector4(mx - 1.5f, z0, mx + 1.5f, z1))) ground.Flat(r.X, r.Y, r.Z, r.W, LotY + 0.01f, path);
            // This counts attempts, one for each 260 square units, so a lot of 100 by 104 makes
            // 40. Points near paths, water or obstacles are skipped without a new try, so fewer
            // trees may stand.
            int count = (int)((x1 - x0) * (z1 - z0) / 260f);
            for (int t = 0; t < count; t++)
            {
                var p = new Vector2(x0 + 3 + (float)rng.NextDouble() * (x1 - x0 - 6), z0 + 3 + (float)rng.NextDouble() * (z1 - z0 - 6));
                // The paths reach 1.5 to each side of the middle lines, so trunks stay at least
                // 2.5 clear of them.
                if (MathF.Abs(p.X - mx) < 4 || MathF.Abs(p.Y - mz) < 4) continue;
                bool inWater = false;
                foreach (var w in layout.Water) if (w.Contains(p.X, p.Y, 4f)) inWater = true;
                if (inWater || BlockedPoint(p, 2f)) continue;
                AddTree(p, rng);
            }
        }

        private void Plaza(Random rng, float x0, float z0, float x1, float z1)
        {
            float mx = (x0 + x1) * 0.5f, mz = (z0 + z1) * 0.5f;
            var sink = SinkAt(Sink.Building, mx, mz);
            sink.Add(MeshBuilder.Cylinder(9f, 0.8f, 16), Matrix4x4.CreateTranslation(mx, LotY + 0.4f, mz), new Color(0.78f, 0.76f, 0.72f));
            // The basin is a solid cylinder whose top is at 0.8 above the lot. The water disc
            // spans 0.73 to 0.83, so only its upper 0.03 shows; any lower and it would vanish
            // inside the basin.
            sink.Add(MeshBuilder.Cylinder(8f, 0.1f, 16), Matrix4x4.CreateTranslation(mx, LotY + 0.78f, mz), new Color(0.35f, 0.62f, 0.80f));
            sink.Add(MeshBuilder.Cylinder(1.2f, 4f, 8), Matrix4x4.CreateTranslation(mx, LotY + 2f, mz), new Color(0.85f, 0.83f, 0.78f));
            AddPropBox(new Vector3(mx, LotY + 0.4f, mz), new Vector3(18, 0.8f, 18));
            for (int i = 0; i < 12; i++)
            {
                // Twelve steps of 30° put the trees on a circle of radius 22, starting at +Z and
                // well outside the basin's radius of 9.
                float a = i * MathF.PI * 2 / 12;
                var p = new Vector2(mx + MathF.Sin(a) * 22, mz + MathF.Cos(a) * 22);
                if (!BlockedPoint(p, 2f)) AddTree(p, rng, false);
            }
            // Shops round the edge.
            Building(x0 + 4, z1 - 26, x0 + 40, z1 - 4, 12f, CommercialFacades[1], rng: rng, litShare: 0.5f);
            // Both shops are 36 by 22, set 4 in from the z1 edge at opposite corners. They stay
            // apart only on a lot wider than 80.
            Building(x1 - 40, z1 - 26, x1 - 4, z1 - 4, 14f, CommercialFacades[3], rng: rng, litShare: 0.5f);
        }
    }
}
