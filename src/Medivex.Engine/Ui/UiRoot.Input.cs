using System.Numerics;

namespace Medivex.Engine.Ui;

// Pointer input: each pointer (the mouse, or a finger) is fed by its state every frame; presses, releases,
// clicks, double-clicks, drags and hovers are worked out here, so mouse and touch behave identically and tests
// can drive buttons without devices.
public sealed partial class UiRoot
{
    public const int MaxPointers = 12;

    private readonly PointerState[] pointers = CreatePointers();

    /// <summary>Movement in design units beyond which a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 6f;

    /// <summary>Real seconds within which a second click on the same widget is a double-click.</summary>
    public float DoubleClickSeconds { get; set; } = 0.3f;

    private sealed class PointerState
    {
        public bool Down;
        public Widget? Pressed;
        public Widget? Hovered;
        public Vector2 PressPosition, LastPosition;
        public bool Dragging;
        public Widget? LastClicked;
        public double LastClickTime;
    }

    private static PointerState[] CreatePointers()
    {
        var a = new PointerState[MaxPointers];
        for (int i = 0; i < a.Length; i++) a[i] = new PointerState();
        return a;
    }

    /// <summary>The widget pointer 0 is pressing, if any.</summary>
    public Widget? PressedWidget => pointers[0].Pressed;
    /// <summary>The widget under pointer 0, if any.</summary>
    public Widget? HoveredWidget => pointers[0].Hovered;

    /// <summary>The widget pointer <paramref name="pointerId"/> is pressing, if any (null for an id out of range).</summary>
    public Widget? GetPressedWidget(int pointerId) => (uint)pointerId < MaxPointers ? pointers[pointerId].Pressed : null;

    /// <summary>Pointer 0 (the mouse).</summary>
    public void ProcessPointer(Vector2 screenPosition, bool isDown, float wheel = 0) => ProcessPointer(0, screenPosition, isDown, wheel);

    /// <summary>
    /// Feeds one pointer's current state: position in screen pixels (top-left origin, y down), whether it is
    /// down, and wheel notches this frame. Call once per frame per pointer, or more often; events fire inside
    /// the call. A press goes to the topmost hit-testable widget under the pointer; a click needs the release
    /// over that same widget.
    /// </summary>
    public void ProcessPointer(int pointerId, Vector2 screenPosition, bool isDown, float wheel = 0)
    {
        if ((uint)pointerId >= MaxPointers) return;
        Layout();
        var s = pointers[pointerId];
        var hit = HitTest(screenPosition);

        if (isDown && !s.Down) Press(s, pointerId, screenPosition, hit);
        else if (isDown) Move(s, pointerId, screenPosition, hit);
        else if (s.Down) Release(s, pointerId, screenPosition, hit, cancelled: false);
        else SetHover(s, pointerId, screenPosition, hit);

        if (wheel != 0)
        {
            var target = s.Pressed ?? hit;
            if (target != null) Dispatch(target, PointerKind.Scroll, new UiPointerEvent(this, target, pointerId, screenPosition, Vector2.Zero, wheel), false);
        }
    }

    /// <summary>The pointer is gone: a held press is released without a click, and hover ends.</summary>
    public void CancelPointer(int pointerId)
    {
        if ((uint)pointerId >= MaxPointers) return;
        var s = pointers[pointerId];
        if (s.Down) Release(s, pointerId, s.LastPosition, null, cancelled: true);
        SetHover(s, pointerId, s.LastPosition, null);
    }

    private void Press(PointerState s, int id, Vector2 pos, Widget? hit)
    {
        s.Down = true;
        s.Pressed = hit;
        s.PressPosition = s.LastPosition = pos;
        s.Dragging = false;
        SetHover(s, id, pos, hit);
        if (hit != null) Dispatch(hit, PointerKind.Press, new UiPointerEvent(this, hit, id, pos, Vector2.Zero, 0), true);
    }

    private void Move(PointerState s, int id, Vector2 pos, Widget? hit)
    {
        var w = s.Pressed;
        if (w != null)
        {
            SetHover(s, id, pos, IsSelfOrBelow(hit, w) ? w : null);
            if (!s.Dragging && Vector2.Distance(pos, s.PressPosition) / ScreenScale > DragThreshold)
            {
                s.Dragging = true;
                Dispatch(w, PointerKind.DragStart, new UiPointerEvent(this, w, id, pos, Vector2.Zero, 0), false);
            }
            if (s.Dragging && pos != s.LastPosition)
                Dispatch(w, PointerKind.Drag, new UiPointerEvent(this, w, id, pos, ScreenDeltaToRoot(pos - s.LastPosition), 0), false);
        }
        s.LastPosition = pos;
    }

    private void Release(PointerState s, int id, Vector2 pos, Widget? hit, bool cancelled)
    {
        if (!cancelled && pos != s.LastPosition) Move(s, id, pos, hit);
        var w = s.Pressed;
        bool dragged = s.Dragging;
        s.Down = false;
        s.Pressed = null;
        s.Dragging = false;
        s.LastPosition = pos;
        if (w == null) { SetHover(s, id, pos, hit); return; }

        var e = new UiPointerEvent(this, w, id, pos, Vector2.Zero, 0);
        Dispatch(w, PointerKind.Press, e, false);
        if (dragged) Dispatch(w, PointerKind.DragEnd, e, false);
        if (!cancelled && IsSelfOrBelow(hit, w) && w.IsActiveAndEnabled)
        {
            Dispatch(w, PointerKind.Click, e, false);
            double now = Time.RealtimeSinceStartupAsDouble;
            if (s.LastClicked == w && now - s.LastClickTime <= DoubleClickSeconds)
            {
                Dispatch(w, PointerKind.DoubleClick, e, false);
                s.LastClicked = null;
            }
            else
            {
                s.LastClicked = w;
                s.LastClickTime = now;
            }
        }
        SetHover(s, id, pos, hit);
    }

    private void SetHover(PointerState s, int id, Vector2 pos, Widget? target)
    {
        if (s.Hovered == target) return;
        var old = s.Hovered;
        s.Hovered = target;
        if (old != null) Dispatch(old, PointerKind.Hover, new UiPointerEvent(this, old, id, pos, Vector2.Zero, 0), false);
        if (target != null) Dispatch(target, PointerKind.Hover, new UiPointerEvent(this, target, id, pos, Vector2.Zero, 0), true);
    }

    private static bool IsSelfOrBelow(Widget? w, Widget ancestor)
    {
        for (var t = w?.Transform; t != null; t = t.Parent)
            if (t == ancestor.Transform) return true;
        return false;
    }

    private enum PointerKind { Press, Click, DoubleClick, DragStart, Drag, DragEnd, Hover, Scroll }

    private static void Dispatch(Widget w, PointerKind kind, in UiPointerEvent e, bool flag)
    {
        var list = w.SceneObject.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not IUiPointerHandler h) continue;
            var c = list[i];
            if (c.IsDestroyed) continue;
            // Releases and hover-exits reach handlers that were switched off meanwhile, so held touch buttons never stick.
            bool endEvent = (kind == PointerKind.Press || kind == PointerKind.Hover) && !flag || kind == PointerKind.DragEnd;
            if (!endEvent && !c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case PointerKind.Press: h.OnPointerPress(e, flag); break;
                    case PointerKind.Click: h.OnPointerClick(e); break;
                    case PointerKind.DoubleClick: h.OnPointerDoubleClick(e); break;
                    case PointerKind.DragStart: h.OnPointerDragStart(e); break;
                    case PointerKind.Drag: h.OnPointerDrag(e); break;
                    case PointerKind.DragEnd: h.OnPointerDragEnd(e); break;
                    case PointerKind.Hover: h.OnPointerHover(e, flag); break;
                    case PointerKind.Scroll: h.OnPointerScroll(e); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{c}: {ex}");
                if (Scene.RethrowComponentExceptions) throw;
            }
        }
    }
}
