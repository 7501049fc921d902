/*
 * Gives a registered collider one home: the colliders list of the nearest registered Rigidbody at
 * or above it, or else the statics list. The home is picked again when a collider or body is added
 * or removed, by Detach followed by Attach. Attaching builds no Jitter shapes and only queues the
 * owner or static as dirty, while detaching takes existing shapes out at once. ColliderOf goes the
 * other way, from a Jitter shape to its collider.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Medivex.Engine;

// Registration: colliders, bodies and which body owns which collider; changes mark things dirty for the next build.
public sealed partial class PhysicsWorld
{
    internal void AddCollider(Collider c)
    {
        if (c.world != null || disposed) return;
        c.world = this;
        Attach(c, FindOwner(c, null));
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.world != this) return;
        if (scene.IsDisposed)
        {
            // The whole world goes with the scene: no need to take each collider out of it one by one.
            c.world = null;
            c.owner = null;
            c.staticBody = null;
            c.shapes.Clear();
            return;
        }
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
            // A body nearer to the collider keeps it: with body A on the root and B on a child,
            // adding A leaves the colliders under B alone.
            if (FindOwner(c, null) != rb) continue;
            Detach(c);
            Attach(c, rb);
        }
        colliderTemp.Clear();
        // Forces added while the body had no world piled up in the pending fields without being
        // queued, so they are queued here.
        if (rb.pendingDv != Vector3.Zero || rb.pendingDw != Vector3.Zero) NoteForce(rb);
        jointsDirty = true; anyDirty = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.world != this) return;
        for (int i = 0; i < joints.Count; i++)
            if (joints[i].body == rb || joints[i].ConnectedBody == rb) { joints[i].Unbuild(this); jointsDirty = true; anyDirty = true; }
        colliderTemp.Clear();
        // Works on a copy because Detach removes each collider from rb.colliders.
        colliderTemp.AddRange(rb.colliders);
        for (int i = 0; i < colliderTemp.Count; i++) Detach(colliderTemp[i]);
        // Comes after the detaching, which still needs the Jitter body to remove shapes from.
        if (rb.body != null) { World.Remove(rb.body); rb.body = null; }
        bodies.Remove(rb);
        rb.world = null;
        rb.StoreVelocities(Vector3.Zero, Vector3.Zero);
        rb.pendingDv = rb.pendingDw = Vector3.Zero;
        rb.wasActive = false;
        // No real step length matches -1, so damping is set again if the body returns.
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
            // Mass and inertia are left as they are here, since marking the owner dirty below has
            // them settled by the rebuild.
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

    /// <summary>
    /// Walks from the collider's own object up through its parents, so the nearest body wins.
    /// Bodies not registered in this world are passed over; null means the collider is static.
    /// </summary>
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
        // The flag keeps a body to one entry in dirtyBodies however often it changes between
        // builds.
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

    /// <summary>
    /// The body's tag settles the common cases without a lookup: a static body carries its
    /// collider, and a Rigidbody with a single collider leaves no choice. Compound bodies need the
    /// shape id, and an unregistered shape gives null.
    /// </summary>
    internal Collider? ColliderOf(RigidBodyShape shape)
    {
        var tag = shape.RigidBody?.Tag;
        if (tag is Collider c) return c;
        if (tag is Rigidbody rb && rb.colliders.Count == 1) return rb.colliders[0];
        return shapeOwners.TryGetValue(shape.ShapeId, out var found) ? found : null;
    }
}
