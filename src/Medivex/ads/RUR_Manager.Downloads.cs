/*
 * Fetches the advert lists and their pictures as routines that run in steps. DownloadRURData
 * builds a new list beside advertData, carries over rotation and picture state that still holds,
 * swaps it in at the end and refreshes the slots of lists that need pictures. That refresh starts
 * DownloadAdTexture, which takes a picture from its cache file or the server and hands it to
 * Ready. Ready stores it in advertTextures and raises OnRURImageDownloaded, on which the widgets
 * ask again. The flags in AdData link these steps, so the order in which they are set matters.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Ads;

// The two download routines: the advert lists, and the pictures of a slot.
public sealed partial class RUR_Manager
{
    private static readonly Regex NotDigit = new("[^0-9]", RegexOptions.CultureInvariant);
    private static readonly Regex NotLetter = new("[^a-z]", RegexOptions.CultureInvariant);
    /// <summary>
    /// Takes what follows "id=" up to the next "&amp;" or "?": "?id=com.example.game&amp;hl=en"
    /// gives "com.example.game".
    /// </summary>
    private static readonly Regex PackageInUrl = new(@"(?<=id=)((?!(&|\?)).)*", RegexOptions.CultureInvariant);
    private static readonly Regex ImageExtension = new(@"\.[A-Za-z]+", RegexOptions.CultureInvariant);
    private const string UploadsPath = "/uploads/adverts/";

    /// <summary>
    /// Polls once per step instead of blocking; the caller reads task.Result only after this has
    /// ended, so that read does not wait.
    /// </summary>
    private IEnumerator WaitFor<T>(Task<T> task)
    {
        while (!task.IsCompleted) yield return null;
    }

    /// <summary>Downloads each advert list in turn and replaces the list in memory when all have been read.</summary>
    public IEnumerator DownloadRURData(bool cachedDataLoaded)
    {
        // Stays set until the finally block, which also runs on each early "yield break" below;
        // ListDownloadsFinished therefore counts failed downloads as well as good ones.
        IsDownloadingList = true;
        try
        {
            DevLog("RUR downloading data..");
            var fresh = new List<AdJsonFileData>();
            var imagesNeeded = new List<bool>();
            for (int f = 0; f < jsonUrls.Count; f++)
            {
                // Without cached data each list needs its pictures; otherwise the entry starts
                // false and a new or changed advert turns it true.
                imagesNeeded.Add(!cachedDataLoaded);
                if (web == null) yield break;
                var task = web.Get(ConvertToSecureProtocol(jsonUrls[f]), MaxJsonBytes);
                yield return WaitFor(task);
                var answer = task.Result;
                // Leaving here, as at the other early exits, drops everything gathered in fresh,
                // so advertData keeps the previous lists even if earlier downloads of this run
                // succeeded.
                if (!answer.Ok) { Report("JSON download error! " + answer.Error); yield break; }
                string text;
                // This encoding throws on invalid bytes rather than putting replacement characters
                // in, so a damaged answer is reported before it reaches the JSON reader.
                try { text = new UTF8Encoding(false, true).GetString(answer.Data!); }
                catch (DecoderFallbackException e) { Report("JSON data invalid!" + e.Message); yield break; }
                // The server can send its error text in an answer that counts as Ok, so the
                // content has to be tested too.
                if (text.Contains("There was an error", StringComparison.Ordinal)) { Report("JSON download error! Serverside system error!"); yield break; }
                if (text.Trim().Length == 0) { Report("JSON download error! Empty JSON!"); yield break; }

                List<SlotEntry>? entries;
                try { entries = ReadSlotEntries(text); }
                catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
                {
                    Report("JSON data invalid!" + e.Message);
                    yield break;
                }
                if (entries == null) { Report("Temp advert data was null!"); yield break; }
                if (entries.Count == 0) { Report("Temp advert data has no slots!"); yield break; }
                while (fresh.Count <= f) fresh.Add(new AdJsonFileData());
                bool randomRotation = false;

                foreach (var e in entries)
                {
                    // An incomplete entry costs only itself, while a slot id that cannot be read,
                    // below, ends the whole download.
                    if (e.Missing != null) { DevLog("Missing slot parameter! " + e.Missing); continue; }
                    // The slot id holds number and char together: "12b" gives slot 12 and char
                    // 'b'. "3B" fails because only lower-case letters are kept, "3ab" because two
                    // remain, and a number too large for an int fails in TryParse.
                    string digits = NotDigit.Replace(e.SlotId, "");
                    if (digits.Length == 0 || !int.TryParse(digits, out int slotInt)) { Report("Failed to parse slot int from '" + e.SlotId + "'"); yield break; }
                    string letters = NotLetter.Replace(e.SlotId, "");
                    if (letters.Length != 1) { Report("Failed to parse slot char from '" + e.SlotId + "'"); yield break; }
                    char slotChar = letters[0];
                    // Only this test uses the converted address. The advert keeps the link as
                    // received, and RUR_Handler tests that one again before opening it.
                    if (!IsOpenableStoreLink(ConvertToSecureProtocol(e.AdUrl)))
                    {
                        DevLog("Missing slot parameter! adurl is not a web address");
                        Log.Warning("Cross-promotion advert " + e.SlotId + " skipped: its store link is not a web address.");
                        continue;
                    }
                    var file = fresh[f];
                    // Slots and adverts are created at their first entry, so they stand in list
                    // order: "1a", "1b", "2a" give slot 1 with two adverts at position 0 and slot
                    // 2 at position 1.
                    if (!DoesSlotIntExist(f, slotInt, fresh)) file.slotInts.Add(new AdSlotData(slotInt, new List<AdData>()));
                    int s = GetSlotIndex(f, slotInt, fresh);
                    if (s < 0) { Report("Failed to get slotDataIndex!"); yield break; }
                    var slot = file.slotInts[s];
                    if (GetAdIndex(slot, slotChar) < 0) slot.advert.Add(new AdData(slotChar));
                    int a = GetAdIndex(slot, slotChar);
                    if (a < 0) { Report("Failed to get slotAdIndex! Could not find " + slotInt + ", " + slotChar); yield break; }

                    // Read again for each entry, because other code can run at the yields and move
                    // the rotation meanwhile. Old and new data are matched by position in the
                    // file, slot and advert lists, not by slot number or char.
                    var old = advertData;
                    // A single slot without a predecessor is enough to have the starting points of
                    // the file's slots drawn anew after the loop; otherwise each slot continues
                    // where its rotation stood.
                    if (old == null || old.Count <= f || old[f].slotInts.Count < s + 1) randomRotation = true;
                    else slot.lastSlotId = old[f].slotInts[s].lastSlotId;

                    var ad = slot.advert[a];
                    var package = PackageInUrl.Match(e.AdUrl);
                    ad.packageName = package.Success ? package.Value : "";
                    // Named after the slot id, for instance "1a.png", so a newer picture for the
                    // same slot and char overwrites the older cache file.
                    ad.fileName = e.SlotId + ExtensionOf(e.ImgUrl);
                    // The length test matters because every string contains the empty string:
                    // without it, an empty bundleId would mark each advert as this game's own and
                    // exclude it from the rotation.
                    ad.isSelf = bundleId.Length > 0 && ad.packageName.Contains(bundleId, StringComparison.Ordinal);
                    ad.isActive = e.Active;
                    ad.isInstalled = IsPackageInstalled(ad.packageName);
                    ad.adUrl = e.AdUrl;
                    ad.imgUrl = e.ImgUrl;

                    AdData? before = old != null && old.Count > f && old[f].slotInts.Count > s && old[f].slotInts[s].advert.Count > a
                        ? old[f].slotInts[s].advert[a] : null;
                    // Decides whether the known picture still serves. With 100 stored and 120 from
                    // the server, the new AdData keeps its initial state, so the picture is
                    // fetched again; with 100 and 100, the texture id and flags are carried over
                    // and nothing needs loading for this advert.
                    if (before == null || before.newUpdateTime == 0 || before.newUpdateTime < e.UpdateTime) imagesNeeded[f] = true;
                    else
                    {
                        ad.adTextureId = before.adTextureId;
                        ad.isTextureReady = before.isTextureReady;
                        ad.lastUpdated = before.lastUpdated;
                        ad.isTextureFileCached = before.isTextureFileCached;
                        ad.isDownloading = before.isDownloading;
                    }
                    // Set only after the comparison above. DownloadAdTexture later compares it
                    // with lastUpdated, the time stamp of the picture it last began to load.
                    ad.newUpdateTime = e.UpdateTime;
                    // Handles one entry per step, so a long list does not hold up a single frame.
                    yield return null;
                }
                if (randomRotation) RandomizeAdSlots(f, fresh);
            }
            // The swap must come before the refresh, which works on advertData, and the save after
            // it, so that the rotation positions the refresh has just moved are stored too.
            advertData = DeepCopyAsJsonFileData(fresh);
            for (int f = 0; f < imagesNeeded.Count; f++) if (imagesNeeded[f]) RefreshActiveAdSlots(f);
            SaveRURData(false);
            DevLog("RUR Done");
        }
        finally
        {
            IsDownloadingList = false;
            ListDownloadsFinished++;
        }
    }

    /// <summary>The extension of a picture address: the first "." and letters after "/uploads/adverts/".</summary>
    private static string ExtensionOf(string imgUrl)
    {
        int at = imgUrl.IndexOf(UploadsPath, StringComparison.Ordinal);
        if (at < 0) return "";
        // Searching from behind the uploads path keeps dots in the host name from matching. A dot
        // before a digit is passed over, so "v1.2.png" gives ".png".
        var m = ImageExtension.Match(imgUrl, at + UploadsPath.Length);
        return m.Success ? m.Value : "";
    }

    /// <summary>
    /// The cache file of an advert, always directly inside the cache folder: the name keeps letters, digits,
    /// '_' and '-' (anything else becomes '_'), one short extension, and at most 64 characters.
    /// </summary>
    public string CachePathOf(AdData ad)
    {
        string folder = Path.GetFullPath(CacheFolder ?? DataFolder.Path);
        return Path.Combine(folder, SafeCacheName(ad.fileName));
    }

    /// <summary>
    /// Splits at the last dot, then filters both halves, so no path separator survives: "../x" has
    /// the stem "." and the extension "/x", and becomes the prefix plus "_". Null or empty input
    /// gives the prefix alone. Different names can share a result, as "a/b" and "a_b" do.
    /// </summary>
    public static string SafeCacheName(string fileName)
    {
        string name = fileName ?? "";
        int dot = name.LastIndexOf('.');
        string stem = dot >= 0 ? name[..dot] : name;
        string ext = dot >= 0 ? name[(dot + 1)..] : "";
        var sb = new StringBuilder(CacheFilePrefix);
        foreach (char c in stem)
        {
            // The limit of 60 includes the prefix but not the dot and extension added afterwards.
            if (sb.Length >= 60) break;
            sb.Append(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_' ? c : '_');
        }
        bool extOk = ext.Length is > 0 and <= 5;
        foreach (char c in ext) if (!char.IsAsciiLetter(c)) extOk = false;
        if (extOk) sb.Append('.').Append(ext.ToLowerInvariant());
        return sb.ToString();
    }

    /// <summary>Loads the pictures of the first adverts of a slot's rotation, from the cache file or the server.</summary>
    public IEnumerator DownloadAdTexture(int jsonFileId, int wantedSlotInt)
    {
        // Does no work in its first step, so the code that started the routine can finish first,
        // such as the save after a list refresh.
        yield return null;
        // The highest offset to preload, inclusive: 0 loads one picture, 2 loads up to three.
        int max = GetMaxAdOffset(wantedSlotInt);
        for (int i = 0; i <= max; i++)
        {
            // Checked on each pass, since the lists may have been replaced while the routine was
            // waiting.
            if (!DoesSlotFileIdExist(jsonFileId)) yield break;
            var slots = advertData![jsonFileId].slotInts;
            // Expects slot number n at position n - 1 for this range check, while the lookups
            // below search by number.
            int at = wantedSlotInt - 1;
            if (at < 0 || at >= slots.Count || i >= slots[at].advert.Count) yield break;

            // Uses the same offset rule as the widgets, so pass i loads the picture that a widget
            // with adOffset i will ask for.
            char c = GetSlotChar(jsonFileId, wantedSlotInt, i);
            var ad = c == 0 ? null : GetAdDataByChar(jsonFileId, wantedSlotInt, c);
            DevLog("char was " + c);
            DevLog("i was " + i);
            DevLog("(char: " + c + ") Load tex for " + ad?.adUrl);
            // Another routine is already loading this advert. There is no yield between this test
            // and setting isDownloading, so two routines cannot both pass it for the same AdData.
            if (ad == null || ad.isDownloading) { yield return null; continue; }
            if ((ad.isTextureReady && ad.lastUpdated >= ad.newUpdateTime) || ad.isSelf || !ad.isActive)
            {
                // Raised although nothing was loaded, so that a widget still without a picture
                // asks again; widgets that have one ignore it.
                OnRURImageDownloaded?.Invoke();
                yield return null;
                continue;
            }
            ad.lastUpdated = ad.newUpdateTime;
            ad.isDownloading = true;
            string path = CachePathOf(ad);

            if (ad.isTextureFileCached)
            {
                if (File.Exists(path))
                {
                    UiImage? cached;
                    string error;
                    try { cached = PngCodec.TryDecode(ReadBounded(path), out error); }
                    catch (IOException e) { cached = null; error = e.Message; }
                    catch (UnauthorizedAccessException e) { cached = null; error = e.Message; }
                    if (cached == null)
                    {
                        Report("Failed to load cached file! " + error, alsoLogged: false);
                        // Clearing the flag sends the next run for this slot to the server instead
                        // of the unreadable file.
                        ad.isTextureFileCached = false;
                        ad.isDownloading = false;
                        SaveRURData(false);
                        yield break;
                    }
                    Ready(ad, cached);
                    yield return null;
                    continue;
                }
                Report("Saved cached image was missing!", alsoLogged: false);
                // The flag has to be cleared before the restart: the new run then takes the server
                // branch, where otherwise it would come back here without end.
                ad.isTextureFileCached = false;
                ad.isDownloading = false;
                SaveRURData(false);
                StartRoutine(DownloadAdTexture(jsonFileId, wantedSlotInt));
                yield break;
            }

            if (web == null) yield break;
            var task = web.Get(ConvertToSecureProtocol(ad.imgUrl), MaxImageBytes);
            yield return WaitFor(task);
            var answer = task.Result;
            if (!answer.Ok) { Report("Image download error! " + answer.Error, alsoLogged: false); yield break; }
            var bytes = answer.Data!;
            if (bytes.Length == 0) { Report("Image download error! Empty result!", alsoLogged: false); yield break; }
            // Looks for the server's error text in the first 256 bytes only. ASCII decoding turns
            // other bytes into '?', so picture data cannot make it throw.
            if (Encoding.ASCII.GetString(bytes, 0, Math.Min(bytes.Length, 256)).Contains("There was an error", StringComparison.Ordinal))
            {
                Report("Image download error! Serverside system error!", alsoLogged: false);
                yield break;
            }
            // Decoded before writing, so that only bytes that gave a picture reach the cache.
            var image = PngCodec.TryDecode(bytes, out string decodeError);
            if (image == null) { Report("Image download error! Not an image: " + decodeError, alsoLogged: false); yield break; }
            try
            {
                if (Path.GetDirectoryName(path) is { } dir) Directory.CreateDirectory(dir);
                File.WriteAllBytes(path, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Report("Failed to create cache file! " + e.Message, alsoLogged: false);
                yield break;
            }
            // Set and saved only once the file is written, so the stored list does not promise a
            // file whose writing failed.
            ad.isTextureFileCached = true;
            SaveRURData(false);
            Ready(ad, image);
            yield return null;
        }
    }

    private void Ready(AdData ad, UiImage image)
    {
        // Appending leaves the ids other adverts hold valid, as each id is an index into this
        // list.
        advertTextures.Add(image);
        ad.adTextureId = advertTextures.Count - 1;
        ad.isTextureReady = true;
        ad.isDownloading = false;
        // Comes last, because RUR_Handler calls IsAdReady from inside this event and must find the
        // id and flag already set.
        OnRURImageDownloaded?.Invoke();
    }

    private static byte[] ReadBounded(string path)
    {
        var info = new FileInfo(path);
        // Tests the size before reading, so an oversized file never gets into memory; the caller
        // catches the IOException and treats the file as unreadable.
        if (info.Length > MaxImageBytes) throw new IOException("cached file is larger than any advert picture");
        return File.ReadAllBytes(path);
    }

    /// <summary>One entry of a server list; <see cref="Missing"/> names a required value it lacks.</summary>
    private sealed record SlotEntry(string SlotId, long UpdateTime, bool Active, string AdUrl, string ImgUrl, string? Missing);

    /// <summary>The slot entries of a list; null when the text is JSON but no object.</summary>
    private static List<SlotEntry>? ReadSlotEntries(string text)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) return null;
        var result = new List<SlotEntry>();
        // An object without a "slots" array gives an empty list rather than null, so the caller
        // reports the two cases differently.
        if (!root.TryGetProperty("slots", out var slots) || slots.ValueKind != JsonValueKind.Array) return result;
        foreach (var e in slots.EnumerateArray())
        {
            // Entries beyond this limit are dropped without an error.
            if (result.Count >= RurCodec.MaxSlots * RurCodec.MaxAdverts) break;
            if (e.ValueKind != JsonValueKind.Object) { result.Add(new SlotEntry("", 0, false, "", "", "not an object")); continue; }
            string? slotId = Text(e, "slotid");
            string? adUrl = Text(e, "adurl");
            string? imgUrl = Text(e, "imgurl");
            // long.MinValue marks a missing time. Text, fractions such as 1.5 and numbers outside
            // the long range count as missing too.
            long update = e.TryGetProperty("updatetime", out var u) && u.ValueKind == JsonValueKind.Number && u.TryGetInt64(out long t) ? t : long.MinValue;
            bool? active = e.TryGetProperty("active", out var act) && act.ValueKind is JsonValueKind.True or JsonValueKind.False ? act.GetBoolean() : null;
            // Only a real JSON true or false counts; the text "true" leaves this null and makes
            // the entry incomplete.
            string? missing = slotId == null ? "slotid" : update == long.MinValue ? "updatetime" : active == null ? "active"
                : adUrl == null ? "adurl" : imgUrl == null ? "imgurl" : null;
            // Incomplete entries are returned as well, naming the first value they lack, so the
            // caller can log and skip them.
            result.Add(new SlotEntry(slotId ?? "", update, active ?? false, adUrl ?? "", imgUrl ?? "", missing));
        }
        return result;
    }

    /// <summary>
    /// Null for an absent value or one of another type; an empty string counts as present.
    /// </summary>
    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
