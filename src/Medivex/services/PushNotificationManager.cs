using Medivex.Core;
using Medivex.Platform;

namespace Medivex.Services;

/// <summary>
/// Starts the push-notification service with the game's application identifier, asking for notifications
/// that arrive while the game is in front to be shown like any other. The game manager starts the same
/// service with its own handlers (which report to analytics); whichever starts last decides the options.
/// </summary>
public sealed class PushNotificationManager : Singleton<PushNotificationManager>
{
    /// <summary>The service (the desktop stand-in).</summary>
    public DesktopPushService Service { get; } = new();

    public string AppId = GameManager.DefaultPushAppID;

    protected override void Start()
    {
        if (!IsRegistered) return;
        Service.Initialise(AppId, HandleNotificationOpened, null, displayInFocus: true);
    }

    public static void HandleNotificationOpened(string title) { }
}
