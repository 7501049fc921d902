using Medivex.Core;
using Medivex.Engine;
using Medivex.Missions.Ambulance;
using Medivex.Ui;

namespace Medivex.Ads;

/// <summary>
/// The rewarded video behind a job's "Revive": shows the placement's video and turns its result into the
/// revive (watched to the end), nothing (skipped) or an apology pop-up (failed).
/// </summary>
public sealed class RewardedAdsManager : Singleton<RewardedAdsManager>
{
    public const string FailedTitle = "Something went wrong!";
    public const string FailedBody = "Check your internet connection or try again later.";

    public string placementId = "injuredPersonReviveVideo";
    public string gameId = "3174629";
    public bool _isTestMode;

    /// <summary>The video service; set by the builder (the desktop sponsor panel) or a test.</summary>
    public IRewardedVideo? Video;

    private readonly Action<ShowResult> onResult;

    /// <summary>Results handled so far, for tests and the log.</summary>
    public int ResultsHandled { get; private set; }

    public RewardedAdsManager() => onResult = HandleShowResult;

    protected override void Start()
    {
        var v = Video;
        if (v != null && v.IsSupported) v.Initialize(gameId, _isTestMode);
    }

    public bool IsRewardAdReady() => Video?.IsReady(placementId) ?? false;

    /// <summary>Shows the revive video; without a showable video nothing happens.</summary>
    public void ShowAd()
    {
        var v = Video;
        if (v == null || !v.IsSupported || !v.IsReady(placementId)) return;
        v.Show(placementId, onResult);
    }

    public void HandleShowResult(ShowResult result)
    {
        ResultsHandled++;
        switch (result)
        {
            case ShowResult.Failed:
                MessagePopupManager.Instance?.ShowMessage(FailedTitle, FailedBody);
                break;
            case ShowResult.Finished:
                MissionController.Instance?.Revive();
                break;
        }
    }
}
