/*
 * Drives menus, pause, pop-ups, steering, camera and vehicle cards with simulated keys and mouse,
 * then checks screen state, widget geometry and text. A test usually starts the game, enters a map
 * if it needs one, sends input and runs frames so that the input is processed before anything is
 * asserted. Layout tests compare RootRect values, and call Layout first where positions may be out
 * of date. The private helpers cover map entry from the cards, finding a button's focus frame and
 * rectangle overlap.
 */
using System.Numerics;
using Medivex.Cameras;
using Medivex.Controls;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Save;
using Medivex.Ui;
using Medivex.Vehicles;
using static Medivex.Ui.ScreenManager.ScreenType;
using KeyBindings = Medivex.Controls.KeyBindings;

namespace Medivex.Tests.PlayThrough;

/// <summary>The screens and input as a new desktop player meets them: each test is one thing that went wrong.</summary>
public sealed class NewPlayerFaultTests : InputGameTestBase
{
    /// <summary>
    /// Stops at the loading screen instead of waiting for the level, so a test can send input while
    /// loading is under way. The map argument counts from 0, the cards from 1: map 0 clicks
    /// Map1Card.
    /// </summary>
    private void ClickPlayThenMap(int map)
    {
        Click("PlayButton");
        Click($"Map{map + 1}Card/PlayButton");
        Assert.Equal(Loading, Top);
    }

    [Fact]
    public void Escape_during_the_loading_screen_leaves_a_level_that_runs_and_pauses_normally()
    {
        StartGame();
        ClickPlayThenMap(0);
        // Pressed while loading is still on top. It must neither open the back screen now nor
        // leave a pause behind that shows up once the level runs.
        PressKey(Key.Escape);
        Assert.False(Manager.IsBackscreenOpen);
        WaitUntilInLevel();
        Assert.False(Manager.IsPaused);
        Assert.False(Manager.IsBackscreenOpen);
        Assert.Equal(1f, Time.TimeScale);

        // Pause, resume, then Escape twice: pause, then back into the game with the pause menu gone.
        Click("PauseButton");
        Click("ResumeButton");
        PressKey(Key.Escape);
        Assert.Equal(Pause, Top);
        Assert.True(Manager.IsPaused);
        // The second Escape has to close the pause menu fully: top screen, visibility, pause flag
        // and time scale are each checked, since one could be restored without the others.
        PressKey(Key.Escape);
        Assert.Equal(Ingame, Top);
        Assert.False(Visible(Pause));
        Assert.False(Manager.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_switch_to_the_keys_leaves_no_stale_tilt_steering()
    {
        StartGame();
        EnterMap(0);
        Manager.SetControlMethod(ControlMethods.Tilt);
        Assert.False(Input.IsControllerActive);
        // Leaves a value on the touch axis that nothing resets, so a steering read that still
        // mixed in touch input after the switch would be off by 0.5.
        Input.SetAxis("Horizontal_TouchInput", 0.5f); // the last tilt reading
        Assert.Equal(0.5f, Input.GetHorizontalTurn(InputManager.MovementType.Both));

        Keys.PressKey(Key.A);
        Host.RunFrames(2);
        Assert.True(Input.IsControllerActive);
        // Exactly -1 shows that the key alone decides the turn; with the old tilt added it would
        // come to -0.5.
        Assert.Equal(-1f, Input.GetHorizontalTurn(InputManager.MovementType.Both));
        Keys.ReleaseKey(Key.A);
        Host.RunFrames(1);
        // With A released the turn must fall to 0 and not back to the 0.5 still held from the
        // tilt.
        Assert.Equal(0f, Input.GetHorizontalTurn(InputManager.MovementType.Both));
    }

    [Fact]
    public void Dragging_the_mouse_to_look_stays_with_the_keys_and_only_an_on_screen_control_is_a_touch()
    {
        StartGame();
        EnterMap(0);
        PressKey(Key.W);
        Assert.True(Input.IsControllerActive);
        // Taken after the first W press, so a toast from switching to the keys is already counted
        // and the later comparison sees just what the drags cause.
        int toastsBefore = Device.Toasts.Count;
        float angleBefore = CameraManager.Instance!.ManualAngleChange;

        // Each round drags and then presses W. If a drag counted as touch, the key press would
        // switch back again, and the repeated switches would show up as extra toasts.
        for (int round = 0; round < 3; round++)
        {
            Keys.MoveMouse(640, 300);
            Keys.PressMouse();
            Host.RunFrames(1);
            // Moves in five steps of 30 pixels, from 640 to 790, with a frame after each so that
            // the camera sees a real drag and not a single jump.
            for (int step = 1; step <= 5; step++)
            {
                Keys.MoveMouse(640 + step * 30, 300);
                Host.RunFrames(1);
            }
            Keys.ReleaseMouse();
            Host.RunFrames(1);
            PressKey(Key.W);
        }
        Assert.NotEqual(angleBefore, CameraManager.Instance!.ManualAngleChange); // the drags did look around
        Assert.True(Input.IsControllerActive);
        Assert.Equal(toastsBefore, Device.Toasts.Count);
        Assert.False(Game.ButtonControls!.SceneObject.ActiveSelf);

        // Pressing an on-screen button is a touch: one switch, one toast.
        MouseClick("CameraButton");
        // The same mouse button now lands on a control, and that alone makes the difference: the
        // mode changes and one toast is added.
        Assert.False(Input.IsControllerActive);
        Assert.Equal(toastsBefore + 1, Device.Toasts.Count);
        Assert.Equal(InputManager.TouchModeToast, Device.Toasts[^1]);
    }

    [Fact]
    public void With_no_advert_downloaded_the_menus_advert_card_says_what_it_is_for_instead_of_standing_empty()
    {
        StartGame();
        Host.RunFrames(5);
        foreach (var advert in new[] { Game.MenuAdvert!, Game.BackscreenAdvert! })
        {
            Assert.False(advert.isTextureAssigned);
            var placeholder = advert.Placeholder;
            Assert.True(placeholder != null && placeholder.ActiveSelf, $"{advert.SceneObject.Name} shows an empty box");
            Assert.Contains("More games from Plenwick", placeholder!.GetComponentInChildren<Label>(includeInactive: true)!.Text);
        }
        // Checked for the menu's card alone, because the back screen is closed here and its
        // placeholder can be active itself but not in the hierarchy.
        Assert.True(Game.MenuAdvert!.Placeholder!.ActiveInHierarchy);
    }

    [Fact]
    public void The_pause_cards_sensitivity_bar_has_a_round_handle_and_stands_clear_of_its_caption()
    {
        StartGame();
        EnterMap(0);
        Click("PauseButton");
        // Positions are brought up to date before any RootRect is read, as the pause card has only
        // just opened.
        Game.UiRoot.Layout();
        var track = FindWidget("SensitivityBar")!;
        var handle = FindWidget("SensitivityBar/Handle")!.RootRect;
        Assert.True(MathF.Abs(handle.Width - handle.Height) <= 1f, $"the handle is {handle.Width} x {handle.Height}");
        Assert.True(handle.Height >= 24f, $"the handle is only {handle.Height} high");
        var groove = FindWidget("SensitivityBar/Groove")!;
        // Geometry alone would pass for a bar nobody can see, so the final alpha of groove and
        // handle is checked as well.
        Assert.True(groove.FinalAlpha > 0.9f && ((Medivex.Engine.Ui.Sprite)FindWidget("SensitivityBar/Handle")!).FinalAlpha > 0.9f,
            "the bar is drawn invisible");

        var caption = FindWidget("SensitivityCard/Caption")!;
        // Uses the printed width of the text and not the label's own rectangle, which may be wider
        // than the words inside it.
        float textEnd = caption.RootRect.X + ((Label)caption).PrintedSize.X;
        Assert.True(track.RootRect.X - textEnd >= 12f, $"the caption ends at {textEnd}, the bar starts at {track.RootRect.X}");
    }

    [Fact]
    public void Toasts_are_drawn_beneath_the_pause_card_and_pop_ups()
    {
        StartGame();
        JarLoader.DisplayToastMessage("Hello");
        var toast = Game.UiRoot.Find("ToastPanel")!;
        // A greater depth is drawn on top, so the toast has to lie between the in-game HUD and the
        // pause card.
        Assert.True(toast.Depth < Game.Screen(Pause).Depth);
        Assert.True(toast.Depth < Game.Popup.Container!.GetComponent<Widget>()!.Depth);
        Assert.True(toast.Depth > Game.Screen(Ingame).Depth);
    }

    [Fact]
    public void A_pop_up_opened_by_a_pop_up_button_stays_open_with_its_own_buttons()
    {
        StartGame();
        int noRuns = 0;
        // The first question's Yes action opens the second while the first is still being
        // answered. Closing the first must therefore not close the pop-up that its own action has
        // just opened.
        Game.Popup.ShowQuestionMessage("First", "Go on?", () => Game.Popup.ShowQuestionMessage("Second", "Sure?", null, () => noRuns++, "Yes", "No"),
            null, "Yes", "No");
        Click("YesButton");
        Assert.True(Game.Popup.IsOpen);
        Assert.Equal("Second", Game.Popup.TitleLabel!.Text);
        Click("NoButton");
        // One run proves that the second question's No action was installed, since the first
        // question was given null for No.
        Assert.Equal(1, noRuns);
        Assert.False(Game.Popup.IsOpen);
    }

    /// <summary>
    /// Each row gives the window size at start and the size at the time of the drag; the last row
    /// differs to catch a scale that is worked out once and kept.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(1920, 1080, 1920, 1080)]
    [InlineData(1280, 720, 1920, 1080)] // resized after the game was built
    public void A_drag_across_half_the_window_looks_the_same_whatever_the_window_size(int builtW, int builtH, int w, int h)
    {
        Game.UiRoot.SetScreenSize(builtW, builtH);
        StartGame();
        Game.UiRoot.SetScreenSize(w, h);
        // Half the width and a quarter of the height must come out as 640 and 180 in each case. At
        // 1920x1080 the raw drag is 960 by 270, which is scaled by two thirds.
        var drag = Game.Screens.ConvertToConsistentDrag(new Vector2(w / 2f, h / 4f));
        Assert.Equal(640f, drag.X, 2);
        Assert.Equal(180f, drag.Y, 2);
    }

    [Fact]
    public void The_keyboard_help_is_readable_lists_every_binding_and_closes_with_enter_escape_or_a_click()
    {
        StartGame();
        PressKey(Key.H);
        Assert.True(Game.Popup.IsOpen);
        string body = Game.Popup.Body;
        Assert.DoesNotContain("[FFFF00]", body); // yellow on the white card was unreadable
        foreach (var a in KeyBindings.Actions)
            Assert.Contains(Input.Bindings.KeysText(a.Action) + "[/b][-]  " + a.Label, body);
        foreach (var (_, label) in KeyBindings.FixedKeys) Assert.Contains(label, body);
        // Reads the size the text finally got, as a long list of bindings can be shrunk to fit the
        // card.
        Assert.True(Game.Popup.BodyLabel!.FinalFontSize >= 18f, $"help text shrunk to {Game.Popup.BodyLabel.FinalFontSize}");

        PressKey(Key.Enter);
        Assert.False(Game.Popup.IsOpen);

        PressKey(Key.H);
        PressKey(Key.Escape);
        Assert.False(Game.Popup.IsOpen);
        Assert.False(Manager.IsBackscreenOpen); // Escape closed the help, not opened the quit dialog behind it
        Assert.Equal(Menu, Top);

        PressKey(Key.H);
        Click("OkButton");
        Assert.False(Game.Popup.IsOpen);

        // Generated from the bindings: a changed key shows at once.
        Assert.True(Input.Bindings.TrySet(KeyAction.Camera, 0, Key.B, out _));
        // The help is opened afresh after the change, because the text is expected to be built
        // from the bindings when the pop-up opens.
        PressKey(Key.H);
        Assert.Contains("B[/b][-]  Camera angle", Game.Popup.Body);
    }

    [Fact]
    public void The_first_enter_on_a_fresh_menu_acts()
    {
        StartGame();
        // No arrow key is pressed first, so a button must already have the focus when the menu
        // appears; here that leads to level selection.
        PressKey(Key.Enter);
        Assert.Equal(LevelSelect, Top);
    }

    [Fact]
    public void Escape_then_enter_on_the_main_menu_resumes_rather_than_quits()
    {
        StartGame();
        PressKey(Key.Escape);
        Assert.Equal(Backscreen, Top);
        // Gives the back screen a frame to settle before Enter is pressed, so the key acts on that
        // screen's own focus.
        Host.RunFrames(1);
        PressKey(Key.Enter);
        Assert.False(Host.QuitRequested);
        Assert.Equal(Menu, Top);
        Assert.False(Manager.IsBackscreenOpen);
    }

    [Fact]
    public void The_focused_button_is_bright_outlined_and_readable_even_on_a_locked_vehicle_card()
    {
        StartGame();
        PressKey(Key.DownArrow);
        var menu = Highlight(Menu);
        var focused = menu.Buttons[menu.SelectedID].ButtonSprite!;
        Assert.Equal(1f, focused.Color.A);
        // The three channels add up to at most 3 for white, so more than 1.8 asks for an average
        // above 0.6.
        Assert.True(focused.Color.R + focused.Color.G + focused.Color.B > 1.8f, $"focus fill {focused.Color} is not bright");
        // Relies on the caption being the button's first child; putting another child before it
        // would make this lookup fail.
        var caption = focused.Transform.Children[0].SceneObject.GetComponent<Label>()!;
        Assert.Equal(ScreenOptionHighlightHandler.HighlightTextColor, caption.Color);
        Assert.True(FocusFrame(focused)!.SceneObject.ActiveInHierarchy);

        // The variables still point at the first button, so this checks that losing the focus
        // hides its frame and restores its caption colour.
        PressKey(Key.DownArrow);
        Assert.False(FocusFrame(focused)!.SceneObject.ActiveSelf); // moved on
        Assert.NotEqual(ScreenOptionHighlightHandler.HighlightTextColor, caption.Color);

        // The vehicle screen: Right moves the focus onto the next card, locked on a fresh save, and it shows above the lock.
        EnterMap(0, fromMenu: true);
        Click("VehicleButton");
        Assert.Equal(BikeSelect, Top);
        Host.RunFrames(1);
        PressKey(Key.RightArrow);
        var bikes = Highlight(BikeSelect);
        var sprite = bikes.Buttons[bikes.SelectedID].ButtonSprite!;
        // Confirms that the focus really reached the second card before its lock is examined;
        // otherwise the depth check could pass on the wrong card.
        Assert.Equal("Vehicle2", sprite.Transform.Parent!.SceneObject.Name);
        var overlay = sprite.Transform.Parent!.SceneObject.Transform.Children
            .Select(c => c.SceneObject).First(o => o.Name == "LockOverlay");
        Assert.True(overlay.ActiveSelf);
        var frame = FocusFrame(sprite)!;
        Assert.True(frame.SceneObject.ActiveInHierarchy);
        // Being active is not enough: the frame also needs a greater depth than the overlay, or
        // the lock would cover it.
        Assert.True(frame.Depth > overlay.GetComponent<Widget>()!.Depth);
    }

    /// <summary>
    /// Leaves the current level first if the menu is not on top, then hands over to the base
    /// class's EnterMap. The named argument at the call selects this overload.
    /// </summary>
    private void EnterMap(int map, bool fromMenu)
    {
        if (fromMenu && Top != Menu) Click("MainMenuButton");
        EnterMap(map);
    }

    /// <summary>
    /// Looks at direct children only and returns null when none has the frame's name, so callers
    /// that use the result with ! fail if the button has no frame.
    /// </summary>
    private static Widget? FocusFrame(Widget button)
    {
        foreach (var c in button.Transform.Children)
            if (c.SceneObject.Name == ScreenOptionHighlightHandler.FocusFrameName) return c.SceneObject.GetComponent<Widget>();
        return null;
    }

    [Fact]
    public void Vehicle_cards_hud_and_layouts_fit_together()
    {
        StartGame();
        // The miles label sits on the main menu.
        var miles = FindWidget("MilesDrivenLabel") as Label;
        Assert.NotNull(miles);
        Assert.Contains("total miles driven", miles!.Text);

        EnterMap(0);
        Click("VehicleButton");
        var vm = VehicleManager.Instance!;
        // Starts at 1 because vehicle 0 is usable on a fresh save; its card is checked separately,
        // after the loop, for the opposite result.
        for (int i = 1; i < vm.Vehicles.Count; i++)
        {
            Assert.False(vm.CanUseVehicle(i));
            var card = Game.VehicleCards[i];
            Assert.False(card.Status.SceneObject.ActiveInHierarchy, $"card {i} still calls a locked vehicle unlocked");
        }
        Assert.True(Game.VehicleCards[0].Status.SceneObject.ActiveInHierarchy);
        Assert.Equal(BikeSelectUpdater.BottomText, Game.VehicleCards[0].Status.Text);

        // The requirement line keeps its words on one line.
        var requirement = Game.UiRoot.Find<Label>("UnlockMethodLabel")!;
        // 55 * 60 is 55 minutes in seconds. The text is set directly, so the wrapping can be
        // tested without depending on which vehicle is shown.
        requirement.Text = "[b][33FF33]PLAY FOR " + BikeSelectUpdater.PlayTimeText(55 * 60) + "[-][/b]";
        Assert.Equal(1, requirement.LineCount);
        // The replacement produces the path VehicleSelectScreen/BackButton, which is what gets
        // clicked.
        Click("BikeSelect/BackButton".Replace("BikeSelect", "VehicleSelectScreen"));
        Assert.Equal(Ingame, Top);
        Assert.False(Manager.IsPaused);

        // The speed bar lies inside the dashboard panel.
        Game.UiRoot.Layout();
        var dash = FindWidget("Dashboard")!.RootRect;
        var bar = FindWidget("SpeedBarTrack")!.RootRect;
        // Only top and bottom are compared, so a bar that is too wide for the panel would not fail
        // here.
        Assert.True(bar.Y >= dash.Y && bar.Y + bar.Height <= dash.Y + dash.Height, $"speed bar {bar} straddles the dashboard {dash}");

        // On foot the dashboard keeps the distance and drops speed and siren.
        GetOut();
        Assert.False(Game.SpeedLabel!.SceneObject.ActiveInHierarchy);
        Assert.False(Game.SirenLabel!.SceneObject.ActiveInHierarchy);
        Assert.True(Game.DistanceLabel!.SceneObject.ActiveInHierarchy);
        Assert.True(FindWidget("OnFootLabel") != null);
        GetIn();
        Assert.True(Game.SpeedLabel.SceneObject.ActiveInHierarchy);
        // Back in the vehicle the lookup must find nothing, while on foot it had to return a
        // widget, so FindWidget itself serves as the visibility check.
        Assert.Null(FindWidget("OnFootLabel"));

        // Left-handed: the steering buttons are clear of the siren, vehicle and respawn buttons.
        Manager.SetHandedMode(false, false);
        // Switching the hand moves the buttons, so the layout has to run before their rectangles
        // are compared.
        Game.UiRoot.Layout();
        foreach (var steer in new[] { "LeftTurnButton", "RightTurnButton" })
        {
            var s = FindWidget("ButtonControls/LeftHanded/" + steer)!;
            Assert.True(Ui.IsReachable(s), steer + " is covered");
            foreach (var other in new[] { "SirenButton", "VehicleButton", "RespawnButton" })
                Assert.False(Overlap(s.RootRect, FindWidget(other)!.RootRect), $"{steer} overlaps {other}");
        }
    }

    /// <summary>
    /// Strict comparisons let rectangles share an edge: one from 0 to 10 and another starting at 10
    /// do not overlap, because 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void Rolling_the_wheel_towards_you_pulls_the_camera_back()
    {
        StartGame();
        EnterMap(0);
        var camera = CameraManager.Instance!;
        float before = camera.ManualZoomChange;
        // Puts the pointer over the open game view before scrolling, the same spot from which the
        // drag test looks around.
        Keys.MoveMouse(640, 300);
        Keys.Scroll(-2f);
        Host.RunFrames(1);
        // A larger ManualZoomChange means the camera is further away, so scrolling by -2 must
        // raise it and scrolling by +2 must lower it again from the middle value.
        Assert.True(camera.ManualZoomChange > before, "wheel down zoomed in");
        float mid = camera.ManualZoomChange;
        Keys.Scroll(2f);
        Host.RunFrames(1);
        Assert.True(camera.ManualZoomChange < mid, "wheel up zoomed out");
    }
}
