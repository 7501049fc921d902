/*
 * Steps a physics scene and checks which trigger and collision callbacks objects receive, in what
 * order and how often. Each test builds its props with the builders inherited from
 * PhysicsTestBase, attaches a PhysicsEventLog to what it watches, advances time with RunSteps and
 * then reads the log. Trigger tests share ZoneAndBall, while collision tests drop a box towards a
 * ground slab. The expected step counts and heights follow from the 0.02 s step, so changing Step
 * or the prop sizes shifts them.
 */
using System.Numerics;
using Medivex.Engine;

namespace Medivex.Tests.Engine.Physics;

[Collection("Game")]
public sealed class PhysicsEventTests : PhysicsTestBase
{
    /// <summary>
    /// Gravity and drag are off so the ball moves in a straight line at its start speed. The zone
    /// spans -1 to 1 on each axis, so with a radius of 0.25 the ball overlaps it while its centre
    /// is within 1.25 m along x.
    /// </summary>
    private (PhysicsEventLog zoneLog, PhysicsEventLog ballLog, Rigidbody ball) ZoneAndBall(Vector3 ballStart, Vector3 ballVelocity)
    {
        var zone = StaticBox("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.AddComponent<PhysicsEventLog>();
        var ballObj = Fx.Create("Ball");
        ballObj.Transform.Position = ballStart;
        ballObj.AddComponent<SphereCollider>().Radius = 0.25f;
        var ball = ballObj.AddComponent<Rigidbody>();
        ball.UseGravity = false;
        ball.Drag = 0;
        ball.Velocity = ballVelocity;
        var ballLog = ballObj.AddComponent<PhysicsEventLog>();
        return (zoneLog, ballLog, ball);
    }

    [Fact]
    public void BodyPassingThroughATriggerGetsOneEnterThenStaysThenOneExitOnBothSides()
    {
        // From x = -4 the ball touches the zone after 2.75 m (0.55 s, about step 28) and leaves it
        // after 5.25 m (1.05 s, about step 53).
        var (zoneLog, ballLog, ball) = ZoneAndBall(new Vector3(-4, 0, 0), new Vector3(5, 0, 0));

        RunSteps(100); // 10 m at 5 m/s: well past the zone

        foreach (var (log, other) in new[] { (zoneLog, "Ball"), (ballLog, "Zone") })
        {
            Assert.Equal(1, log.Count("TriggerEnter:" + other));
            Assert.Equal(1, log.Count("TriggerExit:" + other));
            int enter = log.Events.IndexOf("TriggerEnter:" + other), exit = log.Events.IndexOf("TriggerExit:" + other);
            Assert.True(enter < exit);
            // The ball overlaps the 2 m zone for (2 + 0.5) m / 5 m/s = 0.5 s = 25 steps; Stay fires every step in between.
            Assert.InRange(log.Count("TriggerStay:"), 22, 26);
            // The range starts just after the enter and stops just before the exit, so a foreign
            // or repeated event between the two fails here.
            Assert.All(log.Events.GetRange(enter + 1, exit - enter - 1), e => Assert.Equal("TriggerStay:" + other, e));
        }
        Assert.Equal(5f, ball.Velocity.X, 4); // triggers push nothing
        // Count matches prefixes, so "Collision" covers enter, stay and exit at once.
        Assert.Equal(0, log0(ballLog));

        static int log0(PhysicsEventLog l) => l.Count("Collision");
    }

    [Fact]
    public void TriggerDeactivatedWhileOverlappingGivesOneExitAndNoStaleEnter()
    {
        var (zoneLog, ballLog, _) = ZoneAndBall(Vector3.Zero, Vector3.Zero);
        RunSteps(3);
        Assert.Equal(1, ballLog.Count("TriggerEnter:Zone"));

        // This switches off the zone's own object, log included, so the checks that follow read
        // the ball's log.
        zoneLog.SceneObject.SetActive(false);
        RunSteps(10);

        Assert.Equal(1, ballLog.Count("TriggerExit:Zone"));
        Assert.Equal(1, ballLog.Count("TriggerEnter:Zone"));
        Assert.Equal("TriggerExit:Zone", ballLog.Events[^1]);

        // Switched back on with the ball still inside: a fresh overlap.
        zoneLog.SceneObject.SetActive(true);
        // Counts run over the whole test: the second enter adds to the one from the first overlap.
        RunSteps(2);
        Assert.Equal(2, ballLog.Count("TriggerEnter:Zone"));
    }

    [Fact]
    public void DestroyedBodyInsideATriggerGivesTheTriggerOneExit()
    {
        var (zoneLog, _, ball) = ZoneAndBall(Vector3.Zero, Vector3.Zero);
        RunSteps(3);
        // The ball's log goes with the ball, so the zone's log is the one to read. The pair count
        // below checks that the world dropped its record of the overlap too.
        Component.Destroy(ball.SceneObject);
        RunSteps(5);
        Assert.Equal(1, zoneLog.Count("TriggerEnter:Ball"));
        Assert.Equal(1, zoneLog.Count("TriggerExit:Ball"));
        Assert.Equal(0, World.TriggerPairCount);
    }

    [Fact]
    public void LandingBoxGetsCollisionEnterWithUpwardNormalAndImpulseThenExitWhenLifted()
    {
        Ground();
        // The 1 m box has its underside at 1.5 m, so it lands after about 0.55 s, or 28 steps.
        // That leaves some 30 of the 60 steps for stay events.
        var rb = DynamicBox("Box", new Vector3(0, 2, 0), mass: 2f);
        var log = rb.SceneObject.AddComponent<PhysicsEventLog>();

        RunSteps(60);

        Assert.Equal(1, log.Count("CollisionEnter:Ground"));
        Assert.True(log.Count("CollisionStay:Ground") > 10);
        var n = log.CollisionNormals[0];
        Assert.True(n.Y > 0.99f, $"normal {n}");
        Assert.True(log.CollisionImpulses[0].Y > 0, $"impulse {log.CollisionImpulses[0]}");
        // Falling 1.5 m: about 5.4 m/s; the ground moves up relative to the box.
        Assert.InRange(log.RelativeVelocities[0].Y, 4.5f, 6.5f);
        // Resting: the impulse per step carries the weight, m·g·dt.
        Assert.Equal(2f * 9.81f * Step, log.CollisionImpulses[^1].Y, 1);

        rb.Transform.Position = new Vector3(0, 10, 0);
        RunSteps(2);
        Assert.Equal(1, log.Count("CollisionExit:Ground"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void IgnoredLayerPairsPassThroughEachOther(bool ignore)
    {
        Ground(layer: 9);
        var rb = DynamicBox("Box", new Vector3(0, 1, 0), layer: 8);
        var log = rb.SceneObject.AddComponent<PhysicsEventLog>();
        World.IgnoreLayerCollision(8, 9, ignore);
        // Set as (8, 9) and read as (9, 8): the order of the two layers must not matter.
        Assert.Equal(ignore, World.GetIgnoreLayerCollision(9, 8));

        RunSteps(60);

        // In 60 steps (1.2 s) free fall covers about 7 m, which puts an unhindered box near y =
        // -6. A box that lands rests with its centre half its size, 0.5 m, above the ground.
        if (ignore) { Assert.True(rb.Transform.Position.Y < -3f); Assert.Empty(log.Events); }
        else { Assert.InRange(rb.Transform.Position.Y, 0.48f, 0.52f); Assert.Equal(1, log.Count("CollisionEnter:")); }
    }

    [Fact]
    public void DetectCollisionsOffFallsThroughAndRaisesNothing()
    {
        Ground();
        var rb = DynamicBox("Box", new Vector3(0, 1, 0));
        // Turned off before the first step, so no contact can form that would later have to end.
        rb.DetectCollisions = false;
        var log = rb.SceneObject.AddComponent<PhysicsEventLog>();
        RunSteps(60);
        Assert.True(rb.Transform.Position.Y < -3f);
        Assert.Empty(log.Events);
    }
}
