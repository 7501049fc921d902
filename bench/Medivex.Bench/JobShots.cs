/*
 * Plays one ambulance job in a window and saves pictures along the way. Run builds the game and
 * opens the window, and at the end of each frame it calls Script.Step, which either counts down a
 * wait or performs the next numbered step. Each step acts through buttons, keys or a moved
 * transform, then sets how many frames the game gets to react. Some later steps check the job's
 * state, and a failure ends the script early with a report and a non-zero exit code.
 */
using System.Numerics;
using Medivex.Content;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Missions.Ambulance;
using Medivex.Ui;
using Medivex.Vehicles;

namespace Medivex.Bench;

/// <summary>
/// Window pictures of one ambulance job in the real game: the offer, the guide arrow on the way, the treatment,
/// the patient on the stretcher and the win message. The job is played with the interface's buttons and keys;
/// the drives and walks in between are skipped by putting the vehicle or the walker at the next trigger.
///   jobshot [dir] [map] [seed]
/// </summary>
public static class JobShots
{
    public static int Run(string[] args)
    {
        // args[0] is skipped, so the folder, map and seed start at index 1; a missing or
        // unparsable number falls back to map 0 or seed 3.
        string dir = args.Length > 1 ? args[1] : "job-shots";
        int map = args.Length > 2 && int.TryParse(args[2], out int m) ? m : 0;
        int seed = args.Length > 3 && int.TryParse(args[3], out int sd) ? sd : 3;
        Directory.CreateDirectory(dir);
        using (new BenchSandbox("job-shots"))
        {
            using var scene = new Scene();
            var keys = ScriptedInputDevice.InstallIn(scene);
            var game = GameBuilder.Build(scene);
            // The same job and site every time for a given seed.
            game.Missions!.Controller.Random = new Random(seed);
            game.Missions.Sites.Random = new Random(seed);
            var script = new Script(game, keys, dir, map);
            // The script's waits are counted in frames, so the frame rate sets their length: 150
            // frames last about 2.5 seconds at 60.
            Time.TargetFrameRate = 60;
            using var host = WindowTools.Open(scene);
            host.FrameEnded += () =>
            {
                script.Step();
                if (script.Done) host.RequestQuit();
            };
            int code = host.Run();
            Console.WriteLine(script.Report);
            // A non-zero code from the window host wins; otherwise a failed script gives 1.
            return code != 0 ? code : script.Failed ? 1 : 0;
        }
    }

    private sealed class Script(GameScene game, ScriptedInputDevice keys, string dir, int map)
    {
        private readonly UiTestDriver ui = new(game.UiRoot);
        private int step, wait;
        public bool Done, Failed;
        public string Report = "";

        private MissionController Jobs => game.Missions!.Controller;
        private AmbulanceMissionObject Site => game.Missions!.Sites.CurrentMissionObject!;
        private VehicleData Vehicle => VehicleManager.Instance!.GetActiveVehicle()!;

        public void Step()
        {
            // A wait of 30 swallows the next 30 calls, and the step after it runs on the 31st.
            if (wait > 0) { wait--; return; }
            // An exception, such as one from a site or vehicle that is not there, becomes a
            // reported failure that closes the window.
            try { Advance(); }
            catch (Exception e) { Fail(e.Message); }
        }

        private void Advance()
        {
            // The counter moves on before the case body runs, so inside case 6 it already reads 7,
            // and that is the number Fail prints.
            switch (step++)
            {
                case 0: wait = 30; return;
                case 1: Click("PlayButton"); wait = 10; return;
                // Card names count from one, so map 0 clicks Map1Card.
                case 2: Click($"Map{map + 1}Card/PlayButton"); wait = 200; return;
                case 3:
                    // Stepping back undoes the increment, so this case polls again after each wait
                    // until the game screen is on top.
                    if (game.Screens.GetTopmostScreen() != ScreenManager.ScreenType.Ingame) { step--; wait = 30; return; }
                    Jobs.SkipMission();
                    wait = 40;
                    return;
                case 4: Shot("offer"); return;
                case 5: keys.TapKey(Key.LeftShift); wait = 5; return;
                case 6:
                    if (!Jobs.IsInMission) { Fail("the job was not accepted"); return; }
                    keys.PressKey(Key.W);
                    wait = 150;
                    return;
                // The picture is taken before W is released, so the vehicle is still under
                // throttle in it.
                case 7: Shot("arrow"); keys.ReleaseKey(Key.W); return;
                case 8: PlaceVehicle(Site.Destination.Position, Site.Human.Transform.Position); wait = 40; return;
                case 9: Click("ExitVehicleButton"); wait = 20; return;
                case 10:
                    PlaceWalker(Site.FPSDestination.Position, Site.Destination.Position, 1.2f);
                    wait = 20;
                    return;
                case 11: Click("OpenToolsButton"); wait = 10; return;
                // The site decides which tool the patient needs, so the button is looked up from
                // it.
                case 12: Click(ToolButton(Site.Tool)); wait = 30; return;
                case 13: Shot("treatment"); return;
                case 14: Click("UseToolButton"); wait = 20; return;
                case 15: Click("OpenToolsButton"); wait = 10; return;
                case 16: Click("StretcherButton"); wait = 10; return;
                case 17: Click("UseToolButton"); wait = 30; return;
                case 18:
                    if (!Jobs.PersonIsOnStretcher) { Fail("the patient is not on the stretcher"); return; }
                    // Turned towards the ambulance, the patient on the stretcher ahead.
                    PlaceWalker(Site.FPSDestination.Position, Site.Destination.Position, 0.5f, facingAway: true);
                    wait = 30;
                    return;
                case 19:
                    Shot("stretcher"); return;
                case 20:
                    var walker = game.Game.Player!.Transform;
                    // Moving the walker onto the loading trigger stands in for the walk; the next
                    // step checks that the patient went in.
                    walker.Position = game.Missions!.LoadingTrigger.Transform.Position;
                    wait = 30;
                    return;
                case 21:
                    if (!Jobs.PersonIsInAmbulance) { Fail("the patient was not loaded"); return; }
                    var hospital = game.Missions!.Sites.HospitalDestination!;
                    // The second point lies one unit along X, so the direction is (1, 0, 0) and
                    // yaw 0 wins. The vehicle ends 0.6 below the destination: 1 down here, 0.4 up
                    // in PlaceVehicle.
                    PlaceVehicle(hospital.Position + new Vector3(0, -1f, 0), hospital.Position + Vector3.UnitX);
                    wait = 45;
                    return;
                case 22:
                    if (Jobs.IsInMission) { Fail("the job was not won at the hospital"); return; }
                    Shot("win");
                    return;
                default:
                    Report = $"job shots written to {dir} (map {map}, {Site.Name}, tool {Site.Tool})";
                    Done = true;
                    return;
            }
        }

        private void Shot(string name)
        {
            if (!ScreenCapture.Capture(Path.Combine(dir, name + ".png"))) Fail("capture " + name);
            // Leaves a few frames between the capture and the next action.
            wait = 5;
        }

        private void Fail(string what)
        {
            // Done is set along with Failed, because Done is what makes the frame handler request
            // the quit.
            Report = "jobshot failed at step " + step + ": " + what;
            Failed = true;
            Done = true;
        }

        private void Click(string path)
        {
            if (!UiPath.Click(ui, path)) Fail("could not click " + path);
        }

        /// <summary>
        /// Moves the active vehicle to the point and turns its local +X side towards awayFrom.
        /// Height is ignored for the turn. Yaws are tried in steps of 5 degrees and the largest dot
        /// product wins, so the result is within 2.5 degrees; on a tie the first yaw stays.
        /// </summary>
        private void PlaceVehicle(Vector3 point, Vector3 awayFrom)
        {
            var root = Vehicle.Container!.Transform;
            var toSide = new Vector3(awayFrom.X - point.X, 0, awayFrom.Z - point.Z);
            float bestYaw = 0, best = float.NegativeInfinity;
            for (int yaw = 0; yaw < 360; yaw += 5)
            {
                float d = Vector3.Dot(Vector3.Transform(Vector3.UnitX, MathUtil.FromEuler(0, yaw, 0)), toSide);
                if (d > best) { best = d; bestYaw = yaw; }
            }
            root.Rotation = MathUtil.FromEuler(0, bestYaw, 0);
            root.Position = point + new Vector3(0, 0.4f, 0);
            // Clears the motion left from driving, which would otherwise carry the vehicle off its
            // new place.
            Vehicle.SelfRigidbody!.Velocity = Vector3.Zero;
            Vehicle.SelfRigidbody.AngularVelocity = Vector3.Zero;
        }

        /// <summary>Puts the walker <paramref name="back"/> units from <paramref name="at"/> towards <paramref name="from"/>, facing <paramref name="at"/> (or away from it).</summary>
        private void PlaceWalker(Vector3 at, Vector3 from, float back, bool facingAway = false)
        {
            // With at (10, 0, 0), from (0, 0, 0) and back 1.2, dir is (1, 0, 0), the walker stands
            // at (8.8, 1.5, 0) and the yaw is 90, or -90 when facing away. The two points must
            // differ in X or Z, since normalising a zero vector gives NaN.
            var walker = game.Game.Player!.Transform;
            var dir = at - from;
            dir.Y = 0;
            dir = Vector3.Normalize(dir);
            walker.Position = at - dir * back + new Vector3(0, 1.5f, 0);
            var look = facingAway ? -dir : dir;
            float yaw = MathF.Atan2(look.X, look.Z) * MathUtil.Rad2Deg;
            walker.Rotation = MathUtil.FromEuler(facingAway ? 4f : 20f, yaw, 0);
        }

        private static string ToolButton(FPSToolType tool) => tool switch
        {
            FPSToolType.MED_KIT => "MedkitButton",
            FPSToolType.DEFIBRILLATOR => "DefibrillatorButton",
            FPSToolType.SYRINGE => "SyringeButton",
            _ => "StretcherButton",
        };
    }
}
