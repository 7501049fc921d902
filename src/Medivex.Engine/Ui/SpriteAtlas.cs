using System.Numerics;

namespace Medivex.Engine.Ui;

/// <summary>A named image with an optional 9-slice border (pixels kept unscaled at each edge, left/bottom/right/top).</summary>
public sealed record UiSpriteData(string Name, UiImage Image, float BorderLeft = 0, float BorderBottom = 0, float BorderRight = 0, float BorderTop = 0)
{
    public bool HasBorder => BorderLeft > 0 || BorderBottom > 0 || BorderRight > 0 || BorderTop > 0;
}

/// <summary>
/// The sprites a widget tree can name. Built-in sprites are drawn procedurally (no files, no window):
/// "White", "Rounded" and "RoundedSmall" (9-slice button backs), "RoundedOutline", "Circle", "Ring",
/// "ArrowLeft", "ArrowRight", "ArrowUp", "ArrowDown", "Cross", "Check", "GradientVertical".
/// The game registers its own icons with <see cref="Register"/>.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, UiSpriteData> sprites = new(StringComparer.Ordinal);

    // Built-in images are drawn once per process and shared (treat them as read-only).
    private static readonly Lazy<SpriteAtlas> builtIns = new(() =>
    {
        var a = new SpriteAtlas(false);
        a.AddBuiltIns();
        return a;
    });

    public SpriteAtlas(bool withBuiltIns = true)
    {
        if (withBuiltIns)
            foreach (var kv in builtIns.Value.sprites) sprites[kv.Key] = kv.Value;
    }

    public IEnumerable<string> Names => sprites.Keys;

    public UiSpriteData Register(string name, UiImage image, float borderLeft = 0, float borderBottom = 0, float borderRight = 0, float borderTop = 0)
    {
        var data = new UiSpriteData(name, image, borderLeft, borderBottom, borderRight, borderTop);
        sprites[name] = data;
        return data;
    }

    /// <summary>Draws a new <paramref name="width"/> × <paramref name="height"/> image with <paramref name="draw"/> and registers it.</summary>
    public UiSpriteData Register(string name, int width, int height, Action<UiImage> draw, float border = 0)
    {
        var img = new UiImage(width, height);
        draw(img);
        return Register(name, img, border, border, border, border);
    }

    public bool Contains(string name) => sprites.ContainsKey(name);

    public UiSpriteData? Get(string? name) => name != null && sprites.TryGetValue(name, out var s) ? s : null;

    private void AddBuiltIns()
    {
        var w = UiColor.White;
        Register("White", 4, 4, img => img.Fill(w));
        Register("Rounded", 64, 64, img => img.FillRoundedRect(0, 0, 64, 64, 18, w), border: 22);
        Register("RoundedSmall", 32, 32, img => img.FillRoundedRect(0, 0, 32, 32, 8, w), border: 10);
        Register("RoundedOutline", 64, 64, img =>
        {
            img.FillShape((x, y) => Inside(x, y, 0, 18) && !Inside(x, y, 4, 14), w);
            static bool Inside(float x, float y, float inset, float r)
            {
                float x0 = inset, x1 = 64 - inset;
                if (x < x0 || y < x0 || x > x1 || y > x1) return false;
                float cx = Math.Clamp(x, x0 + r, x1 - r), cy = Math.Clamp(y, x0 + r, x1 - r);
                return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;
            }
        }, border: 22);
        Register("Circle", 64, 64, img => img.FillCircle(32, 32, 31.5f, w));
        Register("Ring", 64, 64, img => img.FillRing(32, 32, 25, 31.5f, w));
        Register("ArrowRight", 48, 48, img => img.FillPolygon(new[] { new Vector2(12, 6), new Vector2(42, 24), new Vector2(12, 42) }, w));
        Register("ArrowLeft", 48, 48, img => img.FillPolygon(new[] { new Vector2(36, 6), new Vector2(6, 24), new Vector2(36, 42) }, w));
        Register("ArrowUp", 48, 48, img => img.FillPolygon(new[] { new Vector2(6, 36), new Vector2(24, 6), new Vector2(42, 36) }, w));
        Register("ArrowDown", 48, 48, img => img.FillPolygon(new[] { new Vector2(6, 12), new Vector2(42, 12), new Vector2(24, 42) }, w));
        Register("Cross", 48, 48, img =>
        {
            img.DrawLine(new Vector2(10, 10), new Vector2(38, 38), 7, w);
            img.DrawLine(new Vector2(38, 10), new Vector2(10, 38), 7, w);
        });
        Register("Check", 48, 48, img =>
        {
            img.DrawLine(new Vector2(8, 25), new Vector2(19, 36), 7, w);
            img.DrawLine(new Vector2(19, 36), new Vector2(40, 12), 7, w);
        });
        Register("GradientVertical", 4, 64, img =>
        {
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 4; x++) img.SetPixel(x, y, w.WithAlpha(1 - y / 63f));
        });
    }
}
