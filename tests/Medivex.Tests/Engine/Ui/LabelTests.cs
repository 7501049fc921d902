/*
 * Checks how labels measure, wrap, shrink, clamp and draw their text. MakeLabel puts a label at
 * the centre of the fixture's root, and the expected widths are computed from the same font faces
 * through Advance, so the tests do not depend on fixed glyph widths. Layout results are read from
 * properties such as ProcessedText and PrintedSize, which must reflect the latest settings. The
 * drawing tests hand a RecordingPainter to Root.Draw and inspect the recorded runs, whose order,
 * position, size and colour all matter.
 */
using System.Numerics;
using Medivex.Engine.Ui;
using Medivex.Engine.Ui.Backend;

namespace Medivex.Tests.Engine.Ui;

[Collection("Game")]
public class LabelTests : IDisposable
{
    private readonly UiFixture f = new();
    public void Dispose() => f.Dispose();

    private Label MakeLabel(string text, float width = 400, float height = 100, float size = 20)
    {
        var l = f.Add<Label>("Label", Vector2.Zero, new Vector2(width, height));
        l.FontSize = size;
        l.Text = text;
        return l;
    }

    private static float Advance(UiFontFace face, string s, float size) => face.Measure(s, size);

    [Fact]
    public void Font_metrics_come_from_the_shipped_TrueType_files()
    {
        var font = UiFont.Default;
        Assert.True(font.Regular.HasRealMetrics);
        Assert.True(font.Bold.HasRealMetrics);
        // A W more than twice as wide as an i shows that the widths are proportional, not one
        // value for every glyph.
        Assert.True(font.Regular.Advance('W') > font.Regular.Advance('i') * 2);
        Assert.True(font.Bold.Advance('a') > font.Regular.Advance('a'));
        Assert.True(font.Regular.HasGlyph('é') && font.Regular.HasGlyph('€') && font.Regular.HasGlyph('…'));
    }

    [Fact]
    public void Headless_advances_match_what_the_window_font_loader_computes()
    {
        var font = UiFont.Default;
        const int size = 48;
        var sample = "Medivex 0123 mph: Wail, Yelp! é€…";
        var cps = sample.Select(c => (int)c).ToArray();
        foreach (var face in new[] { font.Regular, font.Bold })
        {
            // Advance for a single character is a fraction of the font size, so it is multiplied
            // by 48 below to compare with the loader's pixels.
            var loader = RaylibFontMetrics.LoaderAdvances(face.FilePath!, size, cps);
            for (int i = 0; i < cps.Length; i++)
                Assert.InRange(face.Advance(sample[i]) * size - loader[i], -0.01f, 1.0f); // the loader truncates to whole pixels
        }
    }

    [Fact]
    public void Processed_text_drops_markup_and_measures_each_style_with_its_face()
    {
        var l = MakeLabel("[b]Speed:[/b] 48 mph");
        l.Overflow = LabelOverflow.ResizeFreely;
        var font = UiFont.Default;
        Assert.Equal("Speed: 48 mph", l.ProcessedText);
        // The bold tag closes before the space, so the space is measured with the regular face.
        float expected = Advance(font.Bold, "Speed:", 20) + Advance(font.Regular, " 48 mph", 20);
        Assert.Equal(expected, l.PrintedSize.X, 3);
        Assert.Equal(20, l.PrintedSize.Y, 3);
        // The label's width is rounded up to a whole unit while PrintedSize keeps the fraction, so
        // the text cannot be wider than its label.
        Assert.Equal(MathF.Ceiling(expected), l.Width);
    }

    [Fact]
    public void Wraps_at_spaces_within_the_width_and_keeps_explicit_breaks()
    {
        var font = UiFont.Default;
        // The width is taken from the longest word plus 2 units of slack, so that word fits alone
        // but nothing fits beside it.
        float oneWord = Advance(font.Regular, "treatment", 20);
        var l = MakeLabel("the treatment sequence\nasks", width: oneWord + 2);
        l.Overflow = LabelOverflow.ResizeHeight;
        Assert.Equal("the\ntreatment\nsequence\nasks", l.ProcessedText);
        Assert.Equal(4, l.LineCount);
        // Four lines of 20 units each.
        Assert.Equal(80, l.Height);
    }

    [Fact]
    public void A_word_longer_than_the_line_is_broken_where_it_overflows()
    {
        var l = MakeLabel("WWWWWWWWWW", width: 60);
        l.Overflow = LabelOverflow.ResizeHeight;
        // Where the breaks fall depends on the glyph widths, so the test asks only for more than
        // one line and for no lost letter.
        Assert.True(l.LineCount > 1);
        Assert.Equal("WWWWWWWWWW", l.ProcessedText.Replace("\n", ""));
    }

    [Fact]
    public void Shrink_lowers_the_size_until_the_text_fits()
    {
        var l = MakeLabel("Deliver the patient to the hospital before the time runs out", width: 300, height: 40, size: 30);
        l.Overflow = LabelOverflow.ShrinkContent;
        Assert.True(l.FinalFontSize < 30);
        Assert.True(l.PrintedSize.Y <= 40.01f);
        Assert.True(l.PrintedSize.X <= 300.01f);
        // One size up would not have fitted.
        var bigger = MakeLabel(l.Text, width: 300, height: 40, size: l.FinalFontSize + 1);
        bigger.Overflow = LabelOverflow.ClampContent;
        // The height of 1000 leaves room for all wrapped lines, so the printed height can go past
        // 40 and show that the next size up is too tall.
        var all = MakeLabel(l.Text, width: 300, height: 1000, size: l.FinalFontSize + 1);
        Assert.True(all.PrintedSize.Y > 40);
    }

    [Fact]
    public void Clamp_drops_lines_below_the_height_and_max_lines_caps_them()
    {
        var l = MakeLabel("one\ntwo\nthree", height: 45, size: 20);
        l.Overflow = LabelOverflow.ClampContent;
        // A height of 45 holds two lines of 20; the third would need 60.
        Assert.Equal("one\ntwo", l.ProcessedText);
        l.Height = 100;
        l.MaxLines = 1;
        Assert.Equal("one", l.ProcessedText);
        // Zero lifts the cap, and the height of 100 now has room for all three lines.
        l.MaxLines = 0;
        Assert.Equal("one\ntwo\nthree", l.ProcessedText);
    }

    [Theory]
    [InlineData(TextAlignment.Left, 0f)]
    [InlineData(TextAlignment.Center, 0.5f)]
    [InlineData(TextAlignment.Right, 1f)]
    public void Alignment_places_each_line_in_the_width(TextAlignment alignment, float share)
    {
        var l = MakeLabel("ab\nabcd", width: 400, height: 40, size: 20);
        l.Alignment = alignment;
        l.VerticalAlignment = TextVerticalAlignment.Top;
        var painter = new RecordingPainter();
        f.Root.Draw(painter);
        var font = UiFont.Default;
        // The label is 400 wide and centred on x 640, so it starts at 440. The share is the part
        // of a line's spare width that goes to its left: none, half or all of it.
        float left = 640 - 200;
        Assert.Equal(left + (400 - Advance(font.Regular, "ab", 20)) * share, painter.Texts[0].At.X, 2);
        Assert.Equal(left + (400 - Advance(font.Regular, "abcd", 20)) * share, painter.Texts[1].At.X, 2);
        // The label's 40 units are centred on y 360, so the first line starts at 340 and the
        // second one line height lower.
        Assert.Equal(340, painter.Texts[0].At.Y, 2);
        Assert.Equal(360, painter.Texts[1].At.Y, 2);
    }

    [Fact]
    public void Runs_are_drawn_in_tag_colours_and_uncoloured_spans_in_the_label_colour()
    {
        var l = MakeLabel("[FF0000]red [c]base[/c] [00FF00]green[-] red[-] base x[sup]2[/sup]");
        l.Color = new UiColor(0, 0, 1, 0.5f);
        var painter = new RecordingPainter();
        f.Root.Draw(painter);
        var runs = painter.Texts.Select(t => $"{t.Text}={t.Color}").ToArray();
        // A [c] span ignores the tag colours and takes the label's own, while [-] returns to the
        // colour before the last tag, so the text after green is red again. The label's alpha of
        // 0.5 applies to tagged runs as well, which is why each colour ends in 80.
        Assert.Equal(new[] { "red =FF000080", "base=0000FF80", " =FF000080", "green=00FF0080", " red=FF000080", " base x=0000FF80", "2=0000FF80" }, runs);
        Assert.Equal(20 * Label.SuperscriptScale, painter.Texts[^1].Size, 3);
        Assert.Equal(20, painter.Texts[0].Size, 3);
    }

    [Fact]
    public void Text_scales_with_the_root()
    {
        // 1080 / 720 makes the scale 1.5: size 20 is drawn at 30, and the shadow's 2.25 pixels are
        // 1.5 design units.
        f.Root.SetScreenSize(1920, 1080);
        var l = MakeLabel("Ok");
        l.Effect = LabelEffect.Shadow;
        var painter = new RecordingPainter();
        f.Root.Draw(painter);
        Assert.Equal(2, painter.Texts.Count); // shadow, then text
        Assert.Equal(30, painter.Texts[1].Size, 3);
        Assert.Equal(painter.Texts[1].At + new Vector2(2.25f, 2.25f), painter.Texts[0].At);
    }
}
