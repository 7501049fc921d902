/*
 * Builds three landmark sites as static geometry plus scene objects, each centred on its
 * landmark's position and given the site rectangle x0..x1, z0..z1. Hospital turns its front
 * towards the arrival point and passes the resulting axes to HospitalGrounds, which lays out the
 * surroundings; FireStation and FuelStation have a fixed orientation. The methods write to the
 * context's shared mesh sinks, so they add to the map rather than return meshes. What they return
 * is a Transform: the arrival marker for the hospital, the site object for the other two.
 */
using System.Numerics;
using Medivex.Core;
using Medivex.Engine;

namespace Medivex.World;

// The landmark sites: the hospital with its grounds, the fire station and the fuel station.
public static partial class MapBuilder
{
    private sealed partial class Context
    {
        /// <summary>
        /// The layout must have a "hospital" landmark, as there is no fallback position here,
        /// unlike at the other two sites. The Transform returned is the destination marker at the
        /// arrival bay, not the hospital object it is parented to.
        /// </summary>
        private Transform Hospital(SceneObject parent, float x0, float z0, float x1, float z1)
        {
            var lm = layout.Landmark("hospital")!;
            var obj = scene.CreateObject(lm.Name, parent.Transform);
            var c = lm.Position;
            obj.Transform.Position = new Vector3(c.X, LotY, c.Y);
            var arrival = lm.Arrival ?? c;
            var toArrival = arrival - c;
            // The larger offset picks the axis the front faces, so the building stays
            // axis-aligned. With the arrival at (30, -50) from the centre, faceX is false and sign
            // is -1: the front looks towards -z, and the 68-unit side of the block lies along x.
            bool faceX = MathF.Abs(toArrival.X) > MathF.Abs(toArrival.Y);
            float sign = faceX ? MathF.Sign(toArrival.X) : MathF.Sign(toArrival.Y);
            // Main block, a lower wing and the red crosses: on the roof and over the entrance.
            float hx = faceX ? 22 : 34, hz = faceX ? 34 : 22;
            var white = new Color(0.95f, 0.96f, 0.97f);
            var red = new Color(0.86f, 0.12f, 0.12f);
            Building(c.X - hx, c.Y - hz, c.X + hx, c.Y + hz, 26f, white, new Color(0.80f, 0.82f, 0.84f), floor: 3.8f, litShare: 0.55f);
            var sink = SinkAt(Sink.Building, c.X, c.Y);
            // This is 0.05 above the 26 units passed to Building, which keeps the underside of the
            // cross off the roof plane.
            float roof = LotY + 26.05f;
            sink.Box(new Vector3(c.X - 9, roof, c.Y - 2.5f), new Vector3(c.X + 9, roof + 0.3f, c.Y + 2.5f), red);
            sink.Box(new Vector3(c.X - 2.5f, roof, c.Y - 9), new Vector3(c.X + 2.5f, roof + 0.3f, c.Y + 9), red);
            // The façade cross faces the arrival bay.
            var front = faceX ? new Vector3(c.X + hx * sign, 0, c.Y) : new Vector3(c.X, 0, c.Y + hz * sign);
            // n points out of the façade and side runs along it. Everything placed from these two
            // turns with the building, so new parts should use them rather than x and z.
            var n = faceX ? new Vector3(sign, 0, 0) : new Vector3(0, 0, sign);
            var side = faceX ? Vector3.UnitZ : Vector3.UnitX;
            var fc = front + n * 0.15f + new Vector3(0, LotY + 18f, 0);
            // Both window sinks get the same cross, so a change to its shape belongs inside this
            // loop or the two will differ.
            foreach (var win in new[] { SinkAt(Sink.Window, c.X, c.Y), SinkAt(Sink.WindowBands, c.X, c.Y) })
            {
                win.Quad(fc - side * 4 - Vector3.UnitY * 1.3f, fc + side * 4 - Vector3.UnitY * 1.3f, fc + side * 4 + Vector3.UnitY * 1.3f, fc - side * 4 + Vector3.UnitY * 1.3f, n, red);
                win.Quad(fc - side * 1.3f - Vector3.UnitY * 4, fc + side * 1.3f - Vector3.UnitY * 4, fc + side * 1.3f + Vector3.UnitY * 4, fc - side * 1.3f + Vector3.UnitY * 4, n, red);
            }
            // Canopy over the entrance and the ambulance bay with its markings.
            var canopyA = front + n * 0.2f - side * 10 + new Vector3(0, LotY + 5f, 0);
            // With n pointing to a negative axis this corner can have the smaller x or z, which is
            // why the Box call sorts the pair with Min and Max.
            var canopyB = front + n * 9f + side * 10 + new Vector3(0, LotY + 5.6f, 0);
            sink.Box(Vector3.Min(canopyA, canopyB), Vector3.Max(canopyA, canopyB), white);
            var ground = SinkAt(Sink.Ground, arrival.X, arrival.Y);
            // Flat layers are kept apart by tiny height steps: forecourt at 0.008, this pad at
            // 0.01, painted marks at 0.02. Equal heights would make overlapping surfaces flicker.
            ground.Flat(arrival.X - 9, arrival.Y - 9, arrival.X + 9, arrival.Y + 9, LotY + 0.01f, new Color(0.40f, 0.42f, 0.45f));
            ground.Flat(arrival.X - 8, arrival.Y - 8, arrival.X + 8, arrival.Y - 7.6f, LotY + 0.02f, MarkYellow);
            ground.Flat(arrival.X - 8, arrival.Y + 7.6f, arrival.X + 8, arrival.Y + 8, LotY + 0.02f, MarkYellow);
            ground.Flat(arrival.X - 0.5f, arrival.Y - 4, arrival.X + 0.5f, arrival.Y + 4, LotY + 0.02f, red);
            ground.Flat(arrival.X - 4, arrival.Y - 0.5f, arrival.X + 4, arrival.Y + 0.5f, LotY + 0.02f, red);
            // The swap of hx and hz cancels the one made for the facing, so halfDepth is 22 and
            // halfWidth 34 whichever way the front looks.
            HospitalGrounds(c, n, side, faceX ? hx : hz, faceX ? hz : hx, arrival, x0, z0, x1, z1, white);

            var dest = scene.CreateObject("Hospital Destination", obj.Transform);
            dest.Tag = Tags.HospitalDestination;
            // Raised by half the trigger's height of 3, so the volume stands on the lot instead of
            // being half buried.
            dest.Transform.Position = new Vector3(arrival.X, LotY + 1.5f, arrival.Y);
            var trigger = dest.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(16, 3, 16);
            // The marker is handed back inactive; whoever wants the destination in play has to
            // activate it through the returned Transform.
            dest.SetActive(false);
            return dest.Transform;
        }

        /// <summary>Around the hospital: a paved forecourt out to the ambulance bay, a lower wing behind, a car park to one side and trees on the other.</summary>
        private void HospitalGrounds(Vector2 c, Vector3 n, Vector3 side, float halfDepth, float halfWidth, Vector2 arrival, float x0, float z0, float x1, float z1, Color white)
        {
            var c3 = new Vector3(c.X, 0, c.Y);
            var ground = SinkAt(Sink.Ground, c.X, c.Y);
            var paving = new Color(0.62f, 0.62f, 0.60f);
            // Accepts the two corners in any order, and a rectangle that just touches the site's
            // edge still counts as inside.
            bool Inside(Vector3 a, Vector3 b) => MathF.Min(a.X, b.X) >= x0 && MathF.Max(a.X, b.X) <= x1 && MathF.Min(a.Z, b.Z) >= z0 && MathF.Max(a.Z, b.Z) <= z1;
            void Rect(Vector3 a, Vector3 b, float y, Color color, MeshSink sink)
            {
                var lo = Vector3.Min(a, b); var hi = Vector3.Max(a, b);
                sink.Flat(lo.X, lo.Z, hi.X, hi.Z, y, color);
            }
            // Forecourt from the entrance to the bay.
            var front = c3 + n * halfDepth;
            var bay = new Vector3(arrival.X, 0, arrival.Y);
            // Distance from the façade to the near edge of the bay pad, whose half size is 9. A
            // bay centre 38 units out from the façade gives 29 units of paving; at 9 or less there
            // is no gap and nothing is drawn.
            float reach = Vector3.Dot(bay - front, n) - 9f;
            if (reach > 0) Rect(front - side * 12f, front + n * reach + side * 12f, LotY + 0.008f, paving, ground);
            // Lower wing behind the main block.
            var back = c3 - n * halfDepth;
            // The wing shares the main block's back wall, 48 units wide and 26 deep. It is left
            // out altogether, not shrunk, if it would leave the site or hit something blocked.
            var wa = back - side * 24f; var wb = back - n * 26f + side * 24f;
            var wlo = Vector3.Min(wa, wb); var whi = Vector3.Max(wa, wb);
            if (Inside(wlo, whi) && !Blocked(wlo.X, wlo.Z, whi.X, whi.Z, 0f))
                Building(wlo.X, wlo.Z, whi.X, whi.Z, 11f, white * 0.96f, new Color(0.78f, 0.80f, 0.82f), floor: 3.8f, litShare: 0.5f);
            // Car park with bay lines on one side.
            var pc = c3 + side * (halfWidth + 24f);
            // The centre is 24 units past the end wall and the half width 16, leaving an 8-unit
            // strip beside the building. As with the wing, it is all or nothing.
            var pa = pc - side * 16f - n * 30f; var pb = pc + side * 16f + n * 30f;
            if (Inside(Vector3.Min(pa, pb), Vector3.Max(pa, pb)))
            {
                Rect(pa, pb, LotY + 0.008f, new Color(0.38f, 0.39f, 0.42f), ground);
                var marks = SinkAt(Sink.Markings, pc.X, pc.Z);
                for (int i = -5; i <= 5; i++)
                    foreach (float s in new[] { -15.5f, 15.5f })
                    {
                        var m = pc + n * (i * 5f) + side * s;
                        Rect(m - n * 0.08f, m + n * 0.08f - side * MathF.Sign(s) * 5f, LotY + 0.02f, MarkWhite, marks);
                    }
            }
            // Trees on the other side.
            var rng = new Random(7);
            var tc = c3 - side * (halfWidth + 20f);
            for (int i = -2; i <= 2; i++)
                for (int k = -1; k <= 1; k++)
                {
                    // Both offsets are drawn before the spot is tested, so a rejected tree still
                    // advances the generator. The fixed seed keeps the jitter repeatable.
                    var t = tc + n * (i * 12f + (float)rng.NextDouble() * 4f) + side * (k * 10f + (float)rng.NextDouble() * 3f);
                    if (t.X > x0 + 3 && t.X < x1 - 3 && t.Z > z0 + 3 && t.Z < z1 - 3 && !BlockedPoint(new Vector2(t.X, t.Z), 3f))
                        AddTree(new Vector2(t.X, t.Z), rng, false);
                }
        }

        /// <summary>
        /// The front is fixed to the lower z side, whatever the landmark's arrival point. The
        /// caller's rng feeds the windows, buildings and trees in turn, so adding or reordering a
        /// draw changes everything random after it.
        /// </summary>
        private Transform FireStation(SceneObject parent, Random rng, float x0, float z0, float x1, float z1)
        {
            var lm = layout.Landmark("fireStation");
            // Without a landmark the station goes to the middle of the site.
            var c = lm?.Position ?? new Vector2((x0 + x1) * 0.5f, (z0 + z1) * 0.5f);
            var obj = scene.CreateObject(lm?.Name ?? "Fire Station", parent.Transform);
            obj.Transform.Position = new Vector3(c.X, LotY, c.Y);
            var brick = new Color(0.72f, 0.28f, 0.22f);
            // The engine hall: bays on the ground floor of the front (the lower z street), windows only on the storey above.
            var hallMin = new Vector3(c.X - 24, LotY, c.Y - 14); var hallMax = new Vector3(c.X + 24, LotY + 12f, c.Y + 14);
            SinkAt(Sink.Building, c.X, c.Y).Box(hallMin, hallMax, brick, top: new Color(0.4f, 0.4f, 0.42f));
            // Uses the same two corners as the drawn box; keep the pair shared so the registered
            // building matches what is seen.
            AddBuildingBox(hallMin, hallMax);
            Windows(new Vector3(hallMin.X, LotY + 7f, hallMin.Z), hallMax, 5f, 0.5f, rng, 3.6f);
            // Hose tower at the corner.
            Building(c.X + 24, c.Y - 14, c.X + 32, c.Y - 6, 20f, brick * 0.9f, rng: rng);
            var door = new Color(0.90f, 0.90f, 0.88f);
            var frame = new Color(0.22f, 0.22f, 0.24f);
            var apron = new Color(0.55f, 0.55f, 0.56f);
            var ground = SinkAt(Sink.Ground, c.X, c.Y);
            float front = c.Y - 14f;
            // A concrete apron from the doors to the street, edged in red.
            ground.Flat(c.X - 22, z0, c.X + 22, front, LotY + 0.008f, apron);
            var marks = SinkAt(Sink.Markings, c.X, c.Y);
            marks.Flat(c.X - 22, z0, c.X - 21.4f, front, LotY + 0.02f, new Color(0.86f, 0.12f, 0.12f));
            marks.Flat(c.X + 21.4f, z0, c.X + 22, front, LotY + 0.02f, new Color(0.86f, 0.12f, 0.12f));
            foreach (var win in new[] { SinkAt(Sink.Window, c.X, c.Y), SinkAt(Sink.WindowBands, c.X, c.Y) })
            {
                for (int i = 0; i < 3; i++)
                {
                    // Doors start at -18, -5 and 8 from the centre and are 9 wide, which leaves 4
                    // units between them, or 3 between their frames.
                    float dx = c.X - 18 + i * 13;
                    // Outward is -z here, so a larger amount subtracted from front lies nearer the
                    // viewer: frame 0.05, door and sign band 0.1, stripe 0.14. Keep that order or
                    // the details vanish behind each other.
                    var f = new Vector3(dx - 0.5f, LotY, front - 0.05f);
                    win.Quad(f, f + new Vector3(10, 0, 0), f + new Vector3(10, 7.1f, 0), f + new Vector3(0, 7.1f, 0), -Vector3.UnitZ, frame);
                    var p = new Vector3(dx, LotY, front - 0.1f);
                    win.Quad(p, p + new Vector3(9, 0, 0), p + new Vector3(9, 6.5f, 0), p + new Vector3(0, 6.5f, 0), -Vector3.UnitZ, door);
                }
                // A white sign band with a red stripe over the bays.
                win.Quad(new(c.X - 21, LotY + 7.3f, front - 0.1f), new(c.X + 21, LotY + 7.3f, front - 0.1f), new(c.X + 21, LotY + 8.3f, front - 0.1f), new(c.X - 21, LotY + 8.3f, front - 0.1f), -Vector3.UnitZ, new Color(0.95f, 0.95f, 0.95f));
                win.Quad(new(c.X - 21, LotY + 7.65f, front - 0.14f), new(c.X + 21, LotY + 7.65f, front - 0.14f), new(c.X + 21, LotY + 7.95f, front - 0.14f), new(c.X - 21, LotY + 7.95f, front - 0.14f), -Vector3.UnitZ, new Color(0.86f, 0.12f, 0.12f));
            }
            // Offices behind, and trees round the yard.
            Building(c.X - 20, c.Y + 24, c.X + 12, c.Y + 40, 8f, new Color(0.86f, 0.82f, 0.74f), rng: rng, floor: 3.6f, litShare: 0.5f);
            for (int i = 0; i < 14; i++)
            {
                // Seven trees go down each side, 13 units apart and staggered by 8. For i = 9 the
                // spot is (+50, -14) from the centre, clear of the hose tower, which ends at +32.
                var t = i < 7 ? new Vector2(c.X - 34 - (i % 2) * 8, c.Y - 40 + i * 13) : new Vector2(c.X + 42 + (i % 2) * 8, c.Y - 40 + (i - 7) * 13);
                if (t.X > x0 + 3 && t.X < x1 - 3 && t.Y > z0 + 3 && t.Y < z1 - 3 && !BlockedPoint(t, 3f)) AddTree(t, rng, false);
            }
            return obj.Transform;
        }

        private Transform FuelStation(SceneObject parent, Random rng, float x0, float z0, float x1, float z1)
        {
            var lm = layout.Landmark("fuel");
            var c = lm?.Position ?? new Vector2((x0 + x1) * 0.5f, (z0 + z1) * 0.5f);
            var obj = scene.CreateObject(lm?.Name ?? "Fuel", parent.Transform);
            obj.Transform.Position = new Vector3(c.X, LotY, c.Y);
            var sink = SinkAt(Sink.Building, c.X, c.Y);
            var ground = SinkAt(Sink.Ground, c.X, c.Y);
            ground.Flat(c.X - 30, c.Y - 22, c.X + 30, c.Y + 22, LotY + 0.01f, new Color(0.36f, 0.37f, 0.40f));
            // The underside is requested because the canopy hangs 6 units up and is seen from
            // below.
            sink.Box(new Vector3(c.X - 20, LotY + 6, c.Y - 10), new Vector3(c.X + 20, LotY + 7.2f, c.Y + 10), new Color(0.95f, 0.95f, 0.95f), bottom: true);
            var stripe = new Color(0.10f, 0.55f, 0.30f);
            // Stands 0.1 proud of the canopy on all four sides, while its top and bottom stay
            // buried inside it, so only a band shows.
            sink.Box(new Vector3(c.X - 20.1f, LotY + 6.3f, c.Y - 10.1f), new Vector3(c.X + 20.1f, LotY + 6.9f, c.Y + 10.1f), stripe);
            for (int i = 0; i < 3; i++)
            {
                float px = c.X - 12 + i * 12;
                sink.Box(new Vector3(px - 0.4f, LotY, c.Y - 0.4f), new Vector3(px + 0.4f, LotY + 6, c.Y + 0.4f), new Color(0.8f, 0.8f, 0.8f));
                sink.Box(new Vector3(px - 0.8f, LotY, c.Y - 3.5f), new Vector3(px + 0.8f, LotY + 1.8f, c.Y - 2.2f), stripe);
                sink.Box(new Vector3(px - 0.8f, LotY, c.Y + 2.2f), new Vector3(px + 0.8f, LotY + 1.8f, c.Y + 3.5f), stripe);
                // Prop boxes take a centre and a size, not two corners. These match the drawn
                // pump, z from -3.5 to -2.2 giving centre -2.85 and depth 1.3, so move both
                // together.
                AddPropBox(new Vector3(px, LotY + 0.9f, c.Y - 2.85f), new Vector3(1.6f, 1.8f, 1.3f));
                AddPropBox(new Vector3(px, LotY + 0.9f, c.Y + 2.85f), new Vector3(1.6f, 1.8f, 1.3f));
            }
            Building(c.X - 14, c.Y + 28, c.X + 14, c.Y + 42, 5.5f, new Color(0.93f, 0.92f, 0.88f), stripe, floor: 4f, litShare: 0.8f, rng: rng);
            return obj.Transform;
        }
    }
}
