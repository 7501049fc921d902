using System.Numerics;
using System.Runtime.InteropServices;

namespace Medivex.Engine.Ui;

public enum TextAlignment { Left, Center, Right }
public enum TextVerticalAlignment { Top, Middle, Bottom }

/// <summary>What a label does with text that does not fit its rectangle.</summary>
public enum LabelOverflow
{
    /// <summary>Wraps at the width and lowers the font size (in whole design pixels, down to <see cref="Label.MinFontSize"/>) until the text fits the height.</summary>
    ShrinkContent,
    /// <summary>Wraps at the width and drops lines below the height (the first line always shows).</summary>
    ClampContent,
    /// <summary>No wrapping; the label's size becomes the printed size.</summary>
    ResizeFreely,
    /// <summary>Wraps at the width; the height becomes the printed height.</summary>
    ResizeHeight,
}

public enum LabelEffect { None, Shadow, Outline }

/// <summary>
/// A widget showing text with the inline mark-up of <see cref="TextMarkup"/>. <see cref="FontSize"/> is the
/// line height in design pixels. The text is parsed, wrapped and measured when something it depends on changes,
/// never per frame; <see cref="ProcessedText"/> and <see cref="PrintedSize"/> give the result. The label's
/// <see cref="Widget.Color"/> colours text outside colour tags and inside "[c]" spans.
/// </summary>
public partial class Label : Widget
{
    /// <summary>Size of superscript text relative to the line.</summary>
    public const float SuperscriptScale = 0.65f;

    private string text = "";
    private float fontSize = 24;
    private UiFont? font;
    private LabelOverflow overflow = LabelOverflow.ShrinkContent;
    private int maxLines;
    private float spacingY;
    private bool supportMarkup = true;
    private float minFontSize = 8;
    private bool dirty = true;
    private bool resizing;

    public string Text
    {
        get => text;
        set { value ??= ""; if (ReferenceEquals(value, text) || value == text) return; text = value; dirty = true; }
    }

    /// <summary>Line height in design pixels.</summary>
    public float FontSize { get => fontSize; set { if (value == fontSize) return; fontSize = MathF.Max(1, value); dirty = true; } }

    /// <summary>The label's own font; null uses the root's.</summary>
    public UiFont? Font { get => font; set { font = value; dirty = true; } }

    public TextAlignment Alignment { get; set; } = TextAlignment.Left;
    public TextVerticalAlignment VerticalAlignment { get; set; } = TextVerticalAlignment.Middle;

    public LabelOverflow Overflow { get => overflow; set { if (value == overflow) return; overflow = value; dirty = true; } }

    /// <summary>Most lines shown (0: no limit).</summary>
    public int MaxLines { get => maxLines; set { maxLines = Math.Max(0, value); dirty = true; } }

    /// <summary>Extra design pixels between lines.</summary>
    public float SpacingY { get => spacingY; set { spacingY = value; dirty = true; } }

    public bool SupportMarkup { get => supportMarkup; set { if (value == supportMarkup) return; supportMarkup = value; dirty = true; } }

    /// <summary>Smallest size <see cref="LabelOverflow.ShrinkContent"/> goes down to.</summary>
    public float MinFontSize { get => minFontSize; set { minFontSize = MathF.Max(1, value); dirty = true; } }

    public LabelEffect Effect { get; set; }
    public UiColor EffectColor { get; set; } = new(0, 0, 0, 0.6f);
    /// <summary>Offset of the shadow (right and down) or width of the outline, design pixels.</summary>
    public Vector2 EffectDistance { get; set; } = new(1.5f, 1.5f);

    /// <summary>The font in use: the label's own or its root's.</summary>
    public UiFont ActiveFont => font ?? Root?.Font ?? UiFont.Default;

    /// <summary>The visible text: mark-up removed, a line break at each wrap, clamped lines dropped.</summary>
    public string ProcessedText { get { EnsureLayout(); return processedString ??= new string(CollectionsMarshal.AsSpan(processed)); } }

    /// <summary>Width and height of the printed text in design pixels.</summary>
    public Vector2 PrintedSize { get { EnsureLayout(); return printedSize; } }

    /// <summary>The size the text is printed at (below <see cref="FontSize"/> when shrunk to fit).</summary>
    public float FinalFontSize { get { EnsureLayout(); return finalSize; } }

    /// <summary>Number of printed lines.</summary>
    public int LineCount { get { EnsureLayout(); return lineCount; } }

    /// <summary>Lays the text out again now (after changing the font's contents, say).</summary>
    public void MarkTextChanged() => dirty = true;

    protected override void OnGeometryChanged()
    {
        if (!resizing) dirty = true;
    }

    protected internal override void OnLayout()
    {
        if (overflow is LabelOverflow.ResizeFreely or LabelOverflow.ResizeHeight) EnsureLayout();
    }

    protected internal override void OnDraw(UiRoot root, IUiPainter painter)
    {
        EnsureLayout();
        if (glyphs.Count == 0) return;
        var rect = ScreenRect;
        float pixel = root.ScreenScale * rootScale.X;
        var origin = new Vector2(rect.X, rect.Y);
        if (Effect != LabelEffect.None)
        {
            var ec = EffectColor.WithAlpha(EffectColor.A * finalAlpha);
            var d = EffectDistance * pixel;
            if (Effect == LabelEffect.Shadow) DrawGlyphs(painter, origin + d, pixel, ec);
            else
            {
                DrawGlyphs(painter, origin + new Vector2(-d.X, 0), pixel, ec);
                DrawGlyphs(painter, origin + new Vector2(d.X, 0), pixel, ec);
                DrawGlyphs(painter, origin + new Vector2(0, -d.Y), pixel, ec);
                DrawGlyphs(painter, origin + new Vector2(0, d.Y), pixel, ec);
            }
        }
        DrawGlyphs(painter, origin, pixel, null);
    }

    // Consecutive glyphs of one line and one style go to the painter as one run.
    private void DrawGlyphs(IUiPainter painter, Vector2 origin, float pixel, UiColor? effectColor)
    {
        var f = ActiveFont;
        var chars = CollectionsMarshal.AsSpan(processed);
        var baseColor = DrawColor;
        int i = 0;
        while (i < glyphs.Count)
        {
            var g = glyphs[i];
            int j = i + 1;
            while (j < glyphs.Count && glyphs[j].Y == g.Y && glyphs[j].Style == g.Style && glyphs[j].Index == glyphs[j - 1].Index + 1) j++;
            var s = g.Style;
            var color = effectColor ?? (s.HasColor ? s.Color.WithAlpha(s.Color.A * finalAlpha) : baseColor);
            float size = s.Superscript ? finalSize * SuperscriptScale : finalSize;
            painter.DrawText(f.Face(s.Bold), chars.Slice(g.Index, j - i), origin + new Vector2(g.X, g.Y) * pixel, size * pixel, color);
            i = j;
        }
    }
}
