/*
 * Measures what one frame of a headless scene costs when it holds many small components. Setup
 * fills a scene and steps it a little, Frame advances it once, and Cleanup disposes host and
 * scene. BenchmarkDotNet drives these in that order, and Quick calls them itself to time a fixed
 * run.
 */
using BenchmarkDotNet.Attributes;
using Medivex.Engine;

namespace Medivex.Bench;

/// <summary>The bare frame loop: 2,000 components that override Update but do nothing.</summary>
[MemoryDiagnoser]
public class HeadlessLoopBench
{
    private Scene scene = null!;
    private HeadlessHost host = null!;

    private sealed class Idle : Component
    {
        public int Frames;
        protected override void Update() => Frames++;
    }

    private sealed class Inert : Component { }

    [Params(2000)]
    public int Components;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        scene = new Scene();
        host = new HeadlessHost(scene);
        for (int i = 0; i < Components; i++)
        {
            var o = scene.CreateObject("idle" + i);
            // Half count frames, half have no frame callback at all.
            if ((i & 1) == 0) o.AddComponent<Idle>(); else o.AddComponent<Inert>();
        }
        host.RunFrames(10);
    }

    [Benchmark(Description = "one 60 Hz frame")]
    public void Frame() => host.RunFrame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() { host.Dispose(); scene.Dispose(); }

    /// <summary>Plain measurement without BenchmarkDotNet: mean frame time and bytes per frame.</summary>
    public static void Quick()
    {
        // Params is only applied by BenchmarkDotNet, so the count is set by hand here.
        var b = new HeadlessLoopBench { Components = 2000 };
        b.Setup();
        // Warm-up frames keep JIT compilation and first-use allocations out of the numbers below.
        for (int i = 0; i < 2000; i++) b.Frame();
        const int frames = 20000;
        // This counter covers the current thread only, so allocations on other threads are not
        // counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) b.Frame();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"headless loop, 2,000 components: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F2} µs per frame, {(double)bytes / frames:F1} bytes allocated per frame");
        b.Cleanup();
    }
}
