/*
 * Runs the demo city in a real window, either to save one screenshot or to time frames. Run picks
 * the job from the first argument, and both jobs build the scene inside a BenchSandbox before
 * opening the host. Measure does its timing in a FrameEnded handler that acts as a small state
 * machine: warm up, record the plain scene, switch the effect on, settle, record again, quit.
 * Report prints only after the host loop has returned.
 */
using System.Diagnostics;
using Medivex.Demo;
using Medivex.Engine;

namespace Medivex.Bench;

/// <summary>
/// Window measurements of the renderer (need a display, e.g. xvfb-run -a):
///   render [frames]      the demo city (500 instanced buildings) at 1280 × 720, vsync off: median / p95 frame
///                        time and fps over the given frames (default 600), then the same with the black-and-white
///                        post effect on
///   smoke [png path]     runs the demo (with its interface card) for 90 frames, writes a screenshot and quits (exit code 0 when written)
/// </summary>
public static class RenderBench
{
    public static int Run(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "render";
        // An unknown mode also measures. A count that is missing, unparsable or below 1 becomes
        // 600, so Report never divides by zero frames.
        return mode switch
        {
            "smoke" => Smoke(args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "medivex-smoke.png")),
            _ => Measure(args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 600),
        };
    }

    public static int Smoke(string path)
    {
        using (new BenchSandbox("bench", dataFolder: false, quiet: false))
        {
            using var scene = new Scene();
            InputDevices.Install(scene, new RaylibInputDevice());
            DemoScene.Build(scene);
            DemoOverlay.Build(scene);
            // MEDIVEX_SMOKE_FRAMES lets a window test keep the demo open long enough to click it.
            int frames = int.TryParse(Environment.GetEnvironmentVariable("MEDIVEX_SMOKE_FRAMES"), out int f) && f > 0 ? f : 90;
            // Declared after the scene, so it is disposed first, while the scene still exists.
            using var host = WindowTools.OpenForShot(scene, path, frames);
            int code = host.Run();
            Console.WriteLine(code == 0 ? $"smoke: screenshot written to {path}" : $"smoke: failed (exit code {code})");
            return code;
        }
    }

    public static int Measure(int frames)
    {
        const int warmup = 60;
        using (new BenchSandbox("bench", dataFolder: false))
        {
            using var scene = new Scene();
            var demo = DemoScene.Build(scene, DemoScene.DefaultBuildingCount);
            Time.TargetFrameRate = 0;
            using var host = WindowTools.Open(scene);
            host.VSync = false;
            var times = new double[2, frames];
            var stats = new RenderStats[2];
            int[] gcs = new int[2];
            // Negative indexes are unrecorded frames: the 60th callback raises index from -1 to 0,
            // and the 61st stores the first sample.
            int phase = 0, index = -warmup, gcStart = 0;
            long last = 0;
            var effect = PostEffect.BlackAndWhite();
            host.FrameEnded += () =>
            {
                long now = Stopwatch.GetTimestamp();
                // The interval runs from callback to callback, so it covers the whole loop. The
                // upper bound keeps any frame drawn after the quit request from writing past the
                // array.
                if (index >= 0 && index < frames) times[phase, index] = (now - last) * 1000.0 / Stopwatch.Frequency;
                last = now;
                index++;
                if (index == 0) gcStart = GC.CollectionCount(0);
                if (index == frames)
                {
                    gcs[phase] = GC.CollectionCount(0) - gcStart;
                    // A snapshot of the last measured frame, not an average.
                    stats[phase] = Graphics.LastFrame;
                    if (phase == 0)
                    {
                        phase = 1;
                        // Leaves 30 frames unrecorded after the switch, so its cost stays out of
                        // the second row.
                        index = -30;
                        demo.Camera.PostEffect = effect;
                    }
                    else host.RequestQuit();
                }
            };
            int code = host.Run();
            // A failed run may have left the arrays partly filled, so nothing is reported.
            if (code != 0) return code;
            Console.WriteLine($"Render benchmark: {DemoScene.DefaultBuildingCount} instanced buildings + trees, streets, fog, {WindowTools.Width}x{WindowTools.Height}, vsync off, {frames} frames each");
            Report("scene", times, 0, frames, stats[0], gcs[0]);
            Report("scene + black-and-white post effect", times, 1, frames, stats[1], gcs[1]);
            return 0;
        }
    }

    private static void Report(string label, double[,] times, int phase, int frames, RenderStats stats, int gc)
    {
        var t = new double[frames];
        for (int i = 0; i < frames; i++) t[i] = times[phase, i];
        Array.Sort(t);
        double sum = 0;
        foreach (var v in t) sum += v;
        // Needs the sorted copy: 600 frames read t[300] and t[570].
        double median = t[frames / 2], p95 = t[Math.Min(frames - 1, (int)(frames * 0.95))];
        // The fps comes from the mean, not the median: 600 frames in 3000 ms give 5 ms and 200
        // fps.
        Console.WriteLine($"  {label,-40} median {median,6:0.00} ms  p95 {p95,6:0.00} ms  mean {sum / frames,6:0.00} ms  = {1000.0 * frames / sum,6:0.0} fps" +
                          $"  | {stats.DrawCalls} draw calls, {stats.Instances} instances, {stats.Triangles} triangles, gen0 GCs {gc}");
    }
}
