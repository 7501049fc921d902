using Medivex.Engine;
using Medivex.Vehicles;

namespace Medivex.Missions.Ambulance;

/// <summary>
/// The ambulance's loading trigger: a free trigger (not part of the vehicle's body, so it never changes how the
/// vehicle drives) that stands at the active vehicle's loading point while it is active.
/// </summary>
public sealed class AmbulanceLoadingPoint : Component
{
    protected override void OnEnable() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        var point = VehicleManager.Instance?.GetActiveVehicle()?.Destination;
        if (point == null) return;
        if (Transform.Position != point.Position) Transform.Position = point.Position;
        if (Transform.Rotation != point.Rotation) Transform.Rotation = point.Rotation;
    }
}
