using System.Numerics;

namespace Medivex.Engine;

/// <summary>
/// Feeds the scene from a stand-in (a player made of code) while still polling the real device, only to notice
/// when someone uses it: a key or mouse button, the pointer moving, the wheel, a pad button or a stick or
/// trigger leaving where it rested when the stand-in took over. Nothing from the real device reaches the game.
/// </summary>
public sealed class StandInInputDevice : IInputDevice
{
    /// <summary>Pointer travel that counts as the mouse being used, pixels.</summary>
    public const float MouseSlop = 3f;
    /// <summary>Stick or trigger travel from rest that counts as the pad being used.</summary>
    public const float AxisSlop = 0.35f;

    private readonly InputFrame real = new();
    private readonly float[,] restAxes = new float[InputFrame.MaxControllers, ControllerState.AxisCount];
    private readonly bool[] restConnected = new bool[InputFrame.MaxControllers];
    private Vector2 restMouse;
    private bool polled;

    public StandInInputDevice(IInputDevice realDevice, IInputDevice standIn)
    {
        Real = realDevice;
        StandIn = standIn;
    }

    /// <summary>The device people use (given back to the scene when the stand-in is done).</summary>
    public IInputDevice Real { get; }
    /// <summary>The device the game reads meanwhile.</summary>
    public IInputDevice StandIn { get; }

    /// <summary>True once the real device has been used since the stand-in took over.</summary>
    public bool RealInputSeen { get; private set; }

    /// <summary>True while a key, mouse button or pad button of the real device is held (at the last poll).</summary>
    public bool RealHeld { get; private set; }

    public void Poll(InputFrame frame)
    {
        real.ClearTransient();
        Real.Poll(real);
        RealHeld = AnyHeld();
        if (!polled)
        {
            // Whatever is held or deflected at the start is where things rest; only a change counts.
            polled = true;
            restMouse = real.MousePosition;
            for (int s = 0; s < InputFrame.MaxControllers; s++)
            {
                var c = real.Controllers[s];
                restConnected[s] = c.Connected;
                for (int a = 0; a < ControllerState.AxisCount; a++) restAxes[s, a] = c.Axes[a];
            }
        }
        else if (Used()) RealInputSeen = true;
        StandIn.Poll(frame);
    }

    private bool AnyHeld()
    {
        for (int k = 0; k < InputFrame.KeyCount; k++) if (real.KeysHeld[k]) return true;
        for (int b = 0; b < InputFrame.MouseButtonCount; b++) if (real.MouseHeld[b]) return true;
        for (int s = 0; s < InputFrame.MaxControllers; s++)
        {
            var c = real.Controllers[s];
            if (!c.Connected) continue;
            for (int b = 0; b < ControllerState.ButtonCount; b++) if (c.Buttons[b]) return true;
        }
        return false;
    }

    private bool Used()
    {
        for (int k = 0; k < InputFrame.KeyCount; k++)
            if (real.KeysPressed[k] || real.KeysHeld[k]) return true;
        for (int b = 0; b < InputFrame.MouseButtonCount; b++)
            if (real.MousePressed[b] || real.MouseHeld[b]) return true;
        if (real.MouseWheel != 0) return true;
        if (Vector2.DistanceSquared(real.MousePosition, restMouse) > MouseSlop * MouseSlop) return true;
        for (int s = 0; s < InputFrame.MaxControllers; s++)
        {
            var c = real.Controllers[s];
            if (!c.Connected) continue;
            if (!restConnected[s])
            {
                // Plugged in since: its axes rest where they are now.
                restConnected[s] = true;
                for (int a = 0; a < ControllerState.AxisCount; a++) restAxes[s, a] = c.Axes[a];
            }
            for (int b = 0; b < ControllerState.ButtonCount; b++)
                if (c.Buttons[b] || c.ButtonsPressed[b]) return true;
            for (int a = 0; a < ControllerState.AxisCount; a++)
                if (MathF.Abs(c.Axes[a] - restAxes[s, a]) > AxisSlop) return true;
        }
        return false;
    }
}
