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
    /// <summary>
    /// The cross-promotion server and its pinned certificate: MEDIVEX_PROMO_SERVER (default the local
    /// server's address) and MEDIVEX_PROMO_CERT_SHA256 (what tools/Medivex.AdServer prints at start).
    /// </summary>
    private static AdsBuildOptions AdsSettings() => new()
    {
        PromoServer = Environment.GetEnvironmentVariable("MEDIVEX_PROMO_SERVER") ?? Ads.RUR_Manager.DefaultServerAddress,
        PromoPinnedCertificateSha256 = Environment.GetEnvironmentVariable("MEDIVEX_PROMO_CERT_SHA256") ?? "",
        InstalledPackages = Environment.GetEnvironmentVariable("MEDIVEX_INSTALLED_PACKAGES") ?? "",
    };

    public static int Main(string[] args)
    {
        using var scene = new Scene();
        InputDevices.Install(scene, new RaylibInputDevice());
        GameBuilder.Build(scene, new GameBuildOptions { Ads = AdsSettings() });
        // Store and web links open in the player's browser; tests never launch one.
        if (GameServices.Device is DesktopDeviceServices device) device.LaunchBrowser = true;

        using var host = new WindowHost(scene);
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
