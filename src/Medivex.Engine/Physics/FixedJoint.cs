/*
 * Joins two bodies with a ball socket that holds the anchor point together and a fixed angle that
 * holds their relative rotation, handing both constraints to the caller's list.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Medivex.Engine;

/// <summary>Welds the two bodies together in their pose at creation.</summary>
public sealed class FixedJoint : Joint
{
    private BallSocket? socket;
    private FixedAngle? angle;

    internal override void Create(World world, RigidBody b1, RigidBody b2, Vector3 worldAnchor, Vector3 connectedWorldAnchor, List<Constraint> into)
    {
        socket = world.CreateConstraint<BallSocket>(b1, b2);
        socket.Initialize(worldAnchor);
        angle = world.CreateConstraint<FixedAngle>(b1, b2);
        angle.Initialize();
        into.Add(socket);
        into.Add(angle);
    }

    internal override void ReadImpulses(out Vector3 linear, out Vector3 angular)
    {
        // A constraint not yet created, or no longer valid after removal from the world, reads as
        // zero impulse.
        linear = socket is { IsValid: true } ? (Vector3)socket.Impulse : Vector3.Zero;
        angular = angle is { IsValid: true } ? (Vector3)angle.Impulse : Vector3.Zero;
    }
}
