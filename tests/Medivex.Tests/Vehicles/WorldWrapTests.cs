using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Tests.PlayThrough;
using Medivex.Traffic;
using Medivex.Vehicles;

namespace Medivex.Tests.Vehicles;

/// <summary>
/// Crossing the edge of the first city on its highways: the vehicle comes in on the other side as it left, with the
/// traffic of both sides driving around it.
/// </summary>
public sealed class WorldWrapTests : GameTestBase
{
    public WorldWrapTests() : base(withMaps: true) { }

    /// <summary>Holds a speed with the accelerator alone and keeps the wheel straight.</summary>
    private sealed class CruiseDriver(Func<float> speed, float wanted) : IDrivingInput
    {
        public float GetAcceleration() => Math.Clamp((wanted + 0.3f - speed()) * 0.6f, 0f, 1f);
        public float GetHorizontalTurn() => 0f;
    }

    /// <summary>The inner lane of the highway that runs along <paramref name="dir"/> and reaches the edge.</summary>
    private static (Road road, Lane lane) HighwayLaneTowards(TrafficLaneManager traffic, Vector3 dir, float half)
    {
        foreach (var road in traffic.ActiveMapTrafficData!.RoadData)
        {
            if (road.IntersectionID >= 0 || road.LaneCount < 2) continue;
            var lane = road.Lanes[1];
            var a = lane.Bezier.GetPosition(0, false);
            var b = lane.Bezier.GetPosition(1, false);
            var along = Vector3.Normalize(b - a);
            if (Vector3.Dot(along, dir) > 0.999f && Vector3.Dot(b, dir) > half - 1f) return (road, lane);
        }
        throw new InvalidOperationException($"no highway lane runs to the edge along {dir}");
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, 1)]
    [InlineData(0, -1)]
    public void Crossing_the_edge_at_speed_keeps_speed_heading_and_every_wheel_on_the_road(int dx, int dz)
    {
        StartGame();
        EnterMap(0);
        var traffic = TrafficLaneManager.Instance!;
        var vehicle = VehicleManager.Instance!.GetActiveVehicle()!;
        var handler = vehicle.CarScript!;
        var rb = vehicle.SelfRigidbody!;
        var ctrl = handler.SelfVehicleController!;
        var dir = new Vector3(dx, 0, dz);
        float half = handler.MapSize * 0.5f;
        var (road, lane) = HighwayLaneTowards(traffic, dir, half);
        var (farRoad, _) = HighwayLaneTowards(traffic, -dir, half); // the highway leaving the far side, same way

        // Cars on the other lane of both sides of the seam (placed while the player is far away). Placed by hand and
        // woken where the player looks, so the busy-traffic recycling (which moves parked cars on rather than wake
        // them in sight) is off here.
        traffic.RecycleParkedCars = false;
        foreach (var r in new[] { road, farRoad })
            for (int i = 0; i < 12; i++) traffic.SpawnRandomTrafficVehicle(traffic.ActiveMapTrafficData!.RoadData.IndexOf(r), 0);

        // On the lane, 70 m short of the edge, at 25 m/s.
        const float cruise = 25f;
        var start = lane.Bezier.GetPosition(1, false) - dir * 70f;
        Assert.True(Physics.Raycast(start + Vector3.UnitY * 10f, -Vector3.UnitY, out var ground, 20f, Layers.StaticGroundMask));
        var heading = MathUtil.FromEuler(0, MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg, 0);
        vehicle.Container!.Transform.Position = ground.Point + Vector3.UnitY * 0.05f;
        vehicle.Container.Transform.Rotation = heading;
        rb.Velocity = dir * cruise;
        rb.AngularVelocity = Vector3.Zero;
        DrivingInput.Use(Fx.Scene, new CruiseDriver(() => ctrl.Speed, cruise));
        Host.RunSeconds(1.2f); // settle on the springs at speed, still 40 m short

        int crossings = 0, framesAfter = 0, nearCars = 0;
        float along = Vector3.Dot(vehicle.Container.Transform.Position, dir);
        float worstSpeed = 0, worstHeading = 0;
        int fewestWheels = ctrl.Wheels.Count;
        while (framesAfter < 150)
        {
            Host.RunFrames(1);
            var p = vehicle.Container.Transform.Position;
            float now = Vector3.Dot(p, dir);
            if (now < along - 1000f) crossings++;
            if (now > along + 1000f) crossings += 100; // went back across the seam
            along = now;
            if (crossings > 0)
            {
                framesAfter++;
                foreach (var car in traffic.CarObjects)
                    if (car.IsOnRoad && car.VehicleObj.ActiveInHierarchy && Vector3.Distance(car.VehicleObj.Transform.Position, p) < 120f) { nearCars++; break; }
            }
            worstSpeed = MathF.Max(worstSpeed, MathF.Abs(ctrl.Speed - cruise) / cruise);
            var fwd = Vector3.Transform(Vector3.UnitZ, vehicle.Container.Transform.Rotation);
            worstHeading = MathF.Max(worstHeading, MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(fwd), dir), -1f, 1f)) * MathUtil.Rad2Deg);
            fewestWheels = Math.Min(fewestWheels, ctrl.GroundedWheels);
            Assert.True(crossings <= 1, $"crossed the seam {crossings} times");
        }
        Assert.Equal(1, crossings);
        Assert.True(nearCars > 0, "no traffic around the vehicle after the crossing");
        Assert.True(worstSpeed <= 0.02f, $"speed strayed {worstSpeed:P1} from {cruise} m/s");
        Assert.True(worstHeading <= 1f, $"heading strayed {worstHeading:F2}°");
        Assert.Equal(ctrl.Wheels.Count, fewestWheels);
        Assert.InRange(Vector3.Dot(vehicle.Container.Transform.Position, dir), -half, -half + 120f);
    }
}
