/*
 * Puts obstacles in the way of a PreferenceStore and checks what it keeps in memory, what reaches
 * the disk and what it logs. Time is an argument to Pump, so retries and delayed writes are driven
 * by made-up seconds without waiting. A test usually opens a second store on the same folder to
 * see what was really written; opened without the exclusive flag, it takes no ownership. Log lines
 * are gathered through the static Log.Written event, which the constructor joins and Dispose
 * leaves. The last test covers DataFolder.Choose, which picks the folder a store is given.
 */
using System.Diagnostics;
using Medivex.Engine;

namespace Medivex.Tests.Engine.Core;

/// <summary>
/// A store file that cannot be read is never written over, failed saves say so once and recover, a second
/// copy of the game on the folder only reads, numbers that make no sense are refused, and changes reach the
/// disk within a second.
/// </summary>
public sealed class PreferenceStoreFaultTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly List<(LogLevel Level, string Text)> lines = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added.
    /// </summary>
    private readonly Action<LogLevel, string> listener;

    public PreferenceStoreFaultTests()
    {
        Log.WriteToConsole = false;
        // The log is shared, so a test on another thread may write while this one reads; additions
        // and copies take the same lock.
        listener = (level, text) => { lock (lines) lines.Add((level, text)); };
        Log.Written += listener;
    }

    public void Dispose()
    {
        // The event is static and would otherwise go on holding this instance and adding lines to
        // it after the test.
        Log.Written -= listener;
        temp.Dispose();
    }

    private string StorePath => temp.File(PreferenceStore.FileName);

    /// <summary>Log lines about this test's folder (the log is shared with tests running alongside).</summary>
    private List<(LogLevel Level, string Text)> Mine()
    {
        // ToList makes the copy while the lock is held, so assertions walk a list that no longer
        // changes.
        lock (lines) return lines.Where(l => l.Text.Contains(temp.Path, StringComparison.Ordinal)).ToList();
    }

    /// <summary>
    /// Unfiltered, for a message that is matched by its key rather than by the folder.
    /// </summary>
    private List<(LogLevel Level, string Text)> All()
    {
        lock (lines) return lines.ToList();
    }

    /// <summary>
    /// Waits for the command and requires exit code 0, so a failed setup stops the test here and
    /// not at a later, misleading assertion.
    /// </summary>
    private static void Run(string file, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// The link check comes first because a dangling link has no target to exist and would
    /// otherwise be described as "nothing". Comparing two descriptions shows whether the obstacle
    /// was replaced, without opening it, which could block on a FIFO.
    /// </summary>
    private static string Describe(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return "link to " + info.LinkTarget;
        if (Directory.Exists(path)) return "folder with " + Directory.GetFileSystemEntries(path).Length + " entries";
        return info.Exists ? "file of " + info.Length + " bytes" : "nothing";
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("dangling link")]
    public void An_unreadable_store_is_never_written_over_and_saving_resumes_once_it_reads(string obstacle)
    {
        string elsewhere = temp.File("elsewhere.json");
        switch (obstacle)
        {
            case "folder": Directory.CreateDirectory(StorePath); break;
            case "fifo": Run("mkfifo", StorePath); break;
            case "dangling link": File.CreateSymbolicLink(StorePath, elsewhere); break;
        }
        string before = Describe(StorePath);

        // Opening must not hang on a FIFO nor replace anything.
        var s = new PreferenceStore(temp.Path, exclusive: true);
        Assert.Equal(0, s.Count);
        Assert.True(s.IsSavingHeld);
        Assert.Equal(PrefsProblem.Unreadable, s.GetProblem(0).Cause);

        // The run goes on (its owners read defaults) and stores values meanwhile.
        s.SetInt("shared", 9);
        // "fresh" is absent from the store that appears later and "shared" is present there with
        // another value, so the two keys take different paths in the merge.
        s.SetInt("fresh", 5);
        Assert.False(s.Save());
        s.Pump(0);
        s.Pump(5);
        Assert.Equal(before, Describe(StorePath));
        // The failed save and the pumps add nothing to the one problem recorded at opening.
        Assert.Equal(1, s.ProblemCount);

        // The obstacle goes and the real store appears. Its values win over what the run stored without having
        // read them (that is kept aside, and later writes to those keys are refused); new keys are added.
        const string real = "{\"values\": {\"old\": {\"i\": 1}, \"shared\": {\"i\": 2}}}";
        // The link itself stays: writing its target is enough to make the path readable. The other
        // obstacles occupy the path and must be removed first.
        if (obstacle == "dangling link")
        {
            File.WriteAllText(elsewhere, real);
        }
        else
        {
            if (obstacle == "folder") Directory.Delete(StorePath); else File.Delete(StorePath);
            File.WriteAllText(StorePath, real);
        }
        // This pump alone rereads the file, merges and writes: old is 1 from disk, shared is 2
        // from disk instead of the run's 9, and fresh is 5 from the run. Hence nothing is left
        // dirty.
        s.Pump(10);
        Assert.False(s.IsSavingHeld);
        Assert.False(s.IsDirty);
        s.SetInt("shared", 10);
        Assert.Equal(2, s.GetInt("shared"));
        Assert.Contains("shared", File.ReadAllText(s.RejectedPath!));
        s.Dispose();

        var reopened = new PreferenceStore(temp.Path);
        Assert.Equal(1, reopened.GetInt("old"));
        Assert.Equal(2, reopened.GetInt("shared"));
        Assert.Equal(5, reopened.GetInt("fresh"));
        if (obstacle == "dangling link") Assert.Equal(elsewhere, new FileInfo(StorePath).LinkTarget);
        Assert.DoesNotContain(Mine(), l => l.Text.Contains("kept aside"));
    }

    [Fact]
    public void A_link_to_a_store_elsewhere_is_followed_and_stays_a_link()
    {
        string elsewhere = temp.File("dotfiles/prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(elsewhere)!);
        File.WriteAllText(elsewhere, "{\"values\": {\"a\": {\"s\": \"kept\"}}}");
        File.CreateSymbolicLink(StorePath, elsewhere);

        var s = new PreferenceStore(temp.Path, exclusive: true);
        Assert.Equal("kept", s.GetString("a"));
        // The save has to go through the link. Putting a new file in the link's place would leave
        // the target without "b".
        s.SetInt("b", 2);
        Assert.True(s.Save());

        Assert.Equal(elsewhere, new FileInfo(StorePath).LinkTarget);
        // Opens the target's own folder, so the target must bear the name in
        // PreferenceStore.FileName for this to find it.
        Assert.Equal(2, new PreferenceStore(Path.GetDirectoryName(elsewhere)!).GetInt("b"));
    }

    [Fact]
    public void A_failing_save_is_reported_once_keeps_the_values_and_recovers()
    {
        var s = new PreferenceStore(temp.Path);
        s.SetInt("jobs", 17);
        // With its folder gone the store has nowhere to write, but the value is still in memory
        // and still dirty.
        Directory.Delete(temp.Path, recursive: true);

        Assert.False(s.Save());
        Assert.False(s.Save());
        s.Pump(0);
        s.Pump(3);
        Assert.Equal(1, s.ProblemCount);
        Assert.Equal(PrefsProblem.SaveFailed, s.GetProblem(0).Cause);
        Assert.Single(Mine(), l => l.Text.StartsWith("Preferences could not be saved", StringComparison.Ordinal));
        Assert.Equal(17, s.GetInt("jobs"));

        Directory.CreateDirectory(temp.Path);
        // No value was set since the failure; the pending change is enough for this pump to write
        // once the folder is back.
        s.Pump(10);
        Assert.False(s.IsDirty);
        Assert.Contains(Mine(), l => l.Text.StartsWith("Preferences saved again", StringComparison.Ordinal));
        Assert.Equal(17, new PreferenceStore(temp.Path).GetInt("jobs"));
    }

    [Fact]
    public void A_second_copy_on_the_folder_only_reads_and_the_first_loses_nothing()
    {
        var first = new PreferenceStore(temp.Path, exclusive: true);
        first.SetInt("jobs", 17);
        Assert.True(first.Save());

        // The first store is still open and owns the folder, so this one becomes a reader. It
        // loads 17, and its later 0 must not reach the file through Save, Pump or Dispose.
        var second = new PreferenceStore(temp.Path, exclusive: true);
        Assert.True(second.IsReadOnly);
        Assert.Equal(PrefsProblem.AnotherCopy, second.GetProblem(0).Cause);
        Assert.Equal(17, second.GetInt("jobs"));
        second.SetInt("jobs", 0);
        Assert.False(second.Save());
        second.Pump(0);
        second.Pump(5);
        second.Dispose();

        Assert.Equal(17, new PreferenceStore(temp.Path).GetInt("jobs"));
        first.SetInt("miles", 3);
        Assert.True(first.Save());
        // Disposing the owner gives up the folder, which lets the third store open it for writing.
        first.Dispose();

        using var third = new PreferenceStore(temp.Path, exclusive: true);
        Assert.False(third.IsReadOnly);
        Assert.Equal(3, third.GetInt("miles"));
    }

    [Fact]
    public void Temp_files_are_per_process_and_only_the_folder_owner_clears_stale_ones()
    {
        // Has the shape of a temporary file left by some other writer. A store opened without
        // ownership can't tell whether that writer is still busy, so it must leave the file even
        // when it saves.
        string foreign = temp.File(PreferenceStore.FileName + ".99999.0badf00d.tmp");
        File.WriteAllText(foreign, "another writer's half-written store");

        var reader = new PreferenceStore(temp.Path);
        reader.SetInt("a", 1);
        Assert.True(reader.Save());
        Assert.True(File.Exists(foreign));

        using var owner = new PreferenceStore(temp.Path, exclusive: true);
        Assert.False(File.Exists(foreign));
        Assert.Equal(1, owner.GetInt("a"));
    }

    [Fact]
    public void Changes_reach_the_disk_shortly_after_the_first_of_them_in_one_write()
    {
        var s = new PreferenceStore(temp.Path);
        s.SetInt("angle", 1);
        // The first pump after a change starts the delay, here at 100.0. The two changes that
        // follow do not restart it, so the write is due at 100.0 plus FlushDelaySeconds and
        // carries the latest values.
        s.Pump(100.0);
        s.SetInt("angle", 2);
        s.SetFloat("miles", 1.5f);
        s.Pump(100.0 + PreferenceStore.FlushDelaySeconds / 2);
        Assert.False(File.Exists(StorePath));

        s.Pump(100.0 + PreferenceStore.FlushDelaySeconds);
        Assert.False(s.IsDirty);
        var disk = new PreferenceStore(temp.Path);
        Assert.Equal(2, disk.GetInt("angle"));
        Assert.Equal(1.5f, disk.GetFloat("miles"));

        // With nothing new, later pumps write nothing.
        var written = File.GetLastWriteTimeUtc(StorePath);
        // Moving the time stamp back an hour makes a needless write visible even if it would fall
        // within the clock's resolution.
        File.SetLastWriteTimeUtc(StorePath, written.AddHours(-1));
        s.Pump(200.0);
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(StorePath));
    }

    /// <summary>
    /// "plain" has no limit, so its rows test the finite check alone. The "miles" rows fall below 0
    /// or above 1e9, and "miles_3" is caught only because the limit covers a prefix.
    /// </summary>
    public static TheoryData<string, float> RefusedFloats => new()
    {
        { "plain", float.NaN },
        { "plain", float.PositiveInfinity },
        { "plain", float.NegativeInfinity },
        { "miles", -0.5f },
        { "miles", 2e9f },
        { "miles_3", -1f },
    };

    [Theory]
    [MemberData(nameof(RefusedFloats))]
    public void Numbers_that_are_not_finite_or_outside_their_limits_are_refused(string key, float value)
    {
        var s = new PreferenceStore(temp.Path);
        s.SetLimit("miles", 0, 1e9, isPrefix: true);
        // A valid 4 goes in first, which shows that a refused value leaves the earlier one in
        // place and does not clear the key.
        s.SetFloat(key, 4f);
        s.SetFloat(key, value);
        Assert.Equal(4f, s.GetFloat(key));
        Assert.Contains(All(), l => l.Level == LogLevel.Warning && l.Text.Contains($"\"{key}\" not stored", StringComparison.Ordinal));

        // The same number found on disk loads as the key's default, its text kept aside.
        string stored = float.IsFinite(value) ? value.ToString("R", System.Globalization.CultureInfo.InvariantCulture) : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        File.WriteAllText(StorePath, "{\"values\": {\"" + key + "\": {\"f\": \"" + stored + "\"}, \"other\": {\"i\": 1}}}");
        var loaded = new PreferenceStore(temp.Path);
        // The file was loaded before this limit existed, so SetLimit must also check values
        // already in memory. For -0.5 the key is dropped at this call, and GetFloat then gives 0.
        loaded.SetLimit("miles", 0, 1e9, isPrefix: true);
        Assert.Equal(0f, loaded.GetFloat(key));
        Assert.False(loaded.HasKey(key));
        Assert.Equal(1, loaded.GetInt("other"));
        Assert.Contains(key, File.ReadAllText(loaded.RejectedPath!));
    }

    [Fact]
    public void Int_limits_refuse_on_set_and_on_load()
    {
        File.WriteAllText(StorePath, "{\"values\": {\"angle\": {\"i\": 9}}}");
        var s = new PreferenceStore(temp.Path);
        Assert.Equal(9, s.GetInt("angle"));
        // The loaded 9 lies outside 0 to 4 and is dropped here. After that 3 is stored and 5 is
        // refused, so 3 remains.
        s.SetLimit("angle", 0, 4);
        Assert.False(s.HasKey("angle"));
        s.SetInt("angle", 3);
        s.SetInt("angle", 5);
        Assert.Equal(3, s.GetInt("angle"));
    }

    /// <summary>
    /// The two "blocker" rows rely on the caller having created a plain file of that name under
    /// root.
    /// </summary>
    public static TheoryData<string, string?> BadFolders(string root) => new()
    {
        { "empty name", "" },
        { "blank name", "   " },
        { "a file in the way", Path.Combine(root, "blocker") },
        { "under a file", Path.Combine(root, "blocker", "inside") },
        { "too long", Path.Combine(root, new string('x', 5000)) },
    };

    [Fact]
    public void A_bad_data_folder_falls_back_to_the_platform_folder_with_a_clear_notice()
    {
        File.WriteAllText(temp.File("blocker"), "");
        string platform = temp.File("platform");
        foreach (var (what, dir) in BadFolders(temp.Path).Select(r => ((string)r[0], (string?)r[1])))
        {
            string chosen = DataFolder.Choose(dir, "MEDIVEX_DATA_DIR", platform, temp.File("tmp"), out string? notice);
            Assert.Equal(platform, chosen);
            // The test never creates this folder, so Choose must have done so.
            Assert.True(Directory.Exists(platform), what);
            Assert.NotNull(notice);
            Assert.Contains(platform, notice);
        }

        // Nothing usable at all: still a path, and a notice that says progress cannot be saved.
        string none = DataFolder.Choose("", "x", Path.Combine(temp.File("blocker"), "a"), Path.Combine(temp.File("blocker"), "b"), out string? last);
        // Both fallback paths lie beneath a plain file, where no folder can be made. The path
        // returned still has to open as a store that works in memory and reports its failed save.
        Assert.Contains("cannot be saved", last);
        var store = new PreferenceStore(none);
        store.SetInt("a", 1);
        Assert.False(store.Save());
        Assert.Equal(1, store.GetInt("a"));

        // Null gives the platform folder with no notice, since nothing asked for was passed over.
        Assert.Equal(platform, DataFolder.Choose(null, "x", platform, "unused", out string? fine));
        Assert.Null(fine);
    }
}
