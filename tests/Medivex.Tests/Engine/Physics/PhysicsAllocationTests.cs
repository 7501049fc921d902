/*
 * Proves that a settled physics world steps and answers queries without allocating managed memory.
 * The scene mixes resting boxes, a trigger zone, a joint and a pushed body; after 200 settling
 * steps the same loop runs twice, and the second pass is measured.
 */
using System.Numerics;
using Medivex.Engine;

namespace Medivex.Tests.Engine.Physics;

[Collection("Game")]
public sealed class PhysicsAllocationTests : PhysicsTestBase
{
    private sealed class Pusher : Component
    {
        public Rigidbody Body = null!;
        protected override void FixedUpdate() => Body.AddForce(new Vector3(0.5f, 0, 0));
    }

    private sealed class StayCounter : Component
    {
        public int Stays;
        protected override void OnTriggerStay(Collider other) => Stays++;
    }

    [Fact]
    public void SteadyStateStepsWithContactsTriggersJointsAndQueriesAllocateNothing()
    {
        Ground();
        // Lays out 5 rows of 8; i / 8 is integer division. Box 11 is column 3, row 1, at X = -1.5
        // and Z = -2.5.
        for (int i = 0; i < 40; i++) DynamicBox("Box" + i, new Vector3(i % 8 * 1.5f - 6, 0.5f, i / 8 * 1.5f - 4));
        var counter = StaticBox("Zone", new Vector3(0, 0.5f, 0), new Vector3(4, 2, 4), trigger: true).AddComponent<StayCounter>();
        var swinging = DynamicBox("Swing", new Vector3(10, 3, 0));
        swinging.SceneObject.AddComponent<ConfigurableJoint>().Anchor = new Vector3(0, 1, 0);
        swinging.AngularVelocity = new Vector3(0, 0, 1);
        var pushed = DynamicBox("Pushed", new Vector3(-10, 0.5f, 8));
        pushed.SceneObject.AddComponent<Pusher>().Body = pushed;
        // Created before measuring and reused by the queries, so result storage costs nothing
        // inside the loop.
        var hits = new RaycastHit[8];
        var overlaps = new Collider[8];
        World.AllowSleeping = false; // keep every contact live

        RunSteps(200);
        void Loop()
        {
            for (int i = 0; i < 100; i++)
            {
                // The loop calls World.Step itself instead of RunSteps, and applies the same force
                // that Pusher gives in FixedUpdate.
                pushed.AddForce(new Vector3(0.5f, 0, 0));
                World.Step(Step);
                World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f);
                World.RaycastNonAlloc(new Vector3(-8, 0.5f, -4), Vector3.UnitX, hits, 30f);
                World.OverlapSphereNonAlloc(new Vector3(0, 0.5f, 0), 2f, overlaps);
                World.SphereCast(new Vector3(3, 5, 3), 0.3f, -Vector3.UnitY, out _, 10f);
            }
        }
        Loop(); // warm-up: first calls and tiered compilation may allocate once
        long before = GC.GetAllocatedBytesForCurrentThread();
        Loop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against an idle world passing: the 40 grid boxes and Pushed, all resting on the
        // ground, already make 41 pairs.
        Assert.True(World.ContactPairCount > 40);
        Assert.True(counter.Stays > 100); // trigger callbacks were being delivered during the measurement
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 100 steps");
    }
}
