using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.World;

namespace Medivex.Tests.World;

[Collection("Game")]
public class HillTests : IClassFixture<BuiltCities>
{
    private readonly BuiltCities cities;

    public HillTests(BuiltCities cities)
    {
        this.cities = cities;
        cities.Scene.MakeCurrent();
    }

    private static List<RoadSegment> Climb(BuiltMap map, string road)
        => map.Roads.Segments.FindAll(s => s.Road.Name == road);

    [Theory]
    [InlineData(0, "hill_top", "Summit Rd")]
    [InlineData(1, "hill", "Beacon Hill")]
    public void TheHillRisesTowardTheLookoutAndStaysUnderTheRoad(int mapId, string summit, string road)
    {
        var map = cities.Maps[mapId];
        var hill = map.Hills.Find(h => h.Name == summit);
        Assert.NotNull(hill);
        var top = map.Layout.Nodes[summit].Position;
        Assert.True(hill.PeakY > top.Y * 0.7f, $"peak {hill.PeakY:0.0} for a lookout at {top.Y}");

        // The rim lies at the base, under the open ground, and no neighbouring corners differ by a cliff.
        for (int i = 0; i < hill.CountX; i++)
            for (int j = 0; j < hill.CountZ; j++)
            {
                float y = hill.HeightAtVertex(i, j);
                if (i == 0 || j == 0 || i == hill.CountX - 1 || j == hill.CountZ - 1) Assert.Equal(hill.BaseY, y);
                if (i > 0) Assert.True(MathF.Abs(y - hill.HeightAtVertex(i - 1, j)) < hill.Spacing, $"step at {i},{j}");
                if (j > 0) Assert.True(MathF.Abs(y - hill.HeightAtVertex(i, j - 1)) < hill.Spacing, $"step at {i},{j}");
            }
        Assert.True(hill.BaseY < MapBuilder.GroundY);

        // Across the whole paved width and the top of the banks, all the way up, the hill is under the road.
        var segs = Climb(map, road);
        Assert.NotEmpty(segs);
        int raised = 0;
        foreach (var seg in segs)
            for (float s = 0; s <= seg.Length; s += 1f)
            {
                var c = seg.PointAt(s);
                var r = seg.RightAt(s);
                for (float x = -seg.HalfWidth - 0.5f; x <= seg.HalfWidth + 0.5f; x += 0.5f)
                {
                    var p = c + r * x;
                    float ground = hill.HeightAt(p.X, p.Z);
                    // Where it has not risen yet it is the rim, under the open ground like the flat land.
                    Assert.True(ground == hill.BaseY || ground < c.Y - 0.1f, $"{seg} at {s:0}: hill {ground:0.00} under a road at {c.Y:0.00}");
                    if (ground > c.Y - 1.5f && c.Y > 2f) raised++;
                }
            }
        // ...and close under it along the climb, not a levee over flat land.
        Assert.True(raised > 100, $"only {raised} road points have the hill close under them");
        // The turning circle on top too.
        for (float a = 0; a < MathF.Tau; a += 0.3f)
            for (float rr = 0; rr <= 10f; rr += 2.5f)
                Assert.True(hill.HeightAt(top.X + MathF.Sin(a) * rr, top.Z + MathF.Cos(a) * rr) < top.Y - 0.1f);
    }

    [Theory]
    [InlineData(0, "hill_top", "Summit Rd")]
    [InlineData(1, "hill", "Beacon Hill")]
    public void RaysHitTheRoadOnTheLanesAndTheHillBesideThem(int mapId, string summit, string road)
    {
        var map = cities.Maps[mapId];
        foreach (var m in cities.Maps) m.Root.SetActive(m == map);
        var hill = map.Hills.Find(h => h.Name == summit)!;
        int mask = Layers.RoadMask;
        int lanePoints = 0, slopePoints = 0;
        foreach (var sl in map.Lanes.Segments)
        {
            if (sl.Segment.Road.Name != road) continue;
            foreach (var ids in new[] { sl.Forward, sl.Backward })
                foreach (int id in ids)
                    foreach (var lane in map.TrafficData.RoadData[id].Lanes)
                        for (int i = 0; i <= 16; i++)
                        {
                            var p = lane.Bezier.GetPosition(i / 16f, true);
                            Assert.True(Physics.Raycast(p + Vector3.UnitY * 5f, -Vector3.UnitY, out var h, 20f, mask));
                            // The paving of a turning circle is level while the lanes into it still climb: the same
                            // tolerance as for every lane of the city; what matters here is that it is paving, not hill.
                            Assert.True(MathF.Abs(h.Point.Y - p.Y) < 0.35f, $"hit {h.Collider.SceneObject.Name} at {h.Point.Y:0.00} over a lane at {p.Y:0.00}");
                            Assert.DoesNotContain("Terrain", h.Collider.SceneObject.Name);
                            lanePoints++;
                        }

            // Off the road on the slopes a vehicle or a walker stands on the hill's own collider.
            var seg = sl.Segment;
            for (float s = 0; s <= seg.Length; s += 10f)
            {
                var q = seg.PointAt(s) + seg.RightAt(s) * (seg.HalfWidth + 25f);
                float y = hill.HeightAt(q.X, q.Z);
                if (y < hill.BaseY + 2f) continue;
                Assert.True(Physics.Raycast(new Vector3(q.X, y + 20f, q.Z), -Vector3.UnitY, out var h, 60f, mask));
                if (h.Collider.SceneObject.Name.Contains("Terrain", StringComparison.Ordinal))
                {
                    Assert.True(MathF.Abs(h.Point.Y - y) < 0.05f, $"terrain hit at {h.Point.Y:0.00}, surface {y:0.00}");
                    Assert.Equal(Layers.Road, h.Collider.SceneObject.Layer);
                    slopePoints++;
                }
            }
        }
        Assert.True(lanePoints > 100);
        Assert.True(slopePoints > 5, $"only {slopePoints} slope points stood on the hill");
    }
}
