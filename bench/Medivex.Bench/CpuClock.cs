using System.Runtime.InteropServices;

namespace Medivex.Bench;

/// <summary>CPU time read from the kernel (Linux): the process's, every thread together, and the calling thread's.</summary>
public static class CpuClock
{
    private const int ProcessCpuTime = 2, ThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec ts);

    /// <summary>CPU time of the whole process in nanoseconds, or −1 where it cannot be read.</summary>
    public static long ProcessNs() => Read(ProcessCpuTime);

    /// <summary>CPU time of the calling thread in nanoseconds, or −1 where it cannot be read.</summary>
    public static long ThreadNs() => Read(ThreadCpuTime);

    private static long Read(int clock)
    {
        if (!OperatingSystem.IsLinux()) return -1;
        try { return ClockGetTime(clock, out var ts) == 0 ? ts.Seconds * 1_000_000_000L + ts.Nanoseconds : -1; }
        catch (DllNotFoundException) { return -1; }
        catch (EntryPointNotFoundException) { return -1; }
    }
}
