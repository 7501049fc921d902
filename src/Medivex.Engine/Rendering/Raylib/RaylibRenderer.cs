using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Medivex.Engine.Rendering.Backend;

/// <summary>
/// Draws a <see cref="RenderWorld"/> with raylib: opaque renderers, instanced batches, the sky behind them, then transparent
/// renderers back to front and particles, per camera; then the camera's post effect, the overlays, and queued screenshots.
/// <para>
/// The engine's world is left-handed (+X right, +Y up, +Z forward). We build view and projection ourselves
/// (see <see cref="Camera.ProjectionMatrix"/>), so +X lands on the right of the image; front faces then wind
/// clockwise on screen, which is why GL's front faces are the ones culled while drawing 3D.
/// System.Numerics matrices are row-vector; raylib's are column-vector, so every matrix handed over is transposed.
/// </para>
/// Main thread only, between InitWindow and CloseWindow.
/// </summary>
internal sealed unsafe partial class RaylibRenderer : IRenderBackend, IDisposable
{
    private const int CullFront = 0, CullBack = 1;

    // The surface shaders of the fog mode being drawn, picked per pass from the ones compiled for each mode.
    private SurfaceShader lit;
    private SurfaceShader instanced;
    private readonly SurfaceShader?[] litByFog = new SurfaceShader?[4], instancedByFog = new SurfaceShader?[4];
    private readonly Dictionary<Engine.Mesh, GpuMesh> meshes = new();
    private readonly Dictionary<RenderTexture, RenderTexture2D> targets = new();
    private readonly Dictionary<PostEffect, EffectShader> effects = new();
    private readonly List<CaptureRequest> captures = new();
    private readonly List<CaptureRequest> capturesNow = new();
    private readonly CullResult captureCull = new();
    private RenderTexture2D sceneTexture;
    private bool hasSceneTexture;
    private RenderStats stats;
    private int drawCalls, instances, triangles, cameraCount, uploads;

    public RaylibRenderer()
    {
        UseFog(FogMode.Linear);
    }

    /// <summary>Makes the surface shaders compiled for <paramref name="fog"/> the current ones, compiling them on first use.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(lit), nameof(instanced))]
    private void UseFog(FogMode fog)
    {
        int i = Math.Clamp((int)fog, 0, litByFog.Length - 1);
        if (litByFog[i] == null)
        {
            litByFog[i] = new SurfaceShader(Shaders.LitVertexFor((FogMode)i), Shaders.LitFragment, instancedShader: false);
            instancedByFog[i] = new SurfaceShader(Shaders.InstancedVertexFor((FogMode)i), Shaders.LitFragment, instancedShader: true);
            if (!litByFog[i]!.Valid || !instancedByFog[i]!.Valid) Log.Error("Renderer: the surface shaders did not compile; objects draw with raylib's default shader.");
        }
        lit = litByFog[i]!;
        instanced = instancedByFog[i]!;
    }

    public RenderStats LastFrame => stats;

    /// <summary>Draws one frame into the window's back buffer; the caller wraps it in BeginDrawing/EndDrawing.</summary>
    public void DrawFrame(RenderWorld world)
    {
        drawCalls = instances = triangles = cameraCount = uploads = 0;
        PhaseStart();
        UploadAhead(world);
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
        if (!anyScreen) Clear(RlColor.Black);

        DrawOverlays(world, sw, sh);
        Rlgl.DrawRenderBatchActive();
        PhaseEnd(RenderPhase.Overlays);
        PhaseFrameEnd();
        RunCaptures(world, sw, sh);
        stats = new RenderStats(drawCalls, instances, triangles, cameraCount, uploads);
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
            int iw = scene.Texture.Width, ih = scene.Texture.Height;
            BeginTextureMode(scene);
            DrawContents(world, cam, cull, iw, ih);
            EndTextureMode();
            if (target is { } t) BeginTextureMode(t);
            effect.Apply(fx!);
            BeginShaderMode(effect.Shader);
            // Render textures are stored bottom-up: a negative source height flips them upright. The image may be
            // smaller than the view (capped size) and is then scaled up to fill it.
            DrawTexturePro(scene.Texture, new Rectangle(0, 0, iw, -ih), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, RlColor.White);
            EndShaderMode();
            drawCalls++;
            if (target != null) EndTextureMode();
            PhaseEnd(RenderPhase.Composite);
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
        // The clear colour is the horizon's, so below the horizon the sky needs no drawing at all; above it the
        // gradient is drawn after the opaque surfaces, behind them in depth, so only the sky left showing is shaded.
        bool sky = cam.ClearMode != CameraClear.SolidColor;
        Clear(ToRl(sky ? settings.SkyHorizonColor : cam.ClearColor));

        var view = cam.ViewMatrix;
        var proj = Camera.Perspective(cam.FieldOfView, h > 0 ? (float)w / h : 1f, cam.NearClipPlane, cam.FarClipPlane);
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        passProjection = Rlgl.GetMatrixProjection();
        passView = Rlgl.GetMatrixModelview();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        var sun = world.Sun;
        var eye = cam.Transform.Position;
        UseFog(settings.Fog);
        lit.SetFrame(settings, sun, eye);
        instanced.SetFrame(settings, sun, eye);

        // Opaque surfaces replace what is behind them whatever their vertex alpha (and skip the framebuffer read).
        Rlgl.DisableColorBlend();
        DrawOpaque(cull.opaque);
        PhaseEnd(RenderPhase.Opaque);
        for (int i = 0; i < cull.batches.Count; i++)
        {
            var slice = cull.batches[i];
            DrawBatch(slice.Batch, cull.instances, slice.Start, slice.Count);
        }
        PhaseEnd(RenderPhase.Batches);
        if (sky)
        {
            Rlgl.SetMatrixProjection(savedProj);
            Rlgl.SetMatrixModelView(savedView);
            DrawSky(cam, settings, w, h);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            PhaseEnd(RenderPhase.Sky);
        }
        Rlgl.EnableColorBlend();
        if (cull.transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < cull.transparent.Count; i++) DrawRenderer(cull.transparentSorted[i]);
            EndLitDraws();
            Rlgl.EnableDepthMask();
        }
        PhaseEnd(RenderPhase.Transparent);
        DrawParticles(cull, cam, settings);
        PhaseEnd(RenderPhase.Particles);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
    }

    private const uint GlColorBufferBit = 0x4000, GlDepthBufferBit = 0x100, GlStencilBufferBit = 0x400;

    /// <summary>
    /// Clears colour, depth and stencil together. Nothing draws with the stencil, but a depth clear alone must keep
    /// the stencil bits that share each depth word, and the software rasteriser then rewrites the whole depth buffer
    /// word by word under a mask; cleared together the words are simply filled. raylib's ClearBackground leaves the
    /// stencil out, so this is the GL call itself.
    /// </summary>
    private static void Clear(RlColor color)
    {
        Rlgl.DrawRenderBatchActive();
        Look();
        if (glClear == null) { ClearBackground(color); return; }
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        glClear(GlColorBufferBit | GlDepthBufferBit | GlStencilBufferBit);
    }

    // Depth of the sky quad in raylib's 2D projection (depth = −z): just short of the cleared 1.0, so it passes where
    // nothing was drawn and fails behind anything the camera can see (with a 0.1 near plane a surface would have to
    // be over 100 km away to come out deeper).
    private const float SkyDepth = 1f - 1f / (1 << 20);

    private void DrawSky(Camera cam, RenderSettings settings, int w, int h)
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
        if (horizonY <= 0) return;
        skyShader ??= new SkyShader();
        // Depth-tested, not written; a plain colour shader (the default one would fetch a white texture per pixel).
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        if (skyShader.Valid) BeginShaderMode(skyShader.Shader);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(0, 0, -SkyDepth);
        Rlgl.Color4ub(horizon.R, horizon.G, horizon.B, horizon.A);
        Rlgl.Vertex3f(0, horizonY, -SkyDepth);
        Rlgl.Vertex3f(w, horizonY, -SkyDepth);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(w, 0, -SkyDepth);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (skyShader.Valid) EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        drawCalls++;
    }

    private static float WorldToViewportY(Camera cam, Vector3 p, int w, int h)
    {
        var vp = cam.ViewMatrix * Camera.Perspective(cam.FieldOfView, h > 0 ? (float)w / h : 1f, cam.NearClipPlane, cam.FarClipPlane);
        var c = Vector4.Transform(new Vector4(p, 1), vp);
        return c.W > 1e-6f ? 0.5f - c.Y / c.W * 0.5f : 1f;
    }

    // The 3D pass's view and projection in raylib's form, for the lit draws' own matrix uniforms.
    private Matrix4x4 passView, passProjection;

    /// <summary>
    /// One renderer with the lit shader. raylib's DrawMesh would switch the program off and on, bind and unbind a
    /// texture the shader never reads and unbind the vertex array around every draw, and the GL driver then checks
    /// its whole state again each time; here the program stays bound across the pass and only the per-draw uniforms
    /// and the vertex array change. <see cref="EndLitDraws"/> ends the run.
    /// </summary>
    private void DrawRenderer(MeshRenderer r)
    {
        var gpu = Gpu(r.Mesh!);
        var material = r.Material!;
        var world = Matrix4x4.Transpose(r.WorldMatrix);
        lit.SetMaterial(material);
        if (lit.Valid)
        {
            Rlgl.EnableShader(lit.Shader.Id);
            lit.SetDrawUniforms(material, world, passView, passProjection);
        }
        for (int p = 0; p < gpu.Parts.Length; p++)
        {
            var part = gpu.Parts[p];
            if (lit.Valid && Rlgl.EnableVertexArray(part.VaoId)) Rlgl.DrawVertexArrayElements(0, part.TriangleCount * 3, null);
            else DrawMesh(part, lit.Material, world);
            drawCalls++;
            triangles += part.TriangleCount;
        }
    }

    private static void EndLitDraws()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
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
        for (int i = 0; i < litByFog.Length; i++)
        {
            litByFog[i]?.Unload();
            instancedByFog[i]?.Unload();
        }
        particleShader?.Unload();
        skyShader?.Unload();
    }

    internal static RlColor ToRl(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}
