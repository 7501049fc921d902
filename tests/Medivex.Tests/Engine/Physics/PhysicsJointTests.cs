/*
 * Checks that joints hold, report their load, break and keep bodies aligned while the scene is
 * stepped. Hanging sets up one load whose weight is known, and two tests differ in whether the
 * break force lies above or below it. The other tests join two bodies, push one and compare
 * positions in a body's own space, so that the motion of the pair as a whole does not matter.
 * Joints are configured in full before the first RunSteps call.
 */
using System.Numerics;
using Medivex.Engine;

namespace Medivex.Tests.Engine.Physics;

[Collection("Game")]
public sealed class PhysicsJointTests : PhysicsTestBase
{
    // A 10 kg box hanging from a fixed point 1 m above it: the joint carries m·g = 98.1 N.
    private (ConfigurableJoint joint, PhysicsEventLog log, Rigidbody box) Hanging(float breakForce)
    {
        var box = DynamicBox("Load", new Vector3(0, 5, 0), mass: 10f);
        var joint = box.SceneObject.AddComponent<ConfigurableJoint>();
        // The anchor is in the box's own space, which puts the fixed point at (0, 6, 0) in the
        // world.
        joint.Anchor = new Vector3(0, 1, 0);
        joint.BreakForce = breakForce;
        var log = box.SceneObject.AddComponent<PhysicsEventLog>();
        return (joint, log, box);
    }

    [Fact]
    public void JointUnderItsBreakForceHoldsAndReportsTheLoad()
    {
        var (joint, log, box) = Hanging(150f);
        // Two seconds of stepping let the load settle before the force is read.
        RunSteps(100);
        Assert.Empty(log.JointBreaks);
        Assert.True(joint.IsBuilt);
        Assert.InRange(box.Transform.Position.Y, 4.95f, 5.05f);
        Assert.InRange(joint.CurrentForce.Length(), 98.1f - 3f, 98.1f + 3f);
    }

    [Fact]
    public void JointOverItsBreakForceBreaksOnceReportsTheForceAndLetsGo()
    {
        // 60 N is less than the 98.1 N weight, so the joint gives way within the first steps.
        var (joint, log, box) = Hanging(60f);
        RunSteps(3);
        Assert.Single(log.JointBreaks);
        Assert.True(log.JointBreaks[0] > 60f, $"reported {log.JointBreaks[0]}");
        Assert.True(joint.IsBroken);
        RunSteps(30);
        Assert.Single(log.JointBreaks);
        // The reference outlives the joint, which is how its destroyed state can be read. In the
        // 0.6 s since the break, free fall covers about 1.8 m, taking the box from 5 to near 3.2.
        Assert.True(joint.IsDestroyed);
        Assert.True(box.Transform.Position.Y < 4f);
    }

    [Fact]
    public void HitchWithLimitsTowsATrailerAndKeepsTheAnchorsTogether()
    {
        Ground();
        var car = DynamicBox("Car", new Vector3(0, 0.6f, 0), mass: 1200f);
        var trailer = DynamicBox("Trailer", new Vector3(0, 0.6f, -2.2f), mass: 300f);
        var hitch = car.SceneObject.AddComponent<ConfigurableJoint>();
        hitch.ConnectedBody = trailer;
        // The trailer's centre is 2.2 m behind the car's, so this point is halfway between them
        // and is (0, 0, 1.1) in the trailer's space.
        hitch.Anchor = new Vector3(0, 0, -1.1f);
        hitch.Axis = Vector3.UnitY;
        hitch.AngularXMotion = ConfigurableJointMotion.Limited; hitch.LowAngularXLimit = -80; hitch.HighAngularXLimit = 80;
        hitch.AngularYMotion = ConfigurableJointMotion.Limited; hitch.AngularYLimit = 15;
        hitch.AngularZMotion = ConfigurableJointMotion.Locked;
        hitch.BreakForce = 500000f;
        // Both boxes start 0.1 m above the ground and need about 7 steps to drop onto it.
        RunSteps(10);

        // The push is given again before each step. At 20 kN it stays far below the hitch's 500 kN
        // break force.
        for (int i = 0; i < 100; i++) { car.AddForce(new Vector3(0, 0, 20000f)); RunSteps(1); }

        Assert.True(car.Transform.Position.Z > 1f, $"car at {car.Transform.Position.Z}");
        var carHitch = car.Transform.TransformPoint(new Vector3(0, 0, -1.1f));
        var trailerHitch = trailer.Transform.TransformPoint(new Vector3(0, 0, 1.1f));
        Assert.True(Vector3.Distance(carHitch, trailerHitch) < 0.05f, $"hitch gap {Vector3.Distance(carHitch, trailerHitch)}");
        Assert.False(hitch.IsBroken);
    }

    [Fact]
    public void FixedJointWeldsTwoBodies()
    {
        var a = DynamicBox("A", new Vector3(0, 5, 0));
        var b = DynamicBox("B", new Vector3(1, 5, 0));
        a.UseGravity = b.UseGravity = false;
        var weld = a.SceneObject.AddComponent<FixedJoint>();
        weld.ConnectedBody = b;
        RunSteps(2);
        // The push acts on B's outer face, off the pair's centre, so the pair spins as well as
        // rises. 4 N·s on 2 kg gives the common centre 2 m/s.
        b.AddForceAtPosition(new Vector3(0, 4, 0), new Vector3(1.5f, 5, 0), ForceMode.Impulse);
        RunSteps(30);
        // The pair has turned by now, so the offset is rotated back into A's space, where a rigid
        // weld keeps it at (1, 0, 0).
        var offset = Vector3.Transform(b.Transform.Position - a.Transform.Position, Quaternion.Inverse(a.Transform.Rotation));
        Assert.True(Vector3.Distance(offset, new Vector3(1, 0, 0)) < 0.02f, $"offset {offset}");
        Assert.True(a.Velocity.Y > 1f); // the push reached the other body
    }
}
