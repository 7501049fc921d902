using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Medivex.Engine;
using Medivex.Map;
using Medivex.Traffic;
using Medivex.World;

namespace Medivex.Bench;

/// <summary>
/// Planning the guide's way by road in the big city (map 0), as the guide plans it when a job starts or the
/// player strays: every trip between the spawn, the hospital and the twelve job sites, both ways.
///   dotnet run -c Release --project bench/Medivex.Bench -- route            plain timing: median, p95, worst per plan
///   dotnet run -c Release --project bench/Medivex.Bench -- --filter '*RoutePlan*'
/// </summary>
[MemoryDiagnoser]
public class RoutePlanBench
{
    private Scene scene = null!;
    private LaneRoutePlanner planner = null!;
    private (Vector3 From, Vector3 Heading, Vector3 To)[] trips = [];
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        scene = new Scene();
        (planner, trips) = Build(scene);
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    /// <summary>One plan, the trips taken in turn.</summary>
    [Benchmark]
    public DrivePath? PlanOneTrip()
    {
        var t = trips[next++ % trips.Length];
        return planner.Plan(t.From, t.Heading, t.To);
    }

    private static (LaneRoutePlanner, (Vector3, Vector3, Vector3)[]) Build(Scene scene)
    {
        var map = MapBuilder.Build(scene, 0);
        var planner = new LaneRoutePlanner(new LaneGraph(map.Lanes.Traffic, map.Layout.Wraps ? map.Layout.Size : 0f));
        var places = new List<(Vector3 P, Vector3 F)> { (map.Spawn.Position, map.Spawn.Forward), (map.HospitalDestination.Position, map.HospitalDestination.Forward) };
        foreach (var s in map.JobSites) places.Add((s.Destination.Position, s.Destination.Forward));
        var trips = new List<(Vector3, Vector3, Vector3)>();
        foreach (var a in places)
            foreach (var b in places)
                if (a.P != b.P)
                {
                    var goal = RouteGuide.RoadTarget(map, new Vector2(b.P.X, b.P.Z));
                    trips.Add((a.P, a.F, new Vector3(goal.X, b.P.Y, goal.Y)));
                }
        return (planner, trips.ToArray());
    }

    /// <summary>Times every trip a few times over after a warm-up and prints the spread.</summary>
    public static int Quick()
    {
        Log.WriteToConsole = false;
        using var scene = new Scene();
        var (planner, trips) = Build(scene);
        foreach (var t in trips) planner.Plan(t.Item1, t.Item2, t.Item3);
        var times = new List<double>();
        int failed = 0;
        double longest = 0;
        for (int round = 0; round < 5; round++)
            foreach (var t in trips)
            {
                var sw = Stopwatch.StartNew();
                var path = planner.Plan(t.Item1, t.Item2, t.Item3);
                sw.Stop();
                times.Add(sw.Elapsed.TotalMilliseconds);
                if (path == null) failed++;
                else longest = Math.Max(longest, path.Length);
            }
        // The slowest trip on average, to tell a hard trip from a one-off pause.
        double slowest = 0;
        for (int t = 0; t < trips.Length; t++)
        {
            double sum = 0;
            for (int round = 0; round < 5; round++) sum += times[round * trips.Length + t];
            slowest = Math.Max(slowest, sum / 5);
        }
        times.Sort();
        Console.WriteLine($"route plans on map 0: {trips.Length} trips × 5, {planner.Graph.NodeCount} lanes, longest route {longest:0} m, {failed} without a route");
        Console.WriteLine($"  median {times[times.Count / 2]:0.000} ms, p95 {times[(int)(times.Count * 0.95)]:0.000} ms, p99 {times[(int)(times.Count * 0.99)]:0.000} ms, worst {times[^1]:0.000} ms; slowest trip on average {slowest:0.000} ms");
        return 0;
    }
}
