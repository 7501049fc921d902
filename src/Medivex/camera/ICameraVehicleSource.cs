using Medivex.Engine;

namespace Medivex.Cameras;

/// <summary>
/// The followed vehicle's camera points, for a vehicle that is not the vehicle manager's selected roster entry
/// (a stand-in on a test ground, a cut-scene rig). When an implementation is in the scene (or is handed over
/// as <see cref="CameraManager.VehicleSource"/>) the camera asks it instead of the vehicle manager.
/// </summary>
public interface ICameraVehicleSource
{
    /// <summary>The chase camera's reference point on the selected vehicle; its axes place the side view and its forward is the skid direction.</summary>
    Transform? GetCamera3rdPersonTransform();

    /// <summary>The driver's-eye point of the selected vehicle.</summary>
    Transform? GetCamera1stPersonTransform();

    /// <summary>True while the selected vehicle tows a trailer that is not broken (the camera pulls back further).</summary>
    bool IsTrailerAttached();
}
