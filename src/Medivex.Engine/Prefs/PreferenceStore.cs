using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Medivex.Engine;

/// <summary>
/// The key-value store that outlives a run: text, int and float values by key, kept in one JSON file.
/// Writes go to a temp file that is flushed to disk and then renamed over the old file, so a crash
/// or kill mid-write leaves either the old or the new store, never half of one. A file that cannot
/// be read is moved aside (never deleted) and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private bool dirty;

    private enum Kind : byte { Text, Int, Float }
    private readonly record struct Entry(Kind Kind, string Text, int Int, float Float);

    /// <summary>Opens (loads) the store in <paramref name="folder"/>; the folder is created if missing.</summary>
    public PreferenceStore(string folder)
    {
        Folder = folder;
        Directory.CreateDirectory(folder);
        Load();
    }

    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, FileName);
    /// <summary>Path of the copy a corrupt file was moved to during load, if any.</summary>
    public string? QuarantinedPath { get; private set; }
    public int Count => values.Count;

    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) { if (values.Remove(key)) dirty = true; }
    public void DeleteAll() { if (values.Count > 0) { values.Clear(); dirty = true; } }

    public string GetString(string key, string defaultValue = "")
        => values.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text : defaultValue;

    /// <summary>Like the usual engine stores, an int read of a float key gives the default (types are not converted).</summary>
    public int GetInt(string key, int defaultValue = 0)
        => values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => values.TryGetValue(key, out var e) ? e.Kind switch { Kind.Float => e.Float, Kind.Int => e.Int, _ => defaultValue } : defaultValue;

    public void SetString(string key, string value) { values[key] = new Entry(Kind.Text, value ?? "", 0, 0); dirty = true; }
    public void SetInt(string key, int value) { values[key] = new Entry(Kind.Int, "", value, 0); dirty = true; }
    public void SetFloat(string key, float value) { values[key] = new Entry(Kind.Float, "", 0, value); dirty = true; }

    /// <summary>True when there are changes not yet written.</summary>
    public bool IsDirty => dirty;

    /// <summary>Writes the store atomically. Failures are logged; the in-memory values are kept.</summary>
    public bool Save()
    {
        string tmp = FilePath + ".tmp";
        try
        {
            var bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            dirty = false;
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Preferences could not be saved: " + e.Message);
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch { /* best effort */ }
            return false;
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            foreach (var (key, e) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Text: w.WriteString("s", e.Text); break;
                    case Kind.Int: w.WriteNumber("i", e.Int); break;
                    // Round-trip format keeps the exact float.
                    case Kind.Float: w.WriteString("f", e.Float.ToString("R", CultureInfo.InvariantCulture)); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        values.Clear();
        // A leftover temp file is an interrupted write: the real file still holds the last good store.
        try { if (File.Exists(FilePath + ".tmp")) File.Delete(FilePath + ".tmp"); } catch { }
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath); }
        catch (Exception e) { Log.Error("Preferences could not be read: " + e.Message); return; }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement.GetProperty("values");
            foreach (var p in root.EnumerateObject())
            {
                var v = p.Value;
                if (v.TryGetProperty("s", out var s)) values[p.Name] = new Entry(Kind.Text, s.GetString() ?? "", 0, 0);
                else if (v.TryGetProperty("i", out var i)) values[p.Name] = new Entry(Kind.Int, "", i.GetInt32(), 0);
                else if (v.TryGetProperty("f", out var f)) values[p.Name] = new Entry(Kind.Float, "", 0, float.Parse(f.GetString()!, CultureInfo.InvariantCulture));
                else throw new FormatException("entry without a value: " + p.Name);
            }
        }
        catch (Exception e)
        {
            values.Clear();
            QuarantinedPath = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            try { File.Move(FilePath, QuarantinedPath); }
            catch (Exception moveError) { Log.Error("Corrupt preferences could not be moved aside: " + moveError.Message); QuarantinedPath = null; }
            Log.Error("Preferences file was unreadable and has been kept aside: " + e.Message);
        }
    }

    /// <summary>Text of the file as it would be written now (diagnostics).</summary>
    public string Preview() => Encoding.UTF8.GetString(Serialize());
}
