/*
 * Checks how TextMarkup turns tagged text into styled runs, and into parallel character and style
 * lists when called one level lower. Each theory row goes through ParseRuns and is flattened into
 * one string, so text, colour, flags and run boundaries are compared in a single step. Recognised
 * tags vanish from the text even with nothing to close, while unrecognised ones stay as typed.
 */
using Medivex.Engine.Ui;

namespace Medivex.Tests.Engine.Ui;

public class TextMarkupTests
{
    // Runs written as text{flags}: C=colour hex, b=bold, s=superscript; "|" separates runs.
    [Theory]
    [InlineData("plain", "plain{}")]
    [InlineData("[FFFF00]Medivex [-]\nPlenwick", "Medivex {C=FFFF00FF}|\nPlenwick{}")]
    [InlineData("a[FF0000]b[00FF00]c[-]d[-]e", "a{}|b{C=FF0000FF}|c{C=00FF00FF}|d{C=FF0000FF}|e{}")]
    [InlineData("[-]extra pop[-]", "extra pop{}")]
    [InlineData("[b]Speed:[/b] 48 mph", "Speed:{b}| 48 mph{}")]
    [InlineData("x[sup]2[/sup]", "x{}|2{s}")]
    [InlineData("[FF0000]red [c]base [00FF00]still base[-] base[/c] red", "red {C=FF0000FF}|base still base base{}| red{C=FF0000FF}")]
    [InlineData("[ff8000]lower[-]", "lower{C=FF8000FF}")]
    [InlineData("[FF000080]half[-]", "half{C=FF000080}")]
    [InlineData("[b][b]x[/b]y[/b]z", "xy{b}|z{}")]
    [InlineData("[/b]closing only", "closing only{}")]
    [InlineData("[b]never closed", "never closed{b}")]
    [InlineData("[x]unknown[/x]", "[x]unknown[/x]{}")]
    [InlineData("[FFFF0]five digits", "[FFFF0]five digits{}")]
    [InlineData("[GGGGGG]not hex", "[GGGGGG]not hex{}")]
    [InlineData("[b unclosed", "[b unclosed{}")]
    [InlineData("a[]b", "a[]b{}")]
    [InlineData("[[b]]", "[{}|]{b}")]
    [InlineData("end [", "end [{}")]
    [InlineData("[0000FF]", "")]
    public void Parses_runs(string markup, string expected)
    {
        var runs = TextMarkup.ParseRuns(markup);
        // Flags join in the fixed order C, b, s. Bold nests: in [b][b]x[/b]y[/b]z the first [/b]
        // leaves y bold, and x and y share a style, so they come back as one run.
        var text = string.Join("|", runs.Select(r =>
            r.Text + "{" + string.Join(",", new[]
            {
                r.Color is { } c ? "C=" + c : null,
                r.Bold ? "b" : null,
                r.Superscript ? "s" : null,
            }.Where(x => x != null)) + "}"));
        Assert.Equal(expected, text);
    }

    [Fact]
    public void Without_markup_support_tags_are_text()
    {
        var chars = new List<char>();
        var styles = new List<TextStyle>();
        // Parse fills the caller's lists. All 7 characters come through, brackets included.
        TextMarkup.Parse("[b]x[-]", chars, styles, supportMarkup: false);
        Assert.Equal("[b]x[-]", new string(chars.ToArray()));
        Assert.All(styles, s => Assert.Equal(TextStyle.Plain, s));
    }
}
