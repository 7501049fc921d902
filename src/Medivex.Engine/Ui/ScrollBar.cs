namespace Medivex.Engine.Ui;

/// <summary>
/// A slider whose foreground is a handle covering <see cref="BarSize"/> of the track: at value 0 it sits at the
/// start, at 1 at the end. Pressing centres the handle on the pointer; dragging follows it.
/// </summary>
public class ScrollBar : Slider
{
    private float barSize = 0.2f;

    /// <summary>Fraction 0..1 of the track the handle covers.</summary>
    public float BarSize { get => barSize; set { barSize = Math.Clamp(value, 0, 1); Refresh(); } }

    protected override (float from, float to) ForegroundSpan()
    {
        float start = Value * (1 - barSize);
        return (start, start + barSize);
    }

    protected override void SetFromPointer(in UiPointerEvent e)
    {
        float f = FractionAt(e.RootPosition);
        float free = 1 - barSize;
        Value = free <= 0 ? 0 : (f - barSize * 0.5f) / free;
    }
}
