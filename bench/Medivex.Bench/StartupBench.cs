using System.Diagnostics;
using System.Globalization;
using Medivex.Engine;

namespace Medivex.Bench;

/// <summary>
/// Whole-process start-up of the real game in its window: each run starts the program (the built dll under
/// dotnet, or a published executable), lets it draw its first menu frame and quit, and records the wall time
/// from process start to exit, the CPU time and the peak resident memory (sampled from /proc), and the game's own
/// start-up breakdown (MEDIVEX_STARTUP_TIMES) as medians per phase. Then the same number of runs for the first
/// accepted input: the game is started without the screenshot exit, the right-arrow key is pressed into its
/// window (xdotool) every few tens of milliseconds from the moment it shows, and the time from process start to the
/// game's "first accepted input" mark (the menu's highlight answering the key) is recorded; the run is then ended.
///   startup [runs] [path to Medivex.dll or a published Medivex executable]
/// Needs a display (xvfb-run -a) and xdotool for the input runs.
/// </summary>
public static class StartupBench
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 1 && int.TryParse(args[1], out int r) && r > 0 ? r : 5;
        string target = args.Length > 2 ? Path.GetFullPath(args[2]) : FindBuiltGame();
        if (!File.Exists(target))
        {
            Console.Error.WriteLine("startup: no game at " + target + " (build it with dotnet build -c Release src/Medivex)");
            return 1;
        }
        var wall = new List<double>();
        var cpu = new List<double>();
        var peak = new List<double>();
        string data = Path.Combine(Path.GetTempPath(), "medivex-startup-" + Environment.ProcessId);
        var phases = new Dictionary<string, List<double>>();
        var phasePeaks = new Dictionary<string, List<double>>();
        var order = new List<string>();
        for (int i = 0; i < runs; i++)
        {
            var psi = target.EndsWith(".dll", StringComparison.Ordinal)
                ? new ProcessStartInfo("dotnet", new[] { target })
                : new ProcessStartInfo(target);
            psi.RedirectStandardError = true;
            psi.RedirectStandardOutput = true;
            psi.Environment["MEDIVEX_DATA_DIR"] = data;
            psi.Environment["MEDIVEX_SCREENSHOT"] = Path.Combine(data, "first-frame.png");
            psi.Environment["MEDIVEX_SCREENSHOT_FRAMES"] = "1";
            // The game's own breakdown: one "startup: <ms> ms (+<d>) <phase>" line per phase on standard error.
            psi.Environment["MEDIVEX_STARTUP_TIMES"] = "1";
            var marks = new List<(string Phase, double Ms)>();
            var peaks = new List<(string Phase, double MiB)>();
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, e) =>
            {
                if (TryParseMark(e.Data, out var phase, out double ms)) lock (marks) marks.Add((phase, ms));
                else if (TryParsePeak(e.Data, out phase, out double mib)) lock (marks) peaks.Add((phase, mib));
            };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            double lastCpu = 0, lastPeak = 0;
            while (!p.WaitForExit(5))
            {
                if (TrySample(p.Id, out double c, out double m)) { lastCpu = c; lastPeak = Math.Max(lastPeak, m); }
            }
            clock.Stop();
            if (p.ExitCode != 0)
            {
                Console.Error.WriteLine($"startup: run {i + 1} exited with {p.ExitCode}");
                return 1;
            }
            wall.Add(clock.Elapsed.TotalSeconds);
            cpu.Add(lastCpu);
            peak.Add(lastPeak);
            lock (marks)
            {
                foreach (var (phase, ms) in marks)
                {
                    if (!phases.TryGetValue(phase, out var list)) { list = new List<double>(); phases[phase] = list; order.Add(phase); }
                    // A phase seen twice in one run (a later frame) keeps its first time.
                    if (list.Count <= i) list.Add(ms);
                }
                foreach (var (phase, mib) in peaks)
                {
                    if (!phasePeaks.TryGetValue(phase, out var list)) { list = new List<double>(); phasePeaks[phase] = list; }
                    if (list.Count <= i) list.Add(mib);
                }
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  run {i + 1}: {clock.Elapsed.TotalSeconds:0.00} s wall, {lastCpu:0.00} s CPU (last sample), peak {lastPeak:0} MiB"));
        }
        Console.WriteLine($"Start-up to the first menu frame and exit, {runs} runs of {target}:");
        Console.WriteLine("  wall s  " + Summary(wall, "0.00"));
        Console.WriteLine("  CPU s   " + Summary(cpu, "0.00"));
        Console.WriteLine("  peak MiB " + Summary(peak, "0"));
        if (order.Count > 0)
        {
            Console.WriteLine("  the game's breakdown, ms since process start (median of the runs; + the step from the phase before;");
            Console.WriteLine("  then the resident peak in MiB at the end of the phase, median):");
            double previous = 0;
            foreach (var phase in order)
            {
                double median = Median(phases[phase]);
                string peakText = phasePeaks.TryGetValue(phase, out var pk) ? Median(pk).ToString("0", CultureInfo.InvariantCulture) + " MiB" : "";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {median,7:0}  (+{median - previous,5:0})  {peakText,8}  {phase}"));
                previous = median;
            }
        }
        return InputRuns(runs, target, data);
    }

    /// <summary>Process start to the menu's first answer to a key, whole process, <paramref name="runs"/> times.</summary>
    private static int InputRuns(int runs, string target, string data)
    {
        var markMs = new List<double>();
        var seen = new List<double>();
        var peak = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var psi = target.EndsWith(".dll", StringComparison.Ordinal)
                ? new ProcessStartInfo("dotnet", new[] { target })
                : new ProcessStartInfo(target);
            psi.RedirectStandardError = true;
            psi.RedirectStandardOutput = true;
            psi.Environment["MEDIVEX_DATA_DIR"] = data;
            psi.Environment["MEDIVEX_STARTUP_TIMES"] = "1";
            double accepted = -1, seenAt = -1;
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, e) =>
            {
                if (TryParseMark(e.Data, out var phase, out double ms) && phase == StartupTimes.FirstInputPhase && accepted < 0)
                {
                    seenAt = clock.Elapsed.TotalSeconds;
                    accepted = ms;
                }
            };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            string? window = null;
            double lastPeak = 0;
            while (accepted < 0 && !p.HasExited && clock.Elapsed.TotalSeconds < 30)
            {
                if (TrySample(p.Id, out _, out double m)) lastPeak = Math.Max(lastPeak, m);
                if (window == null)
                {
                    window = Xdotool("search --onlyvisible --name ^Medivex$");
                    // Keyboard focus follows the pointer on a bare X server: keep it over the window.
                    if (window != null) Xdotool("mousemove --window " + window + " 20 20");
                }
                else
                {
                    // Held across a frame or two so that a frame sees it down, not pressed and let go between polls.
                    Xdotool("keydown Right");
                    Thread.Sleep(25);
                    Xdotool("keyup Right");
                }
                Thread.Sleep(5);
            }
            bool exited = p.HasExited;
            if (!exited) p.Kill();
            p.WaitForExit();
            if (accepted < 0)
            {
                Console.Error.WriteLine(exited
                    ? $"startup: input run {i + 1} exited with {p.ExitCode} before the menu took a key"
                    : $"startup: input run {i + 1}: the menu took no key within 30 s" + (window == null ? " (no window found; is xdotool installed?)" : ""));
                return 1;
            }
            markMs.Add(accepted / 1000.0);
            seen.Add(seenAt);
            peak.Add(lastPeak);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  input run {i + 1}: accepted at {accepted / 1000.0:0.00} s after process start (read by the bench at {seenAt:0.00} s), peak {lastPeak:0} MiB"));
        }
        Console.WriteLine($"Start-up to the first accepted input (the menu's highlight answering a key), {runs} runs:");
        Console.WriteLine("  game's mark s   " + Summary(markMs, "0.00"));
        Console.WriteLine("  bench wall s    " + Summary(seen, "0.00"));
        Console.WriteLine("  peak MiB        " + Summary(peak, "0"));
        return 0;
    }

    /// <summary>Runs xdotool and gives its first line of output (null when it printed nothing or is missing).</summary>
    private static string? Xdotool(string arguments)
    {
        try
        {
            var psi = new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
            using var x = Process.Start(psi)!;
            string first = x.StandardOutput.ReadLine() ?? "";
            x.StandardError.ReadToEnd();
            x.WaitForExit();
            return first.Length > 0 ? first.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    private static string FindBuiltGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Medivex", "bin", "Release", "net10.0", "Medivex.dll");
            if (File.Exists(candidate)) return candidate;
        }
        return "src/Medivex/bin/Release/net10.0/Medivex.dll";
    }

    /// <summary>CPU seconds (user + system) and resident peak (MiB) of a running process, from /proc.</summary>
    private static bool TrySample(int pid, out double cpuSeconds, out double peakMiB)
    {
        cpuSeconds = 0; peakMiB = 0;
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Fields 14 and 15 of the line (utime, stime) sit at 11 and 12 after the command name.
            cpuSeconds = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                peakMiB = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
            }
            return true;
        }
        catch (IOException) { return false; }
        catch (FormatException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>Reads one of the game's "startup: 1234 ms  (+ 56)  phase" lines.</summary>
    private static bool TryParseMark(string? line, out string phase, out double ms)
    {
        phase = "";
        ms = 0;
        if (line == null || !line.StartsWith("startup:", StringComparison.Ordinal)) return false;
        int msEnd = line.IndexOf(" ms", StringComparison.Ordinal);
        int close = line.IndexOf(')');
        if (msEnd < 0 || close < 0) return false;
        if (!double.TryParse(line.AsSpan(8, msEnd - 8).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out ms)) return false;
        phase = line[(close + 1)..].Trim();
        return phase.Length > 0;
    }

    /// <summary>Reads one of the game's "startup-peak:   123 MiB  phase" lines.</summary>
    private static bool TryParsePeak(string? line, out string phase, out double mib)
    {
        phase = "";
        mib = 0;
        if (line == null || !line.StartsWith("startup-peak:", StringComparison.Ordinal)) return false;
        int end = line.IndexOf(" MiB", StringComparison.Ordinal);
        if (end < 0) return false;
        if (!double.TryParse(line.AsSpan(13, end - 13).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out mib)) return false;
        phase = line[(end + 4)..].Trim();
        return phase.Length > 0;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static string Summary(List<double> values, string format)
    {
        var sorted = values.OrderBy(v => v).ToList();
        double median = sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
        return string.Create(CultureInfo.InvariantCulture,
            $"min {sorted[0].ToString(format, CultureInfo.InvariantCulture)}  median {median.ToString(format, CultureInfo.InvariantCulture)}  max {sorted[^1].ToString(format, CultureInfo.InvariantCulture)}");
    }
}
