using Medivex.Core;
using System.Globalization;
using System.Reflection;
using Medivex.Engine;
using Medivex.Platform;
using Medivex.Save;

namespace Medivex.Services;

/// <summary>
/// The one way the game reports usage. Two trackers: the game's own property (screen views, gameplay
/// events, errors) and the cross-promotion property shared by the studio's games (the <c>RUR</c>
/// operations). Both send the device's anonymous id, kept under "DeviceID" in the preference store,
/// as the user id. Every call is fire-and-forget: hits go to the transport and nothing comes back.
/// <para>
/// Settings are scene data and must be set before the component is attached (they are read on
/// creation): <c>obj.AddComponent(new GoogleAnalytics { CollectorAddress = "http://…" })</c>.
/// On the desktop, hits are appended to <see cref="AnalyticsFileTransport.FileName"/> in the data
/// folder and, only when <see cref="CollectorAddress"/> is set, also posted in the background every
/// <see cref="DispatchPeriod"/> seconds.
/// </para>
/// </summary>
public sealed class GoogleAnalytics : Singleton<GoogleAnalytics>
{
    /// <summary>Channel names written on the hits of each tracker.</summary>
    public const string GameChannel = "game";
    public const string RURChannel = "rur";

    /// <summary>The cross-promotion property id new components start with (14 characters).</summary>
    public const string DefaultRURPropertyID = "UA-00000000-01";

    /// <summary>Application name sent by both trackers.</summary>
    public string AppName = "App Name Here";

    /// <summary>Tracking id of the game's own property.</summary>
    public string PropertyID = "UA-0000000-1"; // placeholder until the game has its own property

    /// <summary>Tracking id of the cross-promotion property.</summary>
    public string RURPropertyID = DefaultRURPropertyID;

    /// <summary>The application's package identifier (read on creation).</summary>
    public string BundleID = "";

    /// <summary>The application's version text (read on creation).</summary>
    public string AppVersion = "";

    /// <summary>Seconds between sends of queued hits.</summary>
    public int DispatchPeriod = 5;

    /// <summary>Percentage of devices whose hits are sent.</summary>
    public int SampleFrequency = 100;

    /// <summary>Seconds; kept as a setting, not passed to the trackers.</summary>
    public int SessionTimeout = 1800;

    /// <summary>
    /// Address (http or https) that batches of hits are posted to; empty means no posting, only the
    /// local file. Default: none.
    /// </summary>
    public string? CollectorAddress;

    /// <summary>Hits kept in memory for the collector while it does not answer.</summary>
    public int CollectorQueueCapacity = 1000;

    /// <summary>Where hits go; when not set before creation, the desktop file transport is made.</summary>
    public IAnalyticsTransport? Transport;

    /// <summary>The device's client identifier (the stored "DeviceID").</summary>
    public string clientID { get; private set; } = "";

    /// <summary>The system language's name in lower case, such as "english".</summary>
    public string userLanguage = "";

    public AnalyticsTracker RURMobileTracker { get; private set; } = null!;
    public AnalyticsTracker MobileTracker { get; private set; } = null!;

    /// <summary>Random source seeded from the clock on creation; the device id draws from it.</summary>
    internal Random Random { get; private set; } = new();

    protected override void Awake()
    {
        base.Awake();

        Random = new Random(unchecked((int)DateTime.Now.Ticks));

        var app = typeof(GoogleAnalytics).Assembly;
        BundleID = app.GetName().Name ?? "";
        AppVersion = app.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? app.GetName().Version?.ToString() ?? "";

        if (!Prefs.HasKey(PrefKeys.DeviceID))
        {
            int seconds = unchecked((int)DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            Prefs.SetString(PrefKeys.DeviceID, MakeDeviceID(seconds, Random.Next(int.MinValue, int.MaxValue)));
        }
        clientID = Prefs.GetString(PrefKeys.DeviceID, "");
        userLanguage = SystemLanguageName(CultureInfo.CurrentUICulture);

        Transport ??= CreateDesktopTransport();

        RURMobileTracker = new AnalyticsTracker(RURChannel, Transport);
        Configure(RURMobileTracker, RURPropertyID);
        MobileTracker = new AnalyticsTracker(GameChannel, Transport);
        Configure(MobileTracker, PropertyID);

        SetOnTracker(AnalyticsField.UserId, clientID);
    }

    protected override void Start() => LogScreen("Start");

    protected override void OnDestroy()
    {
        base.OnDestroy();
        try { Transport?.Dispose(); }
        catch (Exception e) { Log.Error("Analytics transport could not be closed: " + e.Message); }
    }

    private void Configure(AnalyticsTracker tracker, string propertyId)
    {
        tracker.TrackingId = propertyId ?? "";
        tracker.AppName = AppName ?? "";
        tracker.BundleId = BundleID;
        tracker.AppVersion = AppVersion;
        tracker.Language = userLanguage;
        tracker.DispatchPeriod = DispatchPeriod;
        tracker.SampleFrequency = SampleFrequency;
        tracker.Initialise();
    }

    private AnalyticsFileTransport CreateDesktopTransport()
    {
        AnalyticsUploader? uploader = null;
        if (!string.IsNullOrWhiteSpace(CollectorAddress))
        {
            if (AnalyticsHttpCollector.TryParseAddress(CollectorAddress, out var address))
            {
                var collector = new AnalyticsHttpCollector(address!, TimeSpan.FromSeconds(5));
                uploader = new AnalyticsUploader(collector, new AnalyticsUploaderOptions
                {
                    DispatchPeriodSeconds = Math.Max(1, DispatchPeriod),
                    Capacity = Math.Max(1, CollectorQueueCapacity),
                });
            }
            else
            {
                Log.Warning("Analytics collector address is not an http or https URL, hits stay local: " + CollectorAddress);
            }
        }
        return new AnalyticsFileTransport(DataFolder.Path, uploader);
    }

    /// <summary>The stored id: the seconds count followed directly by the random number, both in decimal.</summary>
    internal static string MakeDeviceID(int unixSeconds, int random) =>
        unixSeconds.ToString(CultureInfo.InvariantCulture) + random.ToString(CultureInfo.InvariantCulture);

    /// <summary>English name of the culture's language in lower case; "unknown" for the invariant culture.</summary>
    internal static string SystemLanguageName(CultureInfo culture)
    {
        var c = culture;
        while (!c.IsNeutralCulture && !Equals(c.Parent, CultureInfo.InvariantCulture) && !Equals(c, CultureInfo.InvariantCulture))
            c = c.Parent;
        if (Equals(c, CultureInfo.InvariantCulture) || string.IsNullOrEmpty(c.Name)) return "unknown";
        return c.EnglishName.ToLowerInvariant();
    }

    /// <summary>While set, no hit is sent on either property (the game playing itself on the main menu).</summary>
    public bool HitsHeld { get; set; }

    // Game property.

    public void LogScreen(string title) { if (!HitsHeld) MobileTracker?.SendScreenView(title); }

    public void LogEvent(string titleCat, string titleAction, string titleLabel, int value)
    {
        if (!HitsHeld) MobileTracker?.SendEvent(titleCat, titleAction, titleLabel, value);
    }

    public void LogError(string description, bool isFatal) { if (!HitsHeld) MobileTracker?.SendException(description, isFatal); }

    // Cross-promotion property.

    public void RURLogScreen(string title) { if (!HitsHeld) RURMobileTracker?.SendScreenView(title); }

    public void RURLogEvent(string titleCat, string titleAction, string titleLabel, int value)
    {
        if (!HitsHeld) RURMobileTracker?.SendEvent(titleCat, titleAction, titleLabel, value);
    }

    public void RURLogError(string description, bool isFatal) { if (!HitsHeld) RURMobileTracker?.SendException(description, isFatal); }

    /// <summary>Sets one field on both trackers.</summary>
    public void SetOnTracker(AnalyticsField field, string value)
    {
        RURMobileTracker?.Set(field, value);
        MobileTracker?.Set(field, value);
    }

    // Sessions and dispatching are the transport's business on the desktop: these stay as the
    // entry points callers know, and do nothing.
    public void ForceDispatchHits(bool rur) { }
    public void StartSession() { }
    public void RURStartSession() { }
    public void StopSession() { }
    public void RURStopSession() { }
}
