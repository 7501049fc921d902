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
        var tried = new List<(string Dir, string Why)>();
        string? env = Environment.GetEnvironmentVariable("MEDIVEX_DATA_DIR");
        var candidates = new List<(string? Dir, string Label)>();
        if (overrideFolder != null) candidates.Add((overrideFolder, "the data folder"));
        else if (env != null) candidates.Add((env, "MEDIVEX_DATA_DIR"));
        candidates.Add((SafeDefault(), "the platform data folder"));
        candidates.Add((System.IO.Path.Combine(System.IO.Path.GetTempPath(), "medivex-" + Environment.UserName), "a temporary folder"));

        foreach (var (dir, label) in candidates)
        {
            if (TryPrepare(dir, out string full, out string why))
            {
                if (tried.Count > 0)
                {
                    var (badDir, badWhy) = tried[0];
                    Notice = $"The data folder \"{badDir}\" cannot be used ({badWhy}); saves go to {label} \"{full}\" instead.";
                    Log.Warning(Notice);
                }
                return full;
            }
            tried.Add((dir ?? "", why));
        }
        // Nothing is writable: the store will hold its values in memory and say that saving fails.
        Notice = $"No data folder can be used ({tried[0].Why}); progress cannot be saved.";
        Log.Error(Notice);
        return candidates[^1].Dir!;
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
