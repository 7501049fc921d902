using System.Numerics;

namespace Medivex.Engine.Ui;

// Anti-aliased shape filling for procedural sprites: each pixel is sampled 4×4 times against a
// coverage test, which is plenty for icons of a few dozen pixels and needs no window.
public sealed partial class UiImage
{
    private const int Samples = 4;

    /// <summary>Fills every pixel whose area is (partly) inside the shape, weighted by coverage.</summary>
    public void FillShape(Func<float, float, bool> inside, UiColor color)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                        if (inside(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples)) hits++;
                if (hits > 0) BlendPixel(x, y, color, hits / (float)(Samples * Samples));
            }
    }

    /// <summary>A rectangle with rounded corners, in pixel coordinates (y down).</summary>
    public void FillRoundedRect(float x, float y, float w, float h, float radius, UiColor color)
    {
        float r = MathF.Min(radius, MathF.Min(w, h) * 0.5f);
        FillShape((px, py) => InsideRoundedRect(px, py, x, y, w, h, r), color);
    }

    public void FillCircle(float cx, float cy, float radius, UiColor color) =>
        FillShape((px, py) => (px - cx) * (px - cx) + (py - cy) * (py - cy) <= radius * radius, color);

    /// <summary>A ring between <paramref name="inner"/> and <paramref name="outer"/> radius.</summary>
    public void FillRing(float cx, float cy, float inner, float outer, UiColor color) =>
        FillShape((px, py) =>
        {
            float d = (px - cx) * (px - cx) + (py - cy) * (py - cy);
            return d <= outer * outer && d >= inner * inner;
        }, color);

    /// <summary>A convex or concave polygon (even-odd rule), points in pixel coordinates.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, UiColor color)
    {
        var pts = points.ToArray();
        FillShape((px, py) => InsidePolygon(pts, px, py), color);
    }

    /// <summary>A line of <paramref name="thickness"/> pixels with round ends.</summary>
    public void DrawLine(Vector2 a, Vector2 b, float thickness, UiColor color)
    {
        float r = thickness * 0.5f;
        FillShape((px, py) => DistanceToSegment(new Vector2(px, py), a, b) <= r, color);
    }

    private static bool InsideRoundedRect(float px, float py, float x, float y, float w, float h, float r)
    {
        if (px < x || py < y || px > x + w || py > y + h) return false;
        float cx = Math.Clamp(px, x + r, x + w - r);
        float cy = Math.Clamp(py, y + r, y + h - r);
        return (px - cx) * (px - cx) + (py - cy) * (py - cy) <= r * r;
    }

    private static bool InsidePolygon(Vector2[] pts, float px, float py)
    {
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            if ((pts[i].Y > py) != (pts[j].Y > py) &&
                px < (pts[j].X - pts[i].X) * (py - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                inside = !inside;
        }
        return inside;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }
}
