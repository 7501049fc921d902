using System.Numerics;
using Medivex.Engine.Ui;
using Medivex.Map;
using Medivex.World;

namespace Medivex.Tests.Map;

/// <summary>The city picture drawn from a layout: what lies under a world point is what the picture shows there.</summary>
public sealed class CityMapImageTests
{
    private static readonly Dictionary<int, CityMapImage> Images = new();

    private static (CityMapImage Image, MapLayout Layout, RoadNetwork Roads) Map(int id)
    {
        var layout = MapLayout.Load(id);
        var roads = RoadNetwork.Build(layout);
        lock (Images)
        {
            if (!Images.TryGetValue(id, out var img)) Images[id] = img = CityMapImage.Render(layout, roads);
            return (img, layout, roads);
        }
    }

    private static UiColor At(CityMapImage map, Vector2 world)
    {
        var p = map.ToPixel(world);
        return map.Image.GetPixel((int)p.X, (int)p.Y);
    }

    private static float Luma(UiColor c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Every_junction_and_the_middle_of_every_road_is_drawn_as_road(int id)
    {
        var (map, _, roads) = Map(id);
        foreach (var j in roads.Junctions)
            Assert.True(Luma(At(map, j.Node.Flat)) > 0.8f, $"junction {j.Node.Name} is not drawn as road");
        foreach (var seg in roads.Segments)
        {
            var mid = seg.PointAt(seg.Length * 0.5f);
            Assert.True(Luma(At(map, new Vector2(mid.X, mid.Z))) > 0.8f, $"{seg} is not drawn as road half-way");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Water_and_blocks_away_from_roads_are_darker_than_any_road(int id)
    {
        var (map, layout, roads) = Map(id);
        int checkedPoints = 0;
        foreach (var w in layout.Water)
        {
            var c = new Vector2((w.X0 + w.X1) * 0.5f, (w.Z0 + w.Z1) * 0.5f);
            if (roads.IsOnRoad(c, 20f)) continue;
            Assert.Equal(CityMapImage.WaterColor.B8, At(map, c).B8);
            Assert.True(Luma(At(map, c)) < 0.3f);
            checkedPoints++;
        }
        foreach (var b in layout.Blocks)
        {
            if (roads.IsOnRoad(b.Centre, 20f) || layout.Water.Any(w => w.Contains(b.Centre.X, b.Centre.Y))) continue;
            Assert.True(Luma(At(map, b.Centre)) < 0.6f, $"{b.Use} block at {b.Centre} is as light as a road");
            checkedPoints++;
        }
        Assert.True(checkedPoints > 0, "the layout had nothing off the roads to look at");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_picture_covers_the_whole_city_with_a_margin_and_maps_points_both_ways(int id)
    {
        var (map, layout, _) = Map(id);
        foreach (var n in layout.NodeList)
        {
            var p = map.ToPixel(n.Flat);
            Assert.InRange(p.X, 0, map.Image.Width);
            Assert.InRange(p.Y, 0, map.Image.Height);
            var back = map.ToWorld(p);
            Assert.True(Vector2.Distance(back, n.Flat) < 0.01f);
        }
        // North is up: a point further north lands higher in the picture.
        var a = map.ToPixel(new Vector2(0, 0));
        var b = map.ToPixel(new Vector2(0, 100));
        Assert.True(b.Y < a.Y);
        Assert.True(map.Image.Width <= CityMapImage.MaxPixels && map.Image.Height <= CityMapImage.MaxPixels);
        // The outermost pixels are plain ground, so a view looking past the city shows ground, not stretched roads.
        var edge = map.Image.GetPixel(0, 0);
        var opposite = map.Image.GetPixel(map.Image.Width - 1, map.Image.Height - 1);
        Assert.Equal(edge, opposite);
    }
}

/// <summary>Where a map view puts a world point, north up and turned with the player.</summary>
public sealed class MapViewTests
{
    // Centre (0, 0), 400 m across a 200 px view: 0.5 px per metre.
    [Theory]
    [InlineData(0f, 100f, 0f, 50f, 0f)]     // north up: east is right
    [InlineData(0f, 0f, 100f, 0f, -50f)]    // north up: north is up (y down on screen)
    [InlineData(90f, 100f, 0f, 0f, -50f)]   // facing east: east is up
    [InlineData(90f, 0f, 100f, -50f, 0f)]   // facing east: north is to the left
    [InlineData(180f, 0f, 100f, 0f, 50f)]   // facing south: north is down
    [InlineData(-90f, 100f, 0f, 0f, 50f)]   // facing west: east is down
    public void Offsets_follow_the_view_rotation(float rotation, float x, float z, float sx, float sy)
    {
        var view = new MapView { Centre = Vector2.Zero, MetresAcross = 400f, Rotation = rotation };
        var o = view.ScreenOffset(new Vector2(x, z), 200f);
        Assert.Equal(sx, o.X, 3);
        Assert.Equal(sy, o.Y, 3);
    }
}
