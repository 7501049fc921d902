using System.Numerics;

namespace Medivex.Engine.Ui;

/// <summary>The nine standard pivot points of a widget.</summary>
public enum UiPivot
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

public static class UiPivotExtensions
{
    /// <summary>The pivot as a fraction of the widget's size: (0, 0) is the bottom-left corner, (1, 1) the top-right (y up).</summary>
    public static Vector2 ToOffset(this UiPivot pivot) => pivot switch
    {
        UiPivot.TopLeft => new(0, 1),
        UiPivot.Top => new(0.5f, 1),
        UiPivot.TopRight => new(1, 1),
        UiPivot.Left => new(0, 0.5f),
        UiPivot.Center => new(0.5f, 0.5f),
        UiPivot.Right => new(1, 0.5f),
        UiPivot.BottomLeft => new(0, 0),
        UiPivot.Bottom => new(0.5f, 0),
        _ => new(1, 0),
    };
}
