using System.Numerics;
using Medivex.Engine;

namespace Medivex.Traffic;

public partial class TrafficLaneManager
{
    protected override void Update() => FrameStep(Time.DeltaTime);

    /// <summary>
    /// The frame step, as the scene runs it each frame with the frame time in seconds: every road's cars are
    /// classified, tested for blocks and advanced. Public for benchmarks and tools.
    /// </summary>
    public void FrameStep(float DeltaTime)
    {
        if (!StepsShouldRun) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        RaycastsThisFrame = 0;
        crossingClock += DeltaTime;
        TrackSiren(DeltaTime);
        var roads = ActiveMapTrafficData!.RoadData;
        for (int r = 0; r < roads.Count; r++) UpdateAIMovement(roads[r], DeltaTime);
        SwapWrecks();
        RecycleStep(DeltaTime);
        FrameStepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>Stopwatch ticks spent in the frame step and in the physics step since the scene started (profiling).</summary>
    public long FrameStepTicks { get; private set; }
    public long PhysicsStepTicks { get; private set; }

    /// <summary>The frame step of one road: every car of every lane, lanes in index order, cars last to first.</summary>
    public void UpdateAIMovement(Road CurRoad, float DeltaTime)
    {
        var lanes = CurRoad.Lanes;
        for (int l = 0; l < lanes.Count; l++)
        {
            var lane = lanes[l];
            var list = lane.ActiveAIVehicles;
            if (list.Count == 0) continue;
            float length = lane.Bezier.GetLength(10);
            for (int i = list.Count - 1; i >= 0; i--)
            {
                // A car that left this lane earlier in the visit shortened the list.
                if (i >= list.Count) continue;
                var record = list[i];
                var car = CarObjects[record.VehicleID];
                if (!car.IsOnRoad) UpdateOffRoadCar(car, record, lane, DeltaTime);
                else UpdateOnRoadCar(CurRoad, lane, l, i, length, car, record, DeltaTime);
            }
        }
    }

    /// <summary>A knocked-off car: left alone until nobody is near, then put back where its lane record stopped.</summary>
    private void UpdateOffRoadCar(CarData car, AIVehicleLaneData record, Lane lane, float dt)
    {
        if (TryRecoverWreck(car, record, lane, dt)) return;
        NoteWreck(car);
        if (record.TimeUntilNextDistanceCheck > 0f)
        {
            record.TimeUntilNextDistanceCheck -= dt;
            return;
        }
        var position = lane.Bezier.GetPosition(record.VehicleProgress, record.CalculationMode < 3);
        float wait = UpdateAICalculationMode(record, lane, position);
        if (record.CalculationMode < 3)
        {
            record.TimeUntilNextDistanceCheck = wait;
            return;
        }
        car.IsOnRoad = true;
        car.IsAllowedOffRoadMovement = false;
        car.CarHandler?.SetHazardLights(false);
        var rb = car.VehicleRigidbody;
        if (rb != null)
        {
            rb.IsKinematic = true;
            rb.UseGravity = false;
        }
    }

    private void UpdateOnRoadCar(Road road, Lane lane, int laneIndex, int recordIndex, float length, CarData car, AIVehicleLaneData record, float dt)
    {
        car.Speed = record.VehicleSpeed;

        Vector3 position = default;
        if (record.CalculationMode < 3 || record.TimeUntilNextDistanceCheck <= 0f)
        {
            position = lane.Bezier.GetPosition(record.VehicleProgress, record.CalculationMode < 3);
            if (record.TimeUntilNextDistanceCheck <= 0f)
            {
                int was = record.CalculationMode;
                record.TimeUntilNextDistanceCheck = UpdateAICalculationMode(record, lane, position);
                // Woken here: its point along the chord would put it beside a bend (see the distance classes).
                if (RecycleParkedCars && was >= 3 && record.CalculationMode < 3) position = lane.Bezier.GetPosition(record.VehicleProgress, true);
            }
        }
        if (record.CalculationMode <= 2 && record.Hold != SightHold.KeptShown)
        {
            nearCarsCounting++;
            if (record.VehicleSpeed > 0f) movingNearCounting++;
        }

        // A sideways glide into a new lane runs every frame until it is done, whatever the way ahead says: a car
        // never stays half in one lane and half in the other.
        if (car.IsChangingLane)
        {
            car.LaneChangePositionOffset = MoveTowards(car.LaneChangePositionOffset, Vector3.Zero, LaneChangeSpeed * dt);
            if (car.LaneChangePositionOffset.LengthSquared() <= LaneChangeDoneDistance * LaneChangeDoneDistance)
            {
                car.LaneChangePositionOffset = Vector3.Zero;
                car.IsChangingLane = false;
            }
        }

        if (record.TimeUntilNextProgressCheck <= 0f)
        {
            var b = IsVehicleInProgress(lane, record.VehicleProgress, record.CalculationMode, 1f);
            if (b == BlockageType.None && record.VehicleProgress < 1f)
            {
                if (record.VehicleSpeed < 1f) record.VehicleSpeed += dt;
            }
            else
            {
                if (record.CalculationMode <= 1 && b == BlockageType.Player && record.TimeUntilHornCanBeUsedAgain <= 0f)
                    Honk(car, record);

                if (record.VehicleProgress >= 1f)
                {
                    if (record.VehicleSpeed <= 0f) record.TimeUntilNextProgressCheck = ProgressWaitForClass(record.CalculationMode);
                }
                else if (b == BlockageType.PlayerSiren)
                {
                    // Lane 0 has nowhere to pull over to: it keeps its speed and does not speed up. A car still
                    // gliding finishes its glide first.
                    if (!car.IsChangingLane && road.IntersectionID < 0 && laneIndex > 0 && TryPullOver(road, lane, laneIndex, recordIndex, car, record))
                        return;
                }
                else
                {
                    record.VehicleSpeed = 0f;
                }
            }
            record.LastBlockageReason = b;
        }

        if (record.CalculationMode <= 2 && record.VehicleSpeed > 0f)
            AlignToRoad(car, lane, record, position, dt, false);

        record.VehicleProgress += record.VehicleSpeed / length * dt * CruiseSpeed;
        if (record.VehicleProgress >= 1f)
        {
            record.VehicleProgress = 1f;
            if (lane.JointLaneCount < 1)
            {
                record.VehicleSpeed = 0f;
                record.TimeUntilNextProgressCheck = 10f;
            }
            else if (RecycleParkedCars ? PickFreeContinuation(lane, record, out var next) : AllContinuationsFree(lane, record, out next))
            {
                AddToLane(next, NewRecord(record.VehicleID, 0f, record.VehicleSpeed));
                RemoveFromLane(lane, recordIndex);
                return;
            }
            else
            {
                record.VehicleSpeed = 0f;
                if (record.CalculationMode == 3) record.TimeUntilNextProgressCheck = 1f;
                else if (record.CalculationMode == 2) record.TimeUntilNextProgressCheck = 0.5f;
            }
        }

        record.StandingTime = record.VehicleSpeed > 0f ? 0f : record.StandingTime + dt;
        record.TimeUntilNextProgressCheck -= dt;
        record.TimeUntilNextDistanceCheck -= dt;
        record.TimeUntilHornCanBeUsedAgain -= dt;
    }

    /// <summary>When every continuation has room, one of them picked at random.</summary>
    private bool AllContinuationsFree(Lane lane, AIVehicleLaneData record, out Lane next)
    {
        var joints = lane.JointLanes;
        next = null!;
        for (int j = 0; j < joints.Count; j++)
        {
            var candidate = GetLane(joints[j]);
            if (!CanJoinLane(candidate, record, Spacing(candidate), true)) return false;
        }
        next = GetLane(joints[Random.Next(lane.JointLaneCount)]);
        return true;
    }

    /// <summary>
    /// Busy traffic: one of the continuations that have room, picked at random. A car held at a crossing by one
    /// blocked way (a queue, the player's vehicle standing across it) takes another instead of waiting for all of
    /// them to clear. With every way clear the pick draws as the old rule does, so such a run goes as it always went.
    /// </summary>
    private bool PickFreeContinuation(Lane lane, AIVehicleLaneData record, out Lane next)
    {
        var joints = lane.JointLanes;
        next = null!;
        // Each way is asked once: asking a crossing lane notes a refused car's wait.
        ulong freeMask = 0;
        int free = 0;
        for (int j = 0; j < joints.Count && j < 64; j++)
        {
            var candidate = GetLane(joints[j]);
            if (!CanJoinLane(candidate, record, Spacing(candidate), true)) continue;
            freeMask |= 1UL << j;
            free++;
        }
        if (free == 0) return false;
        int count = Math.Min(joints.Count, 64);
        if (free == count)
        {
            next = GetLane(joints[Random.Next(count)]);
            return true;
        }
        int pick = Random.Next(free);
        for (int j = 0; j < count; j++)
        {
            if ((freeMask & (1UL << j)) == 0) continue;
            if (pick-- == 0)
            {
                next = GetLane(joints[j]);
                break;
            }
        }
        return true;
    }

    /// <summary>Moves the car into the road's next lower lane if there is room; true when it moved.</summary>
    private bool TryPullOver(Road road, Lane lane, int laneIndex, int recordIndex, CarData car, AIVehicleLaneData record)
    {
        var target = road.Lanes[laneIndex - 1];
        if (!CanJoinLane(target, record, Spacing(target), false)) return false;
        bool curve = record.CalculationMode < 3;
        float progress = record.VehicleProgress;
        AddToLane(target, NewRecord(record.VehicleID, progress, record.VehicleSpeed));
        car.IsChangingLane = true;
        car.LaneChangePositionOffset = lane.Bezier.GetPosition(progress, curve) - target.Bezier.GetPosition(progress, curve);
        RemoveFromLane(lane, recordIndex);
        LaneChanges++;
        return true;
    }

    /// <summary>Sideways speed of a lane change, units per second.</summary>
    public const float LaneChangeSpeed = 2.5f;

    /// <summary>A lane change is over once its offset is this short; the rest is dropped.</summary>
    public const float LaneChangeDoneDistance = 0.1f;

    /// <summary>Cars that pulled over for the siren since the scene started (tests and diagnostics).</summary>
    public int LaneChanges { get; private set; }

    private void Honk(CarData car, AIVehicleLaneData record)
    {
        record.TimeUntilHornCanBeUsedAgain = RandomRange(1f, 5f);
        HornsPlayed++;
        var horn = car.HornAudio;
        if (horn == null) return;
        horn.Pitch = RandomRange(0.9f, 1.1f);
        horn.Play();
    }

    /// <summary>Horns sounded since the scene started (tests and diagnostics).</summary>
    public int HornsPlayed { get; private set; }

    private static float ProgressWaitForClass(int mode) => mode switch
    {
        0 => 0.1f,
        1 => 0.25f,
        2 => 0.5f,
        _ => 1.5f,
    };

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        if (len <= maxDelta || len < 1e-9f) return target;
        return current + d / len * maxDelta;
    }
}
