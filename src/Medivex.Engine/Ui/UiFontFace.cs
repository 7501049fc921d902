using System.Buffers.Binary;

namespace Medivex.Engine.Ui;

/// <summary>
/// One typeface (regular or bold) with the horizontal metrics read from its TrueType file, so text can be
/// measured without a window. Sizes follow the drawing backend's convention: a face drawn at size S has a
/// line box S pixels tall from ascent to descent, and a glyph advances <see cref="Advance"/> × S pixels.
/// </summary>
public sealed class UiFontFace
{
    private readonly ushort[]? glyphOfChar;   // BMP code point → glyph index
    private readonly float[]? advanceOfGlyph; // advance per glyph as a fraction of the line box height
    private readonly float fallbackAdvance;

    private UiFontFace(string name, string? path, ushort[]? glyphs, float[]? advances, float fallback, float ascent, float lineGap)
    {
        Name = name;
        FilePath = path;
        glyphOfChar = glyphs;
        advanceOfGlyph = advances;
        fallbackAdvance = fallback;
        Ascent = ascent;
        LineGap = lineGap;
    }

    public string Name { get; }
    /// <summary>The TrueType file the backend loads; null for the fixed-width stand-in.</summary>
    public string? FilePath { get; }
    /// <summary>True when metrics came from a real font file.</summary>
    public bool HasRealMetrics => advanceOfGlyph != null;
    /// <summary>Ascent as a fraction of the line box (the rest is descent).</summary>
    public float Ascent { get; }
    /// <summary>The font's recommended extra gap between lines, as a fraction of the line box.</summary>
    public float LineGap { get; }

    /// <summary>Horizontal advance of <paramref name="c"/> as a fraction of the size.</summary>
    public float Advance(char c)
    {
        if (advanceOfGlyph == null) return c == ' ' ? fallbackAdvance * 0.6f : fallbackAdvance;
        int glyph = glyphOfChar![c];
        return advanceOfGlyph[Math.Min(glyph, advanceOfGlyph.Length - 1)];
    }

    /// <summary>True when the face has a glyph for <paramref name="c"/>.</summary>
    public bool HasGlyph(char c) => glyphOfChar == null || glyphOfChar[c] != 0;

    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        foreach (var c in text) w += Advance(c);
        return w * size;
    }

    /// <summary>A stand-in with a fixed advance (0.55 of the size) for when no font file can be found.</summary>
    public static UiFontFace FixedWidth(string name) => new(name, null, null, null, 0.55f, 0.8f, 0);

    public static UiFontFace Load(string path) => FromBytes(Path.GetFileNameWithoutExtension(path), path, File.ReadAllBytes(path));

    /// <summary>Reads 'head', 'hhea', 'hmtx' and the Unicode BMP 'cmap' subtable (format 4).</summary>
    public static UiFontFace FromBytes(string name, string? path, byte[] data)
    {
        var span = data.AsSpan();
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            var rec = span.Slice(12 + i * 16, 16);
            string tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            switch (tag)
            {
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException($"{name}: not a TrueType font with horizontal metrics.");

        short ascender = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 4)..]);
        short descender = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 6)..]);
        short lineGap = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 8)..]);
        int numberOfHMetrics = BinaryPrimitives.ReadUInt16BigEndian(span[(hhea + 34)..]);
        float box = ascender - descender;
        if (box <= 0) throw new InvalidDataException($"{name}: bad vertical metrics.");

        var advances = new float[numberOfHMetrics];
        for (int g = 0; g < numberOfHMetrics; g++)
            advances[g] = BinaryPrimitives.ReadUInt16BigEndian(span[(hmtx + g * 4)..]) / box;

        var glyphs = ReadCmapFormat4(span, cmap) ?? throw new InvalidDataException($"{name}: no Unicode BMP character map.");
        return new UiFontFace(name, path, glyphs, advances, 0.55f, ascender / box, lineGap / box);
    }

    private static ushort[]? ReadCmapFormat4(ReadOnlySpan<byte> s, int cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(s[(cmap + 2)..]);
        int sub = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(s[rec..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(s[(rec + 2)..]);
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 4)..]);
            bool unicode = (platform == 3 && encoding == 1) || platform == 0;
            if (unicode && BinaryPrimitives.ReadUInt16BigEndian(s[offset..]) == 4) { sub = offset; if (platform == 3) break; }
        }
        if (sub < 0) return null;

        var map = new ushort[65536];
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(s[(sub + 6)..]);
        int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        for (int seg = 0; seg < segX2 / 2; seg++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(s[(ends + seg * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(s[(starts + seg * 2)..]);
            short delta = BinaryPrimitives.ReadInt16BigEndian(s[(deltas + seg * 2)..]);
            int rangeAt = rangeOffsets + seg * 2;
            int range = BinaryPrimitives.ReadUInt16BigEndian(s[rangeAt..]);
            for (int c = start; c <= end && c < 0xFFFF; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = rangeAt + range + (c - start) * 2;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(s[at..]);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                map[c] = (ushort)glyph;
            }
        }
        return map;
    }

    public override string ToString() => Name;
}
