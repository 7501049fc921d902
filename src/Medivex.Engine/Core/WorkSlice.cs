using System.Diagnostics;

namespace Medivex.Engine;

/// <summary>
/// A frame's share of work that is spread over frames (a city built or shown piece by piece). In a window the
/// share is real time, so the frame comes back on time however fast the machine is. A headless host promises
/// the same frames on every run, so there the share is a fixed number of steps instead: how busy the machine
/// is never changes on which frame a city is finished, and tests see the same game each time.
/// </summary>
public struct WorkSlice
{
    /// <summary>Steps of work a headless frame takes before it gives the frame back.</summary>
    public const int HeadlessSteps = 48;

    private long start;
    private int steps;

    /// <summary>A fresh slice, started now.</summary>
    public static WorkSlice StartNow() => new() { start = Stopwatch.GetTimestamp() };

    /// <summary>Begins the next slice (after the frame was given back).</summary>
    public void Restart()
    {
        start = Stopwatch.GetTimestamp();
        steps = 0;
    }

    /// <summary>Counts one step of work; true once this slice has had its share (<paramref name="milliseconds"/> in a window).</summary>
    public bool Used(double milliseconds)
    {
        steps++;
        if (GameHost.Current is HeadlessHost) return steps >= HeadlessSteps;
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds >= milliseconds;
    }
}
