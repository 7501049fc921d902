/*
 * Draws the particle effects that culling kept for a camera, after building a shader and an
 * octagon mesh on first use. DrawParticles sets the camera and fog uniforms once, then has each
 * effect pack its instance matrices and draws them on the shared octagon, which sits in the same
 * mesh cache as scene geometry. The GL state changed before the loop is put back after it, so an
 * early return must stay ahead of those changes.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace Medivex.Engine.Rendering.Backend;

// Particle effects: each effect's live particles as camera-facing octagons, one instanced draw call per effect,
// blended over the image (or added to it) without writing depth.
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// Kept once made, even when invalid, so a shader that fails to compile is reported once and
    /// not compiled again every frame.
    /// </summary>
    private ParticleShader? particleShader;
    private Engine.Mesh? particleOutline;

    private void DrawParticles(CullResult cull, Camera cam, RenderSettings settings)
    {
        if (cull.particles.Count == 0) return;
        particleShader ??= new ParticleShader();
        if (!particleShader.Valid) return;
        particleOutline ??= Outline();
        var gpu = Gpu(particleOutline);
        var sh = particleShader;
        sh.SetFrame(cam, settings);
        // Geometry still waiting in raylib's batch must be drawn under the old state, so it is
        // flushed before depth writes and culling change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < cull.particles.Count; i++)
        {
            var p = cull.particles[i];
            int n = p.Pack();
            // Pack runs first because its count sizes the draw. An effect that packs nothing
            // leaves here, before gpu[0] is pinned, which would throw on an empty array.
            if (n == 0) continue;
            sh.SetAdditive(p.Additive);
            BeginBlendMode(p.Additive ? BlendMode.Additive : BlendMode.Alpha);
            fixed (Matrix4x4* m = &p.gpu[0])
            {
                DrawMeshInstanced(gpu.Parts[0], sh.Material, m, n);
            }
            EndBlendMode();
            drawCalls++;
            instances += n;
            triangles += gpu.Parts[0].TriangleCount * n;
        }
        // EndBlendMode has already gone back to alpha blending; culling and depth writes have to
        // be restored by hand for whatever is drawn next.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// The particle's outline: an octagon round the circle of diameter 1 (the shader fades a particle to nothing at
    /// that circle), with texture coordinates 0..1 across it as on the unit quad. The quad's corners are all
    /// discarded pixels; leaving them out spares about a sixth of the blending at no change to the picture.
    /// </summary>
    internal static Engine.Mesh Outline()
    {
        const int Sides = 8;
        // Corner radius that puts the middle of each side at distance 0.5: 0.5 / cos(22.5°) is
        // about 0.541.
        float r = 0.5f / MathF.Cos(MathF.PI / Sides);
        var positions = new Vector3[Sides];
        var normals = new Vector3[Sides];
        var uvs = new Vector2[Sides];
        for (int i = 0; i < Sides; i++)
        {
            // Corners at odd multiples of 22.5°, so the flat sides touch the circle at top, bottom, left and right.
            float a = (i + 0.5f) * 2f * MathF.PI / Sides;
            var p = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
            positions[i] = new Vector3(p, 0);
            normals[i] = Vector3.UnitZ;
            // The first corner, at 22.5°, is (0.5, 0.207) and gets (1, 0.707), so coordinates stay
            // within 0..1 although the corners lie outside the circle.
            uvs[i] = p + new Vector2(0.5f, 0.5f);
        }
        // A fan from corner 0: (0,1,2), (0,2,3) up to (0,6,7), six triangles and 18 indices.
        var indices = new int[(Sides - 2) * 3];
        for (int i = 0; i < Sides - 2; i++)
        {
            indices[i * 3] = 0;
            indices[i * 3 + 1] = i + 1;
            indices[i * 3 + 2] = i + 2;
        }
        return new Engine.Mesh("ParticleOutline") { Positions = positions, Normals = normals, Uvs = uvs, Indices = indices };
    }

    private sealed class ParticleShader
    {
        public readonly Shader Shader;
        public RlMaterial Material;
        public readonly bool Valid;
        private readonly int locRight, locUp, locViewPos, locUseFog, locFogColor, locFogParams, locAdditive, locTanHalfFov;
        /// <summary>
        /// Last value uploaded, 0 or 1; -1 matches neither and so forces the next upload.
        /// </summary>
        private float lastAdditive = -1;

        public ParticleShader()
        {
            Shader = LoadShaderFromMemory(Shaders.ParticleVertex, Shaders.ParticleFragment);
            // raylib hands back its default shader when compiling fails, so a valid id alone does
            // not prove that this one was built.
            Valid = IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
            if (!Valid) { Log.Error("Renderer: the particle shader did not compile; particle effects are not drawn."); return; }
            // DrawMeshInstanced reads the per-instance matrix attribute's location from the model
            // matrix slot; without this the instances would not get their transforms.
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(Shader, "instanceTransform");
            locRight = GetShaderLocation(Shader, "camRight");
            locUp = GetShaderLocation(Shader, "camUp");
            locViewPos = GetShaderLocation(Shader, "viewPos");
            locUseFog = GetShaderLocation(Shader, "useFog");
            locFogColor = GetShaderLocation(Shader, "fogColor");
            locFogParams = GetShaderLocation(Shader, "fogParams");
            locAdditive = GetShaderLocation(Shader, "additive");
            locTanHalfFov = GetShaderLocation(Shader, "tanHalfFov");
            Material = LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public void SetFrame(Camera cam, RenderSettings s)
        {
            var t = cam.Transform;
            SetShaderValue(Shader, locRight, t.Right, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, locUp, t.Up, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, locViewPos, t.Position, ShaderUniformDataType.Vec3);
            // Degrees to half the angle in radians: a field of view of 60 gives tan(30°), about
            // 0.577.
            SetShaderValue(Shader, locTanHalfFov, MathF.Tan(cam.FieldOfView * MathF.PI / 360f), ShaderUniformDataType.Float);
            SetShaderValue(Shader, locUseFog, s.Fog != FogMode.Off ? 1f : 0f, ShaderUniformDataType.Float);
            SetShaderValue(Shader, locFogColor, Rgb(s.FogColor), ShaderUniformDataType.Vec3);
            // The fog mode travels as a float in the fourth component, next to start, end and
            // density.
            SetShaderValue(Shader, locFogParams, new Vector4(s.FogStart, s.FogEnd, s.FogDensity, (float)s.Fog), ShaderUniformDataType.Vec4);
            lastAdditive = -1;
        }

        public void SetAdditive(bool additive)
        {
            float v = additive ? 1f : 0f;
            if (v == lastAdditive) return;
            lastAdditive = v;
            SetShaderValue(Shader, locAdditive, v, ShaderUniformDataType.Float);
        }

        public void Unload()
        {
            if (Valid) UnloadShader(Shader);
        }
    }
}
