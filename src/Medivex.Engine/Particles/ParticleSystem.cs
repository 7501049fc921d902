using System.Numerics;

namespace Medivex.Engine;

/// <summary>
/// A pooled particle effect simulated in world space. Particles leave the object's position (within
/// <see cref="ShapeRadius"/>) along its forward axis, spread over a cone of <see cref="Spread"/> degrees, fall with
/// <see cref="GravityModifier"/> × the physics gravity, slow with <see cref="Drag"/>, and blend from the start to the
/// end size and colour over their life. Every particle lives in arrays made when the pool is sized
/// (<see cref="MaxParticles"/>); nothing is allocated per frame. With <see cref="Collides"/> set, each particle's
/// path of the frame is tested against the colliders of <see cref="CollidesWith"/>; with
/// <see cref="SendCollisionMessages"/> also set, every object hit gets one
/// <see cref="Component.OnParticleCollision"/> per frame (and so does this effect's object, once per object hit),
/// and <see cref="GetCollisionEvents"/> hands out that frame's contact points. The renderer draws each effect as
/// camera-facing quads in one instanced draw call.
/// </summary>
public sealed partial class ParticleSystem : Component
{
    // Pool, structure of arrays.
    private Vector3[] position = [];
    private Vector3[] velocity = [];
    private float[] age = [];
    private float[] life = [];
    private float[] sizeScale = [];
    private float[] spin = [];
    private float[] startAngle = [];
    private int count;
    private int maxParticles = 256;
    private float emitCarry;
    private bool playing;
    private uint rng;

    // Bounds of the live particles at the end of the last step (for culling).
    internal Vector3 boundsCenter;
    internal float boundsRadius;
    internal int slot = -1;

    // Packed draw data, refreshed at most once per frame.
    internal Matrix4x4[] gpu = [];
    private int packedFrame = -1;

    /// <summary>Starts emitting when the object becomes active.</summary>
    public bool PlayOnAwake = true;
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate = 10f;
    /// <summary>Seconds a particle lives; each particle's life is shortened by up to <see cref="LifetimeRandom"/> of it.</summary>
    public float Lifetime = 1f;
    public float LifetimeRandom;
    /// <summary>Launch speed along the emission direction, units per second, varied by up to ± <see cref="SpeedRandom"/> of it.</summary>
    public float StartSpeed = 5f;
    public float SpeedRandom;
    /// <summary>Half angle of the emission cone around the forward axis, degrees (180 = every direction).</summary>
    public float Spread = 15f;
    /// <summary>Radius of the sphere around the object's position that particles start in.</summary>
    public float ShapeRadius;
    /// <summary>Multiplier of the physics gravity (negative rises, as smoke does).</summary>
    public float GravityModifier;
    /// <summary>Extra constant acceleration in world space, units per second squared.</summary>
    public Vector3 Acceleration;
    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag;
    public float StartSize = 0.5f;
    public float EndSize = 0.5f;
    /// <summary>Each particle's size is scaled by 1 ± up to this fraction.</summary>
    public float SizeRandom;
    public Color StartColor = Color.White;
    public Color EndColor = new(1, 1, 1, 0);
    /// <summary>Blends by adding light (flames, glow) rather than over what is behind (smoke, water).</summary>
    public bool Additive;
    /// <summary>Spin speed limit of the quads, degrees per second (each particle draws its own).</summary>
    public float SpinSpeed;

    /// <summary>Particles test their path against <see cref="CollidesWith"/> each frame.</summary>
    public bool Collides;
    public int CollidesWith = Physics.DefaultRaycastLayers;
    /// <summary>Trigger colliders of those layers count too (a volume that only particles should meet).</summary>
    public bool CollideWithTriggers;
    /// <summary>Colliders and their objects receive <see cref="Component.OnParticleCollision"/>.</summary>
    public bool SendCollisionMessages;
    /// <summary>Fraction of a particle's life taken by a contact (1 = it dies there).</summary>
    public float CollisionLifetimeLoss = 1f;
    /// <summary>Share of the speed into the surface kept after a contact (0 = the particle slides along).</summary>
    public float Bounce;
    /// <summary>Share of the speed kept after a contact.</summary>
    public float Dampen = 0.5f;

    /// <summary>Seed of this effect's random sequence (set before the first emission for repeatable runs).</summary>
    public uint Seed { get => rng; set => rng = value == 0 ? 0x9E3779B9u : value; }

    // Unseeded effects all start from the same sequence: a run never depends on the clock.
    public ParticleSystem() => rng = 0x9E3779B9u;

    /// <summary>The pool's size: no more particles than this live at once. Resizing clears the effect.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            value = Math.Max(1, value);
            if (value == maxParticles && position.Length == value) return;
            maxParticles = value;
            Allocate();
        }
    }

    public int ParticleCount => count;
    public bool IsPlaying => playing;
    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive => playing || count > 0;

    public Vector3 BoundsCenter => boundsCenter;
    public float BoundsRadius => boundsRadius;

    private void Allocate()
    {
        int n = maxParticles;
        position = new Vector3[n];
        velocity = new Vector3[n];
        age = new float[n];
        life = new float[n];
        sizeScale = new float[n];
        spin = new float[n];
        startAngle = new float[n];
        gpu = new Matrix4x4[n];
        count = 0;
        AllocateCollisionBuffers(n);
    }

    protected internal override void Awake()
    {
        if (position.Length != maxParticles) Allocate();
    }

    protected internal override void Start()
    {
        if (PlayOnAwake && !toldToPlayOrStop) playing = true;
    }

    private bool toldToPlayOrStop;

    protected internal override void OnEnable() => RenderWorld.Of(Scene).Register(this);

    protected internal override void OnDisable()
    {
        RenderWorld.Of(Scene).Unregister(this);
        count = 0;
        eventCount = 0;
        pairCount = 0;
    }

    /// <summary>Starts emitting (particles already alive carry on).</summary>
    public void Play() { if (position.Length != maxParticles) Allocate(); playing = true; toldToPlayOrStop = true; }

    /// <summary>Stops emitting; the live particles finish their lives.</summary>
    public void Stop() { playing = false; emitCarry = 0; toldToPlayOrStop = true; }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() { count = 0; eventCount = 0; pairCount = 0; }

    /// <summary>Emits <paramref name="n"/> particles now from the emission shape.</summary>
    public void Emit(int n)
    {
        if (position.Length != maxParticles) Allocate();
        var origin = Transform.Position;
        var forward = Transform.Forward;
        for (int i = 0; i < n; i++) Spawn(origin, forward);
    }

    /// <summary>Emits one particle at <paramref name="at"/>, launched as the emission shape would launch it.</summary>
    public void EmitAt(Vector3 at)
    {
        if (position.Length != maxParticles) Allocate();
        Spawn(at, Transform.Forward, atPoint: true);
    }

    /// <summary>Emits one particle at <paramref name="at"/> with velocity <paramref name="velocityAt"/>.</summary>
    public void EmitAt(Vector3 at, Vector3 velocityAt)
    {
        if (position.Length != maxParticles) Allocate();
        if (count >= maxParticles) return;
        int i = count++;
        position[i] = at;
        velocity[i] = velocityAt;
        InitParticle(i);
    }

    private void Spawn(Vector3 origin, Vector3 forward, bool atPoint = false)
    {
        if (count >= maxParticles) return;
        int i = count++;
        var p = origin;
        if (!atPoint && ShapeRadius > 0) p += RandomInSphere() * ShapeRadius;
        position[i] = p;
        float speed = StartSpeed * (1f + SpeedRandom * (Random01() * 2f - 1f));
        velocity[i] = RandomInCone(forward, Spread) * speed;
        InitParticle(i);
    }

    private void InitParticle(int i)
    {
        age[i] = 0;
        life[i] = MathF.Max(1e-3f, Lifetime * (1f - LifetimeRandom * Random01()));
        sizeScale[i] = 1f + SizeRandom * (Random01() * 2f - 1f);
        spin[i] = (Random01() * 2f - 1f) * SpinSpeed * MathUtil.Deg2Rad;
        startAngle[i] = Random01() * MathF.Tau;
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the effect by <paramref name="dt"/> seconds: emission, motion, ageing, collisions and their messages.</summary>
    public void Simulate(float dt)
    {
        if (position.Length != maxParticles) Allocate();
        eventCount = 0;
        pairCount = 0;
        if (dt <= 0) return;

        if (playing && EmissionRate > 0)
        {
            emitCarry += EmissionRate * dt;
            int n = (int)emitCarry;
            emitCarry -= n;
            if (n > 0)
            {
                var origin = Transform.Position;
                var forward = Transform.Forward;
                for (int k = 0; k < n; k++) Spawn(origin, forward);
            }
        }
        if (count == 0) { boundsRadius = 0; boundsCenter = Transform.Position; return; }

        var accel = Acceleration + Physics3Gravity() * GravityModifier;
        float keep = Drag > 0 ? MathF.Max(0, 1f - Drag * dt) : 1f;
        bool collide = Collides && CollidesWith != 0;
        if (collide) EnsureSegmentsCapacity();
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);

        for (int i = 0; i < count; i++)
        {
            age[i] += dt;
            if (age[i] >= life[i])
            {
                RemoveAt(i);
                i--;
                continue;
            }
            var v = velocity[i] * keep + accel * dt;
            velocity[i] = v;
            var from = position[i];
            var to = from + v * dt;
            if (collide) { segFrom[i] = from; }
            position[i] = to;
            min = Vector3.Min(min, Vector3.Min(from, to));
            max = Vector3.Max(max, Vector3.Max(from, to));
        }

        if (collide && count > 0) Collide(min, max);

        if (count == 0) { boundsRadius = 0; boundsCenter = Transform.Position; }
        else
        {
            float s = MathF.Max(StartSize, EndSize) * (1f + SizeRandom);
            boundsCenter = (min + max) * 0.5f;
            boundsRadius = Vector3.Distance(min, max) * 0.5f + s;
        }

        if (SendCollisionMessages && pairCount > 0) DeliverMessages();
    }

    private Vector3 Physics3Gravity() => PhysicsWorld.Get(Scene).Gravity;

    private void RemoveAt(int i)
    {
        int last = --count;
        if (i == last) return;
        position[i] = position[last];
        velocity[i] = velocity[last];
        age[i] = age[last];
        life[i] = life[last];
        sizeScale[i] = sizeScale[last];
        spin[i] = spin[last];
        startAngle[i] = startAngle[last];
        if (segFrom.Length > last) segFrom[i] = segFrom[last];
    }

    /// <summary>Position of live particle <paramref name="index"/> (0..<see cref="ParticleCount"/>−1).</summary>
    public Vector3 GetParticlePosition(int index) => position[index];

    /// <summary>Velocity of live particle <paramref name="index"/>.</summary>
    public Vector3 GetParticleVelocity(int index) => velocity[index];

    /// <summary>Size of a particle of this effect at life fraction <paramref name="t"/> (0 at birth, 1 at death), before its random scale.</summary>
    public float SizeAt(float t) => StartSize + (EndSize - StartSize) * MathUtil.Clamp01(t);

    /// <summary>Colour of a particle of this effect at life fraction <paramref name="t"/>.</summary>
    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, MathUtil.Clamp01(t));

    /// <summary>
    /// Packs the live particles for the renderer (once per frame): column 0 position and size, column 1 colour,
    /// column 2 the quad's angle. Returns how many.
    /// </summary>
    internal int Pack()
    {
        int frame = Time.FrameCount;
        if (packedFrame == frame) return count;
        packedFrame = frame;
        var sc = StartColor; var ec = EndColor;
        float ss = StartSize, es = EndSize;
        for (int i = 0; i < count; i++)
        {
            float t = age[i] / life[i];
            float size = (ss + (es - ss) * t) * sizeScale[i];
            ref var m = ref gpu[i];
            var p = position[i];
            m.M11 = p.X; m.M21 = p.Y; m.M31 = p.Z; m.M41 = size;
            m.M12 = sc.R + (ec.R - sc.R) * t;
            m.M22 = sc.G + (ec.G - sc.G) * t;
            m.M32 = sc.B + (ec.B - sc.B) * t;
            m.M42 = sc.A + (ec.A - sc.A) * t;
            m.M13 = startAngle[i] + spin[i] * age[i];
        }
        return count;
    }

    // Small xorshift: repeatable per effect, no allocation.
    private float Random01()
    {
        uint x = rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomInSphere()
    {
        for (int k = 0; k < 8; k++)
        {
            var p = new Vector3(Random01() * 2 - 1, Random01() * 2 - 1, Random01() * 2 - 1);
            if (p.LengthSquared() <= 1f) return p;
        }
        return Vector3.Zero;
    }

    /// <summary>A unit direction within <paramref name="halfAngle"/> degrees of <paramref name="axis"/>, uniform over the cap.</summary>
    private Vector3 RandomInCone(Vector3 axis, float halfAngle)
    {
        float cosMax = MathF.Cos(Math.Clamp(halfAngle, 0f, 180f) * MathUtil.Deg2Rad);
        float z = 1f - Random01() * (1f - cosMax);
        float r = MathF.Sqrt(MathF.Max(0, 1f - z * z));
        float phi = Random01() * MathF.Tau;
        var (s, c) = MathF.SinCos(phi);
        var a = Vector3.Normalize(axis);
        var t = MathF.Abs(a.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, a)) : Vector3.UnitX;
        var b = Vector3.Cross(a, t);
        return a * z + t * (r * c) + b * (r * s);
    }
}
