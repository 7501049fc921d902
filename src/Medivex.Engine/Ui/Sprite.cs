using System.Numerics;

namespace Medivex.Engine.Ui;

/// <summary>How a sprite fills its rectangle.</summary>
public enum SpriteType
{
    /// <summary>The image stretched over the rectangle.</summary>
    Simple,
    /// <summary>9-slice: corners keep their size (times the root scale), edges and centre stretch.</summary>
    Sliced,
}

/// <summary>
/// A widget showing a named sprite of the root's <see cref="SpriteAtlas"/>, tinted by its colour. Without a
/// sprite name (or with an unknown one) it fills its rectangle with its colour, with rounded corners when
/// <see cref="CornerRadius"/> is above 0.
/// </summary>
public class Sprite : Widget
{
    private string? spriteName;
    private UiSpriteData? cached;
    private SpriteAtlas? cachedAtlas;

    /// <summary>Name of the sprite in the root's atlas.</summary>
    public string? SpriteName
    {
        get => spriteName;
        set { if (spriteName == value) return; spriteName = value; cached = null; }
    }

    /// <summary>Sliced by default when the sprite has a border.</summary>
    public SpriteType? Type { get; set; }

    /// <summary>
    /// False leaves out a sliced sprite's middle piece: a frame round something opaque that covers its middle
    /// (a map view, say) then shades only its border.
    /// </summary>
    public bool FillCentre { get; set; } = true;

    /// <summary>Corner radius in design pixels for sprites without an image.</summary>
    public float CornerRadius { get; set; }

    /// <summary>The sprite data found in the root's atlas (null when unnamed or unknown).</summary>
    public UiSpriteData? SpriteData
    {
        get
        {
            var atlas = Root?.Atlas;
            if (cached == null || cachedAtlas != atlas)
            {
                cachedAtlas = atlas;
                cached = atlas?.Get(spriteName);
            }
            return cached;
        }
    }

    /// <summary>Sets the size to the sprite's image size in pixels.</summary>
    public void MakePixelPerfect()
    {
        var s = SpriteData;
        if (s != null) Size = new Vector2(s.Image.Width, s.Image.Height);
    }

    protected internal override void OnDraw(UiRoot root, IUiPainter painter)
    {
        var rect = ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var color = DrawColor;
        var s = SpriteData;
        if (s == null)
        {
            if (CornerRadius > 0) painter.FillRoundedRect(rect, CornerRadius * root.ScreenScale * rootScale.X, color);
            else painter.FillRect(rect, color);
            return;
        }
        if ((Type ?? (s.HasBorder ? SpriteType.Sliced : SpriteType.Simple)) == SpriteType.Sliced && s.HasBorder)
            DrawSliced(painter, s, rect, color, root.ScreenScale * rootScale.X, FillCentre);
        else
            painter.DrawImage(s.Image, new UiRect(0, 0, s.Image.Width, s.Image.Height), rect, color);
    }

    /// <summary>Splits a 9-slice sprite into its pieces; corner pieces shrink together when the rectangle is too small.</summary>
    internal static void DrawSliced(IUiPainter painter, UiSpriteData s, UiRect dest, UiColor color, float pixelScale, bool centre = true)
    {
        float iw = s.Image.Width, ih = s.Image.Height;
        // Source columns/rows (image pixels, y down: top border comes first).
        float sl = s.BorderLeft, sr = s.BorderRight, st = s.BorderTop, sb = s.BorderBottom;
        float dl = sl * pixelScale, dr = sr * pixelScale, dt = st * pixelScale, db = sb * pixelScale;
        float fx = dl + dr > dest.Width && dl + dr > 0 ? dest.Width / (dl + dr) : 1;
        float fy = dt + db > dest.Height && dt + db > 0 ? dest.Height / (dt + db) : 1;
        dl *= fx; dr *= fx; dt *= fy; db *= fy;

        Span<float> sx = stackalloc float[] { 0, sl, iw - sr, iw };
        Span<float> sy = stackalloc float[] { 0, st, ih - sb, ih };
        Span<float> dx = stackalloc float[] { dest.X, dest.X + dl, dest.Right - dr, dest.Right };
        Span<float> dy = stackalloc float[] { dest.Y, dest.Y + dt, dest.Bottom - db, dest.Bottom };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !centre) continue;
                float w = dx[col + 1] - dx[col], h = dy[row + 1] - dy[row];
                float srcW = sx[col + 1] - sx[col], srcH = sy[row + 1] - sy[row];
                if (w <= 0 || h <= 0 || srcW <= 0 || srcH <= 0) continue;
                painter.DrawImage(s.Image, new UiRect(sx[col], sy[row], srcW, srcH), new UiRect(dx[col], dy[row], w, h), color);
            }
    }
}
