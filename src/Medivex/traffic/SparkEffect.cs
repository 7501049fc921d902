using System.Numerics;
using Medivex.Engine;

namespace Medivex.Traffic;

/// <summary>
/// A short burst of glowing shards: the contact spark of traffic cars. Shards are the object's children; playing
/// throws them out from the object's position under gravity and hides them when the burst is over. Reused, never
/// allocates after creation.
/// </summary>
public sealed class SparkEffect : Component
{
    /// <summary>Seconds a burst lasts.</summary>
    public float Lifetime = 0.45f;

    /// <summary>Launch speed of the shards, world units per second.</summary>
    public float Speed = 6f;

    private Transform[] shards = Array.Empty<Transform>();
    private Vector3[] velocities = Array.Empty<Vector3>();
    private float age = -1f;
    private uint seed = 12345;

    /// <summary>True while a burst is under way.</summary>
    public bool IsPlaying => age >= 0f;

    /// <summary>Bursts started, for tests and diagnostics.</summary>
    public int PlayCount { get; private set; }

    protected override void Awake() => CollectShards();

    private void CollectShards()
    {
        int n = Transform.ChildCount;
        shards = new Transform[n];
        velocities = new Vector3[n];
        for (int i = 0; i < n; i++) shards[i] = Transform.GetChild(i);
    }

    /// <summary>Starts a burst at the object's current position (a burst under way restarts).</summary>
    public void Play(bool withChildren = true)
    {
        if (shards.Length != Transform.ChildCount) CollectShards();
        PlayCount++;
        age = 0f;
        for (int i = 0; i < shards.Length; i++)
        {
            var s = shards[i];
            s.LocalPosition = Vector3.Zero;
            s.SceneObject.SetActive(true);
            var dir = new Vector3(Next() * 2f - 1f, Next() * 0.8f + 0.4f, Next() * 2f - 1f);
            velocities[i] = Vector3.Normalize(dir) * (Speed * (0.5f + Next()));
        }
    }

    /// <summary>Ends any burst and hides the shards.</summary>
    public void Stop(bool withChildren = true)
    {
        age = -1f;
        for (int i = 0; i < shards.Length; i++) shards[i].SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (age < 0f) return;
        float dt = Time.DeltaTime;
        age += dt;
        if (age >= Lifetime) { Stop(); return; }
        float shrink = 1f - age / Lifetime;
        for (int i = 0; i < shards.Length; i++)
        {
            velocities[i].Y -= 9.81f * dt;
            var s = shards[i];
            s.LocalPosition += velocities[i] * dt;
            s.LocalScale = new Vector3(shrink);
        }
    }

    // A tiny xorshift keeps bursts varied without touching shared random state.
    private float Next()
    {
        seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
        return (seed & 0xFFFFFF) / (float)0x1000000;
    }
}
