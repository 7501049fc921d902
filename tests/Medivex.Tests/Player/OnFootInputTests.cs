/*
 * Walks the player character about map 0 with real input devices and on-screen buttons, and checks
 * the distance covered, the heading and the widgets shown. Tests that walk go through a helper
 * that starts the game, enters the map, gets out of the vehicle and waits for the character to
 * settle. Input is then held for a measured time and released, and positions before and after are
 * compared along the character's own axes.
 */
using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Player;
using Medivex.Save;
using Medivex.Tests.PlayThrough;

namespace Medivex.Tests.Player;

/// <summary>In the whole game on map 0: every walking input the player has moves the walking character.</summary>
public sealed class OnFootInputTests : GameTestBase
{
    public enum Source { Keyboard, PadTrigger, PadDpad, WalkingButton }

    public OnFootInputTests() : base(withMaps: true) { }

    private PlayerHandler Walker => Manager.Player!;

    /// <summary>Into map 0 and out of the vehicle, standing half a second; <paramref name="inMenu"/> runs on the main menu first.</summary>
    private void StartOnFoot(Action? inMenu = null)
    {
        StartGame();
        inMenu?.Invoke();
        EnterMap(0);
        GetOut();
        Host.RunSeconds(0.5f);
    }

    [Theory]
    [InlineData(Source.Keyboard)]
    [InlineData(Source.PadTrigger)]
    [InlineData(Source.PadDpad)]
    [InlineData(Source.WalkingButton)]
    public void Each_walking_input_walks_the_character_forward(Source source)
    {
        // The pad is connected before the game starts, so it is there from the first frame.
        if (source is Source.PadTrigger or Source.PadDpad) Keys.ConnectController(0, "Xbox Wireless Controller");
        // The walking buttons belong to the tilt scheme's touch layout.
        StartOnFoot(source == Source.WalkingButton ? () => Manager.SetControlMethod(ControlMethods.Tilt) : null);
        // Place and heading are taken before any input, so the walk is measured against the way
        // the character first faced.
        var start = Walker.GetPosition();
        var forward = Walker.Transform.Forward;

        Widget? button = null;
        switch (source)
        {
            case Source.Keyboard: Keys.PressKey(Key.W); break;
            case Source.PadTrigger: Keys.SetAxis(0, ControllerAxis.RightTrigger, 1f); break;
            case Source.PadDpad: Keys.SetButton(0, ControllerButton.DpadUp, true); break;
            case Source.WalkingButton:
                button = FindWidget("MoveForwardButton");
                Assert.True(button != null, "no walking button on screen");
                Ui.Press(button!);
                break;
        }
        Host.RunSeconds(1f);
        switch (source)
        {
            case Source.Keyboard: Keys.ReleaseKey(Key.W); break;
            // A trigger axis rests at -1, not 0, so this is a full release.
            case Source.PadTrigger: Keys.SetAxis(0, ControllerAxis.RightTrigger, -1f); break;
            case Source.PadDpad: Keys.SetButton(0, ControllerButton.DpadUp, false); break;
            // Released over the button's own centre, ending the press where it began.
            case Source.WalkingButton: Ui.ReleaseAt(Ui.ScreenCenterOf(button!)); break;
        }
        Host.RunFrames(5);

        var moved = Walker.GetPosition() - start;
        float ahead = Vector3.Dot(moved, forward);
        float sideways = Vector3.Dot(moved, Walker.Transform.Right);
        // About seven units a second, less the first steps' ease and the one blocked read after getting out.
        Assert.InRange(ahead, 4.5f, 7.5f);
        Assert.InRange(sideways, -0.3f, 0.3f);

        // Let go: the character stays where it is.
        var stopped = Walker.GetPosition();
        Host.RunSeconds(0.5f);
        // Height is left out, so only sliding along the ground counts.
        Assert.InRange(Vector2.Distance(new(stopped.X, stopped.Z), new(Walker.GetPosition().X, Walker.GetPosition().Z)), 0f, 0.05f);
    }

    [Fact]
    public void Strafing_with_the_keyboard_moves_sideways_and_the_view_keeps_its_heading()
    {
        StartOnFoot();
        var start = Walker.GetPosition();
        var right = Walker.Transform.Right;
        float yaw = Walker.Transform.EulerAngles.Y;
        Keys.PressKey(Key.A);
        Host.RunSeconds(0.5f);
        Keys.ReleaseKey(Key.A);
        Host.RunFrames(3);
        // Left is negative along the right axis. Half a second at about seven units a second is
        // some 3.5 units, so 2 leaves room for the slow start.
        Assert.True(Vector3.Dot(Walker.GetPosition() - start, right) < -2f);
        Assert.Equal(yaw, Walker.Transform.EulerAngles.Y, 0.01f);
    }

    [Fact]
    public void The_game_builds_the_walking_player_with_all_four_tools_and_the_get_in_button_only_on_foot()
    {
        Assert.NotNull(Manager.Player);
        Assert.Equal(4, Manager.Tools.Length);
        // With the count of four above, exactly one of each type means there is no duplicate and
        // no other tool, and each must have a model.
        foreach (FPSToolType type in new[] { FPSToolType.STRETCHER, FPSToolType.MED_KIT, FPSToolType.DEFIBRILLATOR, FPSToolType.SYRINGE })
            Assert.Single(Manager.Tools, t => t.ToolType == type && t.Model != null);
        StartOnFoot();
        Assert.Null(FindWidget("ExitVehicleButton"));
        Assert.NotNull(FindWidget("EnterVehicleButton"));
        Click("OpenToolsButton");
        Click("DefibrillatorButton");
        Assert.Equal(FPSToolType.DEFIBRILLATOR, Manager.SelectedTool);
        // Looks the defibrillator up by position, so this also depends on the order of Tools.
        Assert.True(Manager.Tools[2].Model!.ActiveInHierarchy);
        // Choosing a tool closes the panel.
        Assert.Null(FindWidget("ToolsPanel"));
        Click("EnterVehicleButton");
        Assert.Null(FindWidget("EnterVehicleButton"));
        Assert.NotNull(FindWidget("ExitVehicleButton"));
        // Getting back in must also put the tool away.
        Assert.Equal(FPSToolType.NONE, Manager.SelectedTool);
    }
}
