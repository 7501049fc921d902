using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Platform.VehiclePhysics;
using Medivex.Ui;

namespace Medivex.Vehicles;

/// <summary>One trailer wheel as the scene describes it: the ray-cast wheel, its model and an optional brake caliper.</summary>
public sealed class TrailerWheel
{
    /// <summary>The ray-cast wheel of the trailer's own wheel controller (the wheel's collider).</summary>
    public VehicleWheel? Collider;
    public Transform? WheelTransform;
    public Transform? CaliperTransform;
}

/// <summary>A trailer wheel's runtime record, built when the trailer is enabled.</summary>
public readonly record struct TrailerWheelData(VehicleWheel Collider, Transform? WheelTransform, TrailerWheel Wheel, bool IsChildOfCaliper);

/// <summary>
/// The trailer body behind a towing vehicle: remembers its own and the towing vehicle's settings so a break can be
/// undone exactly, turns into heavy, draggy traffic debris when the hitch snaps (cutting the vehicle's power until
/// the repair), runs the hydraulic loader, loads and clears the cargo, and keeps its velocities of the last physics
/// step so a knock from traffic can be taken back.
/// </summary>
public sealed class TrailerController : Component
{
    public const string NoWheelsWarning = "No trailer wheels have been defined!";
    public const string FirstBreakMessage = "Click the repair button to re-attach the trailer!";
    public const string RaiseLoaderSprite = "RaiseLoader";
    public const string LowerLoaderSprite = "LowerLoader";

    /// <summary>Mass, drag and angular drag of a trailer broken off.</summary>
    public const float BrokenMass = 400f, BrokenDrag = 2f, BrokenAngularDrag = 5f;

    public readonly List<TrailerWheel> wheels = new();
    public readonly List<TrailerWheelData> wheelData = new();
    public bool WantSpecialOpen;
    public float SpecialProgress;
    public Rigidbody? SelfRigidbody { get; private set; }
    public readonly List<Transform> SpecialParts = new();
    public readonly List<ItemSpawnerGroups> ItemSpawnerGroups = new();
    public float OriginalMass, OriginalDrag, OriginalAngularDrag;
    public bool IsHydraulicPlaying;
    public AudioSource? HydraulicSound, TrailerSnapSound, TrailerRepairSound;
    public Transform? CustomCenterOfMass;
    public VehicleController? ConnectedVehicleController;
    public float InitialVehicleForce, InitialVehicleMaxSpeed;
    public bool HasJustSpawned;
    public Vector3 LastVelocity, LastAngularVelocity;
    public bool IsTrailerBroken { get; set; }

    /// <summary>Vehicle id whose table rows (loader speed and poses, power factors) this trailer uses.</summary>
    public int VehicleId;

    /// <summary>Picks the cargo group; the builder hands it a generator seeded from the run's seed.</summary>
    public Random Random = new(GameSeed.Default + GameSeed.Trailers);

    protected override void Awake()
    {
        SelfRigidbody = GetComponent<Rigidbody>();
        if (SelfRigidbody != null)
        {
            OriginalMass = SelfRigidbody.Mass;
            OriginalDrag = SelfRigidbody.Drag;
            OriginalAngularDrag = SelfRigidbody.AngularDrag;
        }
        RememberVehicle();
    }

    /// <summary>Takes the towing controller's drive force and top speed as the ones a repair gives back.</summary>
    public void RememberVehicle()
    {
        if (ConnectedVehicleController == null) return;
        InitialVehicleForce = ConnectedVehicleController.MaxDriveForce;
        InitialVehicleMaxSpeed = ConnectedVehicleController.MaxSpeedForward;
    }

    protected override void OnEnable()
    {
        wheelData.Clear();
        if (wheels.Count == 0)
        {
            Log.Warning(NoWheelsWarning);
            Enabled = false;
            return;
        }
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w.Collider == null)
            {
                Log.Error("A wheel collider is missing in the trailer's list of wheels: " + SceneObject.Name);
                Enabled = false;
                return;
            }
            if (w.CaliperTransform != null && w.WheelTransform != null && IsBelow(w.CaliperTransform, w.WheelTransform))
                Log.Warning(ToString() + ": caliper (" + w.CaliperTransform.SceneObject.Name + ") should not be a child of the wheel");
            bool wheelUnderCaliper = w.CaliperTransform != null && w.WheelTransform != null && IsBelow(w.WheelTransform, w.CaliperTransform);
            wheelData.Add(new TrailerWheelData(w.Collider, w.WheelTransform, w, wheelUnderCaliper));
        }
        if (CustomCenterOfMass != null && SelfRigidbody != null) SelfRigidbody.CenterOfMass = CustomCenterOfMass.LocalPosition;
        HasJustSpawned = true;
    }

    private static bool IsBelow(Transform t, Transform ancestor)
    {
        for (var p = t.Parent; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    protected override void OnDisable()
    {
        CleanupTrailerItems();
        StopHydraulic();
    }

    protected override void FixedUpdate()
    {
        HasJustSpawned = false;
        var rb = SelfRigidbody;
        if (rb == null || IsTrailerBroken) return;
        LastVelocity = rb.Velocity;
        LastAngularVelocity = rb.AngularVelocity;
    }

    /// <summary>Gives the body back its velocities of the last physics step (a traffic car it hit takes the knock).</summary>
    public void RestoreLastVelocities()
    {
        var rb = SelfRigidbody;
        if (rb == null) return;
        rb.Velocity = LastVelocity;
        rb.AngularVelocity = LastAngularVelocity;
    }

    // ----- hitch -----

    /// <summary>The hitch broke or was unlinked: the trailer becomes traffic debris and the vehicle loses power.</summary>
    public void OnTrailerBreak(float breakForce)
    {
        SetLayerRecursively(SceneObject, Layers.AIVehicles);
        var rb = SelfRigidbody;
        if (rb != null)
        {
            rb.Mass = BrokenMass;
            rb.Drag = BrokenDrag;
            rb.AngularDrag = BrokenAngularDrag;
        }
        IsTrailerBroken = true;
        TrailerSnapSound?.Play();
        VehicleManager.Instance?.SetTrailerRepairButton(true);
        var gm = GameManager.Instance;
        if (gm != null && !gm.HasTrailerBeenBroke)
        {
            gm.HasTrailerBeenBroke = true;
            IngameMessageManager.Instance?.ShowMessage(FirstBreakMessage, 5f, 1f, true);
            gm.SetIngameRepairTrailerButtonFlashState(true);
        }
        var settings = TrailerSettings.For(VehicleId);
        if (ConnectedVehicleController != null && settings != null)
        {
            ConnectedVehicleController.MaxDriveForce = InitialVehicleForce / settings.BrokenForceDivisor;
            ConnectedVehicleController.MaxSpeedForward = InitialVehicleMaxSpeed / settings.BrokenSpeedDivisor;
        }
    }

    /// <summary>The trailer's part of the repair: back on the vehicle's layer with its own settings, full power again.</summary>
    public void ResetTrailer(bool PlayerCalled)
    {
        SetLayerRecursively(SceneObject, Layers.Bike);
        var rb = SelfRigidbody;
        if (rb != null)
        {
            rb.Mass = OriginalMass;
            rb.Drag = OriginalDrag;
            rb.AngularDrag = OriginalAngularDrag;
        }
        if (ConnectedVehicleController != null)
        {
            ConnectedVehicleController.MaxDriveForce = InitialVehicleForce;
            ConnectedVehicleController.MaxSpeedForward = InitialVehicleMaxSpeed;
        }
        IsTrailerBroken = false;
        if (PlayerCalled) TrailerRepairSound?.Play();
    }

    /// <summary>Sets the layer of <paramref name="obj"/> and, depth first, of every descendant.</summary>
    public static void SetLayerRecursively(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) SetLayerRecursively(children[i].SceneObject, layer);
    }

    // ----- loader -----

    public void ToggleSpecialAction()
    {
        WantSpecialOpen = !WantSpecialOpen;
        VehicleManager.Instance?.SetSpecialActionButtonSprite(WantSpecialOpen ? RaiseLoaderSprite : LowerLoaderSprite);
    }

    protected override void Update()
    {
        float speed = TrailerSettings.For(VehicleId)?.LoaderSpeed ?? 1f;
        float dt = Time.DeltaTime;
        if (WantSpecialOpen && SpecialProgress < 1f)
        {
            SpecialProgress = MathF.Min(1f, SpecialProgress + speed * dt);
            PlayHydraulic(1.1f);
            UpdateLoaderPose();
        }
        else if (!WantSpecialOpen && SpecialProgress > 0f)
        {
            SpecialProgress = MathF.Max(0f, SpecialProgress - speed * dt);
            PlayHydraulic(0.9f);
            UpdateLoaderPose();
        }
        else StopHydraulic();
    }

    private void PlayHydraulic(float pitch)
    {
        if (HydraulicSound == null) return;
        if (!IsHydraulicPlaying) { HydraulicSound.Play(); IsHydraulicPlaying = true; }
        HydraulicSound.Pitch = pitch;
    }

    private void StopHydraulic()
    {
        if (!IsHydraulicPlaying) return;
        HydraulicSound?.Stop();
        IsHydraulicPlaying = false;
    }

    /// <summary>Sets each loader part's local Euler angles from the table by the loader progress.</summary>
    public void UpdateLoaderPose()
    {
        var poses = TrailerSettings.For(VehicleId)?.LoaderPoses;
        if (poses == null) return;
        int n = Math.Min(poses.Length, SpecialParts.Count);
        for (int i = 0; i < n; i++)
        {
            var p = poses[i];
            float x = p.ClosedX + (p.OpenX - p.ClosedX) * SpecialProgress;
            SpecialParts[i].LocalRotation = MathUtil.FromEuler(x, p.Y, p.Z);
        }
    }

    // ----- cargo -----

    /// <summary>Clears the cargo and loads one group, picked at random, moving with the trailer from the first frame.</summary>
    public void SpawnTrailerItems()
    {
        CleanupTrailerItems();
        if (ItemSpawnerGroups.Count == 0) return;
        var v = SelfRigidbody?.Velocity ?? Vector3.Zero;
        var w = SelfRigidbody?.AngularVelocity ?? Vector3.Zero;
        var group = ItemSpawnerGroups[Random.Next(ItemSpawnerGroups.Count)];
        for (int i = 0; i < group.ItemSpawners.Count; i++) group.ItemSpawners[i].SpawnItems(v, w);
    }

    public void CleanupTrailerItems()
    {
        for (int g = 0; g < ItemSpawnerGroups.Count; g++)
        {
            var spawners = ItemSpawnerGroups[g].ItemSpawners;
            for (int i = 0; i < spawners.Count; i++) spawners[i].CleanupItems();
        }
    }

    /// <summary>
    /// Authoring aid: each group's list becomes every spawner among the children of its first spawner's parent, in child order.
    /// </summary>
    public void AutoCompleteItemSpawners()
    {
        for (int g = 0; g < ItemSpawnerGroups.Count; g++)
        {
            var group = ItemSpawnerGroups[g];
            if (group.ItemSpawners.Count == 0)
            {
                Log.Error("Group " + g + " must have atleast 1 item spawner for auto completion to work!");
                continue;
            }
            var parent = group.ItemSpawners[0].Transform.Parent;
            if (parent == null) continue;
            group.ItemSpawners.Clear();
            foreach (var child in parent.Children)
            {
                var spawner = child.SceneObject.GetComponent<RandomItemSpawner>();
                if (spawner != null) group.ItemSpawners.Add(spawner);
            }
        }
    }
}
