using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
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

    // Scratch lists reused by builds (not on the per-step path, but there is no need to churn).
    private readonly List<ShapePart> partsTemp = new();
    private readonly List<BodyPart> bodyPartsTemp = new();
    private readonly List<Collider> colliderTemp = new();

    private readonly record struct BodyPart(RigidBodyShape Shape, Vector3 Offset, Quaternion Rotation, Collider Collider, bool Solid);

    private PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        World = new World();
        World.Gravity = new JVector(0, -9.81f, 0);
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
    public int StaticColliderCount => statics.Count;

    // ----- layer collision matrix -----

    /// <summary>Stops (or restarts) contacts and trigger events between two layers (0..31).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA); CheckLayer(layerB);
        if (ignore) { layerMasks[layerA] &= ~(1u << layerB); layerMasks[layerB] &= ~(1u << layerA); }
        else { layerMasks[layerA] |= 1u << layerB; layerMasks[layerB] |= 1u << layerA; }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA); CheckLayer(layerB);
        return (layerMasks[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>Layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) { CheckLayer(layer); return unchecked((int)layerMasks[layer]); }

    internal bool LayersCollide(int a, int b) => (layerMasks[a & 31] & (1u << (b & 31))) != 0;

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0..31.");
    }

    // ----- registration -----

    internal void AddCollider(Collider c)
    {
        if (c.world != null || disposed) return;
        c.world = this;
        Attach(c, FindOwner(c, null));
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.world != this) return;
        Detach(c);
        EndPairsOf(c);
        c.world = null;
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.world != null || disposed) return;
        rb.world = this;
        bodies.Add(rb);
        MarkBodyDirty(rb);
        // Colliders already registered below this body now move with it.
        colliderTemp.Clear();
        rb.SceneObject.GetComponentsInChildren(false, colliderTemp);
        for (int i = 0; i < colliderTemp.Count; i++)
        {
            var c = colliderTemp[i];
            if (c.world != this || c.owner == rb) continue;
            if (FindOwner(c, null) != rb) continue;
            Detach(c);
            Attach(c, rb);
        }
        colliderTemp.Clear();
        if (rb.pendingDv != Vector3.Zero || rb.pendingDw != Vector3.Zero) NoteForce(rb);
        jointsDirty = true; anyDirty = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.world != this) return;
        for (int i = 0; i < joints.Count; i++)
            if (joints[i].body == rb || joints[i].ConnectedBody == rb) { joints[i].Unbuild(this); jointsDirty = true; anyDirty = true; }
        colliderTemp.Clear();
        colliderTemp.AddRange(rb.colliders);
        for (int i = 0; i < colliderTemp.Count; i++) Detach(colliderTemp[i]);
        if (rb.body != null) { World.Remove(rb.body); rb.body = null; }
        bodies.Remove(rb);
        rb.world = null;
        rb.StoreVelocities(Vector3.Zero, Vector3.Zero);
        rb.pendingDv = rb.pendingDw = Vector3.Zero;
        rb.wasActive = false;
        rb.dampingDt = -1;
        // The colliders fall back to a body further up, or become static.
        for (int i = 0; i < colliderTemp.Count; i++)
        {
            var c = colliderTemp[i];
            if (c.world == this) Attach(c, FindOwner(c, rb));
        }
        colliderTemp.Clear();
    }

    private void Attach(Collider c, Rigidbody? owner)
    {
        c.owner = owner;
        if (owner != null) { owner.colliders.Add(c); MarkBodyDirty(owner); }
        else { statics.Add(c); MarkStaticDirty(c); }
    }

    /// <summary>Takes a collider's shapes out of the simulation, leaving it registered but homeless.</summary>
    private void Detach(Collider c)
    {
        for (int i = 0; i < c.shapes.Count; i++) shapeOwners.Remove(c.shapes[i].ShapeId);
        var owner = c.owner;
        if (owner != null)
        {
            if (owner.body != null)
                for (int i = 0; i < c.shapes.Count; i++) owner.body.RemoveShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
            owner.colliders.Remove(c);
            MarkBodyDirty(owner);
        }
        else
        {
            statics.Remove(c);
            if (c.staticBody != null) { World.Remove(c.staticBody); c.staticBody = null; }
        }
        c.shapes.Clear();
        c.owner = null;
        if (c.inTriggerList) { triggers.Remove(c); c.inTriggerList = false; }
    }

    private Rigidbody? FindOwner(Collider c, Rigidbody? excluding)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var list = t.SceneObject.Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody rb && rb.world == this && rb != excluding) return rb;
        }
        return null;
    }

    internal void MarkBodyDirty(Rigidbody rb)
    {
        anyDirty = true;
        if (rb.shapesDirty) return;
        rb.shapesDirty = true;
        dirtyBodies.Add(rb);
    }

    internal void MarkColliderDirty(Collider c)
    {
        if (c.owner != null) MarkBodyDirty(c.owner);
        else MarkStaticDirty(c);
    }

    private void MarkStaticDirty(Collider c)
    {
        anyDirty = true;
        if (c.staticDirty) return;
        c.staticDirty = true;
        dirtyStatics.Add(c);
    }

    internal void NoteForce(Rigidbody rb)
    {
        if (rb.forceQueued) return;
        rb.forceQueued = true;
        forced.Add(rb);
    }

    // ----- building -----

    /// <summary>Applies pending shape, body and joint changes (before each step and each query).</summary>
    internal void EnsureBuilt()
    {
        if (!anyDirty) return;
        anyDirty = false;
        for (int i = 0; i < dirtyStatics.Count; i++)
        {
            var c = dirtyStatics[i];
            c.staticDirty = false;
            if (c.world == this && c.owner == null) BuildStatic(c);
        }
        dirtyStatics.Clear();
        for (int i = 0; i < dirtyBodies.Count; i++)
        {
            var rb = dirtyBodies[i];
            rb.shapesDirty = false;
            if (rb.world == this) BuildBody(rb);
        }
        dirtyBodies.Clear();
        if (jointsDirty) { jointsDirty = false; BuildJoints(); }
    }

    private static RigidBodyShape Compose(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        bool noRotation = rotation.X == 0 && rotation.Y == 0 && rotation.Z == 0;
        if (offset == Vector3.Zero && noRotation) return shape;
        JQuaternion q = rotation;
        var m = JMatrix.CreateFromQuaternion(q);
        return new TransformedShape(shape, offset, m);
    }

    private void BuildStatic(Collider c)
    {
        for (int i = 0; i < c.shapes.Count; i++) shapeOwners.Remove(c.shapes[i].ShapeId);
        c.shapes.Clear();
        if (c.staticBody == null)
        {
            c.staticBody = World.CreateRigidBody();
            c.staticBody.MotionType = MotionType.Static;
            c.staticBody.Tag = c;
        }
        else c.staticBody.ClearShapes(MassInertiaUpdateMode.Preserve);
        var sb = c.staticBody;
        sb.Friction = c.Friction;
        sb.Restitution = c.Bounciness;
        partsTemp.Clear();
        try { c.BuildShapes(partsTemp, c.Transform.LossyScale); }
        catch (Exception e) { Log.Error($"{c}: could not build its shape: {e.Message}"); partsTemp.Clear(); }
        for (int i = 0; i < partsTemp.Count; i++)
        {
            var s = Compose(partsTemp[i].Shape, partsTemp[i].Offset, partsTemp[i].Rotation);
            c.shapes.Add(s);
            shapeOwners[s.ShapeId] = c;
            sb.AddShape(s, MassInertiaUpdateMode.Preserve);
        }
        partsTemp.Clear();
        sb.Position = c.Transform.Position;
        sb.Orientation = c.Transform.Rotation;
        c.staticVersion = c.Transform.Version;
        SetTriggerListed(c);
    }

    private void SetTriggerListed(Collider c)
    {
        bool want = c.IsTrigger && c.shapes.Count > 0;
        if (want == c.inTriggerList) return;
        c.inTriggerList = want;
        if (want) triggers.Add(c); else triggers.Remove(c);
    }

    private void BuildBody(Rigidbody rb)
    {
        var jb = rb.body;
        bool created = jb == null;
        if (jb == null)
        {
            jb = World.CreateRigidBody();
            jb.Tag = rb;
            rb.body = jb;
        }
        else
        {
            for (int i = 0; i < rb.colliders.Count; i++)
            {
                var col = rb.colliders[i];
                for (int k = 0; k < col.shapes.Count; k++) shapeOwners.Remove(col.shapes[k].ShapeId);
            }
            jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        }

        var tr = rb.Transform;
        Vector3 p = tr.Position;
        Quaternion r = tr.Rotation;
        Quaternion rInv = Quaternion.Inverse(r);

        bodyPartsTemp.Clear();
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var col = rb.colliders[i];
            col.shapes.Clear();
            partsTemp.Clear();
            try { col.BuildShapes(partsTemp, col.Transform.LossyScale); }
            catch (Exception e) { Log.Error($"{col}: could not build its shape: {e.Message}"); partsTemp.Clear(); }
            var relPos = Vector3.Transform(col.Transform.Position - p, rInv);
            var relRot = Quaternion.Normalize(rInv * col.Transform.Rotation);
            bool solid = col.IsSolidVolume;
            for (int k = 0; k < partsTemp.Count; k++)
            {
                var part = partsTemp[k];
                bodyPartsTemp.Add(new BodyPart(part.Shape, relPos + Vector3.Transform(part.Offset, relRot),
                    Quaternion.Normalize(relRot * part.Rotation), col, solid));
            }
        }
        partsTemp.Clear();

        Vector3 com = Vector3.Zero;
        if (rb.centerOfMassSet) com = rb.CustomCenterOfMass;
        else
        {
            float volume = 0;
            for (int i = 0; i < bodyPartsTemp.Count; i++)
            {
                var bp = bodyPartsTemp[i];
                if (!bp.Solid) continue;
                bp.Shape.CalculateMassInertia(out _, out var c, out var v);
                com += (bp.Offset + Vector3.Transform(c, bp.Rotation)) * v;
                volume += v;
            }
            com = volume > 0 ? com / volume : Vector3.Zero;
        }
        rb.comLocal = com;

        var inertia = JSymmetricMatrix.Zero;
        float totalVolume = 0;
        for (int i = 0; i < bodyPartsTemp.Count; i++)
        {
            var bp = bodyPartsTemp[i];
            var s = Compose(bp.Shape, bp.Offset - com, bp.Rotation);
            bp.Collider.shapes.Add(s);
            shapeOwners[s.ShapeId] = bp.Collider;
            jb.AddShape(s, MassInertiaUpdateMode.Preserve);
            if (bp.Solid)
            {
                s.CalculateMassInertia(out var ii, out _, out var v);
                inertia = JSymmetricMatrix.Add(in inertia, in ii);
                totalVolume += v;
            }
        }
        bodyPartsTemp.Clear();

        float mass = rb.Mass;
        if (totalVolume > 0) inertia = JSymmetricMatrix.Multiply(in inertia, mass / totalVolume);
        else inertia = JSymmetricMatrix.CreateScale(mass * 0.1f, mass * 0.1f, mass * 0.1f);
        try { jb.SetMassInertia(in inertia, mass); }
        catch (ArgumentException) { jb.SetMassInertia(mass); }

        jb.Position = p + Vector3.Transform(com, r);
        jb.Orientation = r;
        rb.writtenVersion = tr.Version;
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = rb.UseGravity;
        jb.AllowedMotion = Rigidbody.ToMotionAxes(rb.Constraints);
        jb.Friction = rb.Friction;
        jb.Restitution = rb.Bounciness;
        rb.dampingDt = -1;
        if (created)
        {
            rb.TakeStoredVelocities(out var v, out var w);
            if (!rb.IsKinematic) { jb.Velocity = v; jb.AngularVelocity = w; }
            rb.wasActive = true;
            jointsDirty = true;
        }
        for (int i = 0; i < rb.colliders.Count; i++) SetTriggerListed(rb.colliders[i]);
    }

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

    private void PushToBodies(float dt)
    {
        for (int i = 0; i < forced.Count; i++)
        {
            var rb = forced[i];
            rb.forceQueued = false;
            var jb = rb.body;
            if (jb != null && !rb.IsKinematic && (rb.pendingDv != Vector3.Zero || rb.pendingDw != Vector3.Zero))
            {
                jb.Velocity += (JVector)rb.pendingDv;
                jb.AngularVelocity += (JVector)rb.pendingDw;
                if (!jb.IsActive) jb.SetActivationState(true);
            }
            if (rb.world == this) rb.pendingDv = rb.pendingDw = Vector3.Zero;
        }
        forced.Clear();

        float invDt = 1f / dt;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.body;
            if (jb == null) continue;
            var tr = rb.Transform;
            int version = tr.Version;
            if (version != rb.writtenVersion)
            {
                var rot = tr.Rotation;
                jb.Position = tr.Position + Vector3.Transform(rb.comLocal, rot);
                jb.Orientation = rot;
                rb.writtenVersion = version;
                if (!jb.IsActive) jb.SetActivationState(true);
            }
            if (rb.dampingDt != dt)
            {
                jb.Damping = rb.DampingFor(dt);
                rb.dampingDt = dt;
            }
            if (rb.IsKinematic && (rb.hasMovePosition || rb.hasMoveRotation))
            {
                Quaternion current = jb.Orientation;
                Quaternion targetRot = rb.hasMoveRotation ? rb.moveRotationTarget : current;
                if (rb.hasMovePosition)
                {
                    var targetCom = rb.movePositionTarget + Vector3.Transform(rb.comLocal, targetRot);
                    jb.Velocity = (targetCom - (Vector3)jb.Position) * invDt;
                }
                if (rb.hasMoveRotation)
                {
                    var dq = Quaternion.Normalize(targetRot * Quaternion.Conjugate(current));
                    if (dq.W < 0) dq = Quaternion.Negate(dq);
                    var axis = new Vector3(dq.X, dq.Y, dq.Z);
                    float sin = axis.Length();
                    float angle = 2f * MathF.Atan2(sin, dq.W);
                    jb.AngularVelocity = sin > 1e-9f ? axis / sin * (angle * invDt) : Vector3.Zero;
                }
                rb.kinematicMoved = true;
                rb.hasMovePosition = rb.hasMoveRotation = false;
                if (!jb.IsActive) jb.SetActivationState(true);
            }
            rb.preStepVelocity = jb.Velocity;
            rb.preStepAngularVelocity = jb.AngularVelocity;
        }

        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var sb = c.staticBody;
            if (sb == null) continue;
            var tr = c.Transform;
            int version = tr.Version;
            if (version == c.staticVersion) continue;
            sb.Position = tr.Position;
            sb.Orientation = tr.Rotation;
            c.staticVersion = version;
        }
    }

    private void PullFromBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.body;
            if (jb == null) continue;
            bool active = jb.IsActive;
            if (active || rb.wasActive || rb.kinematicMoved)
            {
                Quaternion rot = jb.Orientation;
                var tr = rb.Transform;
                tr.Rotation = rot;
                tr.Position = (Vector3)jb.Position - Vector3.Transform(rb.comLocal, rot);
                rb.writtenVersion = tr.Version;
            }
            rb.wasActive = active;
            if (rb.kinematicMoved)
            {
                rb.kinematicMoved = false;
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
        }
    }

    void ISceneSystem.OnObjectDestroyed(SceneObject obj) { }

    void ISceneSystem.Dispose()
    {
        if (disposed) return;
        disposed = true;
        World.Dispose();
    }

    /// <summary>Rejects pairs that must not touch: triggers, switched-off bodies, ignored layers, jointed pairs.</summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            var ca = owner.ColliderOf(sa);
            var cb = owner.ColliderOf(sb);
            if (ca == null || cb == null) return true;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            var ra = ca.owner; var rbb = cb.owner;
            if ((ra != null && !ra.DetectCollisions) || (rbb != null && !rbb.DetectCollisions)) return false;
            if (!owner.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer)) return false;
            if (ra != null && rbb != null && ra.jointCount > 0 && rbb.jointCount > 0 && owner.JointIgnoresPair(ra, rbb)) return false;
            return true;
        }
    }

    internal Collider? ColliderOf(RigidBodyShape shape)
    {
        var tag = shape.RigidBody?.Tag;
        if (tag is Collider c) return c;
        if (tag is Rigidbody rb && rb.colliders.Count == 1) return rb.colliders[0];
        return shapeOwners.TryGetValue(shape.ShapeId, out var found) ? found : null;
    }
}
