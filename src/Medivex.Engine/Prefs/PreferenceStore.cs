using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Medivex.Engine;

/// <summary>What went wrong with the store, as the player is told it (each at most once per open store).</summary>
public enum PrefsProblem
{
    /// <summary>Entries (or the whole file) were damaged; what was readable loaded, the rest was kept aside.</summary>
    Damaged,
    /// <summary>The file exists but could not be read; saving is held so it is never written over.</summary>
    Unreadable,
    /// <summary>Writing the file failed (disk full, no permission, something in the way).</summary>
    SaveFailed,
    /// <summary>Another copy of the game holds this data folder; this one does not save.</summary>
    AnotherCopy,
    /// <summary>The configured data folder could not be used; another one is in use.</summary>
    FolderFallback,
}

/// <summary>
/// The key-value store that outlives a run: text, int and float values by key, kept in one JSON file.
/// <list type="bullet">
/// <item>Writes go to a temp file of this process that is flushed to disk and then renamed over the old file,
/// so a crash or kill mid-write leaves either the old or the new store, never half of one.</item>
/// <item>Entries load one by one: a damaged entry is dropped alone and every intact one survives; the damaged
/// file is copied aside and the dropped entries' text is written to a side file before anything overwrites them.</item>
/// <item>A file that exists but cannot be read (no permission, held by another program, not a regular file,
/// a link to nothing) is never written over: saving is held and the read retried.</item>
/// <item>Opened exclusively (the game does), the folder is locked for this process; a second copy opens the
/// same store read-only.</item>
/// <item>Non-finite numbers and numbers outside a key's limits are refused, on load and on set.</item>
/// </list>
/// All members are safe to call from another thread (a quit signal saves from one); nothing here throws.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.json";
    public const string LockFileName = "prefs.lock";

    /// <summary>Larger files are not read into memory; they are moved aside and the store starts empty.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>Changes are written this many seconds after the first unsaved one (coalesced), see <see cref="Pump"/>.</summary>
    public const double FlushDelaySeconds = 0.5;

    /// <summary>Seconds between retries of a held read or a failed save.</summary>
    public const double RetrySeconds = 1.0;

    private readonly object gate = new();
    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    // Changes made while saving is held, replayed over the file's values once it can be read.
    private readonly List<(string Key, Entry? Value)> heldChanges = new();
    private bool heldDeleteAll;
    // Keys whose stored values this run only saw after it had started without them: never written over.
    private readonly HashSet<string> foreignKeys = new(StringComparer.Ordinal);
    private readonly List<Limit> limits = new();
    private readonly List<(PrefsProblem Cause, string Detail)> problems = new();
    private readonly HashSet<PrefsProblem> told = new();
    private FileStream? lockStream;
    private bool dirty;
    private double dirtySince = double.NaN;
    private double nextRetry;
    private string? lastSaveError;
    private string? heldReason;
    // While detached: the values as they were when the store was detached, put back on reattaching.
    private Dictionary<string, Entry>? detachedValues;
    private HashSet<string>? detachedForeign;
    private bool detachedDirty, detachedDeleteAll;
    private int detachedHeldCount;

    private enum Kind : byte { Text, Int, Float }
    private readonly record struct Entry(Kind Kind, string Text, int Int, float Float);
    private readonly record struct Limit(string Key, bool IsPrefix, double Min, double Max);

    /// <summary>Opens (loads) the store in <paramref name="folder"/>; the folder is created if missing.</summary>
    /// <param name="exclusive">Lock the folder for this process (the running game); when another process holds
    /// it, the store loads read-only and reports <see cref="PrefsProblem.AnotherCopy"/>.</param>
    public PreferenceStore(string folder, bool exclusive = false)
    {
        Folder = folder;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e)
        {
            Log.Error("Preference folder \"" + folder + "\" could not be created: " + e.Message);
        }
        if (exclusive) TakeLock();
        Load();
    }

    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>Where the damaged file was copied (or moved, when too large) during load, if it was.</summary>
    public string? QuarantinedPath { get; private set; }

    /// <summary>The side file holding the raw text of entries that were dropped, if any.</summary>
    public string? RejectedPath { get; private set; }

    /// <summary>True when another process holds the folder: values load, nothing is ever written.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>True while the file could not be read: saves are held (and retried) so it is never written over.</summary>
    public bool IsSavingHeld { get { lock (gate) return heldReason != null; } }

    public int Count { get { lock (gate) return values.Count; } }

    /// <summary>Problems met so far, each cause once, oldest first.</summary>
    public int ProblemCount { get { lock (gate) return problems.Count; } }

    public (PrefsProblem Cause, string Detail) GetProblem(int index) { lock (gate) return problems[index]; }

    public bool HasKey(string key) { lock (gate) return values.ContainsKey(key); }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (RefusesForeign(key)) return;
            if (!values.Remove(key)) return;
            Changed(key, null);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            foreignKeys.Clear();
            if (heldReason != null) { heldChanges.Clear(); heldDeleteAll = true; }
            MarkDirty();
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text : defaultValue;
    }

    /// <summary>Like the usual engine stores, an int read of a float key gives the default (types are not converted).</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
            return values.TryGetValue(key, out var e) ? e.Kind switch { Kind.Float => e.Float, Kind.Int => e.Int, _ => defaultValue } : defaultValue;
    }

    public void SetString(string key, string value) => Set(key, new Entry(Kind.Text, value ?? "", 0, 0));

    /// <summary>Stores <paramref name="value"/> unless it is outside the key's limits (then refused and logged).</summary>
    public void SetInt(string key, int value)
    {
        lock (gate)
        {
            if (Refuses(key, value, out string why)) { Log.Warning($"Preference \"{key}\" not stored: {why}."); return; }
        }
        Set(key, new Entry(Kind.Int, "", value, 0));
    }

    /// <summary>Stores <paramref name="value"/> unless it is not finite or outside the key's limits (then refused and logged).</summary>
    public void SetFloat(string key, float value)
    {
        lock (gate)
        {
            if (Refuses(key, value, out string why)) { Log.Warning($"Preference \"{key}\" not stored: {why}."); return; }
        }
        Set(key, new Entry(Kind.Float, "", 0, value));
    }

    /// <summary>
    /// Limits the numbers stored under <paramref name="key"/> (or every key starting with it, when
    /// <paramref name="isPrefix"/>) to <paramref name="min"/>..<paramref name="max"/>. Values already held
    /// outside the limits are dropped (their text kept aside); later sets outside them are refused.
    /// </summary>
    public void SetLimit(string key, double min, double max, bool isPrefix = false)
    {
        lock (gate)
        {
            var limit = new Limit(key, isPrefix, min, max);
            limits.Add(limit);
            List<(string Key, string Raw, string Reason)>? dropped = null;
            foreach (var (k, e) in values)
            {
                if (e.Kind == Kind.Text || !Applies(limit, k)) continue;
                double v = e.Kind == Kind.Int ? e.Int : e.Float;
                if (v >= min && v <= max) continue;
                (dropped ??= new()).Add((k, EntryJson(e), $"outside {Num(min)}..{Num(max)}"));
            }
            if (dropped == null) return;
            foreach (var d in dropped) values.Remove(d.Key);
            KeepRejected(dropped, original: null);
            ReportLocked(PrefsProblem.Damaged, $"{dropped.Count} entries were outside their limits");
            MarkDirty();
        }
    }

    /// <summary>True while <see cref="Detach"/> is in force: changes stay in memory and nothing is written.</summary>
    public bool IsDetached { get { lock (gate) return detachedValues != null; } }

    /// <summary>
    /// Writes what is unsaved, then stops writing: from here every change stays in memory only, and
    /// <see cref="Reattach"/> puts the values back exactly as they were now (something playing by itself, say,
    /// that must leave the player's record alone). Saving, flushing and pumping do nothing while detached.
    /// </summary>
    public void Detach()
    {
        lock (gate)
        {
            if (detachedValues != null) return;
            if (dirty && !IsReadOnly) SaveLocked();
            detachedValues = new Dictionary<string, Entry>(values, StringComparer.Ordinal);
            detachedForeign = new HashSet<string>(foreignKeys, StringComparer.Ordinal);
            detachedDirty = dirty;
            detachedDeleteAll = heldDeleteAll;
            detachedHeldCount = heldChanges.Count;
        }
    }

    /// <summary>Ends <see cref="Detach"/>: every change made since is dropped and writing resumes.</summary>
    public void Reattach()
    {
        lock (gate)
        {
            if (detachedValues == null) return;
            values.Clear();
            foreach (var kv in detachedValues) values[kv.Key] = kv.Value;
            foreignKeys.Clear();
            foreignKeys.UnionWith(detachedForeign!);
            detachedValues = null;
            detachedForeign = null;
            // Whatever was unsaved at the detach (a save that failed or was held) is still to be written.
            dirty = detachedDirty;
            dirtySince = double.NaN;
            heldDeleteAll = detachedDeleteAll;
            if (heldChanges.Count > detachedHeldCount) heldChanges.RemoveRange(detachedHeldCount, heldChanges.Count - detachedHeldCount);
        }
    }

    /// <summary>True when there are changes not yet written.</summary>
    public bool IsDirty { get { lock (gate) return dirty; } }

    /// <summary>
    /// Keeps <paramref name="rawText"/> (a stored value its owner could not use) in the side file before the
    /// owner overwrites it. True when it was written.
    /// </summary>
    public bool KeepAside(string key, string rawText, string reason)
    {
        lock (gate)
        {
            if (IsReadOnly || detachedValues != null) return false;
            return KeepRejected([(key, rawText, reason)], original: null);
        }
    }

    /// <summary>The stored entry under <paramref name="key"/> as the file writes it (for keeping a copy), or null.</summary>
    public string? RawEntry(string key)
    {
        lock (gate) return values.TryGetValue(key, out var e) ? EntryJson(e) : null;
    }

    /// <summary>Writes now when there are unsaved changes. False when something is unsaved afterwards.</summary>
    public bool Flush()
    {
        lock (gate) return !dirty || SaveLocked();
    }

    /// <summary>
    /// Called every frame with real seconds: writes unsaved changes <see cref="FlushDelaySeconds"/> after the
    /// first of them (so a burst of sets is one write), and retries a held read or a failed save every
    /// <see cref="RetrySeconds"/>. Does nothing (and allocates nothing) when all is written.
    /// </summary>
    public void Pump(double now)
    {
        lock (gate)
        {
            if (!dirty || IsReadOnly || detachedValues != null) return;
            if (double.IsNaN(dirtySince)) dirtySince = now;
            if (now - dirtySince < FlushDelaySeconds || now < nextRetry) return;
            if (!SaveLocked()) nextRetry = now + RetrySeconds;
        }
    }

    /// <summary>Writes the store atomically. Failures are logged and reported; the in-memory values are kept.</summary>
    public bool Save()
    {
        lock (gate) return SaveLocked();
    }

    /// <summary>Releases the folder lock. Unsaved changes are not written (call <see cref="Flush"/> first).</summary>
    public void Dispose()
    {
        lock (gate)
        {
            lockStream?.Dispose();
            lockStream = null;
        }
    }

    /// <summary>Records a problem met outside the store (the data folder) so the player is told like the others.</summary>
    public void Report(PrefsProblem cause, string detail)
    {
        lock (gate) ReportLocked(cause, detail);
    }

    // ───────────────────────── writing ─────────────────────────

    private void Set(string key, Entry entry)
    {
        lock (gate)
        {
            if (RefusesForeign(key)) return;
            values[key] = entry;
            Changed(key, entry);
        }
    }

    private bool RefusesForeign(string key)
    {
        if (foreignKeys.Count == 0 || !foreignKeys.Contains(key)) return false;
        Log.Warning($"Preference \"{key}\" not stored: this run started before its stored value could be read, so the stored value is kept.");
        return true;
    }

    private void Changed(string key, Entry? entry)
    {
        if (heldReason != null) heldChanges.Add((key, entry));
        MarkDirty();
    }

    private void MarkDirty()
    {
        if (!dirty) dirtySince = double.NaN;
        dirty = true;
    }

    private bool SaveLocked()
    {
        if (IsReadOnly) return false;
        // Detached: nothing reaches the file, and nothing is lost either (the values go back on reattaching).
        if (detachedValues != null) return true;
        if (heldReason != null && !TryRecover()) return false;

        string target;
        try
        {
            if (!TryWriteTarget(out target, out string? refused))
            {
                Hold(refused!);
                return false;
            }
        }
        catch (Exception e)
        {
            return SaveFailed(e);
        }

        string tmp = Path.Combine(Path.GetDirectoryName(target)!, FileName + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture)
            + "." + Random.Shared.Next().ToString("x8", CultureInfo.InvariantCulture) + ".tmp");
        try
        {
            var bytes = SerializeToBuffer();
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                fs.Write(bytes.Span);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, target, overwrite: true);
            dirty = false;
            if (lastSaveError != null) Log.Info($"Preferences saved again in \"{Folder}\".");
            lastSaveError = null;
            return true;
        }
        catch (Exception e)
        {
            // Only our own temp file is ever removed; another process's is none of our business.
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch { }
            return SaveFailed(e);
        }
    }

    private bool SaveFailed(Exception e)
    {
        // One line per kind of failure while it lasts, not one per retry.
        string kind = e.GetType().Name;
        if (kind != lastSaveError) Log.Error("Preferences could not be saved: " + e.Message);
        lastSaveError = kind;
        ReportLocked(PrefsProblem.SaveFailed, e.Message);
        return false;
    }

    /// <summary>The path to rename the new file onto: the store file, or the regular file a link points at.</summary>
    private bool TryWriteTarget(out string target, out string? refused)
    {
        target = FilePath;
        refused = null;
        if (Directory.Exists(target)) { refused = "it is a folder"; return false; }
        var info = new FileInfo(target);
        if (info.LinkTarget != null)
        {
            // Links are followed on purpose (a player may keep the file elsewhere); the link itself stays.
            var final = info.ResolveLinkTarget(returnFinalTarget: true);
            if (final == null || !final.Exists) { refused = "it is a link to nothing"; return false; }
            target = final.FullName;
        }
        return true;
    }

    // Reused between saves: a save happens at most every half second, but it should not churn the heap.
    private readonly System.Buffers.ArrayBufferWriter<byte> buffer = new(4096);
    private readonly List<string> sortedKeys = new();
    private Utf8JsonWriter? json;

    /// <summary>The file's bytes for the current values, in the reused buffer (valid until the next call).</summary>
    private ReadOnlyMemory<byte> SerializeToBuffer()
    {
        buffer.ResetWrittenCount();
        if (json == null) json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
        else json.Reset(buffer);
        sortedKeys.Clear();
        foreach (var key in values.Keys) sortedKeys.Add(key);
        sortedKeys.Sort(StringComparer.Ordinal);
        var w = json;
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartObject("values");
        foreach (var key in sortedKeys)
        {
            w.WritePropertyName(key);
            WriteEntry(w, values[key]);
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return buffer.WrittenMemory;
    }

    private byte[] Serialize() => SerializeToBuffer().ToArray();

    private static void WriteEntry(Utf8JsonWriter w, Entry e)
    {
        w.WriteStartObject();
        switch (e.Kind)
        {
            case Kind.Text: w.WriteString("s", e.Text); break;
            case Kind.Int: w.WriteNumber("i", e.Int); break;
            // Round-trip format keeps the exact float.
            case Kind.Float:
                Span<char> digits = stackalloc char[32];
                e.Float.TryFormat(digits, out int n, "R", CultureInfo.InvariantCulture);
                w.WriteString("f", digits[..n]);
                break;
        }
        w.WriteEndObject();
    }

    private static string EntryJson(Entry e)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms)) WriteEntry(w, e);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    // ───────────────────────── reading ─────────────────────────

    private void TakeLock()
    {
        try
        {
            lockStream = new FileStream(Path.Combine(Folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException and not PathTooLongException)
        {
            IsReadOnly = true;
            Log.Warning("Another copy of the game is using \"" + Folder + "\": this copy will not save. (" + e.Message + ")");
            ReportLocked(PrefsProblem.AnotherCopy, Folder);
        }
        catch (Exception e)
        {
            // No lock can be had (a read-only folder, say): saving will fail and say so on its own.
            Log.Warning("The preference folder could not be locked: " + e.Message);
        }
    }

    /// <summary>How long opening waits for a file that another program holds (or whose permission is being fixed).</summary>
    public const double OpenRetrySeconds = 3;

    private bool readFailureMayPass;

    private void Load()
    {
        values.Clear();
        if (lockStream != null) RemoveStaleTempFiles();
        bool read = ReadFile(out byte[]? bytes, out string? unreadable);
        // A backup tool or a virus scanner holding the file for a moment must not cost the run its progress.
        for (int waited = 0; !read && readFailureMayPass && waited < OpenRetrySeconds * 10; waited++)
        {
            Thread.Sleep(100);
            read = ReadFile(out bytes, out unreadable);
        }
        if (read)
        {
            if (bytes != null) Parse(bytes);
        }
        else
        {
            Hold(unreadable!);
        }
    }

    /// <summary>Temp files left by a killed write of ours; only the lock holder writes here, so any left are stale.</summary>
    private void RemoveStaleTempFiles()
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(Folder, FileName + ".*tmp"))
            {
                try { File.Delete(f); } catch { }
            }
        }
        catch { }
    }

    /// <summary>
    /// The file's bytes (null when there is no file). False, with the reason, when it exists but cannot be read:
    /// not a regular file, a link to nothing, no permission, held by another program.
    /// </summary>
    private bool ReadFile(out byte[]? bytes, out string? unreadable)
    {
        bytes = null;
        unreadable = null;
        readFailureMayPass = false;
        try
        {
            string path = FilePath;
            if (Directory.Exists(path)) { unreadable = "it is a folder"; return false; }
            var info = new FileInfo(path);
            if (info.LinkTarget != null)
            {
                var final = info.ResolveLinkTarget(returnFinalTarget: true);
                if (final == null || !final.Exists) { unreadable = "it is a link to nothing"; return false; }
                if (Directory.Exists(final.FullName)) { unreadable = "it is a link to a folder"; return false; }
                path = final.FullName;
                info = new FileInfo(path);
            }
            else if (!info.Exists)
            {
                return true;
            }

            if (info.Length > MaxFileBytes)
            {
                MoveAsideTooLarge(info.Length);
                return QuarantinedPath != null || Fail(out unreadable, "it is too large and could not be moved aside");
            }

            if (!RegularFile.TryReadAll(path, MaxFileBytes, out bytes, out string? why, out bool mayPass))
            {
                unreadable = why;
                readFailureMayPass = mayPass;
                return false;
            }
            return true;
        }
        catch (Exception e)
        {
            unreadable = e.Message;
            readFailureMayPass = true;
            return false;
        }
    }

    private static bool Fail(out string? reason, string text)
    {
        reason = text;
        return false;
    }

    private void MoveAsideTooLarge(long length)
    {
        string aside = AsidePath(".damaged-");
        try
        {
            File.Move(FilePath, aside);
            QuarantinedPath = aside;
            Log.Error($"Preferences file was {length} bytes, too large to read; it has been moved to \"{aside}\" and the store starts empty.");
            ReportLocked(PrefsProblem.Damaged, "the file was too large to read");
        }
        catch (Exception e)
        {
            Log.Error("Preferences file is too large to read and could not be moved aside: " + e.Message);
        }
    }

    private void Parse(byte[] bytes)
    {
        var rejected = new List<(string Key, string Raw, string Reason)>();
        bool wholeFileDamaged = false;
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        try
        {
            using var doc = JsonDocument.Parse(span.ToArray(), new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("values", out var root) || root.ValueKind != JsonValueKind.Object)
            {
                wholeFileDamaged = true;
            }
            else
            {
                var raws = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var p in root.EnumerateObject())
                {
                    // A key written twice keeps its last value, and the earlier one is kept aside, not lost.
                    if (raws.TryGetValue(p.Name, out string? earlier)) rejected.Add((p.Name, earlier, "a later entry has the same key"));
                    raws[p.Name] = p.Value.GetRawText();
                    if (TryReadEntry(p.Value, out var entry, out string? why) && !Refuses(p.Name, entry, out why))
                    {
                        values[p.Name] = entry;
                    }
                    else
                    {
                        values.Remove(p.Name);
                        rejected.Add((p.Name, p.Value.GetRawText(), why!));
                    }
                }
            }
        }
        catch (Exception)
        {
            wholeFileDamaged = true;
        }

        if (wholeFileDamaged)
        {
            values.Clear();
            rejected.Clear();
            int salvaged = StoreSalvage.Recover(Encoding.UTF8.GetString(span), (key, element) =>
            {
                if (TryReadEntry(element, out var entry, out string? why) && !Refuses(key, entry, out why)) values[key] = entry;
                else rejected.Add((key, element.GetRawText(), why!));
            });
            Log.Error($"Preferences file is not valid JSON; {salvaged} entries were recovered from it.");
        }

        if (!wholeFileDamaged && rejected.Count == 0) return;

        if (KeepRejected(rejected, bytes))
        {
            ReportLocked(PrefsProblem.Damaged, $"{rejected.Count} entries could not be read");
            // Write the cleaned store soon, so the damage does not greet the next run again.
            MarkDirty();
        }
        else
        {
            // Without a copy the damaged file must not be written over.
            Hold("its damaged entries could not be copied aside");
        }
    }

    private static bool TryReadEntry(JsonElement v, out Entry entry, out string? why)
    {
        entry = default;
        why = null;
        if (v.ValueKind != JsonValueKind.Object) { why = "not an object"; return false; }
        int n = 0;
        foreach (var _ in v.EnumerateObject()) n++;
        if (n != 1) { why = n == 0 ? "no value" : "more than one value"; return false; }
        var p = v.EnumerateObject().First();
        switch (p.Name)
        {
            case "s":
                if (p.Value.ValueKind != JsonValueKind.String) { why = "text that is not a string"; return false; }
                entry = new Entry(Kind.Text, p.Value.GetString() ?? "", 0, 0);
                return true;
            case "i":
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int i)) { why = "not a 32-bit integer"; return false; }
                entry = new Entry(Kind.Int, "", i, 0);
                return true;
            case "f":
                float f;
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    if (!float.TryParse(p.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f)) { why = "not a number"; return false; }
                }
                else if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out double d))
                {
                    f = (float)d;
                }
                else { why = "not a number"; return false; }
                entry = new Entry(Kind.Float, "", 0, f);
                return true;
            default:
                why = "unknown value kind \"" + p.Name + "\"";
                return false;
        }
    }

    private bool Refuses(string key, Entry entry, out string why) => entry.Kind switch
    {
        Kind.Int => Refuses(key, entry.Int, out why),
        Kind.Float => Refuses(key, entry.Float, out why),
        _ => NotRefused(out why),
    };

    private static bool NotRefused(out string why)
    {
        why = "";
        return false;
    }

    private bool Refuses(string key, double value, out string why)
    {
        if (!double.IsFinite(value)) { why = Num(value) + " is not a finite number"; return true; }
        // A float that overflows single precision parses as infinity; caught above.
        foreach (var limit in limits)
        {
            if (!Applies(limit, key)) continue;
            if (value < limit.Min || value > limit.Max) { why = $"{Num(value)} is outside {Num(limit.Min)}..{Num(limit.Max)}"; return true; }
        }
        why = "";
        return false;
    }

    private static bool Applies(Limit limit, string key) =>
        limit.IsPrefix ? key.StartsWith(limit.Key, StringComparison.Ordinal) : key == limit.Key;

    private static string Num(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes the dropped entries (and, when given, a copy of the whole damaged file) next to the store.
    /// True when everything was written; the log says exactly what was kept.
    /// </summary>
    private bool KeepRejected(List<(string Key, string Raw, string Reason)> rejected, byte[]? original)
    {
        bool ok = true;
        if (original != null)
        {
            string aside = AsidePath(".damaged-");
            try
            {
                File.WriteAllBytes(aside, original);
                QuarantinedPath = aside;
                Log.Error($"Preferences file was damaged; a copy has been kept at \"{aside}\".");
            }
            catch (Exception e)
            {
                ok = false;
                Log.Error("Preferences file is damaged and could not be copied aside: " + e.Message);
            }
        }
        if (rejected.Count == 0) return ok;

        string side = AsidePath(".rejected-");
        try
        {
            using (var fs = new FileStream(side, FileMode.Append, FileAccess.Write, FileShare.Read))
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                foreach (var (key, raw, reason) in rejected)
                {
                    w.WriteStartObject(key);
                    w.WriteString("reason", reason);
                    w.WriteString("raw", raw);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            RejectedPath = side;
            foreach (var (key, _, reason) in rejected) Log.Error($"Preference \"{key}\" could not be used ({reason}); its stored text is kept in \"{side}\".");
        }
        catch (Exception e)
        {
            ok = false;
            Log.Error("Unusable preference entries could not be written aside: " + e.Message);
        }
        return ok;
    }

    private string AsidePath(string kind)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        string path = FilePath + kind + stamp;
        for (int n = 1; File.Exists(path); n++) path = FilePath + kind + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        return path;
    }

    private void Hold(string reason)
    {
        bool first = heldReason == null;
        heldReason = reason;
        if (!first) return;
        Log.Error($"Preferences file \"{FilePath}\" could not be read ({reason}); it is left untouched and saving waits until it can be read.");
        ReportLocked(PrefsProblem.Unreadable, reason);
    }

    /// <summary>Reads the held file again; when it now reads, its values come back (see below for the run's changes).</summary>
    private bool TryRecover()
    {
        var mine = new Dictionary<string, Entry>(values, StringComparer.Ordinal);
        values.Clear();
        if (!ReadFile(out byte[]? bytes, out string? reason))
        {
            values.Clear();
            foreach (var kv in mine) values[kv.Key] = kv.Value;
            heldReason = reason;
            return false;
        }
        heldReason = null;
        if (bytes != null) Parse(bytes);
        if (heldReason != null)
        {
            // Parsed, but the damage could not be kept aside: stay held with the memory values.
            values.Clear();
            foreach (var kv in mine) values[kv.Key] = kv.Value;
            return false;
        }
        // This run went on without the stored values (its owners read defaults), so what it changed meanwhile
        // must not replace what is stored: stored values win, the run's changes to them are kept aside, and its
        // later writes to those keys are refused. Keys the file does not have take the run's values.
        var dropped = new List<(string Key, string Raw, string Reason)>();
        var stored = new HashSet<string>(values.Keys, StringComparer.Ordinal);
        foreach (var (key, value) in heldChanges)
        {
            if (stored.Contains(key))
            {
                dropped.Add((key, value is { } d ? EntryJson(d) : "(deleted)", "changed while the stored file could not be read"));
                continue;
            }
            if (value is { } v) values[key] = v;
            else values.Remove(key);
        }
        if (dropped.Count > 0) KeepRejected(dropped, original: null);
        foreignKeys.UnionWith(stored);
        heldChanges.Clear();
        heldDeleteAll = false;
        dirty = true;
        Log.Info("Preferences file could be read again; saving resumes.");
        return true;
    }

    private void ReportLocked(PrefsProblem cause, string detail)
    {
        if (told.Add(cause)) problems.Add((cause, detail));
    }

    /// <summary>Text of the file as it would be written now (diagnostics).</summary>
    public string Preview()
    {
        lock (gate) return Encoding.UTF8.GetString(Serialize());
    }
}
