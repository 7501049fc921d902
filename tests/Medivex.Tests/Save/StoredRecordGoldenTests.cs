/*
 * Checks the binary layout of the two saved records, settings and analytics, against byte arrays
 * assembled here. The builders feed two directions: their bytes are protected, put into Prefs and
 * loaded by a manager, and they are also compared with what the game's own serializers produce. A
 * last test sends unusable floats through loading and saving. Records must be in Prefs before the
 * manager starts, since that is when they are read.
 */
using System.Formats.Nrbf;
using System.Text;
using Medivex.Engine;
using Medivex.Save;

namespace Medivex.Tests.Save;

/// <summary>
/// Stored records built byte by byte from the binary format's layout (not by our writer), with the bare class
/// names the stored format gives, load with every member; so do records whose class names carry any namespace
/// and library. What our writer produces the framework's decoder reads.
/// </summary>
[Collection("Game")]
public sealed class StoredRecordGoldenTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees the fixture of
    /// another.
    /// </summary>
    private readonly SaveFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>A record of the binary format, written field by field (little-endian, length-prefixed strings).</summary>
    private sealed class Bytes
    {
        /// <summary>
        /// Fields can only be appended, so the order of the chained calls is the order of the
        /// bytes.
        /// </summary>
        private readonly MemoryStream ms = new();
        public Bytes U8(byte b) { ms.WriteByte(b); return this; }
        /// <summary>
        /// BitConverter uses the machine's byte order, so the little-endian layout relies on a
        /// little-endian machine.
        /// </summary>
        public Bytes I32(int v) { ms.Write(BitConverter.GetBytes(v)); return this; }
        public Bytes F32(float v) { ms.Write(BitConverter.GetBytes(v)); return this; }
        public Bytes Str(string s)
        {
            // The prefix counts UTF-8 bytes, not characters, so the text is encoded before its
            // length is taken.
            byte[] utf8 = Encoding.UTF8.GetBytes(s);
            // 7-bit encoded length, as the format's LengthPrefixedString lays it down.
            int n = utf8.Length;
            // Each byte carries seven bits, lowest first, with the top bit set while more follow:
            // 300 becomes AC 02, while a length below 128 takes a single byte.
            while (n >= 0x80) { ms.WriteByte((byte)(n | 0x80)); n >>= 7; }
            ms.WriteByte((byte)n);
            ms.Write(utf8);
            return this;
        }
        public byte[] ToArray() => ms.ToArray();
    }

    /// <summary>
    /// Record types. The three groups of constants overlap (11 is both MessageEnd and Single), so
    /// the place in the stream decides what a number means.
    /// </summary>
    private const byte Header = 0, ClassWithMembersAndTypes = 5, MessageEnd = 11, BinaryLibrary = 12;
    /// <summary>
    /// How a member is held: as a plain value, or as a class from a library.
    /// </summary>
    private const byte Primitive = 0, ClassType = 4;
    /// <summary>
    /// Which primitive a plain member is; written in the type section, ahead of the values.
    /// </summary>
    private const byte Boolean = 1, Int32 = 8, Single = 11;

    /// <summary>
    /// The header names object 1 as the root and gives format version 1.0. The library gets id 2,
    /// which the class records written after it must repeat.
    /// </summary>
    private static Bytes Start(string library) =>
        new Bytes().U8(Header).I32(1).I32(-1).I32(1).I32(0)
            .U8(BinaryLibrary).I32(2).Str(library);

    private static byte[] SettingsBytes(string rootName, string enumName, string library)
    {
        // Names, member kinds, type details and values must all follow this one order, because the
        // values carry no names of their own.
        string[] names = ["SoundEnabled", "MusicEnabled", "ControlMethod", "IsRightHanded", "RotationSensitivity"];
        var b = Start(library).U8(ClassWithMembersAndTypes).I32(1).Str(rootName).I32(names.Length);
        foreach (var n in names) b.Str(n);
        b.U8(Primitive).U8(Primitive).U8(ClassType).U8(Primitive).U8(Primitive);
        // Details for each member in turn: a primitive gives its type code, while the enum gives
        // its class name and library id.
        b.U8(Boolean).U8(Boolean).Str(enumName).I32(2).U8(Boolean).U8(Single);
        // Library id of the root class, which closes its description; the values start right after
        // it.
        b.I32(2);
        b.U8(0).U8(1);                                                          // sound off, music on
        // An enum is stored as a nested class record with a single Int32 member, value__. Here -3
        // is its object id, 2 the library and the final 1 the enum's value.
        b.U8(ClassWithMembersAndTypes).I32(-3).Str(enumName).I32(1).Str("value__")
            .U8(Primitive).U8(Int32).I32(2).I32(1);                             // Tilt
        b.U8(0).F32(73.5f);                                                     // left-handed, sensitivity
        return b.U8(MessageEnd).ToArray();
    }

    /// <summary>
    /// Drives the names, types and values in AnalyticsBytes, so each Type must fit the runtime type
    /// of its Value. The numbers must also equal those of DistinctAnalytics, which the loaded and
    /// the written records are compared with.
    /// </summary>
    private static readonly (string Name, byte Type, object Value)[] AnalyticsMembers =
    [
        ("TotalPlays", Int32, 3), ("TotalPlayTime", Single, 4567.25f), ("TotalLaunches", Int32, 11),
        ("TotalCompleted", Int32, 7), ("TotalFailed", Int32, 2), ("TotalSkipped", Int32, 1), ("TotalRetries", Int32, 5),
        ("LastSelectedVehicleID", Int32, 4), ("TotalLevelsUnlocked", Int32, 2), ("TotalJobsCompleted", Int32, 123456),
        ("TotalJobsFailed", Int32, -9), ("MileageVehicle0", Single, 0.5f), ("MileageVehicle1", Single, 1.25f),
        ("MileageVehicle2", Single, 1e7f), ("MileageVehicle3", Single, -3.5f), ("HasSeenIntroTutorial", Boolean, true),
        ("HasSelectedControls", Boolean, true),
    ];

    private static byte[] AnalyticsBytes(string rootName, string library)
    {
        var b = Start(library).U8(ClassWithMembersAndTypes).I32(1).Str(rootName).I32(AnalyticsMembers.Length);
        foreach (var m in AnalyticsMembers) b.Str(m.Name);
        // All members are primitives, so the kinds are a run of zeros and each detail is a single
        // type code, with no class names.
        foreach (var _ in AnalyticsMembers) b.U8(Primitive);
        foreach (var m in AnalyticsMembers) b.U8(m.Type);
        b.I32(2);
        foreach (var m in AnalyticsMembers)
        {
            // A value of any other type would write nothing and shift all that follows, so a new
            // member type needs its own case here.
            switch (m.Value)
            {
                case int i: b.I32(i); break;
                case float f: b.F32(f); break;
                case bool flag: b.U8(flag ? (byte)1 : (byte)0); break;
            }
        }
        return b.U8(MessageEnd).ToArray();
    }

    /// <summary>
    /// Applies the stored form in the order that loading undoes: bytes to Base64, then Protect with
    /// the manager's default key and limit.
    /// </summary>
    private static void Store(string key, byte[] bytes) =>
        Prefs.SetString(key, SaveTextCodec.Protect(Convert.ToBase64String(bytes), SaveDataManager.DefaultEncryptionKey, SaveDataManager.DefaultIterationLimit));

    /// <summary>
    /// Across the rows the names share only the part after the last dot or plus sign, and the
    /// library varies freely, so loading may depend on neither namespace, outer class nor library.
    /// </summary>
    [Theory]
    [InlineData("SettingsStore", "AnalyticsStore", "ControlMethods", "Medivex, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null")]
    [InlineData("SettingsStore", "AnalyticsStore", "ControlMethods", "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")]
    [InlineData("Medivex.Save.SettingsStore", "Medivex.Save.AnalyticsStore", "Medivex.Save.ControlMethods", "Medivex, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null")]
    [InlineData("Some.Studio.Game.SettingsStore", "Outer+AnalyticsStore", "SettingsStore+ControlMethods", "AnyLibrary")]
    public void Hand_built_records_load_with_every_member(string settingsName, string analyticsName, string enumName, string library)
    {
        byte[] settings = SettingsBytes(settingsName, enumName, library);
        byte[] analytics = AnalyticsBytes(analyticsName, library);
        // The hand-built bytes are the real format: the framework's decoder reads them.
        Assert.Equal(settingsName, NrbfDecoder.DecodeClassRecord(new MemoryStream(settings)).TypeName.FullName);
        Assert.Equal(analyticsName, NrbfDecoder.DecodeClassRecord(new MemoryStream(analytics)).TypeName.FullName);

        Store(PrefKeys.SavedDataSettings, settings);
        Store(PrefKeys.SavedDataAnalytics, analytics);
        var manager = game.StartManager();

        SaveRecordNrbfTests.AssertSame(
            new SettingsStore(false, true, ControlMethods.Tilt) { IsRightHanded = false, RotationSensitivity = 73.5f },
            manager.PlayerSettings);
        SaveRecordNrbfTests.AssertSame(SaveRecordNrbfTests.DistinctAnalytics(), manager.PlayerAnalytics);
        // Getting the values right is not enough: the load must also leave no line in the fixture.
        Assert.Empty(game.Lines);
    }

    [Fact]
    public void Our_writer_lays_records_down_as_the_hand_built_bytes()
    {
        var settings = new SettingsStore(false, true, ControlMethods.Tilt) { IsRightHanded = false, RotationSensitivity = 73.5f };
        // Equality is byte for byte, so member order, object ids such as -3 and the bare class
        // names are all fixed by this test.
        Assert.Equal(SettingsBytes("SettingsStore", "ControlMethods", SaveRecordFormats.LibraryName), SaveRecordFormats.Settings.Serialize(settings));
        Assert.Equal(AnalyticsBytes("AnalyticsStore", SaveRecordFormats.LibraryName), SaveRecordFormats.Analytics.Serialize(SaveRecordNrbfTests.DistinctAnalytics()));
    }

    /// <summary>
    /// Each row holds a member, a bad value and the value expected in its place. 5 and 250 are
    /// finite yet refused, so the sensitivity has a range as well, one that admits the 73.5 used
    /// above.
    /// </summary>
    public static TheoryData<string, float, float> UnusableNumbers => new()
    {
        { "RotationSensitivity", float.NaN, 50f },
        { "RotationSensitivity", float.PositiveInfinity, 50f },
        { "RotationSensitivity", 5f, 50f },
        { "RotationSensitivity", 250f, 50f },
        { "TotalPlayTime", float.NegativeInfinity, 0f },
        { "MileageVehicle2", float.NaN, 0f },
    };

    [Theory]
    [MemberData(nameof(UnusableNumbers))]
    public void Numbers_that_are_not_usable_are_refused_on_load_and_on_save(string member, float bad, float fallback)
    {
        bool inSettings = member == "RotationSensitivity";
        // Only two members are written: the bad one and a good neighbour that shows the rest
        // survives. The record must therefore load although its other members are absent.
        var record = inSettings
            ? new NrbfClassRecord("SettingsStore", "L", [NrbfMember.Single(member, bad), NrbfMember.Boolean("MusicEnabled", false)])
            : new NrbfClassRecord("AnalyticsStore", "L", [NrbfMember.Single(member, bad), NrbfMember.Int32("TotalJobsCompleted", 9)]);
        Store(inSettings ? PrefKeys.SavedDataSettings : PrefKeys.SavedDataAnalytics, NrbfWriter.Serialize(record));

        var manager = game.StartManager();
        float loaded = inSettings ? manager.PlayerSettings.RotationSensitivity
            : member == "TotalPlayTime" ? manager.PlayerAnalytics.TotalPlayTime : manager.PlayerAnalytics.MileageVehicle2;
        Assert.Equal(fallback, loaded);
        // The rest of the record still loads.
        if (inSettings) Assert.False(manager.PlayerSettings.MusicEnabled);
        else Assert.Equal(9, manager.PlayerAnalytics.TotalJobsCompleted);

        // Saving the bad number writes the default instead.
        if (inSettings) manager.PlayerSettings.RotationSensitivity = bad;
        else if (member == "TotalPlayTime") manager.PlayerAnalytics.TotalPlayTime = bad;
        else manager.PlayerAnalytics.MileageVehicle2 = bad;
        manager.SaveData();
        // Serializes the manager's records afresh instead of reading Prefs back, so the default
        // must come out of the serializer's bytes, whether or not SaveData changed the record in
        // memory.
        var written = NrbfDecoder.DecodeClassRecord(new MemoryStream(inSettings
            ? SaveRecordFormats.Settings.Serialize(manager.PlayerSettings)
            : SaveRecordFormats.Analytics.Serialize(manager.PlayerAnalytics)));
        Assert.Equal(fallback, written.GetSingle(member));
    }
}
