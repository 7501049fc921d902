using System.Numerics;
using Medivex.Controls;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Traffic;
using Medivex.Ui;
using Medivex.Vehicles;
using Medivex.World;

namespace Medivex.Map;

/// <summary>
/// The minimap in the in-game screen's corner and the full-screen city map. Each city's picture is drawn once,
/// the first time the player is in that city; every frame only the markers move: the player, traffic near by,
/// the hospital, the fire station and the place a job is sending the player (an active job site, or the
/// hospital's arrival point while it waits for a patient). The map key (M, the pad's right stick click) opens
/// the full map, which pauses the game; it pans with the driving keys, the left stick or a mouse drag and zooms
/// with the wheel, + and - or the triggers; the same key or the back key closes it (the game manager's back
/// handling asks here first).
/// </summary>
public sealed class CityMapManager : Singleton<CityMapManager>
{
    public const float MinimapMetres = 420f;
    public const float TrafficRange = 260f;
    public const float FullMapMinMetres = 300f;
    public const float FullMapMaxMetres = 6000f;
    /// <summary>Full-map pan speed in view widths per second.</summary>
    public const float PanSpeed = 0.6f;

    /// <summary>The cities by map id (a city not built yet is built when its picture is first asked for).</summary>
    public IReadOnlyList<BuiltMap> Maps = Array.Empty<BuiltMap>();
    public MapView? Minimap;
    /// <summary>The full map's panel (view, legend and hint); shown while the full map is open.</summary>
    public SceneObject? FullMapPanel;
    public MapView? FullMap;

    private readonly Dictionary<int, CityMapImage> images = new();
    private bool pausedByMap;

    public bool IsFullMapOpen { get; private set; }

    /// <summary>The picture of a city, drawn on first use.</summary>
    public CityMapImage? ImageFor(int mapId)
    {
        if (images.TryGetValue(mapId, out var img)) return img;
        BuiltMap? built = mapId >= 0 && mapId < Maps.Count ? Maps[mapId] : null;
        if (built == null || built.MapId != mapId) return null;
        img = CityMapImage.Render(built.Layout, built.Roads);
        images[mapId] = img;
        return img;
    }

    protected override void Update()
    {
        var screens = ScreenManager.Instance;
        var gm = GameManager.Instance;
        bool ingame = screens != null && screens.IsIngame() && gm != null && Maps.Count > 0;
        if (!ingame)
        {
            // The pause screen or a menu took over; whoever did owns the pause now.
            if (IsFullMapOpen) { IsFullMapOpen = false; pausedByMap = false; FullMapPanel?.SetActive(false); }
            return;
        }

        var map = ImageFor(gm!.ActiveMapID);
        var input = InputManager.Instance;
        if (input != null && input.GetMapButton()) SetFullMapOpen(!IsFullMapOpen);

        if (!PlayerPose(gm, out var player, out float heading)) return;
        if (Minimap != null)
        {
            bool show = !IsFullMapOpen;
            if (Minimap.SceneObject.ActiveSelf != show) Minimap.SceneObject.SetActive(show);
            if (show)
            {
                Minimap.Map = map;
                Minimap.Centre = player;
                Minimap.Rotation = GameSettings.Instance?.MinimapHeadingUp == true ? heading : 0f;
                Minimap.MetresAcross = MinimapMetres;
                FillMarkers(Minimap, gm, player, heading, TrafficRange);
            }
        }
        if (IsFullMapOpen && FullMap != null)
        {
            FullMap.Map = map;
            PanAndZoom(FullMap, input);
            FillMarkers(FullMap, gm, player, heading, float.MaxValue);
        }
    }

    /// <summary>Opens or closes the full map; opening centres it on the player and pauses the game.</summary>
    public void SetFullMapOpen(bool open)
    {
        if (open == IsFullMapOpen) return;
        var gm = GameManager.Instance;
        IsFullMapOpen = open;
        FullMapPanel?.SetActive(open);
        if (open)
        {
            if (FullMap != null && gm != null && PlayerPose(gm, out var player, out _))
            {
                FullMap.Centre = player;
                FullMap.MetresAcross = 1600f;
            }
            if (gm != null && !gm.IsPaused) { gm.SetPausedState(true); pausedByMap = true; }
        }
        else
        {
            if (pausedByMap && gm != null && gm.IsPaused) gm.SetPausedState(false);
            pausedByMap = false;
        }
    }

    private static void PanAndZoom(MapView view, InputManager? input)
    {
        float dt = Time.UnscaledDeltaTime;
        var pan = Vector2.Zero;
        if (input != null)
        {
            if (input.GetButton("dpad_up")) pan.Y += 1;
            if (input.GetButton("dpad_down")) pan.Y -= 1;
            if (input.GetButton("dpad_left")) pan.X -= 1;
            if (input.GetButton("dpad_right")) pan.X += 1;
            float sx = input.GetControllerInputValue("left_analog_horizontal"), sy = input.GetControllerInputValue("left_analog_vertical");
            if (MathF.Abs(sx) > 0.2f) pan.X += sx;
            if (MathF.Abs(sy) > 0.2f) pan.Y += sy;
        }
        view.Centre += pan * (view.MetresAcross * PanSpeed * dt);

        // Dragging with the mouse moves the map under the pointer.
        if (Input.GetMouseButton(0) && view.Root != null)
        {
            var delta = Input.MouseDelta;
            float width = view.ScreenRect.Width;
            if (width > 0) view.Centre += new Vector2(-delta.X, delta.Y) * (view.MetresAcross / width);
        }

        float zoom = 0;
        zoom -= Input.MouseWheel;
        if (Input.GetKey(Key.Equals) || Input.GetKey(Key.KeypadPlus)) zoom -= 2f * dt;
        if (Input.GetKey(Key.Minus) || Input.GetKey(Key.KeypadMinus)) zoom += 2f * dt;
        if (input != null)
        {
            zoom -= input.GetControllerInputValue("right_trigger") * 2f * dt;
            zoom += input.GetControllerInputValue("left_trigger") * 2f * dt;
        }
        if (zoom != 0)
            view.MetresAcross = Math.Clamp(view.MetresAcross * MathF.Pow(1.25f, zoom), FullMapMinMetres, FullMapMaxMetres);
    }

    /// <summary>The player's place (x, z) and heading (degrees clockwise from north), in the vehicle or on foot.</summary>
    public static bool PlayerPose(GameManager gm, out Vector2 position, out float heading)
    {
        Transform? t = null;
        if (gm.IsInVehicleMode)
        {
            var v = VehicleManager.Instance?.GetActiveVehicle();
            t = v?.SelfRigidbody?.Transform ?? v?.Container?.Transform;
        }
        else if (gm.Player != null) t = gm.Player.Transform;
        if (t == null) { position = default; heading = 0; return false; }
        var p = t.Position;
        var f = t.Forward;
        position = new Vector2(p.X, p.Z);
        heading = MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
        return true;
    }

    private void FillMarkers(MapView view, GameManager gm, Vector2 player, float heading, float trafficRange)
    {
        var markers = view.Markers;
        markers.Clear();
        BuiltMap? built = null;
        if (gm.ActiveMapID >= 0 && gm.ActiveMapID < Maps.Count) built = Maps[gm.ActiveMapID];

        var traffic = TrafficLaneManager.Instance;
        if (traffic != null)
        {
            float r2 = trafficRange == float.MaxValue ? float.MaxValue : trafficRange * trafficRange;
            var cars = traffic.CarObjects;
            for (int i = 0; i < cars.Count; i++)
            {
                var obj = cars[i].VehicleObj;
                if (obj == null || !obj.ActiveInHierarchy) continue;
                var p = obj.Transform.Position;
                // Far cars are parked well below the city (the traffic manager's parking grid).
                if (p.Y < traffic.DespawnCarPosition.Y * 0.5f) continue;
                var flat = new Vector2(p.X, p.Z);
                if (Vector2.DistanceSquared(flat, player) > r2) continue;
                markers.Add(new MapMarker { Kind = MapMarkerKind.Traffic, World = flat });
            }
        }

        if (built != null)
        {
            var hospital = built.Layout.Landmark("hospital");
            if (hospital != null) markers.Add(new MapMarker { Kind = MapMarkerKind.Hospital, World = hospital.Position, PinToEdge = true });
            var fire = built.Layout.Landmark("fireStation");
            if (fire != null) markers.Add(new MapMarker { Kind = MapMarkerKind.FireStation, World = fire.Position, PinToEdge = true });
            if (JobTarget(built, out var target))
                markers.Add(new MapMarker { Kind = MapMarkerKind.Target, World = target, PinToEdge = true });
        }

        markers.Add(new MapMarker { Kind = MapMarkerKind.Player, World = player, Heading = heading });
    }

    /// <summary>
    /// Where the current job sends the player: the place the ambulance job's guide points at (the site, the
    /// patient, the ambulance, then the hospital), else an active job site's drive-to point or fire site, else the
    /// hospital's arrival point once it is switched on.
    /// </summary>
    public static bool JobTarget(BuiltMap map, out Vector2 target)
    {
        var jobs = Medivex.Missions.Ambulance.MissionController.Instance;
        if (jobs != null && jobs.IsInMission && jobs.MissionTarget is { } guided)
        {
            var g = guided.Position;
            target = new Vector2(g.X, g.Z);
            return true;
        }
        for (int i = 0; i < map.JobSites.Count; i++)
        {
            var site = map.JobSites[i];
            if (!site.MissionScene.ActiveInHierarchy) continue;
            var p = site.Destination.Position;
            target = new Vector2(p.X, p.Z);
            return true;
        }
        for (int i = 0; i < map.FireSites.Count; i++)
        {
            var site = map.FireSites[i];
            if (!site.Root.ActiveInHierarchy) continue;
            target = new Vector2(site.MedianPosition.X, site.MedianPosition.Z);
            return true;
        }
        if (map.HospitalDestination.SceneObject.ActiveInHierarchy)
        {
            var p = map.HospitalDestination.Position;
            target = new Vector2(p.X, p.Z);
            return true;
        }
        target = default;
        return false;
    }
}
