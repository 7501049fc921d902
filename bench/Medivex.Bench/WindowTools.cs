using Medivex.Engine;

namespace Medivex.Bench;

/// <summary>
/// Window-based tools (need a display, e.g. under xvfb-run -a):
///   smoke [png]      demo scene for a few seconds, screenshot, quit (CI checks the picture is not blank)
///   render [frames]  renderer frame times on the demo scene, with and without the post effect
///   camera [frames]  menu orbit frame times with and without black-and-white; start-up to interactive menu
///   drive [s]        the whole game entered from the menu and driven round a block (headless; drive-window: in the window)
///   traffic-around [s] [off]  the drive's loop for s seconds (headless), counting the moving cars within 200 units
///                    of the player once a second, with the parked-car recycling on (or off)
///   determinism [s] [fire] [seed N] [runs R] [dump FILE] [describe FRAME FILE]   the job bot's game (or the fire bot's) played R times
///                                     headless; the first frame and area where the runs' state fingerprints part
///   traffic-drive [s] [off] [seed N] [dump FILE]  the bot drives map 0 street to street for s game seconds (headless, default 600):
///                    moving cars within 200 units each second (min / p10 / median), cars popping in or out of view,
///                    every recycling move checked against the camera's view
///   trafficaround-shot [dir] [downtown|pullover]  window pictures of the traffic round the bot's drive downtown and of a car pulling
///                    over for the siren in a city street
///   gameshot [dir]   window pictures of the real game: each vehicle's first-person view, a car pulling over for
///                    the siren, traffic round the player downtown
///   trafficshot [dir] window pictures of a busy crossing and of cars pulling over for the siren
///   city             map 0 built from its layout, a camera driven through downtown: median / p95 fps
///   trailershot [dir] [name] window pictures of a towing van with its loaded trailer, a broken hitch, the rope, knocked cones
///   jobshot [dir] [map]  window pictures of an ambulance job: offer, arrow, treatment, stretcher, win message
///   fire-window [dir] [w h] [s]  a burning site hosed in the window: pictures and fps
///   fire-bot-window [dir] [map]  the bot plays a fire job in the window, with pictures
///   mapshot [dir]    window pictures of the minimap (north up, turning) and the full city map
///   cityshot png map ex ey ez tx ty tz   a picture of a map from eye (ex, ey, ez) towards (tx, ty, tz)
///   startup [runs] [game]   whole-process start of the real game to its first menu frame: wall, CPU, peak memory
///   botshot [dir] [map]  the job-playing bot plays one ambulance job from the main menu; pictures of each step
///   readme-shots [docs]  the README's pictures (menu, driving, job, fire, map) at half size into docs/
///   readme-controls [README.md]  rewrites the README's controls table from the key bindings (no window)
///   attractshot [dir] [s]  the idle main menu playing itself for s seconds (default 240): pictures of the minimap and
///                    full map with the route and of a subtitle; checks the store file is left as it was
/// Every window tool takes --size WxH (default 1280x720) anywhere after its name; the display must be at least
/// that large (Xvfb: -s "-screen 0 1920x1080x24").
/// MEDIVEX_RENDER_PHASES=1 with drive-window or fire-window: the renderer waits for the GPU after each part of the
/// frame (sky, opaque, batches, transparent, particles, overlays) and the tool prints the mean milliseconds and
/// pixels shaded of each, and for the drive the same split of its slowest frames (waiting costs a little speed).
/// MEDIVEX_TRIAL=1 with drive-window or fire-window: the renderer's trial switch (RenderTrial) flips every 15 measured
/// frames and the tool prints each side's median, p95 and CPU per frame: an A/B of a renderer change in one run, fair
/// on a busy machine. CPU per frame (the rasteriser's threads are the process's) moves far less with other load than
/// frame time does.
/// </summary>
public static class WindowTools
{
    /// <summary>Window size of the tools' windows, from --size.</summary>
    public static int Width { get; private set; } = 1280;
    public static int Height { get; private set; } = 720;

    /// <summary>A window on <paramref name="scene"/> at the --size chosen (set its other options before Run).</summary>
    public static WindowHost Open(Scene scene) => new(scene, Width, Height);

    /// <summary>A window at the chosen size that writes one picture to <paramref name="path"/> after
    /// <paramref name="afterFrames"/> frames and quits.</summary>
    public static WindowHost OpenForShot(Scene scene, string path, int afterFrames) => new(scene, Width, Height)
    {
        ScreenshotAfterFrames = afterFrames,
        ScreenshotPath = Path.GetFullPath(path),
        QuitAfterScreenshot = true,
    };

    /// <summary>Takes --size WxH out of <paramref name="args"/>; false (with a message) when it is malformed.</summary>
    public static bool TakeSize(ref string[] args)
    {
        int at = Array.IndexOf(args, "--size");
        if (at < 0) return true;
        var parts = at + 1 < args.Length ? args[at + 1].Split('x', 'X') : [];
        if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w < 64 || h < 64)
        {
            Console.Error.WriteLine("--size wants WIDTHxHEIGHT, e.g. --size 1920x1080");
            return false;
        }
        Width = w;
        Height = h;
        var rest = new List<string>(args);
        rest.RemoveRange(at, 2);
        args = rest.ToArray();
        return true;
    }

    public static bool TryRun(string[] args, out int exitCode)
    {
        if (!TakeSize(ref args)) { exitCode = 2; return true; }
        switch (args[0])
        {
            case "smoke":
            case "render":
                exitCode = RenderBench.Run(args);
                return true;
            case "camera":
                exitCode = CameraBench.Run(args);
                return true;
            case "drive":
            case "drive-window":
            case "traffic-around":
                exitCode = GameDriveBench.Run(args);
                return true;
            case "traffic-drive":
                exitCode = TrafficDriveCensus.Run(args);
                return true;
            case "determinism":
                exitCode = DeterminismCheck.Run(args);
                return true;
            case "trafficaround-shot":
                TrafficAroundShots.Only = args.Length > 2 ? args[2] : null;
                exitCode = TrafficAroundShots.Run(args.Length > 1 ? args[1] : "traffic-shots");
                return true;
            case "gameshot":
                exitCode = GameShots.Run(args.Length > 1 ? args[1] : "game-shots");
                return true;
            case "trafficshot":
                exitCode = TrafficBench.Screenshots(args.Length > 1 ? args[1] : "traffic-shots");
                return true;
            case "city":
                exitCode = args.Length > 1 && int.TryParse(args[1], out int frames) ? CityBench.Run(frames) : CityBench.Run();
                return true;
            case "trailershot":
                TrailerShots.Only = args.Length > 2 ? args[2] : null;
                exitCode = TrailerShots.Run(args.Length > 1 ? args[1] : "trailer-shots");
                return true;
            case "jobshot":
                exitCode = JobShots.Run(args);
                return true;
            case "fire-window":
                exitCode = FireBench.Run(args);
                return true;
            case "fire-bot-window":
                exitCode = FireBotWindow.Run(args);
                return true;
            case "mapshot":
                exitCode = MapShots.Run(args.Length > 1 ? args[1] : "map-shots");
                return true;
            case "cityshot":
                exitCode = CityBench.Screenshot(args);
                return true;
            case "startup":
                exitCode = StartupBench.Run(args);
                return true;
            case "readme-shots":
                exitCode = ReadmeShots.Run(args);
                return true;
            case "readme-controls":
                exitCode = ReadmeShots.WriteControls(args);
                return true;
            case "attractshot":
                exitCode = AttractShots.Run(args);
                return true;
            case "botshot":
                exitCode = Medivex.Bot.Bench.BotShots.Run(args);
                return true;
            default:
                exitCode = 0;
                return false;
        }
    }
}
