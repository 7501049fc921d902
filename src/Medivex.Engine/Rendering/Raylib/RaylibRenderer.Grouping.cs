using System.Numerics;
using static Raylib_cs.Raylib;

namespace Medivex.Engine.Rendering.Backend;

// Opaque renderers that share a mesh and a material (a car's four wheels, the cars of one kind, repeated props)
// go out as one instanced draw instead of one draw each: under a software rasteriser every draw call carries a
// fixed cost of state checks and vertex set-up that does not shrink with the pixels it covers.
internal sealed unsafe partial class RaylibRenderer
{
    // Per pass, reused: which opaque renderers are already drawn, and the matrices of the group being gathered.
    private bool[] opaqueDone = new bool[64];
    private Matrix4x4[] groupMatrices = new Matrix4x4[16];

    private void DrawOpaque(List<MeshRenderer> opaque)
    {
        int n = opaque.Count;
        if (opaqueDone.Length < n) opaqueDone = new bool[Math.Max(n, opaqueDone.Length * 2)];
        Array.Clear(opaqueDone, 0, n);
        bool litBound = false;
        for (int i = 0; i < n; i++)
        {
            if (opaqueDone[i]) continue;
            var r = opaque[i];
            int count = instanced.Valid && CanShare(r) ? GatherGroup(opaque, i) : 1;
            if (count < 2)
            {
                DrawRenderer(r);
                litBound = true;
                continue;
            }
            if (litBound) { EndLitDraws(); litBound = false; }
            DrawGroup(r.Mesh!, r.Material!, count);
        }
        if (litBound) EndLitDraws();
    }

    // The instanced shader takes its normals from the cofactor matrix, which points them inward on a mirrored
    // transform; those few renderers keep the one-by-one draw with its true inverse-transpose.
    private static bool CanShare(MeshRenderer r) => r.WorldMatrix.GetDeterminant() > 0f;

    /// <summary>
    /// Collects <paramref name="first"/> and every later undrawn renderer with the same mesh and material into
    /// <see cref="groupMatrices"/> (transposed for the GPU) and marks them drawn; returns how many.
    /// Nearest first is kept for the group's first member, which is where the group is drawn.
    /// </summary>
    private int GatherGroup(List<MeshRenderer> opaque, int first)
    {
        var r = opaque[first];
        var mesh = r.Mesh;
        var material = r.Material;
        int count = 0;
        for (int j = first; j < opaque.Count; j++)
        {
            if (opaqueDone[j]) continue;
            var o = opaque[j];
            if (!ReferenceEquals(o.Mesh, mesh) || !ReferenceEquals(o.Material, material)) continue;
            if (j != first && !CanShare(o)) continue;
            if (count == groupMatrices.Length) Array.Resize(ref groupMatrices, count * 2);
            groupMatrices[count++] = Matrix4x4.Transpose(o.WorldMatrix);
        }
        if (count < 2) return count;
        for (int j = first; j < opaque.Count; j++)
        {
            var o = opaque[j];
            if (!opaqueDone[j] && ReferenceEquals(o.Mesh, mesh) && ReferenceEquals(o.Material, material) && (j == first || CanShare(o)))
                opaqueDone[j] = true;
        }
        return count;
    }

    private void DrawGroup(Engine.Mesh mesh, Material material, int count)
    {
        var gpu = Gpu(mesh);
        instanced.SetMaterial(material);
        fixed (Matrix4x4* m = &groupMatrices[0])
        {
            for (int p = 0; p < gpu.Parts.Length; p++)
            {
                DrawMeshInstanced(gpu.Parts[p], instanced.Material, m, count);
                drawCalls++;
                triangles += gpu.Parts[p].TriangleCount * count;
            }
        }
        instances += count;
    }
}
