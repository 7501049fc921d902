/*
 * Drives single vehicles on flat ground without a display and checks that speed, braking,
 * coasting, sliding, steering and crash damage stay within believable limits. Each test makes a
 * DriveFixture for a vehicle id, sets the driver's Acceleration and Turn, and runs frames until a
 * speed, place or time is reached. It then compares the controller, the handler and the position
 * with a range, so retuning a vehicle can fail these tests without any logic having changed.
 * Inputs stay as set until changed, which makes the order of setting them and running frames
 * matter.
 */
using System.Numerics;
using Medivex.Engine;

namespace Medivex.Tests.Vehicles;

/// <summary>Headless drives of the roster on the flat test ground.</summary>
[Collection("Game")]
public class VehicleDriveTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Full_throttle_from_rest_reaches_top_speed_and_stays_level(int id)
    {
        // Starting far back on Z leaves enough ground ahead for 25 s at full throttle.
        using var f = new DriveFixture(id, new Vector3(0, 0.05f, -620f));
        Assert.Equal(4, f.Controller.GroundedWheels);
        Assert.InRange(f.Speed, -0.05f, 0.05f);
        f.Driver.Acceleration = 1;
        float tilt = 0;
        f.RunTracking(25f, ref tilt);
        float top = f.Controller.TopSpeedMetresPerSecond;
        // A top speed of 40 m/s would accept 38.8 to 40.2, so both a weak engine and a missing
        // speed limit fail.
        Assert.InRange(f.Speed, top * 0.97f, top * 1.005f);
        Assert.InRange(tilt, 0f, 3f);                      // no pitching, no bouncing
        Assert.InRange(MathF.Abs(f.Position.X), 0f, 0.5f); // runs straight
        Assert.Equal(4, f.Controller.GroundedWheels);
        Assert.False(f.Controller.IsSkidding);
    }

    /// <summary>
    /// The shortest distance allowed comes from v² / (2 × 1.1 × 9.81): 41.7 m from 30 m/s, 74.1 m
    /// from 40 m/s and 36.3 m from 28 m/s.
    /// </summary>
    [Theory]
    [InlineData(0, 30f, 70f)]
    [InlineData(1, 40f, 110f)]
    [InlineData(3, 28f, 75f)]
    public void Hard_braking_stops_within_a_sensible_distance(int id, float from, float maxMetres)
    {
        using var f = new DriveFixture(id, new Vector3(0, 0.05f, -620f));
        f.Driver.Acceleration = 1;
        f.Host.RunUntil(() => f.Speed >= from, 60 * 30);
        f.Driver.Acceleration = -1;
        var start = f.Position;
        Assert.True(f.Host.RunUntil(() => f.Speed < 0.3f, 60 * 10));
        float distance = Vector3.Distance(start, f.Position);
        // At least the stopping distance of 1.1 g (tyre grip caps it), at most the limit for the vehicle.
        Assert.InRange(distance, from * from / (2f * 1.1f * 9.81f), maxMetres);
        Assert.InRange(MathF.Abs(f.Handler.GetPitchDegrees()), 0f, 5f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Coasting_from_70_mph_comes_to_a_stop_in_a_believable_distance(int id)
    {
        // Off the accelerator at 70 mph on the flat: engine braking, rolling resistance and air bring the vehicle to a
        // stop well before it could roll off a bend into the fields, but it still runs on for a good way.
        using var f = new DriveFixture(id, new Vector3(0, 0.05f, -680f));
        // Speed is in m/s, so 70 mph becomes about 31.3.
        const float from = 70f / 2.23694f;
        f.Driver.Acceleration = 1;
        Assert.True(f.Host.RunUntil(() => f.Speed >= from, 60 * 40));
        f.Driver.Acceleration = 0;
        var start = f.Position;
        Assert.True(f.Host.RunUntil(() => f.Speed < 0.5f, 60 * 90), $"still rolling at {f.Speed:0.0} m/s");
        float distance = Vector3.Distance(start, f.Position);
        Console.WriteLine($"vehicle {id}: coasted {distance:0} m from 70 mph");
        Assert.InRange(distance, 150f, 320f);
    }

    [Fact]
    public void A_handbrake_turn_at_speed_slides_and_reports_the_skid()
    {
        using var f = new DriveFixture(0, new Vector3(0, 0.05f, -300f));
        f.Driver.Acceleration = 1;
        f.Host.RunUntil(() => f.Speed >= 20f, 60 * 20);
        float yaw0 = f.Data.Container!.Transform.EulerAngles.Y;
        // Full reverse input together with full steering at speed is what brings on the handbrake
        // here; braking in a straight line is tested separately.
        f.Driver.Acceleration = -1;
        f.Driver.Turn = 1;
        bool skidded = false, handbrake = false;
        float roll = 0;
        for (int i = 0; i < 60; i++)
        {
            f.Host.RunFrames(1);
            skidded |= f.Handler.SelfVehicleTireEffects!.IsSkidding;
            // Both flags stay set once seen, as the slide need not last all 60 frames. The
            // handbrake counts only while the foot brake is fully off.
            handbrake |= f.Controller.Handbrake > 0.9f && f.Controller.Brake == 0;
            roll = MathF.Max(roll, MathF.Abs(f.Handler.GetRollDegrees()));
        }
        Assert.True(handbrake);
        Assert.True(skidded);
        Assert.True(f.Handler.SelfVehicleTireEffects!.MarksLaid > 10);
        // The difference is signed, so the vehicle must have turned to the right, the way it was
        // steered.
        Assert.True(MathUtil.DeltaAngle(yaw0, f.Data.Container.Transform.EulerAngles.Y) > 45f); // the tail came round
        Assert.InRange(roll, 0f, 15f);                                                     // on its wheels throughout
    }

    [Theory]
    [InlineData(0, 20f)]
    [InlineData(2, 22f)]
    [InlineData(3, 18f)]
    [InlineData(4, 30f)]
    public void Full_lock_at_speed_does_not_roll_the_vehicle_over(int id, float speed)
    {
        using var f = new DriveFixture(id, new Vector3(0, 0.05f, -300f));
        f.Driver.Acceleration = 1;
        f.Host.RunUntil(() => f.Speed >= speed, 60 * 30);
        f.Driver.Acceleration = 0.5f;
        f.Driver.Turn = 1;
        float worst = 0;
        int lifted = 0;
        for (int i = 0; i < 300; i++)
        {
            f.Host.RunFrames(1);
            worst = MathF.Max(worst, MathF.Abs(f.Handler.GetRollDegrees()));
            // Counts each frame with a wheel in the air; a single one fails the test, even if the
            // roll angle stays small.
            if (f.Controller.GroundedWheels < 4) lifted++;
        }
        Assert.InRange(worst, 0f, 8f);
        Assert.Equal(0, lifted);
        // Without this, a vehicle that ignored the steering and ran straight on would pass the
        // roll checks.
        Assert.True(f.Body.AngularVelocity.Y > 0.2f); // it does turn (right)
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(0, -1f)]
    [InlineData(3, 1f)]
    public void A_vehicle_nosed_into_a_wall_steers_out_along_it_with_the_accelerator_held(int id, float turn)
    {
        using var f = new DriveFixture(id, new Vector3(0, 0.05f, 0));
        var wall = f.Scene.CreateObject("House");
        wall.Layer = Medivex.Core.Layers.Building;
        wall.Transform.Position = new Vector3(0, 4f, 25f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(60f, 8f, 2f);
        f.Driver.Acceleration = 1;
        // The wall's near face is at Z = 24. A 5 m long vehicle must get past 20.9, which puts its
        // nose within 0.6 m of the face, and also be almost stopped.
        Assert.True(f.Host.RunUntil(() => f.Position.Z > 25f - 1f - f.Template.Length * 0.5f - 0.6f && f.Speed < 1f, 60 * 15), "never reached the wall");
        f.Host.RunSeconds(1f); // pressed against it
        var stuckAt = f.Position;
        f.Driver.Turn = turn;
        f.Host.RunSeconds(8f);
        // The sign of the turn makes movement towards the steered side positive, for left and
        // right alike.
        float along = (f.Position.X - stuckAt.X) * MathF.Sign(turn);
        Assert.True(along > 8f, $"moved {along:0.0} m along the wall in 8 s with the wheel turned");
    }

    [Fact]
    public void Flip_puts_the_vehicle_upright_keeping_the_heading()
    {
        using var f = new DriveFixture(0);
        f.Data.Container!.Transform.Rotation = MathUtil.FromEuler(20f, 130f, 170f);
        f.Handler.FlipVehicle();
        var e = f.Data.Container.Transform.EulerAngles;
        Assert.Equal(0f, VehicleHandlerAngle(e.X), 2);
        Assert.Equal(0f, VehicleHandlerAngle(e.Z), 2);
        // The expected heading is read back from the same rotation, not written as 130, because
        // one rotation can be given by more than one set of Euler angles.
        Assert.Equal(Medivex.Vehicles.VehicleHandler.GetFixedDegrees(MathUtil.ToEuler(MathUtil.FromEuler(20f, 130f, 170f)).Y), VehicleHandlerAngle(e.Y), 1);
    }

    /// <summary>
    /// Brings angles into the range the handler uses, so both sides of a comparison are expressed
    /// alike.
    /// </summary>
    private static float VehicleHandlerAngle(float a) => Medivex.Vehicles.VehicleHandler.GetFixedDegrees(a);

    [Fact]
    public void A_hard_crash_dents_the_body_and_the_repair_undoes_it()
    {
        using var f = new DriveFixture(0, new Vector3(0, 0.05f, 0));
        var wall = f.Scene.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 2f, 40f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 4f, 1f);
        f.Driver.Acceleration = 1;
        // Long enough to cover the 40 m from rest and hit the wall at speed.
        f.Host.RunSeconds(6f);
        var damage = f.Handler.SelfVehicleDamage!;
        Assert.True(damage.DentCount > 0);
        Assert.True(damage.MaxDeformation() > 0.05f);
        f.Handler.RepairVehicle();
        // Exactly zero, with no tolerance: the repair has to restore the original shape, not just
        // reduce the dents.
        Assert.Equal(0f, damage.MaxDeformation());
        Assert.Equal(0f, damage.DamageAmount);
    }
}
