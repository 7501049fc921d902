namespace Medivex.Engine;

/// <summary>
/// A full-screen pass over a camera's finished image, before the interface is drawn. The fragment shader is
/// GLSL 330 and receives <c>in vec2 fragTexCoord; in vec4 fragColor; uniform sampler2D texture0;</c> (the scene
/// image) and writes <c>out vec4 finalColor</c>; float uniforms are set with <see cref="SetFloat"/>.
/// </summary>
public sealed class PostEffect
{
    private readonly List<KeyValuePair<string, float>> floats = new();

    public PostEffect(string name, string fragmentShader)
    {
        Name = name;
        FragmentShader = fragmentShader;
    }

    public string Name { get; }
    public string FragmentShader { get; }

    /// <summary>Skipped while false.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Float uniforms in the order first set.</summary>
    public IReadOnlyList<KeyValuePair<string, float>> Floats => floats;

    /// <summary>Bumped by <see cref="SetFloat"/>, so the renderer uploads only changed values.</summary>
    public int Version { get; private set; }

    public void SetFloat(string uniform, float value)
    {
        for (int i = 0; i < floats.Count; i++)
        {
            if (floats[i].Key != uniform) continue;
            if (floats[i].Value != value) { floats[i] = new(uniform, value); Version++; }
            return;
        }
        floats.Add(new(uniform, value));
        Version++;
    }

    public float GetFloat(string uniform, float fallback = 0f)
    {
        for (int i = 0; i < floats.Count; i++) if (floats[i].Key == uniform) return floats[i].Value;
        return fallback;
    }

    /// <summary>
    /// Black and white by luminance. "Amount" blends from colour (0) to grey (1); "Contrast" lifts or flattens
    /// the grey around middle grey (1 = unchanged). <paramref name="name"/> names the pass.
    /// </summary>
    public static PostEffect BlackAndWhite(float amount = 1f, float contrast = 1.1f, string name = "BlackAndWhite")
    {
        var fx = new PostEffect(name, BlackAndWhiteShader);
        fx.SetFloat("Amount", amount);
        fx.SetFloat("Contrast", contrast);
        return fx;
    }

    public const string BlackAndWhiteShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float Amount;
        uniform float Contrast;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            // Rec. 709 luma: greens read brightest, as the eye sees them.
            float g = dot(c, vec3(0.2126, 0.7152, 0.0722));
            g = clamp((g - 0.5) * Contrast + 0.5, 0.0, 1.0);
            finalColor = vec4(mix(c, vec3(g), clamp(Amount, 0.0, 1.0)), 1.0);
        }
        """;
}
