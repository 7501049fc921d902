using System.Numerics;

namespace Medivex.Traffic;

/// <summary>
/// What a traffic car's contact handler asks of the vehicle manager when the player's vehicle or trailer knocks
/// it off the road. The vehicle manager implements it; the handler finds it as
/// <c>GameServices.Vehicles as ITrafficContactReceiver</c> (or <see cref="TrafficLaneManager.ContactReceiver"/>)
/// and skips it when absent.
/// </summary>
public interface ITrafficContactReceiver
{
    /// <summary>The player hit a traffic car (the angry comment).</summary>
    void PlayerCollisionRegistered();

    /// <summary>Gives the player's vehicle back its velocities from before the contact.</summary>
    void RestoreLastPlayerVelocities();

    /// <summary>Gives the player's trailer back its velocities from before the contact.</summary>
    void RestoreLastPlayerTrailerVelocities();
}

/// <summary>What the traffic manager asks of the camera on a higher graphics tier; the camera manager implements it.</summary>
public interface ITrafficCameraSettings
{
    void SetCameraFarViewDistance(float WantedDistance);
    void SetSkyboxScale(Vector3 WantedScale);
}
