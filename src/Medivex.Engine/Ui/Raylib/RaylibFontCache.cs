using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Medivex.Engine.Ui.Backend;

/// <summary>
/// The raylib fonts behind each <see cref="UiFontFace"/>: every face is baked at a few line heights
/// (<see cref="BakedSizes"/>), each the first time it is drawn, with the code points of <see cref="UiFont.BakedCodepoints"/>, and text is drawn
/// from the smallest bake at least as large as asked (bilinear filtering covers the rest).
/// Needs an open window (textures).
/// </summary>
internal sealed class RaylibFontCache : IDisposable
{
    public static readonly int[] BakedSizes = { 24, 48, 96 };

    private readonly Dictionary<UiFontFace, Font[]> fonts = new();
    private readonly int[] codepoints = UiFont.BakedCodepoints();

    /// <summary>The bake for <paramref name="face"/> best suited to <paramref name="size"/> pixels; false for faces without a file (raylib's default font is used).</summary>
    public bool TryGet(UiFontFace face, float size, out Font font)
    {
        font = default;
        if (face.FilePath == null) return false;
        if (!fonts.TryGetValue(face, out var set))
        {
            set = new Font[BakedSizes.Length];
            fonts[face] = set;
        }
        int pick = BakedSizes.Length - 1;
        for (int i = 0; i < BakedSizes.Length; i++)
            if (BakedSizes[i] >= size * 0.9f) { pick = i; break; }
        // Each line height is baked when first drawn: most faces are only ever drawn at one or two.
        if (set[pick].Texture.Id == 0 && !Tried(face, pick))
        {
            set[pick] = LoadFontEx(face.FilePath, BakedSizes[pick], codepoints, codepoints.Length);
            SetTextureFilter(set[pick].Texture, TextureFilter.Bilinear);
            DropGlyphImages(set[pick]);
        }
        font = set[pick];
        return font.Texture.Id != 0;
    }

    /// <summary>
    /// Frees the glyph pictures the loader keeps beside the atlas: text is drawn from the atlas texture and the
    /// glyphs' rectangles and advances alone, and at the largest size the pictures of every code point add up to
    /// about a megabyte per face. Unloading the font later skips the freed ones.
    /// </summary>
    private static unsafe void DropGlyphImages(Font font)
    {
        if (font.Glyphs == null) return;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            ref var glyph = ref font.Glyphs[i];
            if (glyph.Image.Data == null) continue;
            UnloadImage(glyph.Image);
            glyph.Image = default;
        }
    }

    // Bakes already attempted (a failed one is not retried every frame).
    private readonly HashSet<(UiFontFace, int)> tried = new();

    private bool Tried(UiFontFace face, int index) => !tried.Add((face, index));

    public void Dispose()
    {
        foreach (var set in fonts.Values)
            foreach (var f in set) if (f.Texture.Id != 0) UnloadFont(f);
        fonts.Clear();
        tried.Clear();
    }
}

/// <summary>Font facts as raylib's loader sees them (CPU only, no window needed).</summary>
public static class RaylibFontMetrics
{
    /// <summary>
    /// Glyph advances that raylib's own font loader (stb_truetype) computes for <paramref name="codepoints"/>
    /// at <paramref name="size"/> pixels. CPU only, no window; used to check our own metrics against it.
    /// </summary>
    public static unsafe int[] LoaderAdvances(string fontPath, int size, int[] codepoints)
    {
        var data = File.ReadAllBytes(fontPath);
        var result = new int[codepoints.Length];
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            GlyphInfo* glyphs = LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) throw new InvalidDataException("raylib could not read " + fontPath);
            for (int i = 0; i < codepoints.Length; i++) result[i] = glyphs[i].AdvanceX;
            UnloadFontData(glyphs, codepoints.Length);
        }
        return result;
    }
}
