using System.Numerics;
using BenchmarkDotNet.Attributes;
using Medivex.Engine;

namespace Medivex.Bench;

/// <summary>
/// 200 boxes resting on a ground slab (awake or asleep), one physics step plus 16 ground probes per op:
/// the steady load of a parked street. Allocations per op should read 0 B.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private Scene scene = null!;
    private PhysicsWorld world = null!;
    private readonly RaycastHit[] hits = new RaycastHit[4];

    [Params(false, true)]
    public bool AllowSleeping;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        scene = new Scene();
        var ground = scene.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        for (int i = 0; i < 200; i++)
        {
            var o = scene.CreateObject("Box" + i);
            o.Transform.Position = new Vector3(i % 20 * 2f - 20, 0.5f, i / 20 * 2f - 10);
            o.AddComponent<BoxCollider>();
            o.AddComponent<Rigidbody>();
        }
        world = PhysicsWorld.Get(scene);
        world.AllowSleeping = AllowSleeping;
        for (int i = 0; i < 300; i++) world.Step(0.02f);
    }

    [Benchmark]
    public int StepAndProbe()
    {
        world.Step(0.02f);
        int n = 0;
        for (int i = 0; i < 16; i++)
        {
            var origin = new Vector3(i * 2.5f - 20, 3, (i & 3) * 4f - 8);
            if (world.Raycast(origin, -Vector3.UnitY, out _, 5f)) n++;
            n += world.RaycastNonAlloc(origin, Vector3.UnitX, hits, 10f);
        }
        return n;
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();
}
