namespace Medivex.Engine.Ui;

public enum BarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A bar showing <see cref="Value"/> 0..1: the <see cref="Foreground"/> widget is anchored over the
/// <see cref="Background"/> (by default the widget on the same object) and covers the fraction Value of it.
/// </summary>
public class ProgressBar : Component
{
    private float value;
    private Widget? background;
    private Widget? foreground;

    /// <summary>Raised after <see cref="Value"/> changes (also when the player drags a slider).</summary>
    public event Action? OnChange;

    /// <summary>The track: the full extent of the bar. Defaults to the widget on this object.</summary>
    public Widget? Background
    {
        get => background ??= GetComponent<Widget>();
        set { background = value; Refresh(); }
    }

    /// <summary>The fill (or, for a scroll bar, the handle).</summary>
    public Widget? Foreground { get => foreground; set { foreground = value; Refresh(); } }

    public BarDirection Direction { get; set; } = BarDirection.LeftToRight;

    /// <summary>Value 0..1; setting it clamps, refreshes the bar and raises <see cref="OnChange"/> when it changed.</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value; with <paramref name="notify"/> false no change event is raised.</summary>
    public void Set(float newValue, bool notify)
    {
        newValue = float.IsNaN(newValue) ? 0 : Math.Clamp(newValue, 0, 1);
        if (newValue == value) { Refresh(); return; }
        value = newValue;
        Refresh();
        if (notify) RaiseChange();
    }

    protected void RaiseChange()
    {
        try { OnChange?.Invoke(); }
        catch (Exception e) { Log.Error($"{this} OnChange: {e}"); if (Scene.RethrowComponentExceptions) throw; }
    }

    protected internal override void Awake() => Refresh();

    /// <summary>The span of the track the foreground covers, as fractions from the start and end of the track.</summary>
    protected virtual (float from, float to) ForegroundSpan() => (0, value);

    /// <summary>Re-anchors the foreground to show the current value.</summary>
    public void Refresh()
    {
        var fg = foreground;
        var bg = Background;
        if (fg == null || bg == null || fg == bg) { OnRefresh(); return; }
        var (a, b) = ForegroundSpan();
        switch (Direction)
        {
            case BarDirection.LeftToRight:
                Span(fg.LeftAnchor, fg.RightAnchor, fg.BottomAnchor, fg.TopAnchor, bg, a, b); break;
            case BarDirection.RightToLeft:
                Span(fg.LeftAnchor, fg.RightAnchor, fg.BottomAnchor, fg.TopAnchor, bg, 1 - b, 1 - a); break;
            case BarDirection.BottomToTop:
                Span(fg.BottomAnchor, fg.TopAnchor, fg.LeftAnchor, fg.RightAnchor, bg, a, b); break;
            default:
                Span(fg.BottomAnchor, fg.TopAnchor, fg.LeftAnchor, fg.RightAnchor, bg, 1 - b, 1 - a); break;
        }
        OnRefresh();
    }

    /// <summary>After the foreground was re-anchored (sliders place their thumb here).</summary>
    protected virtual void OnRefresh() { }

    private static void Span(UiAnchor start, UiAnchor end, UiAnchor crossStart, UiAnchor crossEnd, Widget bg, float a, float b)
    {
        start.Set(bg, a, 0);
        end.Set(bg, b, 0);
        crossStart.Set(bg, 0, 0);
        crossEnd.Set(bg, 1, 0);
    }

    protected bool IsVertical => Direction is BarDirection.BottomToTop or BarDirection.TopToBottom;

    /// <summary>The track fraction 0..1 (along <see cref="Direction"/>) under a root-space point.</summary>
    protected float FractionAt(System.Numerics.Vector2 rootPoint)
    {
        var bg = Background;
        if (bg == null) return value;
        var r = bg.RootRect;
        float f = IsVertical
            ? (r.Height <= 0 ? 0 : (rootPoint.Y - r.Y) / r.Height)
            : (r.Width <= 0 ? 0 : (rootPoint.X - r.X) / r.Width);
        if (Direction is BarDirection.RightToLeft or BarDirection.TopToBottom) f = 1 - f;
        return Math.Clamp(f, 0, 1);
    }
}
