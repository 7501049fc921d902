using Medivex.Core;
using Medivex.Engine;

namespace Medivex.Platform;

/// <summary>One notification as the push service hands it to the game.</summary>
public sealed record PushNotification(string Title, string Body);

/// <summary>
/// The desktop's stand-in for the push-notification service. It keeps the options of the last
/// initialisation, like the real service. A notification is sent to it with <see cref="Deliver"/> (by a
/// test, or from the tester console): the received handler hears of it; when the in-focus display
/// option is on it is shown the way the desktop shows a system notice (a toast), and when the player
/// opens it (<paramref name="opened"/>) the opened handler hears of it too.
/// </summary>
public sealed class DesktopPushService
{
    private Action<string>? opened;
    private Action<string>? received;

    public string AppId { get; private set; } = "";
    public bool IsInitialised { get; private set; }
    public bool DisplayInFocus { get; private set; }
    public int Initialisations { get; private set; }

    /// <summary>Every notification delivered, in order.</summary>
    public List<PushNotification> Delivered { get; } = new();

    /// <summary>Starts the service with <paramref name="appId"/>; the handlers get the notification's title.</summary>
    public void Initialise(string appId, Action<string>? openedHandler, Action<string>? receivedHandler, bool displayInFocus)
    {
        AppId = appId ?? "";
        opened = openedHandler;
        received = receivedHandler;
        DisplayInFocus = displayInFocus;
        IsInitialised = true;
        Initialisations++;
        Log.Info("Push notifications started (" + AppId + ")");
    }

    /// <summary>A notification arrives while the game runs; <paramref name="opened"/>: the player opens it.</summary>
    public void Deliver(string title, string body, bool opened)
    {
        if (!IsInitialised) { Log.Warning("Push notification dropped: the service was not started"); return; }
        Delivered.Add(new PushNotification(title, body));
        received?.Invoke(title);
        if (DisplayInFocus) GameServices.Device.ShowToast(title + ": " + body);
        if (opened) this.opened?.Invoke(title);
    }
}
