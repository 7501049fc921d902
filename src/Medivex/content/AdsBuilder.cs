using System.Numerics;
using Medivex.Ads;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Platform;
using Medivex.Services;
using static Medivex.Content.UiKit;

namespace Medivex.Content;

/// <summary>Where the cross-promotion and the adverts come from in a build.</summary>
public sealed class AdsBuildOptions
{
    /// <summary>The cross-promotion server ("https://host:port"); empty: no list is downloaded (only the stored one shows).</summary>
    public string PromoServer { get; init; } = "";

    /// <summary>SHA-256 (hex) of a server certificate to accept without an authority: the local server's.</summary>
    public string PromoPinnedCertificateSha256 { get; init; } = "";

    /// <summary>Time limit of one cross-promotion download.</summary>
    public float PromoTimeoutSeconds { get; init; } = 10f;

    /// <summary>The ads SDK; null: the desktop stand-in that shows house adverts.</summary>
    public IMobileAdsSdk? AdsSdk { get; init; }

    /// <summary>Packages "installed" beside the game (the desktop has no package list to ask).</summary>
    public string InstalledPackages { get; init; } = "";

    /// <summary>The ad manager's debug log lines.</summary>
    public bool AdsDebugLogging { get; init; }

    /// <summary>The cross-promotion's developer log lines.</summary>
    public bool PromoAdvancedLogging { get; init; }
}

/// <summary>
/// The advertising side of the scene: the cross-promotion manager and its advert widgets (main menu, back
/// screen), the ad manager with its SDK drawn on a layer above every screen, the banner strip of the
/// in-game screen, push notifications and the tester console.
/// </summary>
internal static class AdsBuilder
{
    public static void BuildServices(GameScene g, AdsBuildOptions options)
    {
        var scene = g.Scene;
        Medivex.Controls.JarLoader.InstalledPackages = options.InstalledPackages;
        g.CrossPromotion = scene.CreateObject("RUR_Manager").AddComponent(new RUR_Manager
        {
            ServerAddress = options.PromoServer,
            PinnedCertificateSha256 = options.PromoPinnedCertificateSha256,
            DownloadTimeoutSeconds = options.PromoTimeoutSeconds,
            advancedLogging = options.PromoAdvancedLogging,
        });
        g.Push = scene.CreateObject("PushNotificationManager").AddComponent<PushNotificationManager>();
    }

    /// <summary>After the game manager (the ad manager reads the television-build setting on creation).</summary>
    public static void BuildAdverts(GameScene g, AdsBuildOptions options)
    {
        var scene = g.Scene;
        var root = g.UiRoot;
        var overlay = Screen(root, "AdsOverlay", 110);

        IMobileAdsSdk sdk;
        if (options.AdsSdk != null) sdk = options.AdsSdk;
        else
        {
            var desktop = scene.CreateObject("DesktopAdsSdk").AddComponent(new DesktopAdsSdk { Overlay = overlay });
            desktop.Fill = HouseAdvertFor;
            g.DesktopAds = desktop;
            sdk = desktop;
        }

        var wait = Screen(root, "InterstitialWaitScreen", 105);
        Blocker(wait, Dim);
        Text(wait, "Caption", "[b]Advert coming up…[/b]", 34, Vector2.Zero, new Vector2(600, 60));
        wait.SceneObject.SetActive(false);

        g.Ads = scene.CreateObject("AdMob_Manager").AddComponent(new AdMob_Manager
        {
            Sdk = sdk,
            DebugLogging = options.AdsDebugLogging,
            InterstitialWaitScreen = wait.SceneObject,
        });

        var consoleLayer = Screen(root, "ConsoleOverlay", 120);
        var push = g.Push;
        g.Console = scene.CreateObject("DebugLogger").AddComponent(new DebugLogger
        {
            Overlay = consoleLayer,
            Settings = new LoggerSettings { StartHidden = true },
            SendTestNotification = push == null ? null : () => push.Service.Deliver("Medivex", "A test notification from the tester console", opened: true),
        });

        BuildAdvertWidgets(g);
    }

    /// <summary>The stand-in SDK's fill: a banner from slot 2, an interstitial from slot 1, of the cross-promotion list.</summary>
    private static HouseAdvert? HouseAdvertFor(bool banner)
    {
        var rur = RUR_Manager.Instance;
        if (rur == null) return null;
        int slot = banner ? 2 : 1;
        int offset = banner ? 0 : 1;
        if (!rur.IsAdReady(0, slot, offset)) offset = 0;
        if (!rur.IsAdReady(0, slot, offset)) return null;
        var image = rur.GetAdTexture(0, slot, offset);
        var url = rur.GetAdURL(0, slot, offset);
        return image == null || !RUR_Manager.IsOpenableStoreLink(url) ? null : new HouseAdvert(image, url);
    }

    private static void BuildAdvertWidgets(GameScene g)
    {
        // The back screen's slot: the next game of the rotation (offset 1).
        if (g.CrossPromoSlot is { } slot)
        {
            var placeholder = slot.Transform.Children.Count > 0 ? slot.Transform.Children[0].SceneObject : null;
            g.BackscreenAdvert = Advert(slot, "CrossPromoAdvert", new Vector2(0, 14), new Vector2(316, 168), 1, placeholder);
        }

        // The main menu's advert (offset 0, the main one), in the free corner under the title.
        var menu = g.Screen(Ui.ScreenManager.ScreenType.Menu);
        // Below the two lines of miles (down to y -140) and above the footer (from y -329).
        var card = Card(menu, "MenuAdvertCard", new Vector2(-150, -230), new Vector2(300, 170), InkSoft, 2);
        var label = Text(card, "Caption", "More games", 16, new Vector2(0, 72), new Vector2(280, 22), color: TextMuted, depth: 4);
        // Until a picture has been downloaded (offline, first run) the slot says what it is for, as the back screen's does.
        var waiting = Card(card, "MenuAdvertPlaceholder", new Vector2(0, -12), new Vector2(280, 140), CardLine, 3);
        waiting.SpriteName = "RoundedSmall";
        Text(waiting, "Placeholder", "More games from Plenwick", 20, Vector2.Zero, new Vector2(260, 56), color: TextMuted, depth: 4);
        g.MenuAdvert = Advert(card, "MenuAdvert", new Vector2(0, -12), new Vector2(280, 140), 0, waiting.SceneObject);

        // The in-game screen: a strip as high as the top banner, and the top of the HUD below it.
        var ingame = g.Screen(Ui.ScreenManager.ScreenType.Ingame);
        var strip = ingame.AddChild<Widget>("SmartBannerStrip");
        strip.SetAnchor(ingame);
        strip.BottomAnchor.Set(ingame, 1, 0); // no height until the banner's size is known
        strip.SceneObject.AddComponent<DisplayGoogleSmartBannerSelfPos>();
        g.BannerStrip = strip;
        float halfHeight = UiRoot.DefaultDesignHeight * 0.5f;
        foreach (var top in g.TopHudWidgets)
        {
            float gap = halfHeight - (top.LocalPosition.Y + top.Height * 0.5f);
            top.TopAnchor.Set(strip, 0, -gap);
        }
    }

    /// <summary>
    /// After the menu highlights exist: the back screen's advert becomes the last entry of that screen's
    /// controller and keyboard navigation, so a confirm on it opens the store page too. (The main menu's
    /// advert is for the pointer only; its navigation stays the four buttons.)
    /// </summary>
    public static void AddToMenuNavigation(GameScene g)
    {
        Add(g.Screen(Ui.ScreenManager.ScreenType.Backscreen), g.BackscreenAdvert);

        static void Add(Panel screen, RUR_Handler? advert)
        {
            var highlight = screen.GetComponent<Ui.ScreenOptionHighlightHandler>();
            if (highlight == null || advert?.selfTexture == null) return;
            highlight.Buttons.Add(new Ui.ScreenButtons { RURTexture = advert.selfTexture, RURHandler = advert, DefaultColor = advert.selfTexture.Color });
        }
    }

    private static RUR_Handler Advert(Widget parent, string name, Vector2 at, Vector2 size, int offset, SceneObject? placeholder)
    {
        var picture = parent.AddChild<UiTexture>(name);
        picture.LocalPosition = at;
        picture.Size = size;
        picture.Depth = 5;
        picture.RaycastTarget = true;
        picture.SceneObject.AddComponent<Button>();
        var handler = picture.SceneObject.AddComponent(new RUR_Handler { jsonFileId = 0, adTypeId = 1, adOffset = offset, Placeholder = placeholder });
        return handler;
    }
}
