using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JitterHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Medivex.Engine;

/// <summary>Lets the bodies turn about one axis (<see cref="Axis"/>, this object's local space) through the anchor, optionally within limits.</summary>
public sealed class HingeJoint : Joint
{
    private Vector3 axis = Vector3.UnitX;
    private bool useLimits;
    private float minAngle = -45f, maxAngle = 45f;
    private JitterHinge? hinge;

    public Vector3 Axis { get => axis; set { axis = value; Rebuild(); } }
    public bool UseLimits { get => useLimits; set { useLimits = value; Rebuild(); } }
    /// <summary>Lower limit in degrees relative to the pose at creation.</summary>
    public float MinAngle { get => minAngle; set { minAngle = value; Rebuild(); } }
    /// <summary>Upper limit in degrees relative to the pose at creation.</summary>
    public float MaxAngle { get => maxAngle; set { maxAngle = value; Rebuild(); } }

    /// <summary>Current hinge angle in degrees (0 at creation).</summary>
    public float Angle => hinge != null && hinge.HingeAngle.IsValid ? hinge.HingeAngle.Angle.Degree : 0f;

    internal override void Create(World world, RigidBody b1, RigidBody b2, Vector3 worldAnchor, Vector3 connectedWorldAnchor, List<Constraint> into)
    {
        var worldAxis = Vector3.Normalize(Transform.TransformDirection(axis.LengthSquared() > 0 ? axis : Vector3.UnitX));
        var limit = useLimits ? AngularLimit.FromDegree(minAngle, maxAngle) : AngularLimit.Full;
        hinge = new JitterHinge(world, b1, b2, worldAnchor, worldAxis, limit, JointDrive.None);
        for (int i = 0; i < hinge.Constraints.Count; i++) into.Add(hinge.Constraints[i]);
    }

    internal override void ReadImpulses(out Vector3 linear, out Vector3 angular)
    {
        linear = hinge != null && hinge.BallSocket.IsValid ? (Vector3)hinge.BallSocket.Impulse : Vector3.Zero;
        angular = hinge != null && hinge.HingeAngle.IsValid ? (Vector3)hinge.HingeAngle.Impulse : Vector3.Zero;
    }
}
