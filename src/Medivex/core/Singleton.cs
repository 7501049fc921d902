using Medivex.Engine;

namespace Medivex.Core;

/// <summary>What a newly created component of a singleton type does when one is registered already.</summary>
public enum SingletonPolicy
{
    /// <summary>The first one created stays registered; later duplicates leave the registration alone.</summary>
    KeepFirst = 0,

    /// <summary>The most recently created one takes the registration from the one before it.</summary>
    TakeNewest = 1,

    /// <summary>The first one stays registered and a later duplicate's scene object is destroyed.</summary>
    DestroyDuplicate = 2,
}

/// <summary>
/// Base of components of which the scene holds one registered instance, reached through <see cref="Instance"/>.
/// By default the first component of a type to be created registers and later duplicates leave the
/// registration alone; a manager with another rule says so by overriding <see cref="Policy"/>, and one that
/// must react to a duplicate it kept out (a log line, say) overrides <see cref="OnDuplicate"/>.
/// Nothing is created on demand: <see cref="Instance"/> is null until a component has been created and
/// again after the registered one is destroyed or its scene is disposed.
/// A subclass that overrides <c>Awake</c> or <c>OnDestroy</c> calls the base first; code that must only
/// run on the registered component checks <see cref="IsRegistered"/>.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    protected static T? _instance;

    /// <summary>
    /// Keep the object alive across scene loads. The game runs one scene for the whole run, so this only
    /// records the wish; it is kept so a later multi-scene host can honour it.
    /// </summary>
    protected bool _dontDestroyOnLoad = true;

    /// <summary>The registered instance, or null.</summary>
    public static T? Instance => _instance;

    /// <summary>True when this object asked to survive scene loads.</summary>
    public bool KeepsAcrossSceneLoads => _dontDestroyOnLoad;

    /// <summary>True while this component is the registered instance.</summary>
    protected bool IsRegistered => ReferenceEquals(_instance, this);

    /// <summary>How this type treats a duplicate; read once, on creation.</summary>
    protected virtual SingletonPolicy Policy => SingletonPolicy.KeepFirst;

    /// <summary>Called on a newly created component that did not take the registration.</summary>
    protected virtual void OnDuplicate() { }

    protected override void Awake()
    {
        var policy = Policy;
        if (_instance == null || policy == SingletonPolicy.TakeNewest)
        {
            _instance = (T)this;
            // A disposed scene must never leave a registration behind for the next one.
            Scene.OnDispose(ClearIfRegistered);
            return;
        }
        if (policy == SingletonPolicy.DestroyDuplicate) Destroy(SceneObject);
        OnDuplicate();
    }

    protected override void OnDestroy() => ClearIfRegistered();

    private void ClearIfRegistered()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}

/// <summary>
/// Variant of <see cref="Singleton{T}"/> for a component that is the registered instance only while it is
/// enabled (the on-screen joystick): on enable it registers when none is registered, on disable and on
/// destruction it clears its own registration, and disposing the scene clears it too.
/// A subclass that overrides <c>Awake</c>, <c>OnEnable</c>, <c>OnDisable</c> or <c>OnDestroy</c> calls the base.
/// </summary>
public abstract class EnabledSingleton<T> : Component where T : EnabledSingleton<T>
{
    protected static T? _instance;

    /// <summary>The enabled registered instance, or null while none is enabled.</summary>
    public static T? Instance => _instance;

    /// <summary>True while this component is the registered instance.</summary>
    protected bool IsRegistered => ReferenceEquals(_instance, this);

    protected override void Awake() => Scene.OnDispose(ClearIfRegistered);

    protected override void OnEnable() => _instance ??= (T)this;

    protected override void OnDisable() => ClearIfRegistered();

    protected override void OnDestroy() => ClearIfRegistered();

    private void ClearIfRegistered()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
