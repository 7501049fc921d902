using System.Numerics;
using BenchmarkDotNet.Attributes;
using Medivex.Content.Traffic;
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
        ground.Layer = MapLayers.Road;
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
}
