using Medivex.Engine;

namespace Medivex.Vehicles;

/// <summary>Shows the in-game trailer buttons only while the selected vehicle has its trailer out.</summary>
public sealed class TrailerControlsPanel : Component
{
    public SceneObject? Buttons;

    protected override void Update()
    {
        if (Buttons == null) return;
        var trailer = VehicleManager.Instance?.GetActiveVehicle()?.TrailerContainer;
        bool show = trailer != null && trailer.ActiveInHierarchy;
        if (Buttons.ActiveSelf != show) Buttons.SetActive(show);
    }
}
