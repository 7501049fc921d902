using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Medivex.Engine;

/// <summary>
/// A ball socket with optional angular limits: the hitch joint. Translation is locked at the anchor when all three
/// linear motions are <see cref="ConfigurableJointMotion.Locked"/> (limited or free translation is not simulated: any
/// non-locked linear motion frees the point). Rotation is described on the joint's axes in this object's local space:
/// <see cref="Axis"/> (primary, X), <see cref="SecondaryAxis"/> (Y) and their cross product (Z).
/// Angular X is the twist about the primary axis (limit <see cref="LowAngularXLimit"/>..<see cref="HighAngularXLimit"/> degrees);
/// angular Y and Z swing the primary axis about the secondary and third axes (symmetric limits ±<see cref="AngularYLimit"/>
/// and ±<see cref="AngularZLimit"/> degrees; a locked swing axis is held within a tenth of a degree).
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private const float LockedSwingDegrees = 0.1f;
    private Vector3 axis = Vector3.UnitX;
    private Vector3 secondaryAxis = Vector3.UnitY;
    private ConfigurableJointMotion xMotion, yMotion, zMotion;
    private ConfigurableJointMotion angularXMotion = ConfigurableJointMotion.Free, angularYMotion = ConfigurableJointMotion.Free, angularZMotion = ConfigurableJointMotion.Free;
    private float lowX = -45, highX = 45, limitY = 45, limitZ = 45;
    private BallSocket? socket;
    private TwistAngle? twist;
    private EllipticalConeLimit? swing;

    public Vector3 Axis { get => axis; set { axis = value; Rebuild(); } }
    public Vector3 SecondaryAxis { get => secondaryAxis; set { secondaryAxis = value; Rebuild(); } }
    public ConfigurableJointMotion XMotion { get => xMotion; set { xMotion = value; Rebuild(); } }
    public ConfigurableJointMotion YMotion { get => yMotion; set { yMotion = value; Rebuild(); } }
    public ConfigurableJointMotion ZMotion { get => zMotion; set { zMotion = value; Rebuild(); } }
    public ConfigurableJointMotion AngularXMotion { get => angularXMotion; set { angularXMotion = value; Rebuild(); } }
    public ConfigurableJointMotion AngularYMotion { get => angularYMotion; set { angularYMotion = value; Rebuild(); } }
    public ConfigurableJointMotion AngularZMotion { get => angularZMotion; set { angularZMotion = value; Rebuild(); } }
    /// <summary>Degrees.</summary>
    public float LowAngularXLimit { get => lowX; set { lowX = value; Rebuild(); } }
    /// <summary>Degrees.</summary>
    public float HighAngularXLimit { get => highX; set { highX = value; Rebuild(); } }
    /// <summary>Degrees either side.</summary>
    public float AngularYLimit { get => limitY; set { limitY = MathF.Abs(value); Rebuild(); } }
    /// <summary>Degrees either side.</summary>
    public float AngularZLimit { get => limitZ; set { limitZ = MathF.Abs(value); Rebuild(); } }

    internal override void Create(World world, RigidBody b1, RigidBody b2, Vector3 worldAnchor, Vector3 connectedWorldAnchor, List<Constraint> into)
    {
        var a = Transform.TransformDirection(axis.LengthSquared() > 0 ? axis : Vector3.UnitX);
        a = Vector3.Normalize(a);
        var s = Transform.TransformDirection(secondaryAxis);
        s -= a * Vector3.Dot(s, a);
        if (s.LengthSquared() < 1e-8f)
        {
            // Secondary parallel to primary: any perpendicular will do.
            s = MathF.Abs(a.Y) < 0.9f ? Vector3.Cross(a, Vector3.UnitY) : Vector3.Cross(a, Vector3.UnitX);
        }
        s = Vector3.Normalize(s);

        socket = null; twist = null; swing = null;
        if (xMotion == ConfigurableJointMotion.Locked && yMotion == ConfigurableJointMotion.Locked && zMotion == ConfigurableJointMotion.Locked)
        {
            socket = world.CreateConstraint<BallSocket>(b1, b2);
            socket.Initialize(worldAnchor);
            if (connectedWorldAnchor != worldAnchor)
            {
                JQuaternion q = b2.Orientation;
                JVector rel = (JVector)(connectedWorldAnchor - (Vector3)b2.Position);
                socket.Anchor2 = JVector.ConjugatedTransform(in rel, in q);
            }
            into.Add(socket);
        }
        if (angularXMotion != ConfigurableJointMotion.Free)
        {
            twist = world.CreateConstraint<TwistAngle>(b1, b2);
            if (angularXMotion == ConfigurableJointMotion.Locked) twist.Initialize(a, a);
            else twist.Initialize(a, a, AngularLimit.FromDegree(MathF.Min(lowX, highX), MathF.Max(lowX, highX)));
            into.Add(twist);
        }
        if (angularYMotion != ConfigurableJointMotion.Free || angularZMotion != ConfigurableJointMotion.Free)
        {
            // Swinging about the secondary axis tips the primary axis toward the third; about the third, toward the secondary.
            float towardSecondary = angularZMotion switch { ConfigurableJointMotion.Locked => LockedSwingDegrees, ConfigurableJointMotion.Limited => MathF.Max(LockedSwingDegrees, limitZ), _ => 179f };
            float towardThird = angularYMotion switch { ConfigurableJointMotion.Locked => LockedSwingDegrees, ConfigurableJointMotion.Limited => MathF.Max(LockedSwingDegrees, limitY), _ => 179f };
            swing = world.CreateConstraint<EllipticalConeLimit>(b1, b2);
            swing.Initialize(a, s, AngularLimit.FromDegree(0, towardSecondary), AngularLimit.FromDegree(0, towardThird));
            into.Add(swing);
        }
    }

    internal override void ReadImpulses(out Vector3 linear, out Vector3 angular)
    {
        linear = socket is { IsValid: true } ? (Vector3)socket.Impulse : Vector3.Zero;
        float t = twist is { IsValid: true } ? twist.Impulse : 0f;
        float w = swing is { IsValid: true } ? swing.Impulse : 0f;
        // The angular constraints report scalar impulses; their combined size is what breaks the joint.
        angular = new Vector3(MathF.Abs(t), MathF.Abs(w), 0);
    }
}
