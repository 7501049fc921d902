using System.Numerics;
using Medivex.Engine;

namespace Medivex.Missions.Fire;

/// <summary>The pieces a breakable prop falls into: boxes with their local poses, sizes and colours.</summary>
public sealed class GibTemplate
{
    public readonly record struct Piece(Vector3 LocalPosition, Vector3 EulerDegrees, Vector3 Size, Color Color);

    public List<Piece> Pieces { get; } = new();
    public Material? Material;
    public float PieceMass = 8f;
    public int Layer;

    /// <summary>Makes a fresh set of pieces under <paramref name="parent"/>, each a small body with a box collider.</summary>
    public SceneObject Build(Scene scene, Transform parent)
    {
        var root = scene.CreateObject("Gibs", parent);
        root.Layer = Layer;
        var handler = root.AddComponent<GibPhysicsHandler>();
        foreach (var p in Pieces)
        {
            var o = scene.CreateObject("Plank", root.Transform);
            o.Layer = Layer;
            o.Transform.LocalPosition = p.LocalPosition;
            o.Transform.LocalRotation = MathUtil.FromEuler(p.EulerDegrees);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.Box(p.Size.X, p.Size.Y, p.Size.Z, p.Color);
            r.Material = Material;
            o.AddComponent<BoxCollider>().Size = p.Size;
            o.AddComponent<Rigidbody>().Mass = PieceMass;
            handler.Planks.Add(o);
        }
        return root;
    }
}

/// <summary>On a set of broken pieces: destroying the set destroys every piece.</summary>
public sealed class GibPhysicsHandler : Component
{
    public List<SceneObject> Planks = new();

    protected override void OnDestroy()
    {
        for (int i = 0; i < Planks.Count; i++) if (!Planks[i].IsDestroyed) Destroy(Planks[i]);
        Planks.Clear();
    }
}

/// <summary>
/// A prop that breaks when hit hard: a contact whose impulse per physics step reaches <see cref="SmashForce"/>
/// turns the whole prop into loose pieces with a puff of smoke and a crack; <see cref="RepairObject"/> puts it back.
/// </summary>
public sealed class GibHandler : Component
{
    public const float SmashForce = 5000f;

    public GibTemplate? GibTemplate;
    public SceneObject? OriginalObject;
    public ParticleSystem? Smoke;
    public AudioSource? Sound;
    public Rigidbody? Body;
    public SceneObject? GibObject;
    public bool IsSmashed;

    protected override void Awake() => Body ??= GetComponent<Rigidbody>();

    protected override void OnCollisionEnter(Collision collision) => OnHit(collision.Impulse.Length() / Time.FixedDeltaTime);

    /// <summary>A hit whose impulse divided by the step time is <paramref name="force"/>.</summary>
    public void OnHit(float force)
    {
        if (force >= SmashForce && !IsSmashed) SmashObject();
    }

    public void SmashObject()
    {
        if (Body != null) Body.IsKinematic = true;
        Smoke?.Play();
        Sound?.Play();
        OriginalObject?.SetActive(false);
        if (GibTemplate != null) GibObject = GibTemplate.Build(Scene, Transform);
        IsSmashed = true;
    }

    public void RepairObject()
    {
        Smoke?.Stop();
        if (GibObject != null) Destroy(GibObject);
        GibObject = null;
        OriginalObject?.SetActive(true);
        if (Body != null) Body.IsKinematic = false;
        IsSmashed = false;
    }
}
