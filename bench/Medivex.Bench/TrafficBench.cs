using System.Numerics;
using BenchmarkDotNet.Attributes;
using Medivex.Content.Traffic;
using Medivex.Content.Vehicles;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Traffic;
using Medivex.World;

namespace Medivex.Bench;

/// <summary>
/// Traffic on a generated city grid (the real lane network builder: lanes per direction, turning and straight
/// lanes through every crossing with their waiting flags), at the density of map 0's fill, with a player point
/// circling the centre. One op is one 60 fps frame:
/// <list type="bullet">
/// <item><c>TrafficWork</c>: the lane manager's frame step and its physics steps (1 or 2, 0.012 s each, as the
/// clock gives them), without the physics engine's own step;</item>
/// <item><c>WholeFrame</c>: a full headless frame of a scene holding only the road surface and the traffic, so
/// the physics engine's share for the traffic bodies is in it too.</item>
/// </list>
/// 150 cars must stay within 0.5 ms a frame and allocate nothing; 1,000 cars on a larger grid give the cost per car.
/// </summary>
[MemoryDiagnoser]
public class TrafficBench
{
    [Params(150, 1000)]
    public int Cars;

    private Scene scene = null!;
    private HeadlessHost host = null!;
    private TrafficLaneManager traffic = null!;
    private SceneObject player = null!;
    private float angle;
    private float fixedAccumulator;
    private Vector3 centre;

    /// <summary>Grid nodes per side, sized so each car has as much road as on map 0.</summary>
    public static int GridSideFor(int cars) => Math.Max(5, (int)MathF.Ceiling(MathF.Sqrt(cars * 0.3f)) + 1);

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        scene = new Scene();
        host = new HeadlessHost(scene, 1f / 60f);
        int side = GridSideFor(Cars);
        var layout = GridLayout(side, 180f);
        var roads = RoadNetwork.Build(layout);
        var network = LaneNetworkBuilder.Build(scene, roads, null);
        float extent = (side - 1) * 180f;
        centre = new Vector3(extent * 0.5f, 0, extent * 0.5f);

        var ground = scene.CreateObject("Ground");
        ground.Layer = Layers.Road;
        ground.Transform.Position = centre - new Vector3(0, 0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(extent + 400f, 1f, extent + 400f);

        traffic = TrafficBuilder.Build(scene, new[] { network.Traffic }, new TrafficBuildOptions { WithSounds = false, GraphicsTier = 2, Seed = 11 });
        host.RunFrames(1);
        traffic.SetActiveMap(0);
        for (int i = 0; i < Cars * 40 && traffic.TotalAIVehicles < Cars; i++) traffic.SpawnRandomTrafficVehicle(-1, -1);
        if (traffic.TotalAIVehicles < Cars) throw new InvalidOperationException($"grid took only {traffic.TotalAIVehicles} of {Cars} cars");

        player = scene.CreateObject("Player");
        traffic.AddMonitoredTransform(player.Transform);
        // Settle: every car classified, the near ones placed, pools and lists at their working sizes.
        for (int i = 0; i < 600; i++) WholeFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        scene.Dispose();
    }

    private void MovePlayer()
    {
        // 12 units per second round a 200-unit circle: cars come near, fall behind and park.
        angle += 12f / 200f / 60f;
        player.Transform.Position = centre + new Vector3(MathF.Cos(angle) * 200f, 0, MathF.Sin(angle) * 200f);
    }

    [Benchmark(Description = "traffic frame + physics steps")]
    public void TrafficWork()
    {
        MovePlayer();
        traffic.FrameStep(1f / 60f);
        fixedAccumulator += 1f / 60f;
        while (fixedAccumulator >= 0.012f)
        {
            traffic.PhysicsStep(0.012f);
            fixedAccumulator -= 0.012f;
        }
    }

    [Benchmark(Description = "whole frame, traffic-only scene")]
    public void WholeFrame()
    {
        MovePlayer();
        host.RunFrame(1f / 60f);
    }

    /// <summary>A square grid of two-way roads, one lane per direction, with a two-lane avenue through the middle each way.</summary>
    public static MapLayout GridLayout(int side, float spacing)
    {
        var nodes = new Dictionary<string, MapNode>();
        var list = new List<MapNode>();
        for (int x = 0; x < side; x++)
            for (int z = 0; z < side; z++)
            {
                var n = new MapNode($"n{x}_{z}", x * spacing, z * spacing, 0f);
                nodes[n.Name] = n;
                list.Add(n);
            }
        var roads = new List<MapRoad>();
        int mid = side / 2;
        for (int x = 0; x < side; x++)
            for (int z = 0; z < side; z++)
            {
                if (x + 1 < side) roads.Add(new MapRoad(roads.Count, $"E{z}", $"n{x}_{z}", $"n{x + 1}_{z}", z == mid ? 2 : 1, [], false));
                if (z + 1 < side) roads.Add(new MapRoad(roads.Count, $"N{x}", $"n{x}_{z}", $"n{x}_{z + 1}", x == mid ? 2 : 1, [], false));
            }
        return new MapLayout { Name = "Grid", Size = (side + 1) * spacing * 2f, Nodes = nodes, NodeList = list, Roads = roads };
    }
    // ---- pictures in the real window ----

    /// <summary>
    /// Two pictures of map 0's traffic (need a display, e.g. under xvfb-run -a): a busy crossing downtown, and cars
    /// pulled over to the kerb lane for an ambulance with its siren on. The traffic runs headless for a few seconds
    /// first, then the window opens and takes the picture. Writes intersection.png and siren.png into
    /// <paramref name="folder"/>.
    /// </summary>
    public static int Screenshots(string folder)
    {
        Directory.CreateDirectory(folder);
        int a = Shot(Path.Combine(folder, "intersection.png"), siren: false);
        int b = Shot(Path.Combine(folder, "siren.png"), siren: true);
        return a != 0 ? a : b;
    }

    private static int Shot(string path, bool siren)
    {
        using (new BenchSandbox("traffic", dataFolder: false))
        {
            using var scene = new Scene();
            var map = MapBuilder.Build(scene, 0);
            map.Root.SetActive(true);
            map.Look.Apply(RenderWorld.Of(scene).Settings);
            var traffic = TrafficBuilder.Build(scene, new[] { map }, new TrafficBuildOptions { WithSounds = false, GraphicsTier = 2, Seed = 5 });
            bool sirenOn = false;
            traffic.SirenSource = () => sirenOn;
            var camObj = scene.CreateObject("Main Camera");
            camObj.Tag = Camera.MainCameraTag;
            var cam = camObj.AddComponent<Camera>();
            cam.FieldOfView = 55f;
            cam.NearClipPlane = 0.3f;
            cam.FarClipPlane = map.Layout.FogEnd + 100f;
            cam.LayerCullDistances = Layers.CullDistances(cam.FarClipPlane);

            var sim = new HeadlessHost(scene, 1f / 60f);
            sim.RunFrames(1);
            traffic.SetActiveMap(0);
            var net = traffic.ActiveMapTrafficData!;
            var player = scene.CreateObject("Player");

            if (!siren)
            {
                // The crossing nearest the city centre with the most lanes; its approaches get queues.
                int best = -1; float bestScore = float.MaxValue;
                for (int r = 0; r < net.RoadData.Count; r++)
                {
                    var road = net.RoadData[r];
                    if (road.IntersectionID < 0 || road.LaneCount < 6) continue;
                    float d = road.Lanes[0].Bezier.GetPosition(0f, true).Length() - road.LaneCount * 8f;
                    if (d < bestScore) { bestScore = d; best = r; }
                }
                var centre = Vector3.Zero;
                foreach (var lane in net.RoadData[best].Lanes) centre += lane.Bezier.GetPosition(0.5f, true) / net.RoadData[best].LaneCount;
                for (int r = 0; r < net.RoadData.Count; r++)
                    for (int l = 0; l < net.RoadData[r].LaneCount; l++)
                        foreach (var j in net.RoadData[r].Lanes[l].JointLanes)
                            if (j.RoadID == best)
                                for (float p = 0.95f; p > 0f; p -= 0.16f) traffic.SpawnTrafficVehicleAt(r, l, p);
                for (int i = 0; i < 3000 && traffic.TotalAIVehicles < 150; i++) traffic.SpawnRandomTrafficVehicle(-1, -1);
                player.Transform.Position = centre + new Vector3(16f, 0, 16f);
                traffic.AddMonitoredTransform(player.Transform);
                sim.RunFrames(60 * 7);
                cam.Transform.Position = centre + new Vector3(-34f, 24f, -40f);
                cam.Transform.Rotation = MathUtil.LookRotation(centre - cam.Transform.Position, Vector3.UnitY);
            }
            else
            {
                // A long straight two-lane road: cars in the inner lane ahead of the ambulance.
                int best = -1; float bestLength = 0f;
                for (int r = 0; r < net.RoadData.Count; r++)
                {
                    var road = net.RoadData[r];
                    if (road.IntersectionID >= 0 || road.LaneCount != 2 || road.Lanes[1].Bezier.BezierPoints.Length > 0) continue;
                    float length = road.Lanes[1].Bezier.GetLength(10);
                    if (length > bestLength) { bestLength = length; best = r; }
                }
                var inner = net.RoadData[best].Lanes[1].Bezier;
                float startAlong = 0.1f * bestLength;
                for (float ahead = 35f; ahead < 200f; ahead += 18f) traffic.SpawnTrafficVehicleAt(best, 1, (startAlong + ahead) / bestLength);
                for (int i = 0; i < 3000 && traffic.TotalAIVehicles < 150; i++) traffic.SpawnRandomTrafficVehicle(-1, -1);
                var model = VehicleModels.Build(VehicleRoster.Templates[0]);
                var body = scene.CreateObject("Ambulance", player.Transform);
                var renderer = body.AddComponent<MeshRenderer>();
                renderer.Mesh = model.Body;
                renderer.Material = new Material("AmbulanceBody");
                traffic.AddMonitoredTransform(player.Transform);
                sirenOn = true;
                float along = startAlong;
                var dir = Vector3.Normalize(inner.GetPoint(3) - inner.GetPoint(0));
                // The ambulance gains on the cars at 8 units per second; each pulls over as it comes near.
                for (int f = 0; f < 60 * 9; f++)
                {
                    along += 23f / 60f;
                    player.Transform.Position = inner.GetPosition(along / bestLength, true);
                    player.Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
                    sim.RunFrames(1);
                }
                var right = Vector3.Cross(Vector3.UnitY, dir);
                cam.Transform.Position = player.Transform.Position - dir * 16f - right * 6f + new Vector3(0, 9f, 0);
                cam.Transform.Rotation = MathUtil.LookRotation(player.Transform.Position + dir * 45f - cam.Transform.Position, Vector3.UnitY);
            }
            sim.Dispose();

            using var host = WindowTools.OpenForShot(scene, path, 3);
            int code = host.Run();
            Console.WriteLine(code == 0 ? $"traffic: screenshot written to {path}" : $"traffic: screenshot failed (exit code {code})");
            return code;
        }
    }
}
