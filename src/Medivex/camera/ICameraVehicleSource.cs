using Medivex.Engine;

namespace Medivex.Cameras;

/// <summary>
/// The selected vehicle as the chase camera needs it. The vehicle manager implements this; the camera
/// manager finds the implementation in the scene (or is handed one through
/// <see cref="CameraManager.VehicleSource"/>).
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
