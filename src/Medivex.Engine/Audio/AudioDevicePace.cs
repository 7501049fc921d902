namespace Medivex.Engine;

/// <summary>Tells a real sound device from a sink that swallows audio as fast as it is given.</summary>
public static class AudioDevicePace
{
    /// <summary>
    /// True when a device took far more audio than it can have played in <paramref name="seconds"/> of wall
    /// time: a sink with no sound card behind it (a dummy ALSA device, say) pulls blocks as fast as it can get
    /// them, and its callback then holds raylib's audio lock nearly all the time, so every stream call from the
    /// game waits for it. A real device never plays more than its sample rate's worth; the blocks queued up
    /// front (<paramref name="queuedFrames"/>) and a generous margin for clock drift are allowed for.
    /// </summary>
    public static bool IsClockless(long framesPushed, double seconds, int sampleRate, int queuedFrames)
        => framesPushed > 1.5 * seconds * sampleRate + queuedFrames;
}
