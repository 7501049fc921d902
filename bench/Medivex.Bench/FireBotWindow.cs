/*
 * Runs one fire job unattended in a window and turns the outcome into a process exit code. Run
 * sets up a temporary data folder, builds the game and hooks the Steps iterator to the end of each
 * frame, so a yield in Steps means "wait one frame". Steps clicks through the menus, attaches the
 * job bot, then only watches its phase and takes each picture once. The two sides share the static
 * Result text: Steps writes it before it ends, and Run prints it and reads its first word.
 */
using System.Diagnostics;
using Medivex.Bot;
using Medivex.Content;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Missions.Fire;
using Medivex.Save;
using Medivex.Ui;
using Medivex.Vehicles;

namespace Medivex.Bench;

/// <summary>
/// The bot plays a fire job in the real window from the main menu with the fire engine, and pictures are taken
/// as a player would see them: the report, the arrow after accepting, the burning site, the hose on a fire,
/// steam, the win message.
///   fire-bot-window [dir] [map]
/// </summary>
public static class FireBotWindow
{
    public static int Run(string[] args)
    {
        string dir = Path.GetFullPath(args.Length > 1 ? args[1] : "fire-bot-shots");
        int map = args.Length > 2 && int.TryParse(args[2], out int m) ? m : 0;
        Directory.CreateDirectory(dir);
        // The process id in the name keeps runs going at the same time out of each other's saves.
        var temp = Path.Combine(Path.GetTempPath(), "medivex-fire-bot-" + Environment.ProcessId);
        Directory.CreateDirectory(temp);
        // Set before the game is built, so that the build already sees the temporary folder.
        DataFolder.Override = temp;
        Prefs.Open(temp);
        Log.WriteToConsole = false;
        try
        {
            using var scene = new Scene();
            var keys = ScriptedInputDevice.InstallIn(scene);
            var game = GameBuilder.Build(scene);
            VehicleManager.Instance!.TotalDriveTime = 3700f;
            // A fixed seed per map (map 2 gives 9) makes this generator's sequence the same on
            // each run.
            game.FireMissions!.Random = new Random(7 + map);
            var ui = new UiTestDriver(game.UiRoot);
            Time.TargetFrameRate = 0;
            using var host = new WindowHost(scene, 1280, 720) { VSync = false };
            var steps = Steps(game, keys, ui, dir, map).GetEnumerator();
            // The yielded value is ignored; only the end of the iterator matters, and it closes
            // the window.
            host.FrameEnded += () => { if (!steps.MoveNext()) host.RequestQuit(); };
            int code = host.Run();
            Console.WriteLine(Result);
            // A host error code wins; otherwise the exit code is 0 only for a Result starting with
            // "completed".
            return code != 0 ? code : Result.StartsWith("completed") ? 0 : 1;
        }
        finally
        {
            // The host and scene are already disposed here, as their using scope ends with the try
            // block.
            Prefs.Close();
            DataFolder.Override = null;
            try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Stays like this if the window closes before Steps ends, which gives exit code 1.
    /// </summary>
    private static string Result = "not finished";

    /// <summary>
    /// The first path part is looked up from the UI root, each later one below the widget just
    /// found, so "Map1Card/PlayButton" gets that card's button and not another PlayButton. False
    /// when a part is missing or the widget is inactive.
    /// </summary>
    internal static bool Click(GameScene g, UiTestDriver ui, string path)
    {
        var parts = path.Split('/');
        var w = g.UiRoot.Find(parts[0]);
        for (int i = 1; i < parts.Length && w != null; i++) w = Find(w.Transform, parts[i]);
        return w != null && w.SceneObject.ActiveInHierarchy && ui.Click(w);
    }

    /// <summary>
    /// Depth-first search that skips inactive objects with everything below them.
    /// </summary>
    private static Widget? Find(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (!c.SceneObject.ActiveSelf) continue;
            if (c.SceneObject.Name == name) return c.SceneObject.GetComponent<Widget>();
            var d = Find(c, name);
            if (d != null) return d;
        }
        return null;
    }

    private static IEnumerable<bool> Steps(GameScene g, ScriptedInputDevice keys, UiTestDriver ui, string dir, int map)
    {
        for (int i = 0; i < 30; i++) yield return true;
        Click(g, ui, "PlayButton");
        for (int i = 0; i < 5; i++) yield return true;
        // Maps count from 0 but the cards from 1: map 0 is Map1Card.
        Click(g, ui, $"Map{map + 1}Card/PlayButton");
        for (int i = 0; i < 900 && (g.Game.IsEnteringLevel || !g.Screens.IsIngame()); i++) yield return true;
        for (int i = 0; i < 30; i++) yield return true;
        Click(g, ui, "VehicleButton");
        for (int i = 0; i < 5; i++) yield return true;
        Click(g, ui, "Vehicle4/SelectButton");
        for (int i = 0; i < 30; i++) yield return true;
        var botObj = g.Scene.CreateObject("Bot");
        var bot = botObj.AddComponent<JobBot>();
        bot.Device = keys; bot.Maps = g.Maps; bot.Ui = g.UiRoot;
        var fire = botObj.AddComponent(new FireJobBot { Bot = bot, Ui = g.UiRoot });
        var fm = g.FireMissions!;
        bool report = false, arrow = false, site = false, hose = false, steam = false;
        var clock = Stopwatch.StartNew();
        // Real time, not game time, checked between frames.
        while (clock.Elapsed.TotalMinutes < 12)
        {
            if (!report && fm.IsMissionPrompted && fire.Current == FireJobBot.Phase.WaitReport)
            {
                // The first report, whichever it is, for the picture of the panel (the bot decides after half a second).
                ScreenCapture.Capture(Path.Combine(dir, "report.png"));
                report = true;
            }
            if (!arrow && fm.IsInMission && fire.Current == FireJobBot.Phase.Driving && fire.Trace.Length > 0)
            {
                for (int i = 0; i < 20; i++) yield return true;
                ScreenCapture.Capture(Path.Combine(dir, "arrow.png"));
                arrow = true;
            }
            if (!site && fire.Current == FireJobBot.Phase.Walking)
            {
                ScreenCapture.Capture(Path.Combine(dir, "burning-site.png"));
                site = true;
            }
            if (!hose && fire.Current == FireJobBot.Phase.Hosing && HoseHandler.Instance is { IsHoseOn: true } && g.Fire!.Water.SteamParticles!.ParticleCount > 0)
            {
                ScreenCapture.Capture(Path.Combine(dir, "hose-on-fire.png"));
                hose = true;
            }
            // Needs the hose picture first: 5 particles give only that one, 13 give both in the
            // same pass.
            if (hose && !steam && g.Fire!.Water.SteamParticles!.ParticleCount > 12)
            {
                ScreenCapture.Capture(Path.Combine(dir, "steam.png"));
                steam = true;
            }
            if (fm.JobState == 6 || (fm.TotalJobsCompleted > 0 && IngameMessageManager.Instance!.MessageText.StartsWith("Job Completed")))
            {
                for (int i = 0; i < 20; i++) yield return true;
                ScreenCapture.Capture(Path.Combine(dir, "win.png"));
                // A few more frames must run after the capture, because ending the iterator quits
                // the host.
                for (int i = 0; i < 5; i++) yield return true;
                Result = $"completed a fire job on map {map} after {clock.Elapsed.TotalSeconds:0} s real time ({fm.TotalJobsFailed} failed before)";
                yield break;
            }
            yield return true;
        }
        // The bot's last phase and its trace show where the job got stuck.
        Result = "timed out: " + fire.Current + "\n" + fire.Trace;
    }
}
