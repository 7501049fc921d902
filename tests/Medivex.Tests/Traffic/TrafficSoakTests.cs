using System.Diagnostics;
using System.Numerics;
using Medivex.Content.Traffic;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Traffic;
using Medivex.World;
using Xunit.Abstractions;
using static Medivex.Traffic.TrafficLaneManager;

namespace Medivex.Tests.Traffic;

/// <summary>
/// Ten minutes of game time on map 0's real city and lane network with 150 cars, and a scripted player point
/// driving a fixed route along the lanes: no car leaves the road, no two cars overlap on a lane, nothing turns NaN,
/// and no car stands still for long without a recorded reason. The siren sounds for the second half.
/// </summary>
[Collection("Game")]
public sealed class TrafficSoakTests : IDisposable
{
    private const float FrameSeconds = 1f / 30f;
    private const float GameSeconds = 600f;
    // A little faster than the traffic, so the route catches up with cars as an ambulance would.
    private const float PlayerSpeed = 17f;
    /// <summary>The siren sounds, on and off, for the second half of the run: cars pull over as the route catches them up.</summary>
    private const float SirenFrom = 300f;
    private const int CheckEveryFrames = 6;
    // Half a lane (a body trails its lane point a little on tight turns): a car stuck part-way between two lanes is
    // outside it.
    private const float SidewaysTolerance = RoadNetwork.LaneWidth * 0.5f;

    private readonly ITestOutputHelper output;
    private readonly EngineFixture fx = new(FrameSeconds);

    public TrafficSoakTests(ITestOutputHelper output)
    {
        this.output = output;
        Scene.RethrowComponentExceptions = true;
    }

    public void Dispose()
    {
        Scene.RethrowComponentExceptions = false;
        fx.Dispose();
    }

    /// <summary>
    /// The player point's route: lane after lane of the network towards a fixed round of waypoints across the city,
    /// at every branch taking the continuation that ends nearest the next waypoint. With the siren on it keeps to
    /// the inner lanes of the two-lane avenues instead, where cars ahead can pull over for it.
    /// </summary>
    private sealed class Route
    {
        private static readonly Vector3[] Waypoints =
        {
            new(-700, 0, -700), new(0, 0, 0), new(700, 0, -700), new(700, 0, 700), new(0, 0, 0), new(-700, 0, 700),
        };

        private readonly MapTrafficData map;
        private Lane lane;
        private float progress;
        private int waypoint;

        public Route(MapTrafficData map, Lane start) { this.map = map; lane = start; }

        public bool PreferInnerLanes;

        /// <summary>Turns onto another lane at its start (the jump of a scripted point, as at the map's wrapping edge).</summary>
        public void JumpTo(Lane start) { lane = start; progress = 0f; }

        /// <summary>Waypoints reached so far.</summary>
        public int Reached { get; private set; }

        /// <summary>Distance driven in the inner lane of a two-lane road.</summary>
        public float InnerDistance { get; private set; }

        private float Score(JointLaneData j)
        {
            var next = map.RoadData[j.RoadID].Lanes[j.LaneID];
            float score = Vector3.Distance(next.Bezier.GetPosition(1f, true), Waypoints[waypoint]);
            bool inner = map.RoadData[j.RoadID].IntersectionID < 0 ? j.LaneID > 0 : false;
            foreach (var after in next.JointLanes)
                if (after.LaneID > 0 && map.RoadData[after.RoadID].IntersectionID < 0) inner = true;
            return inner && PreferInnerLanes ? score - 400f : score;
        }

        public Vector3 Advance(float distance)
        {
            float length = MathF.Max(0.1f, lane.Bezier.GetLength(10));
            progress += distance / length;
            if (map.RoadData[lane.RoadID].IntersectionID < 0 && map.RoadData[lane.RoadID].Lanes.IndexOf(lane) > 0) InnerDistance += distance;
            while (progress >= 1f && lane.JointLaneCount > 0)
            {
                progress = (progress - 1f) * length;
                var next = lane.JointLanes[0];
                float best = float.MaxValue;
                foreach (var j in lane.JointLanes)
                {
                    float score = Score(j);
                    if (score < best) { best = score; next = j; }
                }
                lane = map.RoadData[next.RoadID].Lanes[next.LaneID];
                length = MathF.Max(0.1f, lane.Bezier.GetLength(10));
                progress /= length;
                if (Vector3.Distance(lane.Bezier.GetPosition(1f, true), Waypoints[waypoint]) < 120f)
                {
                    waypoint = (waypoint + 1) % Waypoints.Length;
                    Reached++;
                }
            }
            return lane.Bezier.GetPosition(MathF.Min(progress, 1f), true);
        }
    }

    [Fact]
    public void Ten_minutes_with_150_cars_on_map_zero()
    {
        var clock = Stopwatch.StartNew();
        var built = MapBuilder.Build(fx.Scene, 0);
        built.Root.SetActive(true);
        // Traffic only ever meets the road surface; the buildings' and props' colliders are switched off so the run
        // spends its time on the traffic rather than on thousands of static shapes nobody touches.
        foreach (var c in built.Root.GetComponentsInChildren<Collider>(true))
            if (c.Layer != Layers.Road) c.Enabled = false;
        var traffic = TrafficBuilder.Build(fx.Scene, new[] { built }, new TrafficBuildOptions { WithSounds = false, GraphicsTier = 2 });
        fx.Host.RunFrames(1);
        traffic.SetActiveMap(0);
        for (int i = 0; i < 150 * 20 && traffic.TotalAIVehicles < 150; i++) traffic.SpawnRandomTrafficVehicle(-1, -1);
        Assert.Equal(150, traffic.TotalAIVehicles);
        var map = traffic.ActiveMapTrafficData!;
        output.WriteLine($"built and filled in {clock.Elapsed.TotalSeconds:0.0} s: {map.RoadCount} roads");

        // The route starts on the lane nearest the map's spawn point; the siren half starts on the nearest inner lane.
        Lane start = map.RoadData[0].Lanes[0], innerStart = start;
        float best = float.MaxValue, bestInner = float.MaxValue;
        foreach (var road in map.RoadData)
            for (int l = 0; l < road.LaneCount; l++)
            {
                if (road.IntersectionID >= 0) continue;
                float d = Vector3.DistanceSquared(road.Lanes[l].Bezier.GetPosition(0.5f, true), built.Spawn.Position);
                if (d < best) { best = d; start = road.Lanes[l]; }
                if (l > 0 && d < bestInner) { bestInner = d; innerStart = road.Lanes[l]; }
            }
        var route = new Route(map, start);
        var player = fx.Create("PlayerPoint");
        player.Transform.Position = route.Advance(0f);
        traffic.AddMonitoredTransform(player.Transform);
        bool siren = false, sirenHalf = false;
        traffic.SirenSource = () => siren;

        int cars = traffic.CarObjects.Count;
        var lastLane = new Lane?[cars];
        var lastProgress = new float[cars];
        var stillSince = new float[cars];
        var longestStill = new float[cars];
        var longestReason = new BlockageType[cars];
        var laneOf = new Lane?[cars];
        var recordOf = new AIVehicleLaneData?[cars];
        var parkedAndNear = new bool[cars];
        var gliding = new bool[cars];
        var glidingSince = new float[cars];
        // A glide across one lane at 2.5 units a second, and a check's worth of slack.
        float glideTime = RoadNetwork.LaneWidth / 2.5f + CheckEveryFrames * FrameSeconds;
        int longGlides = 0;
        int waypointsBeforeSiren = 0;
        int checks = 0, activeChecks = 0, offRoad = 0, overlaps = 0, nans = 0;
        var problems = new List<string>();
        var gaps = new List<(float Progress, int Id)>();
        int rays = Layers.RoadMask;

        int frames = (int)(GameSeconds / FrameSeconds);
        for (int f = 0; f < frames; f++)
        {
            if (!sirenHalf && f * FrameSeconds >= SirenFrom)
            {
                sirenHalf = true;
                waypointsBeforeSiren = route.Reached;
                route.PreferInnerLanes = true;
                route.JumpTo(innerStart);
            }
            // In the siren half the siren goes on and off (3 s on, 2 s off), so some cars are mid-glide when it stops.
            if (sirenHalf) siren = (f * FrameSeconds - SirenFrom) % 5f < 3f;
            player.Transform.Position = route.Advance(PlayerSpeed * FrameSeconds);
            fx.Host.RunFrames(1);
            if (f % CheckEveryFrames != 0) continue;
            checks++;
            float now = Time.TimeSinceStart;

            Array.Clear(laneOf);
            foreach (var road in map.RoadData)
                foreach (var lane in road.Lanes)
                {
                    gaps.Clear();
                    foreach (var rec in lane.ActiveAIVehicles)
                    {
                        if (laneOf[rec.VehicleID] != null) problems.Add($"car {rec.VehicleID} has two lane records");
                        laneOf[rec.VehicleID] = lane;
                        recordOf[rec.VehicleID] = rec;
                        gaps.Add((rec.VehicleProgress, rec.VehicleID));
                    }
                    if (gaps.Count < 2) continue;
                    gaps.Sort((a, b) => a.Progress.CompareTo(b.Progress));
                    float length = lane.Bezier.GetLength(10);
                    for (int i = 1; i < gaps.Count; i++)
                    {
                        float gap = (gaps[i].Progress - gaps[i - 1].Progress) * length;
                        if (gap < 4f && overlaps++ < 20)
                            problems.Add($"t={now:0.0}: cars {gaps[i - 1].Id} and {gaps[i].Id} {gap:0.00} units apart on {lane.Bezier.Name}");
                    }
                }

            for (int id = 0; id < cars; id++)
            {
                var lane = laneOf[id];
                var rec = recordOf[id];
                if (lane == null || rec == null) { problems.Add($"car {id} has no lane record"); continue; }
                var car = traffic.CarObjects[id];
                var pos = car.VehicleObj.Transform.Position;
                if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z) || !float.IsFinite(rec.VehicleProgress))
                {
                    if (nans++ < 5) problems.Add($"t={now:0.0}: car {id} at {pos}, progress {rec.VehicleProgress}");
                    continue;
                }
                // A parked car that became near this frame is placed by the next physics step; only if it is still
                // at the parking spot a check later has it been forgotten.
                bool atParking = pos == traffic.ParkingSpot(id);
                bool justWoken = atParking && rec.CalculationMode <= 2 && !parkedAndNear[id];
                parkedAndNear[id] = atParking && rec.CalculationMode <= 2;
                if (car.IsOnRoad && rec.CalculationMode <= 2 && !justWoken)
                {
                    activeChecks++;
                    var lanePoint = lane.Bezier.GetPosition(rec.VehicleProgress, true);
                    bool onSurface = Physics.Raycast(pos + new Vector3(0, 2f, 0), -Vector3.UnitY, out var hit, 4f, rays);
                    // Sideways from the lane centre (the body trails its lane point a little along the lane), plus
                    // what is left of a lane change's glide.
                    var side = Vector3.Transform(Vector3.UnitX, lane.Bezier.GetDirection(rec.VehicleProgress));
                    float fromLane = MathF.Abs(Vector2.Dot(new Vector2(pos.X - lanePoint.X, pos.Z - lanePoint.Z), Vector2.Normalize(new Vector2(side.X, side.Z))));
                    float allowed = SidewaysTolerance + (car.IsChangingLane ? car.LaneChangePositionOffset.Length() : 0f);
                    if ((!onSurface || fromLane > allowed || MathF.Abs(hit.Point.Y - pos.Y) > 0.6f) && offRoad++ < 20)
                        problems.Add($"t={now:0.0}: car {id} ({car.VehicleObj.Name}, class {rec.CalculationMode}) at {pos} off the road: surface {onSurface} {hit.Point.Y:0.00}, {fromLane:0.0} sideways from its lane point ({allowed:0.0} allowed)");
                }

                if (car.IsChangingLane && !gliding[id]) glidingSince[id] = now;
                gliding[id] = car.IsChangingLane;
                if (car.IsChangingLane && now - glidingSince[id] > glideTime && longGlides++ < 20)
                    problems.Add($"t={now:0.0}: car {id} still changing lanes after {now - glidingSince[id]:0.0} s, {car.LaneChangePositionOffset.Length():0.0} units to go");

                bool moved = lane != lastLane[id] || MathF.Abs(rec.VehicleProgress - lastProgress[id]) > 1e-5f;
                if (moved || f == 0) stillSince[id] = now;
                float still = now - stillSince[id];
                if (still > longestStill[id]) { longestStill[id] = still; longestReason[id] = rec.LastBlockageReason; }
                lastLane[id] = lane;
                lastProgress[id] = rec.VehicleProgress;
            }
        }

        int worst = 0;
        for (int id = 1; id < cars; id++) if (longestStill[id] > longestStill[worst]) worst = id;
        float meanStill = 0;
        for (int id = 0; id < cars; id++) meanStill += longestStill[id] / cars;
        output.WriteLine($"{frames} frames in {clock.Elapsed.TotalSeconds:0.0} s; {checks} checks, {activeChecks} near-car surface checks, {traffic.TotalRaycasts} road rays, {traffic.HornsPlayed} horns, {traffic.LaneChanges} pull-overs");
        output.WriteLine($"longest stand-still {longestStill[worst]:0.0} s (car {worst}, {longestReason[worst]}), mean longest {meanStill:0.0} s");
        foreach (var p in problems) output.WriteLine(p);
        output.WriteLine($"route reached {waypointsBeforeSiren} waypoints before the siren; {route.InnerDistance:0} units in inner lanes");

        Assert.Equal(0, nans);
        Assert.Equal(0, offRoad);
        Assert.Equal(0, longGlides);
        Assert.Equal(0, overlaps);
        Assert.Empty(problems);
        // Queues at busy crossings are fine; a car that never gets going again is gridlock.
        for (int id = 0; id < cars; id++)
            Assert.True(longestStill[id] < 120f, $"car {id} stood {longestStill[id]:0} s ({longestReason[id]})");
        Assert.True(activeChecks > 1000, "the route met too few cars to say anything");
        Assert.True(waypointsBeforeSiren >= 2, "the route went round in circles");
        Assert.True(traffic.LaneChanges > 0, "no car ever pulled over for the siren");
    }
}
