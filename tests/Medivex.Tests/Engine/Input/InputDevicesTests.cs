/*
 * Scripts a fake device between frames, runs a frame and reads the outcome from the static Input
 * facade. What is scripted before a frame shows up in that frame, and down and up edges last one
 * frame, so the order of device calls, Frame and assertions is what gives a test its meaning. The
 * facade is shared static state, hence the common collection and a fresh fixture per test. The
 * last test needs no frames: it checks the table that turns Raylib keys into the engine's codes.
 */
using System.Numerics;
using Medivex.Engine;
using Raylib_cs;

namespace Medivex.Tests.Engine.Input;

using Input = Medivex.Engine.Input;

/// <summary>Scripted input goes in at the device and is read back through the static facade the game uses.</summary>
[Collection("Game")]
public sealed class InputDevicesTests : IDisposable
{
    private readonly EngineFixture fx = new();
    private readonly ScriptedInputDevice device;

    public InputDevicesTests()
    {
        device = ScriptedInputDevice.InstallIn(fx.Scene);
        // One frame passes with the device at rest, so scripted input starts from a known state.
        fx.Host.RunFrames(1);
    }

    public void Dispose() => fx.Dispose();

    private void Frame() => fx.Host.RunFrames(1);

    [Fact]
    public void Key_tapped_between_frames_is_one_press_held_for_exactly_that_frame()
    {
        // Press and release both fall before one frame. The key is down and held in that frame, up
        // in the next and silent in the third, so a quick tap is not lost.
        device.TapKey(Key.Space);
        Frame();
        // Frame-stable: repeated reads in one frame agree.
        for (int i = 0; i < 3; i++)
        {
            Assert.True(Input.GetKeyDown(Key.Space));
            Assert.True(Input.GetKey(Key.Space));
            Assert.False(Input.GetKeyUp(Key.Space));
        }
        Assert.True(Input.AnyKeyDown);

        Frame();
        Assert.False(Input.GetKey(Key.Space));
        Assert.False(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKeyUp(Key.Space));

        Frame();
        Assert.False(Input.GetKeyUp(Key.Space));
        Assert.False(Input.AnyKey);
    }

    [Fact]
    public void Held_key_goes_down_once_stays_held_and_goes_up_on_release()
    {
        device.PressKey(Key.W);
        Frame();
        Assert.True(Input.GetKeyDown(Key.W));
        Assert.True(Input.GetKey(Key.W));

        // The down edge belongs to the first frame alone; AnyKey stays true while AnyKeyDown does
        // not.
        for (int i = 0; i < 5; i++)
        {
            Frame();
            Assert.True(Input.GetKey(Key.W));
            Assert.False(Input.GetKeyDown(Key.W));
            Assert.True(Input.AnyKey);
            Assert.False(Input.AnyKeyDown);
        }

        device.ReleaseKey(Key.W);
        Frame();
        Assert.False(Input.GetKey(Key.W));
        Assert.True(Input.GetKeyUp(Key.W));
        Assert.False(Input.GetKey(Key.S));
    }

    [Fact]
    public void Held_key_released_and_pressed_again_between_frames_reads_as_a_new_press()
    {
        device.PressKey(Key.Q);
        Frame();
        // A second frame lets the first down edge pass, so the one seen later can only come from
        // the new press.
        Frame();
        Assert.False(Input.GetKeyDown(Key.Q));

        // The key is held both before and after this gap, so comparing held states alone would
        // miss the new press. It is reported as a down edge with no up edge.
        device.ReleaseKey(Key.Q);
        device.PressKey(Key.Q);
        Frame();
        Assert.True(Input.GetKeyDown(Key.Q));
        Assert.True(Input.GetKey(Key.Q));
        Assert.False(Input.GetKeyUp(Key.Q));
    }

    [Fact]
    public void Mouse_drag_is_one_touch_through_began_moved_stationary_ended_with_deltas()
    {
        // The pointer is moved before the press, so the touch begins at (100, 200) with no delta
        // from that jump.
        device.MoveMouse(100, 200);
        device.PressMouse();
        Frame();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(1, Input.TouchCount);
        var t = Input.GetTouch(0);
        Assert.Equal(TouchPhase.Began, t.Phase);
        Assert.Equal(0, t.FingerId);
        Assert.Equal(new Vector2(100, 200), t.Position);
        Assert.Equal(Vector2.Zero, t.DeltaPosition);

        device.MoveMouse(130, 190);
        Frame();
        t = Input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, t.Phase);
        // 130 - 100 is 30 and 190 - 200 is -10: the delta is measured from the previous frame's
        // position.
        Assert.Equal(new Vector2(30, -10), t.DeltaPosition);
        Assert.Equal(new Vector2(130, 190), Input.MousePosition);
        Assert.True(Input.GetMouseButton(0));
        Assert.False(Input.GetMouseButtonDown(0));

        Frame();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        Assert.Equal(Vector2.Zero, Input.GetTouch(0).DeltaPosition);

        // Movement and release in the same gap must both count: the ending touch still carries 150
        // - 130 = 20.
        device.MoveMouse(150, 190);
        device.ReleaseMouse();
        Frame();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(1, Input.TouchCount);
        t = Input.GetTouch(0);
        Assert.Equal(TouchPhase.Ended, t.Phase);
        Assert.Equal(new Vector2(20, 0), t.DeltaPosition);

        Frame();
        Assert.Equal(0, Input.TouchCount);
        // The ended touch was listed for one frame and is now gone, so index 0 is out of range and
        // throws instead of returning an empty touch.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void Click_between_frames_begins_a_touch_that_ends_next_frame_and_right_button_is_no_touch()
    {
        // Press and release come in one gap, yet a touch can't begin and end in the same frame, so
        // the end is put off to the next.
        device.Click(new Vector2(10, 10));
        Frame();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetKeyDown(Key.Mouse0));
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Frame();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);

        // Button 1 reads as held but makes no touch, since touches stand for the left button here.
        device.PressMouse(1);
        Frame();
        Assert.True(Input.GetMouseButton(1));
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Wheel_notches_last_one_frame()
    {
        device.Scroll(1);
        device.Scroll(1);
        Frame();
        // Notches scrolled between two frames add up, 1 + 1 = 2, and the next frame starts again
        // from 0.
        Assert.Equal(2f, Input.MouseWheel);
        Frame();
        Assert.Equal(0f, Input.MouseWheel);
    }

    [Fact]
    public void Controller_plug_and_unplug_changes_the_slot_names()
    {
        Assert.Empty(Input.GetJoystickNames());

        device.ConnectController(1, "Xbox Wireless Controller");
        Frame();
        // The array is indexed by slot, so slot 0 is listed with an empty name to keep the
        // controller at index 1.
        Assert.Equal(["", "Xbox Wireless Controller"], Input.GetJoystickNames());
        Assert.True(Input.IsControllerConnected(1));
        Assert.False(Input.IsControllerConnected(0));
        var names = Input.GetJoystickNames();
        Frame();
        // With no change in the slots the same array is returned, so a caller polling the names
        // gets no new one per frame.
        Assert.Same(names, Input.GetJoystickNames());

        device.ConnectController(0, "Sony PLAYSTATION(R)3 Controller");
        Frame();
        Assert.Equal(["Sony PLAYSTATION(R)3 Controller", "Xbox Wireless Controller"], Input.GetJoystickNames());

        device.DisconnectController(1);
        Frame();
        // The slot stays listed, empty, as it was seen during this run.
        Assert.Equal(["Sony PLAYSTATION(R)3 Controller", ""], Input.GetJoystickNames());
        Assert.False(Input.IsControllerConnected(1));
        // An array handed out earlier is a snapshot and keeps what it said.
        Assert.Equal(["", "Xbox Wireless Controller"], names);
    }

    /// <summary>
    /// The stick rows agree with a dead zone of 0.1 and the remaining range stretched back to 1:
    /// 0.05 gives 0, and 0.55 gives (0.55 - 0.1) / 0.9 = 0.5 with its sign kept. Triggers pass
    /// unchanged, even at 0.05.
    /// </summary>
    [Theory]
    [InlineData(ControllerAxis.LeftX, 0.05f, 0f)]
    [InlineData(ControllerAxis.LeftY, -0.55f, -0.5f)]
    [InlineData(ControllerAxis.RightX, 1f, 1f)]
    [InlineData(ControllerAxis.RightY, -1f, -1f)]
    [InlineData(ControllerAxis.LeftTrigger, 0.05f, 0.05f)]
    [InlineData(ControllerAxis.RightTrigger, -1f, -1f)]
    public void Stick_axes_get_the_dead_zone_and_triggers_read_raw(ControllerAxis axis, float raw, float expected)
    {
        device.ConnectController(0, "Pad");
        device.SetAxis(0, axis, raw);
        Frame();
        Assert.Equal(expected, Input.GetJoystickAxis(0, axis), 4);
        // Slot 1 has no controller and reads 0 rather than throwing.
        Assert.Equal(0f, Input.GetJoystickAxis(1, axis));
    }

    [Fact]
    public void Unplugged_controller_reads_rest_and_releases_its_buttons()
    {
        device.ConnectController(2, "Pad");
        device.SetAxis(2, ControllerAxis.LeftX, 0.8f);
        device.SetButton(2, ControllerButton.FaceDown, true);
        Frame();
        Assert.True(Input.GetJoystickButton(2, ControllerButton.FaceDown));
        Assert.True(Input.GetJoystickButtonDown(2, ControllerButton.FaceDown));
        // Slots count from 0 but these key names count from 1, so slot 2 answers to Joystick3. The
        // codes without a number see the press as well.
        Assert.True(Input.GetKey(Key.Joystick3Button0 + (int)ControllerButton.FaceDown));
        Assert.True(Input.GetKey(Key.JoystickButton0 + (int)ControllerButton.FaceDown));

        device.DisconnectController(2);
        Frame();
        // The script never sets the axis back from 0.8 nor lets go of the button; unplugging alone
        // must do both, with a proper up edge, or the game would see them stuck.
        Assert.Equal(0f, Input.GetJoystickAxis(2, ControllerAxis.LeftX));
        Assert.False(Input.GetJoystickButton(2, ControllerButton.FaceDown));
        Assert.True(Input.GetJoystickButtonUp(2, (int)ControllerButton.FaceDown));
        Assert.True(Input.GetKeyUp(Key.JoystickButton0 + (int)ControllerButton.FaceDown));
    }

    [Fact]
    public void Controller_button_tapped_between_frames_is_one_press_and_a_key_code_press()
    {
        device.ConnectController(0, "Pad");
        device.TapButton(0, ControllerButton.Start);
        Frame();
        // The code is found by adding the button's number to the slot's first code, so both enums
        // must keep their buttons in the same order.
        var code = Key.Joystick1Button0 + (int)ControllerButton.Start;
        Assert.True(Input.GetJoystickButtonDown(0, ControllerButton.Start));
        Assert.True(Input.GetKeyDown(code));
        Assert.True(Input.GetKey(code));
        Frame();
        Assert.False(Input.GetKey(code));
        Assert.True(Input.GetKeyUp(code));
    }

    [Fact]
    public void Tilt_comes_from_the_device_unless_a_provider_replaces_it()
    {
        device.Tilt = new Vector3(0.3f, -0.2f, -0.9f);
        Frame();
        Assert.Equal(new Vector3(0.3f, -0.2f, -0.9f), Input.Acceleration);

        // The desktop stand-in: mouse x across an 800 px window gives sideways tilt −1..1.
        var system = Input.Devices!;
        // The provider reads the facade, so the pointer position of this frame must be in place
        // when the tilt is worked out: 600 / 400 - 1 = 0.5.
        system.TiltProvider = () => new Vector3(Input.MousePosition.X / 400f - 1f, 0, -1);
        device.MoveMouse(600, 0);
        Frame();
        Assert.Equal(0.5f, Input.Acceleration.X, 4);
    }

    [Fact]
    public void Without_an_input_system_everything_reads_at_rest()
    {
        // This fixture gets no scripted device and takes over the facade from the one made by the
        // constructor. It is disposed at the end of the method, before the outer one.
        using var bare = new EngineFixture();
        bare.Host.RunFrames(2);
        Assert.Null(Input.Devices);
        Assert.False(Input.GetKey(Key.A));
        Assert.Equal(0, Input.TouchCount);
        Assert.Empty(Input.GetJoystickNames());
        // At rest the tilt is not zero but points along negative z.
        Assert.Equal(new Vector3(0, 0, -1), Input.Acceleration);
    }

    [Theory]
    [InlineData(KeyboardKey.H, Key.H, 104)]
    [InlineData(KeyboardKey.A, Key.A, 97)]
    [InlineData(KeyboardKey.Nine, Key.Digit9, 57)]
    [InlineData(KeyboardKey.Enter, Key.Enter, 13)]
    [InlineData(KeyboardKey.Escape, Key.Escape, 27)]
    [InlineData(KeyboardKey.Back, Key.Escape, 27)]
    [InlineData(KeyboardKey.Up, Key.UpArrow, 273)]
    [InlineData(KeyboardKey.F12, Key.F12, 293)]
    [InlineData(KeyboardKey.RightControl, Key.RightControl, 305)]
    public void Raylib_keys_map_to_our_codes(KeyboardKey raylibKey, Key expected, int code)
    {
        // The mapping may join keys: Back and Escape both give Key.Escape.
        Assert.Equal(expected, RaylibInputDevice.Map((int)raylibKey));
        // Pins the numbers themselves, so renumbering the enum fails here. Letters use their
        // lower-case ASCII codes, such as 104 for h.
        Assert.Equal(code, (int)expected);
    }
}
