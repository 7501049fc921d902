using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Medivex.Engine;

/// <summary>
/// A simulated body on a scene object: its colliders and those of its children (down to the next body) form one
/// compound shape. Dynamic bodies are moved by the solver; kinematic ones follow <see cref="MovePosition"/>,
/// <see cref="MoveRotation"/> or their velocity and push dynamic bodies without being pushed.
/// After each physics step the body's pose is written to the object's transform; setting the transform's position or
/// rotation from code teleports the body before the next step and keeps its velocity.
/// Units: metres, seconds, kilograms, radians (angular velocity is world-space rad/s).
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private RigidbodyConstraints constraints;
    private Vector3 centerOfMass;
    private float friction = 0.5f;
    private float bounciness;
    private Vector3 storedVelocity, storedAngularVelocity; // while no Jitter body exists

    internal PhysicsWorld? world;
    internal RigidBody? body;
    internal readonly List<Collider> colliders = new();
    internal bool shapesDirty;
    internal bool centerOfMassSet;
    internal Vector3 comLocal;            // centre of mass used by the built body, in the object's frame (unscaled)
    internal int writtenVersion = -1;     // transform version after our last write-back
    internal bool wasActive;
    internal Vector3 pendingDv, pendingDw;
    internal bool hasMovePosition, hasMoveRotation, kinematicMoved;
    internal Vector3 movePositionTarget;
    internal Quaternion moveRotationTarget = Quaternion.Identity;
    internal Vector3 preStepVelocity, preStepAngularVelocity;
    internal float dampingDt = -1;
    internal int jointCount;
    internal bool forceQueued;

    /// <summary>Mass in kilograms (at least 1e-4). The inertia follows the shapes' volumes scaled to this mass.</summary>
    public float Mass
    {
        get => mass;
        set { value = MathF.Max(1e-4f, value); if (mass == value) return; mass = value; MarkDirty(); }
    }

    /// <summary>Linear damping per second: each step multiplies velocity by (1 − Drag·dt), clamped at 0.</summary>
    public float Drag { get => drag; set { drag = MathF.Max(0, value); dampingDt = -1; } }

    /// <summary>Angular damping per second, as <see cref="Drag"/> for angular velocity. Default 0.05.</summary>
    public float AngularDrag { get => angularDrag; set { angularDrag = MathF.Max(0, value); dampingDt = -1; } }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (body != null) body.AffectedByGravity = value; }
    }

    /// <summary>Kinematic bodies ignore forces, gravity and contacts; move them with <see cref="MovePosition"/>/<see cref="MoveRotation"/>.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (body != null)
            {
                var v = body.Velocity; var w = body.AngularVelocity;
                body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (!value) { body.Velocity = v; body.AngularVelocity = w; }
                else { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
                body.SetActivationState(true);
            }
        }
    }

    /// <summary>False: the body's colliders touch nothing (no contacts, no triggers) but stay visible to queries.</summary>
    public bool DetectCollisions { get; set; } = true;

    /// <summary>Stored for the renderer; the physics layer writes the stepped pose regardless.</summary>
    public RigidbodyInterpolation Interpolation { get; set; }

    /// <summary>Axes locked in world space. Velocities along locked axes are cleared.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value; if (body != null) body.AllowedMotion = ToMotionAxes(value); }
    }

    /// <summary>Friction coefficient of this body's contacts (Jitter combines both bodies' values).</summary>
    public float Friction { get => friction; set { friction = MathF.Max(0, value); if (body != null) body.Friction = friction; } }

    /// <summary>Restitution 0..1 of this body's contacts.</summary>
    public float Bounciness { get => bounciness; set { bounciness = Math.Clamp(value, 0, 1); if (body != null) body.Restitution = bounciness; } }

    /// <summary>
    /// Centre of mass in the object's local frame (metres, rotated with the object, not scaled). Computed from the
    /// colliders' volumes until set; <see cref="ResetCenterOfMass"/> returns to the computed value.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get { world?.EnsureBuilt(); return comLocal; }
        set { centerOfMass = value; centerOfMassSet = true; comLocal = value; MarkDirty(); }
    }

    public void ResetCenterOfMass() { centerOfMassSet = false; MarkDirty(); }

    internal Vector3 CustomCenterOfMass => centerOfMass;

    /// <summary>Centre of mass in world space (a pose just written to the transform counts at once).</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (body == null) return Transform.TransformPoint(comLocal);
            SyncPoseFromTransform();
            return body.Position;
        }
    }

    /// <summary>
    /// Brings the simulated body to the transform's pose when code has moved the transform since the last write-back,
    /// so whoever reads the body next (forces at a point, point velocities, queries, the step) sees one consistent
    /// pose. Runs at most once per move; the step calls it for every body before it solves.
    /// </summary>
    internal void SyncPoseFromTransform()
    {
        var jb = body;
        if (jb == null) return;
        var tr = Transform;
        int version = tr.Version;
        if (version == writtenVersion) return;
        var rot = tr.Rotation;
        jb.Position = tr.Position + Vector3.Transform(comLocal, rot);
        jb.Orientation = rot;
        writtenVersion = version;
        if (!jb.IsActive) jb.SetActivationState(true);
    }

    /// <summary>The body's position (the object's world position).</summary>
    public Vector3 Position => Transform.Position;

    /// <summary>The body's rotation (the object's world rotation).</summary>
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>World-space linear velocity of the centre of mass, m/s.</summary>
    public Vector3 Velocity
    {
        get => body != null ? (Vector3)body.Velocity : storedVelocity;
        set
        {
            storedVelocity = value;
            if (body == null) return;
            if (value != Vector3.Zero && !body.IsActive) body.SetActivationState(true);
            body.Velocity = value;
        }
    }

    /// <summary>World-space angular velocity, rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? (Vector3)body.AngularVelocity : storedAngularVelocity;
        set
        {
            storedAngularVelocity = value;
            if (body == null) return;
            if (value != Vector3.Zero && !body.IsActive) body.SetActivationState(true);
            body.AngularVelocity = value;
        }
    }

    /// <summary>True while the solver has put the body to sleep (it does not move until woken or touched).</summary>
    public bool IsSleeping => body != null && !body.IsActive;

    /// <summary>Puts the body to sleep at the start of the next step.</summary>
    public void Sleep() => body?.SetActivationState(false);

    /// <summary>Wakes the body at the start of the next step.</summary>
    public void WakeUp() => body?.SetActivationState(true);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force)) return;
        pendingDv += LinearChange(force, mode);
        world?.NoteForce(this);
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(localForce), mode);

    /// <summary>A force at a world point: the linear part plus the torque about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force)) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>World-space torque (N·m for <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(torque)) return;
        pendingDw += AngularChange(torque, mode);
        world?.NoteForce(this);
    }

    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(localTorque), mode);

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/> with a strength falling off linearly to zero at
    /// <paramref name="explosionRadius"/> (no falloff when the radius is 0 or less). The push acts at the centre of mass;
    /// <paramref name="upwardsModifier"/> lowers the explosion's apparent centre by that many metres so bodies lift.
    /// Bodies beyond the radius are untouched.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var com = WorldCenterOfMass;
        float distance = Vector3.Distance(com, explosionPosition);
        float scale = 1f;
        if (explosionRadius > 0)
        {
            if (distance >= explosionRadius) return;
            scale = 1f - distance / explosionRadius;
        }
        var origin = explosionPosition - new Vector3(0, upwardsModifier, 0);
        var dir = com - origin;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(dir * (explosionForce * scale), mode);
    }

    /// <summary>Velocity of a world point moving with the body, m/s.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Velocity of a point given in the object's local space, m/s.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>
    /// Kinematic bodies: moves to <paramref name="position"/> during the next step, sweeping (and pushing) what lies in
    /// between. Dynamic bodies: teleports before the next step.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!isKinematic) { Transform.Position = position; return; }
        movePositionTarget = position;
        hasMovePosition = true;
    }

    /// <summary>Kinematic bodies: turns to <paramref name="rotation"/> during the next step. Dynamic bodies: sets it before the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!isKinematic) { Transform.Rotation = rotation; return; }
        moveRotationTarget = Quaternion.Normalize(rotation);
        hasMoveRotation = true;
    }

    /// <summary>Rebuilds the compound shape, e.g. after moving child colliders relative to the body.</summary>
    public void RefreshColliders() => MarkDirty();

    internal void MarkDirty() => world?.MarkBodyDirty(this);

    internal void TakeStoredVelocities(out Vector3 v, out Vector3 w) { v = storedVelocity; w = storedAngularVelocity; }

    internal void StoreVelocities(Vector3 v, Vector3 w) { storedVelocity = v; storedAngularVelocity = w; }

    private Vector3 LinearChange(Vector3 f, ForceMode mode)
    {
        float dt = Time.FixedDeltaTime;
        return mode switch
        {
            ForceMode.Force => f * (dt / mass),
            ForceMode.Acceleration => f * dt,
            ForceMode.Impulse => f / mass,
            _ => f,
        };
    }

    private Vector3 AngularChange(Vector3 t, ForceMode mode)
    {
        float dt = Time.FixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Acceleration: return t * dt;
            case ForceMode.VelocityChange: return t;
        }
        var scaled = mode == ForceMode.Force ? t * dt : t;
        if (body == null) return scaled / mass;
        SyncPoseFromTransform();
        JVector jt = scaled;
        JVector.Transform(in jt, in body.Data.InverseInertiaWorld, out var r);
        return r;
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    internal (float linear, float angular) DampingFor(float dt) => (MathF.Min(1f, drag * dt), MathF.Min(1f, angularDrag * dt));

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEnable() => PhysicsWorld.Get(Scene).AddBody(this);

    protected internal override void OnDisable() => world?.RemoveBody(this);
}
