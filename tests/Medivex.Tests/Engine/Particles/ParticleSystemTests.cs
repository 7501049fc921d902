/*
 * Tests particle emission, motion, contacts, allocation and camera culling by running whole engine
 * frames of 0.02 s. The Effect helper builds an emitter, RunSteps advances it, and the asserts
 * then read the live particles by index. For contacts, a ParticleContactLog sits on the object
 * that was hit, on the emitter, or on both, and fetches the points from inside the message
 * callback. The expected numbers follow from rate, lifetime, speed and step length, so changing
 * one of these means working out the others again.
 */
using System.Numerics;
using Medivex.Engine;
using Medivex.Tests.Engine.Physics;

namespace Medivex.Tests.Engine.Particles;

/// <summary>Counts particle contact messages per frame and keeps the last frame's contact points.</summary>
public sealed class ParticleContactLog : Component
{
    public readonly List<(int Frame, SceneObject Other)> Messages = new();
    public readonly List<ParticleCollisionEvent> LastPoints = new();
    /// <summary>
    /// Null when the log sits on the object being hit; set to the emitter when the log sits on the
    /// effect itself.
    /// </summary>
    public ParticleSystem? Effect;

    protected override void OnParticleCollision(SceneObject other)
    {
        Messages.Add((Time.FrameCount, other));
        // The two sides need different lookups. On a wall, the other object is the effect, so its
        // ParticleSystem is fetched and asked for hits on this object. On the effect, the other
        // object is the wall, and the known system is asked for hits on that.
        var fx = Effect ?? other.GetComponent<ParticleSystem>();
        fx?.GetCollisionEvents(Effect != null ? other : SceneObject, LastPoints);
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another, so tests that read static engine
/// state such as Time.FrameCount don't overlap.
/// </summary>
[Collection("Game")]
public sealed class ParticleSystemTests : PhysicsTestBase
{
    private ParticleSystem Effect(Vector3 at, Vector3 forward, Action<ParticleSystem>? set = null)
    {
        var o = Fx.Create("Effect");
        o.Transform.Position = at;
        // A look rotation needs an up vector that isn't parallel to forward. For a near-vertical
        // direction such as UnitY, Z therefore replaces Y as up.
        o.Transform.Rotation = MathUtil.LookRotation(forward, MathF.Abs(forward.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
        var ps = o.AddComponent(new ParticleSystem { Seed = 7 });
        // Settings are applied once the component is attached but before a frame has run, which is
        // early enough for PlayOnAwake = false to keep the emitter silent.
        set?.Invoke(ps);
        return ps;
    }

    /// <summary>
    /// The expected count is rate times the shorter of lifetime and 2 s, capped by the pool: 100 *
    /// 0.5 = 50, 30 * 2 = 60, and 500 * 1 = 500 cut to 120.
    /// </summary>
    [Theory]
    // rate per second, lifetime, pool size, expected live count after the emitter has run for 2 s
    [InlineData(100f, 0.5f, 1000, 50)]
    [InlineData(30f, 10f, 1000, 60)]
    [InlineData(500f, 1f, 120, 120)]
    public void LiveCountFollowsRateLifetimeAndPool(float rate, float lifetime, int pool, int expected)
    {
        var ps = Effect(Vector3.Zero, Vector3.UnitY, p => { p.EmissionRate = rate; p.Lifetime = lifetime; p.MaxParticles = pool; p.StartSpeed = 0; });
        RunSteps(100); // 2 s at 50 frames a second
        Assert.InRange(ps.ParticleCount, expected - 2, expected + 2);
    }

    [Fact]
    public void StoppingEndsEmissionAndTheLastParticlesDieOfAge()
    {
        var ps = Effect(Vector3.Zero, Vector3.UnitY, p => { p.EmissionRate = 50; p.Lifetime = 0.4f; });
        // 25 steps are 0.5 s, longer than the 0.4 s lifetime, so about 50 * 0.4 = 20 particles are
        // live. 0.2 s after Stop the younger half remains; another 0.3 s outlasts them all.
        RunSteps(25);
        Assert.True(ps.ParticleCount > 10);
        ps.Stop();
        RunSteps(10);
        Assert.True(ps.ParticleCount > 0 && ps.IsAlive && !ps.IsPlaying);
        RunSteps(15);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void ParticlesLeaveWithinTheConeAndFallWithGravity()
    {
        var ps = Effect(new Vector3(0, 50, 0), Vector3.UnitX, p => { p.PlayOnAwake = false; p.StartSpeed = 10; p.Spread = 10; p.GravityModifier = 1; p.Lifetime = 5; });
        RunSteps(1);
        ps.Emit(40);
        // Holds the starting vertical velocities, not heights. Comparing by index later works
        // because nothing is emitted or dies in between: the emitter isn't playing and the 5 s
        // lifetime exceeds the 1 s run.
        var startY = new float[ps.ParticleCount];
        for (int i = 0; i < ps.ParticleCount; i++)
        {
            var v = ps.GetParticleVelocity(i);
            float angle = MathF.Acos(Vector3.Dot(Vector3.Normalize(v), Vector3.UnitX)) * MathUtil.Rad2Deg;
            Assert.True(angle <= 10.01f, $"particle {i} left {angle:0.0}° off the axis");
            Assert.Equal(10f, v.Length(), 3);
            startY[i] = v.Y;
        }
        RunSteps(50); // 1 s
        for (int i = 0; i < ps.ParticleCount; i++)
        {
            Assert.Equal(startY[i] - 9.81f, ps.GetParticleVelocity(i).Y, 0.05f);
            // At 10 units a second and at most 10° off the axis, X after 1 s lies between 10 * cos
            // 10° = 9.85 and 10; the range leaves room for stepping.
            Assert.InRange(ps.GetParticlePosition(i).X, 9f, 10.1f);
        }
    }

    [Fact]
    public void EmitAtPlacesOneParticleThereEvenWhenNotPlaying()
    {
        var ps = Effect(Vector3.Zero, Vector3.UnitY, p => { p.PlayOnAwake = false; p.StartSpeed = 0; p.Lifetime = 1; });
        ps.EmitAt(new Vector3(5, 2, -3));
        Assert.Equal(1, ps.ParticleCount);
        Assert.Equal(new Vector3(5, 2, -3), ps.GetParticlePosition(0));
        RunSteps(10);
        Assert.Equal(1, ps.ParticleCount);
    }

    [Fact]
    public void ContactsAreReportedOncePerFramePerPairOnBothSidesWithThatFramesPoints()
    {
        var wall = StaticBox("Wall", new Vector3(0, 1, 10), new Vector3(6, 6, 1), layer: 3);
        var other = StaticBox("OtherWall", new Vector3(0, 1, -10), new Vector3(6, 6, 1), layer: 3);
        var hitLog = wall.AddComponent<ParticleContactLog>();
        var missLog = other.AddComponent<ParticleContactLog>();
        var ps = Effect(new Vector3(0, 1, 0), Vector3.UnitZ, p =>
        {
            // 400 a second is 8 particles a frame, enough for several to hit in the same one. At
            // speed 30 they cover the 9.5 units to the wall in about 16 frames, so contacts are
            // under way well before frame 40.
            p.EmissionRate = 400; p.StartSpeed = 30; p.Spread = 5; p.Lifetime = 2;
            p.Collides = true; p.CollidesWith = 1 << 3; p.SendCollisionMessages = true;
        });
        var effectLog = ps.SceneObject.AddComponent(new ParticleContactLog { Effect = ps });

        RunSteps(40);

        Assert.NotEmpty(hitLog.Messages);
        Assert.Empty(missLog.Messages);
        // One message per frame on each side, always naming the other side.
        Assert.Equal(hitLog.Messages.Count, hitLog.Messages.Select(m => m.Frame).Distinct().Count());
        Assert.All(hitLog.Messages, m => Assert.Same(ps.SceneObject, m.Other));
        Assert.Equal(effectLog.Messages.Count, effectLog.Messages.Select(m => m.Frame).Distinct().Count());
        Assert.All(effectLog.Messages, m => Assert.Same(wall, m.Other));
        // Many particles a frame reach the wall: one message carries all of them, on the wall's near face,
        // with the particles' velocity (about 30 units a second along +Z).
        Assert.True(hitLog.LastPoints.Count > 1, $"only {hitLog.LastPoints.Count} points in the last frame");
        Assert.Equal(hitLog.LastPoints.Count, effectLog.LastPoints.Count);
        Assert.All(hitLog.LastPoints, e =>
        {
            // The wall is centred at Z = 10 and 1 thick, which puts its near face at 9.5. The
            // normal points back at the emitter, while the velocity is the one going into the
            // wall.
            Assert.Equal(9.5f, e.Intersection.Z, 0.05f);
            Assert.InRange(e.Velocity.Z, 25f, 30.1f);
            Assert.Equal(-1f, e.Normal.Z, 0.01f);
            Assert.Same(wall, e.Collider.SceneObject);
        });
        // Particles die on the wall (full life loss by default): none got through.
        for (int i = 0; i < ps.ParticleCount; i++) Assert.True(ps.GetParticlePosition(i).Z < 9.6f);
    }

    [Theory]
    // what stands in the way: layer outside the mask, a trigger, or nothing collides at all
    [InlineData(5, false, true)]
    [InlineData(3, true, true)]
    [InlineData(3, false, false)]
    public void NoContactWithWhatTheEffectDoesNotCollideWith(int wallLayer, bool trigger, bool collides)
    {
        var wall = StaticBox("Wall", new Vector3(0, 1, 6), new Vector3(6, 6, 1), layer: wallLayer, trigger: trigger);
        var log = wall.AddComponent<ParticleContactLog>();
        var ps = Effect(new Vector3(0, 1, 0), Vector3.UnitZ, p =>
        {
            p.EmissionRate = 200; p.StartSpeed = 20; p.Spread = 3; p.Lifetime = 1.5f;
            p.Collides = collides; p.CollidesWith = 1 << 3; p.SendCollisionMessages = true;
        });
        RunSteps(40);
        Assert.Empty(log.Messages);
        Assert.Equal(0, ps.CollisionEventCount);
        // Guards against an empty log for the wrong reason: the wall ends at Z = 6.5, so a
        // particle beyond 8 did get past it.
        Assert.Contains(Enumerable.Range(0, ps.ParticleCount), i => ps.GetParticlePosition(i).Z > 8f);
    }

    [Fact]
    public void BouncingParticlesKeepLivingAndStayAboveTheGround()
    {
        Ground();
        var ps = Effect(new Vector3(0, 3, 0), -Vector3.UnitY, p =>
        {
            // 2 s at 100 a second emits about 200 particles, and the 3 s lifetime outlasts the
            // run. With CollisionLifetimeLoss at 0, a count above 150 shows that bounces don't
            // kill them.
            p.EmissionRate = 100; p.StartSpeed = 8; p.Spread = 20; p.Lifetime = 3; p.GravityModifier = 1;
            p.Collides = true; p.CollidesWith = 1; p.CollisionLifetimeLoss = 0; p.Bounce = 0.3f; p.Dampen = 0.2f;
        });
        RunSteps(100);
        Assert.True(ps.ParticleCount > 150);
        for (int i = 0; i < ps.ParticleCount; i++) Assert.True(ps.GetParticlePosition(i).Y > -0.05f, $"particle {i} sank to {ps.GetParticlePosition(i).Y}");
    }

    [Fact]
    public void SteadyEmissionWithContactsAllocatesNothingPerFrame()
    {
        var wall = StaticBox("Wall", new Vector3(0, 1, 8), new Vector3(6, 6, 1), layer: 3);
        wall.AddComponent<ParticleContactLog>();
        Ground();
        var ps = Effect(new Vector3(0, 1, 0), Vector3.UnitZ, p =>
        {
            p.MaxParticles = 2000; p.EmissionRate = 1500; p.StartSpeed = 15; p.Spread = 25; p.Lifetime = 1.2f; p.GravityModifier = 1;
            p.Collides = true; p.CollidesWith = (1 << 3) | 1; p.SendCollisionMessages = true;
        });
        var points = new List<ParticleCollisionEvent>(4096);
        // 2 s of warm-up exceeds the 1.2 s lifetime, so the population has levelled off before
        // measuring starts.
        RunSteps(100);
        // The counter covers this thread's allocations, the log's included. Its Messages list
        // gains an entry per contact frame and doubles its array when full, so different step
        // counts could move such a growth into the measured window.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            RunSteps(1);
            ps.GetCollisionEvents(wall, points);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(ps.ParticleCount > 300, $"{ps.ParticleCount} live");
        Assert.True(bytes < 1024, $"{bytes} bytes over 50 frames");
    }

    [Fact]
    public void TheCameraKeepsEffectsInViewAndDropsThoseBehindIt()
    {
        var cam = Fx.Create("Cam").AddComponent<Camera>();
        cam.FarClipPlane = 500;
        var ahead = Effect(new Vector3(0, 0, 30), Vector3.UnitY, p => p.StartSpeed = 1);
        var behind = Effect(new Vector3(0, 0, -30), Vector3.UnitY, p => p.StartSpeed = 1);
        // Sits in front of the camera but has no particles, so a count of 1 also shows that an
        // empty system isn't listed.
        var idle = Effect(new Vector3(0, 0, 20), Vector3.UnitY, p => p.PlayOnAwake = false);
        RunSteps(10);
        var cull = cam.LastCull;
        Assert.Equal(1, cull.ParticleSystemCount);
        Assert.Same(ahead, cull.GetParticleSystem(0));
        // Confirms why each was left out: the one behind had live particles and was dropped for
        // its place, the idle one had nothing to draw.
        Assert.True(behind.ParticleCount > 0 && idle.ParticleCount == 0);
    }
}
