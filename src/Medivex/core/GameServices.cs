using System.Numerics;
using Medivex.Platform;

namespace Medivex.Core;

/// <summary>Siren sounds of a vehicle; shown by name on the in-game siren label.</summary>
public enum SirenTypes
{
    None = 0,
    Stinger = 1,
    Wail = 2,
    Yelp = 3,
}

/// <summary>What the camera manager is doing.</summary>
public enum CameraMode
{
    Menu = 0,
    Cutscene = 1,
    IngameDriving = 2,
    IngameWalking = 3,
}

/// <summary>The vehicle roster as the game core, the buttons and the labels reach it.</summary>
public interface IVehicleServices
{
    void HideAllVehicles();

    /// <summary>Spawns the active (selected) vehicle at a world pose.</summary>
    void SpawnActiveVehicle(Vector3 position, Quaternion rotation);

    void SaveDriveDistance();
    void MuteSirens(bool mute);
    bool HasActiveVehicleGotSiren();
    bool IsActiveVehicleSirenOn();
    void ChangeSirenType(SirenTypes type);
    SirenTypes ActiveSirenType { get; }

    /// <summary>Signed speed of the active vehicle in miles per hour (negative when reversing).</summary>
    float GetSpeed();

    /// <summary>
    /// Level tear-down of every roster entry in index order: trailer stopped and its container hidden, body
    /// stopped with drag 0, handler reset, trailer joint destroyed, container hidden.
    /// </summary>
    void CleanupVehicles();

    void LoadSavedVehicleSelection();
    void OnVehicleChanged(int vehicleId, bool changePos);
    bool CanUseVehicle(int vehicleId);
    void FlipVehicle();
    void RepairVehicle();

    /// <summary>Miles driven since the application started.</summary>
    float TotalDriveDistanceSession { get; }

    /// <summary>All-time miles.</summary>
    float TotalDriveDistance { get; }
}

/// <summary>The fuel tank of free play.</summary>
public interface IFuelServices
{
    /// <summary>Fuel in the tank, miles.</summary>
    float Fuel { get; set; }

    /// <summary>Tank capacity in free play, miles.</summary>
    float MaxFuelFreeplay { get; }

    void RefuelButtonClick();
}

public interface ICameraServices
{
    int CameraAngle { get; set; }
    bool HasCameraAngleBeenChangedThisSession { get; set; }
    float TimeSinceLastCameraAnalyticsLog { get; set; }
    void SetCameraMode(CameraMode mode);
    void SetCameraAngle(int angle, bool withEffects);
    void SetInitialCamera();
    void NextCameraAngle();
}

public interface ITrafficServices
{
    void SetActiveMap(int mapId);
    int TotalAIVehicles { get; }

    /// <summary>Tries to spawn one car on a random road and lane; false when no free spot was found.</summary>
    bool SpawnRandomTrafficVehicle();

    void DespawnAllTraffic();
    void ClearMonitoredTransforms();
}

/// <summary>The ambulance job controller.</summary>
public interface IMissionServices
{
    void StartMissionController();
    void FinishMission();
    void OnMissionAccept();
    void OnMissionDecline();
}

/// <summary>Named axes and logical buttons of the input manager.</summary>
public interface IInputServices
{
    bool GetBackscreenKey();
    bool IsControllerActive { get; }
    bool GetLeftButton();
    bool GetTopButton();
    bool GetRightButton();
    /// <summary>The pad's right stick pressed in (E on the keyboard): the next siren tone.</summary>
    bool GetRightStickButton();
    void SetAxis(string name, float value);

    /// <summary>Name of the main game controller ("" when none).</summary>
    string MainControllerName { get; }

    /// <summary>The pop-up that explains the keyboard layout.</summary>
    void ShowKeyboardHelp();
}

/// <summary>The touch controls: on-screen joystick and tilt steering.</summary>
public interface ITouchControls
{
    /// <summary>Centres the on-screen joystick; nothing when there is none.</summary>
    void ResetJoystickPosition();

    /// <summary>Takes the device's current tilt as straight ahead.</summary>
    void SetCalibrationAngle();
}

/// <summary>The walking player, as the menu buttons reach it.</summary>
public interface IWalkingPlayer
{
    /// <summary>Stops the hose and puts the gravity modifier back to 1.</summary>
    void ForceDisableHose();
}

/// <summary>The in-house cross-promotion banners.</summary>
public interface ICrossPromotion
{
    void RefreshBanners(int fileId, int slot, bool forceChange);
}

/// <summary>The push-notification service.</summary>
public interface IPushServices
{
    /// <summary>Starts the service; <paramref name="opened"/> and <paramref name="received"/> get the notification's title.</summary>
    void Initialise(string appId, Action<string> opened, Action<string> received, bool displayInFocus);
}

/// <summary>
/// Where the game core finds the subsystems it talks to. Every entry may be absent (null): absent
/// collaborators are skipped by their callers. Each subsystem registers itself here when it is created
/// and clears its entry when destroyed; <see cref="Clear"/> runs when a game scene is disposed.
/// </summary>
public static class GameServices
{
    public static IVehicleServices? Vehicles { get; set; }
    public static IFuelServices? Fuel { get; set; }
    public static ICameraServices? Camera { get; set; }
    public static ITrafficServices? Traffic { get; set; }
    public static IMissionServices? Missions { get; set; }
    public static IInputServices? Input { get; set; }
    public static ITouchControls? Touch { get; set; }
    public static IWalkingPlayer? Player { get; set; }
    public static ICrossPromotion? CrossPromotion { get; set; }
    public static IPushServices? Push { get; set; }
    public static IAdService? Ads { get; set; }
    public static IDeviceServices Device { get; set; } = new DesktopDeviceServices();

    public static void Clear()
    {
        Vehicles = null;
        Fuel = null;
        Camera = null;
        Traffic = null;
        Missions = null;
        Input = null;
        Touch = null;
        Player = null;
        CrossPromotion = null;
        Push = null;
        Ads = null;
        Device = new DesktopDeviceServices();
    }
}
