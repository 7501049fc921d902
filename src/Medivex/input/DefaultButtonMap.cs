using Medivex.Engine;
using C = Medivex.Controls.ButtonMapping.Column;
using T = Medivex.Controls.InputManager.InputType;

namespace Medivex.Controls;

/// <summary>
/// The game's button layouts: for every logical button, the keys and axes of each controller family.
/// <para>
/// Keyboard (also carried by every pad column, so the keyboard always works): each action has its own key —
/// W/S or Up/Down drive and walk and move through menus, A/D or Left/Right turn, Space handbrake, Left Shift
/// accept a job, Q siren or hose, E siren tone, R lights only, F air horn, C get out and in, V camera angle, H help, M city map, Escape or Backspace back (and
/// decline a job), Enter confirm; the numeric keypad is a second set of driving keys and turns the view on
/// foot. The bindable keys come from <see cref="KeyBindings"/>, which rewrites them when the player changes one.
/// </para>
/// <para>
/// Pads as raylib reports them (standard layout: A/cross bottom, B/circle right, X/square left, Y/triangle
/// top): the bottom face button and right trigger accelerate, the left face button and left trigger brake
/// (the left face button also cycles the camera), the d-pad and left stick steer, the left bumper accepts a
/// job and is the handbrake, the right bumper declines, the left stick's click opens and closes the city map, the
/// right stick's click steps the siren tone, and at the wheel the d-pad's up and down are the lights and the air horn. Xbox, Sony and unknown pads report their triggers
/// as axes; the DS3's and the Amazon remote's triggers are read as buttons (their analogue travel is
/// unreliable).
/// </para>
/// </summary>
public static class DefaultButtonMap
{
    private static Key Pad(ControllerButton b) => Key.JoystickButton0 + (int)b;

    private static readonly C[] PadColumns = { C.Xbox, C.Sony, C.Sony_DS3, C.Amazon, C.Default };

    public static List<ButtonMapping> Create()
    {
        var map = new List<ButtonMapping>();

        Buttons(map, "btn_top", ControllerButton.FaceUp, Key.C);
        Buttons(map, "btn_right", ControllerButton.FaceRight, Key.Q);
        Buttons(map, "btn_bottom", ControllerButton.FaceDown);
        Buttons(map, "btn_left", ControllerButton.FaceLeft);
        Buttons(map, "btn_select", ControllerButton.Select, Key.Escape, Key.Backspace);
        Buttons(map, "btn_start", ControllerButton.Start, Key.Enter, Key.KeypadEnter);
        Buttons(map, "left_bumper", ControllerButton.LeftBumper, Key.LeftShift);
        Buttons(map, "right_bumper", ControllerButton.RightBumper);
        // Keyboard actions of their own: on a pad the left bumper is the handbrake, the left button the camera.
        Buttons(map, "handbrake", ControllerButton.LeftBumper, Key.Space);
        KeysOnly(map, "camera", Key.V);
        KeysOnly(map, "help", Key.H);
        // The right stick's click does nothing else while driving or walking.
        Buttons(map, "map", ControllerButton.LeftStick, Key.M);
        Buttons(map, "dpad_up", ControllerButton.DpadUp, Key.W, Key.UpArrow);
        Buttons(map, "dpad_down", ControllerButton.DpadDown, Key.S, Key.DownArrow);
        Buttons(map, "dpad_left", ControllerButton.DpadLeft, Key.A, Key.LeftArrow);
        Buttons(map, "dpad_right", ControllerButton.DpadRight, Key.D, Key.RightArrow);

        Trigger(map, "left_trigger", ControllerButton.LeftTrigger, InputManager.PadLeftTrigger);
        Trigger(map, "right_trigger", ControllerButton.RightTrigger, InputManager.PadRightTrigger);

        Stick(map, "left_analog_horizontal", InputManager.PadLeftX);
        Stick(map, "left_analog_vertical", InputManager.PadLeftY);
        Stick(map, "right_analog_horizontal", InputManager.PadRightX);
        Stick(map, "right_analog_vertical", InputManager.PadRightY);

        // Free while driving (the right stick itself turns the camera): the next siren tone.
        Buttons(map, "right_stick_button", ControllerButton.RightStick, Key.E);
        // At the wheel the d-pad's up and down are the lights-only switch and the air horn (see InputManager.Sirens).
        Buttons(map, "siren_lights", ControllerButton.DpadUp, Key.R);
        Buttons(map, "air_horn", ControllerButton.DpadDown, Key.F);
        return map;
    }

    /// <summary>A button read from keys in every column: the keyboard keys alone without a pad, with the pad button otherwise.</summary>
    private static void Buttons(List<ButtonMapping> map, string name, ControllerButton pad, params Key[] keyboard)
    {
        var m = new ButtonMapping { RefName = name };
        m.Set(C.Keyboard, T.Key, keyboard);
        var withPad = new Key[keyboard.Length + 1];
        withPad[0] = Pad(pad);
        keyboard.CopyTo(withPad, 1);
        foreach (var column in PadColumns) m.Set(column, T.Key, withPad);
        map.Add(m);
    }

    /// <summary>A button of the keyboard alone (no pad button stands for it).</summary>
    private static void KeysOnly(List<ButtonMapping> map, string name, params Key[] keyboard)
    {
        var m = new ButtonMapping { RefName = name };
        m.Set(C.Keyboard, T.Key, keyboard);
        foreach (var column in PadColumns) m.Set(column, T.Key, keyboard);
        map.Add(m);
    }

    private static void Trigger(List<ButtonMapping> map, string name, ControllerButton digital, string axis)
    {
        var m = new ButtonMapping { RefName = name };
        m.Set(C.Keyboard, T.Key);
        m.Set(C.Xbox, T.Axis, axes: new[] { axis });
        m.Set(C.Sony, T.Axis, axes: new[] { axis });
        m.Set(C.Sony_DS3, T.Key, new[] { Pad(digital) });
        m.Set(C.Amazon, T.Key, new[] { Pad(digital) });
        m.Set(C.Default, T.Axis, axes: new[] { axis });
        map.Add(m);
    }

    private static void Stick(List<ButtonMapping> map, string name, string axis)
    {
        var m = new ButtonMapping { RefName = name };
        m.Set(C.Keyboard, T.Axis);
        foreach (var column in PadColumns) m.Set(column, T.Axis, axes: new[] { axis });
        map.Add(m);
    }
}
