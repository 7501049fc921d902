namespace Medivex.Engine;

/// <summary>
/// The loop around a scene: advance the clock, then the scene's frame (see <see cref="Scene"/> for the order),
/// with physics steps accumulated from scaled time at <see cref="Time.FixedDeltaTime"/>.
/// </summary>
public abstract class GameHost : IDisposable
{
    private volatile bool quitRequested;
    private bool quitDelivered;
    private readonly ManualResetEventSlim quitFinished = new(false);

    protected GameHost(Scene scene)
    {
        Scene = scene;
        Current = this;
    }

    /// <summary>The host running the current scene (for quit requests, screenshots, window queries).</summary>
    public static GameHost? Current { get; private set; }

    public Scene Scene { get; }

    /// <summary>True once <see cref="RequestQuit"/> was called; the host stops after the current frame.</summary>
    public bool QuitRequested => quitRequested;

    /// <summary>Drawing hook for the host's renderer, called between LateUpdate and end of frame.</summary>
    public event Action? Drawing;

    /// <summary>
    /// Display density in dots per inch of the monitor showing the game; false when the host has no display
    /// (headless) or the monitor does not report its physical size.
    /// </summary>
    public virtual bool TryGetDisplayDpi(out int dpi)
    {
        dpi = 0;
        return false;
    }

    /// <summary>
    /// Asks the host to stop; OnApplicationQuit is delivered once, then the preference store is saved.
    /// Safe to call from another thread (a quit signal does).
    /// </summary>
    public void RequestQuit() => quitRequested = true;

    /// <summary>
    /// Runs the quit path now when a quit was requested outside a frame (a signal between frames) and no frame
    /// delivered it yet. Loops that stop on <see cref="QuitRequested"/> call this on their way out.
    /// </summary>
    public void DeliverPendingQuit()
    {
        if (quitRequested) DeliverQuit();
    }

    /// <summary>Set once the quit callbacks ran and the preference store was written (or failed to be).</summary>
    public WaitHandle QuitFinished => quitFinished.WaitHandle;

    /// <summary>Full screen as the player's settings ask (a headless host only remembers it).</summary>
    public virtual bool Fullscreen { get; set; }

    /// <summary>Waiting for the display's refresh (a headless host only remembers it).</summary>
    public virtual bool VSyncEnabled { get; set; } = true;

    /// <summary>
    /// Where the last frame's own time went: physics steps (and how many), updates, drawing. Four clock reads a
    /// frame; the tools print it for frames that ran long.
    /// </summary>
    public readonly record struct FrameSplit(int FixedSteps, double FixedMs, double UpdateMs, double DrawMs);

    public FrameSplit LastFrameSplit { get; private set; }

    /// <summary>Runs one frame of <paramref name="realSeconds"/> real seconds.</summary>
    public void RunFrame(float realSeconds)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Scene.MakeCurrent();
        if (realSeconds < 0) realSeconds = 0;
        Time.UnscaledDeltaTime = realSeconds;
        Time.RealtimeSinceStartupAsDouble += realSeconds;
        Time.RealtimeSinceStartup = (float)Time.RealtimeSinceStartupAsDouble;
        float scale = Time.TimeScale < 0 ? 0 : Time.TimeScale;
        Time.DeltaTime = MathF.Min(realSeconds, Time.MaximumDeltaTime) * scale;

        Scene.BeginFrame();

        int stepsRun = 0;
        float step = Time.FixedDeltaTime;
        if (step > 0 && Time.DeltaTime > 0)
        {
            Time.FixedAccumulator += Time.DeltaTime;
            int maxSteps = Math.Max(1, (int)MathF.Ceiling(Time.MaximumDeltaTime / step));
            int steps = 0;
            // A small tolerance so 1/60 s frames at a 1/60 s step never drift into a skipped step.
            while (Time.FixedAccumulator >= step - 1e-5f && steps < maxSteps)
            {
                Scene.FixedStep(step);
                Time.FixedAccumulator -= step;
                steps++;
            }
            if (steps == maxSteps && Time.FixedAccumulator > step) Time.FixedAccumulator = 0;
            stepsRun = steps;
        }

        bool first = Time.FrameCount == 0;
        if (first) StartupTimes.Mark("first frame: begin and fixed steps");
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        Scene.Update();
        Scene.LateUpdate();
        if (first) StartupTimes.Mark("first frame: update");
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        Drawing?.Invoke();
        OnDraw();
        if (first) StartupTimes.Mark("first frame: draw");
        Scene.EndFrame();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastFrameSplit = new FrameSplit(stepsRun, Ms(t0, t1), Ms(t1, t2), Ms(t2, t3));
        Time.TimeSinceStart += Time.DeltaTime;
        Time.FrameCount++;

        if (quitRequested) DeliverQuit();
        else Prefs.Pump(Time.RealtimeSinceStartupAsDouble);
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Drawing of the concrete host (nothing headless).</summary>
    protected virtual void OnDraw() { }

    /// <summary>Quit callbacks once, then the preference store is written. Never throws.</summary>
    protected void DeliverQuit()
    {
        if (quitDelivered) return;
        quitDelivered = true;
        try
        {
            Scene.Quit();
        }
        catch (Exception e)
        {
            Log.Error("Quit callbacks failed: " + e);
        }
        try
        {
            Prefs.Flush();
        }
        catch (Exception e)
        {
            Log.Error("Preferences could not be written at quit: " + e.Message);
        }
        quitFinished.Set();
    }

    /// <summary>Focus callbacks, then any unsaved preferences are written (the player may be about to close us).</summary>
    public void SetFocus(bool hasFocus)
    {
        Scene.Broadcast(c => c.OnApplicationFocus(hasFocus));
        Prefs.Flush();
    }

    /// <summary>Pause callbacks (minimised or restored), then any unsaved preferences are written.</summary>
    public void SetPaused(bool paused)
    {
        Scene.Broadcast(c => c.OnApplicationPause(paused));
        Prefs.Flush();
    }

    public virtual void Dispose()
    {
        if (Current == this) Current = null;
    }
}
