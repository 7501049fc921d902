namespace Medivex.Platform;

/// <summary>Where the ads SDK puts a banner.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>
/// A banner size of the ads SDK, in density-independent pixels. <see cref="SmartBanner"/> is one shared
/// object (full width, a height that suits the screen); sizes made from a width and height are new
/// objects each time, so they never compare equal to a remembered one.
/// </summary>
public sealed class AdSize
{
    public static readonly AdSize SmartBanner = new(-1, -1, "SmartBanner");
    public static readonly AdSize MediumRectangle = new(300, 250, "MediumRectangle");
    public static readonly AdSize Banner = new(320, 50, "Banner");

    private readonly string name;

    public AdSize(int width, int height) : this(width, height, width + "x" + height) { }

    private AdSize(int width, int height, string name)
    {
        Width = width;
        Height = height;
        this.name = name;
    }

    public int Width { get; }
    public int Height { get; }
    public bool IsSmart => ReferenceEquals(this, SmartBanner);

    /// <summary>Height of the smart banner on a screen <paramref name="screenHeightDp"/> high.</summary>
    public static int SmartBannerHeightDp(float screenHeightDp) => screenHeightDp <= 400 ? 32 : screenHeightDp <= 720 ? 50 : 90;

    public override string ToString() => name;
}

/// <summary>One advert request: the test devices and the child-directed tag.</summary>
public sealed class AdRequestData
{
    /// <summary>The SDK's identifier of the emulator, always added as a test device.</summary>
    public const string EmulatorDevice = "SIMULATOR";

    public List<string> TestDevices { get; } = new() { EmulatorDevice };
    public bool TagForChildDirectedTreatment { get; init; }
}

/// <summary>The five events every SDK advert raises (delivered on the main thread).</summary>
public interface IAdEvents
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdClosed;
    event Action? OnAdLeavingApplication;
}

/// <summary>A banner view (standard or native express).</summary>
public interface IBannerView : IAdEvents
{
    AdSize Size { get; }
    void LoadAd(AdRequestData request);
    void Show();
    void Hide();
    void Destroy();
}

public interface IInterstitialAd : IAdEvents
{
    bool IsLoaded { get; }
    void LoadAd(AdRequestData request);
    void Show();
    void Destroy();
}

/// <summary>The mobile ads SDK as the ad manager drives it.</summary>
public interface IMobileAdsSdk
{
    IBannerView CreateBanner(string unitId, AdSize size, AdPosition position, bool nativeExpress);

    /// <summary>A banner whose top-left corner is at (<paramref name="x"/>, <paramref name="y"/>) dp from the screen's top-left.</summary>
    IBannerView CreateBanner(string unitId, AdSize size, int x, int y, bool nativeExpress);

    IInterstitialAd CreateInterstitial(string unitId);

    /// <summary>The device reports some internet connection.</summary>
    bool IsInternetReachable { get; }
}
