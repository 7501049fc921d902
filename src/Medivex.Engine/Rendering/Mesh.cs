using System.Numerics;

namespace Medivex.Engine;

/// <summary>
/// Triangle geometry in model space: positions, normals, colours, texture coordinates and indices
/// (three per triangle). Front faces wind clockwise as seen by the viewer, so the face normal is
/// Cross(b - a, c - a) in System.Numerics arithmetic. The renderer uploads a mesh once and again only
/// after <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private Color[] colors = [];
    private Vector2[] uvs = [];
    private int[] indices = [];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Vertex positions, model space (world units).</summary>
    public Vector3[] Positions { get => positions; set { positions = value ?? []; MarkChanged(); } }
    /// <summary>Unit vertex normals, one per position.</summary>
    public Vector3[] Normals { get => normals; set { normals = value ?? []; MarkChanged(); } }
    /// <summary>Vertex colours multiplied into the material colour; empty means white.</summary>
    public Color[] Colors { get => colors; set { colors = value ?? []; MarkChanged(); } }
    /// <summary>Texture coordinates; empty means zero.</summary>
    public Vector2[] Uvs { get => uvs; set { uvs = value ?? []; MarkChanged(); } }
    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Indices { get => indices; set { indices = value ?? []; MarkChanged(); } }

    public int VertexCount => positions.Length;
    public int TriangleCount => indices.Length / 3;

    /// <summary>Model-space bounding box centre and half size.</summary>
    public Vector3 BoundsCenter { get; private set; }
    public Vector3 BoundsExtents { get; private set; }
    /// <summary>Radius of the model-space bounding sphere around <see cref="BoundsCenter"/>.</summary>
    public float BoundsRadius { get; private set; }

    /// <summary>Bumped by every change; the renderer re-uploads when it differs from what it has.</summary>
    public int Version { get; private set; }

    /// <summary>Call after editing the arrays in place: recomputes the bounds and asks for a re-upload.</summary>
    public void MarkChanged()
    {
        Version++;
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (positions.Length == 0) { BoundsCenter = BoundsExtents = Vector3.Zero; BoundsRadius = 0; return; }
        Vector3 min = positions[0], max = positions[0];
        for (int i = 1; i < positions.Length; i++) { min = Vector3.Min(min, positions[i]); max = Vector3.Max(max, positions[i]); }
        var c = (min + max) * 0.5f;
        float r2 = 0;
        for (int i = 0; i < positions.Length; i++) r2 = MathF.Max(r2, Vector3.DistanceSquared(c, positions[i]));
        BoundsCenter = c;
        BoundsExtents = (max - min) * 0.5f;
        BoundsRadius = MathF.Sqrt(r2);
    }

    /// <summary>Recomputes vertex normals from the faces (area weighted), keeping shared vertices smooth.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[positions.Length];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            var fn = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>Sets every vertex colour to <paramref name="color"/>.</summary>
    public void SetColor(Color color)
    {
        var c = new Color[positions.Length];
        Array.Fill(c, color);
        Colors = c;
    }

    public Mesh Clone()
    {
        var m = new Mesh(Name)
        {
            positions = (Vector3[])positions.Clone(),
            normals = (Vector3[])normals.Clone(),
            colors = (Color[])colors.Clone(),
            uvs = (Vector2[])uvs.Clone(),
            indices = (int[])indices.Clone(),
        };
        m.MarkChanged();
        return m;
    }

    /// <summary>
    /// Splits the mesh into pieces of at most <paramref name="maxVertices"/> vertices each (16-bit indices
    /// reach 65535), keeping whole triangles. Returns this mesh alone when it already fits.
    /// </summary>
    public List<Mesh> SplitByVertexLimit(int maxVertices = 65535)
    {
        var result = new List<Mesh>();
        if (positions.Length <= maxVertices) { result.Add(this); return result; }
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var remap = new int[positions.Length];
        Array.Fill(remap, -1);
        var used = new List<int>();
        var idx = new List<int>();
        void Flush()
        {
            if (idx.Count == 0) return;
            var piece = new Mesh(Name + "#" + result.Count);
            var p = new Vector3[used.Count];
            var nn = normals.Length == positions.Length ? new Vector3[used.Count] : [];
            var cc = colors.Length == positions.Length ? new Color[used.Count] : [];
            var uu = uvs.Length == positions.Length ? new Vector2[used.Count] : [];
            for (int i = 0; i < used.Count; i++)
            {
                int s = used[i];
                p[i] = positions[s];
                if (nn.Length > 0) nn[i] = normals[s];
                if (cc.Length > 0) cc[i] = colors[s];
                if (uu.Length > 0) uu[i] = uvs[s];
                remap[s] = -1;
            }
            piece.positions = p; piece.normals = nn; piece.colors = cc; piece.uvs = uu; piece.indices = idx.ToArray();
            piece.MarkChanged();
            result.Add(piece);
            used.Clear(); idx.Clear();
        }
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (remap[indices[t + k]] < 0) fresh++;
            if (used.Count + fresh > maxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int s = indices[t + k];
                if (remap[s] < 0) { remap[s] = used.Count; used.Add(s); }
                idx.Add(remap[s]);
            }
        }
        Flush();
        return result;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
