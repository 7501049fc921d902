using System.Text.Json;
using System.Text.RegularExpressions;

namespace Medivex.Engine;

/// <summary>
/// Recovers entries from a store file that is no longer valid JSON (a cut write from another tool, a stray
/// byte, an editor accident): every <c>"key": { "s"|"i"|"f": value }</c> that still stands whole is found on
/// its own, whatever surrounds it.
/// </summary>
internal static partial class StoreSalvage
{
    [GeneratedRegex("""
        "(?<key>(?:[^"\\\r\n]|\\.)*)"\s*:\s*(?<entry>\{\s*"[sif]"\s*:\s*(?:"(?:[^"\\\r\n]|\\.)*"|-?[0-9][0-9.eE+\-]*)\s*\})
        """, RegexOptions.CultureInvariant | RegexOptions.IgnorePatternWhitespace)]
    private static partial Regex EntryPattern();

    /// <summary>Calls <paramref name="found"/> for each whole entry in <paramref name="text"/>; returns how many were found.</summary>
    public static int Recover(string text, Action<string, JsonElement> found)
    {
        int count = 0;
        foreach (Match m in EntryPattern().Matches(text))
        {
            string key;
            JsonElement entry;
            try
            {
                key = JsonSerializer.Deserialize<string>("\"" + m.Groups["key"].Value + "\"")!;
                using var doc = JsonDocument.Parse(m.Groups["entry"].Value);
                entry = doc.RootElement.Clone();
            }
            catch (JsonException)
            {
                continue;
            }
            if (key == "values") continue;
            found(key, entry);
            count++;
        }
        return count;
    }
}
