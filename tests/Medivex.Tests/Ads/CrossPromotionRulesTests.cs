using Medivex.Ads;
using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Tests.Ads;

/// <summary>
/// The rules behind the rotation and the stored list, without a server: which advert a slot shows at an
/// offset, the safe cache names, the stored list's own reader, and the picture reader.
/// </summary>
[Collection("Game")]
public sealed class CrossPromotionRulesTests : IDisposable
{
    private readonly EngineFixture fx = new();
    private readonly RUR_Manager rur;

    public CrossPromotionRulesTests()
    {
        rur = fx.Create("RUR").AddComponent(new RUR_Manager { ServerAddress = "" });
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// A slot from a compact description, one character per advert: a lower-case letter is a game (two
    /// adverts with the same letter promote the same game), its upper-case form that game installed, '*'
    /// this game and '-' an inactive advert.
    /// </summary>
    private AdSlotData Slot(string layout, int last = 0)
    {
        var ads = new List<AdData>();
        for (int i = 0; i < layout.Length; i++)
        {
            char c = layout[i];
            ads.Add(new AdData((char)('a' + i))
            {
                packageName = c == '*' ? "com.plenwick.medivex" : "com.brackenly." + (c == '-' ? "off" + i : char.ToLowerInvariant(c).ToString()),
                isSelf = c == '*',
                isInstalled = char.IsUpper(c),
                isActive = c != '-',
            });
        }
        var slot = new AdSlotData(1, ads) { lastSlotId = last };
        rur.advertData = new List<AdJsonFileData> { new(new List<AdSlotData> { slot }) };
        return slot;
    }

    private string Shown(int offset)
    {
        char c = rur.GetSlotChar(0, 1, offset);
        return c == 0 ? "-" : c.ToString();
    }

    [Theory]
    // adverts, rotation, what offsets 0, 1, 2 show
    [InlineData("pqrs", 0, "bcd")]
    [InlineData("pqrs", 3, "abc")]
    [InlineData("p*rs", 0, "cda")]      // this game is skipped
    [InlineData("p-rs", 0, "cda")]      // an inactive advert is skipped
    [InlineData("ppqr", 3, "acd")]      // a and b are one game: b is never shown beside a
    [InlineData("pQrs", 0, "cda")]      // the installed game waits for the second pass
    [InlineData("PQ", 0, "abb")]        // all installed: shown anyway in the second pass
    public void A_slot_shows_the_next_games_worth_showing(string layout, int last, string expected)
    {
        Slot(layout, last);
        Assert.Equal(expected, Shown(0) + Shown(1) + Shown(2));
    }

    [Fact]
    public void An_installed_game_comes_after_every_other_game_of_the_slot()
    {
        Slot("pQrs");
        Assert.Equal("cdab", Shown(0) + Shown(1) + Shown(2) + Shown(3));
    }

    [Fact]
    public void A_slot_of_only_this_game_and_inactive_adverts_falls_back_and_shows_nothing()
    {
        Slot("*-*", last: 1);
        // After 2·3 rejections the index falls back to (offset + 6 + 1 + 1) mod 3.
        Assert.Equal('c', rur.GetSlotChar(0, 1, 0));
        Assert.False(rur.IsAdReady(0, 1, 0));
    }

    [Fact]
    public void Refreshing_moves_the_rotation_on_unless_the_slot_is_frozen_and_unknown_slots_only_log()
    {
        var slot = Slot("pqrs");
        rur.RefreshBanners(0, 1, false);
        Assert.Equal(1, slot.lastSlotId);
        rur.blacklistedSlots.Add(1);
        rur.RefreshBanners(0, 1, false);
        Assert.Equal(1, slot.lastSlotId);
        rur.RefreshBanners(0, 7, false); // no such slot: nothing happens
        Assert.Equal(1, slot.lastSlotId);
    }

    [Theory]
    [InlineData("1a.png", "RUR_1a.png")]
    [InlineData("1a/../../../0.png", "RUR_1a__________0.png")]
    [InlineData("..\\..\\evil.jpg", "RUR_______evil.jpg")]
    [InlineData("2b.p/n/g", "RUR_2b")]
    [InlineData("3c.toolongext", "RUR_3c")]
    public void Cache_names_are_flat_and_safe(string fileName, string expected)
    {
        Assert.Equal(expected, RUR_Manager.SafeCacheName(fileName));
        var path = rur.CachePathOf(new AdData('a') { fileName = fileName });
        Assert.Equal(Path.GetFullPath(DataFolder.Path), Path.GetDirectoryName(path));
    }

    [Theory]
    [InlineData("https://store.plenwick.example/details?id=a", true)]
    [InlineData("http://store.plenwick.example/details?id=a", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=a", false)]
    [InlineData("", false)]
    public void Only_web_addresses_open_as_store_links(string url, bool openable) =>
        Assert.Equal(openable, RUR_Manager.IsOpenableStoreLink(url));

    [Fact]
    public void The_stored_list_round_trips_without_the_in_memory_picture_state()
    {
        var slot = Slot("p*");
        slot.lastSlotId = 1;
        slot.advert[0].isTextureReady = true;
        slot.advert[0].isTextureFileCached = true;
        slot.advert[0].adTextureId = 3;
        slot.advert[0].lastUpdated = 99;
        slot.advert[0].newUpdateTime = 99;
        slot.advert[0].imgUrl = "http://127.0.0.1/uploads/adverts/p.png";
        string text = rur.EncodeRURData();
        // Trailing zero bytes after the list (a padded stored value) are ignored.
        var padded = Convert.ToBase64String(Convert.FromBase64String(text).Concat(new byte[8]).ToArray());
        foreach (var stored in new[] { text, padded })
        {
            var back = RurCodec.TryDecode(stored, out string error);
            Assert.True(back != null, error);
            var ad = back![0].slotInts[0].advert[0];
            Assert.Equal((1, 'a', "com.brackenly.p", true, 99L), (back[0].slotInts[0].lastSlotId, ad.slotChar, ad.packageName, ad.isTextureFileCached, ad.newUpdateTime));
            Assert.Equal((false, -1, 0L), (ad.isTextureReady, ad.adTextureId, ad.lastUpdated));
            Assert.Equal("https://127.0.0.1/uploads/adverts/p.png", ad.imgUrl);
            Assert.True(back[0].slotInts[0].advert[1].isSelf);
        }
    }

    [Theory]
    [InlineData("not base64 at all!", "Corrupt RUR Data! ")]
    [InlineData("AAAA", "Decode Fail! ")]                 // too short for the layout's mark
    [InlineData("UlVSMQ==", "Decode Fail! ")]             // the mark and nothing else
    [InlineData("UlVSMf8=", "Decode Fail! too many files")]
    public void A_damaged_stored_list_is_refused_with_a_reason(string stored, string reason)
    {
        Assert.Null(RurCodec.TryDecode(stored, out string error));
        Assert.StartsWith(reason, error);
    }

    [Fact]
    public void Pictures_round_trip_and_anything_else_is_refused()
    {
        var image = new UiImage(3, 2);
        image.SetPixel(0, 0, UiColor.FromBytes(10, 20, 30, 255));
        image.SetPixel(2, 1, UiColor.FromBytes(200, 100, 50, 128));
        var png = PngCodec.Encode(image);
        var back = PngCodec.TryDecode(png, out _)!;
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(image.Pixels, back.Pixels);

        var sample = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "adverts", "uploads", "adverts", "night_bus.png"));
        Assert.Equal((640, 340), (PngCodec.TryDecode(sample, out _)!.Width, PngCodec.TryDecode(sample, out _)!.Height));

        var broken = (byte[])png.Clone();
        broken[40] ^= 0xFF; // inside the image data: its checksum no longer matches
        var huge = (byte[])png.Clone();
        huge[16] = 0x7F; // width of about two billion (the header checksum fixed below)
        FixHeaderCrc(huge);
        foreach (var (bytes, why) in new[]
        {
            ("<html>no</html>"u8.ToArray(), "not a PNG"),
            (png[..40], "incomplete"),
            (broken, "checksum"),
            (huge, "unusable size"),
        })
        {
            Assert.Null(PngCodec.TryDecode(bytes, out string error));
            Assert.Contains(why, error);
        }
    }

    private static void FixHeaderCrc(byte[] png)
    {
        // Recompute the IHDR chunk's CRC (bytes 12..28 are its type and body, 29..32 the CRC).
        uint c = 0xFFFFFFFFu;
        for (int i = 12; i < 29; i++)
        {
            c ^= png[i];
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        c ^= 0xFFFFFFFFu;
        png[29] = (byte)(c >> 24); png[30] = (byte)(c >> 16); png[31] = (byte)(c >> 8); png[32] = (byte)c;
    }
}
