using Medivex.Core;

namespace Medivex.Controls;

/// <summary>
/// Wraps the game's device services so every toast, whoever shows it, is also drawn on screen by
/// <see cref="JarLoader"/>. Everything else goes to the wrapped services unchanged.
/// </summary>
public sealed class OnScreenToastDevice : IDeviceServices
{
    public OnScreenToastDevice(IDeviceServices inner) => Inner = inner;

    public IDeviceServices Inner { get; }

    /// <summary>The services beneath any toast wrapper.</summary>
    public static IDeviceServices Unwrap(IDeviceServices device)
    {
        while (device is OnScreenToastDevice wrapper) device = wrapper.Inner;
        return device;
    }

    public void HapticPulse(int type) => Inner.HapticPulse(type);

    public void ShowToast(string text)
    {
        Inner.ShowToast(text);
        JarLoader.DrawToast(text);
    }

    public void OpenURL(string url) => Inner.OpenURL(url);

    public string PackageIdentifier => Inner.PackageIdentifier;
}
