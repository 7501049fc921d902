/*
 * Checks how ScreenManager tracks the screens shown, reports them and scales drags. SetScreen and
 * HideScreen change both a history list and the open state of a screen, and the two can differ: a
 * closed screen may stay in the history. Showing or uncovering a screen also logs a view and may
 * send a banner request, which the tests read back from the fixture's recorded lists. No test here
 * calls Boot, so each starts with no screen shown.
 */
using System.Numerics;
using Medivex.Core;
using Medivex.Tests.Core;
using Medivex.Ui;
using static Medivex.Ui.ScreenManager.ScreenType;

namespace Medivex.Tests.Ui;

[Collection("Game")]
public sealed class ScreenManagerTests : IDisposable
{
    private readonly SpineFixture fx = new();

    public void Dispose() => fx.Dispose();

    private ScreenManager Screens => fx.Screens;

    [Fact]
    public void Nothing_shown_means_no_topmost_screen()
    {
        // Unknown is the answer when nothing is shown, yet asking whether Unknown itself is
        // topmost still gives false.
        Assert.Equal(Unknown, Screens.GetTopmostScreen());
        Assert.False(Screens.IsIngame());
        Assert.False(Screens.IsScreenTopmost(Unknown));
        Assert.False(Screens.IsScreenActive(Unknown)); // no entry for that type
    }

    [Fact]
    public void History_keeps_each_screen_once_with_the_last_shown_on_top()
    {
        Screens.SetScreen(Menu, true);
        Screens.SetScreen(Ingame, true);
        // With true as the second argument the screen shown before is closed, so Ingame is no
        // longer active under Pause.
        Screens.SetScreen(Pause, true);
        Assert.Equal(Pause, Screens.GetTopmostScreen());
        Assert.False(Screens.IsIngame());
        Assert.False(Screens.IsScreenActive(Ingame));

        // Showing Ingame again moves its entry from the middle to the end instead of adding a
        // second one.
        Screens.SetScreen(Ingame, true);
        Assert.Equal(new[] { Menu, Pause, Ingame }, Screens.ActiveScreens);
        Assert.True(Screens.IsIngame());
        Assert.False(Screens.IsScreenActive(Pause)); // closed, but still in the history
    }

    [Fact]
    public void Hiding_the_back_screen_reports_the_screen_below_again()
    {
        Screens.SetScreen(Pause, true);
        // False leaves Pause open underneath, so it is still active when the back screen goes.
        Screens.SetScreen(Backscreen, false);
        Assert.True(Screens.IsScreenActive(Pause));
        Screens.HideScreen(Backscreen);
        Screens.HideScreen(Backscreen); // hiding twice is harmless

        Assert.Equal(Pause, Screens.GetTopmostScreen());
        // The second "Pause" comes from the first hide; the repeated hide logs nothing.
        Assert.Equal(new[] { "Pause", "Backscreen", "Pause" }, fx.ScreenViews().FindAll(n => n != "Start"));
    }

    [Fact]
    public void Hide_removes_the_last_entry_whichever_screen_is_named()
    {
        Screens.SetScreen(Menu, true);
        Screens.SetScreen(ControlSelect, false);
        Screens.SetScreen(Backscreen, false);
        // ControlSelect is the screen that closes, but the entry taken off the history is
        // Backscreen, the last one.
        Screens.HideScreen(ControlSelect);
        Assert.False(Screens.IsScreenActive(ControlSelect));
        Assert.Equal(new[] { Menu, ControlSelect }, Screens.ActiveScreens);
    }

    [Theory]
    [InlineData(Loading, "Loading", "LoadBanner(SmartBanner, Bottom, True)")]
    [InlineData(Menu, "Main Menu", "LoadBanner(SmartBanner, Bottom, True)")]
    [InlineData(Ingame, "Ingame", "LoadBanner(SmartBanner, Top, True)")]
    [InlineData(Pause, "Pause", "LoadBanner(SmartBanner, Bottom, True)")]
    [InlineData(Backscreen, "Backscreen", "DestroyBanner()")]
    [InlineData(ControlSelect, "Control Select", "HideBanner(True)")]
    [InlineData(OutOfFuel, "Out of Fuel", null)]
    [InlineData(LevelSelect, "Level Selection", "LoadBanner(SmartBanner, Bottom, True)")]
    [InlineData(BikeSelect, "Bike Selection", "HideBanner(True)")]
    [InlineData(ControlSelectAdvanced, "Control Select Advanced", "HideBanner(True)")]
    [InlineData(OutOfWater, "Out of Water", null)]
    [InlineData(Unknown, "Unknown Screen", "HideBanner(False)")]
    public void Each_screen_has_its_name_and_banner_rule(ScreenManager.ScreenType type, string name, string? banner)
    {
        // The count taken beforehand is the index of the view LogScreen adds, so views logged
        // earlier do not matter.
        int before = fx.ScreenViews().Count;
        Screens.LogScreen(type);
        Assert.Equal(name, fx.ScreenViews()[before]);
        // A null banner means the screen must send no ad request at all.
        Assert.Equal(banner == null ? Array.Empty<string>() : new[] { banner }, fx.Ads.Requests.ConvertAll(r => r.ToString()));
        Assert.Equal(type, Screens.GetTopmostScreen());
    }

    [Theory]
    [InlineData(GameManager.RotationSensitivityModes.Standard, 640f)]
    [InlineData(GameManager.RotationSensitivityModes.VeryLow, 320f)]
    [InlineData(GameManager.RotationSensitivityModes.Extreme, 1920f)]
    [InlineData((GameManager.RotationSensitivityModes)42, 640f)]
    public void Drags_measure_in_design_units_times_the_look_multiplier(GameManager.RotationSensitivityModes mode, float expectedX)
    {
        Screens.cachedWidth = 1080;
        Screens.cachedHeight = 1920;
        Screens.cachedUIRootWidth = 1280;
        Screens.cachedUIRootHeight = 720;
        fx.Game.rotationSenstivityMode = mode;
        // Half the screen each way becomes half the 1280 by 720 design size, 640 by 360, before
        // the multiplier. VeryLow halves that, Extreme triples it, and a mode of 42 leaves it
        // unchanged.
        var d = Screens.ConvertToConsistentDrag(new Vector2(540, 960));
        Assert.Equal(expectedX, d.X, 3);
        Assert.Equal(expectedX / 640f * 360f, d.Y, 3);
    }
}
