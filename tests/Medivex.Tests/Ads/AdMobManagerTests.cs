/*
 * Runs one AdMob_Manager over a DesktopAdsSdk in a headless fixture and checks its interstitial
 * and banner behaviour through its public flags, the SDK's counters, the log and the analytics
 * hits. The constructor wires up analytics, SDK, wait screen and manager, then runs a frame. Tests
 * make requests and move game time forward with Seconds, because a load takes half a second to
 * finish. xUnit builds a new instance for each test, so fields start fresh, but the log event and
 * the exception switch are static and Dispose has to undo them.
 */
using Medivex.Ads;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Platform;
using Medivex.Services;

namespace Medivex.Tests.Ads;

/// <summary>
/// The ad manager's two state machines over the stand-in SDK (nothing drawn): guards, wishes, the wait
/// screen, overlays, retries, and the rule that an interstitial never covers a running job countdown.
/// </summary>
[Collection("Game")]
public sealed class AdMobManagerTests : IDisposable
{
    private readonly EngineFixture fx = new();
    private readonly RecordingAnalyticsTransport hits = new();
    private readonly List<string> log = new();
    private readonly DesktopAdsSdk sdk;
    private readonly AdMob_Manager ads;
    private readonly SceneObject waitScreen;
    /// <summary>
    /// The manager reads this through the IsJobCountdownRunning delegate, so a test can flip it in
    /// mid-run and the change counts without any further call.
    /// </summary>
    private bool countdown;

    public AdMobManagerTests()
    {
        // Both this switch and the log event are static and outlive the test, so every change here
        // needs its counterpart in Dispose.
        Scene.RethrowComponentExceptions = true;
        Log.Written += OnLog;
        fx.Create("GoogleAnalytics").AddComponent(new GoogleAnalytics { Transport = hits });
        // Loads take 0.5 s, so the usual wait of 0.6 s carries a test just past the arrival. Fill
        // hands out an advert on every call, so loads succeed unless a test replaces Fill or sets
        // FailEveryLoad.
        sdk = fx.Create("Sdk").AddComponent(new DesktopAdsSdk
        {
            LoadSeconds = 0.5f,
            DensityDpi = 160,
            Fill = _ => new HouseAdvert(new UiImage(2, 2), "https://store.plenwick.example/details?id=com.brackenly.harbourtug"),
        });
        waitScreen = fx.Create("Wait");
        // Starts inactive, so a test that finds it active knows the manager switched it on.
        waitScreen.SetActive(false);
        ads = fx.Create("Ads").AddComponent(new AdMob_Manager
        {
            Sdk = sdk,
            DebugLogging = true,
            InterstitialWaitScreen = waitScreen,
            IsJobCountdownRunning = () => countdown,
        });
        fx.Host.RunFrames(1);
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        Scene.RethrowComponentExceptions = false;
        fx.Dispose();
    }

    private void OnLog(LogLevel level, string line) => log.Add(line);

    private void Seconds(float s) => fx.Host.RunSeconds(s);

    /// <summary>
    /// Matches the action name exactly and searches the hits recorded so far, so call it after the
    /// time in which the event should occur has run.
    /// </summary>
    private List<AnalyticsHit> Events(string action) =>
        hits.OfChannel(GoogleAnalytics.GameChannel).FindAll(h => h.Type == AnalyticsHitType.Event && h.Action == action);

    [Fact]
    public void A_show_wish_made_while_loading_is_kept_and_fulfilled_on_arrival()
    {
        ads.LoadInterstitial(false, false);
        Assert.True(ads.IntIsLoading);
        // The second request comes while the first is still loading. It is refused as a load, so
        // the count of created interstitials stays at 1, but its wish to show replaces the earlier
        // false.
        ads.LoadInterstitial(true, false);
        Assert.Contains("AdMobManager LoadInterstitial failed - Already loading!", log);
        Assert.True(ads.IntWantedVisible);
        Assert.Equal(1, sdk.InterstitialsCreated);
        Seconds(0.6f);
        Assert.True(ads.IntIsVisible);
        Assert.Equal(1, sdk.InterstitialsShown);
    }

    [Fact]
    public void A_cancelled_load_arrives_ready_but_hidden_and_a_later_show_is_immediate()
    {
        ads.LoadInterstitial(true, false);
        // Cancelling withdraws only the wish to show. The load itself carries on, which is why the
        // later show needs no second interstitial.
        ads.CancelInterstitial();
        Seconds(0.6f);
        Assert.True(ads.IntIsReady);
        Assert.False(ads.IntIsVisible);
        ads.ShowInterstitial(false);
        Assert.True(ads.IntIsVisible);
        Assert.Equal(1, sdk.InterstitialsCreated);
    }

    [Fact]
    public void A_ready_interstitial_asked_for_with_the_wait_screen_shows_after_it_and_the_screen_goes()
    {
        ads.LoadInterstitial(false, false);
        Seconds(0.6f);
        // The advert is already in memory, so this call only starts the wait screen. The advert
        // must still be hidden straight afterwards and up by 1.05 s.
        ads.LoadInterstitial(true, true);
        Assert.Equal(1, sdk.InterstitialsCreated); // not loaded again
        Assert.True(waitScreen.ActiveSelf);
        Assert.False(ads.IntIsVisible);
        Seconds(1.05f);
        Assert.True(ads.IntIsVisible);
        // The player closes it; the screen goes once the routine sees it closed.
        Assert.True(sdk.CloseInterstitial());
        // The wait screen is not taken down inside the close call, so some frames must run before
        // it is checked.
        Seconds(0.1f);
        Assert.False(waitScreen.ActiveSelf);
    }

    [Fact]
    public void Closing_with_auto_reload_loads_the_next_at_once_and_gives_the_banner_back()
    {
        ads.IntAutoReload = true;
        ads.LoadBanner(AdSize.SmartBanner, AdPosition.Top, true);
        Seconds(0.6f);
        Assert.True(ads.BannerIsVisible);
        ads.LoadInterstitial(true, false);
        Seconds(0.6f);
        Assert.True(ads.IntIsVisible);
        Assert.False(ads.BannerIsVisible); // the interstitial is an overlay of the banner
        Assert.Equal(1, ads.BannerOverlayDepth);

        // No time passes between this close and the checks below, so the reload, the drop of the
        // overlay depth to 0 and the banner's return must all happen within the call.
        sdk.CloseInterstitial();
        Assert.True(ads.IntIsLoading);
        Assert.Equal(2, sdk.InterstitialsCreated);
        Assert.Equal(0, ads.BannerOverlayDepth);
        Assert.True(ads.BannerIsVisible);
    }

    [Theory]
    [InlineData(true, 2, true)]   // wanted when the first overlay came: back at the second close only
    [InlineData(false, 2, false)] // not wanted: stays hidden
    [InlineData(true, 1, true)]
    public void Overlays_hide_the_banner_and_give_back_what_it_was(bool wanted, int overlays, bool visibleAfter)
    {
        ads.LoadBanner(AdSize.SmartBanner, AdPosition.Bottom, wanted);
        Seconds(0.6f);
        Assert.Equal(wanted, ads.BannerIsVisible);
        // Each hide with true counts as one overlay and each ShowBanner(false) takes one off. With
        // two overlays the depth goes 2, 1, 0, and only the step to 0 may bring the banner back.
        // With one overlay the loop of early closes below does not run at all.
        for (int i = 0; i < overlays; i++) ads.HideBanner(true);
        Assert.False(ads.BannerIsVisible);
        for (int i = 0; i < overlays - 1; i++)
        {
            ads.ShowBanner(false);
            Assert.False(ads.BannerIsVisible, "back too early");
        }
        ads.ShowBanner(false);
        Assert.Equal(visibleAfter, ads.BannerIsVisible);
        Assert.Equal(0, ads.BannerOverlayDepth);
    }

    [Fact]
    public void A_forced_show_shows_regardless_of_overlays_and_leaves_their_count()
    {
        ads.LoadBanner(AdSize.SmartBanner, AdPosition.Bottom, false);
        Seconds(0.6f);
        ads.HideBanner(true);
        // The banner was loaded unwanted and has one overlay on it, so an ordinary show would not
        // reveal it. The forced show does, without taking the overlay off, so the depth stays 1.
        ads.ShowBanner(true);
        Assert.True(ads.BannerIsVisible);
        Assert.Equal(1, ads.BannerOverlayDepth);
    }

    [Fact]
    public void A_smart_banner_asked_for_elsewhere_is_reloaded_there_and_the_same_request_only_shows_it()
    {
        ads.LoadBanner(AdSize.SmartBanner, AdPosition.Top, false);
        Seconds(0.6f);
        Assert.True(ads.BannerIsReady);
        // Only the position differs from the banner in memory, and that is enough for a second one
        // to be created.
        ads.LoadBanner(AdSize.SmartBanner, AdPosition.Bottom, true);
        Assert.Equal(2, sdk.BannersCreated);
        Assert.Equal(AdPosition.Bottom, ads.BannerInMemoryLayout);
        Seconds(0.6f);
        Assert.True(ads.BannerIsVisible);

        // Hidden first, so that the visible check after the identical request proves the request
        // showed the banner and it was not simply still up.
        ads.HideBanner(false);
        ads.LoadBanner(AdSize.SmartBanner, AdPosition.Bottom, true);
        Assert.Equal(2, sdk.BannersCreated);
        Assert.True(ads.BannerIsVisible);
        // A size built from width and height never equals the remembered one: always a new banner.
        ads.LoadBanner(320, 50, AdPosition.Bottom, true);
        Assert.Equal(3, sdk.BannersCreated);
    }

    [Theory]
    [InlineData(true, 5)]  // network reachable: five retries, 3 s apart, then it stops
    [InlineData(false, 0)] // no network: nothing is retried
    public void Failing_loads_are_retried_at_most_five_times_and_only_with_a_network(bool reachable, int retries)
    {
        sdk.FailEveryLoad = true;
        sdk.InternetReachable = reachable;
        ads.LoadBanner(AdSize.SmartBanner, AdPosition.Top, true);
        Assert.Equal(1, sdk.BannersCreated);
        // At the start of round i exactly i banners have been created. With no network there are
        // no rounds, and the checks after the loop carry the case.
        for (int i = 1; i <= retries; i++)
        {
            // Each round: the load fails half a second in, then 3 s (game time) pass before the next.
            int frames = 0;
            // Goes frame by frame to measure the delay. The cap of 400 frames makes a missing
            // retry fail the next assertion instead of looping for ever.
            while (sdk.BannersCreated == i && frames < 400) { fx.Host.RunFrames(1); frames++; }
            Assert.Equal(i + 1, sdk.BannersCreated);
            // Half a second of loading plus 3 s of waiting is 3.5 s, or 210 frames at 60 a second,
            // with 3 frames of tolerance either way.
            Assert.InRange(frames, 3.5f * 60 - 3, 3.5f * 60 + 3);
        }
        // Ten seconds is longer than two full rounds of 3.5 s, so a retry beyond the limit would
        // show up in the counts.
        Seconds(10f);
        Assert.Equal(retries + 1, sdk.BannersCreated);
        // The first load fails as well as each retry, which makes 6 reports with a network and 1
        // without.
        Assert.Equal(retries + 1, Events("Banner Load Failure").Count);
        Assert.True(ads.BannerWantedVisible);

        // A caller's request starts the count again.
        sdk.FailEveryLoad = false;
        sdk.InternetReachable = true;
        ads.LoadBanner(AdSize.SmartBanner, AdPosition.Top, true);
        Seconds(0.6f);
        Assert.True(ads.BannerIsVisible);
        Assert.Equal(0, ads.BannerFailureCount);
    }

    [Fact]
    public void A_no_fill_interstitial_retry_shows_once_pictures_exist()
    {
        HouseAdvert? fill = null;
        // The lambda captures the variable, not its value, so assigning fill later changes what
        // the next load receives.
        sdk.Fill = _ => fill;
        ads.LoadInterstitial(true, false);
        Seconds(0.6f);
        Assert.False(ads.IntIsLoading);
        Assert.Contains(Events("Interstitial Load Failure"), h => h.Label == "Error: " + DesktopAdsSdk.NoFillMessage);
        fill = new HouseAdvert(new UiImage(2, 2), "https://store.plenwick.example/details?id=x");
        // The first load fails at 0.5 s, the retry starts around 3.5 s and arrives around 4 s.
        // This wait ends at 4.2 s.
        Seconds(3.6f);
        Assert.True(ads.IntIsVisible);
    }

    [Fact]
    public void An_interstitial_never_covers_a_running_job_countdown_and_shows_when_it_ends()
    {
        countdown = true;
        ads.LoadInterstitial(true, false);
        Seconds(0.6f);
        Assert.True(ads.IntIsReady);
        Assert.False(ads.IntIsVisible);
        Assert.True(ads.IsShowHeldForCountdown);
        Seconds(2f);
        Assert.Equal(0, sdk.InterstitialsShown);
        countdown = false;
        // One frame is enough, because the manager looks at the countdown itself and no caller has
        // to ask again.
        fx.Host.RunFrames(1);
        Assert.True(ads.IntIsVisible);

        // A cancelled wish is not fulfilled later.
        sdk.CloseInterstitial();
        countdown = true;
        ads.ShowInterstitial(false);
        Seconds(0.6f);
        // Cancelled while the countdown still runs, so when it ends there is no wish left to carry
        // out.
        ads.CancelInterstitial();
        countdown = false;
        Seconds(0.5f);
        // The one showing counted here is that of the first half of the test.
        Assert.Equal(1, sdk.InterstitialsShown);
    }

    [Theory]
    [InlineData(false, false, new[] { AdRequestData.EmulatorDevice })]
    [InlineData(true, true, new[] { AdRequestData.EmulatorDevice, "tester-1", "tester-2" })]
    public void Every_request_names_the_test_devices_and_the_child_directed_tag(bool testMode, bool childDirected, string[] devices)
    {
        ads.EnableTestMode = testMode;
        ads.TestDeviceIds.AddRange(new[] { "tester-1", "tester-2" });
        ads.TagForChildDirectedTreatment = childDirected;
        ads.LoadInterstitial(false, false);
        ads.LoadBanner(AdSize.SmartBanner, AdPosition.Top, false);
        // Checked first because Assert.All passes on an empty list. One request comes from the
        // interstitial and one from the banner.
        Assert.Equal(2, sdk.Requests.Count);
        Assert.All(sdk.Requests, r =>
        {
            // The order counts too: the emulator comes first, then the added ids, which are left
            // out when test mode is off.
            Assert.Equal(devices, r.TestDevices);
            Assert.Equal(childDirected, r.TagForChildDirectedTreatment);
        });
    }

    [Fact]
    public void Caller_requests_are_recorded_without_the_managers_own_follow_ups()
    {
        ads.LoadBanner(AdSize.SmartBanner, AdPosition.Top, true);
        Seconds(0.6f); // the loaded event shows the banner: not a caller's request
        ads.HideBanner(true);
        ads.ShowBanner(false);
        Assert.Equal(new[] { "LoadBanner(SmartBanner, Top, True)", "HideBanner(True)", "ShowBanner(False)" }, ads.Requests.ConvertAll(r => r.ToString()));
    }

    [Fact]
    public void A_disabled_manager_ignores_everything_and_a_duplicate_stays_inert()
    {
        // The constructor's manager has already become the Instance, so this second one must
        // report itself and leave that reference alone.
        var duplicate = fx.Create("Ads2").AddComponent(new AdMob_Manager { Sdk = sdk });
        Assert.Contains("AdMobManager You have duplicate AdMob_Manager scripts in your scene! Admob might not work as expected!", log);
        Assert.Same(ads, AdMob_Manager.Instance);
        // The duplicate shares the same SDK, so a count of 0 shows that its request never got
        // through.
        duplicate.LoadBanner(AdSize.SmartBanner, AdPosition.Top, true);
        Assert.Equal(0, sdk.BannersCreated);

        ads.EnableAdMob = false;
        ads.LoadBanner(AdSize.SmartBanner, AdPosition.Top, true);
        ads.LoadInterstitial(true, false);
        // Twice the load time, so a load started in spite of the switch would have shown itself by
        // now.
        Seconds(1f);
        Assert.Equal((0, 0), (sdk.BannersCreated, sdk.InterstitialsCreated));
        Assert.False(ads.BannerIsLoading || ads.IntIsLoading);
    }
}
