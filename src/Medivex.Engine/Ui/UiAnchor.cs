namespace Medivex.Engine.Ui;

/// <summary>Which side of a widget an anchor moves.</summary>
public enum UiSide { Left = 0, Right = 1, Top = 2, Bottom = 3 }

/// <summary>
/// Attaches one side of a widget to a target widget: the side is placed at <see cref="Relative"/> along the
/// target (0 = its left or bottom edge, 1 = its right or top edge) plus <see cref="Absolute"/> design units
/// (positive is right or up). A side without a target is free. Anchors are applied on every layout pass
/// and at once by <see cref="Widget.UpdateAnchors"/>.
/// </summary>
public sealed class UiAnchor
{
    public Widget? Target { get; set; }
    public float Relative { get; set; }
    public float Absolute { get; set; }

    public bool IsSet => Target != null;

    public void Set(Widget? target, float relative, float absolute)
    {
        Target = target;
        Relative = relative;
        Absolute = absolute;
    }

    public void Clear() => Set(null, 0, 0);

    public override string ToString() => Target == null ? "free" : $"{Target.Name} {Relative:0.###} {Absolute:+0.##;-0.##}";
}
