using System.Numerics;

namespace Medivex.Traffic;

/// <summary>
/// What a traffic car's contact handler asks of the vehicle manager when the player's vehicle or trailer knocks
/// it off the road. The vehicle manager implements it and the scene builder hands it to the traffic manager as
/// <see cref="TrafficLaneManager.ContactReceiver"/>; the handler skips it when absent.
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
