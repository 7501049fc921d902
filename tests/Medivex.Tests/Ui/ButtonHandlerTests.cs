/*
 * Drives ButtonHandler in a booted game fixture and checks what each button action does. A test
 * makes a button for one action, fires it through CallEvent or an entry such as OnClick or
 * OnPress, then reads the outcome from the fixture: top screen, pause flag, haptic pulses,
 * recorded calls, toasts, log lines or saved settings. Screens, pausing and pulse totals carry
 * over from one click to the next within a test, so the order of the clicks is part of each case.
 */
using Medivex.Core;
using Medivex.Save;
using Medivex.Tests.Core;
using Medivex.Ui;
using static Medivex.Ui.ButtonHandler.ButtonType;
using static Medivex.Ui.ScreenManager.ScreenType;

namespace Medivex.Tests.Ui;

/// <summary>
/// xUnit runs the classes of one collection one after another, so tests that touch static engine
/// state, such as the scene's exception switch, do not overlap.
/// </summary>
[Collection("Game")]
public sealed class ButtonHandlerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so pulse counts
    /// and recorded calls start afresh and the assertions can use absolute numbers.
    /// </summary>
    private readonly SpineFixture fx = new();

    public ButtonHandlerTests() => fx.Boot();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Each call makes a new scene object, so two buttons with the same action are independent. The
    /// action and event type are set after the component is added and must be in place before the
    /// button is fired.
    /// </summary>
    private ButtonHandler Button(ButtonHandler.ButtonType action, ButtonHandler.EventType on = ButtonHandler.EventType.OnClick)
    {
        var b = fx.Create(action.ToString()).AddComponent<ButtonHandler>();
        b.ButtonActionType = action;
        b.ButtonEventType = on;
        return b;
    }

    /// <summary>
    /// The last two rows cast plain numbers to the enum, which C# allows whether or not a member
    /// has that value, so the handler has to cope with them at run time. An action counts as
    /// without effect when it logs the message and leaves the pulse count at zero.
    /// </summary>
    [Theory]
    [InlineData(ResetVehiclePosition)]
    [InlineData(ToggleSirenStinger)]
    [InlineData(ToggleSirenWail)]
    [InlineData(ToggleSirenYelp)]
    [InlineData(ToggleSirenOff)]
    [InlineData(ToggleSpecialAction)]
    [InlineData(RepairTrailer)]
    [InlineData(UnlinkTrailer)]
    [InlineData(RespawnTrailerItems)]
    [InlineData((ButtonHandler.ButtonType)34)]
    [InlineData((ButtonHandler.ButtonType)99)]
    public void Actions_without_effect_log_and_give_no_pulse(ButtonHandler.ButtonType action)
    {
        Button(action).CallEvent();
        Assert.Contains("Unknown button action!", fx.LogLines);
        Assert.Equal(0, fx.Device.HapticPulses);
    }

    [Fact]
    public void Done_actions_pulse_unless_switched_off()
    {
        Button(ToggleHose).CallEvent();
        Assert.Equal(1, fx.Device.HapticPulses);
        Assert.Equal(1, fx.Device.LastHapticType);
        // A second button with the same action but its feedback switched off: the total staying at
        // 1 shows that it added no pulse of its own.
        var quiet = Button(ToggleHose);
        quiet.DoHapticFeedback = false;
        quiet.CallEvent();
        Assert.Equal(1, fx.Device.HapticPulses);
        Assert.DoesNotContain("Unknown button action!", fx.LogLines);
    }

    /// <summary>
    /// The three flags say which entry should act, and the expected pulses are running totals. The
    /// OnPress row goes 0 after the click, 1 after the press and release, 1 after the double click
    /// and 2 after the select; the OnRelease row stays at 0 until the select makes it 1.
    /// </summary>
    [Theory]
    [InlineData(ButtonHandler.EventType.OnClick, true, false, false)]
    [InlineData(ButtonHandler.EventType.OnPress, false, true, false)]
    [InlineData(ButtonHandler.EventType.OnDoubleClick, false, false, true)]
    [InlineData(ButtonHandler.EventType.OnRelease, false, false, false)]
    public void Each_entry_acts_only_for_its_event_type(ButtonHandler.EventType type, bool click, bool press, bool doubleClick)
    {
        var b = Button(ToggleHose, type);
        b.OnClick();
        Assert.Equal(click ? 1 : 0, fx.Device.HapticPulses);
        b.OnPress(true);
        b.OnPress(false);
        Assert.Equal((click ? 1 : 0) + (press ? 1 : 0), fx.Device.HapticPulses);
        b.OnDoubleClick();
        Assert.Equal((click ? 1 : 0) + (press ? 1 : 0) + (doubleClick ? 1 : 0), fx.Device.HapticPulses);
        b.OnControllerSelect(); // the highlight's select always acts
        Assert.Equal((click ? 1 : 0) + (press ? 1 : 0) + (doubleClick ? 1 : 0) + 1, fx.Device.HapticPulses);
    }

    [Fact]
    public void Held_buttons_repeat_every_frame_until_released_or_hidden()
    {
        var b = Button(ToggleHose, ButtonHandler.EventType.OnUpdateWhilePressed);
        fx.Host.RunFrames(1); // started
        // The press itself gives no pulse: five frames held make exactly five.
        b.OnPress(true);
        fx.Host.RunFrames(5);
        Assert.Equal(5, fx.Device.HapticPulses);
        b.OnPress(false);
        fx.Host.RunFrames(3);
        Assert.Equal(5, fx.Device.HapticPulses);

        b.OnPress(true);
        fx.Host.RunFrames(2);
        b.SceneObject.SetActive(false); // its screen closes while held
        b.SceneObject.SetActive(true);
        // The total was 5 and two held frames made it 7. These three frames add nothing although
        // OnPress(false) was not called the second time, so hiding the object has to end the press
        // by itself.
        fx.Host.RunFrames(3);
        Assert.Equal(7, fx.Device.HapticPulses);
        Assert.False(b.IsPressDown);
    }

    [Fact]
    public void A_locked_vehicle_changes_nothing_but_still_pulses()
    {
        fx.Screens.SetScreen(Ingame, true);
        Button(ShowBikeSelect).OnClick();
        Assert.Equal(BikeSelect, fx.Top);
        Assert.True(fx.Visible(Ingame)); // the game stays visible beneath
        Assert.True(fx.Game.IsPaused);

        // Vehicle indices count from zero, so SelectBike3 asks for index 2. The two pulses below
        // are one for opening the selection and one for this refused choice.
        Button(SelectBike3).OnClick();
        Assert.Equal(BikeSelect, fx.Top);
        Assert.True(fx.Game.IsPaused);
        Assert.Equal(0, fx.Calls.Count("OnVehicleChanged(2, True)"));
        Assert.Equal(2, fx.Device.HapticPulses);

        // With index 2 usable, the same action goes through: the selection closes, the game
        // resumes and the change is reported once.
        fx.Vehicles!.Usable.Add(2);
        Button(SelectBike3).OnClick();
        Assert.Equal(Ingame, fx.Top);
        Assert.False(fx.Game.IsPaused);
        Assert.Equal(1, fx.Calls.Count("OnVehicleChanged(2, True)"));
    }

    [Fact]
    public void The_first_vehicle_is_always_usable()
    {
        fx.Screens.SetScreen(Ingame, true);
        Button(ShowBikeSelect).OnClick();
        // With the usable set empty, index 0 can only be accepted by a rule of its own.
        fx.Vehicles!.Usable.Clear();
        Button(SelectBike1).OnClick();
        Assert.Equal(Ingame, fx.Top);
        Assert.False(fx.Game.IsPaused);
        Assert.Equal(1, fx.Calls.Count("OnVehicleChanged(0, True)"));
    }

    [Theory]
    [InlineData("Keyboard", true)]
    [InlineData("Xbox Wireless Controller", false)]
    public void Change_controls_with_a_controller_only_explains(string controller, bool keyboardHelp)
    {
        // An active controller blocks the change in both rows; its name only decides whether the
        // keyboard help is shown as well.
        fx.Input!.SetControllerActive(true);
        fx.Input.SetMainControllerName(controller);
        fx.Screens.SetScreen(Pause, true);
        Button(ChangeControls).OnClick();
        Assert.Equal(new[] { "You can only change controls while playing in touch mode!" }, fx.Device.Toasts);
        Assert.Equal(keyboardHelp ? 1 : 0, fx.Calls.Count("ShowKeyboardHelp"));
        Assert.Equal(Pause, fx.Top);
    }

    [Fact]
    public void Change_controls_in_touch_mode_opens_the_advanced_selection()
    {
        Button(ChangeControls).OnClick();
        Assert.Equal(ControlSelectAdvanced, fx.Top);
        Assert.Empty(fx.Device.Toasts);
    }

    [Fact]
    public void Choosing_tilt_stores_the_choice_and_resumes_the_game()
    {
        fx.Screens.SetScreen(Ingame, true);
        fx.Screens.SetScreen(ControlSelectAdvanced, true);
        // Paused by hand, so that the running game asserted below is the button's doing.
        fx.Game.SetPausedState(true);
        Button(SelectTiltControls).OnClick();

        Assert.Equal(ControlMethods.Tilt, fx.Game.SelectedControlMethod);
        Assert.Equal(Ingame, fx.Top);
        Assert.False(fx.Game.IsPaused);
        Assert.Equal(1, fx.Calls.Count("SetCalibrationAngle"));
        fx.Save.LoadData(); // read back from the store
        Assert.Equal(ControlMethods.Tilt, fx.Save.PlayerSettings.ControlMethod);
        Assert.True(fx.Save.PlayerAnalytics.HasSelectedControls);
    }

    [Fact]
    public void Pause_and_resume_store_the_sensitivity()
    {
        fx.Screens.SetScreen(Ingame, true);
        Button(PauseGame).OnClick();
        Assert.Equal(Pause, fx.Top);
        Assert.True(fx.Game.IsPaused);
        // Changed while paused, so the resume click has to write it; reloading the save below then
        // proves that 75 reached the store and not just memory.
        fx.Game.RotationSensitivity = 75;
        Button(UnPauseGame).OnClick();
        Assert.Equal(Ingame, fx.Top);
        Assert.False(fx.Game.IsPaused);
        fx.Save.LoadData();
        Assert.Equal(75f, fx.Save.PlayerSettings.RotationSensitivity);
    }

    [Fact]
    public void Level_selection_map_and_main_menu()
    {
        Button(GoLevelSelect).OnClick();
        Assert.Equal(LevelSelect, fx.Top);

        // Map numbers on the buttons start at one and map IDs at zero, so map 2 becomes ID 1. The
        // loading screen comes first, and the game screen only after further frames.
        Button(StartGameMap2).OnClick();
        Assert.True(fx.Game.InterstitialWanted);
        Assert.Equal(1, fx.Game.ActiveMapID);
        Assert.Equal(Loading, fx.Top);
        Assert.True(fx.Calls.IndexOf("LoadSavedVehicleSelection") < fx.Calls.IndexOf("StartMissionController"));
        Assert.True(fx.Host.RunUntil(() => fx.Top == Ingame, 600));

        // Forgets the calls made while starting the map, so the first-call check and the count of
        // two below cover the main menu click alone.
        fx.Calls.Clear();
        Button(GoMainMenu).OnClick();
        Assert.Equal(Menu, fx.Top);
        Assert.False(fx.Visible(Ingame));
        Assert.Equal("RefreshBanners(0, 1, False)", fx.Calls.Calls[0]);
        Assert.True(fx.Calls.IndexOf("FinishMission") < fx.Calls.IndexOf("ForceDisableHose"));
        Assert.Equal(2, fx.Calls.Count("SetCameraMode(Menu)")); // clean-up, then the button itself
    }

    [Fact]
    public void Camera_button_marks_the_change_and_applies_the_next_angle_with_effects()
    {
        fx.Camera!.CameraAngle = 1;
        Button(NextCameraAngle).OnClick();
        Assert.Equal(2, fx.Camera.CameraAngle);
        Assert.True(fx.Camera.HasCameraAngleBeenChangedThisSession);
        Assert.Equal(0f, fx.Camera.TimeSinceLastCameraAnalyticsLog);
        Assert.Equal(1, fx.Calls.Count("SetCameraAngle(2, True)"));
    }

    [Fact]
    public void Siren_button_reports_the_new_state_for_its_look()
    {
        // The sprite must sit on the button's own object, so the helper is not used here. Its
        // alpha shows the state: 1 with the siren on, 0.75 with it off.
        var obj = fx.Create("SirenButton");
        var look = obj.AddComponent<Medivex.Engine.Ui.Sprite>();
        var b = obj.AddComponent<ButtonHandler>();
        b.ButtonActionType = ToggleSiren;
        b.OnClick();
        Assert.Equal(SirenTypes.Stinger, fx.Vehicles!.Siren);
        Assert.Equal(1f, look.Alpha);
        b.OnClick();
        Assert.Equal(SirenTypes.None, fx.Vehicles.Siren);
        Assert.Equal(0.75f, look.Alpha);
    }

    [Fact]
    public void Back_screen_buttons_resume_rate_and_quit()
    {
        fx.PressBack();
        // The store page is named before the browser opens; NOT NOW stays in the game.
        Button(BackscreenRate).OnClick();
        Assert.True(fx.Popup.IsOpen);
        Assert.Equal(ButtonHandler.RateTitle, fx.Popup.Title);
        Assert.Contains(fx.Game.RateLinkURL, fx.Popup.Body);
        Assert.Empty(fx.Device.OpenedUrls);
        fx.Popup.OnNoClick();
        Assert.Empty(fx.Device.OpenedUrls);
        // Refusing closed the question without opening anything, so the button is clicked again to
        // get a pop-up that can be accepted.
        Button(BackscreenRate).OnClick();
        fx.Popup.OnYesClick();
        Assert.Equal(new[] { fx.Game.RateLinkURL }, fx.Device.OpenedUrls);
        Button(MoreGames).OnClick();
        Assert.Equal(ButtonHandler.MoreGamesTitle, fx.Popup.Title);
        Assert.Contains(fx.Game.MoreGamesURL, fx.Popup.Body);
        fx.Popup.OnYesClick();
        // The list already holds the rating page, so only its last entry is compared.
        Assert.Equal(fx.Game.MoreGamesURL, fx.Device.OpenedUrls[^1]);
        Button(BackscreenResume).OnClick();
        Assert.False(fx.Game.IsBackscreenOpen);
        Assert.False(fx.Game.IsPaused);
        Button(BackscreenQuit).OnClick();
        Assert.True(fx.Host.QuitRequested);
    }

    [Fact]
    public void About_pop_up_and_tools()
    {
        Button(ShowAboutDialog).OnClick();
        Assert.True(fx.Popup.IsOpen);
        Assert.Equal("About", fx.Popup.Title);
        Assert.Equal("Ok", fx.Popup.OkCaption);
        Button(PopupMessageYesButton).OnClick();
        Assert.False(fx.Popup.IsOpen);

        // The panel is made here for the button to act on; OpenTools is expected to leave this new
        // one inactive.
        fx.Game.ToolsPanel = fx.Create("Tools");
        Button(OpenTools).OnClick();
        Assert.False(fx.Game.ToolsPanel.ActiveSelf);
        Button(SelectToolDefibrillator).OnClick();
        Assert.Equal(FPSToolType.DEFIBRILLATOR, fx.Game.SelectedTool);
        Button(UseTool).OnClick();
        Assert.True(fx.Game.IsToolUsed);
    }
}
