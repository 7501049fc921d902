using System.Numerics;
using Medivex.Engine;

namespace Medivex.Vehicles;

/// <summary>Holds its object at a fixed world rotation whatever its parent does (after every frame update).</summary>
public sealed class KeepUpright : Component
{
    /// <summary>Euler angles in degrees (pitch, yaw, roll).</summary>
    public Vector3 KeepRot = new(0, 180, 90);
    public Quaternion WantedRot { get; private set; } = Quaternion.Identity;

    protected override void Awake() => WantedRot = MathUtil.FromEuler(KeepRot);

    /// <summary>Changes the held rotation.</summary>
    public void SetKeepRot(Vector3 euler)
    {
        KeepRot = euler;
        WantedRot = MathUtil.FromEuler(euler);
    }

    protected override void LateUpdate() => Transform.Rotation = WantedRot;
}
