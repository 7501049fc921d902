using Medivex.Controls;
using System.Numerics;
using Medivex.Engine;

namespace Medivex.Vehicles;

/// <summary>
/// Driving input as the input manager gives it: <see cref="GetAcceleration"/> (−1..1, positive forward) and
/// <see cref="GetHorizontalTurn"/> (−1..1, positive right), both read with movement type "Both".
/// </summary>
public interface IDrivingInput
{
    float GetAcceleration();
    float GetHorizontalTurn();

    /// <summary>The handbrake held, 0..1 (a driver without one never pulls it).</summary>
    float GetHandbrake() => 0f;
}

/// <summary>Where the driving input bridge looks for its input.</summary>
public static class DrivingInput
{
    /// <summary>
    /// A driver that takes the wheel from the player for one scene (the test ground's autopilot, a scripted driver in
    /// a test or a benchmark), set with <see cref="Use"/>. Null: the input manager drives.
    /// </summary>
    public static IDrivingInput? Source { get; private set; }

    /// <summary>The input the vehicles read this frame: the scene's driver if one was set, else the input manager.</summary>
    public static IDrivingInput? Current => Source ?? InputManager.Instance;

    /// <summary>
    /// Lets <paramref name="driver"/> drive the vehicles of <paramref name="scene"/>; disposing the scene hands
    /// the wheel back to the input manager.
    /// </summary>
    public static void Use(Scene scene, IDrivingInput? driver)
    {
        Source = driver;
        if (driver != null) scene.OnDispose(() => { if (ReferenceEquals(Source, driver)) Source = null; });
    }
}
