using Medivex.Engine;

namespace Medivex.Traffic;

/// <summary>
/// One lane of a road: its curve, where it may continue, and the two intersection flags. Everything up
/// to <see cref="JointLanes"/> is built with the map's network and never changes in play; the car counts
/// (and the traffic manager's per-car records, declared with the manager) are run-time state.
/// </summary>
public sealed partial class Lane
{
    /// <summary>The lane's start object (the one carrying <see cref="Bezier"/>); kept for the network builder.</summary>
    public Transform? StartLane;

    /// <summary>The lane's end object; kept for the network builder.</summary>
    public Transform? EndLane;

    /// <summary>The lane's curve.</summary>
    public LaneBezierHandler Bezier = null!;

    /// <summary>Number of entries in <see cref="JointLanes"/>.</summary>
    public int JointLaneCount;

    /// <summary>Index of the owning road in the map's <c>RoadData</c>.</summary>
    public int RoadID;

    /// <summary>On an intersection road: enter only while no other lane of the intersection holds a car.</summary>
    public bool WaitForClearIntersection;

    /// <summary>On an intersection road: cars on this lane never make others wait.</summary>
    public bool DontWaitForThisLane;

    /// <summary>
    /// On an intersection road: the indices of the road's lanes whose paths cross or merge with this one, or null
    /// where the network did not work them out (a hand-built road). With busy traffic a car enters only while none
    /// of these holds a car, so lanes that never meet (straight on from opposite sides) cross together.
    /// </summary>
    public int[]? CrossingConflicts;

    /// <summary>When a car waiting to enter this crossing lane began waiting, and when it was last turned away (traffic clock, seconds).</summary>
    public float CrossingWaitingSince, CrossingRefusedAt = float.NegativeInfinity;

    /// <summary>The lanes a car may continue into at this lane's end.</summary>
    public List<JointLaneData> JointLanes = new();

    public int TotalActiveAIVehicles;
    public int TotalInactiveAIVehicles;

    /// <summary>Appends a continuation and keeps <see cref="JointLaneCount"/> in step.</summary>
    public void AddJointLane(int roadId, int laneId)
    {
        JointLanes.Add(new JointLaneData(roadId, laneId));
        JointLaneCount = JointLanes.Count;
    }
}
