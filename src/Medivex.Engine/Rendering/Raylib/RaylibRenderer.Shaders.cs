/*
 * Compiles the renderer's GPU programs, finds their uniforms and keeps those uniforms current. For
 * surfaces, DrawContents calls SetFrame at the start of a pass, then each draw calls SetMaterial,
 * and the non-instanced path adds SetDrawUniforms. Post effects come from Effect, and DrawCamera
 * calls Apply before drawing with them. A GL program keeps its uniform values between draws, so
 * the classes remember what they last sent and skip repeats. Dispose unloads the programs.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace Medivex.Engine.Rendering.Backend;

// Shaders: the lit surface shaders and the post effects, compiled once with their uniform locations.
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// Returns null for an effect whose shader failed, and DrawCamera then draws the camera
    /// straight to its target.
    /// </summary>
    private EffectShader? Effect(PostEffect fx)
    {
        if (!effects.TryGetValue(fx, out var e))
        {
            // Failed shaders are cached too, so a broken effect is compiled and logged once rather
            // than on each frame.
            e = new EffectShader(fx);
            effects[fx] = e;
            if (!e.Valid) Log.Error($"Post effect {fx.Name}: the shader did not compile; the effect is skipped.");
        }
        return e.Valid ? e : null;
    }

    /// <summary>A surface shader with its uniform locations looked up once, and a raylib material that carries it.</summary>
    private sealed class SurfaceShader
    {
        public readonly Shader Shader;
        public RlMaterial Material;
        public readonly bool Valid;
        private readonly int locEmission, locUnlit, locUseFog, locLightDir, locLightColor, locAmbientSky, locAmbientGround, locViewPos, locFogColor, locFogParams;
        /// <summary>
        /// The values last sent to the program. Emission and unlit are kept beside the reference
        /// because a material can be changed between two draws.
        /// </summary>
        private Material? lastMaterial;
        private Color lastEmission;
        private bool lastUnlit, lastFog;

        public SurfaceShader(string vs, string fs, bool instancedShader)
        {
            Shader = LoadShaderFromMemory(vs, fs);
            // When compilation fails raylib hands back its default shader, which counts as valid,
            // so the id has to be compared as well.
            Valid = IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
            // DrawMeshInstanced takes the per-instance matrix attribute from the model matrix
            // slot. A failed shader is left out because its location table is the default shader's
            // shared one.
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

        /// <summary>
        /// Must run before the pass's first SetMaterial, which relies on fogOn. Without a sun the
        /// light colour is zero and the direction points straight down.
        /// </summary>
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
            // Forgetting the material makes the next SetMaterial upload in full.
            lastMaterial = null;
            fogOn = s.Fog != FogMode.Off;
        }

        private bool fogOn;

        public void SetMaterial(Material m)
        {
            // Set ahead of the early return, so a colour change on an unchanged material still
            // reaches draws that go through this raylib material.
            Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.Color);
            // Fog needs both the scene's mode and the material's consent; comparing the result
            // catches a change of IgnoreFog during a pass.
            bool fog = fogOn && !m.IgnoreFog;
            if (ReferenceEquals(m, lastMaterial) && m.Emission == lastEmission && m.Unlit == lastUnlit && fog == lastFog) return;
            lastMaterial = m; lastEmission = m.Emission; lastUnlit = m.Unlit; lastFog = fog;
            SetShaderValue(Shader, locEmission, Rgb(m.Emission), ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, locUnlit, m.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
            SetShaderValue(Shader, locUseFog, fog ? 1f : 0f, ShaderUniformDataType.Float);
        }

        /// <summary>What raylib's DrawMesh would upload for one draw: colour, model, normal and model-view-projection matrices.</summary>
        public unsafe void SetDrawUniforms(Material m, in Matrix4x4 model, in Matrix4x4 view, in Matrix4x4 projection)
        {
            // Rlgl.SetUniform writes to the bound program, so the caller must enable this shader
            // first. The matrices must already be in raylib's transposed form.
            var locs = Shader.Locs;
            int locColor = locs[(int)ShaderLocationIndex.ColorDiffuse];
            if (locColor >= 0)
            {
                var c = ToRl(m.Color);
                var v = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
                Rlgl.SetUniform(locColor, &v, (int)ShaderUniformDataType.Vec4, 1);
            }
            int locModel = locs[(int)ShaderLocationIndex.MatrixModel];
            if (locModel >= 0) Rlgl.SetUniformMatrix(locModel, model);
            int locNormal = locs[(int)ShaderLocationIndex.MatrixNormal];
            // The inverse transpose keeps normals perpendicular under uneven scale: a model
            // stretched by 2 along X scales normals by 0.5 there.
            if (locNormal >= 0) Rlgl.SetUniformMatrix(locNormal, Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
            // Raymath applies the left matrix first: model, then view, then projection.
            var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, view), projection);
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        }

        public void Unload()
        {
            // After a failed compile Shader is raylib's own default, which is not ours to free.
            if (Valid) UnloadShader(Shader);
        }
    }

    /// <summary>
    /// Null until DrawSky first has sky to draw.
    /// </summary>
    private SkyShader? skyShader;

    /// <summary>Vertex colour only: the sky gradient.</summary>
    private sealed class SkyShader
    {
        public readonly Shader Shader;
        public readonly bool Valid;

        public SkyShader()
        {
            Shader = LoadShaderFromMemory(Shaders.ColorVertex, Shaders.ColorFragment);
            Valid = IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
            if (!Valid) Log.Error("Renderer: the sky shader did not compile; the sky draws with raylib's default shader.");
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
        /// <summary>
        /// Holds -1 for names the shader lacks, so those are not looked up again either.
        /// </summary>
        private readonly Dictionary<string, int> locations = new();
        private int appliedVersion = -1;

        public EffectShader(PostEffect fx)
        {
            // A null vertex source selects raylib's default vertex shader.
            Shader = LoadShaderFromMemory(null, fx.FragmentShader);
            Valid = IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        }

        /// <summary>
        /// Changed floats are sent only once Version differs from the last one applied. This relies
        /// on Effect keeping one EffectShader per PostEffect.
        /// </summary>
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
}
