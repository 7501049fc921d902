using System.Numerics;

namespace Medivex.Engine.Ui;

/// <summary>Moves a widget's <see cref="Widget.LocalPosition"/> (design units; anchored sides win over it).</summary>
public sealed class TweenPosition : Tween
{
    public Vector2 From { get; set; }
    public Vector2 To { get; set; }
    protected override void Apply(Widget widget, float t) => widget.LocalPosition = Vector2.Lerp(From, To, t);
}
