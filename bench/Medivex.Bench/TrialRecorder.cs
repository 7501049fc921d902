using Medivex.Engine;

namespace Medivex.Bench;

/// <summary>
/// Weighs a renderer change within one run: with MEDIVEX_TRIAL=1 the window tools flip <see cref="RenderTrial"/>
/// every <see cref="Run"/> frames and keep each side's frame times and CPU (the whole process's, the rasteriser's
/// threads included, and the main thread's), so load from elsewhere on the machine falls on both sides alike.
/// </summary>
public sealed class TrialRecorder
{
    public const int Run = 15;

    public static bool Requested => Environment.GetEnvironmentVariable("MEDIVEX_TRIAL") == "1";

    private readonly List<double>[] ms = { new(4096), new(4096) };
    private readonly long[] cpuNs = new long[2], mainNs = new long[2];
    private readonly int[] cpuFrames = new int[2];
    private long cpuMark = -1, mainMark = -1;
    private int inRun;

    /// <summary>Starts on the shipped side.</summary>
    public TrialRecorder() => RenderTrial.UseAlternative = false;

    /// <summary>After each measured frame: books it to the side it was drawn with, and flips at the end of a run.</summary>
    public void Frame(double frameMs)
    {
        int side = RenderTrial.UseAlternative ? 1 : 0;
        ms[side].Add(frameMs);
        if (++inRun < Run) return;
        inRun = 0;
        long cpu = CpuClock.ProcessNs(), main = CpuClock.ThreadNs();
        // The first run has no mark to count from; its frames stay out of the CPU figures.
        if (cpuMark >= 0 && cpu >= 0)
        {
            cpuNs[side] += cpu - cpuMark;
            cpuFrames[side] += Run;
            if (mainMark >= 0 && main >= 0) mainNs[side] += main - mainMark;
        }
        cpuMark = cpu;
        mainMark = main;
        RenderTrial.UseAlternative = side == 0;
    }

    /// <summary>Back to the shipped side once the measurement is over.</summary>
    public static void End() => RenderTrial.UseAlternative = false;

    public string Report()
    {
        string Side(int i)
        {
            var a = ms[i].ToArray();
            if (a.Length == 0) return "no frames";
            Array.Sort(a);
            string text = $"median {a[a.Length / 2]:0.000} ms, p95 {a[Math.Min(a.Length - 1, (int)(a.Length * 0.95))]:0.000} ms";
            if (cpuFrames[i] > 0)
                text += $", process CPU {cpuNs[i] / 1e6 / cpuFrames[i]:0.0} ms (main thread {mainNs[i] / 1e6 / cpuFrames[i]:0.00})";
            return text + $" ({a.Length} frames)";
        }
        return $"trial, alternating every {Run} frames: shipped {Side(0)}; alternative ({RenderTrial.Description}) {Side(1)}";
    }
}
