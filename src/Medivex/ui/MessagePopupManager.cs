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

    private void Open(string title, string body)
    {
        PlayNotificationBeep();
        isOpen = true;
        Container?.SetActive(true);
        Title = title ?? "";
        Body = body ?? "";
        ApplyTexts();
    }

    private void Close(CallbackFunction? action)
    {
        action?.Invoke();
        StoredYesFunction = null;
        StoredNoFunction = null;
        isOpen = false;
        Container?.SetActive(false);
        AdMob_Manager.Instance?.ShowBanner(false);
    }

    /// <summary>The notification beep of messages and pop-ups, through the sound manager when there is one.</summary>
    public static void PlayNotificationBeep() => SoundManager.Instance?.PlaySound(SoundList.NotificationBeep, 1f, 1f, false);

    private void ApplyTexts()
    {
        if (TitleLabel != null) TitleLabel.Text = Title;
        if (BodyLabel != null) BodyLabel.Text = Body;
    }

    private void ApplyCaptions()
    {
        if (YesLabel != null) YesLabel.Text = YesCaption;
        if (NoLabel != null) NoLabel.Text = NoCaption;
        if (OkLabel != null) OkLabel.Text = OkCaption;
    }
}
