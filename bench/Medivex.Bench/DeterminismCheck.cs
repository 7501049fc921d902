using System.Globalization;
using Medivex.Bot;
using Medivex.Content;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Missions.Ambulance;
using Medivex.Ui;
using Medivex.Vehicles;

namespace Medivex.Bench;

/// <summary>
/// Whether the headless game plays the same game every time: the whole game from the main menu, the job bot
/// playing ambulance jobs in map 0 (traffic, the job offers, fire reports), a state fingerprint taken after
/// every frame. Runs the game <c>runs</c> times in this process and says at which frame and in which area
/// the runs first part; <c>dump FILE</c> writes every frame's fingerprint (compare two processes' files);
/// <c>describe FRAME FILE</c> writes the whole state at that frame line by line (diff two runs' files).
/// The fingerprint's player area also takes the draw counts of the managers' generators; <c>trace FROM TO FILE</c>
/// writes who drew between those frames. <c>fire</c> plays the fire engine instead: map 0 entered and the fire engine
/// chosen with pointer clicks, then the fire bot taking reports, driving, hosing the fires out.
///   determinism [seconds] [fire] [seed N] [runs R] [dump FILE] [describe FRAME FILE] [trace FROM TO FILE]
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
        int traceFrom = IntAfter(args, "trace", int.MaxValue);
        int traceTo = int.TryParse(StringAfter(args, "trace", 2), out int tt) ? tt : int.MinValue;
        string? traceFile = StringAfter(args, "trace", 3);
        bool fire = Array.IndexOf(args, "fire") > 0;

        List<StateFingerprint>? first = null;
        int parted = 0;
        for (int run = 0; run < runs; run++)
        {
            var prints = PlayOnce(seconds, fire, seed, describeFrame, describeFile == null ? null : describeFile + "." + run, traceFrom, traceTo, traceFile == null ? null : traceFile + "." + run, out string summary);
            if (prints == null) return 1;
            Console.WriteLine($"run {run + 1}: {summary}; last {prints[^1]}");
            if (run == 0)
            {
                first = prints;
                if (dump != null)
                {
                    using var w = new StreamWriter(dump);
                    foreach (var p in prints) w.WriteLine(p.ToString());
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
    private static List<StateFingerprint>? PlayOnce(float seconds, bool fire, int seed, int describeFrame, string? describeFile, int traceFrom, int traceTo, string? traceFile, out string summary)
    {
        summary = "";
        using (var sandbox = new BenchSandbox("determinism", unique: true))
        {
            var prints = new List<StateFingerprint>((int)(seconds * 60) + 8);
            using var scene = new Scene();
            var device = ScriptedInputDevice.InstallIn(scene);
            var game = GameBuilder.Build(scene, new GameBuildOptions { Seed = seed });
            using var host = new HeadlessHost(scene);
            var bot = BenchBot.AddJobBot(game, device);
            FireJobBot? fireBot = null;
            IEnumerator<bool>? steps = null;
            if (fire)
            {
                VehicleManager.Instance!.TotalDriveTime = 3700f; // an hour played: the fire engine is usable
                steps = FireEngineSteps(game, new UiTestDriver(game.UiRoot), () => fireBot = bot.SceneObject.AddComponent(new FireJobBot { Bot = bot, Ui = game.UiRoot })).GetEnumerator();
            }
            else bot.PlayJobs(0, jobs: 100);
            // Generators that count their draws (the same sequences as the builders' own), so a draw made in one
            // run and not the other shows at the frame it happens rather than when its result is first seen.
            var traced = new List<TracedRandom>
            {
                new(GameSeed.Derive(seed, GameSeed.Traffic), "traffic"),
                new(GameSeed.Derive(seed, GameSeed.Jobs), "jobs"),
                new(GameSeed.Derive(seed, GameSeed.JobSites), "sites"),
                new(GameSeed.Derive(seed, GameSeed.FireJobs), "fires"),
            };
            Traffic.TrafficLaneManager.Instance!.Random = traced[0];
            MissionController.Instance!.Random = traced[1];
            Missions.Ambulance.AmbulanceMissionManager.Instance!.Random = traced[2];
            Missions.Fire.FireMissionManager.Instance!.Random = traced[3];
            foreach (var t in traced) { t.TraceFrom = traceFrom; t.TraceTo = traceTo; }
            int frames = (int)MathF.Ceiling(seconds * 60f);
            for (int i = 0; i < frames; i++)
            {
                if (steps != null && !steps.MoveNext()) steps = null;
                host.RunFrame(1f / 60f);
                var print = StateFingerprint.Take(scene);
                ulong draws = 0;
                foreach (var t in traced) draws = draws * 1000003UL + (ulong)t.Draws;
                prints.Add(print with { Player = print.Player ^ draws });
                if (i == describeFrame && describeFile != null)
                {
                    var sb = new System.Text.StringBuilder(StateFingerprint.Describe(scene));
                    foreach (var t in traced) sb.Append("draws ").Append(t.Name).Append(' ').Append(t.Draws).Append('\n');
                    File.WriteAllText(describeFile, sb.ToString());
                }
            }
            if (traceFile != null)
            {
                var all = new List<string>();
                foreach (var t in traced) all.AddRange(t.Trace);
                File.WriteAllLines(traceFile, all);
            }
            var jobs = MissionController.Instance;
            var fm = game.FireMissions;
            string played = fireBot != null
                ? $"fire bot {fireBot.Current}, fire jobs done {fireBot.JobsDone} failed {fireBot.JobsFailed}, in a fire job {fm?.IsInMission}"
                : $"phase {bot.Phase}, jobs won {bot.JobsWon} lost {bot.JobsLost}, in a job {jobs?.IsInMission}, fire reports {fm?.LastPromptedMissionId}";
            summary = string.Create(CultureInfo.InvariantCulture,
                $"{seconds:0} s, seed {seed}: {VehicleManager.Instance?.TotalDriveDistanceSession:0.000} miles, {played}, {sandbox.ErrorSummary}");
            return prints;
        }
    }

    /// <summary>
    /// One step a frame: map 0 entered from the menu, the fire engine chosen on the vehicle screen, then the fire
    /// bot put at the wheel (<paramref name="startBot"/>), its tank refilled whenever it runs dry; the clicks fall on
    /// the same frames in every run.
    /// </summary>
    private static IEnumerable<bool> FireEngineSteps(GameScene g, UiTestDriver ui, Action startBot)
    {
        for (int i = 0; i < 30; i++) yield return true;
        UiPath.Click(ui, "PlayButton");
        for (int i = 0; i < 5; i++) yield return true;
        UiPath.Click(ui, "Map1Card/PlayButton");
        for (int i = 0; i < 900 && (g.Game.IsEnteringLevel || !g.Screens.IsIngame()); i++) yield return true;
        for (int i = 0; i < 30; i++) yield return true;
        UiPath.Click(ui, "VehicleButton");
        for (int i = 0; i < 5; i++) yield return true;
        UiPath.Click(ui, "Vehicle4/SelectButton");
        for (int i = 0; i < 30; i++) yield return true;
        startBot();
        // The tank runs dry between jobs on a long run: fill it up as a player does, on the screen that asks.
        for (int frame = 0; ; frame++)
        {
            if (g.Screens.GetTopmostScreen() == ScreenManager.ScreenType.OutOfFuel && frame % 30 == 0) UiPath.Click(ui, "OutOfFuelScreen/RefuelButton");
            yield return true;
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

/// <summary>
/// A generator that draws what <see cref="Random"/> with the same seed draws and counts its draws; between two
/// frames it may also note who drew (for a diff of two runs' draws).
/// </summary>
internal sealed class TracedRandom(int seed, string name) : Random(seed)
{
    public readonly string Name = name;
    public long Draws;
    public int TraceFrom = int.MaxValue, TraceTo = int.MinValue;
    public readonly List<string> Trace = new();

    private void Note()
    {
        Draws++;
        int f = Time.FrameCount;
        if (f < TraceFrom || f > TraceTo) return;
        var st = new System.Diagnostics.StackTrace(2, false);
        var sb = new System.Text.StringBuilder();
        sb.Append(f).Append(' ').Append(Name).Append(' ').Append(Draws).Append(':');
        for (int i = 0; i < Math.Min(4, st.FrameCount); i++) sb.Append(' ').Append(st.GetFrame(i)?.GetMethod()?.Name);
        Trace.Add(sb.ToString());
    }

    public override int Next() { Note(); return base.Next(); }
    public override int Next(int maxValue) { Note(); return base.Next(maxValue); }
    public override int Next(int minValue, int maxValue) { Note(); return base.Next(minValue, maxValue); }
    public override double NextDouble() { Note(); return base.NextDouble(); }
    public override float NextSingle() { Note(); return base.NextSingle(); }
    public override long NextInt64() { Note(); return base.NextInt64(); }
    public override long NextInt64(long maxValue) { Note(); return base.NextInt64(maxValue); }
    public override long NextInt64(long minValue, long maxValue) { Note(); return base.NextInt64(minValue, maxValue); }
    public override void NextBytes(byte[] buffer) { Note(); base.NextBytes(buffer); }
    public override void NextBytes(Span<byte> buffer) { Note(); base.NextBytes(buffer); }
}
