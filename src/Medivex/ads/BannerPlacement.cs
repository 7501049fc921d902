using System.Collections;
using System.Numerics;
using Medivex.Controls;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Platform;
using Medivex.Services;

namespace Medivex.Ads;

/// <summary>Shared pieces of the three banner placement widgets: the density and its check.</summary>
public abstract class BannerPlacementBase : Component
{
    public const string DpiFailureReport = "DPI checks failed! Falling back to default!";

    public Widget? SelfWidget;
    public float ScrDPI;

    /// <summary>The density to use; null: ask the platform bridge (tests give one).</summary>
    public float? DensityOverride;

    protected float ReadDensity() => DensityOverride ?? JarLoader.GetDensity();

    /// <summary>Screen size in pixels, from the widget's interface root (the window's real size).</summary>
    protected Vector2 ScreenPixels()
    {
        var root = SelfWidget?.Root;
        return root != null ? new Vector2(root.ScreenWidth, root.ScreenHeight) : new Vector2(UiRoot.DefaultDesignWidth, UiRoot.DefaultDesignHeight);
    }

    protected void CheckDensity()
    {
        if (ScrDPI > 0) return;
        GoogleAnalytics.Instance?.LogError(DpiFailureReport, false);
        ScrDPI = 160;
    }

    /// <summary>Interface units per screen pixel of the widget's root.</summary>
    protected float PixelSizeAdjustment()
    {
        var root = SelfWidget?.Root;
        return root == null || root.ScreenScale <= 0 ? 1f : 1f / root.ScreenScale;
    }

    protected static float RoundEven(float v) => MathF.Round(v, MidpointRounding.ToEven);
}

/// <summary>
/// A strip at the top of its widget's anchor target as high as the smart banner that will cover it, so
/// the rest of the screen leaves room; then asks for the smart banner at the top.
/// </summary>
public sealed class DisplayGoogleSmartBannerSelfPos : BannerPlacementBase
{
    /// <summary>Screen width and height in dp, measured on creation.</summary>
    public Vector2 ScrSize;

    /// <summary>The strip's height in dp after the last enabling.</summary>
    public int BannerHeightDp { get; private set; }

    protected override void Awake()
    {
        SelfWidget ??= GetComponent<Widget>();
        ScrDPI = ReadDensity();
        var px = ScreenPixels();
        float d = ScrDPI > 0 ? ScrDPI : 160;
        ScrSize = new Vector2(px.X * 160 / d, px.Y * 160 / d);
    }

    protected override void OnEnable()
    {
        CheckDensity();
        if (SelfWidget == null) return;
        var bottom = SelfWidget.GetAnchor(UiSide.Bottom);
        if (GameManager.Instance is { IsAndroidTVBuild: true })
        {
            bottom.Relative = 1;
            bottom.Absolute = 0;
            SelfWidget.UpdateAnchors();
            BannerHeightDp = 0;
            return;
        }
        FitToScreen();
        AdMob_Manager.Instance?.LoadBanner(AdSize.SmartBanner, AdPosition.Top, true);
    }

    private Vector2 measuredFor;

    /// <summary>Sizes the strip for the window as it is now (a desktop window can be resized or made full screen).</summary>
    private void FitToScreen()
    {
        var px = ScreenPixels();
        measuredFor = px;
        ScrSize = new Vector2(px.X * 160 / ScrDPI, px.Y * 160 / ScrDPI);
        float h = ScrSize.Y;
        int b = AdSize.SmartBannerHeightDp(h);
        BannerHeightDp = b;
        var bottom = SelfWidget!.GetAnchor(UiSide.Bottom);
        bottom.Relative = 1 - b / h;
        bottom.Absolute = 0;
        SelfWidget.UpdateAnchors();
    }

    protected override void Update()
    {
        if (SelfWidget == null || BannerHeightDp == 0) return;
        if (ScreenPixels() != measuredFor) FitToScreen();
    }
}

/// <summary>
/// A 300 × 250 dp medium rectangle placed where the widget is: sizes the widget to it, then asks for it
/// at the widget's top-left corner.
/// </summary>
public sealed class DisplaySquareGoogleBannerSelfPos : BannerPlacementBase
{
    public float ScrHeight;
    public Vector2 StoredAlignmentAnchors;

    /// <summary>The last requested position in dp (for the tester console and tests).</summary>
    public (int X, int Y)? RequestedDp { get; private set; }

    protected override void Awake()
    {
        SelfWidget ??= GetComponent<Widget>();
        ScrHeight = ScreenPixels().Y;
        ScrDPI = ReadDensity();
        if (SelfWidget != null) StoredAlignmentAnchors = new Vector2(SelfWidget.LeftAnchor.Absolute, SelfWidget.TopAnchor.Absolute);
    }

    protected override void OnEnable()
    {
        CheckDensity();
        if (SelfWidget == null) return;
        SelfWidget.UpdateAnchors();
        SelfWidget.LeftAnchor.Absolute = RoundEven(StoredAlignmentAnchors.X);
        SelfWidget.TopAnchor.Absolute = RoundEven(StoredAlignmentAnchors.Y);
        SelfWidget.UpdateAnchors();
        float a = PixelSizeAdjustment();
        SelfWidget.Size = new Vector2(RoundEven(a * 300 * ScrDPI / 160), RoundEven(a * 250 * ScrDPI / 160));
        StartRoutine(Place());
    }

    private IEnumerator Place()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        var root = SelfWidget?.Root;
        if (SelfWidget == null || root == null) yield break;
        root.Layout(); // bounds as of now, drawn or not
        var rect = SelfWidget.ScreenRect;
        var dp = ToDp(rect.X, ScrHeight - (rect.Y), ScrHeight, ScrDPI);
        RequestedDp = dp;
        AdMob_Manager.Instance?.LoadBanner(AdSize.MediumRectangle, dp.X, dp.Y, true);
    }

    /// <summary>
    /// A screen point (x from the left, y up from the bottom, pixels) as dp from the top-left corner.
    /// </summary>
    public static (int X, int Y) ToDp(float screenX, float screenYUp, float screenHeight, float dpi) =>
        ((int)RoundEven(screenX / (dpi / 160)), (int)RoundEven((screenHeight - screenYUp) / (dpi / 160)));
}

/// <summary>A 300 × 250 dp space for whatever banner is loaded, scaled to the interface; shows the banner there.</summary>
public sealed class DisplayGoogleBannerSelfPos : BannerPlacementBase
{
    public float ScrHeight;
    public Vector2 StoredAlignmentAnchors;

    /// <summary>Orthographic size of the interface camera (the interface has none: 1).</summary>
    public float OrthographicSize = 1f;

    protected override void Awake()
    {
        SelfWidget ??= GetComponent<Widget>();
        ScrHeight = ScreenPixels().Y;
        ScrDPI = ReadDensity();
        if (SelfWidget != null) StoredAlignmentAnchors = new Vector2(SelfWidget.LeftAnchor.Absolute, SelfWidget.TopAnchor.Absolute);
    }

    protected override void OnEnable()
    {
        CheckDensity();
        if (SelfWidget == null) return;
        SelfWidget.UpdateAnchors();
        SelfWidget.LeftAnchor.Absolute = RoundEven(StoredAlignmentAnchors.X);
        SelfWidget.TopAnchor.Absolute = RoundEven(StoredAlignmentAnchors.Y);
        SelfWidget.UpdateAnchors();
        float a = PixelSizeAdjustment();
        float o = OrthographicSize;
        SelfWidget.Size = new Vector2(RoundEven(a * 300 * (ScrDPI / 160) * o), RoundEven(a * 250 * (ScrDPI / 160) * o));
        StartRoutine(Show());
    }

    private IEnumerator Show()
    {
        yield return WaitForFixedUpdate.Instance;
        yield return WaitForEndOfFrame.Instance;
        AdMob_Manager.Instance?.ShowBanner(false);
    }
}
