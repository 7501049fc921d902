using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Vehicles;

namespace Medivex.Tests.Vehicles;

/// <summary>The hitch, the broken trailer and its repair, the loader and the cargo, on the flat test ground with real physics steps.</summary>
[Collection("Game")]
public class TrailerTests
{
    private static (VehicleGameFixture g, VehicleData v, TrailerController t) Towing(int id = 1, float yaw = 0)
    {
        var g = new VehicleGameFixture();
        g.Manager.OnVehicleChanged(id, false);
        var v = g.Drive(new Vector3(0, 0.05f, -300f), yaw);
        return (g, v, (TrailerController)v.TrailerControl!);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Spawned_vehicle_stands_hitched_with_its_trailer_behind_and_pulls_it_along(int id)
    {
        var (g, v, t) = Towing(id);
        using var _ = g;
        var handler = v.CarScript!;
        Assert.NotNull(handler.SelfJoint);
        Assert.False(handler.IsTrailerUnbreakable);
        Assert.Equal(TrailerSettings.BreakForceFor(id), handler.SelfJoint!.BreakForce);
        var hitch = v.Container!.Transform.TransformPoint(TrailerSettings.For(id)!.HitchAnchor);
        Assert.True(Vector3.Distance(hitch, t.Transform.Position) < 0.05f, $"trailer coupler {t.Transform.Position} off the hitch {hitch}");

        g.Driver.Acceleration = 1f;
        g.Host.RunSeconds(6f);
        float speed = v.CarScript!.GetSpeed();
        Assert.True(speed > 10f, $"speed {speed}");
        hitch = v.Container.Transform.TransformPoint(TrailerSettings.For(id)!.HitchAnchor);
        Assert.True(Vector3.Distance(hitch, t.Transform.Position) < 0.1f, $"coupler {t.Transform.Position} left the hitch {hitch}");
        Assert.InRange(Vector3.Dot(t.SelfRigidbody!.Velocity, v.Container.Transform.Forward), speed * 0.95f, speed * 1.05f);
        Assert.False(t.IsTrailerBroken);
        Assert.All(t.wheels, w => Assert.True(w.Collider!.IsGrounded));
    }
}
