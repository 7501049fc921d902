using System.Numerics;

namespace Medivex.Engine;

/// <summary>
/// The six planes of a camera's view volume, pointing inward. Built from a view-projection matrix in the
/// row-vector convention of System.Numerics with OpenGL clip depth (-w..w).
/// </summary>
public struct Frustum
{
    // Left, right, bottom, top, near, far: (normal, distance) with normal·p + distance >= 0 inside.
    public Plane Left, Right, Bottom, Top, Near, Far;

    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        // Column j of the matrix gives clip coordinate j for v·M (Gribb & Hartmann, transposed for row vectors).
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            Left = Make(c4 + c1),
            Right = Make(c4 - c1),
            Bottom = Make(c4 + c2),
            Top = Make(c4 - c2),
            Near = Make(c4 + c3),
            Far = Make(c4 - c3),
        };
    }

    private static Plane Make(Vector4 v)
    {
        var n = new Vector3(v.X, v.Y, v.Z);
        float len = n.Length();
        return len < 1e-12f ? new Plane(Vector3.Zero, 1f) : new Plane(n / len, v.W / len);
    }

    /// <summary>True when a sphere of world <paramref name="radius"/> at <paramref name="center"/> touches the volume.</summary>
    public readonly bool Intersects(Vector3 center, float radius)
    {
        float nr = -radius;
        return Distance(Left, center) >= nr && Distance(Right, center) >= nr
            && Distance(Bottom, center) >= nr && Distance(Top, center) >= nr
            && Distance(Near, center) >= nr && Distance(Far, center) >= nr;
    }

    /// <summary>True when a point is inside the volume.</summary>
    public readonly bool Contains(Vector3 point) => Intersects(point, 0f);

    private static float Distance(in Plane p, Vector3 c) => p.Normal.X * c.X + p.Normal.Y * c.Y + p.Normal.Z * c.Z + p.D;
}
