using Medivex.Core;
using Medivex.Engine;

namespace Medivex.Vehicles;

/// <summary>
/// Shows the in-game trailer buttons only while the player is at the wheel of a vehicle with its trailer out (which
/// of repair and unlink is shown inside is the vehicle manager's business).
/// </summary>
public sealed class TrailerControlsPanel : Component
{
    public SceneObject? Buttons;

    protected override void Update()
    {
        if (Buttons == null) return;
        var trailer = VehicleManager.Instance?.GetActiveVehicle()?.TrailerContainer;
        bool show = trailer != null && trailer.ActiveInHierarchy && (GameManager.Instance?.IsInVehicleMode ?? true);
        if (Buttons.ActiveSelf != show) Buttons.SetActive(show);
    }
}
