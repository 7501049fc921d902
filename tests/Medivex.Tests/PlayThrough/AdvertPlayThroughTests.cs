using System.Numerics;
using Medivex.Ads;
using Medivex.Content;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Platform;
using Medivex.Services;
using static Medivex.Ui.ScreenManager.ScreenType;

namespace Medivex.Tests.PlayThrough;

/// <summary>
/// The adverts as a player meets them, with the game pointed at the local cross-promotion server: the
/// house adverts on the main menu and the back screen, the banner, the interstitial on the way into a
/// level, the tester console and a push notification.
/// </summary>
public sealed class AdvertPlayThroughTests : GameTestBase, IClassFixture<AdServerFixture>
{
    public AdvertPlayThroughTests(AdServerFixture server) : base(ads: Options(server)) { }

    private static AdsBuildOptions Options(AdServerFixture server)
    {
        server.Reset();
        return new AdsBuildOptions
        {
            PromoServer = server.Server.BaseAddress,
            PromoPinnedCertificateSha256 = server.Server.CertificateSha256,
        };
    }

    /// <summary>Frames with a short sleep between them while downloads run on other threads (at most 3000 frames).</summary>
    private void RunUntilNetwork(Func<bool> condition, string what)
    {
        for (int i = 0; i < 3000 && !condition(); i++)
        {
            Host.RunFrames(1);
            Thread.Sleep(2);
        }
        Assert.True(condition(), what + $" (last cross-promotion error '{Game.CrossPromotion!.LastError}')");
    }

    private void StartWithAdverts()
    {
        StartGame();
        RunUntilNetwork(() => Game.MenuAdvert!.isTextureAssigned, "the main menu's advert did not appear");
        RunUntilNetwork(() => Game.CrossPromotion!.IsAdReady(0, 2, 0), "the banner slot's picture did not arrive");
    }

    private List<Medivex.Platform.AnalyticsHit> RurEvents(string category) =>
        Hits.OfChannel(GoogleAnalytics.RURChannel).FindAll(h => h.Type == AnalyticsHitType.Event && h.Category == category);

    [Fact]
    public void The_back_screen_shows_the_next_house_advert_and_clicking_it_opens_its_store_page()
    {
        StartWithAdverts();
        var menuAdvert = Game.MenuAdvert!;
        Assert.False(menuAdvert.Placeholder!.ActiveSelf); // the picture replaces the main menu's placeholder
        PressKey(Key.Escape);
        Assert.Equal(Backscreen, Top);

        var advert = Game.BackscreenAdvert!;
        RunUntilNetwork(() => advert.isTextureAssigned, "the back screen's advert did not appear");
        Assert.NotNull(advert.selfTexture!.Image);
        Assert.False(advert.Placeholder!.ActiveSelf);
        // The back screen shows the game after the main one, never the same game and never this one.
        Assert.NotEqual(menuAdvert.activePackageName, advert.activePackageName);
        Assert.NotEqual("com.plenwick.medivex", advert.activePackageName);
        Assert.Contains(RurEvents("RUR Views"), h => h.Action == "com.plenwick.medivex (backscreen)" && h.Label == advert.activePackageName);

        Click("CrossPromoAdvert");
        Assert.Equal(advert.activeUrl, Assert.Single(Device.OpenedUrls));
        Assert.StartsWith("https://store.plenwick.example/details?id=" + advert.activePackageName, advert.activeUrl);
        Assert.Contains(RurEvents("RUR Clicks"), h => h.Action == "com.plenwick.medivex (backscreen)" && h.Label == advert.activePackageName);
    }

    [Fact]
    public void The_back_screen_advert_is_reached_with_the_arrow_keys_and_opened_with_enter()
    {
        StartWithAdverts();
        PressKey(Key.Escape);
        var advert = Game.BackscreenAdvert!;
        RunUntilNetwork(() => advert.isTextureAssigned, "the back screen's advert did not appear");
        // Down through quit, resume and rate to the advert, the last entry of the screen's navigation.
        var highlight = Game.Screen(Backscreen).GetComponent<Medivex.Ui.ScreenOptionHighlightHandler>()!;
        int advertEntry = highlight.Buttons.FindIndex(b => ReferenceEquals(b.RURHandler, advert));
        Assert.Equal(highlight.Buttons.Count - 1, advertEntry);
        for (int i = 0; i < 8 && highlight.SelectedID != advertEntry; i++) PressKey(Key.DownArrow);
        Assert.Equal(advertEntry, highlight.SelectedID);
        PressKey(Key.Enter);
        Assert.Equal(Backscreen, Top);
        Assert.Equal(advert.activeUrl, Assert.Single(Device.OpenedUrls));
    }

    [Fact]
    public void The_menu_banner_fills_from_the_house_adverts_at_the_bottom_of_the_window()
    {
        StartWithAdverts();
        // A request that came before any picture had arrived fails for want of a fill; a retry fills it.
        RunUntil(() => AdsSdk.VisibleBanner != null, 6 * 60 * 5, "the banner");
        Assert.True(Ads.BannerIsVisible);
        var rect = AdsSdk.VisibleBanner!.ScreenRect;
        // Headless the bridge reports its fallback density, 96: the 720-pixel window is 1200 dp high, so
        // the smart banner is 90 dp = 54 px, across the full width.
        Assert.Equal(96, AdsSdk.Density);
        Assert.Equal((0f, 666f, 1280f, 54f), (rect.X, MathF.Round(rect.Y, 3), rect.Width, MathF.Round(rect.Height, 3)));

        // Clicking it leads to its store page.
        Assert.True(Ui.Click(Game.UiRoot.Find("AdBanner")!));
        Host.RunFrames(1);
        Assert.StartsWith("https://store.plenwick.example/details?id=", Assert.Single(Device.OpenedUrls));
        Assert.Contains(Hits.OfChannel(GoogleAnalytics.GameChannel), h => h.Category == "AdMob" && h.Action == "Banner Clicked");
    }

    [Fact]
    public void Driving_into_a_city_shows_an_interstitial_that_the_player_closes_and_the_banner_comes_back_above_the_hud()
    {
        StartWithAdverts();
        Click("PlayButton");
        Click("Map1Card/PlayButton");
        RunUntil(() => AdsSdk.VisibleInterstitial != null, 120, "the interstitial");
        Assert.True(Ads.IntIsVisible);
        Assert.NotNull(FindWidget("AdInterstitialImage"));
        Assert.False(AdsSdk.VisibleBanner != null, "the banner stays hidden under the interstitial");
        Assert.Equal(1, Manager.AnalyticsTotalInterstitialImpressions);

        WaitUntilInLevel();
        Click("AdCloseButton");
        Assert.False(Ads.IntIsVisible);
        Assert.Null(FindWidget("AdInterstitialImage"));
        RunUntil(() => AdsSdk.VisibleBanner != null, 6 * 60 * 5, "the in-game banner");
        var banner = AdsSdk.VisibleBanner!.ScreenRect;
        Assert.Equal(0, banner.Y);

        // The in-game strip is the banner's height, and the top of the HUD sits below it.
        Assert.Equal(54, Game.BannerStrip!.ScreenRect.Height, 3);
        var pause = FindWidget("PauseButton")!;
        Assert.True(pause.ScreenRect.Y >= banner.Bottom, $"pause button at {pause.ScreenRect} under the banner {banner}");
        Assert.True(Ui.IsReachable(pause));
    }

    [Fact]
    public void Escape_closes_the_interstitial_without_pausing_or_leaving_the_game()
    {
        StartWithAdverts();
        Click("PlayButton");
        Click("Map1Card/PlayButton");
        RunUntil(() => AdsSdk.VisibleInterstitial != null, 120, "the interstitial");
        WaitUntilInLevel();
        PressKey(Key.Escape);
        Assert.False(Ads.IntIsVisible);
        Assert.Equal(Ingame, Top);
        Assert.False(Manager.IsPaused);
        // With the advert gone the key is the game's again.
        PressKey(Key.Escape);
        Assert.Equal(Pause, Top);
    }

    [Fact]
    public void The_tester_console_opens_with_its_tap_code_and_shows_the_games_log()
    {
        StartGame();
        var console = Game.Console!;
        Assert.False(console.IsVisible);
        // Zones: 1 top-left quarter, 3 left of the upper middle band, 4 right of it, 2 elsewhere.
        var zones = new Dictionary<char, Vector2> { ['1'] = new(100, 100), ['3'] = new(100, 250), ['4'] = new(1250, 200), ['2'] = new(760, 500) };
        foreach (char digit in "2" + DebugLogger.DefaultAccessCode)
        {
            Keys.MoveMouse(zones[digit]);
            Keys.PressMouse();
            Host.RunFrames(1);
            Keys.ReleaseMouse();
            Host.RunFrames(1);
        }
        Assert.True(console.IsVisible);
        Assert.Equal(Menu, Top); // the taps pressed nothing on the menu
        var header = FindWidget("DebugLoggerConsole/Header") as Label;
        Assert.Equal(DebugLogger.HeaderText, header!.Text);
        Assert.Contains(console.LogData, l => l.VisibleString.StartsWith("RUR Init [24] com.plenwick.medivex", StringComparison.Ordinal));
        var row = FindWidget("DebugLoggerConsole/Row0") as Label;
        Assert.StartsWith("** ", row!.Text);

        // The console's Push button sends a test notification; the game manager reports it opened.
        Click("PushButton");
        Assert.Contains(Hits.OfChannel(GoogleAnalytics.GameChannel), h => h.Category == "Notification Events" && h.Action == "Opened Notification" && h.Label == "Medivex");

        Click("CloseButton");
        Assert.False(console.IsVisible);
        Assert.Null(FindWidget("DebugLoggerConsole"));
        PressKey(Key.F12);
        Assert.True(console.IsVisible);
    }

    [Fact]
    public void A_push_notification_reaches_the_game_managers_handlers_which_report_it()
    {
        StartGame();
        var service = Game.Push!.Service;
        // Both starts ran; the game manager's came last, so its handlers and options are in force.
        Assert.Equal(2, service.Initialisations);
        Assert.False(service.DisplayInFocus);
        service.Deliver("Double miles weekend", "Every mile counts twice", opened: false);
        service.Deliver("New city soon", "Tap to see", opened: true);
        var reports = Hits.OfChannel(GoogleAnalytics.GameChannel).FindAll(h => h.Category == "Notification Events").ConvertAll(h => (h.Action, h.Label));
        Assert.Equal(new[]
        {
            ("Received Notification", "Double miles weekend"),
            ("Received Notification", "New city soon"),
            ("Opened Notification", "New city soon"),
        }, reports);
        Assert.Empty(Device.Toasts); // not shown while the game is in front, as the game manager asked
    }
}
