using System.Numerics;
using Medivex.Engine;
using Medivex.Missions.Fire;
using Medivex.Traffic;
using Medivex.Vehicles;

namespace Medivex.Tests.PlayThrough;

/// <summary>The hose's water on traffic cars: knocked out of their lane, pushed only when the player is close enough.</summary>
public sealed class HoseOnTrafficTests : FireTestBase
{
    /// <summary>Hoses the nearest moving traffic car from beside it until it leaves its lane; the car, or null.</summary>
    private CarData? HoseACar(Transform? shooterOverride)
    {
        EnterWithFireEngine(0);
        var traffic = TrafficLaneManager.Instance!;
        RunUntil(() => traffic.CarObjects.Exists(c => c.IsOnRoad && c.VehicleObj.ActiveInHierarchy), 600, "traffic on the road");
        var truck = VehicleManager.Instance!.GetActiveVehicle()!.Container!.Transform.Position;
        CarData? car = null;
        float best = float.MaxValue;
        foreach (var c in traffic.CarObjects)
        {
            if (!c.IsOnRoad || !c.VehicleObj.ActiveInHierarchy) continue;
            float d = Vector3.Distance(c.VehicleObj.Transform.Position, truck);
            if (d < best) { best = d; car = c; }
        }
        Assert.NotNull(car);
        GetOut();
        if (shooterOverride != null) WaterHandler.Shooter = shooterOverride;
        PressKey(Key.Q);
        var p = Manager.Player!;
        var body = car!.VehicleObj.Transform;
        var last = body.Position;
        Host.RunUntil(() =>
        {
            var velocity = (body.Position - last) * 60f;
            last = body.Position;
            // Keep 9 units off the car's right side, aiming where it will be when the water arrives.
            var at = body.Position + body.Right * 9f;
            var ground = at with { Y = body.Position.Y };
            p.SetSpawnPosition(ground + new Vector3(0, Medivex.Player.PlayerHandler.EyeHeight, 0), body.Position - ground);
            Aim(body.Position + velocity * 0.36f + new Vector3(0, 0.9f, 0));
            return !car.IsOnRoad;
        }, 600);
        return car;
    }

    [Fact]
    public void ACarHitByWaterCloseByIsKnockedOutOfItsLaneAndPushed()
    {
        var car = HoseACar(null);
        Assert.False(car!.IsOnRoad, "the water knocked the car out of its lane");
        Assert.True(WaterHandler.PushCount > 0, "and pushed it");
    }

    [Fact]
    public void ACarHitByWaterFromBeyondThePushRangeIsKnockedOutWithoutAPush()
    {
        // Measured from the walking player: stand the measuring point 260 units off, beyond the range.
        var far = Fx.Create("FarAway").Transform;
        far.Position = new Vector3(0, 0, 0);
        var mover = Fx.Create("FarMover").AddComponent<FollowAtDistance>();
        mover.Target = () => Manager.Player!.Transform.Position;
        mover.Distance = 260f;
        mover.Follower = far;
        var car = HoseACar(far);
        Assert.False(car!.IsOnRoad, "the water knocked the car out of its lane");
        Assert.Equal(0, WaterHandler.PushCount);
    }

    private sealed class FollowAtDistance : Component
    {
        public Func<Vector3>? Target;
        public float Distance;
        public Transform? Follower;
        protected override void Update()
        {
            if (Target == null || Follower == null) return;
            Follower.Position = Target() + new Vector3(Distance, 0, 0);
        }
    }

    [Theory]
    // water speed, distance from the player to the car, expected push strength
    [InlineData(20f, 0f, 32000f)]
    [InlineData(20f, 125f, 16000f)]
    [InlineData(10f, 62.5f, 12000f)]
    [InlineData(20f, 250f, 0f)]
    [InlineData(20f, 400f, 0f)]
    public void PushStrengthFadesWithDistanceToNothingAtTheRange(float speed, float range, float expected)
        => Assert.Equal(expected, WaterParticleCollisionHandler.PushStrength(speed, range), 1f);
}
