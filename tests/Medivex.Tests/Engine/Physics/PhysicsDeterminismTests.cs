/*
 * Checks that the physics gives the same result, to the last bit, when a scene is built and driven
 * twice in the same way. Run creates its own engine fixture, plays 300 frames with forces computed
 * from the step number, and returns the final body states and the trigger log. The fixture is
 * disposed when Run returns, so the second world starts after the first is gone.
 */
using System.Numerics;
using Medivex.Engine;

namespace Medivex.Tests.Engine.Physics;

[Collection("Game")]
public sealed class PhysicsDeterminismTests
{
    /// <summary>A tumbling pile: a stack, a thrown sphere, a hinge, a trigger and scripted forces every step.</summary>
    private static List<(Vector3 p, Quaternion r, Vector3 v)> Run(out List<string> events)
    {
        using var fx = new EngineFixture(0.02f);
        var scene = fx.Scene;
        var ground = fx.Create("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        var zone = fx.Create("Zone");
        zone.Transform.Position = new Vector3(3, 1, 0);
        var zc = zone.AddComponent<BoxCollider>(); zc.Size = new Vector3(2, 2, 2); zc.IsTrigger = true;
        var log = zone.AddComponent<PhysicsEventLog>();

        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 6; i++)
        {
            var o = fx.Create("Box" + i);
            // Unit boxes spaced 1.01 apart start with a 1 cm gap. The growing sideways shift and
            // yaw make the stack uneven.
            o.Transform.Position = new Vector3(0.05f * i, 0.5f + 1.01f * i, 0);
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.1f * i, 0, 0);
            o.AddComponent<BoxCollider>();
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = 1 + i;
            bodies.Add(rb);
        }
        var ball = fx.Create("Ball");
        ball.Transform.Position = new Vector3(-6, 1, 0.3f);
        ball.AddComponent<SphereCollider>().Radius = 0.4f;
        var ballRb = ball.AddComponent<Rigidbody>();
        ballRb.Mass = 5;
        ballRb.Velocity = new Vector3(12, 2, 0);
        // The order matters: the six boxes take indexes 0 to 5 and the ball is 6, which the hinge,
        // the force rotation and the last assert rely on.
        bodies.Add(ballRb);
        var hinge = bodies[5].SceneObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = bodies[4];
        hinge.Anchor = new Vector3(0.5f, -0.5f, 0);
        hinge.Axis = Vector3.UnitZ;

        for (int step = 0; step < 300; step++)
        {
            // Body and direction depend on the step number alone, with no random source or clock.
            // With 7 bodies, step 8 pushes body 1.
            bodies[step % bodies.Count].AddForce(new Vector3(MathF.Sin(step), 0, MathF.Cos(step)) * 20f);
            if (step == 150) bodies[0].AddExplosionForce(400f, new Vector3(0, 0, -1), 8f, 1f, ForceMode.Impulse);
            fx.Host.RunFrames(1);
        }

        // Copied into a list of its own before the fixture is disposed at the end of this method.
        events = log.Events.ToList();
        var result = new List<(Vector3, Quaternion, Vector3)>();
        foreach (var rb in bodies) result.Add((rb.Transform.Position, rb.Transform.Rotation, rb.Velocity));
        return result;
    }

    [Fact]
    public void TwoFreshWorldsFedTheSameInputsEndInExactlyTheSameState()
    {
        var first = Run(out var firstEvents);
        var second = Run(out var secondEvents);

        Assert.Equal(first.Count, second.Count);
        for (int i = 0; i < first.Count; i++)
        {
            // Bit-for-bit: Equals on the float components, not a tolerance.
            Assert.Equal(first[i].p, second[i].p);
            Assert.Equal(first[i].r, second[i].r);
            Assert.Equal(first[i].v, second[i].v);
        }
        Assert.Equal(firstEvents, secondEvents);
        Assert.NotEmpty(firstEvents); // the run did exercise the trigger
        // The ball started at X = -6, so it has to have travelled more than 1 m.
        Assert.True(first[6].p.X > -5f); // and the ball did fly
    }
}
