using Medivex.Engine;

namespace Medivex.Missions.Fire;

/// <summary>A burst that goes off again every <see cref="Interval"/> seconds (a gas bottle or a car tank at a fire scene).</summary>
public sealed class ResetExplosion : Component
{
    public const float Interval = 2f;
    public const int BurstParticles = 40;

    public ParticleSystem? Explosion;
    public float TimeElapsed;
    /// <summary>How many bursts went off (sound and tests).</summary>
    public int Plays { get; private set; }

    protected override void Start()
    {
        // Its own "Explosion" child first, so that several scenes each keep their own burst.
        var found = Transform.Find("Explosion")?.SceneObject ?? Scene.Find("Explosion");
        Explosion = found?.GetComponent<ParticleSystem>();
    }

    protected override void Update()
    {
        TimeElapsed += Time.DeltaTime;
        if (TimeElapsed <= Interval) return;
        TimeElapsed = 0f;
        PlayExplosion();
    }

    public void PlayExplosion()
    {
        if (Explosion == null) return;
        Explosion.Emit(BurstParticles);
        Plays++;
    }
}
