using Medivex.Engine;

namespace Medivex.Core;

/// <summary>Device calls of the native plugin: haptics, toasts, links, the package identifier.</summary>
public interface IDeviceServices
{
    /// <summary>A short vibration; type 1 is the button tap.</summary>
    void HapticPulse(int type);

    /// <summary>A short text at the bottom of the screen that disappears by itself.</summary>
    void ShowToast(string text);

    /// <summary>Opens an address in the system browser or store.</summary>
    void OpenURL(string url);

    /// <summary>The application's own package identifier.</summary>
    string PackageIdentifier { get; }
}

/// <summary>
/// The desktop has no vibration motor and no toasts: pulses are counted, toasts logged, and links are
/// opened only when <see cref="LaunchBrowser"/> is on (the window host turns it on; headless runs and
/// tests never start a browser). Everything is recorded for the tester console and tests.
/// </summary>
public sealed class DesktopDeviceServices : IDeviceServices
{
    public const string DefaultPackageIdentifier = "com.plenwick.medivex";

    public int HapticPulses { get; private set; }
    public int LastHapticType { get; private set; }
    public List<string> Toasts { get; } = new();
    public List<string> OpenedUrls { get; } = new();
    public bool LaunchBrowser { get; set; }
    public string PackageIdentifier { get; set; } = DefaultPackageIdentifier;

    public void HapticPulse(int type)
    {
        HapticPulses++;
        LastHapticType = type;
    }

    public void ShowToast(string text)
    {
        Toasts.Add(text);
        Log.Info("Toast: " + text);
    }

    public void OpenURL(string url)
    {
        OpenedUrls.Add(url);
        if (!LaunchBrowser) return;
        try
        {
            System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(url) { UseShellExecute = true });
        }
        catch (Exception e)
        {
            Log.Warning("Could not open " + url + ": " + e.Message);
        }
    }
}
