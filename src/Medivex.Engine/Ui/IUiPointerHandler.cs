using System.Numerics;

namespace Medivex.Engine.Ui;

/// <summary>
/// Pointer events for components on a hit-testable widget's object (<see cref="Widget.RaycastTarget"/>).
/// Every method has an empty default, so a handler implements only what it needs. Mouse and touch produce the
/// same events; deltas are design units, y up.
/// </summary>
public interface IUiPointerHandler
{
    /// <summary>The pointer went down on the widget (<paramref name="isDown"/> true) or was released after that press, wherever it is now.</summary>
    void OnPointerPress(in UiPointerEvent e, bool isDown) { }
    /// <summary>Pressed and released over the same widget.</summary>
    void OnPointerClick(in UiPointerEvent e) { }
    /// <summary>A second click on the same widget within <see cref="UiRoot.DoubleClickSeconds"/> (after its click).</summary>
    void OnPointerDoubleClick(in UiPointerEvent e) { }
    /// <summary>The pressed pointer moved further than <see cref="UiRoot.DragThreshold"/>.</summary>
    void OnPointerDragStart(in UiPointerEvent e) { }
    /// <summary>The pressed pointer moved by <see cref="UiPointerEvent.Delta"/> since the last event.</summary>
    void OnPointerDrag(in UiPointerEvent e) { }
    /// <summary>The pointer was released (or lost) after a drag started.</summary>
    void OnPointerDragEnd(in UiPointerEvent e) { }
    /// <summary>The pointer entered or left the widget.</summary>
    void OnPointerHover(in UiPointerEvent e, bool isOver) { }
    /// <summary>The wheel turned over the widget by <see cref="UiPointerEvent.Wheel"/> notches (positive away from the user).</summary>
    void OnPointerScroll(in UiPointerEvent e) { }
}

/// <summary>One pointer event.</summary>
public readonly struct UiPointerEvent
{
    public UiPointerEvent(UiRoot root, Widget widget, int pointerId, Vector2 screenPosition, Vector2 delta, float wheel)
    {
        Root = root;
        Widget = widget;
        PointerId = pointerId;
        ScreenPosition = screenPosition;
        Delta = delta;
        Wheel = wheel;
    }

    public UiRoot Root { get; }
    /// <summary>The widget the event is about (the pressed one for drags and releases).</summary>
    public Widget Widget { get; }
    public int PointerId { get; }
    /// <summary>Pointer position in screen pixels (top-left origin, y down).</summary>
    public Vector2 ScreenPosition { get; }
    /// <summary>Pointer position in root space (design units, y up).</summary>
    public Vector2 RootPosition => Root.ScreenToRoot(ScreenPosition);
    /// <summary>Movement since the previous event, design units, y up (drags only).</summary>
    public Vector2 Delta { get; }
    public float Wheel { get; }
}
