namespace Medivex.Platform;

/// <summary>What a hit reports.</summary>
public enum AnalyticsHitType
{
    ScreenView,
    Event,
    Exception,
}

/// <summary>
/// One report as a tracker hands it to its transport: who sent it (the tracker's channel, property and
/// identity fields) and what it says. Texts never hold null; an absent text is empty.
/// </summary>
public readonly record struct AnalyticsHit
{
    public AnalyticsHitType Type { get; init; }

    /// <summary>Name of the tracker's channel ("game" or "rur").</summary>
    public string Channel { get; init; }

    /// <summary>Tracking id of the property the hit belongs to.</summary>
    public string TrackingId { get; init; }

    public string UserId { get; init; }
    public string AppName { get; init; }
    public string BundleId { get; init; }
    public string AppVersion { get; init; }
    public string Language { get; init; }

    /// <summary>When the hit was made (UTC).</summary>
    public DateTime Time { get; init; }

    /// <summary>Screen views: the screen's name.</summary>
    public string ScreenName { get; init; }

    /// <summary>Events: category, action, label and value.</summary>
    public string Category { get; init; }
    public string Action { get; init; }
    public string Label { get; init; }
    public long Value { get; init; }

    /// <summary>Exceptions: the description and whether it was fatal.</summary>
    public string Description { get; init; }
    public bool IsFatal { get; init; }
}
