/*
 * Recording doubles for the game's managers, each a subclass whose overrides replace real work
 * with a line in a shared CallLog. A test hands one CallLog to several fakes, so the order of
 * calls across different managers can be read from a single list. Answers the core reads back,
 * such as speed, siren state or pressed buttons, come from plain fields that a test sets
 * beforehand. Overrides that return or store such state mostly write no line, so the log shows
 * commands rather than queries.
 */
using Medivex.Missions.Ambulance;
using System.Numerics;
using Medivex.Cameras;
using Medivex.Controls;
using Medivex.Core;
using Medivex.Player;
using Medivex.Traffic;
using Medivex.Vehicles;

namespace Medivex.Tests.Core;

/// <summary>One ordered record of the calls the game core makes into its collaborators.</summary>
public sealed class CallLog
{
    /// <summary>
    /// Lines stay in call order, and repeats are kept.
    /// </summary>
    public List<string> Calls { get; } = new();
    public void Add(string call) => Calls.Add(call);
    /// <summary>
    /// Gives the first match only, and -1 when the call was never logged. A test that compares two
    /// positions must also check that the earlier call happened, since -1 sorts before every real
    /// index.
    /// </summary>
    public int IndexOf(string call) => Calls.IndexOf(call);
    /// <summary>
    /// Matches the whole line, arguments included: "MuteSirens" finds nothing where
    /// "MuteSirens(True)" was logged.
    /// </summary>
    public int Count(string call) => Calls.FindAll(c => c == call).Count;
    public void Clear() => Calls.Clear();
}

// The stand-ins below are the real managers with the calls the game core makes turned into log lines, so
// the game core reaches them the one way it reaches the real ones: through each manager's Instance. Their
// own frame work is switched off; they exist to record what the core asks of them.

public sealed class FakeVehicles(CallLog log) : VehicleManager
{
    /// <summary>
    /// Backs both ActiveSirenType and IsActiveVehicleSirenOn. Setting the field directly arranges a
    /// state silently, while ChangeSirenType sets it and leaves a log line.
    /// </summary>
    public SirenTypes Siren = SirenTypes.None;
    public bool HasSiren = true;
    public float Speed;
    /// <summary>
    /// Vehicle ids that CanUseVehicle accepts; only id 0 until a test adds more.
    /// </summary>
    public HashSet<int> Usable = new() { 0 };
    public Vector3 SpawnedAt;
    protected override void Start() { }
    protected override void Update() { }
    protected override void FixedUpdate() { }
    protected override void OnApplicationPause(bool paused) { }
    protected override void OnApplicationQuit() { }
    public override void HideAllVehicles() => log.Add("HideAllVehicles");
    /// <summary>
    /// The position is kept in SpawnedAt because the log line carries no arguments; the rotation is
    /// dropped.
    /// </summary>
    public override void SpawnActiveVehicle(Vector3 position, Quaternion rotation) { SpawnedAt = position; log.Add("SpawnActiveVehicle"); }
    public override void SaveDriveDistance() => log.Add("SaveDriveDistance");
    public override void MuteSirens(bool mute) => log.Add("MuteSirens(" + mute + ")");
    public override bool HasActiveVehicleGotSiren() => HasSiren;
    public override bool IsActiveVehicleSirenOn() => Siren != SirenTypes.None;
    public override void ChangeSirenType(SirenTypes type) { Siren = type; log.Add("ChangeSirenType(" + type + ")"); }
    public override SirenTypes ActiveSirenType => Siren;
    public override float GetSpeed() => Speed;
    public override void CleanupVehicles() => log.Add("CleanupVehicles");
    public override void LoadSavedVehicleSelection() => log.Add("LoadSavedVehicleSelection");
    /// <summary>
    /// Logs the request and nothing else, so Siren, Speed and Usable keep their values across a
    /// vehicle change.
    /// </summary>
    public override void OnVehicleChanged(int vehicleId, bool changePos) => log.Add($"OnVehicleChanged({vehicleId}, {changePos})");
    public override bool CanUseVehicle(int vehicleId) => Usable.Contains(vehicleId);
    public override void FlipVehicle() => log.Add("FlipVehicle");
    public override void RepairVehicle() => log.Add("RepairVehicle");
}

public sealed class FakeTraffic(CallLog log) : TrafficLaneManager
{
    /// <summary>
    /// Counts attempts, not cars: a refused spawn is included.
    /// </summary>
    public int Spawns;
    /// <summary>When set, spawning never succeeds (a full lane network).</summary>
    public bool Full;
    /// <summary>
    /// Reads and writes the inherited TotalAIVehicles, so base code that looks at that total sees
    /// the faked number.
    /// </summary>
    public int Cars { get => TotalAIVehicles; set => TotalAIVehicles = value; }
    protected override void Start() { }
    protected override void Update() { }
    protected override void FixedUpdate() { }
    /// <summary>
    /// The line has a "Traffic." prefix that the method name lacks, and tests must search for it in
    /// that form.
    /// </summary>
    public override void SetActiveMap(int mapId) => log.Add("Traffic.SetActiveMap(" + mapId + ")");
    public override bool SpawnRandomTrafficVehicle()
    {
        // Counted before the Full check. With Full set, three calls leave Spawns three higher and
        // Cars unchanged.
        Spawns++;
        if (Full) return false;
        Cars++;
        return true;
    }
    /// <summary>
    /// Empties the car total but leaves Spawns, which keeps counting over the fixture's life.
    /// </summary>
    public override void DespawnAllTraffic() { Cars = 0; log.Add("DespawnAllTraffic"); }
    public override void ClearMonitoredTransforms() => log.Add("ClearMonitoredTransforms");
}

public sealed class FakeCamera(CallLog log) : CameraManager
{
    // The real manager sets its starting mode while waking; only what the game core asks afterwards is logged.
    private bool awake;
    protected override void Awake()
    {
        base.Awake();
        // Assigned after base.Awake so that nothing the base does while waking can overwrite it.
        TimeSinceLastCameraAnalyticsLog = 7f;
        // Must stay last: SetCameraMode calls made from inside base.Awake find the flag still
        // false and are not logged.
        awake = true;
    }
    protected override void Start() { }
    protected override void Update() { }
    protected override void FixedUpdate() { }
    protected override void LateUpdate() { }
    public override void SetCameraMode(CameraMode mode) { if (awake) log.Add("SetCameraMode(" + mode + ")"); }
    public override void SetCameraAngle(int angle, bool withEffects) => log.Add($"SetCameraAngle({angle}, {withEffects})");
    public override void SetInitialCamera() => log.Add("SetInitialCamera");
    public override void NextCameraAngle() => log.Add("NextCameraAngle");
}

public sealed class FakeFuel(CallLog log) : FuelManager
{
    private float fuel;
    public int Writes;
    protected override void Awake()
    {
        base.Awake();
        MaxFuelFreeplay = 40f;
    }
    protected override void Start() { }
    /// <summary>
    /// Every assignment raises Writes, even one that stores the same value, so a test can tell
    /// whether fuel was touched at all.
    /// </summary>
    public override float Fuel { get => fuel; set { fuel = value; Writes++; } }
    public override void RefuelButtonClick() => log.Add("RefuelButtonClick");
    /// <summary>
    /// Sets the backing field directly, which arranges a fuel level without raising Writes.
    /// </summary>
    public void Preset(float value) => fuel = value;
}

/// <summary>The ambulance job controller, recording the calls the game core makes on it.</summary>
public sealed class FakeMissions(CallLog log) : MissionController
{
    public override void StartMissionController() => log.Add("StartMissionController");
    public override void FinishMission() => log.Add("FinishMission");
    public override void OnMissionAccept() => log.Add("OnMissionAccept");
    public override void OnMissionDecline() => log.Add("OnMissionDecline");
}

/// <summary>Scripted input: the back key and buttons are "pressed this frame" for one read each.</summary>
public sealed class FakeInput(CallLog log) : InputManager
{
    public bool BackPressed, LeftPressed, TopPressed, RightPressed, RightStickPressed;
    private bool controllerActive;
    private string controllerName = "";
    public override bool IsControllerActive => controllerActive;
    public void SetControllerActive(bool active) => controllerActive = active;
    public override string MainControllerName => controllerName;
    public void SetMainControllerName(string name) => controllerName = name;
    /// <summary>
    /// Holds the last value per axis name; earlier values survive only in the log.
    /// </summary>
    public Dictionary<string, float> Axes { get; } = new();
    public override bool GetBackscreenKey() => Take(ref BackPressed);
    public override bool GetLeftButton() => Take(ref LeftPressed);
    public override bool GetTopButton() => Take(ref TopPressed);
    public override bool GetRightButton() => Take(ref RightPressed);
    public override bool GetRightStickButton() => Take(ref RightStickPressed);
    /// <summary>
    /// The number is formatted in the current culture, so 0.5 is logged as 0.5 or 0,5 depending on
    /// the machine's settings. Comparing through Axes avoids that.
    /// </summary>
    public override void SetAxis(string name, float value) { Axes[name] = value; log.Add($"SetAxis({name}, {value})"); }
    public override void ShowKeyboardHelp() => log.Add("ShowKeyboardHelp");
    /// <summary>
    /// Returns the flag and clears it in one step, so a press is consumed by its first reader:
    /// after BackPressed = true, GetBackscreenKey gives true, then false. An unread press is not
    /// dropped at the end of a frame; it waits for the next read.
    /// </summary>
    private static bool Take(ref bool flag) { bool v = flag; flag = false; return v; }
}

public sealed class FakeJoystick(CallLog log) : OnScreenJoystick
{
    /// <summary>
    /// Logged as "ResetJoystickPosition", which differs from the method's own name.
    /// </summary>
    public override void ResetPosition() => log.Add("ResetJoystickPosition");
}

public sealed class FakeTilt(CallLog log) : AccelerometerManager
{
    protected override void Update() { }
    public override void SetCalibrationAngle() => log.Add("SetCalibrationAngle");
}

public sealed class FakePlayer(CallLog log) : PlayerHandler
{
    protected override void FixedUpdate() { }
    public override void ForceDisableHose() => log.Add("ForceDisableHose");
}
