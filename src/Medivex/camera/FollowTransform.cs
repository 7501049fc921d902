using System.Numerics;
using Medivex.Engine;

namespace Medivex.Cameras;

/// <summary>Keeps its object at <see cref="FollowObject"/>'s position plus <see cref="Offset"/> and one unit along its right axis.</summary>
public sealed class FollowTransform : Component
{
    public Transform? FollowObject;
    public Vector3 Offset;

    protected override void Update()
    {
        if (FollowObject == null) return;
        Transform.Position = FollowObject.Position + Offset + FollowObject.Right;
    }
}
