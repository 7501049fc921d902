using System.Numerics;
using Medivex.Engine;

namespace Medivex.Traffic;

public partial class TrafficLaneManager
{
    /// <summary>
    /// Whether a car may move into <paramref name="NewLane"/>. At a lane end (<paramref name="IsRoadChange"/>): never
    /// into a closed road; on an ordinary road when its first spacing is free (a siren behind does not count); on an
    /// intersection by its waiting flags. Pulling over: when the new lane is free from two spacings to one spacing
    /// behind the car. With busy traffic a crossing lane's own first spacing must be free too, and pulling over
    /// needs the new lane free from two spacings behind the car to one spacing ahead of it.
    /// </summary>
    public bool CanJoinLane(Lane NewLane, AIVehicleLaneData CurVehicleLaneData, float CarDistance, bool IsRoadChange)
    {
        if (!IsRoadChange)
        {
            // Busy traffic also wants the new lane free beside the car and one spacing ahead: with dozens of cars
            // round the player a car would otherwise pull over right next to another.
            return IsVehicleInProgress(NewLane, CurVehicleLaneData.VehicleProgress - 2f * CarDistance,
                CurVehicleLaneData.CalculationMode, RecycleParkedCars ? 3f : 1f) == BlockageType.None;
        }

        var road = ActiveMapTrafficData!.RoadData[NewLane.RoadID];
        if (road.RoadClosed) return false;
        if (road.IntersectionID < 0)
        {
            var b = IsVehicleInProgress(NewLane, 0f, 0, 1f);
            return b == BlockageType.None || b == BlockageType.PlayerSiren;
        }

        // Cross traffic waits at the line for a siren coming through.
        if (HoldsForSiren(NewLane)) return false;
        var lanes = road.Lanes;
        // Busy traffic: the crossing lane's own first spacing is free (the car ahead may stand in it, waiting for
        // the road beyond; far and parked cars do not look past their lane end before they get here).
        if (RecycleParkedCars && GetTrafficBlockState(NewLane, -1f, Spacing(NewLane)) != BlockageType.None) return false;
        if (RecycleParkedCars && WreckAhead(NewLane, 0f, 1f)) return false;
        if (RecycleParkedCars && NewLane.CrossingConflicts is { } conflicts) return CrossingPathsClear(NewLane, lanes, conflicts);
        if (NewLane.WaitForClearIntersection)
        {
            for (int i = 0; i < lanes.Count; i++)
            {
                var other = lanes[i];
                if (other != NewLane && !other.DontWaitForThisLane && HoldsCarForCrossing(other)) return false;
            }
            return true;
        }
        if (NewLane.DontWaitForThisLane) return true;
        for (int i = 0; i < lanes.Count; i++)
        {
            var other = lanes[i];
            if (other.WaitForClearIntersection && HoldsCarForCrossing(other)) return false;
        }
        return true;
    }

    /// <summary>
    /// Sorts a car into its distance class around the nearest monitored transform and sets its body up for it.
    /// Returns the seconds until the next update.
    /// </summary>
    public float UpdateAICalculationMode(AIVehicleLaneData LaneData, Lane CurLane, Vector3 Position)
    {
        float m = float.MaxValue;
        var monitored = TrafficMonitoredTransforms;
        for (int i = 0; i < monitored.Count; i++)
        {
            var t = monitored[i];
            if (t == null) continue;
            float d = Vector3.DistanceSquared(Position, t.Position);
            if (d < m) m = d;
        }
        float k = DistanceFactor;
        var car = CarObjects[LaneData.VehicleID];
        var rb = car.VehicleRigidbody;
        int was = LaneData.CalculationMode;
        int wanted = m >= 40000f * k ? 3 : m >= 20000f * k ? 2 : m < 1000f * k ? 0 : 1;
        if (RecycleParkedCars)
        {
            // A parked car's lane point is taken along the chord; one woken on a bend (a turn through a crossing)
            // would be put beside its lane. With busy traffic cars wake near the player, so it is put on the curve.
            if (was == 3 && wanted < 3 && car.IsOnRoad) Position = CurLane.Bezier.GetPosition(LaneData.VehicleProgress, true);
            wanted = KeepOutOfSight(LaneData, CurLane, car, wanted, Position);
        }

        if (wanted == 3)
        {
            if (was != 3)
            {
                LaneData.CalculationMode = 3;
                if (rb != null)
                {
                    rb.Interpolation = RigidbodyInterpolation.None;
                    rb.IsKinematic = true;
                    rb.UseGravity = false;
                    rb.DetectCollisions = false;
                    // A wreck parked while still sliding would drift off its spot as a kinematic body.
                    rb.Velocity = Vector3.Zero;
                    rb.AngularVelocity = Vector3.Zero;
                }
                car.VehicleObj.Transform.Position = ParkingSpot(LaneData.VehicleID);
            }
            return 0.5f;
        }

        if (wanted == 2)
        {
            if (was == 2)
            {
                if (car.IsOnRoad) AlignToRoad(car, CurLane, LaneData, Position, 1f, false);
            }
            else
            {
                LaneData.CalculationMode = 2;
                if (rb != null) rb.Interpolation = RigidbodyInterpolation.None;
                if (car.IsOnRoad)
                {
                    SetBody(rb, kinematic: true, collisions: false);
                    AlignToRoad(car, CurLane, LaneData, Position, 1f, true);
                }
                else SetBody(rb, kinematic: false, collisions: true);
            }
            return car.IsOnRoad ? 0.2f : 3f;
        }

        if (wanted == 0)
        {
            if (was == 0) return 5f;
            LaneData.CalculationMode = 0;
            if (car.IsOnRoad)
            {
                AlignToRoad(car, CurLane, LaneData, Position, 1f, true);
                if (rb != null) rb.Interpolation = RigidbodyInterpolation.None;
                SetBody(rb, kinematic: true, collisions: true);
            }
            else
            {
                if (rb != null) rb.Interpolation = RigidbodyInterpolation.None;
                SetBody(rb, kinematic: false, collisions: true);
            }
            return 5f;
        }

        if (was != 1)
        {
            LaneData.CalculationMode = 1;
            if (rb != null) rb.Interpolation = RigidbodyInterpolation.None;
            if (car.IsOnRoad)
            {
                SetBody(rb, kinematic: true, collisions: true);
                AlignToRoad(car, CurLane, LaneData, Position, 1f, true);
            }
            else SetBody(rb, kinematic: false, collisions: true);
        }
        return car.IsOnRoad ? 0.05f : 3f;
    }

    /// <summary>Kinematic bodies follow the lane without gravity; free ones fall and collide.</summary>
    private static void SetBody(Rigidbody? rb, bool kinematic, bool collisions)
    {
        if (rb == null) return;
        rb.IsKinematic = kinematic;
        rb.UseGravity = !kinematic;
        rb.DetectCollisions = collisions;
    }

    /// <summary>Seconds a crossing lane's car may be turned away before the lanes across it let it have its turn.</summary>
    public float CrossingTurnAfter = 4f;

    /// <summary>A crossing lane whose car was last turned away longer ago than this has nobody waiting for it.</summary>
    private const float CrossingWaitForgotten = 2f;

    // Seconds of traffic steps since the scene started: when crossing lanes' cars began waiting.
    private float crossingClock;

    /// <summary>
    /// Busy traffic's rule for entering a crossing lane: none of the lanes it crosses or merges with holds a car, and
    /// none of them has a car that has waited at the line for its turn longer than this lane's own car. A lane whose
    /// car is turned away notes when the wait began; so lanes that never meet cross together, and a stream of cars
    /// one way cannot keep the lanes across it waiting for ever.
    /// </summary>
    private bool CrossingPathsClear(Lane lane, List<Lane> lanes, int[] conflicts)
    {
        float now = crossingClock;
        bool waiting = now - lane.CrossingRefusedAt < CrossingWaitForgotten;
        float mine = waiting ? lane.CrossingWaitingSince : now;
        bool clear = true;
        for (int i = 0; i < conflicts.Length; i++)
        {
            var other = lanes[conflicts[i]];
            if (HoldsCarForCrossing(other)) { clear = false; break; }
            bool otherWaiting = now - other.CrossingRefusedAt < CrossingWaitForgotten;
            if (otherWaiting && now - other.CrossingWaitingSince > CrossingTurnAfter && other.CrossingWaitingSince < mine)
            {
                clear = false;
                break;
            }
        }
        if (clear)
        {
            lane.CrossingRefusedAt = float.NegativeInfinity;
            return true;
        }
        if (!waiting) lane.CrossingWaitingSince = now;
        lane.CrossingRefusedAt = now;
        return false;
    }
}
