using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Medivex.Engine;

/// <summary>
/// A triangle mesh for static ground: ramps, roads, terrain patches. Vertices are in the object's local space
/// (scale and <see cref="Center"/> applied). Triangles are one-sided in Jitter's sense only for edge filtering; bodies
/// resting on them behave as on solid ground. Meant for static geometry: on a body the triangles collide but add no mass.
/// Degenerate triangles are dropped.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private int[] indices = Array.Empty<int>();

    /// <summary>Sets the mesh (three indices per triangle). The arrays are copied.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> meshVertices, ReadOnlySpan<int> triangleIndices)
    {
        if (triangleIndices.Length % 3 != 0) throw new ArgumentException("Index count must be a multiple of 3.", nameof(triangleIndices));
        vertices = meshVertices.ToArray();
        indices = triangleIndices.ToArray();
        MarkShapesDirty();
    }

    public int TriangleCount => indices.Length / 3;

    internal override bool IsSolidVolume => false;

    internal override void BuildShapes(List<ShapePart> into, Vector3 scale)
    {
        if (indices.Length == 0) return;
        var tris = new JTriangle[indices.Length / 3];
        int n = 0;
        for (int i = 0; i < indices.Length; i += 3)
        {
            var a = (vertices[indices[i]] + Center) * scale;
            var b = (vertices[indices[i + 1]] + Center) * scale;
            var c = (vertices[indices[i + 2]] + Center) * scale;
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f) continue;
            tris[n++] = new JTriangle(a, b, c);
        }
        if (n == 0) return;
        var mesh = new TriangleMesh(tris.AsSpan(0, n), true);
        for (int i = 0; i < n; i++) into.Add(new ShapePart(new TriangleShape(mesh, i), Vector3.Zero, Quaternion.Identity));
    }
}
