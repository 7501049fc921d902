using Medivex.Engine;

namespace Medivex.Vehicles;

/// <summary>
/// Driving input straight from the keyboard and the first game controller, for the test ground and until the input
/// manager takes over: W/S or the arrow keys, or the right and left triggers, for the pedals; A/D, the arrows or the
/// left stick to steer. Keys ramp in over a fraction of a second so a tap is a nudge, and the stick has a dead zone and
/// a gentle curve so small movements steer finely.
/// </summary>
public sealed class KeyboardPadDrivingInput : IDrivingInput
{
    /// <summary>Seconds for a held key to reach full steering and full pedal.</summary>
    public float SteerRampTime = 0.22f, PedalRampTime = 0.12f;
    public float StickDeadZone = 0.12f;

    private float steerKeys, pedalKeys;
    private int lastFrame = -1;

    public float GetAcceleration() { Refresh(); return Combine(pedalKeys, Pad()); }
    public float GetHorizontalTurn() { Refresh(); return Combine(steerKeys, Stick()); }

    private void Refresh()
    {
        if (Time.FrameCount == lastFrame) return;
        lastFrame = Time.FrameCount;
        float dt = Time.UnscaledDeltaTime;
        float steerTarget = (Input.GetKey(Key.D) || Input.GetKey(Key.RightArrow) ? 1f : 0f) - (Input.GetKey(Key.A) || Input.GetKey(Key.LeftArrow) ? 1f : 0f);
        float pedalTarget = (Input.GetKey(Key.W) || Input.GetKey(Key.UpArrow) ? 1f : 0f) - (Input.GetKey(Key.S) || Input.GetKey(Key.DownArrow) ? 1f : 0f);
        // Letting go (or reversing) snaps back faster than pressing builds up.
        float steerRate = dt / SteerRampTime * (steerTarget == 0 || steerTarget * steerKeys < 0 ? 2.5f : 1f);
        steerKeys = MathUtil.MoveTowards(steerKeys, steerTarget, steerRate);
        pedalKeys = pedalTarget == 0 ? 0 : MathUtil.MoveTowards(pedalKeys, pedalTarget, dt / PedalRampTime);
    }

    private float Stick()
    {
        if (!Input.IsControllerConnected(0)) return 0;
        float x = Input.GetJoystickAxis(0, ControllerAxis.LeftX);
        float a = MathF.Abs(x);
        if (a < StickDeadZone) return 0;
        float t = (a - StickDeadZone) / (1f - StickDeadZone);
        return MathF.Sign(x) * (0.35f * t + 0.65f * t * t);
    }

    private static float Pad()
    {
        if (!Input.IsControllerConnected(0)) return 0;
        // Triggers rest at −1 and read 1 fully pressed.
        float rt = (Input.GetJoystickAxis(0, ControllerAxis.RightTrigger) + 1f) * 0.5f;
        float lt = (Input.GetJoystickAxis(0, ControllerAxis.LeftTrigger) + 1f) * 0.5f;
        float v = (rt > 0.05f ? rt : 0) - (lt > 0.05f ? lt : 0);
        if (v == 0 && Input.GetJoystickButton(0, ControllerButton.FaceDown)) v = 1;
        return v;
    }

    private static float Combine(float keys, float pad) => MathF.Abs(pad) > MathF.Abs(keys) ? pad : keys;
}
