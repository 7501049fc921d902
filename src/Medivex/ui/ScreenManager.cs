using Medivex.Ads;
using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Platform;
using Medivex.Services;

namespace Medivex.Ui;

/// <summary>
/// Decides which screen of the interface is shown. Each screen is one scene object of <see cref="ScreenObj"/>,
/// indexed by <see cref="ScreenType"/>. <see cref="ActiveScreens"/> is a history of the screens in the order
/// they were last shown (each type at most once, the last one topmost): showing with close-others hides the
/// other objects but keeps their entries; only <see cref="HideScreen"/> removes one. Every change is
/// reported to analytics and applies the screen's banner rule.
/// </summary>
public sealed class ScreenManager : Singleton<ScreenManager>
{
    public enum ScreenType
    {
        Loading = 0,
        Menu = 1,
        Ingame = 2,
        Pause = 3,
        Backscreen = 4,
        ControlSelect = 5,
        OutOfFuel = 6,
        LevelSelect = 7,
        BikeSelect = 8,
        ControlSelectAdvanced = 9,
        OutOfWater = 10,
        Unknown = 11,
        /// <summary>The desktop settings (sound, display, look, key bindings), from the main menu.</summary>
        Settings = 12,
        /// <summary>The key bindings, from the settings.</summary>
        KeyBindings = 13,
    }

    /// <summary>Screen objects by <see cref="ScreenType"/> value (0..10, none for 11, then the desktop screens).</summary>
    public List<SceneObject?> ScreenObj = new();

    /// <summary>Screen history; the last entry is the topmost screen.</summary>
    public readonly List<ScreenType> ActiveScreens = new();

    /// <summary>The interface root (scene-set before creation: <c>AddComponent(new ScreenManager { mainUIRoot = root })</c>).</summary>
    public UiRoot? mainUIRoot;

    /// <summary>Device screen size in pixels and the interface's design size, read on creation.</summary>
    public float cachedWidth = 1280f, cachedHeight = 720f;
    public float cachedUIRootWidth = 1280f, cachedUIRootHeight = 720f;

    protected override void Awake()
    {
        base.Awake();
        ReadScreenSizes();
    }

    /// <summary>
    /// Reads the window's size and the design size from the interface root. Done on creation and again for
    /// every drag conversion: the window opens after the scene is built and can be resized or made full
    /// screen at any time, and a drag must measure the same whatever the window's size.
    /// </summary>
    private void ReadScreenSizes()
    {
        if (mainUIRoot == null) return;
        cachedWidth = mainUIRoot.ScreenWidth;
        cachedHeight = mainUIRoot.ScreenHeight;
        cachedUIRootWidth = mainUIRoot.DesignWidth;
        cachedUIRootHeight = mainUIRoot.DesignHeight;
    }

    public void SetScreen(ScreenType RequestedScreen, bool CloseOthers)
    {
        if (CloseOthers)
        {
            for (int i = 0; i < ScreenObj.Count; i++) ScreenObj[i]?.SetActive(false);
        }
        ObjectOf(RequestedScreen)?.SetActive(true);
        LogScreen(RequestedScreen);
    }

    /// <summary>Hides the topmost screen (callers pass it); the screen below is reported again.</summary>
    public void HideScreen(ScreenType RequestedScreen)
    {
        var obj = ObjectOf(RequestedScreen);
        if (obj == null || !obj.ActiveSelf) return;
        obj.SetActive(false);
        if (ActiveScreens.Count > 0) ActiveScreens.RemoveAt(ActiveScreens.Count - 1);
        if (ActiveScreens.Count > 0) LogScreen(ActiveScreens[^1]);
    }

    public void AddScreenToActiveOrBringToFront(ScreenType RequestedScreen)
    {
        ActiveScreens.Remove(RequestedScreen);
        ActiveScreens.Add(RequestedScreen);
    }

    public ScreenType GetTopmostScreen() => ActiveScreens.Count > 0 ? ActiveScreens[^1] : ScreenType.Unknown;

    public bool IsScreenTopmost(ScreenType RequestedScreen) => ActiveScreens.Count > 0 && ActiveScreens[^1] == RequestedScreen;

    /// <summary>Being in game means the in-game screen is topmost.</summary>
    public bool IsIngame() => IsScreenTopmost(ScreenType.Ingame);

    public bool IsScreenActive(ScreenType RequestedScreen)
    {
        var obj = ObjectOf(RequestedScreen);
        return obj != null && obj.ActiveSelf;
    }

    public void LogScreen(ScreenType RequestedScreen)
    {
        AddScreenToActiveOrBringToFront(RequestedScreen);
        GoogleAnalytics.Instance?.LogScreen(ScreenName(RequestedScreen));
        ApplyBannerRule(RequestedScreen);
    }

    /// <summary>The name a screen is reported under.</summary>
    public static string ScreenName(ScreenType type) => type switch
    {
        ScreenType.Loading => "Loading",
        ScreenType.Menu => "Main Menu",
        ScreenType.Ingame => "Ingame",
        ScreenType.Pause => "Pause",
        ScreenType.Backscreen => "Backscreen",
        ScreenType.ControlSelect => "Control Select",
        ScreenType.OutOfFuel => "Out of Fuel",
        ScreenType.LevelSelect => "Level Selection",
        ScreenType.BikeSelect => "Bike Selection",
        ScreenType.ControlSelectAdvanced => "Control Select Advanced",
        ScreenType.OutOfWater => "Out of Water",
        ScreenType.Settings => "Settings",
        ScreenType.KeyBindings => "Key Bindings",
        _ => "Unknown Screen",
    };

    private void ApplyBannerRule(ScreenType type)
    {
        switch (type)
        {
            case ScreenType.Loading:
            case ScreenType.Menu:
            case ScreenType.LevelSelect:
                SetShowSmartBanner(true, false, false);
                break;
            case ScreenType.Pause:
                SetShowSmartBanner(true, true, false);
                break;
            case ScreenType.Ingame:
                AdMob_Manager.Instance?.LoadBanner(AdSize.SmartBanner, AdPosition.Top, true);
                break;
            case ScreenType.Backscreen:
                SetShowSmartBanner(false, true, true);
                break;
            case ScreenType.ControlSelect:
            case ScreenType.BikeSelect:
            case ScreenType.ControlSelectAdvanced:
                SetShowSmartBanner(false, true, false);
                break;
            case ScreenType.OutOfFuel:
            case ScreenType.OutOfWater:
                break;
            default:
                SetShowSmartBanner(false, false, false);
                break;
        }
    }

    public void SetShowSmartBanner(bool DoShow, bool IsOverlay, bool Destroy)
    {
        var ads = AdMob_Manager.Instance;
        if (ads == null) return;
        if (DoShow) ads.LoadBanner(AdSize.SmartBanner, AdPosition.Bottom, true);
        else if (Destroy) ads.DestroyBanner();
        else ads.HideBanner(IsOverlay);
    }

    /// <summary>A finger drag in screen pixels as interface units, times the look multiplier.</summary>
    public Vector2 ConvertToConsistentDrag(Vector2 pixelDelta)
    {
        ReadScreenSizes();
        float multiplier = GameManager.Instance?.GetRotationSensitivity() ?? 1f;
        return new Vector2(
            pixelDelta.X / cachedWidth * cachedUIRootWidth * multiplier,
            pixelDelta.Y / cachedHeight * cachedUIRootHeight * multiplier);
    }

    private SceneObject? ObjectOf(ScreenType type)
    {
        int i = (int)type;
        return i >= 0 && i < ScreenObj.Count ? ScreenObj[i] : null;
    }
}
