/*
 * Tests how the input manager turns raw keys, pad buttons, axes and touches into game input. Each
 * test has its own fixture with scripted devices: it changes a device, runs a frame so the manager
 * notices, and then reads a value. Steering and pedals can be read repeatedly, whereas button
 * presses and menu steps are used up by the first reader, so the order of reads matters. The
 * classes share one xUnit collection, so they do not run in parallel with each other over global
 * state such as the device services.
 */
using Medivex.Controls;
using Medivex.Core;
using Medivex.Engine;
using static Medivex.Controls.InputManager;
using Column = Medivex.Controls.ButtonMapping.Column;

namespace Medivex.Tests.Input;

[Collection("Game")]
public sealed class InputManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no device state or used-up
    /// press carries over to the next case.
    /// </summary>
    private readonly InputFixture fx = new();
    private InputManager Input => fx.Input;

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// After the name come the expected type, whether the triggers are flipped, whether it is a
    /// DS3, and the button-map column. The type alone does not settle the rest: both NVIDIA names
    /// are Xbox, yet only one has flipped triggers, and among the Sony pads only the DS3 names use
    /// the Sony_DS3 column.
    /// </summary>
    [Theory]
    [InlineData("Xbox Wireless Controller", ButtonMapType.Xbox, true, false, Column.Xbox)]
    [InlineData("Microsoft X-Box 360 pad", ButtonMapType.Xbox, true, false, Column.Xbox)]
    [InlineData("NVIDIA Controller v01.03", ButtonMapType.Xbox, true, false, Column.Xbox)]
    [InlineData("NVIDIA Shield", ButtonMapType.Xbox, false, false, Column.Xbox)]
    [InlineData("OnLive Wireless Controller", ButtonMapType.Xbox, true, false, Column.Xbox)]
    [InlineData("Madcatz GamePad", ButtonMapType.Xbox, false, false, Column.Xbox)]
    [InlineData("Sony PLAYSTATION(R)3 Controller", ButtonMapType.Sony, false, true, Column.Sony_DS3)]
    [InlineData("PLAYSTATION3 Controller", ButtonMapType.Sony, false, true, Column.Sony_DS3)]
    [InlineData("MotioninJoy Virtual Game Controller", ButtonMapType.Sony, false, true, Column.Sony_DS3)]
    [InlineData("Sony Interactive Entertainment PlayStation 5 Controller", ButtonMapType.Sony, false, false, Column.Sony)]
    [InlineData("Amazon Fire Game Controller", ButtonMapType.Amazon, false, false, Column.Amazon)]
    [InlineData("Bluetooth Keyboard", ButtonMapType.Keyboard, false, false, Column.Default)]
    [InlineData("Logitech Dual Action", ButtonMapType.Default, false, false, Column.Default)]
    // Names from the controller mapping database the desktop reads.
    [InlineData("PS3 Controller", ButtonMapType.Sony, false, true, Column.Sony_DS3)]
    [InlineData("PS4 Controller", ButtonMapType.Sony, false, false, Column.Sony)]
    [InlineData("PS5 Controller", ButtonMapType.Sony, false, false, Column.Sony)]
    [InlineData("Xbox Series Controller", ButtonMapType.Xbox, true, false, Column.Xbox)]
    [InlineData("Xbox 360 Controller", ButtonMapType.Xbox, true, false, Column.Xbox)]
    [InlineData("Xbox One Controller", ButtonMapType.Xbox, true, false, Column.Xbox)]
    [InlineData("Nintendo Switch Pro Controller", ButtonMapType.Default, false, false, Column.Default)]
    public void Controller_names_are_classified_and_pick_their_column(string name, ButtonMapType type, bool flipped, bool ds3, Column column)
    {
        Assert.Equal(type, GetControllerType(name));
        Assert.Equal(flipped, AreTriggersFlipped(name));
        Assert.Equal(ds3, IsControllerDS3(name));

        // With nothing connected the keyboard column is in use, which gives the check after
        // connecting a known starting point.
        Assert.Equal(Column.Keyboard, Input.SelectedColumn());
        fx.Connect(name);
        Assert.True(Input.IsControllerAvailable);
        // The manager keeps the name in lower case, so comparisons and toasts use that form.
        Assert.Equal(name.ToLowerInvariant(), Input.MainController!.RefName);
        Assert.Equal(column, Input.SelectedColumn());
    }

    [Fact]
    public void A_keyboard_reported_as_a_controller_opens_the_keyboard_help_when_it_connects()
    {
        // A frame without any controller must not open the help, so the pop-up below can be put
        // down to the connection.
        fx.Frame();
        Assert.False(fx.Popup.IsOpen);
        fx.Connect("Bluetooth Keyboard");
        Assert.True(fx.Popup.IsOpen);
        Assert.Equal("Keyboard Controller Detected", fx.Popup.Title);
        // The body comes from the current bindings, so the help follows any keys the player has
        // changed.
        Assert.Equal(Input.Bindings.HelpText(), fx.Popup.Body);
        Assert.Equal("Ok", fx.Popup.OkCaption);

        // "h" opens it at any time.
        fx.Popup.OnYesClick();
        fx.Device.TapKey(Key.H);
        fx.Frame();
        Assert.True(fx.Popup.IsOpen);
    }

    [Fact]
    public void Touch_input_wins_over_a_held_trigger()
    {
        fx.Connect("Xbox Wireless Controller");
        // The raw axis runs from -1 at rest to 1 fully pressed, so 0.2 becomes (0.2 + 1) / 2 =
        // 0.6.
        fx.Device.SetAxis(0, ControllerAxis.RightTrigger, 0.2f); // 60 % of the travel
        fx.Frame();

        Input.SetAxis("Vertical_TouchInput", 1f);
        Assert.Equal(1f, Input.GetAcceleration(MovementType.Movement));
        Assert.Equal(1f, Input.VerticalInputValue);

        // Touch wins by being non-zero and not by being larger: -0.5 replaces the trigger's 0.6,
        // and the two are not added.
        Input.SetAxis("Vertical_TouchInput", -0.5f);
        Assert.Equal(-0.5f, Input.GetAcceleration(MovementType.Both));

        Input.SetAxis("Vertical_TouchInput", 0f);
        Assert.Equal(0.6f, Input.GetAcceleration(MovementType.Movement), 4);
        // The trigger gives 0.6 at this point, yet this value is 0, so it follows the touch axis
        // and not the pad.
        Assert.Equal(0f, Input.VerticalInputValue);

        // Looking around never reads the pedals.
        Assert.Equal(0f, Input.GetAcceleration(MovementType.Rotation));
    }

    [Fact]
    public void Blocked_acceleration_reads_zero_exactly_once()
    {
        fx.Device.PressKey(Key.W);
        fx.Frame();
        Assert.Equal(1f, Input.GetAcceleration(MovementType.Both));
        Input.BlockAcceleration = true;
        // The read that returns zero also clears the flag, so the next read sees the held W key
        // again. Code that needs a longer block has to set the flag before each read.
        Assert.Equal(0f, Input.GetAcceleration(MovementType.Both));
        Assert.False(Input.BlockAcceleration);
        Assert.Equal(1f, Input.GetAcceleration(MovementType.Both));
    }

    /// <summary>
    /// Pairs each press reader with the pad button behind it. The names are passed as strings and
    /// turned back into calls by Read.
    /// </summary>
    public static TheoryData<string, ControllerButton> PressButtons => new()
    {
        { nameof(InputManager.GetBackscreenKey), ControllerButton.Select },
        { nameof(InputManager.GetTopButton), ControllerButton.FaceUp },
        { nameof(InputManager.GetRightButton), ControllerButton.FaceRight },
        { nameof(InputManager.GetBottomButton), ControllerButton.FaceDown },
        { nameof(InputManager.GetLeftButton), ControllerButton.FaceLeft },
        { nameof(InputManager.GetLeftBumperButton), ControllerButton.LeftBumper },
        { nameof(InputManager.GetRightBumperButton), ControllerButton.RightBumper },
        { nameof(InputManager.GetMenuConfirm), ControllerButton.Start },
    };

    /// <summary>
    /// The last arm takes every name not listed above it, so a new row in PressButtons also needs
    /// its own arm here, or it would silently test the menu confirm reader.
    /// </summary>
    private bool Read(string getter) => getter switch
    {
        nameof(InputManager.GetBackscreenKey) => Input.GetBackscreenKey(),
        nameof(InputManager.GetTopButton) => Input.GetTopButton(),
        nameof(InputManager.GetRightButton) => Input.GetRightButton(),
        nameof(InputManager.GetBottomButton) => Input.GetBottomButton(),
        nameof(InputManager.GetLeftButton) => Input.GetLeftButton(),
        nameof(InputManager.GetLeftBumperButton) => Input.GetLeftBumperButton(),
        nameof(InputManager.GetRightBumperButton) => Input.GetRightBumperButton(),
        _ => Input.GetMenuConfirm(),
    };

    [Theory]
    [MemberData(nameof(PressButtons))]
    public void A_held_button_is_one_press_and_the_first_reader_takes_it(string getter, ControllerButton button)
    {
        fx.Connect("Xbox Wireless Controller");
        fx.Button(button, true);
        // Reading true uses the press up, so two parts of the game cannot both react to it.
        Assert.True(Read(getter));
        Assert.False(Read(getter)); // a second reader in the same frame
        fx.Frame(3);
        Assert.False(Read(getter)); // still held
        // The release must be seen in a frame before the same button can count as a new press.
        fx.Button(button, false);
        Assert.False(Read(getter));
        fx.Button(button, true);
        Assert.True(Read(getter));
    }

    [Fact]
    public void A_key_tapped_between_two_frames_still_counts_as_one_press()
    {
        // TapKey presses and releases before the frame runs, so looking only at the key's state
        // during the frame would miss it.
        fx.Device.TapKey(Key.Escape);
        fx.Frame();
        Assert.True(Input.GetBackscreenKey());
        fx.Frame();
        Assert.False(Input.GetBackscreenKey());
        fx.Device.TapKey(Key.Escape);
        fx.Frame();
        Assert.True(Input.GetBackscreenKey());

        // Tapped again before the next frame: the key never read as released, yet it is a second press.
        fx.Device.TapKey(Key.Escape);
        fx.Frame();
        Assert.True(Input.GetBackscreenKey());
        Assert.False(Input.GetBackscreenKey());
        fx.Device.TapKey(Key.DownArrow);
        fx.Frame();
        // Menu steps follow the same rule as buttons: the repeated tap below gives a second step,
        // and reading again in that frame gives 0.
        Assert.Equal(1f, Input.GetMenuNavigation());
        fx.Device.TapKey(Key.DownArrow);
        fx.Frame();
        Assert.Equal(1f, Input.GetMenuNavigation());
        Assert.Equal(0f, Input.GetMenuNavigation());
    }

    /// <summary>
    /// With both sides held the result is 1, so the two directions do not cancel out to 0.
    /// </summary>
    [Theory]
    [InlineData(true, false, -1f)]
    [InlineData(false, true, 1f)]
    [InlineData(true, true, 1f)] // both sides held add the common value
    public void D_pad_sides_steer_and_navigate(bool left, bool right, float expected)
    {
        fx.Connect("Xbox Wireless Controller");
        fx.Device.SetButton(0, ControllerButton.DpadLeft, left);
        fx.Device.SetButton(0, ControllerButton.DpadRight, right);
        fx.Frame();
        // Steering reports the held state and would read the same again, while the menu step below
        // is used up by its first read.
        Assert.Equal(expected, Input.GetHorizontalTurn(MovementType.Both));
        Assert.Equal(expected, Input.GetMenuNavigation());
        Assert.Equal(0f, Input.GetMenuNavigation()); // held: one step only
    }

    [Fact]
    public void Menu_navigation_steps_once_per_push_up_is_back_and_down_is_forward()
    {
        fx.Device.PressKey(Key.DownArrow);
        fx.Frame();
        Assert.Equal(1f, Input.GetMenuNavigation());
        fx.Frame();
        Assert.Equal(0f, Input.GetMenuNavigation());
        // Letting go gives no step of its own. W then steps back with -1, so the driving keys also
        // move through menus.
        fx.Device.ReleaseKey(Key.DownArrow);
        fx.Frame();
        Assert.Equal(0f, Input.GetMenuNavigation());
        fx.Device.PressKey(Key.W);
        fx.Frame();
        Assert.Equal(-1f, Input.GetMenuNavigation());
    }

    [Fact]
    public void The_keyboard_layout_drives_without_any_controller()
    {
        // No controller is connected, yet the keyboard column is selected, which is why the keys
        // below drive.
        Assert.Equal(Column.Keyboard, Input.SelectedColumn());
        fx.Device.PressKey(Key.S);
        fx.Device.PressKey(Key.D);
        fx.Device.PressKey(Key.Space);
        fx.Frame();
        Assert.Equal(-1f, Input.GetAcceleration(MovementType.Both));
        Assert.Equal(1f, Input.GetHorizontalTurn(MovementType.Movement));
        Assert.Equal(1f, Input.GetHandbrake());
        // An unknown button name reads as 0 and does not throw.
        Assert.Equal(0f, Input.GetControllerInputValue("no_such_button"));
    }

    [Fact]
    public void Pad_stick_and_trigger_axes_come_from_the_main_controller()
    {
        fx.Connect("Xbox Wireless Controller");
        fx.Device.SetAxis(0, ControllerAxis.LeftX, -1f);
        // A fully pressed left trigger brakes: raw 1 becomes (1 + 1) / 2 = 1 and counts against
        // acceleration, giving -1.
        fx.Device.SetAxis(0, ControllerAxis.LeftTrigger, 1f);
        fx.Frame();
        Assert.Equal(-1f, Input.GetHorizontalTurn(MovementType.Both));
        Assert.Equal(-1f, Input.GetAcceleration(MovementType.Both));
        // A trigger at rest (−1 raw) reads 0, so it never drives.
        Assert.Equal(0f, Input.GetControllerInputValue("right_trigger"));
    }

    [Fact]
    public void Plugging_and_unplugging_follows_the_slots_and_switches_modes_with_toasts()
    {
        // Installs device services that keep a list of toasts, so the messages shown on each
        // switch of mode can be checked.
        var device = new DesktopDeviceServices();
        GameServices.Device = device;
        fx.Frame();
        Assert.False(Input.IsControllerAvailable);

        fx.Connect("Xbox Wireless Controller");
        Assert.True(Input.IsControllerAvailable);
        // Being plugged in makes a pad available, but it becomes active only once the player uses
        // it.
        Assert.False(Input.IsControllerActive);

        // Start and the triggers do not count as using the controller; a face button does.
        fx.Button(ControllerButton.Start, true);
        Assert.False(Input.IsControllerActive);
        // This button stays down through the mouse steps below, which is what brings controller
        // mode back later.
        fx.Button(ControllerButton.FaceDown, true);
        Assert.True(Input.IsControllerActive);
        Assert.Equal("Now using xbox wireless controller for game input!", device.Toasts[^1]);
        // The same message must reach both the device's toasts and the game's own toast display.
        Assert.Equal("Now using xbox wireless controller for game input!", JarLoader.CurrentToast);

        // A touch (the mouse) goes back to touch mode.
        fx.Device.PressMouse();
        // The touch wins although the face button is still held down.
        fx.Frame();
        Assert.False(Input.IsControllerActive);
        Assert.Equal("Now using touch for game input!", device.Toasts[^1]);
        fx.Device.ReleaseMouse();
        fx.Frame(2);
        Assert.True(Input.IsControllerActive); // A is still held, nothing touches

        // Swapped for another pad in the same slot: the list is rebuilt and the new pad is main.
        fx.Device.ConnectController(0, "Sony PLAYSTATION(R)3 Controller");
        fx.Frame(2);
        Assert.Equal(ButtonMapType.Sony, Input.MainController!.Type);
        // The replaced pad must not stay in the list beside the new one.
        Assert.Single(Input.ConnectedControllers);

        // A face button is held right up to the unplugging, so controller mode has to end because
        // the pad is gone, not because of a release or a touch.
        fx.Device.SetButton(0, ControllerButton.FaceDown, true);
        fx.Frame();
        fx.Device.DisconnectController(0);
        fx.Frame();
        Assert.False(Input.IsControllerAvailable);
        Assert.Null(Input.MainController);
        Assert.False(Input.IsControllerActive);
        Assert.Equal("Controller disconnected! Now using touch for game input!", device.Toasts[^1]);

        // A pad in the second slot becomes main although the first slot is empty.
        fx.Device.ConnectController(1, "Amazon Fire Game Controller");
        fx.Frame(2);
        // The list keeps one entry per slot up to the last one in use. The empty first slot stays
        // as an entry with a blank name, so positions still match slots, and the choice of the
        // main controller passes over it.
        Assert.Equal(2, Input.ConnectedControllers.Count);
        Assert.Equal("", Input.ConnectedControllers[0].RefName);
        Assert.Equal(ButtonMapType.Amazon, Input.MainController!.Type);
    }

    [Fact]
    public void Extra_axes_add_to_the_platform_axis_and_clamp()
    {
        // Sets the value kept by the manager, which is then added to what the platform's axis of
        // the same name reports.
        Input.SetAxis("Horizontal_Extra", 0.75f);
        Assert.Equal(0.75f, Input.GetAxis("Horizontal_Extra"));
        fx.Device.PressKey(Key.Keypad6);
        fx.Frame();
        // The raw axis jumps straight to 1 with the key, so 0.75 + 1 is cut to 1.
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal_Extra"));
        // At 60 frames per second one frame of ramping adds 3 / 60 = 0.05, so the sum is at most
        // 0.8. Thirty frames later the key alone would reach 1, and the clamp holds the sum there.
        Assert.InRange(Input.GetAxis("Horizontal_Extra"), 0.75f, 0.8f); // the key ramps up: 3 per second
        fx.Frame(30);
        Assert.Equal(1f, Input.GetAxis("Horizontal_Extra"));
        Assert.Equal(0f, Input.GetAxis("Never_Set"));
        Input.SetAxis("Horizontal_Extra", 0.5f);
        // Setting the same axis again replaces its value, and reading an unknown axis adds no
        // entry, so only one remains.
        Assert.Single(Input.InputExtra);
    }
}

/// <summary>
/// Uses a fixture that gives the built-in keyboard a name, so the manager lists it as a controller
/// without any being plugged in.
/// </summary>
[Collection("Game")]
public sealed class DesktopKeyboardTests : IDisposable
{
    private readonly InputFixture fx = new(desktopKeyboard: true);

    public void Dispose() => fx.Dispose();

    [Fact]
    public void The_desktop_keyboard_is_a_controller_after_the_pads_and_takes_over_when_they_leave()
    {
        // One frame has to run before the keyboard appears among the controllers.
        fx.Frame();
        var input = fx.Input;
        Assert.True(input.IsControllerAvailable);
        Assert.Equal(ButtonMapType.Keyboard, input.MainController!.Type);
        Assert.False(fx.Popup.IsOpen); // the built-in keyboard is not "detected"

        fx.Device.PressKey(Key.UpArrow);
        fx.Frame();
        // Because the keyboard is a controller here, pressing one of its keys switches to
        // controller mode just as a pad button does.
        Assert.True(input.IsControllerActive);
        Assert.Equal(1f, input.GetAcceleration(MovementType.Both));
        fx.Device.ReleaseKey(Key.UpArrow);

        fx.Connect("Xbox Wireless Controller");
        // A pad takes the main place from the keyboard, which ranks after the pads.
        Assert.Equal(ButtonMapType.Xbox, input.MainController!.Type);
        // The keyboard still works while a pad is main.
        fx.Device.PressKey(Key.A);
        fx.Frame();
        Assert.Equal(-1f, input.GetHorizontalTurn(MovementType.Both));
        fx.Device.ReleaseKey(Key.A);

        fx.Device.DisconnectController(0);
        fx.Frame(2);
        // Losing the pad does not drop the game into touch mode here, because the keyboard is
        // still there to take over as the main controller.
        Assert.True(input.IsControllerActive);
        Assert.Equal("keyboard", input.MainControllerName);
    }
}
