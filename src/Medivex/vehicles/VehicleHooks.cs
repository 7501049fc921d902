using System.Numerics;
using Medivex.Engine;

namespace Medivex.Vehicles;

/// <summary>What the vehicles read from the ambulance job controller, found as <c>GameServices.Missions as IMissionProgress</c>.</summary>
public interface IMissionProgress
{
    int TotalJobsCompleted { get; set; }
    bool IsInMission { get; }
}

/// <summary>
/// Driving input as the input manager gives it: <see cref="GetAcceleration"/> (−1..1, positive forward) and
/// <see cref="GetHorizontalTurn"/> (−1..1, positive right), both read with movement type "Both".
/// </summary>
public interface IDrivingInput
{
    float GetAcceleration();
    float GetHorizontalTurn();
}

/// <summary>Where the driving input bridge looks for its input.</summary>
public static class DrivingInput
{
    /// <summary>
    /// An explicit source (the test ground's keyboard and pad reader, a test script). When null, the registered input
    /// manager is used if it implements <see cref="IDrivingInput"/>; otherwise there is no input.
    /// </summary>
    public static IDrivingInput? Source { get; set; }

    public static IDrivingInput? Current => Source ?? Core.GameServices.Input as IDrivingInput;
}
