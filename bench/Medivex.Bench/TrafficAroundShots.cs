using System.Numerics;
using Medivex.Bot;
using Medivex.Cameras;
using Medivex.Content;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Traffic;
using Medivex.Ui;
using Medivex.Vehicles;

namespace Medivex.Bench;

/// <summary>
/// Window pictures of the traffic round the player in the real game (needs a display, e.g. xvfb-run -a): map 0
/// entered from the menu, the bot driving downtown through the keys, job offers declined with Esc.
///   traffic-downtown.png   the far chase camera after 40 s or more of driving through downtown, once six cars or
///                          more are in the picture within 130 units
///   traffic-pullover.png   siren on, the moment a car ahead glides over into the kerb lane for it
/// Each picture is its own run: played headless to the moment, then shown in the window.
///   trafficaround-shot [dir]
/// </summary>
public static class TrafficAroundShots
{
    // Street middles downtown, in driving order.
    private static readonly Vector3[] Route =
    {
        new(-720, 0, 90), new(-450, 0, 0), new(-180, 0, 90), new(90, 0, 0), new(180, 0, -90), new(-90, 0, -180), new(-360, 0, -90),
    };

    /// <summary>"downtown" or "pullover" takes only that picture.</summary>
    public static string? Only;

    public static int Run(string folder)
    {
        Directory.CreateDirectory(folder);
        int code = Only != "pullover" ? Shot(Path.Combine(folder, "traffic-downtown.png"), siren: false, (game, traffic, t) => t >= 40f && CarsInView(traffic) >= 6) : 0;
        if (Only != "downtown") code |= Shot(Path.Combine(folder, "traffic-pullover.png"), siren: true, (game, traffic, t) => t >= 20f && PullingOverInView(game, traffic));
        return code;
    }

    /// <summary>Cars on show in the picture within 130 units.</summary>
    private static int CarsInView(TrafficLaneManager traffic)
    {
        var camera = Camera.Main;
        if (camera == null) return 0;
        int n = 0;
        for (int i = 0; i < traffic.CarObjects.Count; i++)
        {
            var p = traffic.CarObjects[i].VehicleObj.Transform.Position;
            if (p == traffic.ParkingSpot(i)) continue;
            var v = camera.WorldToViewportPoint(p);
            if (v.Z > 4f && v.Z < 130f && v.X > 0.05f && v.X < 0.95f && v.Y > 0.3f && v.Y < 0.95f) n++;
        }
        return n;
    }

    /// <summary>A car within 60 units ahead, going the player's way, on show, in the middle of its glide into the kerb lane.</summary>
    private static bool PullingOverInView(GameScene game, TrafficLaneManager traffic)
    {
        var camera = Camera.Main;
        var player = VehicleManager.Instance?.GetActiveVehicle()?.Container?.Transform;
        if (camera == null || player == null) return false;
        foreach (var car in traffic.CarObjects)
        {
            if (!car.IsChangingLane || car.LaneChangePositionOffset.Length() < 1.2f) continue;
            var p = car.VehicleObj.Transform.Position;
            if (Vector3.Distance(p, player.Position) > 60f || Vector3.Dot(car.VehicleObj.Transform.Forward, player.Forward) < 0.8f) continue;
            var v = camera.WorldToViewportPoint(p);
            if (v.Z > 4f && v.X > 0.2f && v.X < 0.8f && v.Y > 0.2f && v.Y < 0.9f) return true;
        }
        return false;
    }

    private static int Shot(string path, bool siren, Func<GameScene, TrafficLaneManager, float, bool> ready)
    {
        using (new BenchSandbox("trafficshot"))
        {
            using var scene = new Scene();
            var device = ScriptedInputDevice.InstallIn(scene);
            var game = GameBuilder.Build(scene);
            var ui = new UiTestDriver(game.UiRoot);
            var sim = new HeadlessHost(scene, 1f / 60f);
            sim.RunFrames(2);
            if (!UiPath.Click(ui, "PlayButton")) { Console.Error.WriteLine("trafficaround-shot: no PlayButton"); return 1; }
            sim.RunFrames(1);
            if (!UiPath.Click(ui, "Map1Card/PlayButton")) { Console.Error.WriteLine("trafficaround-shot: no map card"); return 1; }
            if (!sim.RunUntil(() => game.Screens.GetTopmostScreen() == ScreenManager.ScreenType.Ingame && !game.Game.IsEnteringLevel, 900))
            {
                Console.Error.WriteLine("trafficaround-shot: never in game");
                return 1;
            }
            var traffic = TrafficLaneManager.Instance!;
            var bot = BenchBot.AddJobBot(game, device, "Shot Bot");
            var cam = CameraManager.Instance!;
            cam.CameraAngle = 3;
            cam.SetCameraAngle(3, false);
            int leg = 0;
            bot.DriveTo(Route[0], 6f);
            bool sirenOn = false;
            float t = 0f;
            bool found = false;
            for (int frame = 0; frame < 60 * 300 && !found; frame++)
            {
                var jobs = game.Missions?.Controller;
                if (jobs != null && jobs.IsOfferShown && frame % 20 == 0) device.TapKey(Key.Escape);
                if (!bot.IsBusy) bot.DriveTo(Route[++leg % Route.Length], 6f);
                if (siren && !sirenOn && t > 10f && game.Game.IsInVehicleMode) { device.TapKey(Key.Q); sirenOn = true; }
                sim.RunFrame(1f / 60f);
                t += 1f / 60f;
                found = ready(game, traffic, t);
            }
            if (!found) { Console.Error.WriteLine($"trafficaround-shot: {path}: the moment never came"); return 1; }
            sim.Dispose();
            using var host = WindowTools.OpenForShot(scene, path, 4);
            int code = host.Run();
            Console.WriteLine(code == 0
                ? $"trafficaround-shot: {path} after {t:0} s; moving near {traffic.MovingNearCarsLastFrame} of {traffic.NearCarsLastFrame} cars within 200 units"
                : $"trafficaround-shot: {path} failed ({code})");
            return code;
        }
    }
}
