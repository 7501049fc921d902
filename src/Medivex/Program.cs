using Medivex.Content;
using Medivex.Core;
using Medivex.Engine;

namespace Medivex;

/// <summary>
/// Opens the game window with the one scene of the run. Saves live in <see cref="DataFolder"/>.
/// For screenshots in automation, MEDIVEX_SCREENSHOT (a PNG path) and MEDIVEX_SCREENSHOT_FRAMES
/// make the window write a screenshot after that many frames and quit.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        using var scene = new Scene();
        InputDevices.Install(scene, new RaylibInputDevice());
        GameBuilder.Build(scene);
        // Store and web links open in the player's browser; tests never launch one.
        if (GameServices.Device is DesktopDeviceServices device) device.LaunchBrowser = true;

        using var host = new WindowHost(scene);
        // Logout, shutdown and Ctrl+C quit the way closing the window does, so nothing stored is lost.
        using var signals = QuitSignals.Install(host);
        host.WindowOpened += () => AudioSystem.InitDevice();
        var shot = Environment.GetEnvironmentVariable("MEDIVEX_SCREENSHOT");
        if (!string.IsNullOrEmpty(shot))
        {
            host.ScreenshotPath = Path.GetFullPath(shot);
            host.ScreenshotAfterFrames = int.TryParse(Environment.GetEnvironmentVariable("MEDIVEX_SCREENSHOT_FRAMES"), out int n) && n > 0 ? n : 120;
        }
        int code = host.Run();
        scene.Dispose();
        AudioSystem.CloseDevice();
        return code;
    }
}
