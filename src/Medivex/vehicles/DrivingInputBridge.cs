using Medivex.Core;
using Medivex.Engine;
using Medivex.Platform.VehiclePhysics;

namespace Medivex.Vehicles;

/// <summary>
/// Turns the driver's acceleration and steering axes into the vehicle controller's throttle, brake, handbrake and
/// steering, each frame: pressing against the direction of travel brakes, pressing back while steering at 10 m/s or
/// more pulls the handbrake (a slide), coasting brakes lightly, and a vehicle at rest with no input is held by full
/// brake and handbrake. The driver's own handbrake (a key, a pad's bumper) pulls it too. Out of the vehicle it is
/// held by both brakes.
/// </summary>
public sealed class DrivingInputBridge : Component
{
    public VehicleController? TargetController;

    protected override void OnEnable() => TargetController ??= GetComponent<VehicleController>();

    protected override void Update()
    {
        var ctrl = TargetController;
        if (ctrl == null) return;
        var gm = GameManager.Instance;
        if (gm != null && !gm.IsInVehicleMode)
        {
            ctrl.Brake = 1;
            ctrl.Handbrake = 1;
            return;
        }
        var input = DrivingInput.Current;
        float s = input?.GetHorizontalTurn() ?? 0f;
        float a = input?.GetAcceleration() ?? 0f;
        Apply(ctrl, a, s, ctrl.Speed);
        // The handbrake key pulls it whatever the pedals say (besides the slide of back-while-steering).
        float pulled = input?.GetHandbrake() ?? 0f;
        if (pulled > ctrl.Handbrake) ctrl.Handbrake = pulled;
    }

    /// <summary>The input table, for one controller: <paramref name="a"/> acceleration −1..1, <paramref name="s"/> steering −1..1, <paramref name="v"/> signed m/s.</summary>
    public static void Apply(VehicleController ctrl, float a, float s, float v)
    {
        Decide(a, s, v, out float throttle, out float brake, out float handbrake);
        ctrl.Throttle = throttle;
        ctrl.Brake = brake;
        ctrl.Handbrake = handbrake;
        ctrl.Steering = s;
    }

    /// <summary>Throttle, brake and handbrake for acceleration <paramref name="a"/>, steering <paramref name="s"/> and signed speed <paramref name="v"/> (m/s).</summary>
    public static void Decide(float a, float s, float v, out float throttle, out float brake, out float handbrake)
    {
        throttle = 0; brake = 0; handbrake = 0;
        if (v <= -1f)
        {
            if (a > 0) brake = MathF.Abs(a);
            else if (a == 0) brake = 0.1f;
            else throttle = a;
        }
        else if (v >= 1f)
        {
            if (a > 0) throttle = a;
            else if (a == 0) brake = 0.1f;
            else if (MathF.Abs(s) > 0.1f && v >= 10f) handbrake = MathF.Abs(a);
            else brake = MathF.Abs(a);
        }
        else if (a != 0) throttle = a;
        else { brake = 1; handbrake = 1; }
    }
}
