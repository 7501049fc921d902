using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Controls;

/// <summary>
/// An on-screen driving button: while pressed it holds its touch axis at its value, on release it sets the
/// axis to 0. Buttons on the same axis share it, so releasing one zeroes the axis even while the other is held.
/// </summary>
public sealed class VehicleAccelButtonHandler : Component
{
    public enum Type
    {
        Accelerator = 0,
        Break = 1,
        LeftTurn = 2,
        RightTurn = 3,
        LeanForward = 4,
        LeanBackward = 5,
    }

    public Type ButtonType = Type.Accelerator;

    private Button? bound;

    protected override void Awake() => Bind(GetComponent<Button>());

    /// <summary>Listens to a toolkit button's press and release.</summary>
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
            Type.Accelerator => ("Vertical_TouchInput", 1f),
            Type.Break => ("Vertical_TouchInput", -1f),
            Type.LeftTurn => ("Horizontal_TouchInput", -1f),
            Type.RightTurn => ("Horizontal_TouchInput", 1f),
            Type.LeanForward => ("Lean_TouchInput", -1f),
            _ => ("Lean_TouchInput", 1f),
        };
        InputManager.Instance?.SetAxis(axis, IsDown ? value : 0f);
    }
}
