/*
 * Keeps the world's list of joints and turns each into Jitter constraints once the bodies it needs
 * exist. Adding or changing a joint only tears down its constraints and raises the dirty flags;
 * BuildJoints later creates whatever is unbuilt. CheckJointBreaks reads the impulses of built
 * joints and moves overloaded ones to brokenJoints, which DispatchAll reports and destroys. The
 * broad-phase filter asks JointIgnoresPair whether a joint keeps two bodies from colliding.
 */
using System.Numerics;
using Jitter2.Dynamics;

namespace Medivex.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Joints registered in this world (built or waiting for their bodies).</summary>
    public int JointCount => joints.Count;

    internal void AddJoint(Joint j)
    {
        // A joint belongs to one world at a time, and a broken one is not taken back. The world
        // must be set before MarkJointDirty, which ignores joints of other worlds.
        if (j.world != null || disposed || j.broken) return;
        j.world = this;
        joints.Add(j);
        MarkJointDirty(j);
    }

    internal void RemoveJoint(Joint j)
    {
        if (j.world != this) return;
        j.Unbuild(this);
        joints.Remove(j);
        j.world = null;
    }

    internal void MarkJointDirty(Joint j)
    {
        if (j.world != this) return;
        j.Unbuild(this);
        jointsDirty = true;
        anyDirty = true;
    }

    private void BuildJoints()
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            // Built joints are passed over, so a pass creates only new, dirtied or previously
            // waiting ones.
            if (j.broken || j.IsBuilt) continue;
            var own = j.SceneObject.GetComponent<Rigidbody>();
            if (own?.body == null || own.world != this)
            {
                if (own == null) Log.Warning($"{j}: a joint needs a Rigidbody on its own object.");
                continue;
            }
            var other = j.ConnectedBody;
            if (other != null && (other.body == null || other.world != this)) continue; // waits for its body
            if (other == own) { Log.Warning($"{j}: a joint cannot connect a body to itself."); continue; }
            // The anchors are taken in the bodies' frames: a body moved from code this frame must be there first.
            SyncPose(own);
            if (other != null) SyncPose(other);
            var worldAnchor = j.Transform.TransformPoint(j.Anchor);
            Vector3 connectedWorld;
            if (j.AutoConfigureConnectedAnchor)
            {
                connectedWorld = worldAnchor;
                SetAutoConnectedAnchor(j, other, worldAnchor);
            }
            else connectedWorld = other != null ? other.Transform.TransformPoint(j.ConnectedAnchor) : j.ConnectedAnchor;
            // Without a connected body the joint is tied to Jitter's null body, so connectedWorld
            // is a fixed point in the world.
            RigidBody b2 = other?.body ?? World.NullBody;
            try
            {
                j.Create(World, own.body, b2, worldAnchor, connectedWorld, j.constraints);
            }
            catch (Exception e)
            {
                Log.Error($"{j}: could not create the joint: {e.Message}");
                j.Unbuild(this);
                continue;
            }
            // Reached only after Create succeeds. PairFilter skips the joint scan unless both
            // bodies have a nonzero jointCount.
            j.body = own; own.jointCount++;
            j.builtConnected = other; if (other != null) other.jointCount++;
            own.body.SetActivationState(true);
        }
    }

    private static void SyncPose(Rigidbody rb)
    {
        var jb = rb.body;
        if (jb == null) return;
        var tr = rb.Transform;
        int version = tr.Version;
        if (version == rb.writtenVersion) return;
        var rot = tr.Rotation;
        // Jitter's position is the centre of mass, not the transform's origin: with the origin at
        // (5,0,0), comLocal (0,1,0) and a quarter turn about +Z, the body goes to (4,0,0).
        jb.Position = tr.Position + Vector3.Transform(rb.comLocal, rot);
        jb.Orientation = rot;
        rb.writtenVersion = version;
    }

    private static void SetAutoConnectedAnchor(Joint j, Rigidbody? other, Vector3 worldAnchor)
    {
        // Keep the readable value current without turning automatic configuration off.
        var local = other != null ? other.Transform.InverseTransformPoint(worldAnchor) : worldAnchor;
        j.SetConnectedAnchorSilently(local);
    }

    private void CheckJointBreaks(float dt)
    {
        // Force is impulse over the substep's time: with dt 0.02 and 4 substeps, an impulse of 5
        // gives 5 / 0.005 = 1000.
        float substepDt = dt / World.SubstepCount;
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (!j.IsBuilt) continue;
            j.ReadImpulses(out var linear, out var angular);
            var force = linear / substepDt;
            var torque = angular / substepDt;
            j.CurrentForce = force;
            j.CurrentTorque = torque;
            float f = force.Length(), t = torque.Length();
            if (f > j.BreakForce || t > j.BreakTorque)
            {
                j.Unbuild(this);
                j.broken = true;
                j.BrokenForce = f;
                brokenJoints.Add(j);
            }
        }
        // Removal waits until the scan is over, so its indices stay valid. Clearing world makes a
        // later RemoveJoint return at once.
        for (int i = 0; i < brokenJoints.Count; i++) { joints.Remove(brokenJoints[i]); brokenJoints[i].world = null; }
    }

    internal bool JointIgnoresPair(Rigidbody a, Rigidbody b)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.EnableCollision || !j.IsBuilt) continue;
            // Either order matches, since the filter's pair has no fixed order.
            if ((j.body == a && j.builtConnected == b) || (j.body == b && j.builtConnected == a)) return true;
        }
        return false;
    }
}
