using System.Diagnostics;
using Medivex.Cameras;
using Medivex.Content;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Ui;

namespace Medivex.Bench;

/// <summary>
/// Window measurements of the game camera (need a display, e.g. xvfb-run -a), on the real game scene:
///   camera [frames]   time from process start to the first presented frame of the interactive main menu
///                     (and how much of it was building the scene); then, behind the menu with the camera
///                     circling the city at 1280 × 720 and vsync off, median / p95 frame time over the given
///                     frames (default 600) without and with the black-and-white pass.
/// Run it as the first thing in a fresh process, or the start-up figure means nothing.
/// </summary>
public static class CameraBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 600;
        DateTime processStart;
        using (var self = Process.GetCurrentProcess()) processStart = self.StartTime;

        using (new BenchSandbox("camera-bench"))
        {
            var buildClock = Stopwatch.StartNew();
            using var scene = new Scene();
            InputDevices.Install(scene, new RaylibInputDevice());
            var game = GameBuilder.Build(scene);
            var cams = CameraBuilder.Build(game);
            double buildMs = buildClock.Elapsed.TotalMilliseconds;

            Time.TargetFrameRate = 0;
            using var host = WindowTools.Open(scene);
            host.VSync = false;
            host.WindowOpened += () => AudioSystem.InitDevice();

            const int warmup = 120;
            var times = new double[2, frames];
            var stats = new RenderStats[2];
            var gcs = new int[2];
            double menuMs = -1;
            int menuFrame = -1;
            int phase = 0, index = -warmup, gcStart = 0;
            long last = 0;
            host.FrameEnded += () =>
            {
                long now = Stopwatch.GetTimestamp();
                if (menuMs < 0)
                {
                    if (ScreenManager.Instance?.GetTopmostScreen() != ScreenManager.ScreenType.Menu) return;
                    menuMs = (DateTime.Now - processStart).TotalMilliseconds;
                    menuFrame = host.FramesRun;
                    last = now;
                    return;
                }
                if (index >= 0 && index < frames) times[phase, index] = (now - last) * 1000.0 / Stopwatch.Frequency;
                last = now;
                index++;
                if (index == 0) gcStart = GC.CollectionCount(0);
                if (index < frames) return;
                gcs[phase] = GC.CollectionCount(0) - gcStart;
                stats[phase] = Graphics.LastFrame;
                if (phase == 0)
                {
                    phase = 1;
                    index = -30;
                    cams.BlackAndWhite.Enabled = true;
                }
                else host.RequestQuit();
            };
            int code = host.Run();
            AudioSystem.CloseDevice();
            if (code != 0) return code;

            Console.WriteLine($"Camera benchmark: the game scene behind the main menu, camera circling the city, {WindowTools.Width}x{WindowTools.Height}, vsync off");
            Console.WriteLine($"  process start to interactive menu  {menuMs,8:0} ms  (scene build {buildMs:0} ms, menu on frame {menuFrame})");
            Report("menu orbit", times, 0, frames, stats[0], gcs[0]);
            Report("menu orbit + black-and-white pass", times, 1, frames, stats[1], gcs[1]);
            return 0;
        }
    }

    private static void Report(string label, double[,] times, int phase, int frames, RenderStats stats, int gc)
    {
        var t = new double[frames];
        double sum = 0;
        for (int i = 0; i < frames; i++) { t[i] = times[phase, i]; sum += t[i]; }
        Array.Sort(t);
        double median = t[frames / 2], p95 = t[Math.Min(frames - 1, (int)(frames * 0.95))];
        Console.WriteLine($"  {label,-34} median {median,6:0.00} ms  p95 {p95,6:0.00} ms  = {1000.0 / median,6:0.0} fps (median)" +
                          $"  | {stats.DrawCalls} draw calls, {stats.Triangles} triangles, gen0 GCs {gc}");
    }
}
