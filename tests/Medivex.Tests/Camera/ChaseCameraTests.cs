using System.Numerics;
using Medivex.Cameras;
using Medivex.Engine;

namespace Medivex.Tests.Cameras;

[Collection("Game")]
public sealed class ChaseCameraTests : IDisposable
{
    private readonly ChaseRig rig = new();

    public void Dispose() => rig.Dispose();

    private CameraManager Manager => rig.Manager;

    private static float FlatAngle(Vector3 a, Vector3 b) => MathUtil.Angle(new Vector3(a.X, 0, a.Z), new Vector3(b.X, 0, b.Z));

    [Fact]
    public void Level_start_places_the_camera_straight_behind_the_nose()
    {
        rig.Spawn(new Vector3(100f, 2f, -40f), yawDegrees: 90f);

        Assert.Equal(90f, Manager.LastTargetAngle, 2);
        Assert.True(FlatAngle(rig.FlatDirectionToCamera(), -Vector3.UnitX) < 0.5f, "camera is not behind the vehicle");
        Assert.InRange(rig.FlatDistance(), 9f, 12f);
        Assert.Equal(2f + 1.5f + 4f, rig.Cam.Position.Y, 2);
        Assert.True(FlatAngle(rig.Cam.Forward, Vector3.UnitX) < 0.5f, "camera does not face the nose");
    }

    [Theory]
    [InlineData(false)] // the vehicle and the camera make the jump in the same step (the game manager's order)
    [InlineData(true)]  // the camera is moved first and the vehicle lands a frame later
    public void World_wrap_jump_of_a_whole_map_is_not_smoothed_across(bool bodyArrivesLate)
    {
        var speed = new Vector3(20f, 0f, 0f);
        var jump = new Vector3(-4496f, 0f, 0f);
        rig.Spawn(new Vector3(2150f, 0f, 10f), yawDegrees: 90f);
        rig.Drive(speed, frames: 180);
        float distanceBefore = rig.FlatDistance();
        Assert.InRange(distanceBefore, 10f, 14f);

        Vector3 previous = rig.Cam.Position;
        float largestStep = 0f, largestDistance = 0f;
        for (int frame = 0; frame < 120; frame++)
        {
            rig.Vehicle.Transform.Position += speed * rig.Dt;
            if (frame == 10)
            {
                if (!bodyArrivesLate) rig.Vehicle.Transform.Position += jump;
                Manager.SeamlessTeleport(jump);
                previous += jump;
                Assert.True(Manager.HasBeenTeleported);
            }
            if (frame == 11 && bodyArrivesLate) rig.Vehicle.Transform.Position += jump;
            rig.Host.RunFrames(1);

            if (frame == 10 && bodyArrivesLate)
                Assert.Equal(previous, rig.Cam.Position); // waits for the vehicle instead of chasing the old side
            largestStep = MathF.Max(largestStep, Vector3.Distance(previous, rig.Cam.Position));
            if (frame != 10 || !bodyArrivesLate) largestDistance = MathF.Max(largestDistance, rig.FlatDistance());
            previous = rig.Cam.Position;
        }

        Assert.False(Manager.HasBeenTeleported);
        Assert.True(largestStep < 1f, $"the camera swept {largestStep} units in one frame");
        Assert.True(largestDistance < 14f, $"the camera fell {largestDistance} units behind");
        Assert.Equal(90f, Manager.LastTargetAngle, 1);
        Assert.True(rig.Vehicle.Transform.Position.X < 0f);
        Assert.InRange(rig.FlatDistance(), distanceBefore - 0.5f, distanceBefore + 0.5f); // still easing out to 12
    }

    [Fact]
    public void Skid_handling_does_not_end_the_start_of_level_override()
    {
        rig.Spawn(Vector3.Zero, yawDegrees: 90f);
        Assert.True(Manager.UseVelocityOverride);
        Assert.False(Manager.VeloFromTireSkid);

        // The vehicle manager reports "no skid" every frame while the vehicle waits at the spawn point.
        int frames = 0;
        while (Manager.UseVelocityOverride && frames < 400)
        {
            Manager.DisableOverrideVelocity(true);
            rig.Host.RunFrames(1);
            frames++;
        }

        // One frame plus two seconds, not the first no-skid report.
        Assert.InRange(frames * rig.Dt, 2f, 2f + 3f * rig.Dt);
        Assert.Equal(90f, Manager.LastTargetAngle, 2);
        Assert.True(FlatAngle(rig.FlatDirectionToCamera(), -Vector3.UnitX) < 0.5f);
    }

    [Theory]
    [InlineData(false, true, true)]   // start-of-level override survives the skid handling's clear
    [InlineData(true, true, false)]   // a skid override ends when the skid does
    [InlineData(false, false, false)] // anyone else's clear ends any override
    [InlineData(true, false, false)]
    public void Disabling_the_override(bool setBySkid, bool clearFromSkidHandling, bool stillOn)
    {
        Manager.EnableOverrideVelocity(Vector3.UnitZ, setBySkid);
        Manager.DisableOverrideVelocity(clearFromSkidHandling);
        Assert.Equal(stillOn, Manager.UseVelocityOverride);
    }

    [Fact]
    public void During_a_skid_the_camera_follows_the_nose_then_the_travel_again()
    {
        rig.Spawn(Vector3.Zero, yawDegrees: 90f);
        rig.Host.RunSeconds(2.2f);
        Assert.False(Manager.UseVelocityOverride);

        // Sliding sideways along +Z with the nose toward +X.
        var slide = new Vector3(0f, 0f, 12f);
        rig.Drive(slide, frames: 60, eachFrame: () => Manager.EnableOverrideVelocity(rig.ThirdPerson.Forward, true));
        Assert.Equal(90f, Manager.LastTargetAngle, 1);

        rig.Drive(slide, frames: 180, eachFrame: () => Manager.DisableOverrideVelocity(true));
        Assert.Equal(0f, Manager.LastTargetAngle, 1);
    }

    [Fact]
    public void Manual_yaw_returns_behind_the_vehicle_five_seconds_after_the_last_input()
    {
        var forward = new Vector3(0f, 0f, 15f);
        rig.Spawn(Vector3.Zero, yawDegrees: 0f);
        rig.Drive(forward, frames: 60);

        // A drag for ten frames: −0.1 × −2850 × 1/60 = 4.75° per frame.
        rig.Drive(forward, frames: 10, eachFrame: () => { Manager.MoveAngleDelta(-0.1f); Manager.MoveZoomDelta(0.3f); });
        Assert.Equal(47.5f, Manager.ManualAngleChange, 1);
        float zoom = Manager.ManualZoomChange;
        Assert.True(zoom > 0f);
        Assert.InRange(Manager.ManualControlTimer, 5f - 1.5f * rig.Dt, 5f); // reset by the input, then one frame counted off

        rig.Drive(forward, frames: 290); // 4.83 s after the last input
        Assert.Equal(47.5f, Manager.ManualAngleChange, 1);
        Assert.True(Manager.ManualControlTimer > 0f);
        // Orbited round the car; while it drives away the camera's lag holds the orbit a few degrees short.
        Assert.InRange(FlatAngle(rig.FlatDirectionToCamera(), -Vector3.UnitZ), 35f, 48f);

        rig.Drive(forward, frames: 12); // past 5 s
        Assert.Equal(0f, Manager.ManualControlTimer);
        Assert.Equal(0f, Manager.ManualAngleChange);
        Assert.Equal(zoom, Manager.ManualZoomChange); // zoom stays

        rig.Drive(forward, frames: 180);
        Assert.True(FlatAngle(rig.FlatDirectionToCamera(), -Vector3.UnitZ) < 1f, "the camera did not swing back behind");
        Assert.InRange(rig.FlatDistance(), 12f + zoom - 0.1f, 12f + zoom + 0.5f); // the zoom is kept; a moving car pulls a little lag
    }

    [Theory]
    [InlineData(true, 10f, 20f)]
    [InlineData(true, -10f, -2f)]
    [InlineData(false, -10f, 5f)]  // dragging down raises the camera
    [InlineData(false, 10f, -2f)]
    public void Zoom_and_height_stop_at_their_limits(bool zoom, float delta, float limit)
    {
        for (int i = 0; i < 200; i++)
        {
            if (zoom) Manager.MoveZoomDelta(delta);
            else Manager.MoveHeightDelta(delta);
            rig.Host.RunFrames(1);
        }
        Assert.Equal(limit, zoom ? Manager.ManualZoomChange : Manager.ManualHeightChange);

        Manager.ResetManualCameraMovement(false);
        Assert.Equal(limit, zoom ? Manager.ManualZoomChange : Manager.ManualHeightChange);
        Manager.ResetManualCameraMovement(true);
        Assert.Equal(0f, zoom ? Manager.ManualZoomChange : Manager.ManualHeightChange);
    }

    [Theory]
    [InlineData(0f, 10f, 0f, 0f)]       // a level look waits for 15° of pitch
    [InlineData(0.1f, 10f, 0f, 0.3f)]   // a look in use answers to 5°: 0.1 + 2 × 0.1
    [InlineData(0.25f, 20f, 0f, 0.3f)]  // never above 0.3
    [InlineData(0f, 20f, 120f, -0.2f)]  // downhill seen from the front lowers
    [InlineData(-0.95f, 340f, 0f, -1f)] // never below −1
    [InlineData(0f, 340f, 170f, 0.2f)]  // uphill seen from the front raises
    [InlineData(0f, 345f, 0f, -0.2f)]   // exactly 15° nose up counts
    [InlineData(0f, 346f, 0f, 0f)]
    [InlineData(0f, 180f, 0f, 0.2f)]    // 180 still belongs to the nose-down half
    [InlineData(0.15f, 2f, 0f, 0f)]     // back to 0 on the level without overshooting
    [InlineData(-0.05f, 358f, 0f, 0f)]
    public void Slope_look_step(float current, float pitch, float yawDifference, float expected)
    {
        Assert.Equal(expected, CameraManager.NextLookChange(current, pitch, yawDifference, 0.1f), 4);
    }

    [Fact]
    public void Slope_look_stays_within_bounds_on_long_slopes_and_levels_out()
    {
        rig.Spawn(Vector3.Zero, yawDegrees: 0f);
        rig.Host.RunSeconds(2.2f);
        float levelHeight = rig.Cam.Position.Y - rig.Vehicle.Transform.Position.Y;

        // Downhill, nose 20° down, camera behind: the camera rises and tips down, at most 0.3.
        rig.Vehicle.Transform.Rotation = MathUtil.FromEuler(20f, 0f, 0f);
        float highest = float.MinValue;
        rig.Drive(new Vector3(0f, -3f, 10f), frames: 180, eachFrame: () => highest = MathF.Max(highest, Manager.LookChangePercent));
        Assert.Equal(0.3f, Manager.LookChangePercent);
        Assert.Equal(0.3f, highest);
        Assert.Equal(levelHeight + 0.9f, rig.Cam.Position.Y - rig.Vehicle.Transform.Position.Y, 0);

        // Uphill, nose 25° up: down to −1 and no further.
        rig.Vehicle.Transform.Rotation = MathUtil.FromEuler(-25f, 0f, 0f);
        float lowest = float.MaxValue;
        rig.Drive(new Vector3(0f, 4f, 10f), frames: 240, eachFrame: () => lowest = MathF.Min(lowest, Manager.LookChangePercent));
        Assert.Equal(-1f, Manager.LookChangePercent);
        Assert.Equal(-1f, lowest);

        // Level again: back to exactly 0.
        rig.Vehicle.Transform.Rotation = Quaternion.Identity;
        rig.Drive(new Vector3(0f, 0f, 10f), frames: 60);
        Assert.Equal(0f, Manager.LookChangePercent);
    }

    [Fact]
    public void Heading_follows_travel_not_the_nose()
    {
        rig.Spawn(Vector3.Zero, yawDegrees: 0f);
        rig.Drive(new Vector3(0f, 0f, 10f), frames: 180);
        Assert.Equal(0f, Manager.LastTargetAngle, 1);

        // Turning on the spot: standing still freezes the heading.
        for (int i = 0; i <= 60; i++)
        {
            rig.Vehicle.Transform.Rotation = MathUtil.FromEuler(0f, i * 1.5f, 0f);
            rig.Host.RunFrames(1);
        }
        Assert.Equal(0f, Manager.LastTargetAngle, 1);

        // Reversing along −Z: the camera swings round to the vehicle's front.
        rig.Vehicle.Transform.Rotation = Quaternion.Identity;
        rig.Drive(new Vector3(0f, 0f, -8f), frames: 300);
        Assert.Equal(180f, MathUtil.Wrap360(Manager.LastTargetAngle), 1);
        Assert.True(FlatAngle(rig.FlatDirectionToCamera(), Vector3.UnitZ) < 2f, "the camera is not in front of a reversing vehicle");
    }

    [Theory]
    [InlineData(0, 0f, -12f, 5.5f)]
    [InlineData(2, -4.5f, -6.5f, 5.5f)]  // beside and behind, along the vehicle's own axes
    [InlineData(3, 0f, -15f, 5.5f)]
    [InlineData(4, 0f, -15f, 4f)]        // no target lift
    [InlineData(1, -0.4f, 0.6f, 1.3f)]   // the driver's eye point
    public void Each_angle_settles_at_its_point(int angle, float x, float z, float y)
    {
        rig.Spawn(Vector3.Zero, yawDegrees: 0f, angle: angle);
        rig.Host.RunSeconds(14f);

        var at = rig.Cam.Position;
        Assert.Equal(x, at.X, 1);
        Assert.Equal(z, at.Z, 1);
        Assert.Equal(y, at.Y, 1);
        Assert.Equal(CameraManager.AngleNearPlanes[angle], rig.MainCamera.NearClipPlane);
    }

    [Fact]
    public void Driving_updates_allocate_nothing()
    {
        rig.Spawn(Vector3.Zero, yawDegrees: 0f);
        var step = new Vector3(0.1f, 0f, 0.2f);
        for (int angle = 0; angle < CameraManager.AngleCount; angle++)
        {
            Manager.CameraAngle = angle;
            Manager.SetCameraAngle(angle, false);
            rig.Host.RunFrames(30); // warm-up
            // The angle change stored the angle; its coalesced write to disk belongs to the change, not to driving.
            Prefs.Flush();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++)
            {
                rig.Vehicle.Transform.Position += step;
                if (i % 20 == 0) { Manager.MoveAngleDelta(0.01f); Manager.EnableOverrideVelocity(Vector3.UnitX, true); }
                if (i % 20 == 10) Manager.DisableOverrideVelocity(true);
                rig.Host.RunFrames(1);
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated == 0, $"angle {angle}: {allocated} bytes allocated in 120 frames");
        }
    }
}
