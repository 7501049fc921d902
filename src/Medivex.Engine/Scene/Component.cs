using System.Collections;

namespace Medivex.Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, in order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object is first active in the hierarchy (at attach time if it already is);</item>
/// <item><see cref="OnEnable"/> right after Awake and whenever the component becomes enabled and active again;</item>
/// <item><see cref="Start"/> once, at the start of the first frame the component is enabled and active, before any of its FixedUpdate or Update;</item>
/// <item>each frame: <see cref="FixedUpdate"/> per physics step (0..n), contact and trigger callbacks after each step,
/// <see cref="Update"/>, routines, <see cref="LateUpdate"/>, drawing, end-of-frame routines;</item>
/// <item><see cref="OnDisable"/> when disabled or deactivated; <see cref="OnDestroy"/> once when destroyed (end of frame).</item>
/// </list>
/// Routines started by a component stop when its object is deactivated or destroyed.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    // Waiting in the scene's start queue (a flag, so queueing is not a search of the queue).
    internal bool startQueued;
    internal bool isEnabledActive; // OnEnable delivered and not yet OnDisable
    internal bool destroyed;
    internal int updateSlot = -1;
    internal ComponentCallbacks callbacks;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public Scene Scene => SceneObject.Scene;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool IsDestroyed => destroyed;

    /// <summary>Enabled components receive frame callbacks while their object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (destroyed) return;
            if (value) Scene.ActivateComponent(this);
            else Scene.DeactivateComponent(this, stopRoutines: false);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && SceneObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // Physics callbacks, delivered on the main thread after a physics step.
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>A joint on this object broke; <paramref name="breakForce"/> is the force (N) that broke it.</summary>
    protected internal virtual void OnJointBreak(float breakForce) { }
    /// <summary>
    /// Particles touched an object this frame (at most once per frame per effect and object). On the effect's object
    /// <paramref name="other"/> is the object hit; on the object hit it is the effect's object. The contact points come
    /// from <see cref="ParticleSystem.GetCollisionEvents"/>.
    /// </summary>
    protected internal virtual void OnParticleCollision(SceneObject other) { }

    // Rendering and application callbacks.
    protected internal virtual void OnBecameVisible() { }
    protected internal virtual void OnBecameInvisible() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Starts a routine now: it runs up to its first wait before this call returns.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine, null);

    /// <summary>Starts a routine under a name so it can be stopped with <see cref="StopRoutine(string)"/>.</summary>
    public Routine StartRoutine(string name, IEnumerator routine) => Scene.Routines.Start(this, routine, name);

    /// <summary>Stops every routine of this component started under <paramref name="name"/>.</summary>
    public void StopRoutine(string name) => Scene.Routines.StopByName(this, name);

    public void StopRoutine(Routine? routine) { if (routine != null) Scene.Routines.Stop(routine); }

    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    /// <summary>Destroys a scene object (end of this frame).</summary>
    public static void Destroy(SceneObject obj) => obj.Scene.Destroy(obj);

    /// <summary>Destroys a component (end of this frame).</summary>
    public static void Destroy(Component component) => component.Scene.Destroy(component);

    public override string ToString() => $"{SceneObject?.Name}:{GetType().Name}";
}

/// <summary>Which frame callbacks a component type overrides; found once per type so idle components cost nothing.</summary>
[Flags]
internal enum ComponentCallbacks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}
