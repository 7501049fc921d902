using System.Numerics;
using Medivex.Core;
using Medivex.Engine;

namespace Medivex.Traffic;

/// <summary>
/// The contact behaviour of a traffic car. The first hard contact of a car still following its lane knocks it off
/// the road: it becomes a free body with its hazard lights on, and the player's vehicle (or trailer) gets back the
/// velocities the contact would have taken from it. Contacts of a car already loose throw sparks and play impact
/// sounds by impact speed.
/// </summary>
public sealed class AICarHandler : Component
{
    /// <summary>Tag of the player's vehicle body (its trailer carries another).</summary>
    public const string PlayerTag = Tags.Player;

    /// <summary>Mass a car takes when a free traffic-kind object knocks it off, kg.</summary>
    public const float DynamicHitMass = 1000f;

    public Rigidbody? SelfRigidbody { get; private set; }
    public CarData? SelfCarData;
    public bool IsHazardLightsEnabled;
    public Transform? HazardLights_Enabled;
    public Transform? HazardLights_Disabled;
    public bool IsHLEnabled;
    public Vector3 HLMovedPos = new(0f, -10000f, 0f);
    public Vector3 HLOrigPos;
    public float TimeSinceHLChange;
    public Vector3 LastVelocity;
    public Vector3 LastAngularVelocity;

    /// <summary>Scaled seconds (since the level loaded) of the last contact that made sparks or sound.</summary>
    public float LastImpactTime;

    /// <summary>The traffic manager to report to; null uses <see cref="TrafficLaneManager.Instance"/>.</summary>
    public TrafficLaneManager? Manager;

    private TrafficLaneManager? Traffic => Manager ?? TrafficLaneManager.Instance;

    /// <summary>Called once by the traffic manager right after it made the car.</summary>
    public void Setup(Rigidbody? NewRigidbody, CarData NewCarData, Transform? InHazardLightsOff, Transform? InHazardLightsOn)
    {
        SelfRigidbody = NewRigidbody;
        SelfCarData = NewCarData;
        HazardLights_Enabled = InHazardLightsOn;
        HazardLights_Disabled = InHazardLightsOff;
        HLOrigPos = InHazardLightsOff != null ? InHazardLightsOff.LocalPosition : Vector3.Zero;
        LastImpactTime = 0f;
    }

    /// <summary>Shows (moves into place) one lights object and hides the other.</summary>
    public void SetHazardLights(bool DoEnable)
    {
        IsHazardLightsEnabled = DoEnable;
        if (HazardLights_Enabled != null) HazardLights_Enabled.LocalPosition = DoEnable ? HLOrigPos : HLMovedPos;
        if (HazardLights_Disabled != null) HazardLights_Disabled.LocalPosition = DoEnable ? HLMovedPos : HLOrigPos;
    }

    /// <summary>Knocks the car off the road: a free body with its hazard lights on. Also used by the hose's water.</summary>
    public void DoVehicleImpact()
    {
        var traffic = Traffic;
        var data = SelfCarData;
        if (data == null || !data.IsOnRoad || traffic == null || !traffic.CarsStopWhenHit) return;
        data.IsOnRoad = false;
        data.IsAllowedOffRoadMovement = false;
        SetHazardLights(true);
        var rb = SelfRigidbody;
        if (rb == null) return;
        rb.DetectCollisions = true;
        rb.IsKinematic = false;
        rb.UseGravity = true;
        rb.Interpolation = RigidbodyInterpolation.None;
    }

    /// <summary>
    /// A car knocked off by the player's vehicle leaves this much faster than the two closed on each other, along the
    /// push: the player keeps its speed (its velocities are given back), so the car must get clear of the bumper
    /// rather than be carried along on it.
    /// </summary>
    public const float KnockSpeedFactor = 1.6f;

    private void Knock(Vector3 relativeVelocity, Vector3 point)
    {
        var rb = SelfRigidbody;
        if (rb == null) return;
        var rel = new Vector3(relativeVelocity.X, 0, relativeVelocity.Z);
        var away = rb.WorldCenterOfMass - point;
        away.Y = 0;
        float len = away.Length();
        if (len < 1e-3f) { away = rel; len = away.Length(); }
        if (len < 1e-3f) return;
        away /= len;
        float closing = MathF.Abs(Vector3.Dot(rel, away));
        var onLane = SelfCarData != null ? Transform.Forward * (SelfCarData.Speed * TrafficLaneManager.CruiseSpeed) : Vector3.Zero;
        rb.Velocity = onLane + away * (closing * KnockSpeedFactor) + Vector3.UnitY * MathF.Min(2f, closing * 0.05f);
        // A glancing blow sets it spinning.
        var side = Vector3.Cross(Vector3.UnitY, away);
        rb.AngularVelocity = Vector3.UnitY * Math.Clamp(Vector3.Dot(rel, side) * 0.08f, -3f, 3f);
    }

    /// <summary>The clip of the last impact sound and the volume it was asked for (before the source's 0..1 limit).</summary>
    public AudioClip? LastImpactSound { get; private set; }
    public float LastImpactVolume { get; private set; }

    /// <summary>Impact sounds played by this car.</summary>
    public int ImpactSoundCount { get; private set; }

    protected override void OnCollisionEnter(Collision collision)
    {
        // A car on its lane is moved, not simulated: touching another lane car or the static world is no contact,
        // only bodies moving under physics (the player, loose cars, free objects) can hit it.
        if (SelfRigidbody is { IsKinematic: true } && (collision.Rigidbody == null || collision.Rigidbody.IsKinematic)) return;
        HandleContact(collision.SceneObject.Layer, collision.Collider.Tag, collision.RelativeVelocity, collision.Point);
    }

    /// <summary>The contact rules, given the other object's layer and collider tag, the relative velocity and the first contact point.</summary>
    internal void HandleContact(int otherLayer, string otherTag, Vector3 relativeVelocity, Vector3 point)
    {
        var traffic = Traffic;
        if (traffic == null) return;
        bool isPlayer = traffic.PlayerLayer.Contains(otherLayer);
        bool isDynamic = traffic.DynamicAILayer.Contains(otherLayer);

        if (SelfCarData != null && SelfCarData.IsOnRoad && traffic.CarsStopWhenHit)
        {
            DoVehicleImpact();
            if (isPlayer)
            {
                Knock(relativeVelocity, point);
                var receiver = traffic.ContactReceiver;
                if (otherTag == PlayerTag)
                {
                    receiver?.PlayerCollisionRegistered();
                    receiver?.RestoreLastPlayerVelocities();
                }
                else
                {
                    receiver?.RestoreLastPlayerTrailerVelocities();
                }
            }
            else if (isDynamic && SelfRigidbody != null)
            {
                SelfRigidbody.Mass = DynamicHitMass;
            }
            return;
        }

        if (!traffic.AILayer.Contains(otherLayer) && !isPlayer && !isDynamic) return;
        float now = Time.TimeSinceStart;
        if (now - LastImpactTime < 0.1f) return;
        float v = relativeVelocity.Length();
        if (v >= 10f) traffic.ActivateSparkAt(point);
        bool hard = v >= 30f;
        LastImpactSound = hard ? traffic.HitSound : traffic.SmallHitSound;
        LastImpactVolume = hard ? Math.Clamp(v / 40f, 0.3f, 2f) : Math.Clamp(v / 15f, 0.7f, 1f);
        ImpactSoundCount++;
        var source = traffic.HitSource;
        if (source != null)
        {
            if (LastImpactSound != null) source.PlayOneShot(LastImpactSound, LastImpactVolume);
            source.Pitch = 0.9f + (float)traffic.Random.NextDouble() * 0.2f;
            source.Transform.Position = point;
        }
        LastImpactTime = now;
    }
}
