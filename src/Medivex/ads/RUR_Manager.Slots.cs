/*
 * Finds adverts in the lists and decides which one each slot shows. GetSlotChar is the centre:
 * from a slot's lastSlotId and an offset it picks an advert, and the widget queries and the
 * picture loader both go through it, so they agree on the choice. RefreshBanners moves lastSlotId
 * on through IncSlotChar, which starts loading pictures, and may then force the widgets to change.
 * Lookups with customData work on a list that is not yet live; without it they use advertData.
 */
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Services;

namespace Medivex.Ads;

// Lookups, the rotation of a slot and what the advert widgets ask for.
public sealed partial class RUR_Manager
{
    private List<AdJsonFileData>? Data(List<AdJsonFileData>? customData) => customData ?? advertData;

    /// <summary>
    /// False for missing data and for ids out of range, negative ones included, so callers may
    /// index the list directly after a true result.
    /// </summary>
    public bool DoesSlotFileIdExist(int jsonFileId, List<AdJsonFileData>? customData = null)
    {
        var data = Data(customData);
        return data != null && jsonFileId >= 0 && jsonFileId < data.Count;
    }

    /// <summary>
    /// Returns the position in slotInts, which need not be the slot number minus one; -1 when the
    /// file or the slot is missing.
    /// </summary>
    public int GetSlotIndex(int jsonFileId, int wantedSlotInt, List<AdJsonFileData>? customData = null)
    {
        if (!DoesSlotFileIdExist(jsonFileId, customData)) return -1;
        var slots = Data(customData)![jsonFileId].slotInts;
        for (int i = 0; i < slots.Count; i++) if (slots[i].slotInt == wantedSlotInt) return i;
        return -1;
    }

    public bool DoesSlotIntExist(int jsonFileId, int wantedSlotInt, List<AdJsonFileData>? customData = null) =>
        GetSlotIndex(jsonFileId, wantedSlotInt, customData) >= 0;

    public AdSlotData? GetAdSlotData(int jsonFileId, int wantedSlotInt, List<AdJsonFileData>? customData = null)
    {
        int s = GetSlotIndex(jsonFileId, wantedSlotInt, customData);
        return s < 0 ? null : Data(customData)![jsonFileId].slotInts[s];
    }

    /// <summary>
    /// Searches by char and returns a position, or -1. The two can differ, as adverts stand in the
    /// order they were added.
    /// </summary>
    public static int GetAdIndex(AdSlotData slot, char slotChar)
    {
        for (int i = 0; i < slot.advert.Count; i++) if (slot.advert[i].slotChar == slotChar) return i;
        return -1;
    }

    public bool DoesSlotCharExist(int jsonFileId, int wantedSlotInt, char slotChar, List<AdJsonFileData>? customData = null)
    {
        var slot = GetAdSlotData(jsonFileId, wantedSlotInt, customData);
        return slot != null && GetAdIndex(slot, slotChar) >= 0;
    }

    public AdData? GetAdDataByChar(int jsonFileId, int wantedSlotInt, char slotChar, List<AdJsonFileData>? customData = null)
    {
        var slot = GetAdSlotData(jsonFileId, wantedSlotInt, customData);
        if (slot == null) return null;
        int a = GetAdIndex(slot, slotChar);
        return a < 0 ? null : slot.advert[a];
    }

    /// <summary>The advert <paramref name="offset"/> places after the current one of the slot's rotation.</summary>
    public AdData? GetAdData(int jsonFileId, int wantedSlotInt, int offset, List<AdJsonFileData>? customData = null)
    {
        // A char of 0 means that no advert was chosen, and becomes null here.
        char c = GetSlotChar(jsonFileId, wantedSlotInt, offset, customData);
        return c == 0 ? null : GetAdDataByChar(jsonFileId, wantedSlotInt, c, customData);
    }

    public int GetMaxAdOffset(int wantedSlotInt)
    {
        // A slot without an entry gets 0, so only the advert at offset 0 is preloaded.
        foreach (var o in maxOffsetAds) if (o.slotid == wantedSlotInt) return o.maxPreloadedAdOffset;
        return 0;
    }

    /// <summary>Different games among the slot's usable adverts (installed games count).</summary>
    public int GetUniqueUsableAdCount(int jsonFileId, int wantedSlotInt)
    {
        // Counts in advertData only and expects slot number n at position n - 1.
        if (!DoesSlotFileIdExist(jsonFileId)) return 0;
        var slots = advertData![jsonFileId].slotInts;
        int at = wantedSlotInt - 1;
        if (at < 0 || at >= slots.Count) return 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Several adverts for one package count once: active adverts for A, A and B give 2.
        foreach (var ad in slots[at].advert)
            if (!ad.isSelf && ad.isActive) seen.Add(ad.packageName);
        return seen.Count;
    }

    /// <summary>
    /// The slot char of the advert <paramref name="offset"/> places after the current one, counting only
    /// adverts worth showing (not this game, active, each game once, installed games only in a second pass);
    /// 0 when there is none.
    /// </summary>
    public char GetSlotChar(int jsonFileId, int wantedSlotInt, int offset, List<AdJsonFileData>? customData = null)
    {
        var slot = GetAdSlotData(jsonFileId, wantedSlotInt, customData);
        if (slot == null) return (char)0;
        int count = slot.advert.Count;
        if (count == 0) return (char)0;
        int last = slot.lastSlotId;
        int n = 0;
        // Only live data is searched for usable adverts. With customData n stays 0 and the result
        // is simply offset + 1 places after lastSlotId.
        if (customData == null && offset >= 0)
        {
            int k = 1;
            var accepted = new List<string>();
            // Here k is the number of the match being sought and n counts rejected candidates. A
            // match raises k and a rejection raises n, so either one moves the search a place on,
            // and 2 * count rejections end it.
            while (n < 2 * count)
            {
                int candidateIndex = Math.Abs(k + n + last) % count;
                // The index stands for a char, slotIdDecimalOffset plus index, and not for a
                // position in advert; a char the slot lacks is rejected like an unusable advert.
                int a = GetAdIndex(slot, (char)(slotIdDecimalOffset + candidateIndex));
                var candidate = a < 0 ? null : slot.advert[a];
                // Accepted packages are not taken twice, so each offset leads to a different game.
                // Installed games are let in only after more than count rejections, when the
                // others have had their turn.
                bool ok = candidate != null && !candidate.isSelf && candidate.isActive
                    && !accepted.Contains(candidate.packageName) && (n > count || !candidate.isInstalled);
                if (!ok) { n++; continue; }
                accepted.Add(candidate!.packageName);
                // The match for this offset is found. Leaving before k is raised keeps k at offset
                // + 1, which the formula below relies on.
                if (k > offset) break;
                k++;
            }
        }
        // Repeats the place where the search stopped. With three adverts, lastSlotId 0, offset 0
        // and index 1 belonging to this game, one rejection gives (0 + 1 + 0 + 1) % 3 = 2. The
        // second modulo keeps a negative sum in range.
        int index = (((offset + n + last + 1) % count) + count) % count;
        DevLog("WantedSlotCharId: " + index);
        if (GetUniqueUsableAdCount(jsonFileId, wantedSlotInt) >= offset || index + 1 - offset >= 0)
            return (char)(slotIdDecimalOffset + index);
        return (char)0;
    }

    public void IncSlotChar(int jsonFileId, int wantedSlotInt, List<AdJsonFileData>? customData = null)
    {
        // Blacklisted slots keep their rotation position but still get their pictures loaded
        // below; the same holds for calls with customData.
        if (!blacklistedSlots.Contains(wantedSlotInt) && customData == null)
        {
            char c = GetSlotChar(jsonFileId, wantedSlotInt, 0);
            var slot = GetAdSlotData(jsonFileId, wantedSlotInt);
            if (slot != null && c != 0)
            {
                // Offset 0 means the advert after lastSlotId, so storing its index moves the
                // rotation on: with three usable adverts of different games and lastSlotId 0, this
                // stores 1, and widgets at offset 0 then get index 2.
                slot.lastSlotId = c - slotIdDecimalOffset;
                DevLog("Last char was " + c);
            }
        }
        StartRoutine(DownloadAdTexture(jsonFileId, wantedSlotInt));
    }

    /// <summary>Raised by every <see cref="RefreshBanners"/> call (file, slot, forced), for the tester console and tests.</summary>
    public event Action<int, int, bool>? Refreshed;

    /// <summary>Moves a slot's rotation on and loads its pictures; the game calls it at level entry and on several buttons.</summary>
    public void RefreshBanners(int jsonFileId, int wantedSlotInt, bool forceChangeActive, List<AdJsonFileData>? customData = null)
    {
        // Raised before the slot is looked up, so listeners also hear of calls for slots that do
        // not exist.
        Refreshed?.Invoke(jsonFileId, wantedSlotInt, forceChangeActive);
        if (DoesSlotIntExist(jsonFileId, wantedSlotInt, customData))
        {
            DevLog("Refreshing banners for jsonFileId:" + jsonFileId + ", wantedSlotInt: " + wantedSlotInt + " has custom data? " + (customData != null ? "YES" : "NO"));
            IncSlotChar(jsonFileId, wantedSlotInt, customData);
            // Must follow IncSlotChar, because the widgets look up their advert during this event
            // and should see the new position. If its picture is not ready, they wait for
            // OnRURImageDownloaded.
            if (forceChangeActive) OnForceChangeWanted?.Invoke();
        }
        else
        {
            DevLog("Refresh failed, blacklisted? Slot " + wantedSlotInt);
        }
    }

    public void RefreshActiveAdSlots()
    {
        for (int f = 0; DoesSlotFileIdExist(f); f++) RefreshActiveAdSlots(f);
    }

    public void RefreshActiveAdSlots(int jsonFileId)
    {
        // Counts slot numbers up from 1 and stops at the first gap: with slots 1, 2 and 4, slot 4
        // is not refreshed.
        for (int s = 1; DoesSlotIntExist(jsonFileId, s); s++) RefreshBanners(jsonFileId, s, false);
    }

    /// <summary>
    /// Works on the list passed in, as DownloadRURData calls it before that list becomes
    /// advertData. It stops at the first missing slot number.
    /// </summary>
    public void RandomizeAdSlots(int jsonFileId, List<AdJsonFileData> data)
    {
        for (int s = 1; DoesSlotIntExist(jsonFileId, s, data); s++)
        {
            var slot = GetAdSlotData(jsonFileId, s, data)!;
            slot.lastSlotId = slot.advert.Count > 1 ? random.Next(0, slot.advert.Count - 1) : 0;
        }
    }

    // ---- what the widgets ask ----

    public bool IsAdReady(int jsonFileId, int wantedSlotInt, int offset)
    {
        // The widget asks for readiness, picture, link and package in one go. Each query runs the
        // search again, and they agree because lastSlotId does not change between them.
        var ad = GetAdData(jsonFileId, wantedSlotInt, offset);
        return ad != null && ad.isTextureReady && ad.adTextureId >= 0 && ad.adTextureId < advertTextures.Count;
    }

    public UiImage? GetAdTexture(int jsonFileId, int wantedSlotInt, int offset)
    {
        var ad = GetAdData(jsonFileId, wantedSlotInt, offset);
        // Tests the id but not isTextureReady, so callers ask IsAdReady first; null when there is
        // no advert or no such picture.
        return ad != null && ad.adTextureId >= 0 && ad.adTextureId < advertTextures.Count ? advertTextures[ad.adTextureId] : null;
    }

    public string GetAdURL(int jsonFileId, int wantedSlotInt, int offset) => GetAdData(jsonFileId, wantedSlotInt, offset)?.adUrl ?? "";

    public string GetAdPackageName(int jsonFileId, int wantedSlotInt, int offset) => GetAdData(jsonFileId, wantedSlotInt, offset)?.packageName ?? "";

    /// <summary>
    /// Views and clicks use the same label, bundleId plus the place, so the two can be compared per
    /// package. RUR_Handler passes true for any offset other than 0.
    /// </summary>
    public void OnImpression(string packageName, bool isBackscreen)
    {
        if (!logAdImpressions) return;
        GoogleAnalytics.Instance?.RURLogEvent("RUR Views", bundleId + " " + (isBackscreen ? "(backscreen)" : "(main)"), packageName, 0);
    }

    public void OnClick(string packageName, bool isBackscreen)
    {
        if (!logAdClicks) return;
        GoogleAnalytics.Instance?.RURLogEvent("RUR Clicks", bundleId + " " + (isBackscreen ? "(backscreen)" : "(main)"), packageName, 0);
    }

    /// <summary>Store links open only when they are web addresses.</summary>
    public static bool IsOpenableStoreLink(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
}
