namespace Medivex.Engine;

/// <summary>
/// The game's preference store, reached statically as game code expects. The host opens it in
/// <see cref="DataFolder"/>; tests open one in a temp folder with <see cref="Open"/>.
/// Values are written to disk by <see cref="Save"/> and when the host quits.
/// </summary>
public static class Prefs
{
    private static PreferenceStore? store;

    /// <summary>The open store (opened in <see cref="DataFolder"/> on first use).</summary>
    public static PreferenceStore Store => store ??= new PreferenceStore(DataFolder.Path);

    /// <summary>Opens the store in <paramref name="folder"/> and makes it the current one.</summary>
    public static PreferenceStore Open(string folder) => store = new PreferenceStore(folder);

    /// <summary>Forgets the open store without saving (the next use reopens from disk).</summary>
    public static void Close() => store = null;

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
}
