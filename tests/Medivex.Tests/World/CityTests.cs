/*
 * Checks two finished city maps against the rules that traffic, missions, physics and drawing rely
 * on. BuiltCities builds both maps into one Scene, and xUnit passes that single instance to
 * CityTests, whose constructor makes the scene current again before each test. The tests read the
 * built data directly: roads and lanes, junction conflicts, site markers, renderers and tree
 * batches. Both cities share one scene and overlap in space, so a test that casts rays must first
 * activate only the map it checks. That switch stays in force for later tests, which is why
 * component searches here pass true to include inactive objects.
 */
using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Traffic;
using Medivex.World;

namespace Medivex.Tests.World;

/// <summary>Both shipped maps built once into a headless scene, shared by the checks below.</summary>
public sealed class BuiltCities : IDisposable
{
    /// <summary>
    /// The scene comes first because both maps are built into it. The index in Maps is the map id,
    /// and the tests rely on that when they index with mapId.
    /// </summary>
    public BuiltCities()
    {
        Scene = new Scene();
        Maps = [MapBuilder.Build(Scene, 0), MapBuilder.Build(Scene, 1)];
    }

    public Scene Scene { get; }
    public BuiltMap[] Maps { get; }

    /// <summary>
    /// xUnit calls this once, after the last test of the class that holds the fixture.
    /// </summary>
    public void Dispose() => Scene.Dispose();
}

/// <summary>
/// Tests here change the current scene and cast rays through static calls that take no scene. xUnit
/// does not run classes of one collection in parallel, so they cannot switch scenes under each
/// other.
/// </summary>
[Collection("Game")]
public class CityTests : IClassFixture<BuiltCities>
{
    private readonly BuiltCities cities;

    public CityTests(BuiltCities cities)
    {
        this.cities = cities;
        // xUnit creates a new CityTests for each test case, so this runs before each one and
        // undoes a scene switch made by an earlier test.
        cities.Scene.MakeCurrent();
    }

    /// <summary>
    /// Heading in degrees from +Z towards +X, ignoring height: (0, 0, 1) gives 0 and (1, 0, 0)
    /// gives 90.
    /// </summary>
    private static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z) * 180f / MathF.PI;

    [Fact]
    public void A_city_built_in_stages_is_hidden_until_done_and_the_same_as_one_built_at_once()
    {
        // The map from the fixture is the reference; the staged build of the same id goes into a
        // scene of its own, so the two never mix.
        var whole = cities.Maps[1];
        using var scene = new Scene();
        scene.MakeCurrent();
        BuiltMap? staged = null;
        SceneObject? root = null;
        int pauses = 0;
        foreach (var step in MapBuilder.Stages(scene, 1))
        {
            // The iterator does no work until the loop pulls its first step, so the root can only
            // be looked up in here. The search must include inactive objects because the root is
            // hidden while it is being built.
            root ??= scene.FindIncludingInactive(whole.Root.Name);
            // Stages yields null for each pause and the finished map as its last useful step.
            if (step != null) { staged = step; break; }
            pauses++;
            // Between stages nothing of the city is live: not drawn, not collided with.
            Assert.False(root!.ActiveInHierarchy);
        }
        Assert.NotNull(staged);
        Assert.True(pauses >= 10, $"{pauses} pauses");
        // The finished map is handed over still hidden; showing it is left to the caller.
        Assert.False(staged!.Root.ActiveSelf);
        staged.Root.SetActive(true);
        Assert.Equal(whole.RendererCount, staged.RendererCount);
        Assert.Equal(whole.TriangleCount, staged.TriangleCount);
        // Inactive colliders are counted too, since another test may have switched the reference
        // map off.
        Assert.Equal(whole.Root.GetComponentsInChildren<Collider>(true).Count, staged.Root.GetComponentsInChildren<Collider>(true).Count);
        Assert.Equal(whole.FireSites.Count, staged.FireSites.Count);
        Assert.Equal(whole.JobSites.Count, staged.JobSites.Count);
        Assert.Equal(whole.Hills.Count, staged.Hills.Count);
        // Equal counts could hide different terrain, so the heights of each hill are compared as
        // well.
        for (int h = 0; h < whole.Hills.Count; h++) Assert.Equal(whole.Hills[h].Heights, staged.Hills[h].Heights);
        // The shared scene becomes current before the using declaration disposes the temporary one
        // at the end of the method.
        cities.Scene.MakeCurrent();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void EveryRoadHasLanesBothWaysOnItsOwnSide(int mapId)
    {
        var map = cities.Maps[mapId];
        var traffic = map.TrafficData;
        foreach (var sl in map.Lanes.Segments)
        {
            var seg = sl.Segment;
            Assert.NotEmpty(sl.Forward);
            Assert.NotEmpty(sl.Backward);
            foreach (var (ids, forward) in new[] { (sl.Forward, true), (sl.Backward, false) })
                foreach (int id in ids)
                {
                    var road = traffic.RoadData[id];
                    Assert.Equal(seg.LanesPerDirection, road.LaneCount);
                    // An IntersectionID of -1 marks a road outside junctions; other tests skip
                    // junction roads by testing for 0 or more.
                    Assert.Equal(-1, road.IntersectionID);
                    var lane = road.Lanes[0].Bezier;
                    var mid = lane.GetPosition(0.5f, true);
                    var (along, _) = seg.Nearest(new Vector2(mid.X, mid.Z));
                    // Travel agrees with the direction, and the kerb lane lies right of the centreline (right-hand traffic).
                    var travel = lane.GetVelocity(0.5f);
                    // The tangent follows the segment's own direction, so it is flipped for the
                    // backward lanes to give their expected travel direction.
                    var tangent = seg.TangentAt(along) * (forward ? 1 : -1);
                    // A dot product above 0.9 allows about 25 degrees between the two directions.
                    Assert.True(Vector3.Dot(Vector3.Normalize(travel), tangent) > 0.9f, $"{seg} lane runs the wrong way");
                    // A quarter turn in the ground plane: a tangent of (0, 0, 1) gives a right of
                    // (1, 0, 0).
                    var right = new Vector3(tangent.Z, 0, -tangent.X);
                    Assert.True(Vector3.Dot(mid - seg.PointAt(along), right) > 1f, $"{seg} kerb lane is not on the right");
                }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void EveryLaneEndContinuesWhereTheNextLaneStarts(int mapId)
    {
        var map = cities.Maps[mapId];
        var traffic = map.TrafficData;
        // The stored count must match the list, because the range checks on joints below use the
        // counts as their limits.
        Assert.Equal(traffic.RoadData.Count, traffic.RoadCount);
        int wrapJoints = 0;
        foreach (var road in traffic.RoadData)
        {
            Assert.Equal(road.Lanes.Count, road.LaneCount);
            foreach (var lane in road.Lanes)
            {
                Assert.True(lane.JointLaneCount >= 1, $"dead end at {lane.Bezier.SceneObject.Name}");
                Assert.Equal(lane.JointLanes.Count, lane.JointLaneCount);
                foreach (var j in lane.JointLanes)
                {
                    Assert.InRange(j.RoadID, 0, traffic.RoadCount - 1);
                    Assert.InRange(j.LaneID, 0, traffic.RoadData[j.RoadID].LaneCount - 1);
                    var next = traffic.RoadData[j.RoadID].Lanes[j.LaneID].Bezier;
                    // Point 3 is the end of this lane's curve and point 0 the start of the next
                    // one's.
                    float gap = Vector3.Distance(lane.Bezier.GetPoint(3), next.GetPoint(0));
                    // A gap of nearly the whole map width means the next lane starts at the
                    // opposite edge. Such joints are counted and spared the distance check.
                    if (gap > map.Layout.Size - 10f) { wrapJoints++; continue; }
                    // A joint may shift sideways by up to one lane width, but no further.
                    Assert.True(gap < RoadNetwork.LaneWidth + 0.01f, $"{lane.Bezier.SceneObject.Name} → {next.SceneObject.Name} jumps {gap:0.0} units");
                }
            }
        }
        // Map 0's four highways cross its edges in both directions, two lanes each.
        Assert.Equal(mapId == 0 ? 8 : 0, wrapJoints);
    }

    /// <summary>The traffic manager's rule for joining a junction road while <paramref name="busy"/> holds a car.</summary>
    private static bool CanEnter(Road road, int lane, int busy)
    {
        var l = road.Lanes[lane];
        var b = road.Lanes[busy];
        // A lane that waits for a clear junction may only follow a car on its own lane or join
        // beside a lane flagged DontWaitForThisLane. With lane 0 waiting and an unflagged lane 2
        // busy, the answer is false.
        if (l.WaitForClearIntersection) return busy == lane || b.DontWaitForThisLane;
        // Tested second, so a lane carrying both flags still waits.
        if (l.DontWaitForThisLane) return true;
        // A lane with neither flag is held back only by a busy lane that itself needs the junction
        // clear.
        return !b.WaitForClearIntersection;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void CrossingLanesExcludeEachOther(int mapId)
    {
        var map = cities.Maps[mapId];
        int pairs = 0;
        foreach (var jl in map.Lanes.JunctionLanes)
        {
            var road = map.TrafficData.RoadData[jl.RoadID];
            Assert.True(road.IntersectionID >= 0);
            foreach (int other in jl.Conflicts)
            {
                // This tests one direction, jl entering while the other lane is busy. The reverse
                // is tested when the other lane's own list names this one.
                Assert.False(CanEnter(road, jl.LaneID, other), $"{road.Lanes[jl.LaneID].Bezier.SceneObject.Name} enters beside {road.Lanes[other].Bezier.SceneObject.Name}");
                pairs++;
            }
            // With nothing to cross, the lane must carry the flag that lets others enter beside
            // it.
            if (jl.Conflicts.Count == 0) Assert.True(road.Lanes[jl.LaneID].DontWaitForThisLane);
            // Busy traffic waits for exactly these lanes.
            Assert.Equal(jl.Conflicts, road.Lanes[jl.LaneID].CrossingConflicts);
        }
        // Guards against a pass that only comes from empty conflict lists.
        Assert.True(pairs > 100);
        // A plain four-way crossing: straight across meets the crossing street's straight lanes.
        var fourWay = map.Lanes.JunctionLanes.Find(j => j.Junction.Ends.Count == 4 && j.Turn == LaneTurn.Straight)!;
        Assert.NotEmpty(fourWay.Conflicts);
        Assert.True(map.TrafficData.RoadData[fourWay.RoadID].Lanes[fourWay.LaneID].WaitForClearIntersection);
    }

    [Fact]
    public void PathsThatOnlyPartDoNotConflictButMergesDo()
    {
        // Samples a straight path at 13 points, both ends included. Line(0, 0, 0, 10) has a point
        // every 0.83 units.
        Vector2[] Line(float x0, float z0, float x1, float z1)
        {
            var p = new Vector2[13];
            for (int i = 0; i <= 12; i++) p[i] = Vector2.Lerp(new(x0, z0), new(x1, z1), i / 12f);
            return p;
        }
        Assert.False(LaneNetworkBuilder.PathsConflict(Line(0, 0, 0, 10), Line(0, 0, 8, 8)));   // same start, parting
        // Different starts, but both paths end at (5, 10).
        Assert.True(LaneNetworkBuilder.PathsConflict(Line(0, 0, 5, 10), Line(10, 0, 5, 10)));   // merging
        // Both paths reach (5, 5) at their middle sample, i = 6.
        Assert.True(LaneNetworkBuilder.PathsConflict(Line(0, 0, 10, 10), Line(10, 0, 0, 10)));  // crossing
        // The paths keep 3 units apart over their whole length and must still count as free of
        // each other.
        Assert.False(LaneNetworkBuilder.PathsConflict(Line(0, 0, 0, 10), Line(3, 0, 3, 10)));   // side by side
    }

    [Theory]
    [InlineData(0, 150)]
    [InlineData(1, 100)]
    public void LaneNetworkHoldsTheTrafficAtFifteenUnitSpacing(int mapId, int cars)
    {
        // The level-entry spawn loop: random road, random lane, random progress, refused when another car is
        // within one spacing; junction roads are skipped. It must reach the count in reasonable time.
        var traffic = cities.Maps[mapId].TrafficData;
        // A fixed seed repeats the same draws, so the attempt count does not vary from run to run.
        var rng = new Random(7);
        var placed = new Dictionary<Lane, List<float>>();
        int count = 0, attempts = 0;
        // The cap ends the loop even when the lanes cannot hold the wanted number of cars.
        while (count < cars && attempts < 50_000)
        {
            attempts++;
            var road = traffic.RoadData[rng.Next(traffic.RoadCount)];
            // A draw that lands on a junction road still uses up an attempt.
            if (road.IntersectionID >= 0) continue;
            var lane = road.Lanes[rng.Next(road.LaneCount)];
            // Progress runs from 0 to 1, so the spacing becomes a fraction of the lane. On a lane
            // of 150 units it is 0.1, and a car at 0.5 blocks the range between 0.4 and 0.6. A
            // lane shorter than 15 units takes a single car.
            float spacing = 15f / lane.Bezier.GetLength(10);
            float p = (float)rng.NextDouble();
            if (!placed.TryGetValue(lane, out var list)) placed[lane] = list = new();
            bool free = true;
            foreach (float q in list) if (q > p - spacing && q < p + spacing) { free = false; break; }
            if (!free) continue;
            list.Add(p);
            count++;
        }
        Assert.Equal(cars, count);
        // Much tighter than the loop's cap: 150 cars get about 13 attempts each, which fails if
        // free places become rare.
        Assert.True(attempts < 2000, $"{attempts} attempts for {cars} cars");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void SpawnPoseStandsInALaneFacingItsWay(int mapId)
    {
        var map = cities.Maps[mapId];
        var spawn = map.Spawn.Position;
        var facing = Vector3.Transform(Vector3.UnitZ, map.Spawn.Rotation);
        bool found = false;
        foreach (var road in map.TrafficData.RoadData)
        {
            if (road.IntersectionID >= 0) continue;
            foreach (var lane in road.Lanes)
            {
                // Enough steps to keep samples just under one unit apart on average: a length of
                // 42.7 gives 43 steps. That is finer than the 1.75 unit radius used below, so a
                // nearby lane is not stepped over.
                int n = (int)lane.Bezier.GetLength(10) + 1;
                for (int i = 0; i <= n && !found; i++)
                {
                    var p = lane.Bezier.GetPosition(i / (float)n, true);
                    // Only the distance on the ground plane counts; height is ignored.
                    var flat = new Vector2(p.X - spawn.X, p.Z - spawn.Z);
                    if (flat.Length() > 1.75f) continue;
                    var dir = lane.Bezier.GetVelocity(i / (float)n);
                    // Yaws of 179 and -179 are 2 degrees apart, which a plain subtraction would
                    // miss. An oncoming lane is about 180 degrees off and does not count.
                    if (MathF.Abs(MathUtil.DeltaAngle(Yaw(dir), Yaw(facing))) < 20f) found = true;
                }
            }
        }
        Assert.True(found, $"spawn {spawn} is not in a lane heading its way");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void SiteMarkersAreByTheKerbAndClearOfBuildings(int mapId)
    {
        var map = cities.Maps[mapId];
        Assert.NotEmpty(map.JobSites);
        // Each of the job types 0 to 3 needs a site on the map.
        for (int t = 0; t < 4; t++) Assert.NotEmpty(map.SitesOfType(t));
        var buildings = map.Root.GetComponentsInChildren<BoxCollider>(true).FindAll(b => b.SceneObject.Tag == Tags.Building);
        Assert.NotEmpty(buildings);
        bool InBuilding(Vector3 p)
        {
            foreach (var b in buildings)
            {
                // Distance beyond each face of the box, negative inside, with Center and Size used
                // directly as world values. With the 0.5 margin, a box 10 wide centred on 0 still
                // claims x = 5.4 but not 5.6.
                var d = Vector3.Abs(p - b.Center) - b.Size * 0.5f;
                if (d.X < 0.5f && d.Z < 0.5f && d.Y < 0.5f) return true;
            }
            return false;
        }
        foreach (var site in map.JobSites)
        {
            var dest = site.Destination.Position;
            var (seg, _, away) = map.Roads.Nearest(new Vector2(dest.X, dest.Z));
            // The stop lies on the paving within 3 units of its edge: with a half width of 7,
            // between 4 and 7 units from the centre line.
            Assert.True(seg.HalfWidth - away < 3f && away < seg.HalfWidth, $"{site.Site.Name}: destination {away:0.0} from the centre of {seg}");
            Assert.Equal(Tags.Destination, site.Destination.SceneObject.Tag);
            Assert.Equal(Tags.FPSDestination, site.FPSDestination.SceneObject.Tag);
            Assert.False(InBuilding(dest), $"{site.Site.Name}: destination inside a building");
            Assert.False(InBuilding(site.FPSDestination.Position), $"{site.Site.Name}: patient inside a building");
            Assert.True(Vector3.Distance(dest, site.FPSDestination.Position) < 25f, $"{site.Site.Name}: patient far from the kerb");
            // Mission scenes must start hidden.
            Assert.False(site.MissionScene.ActiveSelf);
        }
        foreach (var fire in map.FireSites)
            foreach (var f in fire.FirePoints) Assert.False(InBuilding(f.Position), $"{fire.Site.Name}: fire point inside a building");
        Assert.Equal(Tags.HospitalDestination, map.HospitalDestination.SceneObject.Tag);
    }

    [Fact]
    public void SiteRoadClosuresNameTheRoadPieceAndItsLanes()
    {
        var map = cities.Maps[0];
        var site = map.JobSites.Find(s => s.Site.Closes.Length > 0)!;
        Assert.NotEmpty(site.RoadsToClose);
        var piece = site.RoadsToClose[0];
        foreach (int id in site.TrafficRoadsToClose)
        {
            var road = map.TrafficData.RoadData[id];
            // Traffic has to refer to the very object that gets lowered, not to an equal or
            // similar one.
            Assert.Same(piece.SceneObject, road.RoadObj);
            // Lowering the piece takes its lanes' start objects along, which is what traffic watches for.
            foreach (var lane in road.Lanes) Assert.Same(piece, lane.Bezier.Transform.Parent);
        }
        // The collider sits on the piece itself.
        Assert.NotNull(piece.SceneObject.GetComponent<MeshCollider>());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void RaysFromAboveEveryLaneHitTheRoadLayerAtLaneHeight(int mapId)
    {
        var map = cities.Maps[mapId];
        // Only the active map's colliders take part.
        foreach (var m in cities.Maps) m.Root.SetActive(m == map);
        int mask = Layers.RoadMask;
        int checks = 0;
        var hits = new RaycastHit[8];
        foreach (var road in map.TrafficData.RoadData)
            foreach (var lane in road.Lanes)
                for (int i = 0; i <= 4; i++)
                {
                    var p = lane.Bezier.GetPosition(i / 4f, true);
                    // The ray starts 10 units above the lane and reaches 20 below it, so a road at
                    // the wrong height is still hit and reported by the next check.
                    bool hit = Physics.Raycast(p + Vector3.UnitY * 10f, -Vector3.UnitY, out var h, 30f, mask);
                    Assert.True(hit, $"no road under {lane.Bezier.SceneObject.Name} at t={i / 4f}");
                    Assert.True(MathF.Abs(h.Point.Y - p.Y) < 0.35f, $"road under {lane.Bezier.SceneObject.Name} at {h.Point.Y:0.00}, lane at {p.Y:0.00}");
                    checks++;
                }
        // At five samples per lane, this needs more than 200 lanes.
        Assert.True(checks > 1000);
        _ = hits;
    }

    [Fact]
    public void WaterHasTriggerVolumesAndTheCityStaysWithinTheDrawBudget()
    {
        foreach (var map in cities.Maps)
        {
            Assert.Equal(map.Layout.Water.Count, map.WaterVolumes.Count);
            foreach (var w in map.WaterVolumes)
            {
                Assert.True(w.IsTrigger);
                Assert.Equal(Tags.Water, w.SceneObject.Tag);
            }
            // Copies past the edges of a wrapping map draw only near its edges, where the far side's originals are out of range.
            var renderers = map.Root.Transform.Find("Chunks")!.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
            foreach (var r in renderers) Assert.True(r.Mesh!.VertexCount <= 65535);
            // A near/far pair draws one of its two: the budget counts the near side. Every far version has
            // its near twin at the same place handing over at the same distance, so nothing blinks out between.
            int drawable = 0;
            foreach (var r in renderers)
            {
                // A renderer with no minimum distance is drawn from close up and counts towards
                // the budget; the others are far versions and need a twin.
                if (r.MinDrawDistance <= 0) { drawable++; continue; }
                bool twin = false;
                foreach (var o in renderers)
                    twin |= o.MaxDrawDistance == r.MinDrawDistance && Vector3.Distance(o.Transform.Position, r.Transform.Position) < 0.01f;
                // The near version's maximum must equal the far version's minimum exactly, so both
                // must be set from the same value.
                Assert.True(twin, $"{r.SceneObject.Name} at {r.Transform.Position} has no near version");
            }
            // The lower limit catches a map whose chunks were not built.
            Assert.InRange(drawable, 10, 600);
        }
    }

    [Fact]
    public void PastTheEdgesOfTheWrappingMapTheOtherSideShows()
    {
        var map = cities.Maps[0];
        float size = map.Layout.Size, half = map.Layout.HalfSize;
        var originals = map.Root.Transform.Find("Chunks")!.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
        var ghosts = map.Root.Transform.Find("Wrap Ghosts")!.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
        Assert.NotEmpty(ghosts);
        bool eastRoadSeen = false;
        foreach (var g in ghosts)
        {
            var p = g.Transform.Position;
            // Being outside on one axis is enough; a copy past a corner is outside on both.
            Assert.True(MathF.Abs(p.X) > half || MathF.Abs(p.Z) > half, $"{g.SceneObject.Name} at {p} is inside the map");
            // The copies are for show only and must not take part in collisions.
            Assert.Null(g.SceneObject.GetComponent<Collider>());
            // The same mesh as a chunk exactly one map width away, drawn over the same distances.
            bool matched = false;
            foreach (var o in originals)
            {
                // Compared by reference: a copy shares the chunk's mesh instead of holding a
                // duplicate.
                if (!ReferenceEquals(o.Mesh, g.Mesh)) continue;
                var d = p - o.Transform.Position;
                // On each axis the offset must be zero or one map width. With a size of 1000,
                // offsets (1000, 0) and (1000, 1000) pass, while (500, 0) fails.
                matched |= MathF.Abs(MathF.Abs(d.X) - (MathF.Abs(d.X) > 1 ? size : 0)) < 0.01f && MathF.Abs(MathF.Abs(d.Z) - (MathF.Abs(d.Z) > 1 ? size : 0)) < 0.01f
                           && o.MinDrawDistance == g.MinDrawDistance && o.MaxDrawDistance == g.MaxDrawDistance;
            }
            Assert.True(matched, $"{g.SceneObject.Name} at {p} copies no chunk");
            // West Highway's start shows past the east edge, where East Highway runs into it.
            eastRoadSeen |= p.X > half && MathF.Abs(p.Z) < MapBuilder.ChunkSize;
        }
        Assert.True(eastRoadSeen);
        // Map 1 does not wrap, so it must have no copies at all.
        Assert.Null(cities.Maps[1].Root.Transform.Find("Wrap Ghosts"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void EveryTreeIsSolidWhereAVehicleBodyMeetsItsCrown(int mapId)
    {
        // The tallest roof of the roster, metres: a crown hanging lower than this is met by a vehicle body.
        const float roof = 3.1f;
        var map = cities.Maps[mapId];
        // The two cities overlap in space: only the one under test is solid.
        foreach (var m in cities.Maps) m.Root.SetActive(m == map);
        float half = map.Layout.Size * 0.5f;
        int trees = 0, hollow = 0;
        string first = "";
        foreach (var batch in map.Root.GetComponentsInChildren<InstancedBatch>(true))
        {
            string name = batch.SceneObject.Name;
            bool conifer = name == "Conifers";
            if (!conifer && name != "Broadleaf Trees") continue;
            for (int i = 0; i < batch.Count; i++)
            {
                var m = batch.Get(i);
                var p = m.Translation;
                if (MathF.Abs(p.X) > half || MathF.Abs(p.Z) > half) continue; // the copies shown past a wrapping edge
                // Rotation does not change the length of a matrix row, so the length of the first
                // row is the tree's scale.
                float scale = new Vector3(m.M11, m.M12, m.M13).Length();
                float bottom = (conifer ? 1.85f : 2.39f) * scale; // lowest branches of the drawn crown
                // Crowns above the roof line are skipped. A broadleaf at scale 1.2 gives 2.87 +
                // 0.25 = 3.12 and is left out; a conifer at scale 1 gives 2.10 and is checked.
                if (bottom + 0.25f > roof) continue;
                trees++;
                // Level with the lowest branches, beside the trunk: the body would drive into the foliage there.
                var from = new Vector3(p.X + 6f, p.Y + bottom + 0.25f, p.Z + 1.1f * scale);
                if (!Physics.Raycast(from, -Vector3.UnitX, 6f, Layers.PropsMask))
                {
                    // Counts each miss but describes only the first, to keep the message short.
                    if (hollow++ == 0) first = $"{name} at {p}, scale {scale:0.00}";
                }
            }
        }
        // Guards against a pass with hardly any trees found, for example after a batch is renamed.
        Assert.True(trees > 100, $"only {trees} trees checked");
        Assert.True(hollow == 0, $"{hollow} of {trees} tree crowns can be driven through, first {first}");
    }
}
