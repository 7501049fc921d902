/*
 * Checks how the control scheme, handedness, look sensitivity and tilt steering react to the
 * current input mode. Each test starts a game, changes a setting through the game manager, and
 * then reads both the manager's state and the scene objects or input axes that depend on it.
 * Pressing a key switches to controller mode and a mouse press counts as a touch, so the order of
 * simulated input decides which settings are in effect.
 */
using Medivex.Core;
using Medivex.Engine;
using Medivex.Save;
using Medivex.Tests.PlayThrough;
using static Medivex.Core.GameManager;

namespace Medivex.Tests.Input;

public sealed class ControlSettingsTests : InputGameTestBase
{
    [Fact]
    public void A_scheme_chosen_in_controller_mode_waits_and_touch_mode_brings_back_the_stored_one()
    {
        StartGame();
        Assert.True(Game.ButtonControls!.SceneObject.ActiveSelf);
        Assert.False(Game.TiltControls!.SceneObject.ActiveSelf);

        PressKey(Key.DownArrow); // the keyboard switches to controller mode
        Assert.True(Input.IsControllerActive);
        Assert.False(Game.ButtonControls.SceneObject.ActiveSelf);

        Manager.SetControlMethod(ControlMethods.Tilt);
        Assert.Equal(ControlMethods.Tilt, Manager.SelectedControlMethod);
        Assert.False(Game.TiltControls.SceneObject.ActiveSelf); // containers left as they were

        // Pressing an on-screen control is a touch (here one slid off before letting go, so nothing is clicked).
        Keys.MoveMouse(Ui.ScreenCenterOf(FindWidget("AboutButton")!));
        Keys.PressMouse();
        Host.RunFrames(1);
        Keys.MoveMouse(5, 5);
        Host.RunFrames(1);
        Keys.ReleaseMouse();
        Host.RunFrames(1);
        Assert.False(Input.IsControllerActive);
        // Tilt was chosen while the controller was active and never took hold on screen, so the
        // return to touch mode replaces it with the stored scheme.
        Assert.Equal(ControlMethods.Joystick, Manager.SelectedControlMethod); // the stored scheme
        Assert.True(Game.ButtonControls.SceneObject.ActiveSelf);
        Assert.False(Game.TiltControls.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Handedness_toggles_the_layout_and_its_caption_and_is_stored_each_time()
    {
        StartGame();
        var right = Manager.RightHandedObjects[0];
        var left = Manager.LeftHandedObjects[0];
        Assert.True(right.ActiveSelf);
        Assert.False(left.ActiveSelf);
        Assert.Equal("Switch to left handed mode", Game.HandedModeLabel!.Text);

        Manager.ToggleHandedMode();
        Assert.False(right.ActiveSelf);
        Assert.True(left.ActiveSelf);
        Assert.Equal("Switch to right handed mode", Game.HandedModeLabel.Text);
        Assert.False(Stored().IsRightHanded);

        Manager.ToggleHandedMode();
        Assert.True(right.ActiveSelf);
        Assert.True(Stored().IsRightHanded);
    }

    /// <summary>
    /// The second argument carries the opposite of the live handedness, so a result taken from it
    /// instead of the saved text would fail the assertions.
    /// </summary>
    private SettingsStore Stored() =>
        Game.Save.DecryptString(Prefs.GetString(PrefKeys.SavedDataSettings, ""), new SettingsStore { IsRightHanded = !Game.Save.PlayerSettings.IsRightHanded });

    [Theory]
    [InlineData(RotationSensitivityModes.VeryLow, 0.5f)]
    [InlineData(RotationSensitivityModes.Standard, 1f)]
    [InlineData(RotationSensitivityModes.Extreme, 3f)]
    [InlineData((RotationSensitivityModes)42, 1f)]
    public void Look_multiplier_by_mode(RotationSensitivityModes mode, float multiplier)
    {
        StartGame();
        Manager.rotationSenstivityMode = mode;
        Assert.Equal(multiplier, Manager.GetRotationSensitivity());
    }

    [Fact]
    public void Tilt_steers_only_with_the_tilt_scheme_while_driving_in_game_and_no_controller_active()
    {
        StartGame();
        Manager.SetControlMethod(ControlMethods.Tilt);
        EnterMap(0);
        // A unit gravity vector leaning 30 degrees to one side: sin 30° = 0.5 and cos 30° ≈ 0.866,
        // so the steering axis should come close to 0.5.
        Keys.Tilt = new System.Numerics.Vector3(0.5f, 0, -0.866f);
        Host.RunFrames(30);
        Assert.InRange(Input.GetAxis("Horizontal_TouchInput"), 0.45f, 0.5f);

        PressKey(Key.Q); // a key of the layout: controller mode
        Assert.True(Input.IsControllerActive);
        // Clearing the axis first means that any value found after the next ten frames must have
        // been written by the tilt, which now leans the other way.
        Input.SetAxis("Horizontal_TouchInput", 0f);
        Keys.Tilt = new System.Numerics.Vector3(-0.5f, 0, -0.866f);
        Host.RunFrames(10);
        Assert.Equal(0f, Input.GetAxis("Horizontal_TouchInput"));
    }
}
