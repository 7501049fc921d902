namespace Medivex.Core;

/// <summary>
/// The seeds of the game's random choices. A run has one seed (drawn fresh by the game's window each launch,
/// fixed for the headless host's tests and benchmarks); every manager that draws at random gets a generator of its
/// own, seeded from that one and its stream number, so one manager drawing more or less often never shifts what
/// another draws.
/// </summary>
public static class GameSeed
{
    /// <summary>The run seed a build has unless it is given another.</summary>
    public const int Default = 20240611;

    /// <summary>Streams: one per manager that draws.</summary>
    public const int Traffic = 0, Jobs = 1, JobSites = 2, FireJobs = 3, FireLights = 4, Trailers = 16;

    /// <summary>The seed of <paramref name="stream"/> in the run seeded <paramref name="runSeed"/> (the traffic's stream is the run seed itself).</summary>
    public static int Derive(int runSeed, int stream)
    {
        if (stream == Traffic) return runSeed;
        // A SplitMix64 step over seed and stream: nearby seeds and streams give unrelated sequences.
        ulong z = ((ulong)(uint)runSeed << 32 | (uint)stream) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z & 0x7FFFFFFF);
    }

    /// <summary>A fresh generator for <paramref name="stream"/> of the run seeded <paramref name="runSeed"/>.</summary>
    public static Random For(int runSeed, int stream) => new(Derive(runSeed, stream));
}
