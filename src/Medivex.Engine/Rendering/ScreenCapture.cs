namespace Medivex.Engine;

/// <summary>
/// PNG screenshots, written at the end of the next drawn frame (so the image includes the interface).
/// Paths are used as given (full paths welcome); missing folders are made. Headless there is nothing to
/// capture: requests are refused with a warning.
/// </summary>
public static class ScreenCapture
{
    /// <summary>Raised after each attempt with the path and whether the file was written.</summary>
    public static event Action<string, bool>? Completed;

    /// <summary>
    /// Captures the whole window at <paramref name="superSize"/> times its size (1 = as shown; larger redraws
    /// the frame into an off-screen image that big). False when the request could not be queued.
    /// </summary>
    public static bool Capture(string path, int superSize = 1)
    {
        if (!Validate(path)) return false;
        Graphics.Backend!.QueueCapture(new CaptureRequest(path, Math.Clamp(superSize, 1, 8), null, 0, 0));
        return true;
    }

    /// <summary>
    /// Renders <paramref name="camera"/> alone into an off-screen image of <paramref name="width"/> ×
    /// <paramref name="height"/> pixels (with its post effect, without the interface) and writes it as PNG.
    /// </summary>
    public static bool CaptureCamera(Camera camera, int width, int height, string path)
    {
        if (!Validate(path)) return false;
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
        {
            Log.Warning($"Screenshot skipped: {width}x{height} is not a usable size.");
            return false;
        }
        Graphics.Backend!.QueueCapture(new CaptureRequest(path, 1, camera, width, height));
        return true;
    }

    private static bool Validate(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) { Log.Warning("Screenshot skipped: no file path."); return false; }
        if (Graphics.Backend == null) { Log.Warning("Screenshot skipped: nothing is being drawn (no window)."); return false; }
        return true;
    }

    internal static void Report(string path, bool ok)
    {
        if (ok) Log.Info("Screenshot written: " + path);
        else Log.Warning("Screenshot could not be written: " + path);
        Completed?.Invoke(path, ok);
    }
}
