namespace Medivex.Platform;

/// <summary>Fields of a tracker that callers may set by name.</summary>
public enum AnalyticsField
{
    TrackingId,
    AppName,
    BundleId,
    AppVersion,
    UserId,
    Language,
}

/// <summary>
/// Our stand-in for an analytics SDK's tracker: one analytics property's identity fields plus hit
/// building and validation. Valid hits go to the transport; invalid ones are dropped silently
/// (a screen view needs a name, an event a category and an action; an exception always goes).
/// Hits made before <see cref="Initialise"/> or from a device outside the sample are dropped too.
/// </summary>
public sealed class AnalyticsTracker
{
    private readonly IAnalyticsTransport transport;
    private bool inSample = true;

    public AnalyticsTracker(string channel, IAnalyticsTransport transport)
    {
        Channel = channel;
        this.transport = transport;
    }

    /// <summary>Channel name written on every hit.</summary>
    public string Channel { get; }

    public string TrackingId { get; set; } = "";
    public string AppName { get; set; } = "";
    public string BundleId { get; set; } = "";
    public string AppVersion { get; set; } = "";
    public string Language { get; set; } = "";

    private string userId = "";
    public string UserId
    {
        get => userId;
        set { userId = value ?? ""; UpdateSample(); }
    }

    /// <summary>Seconds between sends of queued hits; the transport's collector uses it.</summary>
    public int DispatchPeriod { get; set; } = 5;

    private int sampleFrequency = 100;
    /// <summary>Percentage (0..100) of devices whose hits are sent; the decision is fixed per user id.</summary>
    public int SampleFrequency
    {
        get => sampleFrequency;
        set { sampleFrequency = Math.Clamp(value, 0, 100); UpdateSample(); }
    }

    public bool IsInitialised { get; private set; }

    /// <summary>Hits handed to the transport.</summary>
    public int SentCount { get; private set; }

    /// <summary>Hits dropped by validation, sampling or because the tracker was not initialised.</summary>
    public int DiscardedCount { get; private set; }

    public void Initialise() => IsInitialised = true;

    public void Set(AnalyticsField field, string? value)
    {
        value ??= "";
        switch (field)
        {
            case AnalyticsField.TrackingId: TrackingId = value; break;
            case AnalyticsField.AppName: AppName = value; break;
            case AnalyticsField.BundleId: BundleId = value; break;
            case AnalyticsField.AppVersion: AppVersion = value; break;
            case AnalyticsField.UserId: UserId = value; break;
            case AnalyticsField.Language: Language = value; break;
        }
    }

    public string Get(AnalyticsField field) => field switch
    {
        AnalyticsField.TrackingId => TrackingId,
        AnalyticsField.AppName => AppName,
        AnalyticsField.BundleId => BundleId,
        AnalyticsField.AppVersion => AppVersion,
        AnalyticsField.UserId => UserId,
        AnalyticsField.Language => Language,
        _ => "",
    };

    public void SendScreenView(string? screenName)
    {
        if (string.IsNullOrEmpty(screenName)) { DiscardedCount++; return; }
        var hit = Stamp(AnalyticsHitType.ScreenView) with { ScreenName = screenName };
        Deliver(hit);
    }

    public void SendEvent(string? category, string? action, string? label, long value)
    {
        if (string.IsNullOrEmpty(category) || string.IsNullOrEmpty(action)) { DiscardedCount++; return; }
        var hit = Stamp(AnalyticsHitType.Event) with { Category = category, Action = action, Label = label ?? "", Value = value };
        Deliver(hit);
    }

    public void SendException(string? description, bool isFatal)
    {
        var hit = Stamp(AnalyticsHitType.Exception) with { Description = description ?? "", IsFatal = isFatal };
        Deliver(hit);
    }

    private AnalyticsHit Stamp(AnalyticsHitType type) => new()
    {
        Type = type,
        Channel = Channel,
        TrackingId = TrackingId,
        UserId = UserId,
        AppName = AppName,
        BundleId = BundleId,
        AppVersion = AppVersion,
        Language = Language,
        Time = DateTime.UtcNow,
        ScreenName = "",
        Category = "",
        Action = "",
        Label = "",
        Description = "",
    };

    private void Deliver(in AnalyticsHit hit)
    {
        if (!IsInitialised || !inSample) { DiscardedCount++; return; }
        try
        {
            transport.Send(hit);
            SentCount++;
        }
        catch (Exception)
        {
            // Transports promise not to throw; a broken one must still not reach the game.
            DiscardedCount++;
        }
    }

    private void UpdateSample()
    {
        if (sampleFrequency >= 100) { inSample = true; return; }
        if (sampleFrequency <= 0) { inSample = false; return; }
        inSample = SampleBucket(userId) < sampleFrequency;
    }

    /// <summary>A stable 0..99 bucket for a user id (FNV-1a), so a device is either always or never sampled.</summary>
    internal static int SampleBucket(string id)
    {
        uint h = 2166136261;
        foreach (char c in id) { h ^= c; h *= 16777619; }
        return (int)(h % 100);
    }
}
