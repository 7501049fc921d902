using Medivex.Controls;
using Medivex.Ui;
using Medivex.Vehicles;

namespace Medivex.Core;

// The lights-only switch and the air horn at the wheel, beside the siren toggle and the tone step.
public sealed partial class GameManager
{
    private bool airHornOn;

    private void UpdateWarningControls(InputManager? input)
    {
        bool atWheel = input != null && input.IsControllerActive && IsInVehicleMode
            && ScreenManager.Instance != null && ScreenManager.Instance.IsIngame();
        if (atWheel && input!.GetLightsButton()) ToggleActiveVehicleLights();
        // The horn sounds only while held at the wheel: a pause, a menu or getting out silences it.
        bool horn = atWheel && input!.GetAirHornHeld();
        if (horn == airHornOn && !horn) return;
        airHornOn = horn;
        VehicleManager.Instance?.SetAirHorn(horn);
    }

    /// <summary>Lights only on or off (with the siren sounding: the siren stops, the lights stay); a vehicle without them says so.</summary>
    public void ToggleActiveVehicleLights()
    {
        var vehicles = VehicleManager.Instance;
        if (vehicles == null) return;
        if (!vehicles.ToggleLightsOnly()) ToggleActiveVehicleSiren();
    }
}
