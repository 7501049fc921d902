namespace Medivex.Traffic;

/// <summary>
/// One car's place on one lane. A car has exactly one such record, in the <see cref="Lane.ActiveAIVehicles"/> of
/// the lane it is on; moving to another lane (a lane end or pulling over) makes a fresh record there. The traffic
/// manager recycles records through a pool, so a fresh record is one reset by <see cref="Init"/>.
/// </summary>
public sealed class AIVehicleLaneData
{
    /// <summary>Index of the car in <see cref="TrafficLaneManager.CarObjects"/>.</summary>
    public int VehicleID;

    /// <summary>Curve parameter on the lane, 0..1.</summary>
    public float VehicleProgress;

    /// <summary>Normalised speed: 1 is cruising speed (<see cref="TrafficLaneManager.CruiseSpeed"/> units per second).</summary>
    public float VehicleSpeed;

    /// <summary>Distance class: 0 near, 1 middle, 2 far, 3 parked, 4 not yet evaluated.</summary>
    public int CalculationMode = 4;

    /// <summary>Seconds until the next block test.</summary>
    public float TimeUntilNextProgressCheck;

    /// <summary>Seconds until the next distance-class update.</summary>
    public float TimeUntilNextDistanceCheck;

    /// <summary>Horn cool-down, seconds.</summary>
    public float TimeUntilHornCanBeUsedAgain;

    /// <summary>The answer of the car's last block test.</summary>
    public TrafficLaneManager.BlockageType LastBlockageReason = TrafficLaneManager.BlockageType.None;

    /// <summary>
    /// Whether the recycling keeps this car's class against its distance because the camera sees it: shown though
    /// far, or parked though near (see <see cref="TrafficLaneManager.RecycleParkedCars"/>).
    /// </summary>
    public TrafficLaneManager.SightHold Hold;

    /// <summary>Seconds the car has stood still on its lane (0 while it moves).</summary>
    public float StandingTime;

    public AIVehicleLaneData(int InVehicleID, float InVehicleProgress, float InSpeed) => Init(InVehicleID, InVehicleProgress, InSpeed);

    /// <summary>Resets the record to what the constructor makes.</summary>
    public void Init(int InVehicleID, float InVehicleProgress, float InSpeed)
    {
        VehicleID = InVehicleID;
        VehicleProgress = InVehicleProgress;
        VehicleSpeed = InSpeed;
        CalculationMode = 4;
        TimeUntilNextProgressCheck = 0f;
        TimeUntilNextDistanceCheck = 0f;
        TimeUntilHornCanBeUsedAgain = 0f;
        LastBlockageReason = TrafficLaneManager.BlockageType.None;
        Hold = TrafficLaneManager.SightHold.None;
        StandingTime = 0f;
    }

    public override string ToString() =>
        $"car {VehicleID} at {VehicleProgress:0.###} speed {VehicleSpeed:0.##} class {CalculationMode} ({LastBlockageReason})";
}
