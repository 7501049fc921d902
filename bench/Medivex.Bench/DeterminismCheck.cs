using System.Globalization;
using Medivex.Bot;
using Medivex.Content;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Missions.Ambulance;
using Medivex.Vehicles;

namespace Medivex.Bench;

/// <summary>
/// Whether the headless game plays the same game every time: the whole game from the main menu, the job bot
/// playing ambulance jobs in map 0 (traffic, the job offers, fire reports), a state fingerprint taken after
/// every frame. Runs the game <c>runs</c> times in this process and says at which frame and in which area
/// the runs first part; <c>dump FILE</c> writes one fingerprint a second (compare two processes' files);
/// <c>describe FRAME FILE</c> writes the whole state at that frame line by line (diff two runs' files).
///   determinism [seconds] [seed N] [runs R] [dump FILE] [describe FRAME FILE]
/// </summary>
public static class DeterminismCheck
{
    public static int Run(string[] args)
    {
        float seconds = args.Length > 1 && float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0 ? s : 120f;
        int seed = IntAfter(args, "seed", GameBuildOptions.FixedSeed);
        int runs = IntAfter(args, "runs", 2);
        string? dump = StringAfter(args, "dump", 1);
        int describeFrame = IntAfter(args, "describe", -1);
        string? describeFile = StringAfter(args, "describe", 2);

        List<StateFingerprint>? first = null;
        int parted = 0;
        for (int run = 0; run < runs; run++)
        {
            var prints = PlayOnce(seconds, seed, describeFrame, describeFile == null ? null : describeFile + "." + run, out string summary);
            if (prints == null) return 1;
            Console.WriteLine($"run {run + 1}: {summary}; last {prints[^1]}");
            if (run == 0)
            {
                first = prints;
                if (dump != null)
                {
                    using var w = new StreamWriter(dump);
                    for (int i = 0; i < prints.Count; i += 60) w.WriteLine(prints[i].ToString());
                    w.WriteLine(prints[^1].ToString());
                }
                continue;
            }
            int n = Math.Min(first!.Count, prints.Count);
            int at = -1;
            for (int i = 0; i < n; i++)
                if (first[i] != prints[i]) { at = i; break; }
            if (at < 0 && first.Count != prints.Count) at = n;
            if (at < 0) Console.WriteLine($"  the same as run 1 at every one of {n} frames");
            else
            {
                parted++;
                Console.WriteLine(at < n
                    ? $"  parts from run 1 at frame {prints[at].Frame} ({at / 60f:0.00} s into the run) in: {first[at].Differences(prints[at])}"
                    : $"  ran {prints.Count} frames against run 1's {first.Count}");
            }
        }
        return parted == 0 ? 0 : 3;
    }

    /// <summary>One game from a fresh scene and preference folder; the fingerprint after every frame.</summary>
    private static List<StateFingerprint>? PlayOnce(float seconds, int seed, int describeFrame, string? describeFile, out string summary)
    {
        summary = "";
        var temp = Path.Combine(Path.GetTempPath(), "medivex-determinism-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        DataFolder.Override = temp;
        Prefs.Open(temp);
        Log.WriteToConsole = false;
        int errors = 0;
        string? firstError = null;
        void OnLog(LogLevel level, string line)
        {
            if (level < LogLevel.Error) return;
            errors++;
            firstError ??= line;
        }
        Log.Written += OnLog;
        try
        {
            var prints = new List<StateFingerprint>((int)(seconds * 60) + 8);
            using var scene = new Scene();
            var device = ScriptedInputDevice.InstallIn(scene);
            var game = GameBuilder.Build(scene, new GameBuildOptions { Seed = seed });
            using var host = new HeadlessHost(scene);
            var bot = scene.CreateObject("Bot").AddComponent<JobBot>();
            bot.Device = device;
            bot.Maps = game.Maps;
            bot.Ui = game.UiRoot;
            bot.PlayJobs(0, jobs: 100);
            int frames = (int)MathF.Ceiling(seconds * 60f);
            for (int i = 0; i < frames; i++)
            {
                host.RunFrame(1f / 60f);
                prints.Add(StateFingerprint.Take(scene));
                if (i == describeFrame && describeFile != null) File.WriteAllText(describeFile, StateFingerprint.Describe(scene));
            }
            var jobs = MissionController.Instance;
            summary = string.Create(CultureInfo.InvariantCulture,
                $"{seconds:0} s, seed {seed}: {VehicleManager.Instance?.TotalDriveDistanceSession:0.000} miles, phase {bot.Phase}, jobs won {bot.JobsWon} lost {bot.JobsLost}, " +
                $"in a job {jobs?.IsInMission}, fire reports {game.FireMissions?.LastPromptedMissionId}, errors {errors}{(firstError != null ? " (first: " + firstError + ")" : "")}");
            return prints;
        }
        finally
        {
            Log.Written -= OnLog;
            Prefs.Close();
            DataFolder.Override = null;
            try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static int IntAfter(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at > 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int v) ? v : fallback;
    }

    private static string? StringAfter(string[] args, string name, int offset)
    {
        int at = Array.IndexOf(args, name);
        return at > 0 && at + offset < args.Length ? args[at + offset] : null;
    }
}
