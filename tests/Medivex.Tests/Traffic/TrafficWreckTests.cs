using System.Numerics;
using Medivex.Traffic;
using static Medivex.Traffic.TrafficLaneManager;

namespace Medivex.Tests.Traffic;

/// <summary>
/// A knocked-off car lying in its lane, with the busy-traffic recycling on and off: the car behind stops for it or,
/// as the city's traffic always did, drives into it and is knocked off in turn; a wreck in sight pulls back into its
/// lane after lying still a while.
/// </summary>
[Collection("Game")]
public sealed class TrafficWreckTests : IDisposable
{
    private readonly TrafficTestWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>A straight lane north, car A ahead knocked off and settled, car B coming up behind it in the middle class.</summary>
    private (int Road, int Wreck, int Follower) WreckAheadOfAFollower(bool recycle)
    {
        int road = w.AddStraightRoad(new Vector3(0, 0, 0), new Vector3(0, 0, 1000));
        w.Start();
        int wreck = w.Spawn(road, 0, 0.3f);
        int follower = w.Spawn(road, 0, 0.15f);
        // Beside the road between them, looking up the road: both in the middle class, the wreck in front.
        w.Player.Transform.Position = new Vector3(12, 0, 230);
        w.MonitorPlayer();
        // Cars are made at their lane's start and slide to their spot over the first physics steps.
        bool inPlace(int id) => MathF.Abs(w.CarPosition(id).Z - w.Lane(road, 0).Bezier.GetPosition(w.Find(id).Record.VehicleProgress, true).Z) < 3f;
        Assert.True(w.Host.RunUntil(() => inPlace(wreck) && inPlace(follower), 600), "the cars never reached their lane spots");
        w.Traffic.RecycleParkedCars = recycle;
        // Only these two cars, where they were put: none is brought round the player.
        w.Traffic.RecycleWantedNear = 0;
        w.Car(wreck).CarHandler!.DoVehicleImpact();
        return (road, wreck, follower);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_car_behind_a_wreck_stops_for_it_with_busy_traffic_and_drives_into_it_without(bool recycle)
    {
        var (_, wreck, follower) = WreckAheadOfAFollower(recycle);
        // Long enough to reach the wreck from 150 units back; the wreck is kept lying for the length of the test.
        w.Traffic.WreckRecoverAfter = 1000f;
        w.Host.RunSeconds(16f);

        var lying = w.CarPosition(wreck);
        var behind = w.CarPosition(follower);
        Assert.False(w.Car(wreck).IsOnRoad, $"the wreck went back on the road (tidied away {w.Traffic.WrecksTidiedAway}, pulled back {w.Traffic.WrecksRecovered}) at {lying}");
        if (recycle)
        {
            Assert.True(w.Car(follower).IsOnRoad, "the car behind was knocked off by the wreck");
            var rec = w.Find(follower).Record;
            Assert.Equal(0f, rec.VehicleSpeed);
            Assert.Equal(BlockageType.AI, rec.LastBlockageReason);
            float gap = lying.Z - behind.Z;
            Assert.InRange(gap, 4f, w.Traffic.DistanceBetweenVehicles + 4f);
        }
        else
        {
            Assert.False(w.Car(follower).IsOnRoad, $"the car behind stands at {behind}, {lying.Z - behind.Z:0.0} short of the wreck");
        }
    }

    [Fact]
    public void A_wreck_in_sight_lying_still_by_its_lane_pulls_back_into_it_and_drives_on()
    {
        var (road, wreck, _) = WreckAheadOfAFollower(recycle: true);
        var data = w.Car(wreck);
        // Settles, then lies still: not yet back.
        w.Host.RunSeconds(w.Traffic.WreckRecoverAfter - 1f);
        Assert.False(data.IsOnRoad);
        Assert.True(data.CarHandler!.IsHazardLightsEnabled);
        var lying = w.CarPosition(wreck);

        w.Host.RunSeconds(6f);
        Assert.True(data.IsOnRoad, "the wreck is still lying there");
        Assert.False(data.CarHandler.IsHazardLightsEnabled);
        Assert.True(data.VehicleRigidbody!.IsKinematic);
        var (r, _, rec) = w.Find(wreck);
        Assert.Equal(road, r);
        Assert.True(rec.VehicleSpeed > 0.5f, $"back on its lane but standing ({rec})");
        // On the lane again (within a few tenths of its centre line) and further up the road than it lay.
        var now = w.CarPosition(wreck);
        var onLane = w.Lane(road, 0).Bezier.GetPosition(rec.VehicleProgress, true);
        Assert.True(MathF.Abs(now.X - onLane.X) < 0.5f, $"{now.X - onLane.X:0.00} off the lane's centre");
        Assert.True(now.Z > lying.Z + 10f, $"from {lying} only to {now}");
        Assert.Equal(1, w.Traffic.WrecksRecovered);
    }
}
