using System.Numerics;
using BenchmarkDotNet.Attributes;
using Medivex.Content;
using Medivex.Content.Vehicles;
using Medivex.Engine;
using Medivex.Platform.VehiclePhysics;
using Medivex.Vehicles;

namespace Medivex.Bench;

/// <summary>
/// One player vehicle's own work per frame while driving on the test ground: the input bridge, one physics step of the
/// wheel physics (four ray casts, suspension, tyres), the tyre effects and the vehicle manager's accounting. The rigid
/// body solver itself (Jitter) is not part of it. Target: at most 0.05 ms per frame, nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class VehicleBench
{
    private Scene scene = null!;
    private HeadlessHost host = null!;
    private VehicleController controller = null!;
    private VehicleTireEffects tyres = null!;
    private VehicleManager manager = null!;
    private BenchSandbox sandbox = null!;
    private int frame;

    private sealed class Circle : IDrivingInput
    {
        public float GetAcceleration() => 1f;
        public float GetHorizontalTurn() => 0.35f;
    }

    [GlobalSetup]
    public void Setup()
    {
        sandbox = new BenchSandbox("vehbench", dataFolder: false);
        scene = new Scene();
        host = new HeadlessHost(scene);
        TestGround.Build(scene);
        var built = VehiclesBuilder.Build(scene, null, new VehiclesBuildOptions { WithSounds = false });
        manager = built.Manager;
        manager.SpawnVehicle(null, new Vector3(0, 0.05f, 0), Quaternion.Identity);
        DrivingInput.Use(scene, new Circle());
        host.RunFrames(600); // up to speed, circling and skidding a little
        var car = manager.GetActiveVehicle()!.CarScript!;
        controller = car.SelfVehicleController!;
        tyres = car.SelfVehicleTireEffects!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        scene.Dispose();
        sandbox.Dispose();
    }

    [Benchmark(Description = "player vehicle: input, physics step, tyre effects, accounting")]
    public float VehicleFrame()
    {
        scene.MakeCurrent();
        DrivingInputBridge.Apply(controller, 1f, 0.35f, controller.Speed);
        controller.PhysicsStep(1f / 50f);
        tyres.Tick(1f / 60f);
        manager.AccountFrame(1f / 60f);
        return controller.Speed + (frame++ & 1);
    }

    [Benchmark(Description = "whole headless frame with one driven vehicle (includes the rigid-body solver)")]
    public void WholeFrame() => host.RunFrames(1);
}
