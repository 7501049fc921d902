namespace Medivex.Engine;

/// <summary>
/// A node of the scene: a name, a tag, a layer (0..31), a transform and components.
/// An object is active in the hierarchy when it and all its parents are active.
/// Created objects belong to <see cref="Scene.Current"/>.
/// </summary>
public sealed class SceneObject
{
    private bool activeSelf = true;
    internal readonly List<Component> components = new();
    internal bool destroyed;

    public SceneObject(string name = "Object", Transform? parent = null) : this(Scene.Current ?? throw new InvalidOperationException("No scene is current."), name, parent) { }

    public SceneObject(Scene scene, string name, Transform? parent = null)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        scene.Register(this);
        if (parent != null) Transform.SetParent(parent, false);
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Layer index 0..31, used by culling, ray-cast masks and collision filters.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public bool IsDestroyed => destroyed;
    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (destroyed) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject.activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Sets the layer on this object and all its descendants.</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        foreach (var c in Transform.children) c.SceneObject.SetLayerRecursively(layer);
    }

    /// <summary>Activates or deactivates the object; components below get OnEnable/OnDisable and lose their routines when deactivated.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActivityMaybeChanged(was);
    }

    internal void OnHierarchyActivityMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (wasActive != now) PropagateActivity(now, true);
    }

    private void PropagateActivity(bool nowActive, bool isOrigin)
    {
        // Below the object that changed, a child that is itself inactive saw no change.
        if (!isOrigin && !activeSelf) return;
        // Copy: callbacks may add components.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (nowActive) Scene.ActivateComponent(c);
            else Scene.DeactivateComponent(c);
        }
        for (int i = 0; i < Transform.children.Count; i++)
            Transform.children[i].SceneObject.PropagateActivity(nowActive, false);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Scene.AttachComponent(this, c);
        return c;
    }

    /// <summary>Attaches an already constructed component (for components that take constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Scene.AttachComponent(this, component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        CollectInChildren(into, includeInactive);
        return into;
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        foreach (var c in components) if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in Transform.children) child.SceneObject.CollectInChildren(into, includeInactive);
    }

    public IReadOnlyList<Component> Components => components;

    public override string ToString() => Name;
}
