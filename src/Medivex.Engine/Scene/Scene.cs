using System.Reflection;

namespace Medivex.Engine;

/// <summary>
/// A subsystem stepped by the scene (physics, audio, input devices, rendering bookkeeping).
/// Hooks run on the main thread at fixed points of the frame.
/// </summary>
public interface ISceneSystem
{
    /// <summary>Before any component callback of the frame.</summary>
    void OnFrameStart() { }
    /// <summary>One physics step of <paramref name="dt"/> scaled seconds, after every FixedUpdate of that step.</summary>
    void OnFixedStep(float dt) { }
    /// <summary>After LateUpdate, before drawing.</summary>
    void OnLateFrame() { }
    /// <summary>After the end-of-frame routines.</summary>
    void OnFrameEnd() { }
    void OnObjectDestroyed(SceneObject obj) { }
    void OnComponentDestroyed(Component component) { }
    void Dispose() { }
}

/// <summary>
/// Owns every object of a run and drives the lifecycle. The frame, in order:
/// <list type="number">
/// <item>systems' frame start; Start of components that became live since the last frame;</item>
/// <item>physics steps (0..n): FixedUpdate of every live component, the physics step, contact/trigger/joint callbacks;</item>
/// <item>Update of every live component;</item>
/// <item>routines (next-frame, scaled and real-time waits, conditions);</item>
/// <item>LateUpdate; systems' late frame; drawing (window host only);</item>
/// <item>end-of-frame routines; destruction of objects destroyed during the frame; systems' frame end.</item>
/// </list>
/// Components added during a frame get Awake/OnEnable at once and Start at the beginning of the next frame.
/// </summary>
public sealed class Scene : IDisposable
{
    [ThreadStatic] private static Scene? current;

    /// <summary>The scene being built or run on this thread.</summary>
    public static Scene? Current => current;

    private readonly List<SceneObject> objects = new();
    private readonly List<Component> live = new();        // enabled and active, receive frame callbacks
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> startBatch = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<ISceneSystem> systems = new();
    private readonly List<Action> disposeActions = new();
    private bool liveDirty;
    private static readonly Dictionary<Type, ComponentCallbacks> callbackCache = new();
    private bool disposed;

    public Scene()
    {
        Routines = new RoutineRunner(this);
        current = this;
        Time.Reset();
    }

    public RoutineRunner Routines { get; }
    public IReadOnlyList<SceneObject> Objects => objects;
    public bool IsDisposed => disposed;

    /// <summary>Number of components currently receiving frame callbacks.</summary>
    public int LiveComponentCount => live.Count;

    /// <summary>Makes this scene the current one on this thread (hosts call it before stepping).</summary>
    public void MakeCurrent() => current = this;

    public void AddSystem(ISceneSystem system) { if (!systems.Contains(system)) systems.Add(system); }
    public T? GetSystem<T>() where T : class, ISceneSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Runs <paramref name="action"/> when the scene is disposed (clearing static registrations, closing files).</summary>
    public void OnDispose(Action action) => disposeActions.Add(action);

    public SceneObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);

    internal void Register(SceneObject obj) => objects.Add(obj);

    internal void AttachComponent(SceneObject obj, Component c)
    {
        if (c.SceneObject != null) throw new InvalidOperationException("Component is already attached.");
        c.SceneObject = obj;
        c.callbacks = CallbacksOf(c.GetType());
        obj.components.Add(c);
        if (obj.ActiveInHierarchy) ActivateComponent(c);
    }

    internal void ActivateComponent(Component c)
    {
        if (c.destroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Guard(c, static x => x.Awake());
            if (c.destroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (!c.Enabled || c.isEnabledActive) return;
        c.isEnabledActive = true;
        Guard(c, static x => x.OnEnable());
        if (!c.isEnabledActive) return;
        if (!c.started) { if (!c.startQueued) { c.startQueued = true; pendingStart.Add(c); } }
        else AddLive(c);
    }

    internal void DeactivateComponent(Component c, bool stopRoutines = true)
    {
        if (stopRoutines) Routines.StopAll(c);
        if (!c.isEnabledActive) return;
        c.isEnabledActive = false;
        RemoveLive(c);
        Guard(c, static x => x.OnDisable());
    }

    private void AddLive(Component c)
    {
        if (c.updateSlot >= 0) return;
        c.updateSlot = live.Count;
        live.Add(c);
    }

    private void RemoveLive(Component c)
    {
        if (c.updateSlot < 0) return;
        // Null the slot; the list is compacted at a safe point so iteration never skips.
        live[c.updateSlot] = null!;
        c.updateSlot = -1;
        liveDirty = true;
    }

    private void CompactLive()
    {
        if (!liveDirty) return;
        int w = 0;
        for (int r = 0; r < live.Count; r++)
        {
            var c = live[r];
            if (c == null) continue;
            c.updateSlot = w;
            live[w++] = c;
        }
        live.RemoveRange(w, live.Count - w);
        liveDirty = false;
    }

    /// <summary>Frame start: systems, then Start of newly live components, in the order they became live.</summary>
    public void BeginFrame()
    {
        current = this;
        for (int i = 0; i < systems.Count; i++) systems[i].OnFrameStart();
        RunPendingStarts();
        CompactLive();
    }

    private void RunPendingStarts()
    {
        // Start may enable further components; loop until none are waiting.
        while (pendingStart.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var c in startBatch)
            {
                c.startQueued = false;
                if (c.destroyed || !c.isEnabledActive || c.started) continue;
                c.started = true;
                AddLive(c);
                Guard(c, static x => x.Start());
            }
        }
    }

    /// <summary>One physics step: FixedUpdate of every live component, then the systems' step (physics and its callbacks).</summary>
    public void FixedStep(float dt)
    {
        Time.InFixedTimeStep = true;
        var savedDelta = Time.DeltaTime;
        Time.DeltaTime = dt;
        int count = live.Count;
        for (int i = 0; i < count; i++)
        {
            var c = live[i];
            if (c != null && (c.callbacks & ComponentCallbacks.FixedUpdate) != 0) SafeFixedUpdate(c);
        }
        for (int i = 0; i < systems.Count; i++) systems[i].OnFixedStep(dt);
        Routines.StepFixed();
        Time.FixedTime += dt;
        Time.DeltaTime = savedDelta;
        Time.InFixedTimeStep = false;
    }

    public void Update()
    {
        int count = live.Count;
        for (int i = 0; i < count; i++)
        {
            var c = live[i];
            if (c != null && (c.callbacks & ComponentCallbacks.Update) != 0) SafeUpdate(c);
        }
        Routines.StepFrame();
    }

    public void LateUpdate()
    {
        int count = live.Count;
        for (int i = 0; i < count; i++)
        {
            var c = live[i];
            if (c != null && (c.callbacks & ComponentCallbacks.LateUpdate) != 0) SafeLateUpdate(c);
        }
        for (int i = 0; i < systems.Count; i++) systems[i].OnLateFrame();
    }

    /// <summary>After drawing: end-of-frame routines, queued destruction, systems' frame end.</summary>
    public void EndFrame()
    {
        Routines.StepEndOfFrame();
        ProcessDestroyQueue();
        for (int i = 0; i < systems.Count; i++) systems[i].OnFrameEnd();
        CompactLive();
    }

    // try/catch per call keeps one faulty component from stopping the frame, as a shipped game must.
    private static void SafeUpdate(Component c) { try { c.Update(); } catch (Exception e) { Report(c, e); } }
    private static void SafeFixedUpdate(Component c) { try { c.FixedUpdate(); } catch (Exception e) { Report(c, e); } }
    private static void SafeLateUpdate(Component c) { try { c.LateUpdate(); } catch (Exception e) { Report(c, e); } }

    internal static void Guard(Component c, Action<Component> call)
    {
        try { call(c); } catch (Exception e) { Report(c, e); }
    }

    /// <summary>When set, exceptions from components are rethrown (tests want failures loud).</summary>
    public static bool RethrowComponentExceptions { get; set; }

    internal static void Report(Component c, Exception e)
    {
        Log.Error($"{c}: {e}");
        if (RethrowComponentExceptions) throw new ComponentException(c, e);
    }

    /// <summary>
    /// Sends a callback to the components of an active object. Physics events also reach disabled
    /// (but awoken) components, so a switched-off behaviour still learns what touched it.
    /// </summary>
    public void Send(SceneObject obj, Action<Component> call, bool includeDisabled = false)
    {
        if (obj.destroyed || !obj.ActiveInHierarchy) return;
        var list = obj.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.isEnabledActive || (includeDisabled && c.awoken && !c.destroyed)) Guard(c, call);
        }
    }

    /// <summary>Sends a callback to every component of every active object (focus, pause, quit).</summary>
    public void Broadcast(Action<Component> call)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.destroyed || !o.ActiveInHierarchy) continue;
            for (int j = 0; j < o.components.Count; j++)
            {
                var c = o.components[j];
                if (c.isEnabledActive) Guard(c, call);
            }
        }
    }

    public void Destroy(SceneObject obj)
    {
        if (obj.destroyed || destroyQueue.Contains(obj)) return;
        destroyQueue.Add(obj);
    }

    public void Destroy(Component c)
    {
        if (c.destroyed || componentDestroyQueue.Contains(c)) return;
        componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys at once instead of at the end of the frame.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.destroyed) return;
        // Children first, as they depend on their parent's components.
        for (int i = obj.Transform.children.Count - 1; i >= 0; i--)
            DestroyImmediate(obj.Transform.children[i].SceneObject);
        foreach (var c in obj.components.ToArray()) DestroyComponentNow(c);
        obj.destroyed = true;
        obj.Transform.SetParent(null, false);
        // A disposing scene drops its whole list at the end instead of searching it once per object.
        if (!disposed) objects.Remove(obj);
        for (int i = 0; i < systems.Count; i++) systems[i].OnObjectDestroyed(obj);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        DeactivateComponent(c);
        c.destroyed = true;
        if (c.startQueued) { pendingStart.Remove(c); c.startQueued = false; }
        if (c.awoken) Guard(c, static x => x.OnDestroy());
        c.SceneObject.components.Remove(c);
        for (int i = 0; i < systems.Count; i++) systems[i].OnComponentDestroyed(c);
    }

    private void ProcessDestroyQueue()
    {
        while (componentDestroyQueue.Count > 0 || destroyQueue.Count > 0)
        {
            if (componentDestroyQueue.Count > 0)
            {
                var c = componentDestroyQueue[^1];
                componentDestroyQueue.RemoveAt(componentDestroyQueue.Count - 1);
                DestroyComponentNow(c);
                continue;
            }
            var o = destroyQueue[^1];
            destroyQueue.RemoveAt(destroyQueue.Count - 1);
            DestroyImmediate(o);
        }
    }

    public SceneObject? Find(string name)
    {
        foreach (var o in objects) if (!o.destroyed && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var o in objects) if (!o.destroyed && o.Name == name) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in objects) if (!o.destroyed && o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in objects)
        {
            if (o.destroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in objects)
        {
            if (o.destroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.components) if (c is T t && !c.destroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>Quit: OnApplicationQuit to every live component.</summary>
    public void Quit() => Broadcast(static c => c.OnApplicationQuit());

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        current = this;
        foreach (var o in objects.ToArray()) if (o.Transform.Parent == null) DestroyImmediate(o);
        objects.Clear();
        foreach (var s in systems) s.Dispose();
        foreach (var a in disposeActions) { try { a(); } catch (Exception e) { Log.Error("Scene dispose: " + e.Message); } }
        disposeActions.Clear();
        systems.Clear();
        Routines.Clear();
        if (current == this) current = null;
    }

    private static ComponentCallbacks CallbacksOf(Type t)
    {
        lock (callbackCache)
        {
            if (callbackCache.TryGetValue(t, out var cb)) return cb;
            cb = ComponentCallbacks.None;
            if (Overrides(t, nameof(Component.Update))) cb |= ComponentCallbacks.Update;
            if (Overrides(t, nameof(Component.FixedUpdate))) cb |= ComponentCallbacks.FixedUpdate;
            if (Overrides(t, nameof(Component.LateUpdate))) cb |= ComponentCallbacks.LateUpdate;
            callbackCache[t] = cb;
            return cb;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

/// <summary>An exception escaped a component callback (only thrown when <see cref="Scene.RethrowComponentExceptions"/> is on).</summary>
public sealed class ComponentException(Component component, Exception inner)
    : Exception($"{component} threw: {inner.Message}", inner)
{
    public Component Component { get; } = component;
}
