/*
 * Keeps the GPU copies of meshes, render textures and the post-effect image, creating them on
 * demand and freeing them when replaced or released. Gpu is the way in for meshes: it compares
 * versions and uploads through GpuMesh, which splits large meshes into parts. UploadAhead calls it
 * early for meshes not yet in the cache, so that drawing later finds them there. These methods
 * call raylib's GL functions and need the window's context to be current.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Medivex.Engine.Rendering.Backend;

// GPU resources: meshes uploaded once per version, render targets per render texture, the scene texture.
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// A changed version frees the old buffers before uploading again, so a GpuMesh held from an
    /// earlier call must not be used after the mesh changes.
    /// </summary>
    private GpuMesh Gpu(Engine.Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var gpu))
        {
            if (gpu.Version == mesh.Version) return gpu;
            gpu.Unload();
            meshes.Remove(mesh);
        }
        gpu = GpuMesh.Upload(mesh);
        meshes[mesh] = gpu;
        uploads++;
        return gpu;
    }

    // Meshes go to the GPU ahead of their first draw: a few hundred renderers are looked at per frame, round the
    // world's list, and those never uploaded are sent within a vertex budget. A building block first coming into
    // view then costs nothing extra in that frame, and entering a city spreads its uploads over the first frames.
    private const int ScanPerFrame = 300, UploadVerticesPerFrame = 40_000;
    /// <summary>
    /// Where the next frame's scan resumes. With 1200 renderers and budget to spare, a full round
    /// takes four frames.
    /// </summary>
    private int scanRenderer, scanBatch;

    private void UploadAhead(RenderWorld world)
    {
        int budget = UploadVerticesPerFrame;
        var renderers = world.Renderers;
        int n = renderers.Count;
        // The budget is tested before an upload, not against its size, so the last mesh may
        // overshoot: with 1,000 vertices left, one of 50,000 still goes out whole. The k < n test
        // stops a short list from being walked twice in a frame.
        for (int k = 0; k < ScanPerFrame && k < n && budget > 0; k++)
        {
            // Also catches a list that has shrunk since the last frame.
            if (scanRenderer >= n) scanRenderer = 0;
            var mesh = renderers[scanRenderer++].Mesh;
            // Looks for presence, not version; a mesh that changed after its upload is renewed by
            // Gpu when drawn.
            if (mesh == null || mesh.TriangleCount == 0 || meshes.ContainsKey(mesh)) continue;
            Gpu(mesh);
            budget -= mesh.VertexCount;
        }
        // Batches get what the renderers left of the budget, and are skipped when it is used up.
        var batches = world.Batches;
        int b = batches.Count;
        for (int k = 0; k < 8 && k < b && budget > 0; k++)
        {
            if (scanBatch >= b) scanBatch = 0;
            var mesh = batches[scanBatch++].Mesh;
            if (mesh == null || mesh.TriangleCount == 0 || meshes.ContainsKey(mesh)) continue;
            Gpu(mesh);
            budget -= mesh.VertexCount;
        }
    }

    /// <summary>
    /// Does nothing for a mesh that was never uploaded. Drawing the mesh again afterwards simply
    /// uploads it anew.
    /// </summary>
    public void Release(Engine.Mesh mesh)
    {
        if (meshes.Remove(mesh, out var gpu)) gpu.Unload();
    }

    private RenderTexture2D Target(RenderTexture texture)
    {
        if (targets.TryGetValue(texture, out var rt)) return rt;
        // The target may come out smaller than the texture asks for, so viewport sizes should be
        // taken from the target itself.
        var (w, h) = RenderTargetLimit.Fit(texture.Width, texture.Height);
        rt = LoadRenderTexture(w, h);
        targets[texture] = rt;
        return rt;
    }

    public void Release(RenderTexture texture)
    {
        if (targets.Remove(texture, out var rt)) UnloadRenderTexture(rt);
    }

    /// <summary>The post-effect image for a <paramref name="w"/> × <paramref name="h"/> view, within the size limit.</summary>
    private RenderTexture2D SceneTexture(int w, int h)
    {
        (w, h) = RenderTargetLimit.Fit(w, h, RaylibWindow.MonitorWidth, RaylibWindow.MonitorHeight);
        // Compared after the limit is applied; against the requested size, a view over the limit
        // would rebuild the texture on every call.
        if (hasSceneTexture && sceneTexture.Texture.Width == w && sceneTexture.Texture.Height == h) return sceneTexture;
        if (hasSceneTexture) UnloadRenderTexture(sceneTexture);
        sceneTexture = LoadRenderTexture(w, h);
        hasSceneTexture = true;
        return sceneTexture;
    }

    /// <summary>A mesh uploaded once (split into 16-bit-index pieces when large).</summary>
    private sealed class GpuMesh
    {
        public int Version;
        public RlMesh[] Parts = [];

        public static GpuMesh Upload(Engine.Mesh source)
        {
            // Indices are sent as 16-bit values, so a mesh of 70,000 vertices becomes at least two
            // parts, and drawing must loop over Parts.
            var pieces = source.SplitByVertexLimit(65535);
            var g = new GpuMesh { Version = source.Version, Parts = new RlMesh[pieces.Count] };
            for (int i = 0; i < pieces.Count; i++) g.Parts[i] = UploadOne(pieces[i]);
            return g;
        }

        private static RlMesh UploadOne(Engine.Mesh m)
        {
            int n = m.VertexCount, ni = m.Indices.Length;
            var mesh = new RlMesh { VertexCount = n, TriangleCount = ni / 3 };
            // These arrays come from raylib's allocator because UnloadMesh frees them with its
            // counterpart; managed memory must not be put here.
            mesh.Vertices = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
            mesh.Normals = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
            mesh.TexCoords = (float*)MemAlloc((uint)(n * 2 * sizeof(float)));
            mesh.Colors = (byte*)MemAlloc((uint)(n * 4));
            // Room for at least one triangle, so an empty index list still gets a real allocation.
            mesh.Indices = (ushort*)MemAlloc((uint)(Math.Max(ni, 3) * sizeof(ushort)));
            var pos = m.Positions;
            var nrm = m.Normals;
            var col = m.Colors;
            var uv = m.Uvs;
            // An array whose length differs from the vertex count is ignored whole, in favour of
            // upward normals, zero texture coordinates or white.
            bool hasN = nrm.Length == n, hasC = col.Length == n, hasUv = uv.Length == n;
            for (int v = 0; v < n; v++)
            {
                mesh.Vertices[v * 3] = pos[v].X; mesh.Vertices[v * 3 + 1] = pos[v].Y; mesh.Vertices[v * 3 + 2] = pos[v].Z;
                var nn = hasN ? nrm[v] : Vector3.UnitY;
                mesh.Normals[v * 3] = nn.X; mesh.Normals[v * 3 + 1] = nn.Y; mesh.Normals[v * 3 + 2] = nn.Z;
                var t = hasUv ? uv[v] : Vector2.Zero;
                mesh.TexCoords[v * 2] = t.X; mesh.TexCoords[v * 2 + 1] = t.Y;
                var c = hasC ? col[v] : Color.White;
                mesh.Colors[v * 4] = Color.ToByte(c.R); mesh.Colors[v * 4 + 1] = Color.ToByte(c.G);
                mesh.Colors[v * 4 + 2] = Color.ToByte(c.B); mesh.Colors[v * 4 + 3] = Color.ToByte(c.A);
            }
            var idx = m.Indices;
            for (int i = 0; i < ni; i++) mesh.Indices[i] = (ushort)idx[i];
            // Writes the buffer ids into the struct, so the copy returned must be taken after this
            // call.
            UploadMesh(&mesh, false);
            return mesh;
        }

        public void Unload()
        {
            for (int i = 0; i < Parts.Length; i++) UnloadMesh(Parts[i]);
            // Emptied so that a second Unload frees nothing twice.
            Parts = [];
        }
    }
}
