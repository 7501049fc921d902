/*
 * Converts queued collider and body changes into Jitter shapes and bodies when a step or query
 * asks for it. EnsureBuilt drains the queues: ownerless colliders get a static body each, while a
 * Rigidbody gathers its colliders into one compound body whose origin is the centre of mass. Both
 * paths keep shapeOwners, the map from shape ID to collider, matched to the shapes in use, and
 * both share the scratch lists, so builds must not nest. Joints are built last.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Medivex.Engine;

// Building: pending collider and body changes turned into Jitter shapes and bodies, before each step and each query.
public sealed partial class PhysicsWorld
{
    // Scratch lists reused by builds (not on the per-step path, but there is no need to churn).
    private readonly List<ShapePart> partsTemp = new();
    private readonly List<BodyPart> bodyPartsTemp = new();
    private readonly List<Collider> colliderTemp = new();

    /// <summary>
    /// A built shape with its pose in the body's frame, whereas ShapePart holds the pose in the
    /// collider's frame.
    /// </summary>
    private readonly record struct BodyPart(RigidBodyShape Shape, Vector3 Offset, Quaternion Rotation, Collider Collider, bool Solid);

    /// <summary>Applies pending shape, body and joint changes (before each step and each query).</summary>
    internal void EnsureBuilt()
    {
        if (!anyDirty) return;
        anyDirty = false;
        for (int i = 0; i < dirtyStatics.Count; i++)
        {
            var c = dirtyStatics[i];
            c.staticDirty = false;
            // A queued collider may since have left this world or joined a body; its entry is then
            // dropped, with the flag already cleared.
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
        // Runs after the bodies because BuildBody sets jointsDirty when it creates one, and that
        // request is served in the same call.
        if (jointsDirty) { jointsDirty = false; BuildJoints(); }
    }

    /// <summary>
    /// Wraps the shape only when it has a pose to apply; zero X, Y and Z mean no rotation whatever
    /// the sign of W. Callers must register the returned shape's ID, as that is the shape added to
    /// the body.
    /// </summary>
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
        // The list supplies the old IDs, so they leave the map before it is cleared.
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
        // Placed before its shapes go in: moving a body that has shapes moves each of them in the broad phase.
        sb.Position = c.Transform.Position;
        sb.Orientation = c.Transform.Rotation;
        sb.Friction = c.Friction;
        sb.Restitution = c.Bounciness;
        partsTemp.Clear();
        // A failed build discards partial results and leaves the collider without shapes, so the
        // rest of the queue still gets built.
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
        c.staticVersion = c.Transform.Version;
        // A new body starts awake and would sit in the broad phase's moving set until its sleep timer ran out
        // (a second of steps that each revisit every static shape); a static one never moves by itself.
        sb.SetActivationState(false);
        SetTriggerListed(c);
    }

    private void SetTriggerListed(Collider c)
    {
        // A trigger whose build gave no shapes stays unlisted, so this must run after c.shapes is
        // filled.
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
            // Part offsets are already scaled, so only position and rotation are made relative.
            // With an unrotated body at (10,0,0) and collider at (12,0,0), a part offset of
            // (0,1,0) lands at (2,1,0).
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
            // Averages the solid parts' centres by volume: volume 1 at x = 0 and volume 3 at x = 4
            // give x = 3. With no solid part the object's origin is used.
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
            // Shapes shift by -com because Jitter places a body by its centre of mass; the
            // position set below adds com back, leaving the shapes where the colliders are.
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
        // The summed inertia assumes unit density, so it is scaled to the real mass: volume 4 and
        // mass 8 double it. Without solid volume, a diagonal of a tenth of the mass keeps the
        // tensor invertible.
        if (totalVolume > 0) inertia = JSymmetricMatrix.Multiply(in inertia, mass / totalVolume);
        else inertia = JSymmetricMatrix.CreateScale(mass * 0.1f, mass * 0.1f, mass * 0.1f);
        // If Jitter rejects the tensor, the overload taking just the mass is used instead.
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
            // Stored velocities apply on creation only; a rebuilt body keeps the Jitter body and
            // its current motion.
            rb.TakeStoredVelocities(out var v, out var w);
            if (!rb.IsKinematic) { jb.Velocity = v; jb.AngularVelocity = w; }
            rb.wasActive = true;
            jointsDirty = true;
        }
        for (int i = 0; i < rb.colliders.Count; i++) SetTriggerListed(rb.colliders[i]);
    }
}
