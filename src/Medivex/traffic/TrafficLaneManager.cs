using System.Numerics;
using Medivex.Cameras;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Vehicles;

namespace Medivex.Traffic;

/// <summary>
/// Fills the city with computer-driven cars and drives them along the active map's lane network. Cars keep a
/// fixed spacing, queue behind each other and the player, honk at a player who blocks them, pull over for a siren,
/// wait at intersections and pick a random continuation at each lane end. They are kinematic bodies moved along
/// the curves, sorted each into one of four distance classes around the monitored transforms (near, middle, far,
/// parked) so far cars cost little and parked ones almost nothing; road ray casts are budgeted per frame.
/// <para>The work is split by concern: spawning and despawning, the frame step, block tests, lane joining and
/// distance classes, road alignment and the physics step.</para>
/// Nothing on the frame or physics path allocates: lane records are pooled, cars are pooled per template.
/// </summary>
public partial class TrafficLaneManager : Singleton<TrafficLaneManager>
{
    /// <summary>What blocks a car: the answer of every test of whether the way ahead is clear.</summary>
    public enum BlockageType : int
    {
        Player = 0,
        AI = 1,
        PlayerSiren = 2,
        None = 3,
    }

    /// <summary>World units per second at normalised speed 1.</summary>
    public const float CruiseSpeed = 15f;

    /// <summary>Preference key of the graphics tier (0 lowest); read once on creation.</summary>
    public const string GraphicsTierPrefKey = "GraphicsTier";

    /// <summary>Tier used when the setting was never stored.</summary>
    public const int DefaultGraphicsTier = 2;

    /// <summary>Squared-distance factor of the class limits on the lowest tier.</summary>
    public const float LowTierDistanceFactor = 0.333f;

    /// <summary>Number of pooled spark effects.</summary>
    public const int SparkPoolSize = 5;

    // ---- scene values ----

    /// <summary>Hard contacts knock cars off the road.</summary>
    public bool CarsStopWhenHit = true;

    /// <summary>Number of maps with traffic data.</summary>
    public int MapCount;

    /// <summary>One lane network per map, by map id.</summary>
    public List<MapTrafficData> TrafficData = new();

    /// <summary>Car templates; only each template's <see cref="CarData.VehicleObj"/> is used.</summary>
    public List<CarData> CarTemplates = new();

    /// <summary>The spawned cars; a car's id is its index here.</summary>
    public List<CarData> CarObjects = new();

    /// <summary>Road indices closed by <see cref="CloseMissionsRoads"/>.</summary>
    public int[] RoadsToCloseForMissions = Array.Empty<int>();

    /// <summary>Spacing between cars, world units.</summary>
    public float DistanceBetweenVehicles = 15f;

    /// <summary>Layers hit by the road-height ray.</summary>
    public LayerMask RoadLayer;

    /// <summary>The player's vehicle body and trailer.</summary>
    public LayerMask PlayerLayer;

    /// <summary>Traffic cars.</summary>
    public LayerMask AILayer;

    /// <summary>Other free-moving objects of the traffic kind.</summary>
    public LayerMask DynamicAILayer;

    /// <summary>Spark effect template (an object with an <see cref="ObjectRecipe"/> making a <see cref="SparkEffect"/>).</summary>
    public SceneObject? HitParticle;

    /// <summary>Source of contact sounds.</summary>
    public AudioSource? HitSource;

    public AudioClip? HitSound;
    public AudioClip? SmallHitSound;

    public List<SparkData> SparkPool = new();
    public int SparkID;

    /// <summary>Graphics tier read on creation; 0 is the lowest.</summary>
    public int CachedGraphicsTier;

    /// <summary>Where parked cars are put: each car on its own spot of a grid starting here (see <see cref="ParkingSpot"/>).</summary>
    public Vector3 DespawnCarPosition = new(0f, -10000f, 0f);

    /// <summary>Distance between parking spots, world units (more than the longest car).</summary>
    public const float ParkingSpacing = 25f;

    /// <summary>
    /// The parking spot of car <paramref name="VehicleID"/>: a row-by-row grid from <see cref="DespawnCarPosition"/>.
    /// Every car has its own spot because bodies stacked on one point would make the physics engine weigh every
    /// pair of them on every step, sleeping or not (a million pairs at a thousand cars).
    /// </summary>
    public Vector3 ParkingSpot(int VehicleID) =>
        DespawnCarPosition + new Vector3(VehicleID % 40 * ParkingSpacing, 0f, VehicleID / 40 * ParkingSpacing);

    /// <summary>
    /// Whether car <paramref name="VehicleID"/>'s object at <paramref name="position"/> stands on its parking spot,
    /// to within a unit: the physics step writes a moving body's pose back through its centre of mass, which ten
    /// thousand units down rounds off a few thousandths, so a car parked while its body was awake is seldom exactly on it.
    /// </summary>
    public bool IsAtParkingSpot(int VehicleID, Vector3 position) => Vector3.DistanceSquared(position, ParkingSpot(VehicleID)) < 1f;

    /// <summary>Active map id; −1 none.</summary>
    public int CachedActiveMap = -1;

    public MapTrafficData? ActiveMapTrafficData;

    /// <summary>The points traffic reacts to (the player's vehicle, the walking player).</summary>
    public List<Transform> TrafficMonitoredTransforms = new();

    public int CachedTrafficMonitoredTransformCount;

    /// <summary>Road ray casts made in the current frame.</summary>
    public int RaycastsThisFrame;

    /// <summary>Road ray-cast budget per frame.</summary>
    public int MaxRaycastsPerFrame;

    /// <summary>Half-width of a lane for the player box test, world units.</summary>
    public float LaneWidth = 2f;

    // ---- wiring beyond the scene values ----

    /// <summary>Graphics tier to use instead of the stored setting (tests, benchmarks); null reads the setting.</summary>
    public int? GraphicsTierOverride;

    /// <summary>Parent of spawned cars (and pooled ones); null puts them at the scene root.</summary>
    public Transform? CarParent;

    /// <summary>Random source of spawning, continuations and horn timing; replace it for a repeatable run.</summary>
    public Random Random = new(7);

    /// <summary>Siren state of the player's vehicle; null asks the vehicle services.</summary>
    public Func<bool>? SirenSource;

    /// <summary>Who hears about player contacts: the vehicle manager, handed over by the scene builder.</summary>
    public ITrafficContactReceiver? ContactReceiver;

    /// <summary>Number of spawned cars.</summary>
    public int TotalAIVehicles { get; protected set; }

    /// <summary>The physics step length the tier asks for, seconds.</summary>
    public float TierPhysicsStep => CachedGraphicsTier == 0 ? 0.025f : 0.012f;

    /// <summary>The class-distance factor k on squared distances.</summary>
    public float DistanceFactor => CachedGraphicsTier == 0 ? LowTierDistanceFactor : 1f;

    // ---- creation ----

    private bool created;

    /// <summary>
    /// The creation steps that read scene values: the graphics tier, the physics step it asks for, the camera's
    /// view distance and the spark pool. Runs once, at the first frame or the first traffic call, whichever comes
    /// first, so the scene builder can set the values after adding the component.
    /// </summary>
    public void EnsureCreated()
    {
        if (created) return;
        created = true;
        CachedGraphicsTier = Math.Max(0, GraphicsTierOverride ?? Prefs.GetInt(GraphicsTierPrefKey, DefaultGraphicsTier));
        if (CachedGraphicsTier == 0)
        {
            Time.FixedDeltaTime = 0.025f;
            Time.MaximumDeltaTime = 0.05f;
        }
        else
        {
            Time.FixedDeltaTime = 0.012f;
            Time.MaximumDeltaTime = 0.12f;
            if (CameraManager.Instance is { } camera)
            {
                camera.SetCameraFarViewDistance(2000f);
                camera.SetSkyboxScale(new Vector3(65f, 65f, 65f));
            }
        }
        CreateSparkPool();
        WarmRecordPool(64);
    }

    protected override void Start() => EnsureCreated();


    /// <summary>Five copies of <see cref="HitParticle"/> at the origin, used in rotation.</summary>
    public void CreateSparkPool()
    {
        SparkPool.Clear();
        SparkID = 0;
        if (HitParticle == null) return;
        for (int i = 0; i < SparkPoolSize; i++)
        {
            var obj = ObjectRecipe.Copy(HitParticle, null);
            if (obj == null) return;
            obj.Transform.Position = Vector3.Zero;
            obj.Transform.Rotation = Quaternion.Identity;
            obj.SetActive(true);
            SparkPool.Add(new SparkData(obj, obj.GetComponent<SparkEffect>()));
        }
    }

    /// <summary>Plays the next spark of the pool at <paramref name="InPos"/>.</summary>
    public void ActivateSparkAt(Vector3 InPos)
    {
        if (SparkPool.Count == 0) return;
        if (SparkID >= SparkPool.Count) SparkID = 0;
        var spark = SparkPool[SparkID];
        spark.Obj.Transform.Position = InPos;
        spark.Particle?.Play(true);
        SparkID++;
        if (SparkID > SparkPoolSize - 1 || SparkID >= SparkPool.Count) SparkID = 0;
    }

    // ---- maps and closures ----

    /// <summary>Selects a map's network and reopens all its roads.</summary>
    public virtual void SetActiveMap(int MapID)
    {
        EnsureCreated();
        TakeTrafficOffOldMap(MapID);
        CachedActiveMap = MapID;
        ActiveMapTrafficData = MapID >= 0 && MapID < TrafficData.Count ? TrafficData[MapID] : null;
        if (ActiveMapTrafficData == null) CachedActiveMap = -1;
        ResetAllClosedRoads();
        ReserveLaneLists();
        ForgetRecyclingRing();
    }

    /// <summary>Gives every lane's list room for a queue filling the whole lane, so queues never grow a list in play.</summary>
    private void ReserveLaneLists()
    {
        var map = ActiveMapTrafficData;
        if (map == null) return;
        var roads = map.RoadData;
        for (int r = 0; r < roads.Count; r++)
        {
            var lanes = roads[r].Lanes;
            for (int l = 0; l < lanes.Count; l++)
            {
                var lane = lanes[l];
                float length = lane.Bezier != null ? lane.Bezier.GetLength(10) : 0f;
                int room = 4 + (int)(length / MathF.Max(1f, DistanceBetweenVehicles * 0.9f));
                lane.ActiveAIVehicles.EnsureCapacity(room);
            }
        }
    }

    public void CloseRoad(int RoadID)
    {
        var map = ActiveMapTrafficData;
        if (map == null || (uint)RoadID >= (uint)map.RoadData.Count) return;
        map.RoadData[RoadID].RoadClosed = true;
    }

    public void CloseIntersection(int IntersectionID)
    {
        var map = ActiveMapTrafficData;
        if (map == null) return;
        var roads = map.RoadData;
        for (int i = 0; i < roads.Count; i++)
            if (roads[i].IntersectionID == IntersectionID) roads[i].RoadClosed = true;
    }

    public void CloseMissionsRoads()
    {
        for (int i = 0; i < RoadsToCloseForMissions.Length; i++) CloseRoad(RoadsToCloseForMissions[i]);
    }

    public void ResetAllClosedRoads()
    {
        var map = ActiveMapTrafficData;
        if (map == null) return;
        var roads = map.RoadData;
        for (int i = 0; i < roads.Count; i++) roads[i].RoadClosed = false;
    }

    // ---- monitored transforms ----

    public void AddMonitoredTransform(Transform InTransform)
    {
        if (InTransform == null) return;
        TrafficMonitoredTransforms.Add(InTransform);
        CachedTrafficMonitoredTransformCount = TrafficMonitoredTransforms.Count;
    }

    /// <summary>Removes every entry equal to <paramref name="InTransform"/>.</summary>
    public void RemoveMonitoredTransform(Transform InTransform)
    {
        var list = TrafficMonitoredTransforms;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] == InTransform) list.RemoveAt(i);
        CachedTrafficMonitoredTransformCount = TrafficMonitoredTransforms.Count;
    }

    public virtual void ClearMonitoredTransforms()
    {
        TrafficMonitoredTransforms.Clear();
        CachedTrafficMonitoredTransformCount = 0;
    }

    // ---- small helpers ----

    /// <summary>The lane named by <paramref name="LaneData"/> in the active map.</summary>
    public Lane GetLane(JointLaneData LaneData) => ActiveMapTrafficData!.RoadData[LaneData.RoadID].Lanes[LaneData.LaneID];

    public static Vector2 GetVector2NoY(Vector3 Input) => new(Input.X, Input.Z);

    public static Vector3 GetVector3CustomY(Vector2 Input, float CustomY) => new(Input.X, CustomY, Input.Y);

    /// <summary>Spacing in progress units on a lane of length <paramref name="laneLength"/>.</summary>
    private float Spacing(float laneLength) => laneLength > 0f ? DistanceBetweenVehicles / laneLength : float.PositiveInfinity;

    private float Spacing(Lane lane) => Spacing(lane.Bezier.GetLength(10));

    private bool IsSirenOn()
    {
        if (SirenSource != null) return SirenSource();
        return VehicleManager.Instance?.IsActiveVehicleSirenOn() ?? false;
    }

    private float RandomRange(float min, float max) => min + (float)Random.NextDouble() * (max - min);

    private bool StepsShouldRun => TotalAIVehicles > 0 && CachedTrafficMonitoredTransformCount >= 1 && CachedActiveMap >= 0 && ActiveMapTrafficData != null;

    /// <summary>Tries to spawn one car on a random road and lane; false when no free spot was found.</summary>
    public virtual bool SpawnRandomTrafficVehicle() => SpawnRandomTrafficVehicle(-1, -1);
}
