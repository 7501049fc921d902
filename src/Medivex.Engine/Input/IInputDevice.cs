namespace Medivex.Engine;

/// <summary>
/// A source of raw input (the raylib window, a scripted test device). Polled once per frame at frame start,
/// on the main thread; everything the game reads is derived from what the poll writes.
/// </summary>
public interface IInputDevice
{
    /// <summary>
    /// Writes the current state into <paramref name="frame"/>. The per-poll parts (presses, wheel) arrive cleared;
    /// held state, positions and controller slots keep what the previous poll wrote.
    /// </summary>
    void Poll(InputFrame frame);
}
