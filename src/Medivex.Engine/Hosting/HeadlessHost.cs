namespace Medivex.Engine;

/// <summary>
/// Steps a scene with a fixed frame time and no window or audio device: deterministic, as fast as the
/// machine allows. Tests and benchmarks run the real game on it.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    /// <param name="frameSeconds">Real seconds each frame advances (default 1/60 s).</param>
    public HeadlessHost(Scene scene, float frameSeconds = 1f / 60f) : base(scene)
    {
        FrameSeconds = frameSeconds;
    }

    public float FrameSeconds { get; set; }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count && !QuitRequested; i++) RunFrame(FrameSeconds);
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> real seconds.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f));

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame(FrameSeconds);
        }
        return condition();
    }
}
