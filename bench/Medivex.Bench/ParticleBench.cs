using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Medivex.Engine;

namespace Medivex.Bench;

/// <summary>
/// 2,000 live particles with collisions: a hose-like jet against a wall, the ground and a row of boxes, plus
/// rising smoke and falling sparks that also collide, every contact reported to a component on the objects hit.
///   dotnet run -c Release --project bench/Medivex.Bench -- particles     plain measurement, ms and bytes per frame
/// </summary>
[MemoryDiagnoser]
public class ParticleBench
{
    private Scene scene = null!;
    private HeadlessHost host = null!;
    private readonly List<ParticleSystem> effects = new();

    private sealed class Listener : Component
    {
        public int Messages;
        private static readonly List<ParticleCollisionEvent> points = new(2048);
        protected override void OnParticleCollision(SceneObject other)
        {
            Messages++;
            other.GetComponent<ParticleSystem>()?.GetCollisionEvents(SceneObject, points);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        scene = new Scene();
        host = new HeadlessHost(scene);
        scene.MakeCurrent();
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        Box("Wall", new Vector3(0, 5, 25), new Vector3(30, 10, 1));
        for (int i = 0; i < 12; i++) Box("Prop" + i, new Vector3(-11 + i * 2, 0.75f, 12 + (i % 3)), new Vector3(1.2f, 1.5f, 1.2f));
        // Water: about 1,200 live, fast, dying on contact.
        Add(new Vector3(0, 1.5f, 0), Vector3.Normalize(new Vector3(0, 0.25f, 1)), p =>
        {
            p.MaxParticles = 1400; p.EmissionRate = 1300; p.Lifetime = 1.2f; p.StartSpeed = 22; p.Spread = 4; p.GravityModifier = 1;
        });
        // Smoke: about 500 live, slow, rising.
        Add(new Vector3(0, 0.5f, 14), Vector3.UnitY, p =>
        {
            p.MaxParticles = 600; p.EmissionRate = 125; p.Lifetime = 4f; p.StartSpeed = 2; p.Spread = 25; p.GravityModifier = -0.05f; p.CollisionLifetimeLoss = 0.1f;
        });
        // Sparks: about 300 live, bouncing on the ground.
        Add(new Vector3(5, 2, 12), Vector3.UnitY, p =>
        {
            p.MaxParticles = 400; p.EmissionRate = 200; p.Lifetime = 1.5f; p.StartSpeed = 6; p.Spread = 60; p.GravityModifier = 1;
            p.CollisionLifetimeLoss = 0; p.Bounce = 0.4f;
        });
        host.RunFrames(180);
    }

    private void Box(string name, Vector3 at, Vector3 size)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
        o.AddComponent<Listener>();
    }

    private void Add(Vector3 at, Vector3 forward, Action<ParticleSystem> set)
    {
        var o = scene.CreateObject("Effect" + effects.Count);
        o.Transform.Position = at;
        o.Transform.Rotation = MathUtil.LookRotation(forward, MathF.Abs(forward.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
        var p = o.AddComponent(new ParticleSystem { Seed = (uint)(effects.Count + 3), Collides = true, SendCollisionMessages = true });
        set(p);
        effects.Add(p);
    }

    public int LiveParticles
    {
        get { int n = 0; foreach (var e in effects) n += e.ParticleCount; return n; }
    }

    [Benchmark(Description = "one 60 Hz frame, 2,000 particles with collisions")]
    public void Frame() => host.RunFrame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() { host.Dispose(); scene.Dispose(); }

    /// <summary>Plain timing: frames of the particle scene (and of the same scene without effects), per frame.</summary>
    public static void Quick()
    {
        var b = new ParticleBench();
        b.Setup();
        const int frames = 1200;
        int minLive = int.MaxValue, maxLive = 0, contacts = 0;
        var sw = new Stopwatch();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            b.Frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            int live = b.LiveParticles;
            minLive = Math.Min(minLive, live); maxLive = Math.Max(maxLive, live);
            foreach (var e in b.effects) contacts += e.CollisionEventCount;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Array.Sort(times);
        double mean = times.Average();
        Console.WriteLine($"particles: live {minLive}..{maxLive}, contacts {contacts / (double)frames:0} a frame");
        Console.WriteLine($"frame (particles + physics step of the scene): mean {mean:0.000} ms, median {times[frames / 2]:0.000} ms, p95 {times[frames * 95 / 100]:0.000} ms, {bytes / (double)frames:0.0} bytes/frame");

        // The same scene with the effects switched off: what the frame costs without particles.
        foreach (var e in b.effects) e.Enabled = false;
        b.host.RunFrames(10);
        var bare = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            b.Frame();
            bare[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(bare);
        Console.WriteLine($"same scene without effects: mean {bare.Average():0.000} ms, median {bare[frames / 2]:0.000} ms");
        Console.WriteLine($"particle share: about {mean - bare.Average():0.000} ms a frame");
        b.Cleanup();
    }
}
