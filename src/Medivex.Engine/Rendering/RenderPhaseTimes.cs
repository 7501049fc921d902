namespace Medivex.Engine;

/// <summary>The parts of a drawn frame that <see cref="RenderPhaseTimes"/> times.</summary>
public enum RenderPhase
{
    /// <summary>From the end of the last frame's drawing to the start of this one: presenting, input, updates, physics.</summary>
    Outside,
    /// <summary>Clearing and the sky.</summary>
    Sky,
    Opaque,
    Batches,
    Transparent,
    Particles,
    /// <summary>Full-screen passes: post effects and the upscale of a reduced-resolution 3D image.</summary>
    Composite,
    /// <summary>Interface and other overlays.</summary>
    Overlays,
}

/// <summary>
/// Where a drawn frame's time goes, for the bench tools. While <see cref="Enabled"/>, the renderer waits for the GPU
/// at the end of each <see cref="RenderPhase"/> and adds the wall time it took; under a software rasteriser that
/// is the pixel work of the phase. Waiting costs some overlap, so frame times measured with it on run a little
/// slower than without. Off (no waiting, no cost) unless a tool turns it on.
/// </summary>
public static class RenderPhaseTimes
{
    public const int Count = 8;
    private static readonly double[] totals = new double[Count];
    private static readonly long[] pixels = new long[Count];
    private static readonly double[] lastFrame = new double[Count], building = new double[Count];

    public static bool Enabled { get; set; }

    /// <summary>Frames added up since the last <see cref="Reset"/>.</summary>
    public static int Frames { get; private set; }

    public static double TotalMs(RenderPhase phase) => totals[(int)phase];

    public static double MeanMs(RenderPhase phase) => Frames > 0 ? totals[(int)phase] / Frames : 0;

    /// <summary>Mean samples per frame that passed the depth test in <paramref name="phase"/> (pixels shaded), where GL can count them.</summary>
    public static double MeanPixels(RenderPhase phase) => Frames > 0 ? pixels[(int)phase] / (double)Frames : 0;

    public static void Reset()
    {
        Array.Clear(totals);
        Array.Clear(pixels);
        Frames = 0;
    }

    /// <summary>Milliseconds of <paramref name="phase"/> in the last frame drawn (its Outside part being the time before it).</summary>
    public static double LastFrameMs(RenderPhase phase) => lastFrame[(int)phase];

    internal static void Add(RenderPhase phase, double ms)
    {
        totals[(int)phase] += ms;
        building[(int)phase] += ms;
    }

    internal static void AddPixels(RenderPhase phase, long n) => pixels[(int)phase] += n;

    internal static void EndFrame()
    {
        Frames++;
        Array.Copy(building, lastFrame, Count);
        Array.Clear(building);
    }

    /// <summary>A line of mean milliseconds per phase.</summary>
    public static string Summary()
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < Count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(((RenderPhase)i).ToString().ToLowerInvariant()).Append(' ').Append(MeanMs((RenderPhase)i).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        }
        sb.Append(" ms (mean of ").Append(Frames).Append(" frames); pixels shaded per frame:");
        long all = 0;
        for (int i = 1; i < Count; i++)
        {
            double px = MeanPixels((RenderPhase)i);
            all += (long)px;
            if (px > 0) sb.Append(' ').Append(((RenderPhase)i).ToString().ToLowerInvariant()).Append(' ').Append((px / 1e6).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)).Append('M');
        }
        return sb.Append(", total ").Append((all / 1e6).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)).Append('M').ToString();
    }
}
