using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Traffic;

namespace Medivex.Missions.Fire;

/// <summary>
/// What the hose's water does where it lands, by the layer of the object it hits: splashes on buildings, puddles
/// on the road, steam on fires (one puff per <see cref="SteamInterval"/> at most), and traffic cars pushed aside
/// (cargo shares the push kind but, with no car handler, is left alone). A car is knocked out of its lane whatever the range; the push fades with the distance from the
/// car to the walking player, to nothing at <see cref="PushRange"/> and beyond.
/// </summary>
public sealed class WaterParticleCollisionHandler : Component
{
    public const float PushRange = 250f;
    public const float PushPerSpeed = 1600f;
    public const float SteamInterval = 0.1f;

    public enum HitKind { None, Splash, Puddle, Steam, Push }

    public ParticleSystem? Water;
    public ParticleSystem? BuildingSplash;
    public ParticleSystem? GroundPuddle;
    public ParticleSystem? SteamParticles;
    public readonly List<ParticleCollisionEvent> CollisionEvents = new(256);
    public float SteamCooldown;
    /// <summary>Where distances for the push are measured from (the walking player); the water's own position when none.</summary>
    public Transform? Shooter;

    /// <summary>Pushes given this run.</summary>
    public int PushCount { get; private set; }

    protected override void Awake() => Water ??= GetComponent<ParticleSystem>();

    public static HitKind KindOf(int layer) => layer switch
    {
        Layers.Building => HitKind.Splash,
        Layers.Road => HitKind.Puddle,
        Layers.Fire => HitKind.Steam,
        Layers.CargoItems or Layers.AIVehicles => HitKind.Push,
        _ => HitKind.None,
    };

    /// <summary>The push strength for water at <paramref name="speed"/> units/s hitting a car <paramref name="range"/> units away.</summary>
    public static float PushStrength(float speed, float range) => MathUtil.Lerp(speed * PushPerSpeed, 0f, range / PushRange);

    protected override void Update() => SteamCooldown -= Time.DeltaTime;

    protected override void OnParticleCollision(SceneObject other)
    {
        var water = Water;
        if (water == null) return;
        var kind = KindOf(other.Layer);
        if (kind == HitKind.None) return;
        int n = water.GetCollisionEvents(other, CollisionEvents);
        if (n == 0) return;
        var from = Shooter != null ? Shooter.Position : Transform.Position;
        float r = Vector3.Distance(other.Transform.Position, from);
        AICarHandler? car = null;
        Rigidbody? body = null;
        if (kind == HitKind.Push)
        {
            // Only traffic cars are pushed; cargo shares the kind but has no car handler, so nothing happens to it.
            car = other.GetComponentInParent<AICarHandler>();
            if (car == null) return;
            body = car.SelfRigidbody;
        }
        for (int i = 0; i < n; i++)
        {
            var e = CollisionEvents[i];
            switch (kind)
            {
                case HitKind.Splash: BuildingSplash?.EmitAt(e.Intersection); break;
                case HitKind.Puddle: GroundPuddle?.EmitAt(e.Intersection); break;
                case HitKind.Steam:
                    if (SteamCooldown <= 0f)
                    {
                        SteamParticles?.EmitAt(e.Intersection);
                        SteamCooldown = SteamInterval;
                    }
                    break;
                case HitKind.Push:
                    float f = PushStrength(e.Velocity.Length(), r);
                    car!.DoVehicleImpact();
                    if (body != null && f > 0f)
                    {
                        body.AddExplosionForce(f, e.Intersection, 10f, 0.5f);
                        PushCount++;
                    }
                    break;
            }
        }
    }
}
