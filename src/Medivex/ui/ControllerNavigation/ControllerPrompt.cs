using Medivex.Controls;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Ui;

/// <summary>
/// The controller caption on a job offer's accept or decline button: names the button of the main
/// controller's family and runs the enclosing button when that button is pressed. While a decline prompt is
/// up the game manager leaves the back key to it. When the prompt goes away without being pressed (the
/// offer answered by touch or timed out) the back key is handed back.
/// </summary>
public sealed class ControllerPrompt : Component
{
    public enum ButtonAction
    {
        AcceptMission = 0,
        DeclineMission = 1,
    }

    public const string DpadRequiredToast = "Note: A DPAD controller is required to play missions!";

    public ButtonAction Action = ButtonAction.AcceptMission;
    public Label? SelfLabel;
    public ButtonHandler? ParentButtonHandler;
    public bool HasPromptedDpadRequirement;

    protected override void Awake()
    {
        SelfLabel ??= GetComponent<Label>();
        ParentButtonHandler ??= GetComponentInParent<ButtonHandler>();
    }

    protected override void OnEnable()
    {
        // The decline prompt owns the back key while it is up, with or without a pad.
        if (Action == ButtonAction.DeclineMission && GameManager.Instance != null) GameManager.Instance.IsBackButtonBusy = true;
        var main = InputManager.Instance?.MainController;
        ShowCaption();
        if (main == null) return;
        if (Action == ButtonAction.AcceptMission && (main.Type == InputManager.ButtonMapType.Amazon || main.Type == InputManager.ButtonMapType.Default)
            && !HasPromptedDpadRequirement)
        {
            HasPromptedDpadRequirement = true;
            JarLoader.DisplayToastMessage(DpadRequiredToast);
        }
    }

    protected override void OnDisable()
    {
        if (Action == ButtonAction.DeclineMission && GameManager.Instance != null) GameManager.Instance.IsBackButtonBusy = false;
    }

    /// <summary>The caption of a prompt for a controller family.</summary>
    public static string Caption(ButtonAction action, InputManager.ButtonMapType type)
    {
        if (action == ButtonAction.AcceptMission)
            return type == InputManager.ButtonMapType.Keyboard ? "Accept [[c]LSHIFT[/c]]" : "Accept [[c]LB[/c]]";
        return type switch
        {
            InputManager.ButtonMapType.Xbox or InputManager.ButtonMapType.Sony or InputManager.ButtonMapType.Amazon => "Decline [[c]RB[/c]]",
            InputManager.ButtonMapType.Keyboard => "Decline [[c]ESC[/c]]",
            _ => "Decline [[c]BACK[/c]]",
        };
    }

    private InputManager.ButtonMapType? shownFor;

    /// <summary>Names the key of the keyboard without a pad, the main pad's button with one.</summary>
    private void ShowCaption()
    {
        var type = InputManager.Instance?.MainController?.Type ?? InputManager.ButtonMapType.Keyboard;
        if (shownFor == type) return;
        shownFor = type;
        if (SelfLabel != null) SelfLabel.Text = Caption(Action, type);
    }

    protected override void Update()
    {
        var input = InputManager.Instance;
        if (input == null) return;
        ShowCaption();
        if (Action == ButtonAction.AcceptMission)
        {
            if (input.GetLeftBumperButton()) Run();
            return;
        }
        var type = input.MainController?.Type;
        bool bumper = (type == InputManager.ButtonMapType.Xbox || type == InputManager.ButtonMapType.Sony) && input.GetRightBumperButton();
        if (bumper || input.GetBackscreenKey()) Run();
    }

    private void Run()
    {
        ParentButtonHandler?.CallEvent();
        if (GameManager.Instance != null) GameManager.Instance.IsBackButtonBusy = false;
    }
}
