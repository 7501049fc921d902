using System.Numerics;

namespace Medivex.Engine.Ui;

/// <summary>
/// Makes the widget on its object a button: it becomes hit-testable and raises click, press, release,
/// double-click and drag events from mouse and touch alike. A click needs press and release over the button;
/// pressing, dragging off and releasing elsewhere raises press, drag and release but no click.
/// The <see cref="TweenTarget"/> widget (default: the one on this object) is tinted by state: hover, pressed,
/// disabled, otherwise <see cref="DefaultColor"/>. Tints change only when the state changes, so colour tweens
/// on the same widget keep working.
/// </summary>
public class Button : Component, IUiPointerHandler
{
    private bool isEnabled = true;
    private bool pressed, hovered;
    private Widget? tweenTarget;
    private UiColor? defaultColor;

    public event Action? OnClick;
    /// <summary>The pointer went down on the button.</summary>
    public event Action? OnPress;
    /// <summary>The pointer that pressed the button was released, wherever it is.</summary>
    public event Action? OnRelease;
    public event Action? OnDoubleClick;
    public event Action? OnDragStart;
    /// <summary>The pressed pointer moved, by a delta in design units (y up).</summary>
    public event Action<Vector2>? OnDrag;
    public event Action? OnDragEnd;

    /// <summary>A disabled button shows <see cref="DisabledColor"/> and raises nothing (a held press still gets its release).</summary>
    public bool IsEnabled
    {
        get => isEnabled;
        set { if (isEnabled == value) return; isEnabled = value; ApplyState(); }
    }

    public bool IsPressed => pressed;
    public bool IsHovered => hovered;

    /// <summary>The widget that receives the state tints.</summary>
    public Widget? TweenTarget
    {
        get => tweenTarget ??= GetComponent<Widget>();
        set { tweenTarget = value; defaultColor = null; }
    }

    /// <summary>The tint at rest; taken from the target widget's colour when first needed.</summary>
    public UiColor DefaultColor
    {
        get => defaultColor ??= TweenTarget?.Color ?? UiColor.White;
        set { defaultColor = value; ApplyState(); }
    }

    /// <summary>Null: the default colour lightened a little.</summary>
    public UiColor? HoverColor { get; set; }
    /// <summary>Null: the default colour darkened.</summary>
    public UiColor? PressedColor { get; set; }
    public UiColor DisabledColor { get; set; } = new(0.55f, 0.55f, 0.55f, 0.7f);

    protected internal override void Awake()
    {
        var w = GetComponent<Widget>();
        if (w == null) Log.Warning($"{SceneObject.Name}: a button needs a widget on its object to be pressed.");
        else w.RaycastTarget = true;
        _ = DefaultColor;
    }

    // A button hidden while held (a screen closing under a finger) ends its press at once, so held touch
    // controls never stick.
    protected internal override void OnDisable()
    {
        bool wasPressed = pressed;
        pressed = false;
        hovered = false;
        ApplyState();
        if (wasPressed) Raise(OnRelease);
    }

    /// <summary>Raises the click as if the player had clicked (controller confirm), when enabled.</summary>
    public void PerformClick()
    {
        if (isEnabled && IsActiveAndEnabled) Raise(OnClick);
    }

    /// <summary>Sets the target to the tint of the current state now.</summary>
    public void ApplyState()
    {
        var t = TweenTarget;
        if (t == null) return;
        var d = DefaultColor;
        UiColor c;
        if (!isEnabled) c = DisabledColor;
        else if (pressed && hovered) c = PressedColor ?? new UiColor(d.R * 0.78f, d.G * 0.78f, d.B * 0.78f, d.A);
        else if (hovered && !pressed) c = HoverColor ?? new UiColor(Lighten(d.R), Lighten(d.G), Lighten(d.B), d.A);
        else c = d;
        t.Color = c;
    }

    private static float Lighten(float v) => v + (1 - v) * 0.2f;

    void IUiPointerHandler.OnPointerPress(in UiPointerEvent e, bool isDown)
    {
        if (isDown)
        {
            if (!isEnabled) return;
            pressed = true;
            ApplyState();
            Raise(OnPress);
        }
        else if (pressed)
        {
            pressed = false;
            ApplyState();
            Raise(OnRelease);
        }
    }

    void IUiPointerHandler.OnPointerClick(in UiPointerEvent e) { if (isEnabled) Raise(OnClick); }
    void IUiPointerHandler.OnPointerDoubleClick(in UiPointerEvent e) { if (isEnabled) Raise(OnDoubleClick); }
    void IUiPointerHandler.OnPointerDragStart(in UiPointerEvent e) { if (isEnabled) Raise(OnDragStart); }
    void IUiPointerHandler.OnPointerDragEnd(in UiPointerEvent e) { if (isEnabled) Raise(OnDragEnd); }

    void IUiPointerHandler.OnPointerDrag(in UiPointerEvent e)
    {
        if (!isEnabled || OnDrag == null) return;
        try { OnDrag(e.Delta); }
        catch (Exception ex) { Report(ex); }
    }

    void IUiPointerHandler.OnPointerHover(in UiPointerEvent e, bool isOver)
    {
        hovered = isOver;
        ApplyState();
    }

    private void Raise(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception ex) { Report(ex); }
    }

    private void Report(Exception ex)
    {
        Log.Error($"{this}: {ex}");
        if (Scene.RethrowComponentExceptions) throw new ComponentException(this, ex);
    }
}
