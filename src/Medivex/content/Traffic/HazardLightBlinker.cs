using Medivex.Engine;

namespace Medivex.Content.Traffic;

/// <summary>
/// Blinks the one material every car's hazard lamps share: all knocked-off cars flash in step, and the cost is one
/// component for the whole city rather than one per car.
/// </summary>
public sealed class HazardLightBlinker : Component
{
    public Material? Lamps;
    public Color OnColor = new(1f, 0.62f, 0.08f);
    public Color OffColor = new(0.35f, 0.2f, 0.03f);

    /// <summary>Seconds per half period (on, then off).</summary>
    public float HalfPeriod = 0.4f;

    private float clock;

    public bool IsLit { get; private set; }

    protected override void Update()
    {
        if (Lamps == null) return;
        clock += Time.DeltaTime;
        bool lit = (int)(clock / HalfPeriod) % 2 == 0;
        if (lit == IsLit) return;
        IsLit = lit;
        Lamps.Color = lit ? OnColor : OffColor;
        Lamps.Emission = lit ? OnColor : Color.Black;
    }
}
