using Medivex.Engine;

namespace Medivex.Vehicles;

/// <summary>
/// One flashing light of a light bar: a lens that glows in its colour when on and sits dark when off, with an optional
/// halo (a larger, softer shape) shown only while lit.
/// </summary>
public sealed class SirenLight : Component
{
    public MeshRenderer? Lens;
    public Material? OnMaterial;
    public Material? OffMaterial;
    public SceneObject? Halo;

    public bool IsOn { get; private set; }

    /// <summary>Switches the light; nothing happens when it already is in that state.</summary>
    public void SetOn(bool on)
    {
        if (IsOn == on) return;
        IsOn = on;
        if (Lens != null) Lens.Material = on ? OnMaterial : OffMaterial;
        Halo?.SetActive(on);
    }
}
