/*
 * Overwrites the widget's colour with a per-channel mix of two endpoints; an end left unset counts
 * as opaque white.
 */
namespace Medivex.Engine.Ui;

/// <summary>Changes a widget's colour, alpha included.</summary>
public sealed class TweenColor : Tween
{
    public UiColor From { get; set; } = UiColor.White;
    public UiColor To { get; set; } = UiColor.White;
    protected override void Apply(Widget widget, float t) => widget.Color = UiColor.Lerp(From, To, t);
}
