using System.Numerics;
using Medivex.Engine;
using Medivex.Traffic;

namespace Medivex.Tests.Traffic;

/// <summary>The static curve functions, checked against de Casteljau's construction and a finite difference.</summary>
public class BezierTests
{
    private static readonly Vector3 A = new(0, 0, 0), B = new(2, 4, 1), C = new(6, -2, 3), D = new(9, 1, -4);

    // Repeated linear interpolation: a different route to the same polynomial.
    private static Vector3 Casteljau(float t, params Vector3[] p)
    {
        var pts = (Vector3[])p.Clone();
        for (int n = pts.Length - 1; n > 0; n--)
            for (int i = 0; i < n; i++) pts[i] = Vector3.Lerp(pts[i], pts[i + 1], t);
        return pts[0];
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    [InlineData(1f)]
    public void Points_match_de_Casteljau(float t)
    {
        Near(Casteljau(t, A, B, C), Bezier.GetPoint(A, B, C, t));
        Near(Casteljau(t, A, B, C, D), Bezier.GetPoint(A, B, C, D, t));
    }

    [Fact]
    public void Points_at_hand_computed_values()
    {
        Near(new Vector3(1, 1, 0), Bezier.GetPoint(new(0, 0, 0), new(1, 2, 0), new(2, 0, 0), 0.5f));
        Near(new Vector3(0.5f, 0.75f, 0), Bezier.GetPoint(new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0), 0.5f));
        // 0.25 on a quadratic: 0.5625·p0 + 0.375·p1 + 0.0625·p2.
        Near(new Vector3(0.5f, 0.75f, 0), Bezier.GetPoint(new(0, 0, 0), new(1, 2, 0), new(2, 0, 0), 0.25f));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(-100f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(42f, 1f)]
    public void Points_clamp_t(float t, float clampedTo)
    {
        Near(Bezier.GetPoint(A, B, C, clampedTo), Bezier.GetPoint(A, B, C, t), 0f);
        Near(Bezier.GetPoint(A, B, C, D, clampedTo), Bezier.GetPoint(A, B, C, D, t), 0f);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    public void Derivatives_match_central_difference(float t)
    {
        const float h = 1e-3f;
        var quad = (Casteljau(t + h, A, B, C) - Casteljau(t - h, A, B, C)) / (2 * h);
        var cubic = (Casteljau(t + h, A, B, C, D) - Casteljau(t - h, A, B, C, D)) / (2 * h);
        Near(quad, Bezier.GetFirstDerivative(A, B, C, t), 2e-2f);
        Near(cubic, Bezier.GetFirstDerivative(A, B, C, D, t), 2e-2f);
    }

    [Fact]
    public void Quadratic_derivative_extrapolates_but_cubic_derivative_clamps()
    {
        // The quadratic derivative is linear in t: at 1.5 it is 2·(−0.5)(B−A) + 3·(C−B).
        Near(-1f * (B - A) + 3f * (C - B), Bezier.GetFirstDerivative(A, B, C, 1.5f));
        Assert.NotEqual(Bezier.GetFirstDerivative(A, B, C, 1f), Bezier.GetFirstDerivative(A, B, C, 1.5f));
        Near(Bezier.GetFirstDerivative(A, B, C, D, 1f), Bezier.GetFirstDerivative(A, B, C, D, 1.5f), 0f);
        Near(Bezier.GetFirstDerivative(A, B, C, D, 0f), Bezier.GetFirstDerivative(A, B, C, D, -2f), 0f);
    }

    [Fact]
    public void Sampled_length_of_an_evenly_spaced_straight_cubic_is_nine_tenths_with_ten_samples()
    {
        // Control points at thirds make the cubic linear in t, so the nine chords cover exactly 0.9 of 30 units.
        var p0 = new Vector3(0, 0, 0);
        var p3 = new Vector3(30, 0, 0);
        float length = Bezier.GetLength(p0, p0 + (p3 - p0) / 3f, p0 + 2f * (p3 - p0) / 3f, p3, 10);
        Assert.Equal(27f, length, 1e-3f);
        // A straight quadratic with its middle point at the midpoint is also uniform in t.
        Assert.Equal(27f, Bezier.GetLength(p0, (p0 + p3) / 2f, p3, 10), 1e-3f);
    }

    [Fact]
    public void Sampled_length_of_a_quarter_circle_matches_the_arc_up_to_t_09()
    {
        // The usual cubic quarter circle of radius 50 (radial error under 0.03 %). Nine chords of about
        // 9° each fall short of their arc by about 0.1 %, so 0.5 % is a safe bound; the arc runs to the
        // angle of the t = 0.9 point, not to 90°, since the last tenth is never sampled.
        const float r = 50f;
        float k = 4f / 3f * (MathF.Sqrt(2f) - 1f);
        var p0 = new Vector3(r, 0, 0);
        var p1 = new Vector3(r, 0, k * r);
        var p2 = new Vector3(k * r, 0, r);
        var p3 = new Vector3(0, 0, r);
        var at09 = Bezier.GetPoint(p0, p1, p2, p3, 0.9f);
        float arc = r * MathF.Atan2(at09.Z, at09.X);

        float length = Bezier.GetLength(p0, p1, p2, p3, 10);

        Assert.InRange(length, arc * 0.995f, arc * 1.0001f);
        Assert.True(length < 0.95f * MathF.PI * r / 2f, "the piece after t = 0.9 must not be counted");
    }
}

/// <summary>Length cases that log (the log is process-wide, so these run with the other stateful tests).</summary>
[Collection("Game")]
public class BezierLengthLogTests : IDisposable
{
    private readonly List<string> errors = new();
    private readonly Action<LogLevel, string> listener;

    public BezierLengthLogTests()
    {
        listener = (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        Log.Written += listener;
    }

    public void Dispose() => Log.Written -= listener;

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-5)]
    public void Accuracy_below_two_logs_and_gives_zero(int accuracy)
    {
        Vector3 a = new(0, 0, 0), b = new(5, 0, 5), c = new(10, 0, 0), d = new(20, 0, 3);
        Assert.Equal(0f, Bezier.GetLength(a, b, c, accuracy));
        Assert.Equal(0f, Bezier.GetLength(a, b, c, d, accuracy));
        Assert.Equal(new[] { "GetLength accuracy must be higher than 1!", "GetLength accuracy must be higher than 1!" }, errors);
    }

    [Fact]
    public void Accuracy_two_is_the_distance_to_the_midpoint_sample()
    {
        Vector3 a = new(0, 0, 0), b = new(5, 0, 5), c = new(10, 0, 0), d = new(20, 0, 3);
        Assert.Equal(Vector3.Distance(a, Bezier.GetPoint(a, b, c, 0.5f)), Bezier.GetLength(a, b, c, 2), 1e-5f);
        Assert.Equal(Vector3.Distance(a, Bezier.GetPoint(a, b, c, d, 0.5f)), Bezier.GetLength(a, b, c, d, 2), 1e-5f);
        Assert.Empty(errors);
    }
}
