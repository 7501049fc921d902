using System.Numerics;
using Medivex.Engine;

namespace Medivex.Traffic;

public partial class TrafficLaneManager
{
    /// <summary>Height at or below which a lane's start point counts as lowered out of the street (a job site's road piece).</summary>
    public const float LoweredRoadHeight = -1000f;

    /// <summary>Road ray casts made since the scene started (tests and diagnostics).</summary>
    public long TotalRaycasts { get; private set; }

    /// <summary>
    /// The physics step: every car near enough to be driven (class 0 to 2) moves its kinematic body a share of the
    /// way towards the target the frame step gave it. Parked cars are passed over one by one: a road is not given up
    /// at its first parked car, because a lane's list runs in joining order and our roads are long enough to reach
    /// from the parked ring into the near one, which would leave near cars standing (or unseen at the parking spot).
    /// </summary>
    protected override void FixedUpdate() => PhysicsStep(Time.DeltaTime);

    /// <summary>The physics step, as the scene runs it before each physics step of <paramref name="StepTime"/> seconds. Public for benchmarks and tools.</summary>
    public void PhysicsStep(float StepTime)
    {
        if (!StepsShouldRun) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        float step = StepTime;
        float blend = MathF.Min(1f, step * 15f);
        var roads = ActiveMapTrafficData!.RoadData;
        for (int r = 0; r < roads.Count; r++)
        {
            var lanes = roads[r].Lanes;
            for (int l = 0; l < lanes.Count; l++)
            {
                var lane = lanes[l];
                var list = lane.ActiveAIVehicles;
                if (list.Count == 0) continue;
                bool lowered = lane.Bezier.Transform.Position.Y <= LoweredRoadHeight;
                for (int i = 0; i < list.Count; i++)
                {
                    var record = list[i];
                    var car = CarObjects[record.VehicleID];
                    if (record.CalculationMode >= 3)
                    {
                        // Parked bodies all share the parking spot; asleep they cost the physics engine nothing.
                        var parked = car.VehicleRigidbody;
                        if (parked != null && !parked.IsSleeping && parked.IsKinematic && IsAtParkingSpot(record.VehicleID, car.VehicleObj.Transform.Position)) parked.Sleep();
                        continue;
                    }
                    if (!car.IsOnRoad && !car.IsAllowedOffRoadMovement) continue;
                    MoveCarBody(car, record.VehicleID, lowered, blend);
                }
            }
        }
        PhysicsStepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    private void MoveCarBody(CarData car, int id, bool lowered, float blend)
    {
        var tr = car.VehicleObj.Transform;
        var position = tr.Position;
        if (IsAtParkingSpot(id, position))
        {
            // Back from the parking spot: straight to the lane, no slide across the map.
            tr.Position = car.LastTargetPosition;
            return;
        }
        var target = car.LastTargetPosition;
        if (car.IsChangingLane || car.IsAllowedOffRoadMovement) target += car.LaneChangePositionOffset;
        if (lowered) target.Y += LoweredRoadHeight;
        var next = Vector3.Lerp(position, target, blend);
        var rb = car.VehicleRigidbody;
        if (rb != null && rb.IsKinematic) rb.MovePosition(next);
        else tr.Position = next;
    }

    /// <summary>
    /// Turns the car towards the lane heading and lays it on the road below <paramref name="WantedVehiclePosition"/>,
    /// casting the road ray only as often as the car's class and the frame's budget allow, and sets where the
    /// physics step moves it. <paramref name="DeltaTime"/> 1 snaps heading and height fully.
    /// </summary>
    public void AlignToRoad(CarData CurCarData, Lane CurLane, AIVehicleLaneData CurVehicleLaneData, Vector3 WantedVehiclePosition, float DeltaTime, bool ForceRaycast)
    {
        int mode = CurVehicleLaneData.CalculationMode;
        float height = WantedVehiclePosition.Y;
        if (mode <= 2)
        {
            var car = CurCarData;
            var tr = car.VehicleObj.Transform;
            car.LastYBezierPos = WantedVehiclePosition.Y;

            var rotation = tr.Rotation;
            float currentYaw = YawOf(rotation);
            var heading = CurLane.Bezier.GetDirection(CurVehicleLaneData.VehicleProgress);
            float targetYaw = MathUtil.LerpAngle(currentYaw, YawOf(heading), MathF.Min(1f, DeltaTime * 10f));

            bool cast = ForceRaycast;
            if (!cast && car.TimeSinceLastValidRaycast >= (mode + 1) * DeltaTime)
            {
                if (RaycastsThisFrame < MaxRaycastsPerFrame) cast = true;
                else if (mode == 0 && RaycastsThisFrame < 2 * MaxRaycastsPerFrame) cast = true;
                else cast = car.TimeSinceLastValidRaycast > (RaycastsThisFrame == 0 ? 5f : 6f) * DeltaTime;
            }

            bool hit = false;
            if (cast)
            {
                RaycastsThisFrame++;
                TotalRaycasts++;
                if (Physics.Raycast(WantedVehiclePosition + new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var rayHit, 30f, RoadLayer.Value))
                {
                    hit = true;
                    rotation = FromToRotation(Vector3.Transform(Vector3.UnitY, rotation), rayHit.Normal) * rotation;
                    height = ForceRaycast ? rayHit.Point.Y : MathUtil.Lerp(car.LastYPoint, rayHit.Point.Y, DeltaTime * 30f);
                    car.TimeSinceLastValidRaycast = 0f;
                    car.RaycastUpVector = rayHit.Normal;
                    car.LastYPoint = height;
                    car.RaycastYPoint = rayHit.Point.Y;
                }
            }
            if (!hit)
            {
                car.TimeSinceLastValidRaycast += DeltaTime;
                rotation = FromToRotation(Vector3.Transform(Vector3.UnitY, rotation), car.RaycastUpVector) * rotation;
                car.LastYPoint = MathUtil.Lerp(car.LastYPoint, car.RaycastYPoint, DeltaTime * 30f);
                height = car.LastYPoint;
            }

            float turn = MathUtil.DeltaAngle(YawOf(rotation), targetYaw);
            rotation = Quaternion.Normalize(rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathUtil.Deg2Rad));
            tr.Rotation = rotation;

            if (mode == 0)
            {
                float spin = DeltaTime * 360f * car.Speed * MathUtil.Deg2Rad;
                if (spin != 0f)
                {
                    var spinRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, spin);
                    var wheels = car.Wheels;
                    for (int w = 0; w < wheels.Count; w++) wheels[w].LocalRotation = wheels[w].LocalRotation * spinRotation;
                }
            }
        }
        CurCarData.LastTargetPosition = new Vector3(WantedVehiclePosition.X, height, WantedVehiclePosition.Z);
    }

    /// <summary>Yaw in degrees of a rotation's forward axis on the ground plane (positive turns +Z towards +X).</summary>
    internal static float YawOf(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }

    /// <summary>The shortest rotation taking unit direction <paramref name="from"/> onto unit direction <paramref name="to"/>.</summary>
    internal static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float dot = Vector3.Dot(from, to);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
    }
}
