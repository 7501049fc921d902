using System.Numerics;
using Medivex.Content.Traffic;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Tests.PlayThrough;
using Medivex.Traffic;
using Medivex.World;

namespace Medivex.Tests.Traffic;

/// <summary>The real game with its two cities and the traffic built onto them, entered and left through the menus.</summary>
public sealed class TrafficPlayThroughTests : GameTestBase
{
    private readonly TrafficLaneManager traffic;

    public TrafficPlayThroughTests() : base(withMaps: true)
    {
        // The game builds its traffic with the cities.
        traffic = TrafficLaneManager.Instance ?? throw new InvalidOperationException("the game scene has no traffic");
    }

    private int ActiveCars()
    {
        int n = 0;
        foreach (var car in traffic.CarObjects) if (car.VehicleObj.ActiveInHierarchy) n++;
        return n;
    }

    [Fact]
    public void Entering_a_city_fills_it_with_traffic_around_the_players_vehicle_and_leaving_takes_it_away()
    {
        StartGame();
        Assert.Same(traffic, TrafficLaneManager.Instance);
        EnterMap(0);
        Assert.Equal(0, Manager.ActiveMapID);
        Assert.Equal(150, traffic.TotalAIVehicles);
        Assert.Equal(3, traffic.MaxRaycastsPerFrame);
        Assert.Single(traffic.TrafficMonitoredTransforms);
        var vehicle = traffic.TrafficMonitoredTransforms[0];

        Host.RunSeconds(5f);
        int near = 0, onRoad = 0;
        var map = Game.Maps[0];
        foreach (var road in traffic.ActiveMapTrafficData!.RoadData)
            foreach (var lane in road.Lanes)
                foreach (var rec in lane.ActiveAIVehicles)
                {
                    if (rec.CalculationMode > 2) continue;
                    near++;
                    var p = traffic.CarObjects[rec.VehicleID].VehicleObj.Transform.Position;
                    if (Physics.Raycast(p + new Vector3(0, 2, 0), -Vector3.UnitY, 4f, Layers.RoadMask)) onRoad++;
                    Assert.True(Vector3.Distance(p, vehicle.Position) < 210f);
                }
        Assert.True(near > 0, "no car near the player's vehicle");
        Assert.Equal(near, onRoad);

        // Leaving: despawned over frames, nobody monitored any more.
        LeaveToMainMenu();
        Assert.Equal(0, traffic.TotalAIVehicles);
        Assert.Empty(traffic.TrafficMonitoredTransforms);
        Host.RunFrames(9);
        Assert.Empty(traffic.CarObjects);

        // The second city takes a hundred, mostly cars made for the first (a template whose spare cars ran out
        // makes more).
        int made = traffic.CarsCreated;
        EnterMap(1);
        Assert.Equal(100, traffic.TotalAIVehicles);
        Assert.Equal(100, ActiveCars());
        Assert.True(traffic.CarsCreated - made < 50, $"{traffic.CarsCreated - made} new cars for the second city");
        int carObjects = 0;
        foreach (var o in Fx.Scene.Objects) if (o.GetComponent<AICarHandler>() != null && o.Transform.Parent?.SceneObject.Name == "Traffic Cars") carObjects++;
        Assert.Equal(traffic.CarsCreated, carObjects);
        Assert.Equal(2, traffic.MaxRaycastsPerFrame);
    }

    /// <summary>Every lane record of every city, with the car it names.</summary>
    private IEnumerable<(int Map, AIVehicleLaneData Record)> AllRecords()
    {
        for (int m = 0; m < traffic.TrafficData.Count; m++)
            foreach (var road in traffic.TrafficData[m].RoadData)
                foreach (var lane in road.Lanes)
                    foreach (var rec in lane.ActiveAIVehicles)
                        yield return (m, rec);
    }

    [Fact]
    public void A_city_chosen_while_the_last_one_is_still_emptying_keeps_every_car_on_the_city_being_played()
    {
        StartGame();
        EnterMap(0);
        // Back and forth between the cities, each one chosen while the last one's cars are still being taken away
        // over frames: no city may keep lane records of cars that are gone (they name cars by index).
        foreach (int next in new[] { 1, 0, 1 })
        {
            LeaveToMainMenu();
            Assert.True(traffic.IsDespawning, "the despawn finished before the next city was chosen: the case is not met");
            EnterMap(next);
            int wanted = GameManager.TrafficTargets[next];
            Assert.Equal(wanted, traffic.TotalAIVehicles);
            Assert.Equal(wanted, ActiveCars());
            var ids = new HashSet<int>();
            foreach (var (map, rec) in AllRecords())
            {
                Assert.Equal(next, map);
                Assert.InRange(rec.VehicleID, 0, traffic.CarObjects.Count - 1);
                Assert.True(ids.Add(rec.VehicleID), $"car {rec.VehicleID} has two lane records");
            }
            Assert.Equal(wanted, ids.Count);
            Host.RunSeconds(1f);
        }
    }
}
