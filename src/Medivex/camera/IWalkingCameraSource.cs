using System.Numerics;

namespace Medivex.Cameras;

/// <summary>
/// The walking character's eye point. In walking mode the camera copies it after all frame updates.
/// The walking character implements this; the camera manager finds it in the scene.
/// </summary>
public interface IWalkingCameraSource
{
    /// <summary>World position of the eye point.</summary>
    Vector3 GetCameraPosition();

    /// <summary>World rotation of the eye point.</summary>
    Quaternion GetCameraRotation();
}
