using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Services;
using Medivex.Ui;

namespace Medivex.Controls;

/// <summary>
/// The bridge to the device's own services: haptic pulses, toasts, the display density and the installed
/// packages. On the desktop there is no vibration motor (pulses go to <see cref="GameServices.Device"/>,
/// which counts them), toasts are drawn at the bottom of the interface for <see cref="ToastSeconds"/> real
/// seconds, the density comes from the monitor the window is on, and the package list from
/// <see cref="InstalledPackages"/>. The bridge object ("JarLoaderObj") is made on the first request.
/// </summary>
public sealed class JarLoader : Component
{
    public const string BridgeObjectName = "JarLoaderObj";
    public const string JavaClass = "com.brackenly.PackageLister.PackageLister";
    public const string HapticFailureReport = "Java Haptic Feedback failure!";
    public const string DensityFailureReport = "Could not read the display density from the device; using the platform's value.";

    /// <summary>Drawing depth of the toast among the screens (the pause screen is 20, pop-ups 100).</summary>
    public const int ToastDepth = 15;

    /// <summary>Seconds a toast stays up (real time).</summary>
    public const float ToastSeconds = 5f;

    /// <summary>Dots per inch reported when no monitor can be asked (headless, or a monitor without a physical size).</summary>
    public const int FallbackDpi = 96;

    /// <summary>Diagnostic log lines of the bridge.</summary>
    public static bool LoggingEnabled;

    /// <summary>
    /// The packages installed next to the game, comma- or space-separated (a setting: the desktop has no
    /// package manager to ask). The game's own identifier is always among them.
    /// </summary>
    public static string InstalledPackages = "";

    private static JarLoader? instance;

    /// <summary>The bridge object exists.</summary>
    public static bool ScriptReady => instance != null && !instance.IsDestroyed;

    /// <summary>The scene the bridge lives in (the desktop's stand-in for the platform's activity).</summary>
    public static Scene? ActivityContext => instance?.Scene;

    // The on-screen toast.
    private Panel? toastPanel;
    private Label? toastLabel;
    private float toastRemaining;

    /// <summary>The toast on screen, or null.</summary>
    public static string? CurrentToast => instance != null && instance.toastRemaining > 0 ? instance.lastToast : null;
    private string? lastToast;

    protected override void Awake()
    {
        if (instance == null || instance.IsDestroyed)
        {
            instance = this;
            Scene.OnDispose(() => { if (instance == this) instance = null; });
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Makes the bridge object when there is none yet; false when no scene is running.</summary>
    private static bool EnsureReady()
    {
        if (ScriptReady) return true;
        var scene = Scene.Current;
        if (scene == null || scene.IsDisposed) return false;
        scene.CreateObject(BridgeObjectName).AddComponent<JarLoader>();
        if (LoggingEnabled) Log.Info("JarLoader: bridge ready");
        return ScriptReady;
    }

    public static void DoHapticFeedback(int Type)
    {
        if (!EnsureReady())
        {
            GoogleAnalytics.Instance?.LogError(HapticFailureReport, false);
            return;
        }
        OnScreenToastDevice.Unwrap(GameServices.Device).HapticPulse(Type);
    }

    /// <summary>Shows a toast for <see cref="ToastSeconds"/>; a new toast replaces the one on screen.</summary>
    public static void DisplayToastMessage(string inString)
    {
        if (LoggingEnabled) Log.Info("JarLoader: toast " + inString);
        OnScreenToastDevice.Unwrap(GameServices.Device).ShowToast(inString);
        DrawToast(inString);
    }

    /// <summary>Puts a toast on screen (without telling the device services).</summary>
    internal static void DrawToast(string text)
    {
        if (!EnsureReady()) return;
        instance!.Show(text ?? "");
    }

    public static void CancelToastMessage()
    {
        if (ScriptReady) instance!.Hide();
    }

    /// <summary>Display density in dots per inch, from the monitor the window is on (the host's answer).</summary>
    public static int GetDensity()
    {
        EnsureReady();
        if (GameHost.Current is { } host && host.TryGetDisplayDpi(out int dpi)) return dpi;
        GoogleAnalytics.Instance?.LogError(DensityFailureReport, false);
        return FallbackDpi;
    }

    /// <summary>The installed packages whose names start with <paramref name="searchString"/>, each followed by a comma.</summary>
    public static string GetPackageList(string searchString)
    {
        if (!EnsureReady()) return "";
        var result = new System.Text.StringBuilder();
        var self = GetSelfPackageName();
        var names = (InstalledPackages ?? "").Split(new[] { ',', ' ', '\n', '\t', ';' }, StringSplitOptions.RemoveEmptyEntries);
        bool selfListed = false;
        foreach (var n in names)
        {
            if (n == self) selfListed = true;
            if (n.StartsWith(searchString ?? "", StringComparison.Ordinal)) result.Append(n).Append(',');
        }
        if (!selfListed && self.StartsWith(searchString ?? "", StringComparison.Ordinal)) result.Append(self).Append(',');
        return result.ToString();
    }

    public static string GetSelfPackageName()
    {
        if (!EnsureReady()) return "Unknown";
        var id = GameServices.Device.PackageIdentifier;
        return string.IsNullOrEmpty(id) ? "Unknown" : id;
    }

    // ---- The drawn toast ----

    private void Show(string text)
    {
        lastToast = text;
        toastRemaining = ToastSeconds;
        EnsureWidgets();
        if (toastLabel != null) toastLabel.Text = text;
        if (toastPanel != null)
        {
            toastPanel.Alpha = 1f;
            toastPanel.SetActive(true);
        }
    }

    private void Hide()
    {
        toastRemaining = 0;
        toastPanel?.SetActive(false);
    }

    protected override void Update()
    {
        if (toastRemaining <= 0) return;
        toastRemaining -= Time.UnscaledDeltaTime;
        if (toastPanel == null) return;
        if (toastRemaining <= 0) { Hide(); return; }
        // Fade out over the last half second.
        toastPanel.Alpha = MathF.Min(1f, toastRemaining / 0.5f);
    }

    private void EnsureWidgets()
    {
        if (toastPanel != null && !toastPanel.IsDestroyed) return;
        var root = ScreenManager.Instance?.mainUIRoot ?? Scene.FindObjectOfType<UiRoot>();
        if (root == null) return;
        var panel = root.AddChild<Panel>("ToastPanel");
        // Above the in-game screen and the menus, beneath the pause card, the selection screens and pop-ups:
        // a toast never covers a dialog the player has to read.
        panel.Depth = ToastDepth;
        panel.Size = new Vector2(420, 56);
        // Bottom centre, between the pedals and steering of both hands and clear of the menus' buttons.
        panel.BottomAnchor.Set(root, 0, 40);
        panel.TopAnchor.Set(root, 0, 96);
        panel.LeftAnchor.Set(root, 0.5f, -210);
        panel.RightAnchor.Set(root, 0.5f, 210);
        var back = panel.AddChild<Sprite>("Back");
        back.SpriteName = "Rounded";
        back.Color = new UiColor(0.05f, 0.07f, 0.11f, 0.88f);
        back.SetAnchor(panel);
        var label = panel.AddChild<Label>("ToastLabel");
        label.SetAnchor(panel, 16, 4, 16, 4);
        label.FontSize = 20;
        label.Alignment = TextAlignment.Center;
        label.Overflow = LabelOverflow.ShrinkContent;
        label.MaxLines = 2;
        label.Depth = 1;
        label.Color = UiColor.White;
        toastPanel = panel;
        toastLabel = label;
    }
}
