namespace Medivex.Engine;

/// <summary>How a spatial source's loudness falls with distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full volume within MinDistance, then MinDistance / distance (distance capped at MaxDistance).</summary>
    Logarithmic,
    /// <summary>Full volume within MinDistance, falling in a straight line to silence at MaxDistance.</summary>
    Linear,
}
