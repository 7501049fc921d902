using Medivex.Content;
using Medivex.Core;
using System.Globalization;
using Medivex.Engine;
using Medivex.Ui;

namespace Medivex;

/// <summary>
/// Opens the game window with the one scene of the run. Saves live in <see cref="DataFolder"/>.
/// For screenshots in automation, MEDIVEX_SCREENSHOT (a PNG path) with MEDIVEX_SCREENSHOT_FRAMES or
/// MEDIVEX_SCREENSHOT_SECONDS (real seconds after the window opened) make the window write a screenshot
/// and quit; the game then prints one "window check:" line on standard output saying what was on screen.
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
        StartupTimes.Mark("runtime start");
        // The sounds and the procedural pictures are made on worker threads while the scene is put together.
        _ = Services.SoundClips.WarmUp();
        Content.Vehicles.VehicleCardArt.DrawAhead();
        Missions.JobGuide.DrawArrowsAhead(UiKit.Amber);
        using var scene = new Scene();
        InputDevices.Install(scene, new RaylibInputDevice());
        // A fresh seed each launch: the jobs, the traffic and the cargo play differently every evening.
        GameBuilder.Build(scene, new GameBuildOptions { Ads = AdsSettings(), Seed = Random.Shared.Next() });
        StartupTimes.Mark("scene built");
        // Building the scene leaves behind several times what it keeps (sounds made in pieces, pictures, meshes);
        // one full, compacting collection before the window opens hands that back instead of carrying it resident
        // into the game: about fifteen megabytes for some ten milliseconds, spent once.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        StartupTimes.Mark("start-up garbage collected");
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
            bool bySeconds = double.TryParse(Environment.GetEnvironmentVariable("MEDIVEX_SCREENSHOT_SECONDS"),
                NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) && seconds > 0;
            if (bySeconds) host.ScreenshotAfterSeconds = seconds;
            else host.ScreenshotAfterFrames = int.TryParse(Environment.GetEnvironmentVariable("MEDIVEX_SCREENSHOT_FRAMES"), out int n) && n > 0 ? n : 120;
        }
        int code = host.Run();
        StartupTimes.Mark("window closed");
        if (!string.IsNullOrEmpty(shot)) Console.WriteLine(WindowCheckLine());
        scene.Dispose();
        StartupTimes.Mark("scene disposed");
        AudioSystem.CloseDevice();
        StartupTimes.Mark("audio closed");
        return code;
    }

    /// <summary>What the player saw when the automation screenshot was taken: the top screen, whether a level
    /// was running with its driving read-outs shown, and the speed read-out's text.</summary>
    private static string WindowCheckLine()
    {
        var screens = ScreenManager.Instance;
        var game = GameManager.Instance;
        var labels = IngameLabelManager.Instance;
        string top = screens != null ? screens.GetTopmostScreen().ToString() : "none";
        bool inLevel = game != null && game.ActiveMapID >= 0 && !game.IsEnteringLevel && screens != null && screens.IsIngame();
        bool hud = labels?.SpeedLabel is { IsVisible: true };
        string speed = labels?.SpeedLabel?.Text ?? "";
        return $"window check: screen {top}, in level {(inLevel ? "yes" : "no")}, HUD {(hud ? "shown" : "missing")}, speed \"{speed}\"";
    }
}
