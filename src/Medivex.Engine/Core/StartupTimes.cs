using System.Diagnostics;
using System.Globalization;

namespace Medivex.Engine;

/// <summary>
/// Where start-up time goes: with MEDIVEX_STARTUP_TIMES set, each <see cref="Mark"/> writes one line to standard
/// error with the milliseconds since the process started and since the previous mark. Costs nothing otherwise.
/// </summary>
public static class StartupTimes
{
    private static readonly bool Enabled = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("MEDIVEX_STARTUP_TIMES"));
    private static double lastMs;
    private static bool inputMarked;

    /// <summary>The phase the menu writes the first time it acts on a key, a pad button or a click.</summary>
    public const string FirstInputPhase = "first accepted input";

    /// <summary>Marks <see cref="FirstInputPhase"/> once per process; later calls do nothing.</summary>
    public static void FirstInput()
    {
        if (!Enabled || inputMarked) return;
        inputMarked = true;
        Mark(FirstInputPhase);
    }

    private static bool TryPeakMiB(out double mib)
    {
        mib = 0;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                mib = long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
                return true;
            }
        }
        catch (IOException) { }
        catch (FormatException) { }
        return false;
    }

    public static void Mark(string phase)
    {
        if (!Enabled) return;
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup: {ms,7:0} ms  (+{ms - lastMs,6:0})  {phase}"));
        lastMs = ms;
        // The resident peak so far (Linux), so that memory can be put against the same phases.
        if (TryPeakMiB(out double peak))
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup-peak: {peak,5:0} MiB  {phase}"));
    }
}
