using System.Numerics;
using Medivex.Cameras;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Content;

/// <summary>What <see cref="CameraBuilder.Build"/> made.</summary>
public sealed class GameCameras
{
    public required CameraManager Manager { get; init; }
    public required Camera MainCamera { get; init; }
    public required WaterDetectionHandler Water { get; init; }
    public required Panel UnderwaterOverlay { get; init; }
    public required Transform Skybox { get; init; }
    public required LimitRenderDistance RenderLimits { get; init; }
    public required CommandBufferBlit BlackAndWhite { get; init; }
    public required ScreenShoter Screenshots { get; init; }
    public required MenuCameraOrbit MenuOrbit { get; init; }
    public Label? TimeLabel { get; init; }
}

/// <summary>
/// Builds the game camera: the main camera with its water probe, per-layer draw distances, the
/// black-and-white pass (off until switched on), the screenshot tool and the menu orbit; the sky dome's
/// transform; the underwater overlay over the 3D view; and the camera manager bound to them. Build after
/// the interface and the maps, so the overlay sits in the interface root and the layer names exist.
/// </summary>
public static class CameraBuilder
{
    /// <summary>Depth of the underwater overlay: over the in-game read-outs' backdrop (5), under the menus (10 and up).</summary>
    public const int UnderwaterOverlayDepth = 8;

    /// <summary>Far plane of the driving camera, world units (fog hides the cut well before it).</summary>
    public const float DefaultFarPlane = 1200f;

    /// <summary>
    /// Draw distances per layer of the city, world units: small things go first. The names are looked up when
    /// the camera is built, so build it after the maps have named their layers.
    /// </summary>
    public static readonly (string Layer, float Distance)[] RenderLimits =
    {
        (Layers.BuildingName, 900f),
        (Layers.DetailName, 420f),
        (Layers.PropsName, 320f),
    };

    /// <summary>Builds the cameras once per game scene; a second call answers what the first made.</summary>
    public static GameCameras Build(GameScene g)
    {
        if (g.Cameras != null) return g.Cameras;
        var scene = g.Scene;
        Layers.Register();
        // The probe meets the water volumes and nothing else.
        for (int layer = 0; layer < Layers.Count; layer++)
            Physics.IgnoreLayerCollision(Layers.CameraProbe, layer, layer != Layers.Water);

        var cameraObject = scene.CreateObject("MainCamera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Layer = Layers.CameraProbe;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = CameraManager.BaseFieldOfView;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = DefaultFarPlane;
        cameraObject.Transform.Position = new Vector3(0f, 60f, -160f);

        // The probe: a kinematic body with a small sphere, so the physics reports the water volumes it enters.
        var probe = cameraObject.AddComponent<Rigidbody>();
        probe.IsKinematic = true;
        probe.UseGravity = false;
        cameraObject.AddComponent(new SphereCollider { Radius = 0.2f });
        var water = cameraObject.AddComponent<WaterDetectionHandler>();

        var limits = new LimitRenderDistance();
        foreach (var (layer, distance) in RenderLimits)
            limits.RenderLimitData.Add(new LayerRenderLimitData { LayerName = layer, RenderDistance = distance });
        cameraObject.AddComponent(limits);

        var blackAndWhite = cameraObject.AddComponent<CommandBufferBlit>();
        blackAndWhite.Enabled = false;
        var screenshots = cameraObject.AddComponent<ScreenShoter>();
        var orbit = cameraObject.AddComponent<MenuCameraOrbit>();

        var sky = scene.CreateObject("SkyDome");
        sky.Transform.LocalScale = new Vector3(50f, 50f, 50f);

        var overlay = BuildUnderwaterOverlay(g.UiRoot);
        var timeLabel = BuildTimeLabel(g);

        var manager = scene.CreateObject("CameraManager").AddComponent(new CameraManager
        {
            MainCamera = camera,
            UnderwaterUIOverlay = overlay.SceneObject,
            SkyboxTransform = sky.Transform,
        });

        ShowCityBehindMenu(g);

        return g.Cameras = new GameCameras
        {
            Manager = manager,
            MainCamera = camera,
            Water = water,
            UnderwaterOverlay = overlay,
            Skybox = sky.Transform,
            RenderLimits = limits,
            BlackAndWhite = blackAndWhite,
            Screenshots = screenshots,
            MenuOrbit = orbit,
            TimeLabel = timeLabel,
        };
    }

    /// <summary>A murky blue-green wash with a darker band at the top, as light fades below the surface.</summary>
    private static Panel BuildUnderwaterOverlay(UiRoot root)
    {
        var panel = root.AddChild<Panel>("UnderwaterOverlay");
        panel.SetAnchor(root);
        panel.Depth = UnderwaterOverlayDepth;
        UiKit.Fill(panel, "Tint", new UiColor(0.05f, 0.32f, 0.42f, 0.55f));
        UiKit.Fill(panel, "Depth", new UiColor(0.01f, 0.08f, 0.14f, 0.45f), "GradientVertical");
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The date and time in the pause screen's top right corner.</summary>
    private static Label? BuildTimeLabel(GameScene g)
    {
        var pause = g.Screens.ScreenObj.Count > (int)Ui.ScreenManager.ScreenType.Pause
            ? g.Screens.ScreenObj[(int)Ui.ScreenManager.ScreenType.Pause]?.GetComponent<Panel>()
            : null;
        if (pause == null) return null;
        var label = UiKit.Text(pause, "TimeInfo", "", 20, new Vector2(520, 310), new Vector2(220, 60), TextAlignment.Right, UiKit.TextMuted, depth: 5);
        label.MaxLines = 2;
        label.SupportMarkup = false;
        label.SceneObject.AddComponent<DisplayCameraTimeInfo>();
        return label;
    }

    /// <summary>The menu's backdrop covers the screen until the orbiting city is shown, then lets it show through.</summary>
    private static void ShowCityBehindMenu(GameScene g)
    {
        if (g.MenuBackdrop == null) return;
        g.MenuBackdrop.Alpha = 1f;
        g.MenuBackdrop.SceneObject.AddComponent(new Cameras.MenuCityReveal { Backdrop = g.MenuBackdrop, RevealedAlpha = 0.55f });
    }
}
