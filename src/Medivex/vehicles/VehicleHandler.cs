using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Platform.VehiclePhysics;

namespace Medivex.Vehicles;

/// <summary>
/// The component on every player vehicle's body: gathers the physics-package parts, remembers the pose the vehicle was
/// built in so it can go back there, answers speed and angle questions, and wraps the vehicle around the edges of
/// map 0 by a seamless teleport that keeps its motion.
/// </summary>
public sealed class VehicleHandler : Component
{
    public const float DefaultMapSize = 4496f;

    public Rigidbody? SelfRigidbody { get; private set; }
    public VehicleController? SelfVehicleController { get; private set; }
    public VehicleDamage? SelfVehicleDamage { get; private set; }
    public WaterCollisionHandler? SelfWaterCollisionHandler { get; private set; }
    public VehicleAudio? SelfVehicleAudio { get; private set; }
    public VehicleTireEffects? SelfVehicleTireEffects { get; private set; }
    public Vector3 SpawnPosition;
    public Quaternion SpawnRotation = Quaternion.Identity;
    /// <summary>Edge length of map 0's square world, centred on the origin, world units.</summary>
    public float MapSize = DefaultMapSize;
    public SceneObject? LinkedTrailer;
    public Joint? SelfJoint { get; set; }
    /// <summary>The hitch is in its unbreakable window.</summary>
    public bool IsTrailerUnbreakable { get; private set; }
    /// <summary>Physics steps left in that window.</summary>
    public int FixedUpdatesUntilBreakable;

    protected override void Awake()
    {
        SelfRigidbody = GetComponent<Rigidbody>();
        SelfVehicleController = GetComponent<VehicleController>();
        SelfVehicleDamage = GetComponent<VehicleDamage>();
        SelfWaterCollisionHandler = GetComponent<WaterCollisionHandler>();
        SelfVehicleAudio = GetComponent<VehicleAudio>();
        SelfVehicleTireEffects = GetComponent<VehicleTireEffects>();
        SpawnPosition = Transform.Position;
        SpawnRotation = Transform.Rotation;
        SelfJoint = GetComponent<Joint>();
    }

    /// <summary>Finds parts added after this component (scene code may add them in any order).</summary>
    public void RefreshParts()
    {
        SelfRigidbody ??= GetComponent<Rigidbody>();
        SelfVehicleController ??= GetComponent<VehicleController>();
        SelfVehicleDamage ??= GetComponent<VehicleDamage>();
        SelfWaterCollisionHandler ??= GetComponent<WaterCollisionHandler>();
        SelfVehicleAudio ??= GetComponent<VehicleAudio>();
        SelfVehicleTireEffects ??= GetComponent<VehicleTireEffects>();
    }

    /// <summary>Makes the current pose the one <see cref="ResetVehicle"/> returns to.</summary>
    public void StoreSpawnPose()
    {
        SpawnPosition = Transform.Position;
        SpawnRotation = Transform.Rotation;
    }

    /// <summary>Set when the manager has placed the vehicle; the first start then keeps that pose.</summary>
    public bool HasBeenPlaced { get; set; }

    protected override void Start()
    {
        RefreshParts();
        // Vehicles are built hidden and first start when spawned: a reset then would undo the spawn.
        if (HasBeenPlaced) RepairVehicle();
        else ResetVehicle();
    }

    /// <summary>Signed speed, m/s; 0 without a controller.</summary>
    public float GetSpeed() => SelfVehicleController?.Speed ?? 0f;

    /// <summary>The controller's configured forward top speed (the figure shown as mph); 0 without a controller.</summary>
    public float GetMaxSpeed() => SelfVehicleController?.MaxSpeedForward ?? 0f;

    public void ResetVehicle()
    {
        var rb = SelfRigidbody;
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            Transform.Position = SpawnPosition;
            Transform.Rotation = SpawnRotation;
            SelfVehicleController?.ResetWheels();
        }
        RepairVehicle();
    }

    public void RepairVehicle() => SelfVehicleDamage?.Repair();

    /// <summary>Back on its wheels where it stands: only the heading is kept.</summary>
    public void FlipVehicle()
    {
        var rb = SelfRigidbody;
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        float yaw = GetFixedDegrees(Transform.EulerAngles.Y);
        Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
    }

    /// <summary>Roll (about z), degrees in (−180, 180]; 0 without a body.</summary>
    public float GetRollDegrees() => SelfRigidbody == null ? 0f : GetFixedDegrees(Transform.LocalEulerAngles.Z);

    /// <summary>Pitch (about x), degrees in (−180, 180]; 0 without a body.</summary>
    public float GetPitchDegrees() => SelfRigidbody == null ? 0f : GetFixedDegrees(Transform.LocalEulerAngles.X);

    /// <summary>Brings an angle into (−180, 180].</summary>
    public static float GetFixedDegrees(float Angle)
    {
        while (Angle < 0) Angle += 360f;
        while (Angle > 360f) Angle -= 360f;
        if (Angle > 180f) Angle -= 360f;
        return Angle;
    }

    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.ActiveMapID != 0 || !(MapSize > 0)) return;
        var offset = WrapOffset(Transform.Position, MapSize);
        if (offset != Vector3.Zero) VehicleManager.SeamlessTeleport(offset);
    }

    // ----- hitch -----

    /// <summary>Opens the unbreakable window of the hitch for <paramref name="FixedUpdates"/> physics steps.</summary>
    public void MarkUnbreakableTrailer(int FixedUpdates)
    {
        var joint = SelfJoint;
        if (joint == null) return;
        IsTrailerUnbreakable = true;
        FixedUpdatesUntilBreakable = FixedUpdates;
        joint.BreakForce = float.PositiveInfinity;
    }

    protected override void FixedUpdate()
    {
        var joint = SelfJoint;
        if (joint == null || !IsTrailerUnbreakable) return;
        if (--FixedUpdatesUntilBreakable > 0) return;
        int id = VehicleManager.Instance?.ActiveVehicleId ?? -1;
        joint.BreakForce = TrailerSettings.BreakForceFor(id);
        FixedUpdatesUntilBreakable = 0;
        IsTrailerUnbreakable = false;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // A knock from traffic must not snap the hitch: the window opens again with every contact.
        if (collision.SceneObject.Tag == TrafficCarTag) MarkUnbreakableTrailer(TrailerSettings.UnbreakableSteps);
    }

    /// <summary>Tag of the traffic cars.</summary>
    public const string TrafficCarTag = Tags.AI;

    /// <summary>The hitch broke (or the player unlinked it, with a force of 0): hands the break over to the trailer.</summary>
    protected override void OnJointBreak(float breakForce) => HandleJointBreak(breakForce);

    public void HandleJointBreak(float breakForce)
    {
        if (LinkedTrailer == null) return;
        var joint = SelfJoint;
        if (joint != null && float.IsPositiveInfinity(joint.BreakForce))
        {
            VehicleManager.Instance?.RebuildJoint(VehicleManager.Instance.VehicleOf(this), true);
            return;
        }
        if (breakForce == 0 && joint != null && !joint.IsDestroyed)
        {
            // Out of the simulation at once, not at the end of the frame.
            joint.Enabled = false;
            Destroy(joint);
        }
        SelfJoint = null;
        IsTrailerUnbreakable = false;
        LinkedTrailer.GetComponent<TrailerController>()?.OnTrailerBreak(breakForce);
    }

    /// <summary>The world offset that brings a position leaving the square of edge <paramref name="mapSize"/> in on the opposite side; zero inside.</summary>
    public static Vector3 WrapOffset(Vector3 position, float mapSize)
    {
        float h = mapSize * 0.5f;
        float x = position.X, z = position.Z;
        if (-h < x && x < h && -h < z && z < h) return Vector3.Zero;
        float ox = x > h ? -mapSize : x < -h ? mapSize : 0f;
        float oz = z > h ? -mapSize : z < -h ? mapSize : 0f;
        return new Vector3(ox, 0, oz);
    }
}
