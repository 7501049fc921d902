using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Ui;

/// <summary>
/// A short text over the in-game screen: fades in, stays, fades out. Messages that arrive while one is
/// showing wait in <see cref="MessageQueue"/> (the same text only once); a forced message replaces the one
/// on screen at once. The timeline runs on scaled time and only while the in-game screen is topmost.
/// </summary>
public sealed class IngameMessageManager : Singleton<IngameMessageManager>
{
    /// <summary>Holds the message; its alpha is the fade.</summary>
    public Widget? MessageContainer;
    public Label? MessageLabel;

    public float ActiveMessageDisplayTime;
    public float ActiveMessageFadeTime;
    public float FadeInOutTime;
    public bool IsMessageVisible;
    public readonly List<QueuedIngameMessageStorage> MessageQueue = new();

    private float alpha;
    private string text = "";

    /// <summary>The message panel's alpha, 0..1 (the fade).</summary>
    public float ContainerAlpha
    {
        get => alpha;
        private set
        {
            alpha = value < 0f ? 0f : value > 1f ? 1f : value;
            ApplyAlpha();
        }
    }

    /// <summary>The text on the message label.</summary>
    public string MessageText => text;

    protected override void Awake()
    {
        base.Awake();
        ContainerAlpha = 0f;
        SetText("");
    }

    /// <summary>Attaches the panel and label (scene content) and puts them in the idle state.</summary>
    public void Bind(Widget? container, Label? label)
    {
        MessageContainer = container;
        MessageLabel = label;
        ApplyAlpha();
        ApplyText();
    }

    public void ShowMessage(string Message, float TimeUntilFade = 5f, float TimeOfFadeInOut = 1f, bool ForceShow = false)
    {
        Message ??= "";
        if (!IsMessageVisible || ForceShow)
        {
            MessagePopupManager.PlayNotificationBeep();
            ContainerAlpha = 0f;
            SetText(Message);
            ActiveMessageFadeTime = TimeUntilFade;
            ActiveMessageDisplayTime = 0f;
            FadeInOutTime = TimeOfFadeInOut;
            IsMessageVisible = true;
            return;
        }
        for (int i = 0; i < MessageQueue.Count; i++)
            if (MessageQueue[i].Message == Message) return;
        MessageQueue.Add(new QueuedIngameMessageStorage(Message, TimeUntilFade, TimeOfFadeInOut));
    }

    public void ShowNextQueuedMessage()
    {
        if (MessageQueue.Count == 0) return;
        var next = MessageQueue[0];
        MessageQueue.RemoveAt(0);
        ShowMessage(next.Message, next.TimeUntilFade, next.TimeOfFadeInOut, false);
    }

    protected override void Update()
    {
        var screens = ScreenManager.Instance;
        if (screens == null || !screens.IsIngame()) return;
        StepTimeline(Time.DeltaTime);
    }

    /// <summary>One frame of the fade timeline, <paramref name="dt"/> scaled seconds.</summary>
    internal void StepTimeline(float dt)
    {
        float end = ActiveMessageFadeTime + FadeInOutTime;
        if (ActiveMessageDisplayTime >= end) return;
        ActiveMessageDisplayTime += dt;
        // A zero fade length means an instant fade.
        float step = FadeInOutTime > 0f ? dt / FadeInOutTime : 1f;
        if (ActiveMessageDisplayTime >= ActiveMessageFadeTime && alpha > 0f)
            ContainerAlpha = alpha - step;
        else if (ActiveMessageDisplayTime - dt < FadeInOutTime && alpha < 1f)
            // The frame that crosses the end of the fade-in still takes its step; summed frame times
            // drift past the boundary by a hair and would otherwise leave the text at 90 % or so.
            ContainerAlpha = alpha + step;
        if (ActiveMessageDisplayTime >= end)
        {
            // Likewise the fade-out may be one step short; an ended message must not linger faintly.
            ContainerAlpha = 0f;
            IsMessageVisible = false;
            ShowNextQueuedMessage();
        }
    }

    private void SetText(string value)
    {
        text = value;
        ApplyText();
    }

    private void ApplyAlpha()
    {
        if (MessageContainer != null) MessageContainer.Alpha = alpha;
    }

    private void ApplyText()
    {
        if (MessageLabel != null) MessageLabel.Text = text;
    }
}
