using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Traffic;

namespace Medivex.Tests.Traffic;

/// <summary>
/// A small traffic world for tests: a fresh scene, a flat road surface on the road layer, lane networks built by
/// hand (straight roads, loops, a four-way crossing, grids), plain box cars and a "player" transform. The manager
/// is configured on an inactive object and switched on by <see cref="Start"/>, as the game builder does it.
/// </summary>
public sealed class TrafficTestWorld : IDisposable
{
    public const int RoadLayerIndex = Layers.Road;
    public const int PlayerLayerIndex = Layers.Bike;
    public const int AILayerIndex = Layers.AIVehicles;
    public const int DynamicLayerIndex = Layers.DynamicAI;
    public const float LaneSpacing = 3.5f;

    public readonly EngineFixture Fx;
    public readonly TrafficLaneManager Traffic;
    public readonly MapTrafficData Map = new();
    public readonly SceneObject Player;
    public bool SirenOn;

    public TrafficTestWorld(int graphicsTier = 2, float groundSize = 4000f, bool withGround = true, int seed = 7)
    {
        Fx = new EngineFixture();
        Scene.RethrowComponentExceptions = true;
        if (withGround)
        {
            var ground = Fx.Create("Ground");
            ground.Layer = RoadLayerIndex;
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(groundSize, 1f, groundSize);
        }

        var obj = Fx.Create("TrafficLaneManager");
        obj.SetActive(false);
        Traffic = obj.AddComponent<TrafficLaneManager>();
        Traffic.GraphicsTierOverride = graphicsTier;
        Traffic.RoadLayer = 1 << RoadLayerIndex;
        Traffic.PlayerLayer = 1 << PlayerLayerIndex;
        Traffic.AILayer = 1 << AILayerIndex;
        Traffic.DynamicAILayer = 1 << DynamicLayerIndex;
        Traffic.Random = new Random(seed);
        Traffic.SirenSource = () => SirenOn;
        // These worlds pin the lane rules down with a handful of cars placed by hand: no parked car is moved.
        Traffic.RecycleParkedCars = false;
        Traffic.TrafficData.Add(Map);
        Traffic.MapCount = 1;
        Traffic.CarTemplates.Add(new CarData(ObjectRecipe.CreateTemplate(Fx.Scene, null, "Box", BuildBoxCar)));

        Player = Fx.Create("Player");
        Player.Transform.Position = new Vector3(5000, 0, 5000);
    }

    public Scene Scene => Fx.Scene;
    public HeadlessHost Host => Fx.Host;

    /// <summary>Switches the manager on and selects the map.</summary>
    public TrafficTestWorld Start()
    {
        Traffic.SceneObject.SetActive(true);
        Traffic.SetActiveMap(0);
        return this;
    }

    public void MonitorPlayer() => Traffic.AddMonitoredTransform(Player.Transform);

    public void Dispose()
    {
        Scene.RethrowComponentExceptions = false;
        Fx.Dispose();
    }

    // ---- cars ----

    /// <summary>A plain box car: body on the traffic layer, four wheel transforms, a horn, both lights objects.</summary>
    public static SceneObject BuildBoxCar(Scene scene, Transform? parent)
    {
        var root = scene.CreateObject("Car", parent);
        root.Layer = AILayerIndex;
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        rb.Mass = 1200f;
        var collider = scene.CreateObject("Collider", root.Transform);
        collider.Layer = AILayerIndex;
        collider.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        collider.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4.2f);
        var refs = root.AddComponent<VehicleRefData>();
        refs.Rigidbody = rb;
        refs.ColliderObj = collider;
        refs.CarHandlerScript = root.AddComponent<AICarHandler>();
        for (int i = 0; i < 4; i++)
        {
            var w = scene.CreateObject("Wheel" + i, root.Transform);
            w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0.35f, i < 2 ? 1.3f : -1.3f);
            refs.Wheels.Add(w.Transform);
        }
        refs.HornAudio = root.AddComponent<AudioSource>();
        var off = scene.CreateObject("HazardLightsOff", root.Transform);
        off.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        var on = scene.CreateObject("HazardLightsOn", root.Transform);
        on.Transform.LocalPosition = new Vector3(0, -10000f, 0);
        refs.HazardLightsOff = off.Transform;
        refs.HazardLightsOn = on.Transform;
        return root;
    }

    // ---- networks ----

    /// <summary>
    /// A straight road of <paramref name="lanes"/> lanes from <paramref name="from"/> to <paramref name="to"/>
    /// (lane 0 on the right of the direction of travel, the others further left). Returns the road id.
    /// </summary>
    public int AddStraightRoad(Vector3 from, Vector3 to, int lanes = 1, int intersectionId = -1)
    {
        int roadId = Map.RoadData.Count;
        var road = new Road { IntersectionID = intersectionId };
        var dir = Vector3.Normalize(to - from);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        for (int k = 0; k < lanes; k++)
        {
            var offset = -right * (k * LaneSpacing);
            var handler = LaneBezierHandler.Create(Scene, null, from + offset, ReadOnlySpan<Vector3>.Empty, to + offset, $"Lane {roadId}.{k}");
            road.Lanes.Add(new Lane { Bezier = handler, RoadID = roadId, StartLane = handler.Transform, EndLane = handler.EndPoint });
        }
        road.LaneCount = road.Lanes.Count;
        Map.RoadData.Add(road);
        Map.RoadCount = Map.RoadData.Count;
        return roadId;
    }

    /// <summary>Adds a lane with a curve (cubic when two control points are given) to an existing road.</summary>
    public int AddLane(int roadId, Vector3 from, ReadOnlySpan<Vector3> controls, Vector3 to, bool wait = false, bool dontWait = false)
    {
        var road = Map.RoadData[roadId];
        var handler = LaneBezierHandler.Create(Scene, null, from, controls, to, $"Lane {roadId}.{road.Lanes.Count}", road.IntersectionID >= 0, wait, dontWait);
        road.Lanes.Add(new Lane { Bezier = handler, RoadID = roadId, WaitForClearIntersection = wait, DontWaitForThisLane = dontWait });
        road.LaneCount = road.Lanes.Count;
        return road.LaneCount - 1;
    }

    /// <summary>An intersection road with no lanes yet.</summary>
    public int AddIntersection(int intersectionId)
    {
        int roadId = Map.RoadData.Count;
        Map.RoadData.Add(new Road { IntersectionID = intersectionId });
        Map.RoadCount = Map.RoadData.Count;
        return roadId;
    }

    public Lane Lane(int road, int lane) => Map.RoadData[road].Lanes[lane];

    public void Join(int fromRoad, int fromLane, int toRoad, int toLane) => Lane(fromRoad, fromLane).AddJointLane(toRoad, toLane);

    /// <summary>Every lane of <paramref name="fromRoad"/> continues in the same lane of <paramref name="toRoad"/>.</summary>
    public void JoinRoads(int fromRoad, int toRoad)
    {
        var a = Map.RoadData[fromRoad];
        var b = Map.RoadData[toRoad];
        for (int k = 0; k < a.LaneCount; k++) a.Lanes[k].AddJointLane(toRoad, Math.Min(k, b.LaneCount - 1));
    }

    /// <summary>A rectangular loop of four roads (corner to corner, clockwise seen from above), each joining the next.</summary>
    public int[] AddLoop(Vector3 corner, float width, float depth, int lanes = 1)
    {
        var c0 = corner;
        var c1 = corner + new Vector3(0, 0, depth);
        var c2 = corner + new Vector3(width, 0, depth);
        var c3 = corner + new Vector3(width, 0, 0);
        int[] roads =
        {
            AddStraightRoad(c0, c1, lanes),
            AddStraightRoad(c1, c2, lanes),
            AddStraightRoad(c2, c3, lanes),
            AddStraightRoad(c3, c0, lanes),
        };
        for (int i = 0; i < 4; i++) JoinRoads(roads[i], roads[(i + 1) % 4]);
        return roads;
    }

    // ---- reading the state ----

    /// <summary>Where the car's record is: road, lane, list index and the record.</summary>
    public (int Road, int Lane, AIVehicleLaneData Record) Find(int carId)
    {
        for (int r = 0; r < Map.RoadData.Count; r++)
            for (int l = 0; l < Map.RoadData[r].Lanes.Count; l++)
                foreach (var rec in Map.RoadData[r].Lanes[l].ActiveAIVehicles)
                    if (rec.VehicleID == carId) return (r, l, rec);
        throw new InvalidOperationException($"car {carId} has no lane record");
    }

    /// <summary>Number of lane records of a car over the whole network (exactly one when all is well).</summary>
    public int RecordCount(int carId)
    {
        int n = 0;
        foreach (var road in Map.RoadData)
            foreach (var lane in road.Lanes)
                foreach (var rec in lane.ActiveAIVehicles)
                    if (rec.VehicleID == carId) n++;
        return n;
    }

    public CarData Car(int id) => Traffic.CarObjects[id];

    public Vector3 CarPosition(int id) => Car(id).VehicleObj.Transform.Position;

    /// <summary>Spawns a car at a lane position (before the player is monitored) and fails the test if refused.</summary>
    public int Spawn(int road, int lane, float progress)
    {
        int id = Traffic.CarObjects.Count;
        Assert.True(Traffic.SpawnTrafficVehicleAt(road, lane, progress), $"spawn refused at road {road} lane {lane} progress {progress}");
        return id;
    }
}
