using Medivex.Engine.Ui;
using Raylib_cs;

namespace Medivex.Tests.Engine.Ui;

/// <summary>
/// The screenshot writer: RGBA rows in, an RGB PNG out, written row by row. Every picture is read back by two
/// decoders, ours and raylib's (a separate implementation, CPU only), so a fault the two would share is not
/// hidden by reading back with the code that wrote it.
/// </summary>
public sealed class PngStreamWriterTests
{
    // A picture with edges, gradients and noise, so that the row filter and the chunking are both exercised.
    private static byte[] Picture(int w, int h, int seed)
    {
        var rng = new Random(seed);
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                px[o] = (byte)(x * 7 + y);
                px[o + 1] = (byte)(x < w / 2 ? 250 : 3);
                px[o + 2] = (byte)rng.Next(256);
                px[o + 3] = (byte)rng.Next(256); // dropped by the writer
            }
        return px;
    }

    /// <summary>The RGB the file should hold at (x, y), top row first.</summary>
    private static (byte, byte, byte) Expected(byte[] rgba, int w, int h, int x, int y, bool bottomUp)
    {
        int row = bottomUp ? h - 1 - y : y;
        int o = (row * w + x) * 4;
        return (rgba[o], rgba[o + 1], rgba[o + 2]);
    }

    private static (int W, int H, byte[] Rgba) DecodeWithRaylib(byte[] png)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        Assert.True(image.Width > 0, "raylib could not read the file");
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    int o = (y * image.Width + x) * 4;
                    (bytes[o], bytes[o + 1], bytes[o + 2], bytes[o + 3]) = (c.R, c.G, c.B, c.A);
                }
            return (image.Width, image.Height, bytes);
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Theory]
    [InlineData(1, 1, false)]      // the smallest picture
    [InlineData(3, 2, true)]       // rows turned round, odd width
    [InlineData(1280, 720, false)] // a window's worth: dozens of compressed chunks
    [InlineData(641, 359, true)]   // a texture read back bottom row first
    public void Pictures_read_back_pixel_for_pixel_with_either_decoder(int w, int h, bool bottomUp)
    {
        var rgba = Picture(w, h, w * 31 + h);
        using var file = new MemoryStream();
        PngCodec.WriteRgb(file, rgba, w, h, bottomUp);
        var png = file.ToArray();

        var ours = PngCodec.TryDecode(png, out string error);
        Assert.True(ours != null, error);
        var (rw, rh, theirs) = DecodeWithRaylib(png);
        Assert.Equal((w, h), (ours!.Width, ours.Height));
        Assert.Equal((w, h), (rw, rh));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var want = Expected(rgba, w, h, x, y, bottomUp);
                int o = (y * w + x) * 4;
                var got = (ours.Pixels[o], ours.Pixels[o + 1], ours.Pixels[o + 2]);
                var gotRaylib = (theirs[o], theirs[o + 1], theirs[o + 2]);
                if (got != want || gotRaylib != want)
                    Assert.Fail($"pixel ({x}, {y}): wrote {want}, our decoder read {got}, raylib's {gotRaylib}");
                // No alpha is written: every pixel comes back opaque.
                Assert.Equal(255, ours.Pixels[o + 3]);
            }
    }

    [Fact]
    public void Too_few_bytes_for_the_size_are_refused_before_anything_is_written()
    {
        using var file = new MemoryStream();
        Assert.Throws<ArgumentException>(() => PngCodec.WriteRgb(file, new byte[4 * 4 * 4 - 1], 4, 4, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngCodec.WriteRgb(file, new byte[16], 0, 4, false));
        Assert.Equal(0, file.Length);
    }
}
