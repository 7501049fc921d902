using System.Formats.Nrbf;
using System.Text;
using Medivex.Save;

namespace Medivex.Tests.Save;

/// <summary>Our reader on messages laid out the way other writers lay them out, not only as our writer does.</summary>
public class NrbfReaderTests
{
    /// <summary>
    /// A message with a string member held by reference and written after the root, a nested object whose
    /// library record sits in front of it, and a second nested object that reuses the first one's layout.
    /// </summary>
    private static byte[] ForeignMessage()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);

        w.Write((byte)12); w.Write(2); w.Write("Medivex, Version=9.9.9.9, Culture=neutral, PublicKeyToken=null");
        w.Write((byte)12); w.Write(3); w.Write("Other.Lib, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null");

        w.Write((byte)5); w.Write(1); w.Write("Medivex.Save.AnalyticsStore"); w.Write(5);
        w.Write("TotalJobsCompleted"); w.Write("Note"); w.Write("First"); w.Write("Second"); w.Write("HasSelectedControls");
        w.Write((byte)0); w.Write((byte)1); w.Write((byte)4); w.Write((byte)4); w.Write((byte)0);
        w.Write((byte)8);
        w.Write("Other.Point"); w.Write(3);
        w.Write("Other.Point"); w.Write(3);
        w.Write((byte)1);
        w.Write(2);
        // values
        w.Write(42);
        w.Write((byte)9); w.Write(5); // Note: reference to object 5
        w.Write((byte)5); w.Write(-3); w.Write("Other.Point"); w.Write(1); w.Write("X"); w.Write((byte)0); w.Write((byte)8); w.Write(3); w.Write(7);
        w.Write((byte)1); w.Write(-4); w.Write(-3); w.Write(8); // same layout as -3, X = 8
        w.Write(true);

        w.Write((byte)6); w.Write(5); w.Write("hello, \u00E9");
        w.Write((byte)11);
        return ms.ToArray();
    }

    [Fact]
    public void The_foreign_fixture_is_valid_for_the_framework_reader()
    {
        // Guards the hand-made bytes themselves, so the next test checks our reader, not a typo.
        ClassRecord root = NrbfDecoder.DecodeClassRecord(new MemoryStream(ForeignMessage()));
        Assert.Equal(42, root.GetInt32("TotalJobsCompleted"));
        Assert.Equal("hello, \u00E9", root.GetString("Note"));
        Assert.Equal(8, root.GetClassRecord("Second")!.GetInt32("X"));
    }

    [Fact]
    public void Our_reader_resolves_references_libraries_and_reused_layouts()
    {
        NrbfClassRecord root = NrbfReader.ReadRootClass(ForeignMessage());

        Assert.Equal("Medivex.Save.AnalyticsStore", root.TypeName);
        Assert.Equal(42, root.Find("TotalJobsCompleted")!.Value);
        Assert.Equal("hello, \u00E9", root.Find("Note")!.Value);
        var first = Assert.IsType<NrbfClassRecord>(root.Find("First")!.Value);
        var second = Assert.IsType<NrbfClassRecord>(root.Find("Second")!.Value);
        Assert.Equal("Other.Lib, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null", first.LibraryName);
        Assert.Equal(7, first.Find("X")!.Value);
        Assert.Equal("Other.Point", second.TypeName);
        Assert.Equal(8, second.Find("X")!.Value);

        // And as a stored record: shared members load, the rest keep their defaults.
        var analytics = SaveRecordFormats.Analytics.FromRecord(root);
        Assert.Equal(42, analytics.TotalJobsCompleted);
        Assert.True(analytics.HasSelectedControls);
        Assert.Equal(1, analytics.TotalLevelsUnlocked);
    }

    [Theory]
    [InlineData(9, "object 77")]
    [InlineData(1, "root object 99")]
    public void Dangling_ids_are_rejected(int mutation, string named)
    {
        byte[] bytes = ForeignMessage();
        if (mutation == 9)
        {
            // Retarget the string reference (record 9 followed by id 5) to object 77.
            int at = IndexOf(bytes, [9, 5, 0, 0, 0]);
            bytes[at + 1] = 77;
        }
        else
        {
            // Point the header's root id at an object that is not in the message.
            bytes[1] = 99;
        }
        var e = Assert.Throws<InvalidDataException>(() => NrbfReader.ReadRootClass(bytes));
        Assert.Contains(named, e.Message);
    }

    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
        {
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        }
        throw new InvalidOperationException("pattern not found");
    }
}
