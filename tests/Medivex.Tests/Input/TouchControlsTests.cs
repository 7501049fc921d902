/*
 * Plays the part of a finger, a tilted device and a caller of the toast bridge, then reads back
 * what the touch controls made of it. Button and joystick handlers are called directly and write
 * named input axes, which the tests read through the fixture's input manager. The tilt tests set a
 * gravity vector on the fake device and run a frame before asking for the angle. The last test
 * routes toasts, haptics and package queries through a wrapped desktop device. xUnit builds a new
 * instance, and so a new fixture, for each case.
 */
using System.Numerics;
using Medivex.Controls;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Tests.Input;

/// <summary>
/// xUnit does not run classes of one collection side by side. That matters here because the tests
/// change static state: the log event, the device services and the list of installed packages.
/// </summary>
[Collection("Game")]
public sealed class TouchControlsTests : IDisposable
{
    private readonly InputFixture fx = new();

    public void Dispose() => fx.Dispose();

    private float Axis(string name) => fx.Input.GetAxis(name);

    /// <summary>
    /// A press writes the button's whole value to the axis instead of adding to it, so with both
    /// pedals down the axis holds the last press, -1, and not the sum 0. A release writes 0 without
    /// looking at the other button.
    /// </summary>
    [Fact]
    public void Buttons_on_one_axis_share_it_so_releasing_one_zeroes_it()
    {
        var gas = fx.Create("Gas").AddComponent(new VehicleAccelButtonHandler { ButtonType = VehicleAccelButtonHandler.Type.Accelerator });
        var brake = fx.Create("Brake").AddComponent(new VehicleAccelButtonHandler { ButtonType = VehicleAccelButtonHandler.Type.Break });
        gas.OnPress(true);
        Assert.Equal(1f, Axis("Vertical_TouchInput"));
        brake.OnPress(true);
        Assert.Equal(-1f, Axis("Vertical_TouchInput"));
        brake.OnPress(false);
        Assert.Equal(0f, Axis("Vertical_TouchInput")); // although the accelerator is still held

        var lean = fx.Create("Lean").AddComponent(new VehicleAccelButtonHandler { ButtonType = VehicleAccelButtonHandler.Type.LeanForward });
        lean.OnPress(true);
        Assert.Equal(-1f, Axis("Lean_TouchInput"));
        // The lean axis reaches the game's wheelie reading with its sign unchanged.
        Assert.Equal(-1f, fx.Input.GetWheelie());

        var left = fx.Create("WalkLeft").AddComponent(new PlayerMovementButtonHandler { ButtonType = PlayerMovementButtonHandler.Type.MoveLeft });
        var right = fx.Create("WalkRight").AddComponent(new PlayerMovementButtonHandler { ButtonType = PlayerMovementButtonHandler.Type.MoveRight });
        left.OnPress(true);
        right.OnPress(true);
        Assert.Equal(1f, Axis("Horizontal_TouchInput"));
        left.OnPress(false);
        Assert.Equal(0f, Axis("Horizontal_TouchInput"));
    }

    /// <summary>
    /// The knob is assigned in the initializer, before the component joins the scene. Without it
    /// the Knob sprite still exists, but the joystick holds no reference to it.
    /// </summary>
    private OnScreenJoystick Joystick(bool withKnob = true)
    {
        var root = fx.Create("UI").AddComponent<UiRoot>();
        var area = root.AddChild<Sprite>("Area");
        var knob = area.AddChild<Sprite>("Knob");
        return area.SceneObject.AddComponent(new OnScreenJoystick { JoystickObject = withKnob ? knob.SceneObject : null });
    }

    /// <summary>
    /// The travel radius is 50, and an axis is the knob's offset divided by it. A drag of (100,
    /// 100) is 141.42 long, so it is scaled by 50 / 141.42 to 35.3553 each way and both axes read
    /// about 0.707.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 50, 0)]        // straight right: stops at the travel radius
    [InlineData(30, 40, 30, 40)]       // inside the circle: where it was dragged
    [InlineData(100, 100, 35.3553, 35.3553)] // diagonal: the box the circle gives in that direction
    [InlineData(-80, 20, -48.5071, 12.1268)]
    public void The_knob_stays_within_its_travel_and_writes_the_axes(float dx, float dy, float kx, float ky)
    {
        var j = Joystick();
        j.OnDrag(new Vector2(dx, dy));
        Assert.Equal(kx, j.JoystickSprite!.LocalPosition.X, 2);
        Assert.Equal(ky, j.JoystickSprite.LocalPosition.Y, 2);
        Assert.Equal(kx / 50f, Axis("Horizontal_TouchInput"), 3);
        Assert.Equal(ky / 50f, Axis("Vertical_TouchInput"), 3);

        j.OnDragEnd();
        Assert.Equal(Vector2.Zero, j.CurPos);
        Assert.Equal(0f, Axis("Horizontal_TouchInput"));
        Assert.Equal(0f, Axis("Vertical_TouchInput"));
    }

    [Fact]
    public void A_stalled_knob_gives_no_backward_input_and_drags_add_up()
    {
        var j = Joystick();
        j.isStalled = true;
        // Unstalled, this drag would stop at -50 and write -1.
        j.OnDrag(new Vector2(0, -80));
        Assert.Equal(0f, Axis("Vertical_TouchInput"));
        Assert.Equal(Vector2.Zero, j.JoystickSprite!.LocalPosition);
        j.isStalled = false;
        // Puts the knob back at the centre, so the two drags below make 20 + 20 = 40, and 40 / 50
        // gives 0.8.
        j.ResetPosition();
        j.OnDrag(new Vector2(0, 20));
        j.OnDrag(new Vector2(0, 20));
        Assert.Equal(0.8f, Axis("Vertical_TouchInput"), 4);

        // Switched off: drags and resets are ignored and the knob is hidden.
        j.ToggleJoystickControl(false);
        j.OnDrag(new Vector2(0, 10));
        j.ResetPosition();
        // An accepted drag would have raised this to 1 and an accepted reset would have cleared
        // it.
        Assert.Equal(0.8f, Axis("Vertical_TouchInput"), 4);
        Assert.False(j.JoystickSprite.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_joystick_without_its_knob_logs_and_still_writes_the_axes()
    {
        var lines = new List<string>();
        void OnLog(LogLevel level, string line) { if (level == LogLevel.Error) lines.Add(line); }
        // Subscribed before the joystick is built, as the error is already expected right after
        // that. The finally block detaches the handler even when an assertion fails, since the
        // event outlives the test.
        Log.Written += OnLog;
        try
        {
            var j = Joystick(withKnob: false);
            Assert.Contains(OnScreenJoystick.MissingSpriteError, lines);
            // As a percentage, -1 means full travel to the left; taken as an offset it would give
            // only -1 / 50 = -0.02.
            j.SetPosition(new Vector2(-1, 0), isPercentage: true);
            Assert.Equal(-1f, Axis("Horizontal_TouchInput"));
            Assert.Same(j, OnScreenJoystick.Instance);
            OnScreenJoystick.Instance!.ResetPosition();
            Assert.Equal(0f, Axis("Horizontal_TouchInput"));
        }
        finally { Log.Written -= OnLog; }
    }

    [Theory]
    [InlineData(0f, 0f, -1f)]
    [InlineData(0.35f, 0.2f, -0.915f)]
    [InlineData(-0.5f, 0.1f, -0.86f)]
    public void Right_after_calibration_the_device_at_rest_reads_no_tilt(float x, float y, float z)
    {
        var tilt = fx.Create("Tilt").AddComponent(new AccelerometerManager { MouseStandsInForTilt = false });
        fx.Device.Tilt = new Vector3(x, y, z);
        fx.Frame();
        tilt.SetCalibrationAngle();
        // Passing true asks for the immediate reading, false for the smoothed one.
        Assert.Equal(0f, tilt.GetAngle(true).X, 4);
        // Held still for a while, the smoothed reading stays at rest.
        for (int i = 0; i < 20; i++)
        {
            fx.Frame();
            Assert.Equal(0f, tilt.GetAngle(false).X, 4);
        }
        // Tilted further to the right from there, the reading turns positive.
        var rest = Vector3.Normalize(new Vector3(x, y, z));
        // Turning (0, 0, -1) by -0.3 radians about Y gives x = sin 0.3, about 0.296, which clears
        // the 0.2 asked for below.
        var more = Vector3.Transform(rest, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.3f));
        fx.Device.Tilt = more;
        fx.Frame();
        Assert.True(tilt.GetAngle(true).X > 0.2f);
    }

    [Fact]
    public void Smoothing_approaches_the_device_and_a_screen_facing_away_is_folded()
    {
        var tilt = fx.Create("Tilt").AddComponent(new AccelerometerManager { MouseStandsInForTilt = false });
        fx.Device.Tilt = new Vector3(1, 0, -0.0f);
        fx.Frame();
        var first = tilt.GetAngle(false);
        Assert.InRange(first.X, 0.3f, 0.34f); // 20 per second over one sixtieth: a third of the way
        fx.Device.Tilt = new Vector3(0, 0.25f, 0.5f);
        fx.Frame();
        // A positive z is the screen facing away. The sign of y then picks the side, and the two
        // are not mirror images: 0.25 reads 1.5, while -0.25 reads -1.
        Assert.Equal(1.5f, tilt.GetAngle(true).Y, 4);
        fx.Device.Tilt = new Vector3(0, -0.25f, 0.5f);
        fx.Frame();
        Assert.Equal(-1f, tilt.GetAngle(true).Y, 4);
    }

    [Fact]
    public void The_bridge_draws_toasts_for_five_seconds_and_answers_for_the_device()
    {
        var root = fx.Create("UI").AddComponent<UiRoot>();
        var device = new DesktopDeviceServices { PackageIdentifier = "com.plenwick.medivex" };
        // Set before the first bridge call, because the toast, the haptic pulse and the package
        // name checked below all go through the wrapper to this inner device.
        GameServices.Device = new OnScreenToastDevice(device);
        JarLoader.DisplayToastMessage("Hello");
        Assert.True(JarLoader.ScriptReady);
        Assert.NotNull(fx.Scene.Find(JarLoader.BridgeObjectName));
        Assert.Equal(new[] { "Hello" }, device.Toasts);
        var label = root.Find<Label>("ToastLabel");
        Assert.Equal("Hello", label!.Text);
        fx.Host.RunSeconds(4.9f);
        Assert.Equal("Hello", JarLoader.CurrentToast);
        // 4.9 + 0.2 = 5.1 seconds, just past the toast's life.
        fx.Host.RunSeconds(0.2f);
        Assert.Null(JarLoader.CurrentToast);
        Assert.False(label.SceneObject.ActiveInHierarchy);

        // Toasts shown through the device services are drawn too.
        GameServices.Device.ShowToast("From a button");
        Assert.Equal("From a button", label.Text);
        JarLoader.CancelToastMessage();
        Assert.Null(JarLoader.CurrentToast);

        JarLoader.DoHapticFeedback(1);
        Assert.Equal(1, device.HapticPulses);
        Assert.Equal("com.plenwick.medivex", JarLoader.GetSelfPackageName());
        Assert.Equal(JarLoader.FallbackDpi, JarLoader.GetDensity()); // no window to ask

        JarLoader.InstalledPackages = "com.plenwick.rally, org.other.app com.plenwick.farm";
        try
        {
            // Commas and spaces both separate the installed names. Those with the prefix keep
            // their order, the game's own name follows, and each ends in a comma. The own name is
            // filtered too, so a prefix that nothing matches gives an empty list.
            Assert.Equal("com.plenwick.rally,com.plenwick.farm,com.plenwick.medivex,", JarLoader.GetPackageList("com.plenwick"));
            Assert.Equal("", JarLoader.GetPackageList("net."));
        }
        finally { JarLoader.InstalledPackages = ""; }
    }
}
