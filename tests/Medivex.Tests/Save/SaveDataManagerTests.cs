/*
 * Checks how the save data manager loads, writes, rejects and deletes the settings and analytics
 * records in a preference store on disk. SaveFixture supplies the scene, the store and the
 * collected log lines. A test usually starts a manager, which loads on its first frame, then
 * changes and saves the records and calls Restart, so that the next manager reads what reached the
 * disk. The store, the log event, the registered manager and the default key are static, so state
 * left by one test would reach the next.
 */
using Medivex.Engine;
using Medivex.Save;
using static Medivex.Save.SaveDataManager;

namespace Medivex.Tests.Save;

/// <summary>A fresh scene and preference store with the save data store's log lines collected.</summary>
public sealed class SaveFixture : EngineFixture
{
    /// <summary>
    /// Held in a field because unsubscribing needs the same delegate that was subscribed; a second
    /// lambda with the same body would not remove the first.
    /// </summary>
    private readonly Action<LogLevel, string> listener;

    public SaveFixture()
    {
        // The base constructor has already run here, so lines logged while it set up the scene are
        // not collected.
        listener = (level, line) => Lines.Add((level, line));
        Log.Written += listener;
    }

    /// <summary>
    /// The list lives as long as the fixture and is not emptied by Restart, so a count covers all
    /// runs within a test unless the test clears it.
    /// </summary>
    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    /// <summary>Adds a manager to the scene and runs the first frame, which loads the records.</summary>
    public SaveDataManager StartManager(Action<SaveDataManager>? configure = null)
    {
        var manager = new SaveDataManager();
        // Runs before the manager joins the scene and before the frame that loads, so a key set
        // here is the one used for reading the records.
        configure?.Invoke(manager);
        Create("SaveData").AddComponent(manager);
        Host.RunFrames(1);
        return manager;
    }

    /// <summary>Writes the store to disk and opens it again, as the next run of the game would.</summary>
    public void Restart()
    {
        // A failed write must stop the test here, or the reopened store would hold older data and
        // the later assertions would mislead. The scene and its earlier managers stay alive; only
        // the store is read again.
        Assert.True(Prefs.Save());
        Prefs.Open(Temp.Path);
    }

    /// <summary>
    /// Matches by prefix because the failure lines end in a reason that differs from case to case.
    /// </summary>
    public int CountLines(string prefix) => Lines.Count(l => l.Text.StartsWith(prefix, StringComparison.Ordinal));

    public override void Dispose()
    {
        // The event is static and would keep this fixture reachable and collecting after its test
        // ended.
        Log.Written -= listener;
        base.Dispose();
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which the shared static state
/// requires.
/// </summary>
[Collection("Game")]
public sealed class SaveDataManagerTests : IDisposable
{
    private const string LoadFailed = "Load data serialization failed! Reason: ";
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// scene, store and line list.
    /// </summary>
    private readonly SaveFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// All five values differ from the defaults (true, true, Joystick, true, 50), so a member lost
    /// in storage shows up as a default. Each call builds a new object, so a comparison cannot pass
    /// merely because both sides are one instance.
    /// </summary>
    private static SettingsStore ChangedSettings() =>
        new(false, false, ControlMethods.Tilt) { IsRightHanded = false, RotationSensitivity = 87.5f };

    /// <summary>
    /// Changes the manager's records in memory only; the store stays as it was until a save call.
    /// </summary>
    private static void Change(SaveDataManager manager)
    {
        manager.PlayerSettings = ChangedSettings();
        manager.PlayerAnalytics = SaveRecordNrbfTests.DistinctAnalytics();
    }

    [Fact]
    public void Fresh_install_loads_defaults_and_the_first_save_creates_both_keys()
    {
        var manager = game.StartManager();

        Assert.Same(manager, SaveDataManager.Instance);
        SaveRecordNrbfTests.AssertSame(new SettingsStore(), manager.PlayerSettings);
        SaveRecordNrbfTests.AssertSame(new AnalyticsStore(), manager.PlayerAnalytics);
        // Loading must not write anything, and missing records are a normal first start rather
        // than a logged failure.
        Assert.Equal(0, Prefs.Store.Count);
        Assert.Empty(game.Lines);

        manager.SaveData();
        Assert.True(Prefs.HasKey("SavedData_Settings"));
        Assert.True(Prefs.HasKey("SavedData_Analytics"));
        Assert.Equal(2, Prefs.Store.Count);
    }

    [Fact]
    public void Saved_records_are_loaded_when_the_next_run_starts()
    {
        Change(game.StartManager());
        SaveDataManager.Instance!.SaveData();
        game.Restart();

        var next = game.StartManager();
        SaveRecordNrbfTests.AssertSame(ChangedSettings(), next.PlayerSettings);
        SaveRecordNrbfTests.AssertSame(SaveRecordNrbfTests.DistinctAnalytics(), next.PlayerAnalytics);
        Assert.Empty(game.Lines);
    }

    [Fact]
    public void Records_are_loaded_by_the_time_later_components_start()
    {
        // This manager never enters the scene; it only encodes a record with the default key, so
        // that the store is filled before the tested manager loads.
        var seed = new SaveDataManager();
        Prefs.SetString(PrefKeys.SavedDataSettings, seed.EncryptData(ChangedSettings()));

        var manager = new SaveDataManager();
        var reader = new SettingsReader();
        // Both components sit on one object, manager first, and run within a single frame. A
        // manager that loaded any later would leave the reader without the stored Tilt.
        var obj = game.Create("Managers");
        obj.AddComponent(manager);
        obj.AddComponent(reader);
        game.Host.RunFrames(1);

        Assert.Equal(ControlMethods.Tilt, reader.SeenAtStart);
    }

    private sealed class SettingsReader : Component
    {
        /// <summary>
        /// Stays null if Start never runs, so that failure is caught as well as a wrong value.
        /// </summary>
        public ControlMethods? SeenAtStart;
        protected override void Start() => SeenAtStart = SaveDataManager.Instance!.PlayerSettings.ControlMethod;
    }

    /// <summary>
    /// The Levels value is accepted but stores nothing, hence its empty key list.
    /// </summary>
    [Theory]
    [InlineData(SaveDataTypes.SavedData_Levels, new string[0])]
    [InlineData(SaveDataTypes.SavedData_Settings, new[] { "SavedData_Settings" })]
    [InlineData(SaveDataTypes.SavedData_Analytics, new[] { "SavedData_Analytics" })]
    public void SaveSingle_writes_only_the_selected_record(SaveDataTypes which, string[] keys)
    {
        var manager = game.StartManager();
        Change(manager);

        manager.SaveSingle(which);

        // Both records were changed beforehand, so the count proves that the one not selected was
        // left unwritten.
        Assert.Equal(keys.Length, Prefs.Store.Count);
        foreach (string key in keys) Assert.True(Prefs.HasKey(key));
        Assert.False(Prefs.HasKey("SavedData_Levels"));
        game.Restart();
        var next = game.StartManager();
        // After the restart only the selected record carries its changed value; the other shows
        // its default, Joystick or 0. The Levels case shows both defaults.
        Assert.Equal(which == SaveDataTypes.SavedData_Settings ? ControlMethods.Tilt : ControlMethods.Joystick, next.PlayerSettings.ControlMethod);
        Assert.Equal(which == SaveDataTypes.SavedData_Analytics ? 123456 : 0, next.PlayerAnalytics.TotalJobsCompleted);
    }

    [Fact]
    public void A_stored_value_with_zero_bytes_after_the_message_loads()
    {
        // The zeros are added before the Base64 step, so they come back as part of the decoded
        // bytes and the record reader has to stop at the message end.
        byte[] padded = [.. SaveRecordFormats.Analytics.Serialize(SaveRecordNrbfTests.DistinctAnalytics()), 0, 0, 0, 0, 0];
        string stored = SaveTextCodec.Protect(Convert.ToBase64String(padded), SaveDataManager.DefaultEncryptionKey, 500);
        Prefs.SetString(PrefKeys.SavedDataAnalytics, stored);

        var manager = game.StartManager();

        SaveRecordNrbfTests.AssertSame(SaveRecordNrbfTests.DistinctAnalytics(), manager.PlayerAnalytics);
        Assert.Empty(game.Lines);
    }

    /// <summary>
    /// The kinds fail at different depths: text that was never protected, protected text cut in
    /// half, protected text that is not Base64, Base64 of bytes that are no message, a valid
    /// message of the wrong record, and a value that is not a string.
    /// </summary>
    public enum Damage { Garbage, Truncated, NotBase64, RandomBytes, OtherRecordType, IntValue }

    /// <summary>
    /// Two keys times six kinds give twelve cases. A new enum value is picked up here by itself but
    /// also needs a branch in the test's switch, or nothing gets damaged.
    /// </summary>
    public static TheoryData<string, Damage> DamageCases()
    {
        var data = new TheoryData<string, Damage>();
        foreach (string key in new[] { PrefKeys.SavedDataSettings, PrefKeys.SavedDataAnalytics })
            foreach (Damage damage in Enum.GetValues<Damage>())
                data.Add(key, damage);
        return data;
    }

    [Theory]
    [MemberData(nameof(DamageCases))]
    public void A_damaged_record_falls_back_to_defaults_and_leaves_the_other_record_alone(string damagedKey, Damage damage)
    {
        // Store both records properly, then damage one of them.
        var writer = game.StartManager();
        Change(writer);
        writer.SaveData();
        bool settingsDamaged = damagedKey == PrefKeys.SavedDataSettings;
        // Taken before the damage; it also serves as the valid but wrong record in the
        // OtherRecordType case.
        string goodOther = Prefs.GetString(settingsDamaged ? PrefKeys.SavedDataAnalytics : PrefKeys.SavedDataSettings);
        string key = SaveDataManager.DefaultEncryptionKey;
        switch (damage)
        {
            case Damage.Garbage:
                Prefs.SetString(damagedKey, "definitely not a saved record");
                break;
            case Damage.Truncated:
                string whole = Prefs.GetString(damagedKey);
                Prefs.SetString(damagedKey, whole[..(whole.Length / 2)]);
                break;
            case Damage.NotBase64:
                Prefs.SetString(damagedKey, SaveTextCodec.Protect("@@not*base64@@", key, 500));
                break;
            case Damage.RandomBytes:
                var bytes = new byte[180];
                // The fixed seed makes the bytes repeatable from run to run.
                new Random(7).NextBytes(bytes);
                Prefs.SetString(damagedKey, SaveTextCodec.Protect(Convert.ToBase64String(bytes), key, 500));
                break;
            case Damage.OtherRecordType:
                Prefs.SetString(damagedKey, goodOther);
                break;
            case Damage.IntValue:
                Prefs.SetInt(damagedKey, 12345);
                break;
        }
        // Reopening makes the manager meet the damage as read from disk.
        game.Restart();
        string damagedText = Prefs.GetString(damagedKey);

        var manager = game.StartManager();

        if (settingsDamaged)
        {
            SaveRecordNrbfTests.AssertSame(new SettingsStore(), manager.PlayerSettings);
            SaveRecordNrbfTests.AssertSame(SaveRecordNrbfTests.DistinctAnalytics(), manager.PlayerAnalytics);
        }
        else
        {
            SaveRecordNrbfTests.AssertSame(ChangedSettings(), manager.PlayerSettings);
            SaveRecordNrbfTests.AssertSame(new AnalyticsStore(), manager.PlayerAnalytics);
        }
        // A value of the wrong preference type reads as absent; every other damage is reported once.
        Assert.Equal(damage == Damage.IntValue ? 0 : 1, game.CountLines(LoadFailed));

        // Before anything can overwrite it, the damaged stored value is copied aside, and the player is told.
        using (var side = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Prefs.Store.RejectedPath!)))
        {
            // The side file maps the key to an object whose "raw" member is the stored string
            // itself, or for an integer the JSON text of the typed entry.
            string kept = side.RootElement.GetProperty(damagedKey).GetProperty("raw").GetString()!;
            Assert.Equal(damage == Damage.IntValue ? "{\"i\":12345}" : damagedText, kept);
        }
        Assert.Equal(Medivex.Engine.PrefsProblem.Damaged, Prefs.Store.GetProblem(0).Cause);

        // Saving the readable record leaves the damaged one exactly as it was.
        manager.SaveSingle(settingsDamaged ? SaveDataTypes.SavedData_Analytics : SaveDataTypes.SavedData_Settings);
        // An integer entry has to be read back as an integer, since the string getter treats it as
        // absent.
        if (damage == Damage.IntValue) Assert.Equal(12345, Prefs.GetInt(damagedKey));
        else Assert.Equal(damagedText, Prefs.GetString(damagedKey));

        // Saving the damaged record itself replaces it with one that loads.
        manager.SaveSingle(settingsDamaged ? SaveDataTypes.SavedData_Settings : SaveDataTypes.SavedData_Analytics);
        game.Restart();
        // The failure from the first load is still in the list and would be counted again.
        game.Lines.Clear();
        game.StartManager();
        Assert.Equal(0, game.CountLines(LoadFailed));
    }

    [Fact]
    public void DeleteSaveData_clears_every_owners_keys_and_rewrites_defaults()
    {
        var manager = game.StartManager();
        Change(manager);
        manager.SaveData();
        Prefs.SetInt(PrefKeys.CameraAngle, 3);
        Prefs.SetFloat(PrefKeys.DriveDistance, 12.5f);
        Prefs.SetFloat(PrefKeys.DriveTime, 600f);
        for (int id = 0; id < 5; id++) Prefs.SetFloat(PrefKeys.DriveDistanceOf(id), id + 0.5f);
        Prefs.SetString(PrefKeys.DeviceID, "1700000000-12345");
        Prefs.SetString(PrefKeys.RURAdvertData, "{}");
        Prefs.SetInt(PrefKeys.RURTotalGamesLogged, 1);

        manager.DeleteSaveData();

        Assert.Equal(1, game.CountLines("Clearing all saved data!"));
        // Thirteen keys were stored: two records, three drive and camera values, five distances
        // and three others. Only the two rewritten records remain.
        Assert.Equal(2, Prefs.Store.Count);
        Assert.False(Prefs.HasKey("DriveDistance_3"));
        Assert.False(Prefs.HasKey("CameraAngle"));
        SaveRecordNrbfTests.AssertSame(new SettingsStore(), manager.PlayerSettings);
        SaveRecordNrbfTests.AssertSame(new AnalyticsStore(), manager.PlayerAnalytics);
        // The second argument deliberately holds non-default values, so a default result can only
        // have come from the stored text.
        SaveRecordNrbfTests.AssertSame(new SettingsStore(), manager.DecryptString(Prefs.GetString("SavedData_Settings"), ChangedSettings()));
        SaveRecordNrbfTests.AssertSame(new AnalyticsStore(), manager.DecryptString(Prefs.GetString("SavedData_Analytics"), SaveRecordNrbfTests.DistinctAnalytics()));
    }

    [Fact]
    public void A_failed_encoding_never_replaces_a_stored_record()
    {
        var manager = game.StartManager();
        Change(manager);
        manager.SaveData();
        string settings = Prefs.GetString(PrefKeys.SavedDataSettings);
        string analytics = Prefs.GetString(PrefKeys.SavedDataAnalytics);

        // A lone low surrogate is not valid text, which makes encoding fail. The key keeps 7 + 1 +
        // 6 = 14 characters, the length of the default key, so length is not the cause.
        manager.EncryptionKey = "Medivex" + (char)0xDC00 + "Sirens";
        // Default records differ from the stored ones, so a wrongful overwrite would change the
        // stored text.
        manager.PlayerSettings = new SettingsStore();
        manager.PlayerAnalytics = new AnalyticsStore();
        manager.SaveData();
        manager.SaveSingle(SaveDataTypes.SavedData_Settings);
        manager.SaveSingle(SaveDataTypes.SavedData_Analytics);

        Assert.Equal("", manager.EncryptData(new SettingsStore()));
        Assert.Equal(settings, Prefs.GetString(PrefKeys.SavedDataSettings));
        Assert.Equal(analytics, Prefs.GetString(PrefKeys.SavedDataAnalytics));
        // SaveData tries two records and each SaveSingle one, which makes four failures; the
        // direct EncryptData call may add another.
        Assert.True(game.CountLines("Save data serialization failed! Reason: ") >= 4);
    }

    [Fact]
    public void Stored_text_only_loads_with_the_key_it_was_written_with()
    {
        string original = SaveDataManager.DefaultEncryptionKey;
        // The replacement key below also has 14 characters outside ASCII, so the two keys differ
        // in content and not in length.
        Assert.Equal(14, original.Length);
        Assert.Contains(original, c => c > '\u007F');
        try
        {
            // Must be set before the manager is constructed, because a manager takes its key from
            // this default at that moment.
            SaveDataManager.DefaultEncryptionKey = "\u00C4\u00D6\u00DC\u00E4\u00F6\u00FC\u00DF\u00E9\u00E8\u00EA\u00EB\u00E0\u00E2\u00E7";
            var writer = game.StartManager();
            Assert.Equal(SaveDataManager.DefaultEncryptionKey, writer.EncryptionKey);
            Change(writer);
            writer.SaveData();

            var sameKey = game.StartManager();
            SaveRecordNrbfTests.AssertSame(SaveRecordNrbfTests.DistinctAnalytics(), sameKey.PlayerAnalytics);
            Assert.Equal(0, game.CountLines(LoadFailed));

            var otherKey = game.StartManager(m => m.EncryptionKey = original);
            SaveRecordNrbfTests.AssertSame(new AnalyticsStore(), otherKey.PlayerAnalytics);
            // One line for each record, both from the last manager, since the count was still 0
            // before it started.
            Assert.Equal(2, game.CountLines(LoadFailed));
        }
        finally
        {
            // The default is static and outlives the test, so it is put back even when an
            // assertion fails.
            SaveDataManager.DefaultEncryptionKey = original;
        }
    }

    [Fact]
    public void The_first_manager_stays_registered_until_its_scene_is_disposed()
    {
        var first = game.StartManager();
        var second = game.StartManager();
        Assert.NotSame(first, second);
        Assert.Same(first, SaveDataManager.Instance);

        // Disposing the scene ends the registration; the second manager does not move up into the
        // first one's place.
        game.Scene.Dispose();
        Assert.Null(SaveDataManager.Instance);
    }
}
