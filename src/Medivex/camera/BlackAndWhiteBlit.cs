using Medivex.Engine;

namespace Medivex.Cameras;

/// <summary>
/// Shared set-up of the two forms of the black-and-white screen effect: the "StencilToBlackAndWhite" pass,
/// drawn by the renderer's post-effect hook over the camera's finished image before the interface.
/// The camera is the one on this object, else the main camera.
/// <para>
/// Our renderer hands a post effect the colour image only (no stencil or depth), so the pass greys the whole
/// view by luminance; "Amount" blends from colour (0) to grey (1).
/// </para>
/// </summary>
public abstract class BlackAndWhiteBlit : Component
{
    public const string ShaderName = "StencilToBlackAndWhite";

    public const string StencilToBlackAndWhiteShader = """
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

    /// <summary>The effect pass, made when the scene starts.</summary>
    public PostEffect? PostprocessMaterial { get; private set; }

    public Camera? TargetCamera { get; private set; }

    /// <summary>0 = colour, 1 = fully grey.</summary>
    public float Amount = 1f;

    /// <summary>Contrast of the grey around middle grey (1 = unchanged).</summary>
    public float Contrast = 1.1f;

    protected override void Start()
    {
        EnsureEffect();
        Attach();
    }

    protected void EnsureEffect()
    {
        TargetCamera ??= GetComponent<Camera>() ?? Camera.Main;
        if (PostprocessMaterial == null) PostprocessMaterial = new PostEffect(ShaderName, StencilToBlackAndWhiteShader);
        PostprocessMaterial.SetFloat("Amount", Amount);
        PostprocessMaterial.SetFloat("Contrast", Contrast);
    }

    /// <summary>Hands the pass to the camera (when this component is live).</summary>
    protected abstract void Attach();

    protected void Hook(bool on)
    {
        if (TargetCamera == null || PostprocessMaterial == null) return;
        PostprocessMaterial.Enabled = on;
        if (on) TargetCamera.PostEffect = PostprocessMaterial;
        else if (ReferenceEquals(TargetCamera.PostEffect, PostprocessMaterial)) TargetCamera.PostEffect = null;
    }
}
