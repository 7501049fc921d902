/*
 * Walks the game's screens as a desktop player would, once each with keyboard, mouse and pad, then
 * tries the settings, the frame time graph, key rebinding, offer prompts and mouse tilt. Input
 * goes in through the simulated devices, and results are read from the top screen, the widgets,
 * the stored preferences and the managers. The choosing helpers move a screen's highlight to a
 * named button and confirm it, so that screen must already be on top.
 */
using System.Numerics;
using Medivex.Controls;
using Medivex.Core;
using Medivex.Tests.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Save;
using Medivex.Ui;
using static Medivex.Ui.ScreenManager.ScreenType;

namespace Medivex.Tests.PlayThrough;

/// <summary>What a desktop player expects: the back key goes back, every screen has a way out, settings and key bindings.</summary>
public sealed class DesktopConventionsTests : InputGameTestBase
{
    /// <summary>
    /// Given its own name because a bare KeyBindings would clash with the type of that name in
    /// Medivex.Controls.
    /// </summary>
    private const ScreenManager.ScreenType KeysScreen = ScreenManager.ScreenType.KeyBindings;

    /// <summary>Arrow keys until the highlight of <paramref name="screen"/> is on <paramref name="button"/>, then Enter.</summary>
    private void ChooseWithKeys(ScreenManager.ScreenType screen, string button)
    {
        var h = Highlight(screen);
        // The bound lets the highlight go once round and no further: with 3 buttons, at most 4
        // presses. A button that is missing or cannot be reached then fails the assertion below
        // instead of looping for good.
        for (int i = 0; i <= h.Buttons.Count && Highlighted(h) != button; i++) PressKey(Key.DownArrow);
        Assert.Equal(button, Highlighted(h));
        PressKey(Key.Enter);
    }

    /// <summary>
    /// The pad's counterpart of ChooseWithKeys, with the same bound: D-pad down moves the highlight
    /// and the lower face button confirms.
    /// </summary>
    private void ChooseWithPad(ScreenManager.ScreenType screen, string button)
    {
        var h = Highlight(screen);
        for (int i = 0; i <= h.Buttons.Count && Highlighted(h) != button; i++) TapPad(ControllerButton.DpadDown);
        Assert.Equal(button, Highlighted(h));
        TapPad(ControllerButton.FaceDown);
    }

    [Fact]
    public void With_the_keyboard_every_screen_is_reached_and_escape_leads_back()
    {
        StartGame();
        PressKey(Key.DownArrow); // the keyboard takes over; the highlight shows
        ChooseWithKeys(Menu, "SettingsButton");
        Assert.Equal(Settings, Top);
        // A newly opened screen gets a frame to itself before its highlight is read and moved; the
        // same step comes before the later choices.
        Host.RunFrames(1);
        ChooseWithKeys(Settings, "KeyBindingsButton");
        Assert.Equal(KeysScreen, Top);
        PressKey(Key.Escape);
        Assert.Equal(Settings, Top);
        PressKey(Key.Escape);
        Assert.Equal(Menu, Top);

        Host.RunFrames(1);
        ChooseWithKeys(Menu, "AboutButton");
        Assert.True(Game.Popup.IsOpen);
        // About is a popup over the menu, not a screen of its own. Escape must be used up by
        // closing it; if it also reached the menu, the leaving question would be on top instead.
        PressKey(Key.Escape);
        Assert.False(Game.Popup.IsOpen);
        Assert.Equal(Menu, Top);

        PressKey(Key.Escape); // only on the main menu: "Leaving already?"
        Assert.Equal(Backscreen, Top);
        PressKey(Key.Escape);
        Assert.Equal(Menu, Top);
        Assert.False(Manager.IsPaused);

        Host.RunFrames(1);
        ChooseWithKeys(Menu, "PlayButton");
        Assert.Equal(LevelSelect, Top);
        PressKey(Key.Escape);
        Assert.Equal(Menu, Top);
        Host.RunFrames(1);
        ChooseWithKeys(Menu, "PlayButton");
        Host.RunFrames(1);
        // No arrow key first: Enter takes whatever the level screen highlights on opening, and
        // that has to lead into a level.
        PressKey(Key.Enter);
        WaitUntilInLevel();

        PressKey(Key.Escape);
        Assert.Equal(Pause, Top);
        PressKey(Key.Escape);
        Assert.Equal(Ingame, Top);
        Assert.False(Manager.IsPaused);

        Click("VehicleButton"); // the vehicle screen has no key of its own
        Assert.Equal(BikeSelect, Top);
        PressKey(Key.Escape);
        Assert.Equal(Ingame, Top);
        Assert.False(Manager.IsPaused);

        PressKey(Key.Escape);
        Host.RunFrames(1);
        ChooseWithKeys(Pause, "PauseQuitButton");
        Assert.Equal(Backscreen, Top);
        // The leaving question goes back to where it was asked. From the main menu that was the
        // menu; here it is the pause screen, with the game still paused behind it.
        PressKey(Key.Escape);
        Assert.Equal(Pause, Top);
        Assert.True(Manager.IsPaused);
        Host.RunFrames(1);
        ChooseWithKeys(Pause, "MainMenuButton");
        Assert.Equal(Menu, Top);
        // The leaving question came up twice and was backed out of both times, so no request to
        // quit may be left over.
        Assert.False(Host.QuitRequested);
    }

    [Fact]
    public void With_the_mouse_alone_every_screen_has_a_visible_way_back()
    {
        StartGame();
        MouseClick("SettingsButton");
        Assert.Equal(Settings, Top);
        MouseClick("KeyBindingsButton");
        Assert.Equal(KeysScreen, Top);
        // Several screens have a BackButton, so the path with the screen's name picks the one
        // meant. The ResumeButton on the Backscreen is named in full for the same reason.
        MouseClick("KeyBindingsScreen/BackButton");
        Assert.Equal(Settings, Top);
        MouseClick("SettingsScreen/BackButton");
        Assert.Equal(Menu, Top);
        MouseClick("AboutButton");
        MouseClick("OkButton");
        Assert.False(Game.Popup.IsOpen);
        MouseClick("MenuQuitButton");
        Assert.Equal(Backscreen, Top);
        MouseClick("Backscreen/ResumeButton");
        Assert.Equal(Menu, Top);
        MouseClick("PlayButton");
        MouseClick("LevelSelectScreen/BackButton");
        Assert.Equal(Menu, Top);

        MouseClick("PlayButton");
        MouseClick("Map1Card/PlayButton");
        WaitUntilInLevel();
        // The level was reached by mouse alone, so the game must not believe that a pad is in use.
        Assert.False(Input.IsControllerActive);
        MouseClick("PauseButton");
        MouseClick("ChangeControlsButton");
        Assert.Equal(ControlSelectAdvanced, Top);
        MouseClick("ControlSelectAdvancedScreen/BackButton");
        Assert.Equal(Pause, Top);
        MouseClick("ResumeButton");
        Assert.Equal(Ingame, Top);
        MouseClick("VehicleButton");
        Assert.Equal(BikeSelect, Top);
        MouseClick("VehicleSelectScreen/BackButton");
        Assert.Equal(Ingame, Top);
        MouseClick("PauseButton");
        MouseClick("PauseQuitButton");
        Assert.Equal(Backscreen, Top);
        MouseClick("Backscreen/ResumeButton");
        Assert.Equal(Pause, Top);
        MouseClick("MainMenuButton");
        Assert.Equal(Menu, Top);
    }

    [Fact]
    public void With_a_pad_alone_every_screen_is_reached_and_back_leads_back()
    {
        StartGame();
        Keys.ConnectController(0, "Xbox Series Controller");
        Host.RunFrames(1);
        TapPad(ControllerButton.DpadUp); // wakes the highlight: from PLAY up to the last entry
        Assert.True(Input.IsControllerActive);
        ChooseWithPad(Menu, "SettingsButton");
        Assert.Equal(Settings, Top);
        Host.RunFrames(1);
        ChooseWithPad(Settings, "KeyBindingsButton");
        Assert.Equal(KeysScreen, Top);
        // Select plays the part Escape has on the keyboard: one step back from a screen, the
        // leaving question on the main menu, and pause or resume in a level.
        TapPad(ControllerButton.Select);
        Assert.Equal(Settings, Top);
        TapPad(ControllerButton.Select);
        Assert.Equal(Menu, Top);
        TapPad(ControllerButton.Select);
        Assert.Equal(Backscreen, Top);
        Host.RunFrames(1);
        TapPad(ControllerButton.FaceDown); // RESUME is highlighted first
        Assert.Equal(Menu, Top);
        // The first press on the leaving question landed on RESUME, so a hasty confirm keeps the
        // game open.
        Assert.False(Host.QuitRequested);

        Host.RunFrames(1);
        ChooseWithPad(Menu, "PlayButton");
        Assert.Equal(LevelSelect, Top);
        TapPad(ControllerButton.Select);
        Assert.Equal(Menu, Top);
        Host.RunFrames(1);
        ChooseWithPad(Menu, "PlayButton");
        Host.RunFrames(1);
        TapPad(ControllerButton.FaceDown);
        WaitUntilInLevel();
        TapPad(ControllerButton.Select);
        Assert.Equal(Pause, Top);
        TapPad(ControllerButton.Select);
        Assert.Equal(Ingame, Top);
        Assert.False(Manager.IsPaused);
    }

    [Fact]
    public void Settings_switch_and_slide_store_under_their_own_keys_and_take_effect()
    {
        StartGame();
        var settings = GameSettings.Instance!;
        MouseClick("SettingsButton");

        // One click flips a switch from its starting state, so these checks also fix two defaults:
        // the game starts in a window and with VSync on.
        MouseClick("FullscreenToggle");
        Assert.True(Host.Fullscreen);
        Assert.Equal(1, Prefs.GetInt(GameSettings.FullscreenKey));
        MouseClick("VSyncToggle");
        Assert.False(Host.VSyncEnabled);
        MouseClick("FpsToggle");
        Assert.True(FindWidget("FpsCounter") != null);
        Host.RunSeconds(1f);
        Assert.EndsWith(" fps", Game.UiRoot.Find<Label>("FpsCounter")!.Text);

        // Sound off is the stored record's switch; the mixer's volume follows.
        var mixer = Medivex.Engine.AudioSystem.For(Fx.Scene).MainMixer;
        MouseClick("SoundToggle");
        Assert.False(Game.Save.PlayerSettings.SoundEnabled);
        Assert.Equal(0f, mixer.Gain);
        MouseClick("SoundToggle");
        Assert.True(Game.Save.PlayerSettings.SoundEnabled);

        // Slide the sound volume to a quarter with the mouse.
        Game.UiRoot.Layout();
        // Taken after the layout pass, so the rectangle is up to date. The aim is a quarter along
        // the track: one starting at 100 and 400 wide would be pressed at 200. The mouse works in
        // screen coordinates, hence the conversion in the next line.
        var track = FindWidget("SoundVolume")!.RootRect;
        Keys.MoveMouse(Game.UiRoot.RootToScreen(new Vector2(track.X + 0.25f * track.Width, track.Y + track.Height / 2)));
        Keys.PressMouse();
        Host.RunFrames(1);
        Keys.ReleaseMouse();
        Host.RunFrames(1);
        // The setting, the mixer and the stored value must all agree. Two decimals are compared,
        // as a mouse position need not hit the quarter exactly.
        Assert.Equal(0.25f, settings.SoundVolume, 2);
        Assert.Equal(0.25f, mixer.Gain, 2);
        Assert.Equal(0.25f, Prefs.GetFloat(GameSettings.SoundVolumeKey), 2);

        // With the keys: onto the look sensitivity, Right raises it and it is stored in the settings record.
        PressKey(Key.DownArrow);
        var h = Highlight(Settings);
        while (h.Buttons[h.SelectedID].ButtonSprite!.Name != "LookSensitivity") PressKey(Key.DownArrow);
        float before = Manager.RotationSensitivity;
        // Held for 30 frames instead of tapped, since the value has to climb by more than 5 while
        // the key is down.
        Keys.PressKey(Key.RightArrow);
        Host.RunFrames(30);
        Keys.ReleaseKey(Key.RightArrow);
        Host.RunFrames(1);
        Assert.True(Manager.RotationSensitivity > before + 5f, $"{before} → {Manager.RotationSensitivity}");
        Assert.Equal(Manager.RotationSensitivity, Game.Save.PlayerSettings.RotationSensitivity);
        Assert.Equal("LookSensitivity", h.Buttons[h.SelectedID].ButtonSprite!.Name); // Right adjusted, did not move on
    }

    [Fact]
    public void The_frame_time_graph_records_while_hidden_and_F3_or_its_switch_shows_it()
    {
        StartGame();
        var graph = Fx.Scene.FindObjectOfType<FrameTimeGraph>()!;
        var view = graph.View!;
        Assert.False(view.ActiveInHierarchy);
        // Hidden, it still keeps the frames: a long one and a normal one after it.
        Host.RunFrame(0.05f);
        Host.RunFrame(1f / 60f);
        // TimeAt counts back from the newest frame and answers in milliseconds: 0 is the 1/60 s
        // frame, about 16.7, and 1 is the 0.05 s frame before it, 50.
        Assert.Equal(50f, graph.TimeAt(1), 1);
        Assert.Equal(1000f / 60f, graph.TimeAt(0), 1);

        PressKey(GameSettings.FrameGraphKey);
        Assert.True(view.ActiveInHierarchy);
        // Two names close to each other: FrameGraphKey is the key on the keyboard,
        // ShowFrameGraphKey the name the choice is stored under.
        Assert.Equal(1, Prefs.GetInt(GameSettings.ShowFrameGraphKey));
        // The key press ran frames of its own, so the long and the normal frame are fed again to
        // be the two newest bars.
        Host.RunFrame(0.05f);
        Host.RunFrame(1f / 60f);
        var bars = graph.Bars;
        // Newest on the right: the long frame over budget in red and taller than the frame on budget after it.
        Assert.Equal(FrameTimeGraph.WayOver, bars[^2].Color);
        Assert.Equal(FrameTimeGraph.Within, bars[^1].Color);
        Assert.Equal(graph.BarHeight(50f), bars[^2].Size.Y, 2);
        Assert.Equal(graph.BarHeight(1000f / 60f), bars[^1].Size.Y, 2);
        // 50 ms is three times 16.7 ms, so asking for 2.5 times the height leaves some room.
        Assert.True(bars[^2].Size.Y > 2.5f * bars[^1].Size.Y);

        // The settings switch turns it off again, and stores that.
        MouseClick("SettingsButton");
        MouseClick("FrameGraphToggle");
        Assert.False(view.ActiveInHierarchy);
        Assert.Equal(0, Prefs.GetInt(GameSettings.ShowFrameGraphKey));
        // The key works on the same state as the switch: after the switch turned the graph off,
        // one press turns it on.
        PressKey(GameSettings.FrameGraphKey);
        Assert.True(view.ActiveInHierarchy);
    }

    [Fact]
    public void A_key_is_rebound_on_the_bindings_screen_and_a_taken_key_is_refused_with_a_message()
    {
        StartGame();
        MouseClick("SettingsButton");
        MouseClick("KeyBindingsButton");
        MouseClick("CameraKey");
        Assert.Equal(KeyBindingsScreen.PressAKeyText, FindCaption("CameraKey"));
        PressKey(Key.B);
        // Each action has two slots: CameraKey on the screen is slot 0 and CameraSecondKey is slot
        // 1.
        Assert.Equal(Key.B, Input.Bindings.Get(KeyAction.Camera, 0));
        Assert.Equal("[b]B[/b]", FindCaption("CameraKey"));
        Assert.Contains("Camera=B", Prefs.GetString(Medivex.Controls.KeyBindings.PrefsKey));

        MouseClick("CameraSecondKey");
        PressKey(Key.Q);
        Assert.True(Game.Popup.IsOpen);
        Assert.Equal(KeyBindingsScreen.RefusedTitle, Game.Popup.Title);
        // A refused key must leave the slot as it was, here empty; the popup alone would not prove
        // that.
        Assert.Equal(Key.None, Input.Bindings.Get(KeyAction.Camera, 1));
        PressKey(Key.Enter);
        Assert.False(Game.Popup.IsOpen);

        // Escape while waiting cancels and stays on the screen.
        MouseClick("HandbrakeSecondKey");
        // While a slot waits for a key, Escape ends the waiting and nothing more. Once nothing is
        // waiting, as at the end of this test, the same key leaves the screen.
        PressKey(Key.Escape);
        Assert.Equal(KeysScreen, Top);
        Assert.Equal(Key.None, Input.Bindings.Get(KeyAction.Handbrake, 1));
        Assert.Equal("[b]—[/b]", FindCaption("HandbrakeSecondKey"));

        MouseClick("ResetKeysButton");
        Assert.Equal(Key.V, Input.Bindings.Get(KeyAction.Camera, 0));
        Assert.Equal("[b]V[/b]", FindCaption("CameraKey")); // the screen shows the keys it has just restored
        Assert.Contains("Camera=V", Prefs.GetString(Medivex.Controls.KeyBindings.PrefsKey)); // and they are kept for the next run
        PressKey(Key.Escape);
        Assert.Equal(Settings, Top);
    }

    /// <summary>
    /// Reads the label on the button's first child, so it depends on the caption being built before
    /// any other child.
    /// </summary>
    private string FindCaption(string button)
    {
        var w = FindWidget(button)!;
        return w.Transform.Children[0].SceneObject.GetComponent<Label>()!.Text;
    }

    [Fact]
    public void On_the_keyboard_left_shift_accepts_an_offer_space_does_not_and_escape_declines_without_pausing()
    {
        var calls = new CallLog();
        // The recording missions go in before the game starts, so that the accept and decline
        // calls made later land in the log.
        UseRecordingMissions(calls);
        StartGame();
        EnterMap(0);
        PressKey(Key.W); // the keyboard is the main controller
        ControllerPrompt Prompt(string name, ButtonHandler.ButtonType action, ControllerPrompt.ButtonAction kind)
        {
            var button = Game.UiRoot.AddChild<Sprite>(name);
            // Built while inactive and switched on only when the handler, its action and the
            // prompt are all there, so nothing wakes up half set up.
            button.SceneObject.SetActive(false);
            button.SceneObject.AddComponent(new ButtonHandler { ButtonActionType = action });
            var prompt = button.AddChild<Label>("Prompt").SceneObject.AddComponent(new ControllerPrompt { Action = kind });
            button.SceneObject.SetActive(true);
            return prompt;
        }
        var accept = Prompt("AcceptOffer", ButtonHandler.ButtonType.AcceptMission, ControllerPrompt.ButtonAction.AcceptMission);
        var decline = Prompt("DeclineOffer", ButtonHandler.ButtonType.DeclineMission, ControllerPrompt.ButtonAction.DeclineMission);
        Assert.Equal("Accept [[c]LSHIFT[/c]]", accept.SelfLabel!.Text);
        Assert.Equal("Decline [[c]ESC[/c]]", decline.SelfLabel!.Text);

        // Space comes first, while the count is still 0, so a call it caused could not be mistaken
        // for the one from Left Shift.
        PressKey(Key.Space);
        Assert.Equal(0, calls.Count("OnMissionAccept"));
        PressKey(Key.LeftShift);
        Assert.Equal(1, calls.Count("OnMissionAccept"));

        // Switched off and on again so that the decline button comes up afresh after the accept,
        // as it would with a new offer.
        decline.SceneObject.SetActive(false);
        decline.SceneObject.SetActive(true);
        // In a level Escape normally pauses. With an offer showing, the key must be spent on
        // declining it, so the game stays on top and keeps running.
        PressKey(Key.Escape);
        Assert.Equal(1, calls.Count("OnMissionDecline"));
        Assert.Equal(Ingame, Top);
        Assert.False(Manager.IsPaused);
    }

    [Fact]
    public void Holding_a_pedal_with_the_mouse_steers_by_sliding_it_not_by_where_the_pedal_is()
    {
        StartGame();
        AccelerometerManager.Instance!.UseMouseForTilt();
        EnterMap(0);
        // Chosen after entering the map; the tilt pedals looked up below belong to this control
        // method.
        Manager.SetControlMethod(ControlMethods.Tilt);
        Assert.False(Input.IsControllerActive);
        Host.RunFrames(1);
        var gas = FindWidget("TiltControls/TiltPedals/RightHanded/AcceleratorButton")!;
        var at = Ui.ScreenCenterOf(gas); // far right of the window
        Keys.MoveMouse(at);
        Keys.PressMouse();
        Host.RunFrames(20);
        Assert.Equal(1f, Input.GetAcceleration(InputManager.MovementType.Both));
        // The pedal is pressed far from the middle of the window, yet the steering is neutral: the
        // tilt counts from the point where the press began, not from the window's centre.
        Assert.Equal(0f, Input.GetHorizontalTurn(InputManager.MovementType.Both), 2); // was full lock

        Keys.MoveMouse(at + new Vector2(10, 0)); // within the dead zone
        Host.RunFrames(20);
        Assert.Equal(0f, Input.GetHorizontalTurn(InputManager.MovementType.Both), 2);

        // A fifth of the window's width to the left of the press point, far beyond the dead zone.
        // Negative is left, and the range asks for a clear turn that still stops short of full
        // lock at -1.
        Keys.MoveMouse(at - new Vector2(Game.UiRoot.ScreenWidth * 0.2f, 0));
        Host.RunFrames(20);
        float turn = Input.GetHorizontalTurn(InputManager.MovementType.Both);
        Assert.InRange(turn, -0.95f, -0.4f);
        var marker = FindWidget("TiltIndicator/Marker")!;
        Assert.True(marker.LocalPosition.X < -50f, "the tilt indicator does not show the tilt");

        // The pointer stays off to the left; letting go of the button alone must bring the
        // steering back to the middle.
        Keys.ReleaseMouse();
        Host.RunFrames(20);
        Assert.Equal(0f, Input.GetHorizontalTurn(InputManager.MovementType.Both), 2);
    }
}
