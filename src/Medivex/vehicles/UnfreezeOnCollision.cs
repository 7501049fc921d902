using System.Numerics;
using Medivex.Core;
using Medivex.Engine;

namespace Medivex.Vehicles;

/// <summary>
/// A loose prop (a cone, a barrier, a box) that stands frozen and costs next to nothing until the player's vehicle
/// touches it: asleep, every axis locked, gravity off, and, while no camera sees it, kinematic with its collider off.
/// The first contact with the player frees it to fall and tumble; re-enabling it puts it back, frozen, where it stood.
/// </summary>
public sealed class UnfreezeOnCollision : Component
{
    public Rigidbody? SelfRigidbody { get; private set; }
    public MeshRenderer? SelfRenderer { get; private set; }
    public Collider? SelfCollider { get; private set; }
    public Vector3 SpawnPosition;
    public Quaternion SpawnRotation = Quaternion.Identity;
    public bool HasTriggered;
    private bool created;

    protected override void Awake()
    {
        SelfRigidbody = GetComponent<Rigidbody>();
        SelfRenderer = GetComponent<MeshRenderer>();
        SelfCollider = GetComponent<Collider>();
        SpawnPosition = Transform.Position;
        SpawnRotation = Transform.Rotation;
        Hide();
        ResetObj(true);
        // Built hidden, so unseen: frozen the cheap way until a camera sees it.
        OnBecameInvisible();
        created = true;
    }

    public void Hide() { if (SelfRenderer != null) SelfRenderer.Enabled = false; }

    public void Show() { if (SelfRenderer != null) SelfRenderer.Enabled = true; }

    /// <summary>Freezes the prop (back at its spawn pose unless this is the first call) and puts it to sleep.</summary>
    public void ResetObj(bool InitCall)
    {
        if (!InitCall && !HasTriggered) return;
        HasTriggered = false;
        var rb = SelfRigidbody;
        if (rb == null) return;
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        if (!InitCall)
        {
            Transform.Position = SpawnPosition;
            Transform.Rotation = SpawnRotation;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        rb.Sleep();
    }

    protected override void OnEnable()
    {
        if (created) ResetObj(false);
    }

    protected override void FixedUpdate()
    {
        // A frozen prop never stays awake: the body may not exist yet when it is frozen, and a knock wakes it.
        var rb = SelfRigidbody;
        if (!HasTriggered && rb != null && !rb.IsSleeping) rb.Sleep();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (HasTriggered || collision.Collider.SceneObject.Tag != Tags.Player) return;
        var rb = SelfRigidbody;
        if (rb == null) return;
        rb.Constraints = RigidbodyConstraints.None;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.UseGravity = true;
        rb.WakeUp();
        HasTriggered = true;
        // Frozen, the prop met the vehicle as an immovable block for that one step: the vehicle gets its speed back.
        var vehicles = VehicleManager.Instance;
        if (vehicles != null && collision.Rigidbody != null && collision.Rigidbody == vehicles.GetActiveVehicle()?.SelfRigidbody)
            vehicles.RestoreLastPlayerVelocities();
    }

    protected override void OnBecameVisible()
    {
        var rb = SelfRigidbody;
        if (HasTriggered)
        {
            if (rb != null) rb.Interpolation = RigidbodyInterpolation.Interpolate;
            return;
        }
        if (rb != null)
        {
            rb.DetectCollisions = true;
            rb.IsKinematic = false;
            rb.Sleep();
        }
        if (SelfCollider != null) SelfCollider.Enabled = true;
    }

    protected override void OnBecameInvisible()
    {
        var rb = SelfRigidbody;
        if (HasTriggered)
        {
            if (rb != null) rb.Interpolation = RigidbodyInterpolation.None;
            return;
        }
        if (rb != null)
        {
            rb.DetectCollisions = false;
            rb.IsKinematic = true;
            rb.Sleep();
        }
        if (SelfCollider != null) SelfCollider.Enabled = false;
    }
}

/// <summary>Gathers the loose props under its object so the scene can show or hide them all at once.</summary>
public sealed class UnfreezeManager : Singleton<UnfreezeManager>
{
    protected override SingletonPolicy Policy => SingletonPolicy.TakeNewest;

    public UnfreezeOnCollision[] UnfreezeRigidbodies = Array.Empty<UnfreezeOnCollision>();

    /// <summary>Scene setting: show every prop once the manager starts (they are built hidden).</summary>
    public bool ShowOnStart;

    protected override void Start()
    {
        PopulateList();
        if (ShowOnStart) ShowAllPhysicalObjects();
    }

    public void PopulateList()
    {
        var found = new List<UnfreezeOnCollision>();
        Collect(Transform, found);
        UnfreezeRigidbodies = found.ToArray();
    }

    private static void Collect(Transform t, List<UnfreezeOnCollision> into)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        var c = t.SceneObject.GetComponent<UnfreezeOnCollision>();
        if (c != null && c.Enabled) into.Add(c);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], into);
    }

    public void HideAllPhysicalObjects()
    {
        for (int i = 0; i < UnfreezeRigidbodies.Length; i++) UnfreezeRigidbodies[i].Hide();
    }

    public void ShowAllPhysicalObjects()
    {
        for (int i = 0; i < UnfreezeRigidbodies.Length; i++) UnfreezeRigidbodies[i].Show();
    }
}
