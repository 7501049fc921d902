using System.Numerics;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Map;
using Medivex.Ui;
using static Medivex.Content.UiKit;

namespace Medivex.Content;

/// <summary>
/// The minimap (top right of the in-game screen, under the pause and camera buttons) and the full-screen city
/// map over the in-game screen, with its legend and key hint, and the manager that feeds both.
/// </summary>
internal static class CityMapBuilder
{
    public static CityMapManager Build(GameScene g)
    {
        var ingame = g.Screen(ScreenManager.ScreenType.Ingame);

        var frame = Card(ingame, "MinimapFrame", new Vector2(535, 60), new Vector2(200, 200), new UiColor(0.06f, 0.09f, 0.14f, 0.85f));
        frame.SpriteName = "RoundedSmall";
        // Only the rim shows round the map view, which covers the rest with an opaque picture.
        frame.FillCentre = false;
        var mini = frame.AddChild<MapView>("Minimap");
        mini.Size = new Vector2(188, 188);
        mini.Depth = 1;
        mini.MarkerScale = 0.8f;
        g.TopHudWidgets.Add(frame);

        var full = ingame.AddChild<Panel>("FullMap");
        full.SetAnchor(ingame);
        full.Depth = 40;
        Blocker(full, new UiColor(0.02f, 0.03f, 0.05f, 0.94f));
        var view = full.AddChild<MapView>("FullMapView");
        view.LocalPosition = new Vector2(0, 6);
        view.Size = new Vector2(1240, 600);
        view.Depth = 2;
        Text(full, "Title", "[b]City map[/b]", 28, new Vector2(-520, 330), new Vector2(220, 36), TextAlignment.Left, depth: 3);
        Text(full, "Hint", "Drag, arrows or left stick move · wheel, + and - or triggers zoom · M or left stick click closes", 17,
            new Vector2(120, 330), new Vector2(960, 28), TextAlignment.Right, TextMuted, 3);
        float x = -560;
        Legend(full, MapMarkerKind.Player, "You", ref x);
        Legend(full, MapMarkerKind.Target, "Job", ref x);
        Legend(full, MapMarkerKind.Hospital, "Hospital", ref x);
        Legend(full, MapMarkerKind.FireStation, "Fire station", ref x);
        Legend(full, MapMarkerKind.Traffic, "Traffic", ref x);
        full.SetActive(false);

        var manager = g.Scene.CreateObject("CityMapManager").AddComponent(new CityMapManager
        {
            Maps = g.Maps,
            Minimap = mini,
            FullMap = view,
            FullMapPanel = full.SceneObject,
        });

        // The way by road to the job's target: drawn on both maps and as chevrons on the road ahead.
        var chevrons = g.Scene.CreateObject("RouteChevrons").AddComponent<InstancedBatch>();
        chevrons.Mesh = RouteGuide.MakeChevronMesh();
        chevrons.Material = new Material(Color.White, "RouteChevron") { Unlit = true };
        g.Scene.CreateObject("RouteGuide").AddComponent(new RouteGuide
        {
            Maps = g.Maps,
            Chevrons = chevrons,
            Minimap = mini,
            FullMap = view,
        });
        return manager;
    }

    private static void Legend(Widget parent, MapMarkerKind kind, string caption, ref float x)
    {
        var icon = parent.AddChild<UiTexture>(kind + "Legend");
        icon.Image = MapMarkerIcons.Get(kind);
        float size = MathF.Max(16, MapMarkerIcons.SizeOf(kind) * 0.8f);
        icon.Size = new Vector2(size, size);
        icon.LocalPosition = new Vector2(x, -330);
        icon.Depth = 3;
        Text(parent, kind + "LegendLabel", caption, 18, new Vector2(x + 20 + 60, -330), new Vector2(120, 26), TextAlignment.Left, depth: 3);
        x += 170;
    }
}
