/*
 * Carries state across the Jitter step: Step calls PushToBodies just before it and PullFromBodies
 * just after. Jitter positions are centres of mass while transforms hold the object's origin, so
 * both directions convert through comLocal. Transform versions tell moves made by code from the
 * poses written here.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Medivex.Engine;

// Transform sync: poses and velocities changed from code pushed to the bodies before the step, poses written back
// to the transforms after it.
public sealed partial class PhysicsWorld
{
    private void PushToBodies(float dt)
    {
        for (int i = 0; i < forced.Count; i++)
        {
            var rb = forced[i];
            rb.forceQueued = false;
            var jb = rb.body;
            // The pending values are already velocity changes: 10 N on 2 kg over 0.02 s was queued
            // as 0.1 m/s. For a kinematic or unbuilt body they are dropped.
            if (jb != null && !rb.IsKinematic && (rb.pendingDv != Vector3.Zero || rb.pendingDw != Vector3.Zero))
            {
                jb.Velocity += (JVector)rb.pendingDv;
                jb.AngularVelocity += (JVector)rb.pendingDw;
                if (!jb.IsActive) jb.SetActivationState(true);
            }
            // A body that has left this world keeps its pending values, which AddBody queues on
            // its return.
            if (rb.world == this) rb.pendingDv = rb.pendingDw = Vector3.Zero;
        }
        forced.Clear();

        float invDt = 1f / dt;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.body;
            if (jb == null) continue;
            rb.SyncPoseFromTransform();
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
                    // With comLocal (0, 1, 0), no rotation and a target of (5, 0, 0), the centre
                    // must reach (5, 1, 0); from (4.9, 1, 0) in 0.02 s that takes 5 m/s.
                    var targetCom = rb.movePositionTarget + Vector3.Transform(rb.comLocal, targetRot);
                    jb.Velocity = (targetCom - (Vector3)jb.Position) * invDt;
                }
                if (rb.hasMoveRotation)
                {
                    var dq = Quaternion.Normalize(targetRot * Quaternion.Conjugate(current));
                    // A quaternion and its negation are the same rotation; a non-negative W gives
                    // the turn of at most half a circle.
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
            // Taken after forces and kinematic moves, so it holds the velocity the solver starts
            // from.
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
            // wasActive allows one last write in the step where a body falls asleep; after that
            // its transform is left untouched.
            if (active || rb.wasActive || rb.kinematicMoved)
            {
                Quaternion rot = jb.Orientation;
                var tr = rb.Transform;
                tr.Rotation = rot;
                tr.Position = (Vector3)jb.Position - Vector3.Transform(rb.comLocal, rot);
                // Recording our own write stops SyncPoseFromTransform from taking it for a
                // teleport.
                rb.writtenVersion = tr.Version;
            }
            rb.wasActive = active;
            if (rb.kinematicMoved)
            {
                rb.kinematicMoved = false;
                // The move's velocity was meant for one step only; left in place, the body would
                // coast past its target.
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
        }
    }
}
