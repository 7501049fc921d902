using System.Numerics;
using Medivex.Content;
using Medivex.Content.Vehicles;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Platform.VehiclePhysics;
using Medivex.Vehicles;

namespace Medivex.Tests.Vehicles;

/// <summary>A scripted driver: fixed acceleration and steering values the test changes between runs.</summary>
public sealed class ScriptedDriver : IDrivingInput
{
    public float Acceleration, Turn;
    public float GetAcceleration() => Acceleration;
    public float GetHorizontalTurn() => Turn;
    public float Handbrake;
    public float GetHandbrake() => Handbrake;
}

/// <summary>
/// One roster vehicle on the test ground, no game spine: the input bridge reads a <see cref="ScriptedDriver"/>.
/// Frames of 1/60 s, physics steps of <see cref="Time.FixedDeltaTime"/>.
/// </summary>
public sealed class DriveFixture : EngineFixture
{
    public DriveFixture(int vehicleId = 0, Vector3? at = null, float yaw = 0f)
    {
        Scene.MakeCurrent();
        TestGround.Build(Scene);
        Layers.Register();
        Template = VehicleRoster.Templates[vehicleId];
        Data = VehiclesBuilder.BuildVehicle(Scene, Template, at ?? new Vector3(0, 0.05f, -150f), MathUtil.FromEuler(0, yaw, 0), withSounds: false);
        Driver = new ScriptedDriver();
        DrivingInput.Use(Scene, Driver);
        Host.RunFrames(30); // settle on the springs
    }

    public VehicleTemplate Template { get; }
    public VehicleData Data { get; }
    public ScriptedDriver Driver { get; }
    public VehicleController Controller => Data.CarScript!.SelfVehicleController!;
    public Rigidbody Body => Data.SelfRigidbody!;
    public VehicleHandler Handler => Data.CarScript!;
    public Vector3 Position => Data.Container!.Transform.Position;
    public float Speed => Controller.Speed;

    /// <summary>Worst roll or pitch seen while running, degrees.</summary>
    public float RunTracking(float seconds, ref float worstTilt)
    {
        int frames = (int)MathF.Ceiling(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrames(1);
            worstTilt = MathF.Max(worstTilt, MathF.Max(MathF.Abs(Handler.GetRollDegrees()), MathF.Abs(Handler.GetPitchDegrees())));
        }
        return worstTilt;
    }
}
