/*
 * Overwrites the widget's scale with a per-axis blend of two endpoints; an end left unset means
 * unscaled, (1, 1).
 */
using System.Numerics;

namespace Medivex.Engine.Ui;

/// <summary>Scales a widget about its pivot.</summary>
public sealed class TweenScale : Tween
{
    public Vector2 From { get; set; } = Vector2.One;
    public Vector2 To { get; set; } = Vector2.One;
    protected override void Apply(Widget widget, float t) => widget.Scale = Vector2.Lerp(From, To, t);
}
