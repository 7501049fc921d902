using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Medivex.Engine;

/// <summary>
/// Ties this object's <see cref="Rigidbody"/> (required on the same object) to <see cref="ConnectedBody"/>, or to the
/// world when that is null. <see cref="Anchor"/> is in this object's local space; the connected anchor is found from
/// the pose at creation unless <see cref="AutoConfigureConnectedAnchor"/> is off.
/// Each step the joint's solver impulse gives its force (impulse ÷ step, N) and torque (N·m); when either exceeds
/// <see cref="BreakForce"/> / <see cref="BreakTorque"/> the joint is removed from the simulation, OnJointBreak(force)
/// goes to this object's components after the step, and the joint component is destroyed at the end of the frame.
/// Changing bodies, anchors or limits rebuilds the joint before the next step.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? connectedBody;
    private Vector3 anchor;
    private Vector3 connectedAnchor;
    private bool autoConfigure = true;
    private bool enableCollision;

    internal PhysicsWorld? world;
    internal Rigidbody? body;              // own body while built
    internal Rigidbody? builtConnected;
    internal readonly List<Constraint> constraints = new();
    internal bool broken;
    internal float BrokenForce;

    public Rigidbody? ConnectedBody { get => connectedBody; set { if (connectedBody == value) return; connectedBody = value; Rebuild(); } }

    /// <summary>Joint point in this object's local space.</summary>
    public Vector3 Anchor { get => anchor; set { anchor = value; Rebuild(); } }

    /// <summary>Joint point in the connected body's local space (world space without a connected body).</summary>
    public Vector3 ConnectedAnchor { get => connectedAnchor; set { connectedAnchor = value; autoConfigure = false; Rebuild(); } }

    public bool AutoConfigureConnectedAnchor { get => autoConfigure; set { autoConfigure = value; Rebuild(); } }

    /// <summary>Force in newtons that breaks the joint; infinity (the default) never breaks.</summary>
    public float BreakForce { get; set; } = float.PositiveInfinity;

    /// <summary>Torque in N·m that breaks the joint; infinity (the default) never breaks.</summary>
    public float BreakTorque { get; set; } = float.PositiveInfinity;

    /// <summary>Whether the two joined bodies still collide with each other (default false).</summary>
    public bool EnableCollision { get => enableCollision; set => enableCollision = value; }

    /// <summary>Stored for the game's tuning; the solver treats both bodies with their real masses.</summary>
    public float MassScale { get; set; } = 1f;

    /// <summary>Stored for the game's tuning; the solver treats both bodies with their real masses.</summary>
    public float ConnectedMassScale { get; set; } = 1f;

    /// <summary>Force the joint applied during the last step, N (world space, on this body).</summary>
    public Vector3 CurrentForce { get; internal set; }

    /// <summary>Torque the joint applied during the last step, N·m.</summary>
    public Vector3 CurrentTorque { get; internal set; }

    /// <summary>True once the joint has broken (it no longer acts).</summary>
    public bool IsBroken => broken;

    /// <summary>True while the joint acts in the simulation.</summary>
    public bool IsBuilt => constraints.Count > 0;

    /// <summary>Creates the Jitter constraints between <paramref name="b1"/> and <paramref name="b2"/> around a world anchor.</summary>
    internal abstract void Create(World world, RigidBody b1, RigidBody b2, Vector3 worldAnchor, Vector3 connectedWorldAnchor, List<Constraint> into);

    /// <summary>Linear and angular impulse of the last solved substep.</summary>
    internal abstract void ReadImpulses(out Vector3 linear, out Vector3 angular);

    internal void SetConnectedAnchorSilently(Vector3 value) => connectedAnchor = value;

    protected void Rebuild() => world?.MarkJointDirty(this);

    internal void Unbuild(PhysicsWorld w)
    {
        for (int i = 0; i < constraints.Count; i++)
            if (constraints[i].IsValid) w.World.Remove(constraints[i]);
        constraints.Clear();
        if (body != null) body.jointCount--;
        if (builtConnected != null) builtConnected.jointCount--;
        body = null;
        builtConnected = null;
    }

    protected internal override void OnEnable() => PhysicsWorld.Get(Scene).AddJoint(this);

    protected internal override void OnDisable() => world?.RemoveJoint(this);
}
