using Medivex.Engine;

namespace Medivex.Missions.Fire;

/// <summary>
/// One fire of a fire site: flames, glow and smoke whose emission follows <see cref="FireHealth"/>, and a collider
/// on the fire layer that the hose's water hits. Every frame water reaches it the fire loses a third of a health
/// point per second, so a fire of difficulty d needs about 3 × d seconds of steady water; at 0 it is out and its
/// collider is turned off, so water passes through and no further contacts come.
/// </summary>
public sealed class FireHandler : Component
{
    /// <summary>Seconds of steady water that take one point of health.</summary>
    public const float SecondsPerHealth = 3f;

    public float FireHealth = 1f;
    public float Difficulty = 1f;
    public ParticleSystem? FireMain;
    public ParticleSystem? FireGlow;
    public ParticleSystem? FireSmoke;
    public float InitialFireMainEmissionRate;
    public float InitialFireGlowEmissionRate;
    public float InitialFireSmokeEmissionRate;
    /// <summary>The part the water hits; found on the object when not set.</summary>
    public Collider? OwnCollider;

    public bool IsFireExtinguished { get; private set; }

    protected override void Awake()
    {
        OwnCollider ??= GetComponent<Collider>();
        InitialFireMainEmissionRate = FireMain?.EmissionRate ?? 0f;
        InitialFireGlowEmissionRate = FireGlow?.EmissionRate ?? 0f;
        InitialFireSmokeEmissionRate = FireSmoke?.EmissionRate ?? 0f;
    }

    /// <summary>Full health again (its difficulty), burning, collider on.</summary>
    public void ResetFire()
    {
        FireHealth = Difficulty;
        IsFireExtinguished = false;
        if (OwnCollider == null) return;
        UpdateFireVisuals();
        OwnCollider.Enabled = true;
        FireMain?.Play();
        FireGlow?.Play();
        FireSmoke?.Play();
    }

    /// <summary>Out: the collider goes off and the flames stop; the last smoke drifts away.</summary>
    public void ExtinguishFire()
    {
        FireHealth = 0f;
        IsFireExtinguished = true;
        if (OwnCollider != null) OwnCollider.Enabled = false;
        UpdateFireVisuals();
        FireMain?.Stop();
        FireGlow?.Stop();
        FireSmoke?.Stop();
    }

    /// <summary>Each effect emits its scene rate × the fire's health.</summary>
    public void UpdateFireVisuals()
    {
        float h = FireHealth > 0 ? FireHealth : 0f;
        if (FireMain != null) FireMain.EmissionRate = InitialFireMainEmissionRate * h;
        if (FireGlow != null) FireGlow.EmissionRate = InitialFireGlowEmissionRate * h;
        if (FireSmoke != null) FireSmoke.EmissionRate = InitialFireSmokeEmissionRate * h;
    }

    /// <summary>Water on the fire (one call per frame per water effect).</summary>
    protected override void OnParticleCollision(SceneObject other)
    {
        if (IsFireExtinguished) return;
        ApplyWater(Time.DeltaTime);
    }

    /// <summary>One frame of water lasting <paramref name="dt"/> seconds.</summary>
    public void ApplyWater(float dt)
    {
        FireHealth -= dt / SecondsPerHealth;
        UpdateFireVisuals();
        if (FireHealth <= 0f) ExtinguishFire();
    }
}
