using System.Numerics;
using Medivex.Traffic;
using static Medivex.Traffic.TrafficLaneManager;

namespace Medivex.Tests.Traffic;

/// <summary>
/// Busy traffic round the player: where a car may move in beside or behind another (pulling over, entering a
/// crossing lane), a parked car woken on a bend, and a queue behind the player's standing vehicle. Each rule is shown
/// with the switch on and, where the city's traffic always behaved otherwise, off.
/// </summary>
[Collection("Game")]
public sealed class BusyTrafficQueueTests : IDisposable
{
    private readonly TrafficTestWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>Busy traffic on, with nobody brought round the player or taken away unless a test asks for it.</summary>
    private void BusyButStill()
    {
        w.Traffic.RecycleParkedCars = true;
        w.Traffic.RecycleWantedMoving = w.Traffic.RecycleWantedNear = 0;
        w.Traffic.RecycleStandingAfter = float.PositiveInfinity;
    }

    [Theory]
    // Other car's place in the lower lane, in spacings from the car that wants to pull over.
    [InlineData(false, 0.3f, true)]   // switch off: only the stretch two to one spacings behind counts
    [InlineData(false, -1.5f, false)]
    [InlineData(true, 0.3f, false)]   // busy: not in beside another car ...
    [InlineData(true, -0.5f, false)]  // ... nor just in front of one
    [InlineData(true, -1.5f, false)]
    [InlineData(true, 1.5f, true)]    // a car more than a spacing ahead leaves room
    [InlineData(true, -2.5f, true)]
    public void Pulling_over_with_busy_traffic_needs_the_lower_lane_free_beside_the_car(bool busy, float otherAt, bool expected)
    {
        int road = w.AddStraightRoad(new Vector3(0, 0, 0), new Vector3(0, 0, 600), lanes: 2);
        w.Start();
        int car = w.Spawn(road, 1, 0.5f);
        int other = w.Spawn(road, 0, 0.5f + otherAt * w.Traffic.DistanceBetweenVehicles / 600f);
        if (busy) BusyButStill();
        else w.Traffic.RecycleParkedCars = false;
        w.MonitorPlayer();
        var probe = w.Find(car).Record;
        probe.CalculationMode = 1;

        Assert.True(w.Car(other).IsOnRoad);
        Assert.Equal(expected, w.Traffic.CanJoinLane(w.Lane(road, 0), probe, w.Traffic.DistanceBetweenVehicles / 600f, false));
    }

    [Theory]
    [InlineData(true, 0.05f, false)] // busy: the car ahead still stands in the crossing lane's first spacing
    [InlineData(true, 0.6f, true)]
    [InlineData(false, 0.05f, true)] // switch off: a lane never waits for itself
    public void Entering_a_crossing_lane_with_busy_traffic_needs_its_first_spacing_free(bool busy, float aheadAt, bool expected)
    {
        int crossing = w.AddIntersection(5);
        w.AddLane(crossing, new Vector3(0, 0, -20), ReadOnlySpan<Vector3>.Empty, new Vector3(0, 0, 20), wait: true);
        w.AddLane(crossing, new Vector3(-20, 0, 0), ReadOnlySpan<Vector3>.Empty, new Vector3(20, 0, 0), wait: true);
        var lanes = w.Map.RoadData[crossing].Lanes;
        lanes[0].CrossingConflicts = [1];
        lanes[1].CrossingConflicts = [0];
        int feeder = w.AddStraightRoad(new Vector3(0, 0, -200), new Vector3(0, 0, -20));
        w.Start();
        int car = w.Spawn(feeder, 0, 0.5f);
        if (busy) BusyButStill();
        else w.Traffic.RecycleParkedCars = false;
        var probe = w.Find(car).Record;
        lanes[0].ActiveAIVehicles.Add(new AIVehicleLaneData(car, aheadAt, 0f));

        Assert.Equal(expected, w.Traffic.CanJoinLane(lanes[0], probe, 1f, true));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void At_a_crossing_busy_traffic_takes_a_way_that_is_clear_instead_of_waiting_for_every_way(bool busy)
    {
        // From the south a car may go straight on (lane 0, across the east-bound lane 2) or turn off (lane 1, which
        // meets nothing). A car from the west stands in lane 2, its exit full.
        int crossing = w.AddIntersection(6);
        w.AddLane(crossing, new Vector3(0, 0, -10), ReadOnlySpan<Vector3>.Empty, new Vector3(0, 0, 10), wait: true);
        w.AddLane(crossing, new Vector3(0, 0, -10), [new Vector3(0, 0, -5)], new Vector3(10, 0, -3), dontWait: true);
        w.AddLane(crossing, new Vector3(-10, 0, 0), ReadOnlySpan<Vector3>.Empty, new Vector3(10, 0, 0), wait: true);
        var lanes = w.Map.RoadData[crossing].Lanes;
        lanes[0].CrossingConflicts = [2];
        lanes[1].CrossingConflicts = [];
        lanes[2].CrossingConflicts = [0];
        int southIn = w.AddStraightRoad(new Vector3(0, 0, -200), new Vector3(0, 0, -10));
        int northOut = w.AddStraightRoad(new Vector3(0, 0, 10), new Vector3(0, 0, 300));
        int turnOut = w.AddStraightRoad(new Vector3(10, 0, -3), new Vector3(300, 0, -3));
        int westIn = w.AddStraightRoad(new Vector3(-100, 0, 0), new Vector3(-10, 0, 0));
        int eastOutShort = w.AddStraightRoad(new Vector3(10, 0, 0), new Vector3(15, 0, 0));
        w.Join(southIn, 0, crossing, 0);
        w.Join(southIn, 0, crossing, 1);
        w.Join(crossing, 0, northOut, 0);
        w.Join(crossing, 1, turnOut, 0);
        w.Join(westIn, 0, crossing, 2);
        w.Join(crossing, 2, eastOutShort, 0);
        w.Start();
        w.Spawn(eastOutShort, 0, 0.5f);            // stands at the short exit's end ...
        int across = w.Spawn(westIn, 0, 0.8f);     // ... so this one stands in lane 2
        int car = w.Spawn(southIn, 0, 0.6f);
        if (busy) BusyButStill();
        w.Player.Transform.Position = new Vector3(-40, 0, 40);
        w.MonitorPlayer();

        w.Host.RunSeconds(12f);

        Assert.Equal(crossing, w.Find(across).Road);
        var (road, _, rec) = w.Find(car);
        if (busy) Assert.Contains(road, new[] { crossing, turnOut });
        else
        {
            Assert.Equal(southIn, road);
            Assert.Equal(1f, rec.VehicleProgress);
        }
        Assert.NotEqual(northOut, road);
        if (road == crossing) Assert.Equal(1, w.Find(car).Lane);
    }

    [Theory]
    // A building 10 units ahead of the lens, its near face this wide and centred this far to the side; a car's spot
    // 100 units ahead and 10 to the right, so every sight line from the lens itself passes the building near x = 1.
    [InlineData(0f, 0f, true)]      // nothing in the way
    [InlineData(4f, 1f, true)]      // hides the spot from the lens, but the lens swinging a few units either way looks past it
    [InlineData(40f, 1f, false)]    // a whole block: hidden from every point the lens reaches in a moment
    [InlineData(4f, 30f, true)]     // off to the side: in nobody's way
    public void A_spot_hidden_only_by_a_building_corner_beside_the_lens_is_not_woken_into(float width, float centreX, bool expected)
    {
        w.Traffic.ViewBlockingLayer = Medivex.Core.Layers.BuildingMask;
        var camera = w.Fx.Create("Camera");
        camera.Tag = Medivex.Engine.Camera.MainCameraTag;
        camera.AddComponent<Medivex.Engine.Camera>().FarClipPlane = 1000f;
        camera.Transform.Position = new Vector3(0, 5, 0);
        if (width > 0f)
        {
            var building = w.Fx.Create("Building");
            building.Layer = Medivex.Core.Layers.Building;
            building.Transform.Position = new Vector3(centreX, 10, 10.5f);
            building.AddComponent<Medivex.Engine.BoxCollider>().Size = new Vector3(width, 20f, 1f);
        }
        w.Start();
        w.Host.RunFrames(2);

        var spot = new Vector3(10, 0, 100);
        Assert.Equal(expected, w.Traffic.InSightSoon(spot));
        // Whether it is in the picture right now: only with nothing between the lens and the spot.
        Assert.Equal(expected && (width == 0f || centreX > 20f), w.Traffic.InSight(spot));
    }

    [Fact]
    public void Forty_cars_standing_in_queues_round_the_player_still_leave_room_for_twenty_more()
    {
        // Behind the player (out of sight) four dead-end streets fill with standing queues, kept there; beside them a
        // loop, also out of sight, has room for cars brought round; the rest of the city's cars wait far off.
        var standingRoads = new int[4];
        for (int k = 0; k < 4; k++) standingRoads[k] = w.AddStraightRoad(new Vector3(-180, 0, -30 - 15 * k), new Vector3(-25, 0, -30 - 15 * k));
        w.AddLoop(new Vector3(20, 0, -180), 150, 150, lanes: 2);
        int far = w.AddStraightRoad(new Vector3(3000, 0, 0), new Vector3(3000, 0, 1500));
        w.Start();
        var standing = new List<int>();
        foreach (int road in standingRoads)
            for (int i = 0; i < 10; i++) standing.Add(w.Spawn(road, 0, 0.97f - i * 0.1f));
        for (int i = 0; i < 40; i++) w.Spawn(far, 0, 0.02f + i * 0.0245f);
        w.Traffic.RecycleParkedCars = true;
        w.Traffic.RecycleStandingAfter = float.PositiveInfinity;
        w.Player.Transform.Position = Vector3.Zero;
        w.MonitorPlayer();

        w.Host.RunSeconds(25f);

        int stillStanding = 0;
        foreach (int id in standing)
        {
            var (road, _, rec) = w.Find(id);
            if (Array.IndexOf(standingRoads, road) >= 0 && rec.CalculationMode <= 2 && rec.VehicleSpeed <= 0f) stillStanding++;
        }
        Assert.True(stillStanding >= 38, $"only {stillStanding} of the queued cars still stand: the case is not met");
        // Room for twenty more brought round beside the queues, most of them driving round the loop.
        Assert.True(w.Traffic.NearCarsLastFrame - stillStanding >= 20,
            $"{w.Traffic.NearCarsLastFrame} near cars in all beside {stillStanding} queued, {w.Traffic.MovingNearCarsLastFrame} moving");
        Assert.True(w.Traffic.MovingNearCarsLastFrame >= 12, $"only {w.Traffic.MovingNearCarsLastFrame} moving of {w.Traffic.NearCarsLastFrame} near");
    }

    [Theory]
    // The player 100 units before the car's lane point, facing it (in sight), or 100 units past it (out of sight).
    [InlineData(400f, true)]
    [InlineData(600f, false)]
    public void A_parked_car_a_few_thousandths_off_its_parking_spot_is_still_parked(float playerZ, bool inSight)
    {
        int road = w.AddStraightRoad(new Vector3(0, 0, 0), new Vector3(0, 0, 1000));
        w.Start();
        int car = w.Spawn(road, 0, 0.5f);
        BusyButStill();
        w.MonitorPlayer();
        w.Host.RunFrames(5);
        Assert.Equal(3, w.Find(car).Record.CalculationMode);
        // Where the physics step leaves a body parked while it was awake: its pose written back through its centre
        // of mass, rounded off ten thousand units down.
        w.Car(car).VehicleObj.Transform.Position = w.Traffic.ParkingSpot(car) + new Vector3(0.003f, -0.002f, 0.001f);

        w.Player.Transform.Position = new Vector3(10, 0, playerZ);
        float highest = float.NegativeInfinity;
        for (int frame = 0; frame < 60; frame++)
        {
            w.Host.RunFrames(1);
            var (_, _, rec) = w.Find(car);
            if (!inSight && rec.CalculationMode < 3) break;
            highest = MathF.Max(highest, w.CarPosition(car).Y);
        }

        var record = w.Find(car).Record;
        if (inSight)
        {
            Assert.Equal(3, record.CalculationMode);
            Assert.True(highest < w.Traffic.DespawnCarPosition.Y + 1f, $"shown in sight, {highest:0} high");
            Assert.True(w.Traffic.WakesHeldInSight > 0);
        }
        else
        {
            Assert.True(record.CalculationMode < 3, "the car never woke");
            // Woken: at the next physics step straight onto its lane, not sliding up from the parking grid.
            w.Host.RunFrames(1);
            var lanePoint = w.Lane(road, 0).Bezier.GetPosition(w.Find(car).Record.VehicleProgress, true);
            Assert.True(Vector3.Distance(lanePoint, w.CarPosition(car)) < 1.5f, $"car at {w.CarPosition(car):0.0}, its lane point {lanePoint:0.0}");
        }
    }

    [Fact]
    public void With_every_way_clear_busy_traffic_takes_the_same_ways_as_the_city_always_did()
    {
        // Six cars one after another down a street that forks three ways, nothing in any way: the same run seed
        // sends each down the same way with the switch on or off.
        var off = WaysTaken(busy: false);
        var on = WaysTaken(busy: true);
        Assert.True(off.Distinct().Count() >= 2, $"all six took one way ({string.Join(", ", off)}): the pick is not shown");
        Assert.Equal(off, on);
    }

    /// <summary>The road each of six cars is on once past the fork, in a fresh world with the given switch.</summary>
    private static int[] WaysTaken(bool busy)
    {
        using var world = new TrafficTestWorld();
        int street = world.AddStraightRoad(new Vector3(0, 0, 0), new Vector3(0, 0, 200));
        int[] ways =
        [
            world.AddStraightRoad(new Vector3(0, 0, 200), new Vector3(-600, 0, 700)),
            world.AddStraightRoad(new Vector3(0, 0, 200), new Vector3(0, 0, 900)),
            world.AddStraightRoad(new Vector3(0, 0, 200), new Vector3(600, 0, 700)),
        ];
        foreach (int way in ways) world.Join(street, 0, way, 0);
        world.Start();
        var cars = new int[6];
        for (int i = 0; i < cars.Length; i++) cars[i] = world.Spawn(street, 0, 0.9f - i * 0.15f);
        world.Traffic.RecycleParkedCars = busy;
        world.Traffic.RecycleWantedMoving = world.Traffic.RecycleWantedNear = 0;
        world.Traffic.RecycleStandingAfter = float.PositiveInfinity;
        world.MonitorPlayer();
        world.Host.RunSeconds(16f);
        var taken = new int[cars.Length];
        for (int i = 0; i < cars.Length; i++) taken[i] = world.Find(cars[i]).Road;
        Assert.DoesNotContain(street, taken);
        return taken;
    }

    [Fact]
    public void A_parked_car_woken_on_a_bend_is_put_on_the_bend_not_on_its_chord()
    {
        // An ordinary road bending a quarter turn, from north-bound to east-bound; its chord runs far inside the bend.
        int road = w.AddIntersection(-1);
        w.AddLane(road, new Vector3(0, 0, 0), [new Vector3(0, 0, 66), new Vector3(54, 0, 120)], new Vector3(120, 0, 120));
        w.Start();
        int car = w.Spawn(road, 0, 0.3f);
        BusyButStill();
        // Near enough to wake it, facing away from the bend: the car wakes out of the player's sight.
        w.Player.Transform.Position = new Vector3(150, 0, 200);
        w.MonitorPlayer();
        var bezier = w.Lane(road, 0).Bezier;
        Assert.True(w.Host.RunUntil(() => w.Find(car).Record.CalculationMode < 3, 120), "the car never woke");
        w.Host.RunFrames(2);

        float t = w.Find(car).Record.VehicleProgress;
        var onCurve = bezier.GetPosition(t, true);
        var onChord = bezier.GetPosition(t, false);
        var body = w.CarPosition(car);
        Assert.True(Vector2.Distance(new(onChord.X, onChord.Z), new(onCurve.X, onCurve.Z)) > 10f, "the bend is too gentle to tell curve from chord");
        Assert.True(Vector2.Distance(new(body.X, body.Z), new(onCurve.X, onCurve.Z)) < 1.5f,
            $"woken at {body:0.0}, its lane point is {onCurve:0.0} (chord {onChord:0.0})");
    }

    [Fact]
    public void Behind_the_players_standing_vehicle_only_the_cars_near_it_keep_queueing()
    {
        int road = w.AddStraightRoad(new Vector3(0, 0, 0), new Vector3(0, 0, 1000));
        w.Start();
        int[] cars = [w.Spawn(road, 0, 0.44f), w.Spawn(road, 0, 0.40f), w.Spawn(road, 0, 0.36f), w.Spawn(road, 0, 0.32f)];
        BusyButStill();
        w.Traffic.RecycleStandingAfter = 2f;
        // The player stands in the lane, facing up the road: the queue forms behind, out of sight.
        w.Player.Transform.Position = new Vector3(0, 0, 500);
        w.MonitorPlayer();
        // The longest any car further back than the one right behind the player stood in the queue.
        float longestFurtherBack = 0f;
        var lane = w.Lane(road, 0).ActiveAIVehicles;
        for (int frame = 0; frame < 16 * 60; frame++)
        {
            w.Host.RunFrames(1);
            foreach (var rec in lane)
            {
                float z = w.CarPosition(rec.VehicleID).Z;
                if (rec.CalculationMode < 3 && z < 500f - w.Traffic.PlayerQueueKept) longestFurtherBack = MathF.Max(longestFurtherBack, rec.StandingTime);
            }
        }

        var first = w.Find(cars[0]);
        Assert.Equal(road, first.Road);
        Assert.Equal(0f, first.Record.VehicleSpeed);
        Assert.Equal(BlockageType.Player, first.Record.LastBlockageReason);
        Assert.True(first.Record.CalculationMode < 3, "the car right behind the player was taken away");
        Assert.InRange(500f - w.CarPosition(cars[0]).Z, 4f, w.Traffic.PlayerQueueKept);
        Assert.True(first.Record.StandingTime > 10f);
        Assert.True(w.Traffic.HornsPlayed > 0, "nobody honked at the player");
        // Further back, each car that came to stand in the queue was taken away once it had stood the drain time (a
        // car in the near class is looked at every 5 s).
        Assert.InRange(longestFurtherBack, 1f, w.Traffic.RecycleStandingAfter + 5.5f);
        Assert.True(w.Traffic.StandingCarsTidiedAway >= cars.Length - 1);
    }
}
