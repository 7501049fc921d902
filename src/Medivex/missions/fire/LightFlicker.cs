using Medivex.Engine;

namespace Medivex.Missions.Fire;

/// <summary>Something lit whose brightness can be set: the fire's glow pool on the ground.</summary>
public interface IFireLight
{
    float Intensity { get; set; }
}

/// <summary>
/// A fire's light that flickers: each frame its intensity is set between base − <see cref="flickerIntensity"/> and
/// base by two-dimensional noise sampled at (a fixed random row, the game time).
/// </summary>
public sealed class LightFlicker : Component
{
    public bool flicker = true;
    public float flickerIntensity = 0.5f;
    public float baseIntensity;
    public IFireLight? Light;
    /// <summary>Picks this light's row of the noise, so neighbouring fires flicker out of step (the same each run).</summary>
    public int Seed;
    private float row;

    protected override void Awake()
    {
        baseIntensity = Light?.Intensity ?? 0f;
        row = new Random(Seed).NextSingle() * 1000f;
    }

    protected override void Update()
    {
        if (!flicker || Light == null) return;
        Light.Intensity = MathUtil.Lerp(baseIntensity - flickerIntensity, baseIntensity, Noise.Perlin(row, Time.TimeSinceStart * 8f));
    }
}

/// <summary>A glow drawn as an unlit, see-through disc whose opacity and emission follow <see cref="Intensity"/>.</summary>
public sealed class GlowLight : Component, IFireLight
{
    public Material? Material;
    public Color Tint = new(1f, 0.55f, 0.15f);
    public float MaxAlpha = 0.55f;
    private float intensity = 1f;

    public float Intensity
    {
        get => intensity;
        set
        {
            intensity = value;
            if (Material == null) return;
            float a = MathUtil.Clamp01(value) * MaxAlpha;
            Material.Color = new Color(Tint.R, Tint.G, Tint.B, a);
        }
    }
}

/// <summary>Smooth gradient noise in two dimensions, 0..1.</summary>
public static class Noise
{
    private static readonly byte[] perm = Permutation();

    private static byte[] Permutation()
    {
        var p = new byte[512];
        var r = new Random(1234);
        var b = new byte[256];
        for (int i = 0; i < 256; i++) b[i] = (byte)i;
        for (int i = 255; i > 0; i--) { int j = r.Next(i + 1); (b[i], b[j]) = (b[j], b[i]); }
        for (int i = 0; i < 512; i++) p[i] = b[i & 255];
        return p;
    }

    public static float Perlin(float x, float y)
    {
        int xi = (int)MathF.Floor(x) & 255, yi = (int)MathF.Floor(y) & 255;
        float xf = x - MathF.Floor(x), yf = y - MathF.Floor(y);
        float u = Fade(xf), v = Fade(yf);
        int aa = perm[perm[xi] + yi], ab = perm[perm[xi] + yi + 1], ba = perm[perm[xi + 1] + yi], bb = perm[perm[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        return MathUtil.Clamp01((Lerp(x1, x2, v) + 1f) * 0.5f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Grad(int hash, float x, float y) => (hash & 3) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        _ => -x - y,
    };
}
