using Medivex.Core;
using Medivex.Controls;
using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Ads;

/// <summary>
/// The desktop's rewarded video: a full-screen sponsor panel that counts down <see cref="Seconds"/> real seconds
/// and then reports a watched video; the close button (or Escape) before the end reports it skipped.
/// </summary>
public sealed class SponsorVideoPanel : Component, IRewardedVideo
{
    public float Seconds = 5f;
    public Label? CountdownLabel;
    public Button? CloseButton;

    private Action<ShowResult>? onFinish;
    private float left;
    private int shownWhole = -1;
    private static readonly string[] Numbers = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    public bool IsSupported => true;
    public bool IsOpen => SceneObject.ActiveSelf;
    public float SecondsLeft => left;

    public void Initialize(string gameId, bool testMode) { }

    public bool IsReady(string placementId) => !IsOpen;

    public bool Show(string placementId, Action<ShowResult> onFinish)
    {
        if (IsOpen) return false;
        this.onFinish = onFinish;
        left = Seconds;
        shownWhole = -1;
        SceneObject.SetActive(true);
        UpdateLabel();
        if (GameManager.Instance != null) GameManager.Instance.IsBackButtonBusy = true;
        return true;
    }

    protected override void Update()
    {
        left -= Time.UnscaledDeltaTime;
        UpdateLabel();
        if (left <= 0f) { End(ShowResult.Finished); return; }
        if (InputManager.Instance?.GetBackscreenKey() == true) Close();
    }

    /// <summary>The close button: before the end the video counts as skipped.</summary>
    public void Close() => End(left <= 0f ? ShowResult.Finished : ShowResult.Skipped);

    private void End(ShowResult result)
    {
        if (!IsOpen) return;
        SceneObject.SetActive(false);
        if (GameManager.Instance != null) GameManager.Instance.IsBackButtonBusy = false;
        var callback = onFinish;
        onFinish = null;
        callback?.Invoke(result);
    }

    private void UpdateLabel()
    {
        int whole = Math.Clamp((int)MathF.Ceiling(left), 0, 9);
        if (whole == shownWhole || CountdownLabel == null) return;
        shownWhole = whole;
        CountdownLabel.Text = Numbers[whole];
    }
}
