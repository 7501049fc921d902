namespace Medivex.Engine;

/// <summary>
/// The game clock. The host advances it once per frame; everything reads it from here.
/// Scaled values stop when <see cref="TimeScale"/> is 0 (pause); unscaled values never do.
/// </summary>
public static class Time
{
    /// <summary>Multiplier applied to frame time; 0 pauses scaled time, physics and scaled waits.</summary>
    public static float TimeScale { get; set; } = 1f;

    /// <summary>Scaled seconds of the current frame (inside a physics step: the fixed step, scaled).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Real seconds of the current frame, unaffected by the time scale.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Fixed physics step in scaled seconds (default 1/50 s).</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Upper bound of scaled seconds processed by physics steps in one frame (spiral-of-death guard).</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled seconds since the scene started.</summary>
    public static float TimeSinceStart { get; internal set; }

    /// <summary>Scaled seconds at the start of the current physics step.</summary>
    public static float FixedTime { get; internal set; }

    /// <summary>Real seconds since the scene started.</summary>
    public static float RealtimeSinceStartup { get; internal set; }

    /// <summary>Real seconds since the scene started, as the host's clock reports it (double precision).</summary>
    public static double RealtimeSinceStartupAsDouble { get; internal set; }

    /// <summary>Frames completed since the scene started.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>True while physics steps run (FixedUpdate, contacts).</summary>
    public static bool InFixedTimeStep { get; internal set; }

    /// <summary>Frame rate the host aims for; 0 or less lets it run free (vsync permitting).</summary>
    public static int TargetFrameRate { get; set; } = 60;

    internal static float FixedAccumulator;

    internal static void Reset()
    {
        TimeScale = 1f;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        TimeSinceStart = 0f;
        FixedTime = 0f;
        RealtimeSinceStartup = 0f;
        RealtimeSinceStartupAsDouble = 0;
        FrameCount = 0;
        InFixedTimeStep = false;
        TargetFrameRate = 60;
        FixedAccumulator = 0f;
    }
}
