/*
 * Checks the meshes that MeshBuilder generates, merges and splits by testing their geometry, not
 * stored vertex lists. Make turns a shape name into a mesh, so the theories pass plain strings and
 * a failure names its shape. FaceNormal gives the direction a triangle winds towards, which the
 * tests compare with the stored normals or with the direction away from the solid's middle. The
 * later tests merge shapes under transforms and tints, then check counts, index ranges, bounds and
 * winding, and cut one large merge into pieces that must repeat the same triangles.
 */
using System.Numerics;
using Medivex.Engine;

namespace Medivex.Tests.Engine.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Each name needs an arm in Make. Only convex solids belong here, because the outward test
    /// judges direction from the mean of the corners; the open plane and quad join the winding test
    /// through InlineData.
    /// </summary>
    public static TheoryData<string> ClosedShapes => new() { "box", "cylinder", "faceted cylinder", "cone", "sphere", "wedge" };

    private static Mesh Make(string name) => name switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 3, 4)),
        "cylinder" => MeshBuilder.Cylinder(1.5f, 4f, 10),
        "faceted cylinder" => MeshBuilder.Cylinder(1f, 2f, 6, smooth: false),
        "cone" => MeshBuilder.Cone(2f, 3f, 9),
        "sphere" => MeshBuilder.Sphere(2f, 7, 11),
        "wedge" => MeshBuilder.Wedge(new Vector3(2, 1, 3)),
        "plane" => MeshBuilder.Plane(10, 6, 3),
        "quad" => MeshBuilder.Quad(2, 1),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// t is the position of the triangle's first index, not the triangle's number, so callers step
    /// by 3. The cross product is left unnormalised: its length is twice the area, which lets a
    /// caller spot a degenerate triangle.
    /// </summary>
    private static Vector3 FaceNormal(Mesh m, int t)
    {
        var p = m.Positions;
        int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
        return Vector3.Cross(p[b] - p[a], p[c] - p[a]);
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    [InlineData("plane")]
    [InlineData("quad")]
    public void Faces_wind_with_their_vertex_normals(string shape)
    {
        var m = Make(shape);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.Colors.Length);
        Assert.True(m.TriangleCount > 0);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var fn = FaceNormal(m, t);
            // This has to come before the normalising below: a zero vector normalises to NaN, and
            // the failure would then be reported as wrong winding.
            Assert.True(fn.LengthSquared() > 1e-12f, $"{shape}: degenerate triangle {t / 3}");
            for (int k = 0; k < 3; k++)
            {
                var vn = m.Normals[m.Indices[t + k]];
                Assert.Equal(1f, vn.Length(), 1e-4f);
                // The limit is loose because a smooth vertex normal may lean away from the flat
                // face; 0.2 allows about 78 degrees.
                Assert.True(Vector3.Dot(Vector3.Normalize(fn), vn) > 0.2f, $"{shape}: triangle {t / 3} winds against its normal");
            }
        }
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_face_outward(string shape)
    {
        var m = Make(shape);
        // The mean of all corners lies strictly inside a convex solid (the bounds centre can sit on a wedge's slope).
        var centre = m.Positions.Aggregate(Vector3.Zero, (a, p) => a + p) / m.VertexCount;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var p = m.Positions;
            var mid = (p[m.Indices[t]] + p[m.Indices[t + 1]] + p[m.Indices[t + 2]]) / 3f;
            // Winding is compared with position here, so a shape whose normals and winding are
            // both flipped, which passes the test above, still fails.
            Assert.True(Vector3.Dot(FaceNormal(m, t), mid - centre) > 0, $"{shape}: triangle {t / 3} faces inward");
        }
    }

    [Fact]
    public void Plane_faces_up_and_quad_faces_a_camera_looking_forward()
    {
        Assert.All(MeshBuilder.Plane(4, 4).Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(MeshBuilder.Quad(1, 1).Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Bounds_cover_the_shape()
    {
        var box = MeshBuilder.Box(new Vector3(2, 4, 6));
        Assert.Equal(Vector3.Zero, box.BoundsCenter);
        Assert.Equal(new Vector3(1, 2, 3), box.BoundsExtents);
        // The radius reaches from the centre to a corner: 1 + 4 + 9 = 14 under the root.
        Assert.Equal(MathF.Sqrt(14f), box.BoundsRadius, 1e-4f);
    }

    [Fact]
    public void Merging_keeps_every_vertex_and_triangle_and_applies_transform_and_tint()
    {
        var box = MeshBuilder.Box(Vector3.One);
        var cone = MeshBuilder.Cone(1, 2, 8);
        var red = new Color(1, 0, 0);
        // Row vectors apply the left matrix first, so the cone is stretched before it is moved:
        // height 2 becomes 6, then rises by 5. It is given no tint and must come out white.
        var merged = MeshBuilder.Merge(new[]
        {
            new CombineInstance(box, Matrix4x4.CreateTranslation(10, 0, 0), red),
            new CombineInstance(cone, Matrix4x4.CreateScale(1, 3, 1) * Matrix4x4.CreateTranslation(0, 5, 0)),
        });
        Assert.Equal(box.VertexCount + cone.VertexCount, merged.VertexCount);
        Assert.Equal(box.TriangleCount + cone.TriangleCount, merged.TriangleCount);
        // Takes the largest value per axis over the box's own vertices, which come first in the
        // merge: 0.5 + 10 gives 10.5.
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), merged.Positions[..box.VertexCount].Aggregate(Vector3.Max));
        Assert.All(merged.Colors[..box.VertexCount], c => Assert.Equal(red, c));
        Assert.All(merged.Colors[box.VertexCount..], c => Assert.Equal(Color.White, c));
        // Second part's indices point at its own vertices.
        Assert.All(merged.Indices[(box.TriangleCount * 3)..], i => Assert.InRange(i, box.VertexCount, merged.VertexCount - 1));
        Assert.Equal(8.5f, merged.BoundsExtents.Y * 2f, 1e-3f); // box -0.5..0.5, stretched cone 2..8
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(-1f, 1f, 1f)]   // mirrored
    [InlineData(3f, 0.5f, -2f)] // mirrored and stretched
    public void Merged_faces_still_wind_with_their_normals_under_any_scale(float sx, float sy, float sz)
    {
        // An odd number of negative factors mirrors the solid and would reverse its winding if the
        // indices were kept as they are. The wedge's slope also shows whether normals follow an
        // uneven scale, which axis-aligned faces would hide.
        var merged = MeshBuilder.Merge(new[] { new CombineInstance(MeshBuilder.Wedge(new Vector3(2, 1, 3)), Matrix4x4.CreateScale(sx, sy, sz)) });
        for (int t = 0; t < merged.Indices.Length; t += 3)
        {
            var fn = Vector3.Normalize(FaceNormal(merged, t));
            var vn = merged.Normals[merged.Indices[t]];
            Assert.True(Vector3.Dot(fn, vn) > 0.99f, $"triangle {t / 3}: face {fn}, normal {vn}");
        }
    }

    [Fact]
    public void Splitting_for_16_bit_indices_keeps_every_triangle()
    {
        var parts = new List<CombineInstance>();
        for (int i = 0; i < 3000; i++) parts.Add(new CombineInstance(MeshBuilder.Box(Vector3.One), Matrix4x4.CreateTranslation(i * 2, 0, 0)));
        var big = MeshBuilder.Merge(parts);
        // 3000 boxes of 24 vertices each, four for each of six faces, go past 65535 and so need a
        // second piece.
        Assert.Equal(72000, big.VertexCount);
        var pieces = big.SplitByVertexLimit(65535);
        Assert.Equal(2, pieces.Count);
        Assert.All(pieces, p => Assert.InRange(p.VertexCount, 1, 65535));
        Assert.Equal(big.TriangleCount, pieces.Sum(p => p.TriangleCount));
        // Same triangles, in order: compare corner positions.
        int t = 0;
        // t runs on across the pieces while i restarts in each. Positions are compared, not
        // indices, because each piece numbers its vertices from its own start.
        foreach (var p in pieces)
            for (int i = 0; i < p.Indices.Length; i++, t++)
                Assert.Equal(big.Positions[big.Indices[t]], p.Positions[p.Indices[i]]);
        Assert.Single(MeshBuilder.Box(Vector3.One).SplitByVertexLimit());
    }
}
