namespace Medivex.Traffic;

/// <summary>Names one lane of the active map: <c>RoadData[RoadID].Lanes[LaneID]</c>.</summary>
public sealed class JointLaneData
{
    public int RoadID;
    public int LaneID;

    public JointLaneData(int InRoadID, int InLaneID)
    {
        RoadID = InRoadID;
        LaneID = InLaneID;
    }

    public override string ToString() => $"road {RoadID} lane {LaneID}";
}
