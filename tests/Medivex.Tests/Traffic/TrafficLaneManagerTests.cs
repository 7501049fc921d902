/*
 * Drives traffic cars on small road networks laid out in code and checks how the lane manager
 * queues, yields, closes roads, parks, despawns and spawns them. The tests share one path: roads
 * are added to a TrafficTestWorld, Start is called, cars are spawned by lane progress from 0 to 1,
 * the player is placed and monitored, and frames are run. Results are then read back through Find,
 * which gives a car's road, lane and record, or through the car's body position. Some rules are
 * checked without running frames, by planting records in a lane and asking CanJoinLane directly.
 * Roads must exist before Start and cars can come only after it.
 */
using System.Numerics;
using Medivex.Engine;
using Medivex.Traffic;
using static Medivex.Traffic.TrafficLaneManager;

namespace Medivex.Tests.Traffic;

/// <summary>
/// Belongs to the "Game" collection, so xunit does not run it in parallel with the other classes of
/// that collection, which share engine state such as the static Time.
/// </summary>
[Collection("Game")]
public sealed class TrafficQueueTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case, so cars, roads and counters do
    /// not carry over from one case to the next.
    /// </summary>
    private readonly TrafficTestWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Only the front car faces the player, at z 150; the three behind it face another car. The
    /// test expects the reason Player on all four, so the cause has to travel back along the queue.
    /// </summary>
    [Fact]
    public void A_queue_behind_a_car_the_player_blocks_reports_the_player_and_near_cars_honk_within_their_cool_down()
    {
        int road = w.AddStraightRoad(new Vector3(0, 0, 0), new Vector3(0, 0, 300));
        w.Start();
        // 16 units apart: the spawn rule wants one spacing (15) free on either side.
        int a = w.Spawn(road, 0, 140f / 300f);
        int b = w.Spawn(road, 0, 124f / 300f);
        int c = w.Spawn(road, 0, 108f / 300f);
        // Starts 68 units behind the third car, so it drives up and joins a queue that already
        // stands.
        int d = w.Spawn(road, 0, 40f / 300f);
        w.Player.Transform.Position = new Vector3(0, 0, 150);
        w.MonitorPlayer();

        // Listed front to back; the spacing check at the end subtracts each car's position from
        // the one before it and relies on this order.
        var cars = new[] { a, b, c, d };
        var lastHonk = new float[4];
        var intervals = new List<float>();
        // NaN marks a car that has not honked yet. Its first honk then sets a time without adding
        // an interval, and a NaN left at the end means a silent car.
        Array.Fill(lastHonk, float.NaN);
        var lastCooldown = new float[4];
        // 1200 single frames, 20 seconds at 60 a second. Stepping one at a time is needed because
        // a honk shows only as a change of the cool-down between two frames.
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            w.Host.RunFrames(1);
            for (int i = 0; i < 4; i++)
            {
                var rec = w.Find(cars[i]).Record;
                // The cool-down only ever jumps up when the horn sounds.
                if (rec.TimeUntilHornCanBeUsedAgain > lastCooldown[i] + 0.5f)
                {
                    // The value seen in the frame of the honk is the freshly drawn wait, so it
                    // must lie in the whole 1 to 5 second range.
                    Assert.InRange(rec.TimeUntilHornCanBeUsedAgain, 1f, 5f);
                    if (!float.IsNaN(lastHonk[i])) intervals.Add(Time.TimeSinceStart - lastHonk[i]);
                    lastHonk[i] = Time.TimeSinceStart;
                }
                // Stored on every frame, not just on a honk, so the next comparison is against the
                // value already counted down. A new wait of 1 second after one that has run out is
                // a rise of about 1, above the 0.5 limit.
                lastCooldown[i] = rec.TimeUntilHornCanBeUsedAgain;
            }
        }

        foreach (int id in cars)
        {
            var rec = w.Find(id).Record;
            Assert.Equal(BlockageType.Player, rec.LastBlockageReason);
            Assert.Equal(0f, rec.VehicleSpeed);
        }
        // Nobody drove into the player or into each other.
        Assert.True(w.CarPosition(a).Z < 150f - 0.5f, $"front car at {w.CarPosition(a)}");
        // The limit of 13 lies a little under the 15 unit spacing, which leaves room for the exact
        // stopping point.
        for (int i = 1; i < 4; i++)
            Assert.True(w.CarPosition(cars[i - 1]).Z - w.CarPosition(cars[i]).Z > 13f, $"cars {cars[i - 1]} and {cars[i]} too close");
        Assert.All(lastHonk, t => Assert.False(float.IsNaN(t)));
        Assert.NotEmpty(intervals);
        // Honks are timed by the frame in which they are noticed, so a measured gap can miss the
        // real wait by about a frame; the margins absorb that.
        Assert.All(intervals, s => Assert.InRange(s, 1f - 0.02f, 5f + 0.05f));
        // Over 20 seconds a wait of at most 5 gives at least 4 honks a car, and a wait of at least
        // 1 gives at most 20 after the first, 21 in all. For four cars that is 16 to 84.
        Assert.InRange(w.Traffic.HornsPlayed, 4 * 4, 4 * 21);
    }
}

[Collection("Game")]
public sealed class TrafficLaneEndTests : IDisposable
{
    private readonly TrafficTestWorld w = new();

    public void Dispose() => w.Dispose();

    // A near car sees the blocked continuation one spacing ahead and stops there; a far car (class 2) looks no
    // further than its own lane, drives to the end and waits there.
    [Theory]
    [InlineData(true, 30f)]
    [InlineData(true, 160f)]
    [InlineData(false, 30f)]
    [InlineData(false, 160f)]
    public void A_car_at_a_lane_end_waits_while_any_continuation_is_blocked(bool blocked, float playerDistance)
    {
        // The approach ends at z 100, where both continuations begin. The car may be given either
        // one, so the blocked cases show that a single occupied branch is enough to hold it.
        int approach = w.AddStraightRoad(new Vector3(0, 0, 0), new Vector3(0, 0, 100));
        int shortDeadEnd = w.AddStraightRoad(new Vector3(0, 0, 100), new Vector3(0, 0, 110));
        int free = w.AddStraightRoad(new Vector3(0, 0, 100), new Vector3(100, 0, 100));
        w.Join(approach, 0, shortDeadEnd, 0);
        w.Join(approach, 0, free, 0);
        w.Start();
        int car = w.Spawn(approach, 0, 0.5f);
        if (blocked) w.Spawn(shortDeadEnd, 0, 0.5f); // drives to the dead end and stays there
        // Stands beside the approach. From the lane's end a player at 30 is 50 units away and one
        // at 160 is about 165, which puts the car in a near class or in class 2.
        w.Player.Transform.Position = new Vector3(-playerDistance, 0, 60);
        w.MonitorPlayer();

        w.Host.RunSeconds(12f);

        var (road, _, rec) = w.Find(car);
        if (blocked)
        {
            Assert.Equal(approach, road);
            Assert.Equal(0f, rec.VehicleSpeed);
            // Of the two distances in the cases, 160 takes this branch and 30 the other.
            if (playerDistance > 141.5f)
            {
                Assert.Equal(2, rec.CalculationMode);
                Assert.Equal(1f, rec.VehicleProgress);
                Assert.True(Vector3.Distance(new Vector3(0, 0, 100), w.CarPosition(car)) < 0.5f, $"car at {w.CarPosition(car)}");
            }
            else
            {
                // On a 100 unit lane 0.85 is z 85, one spacing of 15 short of the lane's end.
                Assert.InRange(rec.VehicleProgress, 0.84f, 0.86f);
                Assert.Equal(BlockageType.AI, rec.LastBlockageReason);
            }
        }
        else
        {
            // Asks only that the approach was left: with nothing in the way the car may have
            // turned into either branch, the dead end included.
            Assert.NotEqual(approach, road);
        }
    }

    [Fact]
    public void A_dead_end_lane_holds_its_car_at_the_end()
    {
        int road = w.AddStraightRoad(new Vector3(0, 0, 0), new Vector3(0, 0, 60));
        w.Start();
        int car = w.Spawn(road, 0, 0.2f);
        w.Player.Transform.Position = new Vector3(-20, 0, 30);
        w.MonitorPlayer();
        w.Host.RunSeconds(8f);
        var rec = w.Find(car).Record;
        Assert.Equal(1f, rec.VehicleProgress);
        Assert.Equal(0f, rec.VehicleSpeed);
        // Time left on this counter shows that the held car has its next look at the lane end
        // scheduled rather than being finished with.
        Assert.True(rec.TimeUntilNextProgressCheck > 0f);
    }
}

[Collection("Game")]
public sealed class TrafficIntersectionTests : IDisposable
{
    private readonly TrafficTestWorld w = new();

    public void Dispose() => w.Dispose();

    // A crossing of two lanes: north-south (lane 0) and east-west (lane 1), each with its approach and exit.
    private (int NorthIn, int EastIn, int EastOutShort, int Crossing) BuildCrossing(bool eastWestDontWait)
    {
        // Lane numbers follow the order of the AddLane calls, and the Join calls below use them: 0
        // is north-south, 1 is east-west.
        int crossing = w.AddIntersection(0);
        w.AddLane(crossing, new Vector3(0, 0, -10), ReadOnlySpan<Vector3>.Empty, new Vector3(0, 0, 10), wait: true);
        // One flag sets both options, so the east-west lane is either a waiting lane or one that
        // others do not wait for, not both.
        w.AddLane(crossing, new Vector3(-10, 0, 0), ReadOnlySpan<Vector3>.Empty, new Vector3(10, 0, 0), wait: !eastWestDontWait, dontWait: eastWestDontWait);
        int northIn = w.AddStraightRoad(new Vector3(0, 0, -100), new Vector3(0, 0, -10));
        int eastIn = w.AddStraightRoad(new Vector3(-100, 0, 0), new Vector3(-10, 0, 0));
        int northOut = w.AddStraightRoad(new Vector3(0, 0, 10), new Vector3(0, 0, 200));
        // Just 5 units long, less than one spacing, so a single car standing on it keeps the next
        // one inside the crossing.
        int eastOutShort = w.AddStraightRoad(new Vector3(10, 0, 0), new Vector3(15, 0, 0));
        // The arguments are the road and lane a car leaves, then the road and lane it enters.
        w.Join(northIn, 0, crossing, 0);
        w.Join(eastIn, 0, crossing, 1);
        w.Join(crossing, 0, northOut, 0);
        w.Join(crossing, 1, eastOutShort, 0);
        return (northIn, eastIn, eastOutShort, crossing);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_car_waits_to_enter_a_waiting_lane_while_another_lane_of_the_intersection_holds_a_car(bool otherLaneDontWait)
    {
        var (northIn, eastIn, eastOutShort, crossing) = BuildCrossing(otherLaneDontWait);
        w.Start();
        w.Spawn(eastOutShort, 0, 0.5f);            // parks at the short exit's end ...
        int crossingCar = w.Spawn(eastIn, 0, 0.8f); // ... so this one stops inside the crossing
        // Starts 63 units short of the crossing against 18 for the eastbound car, so the crossing
        // is already occupied when this one reaches the line.
        int waiting = w.Spawn(northIn, 0, 0.3f);
        w.Player.Transform.Position = new Vector3(40, 0, 40);
        w.MonitorPlayer();

        w.Host.RunSeconds(12f);

        // Holds in both cases, so the different outcome for the northbound car comes from the flag
        // on the occupied lane and not from the crossing having emptied.
        Assert.Equal(crossing, w.Find(crossingCar).Road);
        var (road, _, rec) = w.Find(waiting);
        if (otherLaneDontWait)
        {
            Assert.NotEqual(northIn, road);
        }
        else
        {
            Assert.Equal(northIn, road);
            Assert.Equal(1f, rec.VehicleProgress);
            Assert.Equal(0f, rec.VehicleSpeed);
        }
    }

    /// <summary>
    /// Plants records in the lanes by hand and runs no frames, so nothing moves them and each
    /// answer depends on the lane flags and on which lane is occupied.
    /// </summary>
    [Fact]
    public void Joining_rules_of_intersection_lanes()
    {
        int crossing = w.AddIntersection(3);
        int waitA = w.AddLane(crossing, new Vector3(0, 0, -10), ReadOnlySpan<Vector3>.Empty, new Vector3(0, 0, 10), wait: true);
        int waitB = w.AddLane(crossing, new Vector3(-10, 0, 0), ReadOnlySpan<Vector3>.Empty, new Vector3(10, 0, 0), wait: true);
        // Given neither flag, so it stands between the two kinds: it yields to an occupied waiting
        // lane but not to another plain one.
        int plain = w.AddLane(crossing, new Vector3(-10, 0, -5), ReadOnlySpan<Vector3>.Empty, new Vector3(-5, 0, -10));
        int free = w.AddLane(crossing, new Vector3(5, 0, -10), ReadOnlySpan<Vector3>.Empty, new Vector3(10, 0, -5), dontWait: true);
        // Lies apart from the crossing and is not joined to it; it just supplies a real car whose
        // record can be passed as the one asking to enter.
        int feeder = w.AddStraightRoad(new Vector3(0, 0, -200), new Vector3(0, 0, -150));
        w.Start();
        w.Spawn(feeder, 0, 0.5f);
        // Relies on the first spawned car having id 0.
        var probe = w.Find(0).Record;
        var t = w.Traffic;
        var lanes = w.Map.RoadData[crossing].Lanes;

        // Empty crossing: everything may enter.
        Assert.True(t.CanJoinLane(lanes[waitA], probe, 1f, true));
        Assert.True(t.CanJoinLane(lanes[plain], probe, 1f, true));

        // A car on the never-waited-for lane blocks nobody.
        lanes[free].ActiveAIVehicles.Add(new AIVehicleLaneData(0, 0.5f, 1f));
        Assert.True(t.CanJoinLane(lanes[waitA], probe, 1f, true));
        Assert.True(t.CanJoinLane(lanes[plain], probe, 1f, true));
        // Each block empties its lane again, otherwise the next block would measure two occupied
        // lanes at once.
        lanes[free].ActiveAIVehicles.Clear();

        // A car on a plain lane makes waiting lanes wait but not other plain lanes.
        lanes[plain].ActiveAIVehicles.Add(new AIVehicleLaneData(0, 0.5f, 1f));
        Assert.False(t.CanJoinLane(lanes[waitA], probe, 1f, true));
        Assert.True(t.CanJoinLane(lanes[plain], probe, 1f, true));
        Assert.True(t.CanJoinLane(lanes[free], probe, 1f, true));
        lanes[plain].ActiveAIVehicles.Clear();

        // A car on a waiting lane: plain lanes wait, the other waiting lane waits, the lane itself does not.
        lanes[waitB].ActiveAIVehicles.Add(new AIVehicleLaneData(0, 0.5f, 1f));
        Assert.False(t.CanJoinLane(lanes[plain], probe, 1f, true));
        Assert.False(t.CanJoinLane(lanes[waitA], probe, 1f, true));
        Assert.True(t.CanJoinLane(lanes[waitB], probe, 1f, true));
        Assert.True(t.CanJoinLane(lanes[free], probe, 1f, true));
        lanes[waitB].ActiveAIVehicles.Clear();
    }

    // Straight on north (lane 0) and south (lane 1), which never meet, and east (lane 2) across both; every lane
    // waits for a clear crossing, as the network marks lanes that cross anything. A wide crossing: the next car of a
    // stream enters before the one ahead has left.
    private int BuildCrossingWithConflicts()
    {
        // The lanes are 60 units long, four spacings, so several cars of one stream fit inside at
        // the same time.
        int crossing = w.AddIntersection(4);
        w.AddLane(crossing, new Vector3(-2, 0, -30), ReadOnlySpan<Vector3>.Empty, new Vector3(-2, 0, 30), wait: true);
        w.AddLane(crossing, new Vector3(2, 0, 30), ReadOnlySpan<Vector3>.Empty, new Vector3(2, 0, -30), wait: true);
        w.AddLane(crossing, new Vector3(-30, 0, 0), ReadOnlySpan<Vector3>.Empty, new Vector3(30, 0, 0), wait: true);
        var lanes = w.Map.RoadData[crossing].Lanes;
        // Holds the indices of the lanes in this crossing that the lane cuts across. The lists
        // must agree both ways: 0 and 1 name 2, so 2 names both of them.
        lanes[0].CrossingConflicts = [2];
        lanes[1].CrossingConflicts = [2];
        lanes[2].CrossingConflicts = [0, 1];
        return crossing;
    }

    [Theory]
    [InlineData(true, 1, 0, true)]   // busy traffic: opposite straight lanes cross together
    [InlineData(true, 2, 0, false)]  // ... but not beside the lane across them
    [InlineData(true, 0, 2, false)]
    [InlineData(true, -1, 2, true)]
    [InlineData(false, 1, 0, false)] // switch off: a waiting lane waits for every other lane, as ever
    [InlineData(false, -1, 2, true)]
    public void Busy_traffic_lets_crossing_lanes_that_never_meet_enter_together(bool busy, int busyLane, int enterLane, bool expected)
    {
        // With busy traffic on, a car in lane 1 does not stop lane 0, whose conflicts are just
        // lane 2; a car in lane 0 does stop lane 2, which lists it. With the switch off the lists
        // make no difference and lane 1 blocks lane 0.
        int crossing = BuildCrossingWithConflicts();
        int feeder = w.AddStraightRoad(new Vector3(0, 0, -200), new Vector3(0, 0, -150));
        w.Traffic.RecycleParkedCars = busy;
        w.Start();
        w.Spawn(feeder, 0, 0.5f);
        var probe = w.Find(0).Record;
        var lanes = w.Map.RoadData[crossing].Lanes;
        // A busy lane of -1 leaves the crossing empty, the control case in which entry must be
        // allowed under either setting.
        if (busyLane >= 0) lanes[busyLane].ActiveAIVehicles.Add(new AIVehicleLaneData(0, 0.5f, 1f));

        Assert.Equal(expected, w.Traffic.CanJoinLane(lanes[enterLane], probe, 1f, true));
    }

    [Theory]
    [InlineData(4f, true)]
    [InlineData(float.PositiveInfinity, false)] // without turns the stream across keeps the crossing busy
    public void A_car_waiting_at_a_busy_crossing_gets_its_turn_before_the_stream_across_ends(float turnAfter, bool getsThrough)
    {
        int crossing = BuildCrossingWithConflicts();
        int northIn = w.AddStraightRoad(new Vector3(-2, 0, -200), new Vector3(-2, 0, -30));
        int northOut = w.AddStraightRoad(new Vector3(-2, 0, 30), new Vector3(-2, 0, 200));
        int eastIn = w.AddStraightRoad(new Vector3(-330, 0, 0), new Vector3(-30, 0, 0));
        int eastOut = w.AddStraightRoad(new Vector3(30, 0, 0), new Vector3(600, 0, 0));
        w.Join(northIn, 0, crossing, 0);
        w.Join(crossing, 0, northOut, 0);
        w.Join(eastIn, 0, crossing, 2);
        w.Join(crossing, 2, eastOut, 0);
        w.Traffic.RecycleParkedCars = true;
        // Busy traffic's crossing rule alone: nobody is brought round or taken away.
        w.Traffic.RecycleWantedMoving = w.Traffic.RecycleWantedNear = 0;
        w.Traffic.RecycleStandingAfter = float.PositiveInfinity;
        // The wait after which a held car gets its turn; infinity is not reached, which gives the
        // control case without turns.
        w.Traffic.CrossingTurnAfter = turnAfter;
        w.Start();
        // The car from the north comes up to the line once the stream across has got going.
        int waiting = w.Spawn(northIn, 0, 0.05f);
        // Fills the 300 unit approach from the front: progress 0.945 down to 0.065 in steps of
        // 0.055, or 16.5 units, just over the 15 the spawn rule wants free. This makes a stream
        // long enough to outlast the run.
        for (int i = 1; i <= 17; i++) w.Spawn(eastIn, 0, 1f - i * 0.055f);
        w.Player.Transform.Position = new Vector3(-120, 0, 50);
        w.MonitorPlayer();

        // Both lists are fetched once and read on each frame, which works as long as a lane keeps
        // the same list object.
        var across = w.Lane(crossing, 2).ActiveAIVehicles;
        var north = w.Lane(crossing, 0).ActiveAIVehicles;
        bool crossedTogether = false;
        for (int frame = 0; frame < 24 * 60; frame++)
        {
            w.Host.RunFrames(1);
            // Latches, so a single frame with cars in both lanes is remembered to the end of the
            // run.
            crossedTogether |= across.Count > 0 && north.Count > 0;
        }

        // The stream must still be feeding the crossing at the end. Without this the waiting car
        // could have got through simply because no more cars came.
        Assert.NotEmpty(w.Lane(eastIn, 0).ActiveAIVehicles);
        Assert.Equal(getsThrough, w.Find(waiting).Road != northIn);
        Assert.False(crossedTogether, "the lanes across each other held cars at once");
    }
}

[Collection("Game")]
public sealed class TrafficClosureTests : IDisposable
{
    private readonly TrafficTestWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Three routes to the same state: by road index, by intersection id, and by the list of
    /// mission roads.
    /// </summary>
    public enum Closure { Road, Intersection, MissionRoads }

    [Theory]
    [InlineData(Closure.Road)]
    [InlineData(Closure.Intersection)]
    [InlineData(Closure.MissionRoads)]
    public void A_closed_road_is_never_entered_and_selecting_the_map_reopens_it(Closure closure)
    {
        int approach = w.AddStraightRoad(new Vector3(0, 0, 0), new Vector3(0, 0, 100));
        // Carries the id 5 in the intersection case alone, so that CloseIntersection has a road to
        // match; otherwise it gets -1 and is an ordinary road.
        int piece = w.AddStraightRoad(new Vector3(0, 0, 100), new Vector3(0, 0, 120), intersectionId: closure == Closure.Intersection ? 5 : -1);
        int after = w.AddStraightRoad(new Vector3(0, 0, 120), new Vector3(0, 0, 400));
        w.JoinRoads(approach, piece);
        w.JoinRoads(piece, after);
        w.Start();
        int car = w.Spawn(approach, 0, 0.5f);
        w.Player.Transform.Position = new Vector3(-40, 0, 80);
        w.MonitorPlayer();

        // Closed while the car is still 50 units from the end of the approach, so it meets the
        // closure on arrival.
        switch (closure)
        {
            case Closure.Road: w.Traffic.CloseRoad(piece); break;
            case Closure.Intersection: w.Traffic.CloseIntersection(5); break;
            case Closure.MissionRoads:
                // The list has to be set before the call below, which takes no arguments and works
                // from it.
                w.Traffic.RoadsToCloseForMissions = new[] { piece };
                w.Traffic.CloseMissionsRoads();
                break;
        }
        Assert.True(w.Map.RoadData[piece].RoadClosed);
        // The closure must not spread to the neighbouring road.
        Assert.False(w.Map.RoadData[approach].RoadClosed);

        w.Host.RunSeconds(15f);
        var (road, _, rec) = w.Find(car);
        Assert.Equal(approach, road);
        // A closed road holds the car at the very end of its lane, unlike an occupied
        // continuation, which stops a near car one spacing before it.
        Assert.Equal(1f, rec.VehicleProgress);
        Assert.Equal(0f, rec.VehicleSpeed);

        // Selecting the map again clears the closure but keeps the car, which is then given 3
        // seconds to notice and drive on.
        w.Traffic.SetActiveMap(0);
        Assert.False(w.Map.RoadData[piece].RoadClosed);
        w.Host.RunSeconds(3f);
        Assert.NotEqual(approach, w.Find(car).Road);
    }

    /// <summary>
    /// A closure bars entry and nothing more: the car starts half-way along the closed road and
    /// must still leave it for the next one.
    /// </summary>
    [Fact]
    public void Cars_already_on_a_closed_road_drive_on()
    {
        int piece = w.AddStraightRoad(new Vector3(0, 0, 0), new Vector3(0, 0, 100));
        int after = w.AddStraightRoad(new Vector3(0, 0, 100), new Vector3(0, 0, 300));
        w.JoinRoads(piece, after);
        w.Start();
        int car = w.Spawn(piece, 0, 0.5f);
        w.Player.Transform.Position = new Vector3(-40, 0, 80);
        w.MonitorPlayer();
        w.Traffic.CloseRoad(piece);
        w.Host.RunSeconds(6f);
        Assert.Equal(after, w.Find(car).Road);
    }
}

[Collection("Game")]
public sealed class TrafficSirenTests : IDisposable
{
    private readonly TrafficTestWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>Runs frames keeping the player <paramref name="behind"/> units behind the car, in the lane it started in.</summary>
    private void Follow(int car, float laneX, float behind, float seconds, Action? eachFrame = null)
    {
        // Rounds up, so a run is not shorter than asked; half a second gives 30 frames.
        int frames = (int)MathF.Ceiling(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            // Turns progress into z by a fixed length, so it holds only for a straight road from z
            // 0 to 400, as the tests of this class build. The player is moved before each frame,
            // which keeps the gap steady whatever the car's speed.
            float z = w.Find(car).Record.VehicleProgress * 400f;
            w.Player.Transform.Position = new Vector3(laneX, 0, z - behind);
            w.Host.RunFrames(1);
            eachFrame?.Invoke();
        }
    }

    [Fact]
    public void A_near_car_pulls_over_to_the_next_lower_lane_keeping_progress_and_speed_and_glides_sideways()
    {
        // Lane 0 runs along x 0 and lane 1 along x -3.5, so pulling over means a sideways move of
        // 3.5 units.
        int road = w.AddStraightRoad(new Vector3(0, 0, 0), new Vector3(0, 0, 400), lanes: 2);
        w.Start();
        int car = w.Spawn(road, 1, 0.25f);
        w.Player.Transform.Position = new Vector3(-3.5f, 0, 80);
        w.MonitorPlayer();
        w.SirenOn = true;

        // Let the car settle into its lane as a near car first, with the siren still silent.
        w.SirenOn = false;
        Follow(car, -3.5f, 20f, 0.5f);
        var before = w.Find(car);
        Assert.Equal(1, before.Lane);
        float progressBefore = before.Record.VehicleProgress;
        Assert.Equal(1f, before.Record.VehicleSpeed);

        w.SirenOn = true;
        // One frame is enough for the record to change lanes; the body takes longer and is checked
        // below.
        w.Host.RunFrames(1);
        var after = w.Find(car);
        Assert.Equal(0, after.Lane);
        // The record must be moved, not copied, or the car would count in both lanes.
        Assert.Equal(1, w.RecordCount(car));
        Assert.Equal(1f, after.Record.VehicleSpeed);
        // Allows at most 2 units of forward travel on the 400 unit lane, so the change of lane
        // does not make the car jump ahead.
        Assert.InRange(after.Record.VehicleProgress, progressBefore, progressBefore + 2f / 400f);
        var data = w.Car(car);
        Assert.True(data.IsChangingLane);
        // The offset is measured from the new lane, so it starts near -3.5, which leaves the body
        // where it was.
        Assert.True(MathF.Abs(data.LaneChangePositionOffset.X + 3.5f) < 0.05f, $"offset {data.LaneChangePositionOffset}");

        // 2.5 units per second towards the new lane.
        float offsetStart = data.LaneChangePositionOffset.Length();
        Follow(car, -3.5f, 20f, 0.6f);
        // After 0.6 seconds 1.5 units are covered and about 2 of the 3.5 remain.
        Assert.InRange(data.LaneChangePositionOffset.Length(), offsetStart - 2.5f * 0.6f - 0.1f, offsetStart - 2.5f * 0.6f + 0.1f);
        Assert.True(w.CarPosition(car).X < -0.8f, "the body glides, it does not jump");

        // With the 0.6 seconds before, this makes 1.8 seconds, longer than the 1.4 that 3.5 units
        // take at 2.5 a second.
        Follow(car, -3.5f, 20f, 1.2f);
        Assert.False(data.IsChangingLane);
        Assert.True(data.LaneChangePositionOffset.Length() <= 0.1f);
        Assert.InRange(w.CarPosition(car).X, -0.3f, 0.3f);
        Assert.Equal(0, w.Find(car).Lane);
    }

    public enum GlideEnd { SirenStops, PlayerPasses }

    [Theory]
    [InlineData(GlideEnd.SirenStops)]
    [InlineData(GlideEnd.PlayerPasses)]
    public void A_glide_into_the_next_lane_always_finishes_in_its_time(GlideEnd end)
    {
        int road = w.AddStraightRoad(new Vector3(0, 0, 0), new Vector3(0, 0, 400), lanes: 2);
        w.Start();
        int car = w.Spawn(road, 1, 0.25f);
        w.Player.Transform.Position = new Vector3(-3.5f, 0, 80);
        w.MonitorPlayer();
        Follow(car, -3.5f, 20f, 0.5f);
        w.SirenOn = true;
        // Covers about 0.75 of the 3.5 units, so the glide is well under way but far from done
        // when its cause is removed.
        Follow(car, -3.5f, 20f, 0.3f);
        var data = w.Car(car);
        Assert.True(data.IsChangingLane);

        // Half-way across, the reason to pull over goes away.
        if (end == GlideEnd.SirenStops) w.SirenOn = false;
        else
        {
            w.SirenOn = false;
            float z = w.Find(car).Record.VehicleProgress * 400f;
            w.Player.Transform.Position = new Vector3(-3.5f, 0, z + 25f); // ahead of it, in the lane it left
        }
        // The time of a whole glide, though part of it is already over, so it must be complete by
        // then.
        w.Host.RunSeconds(3.5f / 2.5f);
        Assert.False(data.IsChangingLane);
        // Expects exactly zero, so a small remainder may not be left on the body once the glide
        // ends.
        Assert.Equal(Vector3.Zero, data.LaneChangePositionOffset);
        Assert.InRange(w.CarPosition(car).X, -0.3f, 0.3f); // on the new lane's centre, not between the two
        Assert.Equal(0, w.Find(car).Lane);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_car_on_lane_zero_with_the_siren_behind_neither_pulls_over_nor_speeds_up(bool sirenOn)
    {
        int road = w.AddStraightRoad(new Vector3(0, 0, 0), new Vector3(0, 0, 400), lanes: 2);
        w.Start();
        int car = w.Spawn(road, 0, 0.25f);
        w.Player.Transform.Position = new Vector3(0, 0, 80);
        w.MonitorPlayer();
        w.SirenOn = sirenOn;
        Follow(car, 0f, 20f, 0.1f);
        // Written straight into the live record. At full speed the two cases would look alike;
        // from 0.4 a car that is free to accelerate returns to about 1, while one with the siren
        // behind it stays put.
        w.Find(car).Record.VehicleSpeed = 0.4f;

        Follow(car, 0f, 20f, 2f);
        var (_, lane, rec) = w.Find(car);
        Assert.Equal(0, lane);
        if (sirenOn)
        {
            Assert.Equal(0.4f, rec.VehicleSpeed, 4);
            Assert.Equal(BlockageType.PlayerSiren, rec.LastBlockageReason);
        }
        else
        {
            Assert.InRange(rec.VehicleSpeed, 1f, 1.05f);
        }
    }

    [Fact]
    public void A_far_car_ignores_the_siren()
    {
        int road = w.AddStraightRoad(new Vector3(0, 0, 0), new Vector3(0, 0, 400), lanes: 2);
        w.Start();
        int car = w.Spawn(road, 1, 0.25f);
        w.MonitorPlayer();
        w.SirenOn = true;
        // Follows 60 units behind instead of the 20 at which the other tests see a car react.
        Follow(car, -3.5f, 60f, 2f);
        Assert.Equal(1, w.Find(car).Lane);
        Assert.Equal(1f, w.Find(car).Record.VehicleSpeed);
    }
}

[Collection("Game")]
public sealed class TrafficDistanceClassTests : IDisposable
{
    /// <summary>
    /// Created inside each test because the graphics tier differs between cases; Dispose therefore
    /// allows for a test that failed before creating it.
    /// </summary>
    private TrafficTestWorld w = null!;

    public void Dispose() => w?.Dispose();

    /// <summary>
    /// The limit moves with the tier: between 190 and 210 units on tier 2, between 110 and 120 on
    /// tier 0. These are consistent with the distances at which the class test below finds cars in
    /// class 3.
    /// </summary>
    [Theory]
    [InlineData(2, 190f, false)]
    [InlineData(2, 210f, true)]
    [InlineData(0, 110f, false)]
    [InlineData(0, 120f, true)]
    public void A_knocked_off_car_stays_where_it_lies_until_the_player_is_far_then_continues_from_its_lane_position(int tier, float distance, bool rejoins)
    {
        w = new TrafficTestWorld(graphicsTier: tier);
        int road = w.AddStraightRoad(new Vector3(0, 0, 0), new Vector3(0, 0, 1000));
        w.Start();
        int car = w.Spawn(road, 0, 0.1f);
        // About 13 units from the car, which starts at z 100; close enough for class 0 on both
        // tiers.
        w.Player.Transform.Position = new Vector3(8, 0, 90);
        w.MonitorPlayer();
        w.Host.RunFrames(3);
        var data = w.Car(car);
        Assert.Equal(0, w.Find(car).Record.CalculationMode);

        // The impact takes the car off its lane, turns on the hazard lights and hands the body to
        // physics, which is why it is no longer kinematic.
        data.CarHandler!.DoVehicleImpact();
        Assert.False(data.IsOnRoad);
        Assert.True(data.CarHandler.IsHazardLightsEnabled);
        Assert.False(data.VehicleRigidbody!.IsKinematic);
        w.Host.RunSeconds(1.5f); // settles on the ground
        var rest = w.CarPosition(car);
        float progress = w.Find(car).Record.VehicleProgress;
        // The car's record still holds a place on the lane although the body lies elsewhere; the
        // player's distance is set from that place.
        var lanePoint = w.Lane(road, 0).Bezier.GetPosition(progress, true);

        w.Player.Transform.Position = lanePoint + new Vector3(distance, 0, 0);
        w.Host.RunSeconds(7f);

        Assert.Equal(rejoins, data.IsOnRoad);
        var rec = w.Find(car).Record;
        if (rejoins)
        {
            Assert.False(data.CarHandler.IsHazardLightsEnabled);
            Assert.True(data.VehicleRigidbody.IsKinematic);
            Assert.Equal(3, rec.CalculationMode);
            Assert.True(rec.VehicleProgress > progress, "it drives on from where its record stopped");
        }
        else
        {
            // The record is frozen too, not just the body, so progress must be exactly equal.
            Assert.Equal(progress, rec.VehicleProgress);
            Assert.True(Vector3.Distance(rest, w.CarPosition(car)) < 0.3f, $"moved from {rest} to {w.CarPosition(car)}");
            Assert.True(data.CarHandler.IsHazardLightsEnabled);
        }
    }

    [Theory]
    [InlineData(2, 20f, 0)]
    [InlineData(2, 100f, 1)]
    [InlineData(2, 170f, 2)]
    [InlineData(2, 250f, 3)]
    [InlineData(0, 20f, 1)]
    [InlineData(0, 100f, 2)]
    [InlineData(0, 130f, 3)]
    public void Cars_are_sorted_into_classes_by_distance_and_tier(int tier, float distance, int expected)
    {
        w = new TrafficTestWorld(graphicsTier: tier);
        int road = w.AddStraightRoad(new Vector3(0, 0, 0), new Vector3(0, 0, 3000));
        w.Start();
        int car = w.Spawn(road, 0, 0.5f);
        // Stops the car so that it stays at z 1500, level with the player, and the distance under
        // test is the one given.
        w.Find(car).Record.VehicleSpeed = 0f;
        w.Player.Transform.Position = new Vector3(distance, 0, 1500);
        w.MonitorPlayer();
        w.Host.RunFrames(2);
        var rec = w.Find(car).Record;
        rec.VehicleSpeed = 0f;
        Assert.Equal(expected, rec.CalculationMode);
        var rb = w.Car(car).VehicleRigidbody!;
        Assert.True(rb.IsKinematic);
        // Collisions are on for classes 0 and 1 and off for the farther ones.
        Assert.Equal(expected <= 1, rb.DetectCollisions);
        // Class 3 takes the body off the road to its own parking spot; in the nearer classes it
        // stays at its lane position.
        if (expected == 3) Assert.Equal(w.Traffic.ParkingSpot(car), w.CarPosition(car));
        else Assert.True(Vector3.Distance(new Vector3(0, 0, 1500), w.CarPosition(car)) < 1f, $"car at {w.CarPosition(car)}");
    }

    [Fact]
    public void A_far_car_listed_after_a_parked_car_of_the_same_road_still_moves()
    {
        w = new TrafficTestWorld();
        int road = w.AddStraightRoad(new Vector3(0, 0, 0), new Vector3(0, 0, 1000));
        w.Start();
        w.Spawn(road, 0, 0.9f);          // first in the lane's list, far beyond the player: parked
        int car = w.Spawn(road, 0, 0.1f); // listed after it, 150 units from the player: class 2
        // About 153 units from the second car and over 780 from the first.
        w.Player.Transform.Position = new Vector3(150, 0, 130);
        w.MonitorPlayer();
        w.Host.RunSeconds(1f);
        Assert.Equal(3, w.Find(0).Record.CalculationMode);
        Assert.Equal(2, w.Find(car).Record.CalculationMode);
        var lanePoint = w.Lane(road, 0).Bezier.GetPosition(w.Find(car).Record.VehicleProgress, true);
        Assert.True(Vector3.Distance(lanePoint, w.CarPosition(car)) < 2f, $"car at {w.CarPosition(car)}, its lane point {lanePoint}");
    }

    [Fact]
    public void A_parked_car_that_becomes_near_is_put_on_its_lane_in_one_physics_step()
    {
        w = new TrafficTestWorld();
        int road = w.AddStraightRoad(new Vector3(0, 0, 0), new Vector3(0, 0, 1000));
        w.Start();
        int car = w.Spawn(road, 0, 0.5f);
        w.MonitorPlayer();
        w.Host.RunFrames(5);
        Assert.Equal(3, w.Find(car).Record.CalculationMode);
        Assert.Equal(w.Traffic.ParkingSpot(car), w.CarPosition(car));

        // Read afresh because a parked car's record may have moved on; the player is then set 10
        // units beside that point.
        float progress = w.Find(car).Record.VehicleProgress;
        w.Player.Transform.Position = new Vector3(10, 0, progress * 1000f);
        // The parked car's distance check comes round within half a second; the frame after it is placed.
        Assert.True(w.Host.RunUntil(() => w.Find(car).Record.CalculationMode == 0, 40));
        w.Host.RunFrames(1);
        // Computed from the record as it is now, since the car drives on while the frames run.
        var expected = w.Lane(road, 0).Bezier.GetPosition(w.Find(car).Record.VehicleProgress, true);
        Assert.True(Vector3.Distance(expected, w.CarPosition(car)) < 1.5f, $"car at {w.CarPosition(car)}, lane point {expected}");
    }
}

[Collection("Game")]
public sealed class TrafficLifecycleTests : IDisposable
{
    private readonly TrafficTestWorld w = new();

    public void Dispose() => w.Dispose();

    private void FillLoop(int target)
    {
        w.AddLoop(new Vector3(-500, 0, -500), 1000, 1000, lanes: 2);
        w.Start();
        // A random spot can be refused, for instance when another car is within a spacing of it,
        // so up to 20 tries per car are allowed; the assertion below catches a loop that fell
        // short.
        for (int i = 0; i < target * 20 && w.Traffic.TotalAIVehicles < target; i++) w.Traffic.SpawnRandomTrafficVehicle(-1, -1);
        Assert.Equal(target, w.Traffic.TotalAIVehicles);
    }

    private int ActiveCars()
    {
        int n = 0;
        // Despawned cars are switched off and kept for reuse, so they must be left out by their
        // active state.
        foreach (var o in w.Scene.Objects) if (o.Name == "Car" && o.ActiveSelf && !o.IsDestroyed) n++;
        return n;
    }

    [Fact]
    public void Despawning_150_cars_takes_nine_frames_and_a_second_fill_reuses_them()
    {
        FillLoop(150);
        Assert.Equal(3, w.Traffic.MaxRaycastsPerFrame);
        w.MonitorPlayer();
        w.Host.RunFrames(2);
        Assert.Equal(150, ActiveCars());

        w.Traffic.DespawnAllTraffic();
        // The total drops to zero at once, while the bodies go away over the following frames.
        Assert.Equal(0, w.Traffic.TotalAIVehicles);
        var remaining = new List<int> { ActiveCars() };
        for (int f = 0; f < 9; f++)
        {
            w.Host.RunFrames(1);
            remaining.Add(ActiveCars());
        }
        // The first entry is taken right after the call, which has already removed one car. Each
        // frame then removes up to 20: 129 after the first, 9 after the seventh, none after the
        // eighth.
        Assert.Equal(new[] { 149, 129, 109, 89, 69, 49, 29, 9, 0, 0 }, remaining);
        Assert.Empty(w.Traffic.CarObjects);
        foreach (var road in w.Map.RoadData)
            foreach (var lane in road.Lanes)
            {
                Assert.Empty(lane.ActiveAIVehicles);
                Assert.Equal(0, lane.TotalActiveAIVehicles);
            }

        // Spawning refuses lanes that start near a watched point, so the player is taken off the
        // list before the second fill.
        w.Traffic.ClearMonitoredTransforms();
        for (int i = 0; i < 3000 && w.Traffic.TotalAIVehicles < 150; i++) w.Traffic.SpawnRandomTrafficVehicle(-1, -1);
        Assert.Equal(150, w.Traffic.TotalAIVehicles);
        // Counts cars built since the start; still 150 after a second fill of 150, so that fill
        // built none.
        Assert.Equal(150, w.Traffic.CarsCreated);
    }

    [Fact]
    public void Despawning_without_cars_or_map_does_nothing_and_spawning_refuses_intersections_and_near_starts()
    {
        int road = w.AddStraightRoad(new Vector3(0, 0, 0), new Vector3(0, 0, 300));
        int crossing = w.AddIntersection(0);
        w.AddLane(crossing, new Vector3(0, 0, 300), ReadOnlySpan<Vector3>.Empty, new Vector3(0, 0, 320));
        w.Start();
        w.Traffic.DespawnAllTraffic();
        Assert.False(w.Traffic.IsDespawning);

        Assert.False(w.Traffic.SpawnRandomTrafficVehicle(crossing, 0));
        w.Player.Transform.Position = new Vector3(0, 0, 50);
        w.MonitorPlayer();
        // The rule looks at the start of the lane, not at the spot asked for, which at z 270 is
        // 220 units from the player.
        Assert.False(w.Traffic.SpawnTrafficVehicleAt(road, 0, 0.9f));   // lane start 50 units from the player
        w.Player.Transform.Position = new Vector3(0, 0, 150);
        // Accepted now that the lane start is 150 units away, although the spot itself has come
        // closer to the player, to 120 units.
        Assert.True(w.Traffic.SpawnTrafficVehicleAt(road, 0, 0.9f));
        Assert.False(w.Traffic.SpawnTrafficVehicleAt(road, 0, 0.9f + 10f / 300f)); // within a spacing of it
        Assert.Equal(1, w.Traffic.TotalAIVehicles);
    }

    [Fact]
    public void Monitored_transforms_are_removed_by_every_equal_entry_and_cleared()
    {
        w.Start();
        var a = w.Fx.Create("A").Transform;
        var b = w.Fx.Create("B").Transform;
        w.Traffic.AddMonitoredTransform(a);
        w.Traffic.AddMonitoredTransform(b);
        // Added twice on purpose: duplicates are kept, so the count is 3 and one removal has to
        // take out both entries.
        w.Traffic.AddMonitoredTransform(a);
        Assert.Equal(3, w.Traffic.CachedTrafficMonitoredTransformCount);

        w.Traffic.RemoveMonitoredTransform(a);
        Assert.Equal(new[] { b }, w.Traffic.TrafficMonitoredTransforms);
        // The cached count has to change together with the list, so it is checked after each
        // change.
        Assert.Equal(1, w.Traffic.CachedTrafficMonitoredTransformCount);

        w.Traffic.ClearMonitoredTransforms();
        Assert.Empty(w.Traffic.TrafficMonitoredTransforms);
        Assert.Equal(0, w.Traffic.CachedTrafficMonitoredTransformCount);
    }

    [Fact]
    public void Sparks_are_played_in_rotation_from_a_pool_of_five()
    {
        var obj = w.Traffic.SceneObject;
        // Must be set before Start, after which the pool of five is expected to be filled.
        w.Traffic.HitParticle = ObjectRecipe.CreateTemplate(w.Scene, null, "Spark", (scene, parent) =>
        {
            var s = scene.CreateObject("Spark", parent);
            for (int i = 0; i < 3; i++) scene.CreateObject("Shard", s.Transform);
            s.AddComponent<SparkEffect>();
            return s;
        });
        w.Start();
        Assert.Equal(5, w.Traffic.SparkPool.Count);
        // Seven sparks for five slots: 0 to 4 go to the slots in order, then 5 and 6 reuse slots 0
        // and 1. Using the number as x shows which call last used a slot.
        for (int i = 0; i < 7; i++) w.Traffic.ActivateSparkAt(new Vector3(i, 0, 0));
        var counts = w.Traffic.SparkPool.ConvertAll(s => s.Particle!.PlayCount);
        Assert.Equal(new[] { 2, 2, 1, 1, 1 }, counts);
        Assert.Equal(new Vector3(6, 0, 0), w.Traffic.SparkPool[1].Obj.Transform.Position);
        // Points at the slot to be used next, one past the last one played.
        Assert.Equal(2, w.Traffic.SparkID);
        Assert.True(w.Traffic.SparkPool[1].Particle!.IsPlaying);
        // A spark must have stopped by itself within a second; nothing in the test stops it.
        w.Host.RunSeconds(1f);
        Assert.False(w.Traffic.SparkPool[1].Particle!.IsPlaying);
    }
}
