/*
 * Runs long checks on saved progress and on the whole game, and turns their results into an exit
 * code. TryRun picks a check by name. The kill, signals and copies checks start this same program
 * again as a child process, which runs SaveLoop or GameLoop on a temporary folder and reports by
 * printing lines. The parent reads those lines to learn how far the child has got, stops it, then
 * opens the folder with its own PreferenceStore and compares. Fuzz and Monkey run inside the
 * parent. Changing what a child prints, or when, changes what the parent may conclude.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Medivex.Content;
using Medivex.Engine;
using Medivex.Ui;

namespace Medivex.Bench.Reliability;

/// <summary>
/// Long runs against the player's progress, the same checks as the test suite at full length:
///   reliability fuzz [files] [seed]     damaged copies of a real store file: crashes, intact entries lost, damage not kept
///   reliability kill [count]            SIGKILL a child at random moments of its saves: corrupt stores, completed saves lost
///   reliability signals                 SIGTERM / SIGINT / SIGHUP to a child game loop: quit path ran, values saved, exit 0
///   reliability copies [seconds]        two game loops on one folder: the second read-only, the first intact, no empty reads
///   reliability monkey [minutes]        the whole game headless, random keys, mouse and pads over every screen, for that
///                                       many minutes of wall time: exceptions, screens seen, managed memory over time
///   reliability all                     fuzz 1000, kill 100, signals, copies 20, monkey 30
/// Child commands (used by the above): save-loop folder, game-loop folder.
/// Exit code 0 when every check held.
/// </summary>
public static class ReliabilityTool
{
    /// <summary>
    /// Returns false, with exit code 0, when the first argument is none of its three commands, so
    /// that the caller can try something else. An unknown check name still counts as handled: Usage
    /// returns false, which becomes exit code 1.
    /// </summary>
    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0) return false;
        if (args[0] == "save-loop") { exitCode = SaveLoop(args[1]); return true; }
        if (args[0] == "game-loop") { exitCode = GameLoop(args[1]); return true; }
        if (args[0] != "reliability") return false;
        string what = args.Length > 1 ? args[1] : "all";
        // Numbers start at index 2, after the command and the check name. Missing, unparsable,
        // zero and negative values all take the fallback, so "kill 0" does 100 rounds.
        int Arg(int i, int fallback) => args.Length > i && int.TryParse(args[i], out int v) && v > 0 ? v : fallback;
        double ArgD(int i, double fallback) => args.Length > i && double.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0 ? v : fallback;
        Log.WriteToConsole = false;
        // The "all" case joins the checks with a single &, which evaluates both sides. A failed
        // fuzz run therefore doesn't stop the later checks from running and reporting, as &&
        // would.
        bool ok = what switch
        {
            "fuzz" => Fuzz(Arg(2, 1000), Arg(3, 1)),
            "kill" => Kill(Arg(2, 100)),
            "signals" => Signals(),
            "copies" => Copies(Arg(2, 20)),
            "monkey" => Monkey(ArgD(2, 30)),
            "all" => Fuzz(1000, 1) & Kill(100) & Signals() & Copies(20) & Monkey(30),
            _ => Usage(),
        };
        exitCode = ok ? 0 : 1;
        return true;
    }

    private static bool Usage()
    {
        Console.WriteLine("reliability fuzz|kill|signals|copies|monkey|all [count|minutes]");
        return false;
    }

    /// <summary>
    /// The process id and a fresh Guid give each check a folder of its own, so nothing left by an
    /// earlier run can affect a result.
    /// </summary>
    private static string NewFolder(string what)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"medivex-reliability-{what}-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// A folder that can't be deleted is left behind, so that cleanup doesn't turn a finished check
    /// into an exception.
    /// </summary>
    private static void Remove(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // ───────────── fuzz ─────────────

    private static bool Fuzz(int files, int seed)
    {
        string dir = NewFolder("fuzz");
        var clock = Stopwatch.StartNew();
        var r = StoreFuzz.Run(files, seed, dir);
        Remove(dir);
        Console.WriteLine($"fuzz (seed {seed}): {StoreFuzz.Describe(r)}; {clock.Elapsed.TotalSeconds:0.0} s");
        foreach (var f in r.Failures) Console.WriteLine("  " + f);
        // LossyFiles is printed but not judged, because damage may rightly cost the entries it
        // touched. Only crashes, lost intact entries and damaged files that were not kept fail the
        // check.
        return r.Crashes == 0 && r.IntactLost == 0 && r.DamagedNotKept == 0;
    }

    // ───────────── kill ─────────────

    private static Process Child(string args)
    {
        string self = typeof(ReliabilityTool).Assembly.Location;
        // The child's output is redirected because its printed lines are how the parent follows
        // its progress. Redirection requires UseShellExecute to be false.
        return Process.Start(new ProcessStartInfo(Environment.ProcessPath!, $"\"{self}\" {args}")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
    }

    /// <summary>
    /// Null means either that the time ran out or that the child closed its output. The wait is
    /// bounded so that a silent child can't hang the whole run.
    /// </summary>
    private static string? ReadLine(Process p, int seconds = 30)
    {
        var t = p.StandardOutput.ReadLineAsync();
        return t.Wait(TimeSpan.FromSeconds(seconds)) ? t.Result : null;
    }

    /// <summary>
    /// Every round uses the same folder, so each child after the first starts on the store the
    /// previous kill left. The seed is fixed, which repeats the chosen targets and spin lengths,
    /// though not the exact moment of each kill.
    /// </summary>
    private static bool Kill(int count)
    {
        string dir = NewFolder("kill");
        var rng = new Random(7);
        int corrupt = 0, lostSaves = 0, leftovers = 0, stuck = 0;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            using var child = Child($"save-loop \"{dir}\"");
            // The target is 1 to 8 completed saves. With a target of 3, the parent reads 1, 2 and
            // 3 before it spins and kills, and the store must then hold generation 3 or later.
            int seen = 0, target = 1 + rng.Next(8);
            while (seen < target)
            {
                string? line = ReadLine(child);
                if (line == null) { stuck++; break; }
                seen = int.Parse(line, CultureInfo.InvariantCulture);
            }
            // A random moment inside a later save: most land in the write, some in the rename.
            Thread.SpinWait(rng.Next(2_000_000));
            child.Kill(entireProcessTree: true);
            // The child must be gone before the store is opened, or the check could look at the
            // folder while the old process still has it.
            child.WaitForExit();

            using var s = new PreferenceStore(dir, exclusive: true);
            int generation = s.GetInt("generation");
            bool whole = s.QuarantinedPath == null && s.ProblemCount == 0;
            // All 200 keys must carry the stored generation. If generation is 5 and one key still
            // starts with "4:", two saves were mixed and the store counts as corrupt. The colon
            // keeps generation 1 from matching "12:".
            for (int k = 0; k < 200 && whole; k++) whole = s.GetString("key" + k).StartsWith(generation + ":", StringComparison.Ordinal);
            if (!whole) corrupt++;
            // A higher generation than the last one read is fine, since the child goes on saving
            // until the kill lands. A lower one means that a save reported as complete is missing.
            if (generation < seen) lostSaves++;
            if (Directory.GetFiles(dir, "*.tmp").Length > 0) leftovers++;
        }
        Remove(dir);
        Console.WriteLine($"kill: {count} SIGKILLs during saves: {corrupt} corrupt stores, {lostSaves} with completed saves lost, "
            + $"{leftovers} with temp files left after the next open, {stuck} children that never saved; {clock.Elapsed.TotalSeconds:0.0} s");
        return corrupt == 0 && lostSaves == 0 && leftovers == 0 && stuck == 0;
    }

    // ───────────── signals ─────────────

    private static void Send(Process p, string signal)
    {
        using var k = Process.Start(new ProcessStartInfo("kill", $"-{signal} {p.Id}") { UseShellExecute = false })!;
        // This waits for the kill command to finish, not for the process that gets the signal.
        // Callers wait for that one themselves.
        k.WaitForExit();
    }

    private static bool Signals()
    {
        bool all = true;
        foreach (string signal in new[] { "TERM", "INT", "HUP" })
        {
            string dir = NewFolder("signal");
            using var child = Child($"game-loop \"{dir}\"");
            string? role = ReadLine(child);
            // The child prints its role first and a frame number next, so the two reads must stay
            // in this order. A missing or unreadable number becomes -1, which fails the check
            // below.
            int frame = int.TryParse(ReadLine(child), out int f) ? f : -1;
            Send(child, signal);
            bool exited = child.WaitForExit(20_000);
            var s = new PreferenceStore(dir);
            // ExitCode may only be read once the process has ended, so exited has to come before
            // it in the chain. The stored frame may be above the one read, because the child keeps
            // counting until the signal arrives.
            bool ok = role == "writer" && frame >= 0 && exited && child.ExitCode == 0 && s.GetInt("quit") == 1 && s.GetInt("frame") >= frame;
            Console.WriteLine($"signals: SIG{signal}: exit {(exited ? child.ExitCode.ToString(CultureInfo.InvariantCulture) : "none")}, "
                + $"quit callbacks saved {s.GetInt("quit") == 1}, stored frame {s.GetInt("frame")} (last seen {frame}) → {(ok ? "ok" : "FAILED")}");
            all &= ok;
            if (!exited) child.Kill(true);
            Remove(dir);
        }
        return all;
    }

    // ───────────── two copies ─────────────

    private static bool Copies(int seconds)
    {
        string dir = NewFolder("copies");
        using var first = Child($"game-loop \"{dir}\"");
        // Reading both lines before the second child starts ensures that the first has already
        // opened the folder and should be the writer.
        string? firstRole = ReadLine(first);
        ReadLine(first);
        using var second = Child($"game-loop \"{dir}\"");
        string? secondRole = ReadLine(second);
        ReadLine(second);

        int reads = 0, empty = 0, backwards = 0, last = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var s = new PreferenceStore(dir);
            reads++;
            // The default of -1 tells a missing frame apart from a stored 0, so an empty read is
            // counted as such.
            int frame = s.GetInt("frame", -1);
            if (frame < 0 || s.QuarantinedPath != null) empty++;
            if (frame < last) backwards++;
            // Keeps the highest frame seen, so reads of 40, 38 and 39 count as two backward steps,
            // not one.
            last = Math.Max(last, frame);
        }
        // The second copy is stopped first, and "quit" is looked up while the first still runs. If
        // the key exists by then, it didn't come from the first copy being told to quit. Reversing
        // the order would make secondWrote meaningless.
        Send(second, "TERM");
        second.WaitForExit(20_000);
        bool secondWrote = new PreferenceStore(dir).HasKey("quit");
        Send(first, "TERM");
        first.WaitForExit(20_000);
        var final = new PreferenceStore(dir);
        bool ok = firstRole == "writer" && secondRole == "readonly" && empty == 0 && backwards == 0 && !secondWrote
            && final.GetInt("quit") == 1 && final.GetInt("frame") >= last;
        Console.WriteLine($"copies: first {firstRole}, second {secondRole}; {reads} reads in {seconds} s: {empty} empty or damaged, "
            + $"{backwards} older than a previous read; second copy wrote {(secondWrote ? "something" : "nothing")}; "
            + $"first's quit saved {final.GetInt("quit") == 1} → {(ok ? "ok" : "FAILED")}");
        Remove(dir);
        return ok;
    }

    // ───────────── children ─────────────

    private static int SaveLoop(string folder)
    {
        // Runs until it is killed. Each save rewrites 200 values of over 4,096 characters, roughly
        // 800 KB, which makes the write long enough to be interrupted. The generation is printed
        // and flushed only after Save returns, so a printed number stands for a completed save.
        Log.WriteToConsole = false;
        var store = new PreferenceStore(folder);
        var padding = new string('x', 4096);
        for (int generation = 1; ; generation++)
        {
            for (int k = 0; k < 200; k++) store.SetString("key" + k, generation + ":" + padding);
            store.SetInt("generation", generation);
            store.Save();
            Console.WriteLine(generation);
            Console.Out.Flush();
        }
    }

    /// <summary>
    /// Neither this loop nor FrameCounter calls Save, so the values the parent finds on disk depend
    /// on the engine's own saving, during play and at quit.
    /// </summary>
    private static int GameLoop(string folder)
    {
        Log.WriteToConsole = false;
        var store = Prefs.Open(folder);
        Console.WriteLine(store.IsReadOnly ? "readonly" : "writer");
        Console.Out.Flush();
        using var scene = new Scene();
        scene.CreateObject("Counter").AddComponent<FrameCounter>();
        using var host = new HeadlessHost(scene, 1f / 200f);
        using var signals = QuitSignals.Install(host);
        while (!host.QuitRequested)
        {
            host.RunFrames(1);
            Thread.Sleep(5);
        }
        host.DeliverPendingQuit();
        return 0;
    }

    private sealed class FrameCounter : Component
    {
        private bool announced;

        protected override void Update()
        {
            int frame = Time.FrameCount;
            // A writer stays silent until it finds no unsaved changes, so its first printed frame
            // tells the parent that the file can be read. The test comes before SetInt, which
            // gives the store a new value to save. A read-only copy doesn't wait for a save.
            if (!announced && frame > 0 && (Prefs.Store.IsReadOnly || !Prefs.Store.IsDirty)) announced = true;
            Prefs.SetInt("frame", frame);
            if (announced) { Console.WriteLine(frame); Console.Out.Flush(); }
        }

        protected override void OnApplicationQuit() => Prefs.SetInt("quit", 1);
    }

    // ───────────── monkey ─────────────

    private static bool Monkey(double minutes)
    {
        var sandbox = new BenchSandbox("reliability-monkey", unique: true);
        // Component exceptions are not rethrown, so one failure doesn't end the run. The verdict
        // comes from the sandbox's error count instead.
        Scene.RethrowComponentExceptions = false;
        var rng = new Random(30);
        var keys = Enum.GetValues<Key>();
        var buttons = Enum.GetValues<ControllerButton>();
        var screens = new HashSet<ScreenManager.ScreenType>();
        var memory = new List<(double Minute, long Managed, long WorkingSet)>();
        long frames = 0;
        int games = 0, quits = 0;
        var clock = Stopwatch.StartNew();
        double nextSample = 0;
        try
        {
            // Each pass builds a new game after the last one quit, until the time is used up.
            while (clock.Elapsed.TotalMinutes < minutes)
            {
                games++;
                using var scene = new Scene();
                var input = ScriptedInputDevice.InstallIn(scene);
                var game = GameBuilder.Build(scene);
                using var host = new HeadlessHost(scene);
                var ui = new Medivex.Engine.Ui.UiTestDriver(game.UiRoot);
                while (!host.QuitRequested && clock.Elapsed.TotalMinutes < minutes)
                {
                    var top = game.Screens.GetTopmostScreen();
                    // A player who mostly thinks better of quitting, so the run sees more than the quit question.
                    if (top == ScreenManager.ScreenType.Backscreen && rng.Next(8) != 0) input.TapKey(Key.Escape);
                    else if (rng.Next(6) == 0) ClickSomeButton(rng, scene, ui, input);
                    else Act(rng, input, keys, buttons);
                    host.RunFrame(1f / 60f);
                    frames++;
                    screens.Add(game.Screens.GetTopmostScreen());
                    if (clock.Elapsed.TotalMinutes >= nextSample)
                    {
                        memory.Add((clock.Elapsed.TotalMinutes, GC.GetTotalMemory(forceFullCollection: true), Environment.WorkingSet));
                        // Samples are a thirtieth of the run apart but at least 0.05 minutes: 30
                        // minutes gives one a minute, while 1 minute gives one every 3 seconds.
                        // The forced collection leaves garbage out of the managed figure.
                        nextSample += Math.Max(0.05, minutes / 30);
                    }
                }
                if (host.QuitRequested) quits++;
                host.DeliverPendingQuit();
            }
        }
        finally
        {
            sandbox.Dispose();
        }
        memory.Add((clock.Elapsed.TotalMinutes, GC.GetTotalMemory(true), Environment.WorkingSet));

        Console.WriteLine($"monkey: {clock.Elapsed.TotalMinutes:0.0} min wall time, {frames} frames ({frames / 60.0 / 60.0:0.0} min of game time), "
            + $"{games} game(s) built, {quits} quit through the game's own quit; {sandbox.Errors} errors logged{(sandbox.FirstError != null ? "; first: " + sandbox.FirstError : "")}");
        Console.WriteLine("  screens seen: " + string.Join(", ", screens.OrderBy(s => s)));
        Console.WriteLine("  managed MB / working set MB over time: " + string.Join("  ", memory.Select(m =>
            string.Create(CultureInfo.InvariantCulture, $"{m.Minute:0.0}m {m.Managed / 1048576.0:0.0}/{m.WorkingSet / 1048576.0:0}"))));
        // Memory and screens seen are only reported; logged errors alone decide the result.
        return sandbox.Errors == 0;
    }

    /// <summary>A pointer click (through the input device) on a random button that is on screen and not covered.</summary>
    private static void ClickSomeButton(Random rng, Scene scene, Medivex.Engine.Ui.UiTestDriver ui, ScriptedInputDevice input)
    {
        var all = scene.FindObjectsOfType<Medivex.Engine.Ui.Button>();
        // Gives up after six picks, which may repeat, and then that frame has no input. The count
        // test also guards the index against an empty list.
        for (int tries = 0; tries < 6 && all.Count > 0; tries++)
        {
            var widget = all[rng.Next(all.Count)].SceneObject.GetComponent<Medivex.Engine.Ui.Widget>();
            if (widget == null || !ui.IsReachable(widget)) continue;
            input.Click(ui.ScreenCenterOf(widget));
            return;
        }
    }

    /// <summary>One frame of a player who presses anything: keys, the mouse anywhere, one or two pads.</summary>
    private static void Act(Random rng, ScriptedInputDevice input, Key[] keys, ControllerButton[] buttons)
    {
        // One roll picks one action, and the gap between neighbouring limits is its chance in
        // percent: 25 to 34 holds a key down, so 10%. Held keys stay down until a roll of 35 to 44
        // releases them all. Mouse moves may land just outside the 1280 by 720 area, but clicks
        // stay inside it.
        int roll = rng.Next(100);
        if (roll < 25) input.TapKey(keys[rng.Next(keys.Length)]);
        else if (roll < 35) input.PressKey(keys[rng.Next(keys.Length)]);
        else if (roll < 45) input.ReleaseAllKeys();
        else if (roll < 60) input.MoveMouse(new Vector2(rng.Next(-20, 1300), rng.Next(-20, 740)));
        else if (roll < 72) input.Click(new Vector2(rng.Next(0, 1280), rng.Next(0, 720)));
        else if (roll < 75) input.Scroll(rng.Next(-3, 4));
        else if (roll < 77)
        {
            // Slots 0 and 1 are the same two that the button and axis branches use, whether or not
            // a pad is connected there.
            int slot = rng.Next(2);
            if (rng.Next(2) == 0) input.ConnectController(slot, "Xbox Wireless Controller");
            else input.DisconnectController(slot);
        }
        else if (roll < 87) input.TapButton(rng.Next(2), buttons[rng.Next(buttons.Length)]);
        else if (roll < 92) input.SetButton(rng.Next(2), buttons[rng.Next(buttons.Length)], rng.Next(2) == 0);
        else if (roll < 99) input.SetAxis(rng.Next(2), (ControllerAxis)rng.Next(6), (float)(rng.NextDouble() * 2 - 1));
        else input.Tilt = new Vector3((float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 2 - 1), -1);
    }
}
