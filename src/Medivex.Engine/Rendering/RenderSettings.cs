namespace Medivex.Engine;

/// <summary>How fog thickens with distance from the camera.</summary>
public enum FogMode
{
    /// <summary>No fog.</summary>
    Off,
    /// <summary>None before <see cref="RenderSettings.FogStart"/>, full at <see cref="RenderSettings.FogEnd"/> (world units).</summary>
    Linear,
    /// <summary>1 - e^(-density·d).</summary>
    Exponential,
    /// <summary>1 - e^(-(density·d)²).</summary>
    ExponentialSquared,
}

/// <summary>Scene-wide look: sky, ambient light and fog. One per scene, at <see cref="RenderWorld.Settings"/>.</summary>
public sealed class RenderSettings
{
    /// <summary>Sky colour straight up; cameras that clear to the sky fade from it to <see cref="SkyHorizonColor"/>.</summary>
    public Color SkyColor { get; set; } = new(0.38f, 0.62f, 0.92f);
    public Color SkyHorizonColor { get; set; } = new(0.78f, 0.87f, 0.95f);

    /// <summary>Ambient light from above (surfaces facing up) and from below (facing down); set both with <see cref="AmbientColor"/>.</summary>
    public Color AmbientSkyColor { get; set; } = new(0.45f, 0.5f, 0.58f);
    public Color AmbientGroundColor { get; set; } = new(0.3f, 0.28f, 0.25f);

    /// <summary>Sets a flat ambient light from every direction.</summary>
    public Color AmbientColor
    {
        get => AmbientSkyColor;
        set { AmbientSkyColor = value; AmbientGroundColor = value; }
    }

    public FogMode Fog { get; set; } = FogMode.Off;
    public Color FogColor { get; set; } = new(0.78f, 0.87f, 0.95f);
    /// <summary>World units from the camera.</summary>
    public float FogStart { get; set; } = 50f;
    public float FogEnd { get; set; } = 300f;
    /// <summary>Per world unit, for the exponential modes.</summary>
    public float FogDensity { get; set; } = 0.01f;

    /// <summary>Fog amount 0..1 at <paramref name="distance"/> world units, as the shader computes it.</summary>
    public float FogFactor(float distance) => Fog switch
    {
        FogMode.Linear => MathUtil.Clamp01((distance - FogStart) / MathF.Max(FogEnd - FogStart, 1e-3f)),
        FogMode.Exponential => 1f - MathF.Exp(-FogDensity * distance),
        FogMode.ExponentialSquared => 1f - MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        _ => 0f,
    };
}
