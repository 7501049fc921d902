using System.Numerics;
using Medivex.Engine.Ui;
using Medivex.Traffic;

namespace Medivex.Map;

/// <summary>
/// A window onto a <see cref="CityMapImage"/>: the part round <see cref="Centre"/> at <see cref="MetresAcross"/>,
/// north up or turned so <see cref="Rotation"/> points up, with its markers on top. The city image is one
/// texture; each frame draws one turned rectangle of it, then the route's strokes and one small icon per marker,
/// all from <see cref="MapMarkerIcons.Atlas"/>.
/// </summary>
public sealed class MapView : Widget
{
    public CityMapImage? Map;
    /// <summary>World (x, z) at the middle of the view.</summary>
    public Vector2 Centre;
    /// <summary>World metres from the left edge to the right edge.</summary>
    public float MetresAcross = 400f;
    /// <summary>Degrees clockwise from north that point up on the view (0: north up).</summary>
    public float Rotation;
    /// <summary>
    /// Shaded under a picture drawn see-through (a view inside a translucent frame takes the frame's alpha) and
    /// where there is no picture yet. Opaque, so the road scene never shows through the map.
    /// </summary>
    public UiColor Backdrop = new(0.05f, 0.07f, 0.10f);
    /// <summary>Marker icon size relative to the design sizes.</summary>
    public float MarkerScale = 1f;
    public readonly List<MapMarker> Markers = new();
    /// <summary>The route to draw (under the markers), from point <see cref="RouteStart"/> on; null for none.</summary>
    public DrivePath? Route;
    public int RouteStart;

    /// <summary>Route line widths in design pixels: the dark rim and the bright core inside it.</summary>
    public const float RouteRimWidth = 7f, RouteCoreWidth = 3.5f;
    public static readonly UiColor RouteRim = new(0.03f, 0.04f, 0.06f, 0.95f);
    public static readonly UiColor RouteCore = new(1f, 0.93f, 0.55f);
    /// <summary>Route points closer together than this on the screen are drawn as one stroke, pixels.</summary>
    private const float RouteStepPixels = 5f;

    /// <summary>Screen pixels per image pixel for a view of <paramref name="screenWidth"/> pixels.</summary>
    public float ImageScale(float screenWidth) => Map == null ? 1f : screenWidth / (MetresAcross * Map.PixelsPerMetre);

    /// <summary>
    /// Where a world point lands relative to the view's middle, in screen pixels (y down), for a view of
    /// <paramref name="screenWidth"/> pixels.
    /// </summary>
    public Vector2 ScreenOffset(Vector2 world, float screenWidth) => Placement(screenWidth).Offset(world);

    /// <summary>World to screen for one frame's drawing, with the turn worked out once rather than per point.</summary>
    private readonly struct ScreenPlacement(Vector2 centre, float metresToScreen, float cos, float sin)
    {
        public Vector2 Offset(Vector2 world)
        {
            var d = new Vector2(world.X - centre.X, centre.Y - world.Y) * metresToScreen;
            return new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        }
    }

    private ScreenPlacement Placement(float screenWidth)
    {
        float a = -Rotation * (MathF.PI / 180f);
        return Rotation == 0
            ? new ScreenPlacement(Centre, screenWidth / MetresAcross, 1f, 0f)
            : new ScreenPlacement(Centre, screenWidth / MetresAcross, MathF.Cos(a), MathF.Sin(a));
    }

    protected override void OnDraw(UiRoot root, IUiPainter painter)
    {
        var rect = ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var tint = DrawColor;
        // The city picture reaches past the view at any angle (a margin of ground round the city, its edge pixels
        // beyond that), so an opaque picture hides the backdrop: shading both would only cost pixels.
        if (Map == null || tint.A < 1f) painter.FillRect(rect, Backdrop);
        painter.PushClip(rect);
        if (Map != null)
        {
            float scale = ImageScale(rect.Width);
            var centrePx = Map.ToPixel(Centre);
            var mid = rect.Center;
            if (Rotation == 0)
            {
                float sw = rect.Width / scale, sh = rect.Height / scale;
                painter.DrawImage(Map.Image, new UiRect(centrePx.X - sw * 0.5f, centrePx.Y - sh * 0.5f, sw, sh), rect, tint);
            }
            else
            {
                // A square covering the view's corners at any angle.
                float side = MathF.Sqrt(rect.Width * rect.Width + rect.Height * rect.Height) / scale;
                painter.DrawImageRotated(Map.Image, new UiRect(centrePx.X - side * 0.5f, centrePx.Y - side * 0.5f, side, side), mid,
                    new Vector2(side * scale), -Rotation, tint);
            }
            // Route and markers come from one image, so they reach the screen as one batch after the picture.
            if (Route != null) DrawRoute(root, painter, rect, tint);
            DrawMarkers(root, painter, rect, tint);
        }
        painter.PopClip();
    }

    // The rim under the whole line first, then the core, so joints between strokes stay clean.
    private void DrawRoute(UiRoot root, IUiPainter painter, UiRect rect, UiColor tint)
    {
        var path = Route!;
        if (path.Count < 2) return;
        PlaceRoute(path, rect);
        var atlas = MapMarkerIcons.Atlas;
        var patch = MapMarkerIcons.WhiteSource;
        float pixel = root.ScreenScale * MarkerScale;
        for (int pass = 0; pass < 2; pass++)
        {
            float width = (pass == 0 ? RouteRimWidth : RouteCoreWidth) * pixel;
            var colour = pass == 0 ? RouteRim : RouteCore;
            colour = new UiColor(colour.R * tint.R, colour.G * tint.G, colour.B * tint.B, colour.A * tint.A);
            for (int i = 1; i < routeCorners.Count; i++)
            {
                Vector2 from = routeCorners[i - 1], to = routeCorners[i];
                if (!Visible(rect, from, to, width)) continue;
                var d = to - from;
                float angle = MathF.Atan2(d.X, -d.Y) * (180f / MathF.PI);
                // From the middle of the white cell only: filtering at its edges would fade each stroke's ends.
                painter.DrawImageRotated(atlas, patch, (from + to) * 0.5f, new Vector2(width, d.Length() + width * 0.5f), angle, colour);
            }
        }
    }

    /// <summary>Route points closer to a stroke's line than this stay on that stroke, pixels.</summary>
    private const float RouteStraightPixels = 0.25f;
    // The route's corners on the screen this frame: one stroke between each two.
    private readonly List<Vector2> routeCorners = new();

    /// <summary>
    /// Fills <see cref="routeCorners"/>: the route on the screen from <see cref="RouteStart"/>, points less than
    /// <see cref="RouteStepPixels"/> apart taken as one, and a run of points that keeps within
    /// <see cref="RouteStraightPixels"/> of one line made one stroke. The lanes are sampled every few metres even
    /// where they run straight, so a straight street is one stroke instead of one per few pixels.
    /// </summary>
    private void PlaceRoute(DrivePath path, UiRect rect)
    {
        routeCorners.Clear();
        var place = Placement(rect.Width);
        var mid = rect.Center;
        int start = Math.Clamp(RouteStart, 0, path.Count - 1);
        // The route's points are continuous across a wrapping map's edge: move them all next to the view's middle.
        var near = path.Unwrap(path[start], new Vector3(Centre.X, 0, Centre.Y));
        var shift = new Vector2(near.X - path[start].X, near.Z - path[start].Z);

        var anchor = mid + place.Offset(Flat(path[start]) + shift);
        routeCorners.Add(anchor);
        // The stroke from the anchor so far: its end, the first direction, and the directions (relative to that
        // first one, radians) that keep every point taken onto it within the tolerance of the line.
        bool open = false;
        Vector2 end = default;
        float first = 0, low = 0, high = 0, reach = 0;
        int i = start + 1;
        while (i < path.Count)
        {
            var p = mid + place.Offset(Flat(path[i]) + shift);
            bool last = i == path.Count - 1;
            var d = p - anchor;
            float dist = d.Length();
            if (dist < RouteStepPixels && !last) { i++; continue; }
            float dir = MathF.Atan2(d.Y, d.X);
            float half = dist <= RouteStraightPixels ? MathF.PI * 0.5f : MathF.Asin(RouteStraightPixels / dist);
            if (!open)
            {
                open = true;
                first = dir; low = -half; high = half; reach = dist; end = p;
                i++;
                continue;
            }
            float rel = dir - first;
            if (rel > MathF.PI) rel -= 2 * MathF.PI;
            else if (rel < -MathF.PI) rel += 2 * MathF.PI;
            // Onwards along the same line: within every point's window, and not doubling back towards the anchor.
            if (rel >= low && rel <= high && dist >= reach - RouteStraightPixels)
            {
                low = MathF.Max(low, rel - half);
                high = MathF.Min(high, rel + half);
                reach = MathF.Max(reach, dist);
                end = p;
                i++;
                continue;
            }
            // The line bends here: the stroke ends at the last point on it and the next starts there; this point is
            // looked at again from the new anchor.
            routeCorners.Add(end);
            anchor = end;
            open = false;
        }
        if (open) routeCorners.Add(end);
    }

    private static bool Visible(UiRect rect, Vector2 a, Vector2 b, float pad) =>
        MathF.Max(a.X, b.X) >= rect.X - pad && MathF.Min(a.X, b.X) <= rect.Right + pad &&
        MathF.Max(a.Y, b.Y) >= rect.Y - pad && MathF.Min(a.Y, b.Y) <= rect.Bottom + pad;

    private static Vector2 Flat(System.Numerics.Vector3 v) => new(v.X, v.Z);

    private void DrawMarkers(UiRoot root, IUiPainter painter, UiRect rect, UiColor tint)
    {
        var mid = rect.Center;
        float pixel = root.ScreenScale * MarkerScale;
        var atlas = MapMarkerIcons.Atlas;
        // Traffic first, then places, the player on top.
        for (int pass = 0; pass < 3; pass++)
            for (int i = 0; i < Markers.Count; i++)
            {
                var m = Markers[i];
                int wanted = m.Kind == MapMarkerKind.Traffic ? 0 : m.Kind == MapMarkerKind.Player ? 2 : 1;
                if (wanted != pass) continue;
                float size = MapMarkerIcons.SizeOf(m.Kind) * pixel;
                var at = mid + ScreenOffset(m.World, rect.Width);
                float half = size * 0.5f;
                bool outside = at.X < rect.X - half || at.X > rect.Right + half || at.Y < rect.Y - half || at.Y > rect.Bottom + half;
                if (outside && !m.PinToEdge) continue;
                if (m.PinToEdge)
                {
                    // Along the line from the middle, so an edge marker still points the right way.
                    var d = at - mid;
                    float limitX = rect.Width * 0.5f - half, limitY = rect.Height * 0.5f - half;
                    float k = 1f;
                    if (MathF.Abs(d.X) > limitX) k = MathF.Min(k, limitX / MathF.Abs(d.X));
                    if (MathF.Abs(d.Y) > limitY) k = MathF.Min(k, limitY / MathF.Abs(d.Y));
                    at = mid + d * k;
                }
                float turn = m.Kind == MapMarkerKind.Player ? m.Heading - Rotation : 0f;
                painter.DrawImageRotated(atlas, MapMarkerIcons.SourceOf(m.Kind), at, new Vector2(size), turn, tint);
            }
    }
}
