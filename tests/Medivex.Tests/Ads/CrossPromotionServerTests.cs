/*
 * Runs the cross-promotion manager in a PromoWorld against a live local server and checks what it
 * shows, stores, caches and logs. A test sets any faults first, then starts the world with a
 * factory for the manager, lets frames run until the network work ends, and only then asserts.
 * Restarting the same world shows what survives in Prefs and in the cache files. The server is
 * shared by the whole class, so its hit counts and faults are reset before each test, and a fault
 * must be in place before the start that should meet it.
 */
using Medivex.Ads;
using Medivex.AdServer;
using Medivex.Engine;

namespace Medivex.Tests.Ads;

/// <summary>
/// The cross-promotion against the real local server (https on 127.0.0.1 with its own certificate,
/// accepted through the pinned-certificate setting): the list and pictures arrive, the rotation skips
/// this game and shows a different game each time, the pictures are cached and reused across restarts,
/// and every kind of server fault leaves the game running with nothing written outside the data folder.
/// </summary>
[Collection("Game")]
public sealed class CrossPromotionServerTests : IClassFixture<AdServerFixture>, IDisposable
{
    private readonly AdServerFixture server;
    /// <summary>
    /// Null until a test starts a world. Tests that build one without Start must assign it here
    /// too, or Dispose will not release it.
    /// </summary>
    private PromoWorld? world;

    public CrossPromotionServerTests(AdServerFixture server)
    {
        this.server = server;
        // Tests assert absolute hit counts, such as 5 pictures or 1 list, and leave entries in
        // Faults, so none may inherit them from the test before.
        server.Reset();
    }

    public void Dispose() => world?.Dispose();

    /// <summary>
    /// A null pin means the running server's own certificate hash, and any other text replaces it.
    /// The timeout matters only to the fault tests, which shorten it.
    /// </summary>
    private RUR_Manager Make(float timeout = 10f, string? pin = null) => new()
    {
        ServerAddress = server.Server.BaseAddress,
        PinnedCertificateSha256 = pin ?? server.Server.CertificateSha256,
        DownloadTimeoutSeconds = timeout,
    };

    /// <summary>
    /// Hands over a lambda instead of a finished manager, so the settings are applied wherever the
    /// world builds one.
    /// </summary>
    private PromoWorld Start(float timeout = 10f, string? pin = null)
    {
        world = new PromoWorld(() => Make(timeout, pin));
        return world;
    }

    /// <summary>
    /// Reads list 0, slot 1: offset 0 is the main advert and offset 1 the one after it.
    /// </summary>
    private static string Package(RUR_Manager rur, int offset) => rur.GetAdPackageName(0, 1, offset);

    /// <summary>
    /// Slot 1 holds five adverts, a to e, and c is this game, so four are left to rotate.
    /// </summary>
    [Fact]
    public void The_list_and_pictures_arrive_over_https_and_the_rotation_shows_each_other_game_in_turn()
    {
        var w = Start();
        w.RunUntilSettled();
        var rur = w.Rur;

        // An empty LastError shows that neither the list nor a picture was refused on the way.
        Assert.Equal("", rur.LastError);
        var slot1 = rur.GetAdSlotData(0, 1)!;
        Assert.Equal(5, slot1.advert.Count);
        Assert.Equal(2, rur.GetAdSlotData(0, 2)!.advert.Count);
        // Every address was rewritten to https, and the package comes from the store link's id.
        Assert.All(slot1.advert, a => Assert.StartsWith("https://", a.imgUrl));
        Assert.Equal("com.brackenly.harbourtug", rur.GetAdDataByChar(0, 1, 'a')!.packageName);
        Assert.True(rur.GetAdDataByChar(0, 1, 'c')!.isSelf);

        // The first four of the rotation are loaded for slot 1, the current one for slot 2.
        for (int offset = 0; offset <= 3; offset++) Assert.True(rur.IsAdReady(0, 1, offset), $"offset {offset} not ready");
        Assert.True(rur.IsAdReady(0, 2, 0));
        Assert.NotNull(rur.GetAdTexture(0, 1, 0));

        // Refreshing moves the main advert on: four different games in four refreshes, never this game,
        // and the next advert (offset 1) is never the same game as the main one.
        var seen = new List<string>();
        // Eight refreshes make two full turns of the four-game rotation, so the second half of the
        // seen list can be compared with the first.
        for (int i = 0; i < 8; i++)
        {
            rur.RefreshBanners(0, 1, false);
            w.RunUntilSettled();
            Assert.NotEqual(Package(rur, 0), Package(rur, 1));
            seen.Add(Package(rur, 0));
        }
        Assert.DoesNotContain("com.plenwick.medivex", seen);
        Assert.Equal(4, seen.Take(4).Distinct().Count());
        // The second turn repeats the first in the same order, so the rotation is a fixed cycle
        // and not a random pick.
        Assert.Equal(seen.Take(4), seen.Skip(4));
    }

    [Fact]
    public void Pictures_are_cached_and_the_next_start_reuses_them_online_and_shows_them_offline()
    {
        var w = Start();
        w.RunUntilSettled();
        int imageHits = ImageHits();
        Assert.Equal(5, imageHits); // four of slot 1 and one of slot 2
        // Advert c has no cache file in this list: it is this game, and the count of 5 above shows
        // that its picture was not fetched.
        foreach (var name in new[] { "RUR_1a.png", "RUR_1b.png", "RUR_1d.png", "RUR_1e.png", "RUR_2a.png" })
            Assert.True(File.Exists(Path.Combine(w.DataPath, name)), name + " not cached");
        // Taken before the restart, because the start itself moves the rotation on.
        string mainBefore = Package(w.Rur, 0);

        var slot1Pictures = new[] { "harbour_tug", "snowplough_shift", "orchard_tractor", "night_bus" };
        Assert.All(slot1Pictures, p => Assert.Equal(1, server.Server.HitsOf("/uploads/adverts/" + p + ".png")));

        // Next start, server up: the stored list shows at once and no cached picture is downloaded again;
        // the only new download is the banner slot's other advert, which the start's rotation brought up.
        w.Restart();
        w.RunUntilSettled();
        // Hits add up over the whole test, so a count still at 1 means that the second start used
        // the cache file.
        Assert.All(slot1Pictures, p => Assert.Equal(1, server.Server.HitsOf("/uploads/adverts/" + p + ".png")));
        Assert.Equal(1, server.Server.HitsOf("/uploads/adverts/harbour_tug_banner.png"));
        // Five downloads from the first start and one banner make 6. A cached picture fetched
        // again would push the total higher.
        Assert.Equal(imageHits + 1, ImageHits());
        Assert.True(w.Rur.IsAdReady(0, 1, 0));
        // The stored rotation carried over, and the start refreshed it once: a different main advert.
        Assert.NotEqual(mainBefore, Package(w.Rur, 0));

        // Next start, no server at all: the adverts still appear, from the cache files.
        w.Restart();
        // The server itself stays up, so the manager is pointed at a port where nothing should
        // answer. The list's own address is changed as well as the base address, before more
        // frames run.
        w.Rur.ServerAddress = "https://127.0.0.1:1";
        w.Rur.jsonUrls[0] = "https://127.0.0.1:1/ad/1.json";
        // ListDownloadsFinished also counts a download that failed, which is why it reaches 1
        // without a server.
        Assert.True(w.RunUntilNetwork(() => w.Rur.ListDownloadsFinished == 1), "offline download did not end");
        Assert.True(w.RunUntilNetwork(() => w.Rur.IsAdReady(0, 1, 0) && w.Rur.IsAdReady(0, 1, 1)), "cached adverts did not show offline");
        Assert.Contains(w.Errors(), e => e.StartsWith("JSON download error! ", StringComparison.Ordinal));
        // All five adverts, this game's included, come from the stored list: a failed download is
        // reported but does not empty it.
        Assert.Equal(5, w.Rur.GetAdSlotData(0, 1)!.advert.Count);
    }

    [Fact]
    public void A_newer_picture_on_the_server_replaces_the_cached_one()
    {
        var w = Start();
        w.RunUntilSettled();
        int before = server.Server.HitsOf("/uploads/adverts/harbour_tug.png");
        // Moves advert 1a's update time 500 ahead. Replace needs this exact text and spacing in
        // 1.json; without a match the list stays as it was and the hit count below does not rise.
        var list = File.ReadAllText(Path.Combine(server.Content, "ad", "1.json")).Replace("\"slotid\": \"1a\", \"updatetime\": 1766000000", "\"slotid\": \"1a\", \"updatetime\": 1766000500");
        // The fault is used here to serve an edited but valid list, not to break anything.
        server.Server.Faults["/ad/1.json"] = new Fault(Body: list, ContentType: "application/json");
        w.Restart();
        w.RunUntilSettled();
        // The changed advert may not be among those loaded at the start, so the rotation is moved
        // on, at most five times, until its picture is requested.
        for (int i = 0; i < 5 && server.Server.HitsOf("/uploads/adverts/harbour_tug.png") == before; i++)
        {
            w.Rur.RefreshBanners(0, 1, false);
            w.RunUntilSettled();
        }
        Assert.Equal(before + 1, server.Server.HitsOf("/uploads/adverts/harbour_tug.png"));
        // The advert takes over the list's new time once its picture has been fetched, so the same
        // picture is not due again.
        Assert.Equal(1766000500, w.Rur.GetAdDataByChar(0, 1, 'a')!.lastUpdated);
    }

    [Fact]
    public void A_damaged_stored_list_counts_as_none_and_a_fresh_download_replaces_it()
    {
        var w = Start();
        w.RunUntilSettled();
        w.Restart();
        // Damage the stored value two ways across two starts: not Base64, then Base64 of rubbish.
        foreach (var damaged in new[] { "%%% not base64 %%%", Convert.ToBase64String(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }) })
        {
            // The damaged value is written through Restart's callback so that the new start reads
            // it in place of the good list.
            w.Restart(() => Prefs.SetString(RUR_Manager.AdvertDataKey, damaged));
            w.RunUntilSettled();
            // The first value fails as Base64 and gives the Corrupt message. The second decodes to
            // eight bytes that the list reader refuses, which gives the Decode Fail message.
            Assert.Contains(w.Errors(), e => e.StartsWith("Corrupt RUR Data! ", StringComparison.Ordinal) || e.StartsWith("Decode Fail! ", StringComparison.Ordinal));
            Assert.True(w.Rur.IsAdReady(0, 1, 0), "no advert after the fresh download");
            // The key must hold something new, and the next line checks that it can also be read
            // back.
            Assert.NotEqual(damaged, Prefs.GetString(RUR_Manager.AdvertDataKey));
            Assert.NotNull(RurCodec.TryDecode(Prefs.GetString(RUR_Manager.AdvertDataKey), out _));
        }
    }

    [Fact]
    public void A_server_certificate_that_is_neither_trusted_nor_pinned_is_refused()
    {
        // This pin does not match the server's certificate, so the connection has to fail before
        // any list is read.
        var w = Start(pin: new string('0', 64));
        Assert.True(w.RunUntilNetwork(() => w.Rur.ListDownloadsFinished == 1));
        Assert.Contains(w.Errors(), e => e.StartsWith("JSON download error! ", StringComparison.Ordinal));
        // After a refused first download advertData is an empty list, not null, and nothing has
        // been written to Prefs.
        Assert.Equal(0, w.Rur.advertData!.Count);
        Assert.False(Prefs.HasKey(RUR_Manager.AdvertDataKey));
    }

    [Fact]
    public void The_television_build_reads_its_own_list_and_the_installed_games_are_counted_once()
    {
        // InstalledPackages is static and would reach later tests, so the finally block empties it
        // even when an assertion fails.
        Medivex.Controls.JarLoader.InstalledPackages = "com.brackenly.harbourtug,com.brackenly.snowplough,com.velloway.nightbus";
        try
        {
            // Start has no platform parameter, so the world is built here, with the platform set
            // before the manager is handed over.
            world = new PromoWorld(() => { var r = Make(); r.platform = RUR_Manager.Platform.TV; return r; });
            var w = world;
            w.RunUntilSettled();
            Assert.Equal(1, server.Server.HitsOf("/ad/6.json"));
            Assert.Equal(0, server.Server.HitsOf("/ad/1.json"));
            Assert.Equal(2, w.Rur.GetAdSlotData(0, 1)!.advert.Count);
            Assert.True(w.Rur.GetAdDataByChar(0, 1, 'a')!.isInstalled); // night bus
            Assert.Contains("com.brackenly.harbourtug", w.Rur.installedApps);

            var counts = w.Hits.OfChannel(Medivex.Services.GoogleAnalytics.RURChannel)
                .FindAll(h => h.Category.StartsWith("Total ", StringComparison.Ordinal)).ConvertAll(h => (h.Category, h.Action));
            // Two of the three installed packages begin with com.brackenly and one with
            // com.velloway, which gives the totals 2 and 1, sent as text.
            Assert.Equal(new[] { ("Total Brackenly games installed", "2"), ("Total Velloway games installed", "1") }, counts);
            w.Restart();
            w.RunUntilSettled();
            // The totals were sent in the first start and must be absent after the restart, so
            // they are not reported at each launch.
            Assert.DoesNotContain(w.Hits.Hits, h => h.Category.StartsWith("Total ", StringComparison.Ordinal));
        }
        finally
        {
            Medivex.Controls.JarLoader.InstalledPackages = "";
        }
    }

    /// <summary>
    /// Sums the requests for all pictures. A picture fetched twice counts twice, and requests for
    /// the lists are left out.
    /// </summary>
    private int ImageHits()
    {
        int n = 0;
        foreach (var (path, count) in server.Server.Hits) if (path.StartsWith("/uploads/adverts/", StringComparison.Ordinal)) n += count;
        return n;
    }

    /// <summary>
    /// One complete list entry that the fault cases alter with Replace. They look for the exact
    /// pieces "1a" and the store address, so a change to either here must be made there too. The
    /// string is not interpolated, so {server} stays in it as written.
    /// </summary>
    private const string ValidEntry = "{ \"slotid\": \"1a\", \"updatetime\": 5, \"active\": true, \"adurl\": \"https://store.plenwick.example/details?id=com.brackenly.harbourtug\", \"imgurl\": \"http://{server}/uploads/adverts/harbour_tug.png\" }";

    /// <summary>
    /// The first value selects a case in the switch below and must match it exactly. The second is
    /// how the logged error must begin; empty means that no particular error is required.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "list 404", "JSON download error! HTTP/1.1 404" },
        { "list 500", "JSON download error! HTTP/1.1 500" },
        { "list times out", "JSON download error! timed out" },
        { "list is not JSON", "JSON data invalid!" },
        { "list is 50 MB", "JSON download error! answer too large" },
        { "list without slots", "Temp advert data has no slots!" },
        { "slot id with two letters", "Failed to parse slot char from '1ab'" },
        { "picture is not an image", "Image download error! Not an image" },
        { "picture is 50 MB", "Image download error! answer too large" },
        { "slot id climbing out of the folder", "" },
        { "store link of another scheme", "" },
    };

    /// <summary>
    /// Sets up one fault, starts the game, waits for the list and the pictures to end, then checks
    /// what holds for all faults before what is special to this one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_server_fault_leaves_the_game_running_and_writes_nothing_outside_the_data_folder(string fault, string report)
    {
        var faults = server.Server.Faults;
        switch (fault)
        {
            case "list 404": faults["/ad/1.json"] = new Fault(Status: 404); break;
            case "list 500": faults["/ad/1.json"] = new Fault(Status: 500, Body: "oops"); break;
            // The answer comes after 5 seconds, well past the 1 second timeout used below.
            case "list times out": faults["/ad/1.json"] = new Fault(Delay: TimeSpan.FromSeconds(5), Body: "{}"); break;
            case "list is not JSON": faults["/ad/1.json"] = new Fault(Body: "{ \"slots\": [ { \"slotid\": "); break;
            case "list is 50 MB": faults["/ad/1.json"] = new Fault(HugeBytes: 50L * 1024 * 1024); break;
            case "list without slots": faults["/ad/1.json"] = new Fault(Body: "{ \"slots\": [], \"containers\": [] }"); break;
            case "slot id with two letters": faults["/ad/1.json"] = new Fault(Body: "{ \"slots\": [" + ValidEntry.Replace("\"1a\"", "\"1ab\"") + "] }"); break;
            case "picture is not an image": faults["/uploads/adverts/harbour_tug.png"] = new Fault(Body: "<html>surprise</html>", ContentType: "image/png"); break;
            case "picture is 50 MB": faults["/uploads/adverts/harbour_tug.png"] = new Fault(HugeBytes: 50L * 1024 * 1024); break;
            case "slot id climbing out of the folder":
                // Slots 1 to 9, then "1a/../../../0": slot 10, advert a, whose picture is loaded in turn.
                var entries = new List<string>();
                for (int n = 1; n <= 9; n++) entries.Add(ValidEntry.Replace("\"1a\"", "\"" + n + "a\""));
                entries.Add(ValidEntry.Replace("\"1a\"", "\"1a/../../../0\""));
                faults["/ad/1.json"] = new Fault(Body: "{ \"slots\": [" + string.Join(",", entries) + "] }");
                break;
            case "store link of another scheme":
                // Both entries need a bad link, or a valid one would keep the slot alive. In the
                // second, the closing slashes turn the remaining "?id=" part into a script
                // comment.
                faults["/ad/1.json"] = new Fault(Body: "{ \"slots\": [" + ValidEntry.Replace("https://store.plenwick.example/details", "file:///etc/passwd") + ","
                    + ValidEntry.Replace("\"1a\"", "\"1b\"").Replace("https://store.plenwick.example/details", "javascript:alert(1)//") + "] }");
                break;
        }
        // Only 1.json's pictures matter for the picture faults: make slot 1 a single advert.
        if (fault.StartsWith("picture", StringComparison.Ordinal))
            faults["/ad/1.json"] = new Fault(Body: "{ \"slots\": [" + ValidEntry + "] }");

        var w = Start(timeout: 1f);
        Assert.True(w.RunUntilNetwork(() => w.Rur.ListDownloadsFinished == 1), "the list download never ended");
        // Picture downloads begin only after the list has been taken in. Without these frames the
        // next wait could pass before one had started.
        w.Host.RunFrames(30);
        Assert.True(w.RunUntilNetwork(() => !PictureLoading(w)), "a picture download never ended");
        w.Host.RunFrames(30); // the game goes on

        Assert.Empty(w.FilesOutsideData());
        if (report.Length > 0) Assert.Contains(w.Errors(), e => e.StartsWith(report, StringComparison.Ordinal));
        switch (fault)
        {
            case "slot id climbing out of the folder":
                // Read as slot 10, advert a; its picture is cached under a flat, safe name inside the folder.
                var ad = w.Rur.GetAdDataByChar(0, 10, 'a')!;
                // The ten characters between "1a" and "0" each become an underscore, so no folder
                // separator is left in the name.
                Assert.Equal("RUR_1a__________0.png", Path.GetFileName(w.Rur.CachePathOf(ad)));
                Assert.True(w.RunUntilNetwork(() => File.Exists(Path.Combine(w.DataPath, "RUR_1a__________0.png"))));
                break;
            case "store link of another scheme":
                // Accepts both forms of empty: no list at all, or a list whose slots were all
                // dropped.
                Assert.Equal(0, w.Rur.advertData!.Count == 0 ? 0 : w.Rur.advertData[0].slotInts.Count);
                Assert.Contains(w.LogLines, l => l.Contains("store link is not a web address", StringComparison.Ordinal));
                break;
            case "picture is not an image":
            case "picture is 50 MB":
                // The list itself is good here, so only the picture is missing: the advert is not
                // ready and no cache file is left behind.
                Assert.False(w.Rur.IsAdReady(0, 1, 0));
                Assert.False(File.Exists(Path.Combine(w.DataPath, "RUR_1a.png")));
                break;
            default:
                // The list was refused whole: nothing kept, nothing stored.
                Assert.True(w.Rur.advertData == null || w.Rur.advertData.Count == 0);
                // This holds for the malformed slot id too: one bad entry refuses the whole list.
                Assert.False(Prefs.HasKey(RUR_Manager.AdvertDataKey));
                break;
        }
    }

    /// <summary>
    /// True while an advert is downloading and no error has been reported. Once LastError is set it
    /// answers false even if a flag is still up, so the picture faults end the wait with their
    /// report.
    /// </summary>
    private static bool PictureLoading(PromoWorld w)
    {
        if (w.Rur.advertData == null) return false;
        foreach (var f in w.Rur.advertData)
            foreach (var s in f.slotInts)
                foreach (var a in s.advert)
                    if (a.isDownloading && w.Rur.LastError.Length == 0) return true;
        return false;
    }
}
