/*
 * Tests the component that turns game calls into analytics hits on two channels, each with its own
 * tracker and property ID. Most tests add the component with a recording transport, call its log
 * methods and compare the hits that arrived; others use a throwing transport or let the component
 * create its own file transport. Log calls reach the transport during the call, while the start
 * screen waits for a frame, so tests that run no frames see just their own hits. The device ID
 * lives in the preference store and is read or created when the component is added, so a test that
 * presets it must do so first.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Medivex.Engine;
using Medivex.Platform;
using Medivex.Save;
using Medivex.Services;

namespace Medivex.Tests.Services;

[Collection("Game")]
public sealed class GoogleAnalyticsTests : IDisposable
{
    private readonly EngineFixture fx = new();
    /// <summary>
    /// Collects the hits of both channels in one list, in the order of sending, so the tests tell
    /// them apart by Channel.
    /// </summary>
    private readonly RecordingAnalyticsTransport transport = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Setting the transport in the initializer, before the component joins the scene, means that
    /// it is in place when the component sets itself up.
    /// </summary>
    private GoogleAnalytics CreateAnalytics(string name = "Analytics") =>
        fx.Create(name).AddComponent(new GoogleAnalytics
        {
            Transport = transport,
            AppName = "Medivex",
            PropertyID = "UA-GAME000-1",
            RURPropertyID = "UA-PROMO000-01",
        });

    [Fact]
    public void Start_reports_the_start_screen_on_the_game_channel_only()
    {
        CreateAnalytics();
        // Adding the component sends nothing by itself; the start screen comes with the frames.
        // Two frames are run so that a report repeated on each frame would be noticed.
        Assert.Empty(transport.Hits);

        fx.Host.RunFrames(2);

        var hit = Assert.Single(transport.Hits);
        Assert.Equal(AnalyticsHitType.ScreenView, hit.Type);
        Assert.Equal("Start", hit.ScreenName);
        Assert.Equal(GoogleAnalytics.GameChannel, hit.Channel);
        Assert.Equal("UA-GAME000-1", hit.TrackingId);
    }

    [Fact]
    public void Same_event_on_both_channels_reaches_different_properties_with_every_field()
    {
        var ga = CreateAnalytics();

        ga.LogEvent("Game", "Mission Won", "SICK", 3);
        ga.RURLogEvent("Game", "Mission Won", "SICK", 3);

        // No frame has run, so the start screen is missing and the list holds exactly the two
        // events.
        Assert.Equal(2, transport.Hits.Count);
        var game = transport.Hits[0];
        var rur = transport.Hits[1];
        Assert.Equal((GoogleAnalytics.GameChannel, "UA-GAME000-1"), (game.Channel, game.TrackingId));
        Assert.Equal((GoogleAnalytics.RURChannel, "UA-PROMO000-01"), (rur.Channel, rur.TrackingId));
        foreach (var hit in transport.Hits)
        {
            Assert.Equal(AnalyticsHitType.Event, hit.Type);
            Assert.Equal(("Game", "Mission Won", "SICK", 3L), (hit.Category, hit.Action, hit.Label, hit.Value));
            // The remaining fields describe the device and the build, and have to be equal on both
            // channels; only the channel and the property ID differ.
            Assert.Equal(ga.clientID, hit.UserId);
            Assert.False(string.IsNullOrEmpty(hit.UserId));
            Assert.Equal("Medivex", hit.AppName);
            Assert.Equal(ga.BundleID, hit.BundleId);
            Assert.Equal(ga.AppVersion, hit.AppVersion);
            Assert.Equal(ga.userLanguage, hit.Language);
        }
        Assert.False(string.IsNullOrEmpty(ga.BundleID));
    }

    [Theory]
    [InlineData("Game", "Started", "SICK", true)]
    [InlineData("Game", "Started", "", true)]     // an empty label is still sent
    [InlineData("Game", "Started", null, true)]
    [InlineData("", "Started", "SICK", false)]    // no category: dropped
    [InlineData(null, "Started", "SICK", false)]
    [InlineData("Game", "", "SICK", false)]       // no action: dropped
    public void Events_need_a_category_and_an_action(string? category, string? action, string? label, bool sent)
    {
        var ga = CreateAnalytics();

        // The null-forgiving marks only quiet the compiler: the Theory really passes null for some
        // cases, and the component has to cope with it.
        ga.LogEvent(category!, action!, label!, 0);
        ga.RURLogEvent(category!, action!, label!, 0);

        Assert.Equal(sent ? 2 : 0, transport.Hits.Count);
        // A null label arrives as empty text, so a transport does not have to handle null here.
        if (sent) Assert.All(transport.Hits, h => Assert.Equal(label ?? "", h.Label));
    }

    [Fact]
    public void Screen_views_need_a_name_and_errors_are_always_sent()
    {
        var ga = CreateAnalytics();

        // Five calls give three hits: the empty and the null screen name are dropped, the named
        // screen and both errors go through.
        ga.LogScreen("");
        ga.RURLogScreen(null!);
        ga.LogScreen("Ingame");
        ga.LogError("DPI checks failed! Falling back to default!", false);
        // Unlike a screen view, an error without text is still sent, with an empty description, so
        // the fatal flag is not lost.
        ga.RURLogError(null!, true);

        Assert.Equal(3, transport.Hits.Count);
        Assert.Equal((AnalyticsHitType.ScreenView, "Ingame", GoogleAnalytics.GameChannel),
            (transport.Hits[0].Type, transport.Hits[0].ScreenName, transport.Hits[0].Channel));
        Assert.Equal((AnalyticsHitType.Exception, "DPI checks failed! Falling back to default!", false, GoogleAnalytics.GameChannel),
            (transport.Hits[1].Type, transport.Hits[1].Description, transport.Hits[1].IsFatal, transport.Hits[1].Channel));
        Assert.Equal((AnalyticsHitType.Exception, "", true, GoogleAnalytics.RURChannel),
            (transport.Hits[2].Type, transport.Hits[2].Description, transport.Hits[2].IsFatal, transport.Hits[2].Channel));
    }

    [Fact]
    public void First_start_stores_a_device_id_of_seconds_then_random_and_later_starts_reuse_it()
    {
        Assert.False(Prefs.HasKey(PrefKeys.DeviceID));
        // The clock is read before and after the creation, so the stored seconds can be checked
        // against a range without a fake clock.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        var first = CreateAnalytics();

        long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        string stored = Prefs.GetString(PrefKeys.DeviceID);
        Assert.Equal(stored, first.clientID);
        // Current Unix times have ten digits, so the first ten are the seconds and the rest is the
        // random number with an optional minus sign: "1700000000-42" splits into 1700000000 and
        // -42.
        var m = Regex.Match(stored, @"^(\d{10})(-?\d+)$");
        Assert.True(m.Success, stored);
        long seconds = long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(seconds, before, after);
        // The upper end is one below int.MaxValue, which is the highest result of a random draw
        // whose upper limit int.MaxValue is exclusive.
        Assert.InRange(long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.MinValue, int.MaxValue - 1L);

        // A later run: the store is read back from disk and a new component is created.
        Prefs.Save();
        // With the first component gone and the store opened again from the same folder, the
        // second one can get the same ID only from what was saved.
        fx.Scene.DestroyImmediate(first.SceneObject);
        Prefs.Open(fx.Temp.Path);
        var second = CreateAnalytics("Analytics 2");

        Assert.Equal(stored, second.clientID);
        Assert.Equal(stored, Prefs.GetString(PrefKeys.DeviceID));
        // Both trackers must carry the stored ID, because hits take their user from the tracker of
        // their channel.
        Assert.Equal(stored, second.MobileTracker.UserId);
        Assert.Equal(stored, second.RURMobileTracker.UserId);
    }

    [Fact]
    public void An_existing_device_id_is_never_rewritten()
    {
        // The value must be in the store before the component is added, since that is when the ID
        // is looked up and created if missing.
        Prefs.SetString(PrefKeys.DeviceID, "1600000000-77");

        var ga = CreateAnalytics();
        ga.LogEvent("Game", "Started", "", 0);

        Assert.Equal("1600000000-77", ga.clientID);
        Assert.Equal("1600000000-77", Prefs.GetString(PrefKeys.DeviceID));
        Assert.Equal("1600000000-77", transport.Hits[0].UserId);
    }

    /// <summary>
    /// There is neither a separator nor padding, so 5 and 0 give "50". Stored IDs have this form,
    /// and a change to it would make new devices differ from known ones.
    /// </summary>
    [Theory]
    [InlineData(1700000000, 12345, "170000000012345")]
    [InlineData(1700000000, -42, "1700000000-42")]   // the minus sign sits between the two digit runs
    [InlineData(1700000000, int.MinValue, "1700000000-2147483648")]
    [InlineData(5, 0, "50")]
    public void Device_id_text_joins_the_two_numbers_directly(int seconds, int random, string expected) =>
        Assert.Equal(expected, GoogleAnalytics.MakeDeviceID(seconds, random));

    /// <summary>
    /// The region is dropped before the name is taken: en-US becomes en, then English, then
    /// "english". The empty name is the invariant culture, which has no language and gives
    /// "unknown".
    /// </summary>
    [Theory]
    [InlineData("en-US", "english")]
    [InlineData("de", "german")]
    [InlineData("fr-CA", "french")]
    [InlineData("", "unknown")]
    public void Language_is_the_english_name_of_the_neutral_culture_in_lower_case(string culture, string expected) =>
        Assert.Equal(expected, GoogleAnalytics.SystemLanguageName(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void First_component_stays_the_instance()
    {
        var first = CreateAnalytics();
        var second = CreateAnalytics("Analytics 2");

        // A second component still works as an object of its own but must not replace the first as
        // the shared instance.
        Assert.Same(first, GoogleAnalytics.Instance);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Set_on_tracker_changes_both_trackers()
    {
        var ga = CreateAnalytics();

        // One call has to reach both trackers, and it applies to hits sent after it.
        ga.SetOnTracker(AnalyticsField.AppVersion, "2.0-test");
        ga.LogEvent("Game", "Started", "", 0);
        ga.RURLogEvent("Game", "Started", "", 0);

        Assert.All(transport.Hits, h => Assert.Equal("2.0-test", h.AppVersion));
    }

    [Fact]
    public void A_failing_transport_never_reaches_the_caller()
    {
        // The transport throws on each send, so the calls below would fail the test if one
        // exception got through.
        var ga = fx.Create("Analytics").AddComponent(new GoogleAnalytics { Transport = new ThrowingTransport() });

        ga.LogEvent("Game", "Started", "", 0);
        ga.LogScreen("Menu");
        ga.RURLogError("boom", true);
        fx.Host.RunFrames(2);

        // A hit counts as sent only after the transport has returned normally. The RUR error
        // belongs to the other tracker and is missing from these counts.
        Assert.Equal(0, ga.MobileTracker.SentCount);
        Assert.Equal(3, ga.MobileTracker.DiscardedCount); // the two calls and the start screen
    }

    [Fact]
    public void Without_an_injected_transport_hits_land_in_the_data_folder_file()
    {
        // With no transport given, the component makes its own, which writes into the data folder,
        // here the fixture's temporary one.
        var ga = fx.Create("Analytics").AddComponent(new GoogleAnalytics());
        ga.LogEvent("Camera Stats", "Mode 2", "", 14);
        fx.Host.RunFrames(1);
        fx.Scene.DestroyImmediate(ga.SceneObject); // closes the file

        var lines = File.ReadAllLines(Path.Combine(fx.Temp.Path, AnalyticsFileTransport.FileName));
        Assert.Equal(2, lines.Length);
        // The event comes first because it is written during the call, while the start screen is
        // written only when the frame runs.
        Assert.Contains("\"category\":\"Camera Stats\"", lines[0]);
        Assert.Contains("\"screenName\":\"Start\"", lines[1]);
        Assert.IsType<AnalyticsFileTransport>(ga.Transport);
        // Without a collector address there is no uploader, so the reports stay in the local file.
        Assert.Null(((AnalyticsFileTransport)ga.Transport!).Uploader);
    }

    [Fact]
    public void With_a_collector_that_is_down_reports_stay_local_and_the_send_queue_stays_bounded()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        // The port was bound for a moment just to learn a number, so connections to it are now
        // refused.
        listener.Stop(); // nothing answers there now

        var ga = fx.Create("Analytics").AddComponent(new GoogleAnalytics
        {
            CollectorAddress = $"http://127.0.0.1:{port}/collect",
            CollectorQueueCapacity = 5,
            DispatchPeriod = 1,
        });
        for (int i = 0; i < 20; i++) ga.LogEvent("Game", "Started", i.ToString(CultureInfo.InvariantCulture), 0);
        fx.Host.RunFrames(1);

        var uploader = ((AnalyticsFileTransport)ga.Transport!).Uploader!;
        // A total of 21 hits against a capacity of 5 leaves 5 waiting and 16 dropped. Nothing can
        // be delivered, so these numbers do not depend on when the uploader tries to post.
        Assert.Equal(5, uploader.Pending);
        Assert.Equal(16, uploader.Dropped); // 20 events and the start screen, 5 kept
        fx.Scene.DestroyImmediate(ga.SceneObject);
        // The file has all 21 lines, because writing locally does not depend on what the queue
        // drops.
        Assert.Equal(21, File.ReadAllLines(Path.Combine(fx.Temp.Path, AnalyticsFileTransport.FileName)).Length);
    }

    /// <summary>
    /// Only the two ends are tested, where the result is the same for each device ID: 0 sends
    /// nothing and 100 sends everything.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(100, true)]
    public void Sample_frequency_decides_whether_a_device_sends(int frequency, bool sent)
    {
        var ga = fx.Create("Analytics").AddComponent(new GoogleAnalytics { Transport = transport, SampleFrequency = frequency });

        ga.LogEvent("Game", "Started", "", 0);

        Assert.Equal(sent ? 1 : 0, transport.Hits.Count);
    }

    private sealed class ThrowingTransport : IAnalyticsTransport
    {
        /// <summary>
        /// Uses the kind of exception a full or missing disk would raise.
        /// </summary>
        public void Send(in AnalyticsHit hit) => throw new IOException("disk gone");
        public void Dispose() { }
    }
}
