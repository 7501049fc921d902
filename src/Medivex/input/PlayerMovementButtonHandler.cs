using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Controls;

/// <summary>An on-screen walking button; like the driving buttons, a release zeroes the shared axis.</summary>
public sealed class PlayerMovementButtonHandler : Component
{
    public enum Type
    {
        MoveForward = 0,
        MoveBackward = 1,
        MoveLeft = 2,
        MoveRight = 3,
    }

    public Type ButtonType = Type.MoveForward;

    private Button? bound;

    protected override void Awake() => Bind(GetComponent<Button>());

    public void Bind(Button? button)
    {
        if (button == null || ReferenceEquals(button, bound)) return;
        bound = button;
        button.OnPress += () => OnPress(true);
        button.OnRelease += () => OnPress(false);
    }

    public void OnPress(bool IsDown)
    {
        var (axis, value) = ButtonType switch
        {
            Type.MoveForward => ("Vertical_TouchInput", 1f),
            Type.MoveBackward => ("Vertical_TouchInput", -1f),
            Type.MoveLeft => ("Horizontal_TouchInput", -1f),
            _ => ("Horizontal_TouchInput", 1f),
        };
        InputManager.Instance?.SetAxis(axis, IsDown ? value : 0f);
    }
}
