/*
 * Drives the minimap and the full map through real key, wheel and pad input in a built city and
 * reads back their centre, rotation, zoom and markers. Each test starts the game and enters a map
 * first, since both views and the vehicle are taken from the running game. World positions are
 * compared flat, with world Z as the map's Y. The last test draws the interface into a painter
 * that records how much of the scene would still show at chosen screen points.
 */
using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Map;

namespace Medivex.Tests.PlayThrough;

/// <summary>The minimap and the full city map as a player meets them in a city.</summary>
public sealed class CityMapPlayThroughTests : GameTestBase
{
    public CityMapPlayThroughTests() : base(withMaps: true) { }

    private MapView Minimap => Game.CityMap!.Minimap!;
    private MapView FullMap => Game.CityMap!.FullMap!;

    private static bool Has(MapView view, MapMarkerKind kind) => view.Markers.Any(m => m.Kind == kind);
    /// <summary>
    /// Single throws on no match and on two, so each use also checks that exactly one marker of
    /// that kind is on the map.
    /// </summary>
    private static MapMarker Marker(MapView view, MapMarkerKind kind) => view.Markers.Single(m => m.Kind == kind);

    /// <summary>
    /// Drops the height: world X and Z become X and Y here, the same flat form that the markers'
    /// World and the view's Centre use.
    /// </summary>
    private Vector2 PlayerFlat()
    {
        var p = Game.Vehicles!.Manager.GetActiveVehicle()!.Container!.Transform.Position;
        return new Vector2(p.X, p.Z);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_minimap_follows_the_player_and_marks_the_hospital_and_fire_station(int mapId)
    {
        StartGame();
        EnterMap(mapId);
        // Two seconds at the throttle take the vehicle away from its spawn, so a marker or centre
        // left behind there would miss the 1 m tolerance below.
        Keys.PressKey(Key.W);
        Host.RunSeconds(2f);
        Keys.ReleaseKey(Key.W);
        Host.RunFrames(1);

        Assert.True(Minimap.SceneObject.ActiveInHierarchy);
        Assert.NotNull(Minimap.Map);
        Assert.Same(Game.CityMap!.ImageFor(mapId), Minimap.Map);
        var player = Marker(Minimap, MapMarkerKind.Player);
        Assert.True(Vector2.Distance(PlayerFlat(), player.World) < 1f);
        Assert.True(Vector2.Distance(PlayerFlat(), Minimap.Centre) < 1f);
        var layout = Game.Maps[mapId].Layout;
        Assert.Equal(layout.Landmark("hospital")!.Position, Marker(Minimap, MapMarkerKind.Hospital).World);
        Assert.Equal(layout.Landmark("fireStation")!.Position, Marker(Minimap, MapMarkerKind.FireStation).World);
        Assert.True(Marker(Minimap, MapMarkerKind.Hospital).PinToEdge);
        // Traffic near by only, and never the cars parked under the city.
        Assert.All(Minimap.Markers.Where(m => m.Kind == MapMarkerKind.Traffic),
            m => Assert.True(Vector2.Distance(m.World, player.World) <= CityMapManager.TrafficRange + 0.01f));
        // Merely entering the city starts no job, so there is nothing to drive to yet.
        Assert.False(Has(Minimap, MapMarkerKind.Target));
    }

    [Fact]
    public void Heading_up_turns_the_minimap_with_the_vehicle_and_north_up_keeps_it_still()
    {
        StartGame();
        EnterMap(0);
        // Throttle and steering are held together because the vehicle has to end up at another
        // heading. At heading 0 the two minimap modes would give the same rotation and the test
        // could not tell them apart.
        Keys.PressKey(Key.W);
        Keys.PressKey(Key.D);
        Host.RunSeconds(2.5f);
        Keys.ReleaseAllKeys();
        Host.RunFrames(1);
        var heading = Marker(Minimap, MapMarkerKind.Player).Heading;
        Assert.True(MathF.Abs(heading) > 5f, $"the drive should have turned the vehicle (heading {heading})");
        Assert.Equal(0f, Minimap.Rotation);

        GameSettings.Instance!.SetMinimapHeadingUp(true);
        Host.RunFrames(1);
        // The drive is over, so the rotation changes here through the setting alone; it must match
        // the player's heading to three decimals.
        Assert.Equal(Marker(Minimap, MapMarkerKind.Player).Heading, Minimap.Rotation, 3);
        Assert.Equal(1, Prefs.Store.GetInt(GameSettings.MinimapHeadingUpKey, 0));

        GameSettings.Instance.SetMinimapHeadingUp(false);
        Host.RunFrames(1);
        Assert.Equal(0f, Minimap.Rotation);
    }

    [Fact]
    public void The_map_key_opens_a_paused_full_map_that_pans_and_zooms_and_closes_again()
    {
        StartGame();
        EnterMap(0);
        Host.RunFrames(5);
        Assert.False(FullMap.SceneObject.ActiveInHierarchy);

        PressKey(Key.M);
        Assert.True(Game.CityMap!.IsFullMapOpen);
        Assert.True(FullMap.SceneObject.ActiveInHierarchy);
        Assert.False(Minimap.SceneObject.ActiveInHierarchy);
        Assert.True(Manager.IsPaused);
        // Game time stands still from here on, yet the map has to keep answering the keys and the
        // wheel. Anything in it that moved by scaled time would stay put in the checks below.
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(Vector2.Distance(PlayerFlat(), FullMap.Centre) < 1f);
        Assert.True(Has(FullMap, MapMarkerKind.Player));

        // Panning east with the steering key, while the vehicle stays put.
        var start = FullMap.Centre;
        // Noted before the pan because D also steers: the key must move the map and leave the
        // vehicle where it is.
        var car = PlayerFlat();
        Keys.PressKey(Key.D);
        Host.RunFrames(30);
        Keys.ReleaseKey(Key.D);
        Assert.True(FullMap.Centre.X > start.X + 50f, $"the map did not pan east ({start} to {FullMap.Centre})");
        // East is X alone, so the north-south centre may not drift while D is held.
        Assert.Equal(start.Y, FullMap.Centre.Y, 2);
        Assert.True(Vector2.Distance(car, PlayerFlat()) < 0.5f);

        // The wheel zooms in (fewer metres across), within limits.
        float across = FullMap.MetresAcross;
        Keys.Scroll(2);
        Host.RunFrames(1);
        Assert.True(FullMap.MetresAcross < across);
        // Forty turns of three notches outward are meant to run well into the limit. Ending
        // exactly on FullMapMaxMetres shows that the zoom is held there and does not go on
        // growing.
        for (int i = 0; i < 40; i++) { Keys.Scroll(-3); Host.RunFrames(1); }
        Assert.Equal(CityMapManager.FullMapMaxMetres, FullMap.MetresAcross, 2);

        PressKey(Key.M);
        Assert.False(Game.CityMap.IsFullMapOpen);
        Assert.False(FullMap.SceneObject.ActiveInHierarchy);
        Assert.False(Manager.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
        // The full map is gone at once, but the minimap is looked for only after one more frame.
        Host.RunFrames(1);
        Assert.True(Minimap.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_back_key_closes_the_full_map_back_to_the_running_game_and_then_pauses_as_before()
    {
        StartGame();
        EnterMap(0);
        PressKey(Key.M);
        Assert.True(Game.CityMap!.IsFullMapOpen);
        PressKey(Key.Escape);
        Host.RunFrames(2);
        Assert.False(Game.CityMap.IsFullMapOpen);
        Assert.Equal(Medivex.Ui.ScreenManager.ScreenType.Ingame, Top);
        Assert.False(Manager.IsPaused);
        Assert.Equal(1f, Time.TimeScale);

        // The same key now has no map to close, so it must fall through to its usual job and pause
        // the game.
        PressKey(Key.Escape);
        Host.RunFrames(2);
        Assert.Equal(Medivex.Ui.ScreenManager.ScreenType.Pause, Top);
        Click("ResumeButton");
        Host.RunFrames(2);
        Assert.False(Manager.IsPaused);
        // Resuming from the pause screen must not bring back the map that was closed before it.
        Assert.False(Game.CityMap.IsFullMapOpen);
    }

    [Fact]
    public void The_pads_left_stick_click_opens_the_map()
    {
        StartGame();
        EnterMap(0);
        Keys.ConnectController(0, "Xbox Wireless Controller");
        Host.RunFrames(3);
        Keys.TapButton(0, ControllerButton.LeftStick);
        Host.RunFrames(1);
        Assert.True(Game.CityMap!.IsFullMapOpen);
        // The click works as a switch: the first opens the map, the second closes it.
        Keys.TapButton(0, ControllerButton.LeftStick);
        Host.RunFrames(1);
        Assert.False(Game.CityMap.IsFullMapOpen);
    }

    [Fact]
    public void An_active_job_site_and_then_the_waiting_hospital_are_marked_as_the_target()
    {
        StartGame();
        EnterMap(0);
        var map = Game.Maps[0];
        var site = map.JobSites[0];
        // Switching the site's scene on by hand is enough for the map to mark it, so no mission
        // has to be played to get here.
        site.MissionScene.SetActive(true);
        Host.RunFrames(1);
        var target = Marker(Minimap, MapMarkerKind.Target);
        Assert.Equal(site.Destination.Position.X, target.World.X, 2);
        // The target's World.Y is compared with the site's Z, as the map is flat.
        Assert.Equal(site.Destination.Position.Z, target.World.Y, 2);
        Assert.True(target.PinToEdge);

        // The site goes off before the hospital goes on, so the one target Marker insists on can
        // only be the hospital.
        site.MissionScene.SetActive(false);
        map.HospitalDestination.SceneObject.SetActive(true);
        Host.RunFrames(1);
        target = Marker(Minimap, MapMarkerKind.Target);
        Assert.Equal(map.HospitalDestination.Position.X, target.World.X, 2);
        Assert.Equal(map.HospitalDestination.Position.Z, target.World.Y, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_minimap_hides_the_road_scene_behind_it(bool headingUp)
    {
        StartGame();
        EnterMap(0);
        GameSettings.Instance!.SetMinimapHeadingUp(headingUp);
        Keys.PressKey(Key.W);
        Keys.PressKey(Key.D);
        Host.RunSeconds(1.5f);
        Keys.ReleaseAllKeys();
        Host.RunFrames(1);
        Assert.NotNull(Minimap.Map);
        // Guards the case itself: with heading up the drive must really have turned the map, or
        // the rotated drawing would go untested, and with north up the rotation must be exactly 0.
        Assert.Equal(headingUp, Minimap.Rotation != 0f);

        // The corners and the middle of the view, far enough inside that the frame's rim is not what is measured.
        var r = Minimap.ScreenRect;
        const float inset = 20f;
        var points = new[]
        {
            new Vector2(r.X + inset, r.Y + inset), new Vector2(r.Right - inset, r.Y + inset), new Vector2(r.X + inset, r.Bottom - inset),
            new Vector2(r.Right - inset, r.Bottom - inset), r.Center,
        };
        // The painter stands in for the screen: the whole interface is drawn into it, and it only
        // keeps a figure for each of the five points.
        var painter = new SeeThroughPainter(points);
        Game.UiRoot.Draw(painter);
        // Less than one colour step of the 3D image may come through, or the map reads as a smudged window.
        for (int i = 0; i < points.Length; i++)
            Assert.True(painter.Left[i] < 1f / 255f, $"{painter.Left[i]:P2} of the scene shows through the minimap at {points[i]}");
    }

    /// <summary>
    /// How much of what lies under the interface still shows at a few screen points once it is drawn: each shape or
    /// picture over a point lets through (1 - its alpha there), the picture's own pixel alpha included. The map's
    /// marker icons are left out, so what is measured is the ground of the map, not a marker that happens to sit there.
    /// </summary>
    private sealed class SeeThroughPainter(Vector2[] points) : IUiPainter
    {
        /// <summary>
        /// Starts at 1, nothing covered, and is multiplied by (1 - alpha) for each layer over the
        /// point. Layers of alpha 0.9 and 0.5 leave 0.1 × 0.5 = 0.05, whichever is drawn first.
        /// </summary>
        public readonly float[] Left = Enumerable.Repeat(1f, points.Length).ToArray();
        private readonly List<UiRect> clips = new();

        /// <summary>
        /// Testing the last clip is enough, because PushClip stores each one already cut down to
        /// those around it. With no clip pushed, nothing is cut off.
        /// </summary>
        private bool Clipped(Vector2 p) => clips.Count > 0 && !clips[^1].Contains(p);

        private void Cover(in UiRect rect, float alpha)
        {
            for (int i = 0; i < points.Length; i++)
                if (rect.Contains(points[i]) && !Clipped(points[i])) Left[i] *= 1f - alpha;
        }

        public void FillRect(in UiRect rect, UiColor color) => Cover(rect, color.A);
        /// <summary>
        /// Counted as a plain rectangle, the radius left out; the points measured lie inset from
        /// the minimap's corners.
        /// </summary>
        public void FillRoundedRect(in UiRect rect, float radius, UiColor color) => Cover(rect, color.A);
        /// <summary>
        /// Text adds no cover here, so leaving it out can only make the measured figure higher,
        /// never hide a gap.
        /// </summary>
        public void DrawText(UiFontFace face, ReadOnlySpan<char> text, Vector2 topLeft, float size, UiColor color) { }

        public void DrawImage(UiImage image, in UiRect source, in UiRect dest, UiColor color) =>
            DrawImageRotated(image, source, dest.Center, new Vector2(dest.Width, dest.Height), 0f, color);

        public void DrawImageRotated(UiImage image, in UiRect source, Vector2 centre, Vector2 size, float degrees, UiColor color)
        {
            // An empty size covers nothing and would divide by zero in the lookup below.
            if (image == MapMarkerIcons.Atlas || size.X <= 0 || size.Y <= 0) return;
            // Back from the screen into the picture: undo the clockwise turn (y down) about the centre.
            float a = -degrees * (MathF.PI / 180f), cos = MathF.Cos(a), sin = MathF.Sin(a);
            for (int i = 0; i < points.Length; i++)
            {
                var d = points[i] - centre;
                // Example: for a picture turned 90 degrees, cos is 0 and sin is -1, so a point 10
                // to the right of the centre gives local (0, -10). That is above the centre in the
                // unturned picture, whose top the clockwise turn has brought to the right.
                var local = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
                if (MathF.Abs(local.X) > size.X * 0.5f || MathF.Abs(local.Y) > size.Y * 0.5f || Clipped(points[i])) continue;
                // Local runs from minus half to plus half the size, which maps to 0..1 across the
                // source. At the far edge this gives 1, and for a source as wide as a 256-pixel
                // image that is pixel 256, one past the last, so it is clamped to 255.
                int sx = Math.Clamp((int)(source.X + (local.X / size.X + 0.5f) * source.Width), 0, image.Width - 1);
                int sy = Math.Clamp((int)(source.Y + (local.Y / size.Y + 0.5f) * source.Height), 0, image.Height - 1);
                Left[i] *= 1f - color.A * image.GetPixel(sx, sy).A;
            }
        }

        /// <summary>
        /// Intersecting with the clip around it means a nested clip can shrink the visible area but
        /// never widen it.
        /// </summary>
        public void PushClip(in UiRect rect) => clips.Add(clips.Count > 0 ? clips[^1].Intersect(rect) : rect);
        public void PopClip() { if (clips.Count > 0) clips.RemoveAt(clips.Count - 1); }
    }
}
