using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Medivex.Engine;

// Trigger overlaps and contacts, and their callbacks.
//
// Triggers: after each step every trigger collider's shapes are tested against the shapes whose boxes touch them
// (exact convex overlap). A pair needs a body on at least one side; trigger-against-trigger pairs are not reported.
// Enter is sent once when an overlap starts, Stay every step it lasts, Exit once when it ends. When either collider is
// disabled, deactivated or destroyed while overlapping, the pair ends at once and its Exit is delivered after the next
// step (to whichever side is still active), so no stale Enter or Stay ever follows.
//
// Contacts come from Jitter's arbiters (one per touching shape pair). They are merged per collider pair: Enter when a
// pair starts touching, Stay while it touches, Exit when its last arbiter goes away (or a collider leaves, as above).
// Impulse is the sum of the arbiters' accumulated normal impulses of the step.
//
// Callbacks reach the collider's object and, when different, the object of the body it belongs to, including
// disabled components (they still learn what touched them).
public sealed partial class PhysicsWorld
{
    private sealed class TriggerPair
    {
        public Collider Trigger = null!;
        public Collider Other = null!;
        public long Stamp;
        public bool IsNew;
    }

    private sealed class ContactPair
    {
        public Collider A = null!;   // lower id
        public Collider B = null!;
        public long Stamp;
        public bool IsNew;
        public readonly Collision ForA = new();  // what A is told (about B)
        public readonly Collision ForB = new();
        public Vector3 Impulse;                  // on A
        public Vector3 Point;
        public Vector3 NormalToA;
        public int Count;
    }

    private readonly Dictionary<(Collider, Collider), TriggerPair> triggerPairMap = new();
    private readonly List<TriggerPair> triggerPairs = new();
    private readonly List<TriggerPair> newTriggerPairs = new();
    private readonly List<TriggerPair> endedTriggerPairs = new();
    private readonly Stack<TriggerPair> triggerPool = new();

    private readonly Dictionary<(Collider, Collider), ContactPair> contactPairMap = new();
    private readonly List<ContactPair> contactPairs = new();
    private readonly List<ContactPair> newContactPairs = new();
    private readonly List<ContactPair> endedContactPairs = new();
    private readonly Stack<ContactPair> contactPool = new();

    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<Joint> brokenJoints = new();
    private readonly List<Collider> leftDuringDispatch = new();
    private bool dispatching;
    private long stamp;

    // Cached delegates: the argument travels through these fields, so sending allocates nothing.
    private Collider sendCollider = null!;
    private Collision sendCollision = null!;
    private float sendForce;
    private Action<Component> onTriggerEnter = null!, onTriggerStay = null!, onTriggerExit = null!;
    private Action<Component> onCollisionEnter = null!, onCollisionStay = null!, onCollisionExit = null!;
    private Action<Component> onJointBreak = null!;

    private void InitEvents()
    {
        onTriggerEnter = c => c.OnTriggerEnter(sendCollider);
        onTriggerStay = c => c.OnTriggerStay(sendCollider);
        onTriggerExit = c => c.OnTriggerExit(sendCollider);
        onCollisionEnter = c => c.OnCollisionEnter(sendCollision);
        onCollisionStay = c => c.OnCollisionStay(sendCollision);
        onCollisionExit = c => c.OnCollisionExit(sendCollision);
        onJointBreak = c => c.OnJointBreak(sendForce);
    }

    /// <summary>Trigger pairs overlapping after the last step.</summary>
    public int TriggerPairCount => triggerPairs.Count;

    /// <summary>Collider pairs touching after the last step.</summary>
    public int ContactPairCount => contactPairs.Count;

    private static bool CanTouch(Collider c) => c.owner == null || c.owner.DetectCollisions;

    private void DetectTriggers()
    {
        stamp++;
        var tree = World.DynamicTree;
        for (int t = 0; t < triggers.Count; t++)
        {
            var trig = triggers[t];
            if (!CanTouch(trig)) continue;
            var trigBody = trig.shapes.Count > 0 ? trig.shapes[0].RigidBody : null;
            if (trigBody == null) continue;
            JQuaternion ta = trigBody.Orientation;
            JVector tp = trigBody.Position;
            for (int s = 0; s < trig.shapes.Count; s++)
            {
                var shape = trig.shapes[s];
                shape.CalculateBoundingBox(in ta, in tp, out var box);
                candidates.Clear();
                tree.Query(candidates, in box);
                for (int k = 0; k < candidates.Count; k++)
                {
                    if (candidates[k] is not RigidBodyShape other) continue;
                    var oc = ColliderOf(other);
                    if (oc == null || oc == trig || oc.IsTrigger) continue;
                    if (trig.owner == null && oc.owner == null) continue;
                    if (trig.owner != null && trig.owner == oc.owner) continue;
                    if (!CanTouch(oc) || !LayersCollide(trig.SceneObject.Layer, oc.SceneObject.Layer)) continue;
                    var key = (trig, oc);
                    triggerPairMap.TryGetValue(key, out var pair);
                    if (pair != null && pair.Stamp == stamp) continue;
                    var ob = other.RigidBody;
                    JQuaternion oa = ob.Orientation;
                    JVector op = ob.Position;
                    if (!NarrowPhase.Overlap(in shape, in other, in ta, in oa, in tp, in op)) continue;
                    if (pair == null)
                    {
                        pair = triggerPool.Count > 0 ? triggerPool.Pop() : new TriggerPair();
                        pair.Trigger = trig; pair.Other = oc; pair.IsNew = true;
                        triggerPairMap[key] = pair;
                        newTriggerPairs.Add(pair);
                    }
                    pair.Stamp = stamp;
                }
            }
        }
        candidates.Clear();

        // Pairs not seen this step have ended (kept while both sides sleep: nothing moved).
        int w = 0;
        for (int i = 0; i < triggerPairs.Count; i++)
        {
            var p = triggerPairs[i];
            if (p.Stamp != stamp && (IsAwake(p.Trigger) || IsAwake(p.Other)))
            {
                triggerPairMap.Remove((p.Trigger, p.Other));
                endedTriggerPairs.Add(p);
                continue;
            }
            p.Stamp = stamp;
            triggerPairs[w++] = p;
        }
        triggerPairs.RemoveRange(w, triggerPairs.Count - w);
        SortById(newTriggerPairs);
    }

    // New pairs are found in hash-set order, which differs between runs; ordering them by collider creation makes the
    // callbacks repeatable. Insertion sort: the lists are short and List.Sort with a comparer allocates.
    private static void SortById(List<TriggerPair> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var p = list[i];
            int k = i - 1;
            while (k >= 0 && Before(p, list[k])) { list[k + 1] = list[k]; k--; }
            list[k + 1] = p;
        }
        static bool Before(TriggerPair x, TriggerPair y) => x.Trigger.Id != y.Trigger.Id ? x.Trigger.Id < y.Trigger.Id : x.Other.Id < y.Other.Id;
    }

    private static void SortById(List<ContactPair> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var p = list[i];
            int k = i - 1;
            while (k >= 0 && Before(p, list[k])) { list[k + 1] = list[k]; k--; }
            list[k + 1] = p;
        }
        static bool Before(ContactPair x, ContactPair y) => x.A.Id != y.A.Id ? x.A.Id < y.A.Id : x.B.Id < y.B.Id;
    }

    private static bool IsAwake(Collider c)
    {
        var b = c.owner?.body;
        return b != null && b.IsActive;
    }

    private void GatherContacts()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var jb = bodies[i].body;
            if (jb == null) continue;
            foreach (var arbiter in jb.Contacts)
            {
                // Each arbiter is listed on both bodies; take it once.
                if (arbiter.Body1 != jb && arbiter.Body1.Tag is Rigidbody { body: not null } && arbiter.Body2 == jb) continue;
                ref ContactData cd = ref arbiter.Handle.Data;
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
                if (!shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) continue;
                if (c1 == c2) continue;
                bool firstIsA = c1.Id < c2.Id;
                var a = firstIsA ? c1 : c2;
                var b = firstIsA ? c2 : c1;
                // Which Jitter body is collider c1's? The key's first shape need not be Body1.
                bool c1OnBody1 = ShapeBodyIs(c1, arbiter.Body1);
                var key = (a, b);
                if (!contactPairMap.TryGetValue(key, out var pair))
                {
                    pair = contactPool.Count > 0 ? contactPool.Pop() : new ContactPair();
                    pair.A = a; pair.B = b; pair.IsNew = true; pair.Stamp = -1;
                    contactPairMap[key] = pair;
                    newContactPairs.Add(pair);
                }
                if (pair.Stamp != stamp)
                {
                    pair.Stamp = stamp;
                    pair.Impulse = Vector3.Zero;
                    pair.Count = 0;
                }
                // Contact normals point from body 1 toward body 2: a positive impulse pushes body 2 along them, body 1 against.
                bool aOnBody1 = firstIsA ? c1OnBody1 : !c1OnBody1;
                float sign = aOnBody1 ? -1f : 1f;
                var b1 = arbiter.Body1;
                int substeps = World.SubstepCount;
                AccumulateContact(ref cd.Contact0, 0, cd.UsageMask, b1, sign, substeps, pair);
                AccumulateContact(ref cd.Contact1, 1, cd.UsageMask, b1, sign, substeps, pair);
                AccumulateContact(ref cd.Contact2, 2, cd.UsageMask, b1, sign, substeps, pair);
                AccumulateContact(ref cd.Contact3, 3, cd.UsageMask, b1, sign, substeps, pair);
            }
        }

        int w = 0;
        for (int i = 0; i < contactPairs.Count; i++)
        {
            var p = contactPairs[i];
            if (p.Stamp != stamp)
            {
                contactPairMap.Remove((p.A, p.B));
                endedContactPairs.Add(p);
                continue;
            }
            contactPairs[w++] = p;
        }
        contactPairs.RemoveRange(w, contactPairs.Count - w);
        SortById(newContactPairs);

        FillCollisions(contactPairs);
        FillCollisions(newContactPairs);
    }

    private static bool ShapeBodyIs(Collider c, RigidBody body)
    {
        if (c.owner != null) return c.owner.body == body;
        return c.staticBody == body;
    }

    private static void AccumulateContact(ref ContactData.Contact contact, int index, uint mask, RigidBody body1, float sign, int substeps, ContactPair pair)
    {
        if ((mask & (1u << index)) == 0) return;
        Vector3 n = contact.Normal;
        pair.Impulse += n * (contact.Impulse * substeps * sign);
        if (pair.Count == 0)
        {
            pair.Point = (Vector3)body1.Position + (Vector3)contact.RelativePosition1;
            pair.NormalToA = n * sign;
        }
        pair.Count++;
    }

    private static void FillCollisions(List<ContactPair> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            var va = PointVelocity(p.A, p.Point);
            var vb = PointVelocity(p.B, p.Point);
            Fill(p.ForA, p.B, vb - va, p.Impulse, p.Point, p.NormalToA, p.Count);
            Fill(p.ForB, p.A, va - vb, -p.Impulse, p.Point, -p.NormalToA, p.Count);
        }
    }

    private static void Fill(Collision c, Collider other, Vector3 rel, Vector3 impulse, Vector3 point, Vector3 normal, int count)
    {
        c.Collider = other; c.RelativeVelocity = rel; c.Impulse = impulse; c.Point = point; c.Normal = normal; c.ContactCount = count;
    }

    private static Vector3 PointVelocity(Collider c, Vector3 point)
    {
        var rb = c.owner;
        if (rb?.body == null) return Vector3.Zero;
        return rb.preStepVelocity + Vector3.Cross(rb.preStepAngularVelocity, point - (Vector3)rb.body.Position);
    }

    /// <summary>Ends every pair a leaving collider is part of; their Exit goes out after the next step.</summary>
    private void EndPairsOf(Collider c)
    {
        if (dispatching) { leftDuringDispatch.Add(c); return; }
        for (int i = triggerPairs.Count - 1; i >= 0; i--)
        {
            var p = triggerPairs[i];
            if (p.Trigger != c && p.Other != c) continue;
            triggerPairMap.Remove((p.Trigger, p.Other));
            triggerPairs.RemoveAt(i);
            endedTriggerPairs.Add(p);
        }
        for (int i = newTriggerPairs.Count - 1; i >= 0; i--)
        {
            var p = newTriggerPairs[i];
            if (p.Trigger != c && p.Other != c) continue;
            triggerPairMap.Remove((p.Trigger, p.Other));
            newTriggerPairs.RemoveAt(i);
            triggerPool.Push(p);  // never announced: no Exit either
        }
        for (int i = contactPairs.Count - 1; i >= 0; i--)
        {
            var p = contactPairs[i];
            if (p.A != c && p.B != c) continue;
            contactPairMap.Remove((p.A, p.B));
            contactPairs.RemoveAt(i);
            endedContactPairs.Add(p);
        }
        for (int i = newContactPairs.Count - 1; i >= 0; i--)
        {
            var p = newContactPairs[i];
            if (p.A != c && p.B != c) continue;
            contactPairMap.Remove((p.A, p.B));
            newContactPairs.RemoveAt(i);
            contactPool.Push(p);
        }
    }

    private void Dispatch()
    {
        dispatching = true;
        try { DispatchAll(); }
        finally
        {
            dispatching = false;
            for (int i = 0; i < leftDuringDispatch.Count; i++) EndPairsOf(leftDuringDispatch[i]);
            leftDuringDispatch.Clear();
        }
    }

    private void DispatchAll()
    {
        // Joint breaks first: a hitch that snapped this step is reported before anything it was touching.
        for (int i = 0; i < brokenJoints.Count; i++)
        {
            var j = brokenJoints[i];
            sendForce = j.BrokenForce;
            scene.Send(j.SceneObject, onJointBreak, includeDisabled: true);
            scene.Destroy(j);
        }
        brokenJoints.Clear();

        // Snapshot counts: callbacks may end pairs (disabling colliders), which only appends to the ended lists.
        for (int i = 0; i < endedTriggerPairs.Count; i++)
        {
            var p = endedTriggerPairs[i];
            SendTrigger(p.Trigger, p.Other, onTriggerExit);
            SendTrigger(p.Other, p.Trigger, onTriggerExit);
            triggerPool.Push(p);
        }
        endedTriggerPairs.Clear();

        int stayCount = triggerPairs.Count;
        for (int i = 0; i < newTriggerPairs.Count; i++) { newTriggerPairs[i].IsNew = false; triggerPairs.Add(newTriggerPairs[i]); }
        for (int i = stayCount; i < triggerPairs.Count; i++)
        {
            var p = triggerPairs[i];
            SendTrigger(p.Trigger, p.Other, onTriggerEnter);
            SendTrigger(p.Other, p.Trigger, onTriggerEnter);
        }
        newTriggerPairs.Clear();
        for (int i = 0; i < stayCount && i < triggerPairs.Count; i++)
        {
            var p = triggerPairs[i];
            SendTrigger(p.Trigger, p.Other, onTriggerStay);
            SendTrigger(p.Other, p.Trigger, onTriggerStay);
        }

        for (int i = 0; i < endedContactPairs.Count; i++)
        {
            var p = endedContactPairs[i];
            SendCollision(p.A, p.ForA, onCollisionExit);
            SendCollision(p.B, p.ForB, onCollisionExit);
            contactPool.Push(p);
        }
        endedContactPairs.Clear();

        stayCount = contactPairs.Count;
        for (int i = 0; i < newContactPairs.Count; i++) { newContactPairs[i].IsNew = false; contactPairs.Add(newContactPairs[i]); }
        newContactPairs.Clear();
        for (int i = stayCount; i < contactPairs.Count; i++)
        {
            var p = contactPairs[i];
            SendCollision(p.A, p.ForA, onCollisionEnter);
            SendCollision(p.B, p.ForB, onCollisionEnter);
        }
        for (int i = 0; i < stayCount && i < contactPairs.Count; i++)
        {
            var p = contactPairs[i];
            SendCollision(p.A, p.ForA, onCollisionStay);
            SendCollision(p.B, p.ForB, onCollisionStay);
        }
    }

    private void SendTrigger(Collider to, Collider other, Action<Component> call)
    {
        sendCollider = other;
        var obj = to.SceneObject;
        scene.Send(obj, call, includeDisabled: true);
        var bodyObj = to.owner?.SceneObject;
        if (bodyObj != null && bodyObj != obj) { sendCollider = other; scene.Send(bodyObj, call, includeDisabled: true); }
    }

    private void SendCollision(Collider to, Collision collision, Action<Component> call)
    {
        sendCollision = collision;
        var obj = to.SceneObject;
        scene.Send(obj, call, includeDisabled: true);
        var bodyObj = to.owner?.SceneObject;
        if (bodyObj != null && bodyObj != obj) { sendCollision = collision; scene.Send(bodyObj, call, includeDisabled: true); }
    }
}
