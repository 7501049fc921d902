using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Medivex.Engine.Rendering.Backend;

/// <summary>
/// Draws a <see cref="RenderWorld"/> with raylib: sky, opaque renderers, instanced batches, then transparent
/// renderers back to front, per camera; then the camera's post effect, the overlays, and queued screenshots.
/// <para>
/// The engine's world is left-handed (+X right, +Y up, +Z forward). We build view and projection ourselves
/// (see <see cref="Camera.ProjectionMatrix"/>), so +X lands on the right of the image; front faces then wind
/// clockwise on screen, which is why GL's front faces are the ones culled while drawing 3D.
/// System.Numerics matrices are row-vector; raylib's are column-vector, so every matrix handed over is transposed.
/// </para>
/// Main thread only, between InitWindow and CloseWindow.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    private const int CullFront = 0, CullBack = 1;

    private readonly SurfaceShader lit;
    private readonly SurfaceShader instanced;
    private readonly Dictionary<Engine.Mesh, GpuMesh> meshes = new();
    private readonly Dictionary<RenderTexture, RenderTexture2D> targets = new();
    private readonly Dictionary<PostEffect, EffectShader> effects = new();
    private readonly List<CaptureRequest> captures = new();
    private readonly List<CaptureRequest> capturesNow = new();
    private readonly CullResult captureCull = new();
    private RenderTexture2D sceneTexture;
    private bool hasSceneTexture;
    private RenderStats stats;
    private int drawCalls, instances, triangles, cameraCount;

    public RaylibRenderer()
    {
        lit = new SurfaceShader(Shaders.LitVertex, Shaders.LitFragment, instancedShader: false);
        instanced = new SurfaceShader(Shaders.InstancedVertex, Shaders.LitFragment, instancedShader: true);
        if (!lit.Valid || !instanced.Valid) Log.Error("Renderer: the surface shaders did not compile; objects draw with raylib's default shader.");
    }

    public RenderStats LastFrame => stats;

    /// <summary>Draws one frame into the window's back buffer; the caller wraps it in BeginDrawing/EndDrawing.</summary>
    public void DrawFrame(RenderWorld world)
    {
        drawCalls = instances = triangles = cameraCount = 0;
        int sw = world.ScreenWidth, sh = world.ScreenHeight;
        var cams = world.Cameras;

        // Cameras with their own target texture first, so screen cameras can show their images.
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (cam.TargetTexture == null) continue;
            var rt = Target(cam.TargetTexture);
            DrawCamera(world, cam, cam.LastCull, rt, cam.TargetTexture.Width, cam.TargetTexture.Height);
        }
        bool anyScreen = false;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (cam.TargetTexture != null) continue;
            DrawCamera(world, cam, cam.LastCull, null, sw, sh);
            anyScreen = true;
        }
        if (!anyScreen) ClearBackground(RlColor.Black);

        DrawOverlays(world, sw, sh);
        Rlgl.DrawRenderBatchActive();
        RunCaptures(world, sw, sh);
        stats = new RenderStats(drawCalls, instances, triangles, cameraCount);
    }

    private void DrawOverlays(RenderWorld world, int w, int h)
    {
        var overlays = world.Overlays;
        for (int i = 0; i < overlays.Count; i++)
        {
            try { overlays[i].Draw(w, h); }
            catch (Exception e) { Log.Error("Overlay " + overlays[i].GetType().Name + ": " + e); }
        }
    }

    /// <summary>One camera into the window (<paramref name="target"/> null) or a texture, with its post effect.</summary>
    private void DrawCamera(RenderWorld world, Camera cam, CullResult cull, RenderTexture2D? target, int w, int h)
    {
        cameraCount++;
        var fx = cam.PostEffect;
        EffectShader? effect = fx is { Enabled: true } ? Effect(fx) : null;
        if (effect != null)
        {
            var scene = SceneTexture(w, h);
            BeginTextureMode(scene);
            DrawContents(world, cam, cull, w, h);
            EndTextureMode();
            if (target is { } t) BeginTextureMode(t);
            effect.Apply(fx!);
            BeginShaderMode(effect.Shader);
            // Render textures are stored bottom-up: a negative source height flips them upright.
            DrawTextureRec(scene.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, RlColor.White);
            EndShaderMode();
            drawCalls++;
            if (target != null) EndTextureMode();
        }
        else
        {
            if (target is { } t) BeginTextureMode(t);
            DrawContents(world, cam, cull, w, h);
            if (target != null) EndTextureMode();
        }
    }

    private void DrawContents(RenderWorld world, Camera cam, CullResult cull, int w, int h)
    {
        var settings = world.Settings;
        // Clearing also resets depth, which the sky's 2D quads alone would not.
        if (cam.ClearMode == CameraClear.SolidColor) ClearBackground(ToRl(cam.ClearColor));
        else { ClearBackground(ToRl(settings.SkyHorizonColor)); DrawSky(cam, settings, w, h); }
        Rlgl.DrawRenderBatchActive();

        var view = cam.ViewMatrix;
        var proj = Camera.Perspective(cam.FieldOfView, h > 0 ? (float)w / h : 1f, cam.NearClipPlane, cam.FarClipPlane);
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        var sun = world.Sun;
        var eye = cam.Transform.Position;
        lit.SetFrame(settings, sun, eye);
        instanced.SetFrame(settings, sun, eye);

        // Opaque surfaces replace what is behind them whatever their vertex alpha (and skip the framebuffer read).
        Rlgl.DisableColorBlend();
        for (int i = 0; i < cull.opaque.Count; i++) DrawRenderer(cull.opaque[i]);
        for (int i = 0; i < cull.batches.Count; i++)
        {
            var slice = cull.batches[i];
            DrawBatch(slice.Batch, cull.instances, slice.Start, slice.Count);
        }
        Rlgl.EnableColorBlend();
        if (cull.transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < cull.transparent.Count; i++) DrawRenderer(cull.transparentSorted[i]);
            Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
    }

    private static void DrawSky(Camera cam, RenderSettings settings, int w, int h)
    {
        var top = ToRl(settings.SkyColor);
        var horizon = ToRl(settings.SkyHorizonColor);
        var fwd = cam.Transform.Forward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        int horizonY = h;
        if (flat.LengthSquared() > 1e-6f)
        {
            // Where a far point straight ahead on the horizon lands on screen (a viewport value, y down).
            var p = cam.Transform.Position + Vector3.Normalize(flat) * cam.FarClipPlane * 0.5f;
            float vy = WorldToViewportY(cam, p, w, h);
            horizonY = (int)Math.Clamp(vy * h, -1, h + 1);
        }
        else if (fwd.Y < 0) horizonY = -1;
        if (horizonY > 0) DrawRectangleGradientV(0, 0, w, horizonY, top, horizon);
        if (horizonY < h) DrawRectangle(0, Math.Max(0, horizonY), w, h - Math.Max(0, horizonY), horizon);
    }

    private static float WorldToViewportY(Camera cam, Vector3 p, int w, int h)
    {
        var vp = cam.ViewMatrix * Camera.Perspective(cam.FieldOfView, h > 0 ? (float)w / h : 1f, cam.NearClipPlane, cam.FarClipPlane);
        var c = Vector4.Transform(new Vector4(p, 1), vp);
        return c.W > 1e-6f ? 0.5f - c.Y / c.W * 0.5f : 1f;
    }

    private void DrawRenderer(MeshRenderer r)
    {
        var gpu = Gpu(r.Mesh!);
        var material = r.Material!;
        var world = Matrix4x4.Transpose(r.WorldMatrix);
        lit.SetMaterial(material);
        for (int p = 0; p < gpu.Parts.Length; p++)
        {
            DrawMesh(gpu.Parts[p], lit.Material, world);
            drawCalls++;
            triangles += gpu.Parts[p].TriangleCount;
        }
    }

    private void DrawBatch(InstancedBatch batch, Matrix4x4[] matrices, int start, int count)
    {
        var gpu = Gpu(batch.Mesh!);
        var material = batch.Material!;
        if (material.IsTransparent) { Rlgl.EnableColorBlend(); Rlgl.DisableDepthMask(); }
        instanced.SetMaterial(material);
        fixed (Matrix4x4* m = &matrices[start])
        {
            for (int p = 0; p < gpu.Parts.Length; p++)
            {
                DrawMeshInstanced(gpu.Parts[p], instanced.Material, m, count);
                drawCalls++;
                triangles += gpu.Parts[p].TriangleCount * count;
            }
        }
        instances += count;
        if (material.IsTransparent) { Rlgl.EnableDepthMask(); Rlgl.DisableColorBlend(); }
    }

    // ---- screenshots ----

    public void QueueCapture(in CaptureRequest request) => captures.Add(request);

    private void RunCaptures(RenderWorld world, int sw, int sh)
    {
        if (captures.Count == 0) return;
        capturesNow.Clear();
        capturesNow.AddRange(captures);
        captures.Clear();
        foreach (var req in capturesNow)
        {
            bool ok;
            try
            {
                if (req.Camera != null) ok = CaptureCamera(world, req);
                else if (req.SuperSize > 1) ok = CaptureSuperSized(world, req, sw, sh);
                else ok = CaptureScreen(req.Path, sw, sh);
            }
            catch (Exception e)
            {
                Log.Error("Screenshot failed: " + e.Message);
                ok = false;
            }
            ScreenCapture.Report(req.Path, ok);
        }
    }

    private static bool CaptureScreen(string path, int sw, int sh)
    {
        int w = GetRenderWidth(), h = GetRenderHeight();
        if (w <= 0 || h <= 0) { w = sw; h = sh; }
        byte* pixels = Rlgl.ReadScreenPixels(w, h);
        var image = new Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        return WritePng(image, path);
    }

    private bool CaptureSuperSized(RenderWorld world, CaptureRequest req, int sw, int sh)
    {
        int w = sw * req.SuperSize, h = sh * req.SuperSize;
        var rt = LoadRenderTexture(w, h);
        try
        {
            var cams = world.Cameras;
            for (int i = 0; i < cams.Count; i++)
                if (cams[i].TargetTexture == null) DrawCamera(world, cams[i], cams[i].LastCull, rt, w, h);
            BeginTextureMode(rt);
            DrawOverlays(world, w, h);
            EndTextureMode();
            return WriteTexture(rt, req.Path);
        }
        finally { UnloadRenderTexture(rt); }
    }

    private bool CaptureCamera(RenderWorld world, CaptureRequest req)
    {
        var cam = req.Camera!;
        if (cam.IsDestroyed) return false;
        var saved = cam.TargetTexture;
        var temp = new RenderTexture(req.Width, req.Height);
        var rt = LoadRenderTexture(req.Width, req.Height);
        try
        {
            // The camera sees with the shot's aspect, so cull again for it.
            cam.TargetTexture = temp;
            world.Cull(cam, captureCull);
            DrawCamera(world, cam, captureCull, rt, req.Width, req.Height);
            return WriteTexture(rt, req.Path);
        }
        finally
        {
            cam.TargetTexture = saved;
            UnloadRenderTexture(rt);
        }
    }

    private static bool WriteTexture(RenderTexture2D rt, string path)
    {
        var image = LoadImageFromTexture(rt.Texture);
        ImageFlipVertical(&image);
        return WritePng(image, path);
    }

    /// <summary>Encodes as 24-bit PNG and writes to the full path (raylib's own screenshot keeps only the file name).</summary>
    private static bool WritePng(Image image, string path)
    {
        try
        {
            if (image.Data == null) return false;
            ImageFormat(&image, PixelFormat.UncompressedR8G8B8);
            int size = 0;
            byte* png;
            fixed (byte* ext = ".png\0"u8) png = ExportImageToMemory(image, (sbyte*)ext, &size);
            if (png == null || size <= 0) return false;
            try
            {
                var full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using var fs = new FileStream(full, FileMode.Create, FileAccess.Write);
                fs.Write(new ReadOnlySpan<byte>(png, size));
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Warning("Screenshot could not be saved to " + path + ": " + e.Message);
                return false;
            }
            finally { MemFree(png); }
        }
        finally { UnloadImage(image); }
    }

    // ---- resources ----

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
        return gpu;
    }

    public void Release(Engine.Mesh mesh)
    {
        if (meshes.Remove(mesh, out var gpu)) gpu.Unload();
    }

    private RenderTexture2D Target(RenderTexture texture)
    {
        if (targets.TryGetValue(texture, out var rt)) return rt;
        rt = LoadRenderTexture(texture.Width, texture.Height);
        targets[texture] = rt;
        return rt;
    }

    public void Release(RenderTexture texture)
    {
        if (targets.Remove(texture, out var rt)) UnloadRenderTexture(rt);
    }

    private RenderTexture2D SceneTexture(int w, int h)
    {
        if (hasSceneTexture && sceneTexture.Texture.Width == w && sceneTexture.Texture.Height == h) return sceneTexture;
        if (hasSceneTexture) UnloadRenderTexture(sceneTexture);
        sceneTexture = LoadRenderTexture(w, h);
        hasSceneTexture = true;
        return sceneTexture;
    }

    private EffectShader? Effect(PostEffect fx)
    {
        if (!effects.TryGetValue(fx, out var e))
        {
            e = new EffectShader(fx);
            effects[fx] = e;
            if (!e.Valid) Log.Error($"Post effect {fx.Name}: the shader did not compile; the effect is skipped.");
        }
        return e.Valid ? e : null;
    }

    public void Dispose()
    {
        foreach (var g in meshes.Values) g.Unload();
        meshes.Clear();
        foreach (var rt in targets.Values) UnloadRenderTexture(rt);
        targets.Clear();
        foreach (var e in effects.Values) e.Unload();
        effects.Clear();
        if (hasSceneTexture) UnloadRenderTexture(sceneTexture);
        hasSceneTexture = false;
        lit.Unload();
        instanced.Unload();
    }

    internal static RlColor ToRl(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>A surface shader with its uniform locations looked up once, and a raylib material that carries it.</summary>
    private sealed class SurfaceShader
    {
        public readonly Shader Shader;
        public RlMaterial Material;
        public readonly bool Valid;
        private readonly int locEmission, locUnlit, locUseFog, locLightDir, locLightColor, locAmbientSky, locAmbientGround, locViewPos, locFogColor, locFogParams;
        private Material? lastMaterial;
        private Color lastEmission;
        private bool lastUnlit, lastFog;

        public SurfaceShader(string vs, string fs, bool instancedShader)
        {
            Shader = LoadShaderFromMemory(vs, fs);
            Valid = IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
            if (instancedShader && Valid)
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(Shader, "instanceTransform");
            locEmission = GetShaderLocation(Shader, "emission");
            locUnlit = GetShaderLocation(Shader, "unlit");
            locUseFog = GetShaderLocation(Shader, "useFog");
            locLightDir = GetShaderLocation(Shader, "lightDir");
            locLightColor = GetShaderLocation(Shader, "lightColor");
            locAmbientSky = GetShaderLocation(Shader, "ambientSky");
            locAmbientGround = GetShaderLocation(Shader, "ambientGround");
            locViewPos = GetShaderLocation(Shader, "viewPos");
            locFogColor = GetShaderLocation(Shader, "fogColor");
            locFogParams = GetShaderLocation(Shader, "fogParams");
            Material = LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public void SetFrame(RenderSettings s, Light? sun, Vector3 eye)
        {
            Vector3 dir = sun != null ? Vector3.Normalize(sun.Transform.Forward) : -Vector3.UnitY;
            Vector3 lc = sun != null ? Rgb(sun.Color) * sun.Intensity : Vector3.Zero;
            SetShaderValue(Shader, locLightDir, dir, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, locLightColor, lc, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, locAmbientSky, Rgb(s.AmbientSkyColor), ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, locAmbientGround, Rgb(s.AmbientGroundColor), ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, locViewPos, eye, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, locFogColor, Rgb(s.FogColor), ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, locFogParams, new Vector4(s.FogStart, s.FogEnd, s.FogDensity, (float)s.Fog), ShaderUniformDataType.Vec4);
            lastMaterial = null;
            fogOn = s.Fog != FogMode.Off;
        }

        private bool fogOn;

        public void SetMaterial(Material m)
        {
            Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.Color);
            bool fog = fogOn && !m.IgnoreFog;
            if (ReferenceEquals(m, lastMaterial) && m.Emission == lastEmission && m.Unlit == lastUnlit && fog == lastFog) return;
            lastMaterial = m; lastEmission = m.Emission; lastUnlit = m.Unlit; lastFog = fog;
            SetShaderValue(Shader, locEmission, Rgb(m.Emission), ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, locUnlit, m.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
            SetShaderValue(Shader, locUseFog, fog ? 1f : 0f, ShaderUniformDataType.Float);
        }

        public void Unload()
        {
            if (Valid) UnloadShader(Shader);
        }
    }

    /// <summary>A post effect's compiled shader and the locations of its float uniforms.</summary>
    private sealed class EffectShader
    {
        public readonly Shader Shader;
        public readonly bool Valid;
        private readonly Dictionary<string, int> locations = new();
        private int appliedVersion = -1;

        public EffectShader(PostEffect fx)
        {
            Shader = LoadShaderFromMemory(null, fx.FragmentShader);
            Valid = IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        }

        public void Apply(PostEffect fx)
        {
            if (fx.Version == appliedVersion) return;
            appliedVersion = fx.Version;
            var floats = fx.Floats;
            for (int i = 0; i < floats.Count; i++)
            {
                var (name, value) = (floats[i].Key, floats[i].Value);
                if (!locations.TryGetValue(name, out int loc)) locations[name] = loc = GetShaderLocation(Shader, name);
                if (loc >= 0) SetShaderValue(Shader, loc, value, ShaderUniformDataType.Float);
            }
        }

        public void Unload()
        {
            if (Valid) UnloadShader(Shader);
        }
    }

    /// <summary>A mesh uploaded once (split into 16-bit-index pieces when large).</summary>
    private sealed class GpuMesh
    {
        public int Version;
        public RlMesh[] Parts = [];

        public static GpuMesh Upload(Engine.Mesh source)
        {
            var pieces = source.SplitByVertexLimit(65535);
            var g = new GpuMesh { Version = source.Version, Parts = new RlMesh[pieces.Count] };
            for (int i = 0; i < pieces.Count; i++) g.Parts[i] = UploadOne(pieces[i]);
            return g;
        }

        private static RlMesh UploadOne(Engine.Mesh m)
        {
            int n = m.VertexCount, ni = m.Indices.Length;
            var mesh = new RlMesh { VertexCount = n, TriangleCount = ni / 3 };
            mesh.Vertices = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
            mesh.Normals = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
            mesh.TexCoords = (float*)MemAlloc((uint)(n * 2 * sizeof(float)));
            mesh.Colors = (byte*)MemAlloc((uint)(n * 4));
            mesh.Indices = (ushort*)MemAlloc((uint)(Math.Max(ni, 3) * sizeof(ushort)));
            var pos = m.Positions;
            var nrm = m.Normals;
            var col = m.Colors;
            var uv = m.Uvs;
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
            UploadMesh(&mesh, false);
            return mesh;
        }

        public void Unload()
        {
            for (int i = 0; i < Parts.Length; i++) UnloadMesh(Parts[i]);
            Parts = [];
        }
    }
}

/// <summary>The structs this backend hands to native raylib code; all must be blittable with the sizes raylib expects.</summary>
public static class NativeInterop
{
    public static IReadOnlyList<Type> StructsPassedToNative { get; } =
    [
        typeof(Matrix4x4), typeof(Vector2), typeof(Vector3), typeof(Vector4),
        typeof(RlColor), typeof(Rectangle), typeof(RlMesh), typeof(RlMaterial), typeof(MaterialMap),
        typeof(Shader), typeof(Texture2D), typeof(RenderTexture2D), typeof(Image),
    ];

    /// <summary>raylib 5.5 struct sizes on 64-bit platforms.</summary>
    public static IReadOnlyDictionary<Type, int> ExpectedSizes64 { get; } = new Dictionary<Type, int>
    {
        [typeof(Matrix4x4)] = 64,
        [typeof(RlColor)] = 4,
        [typeof(Rectangle)] = 16,
        [typeof(RlMesh)] = 120,
        [typeof(RlMaterial)] = 40,
        [typeof(MaterialMap)] = 28,
        [typeof(Shader)] = 16,
        [typeof(Texture2D)] = 20,
        [typeof(RenderTexture2D)] = 44,
        [typeof(Image)] = 24,
    };

    internal static int SizeOf(Type t) => Marshal.SizeOf(t);
}
