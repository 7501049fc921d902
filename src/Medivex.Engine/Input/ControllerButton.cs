namespace Medivex.Engine;

/// <summary>Controller button indices as the raylib backend reports them (0 is never reported).</summary>
public enum ControllerButton
{
    Unknown = 0,
    DpadUp = 1,
    DpadRight = 2,
    DpadDown = 3,
    DpadLeft = 4,
    /// <summary>Top face button (Y on an Xbox pad, triangle on a PlayStation pad).</summary>
    FaceUp = 5,
    /// <summary>Right face button (B, circle).</summary>
    FaceRight = 6,
    /// <summary>Bottom face button (A, cross).</summary>
    FaceDown = 7,
    /// <summary>Left face button (X, square).</summary>
    FaceLeft = 8,
    LeftBumper = 9,
    LeftTrigger = 10,
    RightBumper = 11,
    RightTrigger = 12,
    /// <summary>Back / select / view.</summary>
    Select = 13,
    /// <summary>Home / guide.</summary>
    Guide = 14,
    /// <summary>Start / menu / options.</summary>
    Start = 15,
    LeftStick = 16,
    RightStick = 17,
}
