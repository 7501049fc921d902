namespace Medivex.Engine;

/// <summary>
/// Where the game keeps its files: $XDG_DATA_HOME/medivex (or ~/.local/share/medivex) on Linux,
/// the application-data folder elsewhere. The MEDIVEX_DATA_DIR environment variable or <see cref="Override"/>
/// points it elsewhere (tests use a temp folder).
/// </summary>
public static class DataFolder
{
    /// <summary>When set, used instead of the platform folder.</summary>
    public static string? Override { get; set; }

    public static string Path
    {
        get
        {
            string dir = Override ?? Environment.GetEnvironmentVariable("MEDIVEX_DATA_DIR") ?? Default();
            Directory.CreateDirectory(dir);
            return dir;
        }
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
