namespace Medivex.Platform;

/// <summary>Banner sizes the game asks for.</summary>
public enum BannerSize
{
    /// <summary>Full screen width, height chosen by the service for the device.</summary>
    SmartBanner = 0,
}

/// <summary>Where a banner sits.</summary>
public enum BannerPosition
{
    Top = 0,
    Bottom = 1,
}

/// <summary>
/// The advert service as the game's screens, pop-ups and level entry use it: banners and interstitials.
/// Requests are fire-and-forget; a refusal is the service's business (logged there), never an error here.
/// </summary>
public interface IAdService
{
    /// <summary>Loads a banner of <paramref name="size"/> at <paramref name="position"/>; shown as soon as loaded when <paramref name="displayImmediately"/>.</summary>
    void LoadBanner(BannerSize size, BannerPosition position, bool displayImmediately);

    /// <summary>Hides the banner. An overlay hide remembers whether it was visible, so <see cref="ShowBanner"/> restores exactly that.</summary>
    void HideBanner(bool isOverlay);

    /// <summary>Shows the banner again (after an overlay hide, only if it was visible before unless <paramref name="force"/>).</summary>
    void ShowBanner(bool force);

    void DestroyBanner();

    /// <summary>Loads an interstitial; shown the moment it has loaded when <paramref name="showWhenLoaded"/>.</summary>
    void LoadInterstitial(bool showWhenLoaded, bool showWaitScreen);

    bool IntIsReady { get; }
    bool IntIsLoading { get; }
    bool IntWantedVisible { get; }
    void CancelInterstitial();
}

/// <summary>One request made to an <see cref="IAdService"/>.</summary>
public readonly record struct AdRequest(string Operation, BannerSize Size = default, BannerPosition Position = default, bool Flag = false, bool Flag2 = false)
{
    public override string ToString() => Operation switch
    {
        "LoadBanner" => $"LoadBanner({Size}, {Position}, {Flag})",
        "HideBanner" => $"HideBanner({Flag})",
        "ShowBanner" => $"ShowBanner({Flag})",
        "LoadInterstitial" => $"LoadInterstitial({Flag}, {Flag2})",
        _ => Operation + "()",
    };
}

/// <summary>
/// The desktop build's advert service: there is no advert network, so every request is recorded (for the
/// tester console and tests) and banners only change a visible flag. Interstitials never load unless a
/// test scripts one with <see cref="InterstitialLoadSeconds"/>.
/// </summary>
public sealed class RecordingAdService : IAdService
{
    private bool bannerVisibleBeforeOverlay;
    private float interstitialTimer = -1f;

    /// <summary>Every request in the order it arrived.</summary>
    public List<AdRequest> Requests { get; } = new();

    /// <summary>A banner is loaded and on screen.</summary>
    public bool BannerVisible { get; private set; }
    public bool BannerLoaded { get; private set; }
    public BannerPosition BannerPosition { get; private set; }

    /// <summary>
    /// When 0 or more, an interstitial request "loads" after this many seconds of <see cref="Advance"/>;
    /// when negative (the default), a request is refused at once and nothing loads.
    /// </summary>
    public float InterstitialLoadSeconds { get; set; } = -1f;

    public bool IntIsReady { get; private set; }
    public bool IntIsLoading { get; private set; }
    public bool IntWantedVisible { get; private set; }
    public int InterstitialsShown { get; private set; }

    public void LoadBanner(BannerSize size, BannerPosition position, bool displayImmediately)
    {
        Requests.Add(new AdRequest("LoadBanner", size, position, displayImmediately));
        BannerLoaded = true;
        BannerPosition = position;
        if (displayImmediately) BannerVisible = true;
    }

    public void HideBanner(bool isOverlay)
    {
        Requests.Add(new AdRequest("HideBanner", Flag: isOverlay));
        if (isOverlay) bannerVisibleBeforeOverlay = BannerVisible;
        BannerVisible = false;
    }

    public void ShowBanner(bool force)
    {
        Requests.Add(new AdRequest("ShowBanner", Flag: force));
        if (BannerLoaded && (force || bannerVisibleBeforeOverlay)) BannerVisible = true;
    }

    public void DestroyBanner()
    {
        Requests.Add(new AdRequest("DestroyBanner"));
        BannerLoaded = false;
        BannerVisible = false;
        bannerVisibleBeforeOverlay = false;
    }

    public void LoadInterstitial(bool showWhenLoaded, bool showWaitScreen)
    {
        Requests.Add(new AdRequest("LoadInterstitial", Flag: showWhenLoaded, Flag2: showWaitScreen));
        IntWantedVisible = showWhenLoaded;
        if (InterstitialLoadSeconds < 0f) return;
        IntIsLoading = true;
        IntIsReady = false;
        interstitialTimer = InterstitialLoadSeconds;
    }

    public void CancelInterstitial()
    {
        Requests.Add(new AdRequest("CancelInterstitial"));
        IntWantedVisible = false;
        IntIsLoading = false;
        interstitialTimer = -1f;
    }

    /// <summary>Moves a scripted interstitial load on by <paramref name="seconds"/>.</summary>
    public void Advance(float seconds)
    {
        if (!IntIsLoading || interstitialTimer < 0f) return;
        interstitialTimer -= seconds;
        if (interstitialTimer > 0f) return;
        IntIsLoading = false;
        IntIsReady = true;
        interstitialTimer = -1f;
        if (IntWantedVisible) InterstitialsShown++;
    }

    /// <summary>Number of recorded requests of one operation.</summary>
    public int Count(string operation)
    {
        int n = 0;
        foreach (var r in Requests) if (r.Operation == operation) n++;
        return n;
    }
}
