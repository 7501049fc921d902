using System.Numerics;

namespace Medivex.Engine;

/// <summary>
/// A line through world points drawn as a chain of thin boxes, one per segment (square section of
/// <see cref="Width"/>). The segments are child objects made when the point count grows; setting points allocates
/// nothing. The segments are placed after the frame's updates.
/// </summary>
public sealed class LineRenderer : Component
{
    private static readonly Mesh Unit = MeshBuilder.Box(Vector3.One);
    private Vector3[] points = new Vector3[2];
    private readonly List<Transform> segments = new();
    private int count;

    public float Width = 0.05f;
    public Material? Material;

    public int PositionCount
    {
        get => count;
        set
        {
            count = Math.Max(0, value);
            if (points.Length < count) Array.Resize(ref points, count);
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index < (uint)count) points[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[index] : Vector3.Zero;

    protected internal override void LateUpdate()
    {
        int needed = Math.Max(0, count - 1);
        while (segments.Count < needed)
        {
            var o = Scene.CreateObject("Segment" + segments.Count, Transform);
            o.Layer = SceneObject.Layer;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Unit;
            r.Material = Material;
            segments.Add(o.Transform);
        }
        for (int i = 0; i < segments.Count; i++)
        {
            var seg = segments[i];
            bool on = i < needed;
            if (seg.SceneObject.ActiveSelf != on) seg.SceneObject.SetActive(on);
            if (!on) continue;
            var a = points[i];
            var b = points[i + 1];
            var d = b - a;
            float len = d.Length();
            seg.Position = (a + b) * 0.5f;
            seg.Rotation = len > 1e-5f ? LookAlong(d / len) : Quaternion.Identity;
            var parentScale = Transform.LossyScale;
            seg.LocalScale = new Vector3(Width / parentScale.X, Width / parentScale.Y, MathF.Max(len, 1e-4f) / parentScale.Z);
        }
    }

    /// <summary>The rotation turning +Z onto <paramref name="dir"/> (unit), keeping +Y as near world-up as it can.</summary>
    private static Quaternion LookAlong(Vector3 dir)
    {
        var up = MathF.Abs(dir.Y) > 0.999f ? Vector3.UnitX : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, dir));
        var realUp = Vector3.Cross(dir, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, realUp.X, realUp.Y, realUp.Z, 0, dir.X, dir.Y, dir.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
