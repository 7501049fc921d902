using Medivex.Engine;

namespace Medivex.Cameras;

/// <summary>
/// Shared set-up of the two forms of the black-and-white screen effect: the "StencilToBlackAndWhite" pass,
/// drawn by the renderer's post-effect hook over the camera's finished image before the interface.
/// The camera is the one on this object, else the main camera.
/// <para>
/// Our renderer hands a post effect the colour image only (no stencil or depth), so the pass greys the whole
/// view by luminance with the engine's <see cref="PostEffect.BlackAndWhite"/> shader; "Amount" blends from
/// colour (0) to grey (1).
/// </para>
/// </summary>
public abstract class BlackAndWhiteBlit : Component
{
    public const string ShaderName = "StencilToBlackAndWhite";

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
        if (PostprocessMaterial == null) PostprocessMaterial = PostEffect.BlackAndWhite(Amount, Contrast, ShaderName);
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
