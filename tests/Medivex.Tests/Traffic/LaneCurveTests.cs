/*
 * Checks how a lane turns its start, end and intermediate points into positions, lengths and
 * headings, and how it is edited. Most tests build a lane through the Lane helper on a fresh
 * engine scene, then compare its answers with the static Bezier functions or with values worked
 * out by hand. A lane holds two copies of its shape: the scene objects and the cached points,
 * headings and length that reads use. Many tests therefore change one copy and check whether the
 * other follows. Log lines are collected from construction until Dispose, so tests can also assert
 * what was or was not logged.
 */
using System.Numerics;
using Medivex.Engine;
using Medivex.Traffic;

namespace Medivex.Tests.Traffic;

/// <summary>
/// Shares the "Game" collection because the log event is static: xUnit does not run tests of one
/// collection in parallel with each other, so lines from its other tests do not land in this list.
/// </summary>
[Collection("Game")]
public class LaneCurveTests : IDisposable
{
    /// <summary>
    /// Owns the scene the lanes are built in. xUnit makes a new instance of the class per test, so
    /// no lane carries over from one test to the next.
    /// </summary>
    private readonly EngineFixture fx = new();
    private readonly List<(LogLevel Level, string Line)> log = new();
    /// <summary>
    /// Kept in a field so that Dispose can unsubscribe the same delegate that was added; a new
    /// lambda written there would not match it.
    /// </summary>
    private readonly Action<LogLevel, string> listener;

    private static readonly Vector3 Start = new(10, 0, 20);
    private static readonly Vector3 End = new(40, 2, 20);
    /// <summary>
    /// Both control points lie off the line from Start to End, so a curve answer and a chord answer
    /// differ between the ends and a mix-up shows.
    /// </summary>
    private static readonly Vector3 Ctrl1 = new(20, 0, 35);
    private static readonly Vector3 Ctrl2 = new(32, 1, 30);

    public LaneCurveTests()
    {
        listener = (level, line) => log.Add((level, line));
        Log.Written += listener;
    }

    /// <summary>
    /// Unsubscribes first, so lines logged while the scene is torn down are not collected, and the
    /// static event does not keep this instance alive.
    /// </summary>
    public void Dispose()
    {
        Log.Written -= listener;
        fx.Dispose();
    }

    /// <summary>
    /// Points are in world space and the lane has no parent road. The number of arguments picks the
    /// shape: none gives a straight lane, one a quadratic, two or more a cubic.
    /// </summary>
    private LaneBezierHandler Lane(params Vector3[] controlPoints)
        => LaneBezierHandler.Create(fx.Scene, null, Start, controlPoints, End);

    /// <summary>
    /// The bound is inclusive, and a NaN in either vector fails because the comparison is then
    /// false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    // ---- Positions ----

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    [InlineData(-0.5f)]
    [InlineData(1.2f)]
    public void Straight_lane_positions_lie_on_the_chord_and_extrapolate(float t)
    {
        var lane = Lane();
        // Not clamped: t = 1.2 gives (46, 2.4, 20), beyond the end. With no intermediate points
        // the curve flag makes no difference.
        var onChord = Start + (End - Start) * t;
        Near(onChord, lane.GetPosition(t, true));
        Near(onChord, lane.GetPosition(t, false));
    }

    [Fact]
    public void Straight_lane_midpoint_and_point_beyond_the_start()
    {
        // The chord is (30, 2, 0), so half of it added to the start gives (25, 1, 20), and half
        // taken away gives (-5, -1, 20).
        var lane = Lane();
        Near(new Vector3(25, 1, 20), lane.GetPosition(0.5f, true));
        Near(new Vector3(-5, -1, 20), lane.GetPosition(-0.5f, true));
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    public void Curve_order_follows_the_number_of_intermediate_points(float t)
    {
        Near(Bezier.GetPoint(Start, Ctrl1, End, t), Lane(Ctrl1).GetPosition(t, true));
        Near(Bezier.GetPoint(Start, Ctrl1, Ctrl2, End, t), Lane(Ctrl1, Ctrl2).GetPosition(t, true));
        // A third intermediate point is carried but not used.
        Near(Bezier.GetPoint(Start, Ctrl1, Ctrl2, End, t), Lane(Ctrl1, Ctrl2, new Vector3(999, 999, 999)).GetPosition(t, true));
    }

    [Fact]
    public void One_point_lane_ignores_P2_even_if_the_cache_holds_something_there()
    {
        var lane = Lane(Ctrl1);
        // The cache has four fixed slots: 0 start, 1 and 2 intermediate, 3 end. A missing
        // intermediate point leaves zero in its slot, so the order must come from the number of
        // points and not from the slot's content.
        Assert.Equal(Vector3.Zero, lane.GetPoint(2));
        var before = lane.GetPosition(0.4f, true);
        // Written straight into the array, past the objects, so no refresh puts the zero back
        // before the second read.
        lane.CachedPoints[2] = new Vector3(500, 500, 500);
        Assert.Equal(before, lane.GetPosition(0.4f, true));
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.6f)]
    [InlineData(-0.5f)]
    public void Curved_lane_without_the_curve_uses_the_chord(float t)
    {
        Near(Start + (End - Start) * t, Lane(Ctrl1).GetPosition(t, false));
        Near(Start + (End - Start) * t, Lane(Ctrl1, Ctrl2).GetPosition(t, false));
    }

    [Fact]
    public void Curved_lane_past_the_end_clamps_on_the_curve_but_not_on_the_chord()
    {
        // On the curve t is held to 0..1, so 1.2 gives End and -0.3 gives Start. The chord runs on
        // to (46, 2.4, 20) at 1.2.
        var lane = Lane(Ctrl1, Ctrl2);
        Near(End, lane.GetPosition(1.2f, true));
        Near(Start + (End - Start) * 1.2f, lane.GetPosition(1.2f, false));
        Near(Start, lane.GetPosition(-0.3f, true));
    }

    [Fact]
    public void Exact_ends_are_the_cached_end_points()
    {
        var lane = Lane(Ctrl1, Ctrl2);
        // The cached ends now differ from the scene objects, so the exact matches below show that
        // t = 0 and t = 1 are read from the cache, with the curve flag on or off.
        lane.CachedPoints[0] = new Vector3(1, 2, 3);
        lane.CachedPoints[3] = new Vector3(4, 5, 6);
        Assert.Equal(new Vector3(1, 2, 3), lane.GetPosition(0f, false));
        Assert.Equal(new Vector3(4, 5, 6), lane.GetPosition(1f, true));
    }

    // ---- Length ----

    [Fact]
    public void Straight_lane_length_is_the_full_chord_for_any_accuracy()
    {
        // About 30.07, the root of 30² + 2².
        float chord = Vector3.Distance(Start, End);
        Assert.Equal(chord, Lane().GetLength(10), 1e-4f);
        // The straight case never samples, so even a bad accuracy gives the chord and logs nothing.
        Assert.Equal(chord, Lane().GetLength(1), 1e-4f);
        Assert.DoesNotContain(log, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Curved_lane_length_is_the_nine_chord_sample()
    {
        // Compared without a tolerance: the lane must pass the same points and accuracy on to the
        // same function. Ten samples run from t = 0 to 0.9, which makes nine chords.
        Assert.Equal(Bezier.GetLength(Start, Ctrl1, End, 10), Lane(Ctrl1).GetLength(10));
        Assert.Equal(Bezier.GetLength(Start, Ctrl1, Ctrl2, End, 10), Lane(Ctrl1, Ctrl2).GetLength(10));
    }

    [Fact]
    public void Straight_cubic_lane_is_nine_tenths_of_its_length_and_the_straight_lane_is_all_of_it()
    {
        // Same 30-unit road built two ways: evenly spaced control points (sampled) or none (chord).
        var a = new Vector3(0, 0, 0);
        var b = new Vector3(0, 0, 30);
        // The samples stop at t = 0.9, which on evenly spaced points is 27 of the 30 units. Code
        // that compares lane lengths has to allow for this gap between sampled and straight lanes.
        var sampled = LaneBezierHandler.Create(fx.Scene, null, a, new[] { new Vector3(0, 0, 10), new Vector3(0, 0, 20) }, b);
        var chord = LaneBezierHandler.Create(fx.Scene, null, a, ReadOnlySpan<Vector3>.Empty, b);
        Assert.Equal(27f, sampled.GetLength(10), 1e-3f);
        Assert.Equal(30f, chord.GetLength(10), 1e-5f);
    }

    [Fact]
    public void Length_is_measured_once_and_kept()
    {
        var lane = Lane(Ctrl1, Ctrl2);
        float first = lane.GetLength(10);
        Assert.Equal(first, lane.CachedLength);
        // Accuracy counts on the first successful measure alone; asking for 100 samples afterwards
        // still returns the ten-sample value.
        Assert.Equal(first, lane.GetLength(100));

        // Moving the end refreshes the cached points but not the length, so a lane edited after
        // its first measure goes on reporting the old length.
        lane.SetPoint(3, End + new Vector3(100, 0, 0));
        Assert.Equal(End + new Vector3(100, 0, 0), lane.GetPoint(3));
        Assert.Equal(first, lane.GetLength(10));
    }

    [Fact]
    public void A_failed_measure_is_not_cached()
    {
        var lane = Lane(Ctrl1, Ctrl2);
        // Accuracy 1 logs an error and returns 0. That 0 must not be stored as the length, or the
        // call with 10 below would return it too.
        Assert.Equal(0f, lane.GetLength(1));
        Assert.Contains(log, l => l == (LogLevel.Error, "GetLength accuracy must be higher than 1!"));
        Assert.Equal(Bezier.GetLength(Start, Ctrl1, Ctrl2, End, 10), lane.GetLength(10));
    }

    // ---- Tangent and headings ----

    [Fact]
    public void Velocity_follows_the_order()
    {
        // The straight lane's velocity is the whole chord, (30, 2, 0), whatever t is; it is not
        // normalised.
        Assert.Equal(End - Start, Lane().GetVelocity(0.7f));
        Near(Bezier.GetFirstDerivative(Start, Ctrl1, End, 0.7f), Lane(Ctrl1).GetVelocity(0.7f));
        Near(Bezier.GetFirstDerivative(Start, Ctrl1, Ctrl2, End, 0.7f), Lane(Ctrl1, Ctrl2).GetVelocity(0.7f));
    }

    /// <summary>
    /// The entry is t · 5 rounded, then held to 0..5. Halves go to the even neighbour: 0.5 gives
    /// 2.5 and entry 2, while 0.7 gives 3.5 and entry 4. NaN falls to entry 0 instead of indexing
    /// outside the table.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2)]
    [InlineData(0.1f, 0)]
    [InlineData(0.3f, 2)]
    [InlineData(0.7f, 4)]
    [InlineData(0.9f, 4)]
    [InlineData(0f, 0)]
    [InlineData(0.2f, 1)]
    [InlineData(0.29f, 1)]
    [InlineData(0.31f, 2)]
    [InlineData(0.6f, 3)]
    [InlineData(1f, 5)]
    [InlineData(-3f, 0)]
    [InlineData(7f, 5)]
    [InlineData(float.NaN, 0)]
    public void Heading_is_the_nearest_table_entry_with_halves_to_even(float t, int entry)
    {
        var lane = Lane(Ctrl1, Ctrl2);
        // Replaces the baked headings with six distinct turns of 0.1 to 0.6 radians, so a match
        // can come from one entry alone.
        for (int k = 0; k < 6; k++) lane.CachedDir[k] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f * (k + 1));
        Assert.Equal(lane.CachedDir[entry], lane.GetDirection(t));
    }

    [Fact]
    public void Baked_headings_face_along_the_lane_with_world_up()
    {
        var lane = Lane(Ctrl1, Ctrl2);
        for (int k = 0; k < 6; k++)
        {
            // A heading turns local +Z to the direction of travel and +X to the right-hand side.
            // Entry k belongs to t = k / 5.
            var forward = Vector3.Transform(Vector3.UnitZ, lane.CachedDir[k]);
            var right = Vector3.Transform(Vector3.UnitX, lane.CachedDir[k]);
            Near(Vector3.Normalize(lane.GetVelocity(k / 5f)), forward, 1e-4f);
            Assert.Equal(0f, right.Y, 1e-4f); // no roll: the right axis stays level
        }
    }

    [Fact]
    public void Straight_lane_headings_all_face_from_start_to_end()
    {
        // Runs towards -Z, exactly opposite the unrotated forward, so a heading left at identity
        // would fail.
        var lane = LaneBezierHandler.Create(fx.Scene, null, new Vector3(5, 0, 5), ReadOnlySpan<Vector3>.Empty, new Vector3(5, 0, -20));
        for (int k = 0; k < 6; k++) Near(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, lane.CachedDir[k]), 1e-5f);
    }

    [Fact]
    public void Heading_at_a_vanishing_tangent_still_faces_along_the_lane()
    {
        // First control point on top of the start: the tangent at t = 0 is zero, the course heads for Ctrl2.
        var lane = LaneBezierHandler.Create(fx.Scene, null, Start, new[] { Start, Ctrl2 }, End);
        // The cubic's tangent at t = 0 is 3 · (P1 - P0), zero here, and a zero vector has no
        // direction to look along. The baked heading must come from the course just after the
        // start; the wider tolerance below allows for that.
        Assert.Equal(Vector3.Zero, lane.GetVelocity(0f));
        var forward = Vector3.Transform(Vector3.UnitZ, lane.GetDirection(0f));
        Near(Vector3.Normalize(Ctrl2 - Start), forward, 1e-2f);
    }

    // ---- Caches against the scene objects ----

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.45f)]
    [InlineData(0.8f)]
    public void Cached_values_equal_fresh_evaluation_from_the_objects(float t)
    {
        var road = fx.Create("Road");
        road.Transform.Position = new Vector3(100, 0, 0);
        road.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var lane = LaneBezierHandler.Create(fx.Scene, road.Transform, Start, new[] { Ctrl1, Ctrl2 }, End);

        // Create takes world positions even under a moved and turned road: the objects read back
        // at the values passed in, not offset by the parent.
        Vector3 p0 = lane.Transform.Position, p1 = lane.BezierPoints[0].Position, p2 = lane.BezierPoints[1].Position, p3 = lane.EndPoint!.Position;
        Near(Start, p0); Near(Ctrl1, p1); Near(Ctrl2, p2); Near(End, p3);
        Near(Bezier.GetPoint(p0, p1, p2, p3, t), lane.GetPosition(t, true));
        Assert.Equal(Bezier.GetLength(p0, p1, p2, p3, 10), lane.GetLength(10), 1e-4f);
        // The table holds headings at fifths, so the fresh value is taken at the rounded t: 0.45
        // gives 2.25, then 2, so the tangent at 0.4.
        var fresh = MathUtil.LookRotation(Bezier.GetFirstDerivative(p0, p1, p2, p3, MathF.Round(t * 5f) / 5f), Vector3.UnitY);
        Assert.True(MathUtil.Angle(fresh, lane.GetDirection(t)) < 0.01f);
    }

    [Fact]
    public void Moving_the_road_leaves_the_cache_until_it_is_refreshed()
    {
        var road = fx.Create("Road");
        var lane = LaneBezierHandler.Create(fx.Scene, road.Transform, Start, new[] { Ctrl1 }, End);
        // The lane's objects are children of the road and drop with it, but nothing tells the
        // cache. Whoever moves a road must call UpdateCachedPoints, or reads go on giving the old
        // place.
        road.Transform.Position = new Vector3(0, -1000, 0);

        Near(Start, lane.GetPoint(0));
        Near(Bezier.GetPoint(Start, Ctrl1, End, 0.5f), lane.GetPosition(0.5f, true));

        lane.UpdateCachedPoints();
        Near(Start - new Vector3(0, 1000, 0), lane.GetPoint(0));
        Near(Ctrl1 - new Vector3(0, 1000, 0), lane.GetPoint(1));
        Near(End - new Vector3(0, 1000, 0), lane.GetPoint(3));
    }

    [Fact]
    public void Only_a_start_point_with_an_end_refreshes_its_cache()
    {
        var lane = Lane(Ctrl1);
        // A copy is needed, since a refresh may write into the same array and the comparison would
        // then be of the array with itself.
        var stored = (Vector3[])lane.CachedPoints.Clone();
        lane.Transform.Position += new Vector3(0, 0, 50);

        // Either condition alone blocks the refresh: first the start flag is off with an end set,
        // then the flag is on with no end. Both leave the old points in place without throwing.
        lane.IsStartPoint = false;
        lane.UpdateCachedPoints();
        Assert.Equal(stored, lane.CachedPoints);

        lane.IsStartPoint = true;
        var end = lane.EndPoint;
        lane.EndPoint = null;
        lane.UpdateCachedPoints();
        Assert.Equal(stored, lane.CachedPoints);

        lane.EndPoint = end;
        lane.UpdateCachedPoints();
        Near(Start + new Vector3(0, 0, 50), lane.GetPoint(0));
    }

    [Fact]
    public void A_lane_that_comes_alive_fills_its_points()
    {
        // Lane objects built under an inactive road: the handler wakes when the road is switched on.
        var road = fx.Create("Road");
        // Switched off before the component is added, so the handler does not wake while EndPoint
        // and IsStartPoint are still unset. They must be in place before the road comes on,
        // because a refresh without them does nothing.
        road.SetActive(false);
        var start = fx.Create("Lane", road.Transform);
        start.Transform.Position = Start;
        var end = fx.Create("End", start.Transform);
        end.Transform.Position = End;
        var lane = start.AddComponent<LaneBezierHandler>();
        lane.EndPoint = end.Transform;
        lane.IsStartPoint = true;
        Assert.Equal(Vector3.Zero, lane.GetPoint(3));

        road.SetActive(true);
        Near(Start, lane.GetPoint(0));
        Near(End, lane.GetPoint(3));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void SetPoint_moves_the_matching_object_and_refreshes_the_cache(int i)
    {
        var lane = Lane(Ctrl1, Ctrl2);
        var target = new Vector3(-7, 3, 11);
        lane.SetPoint(i, target);
        Near(target, lane.GetPoint(i));
        // Index 0 is the lane's own object, 1 and 2 are the intermediate points and 3 is the end,
        // the same order as the cache slots.
        var moved = i switch { 0 => lane.Transform, 1 => lane.BezierPoints[0], 2 => lane.BezierPoints[1], _ => lane.EndPoint! };
        Near(target, moved.Position);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void SetPoint_out_of_range_moves_nothing(int i)
    {
        var lane = Lane(Ctrl1, Ctrl2);
        var before = (Vector3[])lane.CachedPoints.Clone();
        // Indexes just outside 0..3 are ignored without an exception, and all four cached points
        // stay as they were.
        lane.SetPoint(i, new Vector3(-7, 3, 11));
        for (int k = 0; k < 4; k++) Near(before[k], lane.GetPoint(k));
    }

    [Fact]
    public void SetPoint_on_a_missing_intermediate_point_moves_nothing()
    {
        var lane = Lane(Ctrl1);
        // Index 2 is in range, but this lane has one intermediate point, so there is no object to
        // move and the slot keeps its zero.
        lane.SetPoint(2, new Vector3(1, 1, 1));
        Assert.Equal(Vector3.Zero, lane.GetPoint(2));
    }

    // ---- Editing operations ----

    [Fact]
    public void Swap_reverses_the_lane_and_keeps_the_inner_points_in_place()
    {
        var road = fx.Create("Road");
        var lane = LaneBezierHandler.Create(fx.Scene, road.Transform, Start, new[] { Ctrl1, Ctrl2 }, End);
        // The end and inner points are children of the start object, so moving the start would
        // carry them along; the swap has to leave them at their own world positions. Parents stay
        // the same, and the cache is refreshed.
        lane.SwapStartAndEndPositions();

        Near(End, lane.Transform.Position);
        Near(Start, lane.EndPoint!.Position);
        Near(Ctrl1, lane.BezierPoints[0].Position);
        Near(Ctrl2, lane.BezierPoints[1].Position);
        Assert.Same(lane.Transform, lane.EndPoint.Parent);
        Assert.Same(lane.Transform, lane.BezierPoints[0].Parent);
        Assert.Same(road.Transform, lane.Transform.Parent);
        Near(End, lane.GetPoint(0));
        Near(Start, lane.GetPoint(3));
    }

    [Fact]
    public void Added_points_are_named_by_index_and_placed_along_the_lane()
    {
        var lane = Lane();
        var first = lane.AddBezierPoint();
        Assert.Equal("Bezier 0", first.SceneObject.Name);
        Near(Start + (End - Start) * 0.333f, first.Position);
        Assert.Same(lane.Transform, first.Parent);

        var second = lane.AddBezierPoint();
        Assert.Equal("Bezier 1", second.SceneObject.Name);
        // Each new point is placed on the lane's shape before it is added: the first at 0.333 on
        // the chord, the second at 0.666 on the quadratic that the first one created.
        Near(Bezier.GetPoint(Start, first.Position, End, 0.666f), second.Position);
        Assert.Equal(new[] { first, second }, lane.BezierPoints);
        Near(second.Position, lane.GetPoint(2));
    }

    [Fact]
    public void Removing_a_point_destroys_it_and_keeps_the_order()
    {
        var lane = Lane(Ctrl1, Ctrl2, new Vector3(1, 2, 3));
        var kept0 = lane.BezierPoints[0];
        var removed = lane.BezierPoints[1];
        var kept2 = lane.BezierPoints[2];

        // The third point moves down to index 1 and so into cache slot 2. It was carried but
        // unused before and now shapes the curve.
        lane.RemoveBezierPoint(1);

        Assert.True(removed.SceneObject.IsDestroyed);
        Assert.Equal(new[] { kept0, kept2 }, lane.BezierPoints);
        Near(new Vector3(1, 2, 3), lane.GetPoint(2));

        // An index past the end removes nothing and does not throw.
        lane.RemoveBezierPoint(5);
        Assert.Equal(2, lane.BezierPoints.Length);
    }

    [Fact]
    public void Snapping_drops_each_point_onto_the_road_and_reports_each()
    {
        var lane = Lane(Ctrl1, Ctrl2);
        lane.BezierPoints[0].SceneObject.Name = "Bezier 0";
        var casts = new List<Vector3>();
        // A flat road at height −3 everywhere except above x = 32 (the second control point).
        LaneBezierHandler.SurfaceRaycast road = (Vector3 origin, Vector3 dir, float max, out Vector3 hit) =>
        {
            // Each ray starts 10 units above its point and goes straight down for at most 1000, so
            // a road slightly above the point is still found.
            casts.Add(origin);
            Assert.Equal(-Vector3.UnitY, dir);
            Assert.Equal(1000f, max);
            hit = new Vector3(origin.X, -3f, origin.Z);
            // False means no surface, even though hit has been filled in. The exact comparison
            // works because the ray keeps the point's own x of 32.
            return origin.X != Ctrl2.X;
        };

        lane.SnapPointsToRoadSurface(road);

        Assert.Equal(4, casts.Count);
        Assert.Equal(Start.Y + 10f, casts[0].Y, 1e-4f);
        Assert.Equal(-3f, lane.Transform.Position.Y, 1e-4f);
        Assert.Equal(-3f, lane.EndPoint!.Position.Y, 1e-4f);
        Assert.Equal(-3f, lane.BezierPoints[0].Position.Y, 1e-4f);
        Assert.Equal(-3f, lane.GetPoint(0).Y, 1e-4f);
        var lines = log.Select(l => l.Line).ToList();
        // The order is part of the check: start, end, then the inner points from last to first. A
        // miss is logged and does not stop the points after it. The whole log is compared, so an
        // extra line would fail too.
        Assert.Equal(new[]
        {
            "Lane snapped to road surface!",
            "End snapped to road surface!",
            "Could not find any valid surfaces below Bezier 1 to snap to!",
            "Bezier 0 snapped to road surface!",
        }, lines);
    }

    // ---- Network records ----

    [Fact]
    public void Network_records_start_as_described()
    {
        // A new road has intersection ID -1 and empty lists rather than null ones, so it can be
        // looped over at once. Joint lanes keep the order they were added in, each as a road and
        // lane ID pair.
        var road = new Road();
        Assert.Equal(-1, road.IntersectionID);
        Assert.Empty(road.Lanes);
        Assert.Empty(new MapTrafficData().RoadData);

        var lane = new Lane();
        lane.AddJointLane(3, 1);
        lane.AddJointLane(4, 0);
        Assert.Equal(2, lane.JointLaneCount);
        Assert.Equal((3, 1), (lane.JointLanes[0].RoadID, lane.JointLanes[0].LaneID));
    }

    [Fact]
    public void Frame_reads_allocate_nothing()
    {
        var lane = Lane(Ctrl1, Ctrl2);
        var quad = Lane(Ctrl1);
        var straight = Lane();
        // Sums the results so that the reads have a use; the final check consumes it and also
        // fails if any read gave NaN or infinity.
        float sink = 0;
        void Reads()
        {
            for (int i = 0; i <= 100; i++)
            {
                float t = i / 100f;
                sink += lane.GetPosition(t, true).X + quad.GetPosition(t, true).Y + straight.GetPosition(t, false).Z;
                sink += lane.GetDirection(t).W + lane.GetLength(10) + quad.GetLength(10) + straight.GetLength(10);
            }
        }
        Reads(); // first calls measure the lengths and warm up the code
        // Counts this thread's allocations alone, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Reads();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(float.IsFinite(sink));
    }
}
