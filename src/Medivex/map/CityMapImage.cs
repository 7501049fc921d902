using System.Numerics;
using Medivex.Engine.Ui;
using Medivex.World;

namespace Medivex.Map;

/// <summary>
/// One city drawn from above into a single image, made once from the layout: ground, water, blocks by use and
/// the roads at their real width. North (+z) is up and east (+x) right. The image keeps a margin of plain
/// ground round the city so a map view looking past the edge shows ground, not smeared roads.
/// </summary>
public sealed class CityMapImage
{
    public const int MaxPixels = 2048;
    public const float MaxPixelsPerMetre = 0.5f;
    public const float Margin = 160f;

    // Brightness carries the meaning as much as hue does: roads are the lightest thing on the map, water the darkest.
    public static readonly UiColor RoadColor = new(0.86f, 0.87f, 0.89f);
    public static readonly UiColor WaterColor = new(0.10f, 0.20f, 0.38f);
    public static readonly UiColor ParkColor = new(0.22f, 0.38f, 0.22f);
    public static readonly UiColor BlockColor = new(0.30f, 0.32f, 0.36f);
    public static readonly UiColor DowntownColor = new(0.36f, 0.37f, 0.42f);
    public static readonly UiColor IndustrialColor = new(0.34f, 0.31f, 0.28f);
    public static readonly UiColor HospitalBlockColor = new(0.42f, 0.46f, 0.56f);
    public static readonly UiColor FireStationBlockColor = new(0.50f, 0.38f, 0.34f);

    public required UiImage Image { get; init; }
    /// <summary>World x and z of the image's west and south edges.</summary>
    public required Vector2 Min { get; init; }
    /// <summary>World x and z of the image's east and north edges.</summary>
    public required Vector2 Max { get; init; }
    public required float PixelsPerMetre { get; init; }

    /// <summary>Image pixel (y down) of a world point given as (x, z).</summary>
    public Vector2 ToPixel(Vector2 worldXZ) => new((worldXZ.X - Min.X) * PixelsPerMetre, (Max.Y - worldXZ.Y) * PixelsPerMetre);

    /// <summary>World (x, z) of an image pixel.</summary>
    public Vector2 ToWorld(Vector2 pixel) => new(Min.X + pixel.X / PixelsPerMetre, Max.Y - pixel.Y / PixelsPerMetre);

    public static CityMapImage Render(MapLayout layout, RoadNetwork roads)
    {
        var (min, max) = Bounds(layout);
        float extent = MathF.Max(max.X - min.X, max.Y - min.Y);
        float ppm = MathF.Min(MaxPixelsPerMetre, MaxPixels / extent);
        int w = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) * ppm));
        int h = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) * ppm));
        var map = new CityMapImage { Image = new UiImage(w, h), Min = min, Max = max, PixelsPerMetre = ppm };

        var g = layout.GroundColor;
        var ground = new UiColor(g.R * 0.45f, g.G * 0.45f, g.B * 0.45f);
        Fill(map, min, max, ground);
        foreach (var b in layout.Blocks)
            Fill(map, new Vector2(b.X0, b.Z0), new Vector2(b.X1, b.Z1), BlockFill(b.Use));
        foreach (var water in layout.Water)
            Fill(map, new Vector2(water.X0, water.Z0), new Vector2(water.X1, water.Z1), WaterColor);
        foreach (var seg in roads.Segments)
        {
            float halfWidth = seg.HalfWidth + 1f;
            float step = MathF.Max(0.5f, 0.5f / ppm);
            for (float d = 0; d <= seg.Length + step * 0.5f; d += step)
            {
                var p = seg.PointAt(d);
                Disc(map, new Vector2(p.X, p.Z), halfWidth, RoadColor);
            }
        }
        foreach (var j in roads.Junctions)
        {
            float r = 0;
            foreach (var end in j.Ends) r = MathF.Max(r, end.Segment.HalfWidth + 1f);
            Disc(map, j.Node.Flat, r, RoadColor);
        }
        return map;
    }

    private static UiColor BlockFill(string use) => use switch
    {
        "park" => ParkColor,
        "downtown" => DowntownColor,
        "industrial" => IndustrialColor,
        "hospital" => HospitalBlockColor,
        "fireStation" => FireStationBlockColor,
        _ => BlockColor,
    };

    /// <summary>The city's extent: every node, block and body of water, plus the margin.</summary>
    private static (Vector2 Min, Vector2 Max) Bounds(MapLayout layout)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var n in layout.NodeList) { min = Vector2.Min(min, n.Flat); max = Vector2.Max(max, n.Flat); }
        foreach (var b in layout.Blocks) { min = Vector2.Min(min, new Vector2(b.X0, b.Z0)); max = Vector2.Max(max, new Vector2(b.X1, b.Z1)); }
        foreach (var w in layout.Water) { min = Vector2.Min(min, new Vector2(w.X0, w.Z0)); max = Vector2.Max(max, new Vector2(w.X1, w.Z1)); }
        if (min.X > max.X) { min = new Vector2(-layout.HalfSize); max = new Vector2(layout.HalfSize); }
        return (min - new Vector2(Margin), max + new Vector2(Margin));
    }

    private static void Fill(CityMapImage map, Vector2 worldMin, Vector2 worldMax, UiColor c)
    {
        var a = map.ToPixel(new Vector2(worldMin.X, worldMax.Y));
        var b = map.ToPixel(new Vector2(worldMax.X, worldMin.Y));
        int x0 = Math.Max(0, (int)MathF.Floor(a.X)), y0 = Math.Max(0, (int)MathF.Floor(a.Y));
        int x1 = Math.Min(map.Image.Width, (int)MathF.Ceiling(b.X)), y1 = Math.Min(map.Image.Height, (int)MathF.Ceiling(b.Y));
        var px = map.Image.Pixels;
        byte r = c.R8, g = c.G8, bl = c.B8, al = c.A8;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * map.Image.Width + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = bl; px[i + 3] = al;
            }
    }

    private static void Disc(CityMapImage map, Vector2 world, float radiusMetres, UiColor c)
    {
        var centre = map.ToPixel(world);
        float r = MathF.Max(0.75f, radiusMetres * map.PixelsPerMetre);
        int x0 = Math.Max(0, (int)MathF.Floor(centre.X - r)), x1 = Math.Min(map.Image.Width - 1, (int)MathF.Ceiling(centre.X + r));
        int y0 = Math.Max(0, (int)MathF.Floor(centre.Y - r)), y1 = Math.Min(map.Image.Height - 1, (int)MathF.Ceiling(centre.Y + r));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - centre.X, dy = y + 0.5f - centre.Y;
                float cover = Math.Clamp(r + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                if (cover > 0) map.Image.BlendPixel(x, y, c, cover);
            }
    }
}
