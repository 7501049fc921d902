namespace Medivex.Engine;

/// <summary>How the renderer should smooth a body between physics steps. Stored on the body; the physics layer itself always writes the stepped pose.</summary>
public enum RigidbodyInterpolation
{
    None,
    Interpolate,
    Extrapolate,
}
