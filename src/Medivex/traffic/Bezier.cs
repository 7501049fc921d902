using System.Numerics;
using Medivex.Engine;

namespace Medivex.Traffic;

/// <summary>
/// Quadratic and cubic Bézier evaluation for lanes and paths. Positions are in whatever space the
/// control points are given in; the curve parameter <c>t</c> runs 0 (first point) to 1 (last point).
/// Everything here is allocation-free and safe to call from frame code.
/// </summary>
public static class Bezier
{
    /// <summary>The line logged when a length is asked for with fewer than two samples.</summary>
    public const string AccuracyError = "GetLength accuracy must be higher than 1!";

    /// <summary>Quadratic point; <paramref name="t"/> is clamped to 0..1.</summary>
    public static Vector3 GetPoint(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        t = MathUtil.Clamp01(t);
        float s = 1f - t;
        return s * s * p0 + 2f * s * t * p1 + t * t * p2;
    }

    /// <summary>Cubic point; <paramref name="t"/> is clamped to 0..1.</summary>
    public static Vector3 GetPoint(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = MathUtil.Clamp01(t);
        float s = 1f - t;
        return s * s * s * p0 + 3f * s * s * t * p1 + 3f * s * t * t * p2 + t * t * t * p3;
    }

    /// <summary>Quadratic derivative d/dt (world units per unit of t). <paramref name="t"/> is not clamped.</summary>
    public static Vector3 GetFirstDerivative(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        float s = 1f - t;
        return 2f * s * (p1 - p0) + 2f * t * (p2 - p1);
    }

    /// <summary>Cubic derivative d/dt (world units per unit of t); <paramref name="t"/> is clamped to 0..1.</summary>
    public static Vector3 GetFirstDerivative(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = MathUtil.Clamp01(t);
        float s = 1f - t;
        return 3f * s * s * (p1 - p0) + 6f * s * t * (p2 - p1) + 3f * t * t * (p3 - p2);
    }

    /// <summary>
    /// Sampled length of the quadratic curve: the sum of the chords between <paramref name="accuracy"/>
    /// samples at t = i/N, i = 0..N−1. The stretch from t = (N−1)/N to 1 is not counted, so the result is
    /// a little short of the true length (with N = 10, nine chords over t 0..0.9). Below 2 samples the
    /// error line is logged and 0 returned.
    /// </summary>
    public static float GetLength(Vector3 p0, Vector3 p1, Vector3 p2, int accuracy)
    {
        if (accuracy < 2)
        {
            Log.Error(AccuracyError);
            return 0f;
        }
        float length = 0f;
        Vector3 previous = p0;
        for (int i = 1; i < accuracy; i++)
        {
            Vector3 point = GetPoint(p0, p1, p2, (float)i / accuracy);
            length += Vector3.Distance(previous, point);
            previous = point;
        }
        return length;
    }

    /// <summary>Sampled length of the cubic curve, sampled as <see cref="GetLength(Vector3, Vector3, Vector3, int)"/>.</summary>
    public static float GetLength(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, int accuracy)
    {
        if (accuracy < 2)
        {
            Log.Error(AccuracyError);
            return 0f;
        }
        float length = 0f;
        Vector3 previous = p0;
        for (int i = 1; i < accuracy; i++)
        {
            Vector3 point = GetPoint(p0, p1, p2, p3, (float)i / accuracy);
            length += Vector3.Distance(previous, point);
            previous = point;
        }
        return length;
    }
}
