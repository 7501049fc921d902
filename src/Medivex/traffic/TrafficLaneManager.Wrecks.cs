using System.Numerics;

namespace Medivex.Traffic;

// Wrecks while the streets round the player are kept busy. A car knocked off the road is a loose body that the lane
// records no longer see, so the next car along its lane drives into it and is knocked off in turn; with a few cars
// about that is a rare bump, but with the recycling bringing dozens round the player a wreck at a crossing grows into a
// pile that swallows every car that arrives and, since wrecks keep their lane records, holds the crossing's waiting
// lanes shut until the player drives away. So, with the recycling on:
// - a near car (class 0 or 1, the ones with collisions) stops for a wreck lying in its lane ahead, as for a car;
// - a wreck does not hold a crossing shut by its record alone: the crossing waits for cars on the road;
// - a wreck out of the camera's sight is tidied away (put back on its lane, parked) instead of waiting for the player
//   to be 200 units away;
// - a wreck the camera sees, lying upright near its lane, pulls back into the lane and drives on after it has stood
//   still a while (a crash at a crossing in front of the player does not hold the crossing for as long as it is seen).
// With the recycling off none of this runs.
public partial class TrafficLaneManager
{
    /// <summary>Half the width across a lane within which a wreck stops the cars behind it, world units.</summary>
    public const float WreckBlockHalfWidth = 3f;

    // Where the wrecks lay at the last frame step (read by this frame's block tests), and the ones being gathered now.
    private Vector3[] wrecks = new Vector3[32], wrecksGathering = new Vector3[32];
    private int wreckCount, wreckGatheringCount;

    /// <summary>Wrecks tidied away out of sight (tests and diagnostics).</summary>
    public int WrecksTidiedAway { get; private set; }

    /// <summary>Notes where a knocked-off car lies, for the next frame's block tests.</summary>
    private void NoteWreck(CarData car)
    {
        if (!RecycleParkedCars) return;
        if (wreckGatheringCount == wrecksGathering.Length) Array.Resize(ref wrecksGathering, wrecksGathering.Length * 2);
        wrecksGathering[wreckGatheringCount++] = car.VehicleObj.Transform.Position;
    }

    /// <summary>At the end of the frame step: the wrecks gathered in it become the ones the block tests look at.</summary>
    private void SwapWrecks()
    {
        (wrecks, wrecksGathering) = (wrecksGathering, wrecks);
        wreckCount = RecycleParkedCars ? wreckGatheringCount : 0;
        wreckGatheringCount = 0;
    }

    /// <summary>Whether a wreck lies on <paramref name="lane"/> between the two progress values (within the lane's width).</summary>
    private bool WreckAhead(Lane lane, float minProgress, float maxProgress)
    {
        if (wreckCount == 0) return false;
        var bezier = lane.Bezier;
        var a = GetVector2NoY(bezier.GetPosition(Math.Clamp(minProgress, 0f, 1f), true));
        var b = GetVector2NoY(bezier.GetPosition(Math.Clamp(maxProgress, 0f, 1f), true));
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-4f) return false;
        float reach2 = len2 + WreckBlockHalfWidth * WreckBlockHalfWidth * 4f;
        for (int i = 0; i < wreckCount; i++)
        {
            var w = GetVector2NoY(wrecks[i]) - a;
            if (w.LengthSquared() > reach2) continue;
            float t = Vector2.Dot(w, ab) / len2;
            if (t <= 0f || t > 1f) continue;
            var across = w - ab * t;
            if (across.LengthSquared() < WreckBlockHalfWidth * WreckBlockHalfWidth) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether an intersection lane holds a car for the crossing's waiting rule. With the recycling on only cars on the
    /// road count: a wreck's record alone does not hold the crossing shut (the cars stop for the wreck itself).
    /// </summary>
    private bool HoldsCarForCrossing(Lane lane)
    {
        var list = lane.ActiveAIVehicles;
        if (!RecycleParkedCars) return list.Count > 0;
        for (int i = 0; i < list.Count; i++)
            if (CarObjects[list[i].VehicleID].IsOnRoad) return true;
        return false;
    }

    /// <summary>Seconds a wreck lies still before it pulls back into its lane.</summary>
    public float WreckRecoverAfter = 6f;

    /// <summary>Farthest a wreck may lie from its lane point and still pull back into the lane, world units.</summary>
    public const float WreckRecoverReach = 8f;

    /// <summary>Wrecks that pulled back into their lane (tests and diagnostics).</summary>
    public int WrecksRecovered { get; private set; }

    /// <summary>
    /// A wreck lying still, upright and near its lane, with nobody watched close by, goes back on the road: a glide
    /// from where it lies into the lane (the lane-change glide), hazard lights off, driven again. True when it did.
    /// </summary>
    private bool TryRecoverWreck(CarData car, AIVehicleLaneData record, Lane lane, float dt)
    {
        if (!RecycleParkedCars) return false;
        var rb = car.VehicleRigidbody;
        var tr = car.VehicleObj.Transform;
        bool still = rb == null || (rb.Velocity.LengthSquared() < 0.25f && rb.AngularVelocity.LengthSquared() < 0.25f);
        record.StandingTime = still ? record.StandingTime + dt : 0f;
        if (record.StandingTime < WreckRecoverAfter || tr.Up.Y < 0.9f) return false;
        var at = tr.Position;
        var onLane = lane.Bezier.GetPosition(record.VehicleProgress, true);
        var offset = new Vector3(at.X - onLane.X, 0f, at.Z - onLane.Z);
        if (offset.LengthSquared() > WreckRecoverReach * WreckRecoverReach) return false;
        if (TooCloseToWatched(at, 8f) || TooCloseToWatched(onLane, 8f)) return false;

        car.IsOnRoad = true;
        car.IsAllowedOffRoadMovement = false;
        car.CarHandler?.SetHazardLights(false);
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.IsKinematic = true;
            rb.UseGravity = false;
        }
        car.IsChangingLane = offset.LengthSquared() > LaneChangeDoneDistance * LaneChangeDoneDistance;
        car.LaneChangePositionOffset = car.IsChangingLane ? offset : Vector3.Zero;
        car.LastTargetPosition = new Vector3(onLane.X, at.Y, onLane.Z);
        record.VehicleSpeed = 0f;
        record.StandingTime = 0f;
        record.TimeUntilNextProgressCheck = 0f;
        // Classified afresh at its next step, as a car back on the road.
        record.CalculationMode = 4;
        record.TimeUntilNextDistanceCheck = 0f;
        WrecksRecovered++;
        return true;
    }

    /// <summary>A wreck the camera does not see may be tidied away now (parked, back on its lane) with the recycling on.</summary>
    private bool TidyAwayWreck(CarData car, Vector3 shownAt)
    {
        if (car.IsOnRoad || !RecycleParkedCars || InSight(shownAt)) return false;
        WrecksTidiedAway++;
        return true;
    }
}
