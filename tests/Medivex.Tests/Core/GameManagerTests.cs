/*
 * Exercises the game manager's pausing, muting, back button, stored settings, map choice, focus
 * loss, quitting and controller buttons against a SpineFixture. xUnit makes a new instance of the
 * class for each test, so the fixture starts afresh, and Dispose tears it down afterwards. Tests
 * call Boot to run start-up; those about saved settings write to the store first, because start-up
 * reads it. Results are read from the manager's properties, the screen stack and the calls and
 * events that the fixture's collaborators record.
 */
using Medivex.Core;
using Medivex.Engine;
using Medivex.Save;
using Medivex.Ui;
using static Medivex.Ui.ScreenManager.ScreenType;

namespace Medivex.Tests.Core;

/// <summary>
/// Time.TimeScale and Prefs are static, so tests that touch them must not overlap. xUnit runs the
/// classes of one collection one after another.
/// </summary>
[Collection("Game")]
public sealed class GameManagerTests : IDisposable
{
    private readonly SpineFixture fx = new();

    public void Dispose() => fx.Dispose();

    private GameManager Game => fx.Game;

    [Fact]
    public void Start_up_shows_the_main_menu_alone()
    {
        // Switched on beforehand, so that the later check shows start-up hiding the loading
        // screen, not merely leaving it off.
        fx.Screens.ScreenObj[(int)Loading]!.SetActive(true);
        fx.Boot();
        Assert.Equal(Menu, fx.Top);
        Assert.True(fx.Visible(Menu));
        Assert.False(fx.Visible(Loading));
        Assert.Contains("Main Menu", fx.ScreenViews());
    }

    /// <summary>
    /// Pausing twice must save the earlier state once: a second save would record scale 0 and
    /// muted, and resuming would then leave the game frozen and silent. Pauses are not counted
    /// either, as a single resume undoes both. The siren list has one True, so the repeated pause
    /// does not notify again.
    /// </summary>
    [Fact]
    public void Pause_nests_and_restores_time_scale_and_mute_from_before_the_first_pause()
    {
        fx.Boot();
        Time.TimeScale = 0.5f;
        Game.SetPausedState(true);
        Game.SetPausedState(true);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(Game.IsMuted);

        Game.SetPausedState(false);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.False(Game.IsMuted);
        Assert.Equal(0f, Game.MasterVolumeDb);
        Assert.Equal(new[] { "MuteSirens(True)", "MuteSirens(False)" }, fx.Calls.Calls.FindAll(c => c.StartsWith("MuteSirens")));
    }

    /// <summary>
    /// The first half would also pass if resuming simply kept the current mute state. The second
    /// half tells the two apart: muted before the pause, unmuted during it, muted again after it.
    /// </summary>
    [Fact]
    public void Resume_restores_the_mute_state_saved_at_pause_not_a_later_one()
    {
        fx.Boot();
        Game.SetPausedState(true);
        Game.SetMutedState(false); // someone unmutes while paused
        Game.SetPausedState(false);
        Assert.False(Game.IsMuted);

        Game.SetMutedState(true);
        Game.SetPausedState(true);
        Assert.Equal(GameManager.MutedVolumeDb, Game.MasterVolumeDb);
        Game.SetMutedState(false);
        Game.SetPausedState(false);
        Assert.True(Game.IsMuted); // muted before the pause, so muted after it
    }

    /// <summary>
    /// Thirty frames of 1/60 s make 0.5 s. The lower bound forgives float rounding, and the upper
    /// one leaves room for about three extra frames, such as those of start-up. The thirty paused
    /// frames add nothing, since the scaled frame time is then zero.
    /// </summary>
    [Fact]
    public void TimeSincePaused_grows_with_scaled_time_and_restarts_on_resume()
    {
        fx.Boot();
        fx.Host.RunFrames(30);
        Assert.InRange(Game.TimeSincePaused, 0.5f - 1e-3f, 0.55f);
        Game.SetPausedState(true);
        fx.Host.RunFrames(30);
        Assert.InRange(Game.TimeSincePaused, 0.5f - 1e-3f, 0.55f);
        Game.SetPausedState(false);
        Assert.Equal(0f, Game.TimeSincePaused);
    }

    /// <summary>
    /// The same button does three things depending on the top screen: it pauses, opens the back
    /// screen, then closes it. Closing returns to the pause state from before the back screen
    /// opened, here paused. The haptic count shows one pulse per press.
    /// </summary>
    [Fact]
    public void Back_in_game_pauses_then_opens_and_closes_the_back_screen_over_the_pause_menu()
    {
        fx.Boot();
        fx.Screens.SetScreen(Ingame, true);

        fx.PressBack();
        Assert.Equal(Pause, fx.Top);
        Assert.True(Game.IsPaused);
        Assert.False(Game.IsBackscreenOpen);

        fx.PressBack();
        Assert.Equal(Backscreen, fx.Top);
        Assert.True(fx.Visible(Pause)); // an overlay: the pause menu stays underneath
        Assert.True(Game.IsBackscreenOpen);

        fx.PressBack();
        Assert.Equal(Pause, fx.Top);
        Assert.False(fx.Visible(Backscreen));
        Assert.True(Game.IsPaused); // it was paused before the back screen, so it stays paused
        Assert.Equal(3, fx.Device.HapticPulses);
    }

    /// <summary>
    /// Here nothing was paused beforehand, so closing the back screen also lifts the pause that
    /// opening it caused. The banner count goes from one to two, so the return to the menu
    /// refreshes the banners again.
    /// </summary>
    [Fact]
    public void Back_on_the_menu_pauses_while_the_back_screen_is_open()
    {
        fx.Boot();
        fx.PressBack();
        Assert.Equal(Backscreen, fx.Top);
        Assert.True(Game.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(1, fx.Calls.Count("RefreshBanners(0, 1, False)"));

        fx.PressBack();
        Assert.Equal(Menu, fx.Top);
        Assert.False(Game.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(2, fx.Calls.Count("RefreshBanners(0, 1, False)"));
    }

    /// <summary>
    /// The busy flag must stop the press before any effect, which is why the haptic count is
    /// checked as well as the screen.
    /// </summary>
    [Fact]
    public void A_busy_back_button_is_ignored()
    {
        fx.Boot();
        Game.IsBackButtonBusy = true;
        fx.PressBack();
        Assert.Equal(Menu, fx.Top);
        Assert.Equal(0, fx.Device.HapticPulses);
    }

    /// <summary>
    /// Both limits are valid values: 10 and 100 are kept, while 9.9 and 100.1 become 50 rather than
    /// being clamped to the nearer limit. NaN compares false with everything, so a check for "below
    /// 10 or above 100" would let it through; the range has to be tested from the inside.
    /// </summary>
    [Theory]
    [InlineData(9.9f, 50f)]
    [InlineData(100.1f, 50f)]
    [InlineData(10f, 10f)]
    [InlineData(100f, 100f)]
    [InlineData(float.NaN, 50f)]
    public void Stored_sensitivity_outside_ten_to_hundred_starts_at_fifty(float stored, float expected)
    {
        fx.Save.PlayerSettings.RotationSensitivity = stored;
        fx.Save.SaveData(); // loaded back from the store on the first frame
        fx.Boot();
        Assert.Equal(expected, Game.RotationSensitivity);
    }

    [Fact]
    public void Start_up_applies_the_stored_scheme_and_hand_and_writes_the_settings_back()
    {
        var buttons = fx.Create("Buttons");
        var tilt = fx.Create("Tilt");
        var right = fx.Create("Right");
        var left = fx.Create("Left");
        Game.ButtonControlsContainer = buttons;
        Game.TiltControlsContainer = tilt;
        Game.RightHandedObjects.Add(right);
        Game.LeftHandedObjects.Add(left);
        fx.Save.PlayerSettings.ControlMethod = ControlMethods.Tilt;
        fx.Save.PlayerSettings.IsRightHanded = false;
        fx.Save.SaveData();
        // Removed after SaveData, so that finding no such key at the end proves start-up did not
        // write it.
        Prefs.DeleteKey(PrefKeys.SavedDataAnalytics);
        fx.Boot();

        Assert.Equal(ControlMethods.Tilt, Game.SelectedControlMethod);
        Assert.False(buttons.ActiveSelf);
        Assert.True(tilt.ActiveSelf);
        Assert.False(Game.IsRightHandedMode);
        Assert.True(left.ActiveSelf);
        Assert.False(right.ActiveSelf);
        // The text offers the mode to switch to, not the current one, hence "right" while
        // left-handed mode is on.
        Assert.Equal("Switch to right handed mode", Game.HandedModeText);
        Assert.True(Prefs.HasKey(PrefKeys.SavedDataSettings));
        Assert.False(Prefs.HasKey(PrefKeys.SavedDataAnalytics)); // only the settings record is written
    }

    /// <summary>
    /// The loop walks GameManager.TouchAxes itself, so an axis added to that list is checked here
    /// without editing the test.
    /// </summary>
    [Fact]
    public void Losing_focus_zeroes_every_touch_axis()
    {
        fx.Boot();
        fx.Input!.SetAxis("Vertical_TouchInput", 1);
        fx.Input.SetAxis("Acceleration", 0.7f);
        fx.Host.SetFocus(false);
        foreach (var axis in GameManager.TouchAxes) Assert.Equal(0f, fx.Input.Axes[axis]);
        Assert.Equal(1, fx.Calls.Count("ResetJoystickPosition"));
    }

    /// <summary>
    /// Switching to 1 and back to 0 checks that the previous map is hidden in both directions. The
    /// ID doubles as the index into MapObjects.
    /// </summary>
    [Fact]
    public void SetMap_shows_only_the_chosen_map_and_tells_the_traffic()
    {
        fx.Boot();
        Game.SetMap(1);
        Assert.Equal(1, Game.ActiveMapID);
        Assert.False(Game.MapObjects[0].ActiveSelf);
        Assert.True(Game.MapObjects[1].ActiveSelf);
        Game.SetMap(0);
        Assert.True(Game.MapObjects[0].ActiveSelf);
        Assert.False(Game.MapObjects[1].ActiveSelf);
        Assert.Equal(new[] { "Traffic.SetActiveMap(1)", "Traffic.SetActiveMap(0)" }, fx.Calls.Calls.FindAll(c => c.StartsWith("Traffic.SetActiveMap")));
    }

    [Fact]
    public void Quit_sends_the_four_exit_statistics_in_order()
    {
        fx.Boot();
        Game.AnalyticsTotalRefuels = 2;
        Game.AnalyticsTotalInterstitialImpressions = 3;
        Game.AnalyticsTotalBannerImpressions = 14;
        fx.Vehicles!.TotalDriveDistanceSession = 1.25f;
        fx.Vehicles.TotalDriveDistance = 1234.568f;
        Game.QuitGame();
        // QuitGame only requests the quit, so the statistics appear once a frame has run to its
        // end.
        Assert.Empty(fx.Events("Session Exit Stats")); // sent by the host's quit, at the end of the frame
        fx.Host.RunFrame(1f / 60f);

        var events = fx.Events("Session Exit Stats");
        Assert.Equal(new[]
        {
            "3 Interstitial Impressions",
            "14 Banner Impressions",
            "1.25 Miles Driven (Session)",
            "1234.568 Miles Driven (Total)",
        }, events.ConvertAll(e => e.Label));
        Assert.All(events, e => Assert.Equal("2 Fuels, 0 Refills", e.Action));
        Assert.All(events, e => Assert.Equal(0, e.Value));
        Assert.True(fx.Host.QuitRequested);
    }

    /// <summary>
    /// The siren starts at Wail, so None must come from the button press. Once the vehicle has a
    /// siren, the same button moves it from None to Stinger. Left and top pressed in one frame both
    /// take effect: one camera step, and vehicle mode ends.
    /// </summary>
    [Fact]
    public void Controller_right_button_on_a_vehicle_without_siren_explains_and_turns_the_siren_off()
    {
        fx.Boot();
        fx.Screens.SetScreen(Ingame, true);
        Game.SetVehicleMode(true);
        fx.Input!.SetControllerActive(true);
        fx.Vehicles!.HasSiren = false;
        fx.Vehicles.Siren = SirenTypes.Wail;
        fx.Input.RightPressed = true;
        fx.Host.RunFrames(1);
        Assert.Equal(SirenTypes.None, fx.Vehicles.Siren);
        Assert.True(fx.Popup.IsOpen);
        Assert.Equal("Vehicle does not have a siren attached!", fx.Popup.Title);
        Assert.Equal("This vehicle does not have a siren!", fx.Popup.Body);

        fx.Vehicles.HasSiren = true;
        fx.Input.RightPressed = true;
        fx.Host.RunFrames(1);
        Assert.Equal(SirenTypes.Stinger, fx.Vehicles.Siren);
        fx.Input.LeftPressed = true;
        fx.Input.TopPressed = true;
        fx.Host.RunFrames(1);
        Assert.Equal(1, fx.Calls.Count("NextCameraAngle"));
        Assert.False(Game.IsInVehicleMode);
    }

    /// <summary>
    /// Boot leaves the menu on top, so an active controller and a pressed button are not enough to
    /// reach the camera.
    /// </summary>
    [Fact]
    public void Controller_buttons_do_nothing_outside_the_game()
    {
        fx.Boot();
        fx.Input!.SetControllerActive(true);
        fx.Input.LeftPressed = true;
        fx.Host.RunFrames(1);
        Assert.Equal(0, fx.Calls.Count("NextCameraAngle"));
    }

    [Fact]
    public void Links_open_the_studio_page_and_the_apps_store_page()
    {
        fx.Boot();
        Game.OpenMoreGamesLink();
        Game.OpenRateLink();
        Assert.Equal(new[] { Game.MoreGamesURL, Game.StorePageURL + "?id=" + fx.Device.PackageIdentifier }, fx.Device.OpenedUrls);
    }
}
