using Medivex.Engine;

namespace Medivex.Traffic;

/// <summary>One pooled contact spark: a copy of the hit effect and its spark component.</summary>
public sealed class SparkData
{
    public SceneObject Obj;
    public SparkEffect? Particle;

    /// <summary>Wraps a spark copy and stops it, so it waits hidden until played.</summary>
    public SparkData(SceneObject InObj, SparkEffect? InParticle)
    {
        Obj = InObj;
        Particle = InParticle;
        Particle?.Stop(true);
    }
}
