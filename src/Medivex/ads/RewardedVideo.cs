namespace Medivex.Ads;

/// <summary>How a rewarded video ended.</summary>
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>The rewarded-video service as the game uses it: one placement, shown with a finish callback.</summary>
public interface IRewardedVideo
{
    /// <summary>Whether the service works on this machine at all.</summary>
    bool IsSupported { get; }

    void Initialize(string gameId, bool testMode);

    /// <summary>Whether <paramref name="placementId"/> has a video ready.</summary>
    bool IsReady(string placementId);

    /// <summary>
    /// Shows <paramref name="placementId"/>'s video and later reports how it ended; false (and no report) when
    /// there is no showable video for the placement.
    /// </summary>
    bool Show(string placementId, Action<ShowResult> onFinish);
}

/// <summary>
/// A rewarded video for tests: ready or not as told, and each show ends at once, or when the test says, with the
/// result it was given.
/// </summary>
public sealed class ScriptedRewardedVideo : IRewardedVideo
{
    public bool IsSupported { get; set; } = true;
    public bool Ready { get; set; } = true;
    /// <summary>The result of the next shows.</summary>
    public ShowResult NextResult { get; set; } = ShowResult.Finished;
    /// <summary>Hold each show open until <see cref="Complete"/> is called.</summary>
    public bool HoldOpen { get; set; }
    public bool Initialized { get; private set; }
    public int Shows { get; private set; }
    private Action<ShowResult>? pending;

    public void Initialize(string gameId, bool testMode) => Initialized = true;
    public bool IsReady(string placementId) => Ready;

    public bool Show(string placementId, Action<ShowResult> onFinish)
    {
        if (!Ready) return false;
        Shows++;
        if (HoldOpen) { pending = onFinish; return true; }
        onFinish(NextResult);
        return true;
    }

    /// <summary>Ends a held show with <paramref name="result"/>.</summary>
    public void Complete(ShowResult result)
    {
        var p = pending;
        pending = null;
        p?.Invoke(result);
    }
}
