/*
 * Runs vehicles inside the headless game and checks distance, fuel, water, teleports, vehicle
 * choice and unlocks through the managers and the screens. Each test builds its own
 * VehicleGameFixture, in most cases calls Drive to bring up the in-game screen with the selected
 * vehicle, sets a state by hand, steps frames through the host and then reads managers and labels.
 * Frames count as a sixtieth of a second, so 60 of them are a second. The fixture changes static
 * state such as Scene.RethrowComponentExceptions, so the tests stay in the "Game" collection,
 * whose tests xUnit runs one after another.
 */
using System.Numerics;
using Medivex.Content;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Ui;
using Medivex.Vehicles;

namespace Medivex.Tests.Vehicles;

/// <summary>The vehicles inside the game's screens: accounting, fuel, water, world wrap, selection.</summary>
[Collection("Game")]
public class VehicleGameTests
{
    /// <summary>
    /// 60 / 2.23694 is 26.82 m/s, and 60 s at that speed is 1609 m, one mile. With the velocity set
    /// by hand, engine and tyres play no part, and the test measures how speed becomes total
    /// distance, vehicle mileage and used fuel.
    /// </summary>
    [Fact]
    public void Sixty_mph_for_sixty_seconds_is_about_a_mile()
    {
        using var g = new VehicleGameFixture();
        // High above the ground without gravity or air drag: nothing changes the speed.
        var v = g.Manager.GetActiveVehicle()!;
        var rb = v.SelfRigidbody!;
        // Gravity has to be off before Drive, which runs 20 frames: the vehicle would already be
        // falling in them.
        rb.UseGravity = false;
        g.Drive(new Vector3(0, 60f, -300f));
        v.CarScript!.SelfVehicleController!.AirDrag = 0;
        g.Host.RunFrames(1);
        // The run leads from z = -300 to about z = 1309, well short of the edge near 2248 where
        // the default map size wraps the world.
        rb.Velocity = new Vector3(0, 0, 60f / 2.23694f);
        rb.AngularVelocity = Vector3.Zero;
        g.Host.RunFrames(2);
        // Both totals are read once the vehicle is at speed, so the differences below cover the 60
        // s alone.
        float before = g.Manager.TotalDriveDistance, mileage = v.Mileage;
        g.Host.RunSeconds(60f);
        Assert.Equal(60f, g.Manager.GetSpeed(), 1);
        Assert.InRange(g.Manager.TotalDriveDistance - before, 0.98f, 1.02f);
        Assert.InRange(v.Mileage - mileage, 0.98f, 1.02f);
        // The session total is compared without a starting value, so the frames before the
        // measured minute are in it too; hence the slightly higher upper limit.
        Assert.InRange(g.Manager.TotalDriveDistanceSession, 0.98f, 1.03f);
        Assert.InRange(g.Vehicles.Fuel.RemainingFuel, 1.47f, 1.53f); // 2.5 miles less the mile
        Assert.EndsWith("mi", g.Game.DistanceLabel!.Text);
    }

    /// <summary>
    /// AccountFrame is called directly here and no host frames run after Drive, so the vehicle
    /// stays parked and the distance changes only where the test sets it.
    /// </summary>
    [Fact]
    public void Distance_read_out_shows_hundredths_comes_back_after_another_text_and_costs_nothing_while_unchanged()
    {
        using var g = new VehicleGameFixture();
        g.Drive(TestGround.SpawnPosition);
        var label = g.Game.DistanceLabel!;
        g.Manager.TotalDriveDistance = 3.1f;
        Account(g, 11); // the read-out follows every tenth frame
        Assert.Equal("3.10mi", label.Text);

        // The distance is still 3.1 when another text takes the label. A refresh that compared
        // only the distance with its last value would leave "--mi" standing, so the check for
        // "unchanged" has to notice the foreign text.
        g.Manager.UpdateDriveDistanceLabel("--");
        Assert.Equal("--mi", label.Text);
        Account(g, 11);
        Assert.Equal("3.10mi", label.Text);

        // Parked: the shown hundredths stay, so neither the text nor anything else is made again.
        string shown = label.Text;
        // The counter covers this thread only, and 60 calls include six refreshes. One string
        // formatted and then thrown away would already make the difference non-zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Account(g, 60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Same compares references: an equal text made anew would fail.
        Assert.Same(shown, label.Text);

        // 12.346 rounds to 12.35, which shows that the hundredths are rounded and not cut off.
        g.Manager.TotalDriveDistance = 12.346f;
        Account(g, 11);
        Assert.Equal("12.35mi", label.Text);
    }

    /// <summary>
    /// Eleven calls always include a tenth frame, wherever the manager's frame count stands.
    /// </summary>
    private static void Account(VehicleGameFixture g, int frames)
    {
        for (int i = 0; i < frames; i++) g.Manager.AccountFrame(1f / 60f);
    }

    /// <summary>
    /// A full tank is 2.5 miles, so draining 1.25 leaves 50%. Draining 0.3 from the last 0.1 asks
    /// for more than is left: the tank is refilled to exactly 2.5 at once, with no shortfall
    /// carried over, while the game pauses behind the screen.
    /// </summary>
    [Fact]
    public void Fuel_drains_to_empty_pauses_into_the_out_of_fuel_screen_full_behind_it()
    {
        using var g = new VehicleGameFixture();
        g.Drive(TestGround.SpawnPosition);
        var fuel = g.Vehicles.Fuel;
        Assert.Equal("100%", fuel.FuelbarValueLabel!.Text);
        fuel.DrainFuel(1.25f);
        Assert.Equal("50%", fuel.FuelbarValueLabel.Text);
        fuel.SetFuel(0.1f);
        fuel.DrainFuel(0.3f);
        Assert.True(g.Game.Game.IsPaused);
        Assert.Equal(ScreenManager.ScreenType.OutOfFuel, g.Top);
        Assert.Equal(2.5f, fuel.RemainingFuel);
        Assert.Equal("100%", fuel.FuelbarValueLabel.Text);
        Assert.Equal(1, g.Game.Game.AnalyticsTotalRefuels);

        // The wait: dots every 0.2 s of real time, then "Continue >"; an early tap does nothing.
        var refuel = g.Vehicles.Refueling!;
        var label = refuel.FuelingLabel!;
        Assert.Equal("Refueling   ", label.Text);
        var seen = new HashSet<string>();
        // Four texts of 0.2 s each take 0.8 s, so 60 frames see the whole round. Superset lets
        // other texts appear as well.
        for (int i = 0; i < 60; i++) { g.Host.RunFrames(1); seen.Add(label.Text); }
        Assert.Superset(new HashSet<string> { "Refueling   ", "Refueling.  ", "Refueling.. ", "Refueling..." }, seen);
        refuel.RefuelButtonClick();
        Assert.Equal(ScreenManager.ScreenType.OutOfFuel, g.Top);
        // With the second already run, 5.2 s have passed by now, enough for the wait to end; the
        // same tap that did nothing before now closes the screen and resumes the game.
        g.Host.RunSeconds(4.2f);
        Assert.Equal(RefuelingButton.ReadyText, label.Text);
        Assert.Equal(refuel.LabelReadyColor, label.Color);
        refuel.RefuelButtonClick();
        Assert.Equal(ScreenManager.ScreenType.Ingame, g.Top);
        Assert.False(g.Game.Game.IsPaused);
        Assert.Contains(g.Ads.Requests, r => r.Operation == "LoadInterstitial");
    }

    [Fact]
    public void Driving_into_water_slows_to_five_and_respawns_after_half_a_second()
    {
        using var g = new VehicleGameFixture();
        var pool = TestGround.PoolCentre;
        // Start 90 m short of the pool, heading at it (+x), flat out.
        var v = g.Drive(pool + new Vector3(-90f, 0.05f, 0), 90f);
        var rb = v.SelfRigidbody!;
        var water = v.CarScript!.SelfWaterCollisionHandler!;
        g.Driver.Acceleration = 1;
        float entry = 0;
        // The condition overwrites entry until the water is touched, so it ends as the speed just
        // before contact. The limit of 900 frames is 15 s.
        Assert.True(g.Host.RunUntil(() => { if (!water.IsTouchingWater) entry = rb.Velocity.Length(); return water.IsTouchingWater; }, 900));
        // The speed must be well above five at the edge, or the cut checked next would prove
        // nothing.
        Assert.True(entry > 15f);
        Assert.InRange(rb.Velocity.Length(), 0f, 5.3f); // cut at once (gravity may add a little this step)
        // Counting frames up to the restart gives the delay: 0.4 to 0.6 s is 24 to 36 frames. The
        // loop's limit of 120 makes a restart that never comes fail the range check instead of
        // hanging.
        int frames = 0;
        // The drowned engine restarts the level (the clean-up clears the water state again).
        while (!g.Game.Game.IsEnteringLevel && frames < 120) { g.Host.RunFrames(1); frames++; }
        Assert.InRange(frames / 60f, 0.4f, 0.6f);
        Assert.Equal(ScreenManager.ScreenType.Loading, g.Top);
        Assert.False(water.IsTouchingWater);
    }

    [Fact]
    public void Seamless_teleport_keeps_the_velocity_and_drops_onto_the_ground()
    {
        using var g = new VehicleGameFixture();
        var v = g.Drive(new Vector3(100f, 0.05f, 100f));
        var rb = v.SelfRigidbody!;
        rb.Velocity = new Vector3(12f, 0, -7f);
        rb.AngularVelocity = new Vector3(0, 0.3f, 0);
        var before = v.Container!.Transform.Position;
        // The argument is an offset and not a destination: from about (100, 100) the vehicle lands
        // near (-200, 350). The return value is the shift really made, height included. No frame
        // runs before the checks, so physics has no chance to alter the velocities.
        var effective = VehicleManager.SeamlessTeleport(new Vector3(-300f, 0, 250f));
        Assert.Equal(rb.Velocity, new Vector3(12f, 0, -7f));
        Assert.Equal(new Vector3(0, 0.3f, 0), rb.AngularVelocity);
        var after = v.Container.Transform.Position;
        Assert.Equal(before.X - 300f, after.X, 2);
        Assert.Equal(before.Z + 250f, after.Z, 2);
        Assert.Equal(before.Y, after.Y, 3); // on the flat ground below the target, riding as high as before
        Assert.Equal(after - before, effective);
    }

    [Fact]
    public void A_vehicle_teleported_from_rest_stays_at_rest_on_its_wheels()
    {
        using var g = new VehicleGameFixture();
        var v = g.Drive(new Vector3(100f, 0.05f, 100f));
        var rb = v.SelfRigidbody!;
        var ctrl = v.CarScript!.SelfVehicleController!;
        g.Host.RunSeconds(1f); // settled, brakes on
        VehicleManager.SeamlessTeleport(new Vector3(-300f, 0, 0));
        // The worst value of each frame is kept, since a short jolt after the landing would be
        // over by the last one. Speed is taken in the ground plane only, which leaves out the
        // springs moving up and down, and a single lifted wheel lowers fewestWheels for good.
        float worstSpin = 0, worstSpeed = 0;
        int fewestWheels = ctrl.Wheels.Count;
        for (int i = 0; i < 60; i++)
        {
            g.Host.RunFrames(1);
            worstSpin = MathF.Max(worstSpin, rb.AngularVelocity.Length());
            worstSpeed = MathF.Max(worstSpeed, new Vector2(rb.Velocity.X, rb.Velocity.Z).Length());
            fewestWheels = Math.Min(fewestWheels, ctrl.GroundedWheels);
        }
        Assert.True(worstSpin < 0.05f, $"spun at {worstSpin:F2} rad/s");
        Assert.True(worstSpeed < 0.1f, $"rolled at {worstSpeed:F2} m/s");
        Assert.Equal(ctrl.Wheels.Count, fewestWheels);
    }

    [Fact]
    public void Choosing_another_vehicle_places_it_where_the_old_one_stood_with_the_siren_off()
    {
        using var g = new VehicleGameFixture();
        var first = g.Drive(new Vector3(30f, 0.05f, 30f), 45f);
        g.Manager.ChangeSirenType(SirenTypes.Wail); // no sounds built: falls back to None
        g.Host.RunFrames(30);
        // The pose is read right before the change and no frame runs in between, so the positions
        // can be compared exactly.
        var pose = first.Container!.Transform.Position;
        g.Manager.OnVehicleChanged(3, true);
        var second = g.Manager.GetActiveVehicle()!;
        Assert.False(first.Container.ActiveSelf);
        Assert.True(second.Container!.ActiveSelf);
        Assert.Equal(pose, second.Container.Transform.Position);
        Assert.Equal(Vector3.Zero, second.SelfRigidbody!.Velocity);
        Assert.Equal(SirenTypes.None, second.ActiveSirenType);
        // The choice reaches the save data within the same call.
        Assert.Equal(3, g.Game.Save.PlayerAnalytics.LastSelectedVehicleID);
        g.Manager.OnVehicleChanged(9, true); // not in the roster: nothing changes
        Assert.Equal(3, g.Manager.ActiveVehicleId);
    }

    /// <summary>
    /// Vehicle 1 needs 5 miles. Starting at 4.999 leaves about 1.6 m to drive, so the requirement
    /// is crossed by real driving within the five seconds.
    /// </summary>
    [Fact]
    public void Crossing_a_requirement_announces_the_vehicle_once()
    {
        using var g = new VehicleGameFixture();
        var v = g.Drive(new Vector3(0, 0.05f, -500f));
        Assert.False(g.Manager.Vehicles[1].IsUnlocked);
        g.Manager.TotalDriveDistance = 4.999f;
        g.Driver.Acceleration = 1;
        g.Host.RunSeconds(5f);
        Assert.True(g.Manager.Vehicles[1].IsUnlocked);
        // The message may be on show or still waiting behind another, so the shown text and the
        // queue are searched together.
        Assert.Contains("New ambulance unlocked!\nResponse Car", g.Game.Messages.MessageText + string.Join("|", g.Game.Messages.MessageQueue.Select(m => m.ToString())));
    }

    /// <summary>
    /// Card 4 asks for 25 miles, and 25 - 10.5 gives the 14.50 in its line. The distance is set
    /// before the screen opens, because locks and lines are worked out from it.
    /// </summary>
    [Fact]
    public void The_selection_screen_shows_locks_and_requirement_lines()
    {
        using var g = new VehicleGameFixture();
        g.Manager.TotalDriveDistance = 10.5f;
        g.Game.Screens.SetScreen(ScreenManager.ScreenType.BikeSelect, true);
        g.Host.RunFrames(1);
        var cards = g.Vehicles.Selection!.BikeOptions;
        Assert.False(cards[0].LockOverlay!.ActiveSelf);
        Assert.True(cards[4].LockOverlay!.ActiveSelf);
        Assert.Equal("[b][33FF33]DRIVE 14.50 MILES[-][/b]", cards[4].UnlockMethodLabel!.Text);
        Assert.False(cards[1].LockOverlay!.ActiveSelf); // 5 miles needed, 10.5 driven
        Assert.Equal("80 MPH", cards[0].TopSpeedValue!.Text);
        Assert.Equal("750L", cards[0].WaterCapacityValue!.Text);
        Assert.Equal(BikeSelectUpdater.BottomText, cards[2].BottomLabel!.Text);
    }
}
