namespace Medivex.Engine;

/// <summary>
/// A directional light (the sun): shines along its transform's forward axis with <see cref="Color"/> ×
/// <see cref="Intensity"/>. The renderer uses the first enabled one; ambient light is in <see cref="RenderSettings"/>.
/// </summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;

    protected internal override void OnEnable() => RenderWorld.Of(Scene).Register(this);
    protected internal override void OnDisable() => RenderWorld.Of(Scene).Unregister(this);
}
