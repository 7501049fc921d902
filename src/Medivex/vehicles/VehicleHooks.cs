using System.Numerics;
using Medivex.Engine;

namespace Medivex.Vehicles;

/// <summary>
/// What the vehicles ask of the chase camera. The camera manager implements it next to its game-core interface; the
/// vehicles find it as <c>GameServices.Camera as IVehicleCamera</c> and skip it when absent.
/// </summary>
public interface IVehicleCamera
{
    void SetFollowTarget(Rigidbody target);
    void EnableOverrideVelocity(Vector3 wantedVelocity, bool tireSkid);
    void DisableOverrideVelocity(bool tireSkid);
    /// <summary>Moves the camera by a world offset without smoothing across the jump.</summary>
    void SeamlessTeleport(Vector3 movement);
}

/// <summary>The traffic manager's monitored transforms (traffic spawns and despawns around them).</summary>
public interface ITrafficMonitor
{
    void AddMonitoredTransform(Transform transform);
}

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
