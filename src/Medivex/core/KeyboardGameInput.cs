using Medivex.Engine;

namespace Medivex.Core;

/// <summary>
/// The input the game core falls back to while no input manager is registered: Escape (or the
/// controller's back button) is the back key, the named axes are only remembered, and no game controller
/// counts as active, so the touch layout stays on screen.
/// </summary>
public sealed class KeyboardGameInput : IInputServices
{
    private readonly Dictionary<string, float> axes = new();

    public bool GetBackscreenKey() => Input.GetKeyDown(Key.Escape) || Input.GetJoystickButtonDown(0, ControllerButton.Select);
    public bool IsControllerActive => false;
    public bool GetLeftButton() => false;
    public bool GetTopButton() => false;
    public bool GetRightButton() => false;
    public void SetAxis(string name, float value) => axes[name] = value;
    public float GetAxis(string name) => axes.TryGetValue(name, out var v) ? v : 0f;
    public string MainControllerName => "";
    public void ShowKeyboardHelp() { }
}
