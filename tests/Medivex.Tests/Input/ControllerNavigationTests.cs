/*
 * Drives menus, the pop-up, the sensitivity bar and the on-screen button prompts with a simulated
 * pad or keyboard, and checks what the player would see. Navigation tests connect a pad, tap its
 * buttons and read the selection from the screen's highlight handler. Prompt tests build labels on
 * inactive scene objects and then activate them, because the text is checked as it stands after
 * activation with the current controller. Input mode matters throughout: a touch clears the
 * highlight, and the next controller input brings it back.
 */
using Medivex.Controls;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Tests.Core;
using Medivex.Tests.PlayThrough;
using Medivex.Ui;
using static Medivex.Ui.ScreenManager.ScreenType;

namespace Medivex.Tests.Input;

public sealed class ControllerNavigationTests : InputGameTestBase
{
    /// <summary>
    /// Runs one frame after connecting, so that the input manager has seen the pad before a test
    /// taps anything.
    /// </summary>
    private void StartWithPad(string name = "Xbox Wireless Controller")
    {
        StartGame();
        Keys.ConnectController(0, name);
        Host.RunFrames(1);
    }

    private void EnterPause()
    {
        EnterMap(0);
        PressKey(Key.Escape);
        Assert.Equal(Pause, Top);
    }

    [Fact]
    public void The_highlight_wraps_around_both_ends()
    {
        StartWithPad();
        var menu = Highlight(Menu);
        // Fixes the list length that the index 5 below relies on as the last entry.
        Assert.Equal(6, menu.Buttons.Count);
        TapPad(ControllerButton.DpadUp); // from the first entry up: the last
        Assert.Equal("MenuQuitButton", Highlighted(menu));
        Assert.Equal(ScreenOptionHighlightHandler.HighlightColor, menu.Buttons[5].ButtonSprite!.Color);
        // The entry that was left must return to its own default colour, so that only the new one
        // looks selected.
        Assert.Equal(menu.Buttons[0].DefaultColor, menu.Buttons[0].ButtonSprite!.Color);
        TapPad(ControllerButton.DpadDown); // from the last down: the first
        Assert.Equal("PlayButton", Highlighted(menu));
        // Two steps up from index 0 wrap to 5 and then reach 4, which is the About entry.
        TapPad(ControllerButton.DpadUp);
        TapPad(ControllerButton.DpadUp);
        Assert.Equal("AboutButton", Highlighted(menu));
    }

    [Fact]
    public void A_touch_clears_the_highlight_and_the_next_controller_input_starts_over()
    {
        StartWithPad();
        var menu = Highlight(Menu);
        TapPad(ControllerButton.DpadDown);
        TapPad(ControllerButton.DpadDown);
        // Moves the selection away from the start, so that the later return to the starting entry
        // can be told apart from a selection that was simply kept.
        Assert.Equal(2, menu.SelectedID);

        // A finger on a button that slides off it before letting go: a touch, but no click.
        Keys.MoveMouse(Ui.ScreenCenterOf(FindWidget("AboutButton")!));
        Keys.PressMouse();
        Host.RunFrames(1);
        Keys.MoveMouse(10, 10);
        Host.RunFrames(1);
        Keys.ReleaseMouse();
        Host.RunFrames(1);
        Assert.False(Input.IsControllerActive);
        // In touch mode -1 stands for no selection, and every button must be back in its default
        // colour.
        Assert.Equal(-1, menu.SelectedID);
        foreach (var b in menu.Buttons) Assert.Equal(b.DefaultColor, b.ButtonSprite!.Color);

        // The first input after a touch only wakes the highlight at the starting entry; the menu
        // staying on top shows that nothing was pressed.
        TapPad(ControllerButton.FaceUp); // any button that neither moves nor presses
        Assert.True(Input.IsControllerActive);
        Assert.Equal(menu.StartingSelection, menu.SelectedID);
        Assert.Equal(Menu, Top);
    }

    [Fact]
    public void The_pop_up_is_navigated_on_its_own_and_confirm_closes_it()
    {
        StartWithPad();
        Game.Popup.ShowQuestionMessage("Title", "Body", null, null, "Yes", "No");
        // Puts the game in controller mode without moving or confirming, so the menu's selection
        // can be recorded before the pop-up is navigated.
        TapPad(ControllerButton.FaceUp);
        int menuSelection = Highlight(Menu).SelectedID;
        var popup = Game.Popup.Container!.GetComponent<ScreenOptionHighlightHandler>()!;
        Assert.Equal("YesButton", Highlighted(popup)); // Ok is hidden in a question
        TapPad(ControllerButton.DpadRight);
        Assert.Equal("NoButton", Highlighted(popup));
        Assert.Equal(menuSelection, Highlight(Menu).SelectedID); // the menu behind does not move
        TapPad(ControllerButton.DpadRight);
        Assert.Equal("YesButton", Highlighted(popup)); // past the hidden Ok, back to Yes
        // Confirm acts on the highlighted Yes button and closes the pop-up. The menu still being
        // on top shows that the same press did not also activate the entry behind it.
        TapPad(ControllerButton.FaceDown);
        Assert.False(Game.Popup.IsOpen);
        Assert.Equal(Menu, Top);
    }

    [Fact]
    public void On_the_sensitivity_bar_left_and_right_move_the_bar_not_the_highlight()
    {
        StartWithPad();
        EnterPause();
        var pause = Highlight(Pause);
        TapPad(ControllerButton.DpadUp); // from the first entry up: the bar, last in the list
        Assert.True(pause.Buttons[pause.SelectedID].IsTurnSensitivity);
        int selected = pause.SelectedID;

        // Held rather than tapped, because the bar moves on every frame while the button is down:
        // 20 frames × 0.25 = 5 points, from 50 to 55.
        Keys.SetButton(0, ControllerButton.DpadRight, true);
        Host.RunFrames(20);
        Assert.Equal(selected, pause.SelectedID);
        Assert.Equal(55f, Manager.RotationSensitivity, 2); // a quarter point per frame
        Keys.SetButton(0, ControllerButton.DpadRight, false);
        Host.RunFrames(1);

        // Starts at the upper limit: five more frames would add 1.25 points, so an unchanged 100
        // proves the value is capped and the bar stays full.
        Manager.RotationSensitivity = 100f;
        Keys.SetButton(0, ControllerButton.DpadRight, true);
        Host.RunFrames(5);
        Assert.Equal(100f, Manager.RotationSensitivity, 3);
        Assert.Equal(1f, FindWidget("SensitivityBar")!.GetComponent<ScrollBar>()!.Value);
        Keys.SetButton(0, ControllerButton.DpadRight, false);

        // Stored when the game is resumed.
        Host.RunFrames(1);
        // The bar is the last entry, so one step down wraps round to Resume at the top.
        TapPad(ControllerButton.DpadDown);
        Assert.Equal("ResumeButton", Highlighted(pause));
        TapPad(ControllerButton.FaceDown);
        Assert.Equal(Ingame, Top);
        // Reads the saved settings rather than the live value, so it proves that resuming wrote
        // the sensitivity to them.
        Assert.Equal(100f, Game.Save.PlayerSettings.RotationSensitivity);
    }

    /// <summary>
    /// The two halves have different scales. From 10 to 50 the bar covers 0 to 0.5, so 30 gives (30
    /// - 10) / 80 = 0.25; from 50 to 100 it covers 0.5 to 1, so 75 gives 0.5 + (75 - 50) / 100 =
    /// 0.75.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(30f, 0.25f)]
    [InlineData(50f, 0.5f)]
    [InlineData(75f, 0.75f)]
    [InlineData(100f, 1f)]
    public void The_sensitivity_bar_shows_ten_to_a_hundred_in_two_halves(float sensitivity, float bar)
    {
        StartGame();
        Game.Screens.SetScreen(Pause, false); // the bar is made when the pause screen first shows
        Manager.RotationSensitivity = sensitivity;
        var handler = SensitivityBarHandler.Instance!;
        // A change of 0 leaves the sensitivity alone and returns the bar position that belongs to
        // it.
        Assert.Equal(bar, handler.UpdateProgressBar(0), 5);
        Assert.Equal(bar, handler.SelfProgressBar!.Value, 5);
        // The reverse mapping must lead back to the same sensitivity, otherwise dragging the bar
        // and setting the value would disagree.
        Assert.Equal(sensitivity, SensitivityBarHandler.FromBar(bar), 4);
    }
}

/// <summary>
/// Covers prompts that name the button to press, both on mission offers, where they also answer the
/// offer, and in tutorial hints.
/// </summary>
public sealed class ControllerPromptTests : InputGameTestBase
{
    /// <summary>
    /// Builds an accept and a decline button, each with a prompt on a child label, and a log that
    /// records the mission calls they cause. The buttons stay inactive, so a test can choose the
    /// controller first and then show them through the label's parent.
    /// </summary>
    private (ControllerPrompt accept, ControllerPrompt decline, CallLog calls) Offer()
    {
        var calls = new CallLog();
        UseRecordingMissions(calls);
        var root = Game.UiRoot;
        ControllerPrompt Make(string name, ButtonHandler.ButtonType action, ControllerPrompt.ButtonAction kind)
        {
            var button = root.AddChild<Sprite>(name);
            // Deactivated before the components are added, so the prompt first becomes active when
            // the test shows the button, with its action already set.
            button.SceneObject.SetActive(false);
            button.SceneObject.AddComponent(new ButtonHandler { ButtonActionType = action });
            var label = button.AddChild<Label>("Prompt");
            return label.SceneObject.AddComponent(new ControllerPrompt { Action = kind });
        }
        var accept = Make("AcceptButton", ButtonHandler.ButtonType.AcceptMission, ControllerPrompt.ButtonAction.AcceptMission);
        var decline = Make("DeclineButton", ButtonHandler.ButtonType.DeclineMission, ControllerPrompt.ButtonAction.DeclineMission);
        return (accept, decline, calls);
    }

    [Theory]
    [InlineData("Xbox Wireless Controller", "Accept [[c]LB[/c]]", "Decline [[c]RB[/c]]", false)]
    [InlineData("Sony PLAYSTATION(R)3 Controller", "Accept [[c]LB[/c]]", "Decline [[c]RB[/c]]", false)]
    [InlineData("Amazon Fire Game Controller", "Accept [[c]LB[/c]]", "Decline [[c]RB[/c]]", true)]
    [InlineData("Bluetooth Keyboard", "Accept [[c]LSHIFT[/c]]", "Decline [[c]ESC[/c]]", false)]
    [InlineData("Logitech Dual Action", "Accept [[c]LB[/c]]", "Decline [[c]BACK[/c]]", true)]
    public void Offer_prompts_name_the_buttons_of_the_main_controller(string pad, string accept, string decline, bool dpadToast)
    {
        StartGame();
        Keys.ConnectController(0, pad);
        Host.RunFrames(1);
        Game.Popup.OnYesClick(); // the keyboard help, for the keyboard
        var (a, d, _) = Offer();
        a.SceneObject.Transform.Parent!.SceneObject.SetActive(true);
        d.SceneObject.Transform.Parent!.SceneObject.SetActive(true);
        Assert.Equal(accept, a.SelfLabel!.Text);
        Assert.Equal(decline, d.SelfLabel!.Text);
        // Both prompts are visible by now, so a count of one also shows that they share a single
        // d-pad note instead of each raising its own.
        Assert.Equal(dpadToast ? 1 : 0, Device.Toasts.FindAll(t => t == ControllerPrompt.DpadRequiredToast).Count);
        Assert.True(Manager.IsBackButtonBusy);

        // Shown again: the d-pad note is not repeated.
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        Assert.Equal(dpadToast ? 1 : 0, Device.Toasts.FindAll(t => t == ControllerPrompt.DpadRequiredToast).Count);
    }

    [Fact]
    public void The_bumpers_and_the_back_key_answer_the_offer_and_the_back_key_does_not_pause()
    {
        StartGame();
        EnterMap(0);
        Keys.ConnectController(0, "Xbox Wireless Controller");
        Host.RunFrames(1);
        var (a, d, calls) = Offer();
        a.SceneObject.Transform.Parent!.SceneObject.SetActive(true);
        d.SceneObject.Transform.Parent!.SceneObject.SetActive(true);

        TapPad(ControllerButton.LeftBumper);
        Assert.Equal(1, calls.Count("OnMissionAccept"));
        // Accepting releases the back button even though the decline prompt is still on screen.
        Assert.False(Manager.IsBackButtonBusy);

        // Hiding and showing the decline prompt makes it claim the back button again, which the
        // accept above had released.
        d.SceneObject.SetActive(false);
        d.SceneObject.SetActive(true);
        Assert.True(Manager.IsBackButtonBusy);
        // Select acts as the pad's back button and declines here, although the label for this pad
        // names RB.
        TapPad(ControllerButton.Select);
        Assert.Equal(1, calls.Count("OnMissionDecline"));
        Assert.Equal(Ingame, Top); // the back key went to the offer, not to the pause menu

        // Gone without an answer: the back key belongs to the game manager again.
        d.SceneObject.SetActive(false);
        d.SceneObject.SetActive(true);
        Assert.True(Manager.IsBackButtonBusy);
        // Hiding the prompt must release the claim too, or the back button would stay unavailable
        // for pausing after an offer that was never answered.
        d.SceneObject.SetActive(false);
        Assert.False(Manager.IsBackButtonBusy);
    }

    /// <summary>
    /// A recognised pad gives its own button name, and an empty name connects no pad, so the hint
    /// shows the keyboard key. A pad of unknown make gives both, as in "BTN_TOP or C", because
    /// either may be the one at hand.
    /// </summary>
    [Theory]
    [InlineData("Xbox Wireless Controller", ControllerButtonPromptTutorial.PromptType.GetOut, "[[c]Y[/c]]")]
    [InlineData("Xbox Wireless Controller", ControllerButtonPromptTutorial.PromptType.TurnOnHose, "[[c]B[/c]]")]
    [InlineData("PLAYSTATION(R)3 Controller", ControllerButtonPromptTutorial.PromptType.GetBackInPass, "[[c]TRIANGLE[/c]]")]
    [InlineData("PLAYSTATION(R)3 Controller", ControllerButtonPromptTutorial.PromptType.TurnOnHose, "[[c]CIRCLE[/c]]")]
    [InlineData("Amazon Fire Game Controller", ControllerButtonPromptTutorial.PromptType.GetBackInFail, "[[c]Y[/c]]")]
    [InlineData("", ControllerButtonPromptTutorial.PromptType.GetOut, "[[c]C[/c]]")] // the desktop keyboard
    [InlineData("", ControllerButtonPromptTutorial.PromptType.TurnOnHose, "[[c]Q[/c]]")]
    [InlineData("Logitech Dual Action", ControllerButtonPromptTutorial.PromptType.GetOut, "[[c]BTN_TOP or C[/c]]")]
    [InlineData("Logitech Dual Action", ControllerButtonPromptTutorial.PromptType.TurnOnHose, "[[c]BTN_RIGHT or Q[/c]]")]
    public void Tutorial_hints_put_the_button_name_where_the_text_says_KEY(string pad, ControllerButtonPromptTutorial.PromptType type, string name)
    {
        StartGame();
        if (pad.Length > 0) Keys.ConnectController(0, pad);
        Host.RunFrames(1);
        var label = Game.UiRoot.AddChild<Label>("Hint");
        // The label is inactive until its text and the hint type are both set, so the placeholder
        // is there to be replaced when the hint activates.
        label.SceneObject.SetActive(false);
        label.Text = "Press [KEY] now";
        label.SceneObject.AddComponent(new ControllerButtonPromptTutorial { Type = type });
        label.SceneObject.SetActive(true);
        Assert.Equal("Press " + name + " now", label.Text);
    }

    [Fact]
    public void A_keyboard_hint_names_the_key_the_player_bound_not_the_default()
    {
        StartGame();
        // Rebinds the first key of the get-out-or-in action and fails here if the binding is
        // refused. The hint below is for getting back in, which uses the same action, so it must
        // show J.
        Assert.True(Medivex.Controls.InputManager.Instance!.Bindings.TrySet(Medivex.Controls.KeyAction.GetOutOrIn, 0, Key.J, out _));
        Host.RunFrames(1);
        var label = Game.UiRoot.AddChild<Label>("Hint");
        label.SceneObject.SetActive(false);
        label.Text = "Press [KEY] now";
        label.SceneObject.AddComponent(new ControllerButtonPromptTutorial { Type = ControllerButtonPromptTutorial.PromptType.GetBackInPass });
        label.SceneObject.SetActive(true);
        Assert.Equal("Press [[c]J[/c]] now", label.Text);
    }
}
