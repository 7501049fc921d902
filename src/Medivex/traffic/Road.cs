using Medivex.Engine;

namespace Medivex.Traffic;

/// <summary>One road piece of a map's lane network. Lanes are addressed by their index in <see cref="Lanes"/>.</summary>
public sealed class Road
{
    /// <summary>The road piece's scene object (its lanes' start objects sit below it).</summary>
    public SceneObject? RoadObj;

    /// <summary>Number of lanes; kept equal to <c>Lanes.Count</c> by whoever builds the network.</summary>
    public int LaneCount;

    /// <summary>−1 for an ordinary road; 0 or more when the road is a piece of the intersection with that id.</summary>
    public int IntersectionID = -1;

    /// <summary>Run-time flag: cars from other roads may not join a closed road.</summary>
    public bool RoadClosed;

    public List<Lane> Lanes = new();
}
