using Medivex.Engine;

namespace Medivex.Controls;

// The named axes of the platform. Key axes are smoothed for GetAxis the way players expect a key to ramp
// (3 units per second, snapping through 0 on reversal); controller axes come from the main controller's slot
// with the device's dead zone, and triggers read 0 at rest to 1 fully pulled.
public partial class InputManager
{
    public const string VerticalExtraAxis = "Vertical_Extra";
    public const string HorizontalExtraAxis = "Horizontal_Extra";
    public const string PadLeftX = "Pad LeftX";
    public const string PadLeftY = "Pad LeftY";
    public const string PadRightX = "Pad RightX";
    public const string PadRightY = "Pad RightY";
    public const string PadLeftTrigger = "Pad LeftTrigger";
    public const string PadRightTrigger = "Pad RightTrigger";

    /// <summary>Units per second a smoothed key axis moves toward its keys' value.</summary>
    public float KeyAxisSensitivity = 3f;

    /// <summary>Trigger travel (0..1) below which a trigger reads 0, so a resting trigger never drives.</summary>
    public float TriggerDeadZone = 0.05f;

    // "Vertical_Extra" and "Horizontal_Extra": the numeric keypad, a second set of driving keys that turns
    // the view on foot when the keyboard is the main controller.
    private float verticalExtraSmoothed, horizontalExtraSmoothed;

    private static float KeyPair(Engine.Key positive, Engine.Key negative) =>
        (Input.GetKey(positive) ? 1f : 0f) - (Input.GetKey(negative) ? 1f : 0f);

    private static float VerticalExtraRaw() => KeyPair(Engine.Key.Keypad8, Engine.Key.Keypad2);
    private static float HorizontalExtraRaw() => KeyPair(Engine.Key.Keypad6, Engine.Key.Keypad4);

    private void UpdatePlatformAxes()
    {
        float step = KeyAxisSensitivity * Time.UnscaledDeltaTime;
        verticalExtraSmoothed = Smooth(verticalExtraSmoothed, VerticalExtraRaw(), step);
        horizontalExtraSmoothed = Smooth(horizontalExtraSmoothed, HorizontalExtraRaw(), step);
    }

    private static float Smooth(float current, float target, float step)
    {
        if (target != 0f && MathF.Sign(target) != MathF.Sign(current)) current = 0f;
        return MathUtil.MoveTowards(current, target, step);
    }

    /// <summary>The platform's value of a named axis; 0 for a name the platform does not define.</summary>
    private float ReadPlatformAxis(string name, bool raw)
    {
        switch (name)
        {
            case VerticalExtraAxis: return raw ? VerticalExtraRaw() : verticalExtraSmoothed;
            case HorizontalExtraAxis: return raw ? HorizontalExtraRaw() : horizontalExtraSmoothed;
            case PadLeftX: return PadAxis(ControllerAxis.LeftX);
            case PadLeftY: return PadAxis(ControllerAxis.LeftY);
            case PadRightX: return PadAxis(ControllerAxis.RightX);
            case PadRightY: return PadAxis(ControllerAxis.RightY);
            case PadLeftTrigger: return Trigger(ControllerAxis.LeftTrigger);
            case PadRightTrigger: return Trigger(ControllerAxis.RightTrigger);
            default: return 0f;
        }
    }

    /// <summary>The slot of the main controller when it is one of the platform's pads, else −1.</summary>
    private int MainPadSlot => mainIndex >= 0 && lastEngineNames != null && mainIndex < lastEngineNames.Length ? mainIndex : -1;

    private float PadAxis(ControllerAxis axis)
    {
        int slot = MainPadSlot;
        return slot < 0 ? 0f : Input.GetJoystickAxis(slot, axis);
    }

    private float Trigger(ControllerAxis axis)
    {
        int slot = MainPadSlot;
        if (slot < 0) return 0f;
        float travel = (Input.GetJoystickAxis(slot, axis) + 1f) * 0.5f;
        return travel < TriggerDeadZone ? 0f : MathF.Min(travel, 1f);
    }
}
