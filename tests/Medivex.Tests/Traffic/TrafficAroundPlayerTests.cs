using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Tests.PlayThrough;
using Medivex.Traffic;
using Medivex.Vehicles;

namespace Medivex.Tests.Traffic;

/// <summary>The first city's traffic as the player meets it: who it watches, how it yields, how many cars are about.</summary>
public sealed class TrafficAroundPlayerTests : GameTestBase
{
    private readonly TrafficLaneManager traffic;

    public TrafficAroundPlayerTests() : base(withMaps: true)
    {
        traffic = TrafficLaneManager.Instance ?? throw new InvalidOperationException("the game scene has no traffic");
    }

    private VehicleManager Vehicles => VehicleManager.Instance!;

    [Fact]
    public void After_a_vehicle_switch_traffic_watches_only_the_vehicle_in_use()
    {
        StartGame();
        EnterMap(0);
        var first = Vehicles.GetActiveVehicle()!;
        var oldSpot = first.Container!.Transform.Position;
        Host.RunSeconds(2f);

        Vehicles.OnVehicleChanged(1, true);
        Vehicles.OnVehicleChanged(2, true);
        var now = Vehicles.GetActiveVehicle()!;
        var watched = traffic.TrafficMonitoredTransforms;
        Assert.True(watched.Count == 1 && watched[0] == now.Container!.Transform,
            $"traffic watches {string.Join(", ", watched.Select(t => t.SceneObject.Name))}");

        // Drive the new vehicle well away: nothing may treat the empty old spot as the player.
        now.Container.Transform.Position = oldSpot + new Vector3(0, 0, 420f);
        Host.RunSeconds(3f);
        foreach (var road in traffic.ActiveMapTrafficData!.RoadData)
            foreach (var lane in road.Lanes)
                foreach (var rec in lane.ActiveAIVehicles)
                {
                    var at = lane.Bezier.GetPosition(rec.VehicleProgress, false);
                    if (Vector3.Distance(at, oldSpot) > 60f) continue;
                    Assert.NotEqual(0, rec.CalculationMode); // near class only around a watched point
                    Assert.NotEqual(TrafficLaneManager.BlockageType.Player, rec.LastBlockageReason);
                }
    }

    /// <summary>Cars on their lane, near, middle or far class and moving, within 200 units of the player.</summary>
    private int MovingCarsNear(Vector3 player)
    {
        int n = 0;
        foreach (var road in traffic.ActiveMapTrafficData!.RoadData)
            foreach (var lane in road.Lanes)
                foreach (var rec in lane.ActiveAIVehicles)
                {
                    var car = traffic.CarObjects[rec.VehicleID];
                    if (!car.IsOnRoad || rec.CalculationMode > 2 || rec.VehicleSpeed <= 0f) continue;
                    var p = car.VehicleObj.Transform.Position;
                    if (new Vector2(p.X - player.X, p.Z - player.Z).Length() < 200f) n++;
                }
        return n;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Parked_cars_are_brought_round_the_player_so_the_streets_near_by_are_busy(bool recycle)
    {
        StartGame();
        traffic.RecycleParkedCars = recycle;
        EnterMap(0);
        Assert.Equal(150, traffic.TotalAIVehicles);
        var player = Vehicles.GetActiveVehicle()!.Container!.Transform;
        Host.RunSeconds(15f);
        int fewest = int.MaxValue, most = 0;
        for (int s = 0; s < 20; s++)
        {
            Host.RunSeconds(1f);
            int n = MovingCarsNear(player.Position);
            fewest = Math.Min(fewest, n);
            most = Math.Max(most, n);
        }
        // The city keeps its 150 cars either way; only where the parked ones wait changes.
        Assert.Equal(150, traffic.TotalAIVehicles);
        if (recycle)
        {
            Assert.True(fewest >= 20, $"only {fewest} moving cars within 200 units at one point");
            Assert.True(traffic.RecycledCars > 0);
        }
        else
        {
            Assert.Equal(0, traffic.RecycledCars);
            Assert.True(most < 20, $"{most} moving cars near the spawn without recycling: the measure says nothing");
        }
    }
}
