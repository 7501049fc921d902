using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Platform;

/// <summary>A house advert the stand-in SDK can show: a picture and where clicking it leads.</summary>
public sealed record HouseAdvert(UiImage Image, string Url);

/// <summary>
/// The desktop's stand-in for the mobile ads SDK. There is no ad network: a load "arrives" after
/// <see cref="LoadSeconds"/> of real time and is filled with one of the maker's own adverts from
/// <see cref="Fill"/> (the cross-promotion pictures); with none to give, or while failures are scripted,
/// the load fails the way the network's would. Banners and interstitials are drawn as widgets on
/// <see cref="Overlay"/>: the banner a strip or rectangle at its SDK position in dp, the interstitial a
/// full-screen picture with a close button. Events reach the ad manager on the main thread, from
/// <see cref="Update"/>.
/// </summary>
public sealed class DesktopAdsSdk : Component, IMobileAdsSdk
{
    /// <summary>The network's answer when it has no advert to give.</summary>
    public const string NoFillMessage = "No fill";

    /// <summary>The layer the adverts are drawn on (above every screen).</summary>
    public Panel? Overlay;

    /// <summary>The house advert for a banner (true) or an interstitial (false); null: no fill.</summary>
    public Func<bool, HouseAdvert?>? Fill;

    /// <summary>Real seconds a load takes.</summary>
    public float LoadSeconds = 0.4f;

    /// <summary>The next this-many loads fail with <see cref="FailMessage"/>.</summary>
    public int FailNextLoads;
    /// <summary>Every load fails while set.</summary>
    public bool FailEveryLoad;
    public string FailMessage = "Network error";

    public bool InternetReachable = true;
    public bool IsInternetReachable => InternetReachable;

    /// <summary>Display density used to turn dp into pixels; 0: ask the platform bridge once (as the banner placement widgets do).</summary>
    public float DensityDpi;

    /// <summary>Every request given to a load, in order (the tester console and tests read them).</summary>
    public List<AdRequestData> Requests { get; } = new();
    public int BannersCreated { get; private set; }
    public int InterstitialsCreated { get; private set; }
    /// <summary>Times a banner came on screen / an interstitial opened.</summary>
    public int BannersShown { get; private set; }
    public int InterstitialsShown { get; private set; }

    private readonly List<AdBase> live = new();

    /// <summary>The banner view on screen, or null.</summary>
    public BannerView? VisibleBanner
    {
        get
        {
            foreach (var a in live) if (a is BannerView b && b.IsShown) return b;
            return null;
        }
    }

    /// <summary>The interstitial on screen, or null.</summary>
    public Interstitial? VisibleInterstitial
    {
        get
        {
            foreach (var a in live) if (a is Interstitial i && i.IsShown) return i;
            return null;
        }
    }

    public float Density
    {
        get
        {
            if (DensityDpi > 0) return DensityDpi;
            int dpi = Medivex.Controls.JarLoader.GetDensity();
            DensityDpi = dpi > 0 ? dpi : 160f;
            return DensityDpi;
        }
    }

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position, bool nativeExpress)
    {
        BannersCreated++;
        var b = new BannerView(this, size, position, null);
        live.Add(b);
        return b;
    }

    public IBannerView CreateBanner(string unitId, AdSize size, int x, int y, bool nativeExpress)
    {
        BannersCreated++;
        var b = new BannerView(this, size, AdPosition.TopLeft, new Vector2(x, y));
        live.Add(b);
        return b;
    }

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        InterstitialsCreated++;
        var i = new Interstitial(this);
        live.Add(i);
        return i;
    }

    /// <summary>Closes the interstitial on screen as its close button would; false when none is shown.</summary>
    public bool CloseInterstitial()
    {
        var i = VisibleInterstitial;
        if (i == null) return false;
        i.Close();
        return true;
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < live.Count; i++)
        {
            var ad = live[i];
            if (ad.Destroyed) { live.RemoveAt(i--); continue; }
            if (ad.LoadRemaining < 0) continue;
            ad.LoadRemaining -= dt;
            if (ad.LoadRemaining > 0) continue;
            ad.LoadRemaining = -1;
            Arrive(ad);
        }
        foreach (var ad in live) ad.Layout();
    }

    /// <summary>
    /// Esc or Backspace closes the interstitial on screen, as the back button does on a phone. After every
    /// Update, so the game (which leaves the back key alone while an interstitial is up) never sees it too.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace)) CloseInterstitial();
    }

    private void Arrive(AdBase ad)
    {
        string? failure = null;
        HouseAdvert? fill = null;
        if (FailEveryLoad) failure = FailMessage;
        else if (FailNextLoads > 0) { FailNextLoads--; failure = FailMessage; }
        else if (!InternetReachable) failure = "Network unreachable";
        else
        {
            fill = Fill?.Invoke(ad is BannerView);
            if (fill == null) failure = NoFillMessage;
        }
        if (failure != null) { ad.Fail(failure); return; }
        ad.Loaded(fill!);
    }

    /// <summary>Screen pixels per dp.</summary>
    private float PixelsPerDp => Density / 160f;

    public abstract class AdBase : IAdEvents
    {
        protected readonly DesktopAdsSdk sdk;
        protected HouseAdvert? advert;
        internal float LoadRemaining = -1;
        internal bool Destroyed;

        protected AdBase(DesktopAdsSdk sdk) => this.sdk = sdk;

        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdClosed;
        public event Action? OnAdLeavingApplication;

        public bool IsLoaded => advert != null;
        public bool IsShown { get; protected set; }
        public string Url => advert?.Url ?? "";

        public void LoadAd(AdRequestData request)
        {
            if (Destroyed) return;
            sdk.Requests.Add(request);
            advert = null;
            LoadRemaining = Math.Max(0.0001f, sdk.LoadSeconds);
        }

        internal void Loaded(HouseAdvert fill)
        {
            advert = fill;
            OnAdLoaded?.Invoke();
        }

        internal void Fail(string message) => OnAdFailedToLoad?.Invoke(message);

        protected void RaiseOpening() => OnAdOpening?.Invoke();
        protected void RaiseClosed() => OnAdClosed?.Invoke();

        /// <summary>The player clicked the advert: it leads out of the game to its link.</summary>
        public void Click()
        {
            if (!IsShown || advert == null) return;
            OnAdLeavingApplication?.Invoke();
            GameServices.Device.OpenURL(advert.Url);
        }

        internal abstract void Layout();

        public virtual void Destroy()
        {
            Destroyed = true;
            IsShown = false;
            LoadRemaining = -1;
        }
    }

    /// <summary>A banner drawn as a picture widget at its SDK position.</summary>
    public sealed class BannerView : AdBase, IBannerView
    {
        private readonly AdPosition position;
        private readonly Vector2? pixelPositionDp;
        private Sprite? widget;
        private UiTexture? picture;

        internal BannerView(DesktopAdsSdk sdk, AdSize size, AdPosition position, Vector2? positionDp) : base(sdk)
        {
            Size = size;
            this.position = position;
            pixelPositionDp = positionDp;
        }

        public AdSize Size { get; }

        /// <summary>Where the banner is drawn, in screen pixels (top-left origin).</summary>
        public UiRect ScreenRect { get; private set; }

        public void Show()
        {
            if (Destroyed || advert == null || IsShown) return;
            IsShown = true;
            sdk.BannersShown++;
            if (sdk.Overlay != null)
            {
                Widget();
                picture!.Image = advert.Image;
                widget!.SceneObject.SetActive(true);
                Layout();
            }
            RaiseOpening();
        }

        public void Hide()
        {
            IsShown = false;
            widget?.SceneObject.SetActive(false);
        }

        public override void Destroy()
        {
            base.Destroy();
            if (widget != null) Component.Destroy(widget.SceneObject);
            widget = null;
            picture = null;
        }

        /// <summary>A dark strip the size of the banner with the advert's picture in it at its own aspect.</summary>
        private void Widget()
        {
            if (widget != null) return;
            widget = sdk.Overlay!.AddChild<Sprite>("AdBanner");
            widget.SpriteName = "White";
            widget.Color = new UiColor(0.05f, 0.06f, 0.09f, 1);
            widget.RaycastTarget = true;
            widget.Depth = 1;
            widget.SceneObject.AddComponent<Button>().OnClick += Click;
            picture = widget.AddChild<UiTexture>("AdBannerImage");
            picture.Depth = 2;
        }

        internal override void Layout()
        {
            if (!IsShown || widget == null || sdk.Overlay == null) return;
            var root = sdk.Overlay.Root;
            if (root == null) return;
            float ppd = sdk.PixelsPerDp;
            float sw = root.ScreenWidth, sh = root.ScreenHeight;
            float w, h;
            if (Size.IsSmart)
            {
                w = sw;
                h = AdSize.SmartBannerHeightDp(sh / ppd) * ppd;
            }
            else
            {
                w = Size.Width * ppd;
                h = Size.Height * ppd;
            }
            float x, y;
            if (pixelPositionDp is { } p) { x = p.X * ppd; y = p.Y * ppd; }
            else
            {
                x = position switch
                {
                    AdPosition.TopLeft or AdPosition.BottomLeft => 0,
                    AdPosition.TopRight or AdPosition.BottomRight => sw - w,
                    _ => (sw - w) * 0.5f,
                };
                y = position switch
                {
                    AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight => 0,
                    AdPosition.Center => (sh - h) * 0.5f,
                    _ => sh - h,
                };
            }
            ScreenRect = new UiRect(x, y, w, h);
            var centre = root.ScreenToRoot(new Vector2(x + w * 0.5f, y + h * 0.5f));
            widget.LocalPosition = centre - sdk.Overlay.LocalPosition;
            widget.Size = new Vector2(w, h) / root.ScreenScale;
            if (picture?.Image is { } image)
            {
                float aspect = image.Width / (float)image.Height;
                float pw = MathF.Min(w, h * aspect), ph = MathF.Min(h, w / aspect);
                picture.Size = new Vector2(pw, ph) / root.ScreenScale;
            }
        }
    }

    /// <summary>A full-screen house advert with a close button.</summary>
    public sealed class Interstitial : AdBase, IInterstitialAd
    {
        private Panel? panel;
        private UiTexture? picture;

        internal Interstitial(DesktopAdsSdk sdk) : base(sdk) { }

        public void Show()
        {
            if (Destroyed || advert == null || IsShown) return;
            IsShown = true;
            sdk.InterstitialsShown++;
            if (sdk.Overlay != null)
            {
                Build();
                panel!.SceneObject.SetActive(true);
            }
            RaiseOpening();
        }

        /// <summary>The close button.</summary>
        public void Close()
        {
            if (!IsShown) return;
            IsShown = false;
            panel?.SceneObject.SetActive(false);
            advert = null;
            RaiseClosed();
        }

        public override void Destroy()
        {
            base.Destroy();
            if (panel != null) Component.Destroy(panel.SceneObject);
            panel = null;
            picture = null;
        }

        private void Build()
        {
            if (panel != null) { picture!.Image = advert!.Image; return; }
            var overlay = sdk.Overlay!;
            panel = overlay.AddChild<Panel>("AdInterstitial");
            panel.SetAnchor(overlay);
            panel.Depth = 10;
            var shade = panel.AddChild<Sprite>("Shade");
            shade.SpriteName = "White";
            shade.Color = new UiColor(0, 0, 0, 0.92f);
            shade.SetAnchor(panel);
            shade.RaycastTarget = true;
            picture = panel.AddChild<UiTexture>("AdInterstitialImage");
            picture.Image = advert!.Image;
            picture.Size = new Vector2(1000, 530);
            picture.Depth = 1;
            picture.RaycastTarget = true;
            picture.SceneObject.AddComponent<Button>().OnClick += Click;
            var tag = panel.AddChild<Label>("AdTag");
            tag.Text = "Advert";
            tag.FontSize = 18;
            tag.Color = new UiColor(1, 1, 1, 0.7f);
            tag.LocalPosition = new Vector2(-455, 292);
            tag.Size = new Vector2(120, 28);
            tag.Depth = 2;
            var close = panel.AddChild<Sprite>("AdCloseButton");
            close.SpriteName = "Rounded";
            close.Color = new UiColor(1, 1, 1, 0.95f);
            close.LocalPosition = new Vector2(470, 292);
            close.Size = new Vector2(56, 56);
            close.Depth = 3;
            close.RaycastTarget = true;
            close.SceneObject.AddComponent<Button>().OnClick += Close;
            var x = close.AddChild<Label>("Caption");
            x.Text = "[b]X[/b]";
            x.FontSize = 30;
            x.Alignment = TextAlignment.Center;
            x.Color = new UiColor(0.1f, 0.13f, 0.2f, 1);
            x.Size = new Vector2(56, 56);
            x.Depth = 4;
        }

        internal override void Layout() { }
    }
}
