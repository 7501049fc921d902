using System.Globalization;
using Medivex.Engine;

namespace Medivex.Cameras;

/// <summary>
/// A high-resolution screenshot tool: K (or <see cref="TakeHiResShot"/>) renders the camera on this object
/// alone into a <see cref="resWidth"/> × <see cref="resHeight"/> image and writes it as PNG into the user's
/// pictures folder (XDG pictures directory, else ~/Pictures), in a "Medivex" folder, or into the game's data
/// folder when there is no pictures folder. Headless there is nothing to render and requests are refused.
/// </summary>
public sealed class ScreenShoter : Component
{
    public const string FolderName = "Medivex";

    public int resWidth = 2550;
    public int resHeight = 3300;
    public bool takeHiResShot;

    /// <summary>Folder the shots go to; resolved at creation when not set.</summary>
    public string? ScreenshotFolder;

    /// <summary>The last file asked for (null before the first shot).</summary>
    public string? LastRequestedPath { get; private set; }

    private Action<string, bool>? onCompleted;

    protected override void Awake()
    {
        ScreenshotFolder ??= DefaultFolder();
        onCompleted = OnCaptured;
        ScreenCapture.Completed += onCompleted;
    }

    protected override void OnDestroy()
    {
        if (onCompleted != null) ScreenCapture.Completed -= onCompleted;
    }

    public void TakeHiResShot() => takeHiResShot = true;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.K)) takeHiResShot = true;
    }

    protected override void LateUpdate()
    {
        if (!takeHiResShot && !Input.GetKeyDown(Key.K)) return;
        takeHiResShot = false;
        var cam = GetComponent<Camera>();
        if (cam == null)
        {
            Log.Warning("Screenshot skipped: " + SceneObject.Name + " has no camera.");
            return;
        }
        LastRequestedPath = ScreenShotName(resWidth, resHeight);
        ScreenCapture.CaptureCamera(cam, resWidth, resHeight, LastRequestedPath);
    }

    private void OnCaptured(string path, bool ok)
    {
        if (ok && path == LastRequestedPath) Log.Info(string.Format(CultureInfo.InvariantCulture, "Took screenshot to: {0}", path));
    }

    /// <summary>The file for a shot of <paramref name="width"/> × <paramref name="height"/> taken now.</summary>
    public string ScreenShotName(int width, int height) =>
        ScreenShotName(ScreenshotFolder ?? DefaultFolder(), width, height, DateTime.Now);

    /// <summary>"{folder}/screen_{width}x{height}_{yyyy-MM-dd_HH-mm-ss}.png" (local time).</summary>
    public static string ScreenShotName(string folder, int width, int height, DateTime time) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/screen_{1}x{2}_{3}.png",
            folder.TrimEnd('/', '\\'), width, height, time.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture));

    /// <summary>The pictures folder's "Medivex" folder when the player has a pictures folder, else the data folder's "Screenshots".</summary>
    public static string DefaultFolder()
    {
        var pictures = PicturesFolder();
        if (!string.IsNullOrEmpty(pictures) && Directory.Exists(pictures)) return Path.Combine(pictures, FolderName);
        return Path.Combine(DataFolder.Path, "Screenshots");
    }

    /// <summary>
    /// The user's pictures folder: $XDG_PICTURES_DIR, else the XDG_PICTURES_DIR line of user-dirs.dirs, else
    /// ~/Pictures on Unix; the system's pictures folder elsewhere. Null when none can be named.
    /// </summary>
    public static string? PicturesFolder()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            var system = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return string.IsNullOrEmpty(system) ? null : system;
        }
        string home = Environment.GetEnvironmentVariable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var fromEnv = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(fromEnv)) return ExpandHome(fromEnv, home);
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(config) && !string.IsNullOrEmpty(home)) config = Path.Combine(home, ".config");
        if (!string.IsNullOrEmpty(config))
        {
            var fromFile = ReadUserDirs(Path.Combine(config, "user-dirs.dirs"), home);
            if (fromFile != null) return fromFile;
        }
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, "Pictures");
    }

    /// <summary>The XDG_PICTURES_DIR entry of a user-dirs.dirs file (shell syntax: XDG_PICTURES_DIR="$HOME/Pictures").</summary>
    public static string? ReadUserDirs(string file, string home)
    {
        try
        {
            if (!File.Exists(file)) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                if (value.Length == 0) return null;
                var path = ExpandHome(value, home);
                // By the user-dirs convention a folder equal to home means the entry is switched off.
                return Path.TrimEndingDirectorySeparator(path) == Path.TrimEndingDirectorySeparator(home) ? null : path;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Pictures folder could not be read from " + file + ": " + e.Message);
        }
        return null;
    }

    private static string ExpandHome(string value, string home)
    {
        if (value.StartsWith("$HOME", StringComparison.Ordinal)) return home + value["$HOME".Length..];
        if (value.StartsWith("~/", StringComparison.Ordinal)) return Path.Combine(home, value[2..]);
        return value;
    }
}
