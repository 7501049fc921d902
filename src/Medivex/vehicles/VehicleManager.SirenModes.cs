using Medivex.Core;
using Medivex.Engine;

namespace Medivex.Vehicles;

// How a crew runs the warning equipment: lights alone (seen, not heard: traffic does not give way to them),
// lights with the siren (any tone), and the air horn for a short blast at a junction. The siren tone itself is
// in the sirens part; this adds the lights-only state and the horn on top of it.
public partial class VehicleManager
{
    /// <summary>What the warning equipment of the selected vehicle is doing, as the dashboard shows it.</summary>
    public enum WarningState
    {
        Off = 0,
        LightsOnly = 1,
        LightsAndSiren = 2,
    }

    public virtual WarningState ActiveWarningState
    {
        get
        {
            var v = GetActiveVehicle();
            if (v == null) return WarningState.Off;
            if (v.ActiveSirenType != SirenTypes.None) return WarningState.LightsAndSiren;
            return v.LightsOnly ? WarningState.LightsOnly : WarningState.Off;
        }
    }

    /// <summary>The selected vehicle's lights are flashing, with or without the siren.</summary>
    public bool AreActiveVehicleLightsOn() => ActiveWarningState != WarningState.Off;

    /// <summary>
    /// The lights switch: off → lights only → off; with the siren sounding the siren stops and the lights stay on.
    /// A vehicle without warning equipment is left off (false), so the caller can say so.
    /// </summary>
    public virtual bool ToggleLightsOnly()
    {
        var vehicle = GetActiveVehicle();
        if (vehicle == null) return false;
        if (!HasActiveVehicleGotSiren())
        {
            ChangeSirenType(SirenTypes.None);
            return false;
        }
        bool lightsOn = ActiveWarningState != WarningState.LightsOnly;
        ChangeSirenType(SirenTypes.None);
        if (lightsOn)
        {
            vehicle.LightsOnly = true;
            vehicle.Siren?.SetSirenState(true);
        }
        if (SirenWidget != null) SirenWidget.Alpha = IsActiveVehicleSirenOn() ? 1f : 0.75f;
        return true;
    }

    /// <summary>The air horn control is held at the wheel (its sound, where the vehicle has one, is playing).</summary>
    public bool IsAirHornOn { get; private set; }

    private AudioSource? hornPlaying;

    /// <summary>Sounds the selected vehicle's air horn while <paramref name="held"/> is true; stops it otherwise.</summary>
    public virtual void SetAirHorn(bool held)
    {
        var source = held ? AudioOf(GetActiveVehicle())?.AirHorn : null;
        if (hornPlaying != null && hornPlaying != source)
        {
            hornPlaying.Stop();
            hornPlaying = null;
        }
        IsAirHornOn = held && GetActiveVehicle() != null;
        if (source == null) return;
        if (!source.IsPlaying) source.Play();
        hornPlaying = source;
    }
}
