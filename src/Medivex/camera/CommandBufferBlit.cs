namespace Medivex.Cameras;

/// <summary>
/// The black-and-white effect attached to its camera once, when first enabled, and left there: disabling the
/// component only switches the pass off, enabling it switches it back on.
/// </summary>
public sealed class CommandBufferBlit : BlackAndWhiteBlit
{
    private bool attached;

    protected override void OnEnable()
    {
        if (attached) Hook(true);
    }

    protected override void OnDisable()
    {
        if (attached && PostprocessMaterial != null) PostprocessMaterial.Enabled = false;
    }

    protected override void Attach()
    {
        if (attached) return;
        Hook(true);
        attached = TargetCamera != null;
    }
}
