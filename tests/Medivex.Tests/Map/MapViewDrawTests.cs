using System.Numerics;
using Medivex.Engine.Ui;
using Medivex.Map;
using Medivex.Tests.Engine.Ui;
using Medivex.Traffic;

namespace Medivex.Tests.Map;

/// <summary>
/// What a map view sends to the painter. Under a software rasteriser every shaded pixel and every change of
/// texture costs, so the view draws an opaque city picture over no backdrop of its own, the route with one stroke
/// per straight stretch, and the route and all the markers from one shared image; these tests hold it to that,
/// check the strokes follow the route and the shared image holds the right icons.
/// </summary>
public sealed class MapViewDrawTests : IDisposable
{
    private readonly UiFixture f = new();

    public void Dispose() => f.Dispose();

    private sealed record Call(string Kind, UiImage? Image, UiRect Source, UiRect Dest, float Degrees = 0);

    private sealed class Painter : IUiPainter
    {
        public readonly List<Call> Calls = new();
        public void FillRect(in UiRect rect, UiColor color) => Calls.Add(new Call("rect", null, default, rect));
        public void FillRoundedRect(in UiRect rect, float radius, UiColor color) => Calls.Add(new Call("round", null, default, rect));
        public void DrawImage(UiImage image, in UiRect source, in UiRect dest, UiColor color) => Calls.Add(new Call("image", image, source, dest));
        public void DrawImageRotated(UiImage image, in UiRect source, Vector2 centre, Vector2 size, float degrees, UiColor color) =>
            Calls.Add(new Call("image", image, source, new UiRect(centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, size.X, size.Y), degrees));
        public void DrawText(UiFontFace face, ReadOnlySpan<char> text, Vector2 topLeft, float size, UiColor color) => Calls.Add(new Call("text", null, default, default));
        public void PushClip(in UiRect rect) => Calls.Add(new Call("clip", null, default, rect));
        public void PopClip() => Calls.Add(new Call("unclip", null, default, default));
    }

    private static CityMapImage OpaqueCity()
    {
        var img = new UiImage(400, 400);
        img.Fill(new UiColor(0.3f, 0.3f, 0.3f));
        return new CityMapImage { Image = img, Min = new Vector2(-400), Max = new Vector2(400), PixelsPerMetre = 0.5f };
    }

    private MapView View(float rotation, bool withRoute)
    {
        var view = f.Add<MapView>("Map", Vector2.Zero, new Vector2(188, 188));
        view.Map = OpaqueCity();
        view.Centre = Vector2.Zero;
        view.MetresAcross = 420f;
        view.Rotation = rotation;
        view.Markers.Add(new MapMarker { Kind = MapMarkerKind.Traffic, World = new Vector2(30, 40) });
        view.Markers.Add(new MapMarker { Kind = MapMarkerKind.Traffic, World = new Vector2(-60, 10) });
        view.Markers.Add(new MapMarker { Kind = MapMarkerKind.Hospital, World = new Vector2(2000, 50), PinToEdge = true });
        view.Markers.Add(new MapMarker { Kind = MapMarkerKind.FireStation, World = new Vector2(-80, -90), PinToEdge = true });
        view.Markers.Add(new MapMarker { Kind = MapMarkerKind.Target, World = new Vector2(100, 100), PinToEdge = true });
        view.Markers.Add(new MapMarker { Kind = MapMarkerKind.Player, World = Vector2.Zero, Heading = 30 });
        if (withRoute)
        {
            var path = new DrivePath(0);
            for (int i = 0; i <= 20; i++) path.Add(new Vector3(i * 5f, 0, 0), 20f);
            for (int i = 1; i <= 20; i++) path.Add(new Vector3(100, 0, i * 5f), 20f);
            path.Finish();
            view.Route = path;
        }
        return view;
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0f, false)]
    [InlineData(37f, true)]
    [InlineData(-128f, true)]
    public void The_picture_then_one_shared_image_for_route_and_markers_inside_the_clip_and_no_backdrop(float rotation, bool withRoute)
    {
        var view = View(rotation, withRoute);
        var painter = new Painter();
        f.Root.Draw(painter);
        var calls = painter.Calls;

        Assert.Equal("clip", calls[0].Kind);
        Assert.Equal("unclip", calls[^1].Kind);
        // The opaque picture covers the whole view, so nothing is shaded under it.
        Assert.DoesNotContain(calls, c => c.Kind is "rect" or "round");
        Assert.Same(view.Map!.Image, calls[1].Image);
        var rest = calls.Skip(2).Take(calls.Count - 3).ToList();
        Assert.All(rest, c => Assert.Same(MapMarkerIcons.Atlas, c.Image));
        // Route strokes first (from the white cell), then one icon per marker on the view, the player last.
        int strokes = rest.Count(c => c.Source.Equals(MapMarkerIcons.WhiteSource));
        Assert.Equal(withRoute, strokes > 0);
        var icons = rest.Skip(strokes).ToList();
        Assert.Equal(view.Markers.Count, icons.Count);
        Assert.Equal(MapMarkerIcons.SourceOf(MapMarkerKind.Player), icons[^1].Source);
        Assert.Equal(MapMarkerIcons.SourceOf(MapMarkerKind.Traffic), icons[0].Source);
        Assert.Equal(MapMarkerIcons.SourceOf(MapMarkerKind.Traffic), icons[1].Source);
    }

    [Fact]
    public void Without_a_picture_or_when_faded_the_backdrop_is_drawn()
    {
        var view = View(0, false);
        view.Map = null;
        var painter = new Painter();
        f.Root.Draw(painter);
        Assert.Contains(painter.Calls, c => c.Kind == "rect" && c.Dest.Equals(view.ScreenRect));

        view.Map = OpaqueCity();
        view.Alpha = 0.5f;
        painter.Calls.Clear();
        f.Root.Draw(painter);
        Assert.Contains(painter.Calls, c => c.Kind == "rect" && c.Dest.Equals(view.ScreenRect));
    }

    /// <summary>Route shapes, world (x, z), inside a 420-metre view round the origin.</summary>
    private static List<Vector3> RouteShape(string shape)
    {
        var pts = new List<Vector3>();
        switch (shape)
        {
            case "corner":
                // Two straight streets sampled every 3 m, the way lanes are, with a right-angle turn between them.
                for (int i = 0; i <= 40; i++) pts.Add(new Vector3(-120 + i * 3f, 0, -60));
                for (int i = 1; i <= 40; i++) pts.Add(new Vector3(0, 0, -60 + i * 3f));
                break;
            case "bend":
                // A long sweeping bend: no run of it is straight to a quarter of a pixel.
                for (int i = 0; i <= 60; i++)
                {
                    float a = i / 60f * MathF.PI * 0.5f;
                    pts.Add(new Vector3(-150 + 150 * MathF.Sin(a), 0, -150 + 150 * (1 - MathF.Cos(a))));
                }
                break;
            case "back":
                // Out along a street and back on the far lane a few decimetres over: on the view nearly one line.
                for (int i = 0; i <= 40; i++) pts.Add(new Vector3(-80 + i * 3f, 0, 20));
                for (int i = 0; i <= 30; i++) pts.Add(new Vector3(40 - i * 3f, 0, 20.3f));
                break;
        }
        return pts;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    [Theory]
    [InlineData(0f, "corner", 2)]
    [InlineData(37f, "corner", 2)]
    [InlineData(-128f, "corner", 2)]
    [InlineData(0f, "bend", 0)]
    [InlineData(37f, "bend", 0)]
    [InlineData(0f, "back", 2)]
    [InlineData(90f, "back", 2)]
    public void The_route_is_drawn_along_its_points_with_a_straight_street_as_one_stroke(float rotation, string shape, int strokesPerPass)
    {
        var view = View(rotation, withRoute: false);
        var path = new DrivePath(0);
        foreach (var p in RouteShape(shape)) path.Add(p, 20f);
        path.Finish();
        view.Route = path;
        var painter = new Painter();
        f.Root.Draw(painter);

        var strokes = painter.Calls.Where(c => c.Kind == "image" && c.Source.Equals(MapMarkerIcons.WhiteSource)).ToList();
        Assert.True(strokes.Count % 2 == 0, "the rim and the core should have as many strokes");
        int perPass = strokes.Count / 2;
        if (strokesPerPass > 0) Assert.Equal(strokesPerPass, perPass);
        else Assert.True(perPass >= 6, $"a bend should keep its shape, not be cut into {perPass} strokes");

        // Each stroke's centre line, from its rotated rectangle: long side turned clockwise by the angle, and lengthened
        // by half the width past its two points.
        var mid = view.ScreenRect.Center;
        float width = strokes[0].Dest.Width;
        var lines = strokes.Take(perPass).Select(c =>
        {
            float a = c.Degrees * MathF.PI / 180f;
            var axis = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            float len = c.Dest.Height - width * 0.5f;
            return (A: c.Dest.Center - axis * len * 0.5f, B: c.Dest.Center + axis * len * 0.5f);
        }).ToList();
        var screen = new List<Vector2>();
        for (int i = 0; i < path.Count; i++) screen.Add(mid + view.ScreenOffset(new Vector2(path[i].X, path[i].Z), view.ScreenRect.Width));

        // Every point of the route is on a stroke, to half a pixel, so no corner is cut and nothing is left out...
        foreach (var p in screen)
            Assert.True(lines.Min(l => DistanceToSegment(p, l.A, l.B)) < 0.5f, $"route point {p} is off the drawn line");
        // ...the strokes join end to end from the route's first point to its last...
        Assert.True(Vector2.Distance(lines[0].A, screen[0]) < 0.01f);
        Assert.True(Vector2.Distance(lines[^1].B, screen[^1]) < 0.01f);
        for (int i = 1; i < lines.Count; i++) Assert.True(Vector2.Distance(lines[i - 1].B, lines[i].A) < 0.01f);
        // ...and every stroke ends on a point of the route, so no stroke strays off it.
        foreach (var l in lines)
            Assert.True(screen.Min(p => Vector2.Distance(p, l.B)) < 0.01f, $"a stroke ends at {l.B}, on no point of the route");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(37f)]
    public void Drawing_a_view_with_its_route_and_markers_allocates_nothing_once_warm(float rotation)
    {
        var view = View(rotation, withRoute: true);
        var painter = new NullPainter();
        for (int k = 0; k < 5; k++) f.Root.Draw(painter);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 100; k++)
        {
            // Moving on, as the player does, so the route and the markers are placed afresh every frame.
            view.Centre = new Vector2(k * 0.7f, k * 0.3f);
            view.RouteStart = k % 10;
            f.Root.Draw(painter);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(painter.Images > 100 * view.Markers.Count, "the view should have drawn its picture, route and markers");
    }

    private sealed class NullPainter : IUiPainter
    {
        public int Images;
        public void FillRect(in UiRect rect, UiColor color) { }
        public void FillRoundedRect(in UiRect rect, float radius, UiColor color) { }
        public void DrawImage(UiImage image, in UiRect source, in UiRect dest, UiColor color) => Images++;
        public void DrawImageRotated(UiImage image, in UiRect source, Vector2 centre, Vector2 size, float degrees, UiColor color) => Images++;
        public void DrawText(UiFontFace face, ReadOnlySpan<char> text, Vector2 topLeft, float size, UiColor color) { }
        public void PushClip(in UiRect rect) { }
        public void PopClip() { }
    }

    [Fact]
    public void The_shared_image_holds_each_icon_in_its_cell_with_clear_gutters_and_a_solid_white_patch()
    {
        var atlas = MapMarkerIcons.Atlas;
        var kinds = Enum.GetValues<MapMarkerKind>();
        foreach (var kind in kinds)
        {
            var icon = MapMarkerIcons.Get(kind);
            var at = MapMarkerIcons.SourceOf(kind);
            Assert.Equal(icon.Width, (int)at.Width);
            Assert.Equal(icon.Height, (int)at.Height);
            for (int y = 0; y < icon.Height; y++)
                for (int x = 0; x < icon.Width; x++)
                    Assert.True(icon.GetPixel(x, y).Equals(atlas.GetPixel((int)at.X + x, (int)at.Y + y)), $"{kind} differs at {x},{y}");
            // The pixel ring just outside the cell is clear, so filtering at an icon's edge reaches nothing of its neighbour.
            for (int i = -1; i <= icon.Width; i++)
            {
                Assert.Equal(0, Alpha(atlas, (int)at.X + i, (int)at.Y - 1));
                Assert.Equal(0, Alpha(atlas, (int)at.X + i, (int)at.Y + icon.Height));
                Assert.Equal(0, Alpha(atlas, (int)at.X - 1, (int)at.Y + i));
                Assert.Equal(0, Alpha(atlas, (int)at.X + icon.Width, (int)at.Y + i));
            }
        }
        // The patch the strokes stretch, and a pixel round it that filtering reads, are solid white.
        var white = MapMarkerIcons.WhiteSource;
        for (int y = (int)white.Y - 1; y <= (int)white.Bottom; y++)
            for (int x = (int)white.X - 1; x <= (int)white.Right; x++)
                Assert.Equal(new UiColor(1, 1, 1).ToString(), atlas.GetPixel(x, y).ToString());
    }

    private static int Alpha(UiImage img, int x, int y) =>
        x < 0 || y < 0 || x >= img.Width || y >= img.Height ? 0 : img.Pixels[(y * img.Width + x) * 4 + 3];
}
