namespace Medivex.Engine;

/// <summary>
/// Where the game keeps its files: $XDG_DATA_HOME/medivex (or ~/.local/share/medivex) on Linux,
/// the application-data folder elsewhere. The MEDIVEX_DATA_DIR environment variable or <see cref="Override"/>
/// points it elsewhere (tests use a temp folder). A folder that cannot be used (empty name, a file in the way,
/// not creatable, too long) falls back to the platform folder, then to a temp folder, with <see cref="Notice"/>
/// saying so; reading <see cref="Path"/> never throws.
/// </summary>
public static class DataFolder
{
    private static string? overrideFolder;
    private static string? resolved;

    /// <summary>When set, used instead of the platform folder.</summary>
    public static string? Override
    {
        get => overrideFolder;
        set { overrideFolder = value; resolved = null; Notice = null; }
    }

    /// <summary>Why the folder in use is not the one asked for, or null when it is.</summary>
    public static string? Notice { get; private set; }

    public static string Path => resolved ??= Resolve();

    /// <summary>Forgets the resolved folder (the environment is read again on next use).</summary>
    public static void Reset()
    {
        resolved = null;
        Notice = null;
    }

    private static string Resolve()
    {
        string? env = Environment.GetEnvironmentVariable("MEDIVEX_DATA_DIR");
        string path = Choose(overrideFolder ?? env, overrideFolder != null ? "the data folder" : "MEDIVEX_DATA_DIR", SafeDefault(),
            System.IO.Path.Combine(System.IO.Path.GetTempPath(), "medivex-" + Environment.UserName), out string? notice);
        Notice = notice;
        if (notice != null) Log.Warning(notice);
        return path;
    }

    /// <summary>
    /// The first usable folder of: <paramref name="asked"/> (when given), <paramref name="platform"/>, <paramref name="temp"/>.
    /// Each is created if missing. <paramref name="notice"/> says why the one asked for is not the one used.
    /// </summary>
    public static string Choose(string? asked, string askedLabel, string? platform, string temp, out string? notice)
    {
        notice = null;
        var candidates = new List<(string? Dir, string Label)>();
        if (asked != null) candidates.Add((asked, askedLabel));
        candidates.Add((platform, "the platform data folder"));
        candidates.Add((temp, "a temporary folder"));
        (string Dir, string Why)? first = null;
        foreach (var (dir, label) in candidates)
        {
            if (TryPrepare(dir, out string full, out string why))
            {
                if (first is { } bad)
                    notice = $"The data folder \"{bad.Dir}\" cannot be used ({bad.Why}); saves go to {label} \"{full}\" instead.";
                return full;
            }
            first ??= (dir ?? "", why);
        }
        // Nothing can be created: the store keeps its values in memory and says that saving fails.
        notice = $"No data folder can be used ({first!.Value.Why}); progress cannot be saved.";
        return temp;
    }

    private static bool TryPrepare(string? dir, out string full, out string why)
    {
        full = dir ?? "";
        if (string.IsNullOrWhiteSpace(dir)) { why = "the name is empty"; return false; }
        try
        {
            full = System.IO.Path.GetFullPath(dir);
            if (File.Exists(full)) { why = "a file is in the way"; return false; }
            Directory.CreateDirectory(full);
            why = "";
            return true;
        }
        catch (Exception e)
        {
            why = e.Message;
            return false;
        }
    }

    private static string? SafeDefault()
    {
        try { return Default(); }
        catch { return null; }
    }

    private static string Default()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(xdg))
                xdg = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return System.IO.Path.Combine(xdg, "medivex");
        }
        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Medivex");
    }
}
