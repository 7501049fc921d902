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

/// <summary>The ambulance job controller.</summary>
public interface IMissionServices
{
    void StartMissionController();
    void FinishMission();
    void OnMissionAccept();
    void OnMissionDecline();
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
/// Where the game core finds the outside services that have no scene manager of their own yet (jobs, house
/// adverts, push, the advert network) and the device. Managers that live in the scene are reached through
/// their own <c>Instance</c>, never through here. Every entry may be absent (null): absent services are
/// skipped by their callers. <see cref="Clear"/> runs when a game scene is disposed.
/// </summary>
public static class GameServices
{
    public static IMissionServices? Missions { get; set; }
    public static ICrossPromotion? CrossPromotion { get; set; }
    public static IPushServices? Push { get; set; }
    public static IAdService? Ads { get; set; }
    public static IDeviceServices Device { get; set; } = new DesktopDeviceServices();

    public static void Clear()
    {
        Missions = null;
        CrossPromotion = null;
        Push = null;
        Ads = null;
        Device = new DesktopDeviceServices();
    }
}
