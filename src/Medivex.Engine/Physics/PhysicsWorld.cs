using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Medivex.Engine;

/// <summary>
/// The scene's physics: one Jitter2 world per scene, stepped single-threaded on the main thread after every
/// FixedUpdate of a physics step. Each step, in order: pending shape rebuilds; transforms changed from code are pushed
/// to their bodies (teleport, velocity kept); queued forces and kinematic moves; the Jitter step; poses written back to
/// transforms; joint breaks; trigger overlaps; contacts; then the callbacks (joint breaks, trigger exits/enters/stays,
/// collision exits/enters/stays) in a fixed order so two runs with the same inputs call back identically.
/// Nothing is allocated per step once the set of bodies, pairs and contacts has settled.
/// </summary>
public sealed partial class PhysicsWorld : ISceneSystem
{
    private readonly Scene scene;
    internal readonly World World;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> statics = new();
    private readonly List<Collider> triggers = new();
    private readonly List<Joint> joints = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private readonly List<Rigidbody> dirtyBodies = new();
    private readonly List<Collider> dirtyStatics = new();
    private readonly List<Rigidbody> forced = new();
    private readonly uint[] layerMasks = new uint[32];
    private bool anyDirty;
    private bool jointsDirty;
    private bool disposed;

    private PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        World = new World();
        World.Gravity = new JVector(0, -9.81f, 0);
        World.DynamicTree.Filter = TreePairWanted;
        // The regular solver's contact order is not the same from one process to the next, so the same input played
        // a slightly different game in a second process (the first parting a minute in, then growing). The repeatable
        // order costs nothing we can measure on the drive benchmark.
        World.SolveMode = SolveMode.Deterministic;
        World.BroadPhaseFilter = new PairFilter(this);
        World.NarrowPhaseFilter = new TriangleEdgeCollisionFilter();
        Array.Fill(layerMasks, uint.MaxValue);
        InitEvents();
        InitQueries();
    }

    /// <summary>The physics world of <paramref name="scene"/>, created and added to the scene on first use.</summary>
    public static PhysicsWorld Get(Scene scene)
    {
        var w = scene.GetSystem<PhysicsWorld>();
        if (w != null) return w;
        w = new PhysicsWorld(scene);
        scene.AddSystem(w);
        return w;
    }

    /// <summary>The physics world of <see cref="Scene.Current"/>; throws when no scene is current.</summary>
    public static PhysicsWorld Current => Get(Scene.Current ?? throw new InvalidOperationException("No scene is current."));

    public Scene Scene => scene;

    /// <summary>Gravity in m/s², default (0, −9.81, 0).</summary>
    public Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    /// <summary>Solver iterations per substep (default 6) and relaxation iterations (default 4).</summary>
    public (int solver, int relaxation) SolverIterations { get => World.SolverIterations; set => World.SolverIterations = value; }

    /// <summary>Substeps per physics step (default 1). More substeps make stiff joints and stacks firmer.</summary>
    public int Substeps { get => World.SubstepCount; set => World.SubstepCount = Math.Max(1, value); }

    /// <summary>Whether resting bodies may fall asleep (default true).</summary>
    public bool AllowSleeping { get => World.AllowDeactivation; set => World.AllowDeactivation = value; }

    /// <summary>Number of physics steps taken.</summary>
    public long StepCount { get; private set; }

    public int BodyCount => bodies.Count;
    /// <summary>The bodies in the order they were added (a run's state fingerprint walks them).</summary>
    public IReadOnlyList<Rigidbody> Bodies => bodies;
    public int StaticColliderCount => statics.Count;

    /// <summary>Shape pairs the broad phase holds as possibly touching (each step looks at every one of them).</summary>
    public int BroadPhasePairCount => World.DynamicTree.HashSetInfo.Count;

    // ----- stepping -----

    void ISceneSystem.OnFixedStep(float dt) => Step(dt);

    /// <summary>One physics step of <paramref name="dt"/> seconds (the scene calls it after FixedUpdate).</summary>
    public void Step(float dt)
    {
        if (disposed || !(dt > 0)) return;
        EnsureBuilt();
        PushToBodies(dt);
        World.Step(dt, false);
        StepCount++;
        PullFromBodies();
        CheckJointBreaks(dt);
        DetectTriggers();
        GatherContacts();
        Dispatch();
    }

    void ISceneSystem.OnObjectDestroyed(SceneObject obj) { }

    void ISceneSystem.Dispose()
    {
        if (disposed) return;
        disposed = true;
        World.Dispose();
    }
}
