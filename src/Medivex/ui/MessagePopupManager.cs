using Medivex.Ads;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Services;

namespace Medivex.Ui;

/// <summary>An action of a pop-up button.</summary>
public delegate void CallbackFunction();

/// <summary>
/// The modal pop-up: a title, a body and either one confirm button or a yes and a no button, each running
/// a stored action before the pop-up closes. While open it hides the banner as an overlay and blocks the
/// interface beneath it.
/// </summary>
public sealed class MessagePopupManager : Singleton<MessagePopupManager>
{
    public SceneObject? Container;
    public SceneObject? YesContainer, NoContainer, OkContainer;
    public Label? TitleLabel, BodyLabel, YesLabel, NoLabel, OkLabel;
    public CallbackFunction? StoredYesFunction;
    public CallbackFunction? StoredNoFunction;

    public string Title { get; private set; } = "";
    public string Body { get; private set; } = "";
    public string YesCaption { get; private set; } = "Yes";
    public string NoCaption { get; private set; } = "No";
    public string OkCaption { get; private set; } = "Ok";

    /// <summary>True while the pop-up is on screen.</summary>
    public bool IsOpen => Container != null ? Container.ActiveSelf : isOpen;
    private bool isOpen;

    protected override void Awake()
    {
        base.Awake();
    }

    public void ShowMessage(string Title, string Body) => ShowStandardMessage(Title, Body, null, "Ok");
    public void ShowMessage(string Title, string Body, CallbackFunction? Y) => ShowStandardMessage(Title, Body, Y, "Ok");
    public void ShowMessage(string Title, string Body, CallbackFunction? Y, string ConfirmString) => ShowStandardMessage(Title, Body, Y, ConfirmString);
    public void ShowMessage(string Title, string Body, CallbackFunction? Y, CallbackFunction? N) => ShowQuestionMessage(Title, Body, Y, N, "Yes", "No");
    public void ShowMessage(string Title, string Body, CallbackFunction? Y, CallbackFunction? N, string YesString, string NoString) =>
        ShowQuestionMessage(Title, Body, Y, N, YesString, NoString);

    public void ShowStandardMessage(string Title, string Body, CallbackFunction? Y, string ConfirmString)
    {
        Open(Title, Body);
        IsQuestion = false;
        YesContainer?.SetActive(false);
        NoContainer?.SetActive(false);
        OkContainer?.SetActive(true);
        OkCaption = ConfirmString ?? "";
        ApplyCaptions();
        StoredYesFunction = Y;
        AdMob_Manager.Instance?.HideBanner(true);
    }

    public void ShowQuestionMessage(string Title, string Body, CallbackFunction? Y, CallbackFunction? N, string YesString, string NoString)
    {
        Open(Title, Body);
        IsQuestion = true;
        YesContainer?.SetActive(true);
        NoContainer?.SetActive(true);
        OkContainer?.SetActive(false);
        YesCaption = YesString ?? "";
        NoCaption = NoString ?? "";
        ApplyCaptions();
        StoredYesFunction = Y;
        StoredNoFunction = N;
        AdMob_Manager.Instance?.HideBanner(true);
    }

    /// <summary>The yes button and the confirm button.</summary>
    public void OnYesClick() => Close(StoredYesFunction);

    public void OnNoClick() => Close(StoredNoFunction);

    /// <summary>True while the open pop-up asks a question (yes and no) rather than showing a message.</summary>
    public bool IsQuestion { get; private set; }

    /// <summary>The back key on an open pop-up: a question is answered no, a message is confirmed.</summary>
    public void Dismiss()
    {
        if (!IsOpen) return;
        if (IsQuestion) OnNoClick();
        else OnYesClick();
    }

    // Counts openings, so a button whose action opened the next pop-up leaves that one on screen.
    private int openings;

    private void Open(string title, string body)
    {
        openings++;
        PlayNotificationBeep();
        isOpen = true;
        Container?.SetActive(true);
        Title = title ?? "";
        Body = body ?? "";
        ApplyTexts();
    }

    private void Close(CallbackFunction? action)
    {
        int before = openings;
        action?.Invoke();
        // The action chained another pop-up (a job's next question, a revive offer): it stays open with its
        // own buttons and actions.
        if (openings != before) return;
        StoredYesFunction = null;
        StoredNoFunction = null;
        isOpen = false;
        Container?.SetActive(false);
        AdMob_Manager.Instance?.ShowBanner(false);
    }

    /// <summary>The notification beep of messages and pop-ups, through the sound manager when there is one.</summary>
    public static void PlayNotificationBeep() => SoundManager.Instance?.PlaySound(SoundList.NotificationBeep, 1f, 1f, false);

    /// <summary>The pop-up's card (scene-set): grown for a long body such as the keyboard help.</summary>
    public Widget? CardWidget;

    /// <summary>Body lines a standard card holds; a longer body gets a taller, wider card and left-aligned lines.</summary>
    public const int StandardBodyLines = 5;

    private void ApplyTexts()
    {
        if (TitleLabel != null) TitleLabel.Text = Title;
        if (BodyLabel != null) BodyLabel.Text = Body;
        ApplyLayout();
    }

    private void ApplyLayout()
    {
        if (CardWidget == null || BodyLabel == null || TitleLabel == null) return;
        int lines = 1;
        foreach (char c in Body) if (c == '\n') lines++;
        bool tall = lines > StandardBodyLines;
        float bodyHeight = tall ? Math.Min(lines * 27f, 470f) : 150f;
        float width = tall ? 860f : 640f;
        float height = bodyHeight + 210f;
        CardWidget.Size = new System.Numerics.Vector2(width, height);
        TitleLabel.Size = new System.Numerics.Vector2(width - 60f, 50f);
        TitleLabel.LocalPosition = new System.Numerics.Vector2(0, height / 2f - 60f);
        BodyLabel.Size = new System.Numerics.Vector2(width - 60f, bodyHeight);
        BodyLabel.LocalPosition = new System.Numerics.Vector2(0, height / 2f - 95f - bodyHeight / 2f);
        BodyLabel.Alignment = tall ? TextAlignment.Left : TextAlignment.Center;
        float buttonsY = -height / 2f + 55f;
        MoveY(YesContainer, buttonsY);
        MoveY(NoContainer, buttonsY);
        MoveY(OkContainer, buttonsY);
    }

    private static void MoveY(SceneObject? button, float y)
    {
        var w = button?.GetComponent<Widget>();
        if (w != null) w.LocalPosition = new System.Numerics.Vector2(w.LocalPosition.X, y);
    }

    private void ApplyCaptions()
    {
        if (YesLabel != null) YesLabel.Text = YesCaption;
        if (NoLabel != null) NoLabel.Text = NoCaption;
        if (OkLabel != null) OkLabel.Text = OkCaption;
    }
}
