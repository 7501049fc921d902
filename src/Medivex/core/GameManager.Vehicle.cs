using System.Numerics;
using Medivex.Vehicles;

namespace Medivex.Core;

/// <summary>The game manager's two vehicle entry points; the vehicle manager does the work.</summary>
public sealed partial class GameManager
{
    /// <summary>The player's vehicle was wrecked: respawn it at the map's spawn point.</summary>
    public void CarDestroyed() => VehicleManager.CarDestroyed();

    /// <summary>Shifts the player's vehicle (and camera) by a world offset, keeping their motion; returns the offset applied.</summary>
    public Vector3 SeamlessTeleport(Vector3 MovementAmount) => VehicleManager.SeamlessTeleport(MovementAmount);
}
