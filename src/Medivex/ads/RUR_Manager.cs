using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Controls;
using Medivex.Services;

namespace Medivex.Ads;

/// <summary>
/// The in-house cross-promotion of the maker's other games: downloads the advert lists, rotates each
/// slot, skips this game and games the player has, caches the pictures in the data folder and keeps the
/// list in the preference store so the adverts work offline on the next start. <see cref="RUR_Handler"/>
/// widgets show the adverts.
/// </summary>
public sealed partial class RUR_Manager : Singleton<RUR_Manager>
{
    public enum Platform { Standard = 0, TV = 1 }

    public const string AdvertDataKey = "RURAdvertData";
    public const string TotalGamesLoggedKey = "RURTotalGamesLogged";
    public const string ExpectedRURPropertyID = "UA-00000000-01";
    public const string DefaultServerAddress = "https://127.0.0.1:5443";
    public const string CacheFilePrefix = "RUR_";

    /// <summary>Largest advert list accepted.</summary>
    public const int MaxJsonBytes = 256 * 1024;
    /// <summary>Largest advert picture accepted.</summary>
    public const int MaxImageBytes = 2 * 1024 * 1024;

    public string bundleId { get; private set; } = "";
    public string appVersion { get; private set; } = "";
    public int internalScriptVersion = 24;
    public Platform platform = Platform.Standard;

    /// <summary>The cross-promotion server, "https://host:port" (a setting); empty: no download.</summary>
    public string ServerAddress = DefaultServerAddress;
    /// <summary>SHA-256 of a server certificate accepted without an authority (the local server's); empty: none.</summary>
    public string PinnedCertificateSha256 = "";
    /// <summary>Time limit of one download.</summary>
    public float DownloadTimeoutSeconds = 10f;
    /// <summary>Where the picture files go; null: the game's data folder.</summary>
    public string? CacheFolder;

    public List<string> jsonUrls = new();
    public int slotIdDecimalOffset = 97;
    public List<string> installedApps = new();
    public bool useStorageCache = true;
    public bool advancedLogging;
    public List<AdOffsets> maxOffsetAds = new() { new AdOffsets(1, 3), new AdOffsets(2, 0) };
    public bool logAdImpressions = true;
    public bool logAdClicks = true;
    public List<int> blacklistedSlots = new();

    /// <summary>Raised when an advert picture has been handled.</summary>
    public static event Action? OnRURImageDownloaded;
    /// <summary>Raised by a forced refresh.</summary>
    public static event Action? OnForceChangeWanted;

    public int framesUntilRURSave = -1;
    public bool hasQuitForceSaveBeenCalled;
    public List<AdJsonFileData>? advertData = new();
    public List<UiImage> advertTextures = new();

    private RurWeb? web;
    private readonly Random random = new();

    /// <summary>True while the list download runs.</summary>
    public bool IsDownloadingList { get; private set; }

    /// <summary>Finished list downloads (successful or not), for the tester console and tests.</summary>
    public int ListDownloadsFinished { get; private set; }

    protected override SingletonPolicy Policy => SingletonPolicy.KeepFirst;

    protected override void OnDuplicate() => Destroy(this);

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegistered) return;
        Scene.OnDispose(() => { OnRURImageDownloaded = null; OnForceChangeWanted = null; });
        if (jsonUrls.Count == 0 && ServerAddress.Length > 0) jsonUrls.Add(ServerFile(1));
        if (platform == Platform.TV && jsonUrls.Count > 0 && ServerAddress.Length > 0) jsonUrls[0] = ServerFile(6);
        bundleId = GameServices.Device.PackageIdentifier;
        appVersion = typeof(RUR_Manager).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    private string ServerFile(int n) => ServerAddress.TrimEnd('/') + "/ad/" + n.ToString(CultureInfo.InvariantCulture) + ".json";

    protected override void Start()
    {
        if (!IsRegistered) return;
        web = new RurWeb(PinnedCertificateSha256, TimeSpan.FromSeconds(DownloadTimeoutSeconds));
        var analytics = GoogleAnalytics.Instance;
        bool propertyOk = analytics != null && analytics.RURPropertyID == ExpectedRURPropertyID;
        if (!propertyOk)
            Log.Error("Invalid RUR property ID! Make sure the RUR Property ID is set to " + ExpectedRURPropertyID + " in the inspector of GoogleAnalytics!");
        Log.Info("RUR Init [" + internalScriptVersion + "] " + bundleId + " (" + appVersion + ") - RURLog[" + (propertyOk ? "PASS" : "FAIL")
            + "] ImpLog[" + (logAdImpressions ? "PASS" : "FAIL") + "] ClkLog[" + (logAdClicks ? "PASS" : "FAIL") + "]");
        UpdateInstalledPackages();
        bool cachedDataLoaded = LoadRURData();
        if (jsonUrls.Count > 0) StartRoutine("DownloadRURData", DownloadRURData(cachedDataLoaded));
        else Log.Info("Cross-promotion server not set: showing the stored adverts only");
        if (cachedDataLoaded) RefreshActiveAdSlots();
    }

    protected override void Update()
    {
        if (framesUntilRURSave > 0)
        {
            framesUntilRURSave--;
            if (framesUntilRURSave == 0) SaveRURData(true);
        }
    }

    protected override void OnDestroy()
    {
        if (IsRegistered && !hasQuitForceSaveBeenCalled && framesUntilRURSave > 0) SaveRURData(true);
        web?.Dispose();
        web = null;
        base.OnDestroy();
    }

    /// <summary>The app goes to the background (true) or comes back (false).</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) { hasQuitForceSaveBeenCalled = false; return; }
        if (hasQuitForceSaveBeenCalled) return;
        SaveRURData(true);
        hasQuitForceSaveBeenCalled = true;
    }

    /// <summary>The app quits: the list is saved unless a pause has just saved it.</summary>
    protected override void OnApplicationQuit()
    {
        if (!hasQuitForceSaveBeenCalled) SaveRURData(true);
        hasQuitForceSaveBeenCalled = true;
    }

    private void DevLog(string line)
    {
        if (advancedLogging) Log.Info(line);
    }

    /// <summary>A failure: the cross-promotion error channel, and the log when developer logging is on.</summary>
    private void Report(string message, bool alsoLogged = true)
    {
        GoogleAnalytics.Instance?.RURLogError(message, false);
        if (alsoLogged && advancedLogging) Log.Error(message);
        LastError = message;
    }

    /// <summary>The last failure reported (empty when none), for the tester console and tests.</summary>
    public string LastError { get; private set; } = "";

    // ---- installed games ------------------------------------------------------------------------

    public void UpdateInstalledPackages()
    {
        DevLog("RUR Updating Installed Packages");
        installedApps.Clear();
        string a = JarLoader.GetPackageList("com.brackenly.");
        string b = JarLoader.GetPackageList("com.velloway.");
        string text = (a.Length > 2 ? a : "") + b;
        if (text.Length == 0) DevLog("Filtered package list was empty!");
        else
        {
            var parts = DropLast(text.Trim()).Split(',', StringSplitOptions.RemoveEmptyEntries);
            foreach (var p in parts) installedApps.Add(p.Trim().ToLowerInvariant());
            if (parts.Length == 0) DevLog("No other installed packages found matching filter!");
        }
        if (!Prefs.HasKey(TotalGamesLoggedKey))
        {
            var analytics = GoogleAnalytics.Instance;
            analytics?.RURLogEvent("Total Brackenly games installed", Count(a).ToString(CultureInfo.InvariantCulture), "", 0);
            analytics?.RURLogEvent("Total Velloway games installed", Count(b).ToString(CultureInfo.InvariantCulture), "", 0);
            Prefs.SetInt(TotalGamesLoggedKey, 1);
        }
    }

    private static string DropLast(string s) => s.Length > 0 ? s[..^1] : s;

    private static int Count(string list)
    {
        var t = DropLast(list.Trim());
        return t.Length == 0 ? 0 : t.Split(',', StringSplitOptions.RemoveEmptyEntries).Length;
    }

    public bool IsPackageInstalled(string packageName)
    {
        var lower = (packageName ?? "").ToLowerInvariant();
        foreach (var app in installedApps)
            if (app.Length > 0 && lower.Contains(app, StringComparison.Ordinal)) return true;
        return false;
    }

    // ---- stored list ----------------------------------------------------------------------------

    /// <summary>
    /// Reads the stored list. A damaged value counts as no list at all: it is reported, and the download
    /// that follows replaces it.
    /// </summary>
    public bool LoadRURData()
    {
        string text = Prefs.GetString(AdvertDataKey, "");
        if (text.Length == 0) return false;
        var decoded = DecodeRURData(text);
        if (decoded == null) return false;
        advertData = decoded;
        return true;
    }

    public void SaveRURData(bool forceSave)
    {
        if (!forceSave) { framesUntilRURSave = 15; return; }
        framesUntilRURSave = -1;
        if (advertData == null) return;
        Prefs.SetString(AdvertDataKey, EncodeRURData());
    }

    public string EncodeRURData()
    {
        var copy = DeepCopyAsJsonFileData(advertData ?? new List<AdJsonFileData>());
        foreach (var file in copy)
            foreach (var slot in file.slotInts)
                foreach (var ad in slot.advert)
                {
                    ad.adTextureId = -1;
                    ad.isTextureReady = false;
                    ad.isDownloading = false;
                    ad.lastUpdated = 0;
                }
        return RurCodec.Encode(copy);
    }

    /// <summary>The stored list, or null (reported) when it is damaged.</summary>
    public List<AdJsonFileData>? DecodeRURData(string rawBase64Data)
    {
        var list = RurCodec.TryDecode(rawBase64Data, out string error);
        if (list == null)
        {
            string message = error.StartsWith("Corrupt", StringComparison.Ordinal) || error.StartsWith("Decode", StringComparison.Ordinal)
                ? error : "Decode Fail! " + error;
            Report(message);
            Log.Warning("Stored cross-promotion list is damaged and will be downloaded again: " + message);
            return null;
        }
        return list;
    }

    public static string ConvertToSecureProtocol(string url) => (url ?? "").Replace("http://", "https://", StringComparison.Ordinal);

    public static List<AdJsonFileData> DeepCopyAsJsonFileData(List<AdJsonFileData> source)
    {
        var copy = new List<AdJsonFileData>(source.Count);
        foreach (var file in source)
        {
            var slots = new List<AdSlotData>(file.slotInts.Count);
            foreach (var slot in file.slotInts)
            {
                var ads = new List<AdData>(slot.advert.Count);
                foreach (var ad in slot.advert)
                {
                    var c = ad.Copy();
                    c.imgUrl = ConvertToSecureProtocol(c.imgUrl);
                    c.adUrl = ConvertToSecureProtocol(c.adUrl);
                    ads.Add(c);
                }
                slots.Add(new AdSlotData(slot.slotInt, ads) { lastSlotId = slot.lastSlotId });
            }
            copy.Add(new AdJsonFileData(slots));
        }
        return copy;
    }
}
