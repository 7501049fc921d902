/*
 * Switches the player's controls between button and tilt, touch and controller, and right- and
 * left-handed layouts, by activating one set of scene objects and deactivating its counterpart.
 * SetTouchUIMode ends by reapplying the saved control method through SetControlMethod, while
 * SetControllerUIMode leaves that choice alone. Handedness is written to the settings save only
 * when the player changed it.
 */
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Save;
using Medivex.Ui;

using Medivex.Vehicles;
using Medivex.Cameras;
using Medivex.Traffic;
using Medivex.Controls;
namespace Medivex.Core;

public sealed partial class GameManager
{
    public ControlMethods SelectedControlMethod { get; private set; } = ControlMethods.Joystick;
    public SceneObject? ButtonControlsContainer;
    public SceneObject? TiltControlsContainer;
    public List<SceneObject> ControllerInputDisableObjects = new();
    public List<SceneObject> ControllerInputEnableObjects = new();
    public bool IsRightHandedMode { get; private set; } = true;
    public List<SceneObject> RightHandedObjects = new();
    public List<SceneObject> LeftHandedObjects = new();

    /// <summary>Look sensitivity, 10..100.</summary>
    public float RotationSensitivity = 50f;

    public RotationSensitivityModes rotationSenstivityMode = RotationSensitivityModes.Standard;

    /// <summary>Caption of the handedness switch.</summary>
    public Label? HandedModeLabel;

    /// <summary>Caption of the handedness switch, as last set.</summary>
    public string HandedModeText { get; private set; } = "";

    public void SetControlMethod(ControlMethods InMethod)
    {
        SelectedControlMethod = InMethod;
        // With a controller active the method is only remembered; the containers keep their state
        // until a later call finds no controller.
        if (!(InputManager.Instance?.IsControllerActive ?? false))
        {
            // Every method other than Tilt shows the button container, Joystick included.
            bool tilt = InMethod == ControlMethods.Tilt;
            ButtonControlsContainer?.SetActive(!tilt);
            TiltControlsContainer?.SetActive(tilt);
        }
        ScreenManager.Instance?.HideScreen(ScreenManager.ScreenType.ControlSelect);
    }

    public void SetTouchUIMode()
    {
        SetAll(ControllerInputDisableObjects, true);
        SetAll(ControllerInputEnableObjects, false);
        // Without a save manager this falls back to Joystick. The containers follow only if
        // InputManager already reports the controller inactive by now.
        SetControlMethod(SaveDataManager.Instance?.PlayerSettings.ControlMethod ?? ControlMethods.Joystick);
    }

    public void SetControllerUIMode()
    {
        SetAll(ControllerInputDisableObjects, false);
        SetAll(ControllerInputEnableObjects, true);
    }

    /// <summary>
    /// Pass false for IsUserAction to apply a mode without writing it to the save.
    /// </summary>
    public void SetHandedMode(bool WantRightHandedMode, bool IsUserAction)
    {
        IsRightHandedMode = WantRightHandedMode;
        SetAll(RightHandedObjects, WantRightHandedMode);
        SetAll(LeftHandedObjects, !WantRightHandedMode);
        // The caption names the mode a press leads to: in right-handed mode it reads "Switch to
        // left handed mode".
        HandedModeText = "Switch to " + (WantRightHandedMode ? "left" : "right") + " handed mode";
        if (HandedModeLabel != null) HandedModeLabel.Text = HandedModeText;
        if (IsUserAction)
        {
            var save = SaveDataManager.Instance;
            if (save != null)
            {
                // Set before SaveSingle, so the settings written include the new value.
                save.PlayerSettings.IsRightHanded = WantRightHandedMode;
                save.SaveSingle(SaveDataManager.SaveDataTypes.SavedData_Settings);
            }
        }
    }

    public void ToggleHandedMode() => SetHandedMode(!IsRightHandedMode, true);

    /// <summary>Multiplier of drag-look for the selected mode.</summary>
    public float GetRotationSensitivity() => rotationSenstivityMode switch
    {
        RotationSensitivityModes.VeryLow => 0.5f,
        RotationSensitivityModes.Low => 0.75f,
        RotationSensitivityModes.Standard => 1.0f,
        RotationSensitivityModes.High => 1.5f,
        RotationSensitivityModes.VeryHigh => 2.0f,
        RotationSensitivityModes.Extreme => 3.0f,
        _ => 1.0f,
    };

    /// <summary>
    /// Null entries are skipped, but the list itself must not be null.
    /// </summary>
    private static void SetAll(List<SceneObject> objects, bool active)
    {
        for (int i = 0; i < objects.Count; i++) objects[i]?.SetActive(active);
    }
}
