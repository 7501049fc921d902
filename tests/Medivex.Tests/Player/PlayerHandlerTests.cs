/*
 * Exercises the walking character against real collision boxes: eye height over the ground, walls,
 * walking speed, pitch limits, the stretcher holder and the blocked state. A test builds its
 * ground with the fixture, puts the character down with Place, sets the walking input with Hold,
 * lets time pass with Run and reads the position. Held walking input stays in force until the next
 * Hold, whereas a look drag has to be fed again before each frame, which LookFor does. Movement
 * eases in and out, so steady values are read after some time has passed and the tolerances leave
 * room for the lag.
 */
using System.Numerics;
using Medivex.Engine;

namespace Medivex.Tests.Player;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other, which matters
/// because the game managers are reached through shared static state.
/// </summary>
[Collection("Game")]
public sealed class PlayerHandlerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test, so each test starts with an empty scene.
    /// </summary>
    private readonly WalkingFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Standing_still_settles_at_eye_height_over_the_ground_and_the_head_bob_dies_out()
    {
        fx.Floor(top: 2f);
        // Placed at height 6, well above the expected 3.5, so the eye has to come down to pass.
        fx.Place(new Vector3(3, 6, -4), 0);
        fx.Hold(1f);
        fx.Run(0.5f);
        fx.Hold(0f);
        // Guards the later check: if the bob had never started, finding it at 0 would prove
        // nothing.
        Assert.NotEqual(0f, fx.Player.HeadbobVal);
        var stopped = fx.Position;
        fx.Run(3f);

        Assert.Equal(0f, fx.Player.HeadbobVal);
        Assert.Equal(2f + 1.5f, fx.Position.Y, 0.01f);
        // Coasting after release is the remainder of the ease, well under a unit.
        Assert.InRange(Vector2.Distance(new(fx.Position.X, fx.Position.Z), new(stopped.X, stopped.Z)), 0f, 1.1f);
    }

    [Fact]
    public void Walking_up_a_slope_keeps_the_eye_over_the_ground_under_it()
    {
        // A 15-degree ramp rising along +Z from the flat ground at z = 0.
        const float angle = 15f;
        fx.Floor(top: 0f);
        float rad = angle * MathUtil.Deg2Rad;
        // With a length of 60 the middle of the top face lies 30 along the slope from its foot,
        // which is where the 30 in the next step comes from.
        var size = new Vector3(10, 1, 60);
        // Top face centre sits at height 30·sin; the box pitched up by -angle about X rises towards +Z.
        var topCentre = new Vector3(0, 30 * MathF.Sin(rad), 30 * MathF.Cos(rad));
        // (0, cos, -sin) is the upward normal of the slope. Going back half the thickness of 1
        // along it leads from the top face to the centre of the box, so the foot of the ramp meets
        // the floor at z = 0.
        var centre = topCentre - new Vector3(0, MathF.Cos(rad), -MathF.Sin(rad)) * 0.5f;
        fx.Box("Ramp", WalkingFixture.GroundLayer, centre, size, new Vector2(-angle, 0));
        // The slope rises by tan 15°, about 0.268 per unit, so at z = 20 the ground is about 5.36
        // high.
        float GroundAt(float z) => z <= 0 ? 0 : z * MathF.Tan(rad);

        fx.Place(new Vector3(0, 1.5f, -5), 0);
        fx.Hold(1f);
        float worst = 0f;
        for (int i = 0; i < 240; i++)
        {
            fx.Host.RunFrames(1);
            // Leaves out the bend at the foot, and stops well before the ramp ends near z = 58.
            if (fx.Position.Z > 2 && fx.Position.Z < 45)
                worst = MathF.Max(worst, MathF.Abs(fx.Position.Y - (GroundAt(fx.Position.Z) + 1.5f)));
        }
        // Without this, a character that never reached the ramp would leave the worst error at 0
        // and pass.
        Assert.True(fx.Position.Z > 20, $"only reached z = {fx.Position.Z}");
        // While walking the ease lags a little behind the rising ground.
        Assert.InRange(worst, 0f, 0.6f);

        fx.Hold(0f);
        fx.Run(2f);
        Assert.Equal(GroundAt(fx.Position.Z) + 1.5f, fx.Position.Y, 0.05f);
    }

    [Fact]
    public void Walking_off_the_ground_keeps_the_last_eye_height()
    {
        // The top of the slab is at 2.5 + 0.5 = 3, which puts the eye at 4.5. Its edge is at z =
        // 5, so at z > 10 no ground is left below.
        fx.Box("Slab", WalkingFixture.GroundLayer, new Vector3(0, 2.5f, 0), new Vector3(10, 1, 10));
        fx.Place(new Vector3(0, 4.5f, 0), 0);
        fx.Run(1f);
        Assert.Equal(4.5f, fx.Position.Y, 0.01f);
        fx.Hold(1f);
        fx.Run(2f);
        Assert.True(fx.Position.Z > 10);
        fx.Hold(0f);
        fx.Run(1f);
        Assert.Equal(4.5f, fx.Position.Y, 0.02f);
    }

    [Fact]
    public void Walking_into_a_wall_stops_one_unit_off_it()
    {
        fx.Floor();
        // Wall face at z = 10.
        fx.Box("Wall", WalkingFixture.WallLayer, new Vector3(0, 2, 11), new Vector3(40, 6, 2));
        fx.Place(new Vector3(0, 1.5f, 0), 0);
        fx.Hold(1f);
        float closest = float.MaxValue;
        for (int i = 0; i < 300; i++)
        {
            fx.Host.RunFrames(1);
            // Taken in each frame, so a step that goes too deep and is pushed back later still
            // fails.
            closest = MathF.Min(closest, 10f - fx.Position.Z);
        }
        Assert.Equal(1f, 10f - fx.Position.Z, 0.05f);
        Assert.True(closest > 0.9f, $"came within {closest} of the wall");
    }

    [Fact]
    public void Walking_at_an_angle_into_a_wall_slides_along_it_without_entering()
    {
        fx.Floor();
        // The wall is 200 wide, so the slide cannot run past its end within the test.
        fx.Box("Wall", WalkingFixture.WallLayer, new Vector3(0, 2, 11), new Vector3(200, 6, 2));
        fx.Place(new Vector3(0, 1.5f, 5), 40);
        fx.Hold(1f);
        float closest = float.MaxValue;
        // The character closes in at about 7·cos 40° ≈ 5.4 units a second and has 4 units to go to
        // the stopping distance, so after this second it is already sliding.
        fx.Run(1f);
        float xBefore = fx.Position.X;
        for (int i = 0; i < 120; i++)
        {
            fx.Host.RunFrames(1);
            closest = MathF.Min(closest, 10f - fx.Position.Z);
        }
        float slid = fx.Position.X - xBefore;
        Assert.True(closest > 0.9f, $"came within {closest} of the wall");
        Assert.Equal(1f, 10f - fx.Position.Z, 0.1f);
        // Two seconds along the wall at roughly the along-wall share of walking speed (7·sin 40° ≈ 4.5 u/s or a little more).
        Assert.InRange(slid, 5f, 14f);
    }

    /// <summary>
    /// Forward and sideways input add up without being normalised, so the diagonal gives 7·√2 ≈
    /// 9.9.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 7f)]
    [InlineData(0f, 1f, 7f)]
    [InlineData(1f, 1f, 9.9f)]
    [InlineData(-1f, 0f, 7f)]
    public void Walking_speed_follows_the_input(float forward, float strafe, float expectedSpeed)
    {
        fx.Floor();
        fx.Place(new Vector3(0, 1.5f, 0), 0);
        fx.Hold(forward, strafe);
        // The first second takes up the easing in; speed is then averaged over the two seconds
        // after it.
        fx.Run(1f);
        var a = fx.Position;
        fx.Run(2f);
        var b = fx.Position;
        float speed = Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z)) / 2f;
        Assert.Equal(expectedSpeed, speed, 0.3f);
        var dir = Vector2.Normalize(new Vector2(b.X - a.X, b.Z - a.Z));
        // With a yaw of 0, sideways input maps to world X and forward input to world Z.
        var expected = Vector2.Normalize(new Vector2(strafe, forward));
        Assert.True(Vector2.Dot(dir, expected) > 0.99f, $"walked along {dir}, wanted {expected}");
    }

    [Fact]
    public void Looking_straight_down_forward_input_no_longer_moves_the_character()
    {
        fx.Floor();
        fx.Place(new Vector3(0, 1.5f, 0), 0);
        LookFor(new Vector2(0, -2000), 1f); // drag down: pitch down to the limit
        Assert.Equal(90f, fx.Player.Transform.EulerAngles.X, 0.5f);
        var before = fx.Position;
        fx.Hold(1f);
        fx.Run(1f);
        // Looking straight down, the view's forward direction has no share along the ground, so
        // forward input has nothing left to move with.
        Assert.InRange(Vector2.Distance(new(before.X, before.Z), new(fx.Position.X, fx.Position.Z)), 0f, 0.2f);
    }

    [Theory]
    [InlineData(-2000f, 90f)]  // drag down: look down, stops at 90
    [InlineData(2000f, 270f)]  // drag up: look up, stops at 270 (−90)
    public void The_view_never_pitches_past_ninety_degrees(float dragY, float limit)
    {
        fx.Floor();
        fx.Place(new Vector3(0, 1.5f, 0), 0);
        float furthest = 0f;
        for (int i = 0; i < 120; i++)
        {
            fx.Player.SetWantedRotationPlayer(new Vector2(0, dragY));
            fx.Host.RunFrames(1);
            float p = fx.Player.Transform.EulerAngles.X;
            // Folds the Euler pitch into degrees away from level: 80 stays 80, 300 becomes 60 and
            // 270 becomes 90.
            float fromLevel = p > 180 ? 360 - p : p;
            furthest = MathF.Max(furthest, fromLevel);
        }
        // The maximum over the frames is checked as well as the final angle, so a brief overshoot
        // also fails.
        Assert.InRange(furthest, 0f, 90.5f);
        Assert.Equal(limit, fx.Player.Transform.EulerAngles.X, 0.5f);
    }

    [Fact]
    public void A_drag_to_the_right_turns_right_and_sensitivity_scales_it()
    {
        fx.Floor();
        fx.Place(new Vector3(0, 1.5f, 0), 0);
        // 0.1 seconds is 6 frames, so 120 px are dragged in total, both here and in the second
        // run.
        LookFor(new Vector2(20, 0), 0.1f);
        float yaw = Signed(fx.Player.Transform.EulerAngles.Y);
        Assert.True(yaw > 0.5f, $"yaw {yaw}");
        Assert.True(fx.Player.Transform.Forward.X > 0f);

        fx.Place(new Vector3(0, 1.5f, 0), 0);
        Medivex.Core.GameManager? gm = null;
        var gmObj = fx.Create("GameManager");
        gm = gmObj.AddComponent<Medivex.Core.GameManager>();
        fx.Host.RunFrames(1); // its start-up applies the stored sensitivity
        // Places the character again because a frame has run since, and both turns must start from
        // a yaw of 0.
        fx.Place(new Vector3(0, 1.5f, 0), 0);
        // Has to come after the start-up frame, which would overwrite it. Twice the turn is
        // expected, so the run without a manager acts like a sensitivity of 50.
        gm.RotationSensitivity = 100f;
        LookFor(new Vector2(20, 0), 0.1f);
        float doubled = Signed(fx.Player.Transform.EulerAngles.Y);
        Assert.Equal(yaw * 2f, doubled, yaw * 0.15f);
    }

    [Fact]
    public void The_stretcher_holder_follows_the_pitch()
    {
        fx.Floor();
        fx.Place(new Vector3(0, 1.5f, 0), 0);
        fx.Run(0.2f);
        Assert.Equal(0f, fx.Player.Stretcher!.LocalPosition.Y, 0.01f);
        LookFor(new Vector2(0, -2000), 1f);
        Assert.Equal(3f, fx.Player.Stretcher.LocalPosition.Y, 0.05f);
        // Kept level: the holder's world forward stays on the ground plane.
        Assert.Equal(0f, fx.Player.Stretcher.Forward.Y, 0.01f);
        // The view now travels from the lower limit to the upper one, 180 degrees instead of 90,
        // hence the stronger and longer drag.
        LookFor(new Vector2(0, 4000), 1.5f);
        Assert.Equal(-3f, fx.Player.Stretcher.LocalPosition.Y, 0.05f);
    }

    [Fact]
    public void A_blocked_stretcher_holds_the_character_until_it_walks_back()
    {
        fx.Floor();
        fx.Place(new Vector3(0, 1.5f, 0), 0);
        fx.Hold(1f);
        fx.Run(0.5f);
        // Sets the blocked state by hand, with no sideways input at the moment of blocking.
        fx.Player.BlockMovement = true;
        fx.Player.HorizontalInputOnBlock = 0f;
        // Lets the remaining speed ease off before the held position is recorded.
        fx.Run(0.05f);
        var held = fx.Position;
        fx.Run(1f);
        Assert.InRange(Vector2.Distance(new(held.X, held.Z), new(fx.Position.X, fx.Position.Z)), 0f, 0.15f);

        // Turning in the blocked direction does nothing.
        fx.Player.blockedDrag = new Vector2(-1, 0);
        float yaw = fx.Player.Transform.EulerAngles.Y;
        LookFor(new Vector2(30, 0), 0.3f); // WantedRotation.x negative, like blockedDrag
        Assert.Equal(yaw, fx.Player.Transform.EulerAngles.Y, 0.01f);

        // Input away from the obstacle must get through even though the test itself never clears
        // the block.
        fx.Hold(-1f);
        fx.Run(0.5f);
        Assert.True(fx.Position.Z < held.Z - 1.5f, $"walked back only to {fx.Position.Z} from {held.Z}");
    }

    [Fact]
    public void A_walking_step_allocates_nothing()
    {
        fx.Floor();
        fx.Box("Wall", WalkingFixture.WallLayer, new Vector3(0, 2, 11), new Vector3(40, 6, 2));
        fx.Place(new Vector3(0, 1.5f, 0), 20);
        fx.Hold(1f, 0.5f);
        fx.Run(0.5f);
        var p = fx.Player;
        // Warm-up steps, so that compiling and first-use allocations are over before the counter
        // is read.
        for (int i = 0; i < 20; i++) Step(p);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The steps are called directly, not through the host, so allocations of the frame loop
        // are not counted. The counter covers this thread alone.
        for (int i = 0; i < 500; i++) Step(p);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);

        // Being static, the function cannot capture variables, so the measurement adds no closure
        // of its own.
        static void Step(Medivex.Player.PlayerHandler p)
        {
            p.SetWantedRotationPlayer(new Vector2(3, -1));
            p.MovePlayer(new Vector2(0.5f, 1f), 0.012f);
            p.RotatePlayer(p.WantedRotation, 0.012f);
            // Clears the gathered drag, so that it does not pile up over the 500 steps.
            p.WantedRotation = Vector2.Zero;
        }
    }

    /// <summary>
    /// Feeds the drag before each frame. The frame count is rounded up, so any duration above zero
    /// gives at least one frame.
    /// </summary>
    private void LookFor(Vector2 dragPerFrame, float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            fx.Player.SetWantedRotationPlayer(dragPerFrame);
            fx.Host.RunFrames(1);
        }
    }

    /// <summary>
    /// Maps 0 to 360 onto -180 to 180, so 350 becomes -10 and a turn to the wrong side shows as
    /// negative; 180 itself stays 180.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180 ? degrees - 360 : degrees;
}
