/*
 * Plays the game from the main menu into a map using one input device at a time and checks what
 * each step changes. The controller test taps pad buttons and follows the highlight from screen to
 * screen; the mouse test presses widgets at their screen position and reads the driving axes back
 * from the input manager. The steps of a test build on each other, so each one relies on the
 * screen the previous one left open.
 */
using System.Numerics;
using Medivex.Content;
using Medivex.Controls;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Ui;
using static Medivex.Ui.ScreenManager.ScreenType;

namespace Medivex.Tests.PlayThrough;

public sealed class InputPlayThroughTests : InputGameTestBase
{
    [Fact]
    public void A_controller_alone_goes_from_the_main_menu_through_the_level_selection_into_a_map()
    {
        StartGame();
        Keys.ConnectController(0, "Xbox Wireless Controller");
        Host.RunFrames(1);
        // Plugging a controller in only makes it available; the mode changes with the first button
        // press below.
        Assert.True(Input.IsControllerAvailable);
        Assert.False(Input.IsControllerActive);

        // The first press switches to controller mode; the highlight starts on PLAY and A presses it.
        TapPad(ControllerButton.FaceDown);
        Assert.True(Input.IsControllerActive);
        Assert.Contains("Now using xbox wireless controller for game input!", Device.Toasts);
        Assert.Equal(LevelSelect, Top);

        Host.RunFrames(1);
        var levels = Highlight(LevelSelect);
        Assert.Equal("PlayButton", Highlighted(levels));
        Assert.Equal("Map1Card", levels.Buttons[levels.SelectedID].ButtonSprite!.Transform.Parent!.SceneObject.Name);
        // The highlight is also checked by colour: button 0 has it now and must lose it once the
        // D-pad moves the selection to 1.
        Assert.Equal(ScreenOptionHighlightHandler.HighlightColor, levels.Buttons[0].ButtonSprite!.Color);

        TapPad(ControllerButton.DpadRight);
        Assert.Equal(1, levels.SelectedID);
        Assert.NotEqual(ScreenOptionHighlightHandler.HighlightColor, levels.Buttons[0].ButtonSprite!.Color);
        TapPad(ControllerButton.FaceDown);
        Assert.Equal(Loading, Top);
        WaitUntilInLevel();
        // Map ids count from zero, so the second card, selected by one step right, opens map 1.
        Assert.Equal(1, Manager.ActiveMapID);

        // In controller mode the touch controls are off the screen.
        Assert.False(Game.ButtonControls!.SceneObject.ActiveSelf);
        Assert.False(Game.TiltControls!.SceneObject.ActiveSelf);

        // Back pauses; down twice and A: the handedness switch.
        TapPad(ControllerButton.Select);
        Assert.Equal(Pause, Top);
        Host.RunFrames(1);
        TapPad(ControllerButton.DpadDown);
        TapPad(ControllerButton.DpadDown);
        Assert.Equal("HandedModeButton", Highlighted(Highlight(Pause)));
        TapPad(ControllerButton.FaceDown);
        Assert.False(Manager.IsRightHandedMode);
        // The label names the mode a further press would switch to, so it reads right handed once
        // left-handed mode is on.
        Assert.Equal("Switch to right handed mode", Game.HandedModeLabel!.Text);
    }

    [Fact]
    public void The_mouse_clicks_the_on_screen_buttons_and_holds_the_driving_buttons()
    {
        StartGame();
        MouseClick("PlayButton");
        Assert.Equal(LevelSelect, Top);
        MouseClick("Map1Card/PlayButton");
        WaitUntilInLevel();
        Assert.Equal(0, Manager.ActiveMapID);
        Assert.False(Input.IsControllerActive);
        Assert.True(Game.ButtonControls!.SceneObject.ActiveInHierarchy);

        // Hold the accelerator with the mouse: the touch axis drives until released.
        var gas = FindWidget("ButtonControls/RightHanded/AcceleratorButton")!;
        // Press and release are separate here because the axis must stay at 1 while the button is
        // held and return to 0 after it is let go.
        Keys.MoveMouse(Ui.ScreenCenterOf(gas));
        Keys.PressMouse();
        Host.RunFrames(3);
        Assert.Equal(1f, Input.GetAcceleration(InputManager.MovementType.Both));
        Keys.ReleaseMouse();
        Host.RunFrames(1);
        Assert.Equal(0f, Input.GetAcceleration(InputManager.MovementType.Both));

        var left = FindWidget("ButtonControls/RightHanded/LeftTurnButton")!;
        Keys.MoveMouse(Ui.ScreenCenterOf(left));
        Keys.PressMouse();
        Host.RunFrames(2);
        // Left is the negative end of the turn axis.
        Assert.Equal(-1f, Input.GetHorizontalTurn(InputManager.MovementType.Both));
        Keys.ReleaseMouse();
        Host.RunFrames(1);

        // Pause and set the look sensitivity by pressing the bar at three quarters.
        MouseClick("PauseButton");
        Assert.Equal(Pause, Top);
        var barWidget = FindWidget("SensitivityBar")!;
        var bar = barWidget.GetComponent<ScrollBar>()!;
        Game.UiRoot.Layout();
        var track = barWidget.RootRect;
        // The handle takes up part of the track, so its centre only travels from half its size to
        // one minus that half. For value 0.75 and a BarSize of 0.2 the press lands at 0.75 * 0.8 +
        // 0.1 = 0.7 of the track's width.
        float fraction = 0.75f * (1 - bar.BarSize) + bar.BarSize * 0.5f;
        Keys.MoveMouse(Game.UiRoot.RootToScreen(new Vector2(track.X + fraction * track.Width, track.Y + track.Height * 0.5f)));
        Keys.PressMouse();
        Host.RunFrames(1);
        Assert.Equal(0.75f, bar.Value, 3);
        // Sensitivity is a hundred times the bar's value and changes while the mouse is still
        // down; the saved setting is checked after the release.
        Assert.Equal(75f, Manager.RotationSensitivity, 1);
        Keys.ReleaseMouse();
        Host.RunFrames(1);
        Assert.Equal(75f, Game.Save.PlayerSettings.RotationSensitivity, 1);

        MouseClick("ResumeButton");
        Assert.Equal(Ingame, Top);
    }
}
