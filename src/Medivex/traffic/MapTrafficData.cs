namespace Medivex.Traffic;

/// <summary>The lane network of one map. Roads are addressed by their index in <see cref="RoadData"/>.</summary>
public sealed class MapTrafficData
{
    /// <summary>Number of roads; kept equal to <c>RoadData.Count</c> by whoever builds the network.</summary>
    public int RoadCount;

    public List<Road> RoadData = new();
}
