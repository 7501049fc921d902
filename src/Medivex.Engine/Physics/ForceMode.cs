namespace Medivex.Engine;

/// <summary>How a force or torque passed to <see cref="Rigidbody"/> is applied. Every mode takes effect in the next physics step.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons (torque in N·m), applied over one step: mass matters.</summary>
    Force,
    /// <summary>Continuous acceleration in m/s² (rad/s²), applied over one step: mass is ignored.</summary>
    Acceleration,
    /// <summary>Instant impulse in N·s (N·m·s): mass matters.</summary>
    Impulse,
    /// <summary>Instant change of velocity in m/s (rad/s): mass is ignored.</summary>
    VelocityChange,
}
