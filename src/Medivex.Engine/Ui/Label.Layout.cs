/*
 * Turns a label's text into placed glyphs, on demand after something changed. EnsureLayout runs
 * the steps in order: parsing fills the character and style lists, BreakLines cuts them into
 * lines, and PlaceGlyphs fills the lists that drawing and ProcessedText read. The lists are
 * members refilled on each pass, so every step relies on the one before it having run for the same
 * font size.
 */
using System.Numerics;

namespace Medivex.Engine.Ui;

// Text layout: parse mark-up, wrap greedily at spaces (breaking long words where they overflow), align
// each line, and shrink or clamp. Positions are design pixels from the label's top-left corner, y down.
public partial class Label
{
    private struct Glyph
    {
        public int Index;      // into processed
        public float X, Y;     // top-left of the glyph's line box
        public TextStyle Style;
    }

    /// <summary>
    /// End leaves out the line break or the space the line was wrapped at; Width also leaves out
    /// trailing spaces.
    /// </summary>
    private struct Line
    {
        public int Start, End; // visible characters [Start, End) of the parsed text
        public float Width;
    }

    /// <summary>
    /// Runs parallel to parsedStyles: index i in both describes the same character.
    /// </summary>
    private readonly List<char> parsedChars = new();
    private readonly List<TextStyle> parsedStyles = new();
    private readonly List<Line> lines = new();
    /// <summary>
    /// Also holds a '\n' between lines, which has no glyph, so Glyph.Index can run ahead of the
    /// position in glyphs.
    /// </summary>
    private readonly List<char> processed = new();
    private readonly List<Glyph> glyphs = new();
    private string? processedString;
    private Vector2 printedSize;
    private float finalSize;
    private int lineCount;

    private void EnsureLayout()
    {
        if (!dirty) return;
        dirty = false;
        processedString = null;
        TextMarkup.Parse(text, parsedChars, parsedStyles, supportMarkup);
        var f = ActiveFont;

        // With an infinite width the wrap test in BreakLines never succeeds, so only '\n' ends a
        // line.
        bool wrap = overflow != LabelOverflow.ResizeFreely;
        float wrapWidth = wrap ? Width : float.PositiveInfinity;
        float size = fontSize;
        BreakLines(f, size, wrapWidth);
        if (overflow == LabelOverflow.ShrinkContent)
        {
            // Steps down by one and stops at the minimum even if the text still does not fit: 9.5
            // goes to 8.5, then 8 when the minimum is 8.
            while (size > minFontSize && !Fits(size))
            {
                size = MathF.Max(minFontSize, size - 1);
                BreakLines(f, size, wrapWidth);
            }
        }
        finalSize = size;

        int keep = lines.Count;
        if (maxLines > 0 && keep > maxLines) keep = maxLines;
        if (overflow == LabelOverflow.ClampContent)
        {
            // n lines take n * size + (n - 1) * spacingY, solved here for n. Height 100, size 24
            // and spacing 4 give 104 / 28 = 3.7, so 3 lines; the small addend keeps an exact fit
            // from rounding down.
            int fit = (int)MathF.Floor((Height + spacingY) / (size + spacingY) + 1e-4f);
            keep = Math.Max(1, Math.Min(keep, fit));
        }
        if (keep < lines.Count) lines.RemoveRange(keep, lines.Count - keep);
        lineCount = lines.Count;

        float maxW = 0;
        for (int i = 0; i < lines.Count; i++) maxW = MathF.Max(maxW, lines[i].Width);
        float totalH = lines.Count == 0 ? 0 : lines.Count * size + (lines.Count - 1) * spacingY;
        printedSize = new Vector2(maxW, totalH);

        if (overflow is LabelOverflow.ResizeFreely or LabelOverflow.ResizeHeight)
        {
            // While this is set OnGeometryChanged leaves dirty alone, so the label's own resize
            // does not ask for another layout.
            resizing = true;
            if (overflow == LabelOverflow.ResizeFreely) Width = MathF.Ceiling(maxW);
            Height = MathF.Ceiling(totalH);
            resizing = false;
        }
        // Comes after the resize because alignment reads the final Width and Height.
        PlaceGlyphs(f, size, totalH);
    }

    /// <summary>
    /// Judges the lines left by the latest BreakLines call, so that call must have used the same
    /// size.
    /// </summary>
    private bool Fits(float size)
    {
        int n = lines.Count;
        if (maxLines > 0 && n > maxLines) return false;
        float h = n * size + Math.Max(0, n - 1) * spacingY;
        if (h > Height + 0.01f) return false;
        // A single word wider than the label is broken, but it should still shrink before that.
        for (int i = 0; i < n; i++) if (lines[i].Width > Width + 0.01f) return false;
        // The pieces of a broken word each pass the width test, so the flag is what makes
        // shrinking go on.
        return !brokeWord;
    }

    private bool brokeWord;

    private float AdvanceOf(UiFont f, int i, float size)
    {
        var s = parsedStyles[i];
        return f.Face(s.Bold).Advance(parsedChars[i]) * (s.Superscript ? size * SuperscriptScale : size);
    }

    /// <summary>
    /// Greedy wrap in one pass. With room for four equal characters, "ab cd" overflows at 'd': the
    /// line [0, 2) is added, start moves to 3, and x restarts at the width of 'c'.
    /// </summary>
    private void BreakLines(UiFont f, float size, float wrapWidth)
    {
        lines.Clear();
        brokeWord = false;
        int n = parsedChars.Count;
        int start = 0, lastSpace = -1;
        float x = 0;
        for (int i = 0; i < n; i++)
        {
            char c = parsedChars[i];
            if (c == '\n')
            {
                AddLine(f, size, start, i);
                start = i + 1; lastSpace = -1; x = 0;
                continue;
            }
            float adv = AdvanceOf(f, i, size);
            // The i > start test gives each line at least one character, however narrow the label;
            // a space never wraps and may hang over the edge.
            if (x + adv > wrapWidth + 0.01f && i > start && c != ' ')
            {
                if (lastSpace >= start)
                {
                    AddLine(f, size, start, lastSpace);
                    start = lastSpace + 1;
                    x = 0;
                    // Measures again the part of the current word that moves down to the new line.
                    for (int k = start; k < i; k++) x += AdvanceOf(f, k, size);
                }
                else
                {
                    AddLine(f, size, start, i);
                    brokeWord = true;
                    start = i; x = 0;
                }
                lastSpace = -1;
            }
            if (c == ' ') lastSpace = i;
            x += adv;
        }
        // Empty text gets no line at all, while text ending in '\n' gets an empty last one.
        if (n > 0) AddLine(f, size, start, n);
    }

    private void AddLine(UiFont f, float size, int start, int end)
    {
        // Trailing spaces do not count towards the width used for alignment.
        int visibleEnd = end;
        while (visibleEnd > start && parsedChars[visibleEnd - 1] == ' ') visibleEnd--;
        float w = 0;
        for (int k = start; k < visibleEnd; k++) w += AdvanceOf(f, k, size);
        lines.Add(new Line { Start = start, End = end, Width = w });
    }

    /// <summary>
    /// Text taller than the label gets a negative top when centred or bottom-aligned, so it
    /// overflows rather than moving down.
    /// </summary>
    private void PlaceGlyphs(UiFont f, float size, float totalH)
    {
        processed.Clear();
        glyphs.Clear();
        float top = VerticalAlignment switch
        {
            TextVerticalAlignment.Top => 0,
            TextVerticalAlignment.Bottom => Height - totalH,
            _ => (Height - totalH) * 0.5f,
        };
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            if (li > 0) processed.Add('\n');
            float x = Alignment switch
            {
                TextAlignment.Left => 0,
                TextAlignment.Right => Width - line.Width,
                _ => (Width - line.Width) * 0.5f,
            };
            float y = top + li * (size + spacingY);
            for (int k = line.Start; k < line.End; k++)
            {
                glyphs.Add(new Glyph { Index = processed.Count, X = x, Y = y, Style = parsedStyles[k] });
                processed.Add(parsedChars[k]);
                x += AdvanceOf(f, k, size);
            }
        }
    }
}
