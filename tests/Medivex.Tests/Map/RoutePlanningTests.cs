using System.Numerics;
using Medivex.Map;
using Medivex.Tests.World;
using Medivex.Traffic;
using Medivex.World;

namespace Medivex.Tests.Map;

/// <summary>
/// Routes the guide plans over each city's lane network, between the places jobs send the player: each one gets
/// there, stays between the buildings and only ever drives a lane the way it runs.
/// </summary>
[Collection("Game")]
public sealed class RoutePlanningTests : IClassFixture<BuiltCities>
{
    private readonly BuiltCities cities;

    public RoutePlanningTests(BuiltCities cities)
    {
        this.cities = cities;
        cities.Scene.MakeCurrent();
    }

    /// <summary>Inside a block by more than this (metres past its street centrelines) is inside its buildings.</summary>
    private const float BlockInset = 8f;

    // Places by name: "spawn", "hospital" (its arrival point), "siteN" (job site N's kerb), "fireN" (fire site N's middle).
    [Theory]
    [InlineData(0, "spawn", "site0")]
    [InlineData(0, "site3", "hospital")]
    [InlineData(0, "hospital", "site11")]
    [InlineData(0, "site7", "site2")]
    [InlineData(0, "site5", "fire1")]
    [InlineData(0, "hospital", "fire3")]
    [InlineData(0, "site10", "spawn")]
    [InlineData(1, "spawn", "site0")]
    [InlineData(1, "site2", "hospital")]
    [InlineData(1, "hospital", "site7")]
    [InlineData(1, "site4", "site1")]
    [InlineData(1, "site6", "fire0")]
    [InlineData(1, "hospital", "fire1")]
    public void A_route_reaches_its_target_between_the_buildings_and_with_the_lanes(int mapId, string from, string to)
    {
        var map = cities.Maps[mapId];
        var planner = new LaneRoutePlanner(new LaneGraph(map.Lanes.Traffic, map.Layout.Wraps ? map.Layout.Size : 0f));
        var graph = planner.Graph;
        var (start, heading) = Place(map, from);
        var (place, _) = Place(map, to);
        // The guide's own choice of where by road: the place itself, or the street beside a place deep in a block.
        var goal = RouteGuide.RoadTarget(map, new Vector2(place.X, place.Z));
        var target = new Vector3(goal.X, place.Y, goal.Y);
        Assert.True(graph.FlatDistance(target, place) < 0.01f || map.Roads.IsOnRoad(goal), $"{to}: the route's goal is neither the place nor a street");

        var path = planner.Plan(start, heading, target);
        Assert.True(path != null, $"no route from {from} to {to}");

        // Reaches the target.
        Assert.True(graph.FlatDistance(path!.End, target) < 3f, $"the route ends {graph.FlatDistance(path.End, target):0.0} m from {to}");
        Assert.True(graph.FlatDistance(path[0], start) < LaneRoutePlanner.StartRadius * 2.5f, "the route starts away from the vehicle");

        // Each lane leads into the next one (through a joint or into its neighbour going the same way).
        for (int i = 0; i + 1 < path.Lanes.Count; i++)
            Assert.True(Array.IndexOf(graph.Next(path.Lanes[i]), path.Lanes[i + 1]) >= 0,
                $"{from}→{to}: lane {path.Lanes[i]} does not lead into lane {path.Lanes[i + 1]}");

        // Never against a lane: every stretch of the route on a lane of the route runs the lane's way.
        for (int i = 0; i + 1 < path.Count; i++)
        {
            var a = path[i];
            var b = path[i + 1];
            var step = new Vector2(b.X - a.X, b.Z - a.Z);
            if (step.Length() < 0.5f) continue;
            var mid = (a + b) * 0.5f;
            int lane = NearestLaneOfRoute(graph, path, mid, out float away);
            // The last few metres may leave the lane for a forecourt; lane changes cut across between two lanes.
            if (away > 1.2f) continue;
            var (_, _, laneHeading) = graph.Project(lane, mid);
            Assert.True(Vector2.Dot(Vector2.Normalize(step), laneHeading) > 0.3f, $"{from}→{to}: the route runs against lane {lane} at {mid}");
        }

        // Never through a building: no point of the route, every metre, deep inside a block.
        for (int i = 0; i + 1 < path.Count; i++)
        {
            float len = graph.FlatDistance(path[i], path[i + 1]);
            int steps = Math.Max(1, (int)MathF.Ceiling(len));
            for (int k = 0; k <= steps; k++)
            {
                var p = Vector3.Lerp(path[i], path[i + 1], k / (float)steps);
                if (graph.FlatDistance(p, target) < LaneRoutePlanner.GoalRadius || graph.FlatDistance(p, start) < LaneRoutePlanner.StartRadius * 2.5f) continue;
                float x = Wrap(p.X, map), z = Wrap(p.Z, map);
                foreach (var block in map.Layout.Blocks)
                    Assert.False(x > block.X0 + BlockInset && x < block.X1 - BlockInset && z > block.Z0 + BlockInset && z < block.Z1 - BlockInset,
                        $"{from}→{to}: the route crosses the {block.Use} block at ({block.X0:0}, {block.Z0:0}) at {p}");
            }
        }

        // Not a shortcut either: never shorter than the straight line.
        Assert.True(path.Length >= graph.FlatDistance(start, target) - LaneRoutePlanner.GoalRadius, $"{from}→{to}: shorter than the straight line");
    }

    [Fact]
    public void A_target_far_from_every_lane_has_no_route()
    {
        var map = cities.Maps[1];
        var planner = new LaneRoutePlanner(new LaneGraph(map.Lanes.Traffic, 0f));
        var (start, heading) = Place(map, "spawn");
        // Map 1 does not wrap: a point well outside it is nowhere near a lane.
        var outside = new Vector3(map.Layout.Size * 2f, 0, map.Layout.Size * 2f);
        Assert.Null(planner.Plan(start, heading, outside));
    }

    private static (Vector3 Position, Vector3 Heading) Place(BuiltMap map, string name)
    {
        if (name == "spawn") return (map.Spawn.Position, map.Spawn.Forward);
        if (name == "hospital") return (map.HospitalDestination.Position, map.HospitalDestination.Forward);
        if (name.StartsWith("fire", StringComparison.Ordinal)) return (map.FireSites[int.Parse(name.AsSpan(4))].MedianPosition, Vector3.UnitZ);
        var site = map.JobSites[int.Parse(name.AsSpan(4))];
        return (site.Destination.Position, site.Destination.Forward);
    }

    // The lane of the route nearest to p, and how far p is from it.
    private static int NearestLaneOfRoute(LaneGraph graph, DrivePath path, Vector3 p, out float away)
    {
        int best = -1;
        away = float.MaxValue;
        foreach (int lane in path.Lanes)
        {
            var (_, d, _) = graph.Project(lane, p);
            if (d < away) { away = d; best = lane; }
        }
        return best;
    }

    private static float Wrap(float v, BuiltMap map)
    {
        if (!map.Layout.Wraps) return v;
        float s = map.Layout.Size, h = s * 0.5f;
        while (v > h) v -= s;
        while (v < -h) v += s;
        return v;
    }
}
