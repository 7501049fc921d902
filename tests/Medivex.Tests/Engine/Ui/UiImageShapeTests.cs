using System.Numerics;
using Medivex.Engine.Ui;

namespace Medivex.Tests.Engine.Ui;

/// <summary>
/// The shape fills that draw the procedural sprites: the polygon fill walks scan lines and the others test only
/// the pixels near the shape, and each must leave exactly the pixels a plain test of every sample would.
/// </summary>
public sealed class UiImageShapeTests
{
    private static bool EvenOdd(Vector2[] pts, float px, float py)
    {
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            if ((pts[i].Y > py) != (pts[j].Y > py) && px < (pts[j].X - pts[i].X) * (py - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                inside = !inside;
        return inside;
    }

    public static TheoryData<string, float[]> Polygons => new()
    {
        // The guide arrow's outline, turned a little: concave, edges at odd angles.
        { "arrow", new float[] { 48, 8, 78, 42, 59, 42, 59, 86, 37, 86, 37, 42, 18, 42 } },
        { "tilted square", new float[] { 10.3f, 40.7f, 40.2f, 10.1f, 70.9f, 40.4f, 40.6f, 70.2f } },
        // Crossing itself: the even-odd rule leaves the middle of the star empty.
        { "pentagram", new float[] { 48, 4, 74, 88, 6, 36, 90, 36, 22, 88 } },
        // Half off the image on two sides, and a vertex exactly on a sample row.
        { "off the edge", new float[] { -20, -10, 60, 20.625f, 30, 120 } },
        { "sliver", new float[] { 5, 5, 90, 6, 5, 7 } },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void Polygon_fill_matches_a_test_of_every_sample(string name, float[] coords)
    {
        var pts = new Vector2[coords.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(coords[2 * i], coords[2 * i + 1]);
        var colour = new UiColor(0.9f, 0.4f, 0.1f, 0.8f);
        var ground = new UiColor(0.1f, 0.2f, 0.3f, 0.5f);
        var fast = new UiImage(96, 96);
        var reference = new UiImage(96, 96);
        var blank = new UiImage(96, 96);
        fast.Fill(ground);
        reference.Fill(ground);
        blank.Fill(ground);

        fast.FillPolygon(pts, colour);
        reference.FillShape((x, y) => EvenOdd(pts, x, y), colour);

        Assert.True(fast.Pixels.AsSpan().SequenceEqual(reference.Pixels), name + ": pixels differ");
        Assert.False(blank.Pixels.AsSpan().SequenceEqual(fast.Pixels), name + ": nothing was drawn");
    }

    [Fact]
    public void Bounded_fills_match_a_test_of_every_pixel()
    {
        var colour = new UiColor(0.2f, 0.8f, 0.3f, 1f);
        (Action<UiImage> Draw, Func<float, float, bool> Inside)[] cases =
        {
            (img => img.FillCircle(20.3f, 30.7f, 12.2f, colour), (x, y) => (x - 20.3f) * (x - 20.3f) + (y - 30.7f) * (y - 30.7f) <= 12.2f * 12.2f),
            (img => img.FillCircle(60, 2, 9, colour), (x, y) => (x - 60) * (x - 60) + (y - 2) * (y - 2) <= 81),
            (img => img.FillRing(40, 40, 10, 25.5f, colour), (x, y) =>
            {
                float d = (x - 40) * (x - 40) + (y - 40) * (y - 40);
                return d <= 25.5f * 25.5f && d >= 100;
            }),
            (img => img.FillRoundedRect(7.5f, 50.2f, 40, 20.4f, 6, colour), (x, y) =>
            {
                if (x < 7.5f || y < 50.2f || x > 47.5f || y > 70.6f) return false;
                float cx = Math.Clamp(x, 13.5f, 41.5f), cy = Math.Clamp(y, 56.2f, 64.6f);
                return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= 36;
            }),
        };
        for (int i = 0; i < cases.Length; i++)
        {
            var bounded = new UiImage(80, 80);
            var every = new UiImage(80, 80);
            cases[i].Draw(bounded);
            every.FillShape(cases[i].Inside, colour);
            Assert.True(bounded.Pixels.AsSpan().SequenceEqual(every.Pixels), $"case {i}: pixels differ");
        }
    }
}
