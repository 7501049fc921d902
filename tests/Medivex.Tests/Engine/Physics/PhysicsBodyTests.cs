/*
 * Tests how a Rigidbody settles, moves, takes forces, combines colliders and sleeps. The tests
 * place bodies in the scene, advance them with RunSteps at 0.02 s a step, and read the result from
 * the Transform or the Rigidbody. Forces are queued and change the velocity in the next step, so a
 * push has to be followed by RunSteps before its effect is checked. Where an exact speed is
 * expected, gravity is turned off so that it can't blur the sum.
 */
using System.Numerics;
using Medivex.Engine;

namespace Medivex.Tests.Engine.Physics;

[Collection("Game")]
public sealed class PhysicsBodyTests : PhysicsTestBase
{
    public enum Shape { Box, Sphere, Capsule }

    /// <summary>
    /// The rest height is half the shape's full height. For the capsule that is 2 / 2 = 1, as
    /// Height includes the round caps.
    /// </summary>
    [Theory]
    [InlineData(Shape.Box, 0.5f)]
    [InlineData(Shape.Sphere, 0.5f)]
    [InlineData(Shape.Capsule, 1.0f)]
    public void DroppedBodyComesToRestOnStaticGroundAtItsHalfHeight(Shape shape, float restY)
    {
        Ground();
        var o = Fx.Create("Dropped");
        o.Transform.Position = new Vector3(0, 3, 0);
        switch (shape)
        {
            case Shape.Box: o.AddComponent<BoxCollider>(); break;
            case Shape.Sphere: o.AddComponent<SphereCollider>().Radius = 0.5f; break;
            case Shape.Capsule: var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0.5f; c.Height = 2f; break;
        }
        var rb = o.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ; // keep the capsule upright

        // 3 s, while the fall of about 2.5 m takes roughly 0.7 s; the rest is time to settle.
        RunSteps(150);

        // Tolerance: 2 cm covers Jitter's allowed penetration and resting jitter.
        Assert.InRange(o.Transform.Position.Y, restY - 0.02f, restY + 0.02f);
        Assert.InRange(MathF.Abs(o.Transform.Position.X), 0, 0.01f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
    }

    [Fact]
    public void BoxRestsOnTriangleMeshGround()
    {
        var g = Fx.Create("Road");
        var mesh = g.AddComponent<MeshCollider>();
        // Both triangles are wound so that the cross product of their edges points up (+Y). They
        // share the diagonal X = Z, and the box dropped at (0.3, 0.2) straddles it, so the seam is
        // tested too.
        mesh.SetMesh(new[] { new Vector3(-10, 0, -10), new Vector3(10, 0, -10), new Vector3(10, 0, 10), new Vector3(-10, 0, 10) }, new[] { 0, 2, 1, 0, 3, 2 });
        var rb = DynamicBox("Box", new Vector3(0.3f, 2, 0.2f));

        RunSteps(150);

        Assert.InRange(rb.Transform.Position.Y, 0.48f, 0.52f);
    }

    [Fact]
    public void TeleportingTheTransformMovesTheBodyAndKeepsItsVelocity()
    {
        var rb = DynamicBox("Box", Vector3.Zero);
        rb.UseGravity = false;
        rb.Drag = 0; rb.AngularDrag = 0;
        rb.Velocity = new Vector3(1, 0, 0);
        RunSteps(10);
        // 10 steps of 0.02 s at 1 m/s give 0.2 m. The same distance is expected again after the
        // jump to X = 50, which shows that the teleport added no speed of its own.
        Assert.InRange(rb.Transform.Position.X, 0.19f, 0.21f);

        rb.Transform.Position = new Vector3(50, 5, 0);
        RunSteps(10);

        Assert.InRange(rb.Transform.Position.X, 50.19f, 50.21f);
        Assert.Equal(5f, rb.Transform.Position.Y, 3);
        Assert.Equal(1f, rb.Velocity.X, 3);
    }

    [Fact]
    public void A_moved_body_answers_its_new_centre_of_mass_before_the_next_step()
    {
        // Code that pushes on a body between a teleport and the next step (a tyre force at a contact point, say)
        // must get lever arms from where the body now is.
        var rb = DynamicBox("Box", new Vector3(10, 0.5f, 0));
        rb.UseGravity = false;
        RunSteps(1);
        // The jump is 300 m. A lever arm still measured from the old place would turn the 50 N
        // push below into a torque of 15000 N·m, so even a stale centre of mass would show as
        // spin.
        rb.Transform.Position = new Vector3(-290, 0.5f, 0);
        Assert.Equal(new Vector3(-290, 0.5f, 0), rb.WorldCenterOfMass);
        Assert.Equal(Vector3.Zero, rb.GetPointVelocity(rb.Transform.Position + Vector3.UnitX));
        rb.AddForceAtPosition(new Vector3(0, 50, 0), rb.Transform.Position); // through the centre: no spin
        RunSteps(1);
        Assert.True(rb.AngularVelocity.Length() < 1e-4f, $"spins at {rb.AngularVelocity}");
        Assert.True(rb.Velocity.Y > 0);
    }

    [Theory]
    [InlineData(ForceMode.Force, 10f, 0.1f)]          // 10 N on 2 kg for 0.02 s
    [InlineData(ForceMode.Acceleration, 10f, 0.2f)]   // 10 m/s² for 0.02 s
    [InlineData(ForceMode.Impulse, 10f, 5f)]          // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]
    public void ForceModesChangeVelocityAsDocumentedInOneStep(ForceMode mode, float amount, float expectedSpeed)
    {
        var rb = DynamicBox("Box", Vector3.Zero, mass: 2f);
        rb.UseGravity = false; rb.Drag = 0;
        RunSteps(1);
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        Assert.Equal(0f, rb.Velocity.X); // applied in the next step, not at once
        RunSteps(1);
        Assert.Equal(expectedSpeed, rb.Velocity.X, 4);
    }

    [Fact]
    public void DragSlowsABodyByOneMinusDragTimesStepEachStep()
    {
        var rb = DynamicBox("Box", Vector3.Zero);
        rb.UseGravity = false;
        rb.Drag = 1f;
        rb.Velocity = new Vector3(10, 0, 0);
        RunSteps(50);
        // Each step multiplies the speed by 1 - 1 * 0.02 = 0.98, which leaves 3.64 after 50 steps.
        // Continuous decay would give 3.68, far enough off for two decimals to tell them apart.
        Assert.Equal(10f * MathF.Pow(0.98f, 50), rb.Velocity.X, 2);
    }

    [Fact]
    public void FreezeRotationIgnoresTorqueAndFreezePositionYStopsFalling()
    {
        var spun = DynamicBox("Spun", new Vector3(0, 0, 0));
        spun.UseGravity = false;
        spun.Constraints = RigidbodyConstraints.FreezeRotation;
        var held = DynamicBox("Held", new Vector3(5, 10, 0));
        held.Constraints = RigidbodyConstraints.FreezePositionY;
        // The control: it gets the same torque as the frozen box, so its spin shows that the
        // torque was strong enough to matter.
        var free = DynamicBox("Free", new Vector3(10, 0, 0));
        free.UseGravity = false;

        // Torque is added again before every step, since a queued push is used up by the step that
        // applies it.
        for (int i = 0; i < 20; i++) { spun.AddTorque(new Vector3(5, 5, 5)); free.AddTorque(new Vector3(5, 5, 5)); RunSteps(1); }

        // The dot product of two unit quaternions is 1 when the rotations are equal, so this means
        // the box hasn't turned.
        Assert.True(Quaternion.Dot(spun.Transform.Rotation, Quaternion.Identity) > 0.99999f);
        Assert.True(free.AngularVelocity.Length() > 1f);
        Assert.Equal(10f, held.Transform.Position.Y, 4);
    }

    [Fact]
    public void KinematicMovePositionPushesADynamicBox()
    {
        Ground();
        var pusherObj = Fx.Create("Pusher");
        pusherObj.Transform.Position = new Vector3(-2, 0.5f, 0);
        pusherObj.AddComponent<BoxCollider>();
        var pusher = pusherObj.AddComponent<Rigidbody>();
        pusher.IsKinematic = true;
        var box = DynamicBox("Box", new Vector3(0, 0.5f, 0));
        RunSteps(20); // settle

        float x = -2f;
        for (int i = 0; i < 150; i++)
        {
            // 0.04 m a step for 150 steps takes the pusher from -2 to 4. It meets the box when its
            // centre reaches -1, as both are 1 m wide.
            x += 2f * Step; // 2 m/s
            pusher.MovePosition(new Vector3(x, 0.5f, 0));
            RunSteps(1);
        }

        Assert.Equal(x, pusherObj.Transform.Position.X, 3);   // the kinematic body goes exactly where it is told
        // Touching centres are 1 m apart, half a width from each box; 0.9 allows for a little
        // overlap.
        Assert.True(box.Transform.Position.X > x + 0.9f, $"box at {box.Transform.Position.X}, pusher at {x}"); // ahead of the pusher
        Assert.True(box.Transform.Position.X > 2.5f, $"box only reached {box.Transform.Position.X}");
    }

    [Fact]
    public void ExplosionPushesBodiesAwayWithLinearFalloffAndSparesThoseOutOfRange()
    {
        var near = DynamicBox("Near", new Vector3(1, 0, 0));
        var mid = DynamicBox("Mid", new Vector3(0, 0, -3));
        var far = DynamicBox("Far", new Vector3(-6, 0, 0));
        foreach (var rb in new[] { near, mid, far }) rb.UseGravity = false;
        RunSteps(1);

        foreach (var rb in new[] { near, mid, far }) rb.AddExplosionForce(100f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);
        RunSteps(1);

        // Falloff is measured to the body's centre: at 1 m of a 5 m radius, 100 * 0.8 = 80; at 3
        // m, 100 * 0.4 = 40 along -Z. The far box, 6 m away, is outside the radius.
        Assert.Equal(100f * (1 - 1 / 5f), near.Velocity.X, 2); // 1 kg: speed = impulse
        Assert.Equal(-100f * (1 - 3 / 5f), mid.Velocity.Z, 2);
        Assert.Equal(0f, MathF.Abs(near.Velocity.Y) + MathF.Abs(near.Velocity.Z), 3);
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    [Fact]
    public void UpwardsModifierLiftsBodiesLevelWithTheExplosion()
    {
        var rb = DynamicBox("Box", new Vector3(2, 0, 0));
        rb.UseGravity = false;
        RunSteps(1);
        // Blast and box are at the same height, so without the upwards modifier of 2 the push
        // would be purely horizontal. The X check makes sure that lifting doesn't replace the
        // outward push.
        rb.AddExplosionForce(10f, Vector3.Zero, 10f, 2f, ForceMode.VelocityChange);
        RunSteps(1);
        Assert.True(rb.Velocity.Y > 0 && rb.Velocity.X > 0);
    }

    [Fact]
    public void ChildCollidersFormOneCompoundBodyWithTheirCentreOfMass()
    {
        var root = Fx.Create("Car");
        root.Transform.Position = new Vector3(0, 5, 0);
        var a = Fx.Create("Front", root.Transform); a.Transform.LocalPosition = new Vector3(0, 0, 1);
        a.AddComponent<BoxCollider>();
        var b = Fx.Create("Back", root.Transform); b.Transform.LocalPosition = new Vector3(0, 0, 3);
        b.AddComponent<BoxCollider>();
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;

        // Two equal boxes at local Z = 1 and 3 balance at 2. The root has no collider of its own,
        // and the value is ready before the first step.
        Assert.Equal(new Vector3(0, 0, 2), rb.CenterOfMass);
        Assert.Same(rb, a.GetComponent<Collider>()!.AttachedRigidbody);
        Assert.Equal(1, World.BodyCount);

        Assert.True(World.Raycast(new Vector3(0, 10, 3), -Vector3.UnitY, out var hit));
        // A hit names the child that was struck as its Collider, but gives the Rigidbody and
        // Transform of the root that owns the compound.
        Assert.Equal("Back", hit.Collider.Name);
        Assert.Same(rb, hit.Rigidbody);
        Assert.Same(root.Transform, hit.Transform);

        // A push through the centre of mass moves without turning; the same push at the front turns it.
        rb.AddForceAtPosition(new Vector3(10, 0, 0), rb.WorldCenterOfMass, ForceMode.Impulse);
        RunSteps(1);
        Assert.True(rb.AngularVelocity.Length() < 1e-4f);
        // The root's origin is 2 m from the centre of mass along Z, so this push has a lever arm.
        // The turn it causes is about Y and negative, hence the absolute value below.
        rb.AddForceAtPosition(new Vector3(10, 0, 0), new Vector3(0, 5, 0), ForceMode.Impulse);
        RunSteps(1);
        Assert.True(MathF.Abs(rb.AngularVelocity.Y) > 0.1f);
        var pv = rb.GetPointVelocity(rb.WorldCenterOfMass + new Vector3(0, 0, 1));
        // Point velocity is v + ω × r. With r = (0, 0, 1), the X part of the cross product is ω.Y
        // * 1.
        Assert.Equal(rb.Velocity.X + rb.AngularVelocity.Y * 1f, pv.X, 3);
    }

    [Fact]
    public void DestroyingTheBodyLeavesItsCollidersStatic()
    {
        var rb = DynamicBox("Box", new Vector3(0, 5, 0));
        RunSteps(5);
        var col = rb.GetComponent<Collider>()!;
        Component.Destroy(rb);
        // Lets the removal take effect before the height is recorded; from then on the collider
        // must not move at all, so the comparison is exact.
        RunSteps(1);
        float y = col.Transform.Position.Y;
        RunSteps(20);
        Assert.Null(col.AttachedRigidbody);
        Assert.Equal(y, col.Transform.Position.Y);
        Assert.True(World.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out var hit) && hit.Collider == col);
    }

    [Fact]
    public void SleepAndWakeUp()
    {
        Ground();
        var rb = DynamicBox("Box", new Vector3(0, 0.5f, 0));
        Assert.True(Fx.Host.RunUntil(() => rb.IsSleeping, 600), "a resting box should fall asleep");
        rb.WakeUp();
        RunSteps(1);
        Assert.False(rb.IsSleeping);
        rb.Sleep();
        // Records the state after every step, so a failure message shows at which step the body
        // woke.
        var seen = new List<bool>();
        for (int i = 0; i < 5; i++) { RunSteps(1); seen.Add(rb.IsSleeping); }
        Assert.True(rb.IsSleeping, string.Join(",", seen));
        // 500 N on 1 kg for one step adds about 10 m/s upwards, far more than gravity takes away,
        // so the box has left its rest height after two steps.
        rb.AddForce(new Vector3(0, 500, 0));  // forces wake it
        RunSteps(2);
        Assert.False(rb.IsSleeping);
        Assert.True(rb.Transform.Position.Y > 0.5f);
    }
}
