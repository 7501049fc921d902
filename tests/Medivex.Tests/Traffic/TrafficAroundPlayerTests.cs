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
}
