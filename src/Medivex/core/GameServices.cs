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

/// <summary>The ambulance job controller.</summary>
public interface IMissionServices
{
    void StartMissionController();
    void FinishMission();
    void OnMissionAccept();
    void OnMissionDecline();
}

/// <summary>
/// Where the game core finds the outside services that have no scene manager of their own yet (the jobs) and
/// the device. Managers that live in the scene are reached through
/// their own <c>Instance</c>, never through here. Every entry may be absent (null): absent services are
/// skipped by their callers. <see cref="Clear"/> runs when a game scene is disposed.
/// </summary>
public static class GameServices
{
    public static IMissionServices? Missions { get; set; }
    public static IDeviceServices Device { get; set; } = new DesktopDeviceServices();

    public static void Clear()
    {
        Missions = null;
        Device = new DesktopDeviceServices();
    }
}
