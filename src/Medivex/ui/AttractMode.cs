using System.Numerics;
using Medivex.Bot;
using Medivex.Cameras;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Missions.Ambulance;
using Medivex.Missions.Fire;
using Medivex.Save;
using Medivex.Services;
using Medivex.Vehicles;

namespace Medivex.Ui;

/// <summary>
/// The game playing itself: after <see cref="IdleSeconds"/> with nobody touching anything on the main menu, the
/// job bot takes over the city behind it (siren on, takes the calls and plays them out, the camera cutting between
/// angles every <see cref="CutSeconds"/>). Any key, click, pointer movement, wheel, pad button or stick hands the
/// game back at once, on the main menu.
/// While it plays, the preference store is detached and analytics hits are held: no mile, job, camera angle or
/// setting the bot causes is written, and no hit is sent for it. Handing back puts the stored values back as
/// they were and reloads the records and counters the bot moved in memory.
/// </summary>
public class AttractMode : Singleton<AttractMode>
{
    public const float IdleSeconds = 30f;
    public const float CutSeconds = 9f;

    /// <summary>The job bot that plays (its component stays disabled while the player plays).</summary>
    public JobBot? Bot;
    /// <summary>The device the bot's hands work.</summary>
    public ScriptedInputDevice? BotDevice;
    /// <summary>The caption shown while the game plays itself.</summary>
    public SceneObject? Caption;
    /// <summary>The sponsor's video behind a revive, closed if the bot was watching it.</summary>
    public Medivex.Ads.SponsorVideoPanel? SponsorPanel;
    /// <summary>The cities played, one per run, in turn.</summary>
    public int[] Cities = { 1, 0 };

    private InputDevices? devices;
    private StandInInputDevice? standIn;
    // After handing back: the real device is held off until whatever woke the game is let go of.
    private StandInInputDevice? waking;
    private PreferenceStore? detachedStore;
    private float cutTime;
    private int cameraAngle;
    private int fireJobs;
    private float sessionMiles;

    /// <summary>Seconds nobody has touched anything on the main menu.</summary>
    public float IdleTime { get; private set; }
    public bool IsRunning { get; private set; }
    /// <summary>Times the game has started playing itself.</summary>
    public int Runs { get; private set; }
    /// <summary>Camera cuts in the current run.</summary>
    public int Cuts { get; private set; }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (waking != null)
        {
            if (!waking.RealHeld) { if (devices != null) devices.Device = waking.Real; waking = null; }
            return;
        }
        if (IsRunning)
        {
            if (standIn!.RealInputSeen) { HandBack(); return; }
            Direct(dt);
            return;
        }
        var screens = ScreenManager.Instance;
        bool onMenu = screens != null && screens.IsScreenTopmost(ScreenManager.ScreenType.Menu) && MessagePopupManager.Instance is not { IsOpen: true };
        if (!onMenu || SomeoneIsThere())
        {
            IdleTime = 0;
            return;
        }
        IdleTime += dt;
        if (IdleTime >= IdleSeconds) Begin();
    }

    /// <summary>Starts playing now (the idle wait over).</summary>
    public virtual void Begin()
    {
        if (IsRunning || Bot == null || BotDevice == null) return;
        devices = Scene.GetSystem<InputDevices>();
        if (devices == null) return;
        detachedStore = Prefs.Store;
        detachedStore.Detach();
        if (GoogleAnalytics.Instance is { } analytics) analytics.HitsHeld = true;
        cameraAngle = CameraManager.Instance?.CameraAngle ?? 0;
        fireJobs = FireMissionManager.Instance?.TotalJobsCompleted ?? 0;
        sessionMiles = VehicleManager.Instance?.TotalDriveDistanceSession ?? 0f;

        standIn = new StandInInputDevice(devices.Device, BotDevice);
        devices.Device = standIn;
        Bot.Enabled = true;
        Bot.PlayJobs(Cities[Runs % Cities.Length], int.MaxValue);
        Caption?.SetActive(true);
        IsRunning = true;
        Runs++;
        Cuts = 0;
        cutTime = 0;
    }

    /// <summary>Stops playing and gives the game back on the main menu, the store and records as they were.</summary>
    public virtual void HandBack()
    {
        if (!IsRunning) return;
        IsRunning = false;
        IdleTime = 0;
        if (Bot != null)
        {
            Bot.StopTasks();
            Bot.Enabled = false;
        }
        Caption?.SetActive(false);
        var real = standIn!.Real;
        standIn = null;
        // Nothing from the bot's hands reaches the game any more, nor the key that woke it while it is held.
        waking = new StandInInputDevice(real, new ScriptedInputDevice());
        if (devices != null) devices.Device = waking;

        // Back on the main menu (from the city, or from the menus the bot was clicking through), still detached.
        if (SponsorPanel is { IsOpen: true }) SponsorPanel.Close();
        if (MessagePopupManager.Instance is { IsOpen: true } popup) popup.Container?.SetActive(false);
        ButtonHandler.Run(ButtonHandler.ButtonType.GoMainMenu);

        detachedStore?.Reattach();
        detachedStore = null;
        RestoreRecords();
        if (GoogleAnalytics.Instance is { } analytics) analytics.HitsHeld = false;
    }

    // Whatever the bot moved in memory goes back to what the store (as it was) says, or to what it was before.
    private void RestoreRecords()
    {
        var save = SaveDataManager.Instance;
        save?.LoadData();
        var vehicles = VehicleManager.Instance;
        if (vehicles != null)
        {
            vehicles.TotalDriveDistance = Prefs.GetFloat(PrefKeys.DriveDistance, 0f);
            vehicles.TotalDriveTime = Prefs.GetFloat(PrefKeys.DriveTime, 0f);
            vehicles.TotalDriveDistanceSession = sessionMiles;
            for (int i = 0; i < vehicles.Vehicles.Count; i++) vehicles.Vehicles[i].Mileage = Prefs.GetFloat(PrefKeys.DriveDistanceOf(i), 0f);
        }
        var analytics = save?.PlayerAnalytics;
        if (MissionController.Instance is { } jobs && analytics != null) jobs.TotalJobsCompleted = analytics.TotalJobsCompleted;
        if (FireMissionManager.Instance is { } fire) fire.TotalJobsCompleted = fireJobs;
        if (CameraManager.Instance is { } camera) camera.CameraAngle = cameraAngle;
    }

    // Keeps the bot playing and the camera cutting between angles while it drives.
    private void Direct(float dt)
    {
        var bot = Bot!;
        if (bot.Phase is JobPhase.Finished or JobPhase.Off)
            bot.PlayJobs(Cities[(Runs - 1) % Cities.Length], int.MaxValue);
        var gm = GameManager.Instance;
        var camera = CameraManager.Instance;
        if (gm == null || camera == null || !gm.IsInVehicleMode || gm.IsEnteringLevel || ScreenManager.Instance?.IsIngame() != true) return;
        cutTime += dt;
        if (cutTime < CutSeconds) return;
        cutTime = 0;
        camera.CameraAngle = (camera.CameraAngle + 1) % CameraManager.AngleCount;
        camera.SetCameraAngle(camera.CameraAngle, false);
        Cuts++;
    }

    // Anyone at the keys, the mouse or a pad this frame.
    private static bool SomeoneIsThere()
    {
        if (Input.AnyKey || Input.MouseWheel != 0 || Input.MouseDelta.LengthSquared() > 1f || Input.TouchCount > 0) return true;
        for (int s = 0; s < 4; s++)
        {
            if (!Input.IsControllerConnected(s)) continue;
            for (int a = 0; a < 4; a++)
                if (MathF.Abs(Input.GetJoystickAxis(s, a)) > StandInInputDevice.AxisSlop) return true;
        }
        return false;
    }
}
