using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Save;
using Medivex.Services;
using Medivex.Ui;
using Medivex.Vehicles;

namespace Medivex.Cameras;

/// <summary>
/// Drives the game's one main camera. On menus it leaves the camera alone (the menu orbit takes it) and plays
/// the menu music; while driving it chases the selected vehicle in one of five angles the player cycles
/// through (remembered in the preference store); while walking it sits at the player's eyes. Split by concern:
/// this file holds state, modes, angles and the frame; <c>CameraManager.Chase.cs</c> the chase camera run in
/// the physics step; <c>CameraManager.Control.cs</c> manual orbit, velocity override, the start-of-level
/// placement and the world-wrap teleport.
/// </summary>
public partial class CameraManager : Singleton<CameraManager>
{
    /// <summary>Number of driving angles; <see cref="CameraAngle"/> runs 0..AngleCount−1.</summary>
    public const int AngleCount = 5;

    /// <summary>What the player is told when the angle changes, by angle.</summary>
    public static readonly string[] AngleNames =
    {
        "Full View Camera",
        "1st Person Camera",
        "Side View Camera",
        "Far View Camera",
        "Cinematic Chase Camera",
    };

    /// <summary>Near clipping plane while driving, by angle (world units); the driver's view sits close to the dashboard.</summary>
    public static readonly float[] AngleNearPlanes = { 0.1f, 0.01f, 0.1f, 0.1f, 0.1f };

    public const float BaseFieldOfView = 60f;
    public const string CameraStatsCategory = "Camera Stats";
    public const string ActionChanged = "Time in mode (Changed this session)";
    public const string ActionUnchanged = "Time in mode (Unchanged this session)";

    /// <summary>In-game seconds between two "Camera Stats" events.</summary>
    public const float CameraAnalyticsInterval = 60f;

    /// <summary>Name under which the start-of-level override routine runs.</summary>
    public const string InitialOverrideRoutineName = "InitialCameraOverride";

    /// <summary>Seconds the start-of-level override lasts after its first frame.</summary>
    public const float InitialOverrideSeconds = 2f;

    private static readonly string[] AngleLabels =
    {
        "Camera angle 0", "Camera angle 1", "Camera angle 2", "Camera angle 3", "Camera angle 4",
    };

    // Scene-set values.
    public Camera? MainCamera;
    public SceneObject? UnderwaterUIOverlay;
    public Transform? SkyboxTransform;

    /// <summary>Where the walking character's eye point comes from; found in the scene when not set.</summary>
    public IWalkingCameraSource? WalkingSource;

    public WaterDetectionHandler? MainCameraWaterDetectionHandler { get; private set; }

    /// <summary>Selected driving angle 0..4.</summary>
    public int CameraAngle { get; set; }

    public CameraMode CurrentCameraMode { get; private set; } = CameraMode.Menu;

    /// <summary>Follow target position + target offset at the last chase update.</summary>
    public Vector3 LastPosition;

    /// <summary>Smoothed horizontal velocity of the target (world units per second).</summary>
    public Vector3 LastVelocity;

    /// <summary>Heading of <see cref="LastVelocity"/> in degrees: 0 = world +Z, 90 = world +X.</summary>
    public float LastTargetAngle;

    public bool UnderwaterEffectActive { get; private set; }

    /// <summary>Base vertical field of view, degrees.</summary>
    public float ActiveFOVFull { get; private set; } = BaseFieldOfView;

    public bool IsHalfFOVMode { get; private set; }

    /// <summary>The body the driving camera follows.</summary>
    public Rigidbody? ActiveFollowTarget { get; private set; }

    /// <summary>Player's extra chase distance, world units, −2..20.</summary>
    public float ManualZoomChange;

    /// <summary>Player's extra height, world units, −2..5.</summary>
    public float ManualHeightChange;

    /// <summary>Player's extra yaw around the vehicle, degrees (unbounded).</summary>
    public float ManualAngleChange;

    /// <summary>Real seconds after the last manual input before the yaw swings back.</summary>
    public float WaitTimeForAutoControl = 5f;

    /// <summary>Real seconds left until the manual yaw is dropped.</summary>
    public float ManualControlTimer;

    /// <summary>Direction used instead of the measured velocity while <see cref="UseVelocityOverride"/> holds.</summary>
    public Vector3 VelocityOverride;

    public bool UseVelocityOverride;

    /// <summary>A world-wrap jump just happened; the next chase update waits for the target to arrive.</summary>
    public bool HasBeenTeleported;

    /// <summary>Slope look adjustment, −1..0.3.</summary>
    public float LookChangePercent;

    /// <summary>The override was set by a tyre skid.</summary>
    public bool VeloFromTireSkid;

    /// <summary>Current base height above the target (eased for angle 0).</summary>
    public float LastWantedHeightAdjustment;

    /// <summary>Current chase distance (eased for angle 0).</summary>
    public float LastFPDistance;

    public bool HasCameraAngleBeenChangedThisSession { get; set; }

    /// <summary>In-game seconds since the last "Camera Stats" event.</summary>
    public float TimeSinceLastCameraAnalyticsLog { get; set; }

    /// <summary>Frame time smoothed over recent frames (scaled seconds), for the chase camera's position easing.</summary>
    public float SmoothDeltaTime { get; private set; } = 1f / 60f;

    private Transform? follow3rdPerson, follow1stPerson;
    private bool sourcesSearched;

    protected override void Awake()
    {
        base.Awake();
        MainCamera ??= Camera.Main;
        MainCameraWaterDetectionHandler = MainCamera?.GetComponent<WaterDetectionHandler>();
        SetCameraMode(CameraMode.Menu);
    }

    protected override void Start()
    {
        SoundManager.Instance?.PlaySound(SoundList.MenuMusic, 1f, 1f, true);
        if (Prefs.HasKey(PrefKeys.CameraAngle)) CameraAngle = Prefs.GetInt(PrefKeys.CameraAngle);
        FindSources();
    }

    public virtual void SetCameraMode(CameraMode RequestedMode)
    {
        CurrentCameraMode = RequestedMode;
        if (MainCamera != null) MainCamera.NearClipPlane = 0.1f;
        UpdateFOV(false);
        SetCameraFOV(BaseFieldOfView);
        var sounds = SoundManager.Instance;
        switch (RequestedMode)
        {
            case CameraMode.Menu:
                sounds?.UnPauseSound(SoundList.MenuMusic);
                break;
            case CameraMode.IngameDriving:
            case CameraMode.IngameWalking:
                sounds?.PauseSound(SoundList.MenuMusic);
                if (RequestedMode == CameraMode.IngameWalking && WalkingSource == null) sourcesSearched = false;
                break;
        }
    }

    /// <summary>Applies the current <see cref="CameraAngle"/> (the argument is not used); names it to the player when <paramref name="IsUserSet"/>.</summary>
    public virtual void SetCameraAngle(int AngleID, bool IsUserSet)
    {
        if (CameraAngle < 0 || CameraAngle >= AngleCount) CameraAngle = 0;
        bool trailer = IsTrailerAttached();
        if (CurrentCameraMode == CameraMode.IngameDriving)
        {
            if (MainCamera != null) MainCamera.NearClipPlane = AngleNearPlanes[CameraAngle];
            switch (CameraAngle)
            {
                case 0:
                    UpdateFOV(false);
                    LastFPDistance = trailer ? 22f : 9f;
                    LastWantedHeightAdjustment = trailer ? 11f : 5f;
                    break;
                case 1:
                    UpdateFOV(true);
                    LastFPDistance = trailer ? 28f : 9.5f;
                    LastWantedHeightAdjustment = 0f;
                    break;
                case 2:
                    UpdateFOV(false);
                    LastFPDistance = trailer ? 28f : 9.5f;
                    LastWantedHeightAdjustment = 6.5f;
                    break;
                case 3:
                    UpdateFOV(false);
                    LastFPDistance = trailer ? 28f : 9f;
                    LastWantedHeightAdjustment = 9f;
                    break;
                default:
                    UpdateFOV(false);
                    LastFPDistance = 0f;
                    LastWantedHeightAdjustment = 9f;
                    break;
            }
            if (IsUserSet) IngameMessageManager.Instance?.ShowMessage(AngleNames[CameraAngle], 1f, 0.2f, true);
        }
        Prefs.SetInt(PrefKeys.CameraAngle, CameraAngle);
    }

    /// <summary>The next angle, named to the player (the in-game camera button and the controller's left button).</summary>
    public virtual void NextCameraAngle()
    {
        HasCameraAngleBeenChangedThisSession = true;
        TimeSinceLastCameraAnalyticsLog = 0f;
        CameraAngle += 1;
        SetCameraAngle(CameraAngle, true);
    }

    /// <summary>Sets the base field of view (degrees) and re-applies the halving in force.</summary>
    public void SetCameraFOV(float Amount)
    {
        ActiveFOVFull = Amount;
        if (MainCamera != null) MainCamera.FieldOfView = Amount;
        UpdateFOV(IsHalfFOVMode);
    }

    /// <summary>Halving pulls the view half-way back toward 60°.</summary>
    public void UpdateFOV(bool UseHalfed)
    {
        IsHalfFOVMode = UseHalfed;
        if (MainCamera != null) MainCamera.FieldOfView = BaseFieldOfView + (ActiveFOVFull - BaseFieldOfView) * (UseHalfed ? 0.5f : 1f);
    }

    /// <summary>Far clipping distance of the main camera, world units.</summary>
    public void SetCameraFarViewDistance(float WantedDistance)
    {
        if (MainCamera != null) MainCamera.FarClipPlane = WantedDistance;
    }

    public void SetSkyboxScale(Vector3 WantedScale)
    {
        if (SkyboxTransform != null) SkyboxTransform.LocalScale = WantedScale;
    }

    /// <summary>Shows or hides the underwater overlay when the state changes.</summary>
    public void SetUnderwaterEffects(bool Active)
    {
        if (Active == UnderwaterEffectActive) return;
        UnderwaterEffectActive = Active;
        UnderwaterUIOverlay?.SetActive(Active);
    }

    protected override void FixedUpdate()
    {
        if (CurrentCameraMode != CameraMode.IngameDriving || MainCamera == null) return;
        var cam = MainCamera.Transform;
        switch (CameraAngle)
        {
            case 1:
                PlaceFirstPerson(cam, Time.DeltaTime);
                break;
            case 4:
                UpdateIngameCam(cam, ActiveFollowTarget, Vector3.Zero, Time.FixedDeltaTime, true);
                break;
            default:
                UpdateIngameCam(cam, ActiveFollowTarget, ChaseTargetOffset, 1f, true);
                break;
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // Frame time smoothed the way engines usually report it: a short running average of scaled frame time.
        if (dt > 0f) SmoothDeltaTime += (dt - SmoothDeltaTime) * 0.2f;

        var screens = ScreenManager.Instance;
        // A bare scene without screens (benchmarks, tools) counts as in game.
        if (screens != null && !screens.IsIngame()) return;

        TimeSinceLastCameraAnalyticsLog += dt;
        if (TimeSinceLastCameraAnalyticsLog >= CameraAnalyticsInterval)
        {
            TimeSinceLastCameraAnalyticsLog = 0f;
            LogCameraStats();
        }

        if (CurrentCameraMode == CameraMode.IngameDriving && CameraAngle == 1 && MainCamera != null)
            PlaceFirstPerson(MainCamera.Transform, dt);

        SetUnderwaterEffects(MainCameraWaterDetectionHandler != null && MainCameraWaterDetectionHandler.IsInWater);

        if (ManualControlTimer > 0f)
        {
            ManualControlTimer -= Time.UnscaledDeltaTime;
            if (ManualControlTimer <= 0f)
            {
                ManualControlTimer = 0f;
                ManualAngleChange = 0f;
            }
        }
    }

    protected override void LateUpdate()
    {
        if (CurrentCameraMode != CameraMode.IngameWalking || MainCamera == null) return;
        if (WalkingSource == null && !sourcesSearched) FindSources();
        var walker = WalkingSource;
        if (walker == null) return;
        MainCamera.Transform.SetPositionAndRotation(walker.GetCameraPosition(), walker.GetCameraRotation());
    }

    private void LogCameraStats()
    {
        var analytics = GoogleAnalytics.Instance;
        if (analytics == null) return;
        int angle = CameraAngle >= 0 && CameraAngle < AngleCount ? CameraAngle : 0;
        string label = angle == CameraAngle ? AngleLabels[angle] : "Camera angle " + CameraAngle;
        analytics.LogEvent(CameraStatsCategory, HasCameraAngleBeenChangedThisSession ? ActionChanged : ActionUnchanged, label, 1);
    }

    /// <summary>Driver's eye: placed at the point, turned toward its rotation by 8 × <paramref name="dt"/>.</summary>
    private void PlaceFirstPerson(Transform cam, float dt)
    {
        var point = Get1stPersonTransform();
        if (point == null) return;
        cam.Position = point.Position;
        cam.Rotation = Quaternion.Slerp(cam.Rotation, point.Rotation, MathUtil.Clamp01(8f * dt));
    }

    // ---- the selected vehicle ----

    private void FindSources()
    {
        sourcesSearched = true;
        WalkingSource ??= Scene.FindObjectOfType<IWalkingCameraSource>(includeInactive: true);
    }

    /// <summary>
    /// The selected vehicle tows a trailer that is out and not broken off.
    /// </summary>
    private bool IsTrailerAttached()
    {
        var vehicle = VehicleManager.Instance?.GetActiveVehicle();
        var trailer = vehicle?.TrailerContainer;
        return trailer != null && trailer.ActiveInHierarchy && vehicle!.TrailerControl is TrailerController { IsTrailerBroken: false };
    }

    /// <summary>
    /// The followed vehicle's chase reference point, as handed over with <see cref="SetFollowTarget"/>; the body
    /// itself when none was given.
    /// </summary>
    public Transform? Get3rdPersonTransform() => follow3rdPerson ?? ActiveFollowTarget?.Transform;

    /// <summary>The followed vehicle's driver's-eye point, as handed over with <see cref="SetFollowTarget"/>.</summary>
    public Transform? Get1stPersonTransform() => follow1stPerson;

    /// <summary>
    /// Makes the driving camera follow <paramref name="Target"/> (called when the vehicle is spawned), with the
    /// vehicle's chase reference point and driver's-eye point.
    /// </summary>
    public void SetFollowTarget(Rigidbody Target, Transform? ThirdPerson = null, Transform? FirstPerson = null)
    {
        ActiveFollowTarget = Target;
        follow3rdPerson = ThirdPerson;
        follow1stPerson = FirstPerson;
    }

}
