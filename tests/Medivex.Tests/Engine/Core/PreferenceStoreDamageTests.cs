/*
 * Writes store text by hand into a temporary folder, opens a PreferenceStore on it and compares
 * what loaded with what was written. The same three intact entries are spliced into nearly all the
 * damaged texts, and one helper reads them back, so the fragment, the helper and the expected
 * count must change together. The original text is then looked for at QuarantinedPath, and single
 * refused entries at RejectedPath. xUnit builds a new instance per test case, so no case sees
 * another's folder.
 */
using System.Text;
using Medivex.Bench.Reliability;
using Medivex.Engine;

namespace Medivex.Tests.Engine.Core;

/// <summary>A damaged store file loses only what was damaged, and the damage is always kept for a look later.</summary>
public sealed class PreferenceStoreDamageTests : IDisposable
{
    private readonly TempFolder temp = new();

    public PreferenceStoreDamageTests() => Log.WriteToConsole = false;

    public void Dispose() => temp.Dispose();

    private string StorePath => temp.File(PreferenceStore.FileName);

    /// <summary>
    /// One entry of each type, with no outer braces and no comma at either end, so a test can place
    /// it before or after other text. The float is stored as text, as the store's format has it.
    /// </summary>
    private const string Intact = "\"keep_s\": {\"s\": \"text, with \\\"quotes\\\"\"}, \"keep_i\": {\"i\": -7}, \"keep_f\": {\"f\": \"2.5\"}";

    private static void AssertIntactLoaded(PreferenceStore s)
    {
        Assert.Equal("text, with \"quotes\"", s.GetString("keep_s"));
        Assert.Equal(-7, s.GetInt("keep_i"));
        Assert.Equal(2.5f, s.GetFloat("keep_f"));
    }

    [Theory]
    [InlineData("{\"i\": 2147483648}")]
    [InlineData("{\"i\": 1.5}")]
    [InlineData("{\"f\": \"abc\"}")]
    [InlineData("{\"f\": \"NaN\"}")]
    [InlineData("{\"f\": \"-Infinity\"}")]
    [InlineData("{\"f\": \"1e39\"}")]
    [InlineData("{\"s\": 5}")]
    [InlineData("{}")]
    [InlineData("{\"s\": \"a\", \"i\": 1}")]
    [InlineData("{\"x\": 1}")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    public void A_bad_entry_is_dropped_alone_and_its_text_kept(string bad)
    {
        // The bad entry comes first, so the intact ones load only if reading goes on past it.
        string text = "{\"version\": 1, \"values\": {\"bad\": " + bad + ", " + Intact + "}}";
        File.WriteAllText(StorePath, text);

        var s = new PreferenceStore(temp.Path);

        AssertIntactLoaded(s);
        Assert.False(s.HasKey("bad"));
        Assert.Equal(3, s.Count);
        // The rejected text is looked for in escaped form, as it sits inside a JSON string: {"s":
        // 5} is found as {\"s\": 5}.
        Assert.Contains(bad.Replace("\"", "\\\""), File.ReadAllText(s.RejectedPath!));
        Assert.Equal(text, File.ReadAllText(s.QuarantinedPath!));
        Assert.Equal(PrefsProblem.Damaged, s.GetProblem(0).Cause);
        // The cleaned store is written at the next flush, and the kept copies stay.
        Assert.True(s.IsDirty);
        Assert.True(s.Flush());
        var again = new PreferenceStore(temp.Path);
        AssertIntactLoaded(again);
        Assert.Equal(0, again.ProblemCount);
        Assert.True(File.Exists(s.QuarantinedPath));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_byte_order_mark_and_trailing_commas_are_read(bool bom, bool trailingCommas)
    {
        string comma = trailingCommas ? "," : "";
        string text = "{\"version\": 1, \"values\": {" + Intact + comma + "}" + comma + "}";
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        // GetBytes adds no byte order mark, so the three bytes are put in front by hand.
        if (bom) bytes = [0xEF, 0xBB, 0xBF, .. bytes];
        File.WriteAllBytes(StorePath, bytes);

        var s = new PreferenceStore(temp.Path);

        AssertIntactLoaded(s);
        // Neither oddity counts as damage, so no copy is made and no problem is listed.
        Assert.Null(s.QuarantinedPath);
        Assert.Equal(0, s.ProblemCount);
    }

    /// <summary>
    /// In the missing brace case "gone" has a readable 4 but never closes before the next key, so
    /// it must not load, while the entries nested after it must. The "valuez" text does parse as
    /// JSON; it lacks the object the entries belong in.
    /// </summary>
    [Theory]
    [InlineData("cut in the middle of an entry", "{\"version\": 1, \"values\": {" + Intact + ", \"gone\": {\"s\": \"unfini")]
    [InlineData("a stray quote", "{\"version\": 1, \"values\": {\"gone\": {\"s\": \"a\"\"}, " + Intact + "}}")]
    [InlineData("a missing brace", "{\"version\": 1, \"values\": {\"gone\": {\"i\": 4, " + Intact + "}}")]
    [InlineData("junk before", "\u0000\u0000garbage{\"values\": {" + Intact + "}}")]
    [InlineData("no values object", "{\"version\": 1, \"valuez\": {" + Intact + "}}")]
    public void Entries_are_recovered_from_a_file_that_is_not_json(string what, string text)
    {
        File.WriteAllText(StorePath, text);

        var s = new PreferenceStore(temp.Path);

        AssertIntactLoaded(s);
        Assert.False(s.HasKey("gone"), what);
        Assert.Equal(text, File.ReadAllText(s.QuarantinedPath!));
    }

    [Fact]
    public void Fuzzed_store_files_never_crash_lose_nothing_intact_and_keep_every_damaged_input()
    {
        // The long run (1,000 files and more) is the reliability tool's `fuzz`; this is its short version.
        var result = StoreFuzz.Run(count: 200, seed: 20261224, folder: temp.File("fuzz"));

        Assert.True(result.Crashes == 0 && result.IntactLost == 0 && result.DamagedNotKept == 0,
            StoreFuzz.Describe(result) + "\n" + string.Join("\n", result.Failures));
        Assert.True(result.LossyFiles > 0, "the damage never cost an entry, so the fuzzing tests nothing");
    }

    [Fact]
    public void A_file_too_large_to_read_is_moved_aside_not_read()
    {
        // SetLength gives the file its size without writing content, and the block closes the
        // stream before the store opens the path.
        using (var fs = new FileStream(StorePath, FileMode.Create))
            fs.SetLength(PreferenceStore.MaxFileBytes + 1);

        var s = new PreferenceStore(temp.Path);

        Assert.Equal(0, s.Count);
        // Moving the file aside frees the path, so saving goes on, unlike with a store that cannot
        // be read.
        Assert.False(s.IsSavingHeld);
        Assert.Equal(PreferenceStore.MaxFileBytes + 1, new FileInfo(s.QuarantinedPath!).Length);
        s.SetInt("a", 1);
        Assert.True(s.Save());
        Assert.Equal(1, new PreferenceStore(temp.Path).GetInt("a"));
    }
}
