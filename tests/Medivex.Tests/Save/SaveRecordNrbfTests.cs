/*
 * Checks the binary form of the settings and analytics records from the writing and the reading
 * side. Records from SaveRecordFormats are decoded with .NET's NrbfDecoder, and one settings
 * message is compared byte for byte, so the writer is measured against something other than its
 * own reader. Deserialize is then given whole, padded, cut and altered messages, and records built
 * by hand through NrbfWriter with unusual members. DistinctAnalytics and the AssertSame overloads
 * also serve the other save tests, so changing them alters what those tests prove.
 */
using System.Formats.Nrbf;
using Medivex.Save;

namespace Medivex.Tests.Save;

/// <summary>
/// The stored records are genuine NRBF messages: the framework's own reader must see exactly our
/// class records, and our reader must read them (and nothing malformed) back.
/// </summary>
public class SaveRecordNrbfTests
{
    /// <summary>
    /// The order counts as well as the names, because the list is compared as a sequence with the
    /// members in the message.
    /// </summary>
    private static readonly string[] SettingsMembers =
        ["SoundEnabled", "MusicEnabled", "ControlMethod", "IsRightHanded", "RotationSensitivity"];

    /// <summary>
    /// Seventeen names in stored order. The defaults test loops over the same list, so a new member
    /// has to be added here to be checked in both places.
    /// </summary>
    private static readonly string[] AnalyticsMembers =
    [
        "TotalPlays", "TotalPlayTime", "TotalLaunches", "TotalCompleted", "TotalFailed", "TotalSkipped",
        "TotalRetries", "LastSelectedVehicleID", "TotalLevelsUnlocked", "TotalJobsCompleted", "TotalJobsFailed",
        "MileageVehicle0", "MileageVehicle1", "MileageVehicle2", "MileageVehicle3", "HasSeenIntroTutorial",
        "HasSelectedControls",
    ];

    /// <summary>
    /// Across the three cases each boolean takes both values and both control methods occur. The
    /// fractional 12.75 is exact in binary, so it can be compared without a tolerance.
    /// </summary>
    public static TheoryData<SettingsStore> SettingsCases => new()
    {
        new SettingsStore(),
        new SettingsStore(false, true, ControlMethods.Tilt) { IsRightHanded = false, RotationSensitivity = 12.75f },
        new SettingsStore(true, false, ControlMethods.Joystick) { RotationSensitivity = 100f },
    };

    /// <summary>
    /// No member has its default value: the counts and distances are not 0, the unlocked levels are
    /// 2 instead of 1 and both flags are true. A member that is dropped therefore cannot go
    /// unnoticed. EarlierBuildStoreTests compares these values with a stored file, so changing one
    /// here breaks that test unless the file matches.
    /// </summary>
    internal static AnalyticsStore DistinctAnalytics() => new()
    {
        TotalPlays = 3,
        TotalPlayTime = 4567.25f,
        TotalLaunches = 11,
        TotalCompleted = 7,
        TotalFailed = 2,
        TotalSkipped = 1,
        TotalRetries = 5,
        LastSelectedVehicleID = 4,
        TotalLevelsUnlocked = 2,
        TotalJobsCompleted = 123456,
        TotalJobsFailed = -9,
        MileageVehicle0 = 0.5f,
        MileageVehicle1 = 1.25f,
        MileageVehicle2 = 1e7f,
        MileageVehicle3 = -3.5f,
        HasSeenIntroTutorial = true,
        HasSelectedControls = true,
    };

    [Theory]
    [MemberData(nameof(SettingsCases))]
    public void Framework_reader_sees_settings_member_for_member(SettingsStore settings)
    {
        byte[] bytes = SaveRecordFormats.Settings.Serialize(settings);

        // Checks the opening header record by itself, so that a bad start is told apart from a
        // fault further in.
        Assert.True(NrbfDecoder.StartsWithPayloadHeader(bytes));
        ClassRecord root = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));

        // This record kind carries the member names, their types and the library id within the
        // message, so a reader needs no access to the class itself.
        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, root.RecordType);
        // The type is stored without a namespace, and the library name below includes a version;
        // both are part of the stored format and do not follow a rename in the code.
        Assert.Equal("SettingsStore", root.TypeName.FullName);
        Assert.Equal("Medivex, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null", root.TypeName.AssemblyName?.FullName);
        Assert.Equal(SettingsMembers, root.MemberNames);
        Assert.Equal(settings.SoundEnabled, root.GetBoolean("SoundEnabled"));
        Assert.Equal(settings.MusicEnabled, root.GetBoolean("MusicEnabled"));
        Assert.Equal(settings.IsRightHanded, root.GetBoolean("IsRightHanded"));
        Assert.Equal(settings.RotationSensitivity, root.GetSingle("RotationSensitivity"));

        // The enum field is a nested record of the enum's type holding its value as value__.
        ClassRecord? control = root.GetClassRecord("ControlMethod");
        Assert.NotNull(control);
        Assert.Equal("ControlMethods", control.TypeName.FullName);
        // The enum record has to name the same library as the record that contains it.
        Assert.Equal(root.TypeName.AssemblyName?.FullName, control.TypeName.AssemblyName?.FullName);
        Assert.Equal(["value__"], control.MemberNames);
        // The enum is stored as a 32-bit integer, so its numeric values are part of the format:
        // renumbering the members would change the meaning of existing saves.
        Assert.Equal((int)settings.ControlMethod, control.GetInt32("value__"));
    }

    [Fact]
    public void Framework_reader_sees_analytics_member_for_member()
    {
        var analytics = DistinctAnalytics();
        ClassRecord root = NrbfDecoder.DecodeClassRecord(new MemoryStream(SaveRecordFormats.Analytics.Serialize(analytics)));

        Assert.Equal("AnalyticsStore", root.TypeName.FullName);
        // Checked before the values, so a missing or reordered member is reported as such.
        Assert.Equal(AnalyticsMembers, root.MemberNames);
        // Each getter asks for a specific type, so these lines check the stored member type along
        // with the value.
        Assert.Equal(analytics.TotalPlays, root.GetInt32("TotalPlays"));
        Assert.Equal(analytics.TotalPlayTime, root.GetSingle("TotalPlayTime"));
        Assert.Equal(analytics.TotalLaunches, root.GetInt32("TotalLaunches"));
        Assert.Equal(analytics.TotalCompleted, root.GetInt32("TotalCompleted"));
        Assert.Equal(analytics.TotalFailed, root.GetInt32("TotalFailed"));
        Assert.Equal(analytics.TotalSkipped, root.GetInt32("TotalSkipped"));
        Assert.Equal(analytics.TotalRetries, root.GetInt32("TotalRetries"));
        Assert.Equal(analytics.LastSelectedVehicleID, root.GetInt32("LastSelectedVehicleID"));
        Assert.Equal(analytics.TotalLevelsUnlocked, root.GetInt32("TotalLevelsUnlocked"));
        Assert.Equal(analytics.TotalJobsCompleted, root.GetInt32("TotalJobsCompleted"));
        Assert.Equal(analytics.TotalJobsFailed, root.GetInt32("TotalJobsFailed"));
        Assert.Equal(analytics.MileageVehicle0, root.GetSingle("MileageVehicle0"));
        Assert.Equal(analytics.MileageVehicle1, root.GetSingle("MileageVehicle1"));
        Assert.Equal(analytics.MileageVehicle2, root.GetSingle("MileageVehicle2"));
        Assert.Equal(analytics.MileageVehicle3, root.GetSingle("MileageVehicle3"));
        Assert.Equal(analytics.HasSeenIntroTutorial, root.GetBoolean("HasSeenIntroTutorial"));
        Assert.Equal(analytics.HasSelectedControls, root.GetBoolean("HasSelectedControls"));
    }

    [Fact]
    public void Default_records_hold_the_documented_defaults()
    {
        // Read through the framework so the defaults are checked as stored, not only as constructed.
        ClassRecord s = NrbfDecoder.DecodeClassRecord(new MemoryStream(SaveRecordFormats.Settings.Serialize(new SettingsStore())));
        Assert.True(s.GetBoolean("SoundEnabled"));
        Assert.True(s.GetBoolean("MusicEnabled"));
        // Zero is Joystick, the control method a new settings object starts with.
        Assert.Equal(0, s.GetClassRecord("ControlMethod")!.GetInt32("value__"));
        Assert.True(s.GetBoolean("IsRightHanded"));
        Assert.Equal(50f, s.GetSingle("RotationSensitivity"));

        ClassRecord a = NrbfDecoder.DecodeClassRecord(new MemoryStream(SaveRecordFormats.Analytics.Serialize(new AnalyticsStore())));
        foreach (string name in AnalyticsMembers)
        {
            // The arms have no common type, so each is boxed as what it is: an int, a float or a
            // bool. A boxed int 0 does not equal a boxed 0f, so the stored type is compared too.
            // One unlocked level is the only default that is neither zero nor false.
            object? expected = name switch
            {
                "TotalLevelsUnlocked" => 1,
                "TotalPlayTime" or "MileageVehicle0" or "MileageVehicle1" or "MileageVehicle2" or "MileageVehicle3" => 0f,
                "HasSeenIntroTutorial" or "HasSelectedControls" => false,
                _ => 0,
            };
            Assert.Equal(expected, a.GetRawValue(name));
        }

        // The three-argument constructor leaves the other two members at their defaults, even when
        // all it is given differs from the defaults.
        var partial = new SettingsStore(false, false, ControlMethods.Tilt);
        Assert.True(partial.IsRightHanded);
        Assert.Equal(50f, partial.RotationSensitivity);
    }

    [Fact]
    public void Settings_bytes_are_laid_out_as_the_stored_format_fixes_them()
    {
        // Pinned so the stored layout cannot drift: players' saves depend on it. Ids follow .NET's formatter:
        // root 1, library 2, the inline boxed enum -3.
        static string Lps(string s) => ((byte)s.Length).ToString("x2") + Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(s)).ToLowerInvariant();
        // Lps gives a string as a length byte and its UTF-8 bytes in hex, so "value__" becomes 07
        // and then 76616c75655f5f. One length byte is enough below 128 bytes, and the longest
        // string here, the library name, has 62. Numbers are little-endian: fdffffff is -3, and
        // 00002842 is the float 42, whose bits are 42280000. The type bytes for all members come
        // first and the values follow in the same member order.
        string expected = string.Concat(
            "00" + "01000000" + "ffffffff" + "01000000" + "00000000",                      // stream header
            "0c" + "02000000" + Lps("Medivex, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null"),
            "05" + "01000000" + Lps("SettingsStore") + "05000000",              // class with members and types
            Lps("SoundEnabled") + Lps("MusicEnabled") + Lps("ControlMethod") + Lps("IsRightHanded") + Lps("RotationSensitivity"),
            "0000040000",                                                                    // primitive, primitive, class, primitive, primitive
            "01" + "01" + Lps("ControlMethods") + "02000000" + "01" + "0b",    // boolean, boolean, class in library 2, boolean, single
            "02000000",                                                                      // library of the record
            "01" + "00",                                                                     // SoundEnabled, MusicEnabled
            "05" + "fdffffff" + Lps("ControlMethods") + "01000000" + Lps("value__") + "00" + "08" + "02000000" + "01000000",
            "00",                                                                            // IsRightHanded
            "00002842",                                                                      // RotationSensitivity 42
            "0b");                                                                           // message end

        // Sound is on while music and right-handedness are off, so the boolean bytes 01, 00 and 00
        // are not all alike; Tilt appears as 01000000.
        var settings = new SettingsStore(true, false, ControlMethods.Tilt) { IsRightHanded = false, RotationSensitivity = 42f };
        // Hex is lowered here because the expected text is lower case.
        Assert.Equal(expected, Convert.ToHexString(SaveRecordFormats.Settings.Serialize(settings)).ToLowerInvariant());
    }

    [Theory]
    [MemberData(nameof(SettingsCases))]
    public void Our_reader_gives_back_every_settings_member(SettingsStore settings)
    {
        // A round trip alone would miss a mistake that writer and reader share; the framework
        // reader tests above cover that side.
        var back = SaveRecordFormats.Settings.Deserialize(SaveRecordFormats.Settings.Serialize(settings));
        AssertSame(settings, back);
    }

    [Fact]
    public void Our_reader_gives_back_every_analytics_member()
    {
        var analytics = DistinctAnalytics();
        AssertSame(analytics, SaveRecordFormats.Analytics.Deserialize(SaveRecordFormats.Analytics.Serialize(analytics)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(64)]
    public void Bytes_after_the_message_end_are_ignored(int zeros)
    {
        var analytics = DistinctAnalytics();
        // The spread appends a new array, which is all zeros, behind the complete message. Stored
        // values can carry such padding, as the save manager's test with zero bytes shows.
        byte[] bytes = [.. SaveRecordFormats.Analytics.Serialize(analytics), .. new byte[zeros]];
        AssertSame(analytics, SaveRecordFormats.Analytics.Deserialize(bytes));
    }

    [Fact]
    public void Every_truncation_of_a_message_is_rejected()
    {
        byte[] bytes = SaveRecordFormats.Settings.Serialize(new SettingsStore(false, false, ControlMethods.Tilt));
        // Starts at 0, the empty input, and ends one byte short of the full length. That last cut
        // removes only the closing 0b byte, so the reader must insist on the end record even when
        // it already has every member.
        for (int cut = 0; cut < bytes.Length; cut++)
        {
            byte[] head = bytes[..cut];
            // ThrowsAny accepts any exception type, because where the cut falls may decide which
            // error comes up.
            Assert.ThrowsAny<Exception>(() => SaveRecordFormats.Settings.Deserialize(head));
        }
    }

    [Fact]
    public void A_record_of_the_other_type_is_rejected()
    {
        byte[] analytics = SaveRecordFormats.Analytics.Serialize(new AnalyticsStore());
        var e = Assert.Throws<InvalidDataException>(() => SaveRecordFormats.Settings.Deserialize(analytics));
        // The message has to name the type that was found, so that a failure can be traced to a
        // mixed-up record.
        Assert.Contains("AnalyticsStore", e.Message);
    }

    [Fact]
    public void A_member_stored_with_another_type_is_rejected()
    {
        // A well-formed record under the right type name, in which a boolean member is stored as
        // the integer 1. It must be refused and not converted to true.
        var record = new NrbfClassRecord(SaveRecordFormats.SettingsTypeName, SaveRecordFormats.LibraryName,
            [NrbfMember.Int32("SoundEnabled", 1)]);
        Assert.Throws<InvalidDataException>(() => SaveRecordFormats.Settings.Deserialize(NrbfWriter.Serialize(record)));
    }

    [Fact]
    public void Missing_members_keep_defaults_and_unknown_members_are_ignored()
    {
        // An older or newer build may store a different member set; what is shared must still load.
        var record = new NrbfClassRecord(SaveRecordFormats.AnalyticsTypeName, "Medivex, Version=2.0.0.0, Culture=neutral, PublicKeyToken=null",
            [NrbfMember.Int32("TotalJobsCompleted", 42), NrbfMember.Single("SomethingNew", 1f), NrbfMember.Boolean("HasSelectedControls", true)]);
        var back = SaveRecordFormats.Analytics.Deserialize(NrbfWriter.Serialize(record));
        Assert.Equal(42, back.TotalJobsCompleted);
        Assert.True(back.HasSelectedControls);
        // The value 1 shows that members absent from the message keep what a new AnalyticsStore
        // holds and are not cleared to zero.
        Assert.Equal(1, back.TotalLevelsUnlocked);
        Assert.Equal(0, back.LastSelectedVehicleID);
    }

    /// <summary>
    /// One value above and one below the known control methods, both valid as 32-bit integers.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void An_unknown_control_method_keeps_the_default(int raw)
    {
        var record = new NrbfClassRecord(SaveRecordFormats.SettingsTypeName, SaveRecordFormats.LibraryName,
        [
            NrbfMember.Enum32("ControlMethod", SaveRecordFormats.ControlMethodsTypeName, SaveRecordFormats.LibraryName, raw),
            NrbfMember.Boolean("IsRightHanded", false),
        ]);
        // Unlike a member of the wrong type, an unknown enum number does not reject the record:
        // only that member falls back.
        var back = SaveRecordFormats.Settings.Deserialize(NrbfWriter.Serialize(record));
        Assert.Equal(ControlMethods.Joystick, back.ControlMethod);
        // False is not the default, so this proves that the member after the unknown value was
        // still read.
        Assert.False(back.IsRightHanded);
    }

    [Fact]
    public void Damaged_bytes_never_fail_other_than_by_a_format_error()
    {
        // Flip each byte of a valid message in turn: the reader must either read a record or refuse with
        // a format error, never run off with an index, null or allocation failure.
        byte[] valid = SaveRecordFormats.Analytics.Serialize(DistinctAnalytics());
        // The fixed seed gives the same replacements on each run, so a failure can be repeated.
        var rng = new Random(1234);
        for (int i = 0; i < valid.Length; i++)
        {
            // Four tries for each position: all bits clear, all bits set, the top bit flipped and
            // a random value. A byte 05 is tried as 00, ff, 85 and one random byte. A replacement
            // may equal the valid byte, in which case the message simply loads.
            foreach (byte replacement in new[] { (byte)0x00, (byte)0xFF, (byte)(valid[i] ^ 0x80), (byte)rng.Next(256) })
            {
                // Copies the valid message each time, so exactly one position is altered and
                // damage does not add up.
                byte[] damaged = (byte[])valid.Clone();
                damaged[i] = replacement;
                try
                {
                    // The result is not inspected, since a changed number can still form a
                    // readable record with another value. The filter below lets format errors
                    // through, including a premature end of stream, which is an IOException. An
                    // IndexOutOfRangeException, NullReferenceException or OutOfMemoryException is
                    // not in the filter and fails the test.
                    SaveRecordFormats.Analytics.Deserialize(damaged);
                }
                catch (Exception e) when (e is InvalidDataException or IOException or FormatException or NotSupportedException or ArgumentException or OverflowException)
                {
                }
            }
        }
    }

    /// <summary>
    /// Compares member by member, so a failure points to the member concerned. A member added to
    /// SettingsStore needs a line here, or its loss in storage goes unseen by the tests that use
    /// this helper.
    /// </summary>
    internal static void AssertSame(SettingsStore expected, SettingsStore actual)
    {
        Assert.Equal(expected.SoundEnabled, actual.SoundEnabled);
        Assert.Equal(expected.MusicEnabled, actual.MusicEnabled);
        Assert.Equal(expected.ControlMethod, actual.ControlMethod);
        Assert.Equal(expected.IsRightHanded, actual.IsRightHanded);
        // Exact comparison is right because the float is stored with its full 32 bits and no
        // rounding takes place.
        Assert.Equal(expected.RotationSensitivity, actual.RotationSensitivity);
    }

    /// <summary>
    /// The same rule holds for the analytics record: a new member must be compared here and given a
    /// non-default value in DistinctAnalytics, or a dropped one would still look equal.
    /// </summary>
    internal static void AssertSame(AnalyticsStore expected, AnalyticsStore actual)
    {
        Assert.Equal(expected.TotalPlays, actual.TotalPlays);
        Assert.Equal(expected.TotalPlayTime, actual.TotalPlayTime);
        Assert.Equal(expected.TotalLaunches, actual.TotalLaunches);
        Assert.Equal(expected.TotalCompleted, actual.TotalCompleted);
        Assert.Equal(expected.TotalFailed, actual.TotalFailed);
        Assert.Equal(expected.TotalSkipped, actual.TotalSkipped);
        Assert.Equal(expected.TotalRetries, actual.TotalRetries);
        Assert.Equal(expected.LastSelectedVehicleID, actual.LastSelectedVehicleID);
        Assert.Equal(expected.TotalLevelsUnlocked, actual.TotalLevelsUnlocked);
        Assert.Equal(expected.TotalJobsCompleted, actual.TotalJobsCompleted);
        Assert.Equal(expected.TotalJobsFailed, actual.TotalJobsFailed);
        Assert.Equal(expected.MileageVehicle0, actual.MileageVehicle0);
        Assert.Equal(expected.MileageVehicle1, actual.MileageVehicle1);
        Assert.Equal(expected.MileageVehicle2, actual.MileageVehicle2);
        Assert.Equal(expected.MileageVehicle3, actual.MileageVehicle3);
        Assert.Equal(expected.HasSeenIntroTutorial, actual.HasSeenIntroTutorial);
        Assert.Equal(expected.HasSelectedControls, actual.HasSelectedControls);
    }
}
