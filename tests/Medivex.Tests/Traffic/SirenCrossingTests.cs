using System.Numerics;
using Medivex.Engine;
using Medivex.Traffic;

namespace Medivex.Tests.Traffic;

/// <summary>Cross traffic at an intersection and a siren coming through it.</summary>
[Collection("Game")]
public sealed class SirenCrossingTests : IDisposable
{
    private readonly TrafficTestWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>Moves its object at a fixed velocity every frame (the siren vehicle on its way).</summary>
    private sealed class Mover : Component
    {
        public Vector3 Velocity;
        protected override void Update() => Transform.Position += Velocity * Time.DeltaTime;
    }

    // A plain crossing at the origin: north-south (crossing lane 0) and east-west (crossing lane 1), each with an
    // approach of 90 units and a long exit.
    private (int NorthIn, int EastIn, int Crossing) BuildCrossing()
    {
        int crossing = w.AddIntersection(0);
        w.AddLane(crossing, new Vector3(0, 0, -10), ReadOnlySpan<Vector3>.Empty, new Vector3(0, 0, 10));
        w.AddLane(crossing, new Vector3(-10, 0, 0), ReadOnlySpan<Vector3>.Empty, new Vector3(10, 0, 0));
        int northIn = w.AddStraightRoad(new Vector3(0, 0, -100), new Vector3(0, 0, -10));
        int eastIn = w.AddStraightRoad(new Vector3(-100, 0, 0), new Vector3(-10, 0, 0));
        int northOut = w.AddStraightRoad(new Vector3(0, 0, 10), new Vector3(0, 0, 400));
        int eastOut = w.AddStraightRoad(new Vector3(10, 0, 0), new Vector3(400, 0, 0));
        w.Join(northIn, 0, crossing, 0);
        w.Join(eastIn, 0, crossing, 1);
        w.Join(crossing, 0, northOut, 0);
        w.Join(crossing, 1, eastOut, 0);
        return (northIn, eastIn, crossing);
    }

    public enum Case
    {
        /// <summary>Siren on, driving north through the crossing: the east-west car waits, then goes.</summary>
        SirenThroughTheCrossing,
        /// <summary>The same drive with the lights alone (no siren): the car pulls across as always.</summary>
        LightsOnly,
        /// <summary>Siren on, but on a parallel street 60 units east: not this crossing.</summary>
        SirenOnAParallelStreet,
        /// <summary>Siren on, standing 70 units short of the crossing: nothing is coming through.</summary>
        SirenStanding,
    }

    [Theory]
    [InlineData(Case.SirenThroughTheCrossing, true)]
    [InlineData(Case.LightsOnly, false)]
    [InlineData(Case.SirenOnAParallelStreet, false)]
    [InlineData(Case.SirenStanding, false)]
    public void Cross_traffic_waits_at_the_line_while_a_siren_comes_through_and_goes_once_it_has_passed(Case c, bool holds)
    {
        var (_, eastIn, crossing) = BuildCrossing();
        w.Start();
        int car = w.Spawn(eastIn, 0, 0.8f); // 18 units short of the crossing
        float x = c == Case.SirenOnAParallelStreet ? 60f : 0f;
        w.Player.Transform.Position = new Vector3(x, 0, -80);
        var mover = w.Player.AddComponent<Mover>();
        mover.Velocity = c == Case.SirenStanding ? Vector3.Zero : new Vector3(0, 0, 12);
        w.SirenOn = c != Case.LightsOnly;
        w.Traffic.SirenTransform = w.Player.Transform;
        w.MonitorPlayer();

        // 5 s: the siren is 20 units short of the crossing; the car reached its line long ago.
        w.Host.RunSeconds(5f);
        var (road, _, rec) = w.Find(car);
        if (holds)
        {
            Assert.Equal(eastIn, road);
            Assert.Equal(1f, rec.VehicleProgress);
            Assert.Equal(0f, rec.VehicleSpeed);
            Assert.True(w.CarPosition(car).X < -9f, $"the car crept into the crossing: {w.CarPosition(car)}");
        }
        else
        {
            Assert.NotEqual(eastIn, road);
        }

        if (!holds) return;
        // Still waiting with the siren in the crossing itself ...
        w.Host.RunSeconds(1.5f);
        Assert.Equal(eastIn, w.Find(car).Road);
        // ... and on its way once the siren is 30 units past.
        w.Host.RunSeconds(4f);
        Assert.True(w.Player.Transform.Position.Z > 25f);
        road = w.Find(car).Road;
        Assert.True(road != eastIn, "the car still waits after the siren has passed");
        Assert.True(road == crossing || w.CarPosition(car).X > 10f, $"the car went somewhere odd: road {road}");
    }

    [Fact]
    public void A_car_ahead_heading_the_sirens_way_goes_through_and_is_not_held()
    {
        var (northIn, _, _) = BuildCrossing();
        w.Start();
        int car = w.Spawn(northIn, 0, 0.8f);
        w.Player.Transform.Position = new Vector3(0, 0, -95);
        w.Player.AddComponent<Mover>().Velocity = new Vector3(0, 0, 8);
        w.SirenOn = true;
        w.Traffic.SirenTransform = w.Player.Transform;
        w.MonitorPlayer();

        w.Host.RunSeconds(4f);

        Assert.NotEqual(northIn, w.Find(car).Road);
        Assert.True(w.CarPosition(car).Z > 0f, $"the car ahead of the siren stopped at {w.CarPosition(car)}");
    }
}
