namespace Medivex.Engine;

/// <summary>
/// Controller axis indices as the raylib backend reports them. Sticks read −1..1 (left/up negative);
/// triggers rest at −1 and read 1 fully pressed.
/// </summary>
public enum ControllerAxis
{
    LeftX = 0,
    LeftY = 1,
    RightX = 2,
    RightY = 3,
    LeftTrigger = 4,
    RightTrigger = 5,
}
