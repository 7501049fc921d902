namespace Medivex.Engine.Ui;

/// <summary>
/// A progress bar the player can set: pressing on the track jumps the value to the pointer, dragging follows it,
/// and releasing raises <see cref="OnDragFinished"/> once. The track widget (on this object) is made hit-testable.
/// An optional <see cref="Thumb"/> widget is centred on the value.
/// </summary>
public class Slider : ProgressBar, IUiPointerHandler
{
    private Widget? thumb;
    private bool pressed;

    /// <summary>Raised once when the player lets go of the slider after pressing or dragging it.</summary>
    public event Action? OnDragFinished;

    public Widget? Thumb { get => thumb; set { thumb = value; Refresh(); } }

    /// <summary>Whether the player can change the value.</summary>
    public bool IsEnabled { get; set; } = true;

    public bool IsDragging => pressed;

    protected internal override void Awake()
    {
        var bg = Background;
        if (bg != null) bg.RaycastTarget = true;
        base.Awake();
    }

    protected internal override void OnEnable()
    {
        var bg = Background;
        if (bg != null) bg.RaycastTarget = true;
    }

    void IUiPointerHandler.OnPointerPress(in UiPointerEvent e, bool isDown)
    {
        if (isDown)
        {
            if (!IsEnabled) return;
            pressed = true;
            SetFromPointer(e);
        }
        else if (pressed)
        {
            pressed = false;
            try { OnDragFinished?.Invoke(); }
            catch (Exception ex) { Log.Error($"{this} OnDragFinished: {ex}"); if (Scene.RethrowComponentExceptions) throw; }
        }
    }

    void IUiPointerHandler.OnPointerDrag(in UiPointerEvent e)
    {
        if (pressed) SetFromPointer(e);
    }

    protected virtual void SetFromPointer(in UiPointerEvent e) => Value = FractionAt(e.RootPosition);

    protected override void OnRefresh()
    {
        var t = thumb;
        var bg = Background;
        if (t == null || bg == null) return;
        float f = Direction is BarDirection.RightToLeft or BarDirection.TopToBottom ? 1 - Value : Value;
        t.ResetAnchors();
        if (IsVertical) { t.BottomAnchor.Set(bg, f, -t.Height * 0.5f); t.TopAnchor.Set(bg, f, t.Height * 0.5f); }
        else { t.LeftAnchor.Set(bg, f, -t.Width * 0.5f); t.RightAnchor.Set(bg, f, t.Width * 0.5f); }
    }
}
