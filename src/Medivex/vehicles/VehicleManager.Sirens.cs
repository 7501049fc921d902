using Medivex.Core;
using Medivex.Engine;
using Medivex.Platform.VehiclePhysics;
using Medivex.Ui;

namespace Medivex.Vehicles;

// Siren sounds live on each vehicle's audio set-up (stinger, wail, yelp); a vehicle has a siren when it has the
// stinger. The lights follow the sound: on with any siren sound, off with none.
public partial class VehicleManager
{
    public virtual SirenTypes ActiveSirenType => GetActiveVehicle()?.ActiveSirenType ?? SirenTypes.None;

    private static VehicleAudio? AudioOf(VehicleData? v) => v?.CarScript?.SelfVehicleAudio;

    public virtual bool HasActiveVehicleGotSiren() => AudioOf(GetActiveVehicle())?.SirenStinger != null;

    public virtual bool IsActiveVehicleSirenOn() => (GetActiveVehicle()?.ActiveSirenType ?? SirenTypes.None) != SirenTypes.None;

    public virtual void ChangeSirenType(SirenTypes Type)
    {
        var vehicle = GetActiveVehicle();
        if (vehicle == null) return;
        var audio = AudioOf(vehicle);
        if (audio?.SirenStinger == null) Type = SirenTypes.None;
        vehicle.ActiveSirenType = Type;
        vehicle.LightsOnly = false;
        IngameLabelManager.Instance?.UpdateLabel(IngameLabelManager.LabelType.Siren, "");
        for (int i = 0; i < Vehicles.Count; i++)
        {
            var a = AudioOf(Vehicles[i]);
            if (a == null) continue;
            a.SirenStinger?.Stop();
            a.SirenWail?.Stop();
            a.SirenYelp?.Stop();
        }
        if (Type == SirenTypes.None)
        {
            vehicle.Siren?.SetSirenState(false);
            return;
        }
        var source = Type switch
        {
            SirenTypes.Stinger => audio!.SirenStinger,
            SirenTypes.Wail => audio!.SirenWail,
            _ => audio!.SirenYelp,
        };
        if (source == null) return;
        source.Play();
        vehicle.Siren?.SetSirenState(true);
    }

    /// <summary>None → Stinger → Wail → Yelp → None.</summary>
    public void NextSiren()
    {
        var next = ActiveSirenType switch
        {
            SirenTypes.None => SirenTypes.Stinger,
            SirenTypes.Stinger => SirenTypes.Wail,
            SirenTypes.Wail => SirenTypes.Yelp,
            _ => SirenTypes.None,
        };
        ChangeSirenType(next);
    }

    /// <summary>Pauses or resumes the selected vehicle's siren sounds without changing the siren type.</summary>
    public virtual void MuteSirens(bool mute)
    {
        var a = AudioOf(GetActiveVehicle());
        if (a == null) return;
        Toggle(a.SirenStinger, mute);
        Toggle(a.SirenWail, mute);
        Toggle(a.SirenYelp, mute);
    }

    private static void Toggle(AudioSource? source, bool mute)
    {
        if (source == null) return;
        if (mute) source.Pause();
        else source.UnPause();
    }
}
