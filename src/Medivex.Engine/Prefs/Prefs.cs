namespace Medivex.Engine;

/// <summary>
/// The game's preference store, reached statically as game code expects. The host opens it in
/// <see cref="DataFolder"/> (locked for this process); tests open one in a temp folder with <see cref="Open"/>.
/// Changes reach the disk within a second (the host pumps <see cref="Pump"/> every frame), on focus loss,
/// minimising, quit signals and quit. Nothing here throws.
/// </summary>
public static class Prefs
{
    private static PreferenceStore? store;
    private static readonly object gate = new();
    private static readonly List<(string Key, double Min, double Max, bool IsPrefix)> limits = new();

    /// <summary>The open store (opened in <see cref="DataFolder"/> on first use).</summary>
    public static PreferenceStore Store
    {
        get
        {
            var s = store;
            if (s != null) return s;
            lock (gate)
            {
                if (store != null) return store;
                var opened = new PreferenceStore(DataFolder.Path, exclusive: true);
                if (DataFolder.Notice is { } notice) opened.Report(PrefsProblem.FolderFallback, notice);
                ApplyLimits(opened);
                store = opened;
                return opened;
            }
        }
    }

    /// <summary>True once a store is open (pumping and flushing never open one).</summary>
    public static bool IsOpen => store != null;

    /// <summary>Opens the store in <paramref name="folder"/> (locked for this process) and makes it the current one.</summary>
    public static PreferenceStore Open(string folder)
    {
        lock (gate)
        {
            store?.Dispose();
            store = null;
            var opened = new PreferenceStore(folder, exclusive: true);
            ApplyLimits(opened);
            return store = opened;
        }
    }

    /// <summary>Forgets the open store without saving and releases its folder (the next use reopens from disk).</summary>
    public static void Close()
    {
        lock (gate)
        {
            store?.Dispose();
            store = null;
        }
    }

    /// <summary>
    /// Limits the numbers stored under <paramref name="key"/> (or every key starting with it) in this and every
    /// later store: values outside are dropped on load (their text kept aside) and refused on set.
    /// </summary>
    public static void Limit(string key, double min, double max, bool isPrefix = false)
    {
        lock (gate)
        {
            var limit = (key, min, max, isPrefix);
            if (limits.Contains(limit)) return;
            limits.Add(limit);
            store?.SetLimit(key, min, max, isPrefix);
        }
    }

    private static void ApplyLimits(PreferenceStore s)
    {
        foreach (var (key, min, max, isPrefix) in limits) s.SetLimit(key, min, max, isPrefix);
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static bool Save() => Store.Save();

    /// <summary>Writes unsaved changes now, if a store is open. False when something stayed unsaved.</summary>
    public static bool Flush() => store?.Flush() ?? true;

    /// <summary>The per-frame flush (see <see cref="PreferenceStore.Pump"/>); does nothing without an open store.</summary>
    public static void Pump(double realSeconds) => store?.Pump(realSeconds);
}
