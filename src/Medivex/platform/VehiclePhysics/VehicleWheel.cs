using System.Numerics;
using Medivex.Engine;

namespace Medivex.Platform.VehiclePhysics;

/// <summary>
/// One tyre of a <see cref="VehicleController"/>: where its suspension is mounted, how it is built, and what it
/// did at the last physics step. The suspension is a ray cast straight down the body's up axis from
/// <see cref="MountPoint"/> over <see cref="SuspensionTravel"/> + <see cref="Radius"/> metres.
/// </summary>
public sealed class VehicleWheel
{
    /// <summary>Top of the suspension travel, in the body's local frame (metres).</summary>
    public Vector3 MountPoint;
    /// <summary>Tyre radius, metres.</summary>
    public float Radius = 0.38f;
    /// <summary>Suspension travel below the mount point, metres.</summary>
    public float SuspensionTravel = 0.32f;
    public bool Steered;
    public bool Driven;
    /// <summary>The handbrake acts on this wheel (the rear axle).</summary>
    public bool Handbrake;
    /// <summary>The wheel's visible model (a child of the body); placed each frame, never read by the physics.</summary>
    public Transform? Visual;

    // ----- state after the last physics step -----

    public bool IsGrounded { get; internal set; }
    /// <summary>How far the spring is pushed in, metres (0 at full extension).</summary>
    public float Compression { get; internal set; }
    /// <summary>Spring and damper force along the body's up axis, newtons.</summary>
    public float Load { get; internal set; }
    public Vector3 ContactPoint { get; internal set; }
    public Vector3 ContactNormal { get; internal set; }
    /// <summary>Sideways sliding speed of the contact patch, m/s.</summary>
    public float LateralSlip { get; internal set; }
    /// <summary>Speed of the ground under the tyre along its rolling direction, m/s.</summary>
    public float RollingSpeed { get; internal set; }
    /// <summary>The wheel is locked by the brakes or the handbrake while moving.</summary>
    public bool IsLocked { get; internal set; }
    /// <summary>How hard the tyre slides, 0 (gripping) to 1 (sliding flat out).</summary>
    public float SkidIntensity { get; internal set; }
    public bool IsSkidding => SkidIntensity > 0f;
    /// <summary>Steering angle applied this step, degrees (positive to the right).</summary>
    public float SteerAngle { get; internal set; }
    /// <summary>Visual spin angle, degrees.</summary>
    public float SpinAngle { get; internal set; }
    /// <summary>The collider under the tyre, null when airborne.</summary>
    public Collider? Ground { get; internal set; }

    internal float lastCompression;
    internal float visualSpinSpeed; // rad/s

    /// <summary>Clears the step state (after a teleport or a reset).</summary>
    public void ResetState()
    {
        IsGrounded = false;
        Compression = lastCompression = 0;
        Load = 0;
        LateralSlip = RollingSpeed = 0;
        IsLocked = false;
        SkidIntensity = 0;
        Ground = null;
        visualSpinSpeed = 0;
    }
}
