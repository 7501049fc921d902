using System.Numerics;

namespace Medivex.Engine;

/// <summary>
/// A device driven by a test script. Calls made between frames take effect at the next poll, exactly as the
/// window's events would: a <see cref="TapKey"/> is a key pressed and released before the poll, a
/// <see cref="PressKey"/> stays held until <see cref="ReleaseKey"/>. Controller slots, axes, buttons and tilt
/// hold their values until changed.
/// </summary>
public sealed class ScriptedInputDevice : IInputDevice
{
    private readonly bool[] keysHeld = new bool[InputFrame.KeyCount];
    private readonly bool[] keysPressed = new bool[InputFrame.KeyCount];
    private readonly bool[] mouseHeld = new bool[InputFrame.MouseButtonCount];
    private readonly bool[] mousePressed = new bool[InputFrame.MouseButtonCount];
    private readonly ControllerState[] controllers =
        [new ControllerState(), new ControllerState(), new ControllerState(), new ControllerState()];
    private Vector2 mousePosition;
    private float wheel;

    /// <summary>Device acceleration reported to the input system (g, device axes).</summary>
    public Vector3 Tilt { get; set; } = new(0, 0, -1);

    /// <summary>Creates a scripted device and installs it as the input of <paramref name="scene"/>.</summary>
    public static ScriptedInputDevice InstallIn(Scene scene)
    {
        var device = new ScriptedInputDevice();
        InputDevices.Install(scene, device);
        return device;
    }

    // ---- Keys ----

    /// <summary>The key goes down and stays held.</summary>
    public void PressKey(Key key)
    {
        keysHeld[(int)key] = true;
        keysPressed[(int)key] = true;
    }

    public void ReleaseKey(Key key) => keysHeld[(int)key] = false;

    /// <summary>The key goes down and up again before the next poll (a fast tap on a slow frame).</summary>
    public void TapKey(Key key) => keysPressed[(int)key] = true;

    public void ReleaseAllKeys() => Array.Clear(keysHeld);

    // ---- Mouse ----

    /// <summary>Moves the pointer to <paramref name="position"/> (screen pixels, top-left origin).</summary>
    public void MoveMouse(Vector2 position) => mousePosition = position;
    public void MoveMouse(float x, float y) => mousePosition = new Vector2(x, y);

    public Vector2 MousePosition => mousePosition;

    /// <summary>Button 0 left (the touch stand-in), 1 right, 2 middle.</summary>
    public void PressMouse(int button = 0)
    {
        mouseHeld[button] = true;
        mousePressed[button] = true;
    }

    public void ReleaseMouse(int button = 0) => mouseHeld[button] = false;

    /// <summary>Moves to <paramref name="position"/> and presses and releases the button before the next poll.</summary>
    public void Click(Vector2 position, int button = 0)
    {
        mousePosition = position;
        mousePressed[button] = true;
    }

    /// <summary>Adds wheel notches for the next poll; positive is away from the player.</summary>
    public void Scroll(float notches) => wheel += notches;

    // ---- Controllers ----

    /// <summary>Plugs a controller named <paramref name="name"/> into <paramref name="slot"/> (0..3), all axes and buttons at rest.</summary>
    public void ConnectController(int slot, string name)
    {
        var c = controllers[slot];
        c.Clear();
        c.Connected = true;
        c.Name = name;
        c.Axes[(int)ControllerAxis.LeftTrigger] = -1f;
        c.Axes[(int)ControllerAxis.RightTrigger] = -1f;
    }

    public void DisconnectController(int slot) => controllers[slot].Clear();

    /// <summary>Sets a raw axis value (before the dead zone).</summary>
    public void SetAxis(int slot, ControllerAxis axis, float value) => controllers[slot].Axes[(int)axis] = value;
    public void SetAxis(int slot, int axis, float value) => controllers[slot].Axes[axis] = value;

    public void SetButton(int slot, ControllerButton button, bool isDown) => SetButton(slot, (int)button, isDown);

    public void SetButton(int slot, int button, bool isDown)
    {
        var c = controllers[slot];
        if (isDown && !c.Buttons[button]) c.ButtonsPressed[button] = true;
        c.Buttons[button] = isDown;
    }

    /// <summary>The button goes down and up again before the next poll.</summary>
    public void TapButton(int slot, ControllerButton button) => controllers[slot].ButtonsPressed[(int)button] = true;

    // ---- Device ----

    public void Poll(InputFrame frame)
    {
        for (int k = 0; k < InputFrame.KeyCount; k++)
        {
            frame.KeysHeld[k] = keysHeld[k];
            frame.KeysPressed[k] |= keysPressed[k];
        }
        Array.Clear(keysPressed);

        frame.MousePosition = mousePosition;
        for (int b = 0; b < InputFrame.MouseButtonCount; b++)
        {
            frame.MouseHeld[b] = mouseHeld[b];
            frame.MousePressed[b] |= mousePressed[b];
        }
        Array.Clear(mousePressed);
        frame.MouseWheel += wheel;
        wheel = 0;

        for (int s = 0; s < InputFrame.MaxControllers; s++)
        {
            var src = controllers[s];
            var dst = frame.Controllers[s];
            dst.Connected = src.Connected;
            dst.Name = src.Name;
            Array.Copy(src.Axes, dst.Axes, ControllerState.AxisCount);
            Array.Copy(src.Buttons, dst.Buttons, ControllerState.ButtonCount);
            for (int b = 0; b < ControllerState.ButtonCount; b++) dst.ButtonsPressed[b] |= src.ButtonsPressed[b];
            Array.Clear(src.ButtonsPressed);
        }

        frame.Acceleration = Tilt;
    }
}
