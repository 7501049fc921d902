namespace Medivex.Engine.Rendering.Backend;

/// <summary>
/// GLSL 330 sources of the lit surface shader (one directional light, hemispherical ambient, emission, fog).
/// They stay within GL 3.3 core so Mesa's software rasteriser runs them. Attribute names are raylib's defaults,
/// so raylib binds positions, normals and colours to its standard locations.
/// </summary>
internal static class Shaders
{
    private const string VertexCommonOut = """
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        """;

    public const string LitVertex = "#version 330\n" + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        """ + VertexCommonOut + """

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = mat3(matNormal) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // raylib feeds the per-instance matrix through the attribute it finds at its model-matrix location;
    // mvp is then view × projection only.
    public const string InstancedVertex = "#version 330\n" + """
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
            fragNormal = cross(m[1], m[2]) * vertexNormal.x + cross(m[2], m[0]) * vertexNormal.y + cross(m[0], m[1]) * vertexNormal.z;
            fragPosition = world.xyz;
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float unlit;
        uniform float useFog;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 color;
            if (unlit > 0.5) {
                color = base.rgb;
            } else {
                vec3 n = normalize(fragNormal);
                float diffuse = max(dot(n, -lightDir), 0.0);
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                color = base.rgb * (ambient + lightColor * diffuse);
            }
            color += emission;
            float f = 0.0;
            if (useFog > 0.5) {
                float d = length(fragPosition - viewPos);
                if (fogParams.w < 1.5) f = clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
                else if (fogParams.w < 2.5) f = 1.0 - exp(-fogParams.z * d);
                else { float k = fogParams.z * d; f = 1.0 - exp(-k * k); }
            }
            finalColor = vec4(mix(color, fogColor, f), base.a);
        }
        """;
}
