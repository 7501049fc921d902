using System.Numerics;

namespace Medivex.Engine;

/// <summary>One touch of this frame. Positions are screen pixels with the origin at the window's top-left corner, y down.</summary>
public readonly struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase)
{
    /// <summary>Stable id of the finger for the life of the touch (the mouse stand-in is finger 0).</summary>
    public int FingerId { get; } = fingerId;
    /// <summary>Screen pixels.</summary>
    public Vector2 Position { get; } = position;
    /// <summary>Pixels moved since the last frame (zero on <see cref="TouchPhase.Began"/>).</summary>
    public Vector2 DeltaPosition { get; } = deltaPosition;
    public TouchPhase Phase { get; } = phase;
}
