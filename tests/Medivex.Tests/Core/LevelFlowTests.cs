/*
 * Follows a level from entry to cleanup, with the game already booted to the menu by the
 * constructor. EnterGame starts a sequence that spans many frames, so the tests step the host
 * until IsEnteringLevel turns false, either directly or through the fixture's EnterLevel. The
 * fixture's vehicles, traffic, fuel, ads and camera record what they are asked to do, and the
 * tests check the order of those calls as well as the final screen. A second class runs the same
 * path with those collaborators absent.
 */
using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Ui;
using static Medivex.Ui.ScreenManager.ScreenType;

namespace Medivex.Tests.Core;

[Collection("Game")]
public sealed class LevelFlowTests : IDisposable
{
    private readonly SpineFixture fx = new();

    public LevelFlowTests()
    {
        // Gives map 1 a recognisable spawn point, which the entry test compares with the place
        // where the vehicle appeared.
        fx.Game.SpawnPositions[1].Position = new Vector3(12, 0, -40);
        fx.Boot();
    }

    public void Dispose() => fx.Dispose();

    private GameManager Game => fx.Game;

    [Fact]
    public void Entry_runs_its_steps_in_order_and_ends_in_game_in_driving_mode()
    {
        fx.Camera!.CameraAngle = 3;
        // Drops the calls made during boot, which could otherwise satisfy the order check below.
        fx.Calls.Clear();
        Game.SetMap(1);
        Game.EnterGame();

        // Step 1 happens at once: the loading screen replaces the menu.
        Assert.Equal(Loading, fx.Top);
        Assert.False(fx.Visible(Menu));
        Assert.True(Game.DoctorMenuModel!.ActiveSelf);

        Assert.True(fx.Host.RunUntil(() => !Game.IsEnteringLevel, 600));
        Assert.Equal(Ingame, fx.Top);
        Assert.False(fx.Visible(Loading));
        Assert.True(Game.IsInVehicleMode);
        Assert.False(Game.DoctorMenuModel.ActiveSelf);
        Assert.Equal(new Vector3(12, 0, -40), fx.Vehicles!.SpawnedAt);
        Assert.True(fx.Traffic!.Cars >= 100);

        var order = new[]
        {
            "HideAllVehicles", "RefreshBanners(0, 1, False)", "SpawnActiveVehicle", "SaveDriveDistance",
            "SetCalibrationAngle", "SetCameraAngle(3, False)", "SetInitialCamera",
        };
        // Each call must lie later in the record than the one before it. Other calls may come
        // between them, so an added step does not break the test unless it disturbs this order.
        int last = -1;
        foreach (var call in order)
        {
            int at = fx.Calls.IndexOf(call);
            Assert.True(at > last, $"{call} out of order in: {string.Join(", ", fx.Calls.Calls)}");
            last = at;
        }
        Assert.Equal(0, fx.Fuel!.Writes); // no interstitial wanted, so no top-up
        Assert.Equal(0, fx.Ads.Count("LoadInterstitial"));
    }

    /// <summary>
    /// At 60 frames a second the two waits take 60 frames, so frame 58 is still loading. The
    /// remaining 2 + 10 + 3 steps fit into the 20 allowed. With scaled time, the stopped clock
    /// would keep the loading screen up for good.
    /// </summary>
    [Fact]
    public void Entry_waits_in_real_time_so_a_stopped_clock_does_not_hold_it()
    {
        Time.TimeScale = 0f;
        Game.SetMap(0);
        Game.EnterGame();
        // 0.5 s (loading) + 0.5 s (no interstitial), then 10 end-of-frame waits and three frame steps.
        fx.Host.RunFrames(58);
        Assert.Equal(Loading, fx.Top);
        Assert.True(fx.Host.RunUntil(() => fx.Top == Ingame, 20));
        Assert.True(fx.Traffic!.Cars >= 150);
    }

    /// <summary>
    /// The load takes 1 s, within the wait of about 3 s. Fuel is raised from 5 to the half mark of
    /// 20, not increased by 20.
    /// </summary>
    [Fact]
    public void An_interstitial_that_loads_in_time_tops_the_fuel_up_to_half()
    {
        fx.ScriptInterstitial(1f);
        fx.Fuel!.Preset(5f);
        fx.EnterLevel(0);
        Assert.Equal(20f, fx.Fuel.Fuel);
        Assert.Equal(1, fx.AdsSdk.InterstitialsShown);
        Assert.Equal(new Medivex.Ads.AdRequest("LoadInterstitial", Flag: true, Flag2: false), fx.Ads.Requests.Find(r => r.Operation == "LoadInterstitial"));
        Assert.Equal(Ingame, fx.Top);
    }

    [Fact]
    public void Fuel_above_half_is_left_alone()
    {
        fx.ScriptInterstitial(0.2f);
        fx.Fuel!.Preset(30f);
        fx.EnterLevel(0);
        Assert.Equal(30f, fx.Fuel.Fuel);
        // No write at all, not even of the same value.
        Assert.Equal(0, fx.Fuel.Writes);
    }

    [Fact]
    public void An_interstitial_still_loading_after_the_wait_is_cancelled_and_the_level_starts_without_it()
    {
        fx.ScriptInterstitial(10f);
        fx.Fuel!.Preset(5f);
        int frames = 0;
        Game.InterstitialWanted = true;
        Game.SetMap(0);
        Game.EnterGame();
        // Steps by hand to count the frames; the cap of 900, or 15 s, turns a hang into a failed
        // assertion.
        while (Game.IsEnteringLevel && frames < 900) { fx.Host.RunFrames(1); frames++; }

        Assert.Equal(Ingame, fx.Top);
        Assert.Equal(0, fx.AdsSdk.InterstitialsShown);
        Assert.False(fx.Ads.IntWantedVisible);
        Assert.Equal(5f, fx.Fuel.Fuel); // the top-up belongs to the shown interstitial
        // 0.5 s loading + a little over 3 s of waiting, then the settle frames: well under 10 s.
        Assert.InRange(frames, 3.5f * 60, 4.2f * 60);

        // The cancelled load still arrives; it becomes ready and is not put over the game.
        fx.Host.RunSeconds(7f);
        Assert.True(fx.Ads.IntIsReady);
        Assert.Equal(0, fx.AdsSdk.InterstitialsShown);
    }

    /// <summary>
    /// An interstitial that would load quickly is on offer, so the missing request comes from the
    /// build flag.
    /// </summary>
    [Fact]
    public void The_television_build_never_asks_for_an_interstitial()
    {
        Game.IsAndroidTVBuild = true;
        fx.ScriptInterstitial(0.1f);
        fx.EnterLevel(0);
        Assert.Equal(0, fx.Ads.Count("LoadInterstitial"));
    }

    /// <summary>
    /// The target is 150 cars on map 0 and 100 on map 1. Only the shortfall is spawned, and surplus
    /// cars stay: 170 on map 0 gives 170 cars and 0 spawns.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 150)]
    [InlineData(1, 0, 100)]
    [InlineData(0, 170, 170)]  // already above the target: nothing spawned
    [InlineData(1, 100, 100)]
    public void Traffic_is_filled_to_the_maps_target(int map, int already, int expected)
    {
        fx.Traffic!.Cars = already;
        fx.EnterLevel(map);
        Assert.Equal(expected, fx.Traffic.Cars);
        Assert.Equal(expected - already, fx.Traffic.Spawns);
    }

    /// <summary>
    /// With no room the car count cannot rise, so a fill that looped until reaching its target
    /// would not end. It has to stop, log how far it got and let entry continue.
    /// </summary>
    [Fact]
    public void A_full_lane_network_gives_up_instead_of_hanging_the_loading_screen()
    {
        fx.Traffic!.Full = true;
        fx.EnterLevel(1);
        Assert.Equal(Ingame, fx.Top);
        Assert.Contains(fx.LogLines, l => l.StartsWith("Traffic fill stopped at 0 of 100"));
    }

    [Fact]
    public void Vehicle_selection_on_entry_opens_paused()
    {
        Game.AlwaysAskVehicleSelection = true;
        fx.EnterLevel(0);
        Assert.Equal(BikeSelect, fx.Top);
        Assert.True(Game.IsPaused);
    }

    /// <summary>
    /// The selection lies over the game screen and holds the pause. Clicking a scheme closes it,
    /// resumes play and saves HasSelectedControls, so the second entry goes by without asking,
    /// although the first-launch option is still set.
    /// </summary>
    [Fact]
    public void First_launch_control_selection_stays_on_top_until_chosen()
    {
        Game.AskControlSelectionFirstLaunch = true;
        fx.EnterLevel(0);
        Assert.True(Game.ControlSelectionAsked);
        Assert.Equal(ControlSelect, fx.Top);
        Assert.True(fx.Visible(Ingame));
        Assert.True(Game.IsPaused);

        var button = fx.Create("Joystick").AddComponent<ButtonHandler>();
        button.ButtonActionType = ButtonHandler.ButtonType.SelectJoystickControls;
        button.OnClick();
        Assert.Equal(Ingame, fx.Top);
        Assert.False(fx.Visible(ControlSelect));
        Assert.False(Game.IsPaused);
        Assert.True(fx.Save.PlayerAnalytics.HasSelectedControls);

        fx.Game.CleanupLevel();
        fx.EnterLevel(0);
        Assert.False(Game.ControlSelectionAsked); // chosen once: not asked again
    }

    [Fact]
    public void Always_ask_control_selection_is_skipped_with_a_controller()
    {
        Game.AlwaysAskControlSelection = true;
        fx.Input!.SetControllerActive(true);
        fx.EnterLevel(0);
        Assert.False(Game.ControlSelectionAsked);
        Assert.Equal(Ingame, fx.Top);
    }

    /// <summary>
    /// Compares the whole record, so a step added to cleanup must be added here too. The record is
    /// cleared after pausing, and its first entry, MuteSirens(False), comes from cleanup lifting
    /// that pause. The touch axes come last, in the order of TouchAxes.
    /// </summary>
    [Fact]
    public void Cleanup_runs_its_steps_in_order()
    {
        fx.EnterLevel(0);
        Game.SetPausedState(true);
        fx.Calls.Clear();
        Game.CleanupLevel();

        Assert.False(Game.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
        var expected = new List<string> { "MuteSirens(False)", "SetCameraMode(Menu)", "CleanupVehicles", "DespawnAllTraffic", "ClearMonitoredTransforms", "FinishMission", "ResetJoystickPosition" };
        foreach (var axis in GameManager.TouchAxes) expected.Add($"SetAxis({axis}, 0)");
        Assert.Equal(expected, fx.Calls.Calls);
        Assert.Equal(0, fx.Traffic!.Cars);
    }
}

[Collection("Game")]
public sealed class LevelFlowWithoutCollaboratorsTests : IDisposable
{
    private readonly SpineFixture fx = new(withCollaborators: false);

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Entry must still reach the game screen when there is nothing to spawn, fill or ask for an
    /// ad. The exit statistics are still sent, with the missing vehicle distance reported as 0.
    /// </summary>
    [Fact]
    public void Entry_and_cleanup_skip_absent_parts()
    {
        fx.Boot();
        Assert.Null(Medivex.Ads.AdMob_Manager.Instance);
        Assert.Null(Medivex.Ads.RUR_Manager.Instance);
        fx.EnterLevel(1);
        Assert.Equal(Ingame, fx.Top);
        fx.Game.CleanupLevel();
        fx.Game.SendExitStatistics();
        Assert.Equal("0 Miles Driven (Total)", fx.Events("Session Exit Stats")[3].Label);
    }
}
