using System.Numerics;
using Medivex.Core;
using Medivex.Engine;

namespace Medivex.Platform.VehiclePhysics;

/// <summary>
/// Crash damage of a vehicle body. Hard contacts dent the body's meshes where they hit (vertices near the contact are
/// pushed in along the blow, up to <see cref="MaxDent"/>), and <see cref="Repair"/> puts every vertex back.
/// Only contacts faster than <see cref="MinImpactSpeed"/> count; each dents at most once per contact start.
/// </summary>
public sealed class VehicleDamage : Component
{
    /// <summary>Renderers whose meshes take the dents; each gets its own copy of its mesh when first added.</summary>
    public readonly List<MeshRenderer> DeformableRenderers = new();
    /// <summary>Closing speed below which a contact leaves no mark, m/s.</summary>
    public float MinImpactSpeed = 4f;
    /// <summary>Dent radius, metres.</summary>
    public float DentRadius = 1.6f;
    /// <summary>Dent depth per m/s of closing speed above the minimum, metres.</summary>
    public float DentPerSpeed = 0.025f;
    /// <summary>Deepest a vertex may be pushed from its original place, metres.</summary>
    public float MaxDent = 0.35f;
    /// <summary>Contacts with objects carrying this tag leave no mark (the ground, water).</summary>
    public string IgnoreTag = Tags.Ground;

    /// <summary>Accumulated damage 0..1 (1 = badly wrecked).</summary>
    public float DamageAmount { get; private set; }
    /// <summary>Dents made since the last repair.</summary>
    public int DentCount { get; private set; }
    /// <summary>Raised after each dent with the closing speed (m/s).</summary>
    public event Action<float>? Damaged;

    private readonly List<Vector3[]> originals = new();
    private readonly List<Mesh> meshes = new();

    /// <summary>Registers a renderer for denting; its mesh is copied so other vehicles sharing it stay whole.</summary>
    public void AddDeformable(MeshRenderer renderer)
    {
        if (renderer.Mesh == null || DeformableRenderers.Contains(renderer)) return;
        var copy = renderer.Mesh.Clone();
        renderer.Mesh = copy;
        DeformableRenderers.Add(renderer);
        meshes.Add(copy);
        originals.Add((Vector3[])copy.Positions.Clone());
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.SceneObject.CompareTag(IgnoreTag)) return;
        float speed = collision.RelativeVelocity.Length();
        if (collision.ContactCount > 0 && collision.Normal != Vector3.Zero)
            speed = MathF.Abs(Vector3.Dot(collision.RelativeVelocity, collision.Normal));
        if (speed < MinImpactSpeed) return;
        ApplyDent(collision.Point, collision.Normal, speed);
    }

    /// <summary>Dents the body at a world point, pushed along <paramref name="pushDirection"/> (into the body).</summary>
    public void ApplyDent(Vector3 worldPoint, Vector3 pushDirection, float impactSpeed)
    {
        float depth = MathF.Min(MaxDent, (impactSpeed - MinImpactSpeed + 1f) * DentPerSpeed);
        if (!(depth > 0)) return;
        var dir = pushDirection.LengthSquared() > 1e-6f ? Vector3.Normalize(pushDirection) : Vector3.Zero;
        // Push toward the body's centre: the contact normal faces the receiving body, so either sign is turned inward.
        var centre = Transform.Position;
        if (Vector3.Dot(centre - worldPoint, dir) < 0) dir = -dir;
        for (int m = 0; m < DeformableRenderers.Count; m++)
        {
            var r = DeformableRenderers[m];
            var mesh = meshes[m];
            var orig = originals[m];
            var tr = r.Transform;
            Vector3 localPoint = tr.InverseTransformPoint(worldPoint);
            Vector3 localDir = tr.InverseTransformDirection(dir);
            var pos = mesh.Positions;
            bool changed = false;
            float r2 = DentRadius * DentRadius;
            for (int i = 0; i < pos.Length; i++)
            {
                float d2 = Vector3.DistanceSquared(pos[i], localPoint);
                if (d2 >= r2) continue;
                float f = 1f - MathF.Sqrt(d2) / DentRadius;
                var moved = pos[i] + localDir * (depth * f);
                var offset = moved - orig[i];
                if (offset.Length() > MaxDent) moved = orig[i] + Vector3.Normalize(offset) * MaxDent;
                pos[i] = moved;
                changed = true;
            }
            if (changed) mesh.MarkChanged();
        }
        DentCount++;
        DamageAmount = MathF.Min(1f, DamageAmount + depth / (MaxDent * 6f));
        Damaged?.Invoke(impactSpeed);
    }

    /// <summary>Undoes every dent and clears the damage.</summary>
    public void Repair()
    {
        for (int m = 0; m < meshes.Count; m++)
        {
            var pos = meshes[m].Positions;
            Array.Copy(originals[m], pos, pos.Length);
            meshes[m].MarkChanged();
        }
        DamageAmount = 0;
        DentCount = 0;
    }

    /// <summary>Largest distance of any vertex from its undamaged place, metres (0 when whole).</summary>
    public float MaxDeformation()
    {
        float max = 0;
        for (int m = 0; m < meshes.Count; m++)
        {
            var pos = meshes[m].Positions;
            var orig = originals[m];
            for (int i = 0; i < pos.Length; i++) max = MathF.Max(max, Vector3.Distance(pos[i], orig[i]));
        }
        return max;
    }
}
