/*
 * Checks the components that fit a widget to a banner and request the advert for it. Each test
 * sets the screen size, adds a placement component to an inactive widget and then activates it,
 * since activation is when the component measures and asks. Results are read from the widget's
 * anchors and from the requests the manager recorded. No SDK is assigned to the manager here, so
 * the tests look at what was asked for, not at loaded banners.
 */
using System.Numerics;
using Medivex.Ads;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Platform;
using Medivex.Services;

namespace Medivex.Tests.Ads;

/// <summary>The banner placement widgets: strip height by screen height in dp, the density fallback, and dp positions.</summary>
[Collection("Game")]
public sealed class BannerPlacementTests : IDisposable
{
    private readonly EngineFixture fx = new();
    private readonly RecordingAnalyticsTransport hits = new();
    private readonly UiRoot root;
    private readonly AdMob_Manager ads;

    public BannerPlacementTests()
    {
        fx.Create("GoogleAnalytics").AddComponent(new GoogleAnalytics { Transport = hits });
        ads = fx.Create("Ads").AddComponent(new AdMob_Manager());
        root = fx.Create("Root").AddComponent<UiRoot>();
    }

    public void Dispose() => fx.Dispose();

    private Widget Strip(float dpi, bool active = true)
    {
        var screen = root.AddChild<Panel>("Screen");
        screen.SetAnchor(root);
        var strip = screen.AddChild<Widget>("Strip");
        strip.SetAnchor(screen);
        // Switched off while the component is added, so that it first becomes active with its
        // anchors and density already in place.
        strip.SceneObject.SetActive(false);
        strip.SceneObject.AddComponent(new DisplayGoogleSmartBannerSelfPos { DensityOverride = dpi });
        if (active) strip.SceneObject.SetActive(true);
        return strip;
    }

    /// <summary>
    /// The cases sit on both sides of the step from 400 to 401 dp, and 720 dp still gets the 50 dp
    /// banner. For 360 dp the window is 720 pixels high, the bottom anchor is 1 - 32/360, about
    /// 0.911, and the strip is 64 pixels high.
    /// </summary>
    [Theory]
    [InlineData(360, 32)]
    [InlineData(400, 32)]
    [InlineData(401, 50)]
    [InlineData(640, 50)]
    [InlineData(720, 50)]
    [InlineData(800, 90)]
    public void The_smart_strip_is_as_high_as_the_banner_for_the_screen_height_in_dp(int heightDp, int bannerDp)
    {
        // A window heightDp dp high at 320 dpi (2 pixels per dp).
        root.SetScreenSize(1280, heightDp * 2);
        var strip = Strip(320);
        var placement = strip.GetComponent<DisplayGoogleSmartBannerSelfPos>()!;
        Assert.Equal(bannerDp, placement.BannerHeightDp);
        Assert.Equal(1 - bannerDp / (float)heightDp, strip.BottomAnchor.Relative, 5);
        // The anchors are set on activation, but the screen rectangle is only worked out by a
        // layout pass.
        root.Layout();
        Assert.Equal(bannerDp * 2f, strip.ScreenRect.Height, 1);
        Assert.Equal(0, strip.ScreenRect.Y, 3);
        Assert.Equal(new AdRequest("LoadBanner", AdSize.SmartBanner, AdPosition.Top, true).ToString(), Assert.Single(ads.Requests).ToString());
    }

    [Fact]
    public void The_strip_follows_the_window_when_it_is_resized()
    {
        root.SetScreenSize(1280, 720);
        var strip = Strip(160);
        var placement = strip.GetComponent<DisplayGoogleSmartBannerSelfPos>()!;
        Assert.Equal(50, placement.BannerHeightDp);
        // At 160 dpi a pixel is one dp, so the window passes from the 50 dp banner to the 90 dp
        // one.
        root.SetScreenSize(1920, 1080); // full screen: 1080 dp high
        fx.Host.RunFrames(1);
        Assert.Equal(90, placement.BannerHeightDp);
        Assert.Equal(1 - 90 / 1080f, strip.BottomAnchor.Relative, 5);
        Assert.Single(ads.Requests); // the banner itself lays out by the window every frame
    }

    [Fact]
    public void A_density_of_zero_is_reported_once_and_160_is_used_from_then_on()
    {
        root.SetScreenSize(1280, 720);
        var strip = Strip(0);
        var placement = strip.GetComponent<DisplayGoogleSmartBannerSelfPos>()!;
        // Switching off and on activates the component a second time with the same zero density,
        // which must not produce a second report.
        strip.SceneObject.SetActive(false);
        strip.SceneObject.SetActive(true);
        var errors = hits.OfChannel(GoogleAnalytics.GameChannel).FindAll(h => h.Description == BannerPlacementBase.DpiFailureReport);
        Assert.Single(errors);
        Assert.Equal(160, placement.ScrDPI);
        Assert.Equal(50, placement.BannerHeightDp); // 720 dp high at 160
    }

    [Fact]
    public void The_television_build_collapses_the_strip_and_asks_for_no_banner()
    {
        var gm = fx.Create("GameManager").AddComponent<Medivex.Core.GameManager>();
        // Must be set before the strip is made, because Strip activates the component.
        gm.IsAndroidTVBuild = true;
        var strip = Strip(160);
        // A bottom anchor of 1 is the top edge of the screen, so the strip has no height.
        Assert.Equal(1, strip.BottomAnchor.Relative);
        Assert.Empty(ads.Requests);
    }

    /// <summary>
    /// Pixels are divided by dpi/160, and y is turned round to count down from the top. In the
    /// first case the scale is 3, giving 480/3 = 160 and (1920 - 1200)/3 = 240. In the last it is
    /// 0.6, and 166.67 and 1033.33 become 167 and 1033, so the result is rounded to the nearest dp,
    /// not cut off.
    /// </summary>
    [Theory]
    [InlineData(480, 1200, 1920, 480, 160, 240)]
    [InlineData(0, 720, 720, 160, 0, 0)]
    [InlineData(100, 100, 720, 96, 167, 1033)]
    public void A_screen_point_becomes_dp_from_the_top_left(float x, float yUp, float height, float dpi, int dpX, int dpY) =>
        Assert.Equal((dpX, dpY), DisplaySquareGoogleBannerSelfPos.ToDp(x, yUp, height, dpi));

    [Fact]
    public void The_medium_rectangle_sizes_its_widget_and_asks_for_the_advert_at_its_top_left_corner()
    {
        root.SetScreenSize(1280, 720);
        var box = root.AddChild<Widget>("Box");
        // Authored anchors: the left edge 150 units from the root's left, the top 100 below its top.
        box.LeftAnchor.Set(root, 0, 150);
        box.TopAnchor.Set(root, 1, -100);
        box.SceneObject.SetActive(false);
        box.SceneObject.AddComponent(new DisplaySquareGoogleBannerSelfPos { DensityOverride = 160 });
        box.SceneObject.SetActive(true);
        // At 160 dpi the 300 by 250 dp advert takes the same number of units, and the authored
        // corner offsets must survive the resizing.
        Assert.Equal(new Vector2(300, 250), box.Size);
        Assert.Equal(new Vector2(150, -100), new Vector2(box.LeftAnchor.Absolute, box.TopAnchor.Absolute));
        fx.Host.RunFrames(3);
        // Anchors count upwards and screen rectangles downwards from the top, so the top offset of
        // -100 appears as y = 100, the same corner the request carries.
        Assert.Equal(new UiRect(150, 100, 300, 250), box.ScreenRect);
        Assert.Equal(new AdRequest("LoadBanner", AdSize.MediumRectangle, AdPosition.TopLeft, true, X: 150, Y: 100, AtPixels: true).ToString(),
            Assert.Single(ads.Requests).ToString());
    }
}
