using System.Numerics;

namespace Medivex.Engine.Ui;

/// <summary>
/// Clicks, presses and drags widgets through the same pointer path as the mouse and touches, for play-through
/// tests and tools. It uses its own pointer id so it never mixes with a real mouse fed to the same root.
/// Each method completes its pointer sequence within the call; step frames in between as the test needs.
/// </summary>
public sealed class UiTestDriver
{
    /// <summary>The pointer id the driver feeds.</summary>
    public const int PointerId = UiRoot.MaxPointers - 1;

    public UiTestDriver(UiRoot root) => Root = root;

    public UiRoot Root { get; }

    /// <summary>The widget's centre in screen pixels after laying the tree out.</summary>
    public Vector2 ScreenCenterOf(Widget widget)
    {
        Root.Layout();
        return widget.ScreenCenter;
    }

    /// <summary>True when the topmost hit-testable widget at the widget's centre is that widget (or below it).</summary>
    public bool IsReachable(Widget widget)
    {
        var p = ScreenCenterOf(widget);
        for (var t = Root.HitTest(p)?.Transform; t != null; t = t.Parent)
            if (t == widget.Transform) return true;
        return false;
    }

    /// <summary>Presses and releases at the widget's centre; returns whether the widget was the one under the pointer.</summary>
    public bool Click(Widget widget)
    {
        bool reachable = IsReachable(widget);
        ClickAt(ScreenCenterOf(widget));
        return reachable;
    }

    /// <summary>Clicks the widget on the object named <paramref name="name"/>; false when there is none or it is covered.</summary>
    public bool Click(string name)
    {
        var w = Root.Find(name);
        return w != null && Click(w);
    }

    /// <summary>Clicks the widget carrying <paramref name="component"/> (a button, say).</summary>
    public bool Click(Component component)
    {
        var w = component as Widget ?? component.GetComponent<Widget>();
        return w != null && Click(w);
    }

    public bool DoubleClick(Widget widget)
    {
        bool reachable = IsReachable(widget);
        var p = ScreenCenterOf(widget);
        ClickAt(p);
        ClickAt(p);
        return reachable;
    }

    public void ClickAt(Vector2 screen)
    {
        Root.ProcessPointer(PointerId, screen, true);
        Root.ProcessPointer(PointerId, screen, false);
    }

    /// <summary>Presses at the widget's centre and keeps the pointer down.</summary>
    public void Press(Widget widget) => Root.ProcessPointer(PointerId, ScreenCenterOf(widget), true);

    /// <summary>Presses at a screen point and keeps the pointer down.</summary>
    public void PressAt(Vector2 screen) => Root.ProcessPointer(PointerId, screen, true);

    /// <summary>Moves the held pointer to a screen point.</summary>
    public void MoveTo(Vector2 screen) => Root.ProcessPointer(PointerId, screen, true);

    /// <summary>Releases the pointer at a screen point.</summary>
    public void ReleaseAt(Vector2 screen) => Root.ProcessPointer(PointerId, screen, false);

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> equal steps to <paramref name="to"/> and releases there (screen pixels).</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        PressAt(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)Math.Max(1, steps)));
        ReleaseAt(to);
    }

    /// <summary>Screen position of a root-space point (design units, y up).</summary>
    public Vector2 ToScreen(Vector2 rootPoint) => Root.RootToScreen(rootPoint);
}
