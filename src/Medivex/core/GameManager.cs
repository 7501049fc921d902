using Medivex.Ads;
using System.Globalization;
using System.Numerics;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Save;
using Medivex.Services;
using Medivex.Ui;
using Medivex.Vehicles;

using Medivex.Vehicles;
using Medivex.Cameras;
using Medivex.Traffic;
using Medivex.Controls;
namespace Medivex.Core;

/// <summary>
/// The central object of the running game: pause and mute, the back key and back screen, the active map,
/// level entry and clean-up, and the statistics sent when the application quits. Other subsystems consult
/// its state through <see cref="Instance"/>. Split by concern: this file holds state, start-up, the frame,
/// pause, mute and the back screen; <c>GameManager.Level.cs</c> the maps and level flow;
/// <c>GameManager.Controls.cs</c> control scheme, handedness and sensitivity.
/// </summary>
public sealed partial class GameManager : Singleton<GameManager>
{
    public enum RotationSensitivityModes
    {
        VeryLow = 0,
        Low = 1,
        Standard = 2,
        High = 3,
        VeryHigh = 4,
        Extreme = 5,
    }

    /// <summary>The store page that lists the studio's games.</summary>
    public const string DefaultMoreGamesURL = "https://play.google.com/store/apps/developer?id=Plenwick+Games";

    /// <summary>The store's details page; the app's package identifier is added as the <c>id</c> query value.</summary>
    public const string DefaultStorePageURL = "https://play.google.com/store/apps/details";

    /// <summary>Identifier of the game with the push-notification service (a GUID).</summary>
    public const string DefaultPushAppID = "6f1c2a9e-4b7d-4e38-9a51-3d2c8e7b0f14";

    // Scene-set values.
    public AudioMixer? MainAudioMixer;
    public Tween? BikeSelectFlash, RespawnButtonFlash, UnlinkTrailerButtonFlash, RepairTrailerButtonFlash;
    public string MoreGamesURL = DefaultMoreGamesURL;
    public string StorePageURL = DefaultStorePageURL;
    public string PushAppID = DefaultPushAppID;
    public bool AskControlSelectionFirstLaunch;
    public bool AlwaysAskControlSelection;
    public bool AlwaysAskVehicleSelection;
    public bool IsAndroidTVBuild;
    public List<SceneObject> MapObjects = new();
    public List<Transform> SpawnPositions = new();
    /// <summary>Builds a map's city if it is not built yet (cities are built on first use); called before a map is shown.</summary>
    public Action<int>? EnsureMapBuilt;
    /// <summary>One stage of a map's build, false once it is built; level entry spreads a build over its frames with it.</summary>
    public Func<int, bool>? BuildMapStep;
    public SceneObject? DoctorMenuModel;
    public SceneObject? ToolsPanel;

    // State.
    public bool IsPaused { get; private set; }
    public bool IsMuted { get; private set; }
    public float TimescaleBeforePause;
    public bool MutedStateBeforePause;
    public bool InterstitialWanted;
    public float MaxInterstitialWaitTime = 3f;
    public bool WasPausedBeforeBackscreen { get; private set; }
    public bool IsBackscreenOpen { get; private set; }
    public int ActiveMapID { get; private set; }
    public float TimeSincePaused { get; private set; }
    public bool IsBackButtonBusy { get; set; }
    public bool HasTrailerBeenBroke { get; set; }
    public bool IsToolUsed;

    public int AnalyticsTotalRefuels { get; set; }
    public int AnalyticsTotalWaterRefills { get; set; }
    public int AnalyticsTotalInterstitialImpressions { get; set; }
    public int AnalyticsTotalBannerImpressions { get; set; }

    /// <summary>Master volume in decibels while muted.</summary>
    public const float MutedVolumeDb = -80f;

    /// <summary>The names of the touch axes that are zeroed whenever touch input must not survive (focus loss, clean-up).</summary>
    public static readonly string[] TouchAxes = { "Vertical_TouchInput", "Lean_TouchInput", "Horizontal_TouchInput", "Acceleration" };

    protected override void Awake()
    {
        base.Awake();
        // The desktop has no screen-sleep timeout and keeps running unfocused; only the frame rate is ours to set.
        Time.TargetFrameRate = 60;
    }

    /// <summary>
    /// Start-up into the main menu. The save data store's object is created before this one, so its
    /// records are loaded (its Start runs first) by the time this runs.
    /// </summary>
    protected override void Start()
    {
        ScreenManager.Instance?.SetScreen(ScreenManager.ScreenType.Menu, true);

        var settings = SaveDataManager.Instance?.PlayerSettings;
        SetControlMethod(settings?.ControlMethod ?? ControlMethods.Joystick);
        SetHandedMode(settings?.IsRightHanded ?? true, true);
        float stored = settings?.RotationSensitivity ?? 50f;
        RotationSensitivity = stored >= 10f && stored <= 100f ? stored : 50f;

        PushNotificationManager.Instance?.Service.Initialise(PushAppID, HandleNotificationOpened, HandleNotificationReceived, false);
    }

    protected override void Update()
    {
        TimeSincePaused += Time.DeltaTime;

        var input = InputManager.Instance;
        // While an interstitial covers the game the back key is the advert's (it closes it), not ours.
        if (!IsBackButtonBusy && input != null && input.GetBackscreenKey() && AdMob_Manager.Instance?.IntIsVisible != true)
        {
            GameServices.Device.HapticPulse(1);
            OnBackKey();
        }

        if (input != null && input.IsControllerActive && ScreenManager.Instance != null && ScreenManager.Instance.IsIngame())
            HandleControllerButtons(input);
        UpdateWarningControls(input);
    }

    private void HandleControllerButtons(InputManager input)
    {
        // The pad's left button and the keyboard's own camera key.
        bool camera = input.GetLeftButton() | input.GetCameraButton();
        if (camera) CameraManager.Instance?.NextCameraAngle();
        if (input.GetTopButton()) SetVehicleMode(!IsInVehicleMode);
        if (input.GetRightButton())
        {
            if (IsInVehicleMode) ToggleActiveVehicleSiren();
            else OnFootRightButton?.Invoke();
        }
        if (input.GetRightStickButton() && IsInVehicleMode) NextActiveVehicleSiren();
    }

    /// <summary>The next siren tone (off, stinger, wail, yelp, off); a vehicle without a siren says so as the toggle does.</summary>
    public void NextActiveVehicleSiren()
    {
        var vehicles = VehicleManager.Instance;
        if (vehicles == null) return;
        if (!vehicles.HasActiveVehicleGotSiren()) { ToggleActiveVehicleSiren(); return; }
        vehicles.NextSiren();
        if (vehicles.SirenWidget != null) vehicles.SirenWidget.Alpha = vehicles.IsActiveVehicleSirenOn() ? 1f : 0.75f;
    }

    /// <summary>The right button pressed while walking (the hose listens).</summary>
    public event Action? OnFootRightButton;

    /// <summary>
    /// Stinger on when the siren is off, off when it is on; a vehicle without a siren gets <see cref="SirenTypes.None"/>
    /// and the player is told. Shared by the controller's right button and the siren button.
    /// </summary>
    public void ToggleActiveVehicleSiren()
    {
        var vehicles = VehicleManager.Instance;
        if (vehicles == null) return;
        if (vehicles.HasActiveVehicleGotSiren())
        {
            vehicles.ChangeSirenType(vehicles.IsActiveVehicleSirenOn() ? SirenTypes.None : SirenTypes.Stinger);
        }
        else
        {
            vehicles.ChangeSirenType(SirenTypes.None);
            MessagePopupManager.Instance?.ShowMessage("Vehicle does not have a siren attached!", "This vehicle does not have a siren!");
        }
    }

    public void SetPausedState(bool PauseState)
    {
        if (PauseState == IsPaused) return;
        IsPaused = PauseState;
        if (PauseState)
        {
            MutedStateBeforePause = IsMuted;
            TimescaleBeforePause = Time.TimeScale;
            SetMutedState(true);
            Time.TimeScale = 0f;
        }
        else
        {
            Time.TimeScale = TimescaleBeforePause;
            TimeSincePaused = 0f;
            SetMutedState(MutedStateBeforePause);
        }
    }

    public void TogglePausedState() => SetPausedState(!IsPaused);

    public void SetMutedState(bool MutedState)
    {
        if (MutedState == IsMuted) return;
        IsMuted = MutedState;
        VehicleManager.Instance?.MuteSirens(MutedState);
        var sounds = SoundManager.Instance;
        if (sounds != null)
        {
            if (MutedState) sounds.TempMuteSound();
            else sounds.TempUnmuteSound();
        }
        SetMasterVolume(MutedState ? MutedVolumeDb : 0f);
    }

    public void SetBackscreenState(bool BackscreenState)
    {
        if (BackscreenState == IsBackscreenOpen) return;
        if (BackscreenState)
        {
            IsBackscreenOpen = true;
            WasPausedBeforeBackscreen = IsPaused;
            SetPausedState(true);
            RefreshCrossPromotion();
            ScreenManager.Instance?.SetScreen(ScreenManager.ScreenType.Backscreen, false);
        }
        else
        {
            IsBackscreenOpen = false;
            SetPausedState(WasPausedBeforeBackscreen);
            RefreshCrossPromotion();
            ScreenManager.Instance?.HideScreen(ScreenManager.ScreenType.Backscreen);
        }
    }

    public void ToggleBackscreen() => SetBackscreenState(!IsBackscreenOpen);

    /// <summary>The cross-promotion refresh used by menus and level entry: file 0, slot 1, no forced change.</summary>
    public static void RefreshCrossPromotion() => RUR_Manager.Instance?.RefreshBanners(0, 1, false);

    protected override void OnApplicationFocus(bool hasFocus) => ClearTouchInput();

    /// <summary>No touch or tilt input survives a focus change or a level tear-down.</summary>
    private static void ClearTouchInput()
    {
        OnScreenJoystick.Instance?.ResetPosition();
        var input = InputManager.Instance;
        if (input == null) return;
        for (int i = 0; i < TouchAxes.Length; i++) input.SetAxis(TouchAxes[i], 0f);
    }

    protected override void OnApplicationQuit() => SendExitStatistics();

    /// <summary>The four "Session Exit Stats" events sent when the application quits.</summary>
    public void SendExitStatistics()
    {
        var analytics = GoogleAnalytics.Instance;
        if (analytics == null) return;
        var inv = CultureInfo.InvariantCulture;
        string action = AnalyticsTotalRefuels.ToString(inv) + " Fuels, " + AnalyticsTotalWaterRefills.ToString(inv) + " Refills";
        float sessionMiles = VehicleManager.Instance?.TotalDriveDistanceSession ?? 0f;
        float totalMiles = VehicleManager.Instance?.TotalDriveDistance ?? 0f;
        const string category = "Session Exit Stats";
        analytics.LogEvent(category, action, AnalyticsTotalInterstitialImpressions.ToString(inv) + " Interstitial Impressions", 0);
        analytics.LogEvent(category, action, AnalyticsTotalBannerImpressions.ToString(inv) + " Banner Impressions", 0);
        analytics.LogEvent(category, action, sessionMiles.ToString("G7", inv) + " Miles Driven (Session)", 0);
        analytics.LogEvent(category, action, totalMiles.ToString("G7", inv) + " Miles Driven (Total)", 0);
    }

    /// <summary>Quits the application through the host, which delivers the quit callbacks (and the statistics) once.</summary>
    public void QuitGame()
    {
        var host = GameHost.Current;
        if (host != null) host.RequestQuit();
        else SendExitStatistics();
    }

    public void OpenMoreGamesLink() => GameServices.Device.OpenURL(MoreGamesURL);

    public void OpenRateLink() => GameServices.Device.OpenURL(RateLinkURL);

    /// <summary>The store page that <see cref="OpenRateLink"/> opens.</summary>
    public string RateLinkURL => StorePageURL + "?id=" + Uri.EscapeDataString(GameServices.Device.PackageIdentifier);

    public void HandleNotificationOpened(string title) => LogNotification("Opened Notification", title);

    public void HandleNotificationReceived(string title) => LogNotification("Received Notification", title);

    private static void LogNotification(string action, string title) =>
        GoogleAnalytics.Instance?.LogEvent("Notification Events", action, title ?? "", 0);

    /// <summary>Where a muted or unmuted master volume goes; wired to the engine's mixer by the audio layer.</summary>
    private void SetMasterVolume(float decibels)
    {
        MasterVolumeDb = decibels;
        MainAudioMixer?.SetFloat(AudioMixer.MasterVolumeParameter, decibels);
    }

    /// <summary>The last "MasterVolume" sent to the mixer, in decibels.</summary>
    public float MasterVolumeDb { get; private set; }

    public void SetIngameBikeSelectFlashState(bool IsFlashing) => SetFlash(BikeSelectFlash, IsFlashing);
    public void SetIngameRespawnButtonFlashState(bool IsFlashing) => SetFlash(RespawnButtonFlash, IsFlashing);
    public void SetIngameUnlinkTrailerButtonFlashState(bool IsFlashing) => SetFlash(UnlinkTrailerButtonFlash, IsFlashing);
    public void SetIngameRepairTrailerButtonFlashState(bool IsFlashing) => SetFlash(RepairTrailerButtonFlash, IsFlashing);

    private static void SetFlash(Tween? tween, bool flashing)
    {
        if (tween == null) return;
        if (flashing)
        {
            tween.PlayForward();
            return;
        }
        tween.ResetToBeginning();
        tween.Enabled = false;
        if (tween.Target != null) tween.Target.Color = UiColor.White;
    }
}
