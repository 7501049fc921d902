using System.Numerics;
using Medivex.Bot;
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

    /// <summary>Whether the camera shows a car standing at <paramref name="p"/>: in the picture, short of the fog's end, not behind a building.</summary>
    private bool Seen(Vector3 p)
    {
        var camera = Camera.Main!;
        var eye = camera.Transform.Position;
        if (Vector3.Distance(eye, p) > Game.Maps[0].Look.FogEnd) return false;
        var v = camera.WorldToViewportPoint(p + new Vector3(0, 1f, 0));
        if (!(v.Z > 0f && v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f)) return false;
        var sight = p + new Vector3(0, 1.5f, 0) - eye;
        return !Physics.Raycast(eye, Vector3.Normalize(sight), sight.Length(), Layers.BuildingMask);
    }

    [Fact]
    public void On_a_drive_through_town_recycled_cars_come_from_parking_to_spots_out_of_sight_and_no_car_pops_in_or_out_of_view()
    {
        StartGame();
        EnterMap(0);
        var bot = Fx.Scene.CreateObject("Bot").AddComponent<JobBot>();
        bot.Device = Keys;
        bot.Maps = Game.Maps;
        bot.Ui = Game.UiRoot;
        var faults = new List<string>();
        int moves = 0, shownMoves = 0;
        float now = 0f;
        traffic.CarRecycled += (id, from, to, woken) =>
        {
            moves++;
            var obj = traffic.CarObjects[id].VehicleObj.Transform.Position;
            // Taken from parking: its object was out of the city when it was moved.
            if (obj != traffic.ParkingSpot(id)) faults.Add($"t={now:0.0}: car {id} moved while it stood at {obj}");
            if (!woken) return;
            shownMoves++;
            if (Seen(to)) faults.Add($"t={now:0.0}: car {id} put at {to}, in view");
        };

        // North up the first street, east along the next, south down the one after: a mix of straights and corners.
        var stops = new[] { new Vector3(-720, 0, 630), new Vector3(-450, 0, 720), new Vector3(-360, 0, 450) };
        var cars = traffic.CarObjects;
        var last = new Vector3[cars.Count];
        for (int i = 0; i < cars.Count; i++) last[i] = cars[i].VehicleObj.Transform.Position;
        int stop = 0;
        bot.DriveTo(stops[0], 6f);
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            if (!bot.IsBusy && stop + 1 < stops.Length) bot.DriveTo(stops[++stop], 6f);
            Host.RunFrame(Host.FrameSeconds);
            now += Host.FrameSeconds;
            for (int i = 0; i < cars.Count; i++)
            {
                var at = cars[i].VehicleObj.Transform.Position;
                var spot = traffic.ParkingSpot(i);
                if (last[i] == spot && at != spot && Seen(at)) faults.Add($"t={now:0.0}: car {i} appeared at {at}, in view");
                if (last[i] != spot && at == spot && Seen(last[i])) faults.Add($"t={now:0.0}: car {i} vanished at {last[i]}, in view");
                last[i] = at;
            }
        }
        Assert.True(stop > 0, $"the drive never got past its first stop ({bot.Driver?.State}, {bot.Driver?.Remaining:0} left)");
        Assert.True(shownMoves >= 20, $"only {shownMoves} cars of {moves} moves were brought round the player: the case is not met");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(10)));
    }

    [Fact]
    public void The_busy_traffic_switch_is_stored_and_off_leaves_every_car_to_its_distance_class()
    {
        // Stored off by an earlier run: the game starts with it off.
        Prefs.SetInt(GameSettings.BusyTrafficKey, 0);
        StartGame();
        Assert.False(traffic.RecycleParkedCars);
        Click("SettingsButton");
        Click("BusyTrafficToggle");
        Assert.True(traffic.RecycleParkedCars);
        Assert.Equal(1, Prefs.GetInt(GameSettings.BusyTrafficKey, 0));
        Click("BusyTrafficToggle");
        Assert.False(traffic.RecycleParkedCars);
        Assert.Equal(0, Prefs.GetInt(GameSettings.BusyTrafficKey, 1));
        Click("SettingsScreen/BackButton");

        EnterMap(0);
        var player = Vehicles.GetActiveVehicle()!.Container!.Transform;
        Host.RunSeconds(20f);
        Assert.Equal(0, traffic.RecycledCars);
        Assert.Equal(0, traffic.WakesHeldInSight);
        // The classes follow the distance alone (with room for the half-second between two checks of a parked car).
        foreach (var road in traffic.ActiveMapTrafficData!.RoadData)
            foreach (var lane in road.Lanes)
                foreach (var rec in lane.ActiveAIVehicles)
                {
                    if (!traffic.CarObjects[rec.VehicleID].IsOnRoad || rec.CalculationMode == 4) continue;
                    Assert.Equal(TrafficLaneManager.SightHold.None, rec.Hold);
                    float d = Vector3.Distance(lane.Bezier.GetPosition(rec.VehicleProgress, rec.CalculationMode < 3), player.Position);
                    if (d > 215f) Assert.Equal(3, rec.CalculationMode);
                    if (d < 185f) Assert.True(rec.CalculationMode <= 2, $"{rec} parked {d:0} from the player");
                }

        // On again from the pause menu's way back: the next level brings parked cars round.
        LeaveToMainMenu();
        Click("SettingsButton");
        Click("BusyTrafficToggle");
        Click("SettingsScreen/BackButton");
        EnterMap(0);
        Host.RunSeconds(5f);
        Assert.True(traffic.RecycledCars > 0);
    }
}
