/*
 * Maps a walking direction to a touch axis and a sign, which the base class writes on press and
 * zeroes on release.
 */
namespace Medivex.Controls;

/// <summary>An on-screen walking button.</summary>
public sealed class PlayerMovementButtonHandler : TouchAxisButton
{
    public enum Type
    {
        MoveForward = 0,
        MoveBackward = 1,
        MoveLeft = 2,
        MoveRight = 3,
    }

    public Type ButtonType = Type.MoveForward;

    /// <summary>
    /// MoveRight has no arm of its own and takes the default.
    /// </summary>
    protected override (string Axis, float Value) AxisAndValue() => ButtonType switch
    {
        Type.MoveForward => ("Vertical_TouchInput", 1f),
        Type.MoveBackward => ("Vertical_TouchInput", -1f),
        Type.MoveLeft => ("Horizontal_TouchInput", -1f),
        _ => ("Horizontal_TouchInput", 1f),
    };
}
