/*
 * Checks how a towed trailer is hitched, broken off, repaired, loaded and carried across the map
 * edge, by running the game frame by frame. Each test builds a Towing first, which selects a
 * vehicle, spawns it and holds on to the vehicle, the trailer and a UI driver. The test then sets
 * the driver's inputs or clicks buttons, runs frames so that physics and UI can react, and reads
 * the handler, trailer and joint. The hitch has a safe window with an infinite break force, so a
 * test that needs it to snap must first let that window close.
 */
using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Vehicles;

namespace Medivex.Tests.Vehicles;

/// <summary>Pulls the trailer backwards with a velocity change before chosen physics steps.</summary>
internal sealed class TrailerYank : Component
{
    public Rigidbody? Body;
    public Vector3 Change;
    /// <summary>
    /// Set this to arm that many pulls; it counts down as StepsTaken counts up, so a test can check
    /// how many really ran.
    /// </summary>
    public int StepsLeft;
    public int StepsTaken;

    protected override void FixedUpdate()
    {
        if (StepsLeft <= 0 || Body == null) return;
        StepsLeft--;
        StepsTaken++;
        // VelocityChange ignores mass, so each armed step adds the whole of Change to the body's
        // velocity, however heavy the trailer is.
        Body.AddForce(Change, ForceMode.VelocityChange);
    }
}

/// <summary>The hitch, the broken trailer and its repair, the loader and the cargo, on the flat test ground with real physics steps.</summary>
[Collection("Game")]
public class TrailerTests
{
    /// <summary>
    /// Owns the game fixture for one test and must be disposed. The vehicle id needs an entry in
    /// TrailerSettings, because Hitch reads its anchor from there.
    /// </summary>
    private sealed class Towing : IDisposable
    {
        public Towing(int id = 1, float yaw = 0, Vector3? at = null)
        {
            G = new VehicleGameFixture();
            // The vehicle has to be chosen before Drive, which spawns the chosen one and returns
            // its data.
            G.Manager.OnVehicleChanged(id, false);
            V = G.Drive(at ?? new Vector3(0, 0.05f, -300f), yaw);
            T = (TrailerController)V.TrailerControl!;
            Ui = new UiTestDriver(G.Game.UiRoot);
            Id = id;
        }

        public VehicleGameFixture G { get; }
        public VehicleData V { get; }
        public TrailerController T { get; }
        public UiTestDriver Ui { get; }
        public int Id { get; }
        public VehicleHandler Handler => V.CarScript!;
        public Platform.VehiclePhysics.VehicleController Controller => Handler.SelfVehicleController!;
        /// <summary>
        /// The anchor is stored in the vehicle's own space, so it is turned into a world position
        /// on each read and follows the moving vehicle.
        /// </summary>
        public Vector3 Hitch => V.Container!.Transform.TransformPoint(TrailerSettings.For(Id)!.HitchAnchor);
        /// <summary>
        /// Measures from the trailer's origin, which therefore has to sit at its coupler; a
        /// well-hitched trailer gives a value near zero.
        /// </summary>
        public float CouplerGap => Vector3.Distance(Hitch, T.Transform.Position);

        /// <summary>
        /// Fails if the widget is missing, hidden or covered, so a test can't press what the player
        /// couldn't. The frame run afterwards lets the game react before the caller checks
        /// anything.
        /// </summary>
        public void Click(string name)
        {
            var w = G.Game.UiRoot.Find(name);
            Assert.True(w != null && w.SceneObject.ActiveInHierarchy, $"no visible '{name}'");
            Assert.True(Ui.Click(w!), $"'{name}' is covered");
            G.Host.RunFrames(1);
        }

        /// <summary>
        /// A name that isn't found counts as not shown, so the negative checks also pass for a
        /// button that doesn't exist.
        /// </summary>
        public bool Shown(string name) => G.Game.UiRoot.Find(name) is { } w && w.SceneObject.ActiveInHierarchy;

        /// <summary>Runs frames until the hitch's safe window has closed.</summary>
        public void UntilBreakable() => Assert.True(G.Host.RunUntil(() => !Handler.IsTrailerUnbreakable, 30), "the safe window never closed");

        public void Dispose() => G.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Spawned_vehicle_stands_hitched_with_its_trailer_behind_and_pulls_it_along(int id)
    {
        using var s = new Towing(id);
        Assert.NotNull(s.Handler.SelfJoint);
        // The safe window is already closed when the Towing is ready, so the real break force is
        // in place from here on.
        Assert.False(s.Handler.IsTrailerUnbreakable);
        Assert.Equal(TrailerSettings.BreakForceFor(id), s.Handler.SelfJoint!.BreakForce);
        Assert.True(s.CouplerGap < 0.05f, $"trailer coupler {s.T.Transform.Position} off the hitch {s.Hitch}");
        Assert.True(s.Shown("UnlinkTrailerButton") && !s.Shown("RepairTrailerButton"));

        s.G.Driver.Acceleration = 1f;
        s.G.Host.RunSeconds(6f);
        float speed = s.Handler.GetSpeed();
        Assert.True(speed > 10f, $"speed {speed}");
        Assert.True(s.CouplerGap < 0.1f, $"coupler {s.T.Transform.Position} left the hitch {s.Hitch}");
        // Projects the trailer's velocity onto the vehicle's forward direction and allows 5 %
        // either way: at 20 m/s it must do 19 to 21 m/s along that line, so sideways swinging
        // doesn't count as following.
        Assert.InRange(Vector3.Dot(s.T.SelfRigidbody!.Velocity, s.V.Container!.Transform.Forward), speed * 0.95f, speed * 1.05f);
        Assert.False(s.T.IsTrailerBroken);
        Assert.All(s.T.wheels, w => Assert.True(w.Collider!.IsGrounded));

        // A tight turn swings the trailer round behind the car without unhitching it.
        s.G.Driver.Turn = 1f;
        s.G.Host.RunSeconds(4f);
        Assert.True(s.CouplerGap < 0.15f, $"coupler gap {s.CouplerGap} in the turn");
        Assert.False(s.T.IsTrailerBroken);
    }

    [Fact]
    public void Hard_pull_breaks_the_hitch_only_once_its_safe_window_has_closed()
    {
        using var s = new Towing(1);
        var rb = s.T.SelfRigidbody!;
        var yank = s.T.SceneObject.AddComponent<TrailerYank>();
        yank.Body = rb;
        // The direction is fixed here in world space, 60 m/s backwards for each armed step, and
        // doesn't turn with the vehicle later.
        yank.Change = -s.V.Container!.Transform.Forward * 60f;

        // The repair re-hitches with the window open: four yanked physics steps, each well past the break force.
        s.G.Manager.ResetTrailer(false);
        // Taken after ResetTrailer, since the repair makes the hitch anew. The reference is kept
        // so that the same joint can be recognised later, and still be asked about its break once
        // the handler has let go of it.
        var joint = s.Handler.SelfJoint!;
        Assert.True(s.Handler.IsTrailerUnbreakable);
        Assert.True(float.IsPositiveInfinity(joint.BreakForce));
        yank.StepsLeft = 4;
        float peak = 0f;
        // Ends as soon as the four pulls are used up; the limit of 12 frames keeps it from hanging
        // if the physics steps never come, and the StepsTaken check then fails.
        for (int i = 0; i < 12 && yank.StepsLeft > 0; i++)
        {
            s.G.Host.RunFrames(1);
            // Keeps the largest force seen after any frame. Without proof that it passed the
            // normal limit, an unbroken joint would say nothing about the safe window.
            peak = MathF.Max(peak, joint.CurrentForce.Length());
        }
        Assert.Equal(4, yank.StepsTaken);
        Assert.True(peak > TrailerSettings.BreakForceFor(1), $"peak hitch force {peak} N never passed the break force");
        Assert.False(joint.IsBroken);
        Assert.Same(joint, s.Handler.SelfJoint);
        Assert.False(s.T.IsTrailerBroken);

        // Settled and breakable again: one more yank snaps it.
        s.G.Host.RunSeconds(1f);
        Assert.False(s.Handler.IsTrailerUnbreakable);
        Assert.Equal(TrailerSettings.BreakForceFor(1), joint.BreakForce);
        yank.StepsLeft = 1;
        // One frame would cover the armed step; the others leave time for the break to reach the
        // handler, the layers and the buttons.
        s.G.Host.RunFrames(3);
        Assert.True(joint.IsBroken);
        Assert.Null(s.Handler.SelfJoint);
        Assert.True(s.T.IsTrailerBroken);
        Assert.Equal(Layers.AIVehicles, s.T.SceneObject.Layer);
        // The direct children must change layer along with the root, or parts of the loose trailer
        // would still collide as part of the towing vehicle.
        Assert.All(s.T.Transform.Children, c => Assert.Equal(Layers.AIVehicles, c.SceneObject.Layer));
        Assert.Equal((TrailerController.BrokenMass, TrailerController.BrokenDrag, TrailerController.BrokenAngularDrag), (rb.Mass, rb.Drag, rb.AngularDrag));
        Assert.True(s.Shown("RepairTrailerButton") && !s.Shown("UnlinkTrailerButton"));
        Assert.Equal(TrailerController.FirstBreakMessage, s.G.Game.Messages.MessageText);
        Assert.True(s.G.Game.Game.RepairTrailerButtonFlash!.Enabled, "the repair button does not flash after the first break");

        // Loose, the trailer no longer follows the car.
        s.G.Driver.Acceleration = 1f;
        s.G.Host.RunSeconds(3f);
        Assert.True(s.CouplerGap > 5f, $"the broken-off trailer still follows the car (gap {s.CouplerGap})");
    }

    /// <summary>
    /// The divisors say how far an unhitched vehicle is cut back. With a top speed of 90 mph,
    /// vehicle 1 would be held to 45 and vehicle 2 to 50.
    /// </summary>
    [Theory]
    [InlineData(1, 1.4f, 2f)]
    [InlineData(2, 1.4f, 1.8f)]
    public void Power_is_cut_while_the_trailer_is_off_and_the_repair_gives_it_back_exactly(int id, float forceDivisor, float speedDivisor)
    {
        using var s = new Towing(id);
        // Read while still hitched, as the baseline for both the cut and the restored values.
        float force = s.Controller.MaxDriveForce, top = s.Controller.MaxSpeedForward;

        s.Click("UnlinkTrailerButton");
        Assert.True(s.T.IsTrailerBroken);
        Assert.Null(s.Handler.SelfJoint);
        Assert.Equal(force / forceDivisor, s.Controller.MaxDriveForce, 3);
        Assert.Equal(top / speedDivisor, s.Controller.MaxSpeedForward, 3);
        Assert.Equal(TrailerController.FirstBreakMessage, s.G.Game.Messages.MessageText);

        // Flat out for a long while: the cut top speed holds.
        s.G.Driver.Acceleration = 1f;
        s.G.Host.RunSeconds(25f);
        // The manager gives mph, the unit of MaxSpeedForward, while the handler's GetSpeed used in
        // other tests is in m/s.
        float cutMph = s.G.Manager.GetSpeed();
        Assert.True(cutMph <= top / speedDivisor + 1f, $"{cutMph} mph with the power cut to {top / speedDivisor} mph");

        // Unlinking with no hitch standing changes nothing.
        s.G.Manager.UnlinkTrailer();
        // A second cut would divide the force by 1.4 × 1.4 = 1.96, so this shows the divisor is
        // applied once per break.
        Assert.Equal(force / forceDivisor, s.Controller.MaxDriveForce, 3);

        s.G.Driver.Acceleration = 0f;
        s.Click("RepairTrailerButton");
        // Compared without a tolerance: the repair has to bring back the very same values, which
        // multiplying the cut ones by the divisor might miss by a rounding error.
        Assert.Equal(force, s.Controller.MaxDriveForce);
        Assert.Equal(top, s.Controller.MaxSpeedForward);
        Assert.False(s.T.IsTrailerBroken);
        Assert.Equal(Layers.Bike, s.T.SceneObject.Layer);
        Assert.Equal(TrailerBuilderMass, s.T.SelfRigidbody!.Mass);
        Assert.NotNull(s.Handler.SelfJoint);
        Assert.True(s.Handler.IsTrailerUnbreakable);
        Assert.True(float.IsPositiveInfinity(s.Handler.SelfJoint!.BreakForce));
        // Checked only one frame after the repair, with the vehicle still rolling, so the
        // allowance is wider than the 0.1 m used after a settled run.
        Assert.True(s.CouplerGap < 0.3f, $"repaired trailer {s.CouplerGap} m off the hitch");
        var fwdCar = s.V.Container!.Transform.Forward;
        Assert.True(Vector3.Dot(fwdCar, s.T.Transform.Forward) > 0.99f, "the repaired trailer does not face the vehicle's way");
        Assert.True(s.Shown("UnlinkTrailerButton") && !s.Shown("RepairTrailerButton"));
        s.UntilBreakable();
        Assert.Equal(TrailerSettings.BreakForceFor(id), s.Handler.SelfJoint!.BreakForce);

        // Full power again, trailer and all.
        s.G.Driver.Acceleration = 1f;
        // Passing the cut top speed by 5 mph can't happen with the cut still in force, so it
        // proves the power is really back and not just the numbers.
        Assert.True(s.G.Host.RunUntil(() => s.G.Manager.GetSpeed() > top / speedDivisor + 5f, 60 * 30), "the repaired vehicle never got past the cut top speed");
        Assert.False(s.T.IsTrailerBroken);

        // A second break in the same run does not repeat the message.
        s.G.Game.Messages.ShowMessage("other", 5f, 1f, true);
        s.Click("UnlinkTrailerButton");
        Assert.True(s.T.IsTrailerBroken);
        Assert.Equal("other", s.G.Game.Messages.MessageText);
    }

    /// <summary>
    /// Read from the builder instead of being written out, so the repair check follows any change
    /// to the trailer's mass.
    /// </summary>
    private static readonly float TrailerBuilderMass = Content.Vehicles.TrailerBuilder.Mass;

    [Fact]
    public void Trailer_buttons_are_there_only_at_the_wheel_of_a_vehicle_towing_its_trailer()
    {
        using var s = new Towing(1);
        Assert.True(s.Shown("UnlinkTrailerButton") && s.Shown("CargoButton") && s.Shown("LoaderButton") && !s.Shown("RepairTrailerButton"));
        // Leaves vehicle mode and enters it again, as getting out and back in does; the hitch is
        // untouched, so the unlink button has to return, not the repair one.
        s.G.Game.Game.SetVehicleMode(false);
        s.G.Host.RunFrames(2);
        Assert.False(s.Shown("UnlinkTrailerButton") || s.Shown("RepairTrailerButton") || s.Shown("CargoButton"));
        s.G.Game.Game.SetVehicleMode(true);
        s.G.Host.RunFrames(2);
        Assert.True(s.Shown("UnlinkTrailerButton") && !s.Shown("RepairTrailerButton"), "getting back in showed the wrong hitch button");

        s.G.Manager.OnVehicleChanged(0, true);
        s.G.Host.RunFrames(2);
        Assert.False(s.Shown("CargoButton") || s.Shown("UnlinkTrailerButton"), "the ambulance tows nothing");
    }

    [Fact]
    public void A_knock_from_a_traffic_car_opens_the_safe_window_again_and_it_closes_after_the_contact()
    {
        using var s = new Towing(1);
        Assert.False(s.Handler.IsTrailerUnbreakable);
        var car = s.G.Fx.Scene.CreateObject("TrafficCar");
        // Tag and layer mark the object as traffic, which is what this test's knock has to come
        // from.
        car.Tag = Tags.AI;
        car.Layer = Layers.AIVehicles;
        // The vehicle faces along Z, so an X offset puts the car at its side. The near face of the
        // box starts 5.1 m from the vehicle's centre line, which at 8 m/s is at most about 0.64 s
        // of travel.
        car.Transform.Position = s.V.Container!.Transform.Position + new Vector3(6f, 0.1f, 0.5f);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        var box = car.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.4f, 4f);
        // Half the height, so the bottom of the box lies at the object's origin and not below the
        // ground.
        box.Center = new Vector3(0, 0.7f, 0);
        s.G.Host.RunFrames(2);
        rb.Velocity = new Vector3(-8f, 0, 0);
        Assert.True(s.G.Host.RunUntil(() => s.Handler.IsTrailerUnbreakable, 120), "the knock never opened the safe window");
        Assert.True(float.IsPositiveInfinity(s.Handler.SelfJoint!.BreakForce));
        // Pulled clear: breakable again a few physics steps later.
        car.Transform.Position += new Vector3(30f, 0, 0);
        // Stopped as well as moved, or it would drive back at 8 m/s and could knock the vehicle
        // again.
        rb.Velocity = Vector3.Zero;
        s.UntilBreakable();
        Assert.Equal(TrailerSettings.BreakForceFor(1), s.Handler.SelfJoint!.BreakForce);
        Assert.False(s.T.IsTrailerBroken);
    }

    [Fact]
    public void Unlink_during_the_safe_window_hitches_straight_back()
    {
        using var s = new Towing(1);
        s.G.Manager.ResetTrailer(false);
        Assert.True(s.Handler.IsTrailerUnbreakable);
        // Called straight after the repair with no frame in between, so the safe window is certain
        // to be open still.
        s.G.Manager.UnlinkTrailer();
        Assert.False(s.T.IsTrailerBroken);
        Assert.NotNull(s.Handler.SelfJoint);
        s.G.Host.RunSeconds(1f);
        // Hitching back must not leave two live joints pulling on the trailer; joints already
        // destroyed but still listed are left out of the count.
        Assert.Single(s.V.Container!.Components, c => c is Joint && !c.IsDestroyed);
        Assert.True(s.CouplerGap < 0.1f);
    }

    [Fact]
    public void Loader_opens_at_its_speed_reverses_from_where_it_is_and_sets_the_button_icon()
    {
        using var s = new Towing(2); // 0.5 of the way per second, two parts
        var icon = s.G.Manager.SpecialActionButton!;
        s.Click("LoaderButton");
        Assert.True(s.T.WantSpecialOpen);
        Assert.Equal(TrailerController.RaiseLoaderSprite, icon.SpriteName);
        s.G.Host.RunSeconds(1f);
        // One second at 0.5 per second gives 0.5; the 0.03 either way covers the extra frame run
        // by Click.
        Assert.InRange(s.T.SpecialProgress, 0.47f, 0.53f);
        var poses = TrailerSettings.For(2)!.LoaderPoses;
        for (int i = 0; i < poses.Length; i++)
        {
            // Only the X angle moves between its closed and open value. A part going from 0 to 60
            // degrees would stand at 30 when progress is 0.5.
            var want = MathUtil.FromEuler(poses[i].ClosedX + (poses[i].OpenX - poses[i].ClosedX) * s.T.SpecialProgress, poses[i].Y, poses[i].Z);
            // A quaternion and its negative are the same rotation, hence the absolute value. The
            // limit of 0.9999 allows about 1.6 degrees of error.
            Assert.True(MathF.Abs(Quaternion.Dot(want, s.T.SpecialParts[i].LocalRotation)) > 0.9999f, $"part {i} not at its pose");
        }
        // Clicked halfway, so the loader must turn back from about 0.5 without first finishing its
        // way up.
        s.Click("LoaderButton");
        Assert.Equal(TrailerController.LowerLoaderSprite, icon.SpriteName);
        float from = s.T.SpecialProgress;
        s.G.Host.RunSeconds(0.5f);
        // Half a second at 0.5 per second takes off 0.25, again with 0.03 to spare either way.
        Assert.InRange(s.T.SpecialProgress, from - 0.28f, from - 0.22f);
        s.G.Host.RunSeconds(1.5f);
        // The time run is longer than the rest of the way needs, so an exact 0 shows that progress
        // stops at the end; the 2.2 s below do the same for 1, where 2 s would be enough.
        Assert.Equal(0f, s.T.SpecialProgress);
        s.Click("LoaderButton");
        s.G.Host.RunSeconds(2.2f);
        Assert.Equal(1f, s.T.SpecialProgress);
    }

    /// <summary>Always picks the same index (within range), so a test chooses the cargo load.</summary>
    private sealed class FixedRandom(int index) : Random
    {
        /// <summary>
        /// Only this overload is fixed, so the load must be picked through Next(maxValue). Index 2
        /// with maxValue 2 gives 1; maxValue has to be at least 1 for a valid index.
        /// </summary>
        public override int Next(int maxValue) => Math.Min(index, maxValue - 1);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Cargo_rides_the_bed_is_thrown_off_in_a_crash_and_the_reload_puts_it_back(int load)
    {
        using var s = new Towing(1);
        // Has to be set before the cargo click, since that click picks and spawns the load.
        s.T.Random = new FixedRandom(load);
        s.Click("CargoButton");
        // Copied into a list, because the reload changes the spawners' active items and the old
        // ones are checked again afterwards.
        var items = s.T.ItemSpawnerGroups.SelectMany(gr => gr.ItemSpawners).SelectMany(sp => sp.ActiveItems).ToList();
        Assert.NotEmpty(items);
        s.G.Host.RunSeconds(1.5f);
        bool OnBed(SceneObject item)
        {
            // Works in the trailer's own space, so the answer holds while it moves, turns or
            // tilts. The origin is at the coupler and the bed lies behind it: a 1 m tongue and a 3
            // m bed would accept Z between -4 and -1.
            var local = s.T.Transform.InverseTransformPoint(item.Transform.Position);
            return MathF.Abs(local.X) < Content.Vehicles.TrailerBuilder.BedHalfWidth && local.Z < -Content.Vehicles.TrailerBuilder.TongueLength
                && local.Z > -Content.Vehicles.TrailerBuilder.TongueLength - Content.Vehicles.TrailerBuilder.BedLength && local.Y > -1.2f && local.Y < 1.2f;
        }
        Assert.All(items, i =>
        {
            var grip = i.GetComponent<ParentOnEnter>()!;
            Assert.True(grip.IsTrailerParent, $"{i.Name} does not grip the bed");
            Assert.True(i.Transform.Parent != null && i.Transform.Parent.SceneObject.Layer == Layers.Bike);
            Assert.True(OnBed(i), $"{i.Name} is not on the bed");
        });

        // A gentle drive keeps the load.
        s.G.Driver.Acceleration = 0.6f;
        Assert.True(s.G.Host.RunUntil(() => s.Handler.GetSpeed() > 14f, 60 * 20), "never reached 14 m/s");
        Assert.All(items, i => Assert.True(OnBed(i), $"{i.Name} fell off on a gentle drive"));

        // Flat out into a wall: the load is thrown off the bed.
        var wall = s.G.Fx.Scene.CreateObject("Wall");
        var carAt = s.V.Container!.Transform.Position;
        // Straight ahead, as the vehicle drives along +Z. The wall is placed from the current
        // position because the gentle drive covered an unknown distance.
        wall.Transform.Position = carAt + new Vector3(0, 0, 60f);
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(30f, 4f, 2f);
        box.Center = new Vector3(0, 2f, 0);
        s.G.Driver.Acceleration = 1f;
        Assert.True(s.G.Host.RunUntil(() => s.V.Container.Transform.Position.Z > wall.Transform.Position.Z - 5f, 60 * 20), "never reached the wall");
        s.G.Driver.Acceleration = 0f;
        // Gives the crash and the falling cargo time to play out before positions are read.
        s.G.Host.RunSeconds(3f);
        // One item off the bed is enough, since some of the load may stay on. The message lists
        // each position in trailer space.
        Assert.True(items.Any(i => !OnBed(i)), string.Join(" ", items.Select(i => $"{i.Name} {s.T.Transform.InverseTransformPoint(i.Transform.Position)}")) + $" broken {s.T.IsTrailerBroken}");

        // The trailer may have broken off in the crash, so it is repaired and given half a second
        // to settle before new cargo is put on it.
        s.G.Manager.ResetTrailer(true);
        s.G.Host.RunSeconds(0.5f);
        s.Click("CargoButton");
        Assert.All(items, i => Assert.True(i.IsDestroyed));
        var fresh = s.T.ItemSpawnerGroups.SelectMany(gr => gr.ItemSpawners).SelectMany(sp => sp.ActiveItems).ToList();
        Assert.NotEmpty(fresh);
        s.G.Host.RunSeconds(1.5f);
        Assert.All(fresh, i => Assert.True(OnBed(i), $"{i.Name} not on the bed after the reload"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void Trailer_crosses_the_world_wrap_with_the_vehicle_keeping_its_speed_heading_and_place_behind(int direction)
    {
        // A small square world so the edge is on the test ground: x = ±250 wraps to x = ∓250.
        using var s = new Towing(1, yaw: 90f * direction, at: new Vector3(150f * direction, 0.05f, -5f));
        // Direction 1 drives towards +X and -1 towards -X, each with 100 m of run-up from x = ±150
        // to the edge.
        s.Handler.MapSize = 500f;
        s.G.Driver.Acceleration = 1f;
        var car = s.V.Container!.Transform;
        var trailer = s.T.SelfRigidbody!;
        const int Steps = 8; // physics steps compared either side of the crossing (one per frame)
        var before = new Queue<Vector3>();
        Vector3 v0 = default, offset0 = default, fwd0 = default;
        bool wrapped = false;
        for (int f = 0; f < 60 * 20 && !wrapped; f++)
        {
            // These values are taken before each frame, so when the loop ends they describe the
            // last moment before the crossing.
            v0 = trailer.Velocity;
            before.Enqueue(v0);
            // Holds nine velocities for eight steps, so the oldest one is exactly eight steps
            // before v0.
            if (before.Count > Steps + 1) before.Dequeue();
            offset0 = s.T.Transform.Position - car.Position;
            fwd0 = s.T.Transform.Forward;
            float xBefore = car.Position.X;
            s.G.Host.RunFrames(1);
            // A wrap shifts X by about 500 m while driving moves it less than a metre per frame,
            // so 100 m tells them apart.
            wrapped = MathF.Abs(car.Position.X - xBefore) > 100f;
        }
        Assert.True(wrapped, $"the vehicle never crossed the edge (at {car.Position})");
        Assert.True(v0.Length() > 15f, $"crossed at only {v0.Length()} m/s");
        // Multiplying by direction lets one check serve both ways: coming out at x = -250 going
        // right, or at +250 going left, both give -250.
        Assert.True(car.Position.X * direction < -240f, $"the vehicle came out at {car.Position}");
        var v1 = trailer.Velocity;
        Assert.InRange(v1.Length() / v0.Length(), 0.98f, 1.02f);
        Assert.True(Vector3.Dot(Vector3.Normalize(v0), Vector3.Normalize(v1)) > 0.9998f, $"trailer heading turned from {v0} to {v1}");
        Assert.True(Vector3.Dot(fwd0, s.T.Transform.Forward) > 0.9998f);
        var offset1 = s.T.Transform.Position - car.Position;
        Assert.True((offset1 - offset0).Length() < 0.05f * offset0.Length(), $"trailer moved from {offset0} to {offset1} relative to the vehicle");
        Assert.True(s.T.Transform.Position.X * direction < -240f, "the trailer stayed behind on the other side");

        // Several physics steps on, the trailer's speed has changed by what the throttle gave it before the
        // crossing (within 2 % of its speed) and its heading by under 2 %: no snatch from the hitch.
        float gainBefore = v0.Length() - before.Peek().Length();
        s.G.Host.RunFrames(Steps);
        var v2 = trailer.Velocity;
        float gainAfter = v2.Length() - v0.Length();
        // With the trailer at 20 m/s the two gains may differ by 0.4 m/s, so a gain of 0.5 before
        // the edge allows 0.1 to 0.9 after it.
        Assert.True(MathF.Abs(gainAfter - gainBefore) < 0.02f * v0.Length(),
            $"over {Steps} steps the trailer gained {gainBefore:0.000} m/s before the edge and {gainAfter:0.000} after it (at {v0.Length():0.0} m/s)");
        Assert.True((Vector3.Normalize(v2) - Vector3.Normalize(v0)).Length() < 0.02f, $"trailer heading went from {v0} to {v2}");
        Assert.True(s.V.SelfRigidbody!.Velocity.Length() / v2.Length() is > 0.98f and < 1.02f, "the vehicle and its trailer no longer move together");

        // Still hitched on the far side.
        Assert.NotNull(s.Handler.SelfJoint);
        Assert.True(s.CouplerGap < 0.1f, $"coupler {s.CouplerGap} m off the hitch after the wrap");
        Assert.False(s.T.IsTrailerBroken);
    }

    [Fact]
    public void A_knock_from_traffic_gives_the_trailer_back_its_last_velocities()
    {
        using var s = new Towing(1);
        s.G.Driver.Acceleration = 1f;
        s.G.Host.RunSeconds(3f);
        var rb = s.T.SelfRigidbody!;
        var before = s.T.LastVelocity;
        Assert.True(before.Length() > 5f);
        // No frame runs between this and the restore, so the stored last velocities can't be
        // overwritten by the false ones.
        rb.Velocity = new Vector3(30f, 5f, -40f);
        rb.AngularVelocity = new Vector3(0, 8f, 0);
        s.G.Manager.RestoreLastPlayerTrailerVelocities();
        Assert.Equal(before, rb.Velocity);
        Assert.Equal(s.T.LastAngularVelocity, rb.AngularVelocity);
        s.G.Host.RunFrames(30);
        Assert.True(s.CouplerGap < 0.1f);
    }

    [Fact]
    public void Leaving_the_level_drops_every_hitch_and_the_next_spawn_hitches_the_trailer_behind_again()
    {
        using var s = new Towing(1);
        s.G.Driver.Acceleration = 1f;
        s.G.Host.RunSeconds(3f);
        // Leaves the level with the trailer broken off, so the next spawn also has to undo the
        // break.
        s.Click("UnlinkTrailerButton");
        s.G.Game.Game.CleanupLevel();
        s.G.Host.RunFrames(2);
        Assert.All(s.G.Manager.Vehicles, v => Assert.Null(v.CarScript!.SelfJoint));
        Assert.False(s.T.SceneObject.ActiveInHierarchy);

        s.G.Driver.Acceleration = 0f;
        // A new place and a heading of 45 degrees show that the trailer is set behind the new
        // spawn and not left at its old pose. The checks on s.T and CouplerGap rely on the same
        // trailer and vehicle objects being used again.
        var v = s.G.Drive(new Vector3(100f, 0.05f, 100f), 45f);
        Assert.NotNull(v.CarScript!.SelfJoint);
        Assert.False(s.T.IsTrailerBroken);
        Assert.True(s.CouplerGap < 0.1f, $"coupler gap {s.CouplerGap}");
        Assert.True(Vector3.Dot(v.Container!.Transform.Forward, s.T.Transform.Forward) > 0.99f);
    }
}
