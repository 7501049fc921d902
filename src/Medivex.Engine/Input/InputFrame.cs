using System.Numerics;

namespace Medivex.Engine;

/// <summary>
/// What a device reports for one frame: held state plus the presses seen since the last poll (a press that
/// was already released again still shows in the pressed arrays). <see cref="InputDevices"/> clears the
/// per-poll parts (presses, wheel) before each poll and keeps one instance for the whole run.
/// </summary>
public sealed class InputFrame
{
    public const int KeyCount = 512;
    public const int MouseButtonCount = 3;
    public const int MaxControllers = 4;

    /// <summary>Keys held at poll time, indexed by <see cref="Key"/> code.</summary>
    public readonly bool[] KeysHeld = new bool[KeyCount];
    /// <summary>Keys that went down at least once since the last poll, even if released again.</summary>
    public readonly bool[] KeysPressed = new bool[KeyCount];

    /// <summary>Screen pixels, origin top-left, y down.</summary>
    public Vector2 MousePosition;
    public readonly bool[] MouseHeld = new bool[MouseButtonCount];
    public readonly bool[] MousePressed = new bool[MouseButtonCount];
    /// <summary>Wheel notches since the last poll; positive is away from the player.</summary>
    public float MouseWheel;

    public readonly ControllerState[] Controllers =
        [new ControllerState(), new ControllerState(), new ControllerState(), new ControllerState()];

    /// <summary>Device acceleration in g, device axes (flat on its back: (0, 0, −1)).</summary>
    public Vector3 Acceleration = new(0, 0, -1);

    internal void ClearTransient()
    {
        Array.Clear(KeysPressed);
        Array.Clear(MousePressed);
        MouseWheel = 0;
        for (int i = 0; i < Controllers.Length; i++) Array.Clear(Controllers[i].ButtonsPressed);
    }
}

/// <summary>One controller slot as the device reports it.</summary>
public sealed class ControllerState
{
    public const int AxisCount = 6;
    public const int ButtonCount = 18;

    public bool Connected;
    /// <summary>The controller's name as the platform reports it; empty while the slot is empty.</summary>
    public string Name = "";
    /// <summary>Raw axis values by <see cref="ControllerAxis"/> index (no dead zone).</summary>
    public readonly float[] Axes = new float[AxisCount];
    /// <summary>Buttons held, by <see cref="ControllerButton"/> index.</summary>
    public readonly bool[] Buttons = new bool[ButtonCount];
    /// <summary>Buttons that went down since the last poll.</summary>
    public readonly bool[] ButtonsPressed = new bool[ButtonCount];

    internal void Clear()
    {
        Connected = false;
        Name = "";
        Array.Clear(Axes);
        Array.Clear(Buttons);
        Array.Clear(ButtonsPressed);
    }
}
