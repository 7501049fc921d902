using Medivex.Controls;
using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Ui;

/// <summary>A tutorial hint that names the main controller's button where its text says "[KEY]".</summary>
public sealed class ControllerButtonPromptTutorial : Component
{
    public enum PromptType
    {
        GetOut = 0,
        TurnOnHose = 1,
        GetBackInPass = 2,
        GetBackInFail = 3,
    }

    public const string KeyToken = "[KEY]";

    public Label? SelfLabel;
    public PromptType Type = PromptType.GetOut;

    protected override void Awake() => SelfLabel ??= GetComponent<Label>();

    protected override void OnEnable()
    {
        var main = InputManager.Instance?.MainController;
        if (main == null || SelfLabel == null) return;
        SelfLabel.Text = SelfLabel.Text.Replace(KeyToken, ButtonName(Type, main.Type));
    }

    /// <summary>The button's name in a hint, by prompt and controller family.</summary>
    public static string ButtonName(PromptType prompt, InputManager.ButtonMapType type)
    {
        bool hose = prompt == PromptType.TurnOnHose;
        return type switch
        {
            InputManager.ButtonMapType.Xbox or InputManager.ButtonMapType.Amazon => hose ? "[[c]B[/c]]" : "[[c]Y[/c]]",
            InputManager.ButtonMapType.Sony => hose ? "[[c]CIRCLE[/c]]" : "[[c]TRIANGLE[/c]]",
            InputManager.ButtonMapType.Keyboard => "[[c]" + BoundKey(hose ? KeyAction.SirenOrHose : KeyAction.GetOutOrIn) + "[/c]]",
            _ => hose ? "[[c]BTN_RIGHT or Q[/c]]" : "[[c]BTN_TOP or C[/c]]",
        };
    }

    // The key the player bound to the action (its first slot), as the key help names it.
    private static string BoundKey(KeyAction action)
    {
        var bindings = InputManager.Instance?.Bindings;
        var key = bindings != null ? bindings.Get(action, 0) : KeyBindings.Info(action).Main;
        return KeyBindings.KeyName(key == Key.None ? KeyBindings.Info(action).Main : key).ToUpperInvariant();
    }
}
