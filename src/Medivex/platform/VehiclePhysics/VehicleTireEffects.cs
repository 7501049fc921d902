using System.Numerics;
using Medivex.Engine;

namespace Medivex.Platform.VehiclePhysics;

/// <summary>
/// Tyre effects of a vehicle: reports whether the tyres skid, lays dark skid marks where a skidding tyre runs and puffs
/// tyre smoke from it. Marks and puffs are instanced and pooled (a ring of <see cref="MaxSkidMarks"/> marks and
/// <see cref="MaxSmokePuffs"/> puffs), so a long slide allocates nothing.
/// </summary>
public sealed class VehicleTireEffects : Component
{
    public const int MaxSkidMarks = 600;
    public const int MaxSmokePuffs = 48;

    /// <summary>Mark width, metres.</summary>
    public float MarkWidth = 0.26f;
    /// <summary>Mark segment length before a new one starts, metres.</summary>
    public float MarkSegment = 0.45f;
    /// <summary>Skid intensity above which smoke puffs, 0..1.</summary>
    public float SmokeThreshold = 0.5f;
    /// <summary>Seconds between puffs per tyre.</summary>
    public float SmokeInterval = 0.06f;
    /// <summary>Seconds a puff lives.</summary>
    public float SmokeLife = 1.1f;

    public VehicleController? Controller { get; private set; }
    /// <summary>The skid marks (world space, shared by nothing else).</summary>
    public InstancedBatch? SkidMarks { get; private set; }
    public InstancedBatch? Smoke { get; private set; }

    /// <summary>The tyres skid now (any one of them).</summary>
    public bool IsSkidding => Controller != null && Controller.IsSkidding;
    /// <summary>Marks laid since the last <see cref="ClearMarks"/>.</summary>
    public int MarksLaid { get; private set; }
    public int ActivePuffs { get; private set; }

    private const int MaxWheels = 8;
    private readonly Vector3[] lastMark = new Vector3[MaxWheels];
    private readonly bool[] marking = new bool[MaxWheels];
    private readonly float[] smokeTimer = new float[MaxWheels];
    private int ringIndex;
    private readonly Vector3[] puffPos = new Vector3[MaxSmokePuffs];
    private readonly Vector3[] puffVel = new Vector3[MaxSmokePuffs];
    private readonly float[] puffAge = new float[MaxSmokePuffs];
    private readonly float[] puffSize = new float[MaxSmokePuffs];
    private int puffCursor;

    protected override void Awake()
    {
        Controller = GetComponent<VehicleController>();
        for (int i = 0; i < MaxSmokePuffs; i++) puffAge[i] = float.MaxValue;
    }

    /// <summary>Creates the two instanced batches at the scene root (marks stay where they were laid).</summary>
    public void CreateBatches(Material markMaterial, Material smokeMaterial)
    {
        var marksObj = Scene.CreateObject(Name + " SkidMarks");
        SkidMarks = marksObj.AddComponent<InstancedBatch>();
        SkidMarks.Mesh = MeshBuilder.Box(1f, 1f, 1f);
        SkidMarks.Material = markMaterial;
        Reserve(SkidMarks, MaxSkidMarks);
        var smokeObj = Scene.CreateObject(Name + " TyreSmoke");
        Smoke = smokeObj.AddComponent<InstancedBatch>();
        Smoke.Mesh = MeshBuilder.Sphere(0.5f, 5, 8);
        Smoke.Material = smokeMaterial;
        Reserve(Smoke, MaxSmokePuffs);
    }

    private static void Reserve(InstancedBatch batch, int count)
    {
        for (int i = 0; i < count; i++) batch.Add(Matrix4x4.Identity);
        batch.Clear();
    }

    /// <summary>Removes every mark and puff.</summary>
    public void ClearMarks()
    {
        SkidMarks?.Clear();
        Smoke?.Clear();
        ringIndex = 0;
        MarksLaid = 0;
        ActivePuffs = 0;
        for (int i = 0; i < MaxSmokePuffs; i++) puffAge[i] = float.MaxValue;
        Array.Clear(marking);
    }

    protected override void OnDisable() => Array.Clear(marking);

    protected override void Update() => Tick(Time.DeltaTime);

    /// <summary>One frame of marks and smoke with a frame time of <paramref name="dt"/> seconds.</summary>
    internal void Tick(float dt)
    {
        var ctrl = Controller;
        if (ctrl == null) return;
        var wheels = ctrl.Wheels;
        int n = Math.Min(wheels.Count, MaxWheels);
        for (int i = 0; i < n; i++)
        {
            var w = wheels[i];
            if (!w.IsGrounded || !w.IsSkidding)
            {
                marking[i] = false;
                continue;
            }
            Vector3 p = w.ContactPoint + w.ContactNormal * 0.02f;
            if (!marking[i])
            {
                marking[i] = true;
                lastMark[i] = p;
            }
            else if (Vector3.DistanceSquared(p, lastMark[i]) >= MarkSegment * MarkSegment)
            {
                LayMark(lastMark[i], p, w.ContactNormal, w.SkidIntensity);
                lastMark[i] = p;
            }
            if (w.SkidIntensity >= SmokeThreshold && Smoke != null && dt > 0)
            {
                smokeTimer[i] -= dt;
                if (smokeTimer[i] <= 0)
                {
                    smokeTimer[i] = SmokeInterval;
                    Puff(p + w.ContactNormal * 0.25f, w.SkidIntensity);
                }
            }
        }
        UpdateSmoke(dt);
    }

    private void LayMark(Vector3 from, Vector3 to, Vector3 normal, float intensity)
    {
        var batch = SkidMarks;
        if (batch == null) return;
        Vector3 d = to - from;
        float len = d.Length();
        if (len < 1e-3f) return;
        var rot = MathUtil.LookRotation(d / len, normal);
        var m = Matrix4x4.CreateScale(MarkWidth * (0.7f + 0.3f * intensity), 0.01f, len + 0.04f)
            * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation((from + to) * 0.5f);
        if (batch.Count < MaxSkidMarks) batch.Add(m);
        else batch.Set(ringIndex, m);
        ringIndex = (ringIndex + 1) % MaxSkidMarks;
        MarksLaid++;
    }

    private void Puff(Vector3 at, float intensity)
    {
        int i = puffCursor;
        puffCursor = (puffCursor + 1) % MaxSmokePuffs;
        puffPos[i] = at;
        puffVel[i] = new Vector3(0, 0.9f + intensity, 0);
        puffAge[i] = 0;
        puffSize[i] = 0.25f + 0.3f * intensity;
    }

    private void UpdateSmoke(float dt)
    {
        var batch = Smoke;
        if (batch == null) return;
        batch.Clear();
        int active = 0;
        for (int i = 0; i < MaxSmokePuffs; i++)
        {
            if (puffAge[i] >= SmokeLife) continue;
            puffAge[i] += dt;
            float t = puffAge[i] / SmokeLife;
            if (t >= 1f) continue;
            puffPos[i] += puffVel[i] * dt;
            // Grow quickly, then shrink away at the end of life.
            float s = puffSize[i] * (0.5f + 1.5f * t) * (t > 0.7f ? (1f - t) / 0.3f : 1f);
            batch.Add(Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(puffPos[i]));
            active++;
        }
        ActivePuffs = active;
    }
}
