namespace Medivex.Bench;

/// <summary>
/// Window-based tools (need a display, e.g. under xvfb-run -a):
///   smoke [png]      demo scene for a few seconds, screenshot, quit (CI checks the picture is not blank)
///   render [frames]  renderer frame times on the demo scene, with and without the post effect
///   camera [frames]  menu orbit frame times with and without black-and-white; start-up to interactive menu
///   drive [s]        the whole game entered from the menu and driven round a block (headless; drive-window: in the window)
///   trafficshot [dir] window pictures of a busy crossing and of cars pulling over for the siren
///   city             map 0 built from its layout, a camera driven through downtown: median / p95 fps
///   fire-window [dir] [w h] [s]  a burning site hosed in the window: pictures and fps
///   fire-bot-window [dir] [map]  the bot plays a fire job in the window, with pictures
///   cityshot png map ex ey ez tx ty tz   a picture of a map from eye (ex, ey, ez) towards (tx, ty, tz)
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
            case "fire-window":
                exitCode = FireBench.Run(args);
                return true;
            case "fire-bot-window":
                exitCode = FireBotWindow.Run(args);
                return true;
            case "cityshot":
                exitCode = CityBench.Screenshot(args);
                return true;
            default:
                exitCode = 0;
                return false;
        }
    }
}
