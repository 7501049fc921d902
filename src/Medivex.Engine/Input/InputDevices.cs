using System.Numerics;

namespace Medivex.Engine;

/// <summary>
/// The scene's input: polls its device at frame start and derives the state the game reads for the whole
/// frame (held, went down, went up; the mouse as one touch; controller slots; tilt). Reading is frame-stable:
/// any number of reads in one frame give the same answer. A key pressed and released between two polls
/// counts as held for exactly one frame, so fast taps on slow frames are never lost.
/// Usually reached through the static <see cref="Input"/>.
/// </summary>
public sealed class InputDevices : ISceneSystem
{
    private const int ControllerKeyBase = (int)Key.Joystick1Button0;
    private const int ControllerKeyStride = 20;

    private readonly InputFrame frame = new();
    private readonly bool[] held = new bool[InputFrame.KeyCount];
    private readonly bool[] prevHeld = new bool[InputFrame.KeyCount];
    private readonly bool[] down = new bool[InputFrame.KeyCount];
    private readonly bool[] up = new bool[InputFrame.KeyCount];

    private readonly bool[] mouseHeld = new bool[InputFrame.MouseButtonCount];
    private readonly bool[] mousePrevHeld = new bool[InputFrame.MouseButtonCount];
    private readonly bool[] mouseDown = new bool[InputFrame.MouseButtonCount];
    private readonly bool[] mouseUp = new bool[InputFrame.MouseButtonCount];

    private readonly bool[,] padHeld = new bool[InputFrame.MaxControllers, ControllerState.ButtonCount];
    private readonly bool[,] padPrevHeld = new bool[InputFrame.MaxControllers, ControllerState.ButtonCount];
    private readonly bool[,] padDown = new bool[InputFrame.MaxControllers, ControllerState.ButtonCount];
    private readonly bool[,] padUp = new bool[InputFrame.MaxControllers, ControllerState.ButtonCount];
    private readonly float[,] padAxes = new float[InputFrame.MaxControllers, ControllerState.AxisCount];
    private readonly string[] slotNames = ["", "", "", ""];
    private string[] joystickNames = [];
    private int slotsSeen;

    private Vector2 mousePosition, mouseDelta;
    private bool anyKey, anyKeyDown;
    private float wheel;
    private Vector3 acceleration = new(0, 0, -1);
    private bool touchActive, endedThisFrame;
    private Touch touch;
    private bool started;

    public InputDevices(IInputDevice device)
    {
        Device = device;
    }

    /// <summary>Creates the input system for <paramref name="scene"/> with <paramref name="device"/> (replacing none already there).</summary>
    public static InputDevices Install(Scene scene, IInputDevice device)
    {
        var existing = scene.GetSystem<InputDevices>();
        if (existing != null) { existing.Device = device; return existing; }
        var system = new InputDevices(device) { Scene = scene };
        scene.AddSystem(system);
        return system;
    }

    /// <summary>The scene this system belongs to (set by <see cref="Install"/>).</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The device polled each frame; may be swapped at run time.</summary>
    public IInputDevice Device { get; set; }

    /// <summary>
    /// Stick axes (0..3) with a magnitude below this read 0; above it they are rescaled so the edge of the
    /// dead zone reads 0 and full deflection still reads 1. Triggers are not affected. Default 0.1.
    /// </summary>
    public float DeadZone { get; set; } = 0.1f;

    /// <summary>
    /// When set, replaces the device's acceleration each frame (the desktop maps the mouse to tilt with it).
    /// Called once per frame at frame start; cache the delegate, do not allocate in it.
    /// </summary>
    public Func<Vector3>? TiltProvider { get; set; }

    void ISceneSystem.OnFrameStart() => Poll();

    /// <summary>Polls the device and derives this frame's state. The scene calls it at frame start.</summary>
    public void Poll()
    {
        frame.ClearTransient();
        Device.Poll(frame);

        // Keys. A press seen since the last poll holds the key for this frame even if it is already up again.
        Array.Copy(held, prevHeld, held.Length);
        for (int k = 0; k < InputFrame.KeyCount; k++) held[k] = frame.KeysHeld[k] || frame.KeysPressed[k];

        // Mouse buttons, mirrored into the key codes Mouse0..Mouse2.
        Array.Copy(mouseHeld, mousePrevHeld, mouseHeld.Length);
        for (int b = 0; b < InputFrame.MouseButtonCount; b++)
        {
            mouseHeld[b] = frame.MouseHeld[b] || frame.MousePressed[b];
            mouseDown[b] = frame.MousePressed[b] || (mouseHeld[b] && !mousePrevHeld[b]);
            mouseUp[b] = mousePrevHeld[b] && !mouseHeld[b];
            held[(int)Key.Mouse0 + b] |= mouseHeld[b];
        }

        PollControllers();

        anyKey = false;
        anyKeyDown = false;
        for (int k = 0; k < InputFrame.KeyCount; k++)
        {
            bool pressedEvent = frame.KeysPressed[k];
            if (k >= (int)Key.Mouse0 && k <= (int)Key.Mouse2) pressedEvent |= frame.MousePressed[k - (int)Key.Mouse0];
            down[k] = held[k] && (!prevHeld[k] || pressedEvent);
            up[k] = prevHeld[k] && !held[k];
            anyKey |= held[k];
            anyKeyDown |= down[k];
        }

        var newPosition = frame.MousePosition;
        mouseDelta = started ? newPosition - mousePosition : Vector2.Zero;
        mousePosition = newPosition;
        wheel = frame.MouseWheel;
        UpdateTouch();

        acceleration = TiltProvider != null ? TiltProvider() : frame.Acceleration;
        started = true;
    }

    private void PollControllers()
    {
        for (int s = 0; s < InputFrame.MaxControllers; s++)
        {
            var c = frame.Controllers[s];
            bool connected = c.Connected;
            string name = connected ? c.Name ?? "" : "";
            if (!ReferenceEquals(name, slotNames[s]) && name != slotNames[s])
            {
                slotNames[s] = name;
                if (connected && s + 1 > slotsSeen) slotsSeen = s + 1;
                RebuildJoystickNames();
            }
            else if (connected && s + 1 > slotsSeen)
            {
                slotsSeen = s + 1;
                RebuildJoystickNames();
            }

            for (int a = 0; a < ControllerState.AxisCount; a++)
                padAxes[s, a] = connected ? ApplyDeadZone(a, c.Axes[a]) : 0f;

            for (int b = 0; b < ControllerState.ButtonCount; b++)
            {
                padPrevHeld[s, b] = padHeld[s, b];
                bool pressed = connected && c.ButtonsPressed[b];
                bool h = connected && (c.Buttons[b] || pressed);
                padHeld[s, b] = h;
                padDown[s, b] = h && (!padPrevHeld[s, b] || pressed);
                padUp[s, b] = padPrevHeld[s, b] && !h;
                if (b < ControllerKeyStride)
                {
                    int slotKey = ControllerKeyBase + s * ControllerKeyStride + b;
                    held[slotKey] |= h;
                    held[(int)Key.JoystickButton0 + b] |= h;
                    if (pressed)
                    {
                        // Carry the press so a button tapped between polls still reads as going down.
                        frame.KeysPressed[slotKey] = true;
                        frame.KeysPressed[(int)Key.JoystickButton0 + b] = true;
                    }
                }
            }
        }
    }

    private void RebuildJoystickNames()
    {
        // A fresh array only when a slot changes: readers may keep the old one as a snapshot.
        var names = new string[slotsSeen];
        for (int i = 0; i < slotsSeen; i++) names[i] = slotNames[i];
        joystickNames = names;
    }

    private float ApplyDeadZone(int axis, float v)
    {
        if (axis > (int)ControllerAxis.RightY) return v;
        float dz = DeadZone;
        if (dz <= 0) return v;
        float m = MathF.Abs(v);
        if (m <= dz) return 0f;
        if (dz >= 1) return 0f;
        float scaled = MathF.Min(1f, (m - dz) / (1f - dz));
        return MathF.CopySign(scaled, v);
    }

    private void UpdateTouch()
    {
        var previous = touch;
        if (mouseHeld[0])
        {
            if (mouseDown[0] || !touchActive)
                touch = new Touch(0, mousePosition, Vector2.Zero, TouchPhase.Began);
            else
            {
                var delta = mousePosition - previous.Position;
                touch = new Touch(0, mousePosition, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
            }
            touchActive = true;
        }
        else if (touchActive)
        {
            touch = new Touch(0, mousePosition, mousePosition - previous.Position, TouchPhase.Ended);
            touchActive = false;
            endedThisFrame = true;
            return;
        }
        endedThisFrame = false;
    }

    // ---- Keys ----

    /// <summary>True while the key is held (and on the frame of a press released before the poll).</summary>
    public bool GetKey(Key key) => InRange(key) && held[(int)key];
    /// <summary>True on the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => InRange(key) && down[(int)key];
    /// <summary>True on the frame the key went up.</summary>
    public bool GetKeyUp(Key key) => InRange(key) && up[(int)key];
    /// <summary>Any key, mouse or controller button is held.</summary>
    public bool AnyKey => anyKey;
    /// <summary>Any key, mouse or controller button went down this frame.</summary>
    public bool AnyKeyDown => anyKeyDown;

    private static bool InRange(Key key) => (uint)key < InputFrame.KeyCount;

    // ---- Mouse and touch ----

    /// <summary>Screen pixels, origin at the window's top-left corner, y down.</summary>
    public Vector2 MousePosition => mousePosition;
    /// <summary>Pixels the mouse moved since the last frame.</summary>
    public Vector2 MouseDelta => mouseDelta;
    /// <summary>Wheel notches this frame; positive is away from the player.</summary>
    public float MouseWheel => wheel;

    /// <summary>Button 0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int button) => (uint)button < InputFrame.MouseButtonCount && mouseHeld[button];
    public bool GetMouseButtonDown(int button) => (uint)button < InputFrame.MouseButtonCount && mouseDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < InputFrame.MouseButtonCount && mouseUp[button];

    /// <summary>Touches this frame: 1 while the left mouse button is held and on the frame it is released, else 0.</summary>
    public int TouchCount => touchActive || endedThisFrame ? 1 : 0;

    /// <summary>Touch <paramref name="index"/> of this frame (0 only).</summary>
    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "No touch with that index this frame.");
        return touch;
    }

    // ---- Controllers ----

    /// <summary>
    /// One name per controller slot up to the highest slot used so far this run; "" marks an empty slot.
    /// The same array is returned until a slot changes; do not modify it.
    /// </summary>
    public string[] GetJoystickNames() => joystickNames;

    public bool IsControllerConnected(int slot) => (uint)slot < InputFrame.MaxControllers && frame.Controllers[slot].Connected;

    /// <summary>Axis value by <see cref="ControllerAxis"/> index, with the dead zone applied to the sticks; 0 for an empty slot.</summary>
    public float GetJoystickAxis(int slot, int axis) =>
        (uint)slot < InputFrame.MaxControllers && (uint)axis < ControllerState.AxisCount ? padAxes[slot, axis] : 0f;

    public bool GetJoystickButton(int slot, int button) => ValidButton(slot, button) && padHeld[slot, button];
    public bool GetJoystickButtonDown(int slot, int button) => ValidButton(slot, button) && padDown[slot, button];
    public bool GetJoystickButtonUp(int slot, int button) => ValidButton(slot, button) && padUp[slot, button];

    private static bool ValidButton(int slot, int button) =>
        (uint)slot < InputFrame.MaxControllers && (uint)button < ControllerState.ButtonCount;

    // ---- Tilt ----

    /// <summary>Device acceleration in g (device axes), from <see cref="TiltProvider"/> when set, else from the device.</summary>
    public Vector3 Acceleration => acceleration;
}
