/*
 * Checks how BezierCurve evaluates its point list, where segment s uses points 3s to 3s + 3 and so
 * shares its last point with the next segment. Most tests query the curve built by ThreeSegments
 * and compare the answers with the Bezier helpers or with the points themselves. A log listener
 * gathers error lines, so the tests for bad segment numbers can count them.
 */
using System.Numerics;
using Medivex.Engine;
using Medivex.Traffic;

namespace Medivex.Tests.Traffic;

[Collection("Game")]
public class BezierCurveTests : IDisposable
{
    private readonly EngineFixture fx = new();
    private readonly List<string> errors = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added. Log.Written is
    /// static, and a handler left on it would go on receiving lines from later tests.
    /// </summary>
    private readonly Action<LogLevel, string> listener;

    public BezierCurveTests()
    {
        listener = (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        Log.Written += listener;
    }

    public void Dispose()
    {
        Log.Written -= listener;
        fx.Dispose();
    }

    // Three segments; the third is a teleport segment (both inner points zero).
    private BezierCurve ThreeSegments()
    {
        var obj = fx.Create("Path");
        // An offset from the origin makes local and world results differ, so mixing them up fails
        // a test.
        obj.Transform.Position = new Vector3(100, 5, -50);
        var curve = obj.AddComponent<BezierCurve>();
        curve.Points.AddRange(new[]
        {
            new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(10, 0, 20), new Vector3(20, 0, 20),
            new Vector3(30, 0, 20), new Vector3(40, 2, 10),
            new Vector3(40, 2, 0),
            Vector3.Zero, Vector3.Zero,
            new Vector3(80, 0, 0),
        });
        return curve;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Ends are compared exactly first, as t = 1 and t = 0 must both return the shared point
    /// without rounding. For segment 1 that is point 6, (40, 2, 0).
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    public void Segments_meet_at_their_shared_points(int segment, bool world)
    {
        var curve = ThreeSegments();
        var endOfThis = curve.GetPoint(1f, segment, world);
        var startOfNext = curve.GetPoint(0f, segment + 1, world);
        Assert.Equal(endOfThis, startOfNext);
        var shared = curve.GetPointPos(3 * (segment + 1)) + (world ? curve.Transform.Position : Vector3.Zero);
        Near(shared, endOfThis);
        // Approaching the joint from both sides closes in on it.
        Near(shared, curve.GetPoint(0.9999f, segment, world), 0.05f);
        // The teleport segment leaves its start fastest: three times the 40 m to its zero inner
        // point is about 120 per unit of t, so t = 0.0001 moves about 0.012, inside the 0.05
        // allowed.
        Near(shared, curve.GetPoint(0.0001f, segment + 1, world), 0.05f);
    }

    /// <summary>
    /// Segment 1 must read points 3 to 6. The object's position is added to world points but not to
    /// velocity, and ten points give (10 - 1) / 3 = 3 segments.
    /// </summary>
    [Fact]
    public void Segment_points_are_cubic_in_the_segment_s_four_points()
    {
        var curve = ThreeSegments();
        var p = curve.Points;
        Near(Bezier.GetPoint(p[3], p[4], p[5], p[6], 0.35f), curve.GetPoint(0.35f, 1, false));
        Near(Bezier.GetPoint(p[3], p[4], p[5], p[6], 0.35f) + new Vector3(100, 5, -50), curve.GetPoint(0.35f, 1, true));
        Near(Bezier.GetFirstDerivative(p[3], p[4], p[5], p[6], 0.35f), curve.GetVelocity(0.35f, 1));
        Assert.Equal(Bezier.GetLength(p[0], p[1], p[2], p[3], 10), curve.GetLength(0, 10));
        Assert.Equal(3, curve.SegmentCount);
    }

    [Fact]
    public void Direction_looks_along_the_tangent()
    {
        var curve = ThreeSegments();
        // Turning +Z by the returned rotation gives the facing, so +Z is the forward axis callers
        // can rely on.
        var forward = Vector3.Transform(Vector3.UnitZ, curve.GetDirection(0.5f, 0));
        Near(Vector3.Normalize(curve.GetVelocity(0.5f, 0)), forward);
    }

    /// <summary>
    /// Four equal points give a zero derivative, and normalising that would yield NaN, so identity
    /// is the expected answer.
    /// </summary>
    [Fact]
    public void A_segment_with_no_tangent_faces_identity()
    {
        var obj = fx.Create("Dot");
        var curve = obj.AddComponent<BezierCurve>();
        for (int i = 0; i < 4; i++) curve.Points.Add(new Vector3(3, 3, 3));
        Assert.Equal(Quaternion.Identity, curve.GetDirection(0.5f, 0));
    }

    /// <summary>
    /// Valid segments are 0 to 2, so the rows cover the first number past the end, one further, and
    /// a negative one. Nothing throws: each of the four calls logs one error and returns a neutral
    /// value, and GetPoint gives plain zero even in world space, not the object's position.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(-1)]
    public void Segments_beyond_the_points_log_and_give_zero(int segment)
    {
        var curve = ThreeSegments();
        Assert.Equal(Vector3.Zero, curve.GetPoint(0.5f, segment, true));
        Assert.Equal(0f, curve.GetLength(segment, 10));
        Assert.Equal(Vector3.Zero, curve.GetVelocity(0.5f, segment));
        Assert.Equal(Quaternion.Identity, curve.GetDirection(0.5f, segment));
        Assert.Equal(4, errors.Count);
        Assert.All(errors, e => Assert.Equal("Invalid wanted point, there isn't enough points available!", e));
    }

    [Theory]
    [InlineData(0, false)] // the first segment never teleports
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)] // beyond the points
    public void Teleport_segments(int segment, bool teleport)
    {
        var curve = ThreeSegments();
        Assert.Equal(teleport, curve.IsTeleportPoint(segment));
    }

    /// <summary>
    /// Segment 0 of the shared curve has non-zero inner points, so it cannot show this rule. Here
    /// the inner points are zero, and only being first keeps the segment from counting as a
    /// teleport.
    /// </summary>
    [Fact]
    public void First_segment_with_zero_inner_points_is_not_a_teleport()
    {
        var curve = fx.Create("P").AddComponent<BezierCurve>();
        curve.Points.AddRange(new[] { new Vector3(1, 0, 0), Vector3.Zero, Vector3.Zero, new Vector3(5, 0, 0) });
        Assert.False(curve.IsTeleportPoint(0));
    }

    [Fact]
    public void Display_settings_default()
    {
        var curve = fx.Create("P").AddComponent<BezierCurve>();
        // Compared as one tuple, so a failure shows all six settings together.
        Assert.Equal((5, 5, 0.25f, false, false, false), (curve.DisplayMargin, curve.DisplayCenter, curve.OpacityOfHidden, curve.DrawLinkLines, curve.IsPlayerPath, curve.ScriptDisabled));
        Assert.Empty(curve.Points);
    }
}
