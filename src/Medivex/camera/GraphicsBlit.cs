namespace Medivex.Cameras;

/// <summary>
/// The black-and-white effect applied after its camera has rendered, every frame while enabled: it re-takes
/// the camera's post-effect slot each frame and gives it back when disabled.
/// </summary>
public sealed class GraphicsBlit : BlackAndWhiteBlit
{
    protected override void Attach() => Hook(true);

    protected override void LateUpdate()
    {
        if (TargetCamera != null && PostprocessMaterial != null && !ReferenceEquals(TargetCamera.PostEffect, PostprocessMaterial))
            Hook(true);
    }

    protected override void OnEnable()
    {
        if (PostprocessMaterial != null) Hook(true);
    }

    protected override void OnDisable() => Hook(false);
}
