/*
 * Checks that the fire sites of both maps can be reached. The test finds the road segment nearest
 * the spawn, lets Connected flood the network from it, and requires each site's nearest road to be
 * in that set and its fires to be close to a road. Only connection counts, not the direction of
 * travel.
 */
using System.Numerics;
using Medivex.World;

namespace Medivex.Tests.World;

/// <summary>Every fire site can be reached by road from the spawn point, and its fires from the kerb on foot.</summary>
[Collection("Game")]
public sealed class FireSiteRoadTests : IClassFixture<BuiltCities>
{
    private readonly BuiltCities cities;

    public FireSiteRoadTests(BuiltCities cities)
    {
        this.cities = cities;
        cities.Scene.MakeCurrent();
    }

    /// <summary>Segments reachable from <paramref name="start"/> through junctions (wrap partners included).</summary>
    private static HashSet<RoadSegment> Connected(RoadSegment start)
    {
        // Doubles as the visited set: Add returns false for a known segment, so loops in the
        // network end.
        var seen = new HashSet<RoadSegment> { start };
        var queue = new Queue<RoadSegment>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var s = queue.Dequeue();
            foreach (var j in new[] { s.StartJunction, s.EndJunction })
            {
                // A segment may have no junction at an end.
                if (j == null) continue;
                var ends = new List<RoadEnd>(j.Ends);
                // Joins the opposite edge of a wrapping map as if the two ends met.
                if (j.WrapPartner != null) ends.AddRange(j.WrapPartner.Ends);
                foreach (var e in ends)
                    if (seen.Add(e.Segment)) queue.Enqueue(e.Segment);
            }
        }
        return seen;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void EveryFireSiteIsOnTheRoadNetworkOfTheSpawnAndItsFiresAreAWalkFromTheKerb(int mapId)
    {
        var map = cities.Maps[mapId];
        Assert.True(map.FireSites.Count >= 2, "a map needs at least two fire sites so that offers can change");
        var spawn = map.Spawn.Position;
        var (spawnSeg, _, _) = map.Roads.Nearest(new Vector2(spawn.X, spawn.Z));
        var reach = Connected(spawnSeg);
        foreach (var site in map.FireSites)
        {
            Assert.NotEmpty(site.FirePoints);
            var c = site.MedianPosition;
            // Bridges are left out, so a road passing overhead does not count as access.
            var (seg, _, away) = map.Roads.Nearest(new Vector2(c.X, c.Z), s => !s.Road.Bridge);
            Assert.True(reach.Contains(seg), $"{site.Site.Name}: its road is not connected to the spawn");
            Assert.True(away < 60f, $"{site.Site.Name}: centre {away:0} units from the nearest road");
            foreach (var f in site.FirePoints)
            {
                var (_, _, fireAway) = map.Roads.Nearest(new Vector2(f.Position.X, f.Position.Z), s => !s.Road.Bridge);
                Assert.True(fireAway < 70f, $"{site.Site.Name}: a fire {fireAway:0} units from the road");
            }
        }
    }
}
