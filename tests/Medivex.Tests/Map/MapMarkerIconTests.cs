using Medivex.Engine.Ui;
using Medivex.Map;

namespace Medivex.Tests.Map;

/// <summary>
/// The map markers must read without telling hues apart: seen through the common red-green deficiencies, every
/// pair of icons still differs in outline, and each icon keeps a bright part against its dark rim.
/// </summary>
public sealed class MapMarkerIconTests
{
    // Full-strength dichromat simulations (rows give the simulated R, G, B from the original R, G, B).
    private static readonly float[][] Protanopia = { new[] { 0.152286f, 1.052583f, -0.204868f }, new[] { 0.114503f, 0.786281f, 0.099216f }, new[] { -0.003882f, -0.048116f, 1.051998f } };
    private static readonly float[][] Deuteranopia = { new[] { 0.367322f, 0.860646f, -0.227968f }, new[] { 0.280085f, 0.672501f, 0.047413f }, new[] { -0.011820f, 0.042940f, 0.968881f } };
    private static readonly float[][] Normal = { new[] { 1f, 0, 0 }, new[] { 0, 1f, 0 }, new[] { 0, 0, 1f } };

    public static TheoryData<string> Visions() => new() { "normal", "protanopia", "deuteranopia" };

    private static float[][] Matrix(string vision) => vision switch { "protanopia" => Protanopia, "deuteranopia" => Deuteranopia, _ => Normal };

    private static float Luma(UiColor c, float[][] m)
    {
        float r = Math.Clamp(m[0][0] * c.R + m[0][1] * c.G + m[0][2] * c.B, 0, 1);
        float g = Math.Clamp(m[1][0] * c.R + m[1][1] * c.G + m[1][2] * c.B, 0, 1);
        float b = Math.Clamp(m[2][0] * c.R + m[2][1] * c.G + m[2][2] * c.B, 0, 1);
        return 0.2126f * r + 0.7152f * g + 0.0722f * b;
    }

    /// <summary>The icon as seen: 0 where it is clear, else 1 + its brightness (so dark rim and bright fill differ).</summary>
    private static float[] Seen(MapMarkerKind kind, float[][] m)
    {
        var img = MapMarkerIcons.Get(kind);
        var v = new float[img.Width * img.Height];
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var c = img.GetPixel(x, y);
                v[y * img.Width + x] = c.A < 0.5f ? 0f : 1f + Luma(c, m);
            }
        return v;
    }

    [Theory]
    [MemberData(nameof(Visions))]
    public void Every_pair_of_markers_differs_in_outline_or_brightness_pattern(string vision)
    {
        var m = Matrix(vision);
        var kinds = Enum.GetValues<MapMarkerKind>();
        foreach (var a in kinds)
            foreach (var b in kinds)
            {
                if (a >= b) continue;
                var sa = Seen(a, m);
                var sb = Seen(b, m);
                float diff = 0;
                for (int i = 0; i < sa.Length; i++) diff += MathF.Abs(sa[i] - sb[i]);
                float share = diff / sa.Length;
                Assert.True(share > 0.15f, $"{a} and {b} look alike under {vision} (mean difference {share:0.000})");
            }
    }

    [Theory]
    [MemberData(nameof(Visions))]
    public void Each_marker_has_a_bright_part_inside_a_dark_rim(string vision)
    {
        var m = Matrix(vision);
        foreach (var kind in Enum.GetValues<MapMarkerKind>())
        {
            var img = MapMarkerIcons.Get(kind);
            float darkest = 1, brightest = 0;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    var c = img.GetPixel(x, y);
                    if (c.A < 0.9f) continue;
                    float l = Luma(c, m);
                    darkest = MathF.Min(darkest, l);
                    brightest = MathF.Max(brightest, l);
                }
            Assert.True(darkest < 0.1f, $"{kind} has no dark rim under {vision}");
            Assert.True(brightest - darkest > 0.45f, $"{kind} has too little contrast under {vision} ({darkest:0.00}..{brightest:0.00})");
        }
    }
}
