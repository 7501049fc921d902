using System.Numerics;
using Medivex.Engine;

namespace Medivex.World;

/// <summary>
/// Collects flat-shaded, vertex-coloured triangles for one merged mesh, and optionally the same triangles
/// for a collision mesh. Faces are given with the side they face; the winding is fixed to match.
/// </summary>
internal sealed class MeshSink
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<int> indices = new();

    public int VertexCount => positions.Count;
    public bool IsEmpty => indices.Count == 0;

    /// <summary>Collision triangles gathered alongside (only where <see cref="Quad"/> is asked to).</summary>
    public List<Vector3> CollisionVertices { get; } = new();
    public List<int> CollisionIndices { get; } = new();

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, bool collide = false)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        if (n.Y < 0 && MathF.Abs(n.Y) > 0.5f * n.Length()) { (b, c) = (c, b); n = -n; }
        AddTri(a, b, c, Vector3.Normalize(n), color, collide);
    }

    /// <summary>A triangle wound to face <paramref name="facing"/> (walls, gables: sides the upward rule cannot orient).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 facing, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(n, facing) < 0) { (b, c) = (c, b); n = -n; }
        AddTri(a, b, c, Vector3.Normalize(n), color, false);
    }

    /// <summary>A quad a-b-c-d (in order round its edge) facing <paramref name="facing"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing, Color color, bool collide = false)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) n = Vector3.Cross(c - a, d - a);
        if (n.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(n, facing) < 0) { (b, d) = (d, b); n = -n; }
        n = Vector3.Normalize(n);
        int i = positions.Count;
        positions.Add(a); positions.Add(b); positions.Add(c); positions.Add(d);
        color = Solid(color);
        for (int k = 0; k < 4; k++) { normals.Add(n); colors.Add(color); }
        indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
        indices.Add(i); indices.Add(i + 2); indices.Add(i + 3);
        if (collide)
        {
            int c0 = CollisionVertices.Count;
            CollisionVertices.Add(a); CollisionVertices.Add(b); CollisionVertices.Add(c); CollisionVertices.Add(d);
            CollisionIndices.Add(c0); CollisionIndices.Add(c0 + 1); CollisionIndices.Add(c0 + 2);
            CollisionIndices.Add(c0); CollisionIndices.Add(c0 + 2); CollisionIndices.Add(c0 + 3);
        }
    }

    /// <summary>An upward-facing rectangle at height <paramref name="y"/>.</summary>
    public void Flat(float x0, float z0, float x1, float z1, float y, Color color, bool collide = false)
        => Quad(new(x0, y, z0), new(x0, y, z1), new(x1, y, z1), new(x1, y, z0), Vector3.UnitY, color, collide);

    /// <summary>A collision-only upward rectangle (nothing drawn).</summary>
    public void CollisionFlat(float x0, float z0, float x1, float z1, float y)
    {
        int c0 = CollisionVertices.Count;
        CollisionVertices.Add(new(x0, y, z0)); CollisionVertices.Add(new(x0, y, z1)); CollisionVertices.Add(new(x1, y, z1)); CollisionVertices.Add(new(x1, y, z0));
        CollisionIndices.Add(c0); CollisionIndices.Add(c0 + 1); CollisionIndices.Add(c0 + 2);
        CollisionIndices.Add(c0); CollisionIndices.Add(c0 + 2); CollisionIndices.Add(c0 + 3);
    }

    /// <summary>
    /// An axis-aligned box; <paramref name="bottom"/> false leaves out the face nobody sees, <paramref name="withTop"/>
    /// false the top when something else covers it.
    /// </summary>
    public void Box(Vector3 min, Vector3 max, Color color, bool bottom = false, Color? top = null, bool withTop = true)
    {
        var t = top ?? color;
        if (withTop) Quad(new(min.X, max.Y, min.Z), new(min.X, max.Y, max.Z), new(max.X, max.Y, max.Z), new(max.X, max.Y, min.Z), Vector3.UnitY, t);
        if (bottom) Quad(new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z), -Vector3.UnitY, color);
        Quad(new(min.X, min.Y, min.Z), new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, min.Y, min.Z), -Vector3.UnitZ, color);
        Quad(new(min.X, min.Y, max.Z), new(max.X, min.Y, max.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z), Vector3.UnitZ, color);
        Quad(new(min.X, min.Y, min.Z), new(min.X, min.Y, max.Z), new(min.X, max.Y, max.Z), new(min.X, max.Y, min.Z), -Vector3.UnitX, color);
        Quad(new(max.X, min.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), new(max.X, min.Y, max.Z), Vector3.UnitX, color);
    }

    /// <summary>Adds a prepared mesh moved by <paramref name="matrix"/> and tinted.</summary>
    public void Add(Mesh mesh, Matrix4x4 matrix, Color tint)
    {
        int i0 = positions.Count;
        var nm = matrix; nm.M41 = nm.M42 = nm.M43 = 0;
        bool hasC = mesh.Colors.Length == mesh.VertexCount;
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            positions.Add(Vector3.Transform(mesh.Positions[v], matrix));
            var n = Vector3.TransformNormal(mesh.Normals[v], nm);
            normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            colors.Add(Solid((hasC ? mesh.Colors[v] : Color.White) * tint));
        }
        foreach (int idx in mesh.Indices) indices.Add(idx + i0);
    }

    /// <summary>
    /// City surfaces are opaque: shading a colour (<c>facade * 0.8f</c>) also scales its alpha, which would
    /// let what lies behind show through, so vertex alpha is always 1 (water takes its see-through from its material).
    /// </summary>
    private static Color Solid(Color c) => new(c.R, c.G, c.B, 1f);

    /// <summary>Copies another sink's drawn triangles (not its collision ones) after this one's.</summary>
    public void Append(MeshSink other)
    {
        int i0 = positions.Count;
        positions.AddRange(other.positions);
        normals.AddRange(other.normals);
        colors.AddRange(other.colors);
        foreach (int idx in other.indices) indices.Add(idx + i0);
    }

    private void AddTri(Vector3 a, Vector3 b, Vector3 c, Vector3 n, Color color, bool collide)
    {
        int i = positions.Count;
        positions.Add(a); positions.Add(b); positions.Add(c);
        color = Solid(color);
        for (int k = 0; k < 3; k++) { normals.Add(n); colors.Add(color); }
        indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
        if (collide)
        {
            int c0 = CollisionVertices.Count;
            CollisionVertices.Add(a); CollisionVertices.Add(b); CollisionVertices.Add(c);
            CollisionIndices.Add(c0); CollisionIndices.Add(c0 + 1); CollisionIndices.Add(c0 + 2);
        }
    }

    /// <summary>The gathered triangles as meshes of at most 65 535 vertices each, positions relative to <paramref name="origin"/>.</summary>
    public List<Mesh> ToMeshes(string name, Vector3 origin)
    {
        var p = new Vector3[positions.Count];
        for (int i = 0; i < p.Length; i++) p[i] = positions[i] - origin;
        var mesh = new Mesh(name) { Positions = p, Normals = normals.ToArray(), Colors = colors.ToArray(), Indices = indices.ToArray() };
        return mesh.SplitByVertexLimit();
    }
}
