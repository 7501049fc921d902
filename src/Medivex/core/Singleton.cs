using Medivex.Engine;

namespace Medivex.Core;

/// <summary>
/// Base of components of which the scene holds one registered instance, reached through <see cref="Instance"/>.
/// The first component of a type to be created registers; later duplicates leave the registration alone.
/// Nothing is created on demand: <see cref="Instance"/> is null until a component has been created and
/// again after the registered one is destroyed.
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

    protected override void Awake()
    {
        if (_instance == null)
        {
            _instance = (T)this;
            // A disposed scene must never leave a registration behind for the next one.
            Scene.OnDispose(ClearIfRegistered);
        }
    }

    protected override void OnDestroy() => ClearIfRegistered();

    private void ClearIfRegistered()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
