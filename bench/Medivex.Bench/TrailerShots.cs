/*
 * Plays the game without a window up to a chosen moment, then opens a window on the same scene to
 * save one picture. Run goes through the named pictures and calls Shot for each that Only lets
 * through, so Only has to be set first. Shot builds a sandbox, scene and game of its own, clicks
 * in from the menu, switches vehicle and drives with scripted keys. Its local Place then aims the
 * camera, and the headless host gives way to the window host.
 */
using System.Numerics;
using Medivex.Content;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Ui;
using Medivex.Vehicles;

namespace Medivex.Bench;

/// <summary>
/// Window pictures of the trailer and the loose props in the real game (needs a display, e.g. xvfb-run -a):
/// the paramedic van towing its loaded trailer on map 0's street, the trailer after the hitch broke, the cordon rope,
/// and cones knocked flying. Each picture is played headless from the menu first, then shown in the window.
/// </summary>
public static class TrailerShots
{
    /// <summary>One picture by name (towing, broken-hitch, rope, props-knocked), or all when null.</summary>
    public static string? Only;

    public static int Run(string folder)
    {
        Directory.CreateDirectory(folder);
        int code = 0;
        // Exit codes are OR-ed, so one picture returning a failure makes the result non-zero while
        // the later ones are still taken.
        foreach (var (name, what) in new[] { ("towing", Scene.Towing), ("broken-hitch", Scene.Broken), ("rope", Scene.Rope), ("props-knocked", Scene.Props) })
            if (Only == null || Only == name) code |= Shot(Path.Combine(folder, name + ".png"), what);
        return code;
    }

    /// <summary>
    /// Inside this class the bare name Scene means this enum, which is why Shot spells out
    /// Medivex.Engine.Scene.
    /// </summary>
    private enum Scene { Towing, Broken, Rope, Props }

    private static int Shot(string path, Scene what)
    {
        // The sandbox encloses the rest, so the window host and then the scene are disposed before
        // it.
        using (new BenchSandbox("trailershot"))
        {
            using var scene = new Medivex.Engine.Scene();
            var keys = ScriptedInputDevice.InstallIn(scene);
            var game = GameBuilder.Build(scene);
            var ui = new UiTestDriver(game.UiRoot);
            var sim = new HeadlessHost(scene, 1f / 60f);
            sim.RunFrames(3);
            Click(game, ui, "PlayButton"); sim.RunFrames(1);
            Click(game, ui, "Map1Card/PlayButton");
            sim.RunUntil(() => game.Screens.GetTopmostScreen() == ScreenManager.ScreenType.Ingame && !game.Game.IsEnteringLevel, 900);
            var vehicles = game.Vehicles!.Manager;
            vehicles.OnVehicleChanged(2, true);
            sim.RunFrames(30);
            // Read only after the vehicle change and 30 frames, so the transform and trailer
            // control below belong to the new vehicle.
            var v = vehicles.GetActiveVehicle()!;
            var car = v.Container!.Transform;
            var cam = game.Cameras!.MainCamera;
            void Place(Vector3 eye, Vector3 at)
            {
                // With the camera manager left on, it could move the camera again during the
                // frames the window still runs.
                game.Cameras.Manager.Enabled = false;
                cam.Transform.Position = eye;
                cam.Transform.Rotation = MathUtil.LookRotation(at - eye, Vector3.UnitY);
            }
            var fwd = car.Forward;
            // Level and at right angles to the heading: forward (0, 0, 1) gives (1, 0, 0). Both
            // vectors keep the heading from before the drive, while car.Position is read afresh
            // after it.
            var right = new Vector3(fwd.Z, 0, -fwd.X);
            switch (what)
            {
                case Scene.Towing:
                    Click(game, ui, "CargoButton");
                    keys.PressKey(Key.W);
                    sim.RunSeconds(4f);
                    keys.ReleaseKey(Key.W);
                    sim.RunSeconds(0.3f);
                    // Seen from 9 to the left, aimed 4 behind the van where the trailer rides.
                    Place(car.Position - fwd * 4f - right * 9f + new Vector3(0, 4.5f, 0), car.Position - fwd * 4f + new Vector3(0, 0.8f, 0));
                    break;
                case Scene.Broken:
                    Click(game, ui, "CargoButton");
                    keys.PressKey(Key.W);
                    sim.RunSeconds(3f);
                    // W stays down through the unlinking, so the van pulls away for 1.2 s and a
                    // gap opens behind it.
                    Click(game, ui, "UnlinkTrailerButton");
                    sim.RunSeconds(1.2f);
                    keys.ReleaseKey(Key.W);
                    sim.RunSeconds(0.8f);
                    var t = ((TrailerController)v.TrailerControl!).Transform;
                    // Aims 40% of the way from trailer to van, to keep both in view: with the van
                    // 10 ahead, the target is 4 ahead of the trailer.
                    Place(t.Position + right * 7f - fwd * 7f + new Vector3(0, 4.5f, 0), Vector3.Lerp(t.Position, car.Position, 0.4f));
                    break;
                case Scene.Rope:
                {
                    sim.RunSeconds(1f);
                    var rope = game.Maps[0].Root.GetComponentInChildren<RopeHandler>()!;
                    var mid = (rope.RopeJoints[0].Position + rope.RopeJoints[^1].Position) * 0.5f;
                    var along = Vector3.Normalize(rope.RopeJoints[^1].Position - rope.RopeJoints[0].Position);
                    var side = new Vector3(along.Z, 0, -along.X);
                    Place(mid + side * 9f + new Vector3(0, 3.5f, 0) - along * 4f, mid);
                    break;
                }
                case Scene.Props:
                    // Swerve across into the cones on the far side of the street.
                    keys.PressKey(Key.W);
                    sim.RunSeconds(1.1f);
                    keys.PressKey(Key.A);
                    sim.RunSeconds(0.45f);
                    keys.ReleaseKey(Key.A);
                    var props = game.Maps[0].Root.GetComponentInChildren<UnfreezeManager>()!;
                    sim.RunUntil(() => props.UnfreezeRigidbodies.Any(p => p.HasTriggered), 60 * 6);
                    // Uses the spot where the prop stood, not where it flew; First needs at least
                    // one triggered prop.
                    var first = props.UnfreezeRigidbodies.First(p => p.HasTriggered).SpawnPosition;
                    sim.RunSeconds(0.25f);
                    Place(first + right * 6f + fwd * 7f + new Vector3(0, 2.2f, 0), first + new Vector3(0, 0.6f, 0));
                    break;
            }
            // The headless host must let go of the scene before the window host starts running it.
            sim.Dispose();
            using var host = WindowTools.OpenForShot(scene, path, 2);
            int code = host.Run();
            Console.WriteLine(code == 0 ? $"trailer: {what} written to {path}" : $"trailer: {what} failed (exit code {code})");
            return code;
        }
    }

    private static void Click(GameScene game, UiTestDriver ui, string path)
    {
        // A missed click is only printed; the run goes on and the exit code does not change.
        if (!UiPath.Click(ui, path)) Console.WriteLine($"trailer: could not click {path}");
    }
}
