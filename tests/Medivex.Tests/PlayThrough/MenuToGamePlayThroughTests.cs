/*
 * Walks the screens from the main menu into a level and back, checking which screen is on top,
 * whether time is stopped and what is cleaned up on leaving. The long test swaps in recording
 * traffic and missions that share one CallLog, so their calls can be compared in order. The
 * shorter tests cover the back screen, quitting, the About pop-up and the in-game message labels.
 * All of them act through keys or clicks where a player would, and read the result from Manager,
 * Top and the widgets.
 */
using Medivex.Core;
using Medivex.Engine;
using Medivex.Tests.Core;
using Medivex.Traffic;
using static Medivex.Ui.ScreenManager.ScreenType;

namespace Medivex.Tests.PlayThrough;

public sealed class MenuToGamePlayThroughTests : GameTestBase
{
    [Fact]
    public void Menu_back_screen_level_entry_pause_and_back_to_the_menu()
    {
        var calls = new CallLog();
        // A recording traffic manager in place of the real one (this game is built without maps).
        if (TrafficLaneManager.Instance is { } real) Fx.Scene.DestroyImmediate(real.SceneObject);
        // The real manager, if there is one, has to be gone before this is added, because the game
        // reaches traffic through the static Instance. The next check proves that the fake has
        // taken that place.
        var traffic = Fx.Scene.CreateObject("RecordingTraffic").AddComponent(new FakeTraffic(calls));
        Assert.Same(traffic, TrafficLaneManager.Instance);
        // Uses the same log as the traffic fake, which lets the clean-up check below see traffic
        // and mission calls in one sequence.
        UseRecordingMissions(calls);

        StartGame();
        Assert.True(Visible(Menu));
        Assert.Equal("[FFFF00]Medivex [-]\nPlenwick", FindLabel("Title").Text);

        // Escape on the menu: the back screen opens over it and the game pauses.
        PressKey(Key.Escape);
        Assert.Equal(Backscreen, Top);
        Assert.True(Visible(Menu));
        Assert.True(Manager.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        // The expression yields the button only if it exists and can be reached, so null passes
        // both for a covered button and for a missing one.
        Assert.Null(FindWidget("PlayButton") is { } play && Ui.IsReachable(play) ? play : null); // covered by the back screen

        // Escape again closes it.
        PressKey(Key.Escape);
        Assert.Equal(Menu, Top);
        Assert.False(Manager.IsPaused);

        // Play → level selection → the second map.
        Click("PlayButton");
        Assert.Equal(LevelSelect, Top);
        Click("Map2Card/PlayButton");
        Assert.Equal(Loading, Top);
        // Cards are numbered from 1 and map ids from 0, so Map2Card selects map 1.
        Assert.Equal(1, Manager.ActiveMapID);
        Assert.True(Manager.InterstitialWanted);
        WaitUntilInLevel();
        Assert.True(Visible(Ingame));
        Assert.False(Visible(Loading));
        Assert.True(Manager.IsInVehicleMode);
        Assert.True(Game.Game.MapObjects[1].ActiveSelf);
        Assert.False(Game.Game.MapObjects[0].ActiveSelf);
        Assert.Equal(100, traffic.Cars);
        Assert.True(calls.IndexOf("StartMissionController") >= 0);

        // Escape in game shows the pause menu.
        PressKey(Key.Escape);
        Assert.Equal(Pause, Top);
        Assert.True(Manager.IsPaused);

        // Resume.
        Click("ResumeButton");
        Assert.Equal(Ingame, Top);
        Assert.False(Manager.IsPaused);
        Assert.Equal(1f, Time.TimeScale);

        // Pause again and leave to the main menu: the level is cleaned up.
        Click("PauseButton");
        Assert.Equal(Pause, Top);
        // Drops the calls made by level entry, so the list compared below holds just what leaving
        // the level caused.
        calls.Clear();
        Click("MainMenuButton");
        Assert.Equal(Menu, Top);
        Assert.False(Visible(Ingame));
        Assert.False(Manager.IsPaused);
        Assert.Equal(0, traffic.Cars);
        // An exact, ordered match: an extra call, a missing one or a different order fails.
        Assert.Equal(new[] { "DespawnAllTraffic", "ClearMonitoredTransforms", "FinishMission" }, calls.Calls);

        // Screens shown again are logged again, which is why closing the back screen adds a second
        // Main Menu and resuming adds a second Ingame. Any new step in this walk that changes
        // screen needs its entry here.
        Assert.Equal(new[] { "Start", "Main Menu", "Backscreen", "Main Menu", "Level Selection", "Loading", "Ingame", "Pause", "Ingame", "Pause", "Main Menu" },
            ScreenViews());
    }

    [Fact]
    public void Back_screen_over_the_pause_menu_remembers_the_pause()
    {
        StartGame();
        EnterMap(0);
        PressKey(Key.Escape);
        Click("PauseQuitButton");
        Assert.Equal(Backscreen, Top);
        Click("Backscreen/ResumeButton");
        // Closing the back screen must return to the pause menu beneath it with the game still
        // paused, not resume play as it would from an unpaused screen.
        Assert.Equal(Pause, Top);
        Assert.True(Manager.IsPaused);
    }

    [Fact]
    public void Quit_from_the_back_screen_sends_the_exit_statistics_once()
    {
        StartGame();
        PressKey(Key.Escape);
        Click("QuitButton");
        Assert.True(Host.QuitRequested);
        // Counts the hits in this category after quitting, so sending the set of four twice would
        // give eight and fail.
        Assert.Equal(4, Hits.Hits.FindAll(h => h.Category == "Session Exit Stats").Count);
    }

    [Fact]
    public void About_pop_up_blocks_the_menu_until_closed()
    {
        StartGame();
        Click("AboutButton");
        Assert.True(Game.Popup.IsOpen);
        Assert.Equal("About", Game.Popup.TitleLabel!.Text);
        Assert.False(Ui.IsReachable(FindWidget("PlayButton")!)); // beneath the pop-up's shade
        Click("OkButton");
        Assert.False(Game.Popup.IsOpen);
        Click("PlayButton");
        Assert.Equal(LevelSelect, Top);
    }

    [Fact]
    public void In_game_messages_and_labels_reach_their_widgets()
    {
        StartGame();
        EnterMap(0);
        Game.Messages.ShowMessage("Drive to the hospital", 1, 0.5f, false);
        Host.RunSeconds(0.5f);
        Assert.Equal("Drive to the hospital", Game.MessageLabel!.Text);
        Assert.InRange(Game.MessageContainer!.Alpha, 0.95f, 1f);
        // Together with the half second above, 1.6 seconds have now passed, by which time the
        // message must have faded out completely.
        Host.RunSeconds(1.1f);
        Assert.Equal(0f, Game.MessageContainer.Alpha);
        Assert.Equal("[b]Speed:[/b] 0 mph", Game.SpeedLabel!.Text);
    }

    private Medivex.Engine.Ui.Label FindLabel(string name) => (Medivex.Engine.Ui.Label)FindWidget(name)!;
}
