using Medivex.Missions.Ambulance;
using Medivex.Traffic;
using Medivex.Cameras;
using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Save;
using Medivex.Ui;

namespace Medivex.Vehicles;

/// <summary>
/// The roster of player vehicles: which one is selected, which may be used (by miles, jobs and hours), showing, hiding
/// and placing them, and — while the in-game screen is topmost — speed, distance and play-time accounting, fuel drain,
/// unlock announcements and the stored totals. The one entry point through which buttons, jobs and traffic act on
/// "the vehicle".
/// </summary>
public partial class VehicleManager : Singleton<VehicleManager>, ITrafficContactReceiver
{
    public const float MphPerMetrePerSecond = 2.23694f;
    public const string MissingVehicleWarning = "Selected player vehicle does not exist in the PlayerVehicles list!";
    public const string UnlockMessage = "New ambulance unlocked!\n";

    public readonly List<VehicleData> Vehicles = new();
    public int ActiveVehicleId;
    public float TotalDriveDistance;
    public float TotalDriveTime;
    public float TotalDriveDistanceSession;
    public Label? IngameSpeedometerLabel;
    public Label? IngameTotalDriveDistanceLabel;
    public Sprite? SpecialActionButton;
    public SceneObject? RepairTrailerButton;
    public SceneObject? UnlinkTrailerButton;
    public Widget? IngameSpeedometerInnerBar;
    public Widget? SirenWidget;
    public SceneObject? AngryComment;
    public Vector3 LastVelocity;
    public Vector3 LastAngularVelocity;
    public float DriveDistanceSinceLastFlush;
    public int FramesSinceLastFlush;
    public float TimeSinceAngryOnScreen = -10f;
    public float AngryOnScreenTime;
    public bool IsAngryOnScreen;


    protected override void Awake()
    {
        base.Awake();
        TotalDriveDistance = Prefs.GetFloat(PrefKeys.DriveDistance, 0f);
        TotalDriveTime = Prefs.GetFloat(PrefKeys.DriveTime, 0f);
    }

    protected override void Start()
    {
        var analytics = SaveDataManager.Instance?.PlayerAnalytics;
        if (MissionController.Instance is { } missions && analytics != null)
            missions.TotalJobsCompleted = analytics.TotalJobsCompleted;
        for (int i = 0; i < Vehicles.Count; i++)
        {
            var v = Vehicles[i];
            v.Mileage = Prefs.GetFloat(PrefKeys.DriveDistanceOf(i), 0f);
            if (!v.IsUnlocked && CanUseVehicle(i)) v.IsUnlocked = true;
        }
    }

    // ----- queries -----

    public VehicleData? GetActiveVehicle() =>
        ActiveVehicleId >= 0 && ActiveVehicleId < Vehicles.Count ? Vehicles[ActiveVehicleId] : null;

    /// <summary>Signed speed of the selected vehicle, mph; 0 without a handler.</summary>
    public virtual float GetSpeed()
    {
        var car = GetActiveVehicle()?.CarScript;
        return car == null ? 0f : car.GetSpeed() * MphPerMetrePerSecond;
    }

    /// <summary>Completed jobs: the job controller's count, or the stored record's while there is no controller.</summary>
    public static int CompletedJobs =>
        MissionController.Instance is { } m ? m.TotalJobsCompleted : SaveDataManager.Instance?.PlayerAnalytics.TotalJobsCompleted ?? 0;

    private static bool IsInMission => MissionController.Instance?.IsInMission ?? false;

    /// <summary>
    /// Id 0 always; otherwise the first requirement that is set, in the order miles, jobs, hours, decides alone.
    /// </summary>
    public virtual bool CanUseVehicle(int VehicleId)
    {
        if (VehicleId == 0) return true;
        if (VehicleId < 0 || VehicleId >= Vehicles.Count) return false;
        var v = Vehicles[VehicleId];
        if (v.MilageNeededToUse > 0) return HasEnoughMiles(VehicleId);
        if (v.JobsNeededToUse >= 1) return HasEnoughJobs(VehicleId);
        if (v.HoursNeededToUse > 0) return HasEnoughHours(VehicleId);
        return true;
    }

    public bool HasEnoughMiles(int VehicleId) => TotalDriveDistance >= Entry(VehicleId).MilageNeededToUse;
    public bool HasEnoughJobs(int VehicleId) => CompletedJobs >= Entry(VehicleId).JobsNeededToUse;
    public bool HasEnoughHours(int VehicleId) => TotalDriveTime / 3600f >= Entry(VehicleId).HoursNeededToUse;

    /// <summary>Miles still to drive (negative once exceeded).</summary>
    public float MilesNeededVehicle(int VehicleId) => Entry(VehicleId).MilageNeededToUse - TotalDriveDistance;
    /// <summary>Jobs still to complete (negative once exceeded).</summary>
    public int JobsNeededVehicle(int VehicleId) => Entry(VehicleId).JobsNeededToUse - CompletedJobs;
    /// <summary>Seconds still to play, despite the name (negative once exceeded).</summary>
    public float HoursNeededVehicle(int VehicleId) => Entry(VehicleId).HoursNeededToUse * 3600f - TotalDriveTime;

    private static readonly VehicleData NoVehicle = new();
    private VehicleData Entry(int id) => id >= 0 && id < Vehicles.Count ? Vehicles[id] : NoVehicle;

    // ----- selection and placing -----

    public virtual void LoadSavedVehicleSelection()
    {
        int stored = SaveDataManager.Instance?.PlayerAnalytics.LastSelectedVehicleID ?? 0;
        OnVehicleChanged(stored, false);
    }

    public virtual void OnVehicleChanged(int NewVehicleId, bool ChangePos)
    {
        SaveDriveDistance();
        Prefs.SetFloat(PrefKeys.DriveTime, TotalDriveTime);
        if (NewVehicleId < 0 || NewVehicleId >= Vehicles.Count)
        {
            Log.Warning(MissingVehicleWarning);
            return;
        }
        int previous = ActiveVehicleId;
        ActiveVehicleId = NewVehicleId;
        if (previous >= 0 && previous < Vehicles.Count)
        {
            var old = Vehicles[previous];
            old.Container?.SetActive(false);
            old.TrailerContainer?.SetActive(false);
            if (ChangePos && old.Container != null)
            {
                var t = old.Container.Transform;
                SpawnVehicle(Vehicles[NewVehicleId], t.Position, t.Rotation);
            }
        }
        var save = SaveDataManager.Instance;
        if (save != null)
        {
            save.PlayerAnalytics.LastSelectedVehicleID = NewVehicleId;
            save.SaveSingle(SaveDataManager.SaveDataTypes.SavedData_Analytics);
        }
        ChangeSirenType(SirenTypes.None);
        if (SirenWidget != null) SirenWidget.Alpha = IsActiveVehicleSirenOn() ? 1f : 0.75f;
    }

    /// <summary>Hides every vehicle and its trailer; traffic stops watching the hidden vehicles.</summary>
    public virtual void HideAllVehicles()
    {
        var traffic = TrafficLaneManager.Instance;
        for (int i = 0; i < Vehicles.Count; i++)
        {
            var container = Vehicles[i].Container;
            container?.SetActive(false);
            Vehicles[i].TrailerContainer?.SetActive(false);
            if (container != null) traffic?.RemoveMonitoredTransform(container.Transform);
        }
    }

    /// <summary>Places and shows the selected vehicle at a world pose, at rest.</summary>
    public virtual void SpawnActiveVehicle(Vector3 position, Quaternion rotation) => SpawnVehicle(null, position, rotation);

    /// <summary>Places and shows a vehicle (null: the selected one) at a world pose, at rest.</summary>
    public void SpawnVehicle(VehicleData? Vehicle, Vector3 Position, Quaternion Rotation)
    {
        HideAllVehicles();
        Vehicle ??= GetActiveVehicle();
        if (Vehicle == null) return;
        var rb = Vehicle.SelfRigidbody;
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.IsKinematic = true;
        }
        Vehicle.TrailerContainer?.SetActive(true);
        if (Vehicle.CarScript != null) Vehicle.CarScript.HasBeenPlaced = true;
        if (Vehicle.Container != null)
        {
            Vehicle.Container.Transform.Position = Position;
            Vehicle.Container.Transform.Rotation = Rotation;
            Vehicle.Container.SetActive(true);
        }
        if (rb != null)
        {
            rb.IsKinematic = false;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        Vehicle.CarScript?.SelfVehicleController?.ResetWheels();
        // Every placing (level entry, vehicle change) puts the trailer back behind the vehicle, hitched.
        if (Vehicle.TrailerControl != null) ResetTrailer(false, Vehicle);
        if (Vehicle.Container != null && TrafficLaneManager.Instance is { } traffic)
            traffic.AddMonitoredTransform(Vehicle.Container.Transform);
        if (rb != null && CameraManager.Instance is { } camera)
            camera.SetFollowTarget(rb, Vehicle.Camera3rdPersonTransform, Vehicle.Camera1stPersonTransform);
    }

    /// <summary>Stops the selected vehicle dead.</summary>
    public void BrakeCar()
    {
        var rb = GetActiveVehicle()?.SelfRigidbody;
        if (rb == null) return;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Respawns the selected vehicle by restarting the level.</summary>
    public virtual void FlipVehicle()
    {
        if (GetActiveVehicle()?.CarScript == null) return;
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.CleanupLevel();
        gm.EnterGame();
    }

    public virtual void RepairVehicle() => GetActiveVehicle()?.CarScript?.RepairVehicle();

    /// <summary>Level tear-down of every roster entry: stopped, drag 0, reset to its built pose, hidden.</summary>
    public virtual void CleanupVehicles()
    {
        for (int i = 0; i < Vehicles.Count; i++)
        {
            var v = Vehicles[i];
            v.TrailerContainer?.SetActive(false);
            var rb = v.SelfRigidbody;
            if (rb != null)
            {
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
                rb.Drag = 0f;
            }
            var trailerBody = (v.TrailerControl as TrailerController)?.SelfRigidbody;
            if (trailerBody != null)
            {
                trailerBody.Velocity = Vector3.Zero;
                trailerBody.AngularVelocity = Vector3.Zero;
            }
            v.CarScript?.ResetVehicle();
            DestroyJoint(v);
            v.CarScript?.SelfWaterCollisionHandler?.VehicleResetWaterState();
            v.Container?.SetActive(false);
        }
    }

    public void RestoreLastPlayerVelocities()
    {
        var rb = GetActiveVehicle()?.SelfRigidbody;
        if (rb == null) return;
        rb.Velocity = LastVelocity;
        rb.AngularVelocity = LastAngularVelocity;
    }


    /// <summary>A traffic car was hit by the player: the angry comment, at most once per 20 s after the last one went.</summary>
    public void PlayerCollisionRegistered()
    {
        if (TimeSinceAngryOnScreen < 20f || IsAngryOnScreen) return;
        IsAngryOnScreen = true;
        TimeSinceAngryOnScreen = 0f;
        AngryOnScreenTime = 0f;
        AngryComment?.SetActive(true);
    }

    public void SetSpecialActionButtonSprite(string SpriteName)
    {
        if (SpecialActionButton != null) SpecialActionButton.SpriteName = SpriteName;
    }

    public void SetTrailerRepairButton(bool Active)
    {
        RepairTrailerButton?.SetActive(Active);
        UnlinkTrailerButton?.SetActive(!Active);
    }

    // ----- respawn and world wrap -----

    /// <summary>The vehicle was wrecked (drowned): back into the vehicle if on foot, then a restart of the level.</summary>
    public static void CarDestroyed()
    {
        var gm = GameManager.Instance;
        if (gm != null && !gm.IsInVehicleMode) gm.SetVehicleMode(true);
        Instance?.FlipVehicle();
    }

    /// <summary>
    /// Shifts the selected vehicle (and its trailer) by a world offset, dropped onto whatever lies below the target,
    /// keeping its velocity and spin exactly; the camera moves by the same effective offset.
    /// Returns the effective offset.
    /// </summary>
    public static Vector3 SeamlessTeleport(Vector3 MovementAmount)
    {
        var vehicle = Instance?.GetActiveVehicle();
        var handler = vehicle?.CarScript;
        Vector3 effective = MovementAmount;
        var rb = handler?.SelfRigidbody;
        if (handler != null && rb != null)
        {
            var v = rb.Velocity;
            var w = rb.AngularVelocity;
            var trailerBody = vehicle!.TrailerControl?.GetComponent<Rigidbody>();
            Vector3 tv = default, tw = default;
            if (trailerBody != null) { tv = trailerBody.Velocity; tw = trailerBody.AngularVelocity; trailerBody.IsKinematic = true; }
            rb.IsKinematic = true;
            var current = handler.Transform.Position;
            var target = current + MovementAmount;
            Vector3 placed = target;
            // Ground only: not the player's own vehicles, traffic cars or the camera's probe above the target.
            int ground = Layers.StaticGroundMask;
            if (Physics.Raycast(target + Vector3.UnitY * 10f, -Vector3.UnitY, out var hit, 20f, ground))
            {
                // Keep the height the vehicle rode above its old ground, so the springs carry on as they were.
                float clearance = 0f;
                if (Physics.Raycast(current + Vector3.UnitY * 10f, -Vector3.UnitY, out var under, 20f, ground))
                    clearance = Math.Clamp(current.Y - under.Point.Y, -1f, 2f);
                placed = hit.Point + Vector3.UnitY * clearance;
                effective = placed - current;
            }
            handler.Transform.Position = placed;
            rb.IsKinematic = false;
            rb.Velocity = v;
            rb.AngularVelocity = w;
            // The tyres keep their state: the ground under them is the same shape on both sides of the seam.
            if (trailerBody != null)
            {
                trailerBody.Transform.Position += effective;
                trailerBody.IsKinematic = false;
                trailerBody.Velocity = tv;
                trailerBody.AngularVelocity = tw;
            }
        }
        CameraManager.Instance?.SeamlessTeleport(effective);
        return effective;
    }
}
