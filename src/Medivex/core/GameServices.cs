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

/// <summary>
/// Where the game finds the device it runs on (toasts, haptics, links, the package id): a platform service
/// with no scene manager. Managers that live in the scene are reached through their own <c>Instance</c>,
/// never through here. <see cref="Clear"/> runs when a game scene is disposed and puts the desktop back.
/// </summary>
public static class GameServices
{
    public static IDeviceServices Device { get; set; } = new DesktopDeviceServices();

    public static void Clear()
    {
        Device = new DesktopDeviceServices();
    }
}
