namespace Medivex.Engine.Ui;

/// <summary>Style of one visible character after mark-up parsing.</summary>
public readonly record struct TextStyle(bool HasColor, UiColor Color, bool Bold, bool Superscript)
{
    public static readonly TextStyle Plain = default;
}

/// <summary>A run of characters with one style (for tests and tools; labels use the per-character form).</summary>
public sealed record MarkupRun(string Text, UiColor? Color, bool Bold, bool Superscript);

/// <summary>
/// The interface's inline mark-up:
/// <list type="bullet">
/// <item>"[RRGGBB]" (or "[RRGGBBAA]") colours the text that follows until the matching "[-]"; colours nest, "[-]" returns to the one before;</item>
/// <item>"[b]" … "[/b]" bold; "[sup]" … "[/sup]" superscript;</item>
/// <item>"[c]" … "[/c]" an uncoloured span: its text is drawn in the label's own colour whatever colour tags say (tags inside still nest and pop);</item>
/// <item>any other bracketed text, and a '[' without a closing ']', is shown as written. A closing tag with nothing open is dropped.</item>
/// </list>
/// </summary>
public static class TextMarkup
{
    private const int MaxTagLength = 10; // "[RRGGBBAA]"

    [ThreadStatic] private static List<UiColor>? colorStack;

    /// <summary>Parses <paramref name="text"/> into visible characters and their styles (lists are cleared first).</summary>
    public static void Parse(string? text, List<char> chars, List<TextStyle> styles, bool supportMarkup = true)
    {
        chars.Clear();
        styles.Clear();
        if (string.IsNullOrEmpty(text)) return;
        var stack = colorStack ??= new List<UiColor>(4);
        stack.Clear();
        int bold = 0, sup = 0, uncoloured = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (supportMarkup && ch == '[' && TryTag(text, i, out int len, out var tag, out var color))
            {
                switch (tag)
                {
                    case Tag.Color: stack.Add(color); break;
                    case Tag.PopColor: if (stack.Count > 0) stack.RemoveAt(stack.Count - 1); break;
                    case Tag.Bold: bold++; break;
                    case Tag.EndBold: if (bold > 0) bold--; break;
                    case Tag.Sup: sup++; break;
                    case Tag.EndSup: if (sup > 0) sup--; break;
                    case Tag.Uncoloured: uncoloured++; break;
                    case Tag.EndUncoloured: if (uncoloured > 0) uncoloured--; break;
                }
                i += len - 1;
                continue;
            }
            bool hasColor = uncoloured == 0 && stack.Count > 0;
            chars.Add(ch);
            styles.Add(new TextStyle(hasColor, hasColor ? stack[^1] : default, bold > 0, sup > 0));
        }
    }

    /// <summary>The visible text without mark-up.</summary>
    public static string Strip(string? text)
    {
        var chars = new List<char>();
        Parse(text, chars, new List<TextStyle>());
        return new string(chars.ToArray());
    }

    /// <summary>The visible text as runs of equal style.</summary>
    public static List<MarkupRun> ParseRuns(string? text)
    {
        var chars = new List<char>();
        var styles = new List<TextStyle>();
        Parse(text, chars, styles);
        var runs = new List<MarkupRun>();
        int start = 0;
        for (int i = 1; i <= chars.Count; i++)
        {
            if (i < chars.Count && styles[i] == styles[start]) continue;
            var s = styles[start];
            runs.Add(new MarkupRun(new string(chars.GetRange(start, i - start).ToArray()), s.HasColor ? s.Color : null, s.Bold, s.Superscript));
            start = i;
        }
        return runs;
    }

    private enum Tag { Color, PopColor, Bold, EndBold, Sup, EndSup, Uncoloured, EndUncoloured }

    private static bool TryTag(string text, int at, out int length, out Tag tag, out UiColor color)
    {
        length = 0;
        tag = default;
        color = default;
        int close = -1;
        for (int j = at + 1; j < text.Length && j <= at + MaxTagLength; j++)
            if (text[j] == ']') { close = j; break; }
        if (close < 0) return false;
        var body = text.AsSpan(at + 1, close - at - 1);
        length = close - at + 1;
        if (body.SequenceEqual("-")) { tag = Tag.PopColor; return true; }
        if (Is(body, "b")) { tag = Tag.Bold; return true; }
        if (Is(body, "/b")) { tag = Tag.EndBold; return true; }
        if (Is(body, "sup")) { tag = Tag.Sup; return true; }
        if (Is(body, "/sup")) { tag = Tag.EndSup; return true; }
        if (Is(body, "c")) { tag = Tag.Uncoloured; return true; }
        if (Is(body, "/c")) { tag = Tag.EndUncoloured; return true; }
        if (UiColor.TryParseHex(body, out color)) { tag = Tag.Color; return true; }
        return false;
    }

    private static bool Is(ReadOnlySpan<char> body, string name) => body.Equals(name, StringComparison.OrdinalIgnoreCase);
}
