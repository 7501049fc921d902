using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace Medivex.Engine.Rendering.Backend;

// Particle effects: each effect's live particles as camera-facing quads, one instanced draw call per effect,
// blended over the image (or added to it) without writing depth.
internal sealed unsafe partial class RaylibRenderer
{
    private ParticleShader? particleShader;
    private Engine.Mesh? particleQuad;

    private void DrawParticles(CullResult cull, Camera cam, RenderSettings settings)
    {
        if (cull.particles.Count == 0) return;
        particleShader ??= new ParticleShader();
        if (!particleShader.Valid) return;
        particleQuad ??= Quad();
        var gpu = Gpu(particleQuad);
        var sh = particleShader;
        sh.SetFrame(cam, settings);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < cull.particles.Count; i++)
        {
            var p = cull.particles[i];
            int n = p.Pack();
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
            triangles += 2 * n;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Rlgl.EnableDepthMask();
    }

    /// <summary>A unit quad from −0.5 to 0.5 in x and y with texture coordinates 0..1.</summary>
    private static Engine.Mesh Quad()
    {
        var m = new Engine.Mesh("ParticleQuad")
        {
            Positions = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Indices = [0, 1, 2, 0, 2, 3],
        };
        return m;
    }

    private sealed class ParticleShader
    {
        public readonly Shader Shader;
        public RlMaterial Material;
        public readonly bool Valid;
        private readonly int locRight, locUp, locViewPos, locUseFog, locFogColor, locFogParams, locAdditive;
        private float lastAdditive = -1;

        public ParticleShader()
        {
            Shader = LoadShaderFromMemory(Shaders.ParticleVertex, Shaders.ParticleFragment);
            Valid = IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
            if (!Valid) { Log.Error("Renderer: the particle shader did not compile; particle effects are not drawn."); return; }
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(Shader, "instanceTransform");
            locRight = GetShaderLocation(Shader, "camRight");
            locUp = GetShaderLocation(Shader, "camUp");
            locViewPos = GetShaderLocation(Shader, "viewPos");
            locUseFog = GetShaderLocation(Shader, "useFog");
            locFogColor = GetShaderLocation(Shader, "fogColor");
            locFogParams = GetShaderLocation(Shader, "fogParams");
            locAdditive = GetShaderLocation(Shader, "additive");
            Material = LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public void SetFrame(Camera cam, RenderSettings s)
        {
            var t = cam.Transform;
            SetShaderValue(Shader, locRight, t.Right, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, locUp, t.Up, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, locViewPos, t.Position, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, locUseFog, s.Fog != FogMode.Off ? 1f : 0f, ShaderUniformDataType.Float);
            SetShaderValue(Shader, locFogColor, Rgb(s.FogColor), ShaderUniformDataType.Vec3);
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
