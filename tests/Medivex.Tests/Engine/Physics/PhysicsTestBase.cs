/*
 * Gives physics tests a scene, prop builders and a recorder for physics callbacks. The fixture is
 * created with the step length as its frame time, so RunSteps(n) advances n physics steps.
 * Builders return the object or body, and a test may go on changing it before the first step.
 * PhysicsEventLog is a component that has to sit on the object whose callbacks it records, and
 * tests read its lists after stepping.
 */
using System.Numerics;
using Medivex.Engine;

namespace Medivex.Tests.Engine.Physics;

/// <summary>A fresh scene stepped at one 0.02 s physics step per frame, with builders for the usual props.</summary>
public abstract class PhysicsTestBase : IDisposable
{
    protected const float Step = 0.02f;
    protected readonly EngineFixture Fx = new(Step);

    /// <summary>
    /// The flag stays on for the length of the test and Dispose turns it off again, so an override
    /// of Dispose has to call the base method.
    /// </summary>
    protected PhysicsTestBase() => Scene.RethrowComponentExceptions = true;

    protected Scene Scene => Fx.Scene;
    /// <summary>
    /// Looked up from the scene at each use, so there is no cached world to go stale.
    /// </summary>
    protected PhysicsWorld World => PhysicsWorld.Get(Fx.Scene);

    protected void RunSteps(int steps) => Fx.Host.RunFrames(steps);

    protected SceneObject Ground(float topY = 0f, int layer = 0)
    {
        var g = Fx.Create("Ground");
        g.Layer = layer;
        // The slab is 1 m thick, so its centre goes half a metre below the wanted surface: topY =
        // -0.2 puts it at -0.7.
        g.Transform.Position = new Vector3(0, topY - 0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        return g;
    }

    /// <summary>
    /// It gets a collider but no Rigidbody, which is what makes it static.
    /// </summary>
    protected SceneObject StaticBox(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var o = Fx.Create(name);
        o.Layer = layer;
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>
    /// The size is the edge of a cube given by its centre, so a box resting on a surface at 0 ends
    /// up at y = size / 2.
    /// </summary>
    protected Rigidbody DynamicBox(string name, Vector3 position, float size = 1f, float mass = 1f, int layer = 0)
    {
        var o = Fx.Create(name);
        o.Layer = layer;
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = new Vector3(size);
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public virtual void Dispose()
    {
        Scene.RethrowComponentExceptions = false;
        Fx.Dispose();
    }
}

/// <summary>Records physics callbacks in order, as "Enter:Other" strings.</summary>
public sealed class PhysicsEventLog : Component
{
    public readonly List<string> Events = new();
    public readonly List<Vector3> CollisionNormals = new();
    /// <summary>
    /// Filled by enter and stay alike, while normals and relative velocities are filled by enter
    /// alone. The same index in these lists therefore need not mean the same event.
    /// </summary>
    public readonly List<Vector3> CollisionImpulses = new();
    public readonly List<Vector3> RelativeVelocities = new();
    public readonly List<float> JointBreaks = new();

    /// <summary>
    /// A prefix match: "TriggerStay:" counts stays with anything, but "CollisionEnter:Box" would
    /// also count an object called "Box2".
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    protected override void OnTriggerEnter(Collider other) => Events.Add("TriggerEnter:" + other.Name);
    protected override void OnTriggerStay(Collider other) => Events.Add("TriggerStay:" + other.Name);
    protected override void OnTriggerExit(Collider other) => Events.Add("TriggerExit:" + other.Name);

    protected override void OnCollisionEnter(Collision c)
    {
        Events.Add("CollisionEnter:" + c.Collider.Name);
        CollisionNormals.Add(c.Normal);
        CollisionImpulses.Add(c.Impulse);
        RelativeVelocities.Add(c.RelativeVelocity);
    }

    protected override void OnCollisionStay(Collision c) { Events.Add("CollisionStay:" + c.Collider.Name); CollisionImpulses.Add(c.Impulse); }
    protected override void OnCollisionExit(Collision c) => Events.Add("CollisionExit:" + c.Collider.Name);
    protected override void OnJointBreak(float breakForce) { Events.Add("JointBreak"); JointBreaks.Add(breakForce); }
}
