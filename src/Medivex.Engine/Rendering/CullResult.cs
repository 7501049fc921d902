using System.Numerics;

namespace Medivex.Engine;

/// <summary>What one camera draws this frame. Reused from frame to frame (nothing is allocated once warm).</summary>
public sealed class CullResult
{
    internal readonly List<MeshRenderer> opaque = new();
    internal readonly List<MeshRenderer> transparent = new();
    internal float[] opaqueKeys = new float[64];
    internal MeshRenderer[] opaqueSorted = new MeshRenderer[64];
    internal float[] transparentKeys = new float[64];
    internal MeshRenderer[] transparentSorted = new MeshRenderer[64];
    internal readonly List<BatchSlice> batches = new();
    internal Matrix4x4[] instances = new Matrix4x4[256];
    internal int instanceCount;
    internal readonly List<ParticleSystem> particles = new();
    internal readonly List<float> particleKeys = new();

    internal readonly struct BatchSlice(InstancedBatch batch, int start, int count)
    {
        public readonly InstancedBatch Batch = batch;
        public readonly int Start = start;
        public readonly int Count = count;
    }

    public int OpaqueCount => opaque.Count;
    public int TransparentCount => transparent.Count;
    /// <summary>Instances of every batch that passed culling.</summary>
    public int InstanceCount => instanceCount;
    /// <summary>Batches with at least one visible instance.</summary>
    public int BatchCount => batches.Count;
    /// <summary>Particle effects with live particles in view, farthest first.</summary>
    public int ParticleSystemCount => particles.Count;
    public ParticleSystem GetParticleSystem(int index) => particles[index];

    /// <summary>Renderers culled in: opaque ones nearest first (so the depth test rejects what they hide), then transparent ones back to front.</summary>
    public MeshRenderer GetRenderer(int index) => index < opaque.Count ? opaque[index] : transparentSorted[index - opaque.Count];

    internal void Clear()
    {
        opaque.Clear();
        transparent.Clear();
        batches.Clear();
        particles.Clear();
        particleKeys.Clear();
        instanceCount = 0;
    }
}
