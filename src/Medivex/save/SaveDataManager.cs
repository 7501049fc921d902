using Medivex.Core;
using Medivex.Engine;

namespace Medivex.Save;

/// <summary>
/// Keeps the player's settings and statistics across runs. Both records live in memory, are loaded from
/// the preference store when the scene starts, are changed in place by their users, and reach the store
/// only through <see cref="SaveData"/> or <see cref="SaveSingle"/>. Each record is stored as one text
/// value: NRBF bytes, Base64, a stride scramble with <see cref="EncryptionKey"/>, then URL escaping.
/// </summary>
public sealed class SaveDataManager : Singleton<SaveDataManager>
{
    /// <summary>Which stored record; a value's name is its preference key. Nothing is stored under <see cref="SavedData_Levels"/>.</summary>
    public enum SaveDataTypes
    {
        SavedData_Levels = 0,
        SavedData_Settings = 1,
        SavedData_Analytics = 2,
    }

    /// <summary>
    /// The key phrase new managers start with: 14 UTF-16 characters, one outside ASCII. Stored data only
    /// loads again with the key it was written with, so a shipped build must keep it.
    /// </summary>
    public static string DefaultEncryptionKey { get; set; } = "Medivex\u00A7Sirens";

    /// <summary>The stride basis new managers start with.</summary>
    public const int DefaultIterationLimit = 500;

    /// <summary>The statistics record; defaults until <see cref="LoadData"/> replaces it.</summary>
    public AnalyticsStore PlayerAnalytics = new();

    /// <summary>The settings record; defaults until <see cref="LoadData"/> replaces it.</summary>
    public SettingsStore PlayerSettings = new();

    /// <summary>Key phrase of the scramble; no surrogate halves (they would not survive UTF-8).</summary>
    public string EncryptionKey = DefaultEncryptionKey;

    /// <summary>Stride basis of the scramble: shorter texts are scrambled at every position.</summary>
    public int IterationLimit = DefaultIterationLimit;

    protected override void Start() => LoadData();

    /// <summary>Loads both records from the preference store; a record that is absent or unreadable gets its defaults.</summary>
    public void LoadData()
    {
        // Each record loads on its own. If one stored value is damaged, the other still loads, and the
        // damaged one stays untouched in the store until that record is saved again; otherwise a save of
        // the readable record would write defaults over statistics that were fine.
        PlayerSettings = LoadRecord(PrefKeys.SavedDataSettings, SaveRecordFormats.Settings);
        PlayerAnalytics = LoadRecord(PrefKeys.SavedDataAnalytics, SaveRecordFormats.Analytics);
    }

    /// <summary>Writes both records, settings first. A record whose encoding fails is not written.</summary>
    public void SaveData()
    {
        try
        {
            WriteIfEncoded(SaveDataTypes.SavedData_Settings, EncryptData(PlayerSettings));
            WriteIfEncoded(SaveDataTypes.SavedData_Analytics, EncryptData(PlayerAnalytics));
        }
        catch (Exception e)
        {
            Log.Error("Save data to preferences failed! Reason: " + e.Message);
            throw;
        }
    }

    /// <summary>Writes one record; <see cref="SaveDataTypes.SavedData_Levels"/> writes nothing.</summary>
    public void SaveSingle(SaveDataTypes SelectedSave)
    {
        switch (SelectedSave)
        {
            case SaveDataTypes.SavedData_Settings:
                WriteIfEncoded(SelectedSave, EncryptData(PlayerSettings));
                break;
            case SaveDataTypes.SavedData_Analytics:
                WriteIfEncoded(SelectedSave, EncryptData(PlayerAnalytics));
                break;
        }
    }

    /// <summary>Stores <paramref name="Data"/> under the key named by <paramref name="KeyName"/>.</summary>
    public void SaveEncryptedString(SaveDataTypes KeyName, string Data)
    {
        string? key = KeyOf(KeyName);
        if (key != null) Prefs.SetString(key, Data);
    }

    /// <summary>The stored text for <paramref name="record"/>, or an empty text when encoding failed (logged).</summary>
    public string EncryptData(SettingsStore record) => Encrypt(record, SaveRecordFormats.Settings);

    /// <summary>The stored text for <paramref name="record"/>, or an empty text when encoding failed (logged).</summary>
    public string EncryptData(AnalyticsStore record) => Encrypt(record, SaveRecordFormats.Analytics);

    /// <summary>The record stored in <paramref name="LoadedRawData"/>, or <paramref name="defaultRecord"/> when it is empty. Throws when it is unreadable.</summary>
    public SettingsStore DecryptString(string LoadedRawData, SettingsStore defaultRecord) =>
        Decrypt(LoadedRawData, defaultRecord, SaveRecordFormats.Settings);

    /// <summary>The record stored in <paramref name="LoadedRawData"/>, or <paramref name="defaultRecord"/> when it is empty. Throws when it is unreadable.</summary>
    public AnalyticsStore DecryptString(string LoadedRawData, AnalyticsStore defaultRecord) =>
        Decrypt(LoadedRawData, defaultRecord, SaveRecordFormats.Analytics);

    /// <summary>Clears the whole preference store (every owner's keys), then reloads and rewrites the default records.</summary>
    public void DeleteSaveData()
    {
        Log.Info("Clearing all saved data!");
        Prefs.DeleteAll();
        LoadData();
        SaveData();
    }

    private T LoadRecord<T>(string key, SaveRecordLayout<T> layout) where T : class, new()
    {
        string raw;
        try
        {
            raw = Prefs.GetString(key, "");
            // A value of another type under the key reads as absent; keep it before a save replaces it.
            if (raw.Length == 0 && Prefs.HasKey(key) && Prefs.Store.RawEntry(key) is { } other && !other.Contains("\"s\"", StringComparison.Ordinal))
                KeepDamaged(key, other, "the value is not text");
        }
        catch (Exception e)
        {
            Log.Error("Load data from preferences failed! Reason: " + e.Message);
            return new T();
        }

        try
        {
            return Decrypt(raw, new T(), layout);
        }
        catch (Exception e)
        {
            Log.Error("Load data serialization failed! Reason: " + e.Message);
            KeepDamaged(key, raw, e.Message);
            return new T();
        }
    }

    /// <summary>
    /// The next save of a record that did not load writes over its stored text, so a copy goes aside first
    /// (the store's side file), and the player is told once.
    /// </summary>
    private static void KeepDamaged(string key, string raw, string reason)
    {
        var store = Prefs.Store;
        // A copy of the game that does not save never overwrites it, so there is nothing to keep.
        if (store.IsReadOnly) return;
        if (store.KeepAside(key, raw, "the record could not be read: " + reason))
            Log.Warning($"The unreadable \"{key}\" record has been copied to \"{store.RejectedPath}\" before it is saved again.");
        else
            Log.Error($"The unreadable \"{key}\" record could not be copied aside.");
        store.Report(PrefsProblem.Damaged, key + " could not be read");
    }

    private T Decrypt<T>(string? raw, T defaultRecord, SaveRecordLayout<T> layout) where T : class, new()
    {
        string base64 = SaveTextCodec.Unprotect(raw ?? "", EncryptionKey, IterationLimit);
        if (base64.Length == 0) return defaultRecord;
        return layout.Deserialize(Convert.FromBase64String(base64));
    }

    private string Encrypt<T>(T record, SaveRecordLayout<T> layout) where T : class, new()
    {
        byte[] bytes;
        try
        {
            bytes = layout.Serialize(record);
        }
        catch (Exception e)
        {
            Log.Error("Save data serialization failed! Reason: " + e.Message);
            return "";
        }

        string base64;
        try
        {
            base64 = Convert.ToBase64String(bytes);
        }
        catch (Exception e)
        {
            Log.Error("Current inventory is corrupted! It was not possible to convert the inventory to Base64 format! " + e.Message);
            return "";
        }
        if (base64.Length == 0) return "";

        try
        {
            return SaveTextCodec.Protect(base64, EncryptionKey, IterationLimit);
        }
        catch (Exception e)
        {
            // A bad key or stride setting: keep whatever is stored rather than write text that cannot load.
            Log.Error("Save data serialization failed! Reason: " + e.Message);
            return "";
        }
    }

    private void WriteIfEncoded(SaveDataTypes type, string data)
    {
        if (data.Length > 0) SaveEncryptedString(type, data);
    }

    private static string? KeyOf(SaveDataTypes type) => type switch
    {
        SaveDataTypes.SavedData_Settings => PrefKeys.SavedDataSettings,
        SaveDataTypes.SavedData_Analytics => PrefKeys.SavedDataAnalytics,
        _ => null,
    };
}
