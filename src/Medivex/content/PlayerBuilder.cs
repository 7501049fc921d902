using System.Numerics;
using Medivex.Content.Vehicles;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Player;
using Medivex.Ui;
using Medivex.World;
using static Medivex.Content.UiKit;
using BT = Medivex.Ui.ButtonHandler.ButtonType;

namespace Medivex.Content;

/// <summary>What <see cref="PlayerBuilder.Build"/> made.</summary>
public sealed class WalkingPlayerScene
{
    public required PlayerHandler Player { get; init; }
    public required PlayerDragListener LookArea { get; init; }
    public required Panel ToolsPanel { get; init; }
    public required FPSTool[] Tools { get; init; }
    /// <summary>The walking side's buttons and the tools panel's buttons, for the job pointers.</summary>
    public required ButtonHandler EnterVehicleButton { get; init; }
    public required ButtonHandler OpenToolsButton { get; init; }
    public required ButtonHandler UseToolButton { get; init; }
    /// <summary>The tools panel's button of each tool type.</summary>
    public required Dictionary<FPSToolType, ButtonHandler> ToolButtons { get; init; }
}

/// <summary>
/// Builds the walking player: the first-person body with its eye point, stretcher holder and contact point,
/// the four hand tools as models in view, and the walking side of the in-game screen (get-in, tools and use
/// buttons, the tools panel and the screen-wide look area). Binds them to the game manager: the player, the
/// tools, the panel and both mode sets. Build after the game's screens.
/// </summary>
public static class PlayerBuilder
{
    /// <summary>
    /// The on-foot buttons stand in one column up the right-hand side from the bottom: GET IN, TOOLS, USE and, by the
    /// fire engine, WATER; four of them fit under the minimap (whose bottom edge is at y −40).
    /// </summary>
    public static readonly Vector2 WalkingButtonSize = new(150, 58);

    /// <summary>The centre of the column's <paramref name="slot"/>-th button from the bottom (design units).</summary>
    public static Vector2 WalkingButtonAt(int slot) => new(540, -300 + 74 * slot);

    /// <summary>Names of the in-game screen's driving-only widgets, hidden on foot.</summary>

    private static Material? toolMaterial;

    public static WalkingPlayerScene Build(GameScene g)
    {
        var scene = g.Scene;
        scene.MakeCurrent();
        Layers.Register();
        var gm = g.Game;

        var root = scene.CreateObject("WalkingPlayer");
        var eye = scene.CreateObject("CameraTransform", root.Transform);
        var holder = scene.CreateObject("StretcherHolder", root.Transform);
        var det = scene.CreateObject("DetCollider", root.Transform);
        det.Transform.LocalPosition = new Vector3(0, -0.6f, 0);
        var player = root.AddComponent(new PlayerHandler
        {
            CameraTransform = eye.Transform,
            Stretcher = holder.Transform,
            DetCollider = det.Transform,
            GroundLayers = Layers.RoadMask,
            // Vehicles are in the way on foot too: the player walks round the ambulance and the stopped traffic.
            ObstacleLayers = Layers.OnFootObstacleMask,
            ExitVehicleObstacleLayers = Layers.ExitVehicleObstacleMask,
        });

        var tools = new[]
        {
            new FPSTool(FPSToolType.STRETCHER, Model(scene, holder.Transform, "Stretcher", StretcherMesh(), new Vector3(0, -0.78f, 1.75f))),
            new FPSTool(FPSToolType.MED_KIT, Model(scene, eye.Transform, "MedKit", MedKitMesh(), new Vector3(0.33f, -0.33f, 0.92f), 16f)),
            new FPSTool(FPSToolType.DEFIBRILLATOR, Model(scene, eye.Transform, "Defibrillator", DefibrillatorMesh(), new Vector3(0.33f, -0.31f, 0.78f), 20f)),
            new FPSTool(FPSToolType.SYRINGE, Model(scene, eye.Transform, "Syringe", SyringeMesh(), new Vector3(0.2f, -0.2f, 0.55f), -10f)),
        };
        foreach (var t in tools) t.Model!.SetActive(false);
        root.SetActive(false);

        var ingame = g.Screen(ScreenManager.ScreenType.Ingame);
        var look = BuildLookArea(ingame);
        var walking = ingame.AddChild<Panel>("WalkingControls");
        walking.SetAnchor(ingame);
        var enter = Button(walking, "EnterVehicleButton", "GET IN", BT.EnterVehicle, WalkingButtonAt(0), WalkingButtonSize, Green, 24);
        var open = Button(walking, "OpenToolsButton", "TOOLS", BT.OpenTools, WalkingButtonAt(1), WalkingButtonSize, Blue, 24);
        var use = Button(walking, "UseToolButton", "USE", BT.UseTool, WalkingButtonAt(2), WalkingButtonSize, Red, 24);
        var toolButtons = new Dictionary<FPSToolType, ButtonHandler>();
        var panel = BuildToolsPanel(ingame, toolButtons);

        if (gm != null)
        {
            gm.Player = player;
            gm.Tools = tools;
            gm.ToolsPanel = panel.SceneObject;
            gm.WalkingModeUI.Add(walking.SceneObject);
            foreach (var w in g.DrivingOnlyWidgets) gm.VehicleModeUI.Add(w.SceneObject);
        }
        walking.SetActive(false);

        return new WalkingPlayerScene
        {
            Player = player, LookArea = look, ToolsPanel = panel, Tools = tools,
            EnterVehicleButton = enter, OpenToolsButton = open, UseToolButton = use, ToolButtons = toolButtons,
        };
    }

    /// <summary>The invisible, screen-wide touch area under every in-game button.</summary>
    private static PlayerDragListener BuildLookArea(Panel ingame)
    {
        var area = ingame.AddChild<Sprite>("LookArea");
        area.SpriteName = "White";
        area.Color = new UiColor(1, 1, 1, 0);
        area.SetAnchor(ingame);
        area.Depth = -10;
        area.RaycastTarget = true;
        return area.SceneObject.AddComponent<PlayerDragListener>();
    }

    private static Panel BuildToolsPanel(Panel ingame, Dictionary<FPSToolType, ButtonHandler> buttons)
    {
        var panel = ingame.AddChild<Panel>("ToolsPanel");
        panel.LocalPosition = new Vector2(250, -20);
        panel.Size = new Vector2(330, 440);
        // Over the job offer panel (depths 12 to 15), which may be up when the player opens the tools.
        panel.Depth = 20;
        var card = Card(panel, "Card", Vector2.Zero, new Vector2(330, 440), new UiColor(0.06f, 0.09f, 0.14f, 0.88f));
        card.RaycastTarget = true;
        Text(panel, "Title", "[b]Tools[/b]", 30, new Vector2(0, 180), new Vector2(300, 44), depth: 2);
        var size = new Vector2(280, 56);
        buttons[FPSToolType.STRETCHER] = Button(panel, "StretcherButton", "STRETCHER", BT.SelectToolStretcher, new Vector2(0, 115), size, Slate, 22, 3);
        buttons[FPSToolType.MED_KIT] = Button(panel, "MedkitButton", "MED KIT", BT.SelectToolMedkit, new Vector2(0, 50), size, Red, 22, 3);
        buttons[FPSToolType.DEFIBRILLATOR] = Button(panel, "DefibrillatorButton", "DEFIBRILLATOR", BT.SelectToolDefibrillator, new Vector2(0, -15), size, Amber, 22, 3);
        buttons[FPSToolType.SYRINGE] = Button(panel, "SyringeButton", "SYRINGE", BT.SelectToolSyringe, new Vector2(0, -80), size, Blue, 22, 3);
        buttons[FPSToolType.NONE] = Button(panel, "EmptyHandsButton", "EMPTY HANDS", BT.SelectToolNone, new Vector2(0, -160), size, Slate, 22, 3);
        panel.SetActive(false);
        return panel;
    }

    // ---- Tool models ----

    private static SceneObject Model(Scene scene, Transform parent, string name, Mesh mesh, Vector3 at, float yaw = 0f)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = MathUtil.FromEuler(0, yaw, 0);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = toolMaterial ??= new Material(Color.White, "HandTool");
        return o;
    }

    private static Color Rgb(string hex) => new(
        Convert.ToInt32(hex[..2], 16) / 255f, Convert.ToInt32(hex[2..4], 16) / 255f, Convert.ToInt32(hex[4..6], 16) / 255f);

    private static Matrix4x4 At(Vector3 position, Vector3 euler = default, Vector3? scale = null) =>
        Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(euler)) * Matrix4x4.CreateTranslation(position);

    private static CombineInstance Part(Mesh mesh, Vector3 position, Color tint, Vector3 euler = default) => new(mesh, At(position, euler), tint);

    /// <summary>A wheeled ambulance stretcher seen from its foot end: tube frame, orange mattress with a pillow, folding legs and castors.</summary>
    public static Mesh StretcherMesh()
    {
        var steel = Rgb("C9CED6");
        var dark = Rgb("2A2E35");
        var p = new List<CombineInstance>
        {
            Part(MeshBuilder.Box(0.62f, 0.07f, 2.0f), new(0, 0, 0), steel),
            Part(MeshBuilder.Box(0.56f, 0.12f, 1.92f), new(0, 0.09f, 0), Rgb("E8702A")),
            Part(MeshBuilder.Box(0.5f, 0.08f, 0.36f), new(0, 0.19f, 0.72f), Rgb("F2F2F0")),
            // Side rails and the push handle at the player's end.
            Part(MeshBuilder.Box(0.04f, 0.05f, 1.9f), new(-0.33f, 0.12f, 0), steel),
            Part(MeshBuilder.Box(0.04f, 0.05f, 1.9f), new(0.33f, 0.12f, 0), steel),
            Part(MeshBuilder.Box(0.7f, 0.05f, 0.05f), new(0, 0.12f, -1.05f), dark),
            // Straps.
            Part(MeshBuilder.Box(0.6f, 0.14f, 0.07f), new(0, 0.1f, 0.15f), Rgb("1E4FA8")),
            Part(MeshBuilder.Box(0.6f, 0.14f, 0.07f), new(0, 0.1f, -0.45f), Rgb("1E4FA8")),
        };
        // Crossed legs under each end and a castor at each foot.
        foreach (float z in new[] { -0.7f, 0.7f })
        {
            foreach (float x in new[] { -0.24f, 0.24f })
            {
                p.Add(new CombineInstance(MeshBuilder.Box(0.04f, 0.64f, 0.04f), At(new(x, -0.32f, z + (z > 0 ? 0.05f : -0.05f)), new(z > 0 ? 18 : -18, 0, 0)), steel));
                p.Add(new CombineInstance(MeshBuilder.Cylinder(0.07f, 0.05f, 10), At(new(x, -0.65f, z + (z > 0 ? 0.12f : -0.12f)), new(0, 0, 90)), dark));
            }
        }
        return MeshBuilder.Merge(p, "StretcherModel");
    }

    /// <summary>A red first-aid case with a white cross on its lid and front, and a carry handle.</summary>
    public static Mesh MedKitMesh()
    {
        var red = Rgb("D7262E");
        var white = Rgb("FAFAFA");
        var p = new List<CombineInstance>
        {
            Part(MeshBuilder.Box(0.34f, 0.24f, 0.14f), Vector3.Zero, red),
            Part(MeshBuilder.Box(0.35f, 0.02f, 0.145f), new(0, 0.06f, 0), Rgb("A91C22")),
            // Cross on the face towards the player (-Z) and on the top.
            Part(MeshBuilder.Box(0.16f, 0.05f, 0.01f), new(0, -0.02f, -0.072f), white),
            Part(MeshBuilder.Box(0.05f, 0.16f, 0.01f), new(0, -0.02f, -0.072f), white),
            Part(MeshBuilder.Box(0.12f, 0.01f, 0.04f), new(0, 0.121f, 0), white),
            Part(MeshBuilder.Box(0.04f, 0.01f, 0.1f), new(0, 0.121f, 0), white),
            // Handle.
            Part(MeshBuilder.Box(0.14f, 0.025f, 0.03f), new(0, 0.175f, 0), Rgb("2A2E35")),
            Part(MeshBuilder.Box(0.025f, 0.05f, 0.03f), new(-0.06f, 0.145f, 0), Rgb("2A2E35")),
            Part(MeshBuilder.Box(0.025f, 0.05f, 0.03f), new(0.06f, 0.145f, 0), Rgb("2A2E35")),
        };
        return MeshBuilder.Merge(p, "MedKitModel");
    }

    /// <summary>
    /// An AED: a yellow case with a dark screen showing a green heart trace, a red shock button with a lightning
    /// mark, and the two paddles with black grips resting on top.
    /// </summary>
    public static Mesh DefibrillatorMesh()
    {
        var yellow = Rgb("F5C518");
        var dark = Rgb("20242B");
        var steel = Rgb("B8BEC8");
        var green = Rgb("37F06A");
        var p = new List<CombineInstance>
        {
            Part(MeshBuilder.Box(0.32f, 0.2f, 0.16f), Vector3.Zero, yellow),
            Part(MeshBuilder.Box(0.33f, 0.03f, 0.165f), new(0, -0.09f, 0), Rgb("C99A0C")),
            // Screen on the face towards the player.
            Part(MeshBuilder.Box(0.17f, 0.1f, 0.01f), new(-0.055f, 0.02f, -0.081f), dark),
            // Shock button.
            Part(MeshBuilder.Cylinder(0.032f, 0.02f, 14), new(0.095f, 0.02f, -0.083f), Rgb("E3262F"), new(90, 0, 0)),
        };
        // A heart trace across the screen (flat, spike up, dip, flat) and a lightning bolt on the button.
        Polyline(p, new Vector2[] { new(-0.13f, 0.015f), new(-0.085f, 0.015f), new(-0.07f, 0.055f), new(-0.05f, -0.015f), new(-0.038f, 0.015f), new(0.02f, 0.015f) },
            -0.088f, 0.007f, green);
        Polyline(p, new Vector2[] { new(0.104f, 0.045f), new(0.088f, 0.02f), new(0.102f, 0.02f), new(0.086f, -0.005f) }, -0.095f, 0.006f, Color.White);
        // The paddles on top, each a steel plate with a black grip.
        foreach (float x in new[] { -0.08f, 0.08f })
        {
            p.Add(Part(MeshBuilder.Box(0.11f, 0.02f, 0.13f), new(x, 0.11f, 0), steel));
            p.Add(Part(MeshBuilder.Box(0.05f, 0.06f, 0.09f), new(x, 0.15f, 0), dark));
        }
        // The cable between them.
        p.Add(Part(MeshBuilder.Box(0.12f, 0.012f, 0.012f), new(0, 0.13f, 0.07f), dark));
        return MeshBuilder.Merge(p, "DefibrillatorModel");
    }

    /// <summary>A line of thin bars through <paramref name="points"/> in the XY plane at depth <paramref name="z"/>.</summary>
    private static void Polyline(List<CombineInstance> parts, Vector2[] points, float z, float thickness, Color color)
    {
        for (int i = 1; i < points.Length; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            float angle = MathF.Atan2(b.Y - a.Y, b.X - a.X) * MathUtil.Rad2Deg;
            var mid = (a + b) * 0.5f;
            parts.Add(new CombineInstance(MeshBuilder.Box(Vector2.Distance(a, b) + thickness * 0.8f, thickness, 0.004f), At(new(mid.X, mid.Y, z), new(0, 0, angle)), color));
        }
    }

    /// <summary>A syringe pointing ahead: clear barrel with amber fill and scale marks, plunger with thumb rest, steel needle.</summary>
    public static Mesh SyringeMesh()
    {
        var barrel = Rgb("DCEBF5");
        var fill = Rgb("F0A030");
        var steel = Rgb("C0C6CE");
        var white = Rgb("F8F8F8");
        // Built along +Y, then laid down to point along +Z.
        var down = new Vector3(90, 0, 0);
        var p = new List<CombineInstance>
        {
            // Barrel: clear at the plunger end, filled with the dose towards the needle.
            Part(MeshBuilder.Cylinder(0.022f, 0.08f, 14), new(0, 0, -0.06f), barrel, down),
            Part(MeshBuilder.Cylinder(0.022f, 0.12f, 14), new(0, 0, 0.04f), fill, down),
            Part(MeshBuilder.Cone(0.022f, 0.03f, 14), new(0, 0, 0.115f), barrel, down),
            Part(MeshBuilder.Cylinder(0.003f, 0.1f, 6), new(0, 0, 0.18f), steel, down),
            Part(MeshBuilder.Cylinder(0.008f, 0.14f, 8), new(0, 0, -0.14f), white, down),
            Part(MeshBuilder.Cylinder(0.03f, 0.008f, 14), new(0, 0, -0.21f), white, down),
            Part(MeshBuilder.Box(0.09f, 0.01f, 0.012f), new(0, 0, -0.1f), white),
        };
        for (int i = 0; i < 5; i++)
            p.Add(Part(MeshBuilder.Box(0.004f, 0.012f, 0.004f), new(-0.018f, 0.014f, -0.07f + i * 0.035f), Rgb("30343A")));
        return MeshBuilder.Merge(p, "SyringeModel");
    }
}
