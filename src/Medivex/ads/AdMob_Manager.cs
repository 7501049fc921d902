/*
 * Turns callers' requests for banner and interstitial adverts into SDK calls and keeps flags for
 * each kind saying whether it is loading, ready, visible and wanted. A public call passes through
 * Op, which records it, then Enabled and mostly Guard, before it touches the SDK object. SDK
 * events come back through handlers that update the flags first and then call the same public
 * methods to show, hide or reload. The wanted flags link the two directions: a show that comes too
 * early only leaves the wish, and the loaded event acts on it. The two kinds meet when an
 * interstitial opens and closes, since it hides the banner as an overlay and then gives it back.
 * Awake must have filled ActionState before a load or show can pass Guard.
 */
using System.Collections;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Platform;
using Medivex.Services;

namespace Medivex.Ads;

/// <summary>One request a caller made of the ad manager (kept for the tester console and tests).</summary>
public readonly record struct AdRequest(string Operation, AdSize? Size = null, AdPosition Position = AdPosition.Top, bool Flag = false, bool Flag2 = false, int X = 0, int Y = 0, bool AtPixels = false)
{
    /// <summary>
    /// The pixel case stands before the plain LoadBanner case because both match the same operation
    /// name and the first match wins. Operations without arguments fall to the last arm, so a
    /// cancel prints as "CancelInterstitial()".
    /// </summary>
    public override string ToString() => Operation switch
    {
        "LoadBanner" when AtPixels => $"LoadBanner({Size}, {X}, {Y}, {Flag})",
        "LoadBanner" => $"LoadBanner({Size}, {Position}, {Flag})",
        "HideBanner" => $"HideBanner({Flag})",
        "ShowBanner" => $"ShowBanner({Flag})",
        "LoadInterstitial" => $"LoadInterstitial({Flag}, {Flag2})",
        "ShowInterstitial" => $"ShowInterstitial({Flag})",
        _ => Operation + "()",
    };
}

/// <summary>One precondition of an advert action and what is said when it does not hold.</summary>
public sealed class ActionStateChecks
{
    /// <summary>
    /// True means the precondition holds. It starts as false, so a check that has not been given a
    /// value refuses the action.
    /// </summary>
    public bool State;
    public string LogMessage;

    public ActionStateChecks(string logMessage) => LogMessage = logMessage;
}

/// <summary>The ordered preconditions of one advert action.</summary>
public sealed class ActionStateItems
{
    /// <summary>
    /// The order matters: Guard reports the first check that fails, and callers pass their values
    /// by position.
    /// </summary>
    public List<ActionStateChecks> items = new();

    /// <summary>Copies <paramref name="values"/> into the checks, first to first.</summary>
    public void UpdateItems(IReadOnlyList<bool> values)
    {
        // A wrong count is logged and only the overlap is copied; checks beyond it keep the state
        // they had before.
        if (values.Count != items.Count) AdMob_Manager.Write("Invalid inItem count!", forced: false);
        int n = Math.Min(values.Count, items.Count);
        for (int i = 0; i < n; i++) items[i].State = values[i];
    }
}

/// <summary>
/// The banner and interstitial adverts behind one small state machine each. Callers ask to load, show,
/// hide, cancel or destroy; the manager carries the request out, turns it into another one (a show of an
/// advert that has not loaded becomes a load that shows on arrival) or refuses it with a log line. It
/// counts shown adverts, reports failures and clicks, retries failed loads a few times, and lets overlays
/// hide the banner and give it back as it was. The SDK is handed over by the builder (the desktop
/// stand-in in the game, a scripted one in tests).
/// </summary>
public sealed class AdMob_Manager : Singleton<AdMob_Manager>
{
    public enum BannerAdTypeList { Default = 0, NativeExpressAds = 1 }
    public enum BannerLoadOnStartSizeList { SmartBanner = 0 }

    public const string PlaceholderUnitId = "ca-app-pub-xxxxxxxxxxxxxxxx/xxxxxxxxxx";
    public const float RetryDelaySeconds = 3f;
    /// <summary>
    /// Compared with the failure count before that count is raised, so counts 0 to 4 each start a
    /// retry. The first failure and four failed retries lead to a fifth retry; if that fails too,
    /// the count is 5 and the manager gives up until a fresh load resets it.
    /// </summary>
    public const int MaxRetryFailureCount = 4;

    // Settings.
    public bool EnableAdMob = true;
    public bool DebugLogging;
    public bool TagForChildDirectedTreatment;
    public string InterstitialId = PlaceholderUnitId;
    public string BannerId = PlaceholderUnitId;
    public BannerAdTypeList BannerAdType = BannerAdTypeList.Default;
    public bool EnableTestMode;
    /// <summary>
    /// Sent along with a request only while EnableTestMode is on.
    /// </summary>
    public List<string> TestDeviceIds = new();
    public bool IntLoadOnStart;
    /// <summary>
    /// After an interstitial closes, the next one is loaded without being shown.
    /// </summary>
    public bool IntAutoReload;
    public bool BannerLoadOnStart;
    /// <summary>
    /// Has an effect only together with BannerLoadOnStart, as it is passed on as that load's
    /// display wish.
    /// </summary>
    public bool BannerShowOnStart;
    public AdPosition BannerLoadOnStartPos = AdPosition.Top;
    public BannerLoadOnStartSizeList BannerLoadOnStartSize = BannerLoadOnStartSizeList.SmartBanner;
    public bool UseInterstitialWaitScreen = true;
    public SceneObject? InterstitialWaitScreen;
    /// <summary>
    /// Real seconds the wait screen stands before the advert is shown over it.
    /// </summary>
    public float InterstitialWaitTime = 1f;

    /// <summary>The ads SDK; without one every request is ignored.</summary>
    public IMobileAdsSdk? Sdk;

    /// <summary>
    /// True while a job countdown runs (handed over by the job controller's builder). An interstitial is
    /// never put over a running countdown: a show that arrives then waits until the countdown is over.
    /// </summary>
    public Func<bool>? IsJobCountdownRunning;

    // State.
    public bool IntIsReady { get; private set; }
    /// <summary>
    /// Set when a load starts and cleared when it succeeds, fails or is destroyed. While it is set,
    /// Guard refuses a second load.
    /// </summary>
    public bool IntIsLoading { get; private set; }
    /// <summary>
    /// Follows the SDK's opening and closed events, not the call to Show, so it is still false
    /// between the two.
    /// </summary>
    public bool IntIsVisible { get; private set; }
    /// <summary>
    /// The wish to show, kept apart from readiness: IntLoaded reads it on arrival to decide whether
    /// to show, and Update reads it again when a held show is released.
    /// </summary>
    public bool IntWantedVisible { get; private set; }
    public bool BannerIsReady { get; private set; }
    public bool BannerIsLoading { get; private set; }
    public bool BannerIsVisible { get; private set; }
    public bool BannerWantedVisible { get; private set; }
    public AdSize? BannerInMemoryType { get; private set; }
    public AdPosition BannerInMemoryLayout { get; private set; } = AdPosition.Top;
    /// <summary>
    /// What BannerWantedVisible was when the first overlay went up; ShowBanner restores it when the
    /// last one comes down.
    /// </summary>
    public bool BannerPrevState { get; private set; }
    /// <summary>
    /// Number of overlays now hiding the banner. HideBanner(true) raises it and an unforced
    /// ShowBanner lowers it, so the two calls must come in pairs.
    /// </summary>
    public int BannerOverlayDepth { get; private set; }
    public int IntFailureCount { get; private set; }
    public int BannerFailureCount { get; private set; }
    /// <summary>
    /// At most one of AdMobBanner and AdMobNativeBanner is set, chosen by BannerAdType when the
    /// load starts.
    /// </summary>
    public IBannerView? AdMobBanner { get; private set; }
    public IBannerView? AdMobNativeBanner { get; private set; }
    public IInterstitialAd? AdMobInterstitial { get; private set; }

    /// <summary>A show waits for a running job countdown to end.</summary>
    public bool IsShowHeldForCountdown { get; private set; }

    /// <summary>
    /// Keyed by action name and filled by SetupRequirements. Guard indexes it directly, so an
    /// action without an entry throws.
    /// </summary>
    public readonly Dictionary<string, ActionStateItems> ActionState = new();

    /// <summary>Every request callers made, in order; the manager's own follow-up calls are not listed.</summary>
    public List<AdRequest> Requests { get; } = new();

    /// <summary>Number of recorded requests of one operation.</summary>
    public int Count(string operation)
    {
        int n = 0;
        foreach (var r in Requests) if (r.Operation == operation) n++;
        return n;
    }

    /// <summary>
    /// Number of operations and events now on the call stack; zero means the next public call comes
    /// from outside.
    /// </summary>
    private int depth;

    /// <summary>Marks the start of an operation; only the outermost (a caller's) is recorded.</summary>
    private Depth Op(in AdRequest request)
    {
        // Recording stops at 10000 entries so the list can't grow without end in a long run; Count
        // then stops rising as well.
        if (depth == 0 && Requests.Count < 10000) Requests.Add(request);
        depth++;
        return new Depth(this);
    }

    /// <summary>An SDK event: the calls it makes are the manager's own, not a caller's.</summary>
    private Depth Event()
    {
        depth++;
        return new Depth(this);
    }

    /// <summary>
    /// Lowers the depth when the using scope ends, which also covers early returns and exceptions,
    /// so the count stays balanced.
    /// </summary>
    private readonly struct Depth(AdMob_Manager m) : IDisposable
    {
        public void Dispose() => m.depth--;
    }

    // Reused so a guard check allocates nothing.
    private readonly bool[] three = new bool[3];
    /// <summary>
    /// Guard copies the values into its checks at once, so a nested call may overwrite these arrays
    /// afterwards.
    /// </summary>
    private readonly bool[] one = new bool[1];
    /// <summary>
    /// True only while a retry makes its load call. They tell the load not to reset the failure
    /// count, without which a failing advert would be retried forever.
    /// </summary>
    private bool retryingInterstitial, retryingBanner;
    /// <summary>
    /// Set only for a banner loaded at pixel coordinates; null means that BannerInMemoryLayout
    /// describes the place.
    /// </summary>
    private (int X, int Y)? bannerPixelPosition;

    /// <summary>Writes one "AdMobManager " line: forced lines always, others only with debug logging.</summary>
    internal static void Write(string message, bool forced)
    {
        var m = Instance;
        if (forced || (m != null && m.DebugLogging)) Log.Info("AdMobManager " + message);
    }

    protected override void OnDuplicate() =>
        Log.Warning("AdMobManager You have duplicate AdMob_Manager scripts in your scene! Admob might not work as expected!");

    protected override void Awake()
    {
        base.Awake();
        // A duplicate stops here with an empty ActionState. Enabled is false for it, so its public
        // calls return before they reach Guard.
        if (!IsRegistered) return;
        // Comes before the enabled check and the loads on start, because those loads already look
        // up their checks in Guard.
        SetupRequirements();
        if (GameManager.Instance is { IsAndroidTVBuild: true }) EnableAdMob = false;
        if (!EnableAdMob)
        {
            Write("AdMob is NOT enabled! No adverts will be triggered!", forced: true);
            return;
        }
        if (EnableTestMode) Write("This build has admob set to debug mode! Remember to disable before release!", forced: true);
        if (TagForChildDirectedTreatment) Write("Ads for this game are being tagged for child directed treatment!", forced: true);
        // These two loads run at depth zero, so they appear in Requests like a caller's.
        if (IntLoadOnStart) LoadInterstitial(false, false);
        if (BannerLoadOnStart) LoadBanner(AdSize.SmartBanner, BannerLoadOnStartPos, BannerShowOnStart);
    }

    private void SetupRequirements()
    {
        ActionState.Clear();
        ActionState["LoadInterstitial"] = Items("Already loading!", "Already ready!", "Already visible!");
        ActionState["LoadBanner"] = Items("Already loading!", "Already ready!", "Already visible!");
        ActionState["ShowInterstitial"] = Items("Already visible!");
        ActionState["ShowBanner"] = Items("Already visible!");
    }

    private static ActionStateItems Items(params string[] messages)
    {
        var items = new ActionStateItems();
        foreach (var m in messages) items.items.Add(new ActionStateChecks(m));
        return items;
    }

    /// <summary>
    /// Returns true when all checks hold; otherwise it logs the first that doesn't. While an
    /// interstitial is loading, LoadInterstitial passes false, true, true, and the line reads
    /// "LoadInterstitial failed - Already loading!".
    /// </summary>
    private bool Guard(string action, bool[] values)
    {
        var items = ActionState[action];
        items.UpdateItems(values);
        foreach (var check in items.items)
        {
            if (check.State) continue;
            Write(action + " failed - " + check.LogMessage, forced: false);
            return false;
        }
        return true;
    }

    private bool[] Three(bool a, bool b, bool c) { three[0] = a; three[1] = b; three[2] = c; return three; }
    private bool[] One(bool a) { one[0] = a; return one; }

    /// <summary>
    /// Read at the start of each request, so switching EnableAdMob off takes effect from the next
    /// call.
    /// </summary>
    private bool Enabled => EnableAdMob && IsRegistered;

    private AdRequestData NewRequest()
    {
        var request = new AdRequestData { TagForChildDirectedTreatment = TagForChildDirectedTreatment };
        if (EnableTestMode) request.TestDevices.AddRange(TestDeviceIds);
        return request;
    }

    protected override void Update()
    {
        // Releases a held show once the countdown has ended. The hold is cleared first, and the
        // wish, readiness and visibility are checked again because a cancel, a destroy or another
        // show may have come in between.
        if (!IsShowHeldForCountdown || CountdownRunning()) return;
        IsShowHeldForCountdown = false;
        using var _ = Event();
        if (IntWantedVisible && IntIsReady && !IntIsVisible) ShowInterstitial(false);
    }

    /// <summary>
    /// Without a delegate no countdown counts as running, so shows are not held.
    /// </summary>
    private bool CountdownRunning() => IsJobCountdownRunning?.Invoke() == true;

    // ---- interstitial ----

    public void LoadInterstitial(bool DisplayImmediately, bool UseWaitScreen)
    {
        using var _ = Op(new AdRequest("LoadInterstitial", Flag: DisplayImmediately, Flag2: UseWaitScreen));
        LoadInterstitial(DisplayImmediately, UseWaitScreen, false);
    }

    /// <summary>
    /// ForcedInternalCall is used by ShowInterstitial when nothing is ready. It loads as if no
    /// display were asked for and sets the wish at the end. Without it, a show during a load would
    /// fail the guard, call ShowInterstitial again and recurse without end.
    /// </summary>
    private void LoadInterstitial(bool DisplayImmediately, bool UseWaitScreen, bool ForcedInternalCall)
    {
        if (!Enabled) return;
        if (!retryingInterstitial) IntFailureCount = 0;
        bool display = ForcedInternalCall ? false : DisplayImmediately;
        Write("LoadInterstitial called - DisplayImmediately: " + (display ? "True" : "False"), forced: false);
        if (Guard("LoadInterstitial", Three(!IntIsLoading, !IntIsReady, !IntIsVisible)))
        {
            IntIsLoading = true;
            IntWantedVisible = display;
            AdMobInterstitial?.Destroy();
            AdMobInterstitial = null;
            if (Sdk != null)
            {
                var ad = Sdk.CreateInterstitial(InterstitialId);
                // The identity check drops late events from an advert that has since been
                // destroyed or replaced, which would otherwise change the flags of the current
                // one.
                ad.OnAdLoaded += () => { if (ReferenceEquals(ad, AdMobInterstitial)) IntLoaded(); };
                ad.OnAdFailedToLoad += m => { if (ReferenceEquals(ad, AdMobInterstitial)) IntFailed(m); };
                ad.OnAdOpening += () => { if (ReferenceEquals(ad, AdMobInterstitial)) IntOpening(); };
                ad.OnAdClosed += () => { if (ReferenceEquals(ad, AdMobInterstitial)) IntClosed(); };
                ad.OnAdLeavingApplication += () => GoogleAnalytics.Instance?.LogEvent("AdMob", "Interstitial Clicked", "CLIENT_ID", 0);
                // Stored before LoadAd, so that an event raised during that call already passes
                // the identity check.
                AdMobInterstitial = ad;
                ad.LoadAd(NewRequest());
            }
        }
        else if (display)
        {
            // The load was refused because an advert is loading, ready or visible, so the display
            // wish is handed on as a show.
            ShowInterstitial(UseWaitScreen);
        }
        // Set last because the load above stored false. If a load was already under way, this line
        // is the only effect of the call.
        if (ForcedInternalCall) IntWantedVisible = DisplayImmediately;
    }

    /// <summary>
    /// A ready advert is shown now, held for a countdown or put behind the wait screen; otherwise a
    /// load starts or continues with the wish set, and IntLoaded shows the advert on arrival.
    /// </summary>
    public void ShowInterstitial(bool UseWaitScreen)
    {
        using var _ = Op(new AdRequest("ShowInterstitial", Flag: UseWaitScreen));
        if (!Enabled) return;
        Write("ShowInterstitial called", forced: false);
        if (!Guard("ShowInterstitial", One(!IntIsVisible))) return;
        if (IntIsReady)
        {
            if (CountdownRunning())
            {
                IntWantedVisible = true;
                IsShowHeldForCountdown = true;
                Write("ShowInterstitial held - a job countdown is running", forced: false);
                return;
            }
            if (UseWaitScreen && UseInterstitialWaitScreen)
            {
                if (InterstitialWaitScreen != null)
                {
                    StartRoutine(WaitScreenRoutine());
                    return;
                }
                Write("Wait screen was enabled but no gameobject was set! Interstitial will not be delayed..", forced: true);
            }
            AdMobInterstitial?.Show();
            return;
        }
        LoadInterstitial(true, false, ForcedInternalCall: true);
    }

    /// <summary>
    /// Puts the wait screen up, shows the advert after the delay, and takes the screen down once
    /// the advert has closed or about three more seconds have passed.
    /// </summary>
    private IEnumerator WaitScreenRoutine()
    {
        InterstitialWaitScreen!.SetActive(true);
        yield return new WaitForSecondsRealtime(InterstitialWaitTime);
        // Asked again because a countdown may have started during the wait.
        if (!CountdownRunning()) AdMobInterstitial?.Show();
        else { IntWantedVisible = true; IsShowHeldForCountdown = true; }
        float counter = 0f;
        // IntIsReady stays true while the advert is open and falls when it closes, so this waits
        // for the closing. The limit keeps the screen from staying up if no closed event comes.
        while (IntIsReady && counter < 3f)
        {
            counter += Time.UnscaledDeltaTime;
            yield return null;
        }
        // The event scope keeps this cancel out of Requests. It covers just the call, since a
        // scope held across a yield would hide callers' requests made in the meantime.
        using (Event()) CancelInterstitial();
        if (IntIsReady) yield return new WaitForSecondsRealtime(0.5f);
        InterstitialWaitScreen?.SetActive(false);
    }

    /// <summary>
    /// Withdraws only the wish to show; a load under way goes on and its advert stays ready for a
    /// later show.
    /// </summary>
    public void CancelInterstitial()
    {
        using var _ = Op(new AdRequest("CancelInterstitial"));
        if (!Enabled) return;
        IntWantedVisible = false;
        IsShowHeldForCountdown = false;
        Write("Cancelling interstitial!", forced: false);
    }

    public void DestroyInterstitial()
    {
        using var _ = Op(new AdRequest("DestroyInterstitial"));
        if (!Enabled) return;
        IntIsReady = IntIsLoading = IntIsVisible = IntWantedVisible = false;
        IsShowHeldForCountdown = false;
        AdMobInterstitial?.Destroy();
        AdMobInterstitial = null;
        Write("Destroying interstitial!", forced: false);
    }

    /// <summary>
    /// Readiness is set before the show, or ShowInterstitial would take the advert for missing and
    /// ask for another load.
    /// </summary>
    private void IntLoaded()
    {
        using var _ = Event();
        IntFailureCount = 0;
        IntIsReady = true;
        IntIsLoading = false;
        if (IntWantedVisible) ShowInterstitial(false);
    }

    private void IntFailed(string message)
    {
        using var _ = Event();
        IntIsReady = false;
        IntIsLoading = false;
        Write("Interstitial failed to load - Error: " + message, forced: false);
        GoogleAnalytics.Instance?.LogEvent("AdMob", "Interstitial Load Failure", "Error: " + message, 0);
        // The count is tested before it is raised, and no retry is started while the internet is
        // unreachable.
        if (Sdk != null && Sdk.IsInternetReachable && IntFailureCount <= MaxRetryFailureCount) StartRoutine(RetryInterstitial());
        IntFailureCount++;
    }

    private IEnumerator RetryInterstitial()
    {
        yield return new WaitForSeconds(RetryDelaySeconds);
        Write("Retrying interstitial load!", forced: false);
        // Another load may have been started during the delay; its own result then decides what
        // follows.
        if (IntIsLoading) yield break;
        retryingInterstitial = true;
        using var _ = Event();
        // Passes on the current wish, so a cancel made during the delay is respected. The flag is
        // lowered in a finally block so that the next ordinary load starts counting from zero
        // again.
        try { LoadInterstitial(IntWantedVisible, false, false); }
        finally { retryingInterstitial = false; }
    }

    /// <summary>
    /// Counts an impression only once the advert has really opened, and hides the banner as an
    /// overlay; IntClosed makes the matching ShowBanner call.
    /// </summary>
    private void IntOpening()
    {
        using var _ = Event();
        IntIsVisible = true;
        if (GameManager.Instance is { } gm) gm.AnalyticsTotalInterstitialImpressions++;
        HideBanner(true);
    }

    private void IntClosed()
    {
        using var _ = Event();
        // Both flags must fall before the automatic reload, or Guard would refuse it as already
        // ready or visible.
        IntIsReady = false;
        IntIsVisible = false;
        if (IntAutoReload) LoadInterstitial(false, false);
        ShowBanner(false);
    }

    // ---- banner ----

    public void LoadBanner(int Width, int Height, AdPosition AdLayout, bool DisplayImmediately) =>
        LoadBanner(new AdSize(Width, Height), AdLayout, DisplayImmediately);

    public void LoadBanner(AdSize AdType, AdPosition AdLayout, bool DisplayImmediately)
    {
        using var _ = Op(new AdRequest("LoadBanner", AdType, AdLayout, DisplayImmediately));
        LoadBannerAt(AdType, AdLayout, DisplayImmediately, ForcedInternalCall: false);
    }

    public void LoadBanner(int Width, int Height, int XPos, int YPos, bool DisplayImmediately) =>
        LoadBanner(new AdSize(Width, Height), XPos, YPos, DisplayImmediately);

    public void LoadBanner(AdSize AdType, int XPos, int YPos, bool DisplayImmediately)
    {
        using var _ = Op(new AdRequest("LoadBanner", AdType, AdPosition.TopLeft, DisplayImmediately, X: XPos, Y: YPos, AtPixels: true));
        if (!Enabled) return;
        Write("LoadBanner called for " + AdType + " - DisplayImmediately: " + (DisplayImmediately ? "True" : "False"), forced: false);
        // Any banner that is loading, ready or visible is replaced, even one at the same place.
        // DestroyBanner clears all three flags, so the second call passes the guard and the
        // recursion ends there.
        if (!Guard("LoadBanner", Three(!BannerIsLoading, !BannerIsReady, !BannerIsVisible)))
        {
            DestroyBanner();
            LoadBanner(AdType, XPos, YPos, DisplayImmediately);
            return;
        }
        StartBannerLoad(AdType, AdPosition.TopLeft, (XPos, YPos), DisplayImmediately);
    }

    /// <summary>
    /// Starts a load if no banner is in the way, replaces one of another size or layout, and shows
    /// a matching one if display is asked for. ForcedInternalCall delays the wish as it does for
    /// interstitials.
    /// </summary>
    private void LoadBannerAt(AdSize AdType, AdPosition AdLayout, bool DisplayImmediately, bool ForcedInternalCall)
    {
        if (!Enabled) return;
        if (!retryingBanner) BannerFailureCount = 0;
        bool display = ForcedInternalCall ? false : DisplayImmediately;
        Write("LoadBanner called for " + AdType + " - DisplayImmediately: " + (display ? "True" : "False"), forced: false);
        if (Guard("LoadBanner", Three(!BannerIsLoading, !BannerIsReady, !BannerIsVisible)))
        {
            StartBannerLoad(AdType, AdLayout, null, display);
        }
        else if (!ReferenceEquals(AdType, BannerInMemoryType) || AdLayout != BannerInMemoryLayout)
        {
            // Sizes are compared by reference, so the width and height overload, which makes a new
            // AdSize on each call, always counts as a different banner here and reloads it.
            DestroyBanner();
            LoadBannerAt(AdType, AdLayout, display, false);
        }
        else if (display)
        {
            ShowBanner(false);
        }
        if (ForcedInternalCall) BannerWantedVisible = DisplayImmediately;
    }

    /// <summary>
    /// Common end of both ways to load a banner. It sets the flags, drops the old views, creates
    /// the new one and remembers size and place, so that a show or retry can ask for the same
    /// banner again.
    /// </summary>
    private void StartBannerLoad(AdSize size, AdPosition layout, (int X, int Y)? pixel, bool display)
    {
        BannerIsLoading = true;
        BannerWantedVisible = display;
        DestroyViews();
        if (Sdk != null)
        {
            bool native = BannerAdType == BannerAdTypeList.NativeExpressAds;
            var view = pixel is { } p ? Sdk.CreateBanner(BannerId, size, p.X, p.Y, native) : Sdk.CreateBanner(BannerId, size, layout, native);
            view.OnAdLoaded += () => { if (ReferenceEquals(view, CurrentView)) BannerLoaded(); };
            view.OnAdFailedToLoad += m => { if (ReferenceEquals(view, CurrentView)) BannerFailed(m); };
            view.OnAdOpening += () => { if (ReferenceEquals(view, CurrentView)) BannerOpening(); };
            view.OnAdClosed += () => { if (ReferenceEquals(view, CurrentView)) BannerClosed(); };
            view.OnAdLeavingApplication += () => GoogleAnalytics.Instance?.LogEvent("AdMob", "Banner Clicked", "CLIENT_ID", 0);
            // Stored before LoadAd because the handlers compare the sender with CurrentView.
            if (native) AdMobNativeBanner = view; else AdMobBanner = view;
            view.LoadAd(NewRequest());
        }
        BannerInMemoryType = size;
        BannerInMemoryLayout = pixel != null ? AdPosition.TopLeft : layout;
        bannerPixelPosition = pixel;
    }

    private IBannerView? CurrentView => BannerAdType == BannerAdTypeList.NativeExpressAds ? AdMobNativeBanner : AdMobBanner;

    /// <summary>
    /// Clears both views, since BannerAdType can be changed between loads and the old view may be
    /// of the other type.
    /// </summary>
    private void DestroyViews()
    {
        AdMobBanner?.Destroy();
        AdMobNativeBanner?.Destroy();
        AdMobBanner = null;
        AdMobNativeBanner = null;
    }

    /// <summary>The banner reload from memory: the remembered size and position.</summary>
    private void ReloadBannerFromMemory(bool DisplayImmediately, bool ForcedInternalCall)
    {
        if (BannerInMemoryType == null)
        {
            // A destroyed banner has no size to ask for; without one nothing is requested.
            Write("No banner in memory to reload", forced: false);
            if (ForcedInternalCall) BannerWantedVisible = DisplayImmediately;
            return;
        }
        if (bannerPixelPosition is { } p)
        {
            LoadBanner(BannerInMemoryType, p.X, p.Y, ForcedInternalCall ? false : DisplayImmediately);
            if (ForcedInternalCall) BannerWantedVisible = DisplayImmediately;
            return;
        }
        LoadBannerAt(BannerInMemoryType, BannerInMemoryLayout, DisplayImmediately, ForcedInternalCall);
    }

    /// <summary>
    /// An unforced call during an overlay removes one level and does nothing more until the last.
    /// With a wanted banner, two HideBanner(true) calls give depth 2 and previous state true; the
    /// first ShowBanner(false) lowers it to 1 and returns, the second reaches 0, restores true and
    /// shows. A forced call skips this and leaves the depth alone.
    /// </summary>
    public void ShowBanner(bool ForceShow)
    {
        using var _ = Op(new AdRequest("ShowBanner", Flag: ForceShow));
        if (!Enabled) return;
        Write("ShowBanner called", forced: false);
        if (BannerOverlayDepth > 0 && !ForceShow)
        {
            BannerOverlayDepth--;
            if (BannerOverlayDepth > 0) return;
            BannerWantedVisible = BannerPrevState;
            Write("Banner wanted set to prev state: " + (BannerPrevState ? "True" : "False"), forced: false);
            // The banner was not wanted before the overlays came, so it stays hidden.
            if (!BannerPrevState) return;
        }
        else
        {
            BannerWantedVisible = true;
        }
        if (!Guard("ShowBanner", One(!BannerIsVisible))) return;
        // BannerIsVisible is left to the opening event. A banner that isn't ready is requested
        // again from memory, with the wish set for its arrival.
        if (BannerIsReady) CurrentView?.Show();
        else ReloadBannerFromMemory(true, ForcedInternalCall: true);
    }

    public void HideBanner(bool IsOverlay)
    {
        using var _ = Op(new AdRequest("HideBanner", Flag: IsOverlay));
        if (!Enabled) return;
        if (IsOverlay)
        {
            // Only the first overlay saves the state; a second would save the false set below, and
            // the banner would not come back.
            if (BannerOverlayDepth == 0) BannerPrevState = BannerWantedVisible;
            BannerOverlayDepth++;
        }
        Write("Hiding banner!", forced: false);
        // Cleared here without waiting for an SDK event, so the next ShowBanner passes its guard.
        BannerIsVisible = false;
        BannerWantedVisible = false;
        CurrentView?.Hide();
    }

    /// <summary>
    /// Also forgets size and place, so a later ShowBanner finds nothing to reload until a new
    /// LoadBanner. The overlay depth and saved state are kept.
    /// </summary>
    public void DestroyBanner()
    {
        using var _ = Op(new AdRequest("DestroyBanner"));
        if (!Enabled) return;
        BannerIsReady = BannerIsLoading = BannerIsVisible = BannerWantedVisible = false;
        BannerInMemoryType = null;
        BannerInMemoryLayout = AdPosition.Top;
        bannerPixelPosition = null;
        Write("Destroying banner!", forced: false);
        DestroyViews();
    }

    private void BannerLoaded()
    {
        using var _ = Event();
        BannerFailureCount = 0;
        BannerIsReady = true;
        BannerIsLoading = false;
        Write("New banner loaded!", forced: false);
        // An unwanted banner is hidden explicitly. The call passes false, so overlay depth and
        // saved state don't change.
        if (BannerWantedVisible) ShowBanner(false);
        else HideBanner(false);
    }

    /// <summary>
    /// Works like IntFailed: the flags are cleared so that the retry can pass the guard, and the
    /// count limits how often that happens.
    /// </summary>
    private void BannerFailed(string message)
    {
        using var _ = Event();
        BannerIsReady = false;
        BannerIsLoading = false;
        Write("Banner failed to load - Error: " + message, forced: false);
        GoogleAnalytics.Instance?.LogEvent("AdMob", "Banner Load Failure", "Error: " + message, 0);
        if (Sdk != null && Sdk.IsInternetReachable && BannerFailureCount <= MaxRetryFailureCount) StartRoutine(RetryBanner());
        BannerFailureCount++;
    }

    private IEnumerator RetryBanner()
    {
        yield return new WaitForSeconds(RetryDelaySeconds);
        Write("Retrying banner load!", forced: false);
        if (BannerIsLoading) yield break;
        retryingBanner = true;
        using var _ = Event();
        // Loads the remembered banner with the wish as it is now, so one hidden during the delay
        // arrives hidden. If it was destroyed in the meantime, nothing is requested.
        try { ReloadBannerFromMemory(BannerWantedVisible, false); }
        finally { retryingBanner = false; }
    }

    private void BannerOpening()
    {
        using var _ = Event();
        BannerIsVisible = true;
        // The banner may open after it has been hidden; it is then hidden again and not counted as
        // an impression.
        if (!BannerWantedVisible) HideBanner(false);
        else if (GameManager.Instance is { } gm) gm.AnalyticsTotalBannerImpressions++;
    }

    private void BannerClosed()
    {
        using var _ = Event();
        BannerIsVisible = false;
        // A close that no one asked for leaves the wish set, so the banner is shown again; after
        // HideBanner the wish is false and it stays away.
        if (BannerWantedVisible) ShowBanner(false);
    }
}
