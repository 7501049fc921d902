namespace Medivex.Engine.Rendering.Backend;

/// <summary>
/// GLSL 330 sources of the lit surface shader (one directional light, hemispherical ambient, emission, fog).
/// They stay within GL 3.3 core so Mesa's software rasteriser runs them. Attribute names are raylib's defaults,
/// so raylib binds positions, normals and colours to its standard locations.
/// </summary>
internal static class Shaders
{
    // Lighting is worked out per vertex: the city's meshes are flat-shaded (one normal per face), so the result
    // is the same as per pixel, and under a software rasteriser the pixel work is what costs. So is everything
    // else that is constant across a face or interpolates exactly: the lit colour (material colour times vertex
    // colour times light, plus emission), and linear fog's coordinate (an affine function of the eye distance),
    // leaving the pixel one clamp and one mix. The exponential fogs pass their factor per vertex, which is close
    // to exact where fog shows; with fog off the coordinate is below zero and clamps to no fog.
    // The fog mode is compiled in (FOG_MODE, the FogMode value): the software rasteriser runs every side of a
    // branch with a mask, so a runtime switch would pay for both exponentials at every vertex.
    private const string VertexCommonOut = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float unlit;
        uniform float useFog;
        uniform vec4 fogParams;
        out vec4 fragColor;
        out float fragFogCoord;

        void shade(vec3 worldPos, vec3 normal, vec4 color)
        {
            vec3 n = normalize(normal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 light = unlit > 0.5 ? vec3(1.0) : mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + lightColor * diffuse;
            vec4 c = colDiffuse * color;
            fragColor = vec4(c.rgb * light + emission, c.a);
            float d = length(worldPos - viewPos);
        #if FOG_MODE == 1
            float f = (d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001);
        #elif FOG_MODE == 2
            float f = 1.0 - exp(-fogParams.z * d);
        #elif FOG_MODE == 3
            float k = fogParams.z * d;
            float f = 1.0 - exp(-k * k);
        #else
            float f = -1.0;
        #endif
            fragFogCoord = useFog > 0.5 ? f : -1.0;
        }
        """;

    /// <summary>The lit vertex shader with the fog mode compiled in.</summary>
    public static string LitVertexFor(FogMode fog) => "#version 330\n#define FOG_MODE " + (int)fog + "\n" + LitVertexBody;

    /// <summary>The instanced lit vertex shader with the fog mode compiled in.</summary>
    public static string InstancedVertexFor(FogMode fog) => "#version 330\n#define FOG_MODE " + (int)fog + "\n" + InstancedVertexBody;

    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        """ + VertexCommonOut + """

        void main()
        {
            shade(vec3(matModel * vec4(vertexPosition, 1.0)), mat3(matNormal) * vertexNormal, vertexColor);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // raylib feeds the per-instance matrix through the attribute it finds at its model-matrix location;
    // mvp is then view × projection only.
    private const string InstancedVertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        """ + VertexCommonOut + """

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            mat3 m = mat3(instanceTransform);
            // Cofactor matrix: the inverse transpose up to scale, so non-uniform scale keeps normals right.
            shade(world.xyz, cross(m[1], m[2]) * vertexNormal.x + cross(m[2], m[0]) * vertexNormal.y + cross(m[0], m[1]) * vertexNormal.z, vertexColor);
            gl_Position = mvp * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec4 fragColor;
        in float fragFogCoord;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(mix(fragColor.rgb, fogColor, clamp(fragFogCoord, 0.0, 1.0)), fragColor.a);
        }
        """;

    // Plain vertex colour, for the sky: no texture fetch per pixel.
    public const string ColorVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ColorFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    // Particles: one camera-facing outline per instance. The instance matrix carries data, not a transform:
    // column 0 the centre and size, column 1 the colour, column 2 the angle it is turned by.
    public const string ParticleVertex = "#version 330\n" + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 viewPos;
        uniform float useFog;
        uniform vec4 fogParams;
        uniform float tanHalfFov;
        out vec2 fragUv;
        out vec4 fragColor;
        out float fragFog;

        // Across at most this share of the screen's height; a puff grown past it is only soft edge over the lens.
        const float MaxScreenShare = 0.6;
        // Camera distance over the particle's size below which it fades, and where it is gone.
        const float NearGone = 0.2;
        const float NearFull = 0.6;
        // The fragment shader's fall-off (full out to SoftFrom of the radius, nothing at the rim) and the alpha
        // below which it throws a pixel away; ParticleFragment uses the same two numbers.
        const float SoftFrom = 0.35;
        const float Invisible = 0.004;

        void main()
        {
            vec4 a = instanceTransform[0];
            float angle = instanceTransform[2].x;
            float s = sin(angle), c = cos(angle);
            vec2 q = vec2(vertexPosition.x * c - vertexPosition.y * s, vertexPosition.x * s + vertexPosition.y * c);
            float toCentre = length(a.xyz - viewPos);
            float size = min(a.w, MaxScreenShare * 2.0 * tanHalfFov * toCentre);
            float nearFade = smoothstep(NearGone, NearFull, toCentre / max(a.w, 0.0001));
            vec3 world = a.xyz + (camRight * q.x + camUp * q.y) * size;
            fragUv = vertexTexCoord;
            fragColor = instanceTransform[1] * vec4(1.0, 1.0, 1.0, nearFade);
            if (fragColor.a < 0.004) {
                // Nothing would show: every corner goes behind the near plane, so the GPU fills none of it.
                fragFog = 0.0;
                gl_Position = vec4(0.0, 0.0, -2.0, 1.0);
                return;
            }
            // A faint puff falls below the visible alpha well inside its rim, and all it would rasterise beyond
            // that is thrown away pixel by pixel; the fading puffs are also the big ones. So the outline shrinks
            // to the radius where the fall-off reaches that alpha (the inverse of smoothstep), the picture the same.
            float fall = 1.0 - Invisible / fragColor.a;
            float reach = SoftFrom + (1.0 - SoftFrom) * (0.5 - sin(asin(clamp(1.0 - 2.0 * fall, -1.0, 1.0)) / 3.0));
            float shrink = min(reach + 0.01, 1.0);
            world = a.xyz + (camRight * q.x + camUp * q.y) * (size * shrink);
            fragUv = 0.5 + (vertexTexCoord - 0.5) * shrink;
            // Fog per corner: a particle is small beside the fog's distances, so it is the same across it.
            float d = length(world - viewPos);
            float f = 0.0;
            if (useFog > 0.5) {
                if (fogParams.w < 1.5) f = clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
                else if (fogParams.w < 2.5) f = 1.0 - exp(-fogParams.z * d);
                else { float k = fogParams.z * d; f = 1.0 - exp(-k * k); }
            }
            fragFog = f;
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    public const string ParticleFragment = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        in float fragFog;
        uniform vec3 fogColor;
        uniform float additive;
        out vec4 finalColor;
        void main()
        {
            float d = length(fragUv * 2.0 - 1.0);
            float a = fragColor.a * (1.0 - smoothstep(0.35, 1.0, d));
            if (a < 0.004) discard;
            // Added light fades out in fog; blended colour fades towards it.
            vec3 color = additive > 0.5 ? fragColor.rgb * (1.0 - fragFog) : mix(fragColor.rgb, fogColor, fragFog);
            finalColor = vec4(color, a);
        }
        """;
}
