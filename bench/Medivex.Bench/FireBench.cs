using System.Diagnostics;
using System.Numerics;
using Medivex.Content;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Missions.Fire;
using Medivex.Save;
using Medivex.Ui;
using Medivex.Vehicles;

namespace Medivex.Bench;

/// <summary>
/// A burning fire site in the real window: the game entered from the menu with the fire engine, a site lit, the
/// engine parked, the player out with the hose on a fire (kept burning so the measurement sees flames, smoke,
/// steam, splashes and puddles all the time).
///   fire-window [dir] [width height] [seconds]   pictures of the burning site, the hose on a fire and the steam
///                                                 into dir, then median / p95 frame time and fps while hosing
/// </summary>
public static class FireBench
{
    public static int Run(string[] args)
    {
        string dir = args.Length > 1 ? args[1] : "fire-shots";
        int w = args.Length > 3 && int.TryParse(args[2], out int pw) ? pw : 1280;
        int h = args.Length > 3 && int.TryParse(args[3], out int ph) ? ph : 720;
        float seconds = args.Length > 4 && float.TryParse(args[4], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float s) ? s : 10f;
        Directory.CreateDirectory(dir);
        using (new BenchSandbox("fire-bench"))
        {
            Prefs.SetFloat(PrefKeys.DriveTime, 3700f);
            using var scene = new Scene();
            var keys = ScriptedInputDevice.InstallIn(scene);
            var game = GameBuilder.Build(scene);
            var script = new Script(game, keys, Path.GetFullPath(dir), w, h, seconds);
            Time.TargetFrameRate = 0;
            // MEDIVEX_RENDER_PHASES=1: wait for the GPU after each part of the frame and print where the time went.
            RenderPhaseTimes.Enabled = Environment.GetEnvironmentVariable("MEDIVEX_RENDER_PHASES") == "1";
            using var host = new WindowHost(scene, w, h) { VSync = false };
            var steps = script.Steps();
            long last = 0;
            host.FrameEnded += () =>
            {
                long now = Stopwatch.GetTimestamp();
                if (last != 0) script.FrameMs = (now - last) * 1000.0 / Stopwatch.Frequency;
                last = now;
                if (!steps.MoveNext()) host.RequestQuit();
            };
            int code = host.Run();
            if (code != 0) return code;
            script.Report();
            return script.Failed ? 1 : 0;
        }
    }

    private sealed class Script(GameScene game, ScriptedInputDevice keys, string dir, int w, int h, float seconds)
    {
        private readonly UiTestDriver ui = new(game.UiRoot);
        private readonly List<double> frames = new(4096);
        private readonly List<double> baseline = new(1024);
        private readonly List<int> drawCalls = new(4096);
        public double FrameMs;
        public bool Failed;
        private string failure = "";
        private int liveParticles;
        // MEDIVEX_TRIAL=1: the renderer's trial switch flips while hosing (see TrialRecorder).
        private TrialRecorder? trial;
        private long cpuStart = -1, cpuNs = -1;

        private bool Click(string path) => UiPath.Click(ui, path);

        private void Aim(Vector3 target)
        {
            var p = game.Game.Player!;
            var eye = p.GetCameraPosition();
            var d = target - eye;
            float t = new Vector2(d.X, d.Z).Length() / 26f;
            var dir2 = target + new Vector3(0, 0.5f * 9.81f * t * t, 0) - eye;
            p.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(dir2), Vector3.UnitY);
        }

        public IEnumerator<bool> Steps()
        {
            for (int i = 0; i < 30; i++) yield return true;
            SaveDataManager.Instance!.PlayerAnalytics.LastSelectedVehicleID = 3;
            if (!Click("PlayButton")) { Fail("no PlayButton"); yield break; }
            for (int i = 0; i < 5; i++) yield return true;
            if (!Click("Map1Card/PlayButton")) { Fail("no map card"); yield break; }
            for (int i = 0; i < 600 && game.Game.IsEnteringLevel; i++) yield return true;
            for (int i = 0; i < 90; i++) yield return true;
            var site = game.Fire!.Sites[0][0];
            var fire = site.Fires[0];
            // Let the hardest fire of the site take the water for the measurement: it lasts longest.
            foreach (var f in site.Fires) if (f.Difficulty > fire.Difficulty) fire = f;
            var fp = fire.Transform.Position;
            var away = site.MedianPosition - fp; away.Y = 0;
            away = away.LengthSquared() > 0.01f ? Vector3.Normalize(away) : Vector3.UnitX;
            var side = new Vector3(-away.Z, 0, away.X);
            var stand = fp + Vector3.Normalize(away + side * 0.6f) * 11f;
            var vm = VehicleManager.Instance!;
            var back = Vector3.Normalize(stand - fp);
            vm.SpawnVehicle(vm.GetActiveVehicle(), stand + back * 7f + side * 2f + new Vector3(0, 0.6f, 0), MathUtil.LookRotation(-back, Vector3.UnitY));
            for (int i = 0; i < 90; i++) yield return true;
            while (Click("Popup/OkButton")) yield return true;
            if (!Click("ExitVehicleButton")) { Fail("could not get out"); yield break; }
            yield return true;
            var player = game.Game.Player!;
            player.SetSpawnPosition(stand + new Vector3(0, Medivex.Player.PlayerHandler.EyeHeight, 0), fp - stand);
            yield return true;
            // Baseline: the same spot and view with the site dark and the hose off.
            Aim(fp + new Vector3(0, 1.2f, 0));
            for (int i = 0; i < 30; i++) yield return true;
            float baseMeasured = 0;
            while (baseMeasured < 4f)
            {
                if (FrameMs > 0) { baseline.Add(FrameMs); baseMeasured += (float)FrameMs / 1000f; }
                yield return true;
            }
            site.SpawnFires();
            // The burning site, seen from where the player stands.
            Aim(site.MedianPosition + new Vector3(0, 3f, 0));
            for (int i = 0; i < 60; i++) yield return true;
            ScreenCapture.Capture(Path.Combine(dir, $"burning-site-{w}x{h}.png"));
            for (int i = 0; i < 3; i++) yield return true;
            Aim(fp + new Vector3(0, 1.2f, 0));
            keys.TapKey(Key.Q);
            for (int i = 0; i < 40; i++) { Aim(fp + new Vector3(0, 1.2f, 0)); yield return true; }
            ScreenCapture.Capture(Path.Combine(dir, $"hose-on-fire-{w}x{h}.png"));
            for (int i = 0; i < 3; i++) { Aim(fp + new Vector3(0, 1.2f, 0)); yield return true; }
            var handler = game.Fire.Water;
            for (int i = 0; i < 80; i++) { Aim(fp + new Vector3(0, 1.2f, 0)); yield return true; }
            ScreenCapture.Capture(Path.Combine(dir, $"steam-{w}x{h}.png"));
            for (int i = 0; i < 3; i++) { Aim(fp + new Vector3(0, 1.2f, 0)); yield return true; }

            // Measure: keep hosing the fire, lighting it again when it goes out, and keep the tank from running dry.
            var fuel = FuelManager.Instance!;
            float measured = 0;
            int n = 0;
            RenderPhaseTimes.Reset();
            trial = TrialRecorder.Requested ? new TrialRecorder() : null;
            cpuStart = CpuClock.ProcessNs();
            while (measured < seconds)
            {
                Aim(fp + new Vector3(0, 1.2f, 0));
                if (fire.IsFireExtinguished) fire.ResetFire();
                if (fuel.RemainingWater < fuel.GetMaxWater() * 0.3f) fuel.ResetWater();
                if (n++ > 0 && FrameMs > 0)
                {
                    frames.Add(FrameMs);
                    trial?.Frame(FrameMs);
                    drawCalls.Add(Graphics.LastFrame.DrawCalls);
                    measured += (float)FrameMs / 1000f;
                }
                if (n == 30)
                {
                    int live = 0;
                    foreach (var ps in RenderWorld.Of(game.Scene).ParticleSystems) live += ps.ParticleCount;
                    liveParticles = live;
                }
                yield return true;
            }
            if (trial != null) TrialRecorder.End();
            cpuNs = cpuStart >= 0 ? CpuClock.ProcessNs() - cpuStart : -1;
            if (!game.Fire.Hose.IsHoseOn) Fail("the hose went off during the measurement");
            if (handler.SteamParticles!.ParticleCount == 0) Fail("no steam while hosing a burning fire");
        }

        private void Fail(string why) { Failed = true; failure = why; }

        public void Report()
        {
            if (Failed) { Console.WriteLine("fire-window failed: " + failure); return; }
            var sorted = frames.ToArray();
            Array.Sort(sorted);
            double med = sorted[sorted.Length / 2], p95 = sorted[sorted.Length * 95 / 100];
            var dc = drawCalls.ToArray(); Array.Sort(dc);
            Console.WriteLine($"fire-window {w}x{h}: hosing a burning fire at site 0 of map 0, {frames.Count} frames, {liveParticles} live particles");
            Console.WriteLine($"  frame median {med:0.00} ms ({1000 / med:0} fps), p95 {p95:0.00} ms ({1000 / p95:0} fps), draw calls median {dc[dc.Length / 2]}");
            // The rasteriser's threads are the process's: CPU per frame is the frame's whole work, far steadier than
            // frame time on a busy machine.
            if (cpuNs > 0) Console.WriteLine($"  process CPU {cpuNs / 1e6 / frames.Count:0.0} ms per frame (all threads)");
            if (trial != null) Console.WriteLine("  " + trial.Report());
            if (RenderPhaseTimes.Enabled) Console.WriteLine("  phases (GPU waited at each): " + RenderPhaseTimes.Summary());
            var b = baseline.ToArray(); Array.Sort(b);
            if (b.Length > 0) Console.WriteLine($"  same spot and view, site dark, hose off: median {b[b.Length / 2]:0.00} ms ({1000 / b[b.Length / 2]:0} fps)");
            Console.WriteLine($"  pictures in {dir}");
        }
    }
}
