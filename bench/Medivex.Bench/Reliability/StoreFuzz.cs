using System.Globalization;
using System.Text;
using System.Text.Json;
using Medivex.Engine;

namespace Medivex.Bench.Reliability;

/// <summary>
/// Damages copies of a realistic preference file and opens each: the store must never throw, every entry
/// whose bytes the damage did not touch must load with its value, and whenever anything was lost the damaged
/// file must have been copied aside byte for byte. Shared by the reliability tool and the test suite.
/// </summary>
public static class StoreFuzz
{
    public sealed record Result(int Files, int Crashes, int IntactEntries, int IntactLost, int LossyFiles, int DamagedNotKept, List<string> Failures);

    /// <summary>The values of a store as the game leaves it, plus texts that are hostile to a careless reader.</summary>
    public static Dictionary<string, object> SampleValues()
    {
        var v = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["SavedData_Settings"] = "%0c%24%21(7%24%3c%c2%88%7cF%5dJ%2f%22%0c%24%25(7%249%c3%a6%12%243%02%2f2",
            ["SavedData_Analytics"] = "%0c%24%21(7%24%3c%c2%88%7cF%5dJ%2f%22" + new string('Q', 300) + "+%2b",
            ["CameraAngle"] = 3,
            ["DriveDistance"] = 12.5f,
            ["DriveTime"] = 4000.25f,
            ["DeviceID"] = "1766534400-12345",
            ["RURAdvertData"] = "{\"slots\":[{\"name\":\"a\",\"s\":\"x\"},{\"f\":\"1\"}], \"k\": {\"i\": 3}}",
            ["RURTotalGamesLogged"] = 1,
            ["Ünïcode key \"q\""] = "line\nbreak\ttab \\ back",
        };
        for (int i = 0; i < 5; i++) v["DriveDistance_" + i] = 2.5f * i + 0.1f;
        return v;
    }

    /// <summary>The file a store holding <paramref name="values"/> writes.</summary>
    public static byte[] FileFor(Dictionary<string, object> values, string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
        var store = new PreferenceStore(folder);
        foreach (var (k, value) in values)
        {
            switch (value)
            {
                case string s: store.SetString(k, s); break;
                case int i: store.SetInt(k, i); break;
                case float f: store.SetFloat(k, f); break;
            }
        }
        store.Save();
        return File.ReadAllBytes(Path.Combine(folder, PreferenceStore.FileName));
    }

    /// <summary>Byte span of every entry (from its key's opening quote to its closing brace) in a file the store wrote.</summary>
    public static Dictionary<string, (int Start, int End)> EntrySpans(byte[] file)
    {
        var spans = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(file);
        int depth = 0;
        string? key = null;
        int keyStart = 0;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject: depth++; break;
                case JsonTokenType.EndObject:
                    if (depth == 3 && key != null) { spans[key] = (keyStart, (int)reader.BytesConsumed); key = null; }
                    depth--;
                    break;
                case JsonTokenType.PropertyName when depth == 2:
                    key = reader.GetString();
                    keyStart = (int)reader.TokenStartIndex;
                    break;
            }
        }
        return spans;
    }

    /// <summary>One damaged copy: the bytes and the range of the original that the damage touched.</summary>
    public static (byte[] Bytes, int Start, int End, string Kind) Damage(byte[] original, Random rng)
    {
        int n = original.Length;
        int at = rng.Next(n);
        int len = 1 + rng.Next(rng.Next(4) == 0 ? 200 : 12);
        int end = Math.Min(n, at + len);
        var head = original.AsSpan(0, at).ToArray();
        var tail = original.AsSpan(end).ToArray();
        var middle = original.AsSpan(at, end - at).ToArray();
        switch (rng.Next(9))
        {
            case 0: // random bytes over the range
                rng.NextBytes(middle);
                return ([.. head, .. middle, .. tail], at, end, "overwrite");
            case 1: // one flipped bit
                middle[0] ^= (byte)(1 << rng.Next(8));
                return ([.. head, .. middle, .. tail], at, at + 1, "bit flip");
            case 2: // cut short (a write by another tool that died)
                return (head, at, n, "truncate");
            case 3: // a range removed
                return ([.. head, .. tail], at, end, "delete");
            case 4: // bytes inserted
                var extra = new byte[len];
                rng.NextBytes(extra);
                return ([.. head, .. extra, .. original.AsSpan(at)], at, at, "insert");
            case 5: // JSON-looking junk inserted
                string[] junk = ["\"", "\\", "{", "}", ",", ",,", ":", "\"x\":", "{\"i\": 2147483648}", "null", "\u0000"];
                var j = Encoding.UTF8.GetBytes(junk[rng.Next(junk.Length)]);
                return ([.. head, .. j, .. original.AsSpan(at)], at, at, "junk");
            case 6: // zeros over the range (a torn page)
                Array.Clear(middle);
                return ([.. head, .. middle, .. tail], at, end, "zeros");
            case 7: // a byte-order mark and a trailing comma: harmless, nothing may be lost
                var text = Encoding.UTF8.GetString(original);
                int last = text.LastIndexOf('}', text.LastIndexOf('}') - 1);
                text = text[..last].TrimEnd() + ",\n" + text[last..];
                return ([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)], 0, 0, "bom and comma");
            default: // one value of the wrong type
                var spans = EntrySpans(original);
                var pick = spans.ElementAt(rng.Next(spans.Count)).Value;
                string[] bad = ["{\"i\": 2147483648}", "{\"f\": \"abc\"}", "{}", "{\"f\": \"NaN\"}", "{\"s\": 5}", "{\"i\": 1.5}", "[]", "{\"f\": \"-Infinity\"}"];
                var b = Encoding.UTF8.GetBytes(bad[rng.Next(bad.Length)]);
                // Replace the entry's value object (after the key and colon).
                int colon = Array.IndexOf(original, (byte)':', pick.Start);
                return ([.. original.AsSpan(0, colon + 1), (byte)' ', .. b, .. original.AsSpan(pick.End)], colon + 1, pick.End, "wrong type");
        }
    }

    /// <summary>Damages <paramref name="count"/> copies with <paramref name="seed"/>, opening each in <paramref name="folder"/>.</summary>
    public static Result Run(int count, int seed, string folder)
    {
        var values = SampleValues();
        byte[] original = FileFor(values, folder);
        var spans = EntrySpans(original);
        var rng = new Random(seed);
        int crashes = 0, intact = 0, lost = 0, lossy = 0, notKept = 0;
        var failures = new List<string>();
        for (int i = 0; i < count; i++)
        {
            var (bytes, start, end, kind) = Damage(original, rng);
            foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
            File.WriteAllBytes(Path.Combine(folder, PreferenceStore.FileName), bytes);
            PreferenceStore store;
            try
            {
                store = new PreferenceStore(folder, exclusive: true);
            }
            catch (Exception e)
            {
                crashes++;
                failures.Add($"#{i} {kind}: threw {e.GetType().Name}: {e.Message}");
                continue;
            }
            using (store)
            {
                bool anyLost = false;
                foreach (var (key, (s, e)) in spans)
                {
                    bool untouched = e <= start || s >= Math.Max(end, start + 1);
                    bool loaded = Holds(store, key, values[key]);
                    if (!loaded) anyLost = true;
                    if (!untouched) continue;
                    intact++;
                    if (!loaded)
                    {
                        lost++;
                        if (failures.Count < 20) failures.Add($"#{i} {kind} at {start}..{end}: intact entry \"{key}\" lost");
                    }
                }
                if (anyLost) lossy++;
                // Nothing read may be thrown away uncopied: either the damaged file was copied aside byte for
                // byte, or the store holds every entry the file has (a damaged value that is still a valid
                // value of its kind cannot be told from a real one).
                bool kept = store.QuarantinedPath != null && File.Exists(store.QuarantinedPath)
                    && File.ReadAllBytes(store.QuarantinedPath).AsSpan().SequenceEqual(bytes);
                if (!kept && !HoldsEverything(store, bytes))
                {
                    notKept++;
                    if (failures.Count < 20) failures.Add($"#{i} {kind} at {start}..{end}: something was dropped but the damaged file was not kept");
                }
            }
        }
        return new Result(count, crashes, intact, lost, lossy, notKept, failures);
    }

    private static bool HoldsEverything(PreferenceStore store, byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        try
        {
            using var doc = JsonDocument.Parse(span.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            int n = 0;
            foreach (var p in doc.RootElement.GetProperty("values").EnumerateObject())
            {
                if (!store.HasKey(p.Name)) return false;
                n++;
            }
            return n == store.Count;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static bool Holds(PreferenceStore store, string key, object value) => value switch
    {
        string s => store.HasKey(key) && store.GetString(key, "\u0001") == s,
        int i => store.HasKey(key) && store.GetInt(key, i ^ 1) == i,
        float f => store.HasKey(key) && store.GetFloat(key, float.NaN) == f,
        _ => false,
    };

    public static string Describe(Result r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.Files} damaged files: {r.Crashes} crashes, {r.IntactLost} of {r.IntactEntries} intact entries lost, {r.LossyFiles} files lost something, {r.DamagedNotKept} of those not kept aside");
}
