namespace Medivex.Engine.Ui;

/// <summary>
/// An RGBA image in memory (8 bits per channel, rows top to bottom). Sprites are drawn into these procedurally
/// without a window; the drawing backend uploads them to textures when first drawn and again after
/// <see cref="MarkChanged"/>.
/// </summary>
public sealed partial class UiImage
{
    public UiImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, straight alpha, row-major from the top row.</summary>
    public byte[] Pixels { get; }
    /// <summary>Raised by <see cref="MarkChanged"/>; backends re-upload when it differs from what they hold.</summary>
    public int Version { get; private set; }
    /// <summary>Smooth (bilinear) sampling; false for crisp pixel art.</summary>
    public bool Smooth { get; set; } = true;

    public void MarkChanged() => Version++;

    public UiColor GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return UiColor.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, UiColor c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8;
    }

    /// <summary>Blends <paramref name="c"/> over the pixel with extra <paramref name="coverage"/> 0..1 ("source over").</summary>
    public void BlendPixel(int x, int y, UiColor c, float coverage)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || coverage <= 0) return;
        int i = (y * Width + x) * 4;
        float sa = c.A * MathF.Min(1, coverage);
        float da = Pixels[i + 3] / 255f;
        float oa = sa + da * (1 - sa);
        if (oa <= 0) return;
        for (int k = 0; k < 3; k++)
        {
            float s = k == 0 ? c.R : k == 1 ? c.G : c.B;
            float d = Pixels[i + k] / 255f;
            float o = (s * sa + d * da * (1 - sa)) / oa;
            Pixels[i + k] = (byte)(MathF.Min(1, MathF.Max(0, o)) * 255f + 0.5f);
        }
        Pixels[i + 3] = (byte)(oa * 255f + 0.5f);
    }

    public void Fill(UiColor c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) SetPixel(x, y, c);
    }
}
