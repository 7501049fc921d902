using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Medivex.Engine;

/// <summary>
/// A collision shape on a scene object; carries the object's tag and layer (read live from the object).
/// A collider belongs to the nearest enabled <see cref="Rigidbody"/> on its object or a parent; without one it is static.
/// Several colliders under one body (children included) form one compound body. Sizes are in the object's local
/// units and follow its world scale; <see cref="Center"/> is in the object's local space.
/// </summary>
public abstract class Collider : Component
{
    private static int nextId;
    private bool isTrigger;
    private Vector3 center;
    private float friction = 0.5f;
    private float bounciness;

    internal readonly int Id = Interlocked.Increment(ref nextId);
    internal PhysicsWorld? world;                 // set while registered
    internal Rigidbody? owner;                    // body the shapes live on; null = static
    internal RigidBody? staticBody;               // own static Jitter body when owner is null
    internal readonly List<RigidBodyShape> shapes = new();
    internal int staticVersion = -1;
    internal bool staticDirty;
    internal bool inTriggerList;

    /// <summary>Triggers report enter/stay/exit but push nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; MarkShapesDirty(); }
    }

    /// <summary>Centre of the shape in the object's local space (world units before scale).</summary>
    public Vector3 Center
    {
        get => center;
        set { if (center == value) return; center = value; MarkShapesDirty(); }
    }

    /// <summary>Friction coefficient of this static collider (0 = ice); colliders on a body use the body's <see cref="Rigidbody.Friction"/>.</summary>
    public float Friction
    {
        get => friction;
        set { friction = MathF.Max(0, value); if (staticBody != null) staticBody.Friction = friction; }
    }

    /// <summary>Restitution 0..1 of this static collider; colliders on a body use the body's <see cref="Rigidbody.Bounciness"/>.</summary>
    public float Bounciness
    {
        get => bounciness;
        set { bounciness = Math.Clamp(value, 0, 1); if (staticBody != null) staticBody.Restitution = bounciness; }
    }

    /// <summary>The body this collider moves with, or null when static.</summary>
    public Rigidbody? AttachedRigidbody => owner;

    /// <summary>The object's layer (0..31).</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>True while the collider takes part in the simulation (enabled, active, registered).</summary>
    public bool IsRegistered => world != null;

    /// <summary>
    /// Builds the Jitter shapes, each with its pose in the collider's own frame (object origin and rotation, unscaled),
    /// sizes multiplied by <paramref name="scale"/> and <see cref="Center"/> included.
    /// </summary>
    internal abstract void BuildShapes(List<ShapePart> into, Vector3 scale);

    /// <summary>Whether the built shapes count toward the body's mass (solids do; triangle meshes and triggers do not).</summary>
    internal virtual bool IsSolidVolume => !isTrigger;

    /// <summary>Call after changing shape parameters so the body is rebuilt before the next step or query.</summary>
    protected void MarkShapesDirty() => world?.MarkColliderDirty(this);

    protected internal override void OnEnable() => PhysicsWorld.Get(Scene).AddCollider(this);

    protected internal override void OnDisable() => world?.RemoveCollider(this);
}

/// <summary>A built shape and its pose in the collider's frame.</summary>
internal readonly record struct ShapePart(RigidBodyShape Shape, Vector3 Offset, Quaternion Rotation);

/// <summary>
/// What a contact callback receives. Instances are pooled by the physics world: read them inside the callback,
/// do not keep them (copy the values you need).
/// </summary>
public sealed class Collision
{
    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>Velocity of the other body relative to this one at the contact point, from the start of the step, m/s.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>Total normal impulse the solver applied to this object during the step, N·s (from Jitter's accumulated contact impulses).</summary>
    public Vector3 Impulse { get; internal set; }
    /// <summary>A contact point in world space.</summary>
    public Vector3 Point { get; internal set; }
    /// <summary>Contact normal pointing toward this object.</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>Number of contact points of the pair this step (up to 4 per touching shape pair).</summary>
    public int ContactCount { get; internal set; }
}
