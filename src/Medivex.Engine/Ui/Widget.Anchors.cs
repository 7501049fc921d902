/*
 * Turns a widget's side anchors into its size and local position, then into its root-space pose.
 * The root's layout pass calls ApplyAnchors and then ComputeRootPose on a widget after its parent
 * and live targets are posed, because TryEdge reads their root rectangles and poses.
 * ComputeRootPose must come second, since it composes the local position that ApplyAnchors has
 * just written.
 */
using System.Numerics;

namespace Medivex.Engine.Ui;

public partial class Widget
{
    /// <summary>True when any side is anchored.</summary>
    public bool IsAnchored => LeftAnchor.IsSet || RightAnchor.IsSet || BottomAnchor.IsSet || TopAnchor.IsSet;

    public UiAnchor GetAnchor(UiSide side) => side switch
    {
        UiSide.Left => LeftAnchor,
        UiSide.Right => RightAnchor,
        UiSide.Top => TopAnchor,
        _ => BottomAnchor,
    };

    /// <summary>Stretches the widget over <paramref name="target"/>, inset by the given design pixels on each side.</summary>
    public void SetAnchor(Widget target, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        // Right and top offsets are negated so that positive insets shrink the widget: insets of
        // 10 on a 200-wide target give a width of 180 at unit scale.
        LeftAnchor.Set(target, 0, left);
        BottomAnchor.Set(target, 0, bottom);
        RightAnchor.Set(target, 1, -right);
        TopAnchor.Set(target, 1, -top);
    }

    /// <summary>Frees every side.</summary>
    public void ResetAnchors()
    {
        LeftAnchor.Clear();
        RightAnchor.Clear();
        BottomAnchor.Clear();
        TopAnchor.Clear();
    }

    /// <summary>Re-applies the anchors now (the whole tree is laid out, so targets are current).</summary>
    public void UpdateAnchors()
    {
        var r = Root;
        // Only a widget reached by the latest pass, or the root itself, triggers a full layout;
        // otherwise just size and local position change, and the root pose stays as it was.
        if (r != null && (visitPass == r.LayoutPass || this == r) && SceneObject.ActiveInHierarchy) r.Layout();
        else ApplyAnchors();
    }

    /// <summary>Places anchored sides from the targets' last laid-out rectangles.</summary>
    internal void ApplyAnchors()
    {
        if (!IsAnchored) return;
        var parent = parentWidget ?? ParentWidget;
        if (parent == null) return;
        float s = scale.X, sy = scale.Y;

        bool hasL = TryEdge(LeftAnchor, parent, horizontal: true, out float l);
        bool hasR = TryEdge(RightAnchor, parent, horizontal: true, out float r);
        // Two sides set size and position; one side keeps the size and moves the pivot, so l = 10
        // with width 100, pivot 0.5 and scale 1 gives 60.
        if (hasL && hasR)
        {
            // Crossed edges collapse to zero width at the left edge.
            if (r < l) r = l;
            // Edges are in parent units, so the widget's own scale is divided out: a span of 200
            // at scale 2 stores 100.
            Width = s == 0 ? 0 : (r - l) / s;
            localPosition.X = l + pivotOffset.X * (r - l);
        }
        else if (hasL) localPosition.X = l + pivotOffset.X * width * s;
        else if (hasR) localPosition.X = r - (1 - pivotOffset.X) * width * s;

        bool hasB = TryEdge(BottomAnchor, parent, horizontal: false, out float b);
        bool hasT = TryEdge(TopAnchor, parent, horizontal: false, out float t);
        if (hasB && hasT)
        {
            if (t < b) t = b;
            Height = sy == 0 ? 0 : (t - b) / sy;
            localPosition.Y = b + pivotOffset.Y * (t - b);
        }
        else if (hasB) localPosition.Y = b + pivotOffset.Y * height * sy;
        else if (hasT) localPosition.Y = t - (1 - pivotOffset.Y) * height * sy;
    }

    // The anchored edge in the parent's space: a point along the target's rectangle plus the offset.
    private static bool TryEdge(UiAnchor anchor, Widget parent, bool horizontal, out float value)
    {
        value = 0;
        var target = anchor.Target;
        if (target == null || target.IsDestroyed) return false;
        var rect = target.RootRect;
        if (horizontal)
        {
            float x = rect.X + anchor.Relative * rect.Width;
            // The offset is added after conversion, so it scales with the parent.
            var p = parent.InverseTransformPoint(new Vector2(x, parent.rootPosition.Y));
            value = p.X + anchor.Absolute;
        }
        else
        {
            float y = rect.Y + anchor.Relative * rect.Height;
            var p = parent.InverseTransformPoint(new Vector2(parent.rootPosition.X, y));
            value = p.Y + anchor.Absolute;
        }
        return true;
    }

    /// <summary>Root-space pose from the parent's (already laid out) pose.</summary>
    internal void ComputeRootPose(Widget? parent)
    {
        if (parent == null)
        {
            rootPosition = localPosition;
            rootScale = scale;
            finalAlpha = color.A;
            return;
        }
        // Needs the parent's current pose: parent at 100 with scale 2 puts local 10 at 120.
        rootPosition = parent.rootPosition + parent.rootScale * localPosition;
        rootScale = parent.rootScale * scale;
        finalAlpha = parent.finalAlpha * color.A;
    }
}
