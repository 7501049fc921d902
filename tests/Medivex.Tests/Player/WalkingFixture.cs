using System.Numerics;
using Medivex.Controls;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Player;

namespace Medivex.Tests.Player;

/// <summary>
/// A walking character on hand-made ground: an input manager (walking input goes in through its touch axes),
/// ground boxes on the ground layer and walls on the obstacle layer, stepped at 60 frames per second.
/// </summary>
public sealed class WalkingFixture : EngineFixture
{
    public const int GroundLayer = Layers.Road, WallLayer = Layers.Building;

    public WalkingFixture()
    {
        Scene.RethrowComponentExceptions = true;
        Scene.OnDispose(GameServices.Clear);
        Input = Create("InputManager").AddComponent<InputManager>();
        Input.DesktopKeyboardName = null;
        var body = Create("Player");
        var eye = Create("CameraTransform", body.Transform);
        var holder = Create("Stretcher", body.Transform);
        var det = Create("DetCollider", body.Transform);
        Player = body.AddComponent(new PlayerHandler
        {
            CameraTransform = eye.Transform,
            Stretcher = holder.Transform,
            DetCollider = det.Transform,
            GroundLayers = 1 << GroundLayer,
            ObstacleLayers = 1 << WallLayer,
            ExitVehicleObstacleLayers = 1 << WallLayer,
        });
    }

    public InputManager Input { get; }
    public PlayerHandler Player { get; }

    public Vector3 Position => Player.Transform.Position;

    /// <summary>A solid box; <paramref name="yawPitch"/> turns it (degrees: x pitch, y yaw).</summary>
    public SceneObject Box(string name, int layer, Vector3 centre, Vector3 size, Vector2 yawPitch = default)
    {
        var o = Create(name);
        o.Layer = layer;
        o.Transform.Position = centre;
        o.Transform.Rotation = MathUtil.FromEuler(yawPitch.X, yawPitch.Y, 0);
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>A flat ground slab whose top is at <paramref name="top"/>.</summary>
    public SceneObject Floor(float top = 0f, float half = 200f) =>
        Box("Floor", GroundLayer, new Vector3(0, top - 0.5f, 0), new Vector3(half * 2, 1, half * 2));

    public void Place(Vector3 position, float yaw)
    {
        Player.SetSpawnPosition(position, Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(0, yaw, 0)));
    }

    /// <summary>Holds the walking buttons: <paramref name="forward"/> on "Vertical_TouchInput", <paramref name="strafe"/> on "Horizontal_TouchInput".</summary>
    public void Hold(float forward, float strafe = 0f)
    {
        Input.SetAxis("Vertical_TouchInput", forward);
        Input.SetAxis("Horizontal_TouchInput", strafe);
    }

    public void Run(float seconds) => Host.RunSeconds(seconds);
}
