/*
 * Maps a driving control to one of three touch axes and the value the base class holds there while
 * pressed.
 */
namespace Medivex.Controls;

/// <summary>An on-screen driving button: accelerate, brake, steer or lean.</summary>
public sealed class VehicleAccelButtonHandler : TouchAxisButton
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

    /// <summary>
    /// Must not change during a press: release looks the axis up again, so the old axis would keep
    /// its value.
    /// </summary>
    public Type ButtonType = Type.Accelerator;

    protected override (string Axis, float Value) AxisAndValue() => ButtonType switch
    {
        Type.Accelerator => ("Vertical_TouchInput", 1f),
        Type.Break => ("Vertical_TouchInput", -1f),
        Type.LeftTurn => ("Horizontal_TouchInput", -1f),
        Type.RightTurn => ("Horizontal_TouchInput", 1f),
        Type.LeanForward => ("Lean_TouchInput", -1f),
        _ => ("Lean_TouchInput", 1f),
    };
}
