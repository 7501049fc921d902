using System.Numerics;

namespace Medivex.Engine;

/// <summary>
/// Merges many static meshes into a few: one mesh per square area of <see cref="CellSize"/> world units,
/// per material and per layer, each drawn by one <see cref="MeshRenderer"/>, so a city costs a few dozen draw
/// calls and still culls area by area. Parts are grouped by the centre of their bounds.
/// </summary>
public sealed class StaticBatch
{
    private readonly Dictionary<(int X, int Z, Material Material, int Layer), List<CombineInstance>> groups = new();
    private readonly List<(int X, int Z, Material Material, int Layer)> order = new();

    public StaticBatch(float cellSize = 64f)
    {
        if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize));
        CellSize = cellSize;
    }

    /// <summary>Side of one area, world units.</summary>
    public float CellSize { get; }

    /// <summary>Meshes added so far.</summary>
    public int PartCount { get; private set; }

    /// <summary>Adds a mesh placed by a world matrix (row-vector convention), tinted into its vertex colours.</summary>
    public void Add(Mesh mesh, Matrix4x4 world, Material material, Color? tint = null, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        var c = Vector3.Transform(mesh.BoundsCenter, world);
        var key = ((int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize), material, layer & 31);
        if (!groups.TryGetValue(key, out var list))
        {
            groups[key] = list = new List<CombineInstance>();
            order.Add(key);
        }
        list.Add(new CombineInstance(mesh, world, tint));
        PartCount++;
    }

    /// <summary>Makes one object with a renderer per area, material and layer, under <paramref name="parent"/> (which should sit at the origin).</summary>
    public List<MeshRenderer> Build(Scene scene, Transform? parent = null, string name = "Static")
    {
        var result = new List<MeshRenderer>(order.Count);
        foreach (var key in order)
        {
            var mesh = MeshBuilder.Merge(groups[key], $"{name} {key.X},{key.Z} {key.Material.Name}");
            var obj = scene.CreateObject(mesh.Name, parent);
            obj.Layer = key.Layer;
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = key.Material;
            result.Add(r);
        }
        return result;
    }

    /// <summary>
    /// Merges every enabled renderer below <paramref name="root"/> (not the root's own) and switches the
    /// originals off; their objects, colliders and behaviours stay. The merged renderers are children of the root.
    /// </summary>
    public static List<MeshRenderer> CombineChildren(Transform root, float cellSize = 64f)
    {
        var batch = new StaticBatch(cellSize);
        var found = new List<MeshRenderer>();
        for (int i = 0; i < root.ChildCount; i++) root.GetChild(i).SceneObject.GetComponentsInChildren(false, found);
        var originals = new List<MeshRenderer>();
        foreach (var r in found)
        {
            if (!r.Enabled || r.Mesh == null || r.Material == null) continue;
            batch.Add(r.Mesh, r.Transform.LocalToWorldMatrix, r.Material, null, r.SceneObject.Layer);
            originals.Add(r);
        }
        foreach (var r in originals) r.Enabled = false;
        var merged = batch.Build(root.SceneObject.Scene, null, root.SceneObject.Name);
        // Parent after building so the world-space vertices stay where they are.
        foreach (var r in merged) r.Transform.SetParent(root, keepWorldPose: false);
        var inverse = Matrix4x4.Invert(root.LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        if (!inverse.IsIdentity)
        {
            foreach (var r in merged)
            {
                var m = r.Mesh!;
                var p = m.Positions;
                for (int i = 0; i < p.Length; i++) p[i] = Vector3.Transform(p[i], inverse);
                var n = m.Normals;
                var nm = MeshBuilder.NormalMatrix(inverse);
                for (int i = 0; i < n.Length; i++) n[i] = Vector3.Normalize(Vector3.TransformNormal(n[i], nm));
                m.MarkChanged();
            }
        }
        return merged;
    }
}
