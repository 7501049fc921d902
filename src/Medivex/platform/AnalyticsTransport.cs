namespace Medivex.Platform;

/// <summary>
/// Where trackers put their hits. Implementations must return at once and never throw: a report is
/// fire-and-forget for the game.
/// </summary>
public interface IAnalyticsTransport : IDisposable
{
    void Send(in AnalyticsHit hit);
}

/// <summary>Test double: keeps every hit in memory, in order.</summary>
public sealed class RecordingAnalyticsTransport : IAnalyticsTransport
{
    public List<AnalyticsHit> Hits { get; } = new();
    public bool IsDisposed { get; private set; }

    public void Send(in AnalyticsHit hit) => Hits.Add(hit);

    /// <summary>Hits of one channel, in order.</summary>
    public List<AnalyticsHit> OfChannel(string channel)
    {
        var list = new List<AnalyticsHit>();
        foreach (var h in Hits) if (h.Channel == channel) list.Add(h);
        return list;
    }

    public void Dispose() => IsDisposed = true;
}
