using System.Numerics;
using Medivex.Cameras;
using Medivex.Core;
using Medivex.Engine;
using EngineCamera = Medivex.Engine.Camera;

namespace Medivex.Tests.Cameras;

/// <summary>
/// A bare scene for the chase camera: the main camera, the camera manager in driving mode and a kinematic
/// stand-in vehicle with the two camera points, moved by the test each frame. One physics step per frame.
/// </summary>
public sealed class ChaseRig : EngineFixture
{
    public ChaseRig()
    {
        Scene.RethrowComponentExceptions = true;
        Scene.OnDispose(GameServices.Clear);
        Time.FixedDeltaTime = 1f / 60f;

        var camObject = Create("MainCamera");
        camObject.Tag = EngineCamera.MainCameraTag;
        MainCamera = camObject.AddComponent<EngineCamera>();

        Vehicle = Create("Vehicle");
        Vehicle.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 4.5f);
        Body = Vehicle.AddComponent<Rigidbody>();
        Body.IsKinematic = true;
        Body.UseGravity = false;
        ThirdPerson = Create("Camera3rdPersonTransform", Vehicle.Transform).Transform;
        ThirdPerson.LocalPosition = new Vector3(0f, 1.5f, 0f);
        FirstPerson = Create("Camera1stPersonTransform", Vehicle.Transform).Transform;
        FirstPerson.LocalPosition = new Vector3(-0.4f, 1.3f, 0.6f);

        Manager = Create("CameraManager").AddComponent(new CameraManager { MainCamera = MainCamera });
        Host.RunFrames(1);
        Manager.SetCameraMode(CameraMode.IngameDriving);
        Manager.SetFollowTarget(Body, ThirdPerson, FirstPerson);
    }

    public EngineCamera MainCamera { get; }
    public SceneObject Vehicle { get; }
    public Rigidbody Body { get; }
    public Transform ThirdPerson { get; }
    public Transform FirstPerson { get; }
    public CameraManager Manager { get; }
    public Transform Cam => MainCamera.Transform;

    public float Dt => Host.FrameSeconds;

    /// <summary>Puts the vehicle at a pose and the camera straight behind it, as level entry does.</summary>
    public void Spawn(Vector3 position, float yawDegrees, int angle = 0)
    {
        Vehicle.Transform.SetPositionAndRotation(position, MathUtil.FromEuler(0f, yawDegrees, 0f));
        Manager.CameraAngle = angle;
        Manager.SetCameraAngle(angle, false);
        Manager.SetInitialCamera(ThirdPerson);
    }

    /// <summary>Moves the vehicle by <paramref name="velocity"/> × frame time, then runs the frame.</summary>
    public void Drive(Vector3 velocity, int frames = 1, Action? eachFrame = null)
    {
        for (int i = 0; i < frames; i++)
        {
            Vehicle.Transform.Position += velocity * Dt;
            eachFrame?.Invoke();
            Host.RunFrames(1);
        }
    }

    /// <summary>Horizontal distance between the camera and the vehicle.</summary>
    public float FlatDistance()
    {
        var d = Cam.Position - Vehicle.Transform.Position;
        d.Y = 0f;
        return d.Length();
    }

    /// <summary>Unit vector from the vehicle to the camera, flat.</summary>
    public Vector3 FlatDirectionToCamera()
    {
        var d = Cam.Position - Vehicle.Transform.Position;
        d.Y = 0f;
        return Vector3.Normalize(d);
    }
}
