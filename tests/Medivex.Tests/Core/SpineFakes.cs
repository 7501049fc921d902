using System.Numerics;
using Medivex.Core;

namespace Medivex.Tests.Core;

/// <summary>One ordered record of the calls the game core makes into its collaborators.</summary>
public sealed class CallLog
{
    public List<string> Calls { get; } = new();
    public void Add(string call) => Calls.Add(call);
    public int IndexOf(string call) => Calls.IndexOf(call);
    public int Count(string call) => Calls.FindAll(c => c == call).Count;
    public void Clear() => Calls.Clear();
}

public sealed class FakeVehicles(CallLog log) : IVehicleServices
{
    public SirenTypes Siren = SirenTypes.None;
    public bool HasSiren = true;
    public float Speed;
    public HashSet<int> Usable = new() { 0 };
    public Vector3 SpawnedAt;
    public void HideAllVehicles() => log.Add("HideAllVehicles");
    public void SpawnActiveVehicle(Vector3 position, Quaternion rotation) { SpawnedAt = position; log.Add("SpawnActiveVehicle"); }
    public void SaveDriveDistance() => log.Add("SaveDriveDistance");
    public void MuteSirens(bool mute) => log.Add("MuteSirens(" + mute + ")");
    public bool HasActiveVehicleGotSiren() => HasSiren;
    public bool IsActiveVehicleSirenOn() => Siren != SirenTypes.None;
    public void ChangeSirenType(SirenTypes type) { Siren = type; log.Add("ChangeSirenType(" + type + ")"); }
    public SirenTypes ActiveSirenType => Siren;
    public float GetSpeed() => Speed;
    public void CleanupVehicles() => log.Add("CleanupVehicles");
    public void LoadSavedVehicleSelection() => log.Add("LoadSavedVehicleSelection");
    public void OnVehicleChanged(int vehicleId, bool changePos) => log.Add($"OnVehicleChanged({vehicleId}, {changePos})");
    public bool CanUseVehicle(int vehicleId) => Usable.Contains(vehicleId);
    public void FlipVehicle() => log.Add("FlipVehicle");
    public void RepairVehicle() => log.Add("RepairVehicle");
    public float TotalDriveDistanceSession { get; set; }
    public float TotalDriveDistance { get; set; }
}

public sealed class FakeTraffic(CallLog log) : ITrafficServices
{
    public int Cars;
    public int Spawns;
    /// <summary>When set, spawning never succeeds (a full lane network).</summary>
    public bool Full;
    public void SetActiveMap(int mapId) => log.Add("Traffic.SetActiveMap(" + mapId + ")");
    public int TotalAIVehicles => Cars;
    public bool SpawnRandomTrafficVehicle()
    {
        Spawns++;
        if (Full) return false;
        Cars++;
        return true;
    }
    public void DespawnAllTraffic() { Cars = 0; log.Add("DespawnAllTraffic"); }
    public void ClearMonitoredTransforms() => log.Add("ClearMonitoredTransforms");
}

public sealed class FakeCamera(CallLog log) : ICameraServices
{
    public int CameraAngle { get; set; }
    public bool HasCameraAngleBeenChangedThisSession { get; set; }
    public float TimeSinceLastCameraAnalyticsLog { get; set; } = 7f;
    public void SetCameraMode(CameraMode mode) => log.Add("SetCameraMode(" + mode + ")");
    public void SetCameraAngle(int angle, bool withEffects) => log.Add($"SetCameraAngle({angle}, {withEffects})");
    public void SetInitialCamera() => log.Add("SetInitialCamera");
    public void NextCameraAngle() => log.Add("NextCameraAngle");
}

public sealed class FakeFuel(CallLog log) : IFuelServices
{
    private float fuel;
    public int Writes;
    public float Fuel { get => fuel; set { fuel = value; Writes++; } }
    public float MaxFuelFreeplay { get; set; } = 40f;
    public void RefuelButtonClick() => log.Add("RefuelButtonClick");
    public void Preset(float value) => fuel = value;
}

public sealed class FakeMissions(CallLog log) : IMissionServices
{
    public void StartMissionController() => log.Add("StartMissionController");
    public void FinishMission() => log.Add("FinishMission");
    public void OnMissionAccept() => log.Add("OnMissionAccept");
    public void OnMissionDecline() => log.Add("OnMissionDecline");
}

/// <summary>Scripted input: the back key and buttons are "pressed this frame" for one read each.</summary>
public sealed class FakeInput(CallLog log) : IInputServices
{
    public bool BackPressed, LeftPressed, TopPressed, RightPressed, RightStickPressed;
    public bool IsControllerActive { get; set; }
    public string MainControllerName { get; set; } = "";
    public Dictionary<string, float> Axes { get; } = new();
    public bool GetBackscreenKey() => Take(ref BackPressed);
    public bool GetLeftButton() => Take(ref LeftPressed);
    public bool GetTopButton() => Take(ref TopPressed);
    public bool GetRightButton() => Take(ref RightPressed);
    public bool GetRightStickButton() => Take(ref RightStickPressed);
    public void SetAxis(string name, float value) { Axes[name] = value; log.Add($"SetAxis({name}, {value})"); }
    public void ShowKeyboardHelp() => log.Add("ShowKeyboardHelp");
    private static bool Take(ref bool flag) { bool v = flag; flag = false; return v; }
}

public sealed class FakeTouch(CallLog log) : ITouchControls
{
    public void ResetJoystickPosition() => log.Add("ResetJoystickPosition");
    public void SetCalibrationAngle() => log.Add("SetCalibrationAngle");
}

public sealed class FakeCrossPromotion(CallLog log) : ICrossPromotion
{
    public void RefreshBanners(int fileId, int slot, bool forceChange) => log.Add($"RefreshBanners({fileId}, {slot}, {forceChange})");
}

public sealed class FakePlayer(CallLog log) : IWalkingPlayer
{
    public void ForceDisableHose() => log.Add("ForceDisableHose");
}
