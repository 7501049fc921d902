/*
 * Turns the road network and the layout into the surfaces of the map: asphalt, paint, bridges,
 * crossings, open land and water. BuildStreets drives the road work through BuildRoadSurface,
 * which goes on to bridge and markings, and through BuildJunction. BuildGround and BuildWater fit
 * together: the first cuts the water out of the land and its colliders, the second fills the holes
 * with beds, banks and triggers. Drawn geometry goes into sinks picked by position, while
 * groundBoxes gathers the land's solid boxes until BuildGround makes colliders of them.
 */
using System.Numerics;
using Medivex.Core;
using Medivex.Engine;

namespace Medivex.World;

public static partial class MapBuilder
{
    private sealed partial class Context
    {
        /// <summary>
        /// Height of the paint above the road points it is computed from. Without it the marks
        /// would share the asphalt's plane and the two would flicker through each other.
        /// </summary>
        private const float MarkLift = 0.025f;

        /// <summary>Road surfaces, then crossings; a build spread over frames gives the frame back between roads.</summary>
        private IEnumerable<object?> BuildStreets()
        {
            // As an iterator this does nothing until it is enumerated, and it must be run to the
            // end to get all roads and crossings. SliceUsed is asked only after a finished road,
            // so a pause does not leave one half built, and Resume runs before the next one
            // starts.
            foreach (var seg in roads.Segments)
            {
                BuildRoadSurface(seg);
                if (SliceUsed()) { yield return null; Resume(); }
            }
            foreach (var j in roads.Junctions)
            {
                // Other kinds of junction get no paving from this method.
                if (j.Kind is not (JunctionKind.Intersection or JunctionKind.DeadEnd)) continue;
                BuildJunction(j);
                if (SliceUsed()) { yield return null; Resume(); }
            }
        }

        /// <summary>Distances along the road at which the surface is cut into quads: every few units on curves and slopes.</summary>
        private static List<float> Stations(RoadSegment seg, float from, float to, float step)
        {
            // The result holds at least two entries, because n is never below 1. A road counts as
            // sloped by the heights of its two ends alone.
            var list = new List<float>();
            bool sloped = MathF.Abs(seg.From.Y - seg.To.Y) > 0.01f;
            // Straight flat roads still get a cut every 50 units: long thin triangles make poor collision faces.
            int n = Math.Max(1, (int)MathF.Ceiling((to - from) / (seg.IsCurved || sloped ? step : 50f)));
            // Inner cuts sit a little off the even spacing the lane pieces use, so no lane end lies on a
            // shared edge of two surface triangles (a ray straight down an edge can slip between them).
            float nudge = n > 1 ? MathF.Min(0.37f, (to - from) / n * 0.1f) : 0f;
            // Only inner cuts are moved; the ends stay exact, so the pieces cover the whole range.
            // A straight flat run from 0 to 120 gives n = 3 and cuts at 0, 40.37, 80.37 and 120.
            // The nudge is at most a tenth of the spacing, which keeps the cuts in order.
            for (int i = 0; i <= n; i++) list.Add(i == 0 || i == n ? from + (to - from) * i / n : from + (to - from) * i / n + nudge);
            return list;
        }

        /// <summary>
        /// Lays one asphalt quad per pair of neighbouring stations with a verge on each side, then
        /// passes the trimmed range s0 to s1 to the bridge and marking builders. A quad and its
        /// verges go to the same sink, chosen by the quad's start point.
        /// </summary>
        private void BuildRoadSurface(RoadSegment seg)
        {
            float s0 = seg.TrimStart, s1 = seg.Length - seg.TrimEnd, hw = seg.HalfWidth;
            // The surface runs a little into the crossings' paving, so the lanes' end points are never on its edge.
            var st = Stations(seg, MathF.Max(0, s0 - 0.3f), MathF.Min(seg.Length, s1 + 0.3f), 4f);
            bool leftBuilt = SideHasBlock(seg, -1), rightBuilt = SideHasBlock(seg, 1);
            for (int i = 1; i < st.Count; i++)
            {
                float a = st[i - 1], b = st[i];
                Vector3 ca = seg.PointAt(a), cb = seg.PointAt(b), ra = seg.RightAt(a), rb = seg.RightAt(b);
                var sink = RoadSink(seg, ca.X, ca.Z);
                sink.Quad(ca - ra * hw, cb - rb * hw, cb + rb * hw, ca + ra * hw, Vector3.UnitY, Asphalt, collide: true);
                // Open country: a gravel shoulder; raised roads: an embankment down to the ground.
                for (int side = -1; side <= 1; side += 2)
                {
                    // A side lined by a block gets no verge while the road is low; a piece
                    // starting at height 0.3 or more gets one even beside a block.
                    if ((side < 0 ? leftBuilt : rightBuilt) && ca.Y < 0.3f) continue;
                    var ea = ca + ra * hw * side; var eb = cb + rb * hw * side;
                    if (seg.Road.Bridge) continue;
                    float drop = MathF.Max(ca.Y, cb.Y) - GroundY;
                    if (drop > 0.3f)
                    {
                        // The foot lies 1.5 units out plus 1.6 per unit of height, so an edge 5
                        // units above the ground has its foot 9.5 units away. It ends 0.02 below
                        // the ground so that no slit shows along it.
                        float wa = 1.5f + (ea.Y - GroundY) * 1.6f, wb = 1.5f + (eb.Y - GroundY) * 1.6f;
                        var fa = new Vector3(ea.X + ra.X * wa * side, GroundY - 0.02f, ea.Z + ra.Z * wa * side);
                        var fb = new Vector3(eb.X + rb.X * wb * side, GroundY - 0.02f, eb.Z + rb.Z * wb * side);
                        sink.Quad(ea, eb, fb, fa, Vector3.UnitY, Embankment, collide: true);
                    }
                    else
                    {
                        // The strip starts 0.01 below the asphalt's edge and ends 0.012 above the
                        // ground, so its edges coincide with neither surface. Unlike the
                        // embankment it does not ask for collision.
                        var fa = ea + ra * 1.6f * side; var fb = eb + rb * 1.6f * side;
                        fa.Y = fb.Y = GroundY + 0.012f;
                        sink.Quad(ea + new Vector3(0, -0.01f, 0), eb + new Vector3(0, -0.01f, 0), fb, fa, Vector3.UnitY, Shoulder);
                    }
                }
            }
            if (seg.Road.Bridge) BuildBridge(seg, s0, s1);
            BuildMarkings(seg, s0, s1);
        }

        /// <summary>Whether the side of the road (−1 left, +1 right of from → to) runs along a block, whose pavement then lines it.</summary>
        private bool SideHasBlock(RoadSegment seg, int side)
        {
            // One point, 1.5 units outside the edge at the middle of the road, decides for the
            // whole side. A block that lines only one end of the road is therefore not counted.
            var mid = seg.PointAt(seg.Length * 0.5f) + seg.RightAt(seg.Length * 0.5f) * (seg.HalfWidth + 1.5f) * side;
            foreach (var b in layout.Blocks) if (b.Contains(mid.X, mid.Z)) return true;
            return false;
        }

        private void BuildMarkings(RoadSegment seg, float s0, float s1)
        {
            float hw = seg.HalfWidth;
            int lanesEach = seg.LanesPerDirection;
            // Edge lines.
            Stripe(seg, s0 + 0.5f, s1 - 0.5f, hw - 0.35f, 0.15f, MarkWhite, 0, 0);
            Stripe(seg, s0 + 0.5f, s1 - 0.5f, -hw + 0.35f, 0.15f, MarkWhite, 0, 0);
            if (lanesEach == 1)
            {
                Stripe(seg, s0 + 1f, s1 - 1f, 0, 0.15f, MarkYellow, 3f, 5f);
            }
            else
            {
                // Lines at 0.2 either side of the centre, each reaching 0.13 both ways, leave a
                // gap of 0.14 between them.
                Stripe(seg, s0 + 1f, s1 - 1f, 0.2f, 0.13f, MarkYellow, 0, 0);
                Stripe(seg, s0 + 1f, s1 - 1f, -0.2f, 0.13f, MarkYellow, 0, 0);
                Stripe(seg, s0 + 1f, s1 - 1f, RoadNetwork.LaneWidth, 0.14f, MarkWhite, 3f, 6f);
                Stripe(seg, s0 + 1f, s1 - 1f, -RoadNetwork.LaneWidth, 0.14f, MarkWhite, 3f, 6f);
            }
            // Stop lines and zebra crossings where the road meets a crossing.
            if (seg.StartJunction.Kind == JunctionKind.Intersection) CrossingMarks(seg, s0, +1);
            if (seg.EndJunction.Kind == JunctionKind.Intersection) CrossingMarks(seg, s1, -1);
        }

        /// <summary>
        /// Paints a stop line across the arriving half of the road and a zebra across its full
        /// width. The caller passes the trimmed end as at, with inward +1 at the road's start and
        /// -1 at its end, so that f points from the crossing into the road in both cases.
        /// </summary>
        private void CrossingMarks(RoadSegment seg, float at, int inward)
        {
            float hw = seg.HalfWidth;
            // Traffic arriving here drives on the side that is its right: toward the start that is the left side of from → to.
            float side = inward > 0 ? -1 : 1;
            var c = seg.PointAt(at + inward * 0.9f); var r = seg.RightAt(at); var f = seg.TangentAt(at) * inward;
            var sink = MarkSink(seg, c.X, c.Z);
            var lift = new Vector3(0, MarkLift, 0);
            var a = c + lift; var b = c + r * hw * side + lift;
            // The line runs from the centreline to the edge, 0.5 deep and centred 0.9 inside the
            // road's end.
            sink.Quad(a - f * 0.25f, a + f * 0.25f, b + f * 0.25f, b - f * 0.25f, Vector3.UnitY, MarkWhite);
            // Zebra on the crossing's paving, between the corners of the pavements.
            var z0 = seg.PointAt(at) - f * 1.2f + lift;
            // Bars are 0.65 wide with equal gaps, and lie from 1.2 to 4 units beyond the road's
            // end. With a half width of 4 they start at -3.4, -2.1, -0.8, 0.5, 1.8 and 3.1; the
            // next start, 4.4, fails the test.
            for (float x = -hw + 0.6f; x < hw - 0.3f; x += 1.3f)
            {
                var p = z0 + r * x;
                sink.Quad(p, p + r * 0.65f, p + r * 0.65f - f * 2.8f, p - f * 2.8f, Vector3.UnitY, MarkWhite);
            }
        }

        /// <summary>A painted line at <paramref name="offset"/> from the centreline; dashed when <paramref name="dash"/> is above 0.</summary>
        private void Stripe(RoadSegment seg, float from, float to, float offset, float width, Color color, float dash, float gap)
        {
            // On a short road the trims and margins can leave no room for a line, and then nothing
            // is painted.
            if (to <= from) return;
            var lift = new Vector3(0, MarkLift, 0);
            void Piece(float a, float b)
            {
                // Cutting each piece at stations lets the paint follow curves and slopes instead
                // of running straight between its ends.
                var st = Stations(seg, a, b, 4f);
                for (int i = 1; i < st.Count; i++)
                {
                    Vector3 ca = seg.PointAt(st[i - 1]), cb = seg.PointAt(st[i]);
                    Vector3 ra = seg.RightAt(st[i - 1]), rb = seg.RightAt(st[i]);
                    var pa = ca + ra * offset + lift; var pb = cb + rb * offset + lift;
                    MarkSink(seg, ca.X, ca.Z).Quad(pa - ra * width, pb - rb * width, pb + rb * width, pa + ra * width, Vector3.UnitY, color);
                }
            }
            if (dash <= 0) { Piece(from, to); return; }
            // The last dash is cut off at the end of the line: from 0 to 18 with dash 3 and gap 5
            // the pieces are 0 to 3, 8 to 11 and 16 to 18.
            for (float s = from; s < to; s += dash + gap) Piece(s, MathF.Min(s + dash, to));
        }

        /// <summary>
        /// Adds what a bridge has besides its asphalt: outer faces 1.2 deep, parapets, deck strips,
        /// an underside and piers. The deck reaches 0.6 past the carriageway on both sides, and the
        /// parapets stand on that margin.
        /// </summary>
        private void BuildBridge(RoadSegment seg, float s0, float s1)
        {
            float hw = seg.HalfWidth;
            var st = Stations(seg, s0, s1, 6f);
            // A short or straight level bridge would get too few pieces for the pier rhythm below,
            // so it is cut into 16 equal ones, which puts pier candidates at i = 3, 9 and 15.
            if (st.Count < 8) { st.Clear(); for (int i = 0; i <= 16; i++) st.Add(s0 + (s1 - s0) * i / 16f); }
            for (int i = 1; i < st.Count; i++)
            {
                Vector3 ca = seg.PointAt(st[i - 1]), cb = seg.PointAt(st[i]), ra = seg.RightAt(st[i - 1]), rb = seg.RightAt(st[i]);
                var sink = RoadSink(seg, ca.X, ca.Z);
                var down = new Vector3(0, -1.2f, 0);
                for (int side = -1; side <= 1; side += 2)
                {
                    var ea = ca + ra * (hw + 0.6f) * side; var eb = cb + rb * (hw + 0.6f) * side;
                    sink.Quad(ea + down, eb + down, eb, ea, ra * side, BridgeConcrete);
                    // Parapet.
                    var up = new Vector3(0, 1.0f, 0);
                    sink.Quad(ea, eb, eb + up, ea + up, ra * side, BridgeConcrete);
                    // The inner face stands 0.5 in from the outer one, which leaves 0.1 of deck
                    // strip between it and the carriageway.
                    sink.Quad(ea - ra * 0.5f * side, eb - rb * 0.5f * side, eb - rb * 0.5f * side + up, ea - ra * 0.5f * side + up, -ra * side, BridgeConcrete);
                    sink.Quad(ea + up, eb + up, eb - rb * 0.5f * side + up, ea - ra * 0.5f * side + up, Vector3.UnitY, BridgeConcrete);
                    var mid = (ea + eb) * 0.5f - ra * 0.25f * side + up * 0.5f;
                    // No rotation is passed, so the size is the piece's extent along X and Z plus
                    // the 0.5 thickness: a piece running 6 units along X gives 6.5 by 0.5. On a
                    // diagonal the box covers the rectangle around the piece, which is slimmer the
                    // shorter the piece is.
                    AddPropBox(mid, new Vector3(MathF.Abs(eb.X - ea.X) + 0.5f, 1f, MathF.Abs(eb.Z - ea.Z) + 0.5f));
                }
                // Side strips of the deck between the carriageway and the parapets.
                for (int side = -1; side <= 1; side += 2)
                    sink.Quad(ca + ra * hw * side, cb + rb * hw * side, cb + rb * (hw + 0.6f) * side, ca + ra * (hw + 0.6f) * side, Vector3.UnitY, Pavement, collide: true);
                sink.Quad(ca - ra * (hw + 0.6f) + down, cb - rb * (hw + 0.6f) + down, cb + rb * (hw + 0.6f) + down, ca + ra * (hw + 0.6f) + down, -Vector3.UnitY, BridgeConcrete);
                // One piece in six may get a pier, and only if its start lies over water. The pier
                // is 3 units square and runs from the water's bed up to the underside of the deck,
                // 1.2 below the road.
                if (i % 6 == 3)
                {
                    foreach (var w in layout.Water)
                        if (w.Contains(ca.X, ca.Z))
                        {
                            var bottom = w.Level - w.Depth;
                            SinkAt(Sink.Building, ca.X, ca.Z).Box(new Vector3(ca.X - 1.5f, bottom, ca.Z - 1.5f), new Vector3(ca.X + 1.5f, ca.Y - 1.2f, ca.Z + 1.5f), BridgeConcrete);
                        }
                }
            }
        }

        /// <summary>
        /// Paves a junction as a fan of triangles: a disc for a dead end, otherwise a polygon
        /// through the corners of the joining roads. BuildStreets calls it only for these two
        /// kinds.
        /// </summary>
        private void BuildJunction(Junction j)
        {
            var c = j.Position;
            var sink = SinkAt(Sink.Ground, c.X, c.Z);
            var pts = new List<Vector3>();
            if (j.Kind == JunctionKind.DeadEnd)
            {
                var end = j.Ends[0];
                var o = end.Outward;
                float radius = end.Segment.HalfWidth + 7f;
                // The disc is shifted 5 units against the end's Outward direction. With a road
                // half width of 4 the radius is 11, so the disc still reaches 6 units past the
                // junction's position along Outward.
                var centre = c - new Vector3(o.X, 0, o.Y) * 5f;
                for (int i = 0; i < 16; i++)
                {
                    float ang = i * MathF.PI * 2 / 16;
                    pts.Add(centre + new Vector3(MathF.Sin(ang), 0, MathF.Cos(ang)) * radius);
                }
                for (int i = 0; i < pts.Count; i++)
                    sink.Triangle(centre, pts[i], pts[(i + 1) % pts.Count], Asphalt, collide: true);
                return;
            }
            foreach (var end in j.Ends)
            {
                float s = end.TrimmedDistance;
                var p = end.Segment.PointAt(s);
                var r = end.Segment.RightAt(s);
                pts.Add(p + r * end.Segment.HalfWidth);
                pts.Add(p - r * end.Segment.HalfWidth);
            }
            // Corners arrive road by road, so they are ordered by angle around the junction;
            // unsorted, the triangles would overlap and leave holes. The angle grows from +Z
            // towards +X, the same turning sense as the dead end's disc, and the modulo below
            // joins the last corner to the first.
            pts.Sort((a, b) => MathF.Atan2(a.X - c.X, a.Z - c.Z).CompareTo(MathF.Atan2(b.X - c.X, b.Z - c.Z)));
            for (int i = 0; i < pts.Count; i++)
                sink.Triangle(c, pts[i], pts[(i + 1) % pts.Count], Asphalt, collide: true);
        }

        // ---- ground and water ----

        private void BuildGround()
        {
            float h = layout.HalfSize;
            // Rounded up so a part chunk at the far edge is still built; its rectangle is clipped
            // to the map's half size.
            int n = (int)MathF.Ceiling(layout.Size / ChunkSize);
            var ground = layout.GroundColor;
            for (int cx = 0; cx < n; cx++)
                for (int cz = 0; cz < n; cz++)
                {
                    float x0 = -h + cx * ChunkSize, z0 = -h + cz * ChunkSize;
                    var rects = new List<Vector4> { new(x0, z0, MathF.Min(x0 + ChunkSize, h), MathF.Min(z0 + ChunkSize, h)) };
                    // Rectangles are stored as (x0, z0, x1, z1) in the vector's X, Y, Z and W.
                    // Each body of water is cut from what the earlier ones left, so overlapping
                    // bodies are handled, and a chunk wholly under water ends with no rectangles.
                    foreach (var w in layout.Water) rects = Subtract(rects, new Vector4(w.X0, w.Z0, w.X1, w.Z1));
                    foreach (var r in rects)
                    {
                        var sink = SinkAt(Sink.Terrain, (r.X + r.Z) * 0.5f, (r.Y + r.W) * 0.5f);
                        // A slightly varied green per chunk so the open land does not read as one flat sheet.
                        float tint = 0.94f + 0.06f * (float)Math.Sin(cx * 1.7 + cz * 2.3);
                        sink.Flat(r.X, r.Y, r.Z, r.W, GroundY, ground * tint);
                        const float thick = 30f;
                        var box = new Vector3((r.X + r.Z) * 0.5f, GroundY - thick * 0.5f, (r.Y + r.W) * 0.5f);
                        // The box hangs below the drawn surface with its top at GroundY. Water
                        // leaves gaps between these boxes, which the beds made in BuildWater close
                        // lower down.
                        groundBoxes.Add((box, new Vector3(r.Z - r.X, thick, r.W - r.Y)));
                    }
                }
            // Has to come after all the land boxes are gathered, as it copies them, and before the
            // loop that turns the list into colliders.
            if (layout.Wraps) AddWrapGroundStrips(h);
            var groundObj = scene.CreateObject("Ground Colliders", root.Transform);
            groundObj.Layer = Layers.Road;
            foreach (var (c, size) in groundBoxes)
            {
                var box = groundObj.AddComponent<BoxCollider>();
                box.Center = c;
                box.Size = size;
            }
        }

        /// <summary>
        /// Centre and size of each solid box of land, first the chunks' own and then the copies for
        /// a wrapping map.
        /// </summary>
        private readonly List<(Vector3, Vector3)> groundBoxes = new();

        /// <summary>How far past each edge of a wrapping map the ground of the opposite edge is solid.</summary>
        public const float WrapGroundStrip = 40f;

        /// <summary>
        /// A vehicle crossing the edge of a wrapping map has its front tyres past the edge before its centre is: the
        /// ground along each edge is repeated, solid, in a strip just past the opposite edge, so the tyres always stand
        /// on solid ground on both sides of the seam.
        /// </summary>
        private void AddWrapGroundStrips(float h)
        {
            float size = layout.Size, m = WrapGroundStrip;
            // Taken before the loop because copies are added to the same list; reading the count
            // live would copy the copies too.
            int count = groundBoxes.Count;
            for (int i = 0; i < count; i++)
            {
                var (c, sz) = groundBoxes[i];
                float x0 = c.X - sz.X * 0.5f, x1 = c.X + sz.X * 0.5f, z0 = c.Z - sz.Z * 0.5f, z1 = c.Z + sz.Z * 0.5f;
                for (int ox = -1; ox <= 1; ox++)
                    for (int oz = -1; oz <= 1; oz++)
                    {
                        if (ox == 0 && oz == 0) continue;
                        // The copy shifted by (ox, oz) map sizes, clipped to the strip around the map.
                        float cx0 = MathF.Max(x0 + ox * size, -h - m), cx1 = MathF.Min(x1 + ox * size, h + m);
                        float cz0 = MathF.Max(z0 + oz * size, -h - m), cz1 = MathF.Min(z1 + oz * size, h + m);
                        // Shifts that miss the strip give a negative or tiny extent and are
                        // dropped. On a map from -500 to 500, a box from -500 to -400 shifted by
                        // +1000 is clipped to 500 to 540 and kept, while shifted by -1000 it has
                        // no width left.
                        if (cx1 - cx0 < 0.01f || cz1 - cz0 < 0.01f) continue;
                        // Level with the road surface: the tyres on the strip are the ones coming off (or onto)
                        // the highway at the seam.
                        groundBoxes.Add((new Vector3((cx0 + cx1) * 0.5f, -sz.Y * 0.5f, (cz0 + cz1) * 0.5f), new Vector3(cx1 - cx0, sz.Y, cz1 - cz0)));
                    }
            }
        }

        /// <summary>
        /// Returns the parts of the rectangles outside cut as a new list, leaving the input
        /// unchanged. A rectangle splits into at most four pieces that do not overlap; one fully
        /// covered yields none.
        /// </summary>
        private static List<Vector4> Subtract(List<Vector4> rects, Vector4 cut)
        {
            var result = new List<Vector4>();
            foreach (var r in rects)
            {
                // Rectangles that only touch the cut along an edge count as separate and are kept
                // whole.
                if (cut.X >= r.Z || cut.Z <= r.X || cut.Y >= r.W || cut.W <= r.Y) { result.Add(r); continue; }
                float ix0 = MathF.Max(r.X, cut.X), ix1 = MathF.Min(r.Z, cut.Z);
                // The pieces before and after the cut in Z take the full width, and the side
                // pieces only the cut's own depth. Cutting (4, 4, 6, 6) from (0, 0, 10, 10) gives
                // (0, 0, 10, 4), (0, 6, 10, 10), (0, 4, 4, 6) and (6, 4, 10, 6).
                if (cut.Y > r.Y) result.Add(new Vector4(r.X, r.Y, r.Z, cut.Y));
                if (cut.W < r.W) result.Add(new Vector4(r.X, cut.W, r.Z, r.W));
                float zy0 = MathF.Max(r.Y, cut.Y), zy1 = MathF.Min(r.W, cut.W);
                if (ix0 > r.X) result.Add(new Vector4(r.X, zy0, ix0, zy1));
                if (ix1 < r.Z) result.Add(new Vector4(ix1, zy0, r.Z, zy1));
            }
            return result;
        }

        /// <summary>
        /// Draws each body of water and gives it a trigger volume and a solid bed. The volumes come
        /// back one per body, in the order of layout.Water.
        /// </summary>
        private void BuildWater(out List<BoxCollider> volumes)
        {
            volumes = new List<BoxCollider>();
            var waterRoot = scene.CreateObject("Water", root.Transform);
            foreach (var w in layout.Water)
            {
                float bottom = w.Level - w.Depth;
                // Surface, bed and banks, cut into chunk-sized pieces.
                for (float x = w.X0; x < w.X1; x += ChunkSize)
                    for (float z = w.Z0; z < w.Z1; z += ChunkSize)
                    {
                        float x1 = MathF.Min(x + ChunkSize, w.X1), z1 = MathF.Min(z + ChunkSize, w.Z1);
                        SinkAt(Sink.Water, (x + x1) * 0.5f, (z + z1) * 0.5f).Flat(x, z, x1, z1, w.Level, Color.White);
                        SinkAt(Sink.Terrain, (x + x1) * 0.5f, (z + z1) * 0.5f).Flat(x, z, x1, z1, bottom, Sand);
                    }
                var bank = new Color(0.52f, 0.47f, 0.36f);
                void Bank(Vector3 a, Vector3 b, Vector3 facing)
                {
                    // Steps along the bank in fractions of its length: a 250-unit bank with chunks
                    // of 100 is cut at 0.4 and 0.8. The floor of 1 on the length avoids dividing
                    // by zero. Only X and Z of the ends are used; the heights are GroundY and the
                    // bed.
                    for (float t = 0; t < 1; t += ChunkSize / MathF.Max(Vector3.Distance(a, b), 1))
                    {
                        float t1 = MathF.Min(1, t + ChunkSize / MathF.Max(Vector3.Distance(a, b), 1));
                        var p = Vector3.Lerp(a, b, t); var q = Vector3.Lerp(a, b, t1);
                        SinkAt(Sink.Terrain, p.X, p.Z).Quad(new(p.X, GroundY, p.Z), new(q.X, GroundY, q.Z), new(q.X, bottom, q.Z), new(p.X, bottom, p.Z), facing, bank);
                    }
                }
                float h = layout.HalfSize;
                // A bank is drawn only on sides that lie inside the map; water reaching the map's
                // edge has no shore there. The last argument points into the water, the side the
                // bank is seen from.
                if (w.Z0 > -h) Bank(new(w.X0, 0, w.Z0), new(w.X1, 0, w.Z0), Vector3.UnitZ);
                if (w.Z1 < h) Bank(new(w.X0, 0, w.Z1), new(w.X1, 0, w.Z1), -Vector3.UnitZ);
                if (w.X0 > -h) Bank(new(w.X0, 0, w.Z0), new(w.X0, 0, w.Z1), Vector3.UnitX);
                if (w.X1 < h) Bank(new(w.X1, 0, w.Z0), new(w.X1, 0, w.Z1), -Vector3.UnitX);

                var obj = scene.CreateObject(w.Name, waterRoot.Transform);
                obj.Tag = Tags.Water;
                obj.Layer = Layers.Water;
                obj.Transform.Position = new Vector3((w.X0 + w.X1) * 0.5f, (bottom + w.Level) * 0.5f, (w.Z0 + w.Z1) * 0.5f);
                var trigger = obj.AddComponent<BoxCollider>();
                trigger.IsTrigger = true;
                // Centred halfway between bed and surface, so the trigger fills exactly the depth
                // of the water.
                trigger.Size = new Vector3(w.X1 - w.X0, w.Depth, w.Z1 - w.Z0);
                volumes.Add(trigger);
                var bed = scene.CreateObject(w.Name + " Bed", waterRoot.Transform);
                bed.Layer = Layers.Road;
                var bedBox = bed.AddComponent<BoxCollider>();
                // Ten units thick with its top at the bed's level. BuildGround left no ground box
                // here, so this is what stops things that sink, on the same layer as the land.
                bedBox.Center = new Vector3((w.X0 + w.X1) * 0.5f, bottom - 5f, (w.Z0 + w.Z1) * 0.5f);
                bedBox.Size = new Vector3(w.X1 - w.X0, 10f, w.Z1 - w.Z0);
            }
        }
    }
}
