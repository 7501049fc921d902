/*
 * Builds the scene objects for the sites in the layout and records them in the BuiltMap.
 * BuildSites gives each site an object under a common root, then takes one of two paths: a fire
 * site gets scorched fire points and their averaged position from Median, while any other site
 * gets a patient from PatientMesh, a drive-up trigger at its KerbsidePoint, a walk-up trigger
 * around the patient, cones, and the roads to close. Both paths leave the site's object switched
 * off and store a reference to it, through which it can be activated later.
 */
using System.Numerics;
using Medivex.Core;
using Medivex.Engine;

namespace Medivex.World;

public static partial class MapBuilder
{
    private sealed partial class Context
    {
        /// <summary>Where an ambulance pulls up for a point off the road: in the kerb lane of the nearest road, level with the point.</summary>
        internal static Vector3 KerbsidePoint(RoadNetwork roads, Vector2 p)
        {
            var (seg, along, _) = roads.Nearest(p, s => !s.Road.Bridge);
            // Keeps the stop 4 units clear of both trimmed ends, so it does not fall in a
            // crossing. With trims of 10 on a 100-unit road the range is 14 to 86. A road too
            // short for that margin uses the middle of its trimmed stretch instead.
            float s0 = seg.TrimStart + 4f, s1 = seg.Length - seg.TrimEnd - 4f;
            along = s1 > s0 ? Math.Clamp(along, s0, s1) : (seg.TrimStart + seg.Length - seg.TrimEnd) * 0.5f;
            var c = seg.PointAt(along);
            var r = seg.RightAt(along);
            // The sign of the projection on the road's right-hand vector tells which side the
            // point is on; a point exactly on the centreline counts as right.
            float side = Vector2.Dot(p - new Vector2(c.X, c.Z), new Vector2(r.X, r.Z)) >= 0 ? 1 : -1;
            return c + r * side * (seg.HalfWidth - RoadNetwork.LaneWidth * 0.5f);
        }

        private void BuildSites(BuiltMap built)
        {
            var sitesRoot = scene.CreateObject("Job Sites", root.Transform);
            var marker = new Material(new Color(0.2f, 0.9f, 0.35f, 0.45f), "Destination Marker") { Unlit = true };
            var walkMarker = new Material(new Color(1f, 0.85f, 0.2f, 0.5f), "Walk Marker") { Unlit = true };
            var ring = MeshBuilder.Cylinder(5f, 0.3f, 20);
            var smallRing = MeshBuilder.Cylinder(1.6f, 0.2f, 14);
            var person = PatientMesh();
            var cone = MeshBuilder.Merge(new[]
            {
                new CombineInstance(MeshBuilder.Cone(0.3f, 0.8f, 8), Matrix4x4.CreateTranslation(0, 0.45f, 0), new Color(1f, 0.45f, 0.1f)),
                new CombineInstance(MeshBuilder.Box(0.7f, 0.06f, 0.7f), Matrix4x4.CreateTranslation(0, 0.03f, 0), new Color(0.2f, 0.2f, 0.2f)),
            }, "Cone");
            // Has no colour of its own: the cones, patients and scorch marks share it because
            // their meshes carry their colours.
            var siteMat = new Material("Site Props");
            // Advances only for sites that reach the patient path, so those sites get types 0, 1,
            // 2, 0 and so on, and fire sites in between do not disturb the cycle.
            int humanType = 0;
            foreach (var site in layout.Sites)
            {
                float groundY = GroundAt(site.Position);
                var sitePos = new Vector3(site.Position.X, groundY, site.Position.Y);
                var obj = scene.CreateObject($"Site {site.Index} {site.Name}", sitesRoot.Transform);
                // Placed and turned before any child is made. The children below are given world
                // positions, and moving the parent afterwards would carry them away from those
                // points.
                obj.Transform.Position = sitePos;
                obj.Transform.Rotation = MathUtil.FromEuler(0, site.Yaw, 0);
                if (site.IsFire)
                {
                    var fs = new FireSiteObjects { Site = site, Root = obj, MedianPosition = Median(site) };
                    foreach (var f in site.Fires)
                    {
                        var fp = scene.CreateObject("Fire " + fs.FirePoints.Count, obj.Transform);
                        fp.Layer = Layers.Fire;
                        // Each fire takes its own ground height, so fires of one site may stand at
                        // different levels.
                        fp.Transform.Position = new Vector3(f.X, GroundAt(f), f.Y);
                        var scorch = fp.AddComponent<MeshRenderer>();
                        scorch.Mesh = MeshBuilder.Cylinder(2.2f, 0.05f, 10, color: new Color(0.15f, 0.13f, 0.12f));
                        scorch.Material = siteMat;
                        fs.FirePoints.Add(fp.Transform);
                    }
                    obj.SetActive(false);
                    built.FireSites.Add(fs);
                    continue;
                }

                var kerb = KerbsidePoint(roads, site.Position);
                var dest = scene.CreateObject("Destination", obj.Transform);
                dest.Tag = Tags.Destination;
                // The trigger is 3 units high and centred 1.5 up, so it spans from the kerb's
                // level to 3 units above it. The marker's local offset of -1.35 brings the ring
                // back down to 0.15 above the kerb.
                dest.Transform.Position = kerb + new Vector3(0, 1.5f, 0);
                var dTrigger = dest.AddComponent<BoxCollider>();
                dTrigger.IsTrigger = true;
                dTrigger.Size = new Vector3(8f, 3f, 8f);
                var dMark = scene.CreateObject("Marker", dest.Transform);
                dMark.Transform.LocalPosition = new Vector3(0, -1.35f, 0);
                var dr = dMark.AddComponent<MeshRenderer>();
                dr.Mesh = ring; dr.Material = marker;

                var human = scene.CreateObject("Patient", obj.Transform);
                human.Transform.Position = sitePos + new Vector3(0, 0.02f, 0);
                human.Transform.Rotation = MathUtil.FromEuler(0, site.Yaw + 90f, 0);
                var hr = human.AddComponent<MeshRenderer>();
                hr.Mesh = person; hr.Material = siteMat;

                var fps = scene.CreateObject("FPSDestination", obj.Transform);
                fps.Tag = Tags.FPSDestination;
                // Same scheme as the drive-up trigger: a box 2 units high raised by 1 stands on
                // the ground, and its marker ends up 0.1 above it.
                fps.Transform.Position = sitePos + new Vector3(0, 1f, 0);
                var fTrigger = fps.AddComponent<BoxCollider>();
                fTrigger.IsTrigger = true;
                fTrigger.Size = new Vector3(3.5f, 2f, 3.5f);
                var fMark = scene.CreateObject("Marker", fps.Transform);
                fMark.Transform.LocalPosition = new Vector3(0, -0.9f, 0);
                var fr = fMark.AddComponent<MeshRenderer>();
                fr.Mesh = smallRing; fr.Material = walkMarker;

                // Dressing: cones between the kerb and the patient.
                var toSite = new Vector3(sitePos.X - kerb.X, 0, sitePos.Z - kerb.Z);
                // A flat direction at right angles to the line from kerb to patient: for toSite
                // (0, 0, 10) it is (1, 0, 0). The length test avoids normalising a near-zero
                // vector when the site lies at the kerb point. The cones go 6 units either way
                // along it, past the trigger's corners, which are about 5.7 units from its centre.
                var along = toSite.LengthSquared() > 0.01f ? Vector3.Normalize(new Vector3(toSite.Z, 0, -toSite.X)) : Vector3.UnitX;
                for (int i = -1; i <= 1; i += 2)
                {
                    var co = scene.CreateObject("Cone", obj.Transform);
                    co.Tag = Tags.Obstacle;
                    co.Transform.Position = kerb + along * (6f * i) + new Vector3(0, 0.01f, 0);
                    var cr = co.AddComponent<MeshRenderer>();
                    cr.Mesh = cone; cr.Material = siteMat;
                }

                Transform? danger = null;
                if (site.MissionTypeValue == 3)
                {
                    var d = scene.CreateObject("Danger", obj.Transform);
                    // Six units beyond the patient as seen from the kerb, so the patient lies
                    // between the two; +Z serves when there is no usable direction.
                    d.Transform.Position = sitePos + (toSite.LengthSquared() > 0.01f ? Vector3.Normalize(toSite) * 6f : Vector3.UnitZ * 6f);
                    danger = d.Transform;
                }

                var js = new JobSiteObjects
                {
                    Site = site,
                    MissionScene = obj,
                    Human = human,
                    Destination = dest.Transform,
                    FPSDestination = fps.Transform,
                    ObstaclePoint = danger,
                    HumanTypeIndex = humanType++ % 3,
                };
                foreach (var name in site.Closes)
                {
                    // Closes one segment per listed name, the nearest to the site, even when the
                    // road has more segments. A name with no match off a bridge is passed over.
                    // The segment's index also selects its entry in lanes, from which the lanes of
                    // both directions are closed.
                    var (seg, _, _) = roads.Nearest(site.Position, s => s.Road.Name == name && !s.Road.Bridge);
                    if (seg == null) continue;
                    var sl = lanes.Segments[seg.Index];
                    js.RoadsToClose.Add(sl.Piece.Transform);
                    js.TrafficRoadsToClose.AddRange(sl.Forward);
                    js.TrafficRoadsToClose.AddRange(sl.Backward);
                }
                obj.SetActive(false);
                built.JobSites.Add(js);
            }
        }

        /// <summary>
        /// Gives the arithmetic mean of the fires, each taken at ground height, not a median: fires
        /// at X 0, 0 and 9 give 3. The site must have at least one fire, since the sum is divided
        /// by their count.
        /// </summary>
        private Vector3 Median(MapSite site)
        {
            var sum = Vector3.Zero;
            foreach (var f in site.Fires) sum += new Vector3(f.X, GroundAt(f), f.Y);
            return sum / site.Fires.Length;
        }

        /// <summary>A patient lying on the ground: body, legs, arms and head, about 1.8 units long along +Z.</summary>
        private static Mesh PatientMesh()
        {
            var shirt = new Color(0.25f, 0.45f, 0.80f);
            var trousers = new Color(0.22f, 0.24f, 0.30f);
            var skin = new Color(0.93f, 0.76f, 0.62f);
            // The head points to +Z and the legs to -Z. The legs reach 0.025 into the body so no
            // gap shows at the waist, and the vertical offsets keep the parts just above the
            // origin, which is the ground.
            return MeshBuilder.Merge(new[]
            {
                new CombineInstance(MeshBuilder.Box(0.55f, 0.25f, 0.7f), Matrix4x4.CreateTranslation(0, 0.14f, 0.15f), shirt),
                new CombineInstance(MeshBuilder.Box(0.5f, 0.22f, 0.85f), Matrix4x4.CreateTranslation(0, 0.12f, -0.6f), trousers),
                new CombineInstance(MeshBuilder.Box(0.14f, 0.14f, 0.6f), Matrix4x4.CreateTranslation(0.38f, 0.1f, 0.15f), shirt),
                new CombineInstance(MeshBuilder.Box(0.14f, 0.14f, 0.6f), Matrix4x4.CreateTranslation(-0.38f, 0.1f, 0.15f), shirt),
                new CombineInstance(MeshBuilder.Sphere(0.16f, 5, 8), Matrix4x4.CreateTranslation(0, 0.16f, 0.68f), skin),
            }, "Patient");
        }
    }
}
