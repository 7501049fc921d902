using System.Numerics;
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
/// Window pictures of the real game (needs a display, e.g. xvfb-run -a): map 0 entered from the menu, then
///   firstperson-N.png   the first-person view from vehicle N (0..4), parked on the spawn street
///   siren.png           the chase camera behind the ambulance, siren on, gaining on cars in a two-lane street
///   downtown.png        the far chase camera after half a minute of driving round the downtown blocks
/// Each picture is its own run of the game: built, played headless to the moment, then shown in the window.
/// </summary>
public static class GameShots
{
    public static int Run(string folder)
    {
        Directory.CreateDirectory(folder);
        int code = 0;
        for (int id = 0; id < 5; id++)
        {
            int v = id;
            code |= Shot(Path.Combine(folder, $"firstperson-{id}.png"), (game, host) =>
            {
                VehicleManager.Instance!.OnVehicleChanged(v, true);
                host.RunFrames(30);
                SetAngle(1);
                host.RunFrames(90);
            });
        }
        code |= Shot(Path.Combine(folder, "siren.png"), SirenStreet);
        code |= Shot(Path.Combine(folder, "downtown.png"), (game, host) =>
        {
            // Parked by the kerb of a street in the middle of the city, the traffic going by.
            var traffic = TrafficLaneManager.Instance!;
            var net = traffic.ActiveMapTrafficData!;
            var target = new Vector3(0f, 0f, 90f);
            Medivex.Traffic.Lane? best = null; float bestD = float.MaxValue;
            foreach (var road in net.RoadData)
            {
                if (road.IntersectionID >= 0) continue;
                var p = road.Lanes[0].Bezier.GetPosition(0.5f, true);
                float d = Vector3.Distance(p, target);
                if (d < bestD) { bestD = d; best = road.Lanes[0]; }
            }
            var at = best!.Bezier.GetPosition(0.35f, true);
            var dir = Vector3.Normalize(best.Bezier.GetPoint(3) - best.Bezier.GetPoint(0));
            var vm = VehicleManager.Instance!;
            vm.SpawnVehicle(null, at + Vector3.Cross(dir, Vector3.UnitY) * -1.2f, MathUtil.LookRotation(dir, Vector3.UnitY));
            CameraManager.Instance!.SetInitialCamera(vm.GetActiveVehicle()!.Camera3rdPersonTransform!);
            SetAngle(3);
            host.RunFrames(60 * 40);
        });
        return code;
    }

    /// <summary>The chase camera behind the ambulance, siren on, gaining on cars in a two-lane street near the spawn.</summary>
    internal static void SirenStreet(GameScene game, HeadlessHost host)
    {
        var traffic = TrafficLaneManager.Instance!;
        var vm = VehicleManager.Instance!;
        var net = traffic.ActiveMapTrafficData!;
        var car = vm.GetActiveVehicle()!;
        // The two-lane street nearest the spawn; cars in its inner lane ahead of the ambulance.
        int best = -1; float bestD = float.MaxValue;
        var spawn = car.Container!.Transform.Position;
        for (int r = 0; r < net.RoadData.Count; r++)
        {
            var road = net.RoadData[r];
            if (road.IntersectionID >= 0 || road.LaneCount != 2 || road.Lanes[1].Bezier.BezierPoints.Length > 0) continue;
            float len = road.Lanes[1].Bezier.GetLength(10);
            if (len < 150f) continue;
            float d = Vector3.Distance(road.Lanes[1].Bezier.GetPosition(0f, true), spawn);
            if (d < bestD) { bestD = d; best = r; }
        }
        var inner = net.RoadData[best].Lanes[1].Bezier;
        float length = inner.GetLength(10);
        var start = inner.GetPosition(0.05f, true);
        var dir = Vector3.Normalize(inner.GetPoint(3) - inner.GetPoint(0));
        for (float ahead = 25f; ahead < 110f; ahead += 16f) traffic.SpawnTrafficVehicleAt(best, 1, 0.05f + ahead / length);
        vm.SpawnVehicle(null, start, MathUtil.LookRotation(dir, Vector3.UnitY));
        CameraManager.Instance!.SetInitialCamera(car.Camera3rdPersonTransform!);
        vm.ChangeSirenType(SirenTypes.Wail);
        // Gaining on them: each pulls over into the kerb lane as the ambulance comes near.
        DrivingInput.Use(host.Scene, new Cruise(() => car.CarScript!.GetSpeed(), 22f));
        host.RunFrames(60 * 5);
    }

    private static void SetAngle(int angle)
    {
        var cam = CameraManager.Instance!;
        cam.CameraAngle = angle;
        cam.SetCameraAngle(angle, false);
    }

    /// <summary>Holds a speed with the accelerator, wheel straight.</summary>
    private sealed class Cruise(Func<float> speed, float wanted) : IDrivingInput
    {
        public float GetAcceleration() => Math.Clamp((wanted - speed()) * 0.5f, -0.3f, 1f);
        public float GetHorizontalTurn() => 0f;
    }

    internal static int Shot(string path, Action<GameScene, HeadlessHost> play)
    {
        using (new BenchSandbox("gameshot"))
        {
            using var scene = new Scene();
            ScriptedInputDevice.InstallIn(scene);
            var game = GameBuilder.Build(scene);
            var ui = new UiTestDriver(game.UiRoot);
            var sim = new HeadlessHost(scene, 1f / 60f);
            sim.RunFrames(2);
            if (!UiPath.Click(ui, "PlayButton")) { Console.Error.WriteLine("gameshot: no PlayButton"); return 1; }
            sim.RunFrames(1);
            if (!UiPath.Click(ui, "Map1Card/PlayButton")) { Console.Error.WriteLine("gameshot: no map card"); return 1; }
            if (!sim.RunUntil(() => game.Screens.GetTopmostScreen() == ScreenManager.ScreenType.Ingame, 900)) { Console.Error.WriteLine("gameshot: never in game"); return 1; }
            sim.RunFrames(60);
            play(game, sim);
            sim.Dispose();
            using var host = WindowTools.OpenForShot(scene, path, 4);
            int code = host.Run();
            Console.WriteLine(code == 0 ? $"gameshot: {path}" : $"gameshot: {path} failed ({code})");
            return code;
        }
    }
}
