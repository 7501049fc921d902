namespace Medivex.Bench;

/// <summary>
/// Window-based tools (need a display, e.g. under xvfb-run -a):
///   smoke [png]      demo scene for a few seconds, screenshot, quit (CI checks the picture is not blank)
///   render [frames]  renderer frame times on the demo scene, with and without the post effect
///   camera [frames]  menu orbit frame times with and without black-and-white; start-up to interactive menu
///   drive [s]        the whole game entered from the menu and driven round a block (headless; drive-window: in the window)
///   trafficshot [dir] window pictures of a busy crossing and of cars pulling over for the siren
///   city             map 0 built from its layout, a camera driven through downtown: median / p95 fps
///   trailershot [dir] [name] window pictures of a towing van with its loaded trailer, a broken hitch, the rope, knocked cones
///   mapshot [dir]    window pictures of the minimap (north up, turning) and the full city map
///   jobshot [dir] [map]  window pictures of an ambulance job: offer, arrow, treatment, stretcher, win message
///   cityshot png map ex ey ez tx ty tz   a picture of a map from eye (ex, ey, ez) towards (tx, ty, tz)
///   startup [runs] [game]   whole-process start of the real game to its first menu frame: wall, CPU, peak memory
/// </summary>
public static class WindowTools
{
    public static bool TryRun(string[] args, out int exitCode)
    {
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
                exitCode = GameDriveBench.Run(args);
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
            case "mapshot":
                exitCode = MapShots.Run(args.Length > 1 ? args[1] : "map-shots");
                return true;
            case "jobshot":
                exitCode = JobShots.Run(args);
                return true;
            case "cityshot":
                exitCode = CityBench.Screenshot(args);
                return true;
            case "startup":
                exitCode = StartupBench.Run(args);
                return true;
            default:
                exitCode = 0;
                return false;
        }
    }
}
