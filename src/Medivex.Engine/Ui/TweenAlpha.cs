namespace Medivex.Engine.Ui;

/// <summary>Fades a widget (and, through alpha, everything below it).</summary>
public sealed class TweenAlpha : Tween
{
    public float From { get; set; } = 1;
    public float To { get; set; } = 1;
    protected override void Apply(Widget widget, float t) => widget.Alpha = From + (To - From) * t;
}
