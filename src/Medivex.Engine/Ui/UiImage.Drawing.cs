using System.Numerics;

namespace Medivex.Engine.Ui;

// Anti-aliased shape filling for procedural sprites: each pixel is sampled 4×4 times against a
// coverage test, which is plenty for icons of a few dozen pixels and needs no window.
public sealed partial class UiImage
{
    private const int Samples = 4;

    /// <summary>Fills every pixel whose area is (partly) inside the shape, weighted by coverage.</summary>
    public void FillShape(Func<float, float, bool> inside, UiColor color) =>
        FillShape(inside, color, 0, 0, Width, Height);

    /// <summary>
    /// As <see cref="FillShape(Func{float, float, bool}, UiColor)"/>, testing only the pixels that meet the box from
    /// (<paramref name="minX"/>, <paramref name="minY"/>) to (<paramref name="maxX"/>, <paramref name="maxY"/>), which
    /// must hold the whole shape; the result is the same, a small shape on a big image just costs less.
    /// </summary>
    public void FillShape(Func<float, float, bool> inside, UiColor color, float minX, float minY, float maxX, float maxY)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), y0 = Math.Max(0, (int)MathF.Floor(minY));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(maxX) + 1), y1 = Math.Min(Height, (int)MathF.Ceiling(maxY) + 1);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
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
        FillShape((px, py) => InsideRoundedRect(px, py, x, y, w, h, r), color, x, y, x + w, y + h);
    }

    public void FillCircle(float cx, float cy, float radius, UiColor color) =>
        FillShape((px, py) => (px - cx) * (px - cx) + (py - cy) * (py - cy) <= radius * radius, color,
            cx - radius, cy - radius, cx + radius, cy + radius);

    /// <summary>A ring between <paramref name="inner"/> and <paramref name="outer"/> radius.</summary>
    public void FillRing(float cx, float cy, float inner, float outer, UiColor color) =>
        FillShape((px, py) =>
        {
            float d = (px - cx) * (px - cx) + (py - cy) * (py - cy);
            return d <= outer * outer && d >= inner * inner;
        }, color, cx - outer, cy - outer, cx + outer, cy + outer);

    /// <summary>A convex or concave polygon (even-odd rule), points in pixel coordinates.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, UiColor color)
    {
        if (points.Length == 0) return;
        var min = points[0];
        var max = points[0];
        foreach (var p in points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        int x0 = Math.Max(0, (int)MathF.Floor(min.X)), y0 = Math.Max(0, (int)MathF.Floor(min.Y));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(max.X) + 1), y1 = Math.Min(Height, (int)MathF.Ceiling(max.Y) + 1);
        if (x1 <= x0 || y1 <= y0) return;
        // Scan lines through the sample rows: the same even-odd test as a sample-by-sample one (a sample is inside
        // when an odd number of edge crossings lie to its right), with each row's crossings found once.
        Span<float> crossings = points.Length <= 64 ? stackalloc float[points.Length] : new float[points.Length];
        var hits = new int[x1 - x0];
        for (int y = y0; y < y1; y++)
        {
            Array.Clear(hits);
            for (int sy = 0; sy < Samples; sy++)
            {
                float py = y + (sy + 0.5f) / Samples;
                int n = 0;
                for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
                    if ((points[i].Y > py) != (points[j].Y > py))
                        crossings[n++] = (points[j].X - points[i].X) * (py - points[i].Y) / (points[j].Y - points[i].Y) + points[i].X;
                if (n == 0) continue;
                var row = crossings[..n];
                row.Sort();
                int atOrLeft = 0;
                for (int x = x0; x < x1; x++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float px = x + (sx + 0.5f) / Samples;
                        while (atOrLeft < n && row[atOrLeft] <= px) atOrLeft++;
                        if (((n - atOrLeft) & 1) == 1) hits[x - x0]++;
                    }
            }
            for (int x = x0; x < x1; x++)
                if (hits[x - x0] > 0) BlendPixel(x, y, color, hits[x - x0] / (float)(Samples * Samples));
        }
    }

    /// <summary>A line of <paramref name="thickness"/> pixels with round ends.</summary>
    public void DrawLine(Vector2 a, Vector2 b, float thickness, UiColor color)
    {
        float r = thickness * 0.5f;
        var min = Vector2.Min(a, b) - new Vector2(r);
        var max = Vector2.Max(a, b) + new Vector2(r);
        FillShape((px, py) => DistanceToSegment(new Vector2(px, py), a, b) <= r, color, min.X, min.Y, max.X, max.Y);
    }

    private static bool InsideRoundedRect(float px, float py, float x, float y, float w, float h, float r)
    {
        if (px < x || py < y || px > x + w || py > y + h) return false;
        float cx = Math.Clamp(px, x + r, x + w - r);
        float cy = Math.Clamp(py, y + r, y + h - r);
        return (px - cx) * (px - cx) + (py - cy) * (py - cy) <= r * r;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }
}
