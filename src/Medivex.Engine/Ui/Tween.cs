namespace Medivex.Engine.Ui;

public enum TweenStyle
{
    /// <summary>Plays to the end and stops (the component disables itself).</summary>
    Once,
    /// <summary>Jumps back to the start at the end and goes on.</summary>
    Loop,
    /// <summary>Turns round at each end and goes on.</summary>
    PingPong,
}

/// <summary>
/// Animates a widget property from a start value to an end value. A tween runs while it is enabled (so a new
/// tween plays at once; disable it after adding it to keep it for later) and disables itself when a
/// <see cref="TweenStyle.Once"/> run ends. By default it runs on real time, so menu animations play while the
/// game is paused at time scale 0; set <see cref="IgnoreTimeScale"/> false to follow game time.
/// </summary>
public abstract class Tween : Component
{
    private float factor;
    private float direction = 1;
    private float delayLeft;
    private bool delayStarted;
    private Widget? target;

    /// <summary>Seconds from start to end (0: jumps to the end).</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>Seconds to wait after <see cref="PlayForward"/> or <see cref="ResetToBeginning"/> before moving.</summary>
    public float Delay { get; set; }
    public UiEasing Easing { get; set; } = UiEasing.Linear;
    public TweenStyle Style { get; set; } = TweenStyle.Once;
    /// <summary>True (default): advance by unscaled (real) frame time.</summary>
    public bool IgnoreTimeScale { get; set; } = true;

    /// <summary>Raised when a <see cref="TweenStyle.Once"/> run reaches its end (either direction).</summary>
    public event Action? OnFinished;

    /// <summary>The animated widget; defaults to the widget on this object.</summary>
    public Widget? Target { get => target ??= GetComponent<Widget>(); set => target = value; }

    /// <summary>Linear progress 0..1 (before easing).</summary>
    public float Factor => factor;

    /// <summary>+1 playing forward, −1 in reverse.</summary>
    public float Direction => direction;

    public bool IsPlaying => Enabled && IsActiveAndEnabled;

    /// <summary>Plays towards the end value from where the tween is now.</summary>
    public void PlayForward() => Play(true);

    /// <summary>Plays back towards the start value.</summary>
    public void PlayReverse() => Play(false);

    public void Play(bool forward)
    {
        direction = forward ? 1 : -1;
        Enabled = true;
    }

    protected internal override void OnEnable()
    {
        if (!delayStarted) { delayLeft = Delay; delayStarted = true; }
    }

    /// <summary>Goes back to the start of the current direction (start value forward, end value in reverse) and shows it; the delay applies again.</summary>
    public void ResetToBeginning()
    {
        factor = direction < 0 ? 1 : 0;
        delayLeft = Delay;
        delayStarted = true;
        Sample(factor);
    }

    /// <summary>Shows the tween at linear progress <paramref name="t"/> 0..1 without changing its state.</summary>
    public void Sample(float t)
    {
        t = Math.Clamp(t, 0, 1);
        var w = Target;
        if (w != null) Apply(w, UiEasingFunctions.Apply(Easing, t));
    }

    /// <summary>Advances by <paramref name="seconds"/>; called each frame while enabled.</summary>
    public void Step(float seconds)
    {
        if (delayLeft > 0)
        {
            delayLeft -= seconds;
            if (delayLeft > 0) return;
            seconds = -delayLeft;
            delayLeft = 0;
        }
        float delta = Duration <= 0 ? 1 : seconds / Duration;
        factor += delta * direction;
        bool finished = false;
        switch (Style)
        {
            case TweenStyle.Once:
                if (factor >= 1 || factor <= 0) { factor = Math.Clamp(factor, 0, 1); finished = true; }
                break;
            case TweenStyle.Loop:
                if (factor > 1) factor -= MathF.Floor(factor);
                else if (factor < 0) factor += MathF.Ceiling(-factor);
                break;
            case TweenStyle.PingPong:
                if (factor > 1) { factor = 2 - factor; direction = -direction; }
                else if (factor < 0) { factor = -factor; direction = -direction; }
                factor = Math.Clamp(factor, 0, 1);
                break;
        }
        Sample(factor);
        if (finished)
        {
            delayStarted = false;
            Enabled = false;
            try { OnFinished?.Invoke(); }
            catch (Exception e) { Log.Error($"{this} OnFinished: {e}"); if (Scene.RethrowComponentExceptions) throw; }
        }
    }

    protected internal override void Update() => Step(IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Writes the value at eased progress <paramref name="t"/> into the widget.</summary>
    protected abstract void Apply(Widget widget, float t);
}
