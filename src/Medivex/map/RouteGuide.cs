using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Traffic;
using Medivex.Ui;
using Medivex.Vehicles;
using Medivex.World;

namespace Medivex.Map;

/// <summary>
/// The way by road to where the current job sends the player (the site, then the hospital; the fire for a fire
/// job): planned over the city's lane network with the same planner the job bot drives by, so it keeps to the
/// lanes' directions and turns only where traffic may. It is planned again when the target changes or the
/// player strays more than <see cref="OffRouteMetres"/> from it. The minimap and the full map draw what is left
/// of it (<see cref="MapView.Route"/>), and on the road ahead of the vehicle a row of flat chevrons marks the
/// next stretch (<see cref="Chevrons"/>). The guide arrow in the corner still points straight at the target.
/// </summary>
public class RouteGuide : Singleton<RouteGuide>
{
    /// <summary>Further than this from the route (flat metres) and it is planned again.</summary>
    public const float OffRouteMetres = 18f;
    /// <summary>A target that moved by more than this is a new target.</summary>
    public const float TargetMovedMetres = 4f;
    /// <summary>Least time between two plans, seconds of game time (a failed plan waits as long).</summary>
    public const float ReplanPause = 1f;
    /// <summary>Chevrons on the road from this far ahead of the vehicle...</summary>
    public const float ChevronsFrom = 9f;
    /// <summary>...to this far, metres along the route.</summary>
    public const float ChevronsTo = 75f;
    /// <summary>Metres between two chevrons.</summary>
    public const float ChevronSpacing = 7f;
    /// <summary>How far ahead of the last known point the walk along the route looks each frame, in points.</summary>
    private const int ProgressWindow = 40;

    /// <summary>The cities by map id.</summary>
    public IReadOnlyList<BuiltMap> Maps = Array.Empty<BuiltMap>();
    /// <summary>The chevrons on the road ahead (one instance each), or null to draw none.</summary>
    public InstancedBatch? Chevrons;
    /// <summary>The map views that draw the route.</summary>
    public MapView? Minimap;
    public MapView? FullMap;

    // Per city: its planner and two paths planned into by turns, so a new plan never allocates and the one drawn is never half written.
    private sealed class CityRoutes
    {
        public required LaneRoutePlanner Planner;
        public required DrivePath[] Paths;
        public int Next;
    }

    private readonly Dictionary<int, CityRoutes> cities = new();
    private Vector2 plannedTarget;
    private int plannedMap = -1;
    private float sincePlan = float.MaxValue;

    /// <summary>The route being followed, or null when there is no job target or no way to it.</summary>
    public DrivePath? Path { get; private set; }
    /// <summary>Index of the route point the player has reached.</summary>
    public int Progress { get; private set; }
    /// <summary>Plans made since the scene started (the first for a target included).</summary>
    public int PlanCount { get; private set; }
    /// <summary>The target the route leads to (x, z).</summary>
    public Vector2 Target => plannedTarget;

    /// <summary>The planner for city <paramref name="mapId"/>, made on first use.</summary>
    public LaneRoutePlanner? PlannerFor(int mapId) => CityFor(mapId)?.Planner;

    private CityRoutes? CityFor(int mapId)
    {
        if (cities.TryGetValue(mapId, out var c)) return c;
        if (mapId < 0 || mapId >= Maps.Count) return null;
        var map = Maps[mapId];
        if (map == null || map.MapId != mapId) return null;
        float wrap = map.Layout.Wraps ? map.Layout.Size : 0f;
        c = new CityRoutes
        {
            Planner = new LaneRoutePlanner(new LaneGraph(map.Lanes.Traffic, wrap)),
            Paths = [new DrivePath(wrap), new DrivePath(wrap)],
        };
        cities[mapId] = c;
        return c;
    }

    protected override void Update()
    {
        var screens = ScreenManager.Instance;
        var gm = GameManager.Instance;
        bool ingame = screens != null && screens.IsIngame() && gm != null && !gm.IsEnteringLevel;
        int mapId = gm?.ActiveMapID ?? -1;
        BuiltMap? built = ingame && mapId >= 0 && mapId < Maps.Count ? Maps[mapId] : null;
        if (built == null || built.MapId != mapId || !CityMapManager.JobTarget(built, out var target) || !Pose(gm!, out var position, out var forward))
        {
            Clear();
            return;
        }
        sincePlan += Time.DeltaTime;

        bool changed = plannedMap != mapId || Vector2.DistanceSquared(target, plannedTarget) > TargetMovedMetres * TargetMovedMetres;
        if (changed) Replan(mapId, position, forward, target);
        else if (Path == null)
        {
            // No way was found last time (no lane near the player, say): try again after a pause.
            if (sincePlan >= ReplanPause) Replan(mapId, position, forward, target);
        }
        else
        {
            Advance(position);
            if (sincePlan >= ReplanPause && DistanceToRoute(position) > OffRouteMetres) Replan(mapId, position, forward, target);
        }
        ShowOn(Minimap);
        ShowOn(FullMap);
        PlaceChevrons(gm!.IsInVehicleMode);
    }

    /// <summary>Plans the route from <paramref name="position"/> heading <paramref name="forward"/> to <paramref name="target"/> now.</summary>
    public void Replan(int mapId, Vector3 position, Vector3 forward, Vector2 target)
    {
        sincePlan = 0;
        plannedMap = mapId;
        plannedTarget = target;
        Progress = 0;
        PlanCount++;
        var city = CityFor(mapId);
        if (city == null) { Path = null; return; }
        var goal = RoadTarget(Maps[mapId], target);
        var into = city.Paths[city.Next];
        city.Next ^= 1;
        Path = city.Planner.Plan(position, forward, new Vector3(goal.X, position.Y, goal.Y), into);
    }

    /// <summary>A target further than this from every street centreline is reached from the street beside it, metres.</summary>
    public const float StreetReach = LaneRoutePlanner.GoalRadius - 6f;

    private static readonly Func<RoadSegment, bool> NotBridge = s => !s.Road.Bridge;

    /// <summary>
    /// Where the route to <paramref name="target"/> is planned to: the target itself when a street passes near it,
    /// else the nearest point of the nearest street (a fire deep in a block is reached by road, the rest on foot).
    /// </summary>
    public static Vector2 RoadTarget(BuiltMap map, Vector2 target)
    {
        var (segment, along, away) = map.Roads.Nearest(target, NotBridge);
        if (segment == null || away <= StreetReach) return target;
        var p = segment.PointAt(along);
        return new Vector2(p.X, p.Z);
    }

    /// <summary>Forgets the route and takes it off the maps and the road.</summary>
    public void Clear()
    {
        if (Path == null && plannedMap < 0) return;
        Path = null;
        plannedMap = -1;
        Progress = 0;
        sincePlan = float.MaxValue;
        ShowOn(Minimap);
        ShowOn(FullMap);
        Chevrons?.Clear();
    }

    /// <summary>Flat distance from <paramref name="position"/> to the part of the route just behind and ahead of the player.</summary>
    public float DistanceToRoute(Vector3 position)
    {
        var path = Path;
        if (path == null || path.Count == 0) return float.PositiveInfinity;
        int from = Math.Max(0, Progress - 2), to = Math.Min(path.Count - 1, Progress + ProgressWindow);
        float best = float.PositiveInfinity;
        var p = path.Unwrap(position, path[Progress]);
        var at = new Vector2(p.X, p.Z);
        for (int i = from; i < to; i++)
            best = MathF.Min(best, SegmentDistance(at, Flat(path[i]), Flat(path[i + 1])));
        if (from == to) best = Vector2.Distance(at, Flat(path[from]));
        return best;
    }

    // Moves the progress on to the nearest route point a little way ahead (never back).
    private void Advance(Vector3 position)
    {
        var path = Path!;
        var p = path.Unwrap(position, path[Progress]);
        var at = new Vector2(p.X, p.Z);
        int best = Progress;
        float bestD = Vector2.DistanceSquared(at, Flat(path[Progress]));
        int to = Math.Min(path.Count - 1, Progress + ProgressWindow);
        for (int i = Progress + 1; i <= to; i++)
        {
            float d = Vector2.DistanceSquared(at, Flat(path[i]));
            if (d < bestD) { bestD = d; best = i; }
        }
        Progress = best;
    }

    private void ShowOn(MapView? view)
    {
        if (view == null) return;
        view.Route = Path;
        view.RouteStart = Progress;
    }

    private void PlaceChevrons(bool inVehicle)
    {
        var batch = Chevrons;
        if (batch == null) return;
        batch.Clear();
        var path = Path;
        if (path == null || !inVehicle || path.Count < 2) return;
        // At whole multiples of the spacing along the route, so each chevron stays put on the road as the vehicle passes.
        float start = path.AlongAt(Progress) + ChevronsFrom;
        float end = MathF.Min(path.AlongAt(Progress) + ChevronsTo, path.Length - 2f);
        int seg = Progress;
        for (float s = MathF.Ceiling(start / ChevronSpacing) * ChevronSpacing; s <= end; s += ChevronSpacing)
        {
            while (seg + 2 < path.Count && path.AlongAt(seg + 1) < s) seg++;
            var a = path[seg];
            var b = path[seg + 1];
            float span = path.AlongAt(seg + 1) - path.AlongAt(seg);
            float f = span > 1e-4f ? Math.Clamp((s - path.AlongAt(seg)) / span, 0f, 1f) : 0f;
            var pos = Vector3.Lerp(a, b, f);
            float yaw = MathF.Atan2(b.X - a.X, b.Z - a.Z);
            batch.Add(Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(pos + new Vector3(0, ChevronLift, 0)));
        }
    }

    /// <summary>Height of the chevrons over the lane line, metres.</summary>
    public const float ChevronLift = 0.06f;

    /// <summary>The player's place and heading: the vehicle's while driving, the walker's on foot.</summary>
    private static bool Pose(GameManager gm, out Vector3 position, out Vector3 forward)
    {
        Transform? t = null;
        if (gm.IsInVehicleMode)
        {
            var v = VehicleManager.Instance?.GetActiveVehicle();
            t = v?.SelfRigidbody?.Transform ?? v?.Container?.Transform;
        }
        else if (gm.Player != null) t = gm.Player.Transform;
        if (t == null) { position = default; forward = Vector3.UnitZ; return false; }
        position = t.Position;
        forward = t.Forward;
        return true;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float f = len2 > 1e-8f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * f);
    }

    /// <summary>
    /// The chevron drawn on the road: a flat V pointing along +Z, a light inner shape over a wider dark one, so it
    /// reads by its outline and brightness on any road surface.
    /// </summary>
    public static Mesh MakeChevronMesh()
    {
        var parts = new List<CombineInstance>();
        // Two arms meeting at the tip, 45° back from it.
        foreach (float side in new[] { -1f, 1f })
        {
            var centre = new Vector3(side * 0.5f, 0, 0.1f);
            var turn = Matrix4x4.CreateRotationY(side * MathF.PI * 0.75f);
            parts.Add(new CombineInstance(MeshBuilder.Box(0.62f, 0.03f, 1.62f), turn * Matrix4x4.CreateTranslation(centre), new Color(0.05f, 0.06f, 0.08f)));
            parts.Add(new CombineInstance(MeshBuilder.Box(0.34f, 0.06f, 1.4f), turn * Matrix4x4.CreateTranslation(centre + new Vector3(0, 0.012f, 0)), new Color(1f, 0.95f, 0.78f)));
        }
        return MeshBuilder.Merge(parts, "RouteChevron");
    }
}
