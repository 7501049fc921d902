using System.Numerics;

namespace Medivex.Engine;

/// <summary>One mesh placed by a matrix (row-vector convention, as <see cref="Transform.LocalToWorldMatrix"/>) and tinted, for merging.</summary>
public readonly struct CombineInstance
{
    public CombineInstance(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        Mesh = mesh;
        Transform = transform;
        Tint = tint ?? Color.White;
    }

    public Mesh Mesh { get; }
    public Matrix4x4 Transform { get; }
    /// <summary>Multiplied into the vertex colours (white when not given).</summary>
    public Color Tint { get; }
}

/// <summary>
/// Procedural low-poly meshes, all centred on the origin, in world units, flat-shaded unless told otherwise,
/// with white vertex colours (tint through the material or <see cref="Merge"/>).
/// </summary>
public static class MeshBuilder
{
    /// <summary>A box of the given full size.</summary>
    public static Mesh Box(Vector3 size, Color? color = null)
    {
        var b = new Builder("Box", color);
        var h = size * 0.5f;
        // Each face: four corners and its outward normal; Builder fixes the winding from the normal.
        b.Quad(new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(h.X, -h.Y, h.Z), Vector3.UnitX);
        b.Quad(new(-h.X, -h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, h.Y, -h.Z), new(-h.X, -h.Y, -h.Z), -Vector3.UnitX);
        b.Quad(new(-h.X, h.Y, -h.Z), new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z), Vector3.UnitY);
        b.Quad(new(-h.X, -h.Y, h.Z), new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), -Vector3.UnitY);
        b.Quad(new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, -h.Y, h.Z), Vector3.UnitZ);
        b.Quad(new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, -h.Y, -h.Z), -Vector3.UnitZ);
        return b.Build();
    }

    public static Mesh Box(float x, float y, float z, Color? color = null) => Box(new Vector3(x, y, z), color);

    /// <summary>A flat rectangle in the XZ plane facing +Y, split into <paramref name="segments"/>² cells.</summary>
    public static Mesh Plane(float width, float depth, int segments = 1, Color? color = null)
    {
        segments = Math.Max(1, segments);
        var b = new Builder("Plane", color);
        float x0 = -width * 0.5f, z0 = -depth * 0.5f, dx = width / segments, dz = depth / segments;
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < segments; j++)
            {
                float xa = x0 + i * dx, xb = xa + dx, za = z0 + j * dz, zb = za + dz;
                b.Quad(new(xa, 0, za), new(xa, 0, zb), new(xb, 0, zb), new(xb, 0, za), Vector3.UnitY,
                    new((float)i / segments, (float)j / segments), new((float)(i + 1) / segments, (float)(j + 1) / segments));
            }
        return b.Build();
    }

    /// <summary>A rectangle in the XY plane facing -Z, i.e. toward a camera looking along +Z (signs, billboards).</summary>
    public static Mesh Quad(float width, float height, Color? color = null)
    {
        var b = new Builder("Quad", color);
        float x = width * 0.5f, y = height * 0.5f;
        b.Quad(new(-x, -y, 0), new(-x, y, 0), new(x, y, 0), new(x, -y, 0), -Vector3.UnitZ);
        return b.Build();
    }

    /// <summary>An upright cylinder (axis Y) from -height/2 to +height/2; smooth sides unless <paramref name="smooth"/> is false.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 12, bool smooth = true, Color? color = null)
        => Frustum("Cylinder", radius, radius, height, segments, smooth, color);

    /// <summary>A cone (axis Y) with its base at -height/2 and its tip at +height/2, flat-shaded.</summary>
    public static Mesh Cone(float radius, float height, int segments = 12, Color? color = null)
    {
        segments = Math.Max(3, segments);
        var b = new Builder("Cone", color);
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        var tip = new Vector3(0, y1, 0);
        for (int i = 0; i < segments; i++)
        {
            var p0 = Ring(radius, y0, i, segments);
            var p1 = Ring(radius, y0, i + 1, segments);
            var mid = Ring(1, 0, i + 0.5f, segments);
            var n = Vector3.Normalize(new Vector3(mid.X * height, radius, mid.Z * height));
            b.Triangle(p0, tip, p1, n);
            b.Triangle(new(0, y0, 0), p1, p0, -Vector3.UnitY);
        }
        return b.Build();
    }

    /// <summary>A UV sphere with smooth normals.</summary>
    public static Mesh Sphere(float radius, int rings = 8, int segments = 12, Color? color = null)
    {
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        var b = new Builder("Sphere", color);
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                b.Vertex(n * radius, n, new((float)s / segments, (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                if (r > 0) b.Indexed(a, a + 1, c + 1);
                if (r < rings - 1) b.Indexed(a, c + 1, c);
            }
        b.FixWindingOutward(Vector3.Zero);
        return b.Build();
    }

    /// <summary>
    /// A ramp inside a box of <paramref name="size"/>: flat bottom, full-height back face at +Z, and a slope
    /// rising from the bottom front edge (-Z) to the top back edge.
    /// </summary>
    public static Mesh Wedge(Vector3 size, Color? color = null)
    {
        var b = new Builder("Wedge", color);
        var h = size * 0.5f;
        Vector3 fl = new(-h.X, -h.Y, -h.Z), fr = new(h.X, -h.Y, -h.Z);
        Vector3 bl = new(-h.X, -h.Y, h.Z), br = new(h.X, -h.Y, h.Z);
        Vector3 tl = new(-h.X, h.Y, h.Z), tr = new(h.X, h.Y, h.Z);
        b.Quad(bl, fl, fr, br, -Vector3.UnitY);
        b.Quad(br, tr, tl, bl, Vector3.UnitZ);
        b.Quad(fl, tl, tr, fr, Vector3.Normalize(new Vector3(0, size.Z, -size.Y)));
        b.Triangle(fl, bl, tl, -Vector3.UnitX);
        b.Triangle(fr, tr, br, Vector3.UnitX);
        return b.Build();
    }

    /// <summary>
    /// Merges several meshes, each moved by its matrix and tinted, into one mesh (one draw call).
    /// Mirroring matrices keep their faces pointing outward.
    /// </summary>
    public static Mesh Merge(IReadOnlyList<CombineInstance> parts, string name = "Merged")
    {
        int vCount = 0, iCount = 0;
        for (int i = 0; i < parts.Count; i++) { vCount += parts[i].Mesh.VertexCount; iCount += parts[i].Mesh.Indices.Length; }
        var pos = new Vector3[vCount];
        var nrm = new Vector3[vCount];
        var col = new Color[vCount];
        var uv = new Vector2[vCount];
        var idx = new int[iCount];
        int vo = 0, io = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            var m = part.Mesh;
            var mat = part.Transform;
            var normalMat = NormalMatrix(mat);
            bool mirrored = mat.GetDeterminant() < 0;
            bool hasN = m.Normals.Length == m.VertexCount, hasC = m.Colors.Length == m.VertexCount, hasUv = m.Uvs.Length == m.VertexCount;
            for (int v = 0; v < m.VertexCount; v++)
            {
                pos[vo + v] = Vector3.Transform(m.Positions[v], mat);
                if (hasN)
                {
                    var n = Vector3.TransformNormal(m.Normals[v], normalMat);
                    nrm[vo + v] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
                }
                else nrm[vo + v] = Vector3.UnitY;
                col[vo + v] = (hasC ? m.Colors[v] : Color.White) * part.Tint;
                uv[vo + v] = hasUv ? m.Uvs[v] : default;
            }
            var src = m.Indices;
            for (int t = 0; t + 2 < src.Length; t += 3)
            {
                idx[io++] = src[t] + vo;
                // A mirror flips the apparent winding; swap two corners to keep the front side in front.
                if (mirrored) { idx[io++] = src[t + 2] + vo; idx[io++] = src[t + 1] + vo; }
                else { idx[io++] = src[t + 1] + vo; idx[io++] = src[t + 2] + vo; }
            }
            vo += m.VertexCount;
        }
        var mesh = new Mesh(name) { Positions = pos, Normals = nrm, Colors = col, Uvs = uv, Indices = idx };
        return mesh;
    }

    /// <summary>Inverse transpose of the matrix's linear part, for normals under non-uniform scale.</summary>
    internal static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        var linear = m;
        linear.M41 = linear.M42 = linear.M43 = 0;
        return Matrix4x4.Invert(linear, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
    }

    private static Mesh Frustum(string name, float rBottom, float rTop, float height, int segments, bool smooth, Color? color)
    {
        segments = Math.Max(3, segments);
        var b = new Builder(name, color);
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            var a0 = Ring(rBottom, y0, i, segments); var a1 = Ring(rBottom, y0, i + 1, segments);
            var b0 = Ring(rTop, y1, i, segments); var b1 = Ring(rTop, y1, i + 1, segments);
            if (smooth)
            {
                var n0 = Vector3.Normalize(Ring(1, 0, i, segments));
                var n1 = Vector3.Normalize(Ring(1, 0, i + 1, segments));
                float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
                int v0 = b.Vertex(a0, n0, new(u0, 0)), v1 = b.Vertex(b0, n0, new(u0, 1));
                int v2 = b.Vertex(b1, n1, new(u1, 1)), v3 = b.Vertex(a1, n1, new(u1, 0));
                b.IndexedOriented(v0, v1, v2, (n0 + n1) * 0.5f);
                b.IndexedOriented(v0, v2, v3, (n0 + n1) * 0.5f);
            }
            else
            {
                b.Quad(a0, b0, b1, a1, Vector3.Normalize(Ring(1, 0, i + 0.5f, segments)));
            }
            b.Triangle(new(0, y1, 0), b0, b1, Vector3.UnitY);
            b.Triangle(new(0, y0, 0), a1, a0, -Vector3.UnitY);
        }
        return b.Build();
    }

    private static Vector3 Ring(float r, float y, float i, int segments)
    {
        float a = 2 * MathF.PI * i / segments;
        return new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r);
    }

    /// <summary>Accumulates vertices and triangles; orients each triangle so its face normal agrees with the intended one.</summary>
    private sealed class Builder(string name, Color? color)
    {
        private readonly List<Vector3> p = new();
        private readonly List<Vector3> n = new();
        private readonly List<Vector2> uv = new();
        private readonly List<int> idx = new();
        private readonly Color color = color ?? Color.White;

        public int Vertex(Vector3 pos, Vector3 normal, Vector2 texcoord)
        {
            p.Add(pos); n.Add(normal); uv.Add(texcoord);
            return p.Count - 1;
        }

        public void Indexed(int a, int b, int c) { idx.Add(a); idx.Add(b); idx.Add(c); }

        public void IndexedOriented(int a, int b, int c, Vector3 outward)
        {
            if (Vector3.Dot(Vector3.Cross(p[b] - p[a], p[c] - p[a]), outward) < 0) (b, c) = (c, b);
            Indexed(a, b, c);
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
        {
            int ia = Vertex(a, normal, new(0, 0)), ib = Vertex(b, normal, new(0, 1)), ic = Vertex(c, normal, new(1, 1));
            IndexedOriented(ia, ib, ic, normal);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal) => Quad(a, b, c, d, normal, Vector2.Zero, Vector2.One);

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 uvMin, Vector2 uvMax)
        {
            int ia = Vertex(a, normal, uvMin), ib = Vertex(b, normal, new(uvMin.X, uvMax.Y));
            int ic = Vertex(c, normal, uvMax), id = Vertex(d, normal, new(uvMax.X, uvMin.Y));
            IndexedOriented(ia, ib, ic, normal);
            IndexedOriented(ia, ic, id, normal);
        }

        /// <summary>For closed convex shapes built from shared vertices: faces point away from <paramref name="center"/>.</summary>
        public void FixWindingOutward(Vector3 center)
        {
            for (int t = 0; t < idx.Count; t += 3)
            {
                Vector3 a = p[idx[t]], b = p[idx[t + 1]], c = p[idx[t + 2]];
                if (Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f - center) < 0) (idx[t + 1], idx[t + 2]) = (idx[t + 2], idx[t + 1]);
            }
        }

        public Mesh Build()
        {
            var colors = new Color[p.Count];
            Array.Fill(colors, color);
            return new Mesh(name) { Positions = p.ToArray(), Normals = n.ToArray(), Uvs = uv.ToArray(), Colors = colors, Indices = idx.ToArray() };
        }
    }
}
