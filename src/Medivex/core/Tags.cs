namespace Medivex.Core;

/// <summary>The object tags the game sets and compares, in one place (see <see cref="Layers"/> for the layers).</summary>
public static class Tags
{
    /// <summary>The player's vehicles.</summary>
    public const string Player = "Player";
    /// <summary>Traffic cars (their bodies and colliders).</summary>
    public const string AI = "AI";
    /// <summary>A trailer towed by one of the player's vehicles.</summary>
    public const string Trailer = "Trailer";
    /// <summary>Flat ground that does not damage a vehicle on contact.</summary>
    public const string Ground = "Ground";
    public const string Building = "Building";
    public const string Obstacle = "Obstacle";
    /// <summary>Water trigger volumes.</summary>
    public const string Water = "Water";
    /// <summary>Drive-to trigger of a job site.</summary>
    public const string Destination = "Destination";
    /// <summary>Walk-to trigger of a job site.</summary>
    public const string FPSDestination = "FPSDestination";
    /// <summary>The hospital's arrival trigger.</summary>
    public const string HospitalDestination = "HospitalDestination";
    /// <summary>The ambulance's loading trigger.</summary>
    public const string AmbulanceDestination = "AmbulanceDestination";
    /// <summary>Pedestrians and bystanders.</summary>
    public const string People = "People";
}
