using Medivex.Engine;
using Medivex.Traffic;

namespace Medivex.Player;

/// <summary>Hands the walking character's eye point to the traffic manager and takes it back, so cars stop for a pedestrian player.</summary>
internal static class WalkerTraffic
{
    public static void Add(Transform eye) => TrafficLaneManager.Instance?.AddMonitoredTransform(eye);

    public static void Remove(Transform eye) => TrafficLaneManager.Instance?.RemoveMonitoredTransform(eye);
}
