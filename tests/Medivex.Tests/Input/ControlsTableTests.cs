/*
 * Keeps the README's controls table in step with the key bindings. The table is generated from a
 * set of bindings and placed between two markers; the tests compare it with the README on disk,
 * check its rows after rebinding, and check that text without usable markers is refused.
 */
using Medivex.Controls;
using Medivex.Engine;

namespace Medivex.Tests.Input;

/// <summary>The README's controls table is the one the key bindings make, and it follows a change of binding.</summary>
public sealed class ControlsTableTests
{
    /// <summary>
    /// Climbs from the folder of the running test until it finds the one holding the solution file,
    /// so it does not depend on the build output's depth. Reaching the root without a match throws.
    /// </summary>
    private static string ReadmePath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Medivex.slnx"))) return Path.Combine(dir.FullName, "README.md");
        }
        throw new InvalidOperationException("no Medivex.slnx above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_readme_holds_the_table_of_the_default_bindings()
    {
        // Line endings are unified first, so a checkout with CRLF does not count as an outdated
        // table.
        var readme = File.ReadAllText(ReadmePath()).ReplaceLineEndings("\n");
        // Regenerating the table inside the current README must change nothing; a null result
        // would mean the markers were not found.
        var expected = ControlsTable.WriteInto(readme, new KeyBindings());
        Assert.NotNull(expected);
        Assert.True(expected == readme,
            "the README's controls table is out of date: dotnet run --project bench/Medivex.Bench -- readme-controls");
    }

    [Fact]
    public void Every_action_has_a_row_with_its_keys_and_a_rebinding_shows_in_it()
    {
        var bindings = new KeyBindings();
        var rows = ControlsTable.Markdown(bindings).TrimEnd('\n').Split('\n');
        foreach (var a in KeyBindings.Actions)
            Assert.Contains("| " + a.Label + " | " + bindings.KeysText(a.Action) + " | " + ControlsTable.PadText(a.Action) + " |", rows);
        // Three cells need four borders, and this holds for the heading and separator rows too.
        foreach (var row in rows) Assert.Equal(4, Bars(row));

        // The number picks the key slot: replacing slot 0 leaves G alone, while filling slot 1
        // adds a second key after R.
        Assert.True(bindings.TrySet(KeyAction.AirHorn, 0, Key.G, out _));
        Assert.True(bindings.TrySet(KeyAction.Lights, 1, Key.Backslash, out _));
        var table = ControlsTable.Markdown(bindings);
        Assert.Contains("| Air horn (hold) | G | d-pad down, held (driving) |", table);
        // A key that is Markdown's own is escaped and keeps the row's three cells.
        Assert.Contains("| Emergency lights only, no siren | R or \\\\ | d-pad up (driving) |", table);
        foreach (var row in table.TrimEnd('\n').Split('\n')) Assert.Equal(4, Bars(row));
    }

    /// <summary>Cell borders of a table row: bars not escaped with a backslash.</summary>
    private static int Bars(string row)
    {
        int n = 0;
        for (int i = 0; i < row.Length; i++)
        {
            // Skips the escaped character as well, so "\|" adds nothing and "\\" followed by a bar
            // still counts that bar.
            if (row[i] == '\\') { i++; continue; }
            if (row[i] == '|') n++;
        }
        return n;
    }

    [Fact]
    public void Writing_into_a_text_without_both_markers_in_order_is_refused()
    {
        var b = new KeyBindings();
        Assert.Null(ControlsTable.WriteInto("no table here", b));
        // Both markers are present but reversed, so there is no span between them to replace.
        Assert.Null(ControlsTable.WriteInto(ControlsTable.EndMarker + "\n" + ControlsTable.StartMarker, b));
        var written = ControlsTable.WriteInto("before\n" + ControlsTable.StartMarker + "\nold\n" + ControlsTable.EndMarker + "\nafter", b)!;
        Assert.StartsWith("before\n" + ControlsTable.StartMarker + "\n| Action |", written);
        Assert.EndsWith(ControlsTable.EndMarker + "\nafter", written);
        Assert.DoesNotContain("\nold\n", written);
    }
}
