namespace Medivex.Traffic;

public sealed partial class Lane
{
    /// <summary>
    /// The cars on this lane, one record each, in the order they joined (a car joining is appended).
    /// Owned by the traffic manager; <see cref="TotalActiveAIVehicles"/> is kept equal to its count.
    /// </summary>
    public List<AIVehicleLaneData> ActiveAIVehicles = new();
}
