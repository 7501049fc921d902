using System.Numerics;
using Medivex.Engine;

namespace Medivex.Traffic;

/// <summary>
/// A path of cubic segments in this object's local frame. Segment s runs through
/// <c>Points[3s]</c> .. <c>Points[3s+3]</c>, so neighbouring segments share their end points and the path
/// is continuous. A segment after the first whose two inner points are both zero is a teleport segment:
/// whatever follows the path jumps from its start to its end instead of travelling it.
/// </summary>
public sealed class BezierCurve : Component
{
    /// <summary>The line logged when a segment beyond the stored points is asked for.</summary>
    public const string InvalidSegmentError = "Invalid wanted point, there isn't enough points available!";

    /// <summary>Control points, local to this object (only its position is added in world space).</summary>
    public List<Vector3> Points = new();

    // Flags and display settings for the path tools; nothing at run time reads them.
    public bool ScriptDisabled;
    public bool IsPlayerPath;
    public int DisplayMargin = 5;
    public int DisplayCenter = 5;
    public bool DrawLinkLines;
    public float OpacityOfHidden = 0.25f;

    /// <summary>Number of whole segments the points make.</summary>
    public int SegmentCount => Points.Count < 4 ? 0 : (Points.Count - 1) / 3;

    /// <summary><c>Points[i]</c>.</summary>
    public Vector3 GetPointPos(int i) => Points[i];

    /// <summary>True for a segment after the first whose inner points both equal the zero vector.</summary>
    public bool IsTeleportPoint(int StartingPoint)
    {
        int i = 3 * StartingPoint;
        if (i <= 2 || i + 2 >= Points.Count) return false;
        return Points[i + 1] == Vector3.Zero && Points[i + 2] == Vector3.Zero;
    }

    /// <summary>
    /// Point of segment <paramref name="StartingPoint"/> at <paramref name="t"/> (clamped to 0..1), local, or
    /// world when <paramref name="InWorldSpace"/> (this object's position added). A segment beyond the
    /// points logs the error line and gives the zero vector.
    /// </summary>
    public Vector3 GetPoint(float t, int StartingPoint, bool InWorldSpace)
    {
        if (!HasSegment(StartingPoint, out int i)) return Vector3.Zero;
        var point = Bezier.GetPoint(Points[i], Points[i + 1], Points[i + 2], Points[i + 3], t);
        return InWorldSpace ? point + Transform.Position : point;
    }

    /// <summary>Sampled length of segment <paramref name="StartingPoint"/> (see <see cref="Bezier"/>); 0 for a segment beyond the points.</summary>
    public float GetLength(int StartingPoint, int Accuracy)
    {
        if (!HasSegment(StartingPoint, out int i)) return 0f;
        return Bezier.GetLength(Points[i], Points[i + 1], Points[i + 2], Points[i + 3], Accuracy);
    }

    /// <summary>Tangent of segment <paramref name="StartingPoint"/> at <paramref name="t"/>; zero for a segment beyond the points.</summary>
    public Vector3 GetVelocity(float t, int StartingPoint)
    {
        if (!HasSegment(StartingPoint, out int i)) return Vector3.Zero;
        return Bezier.GetFirstDerivative(Points[i], Points[i + 1], Points[i + 2], Points[i + 3], t);
    }

    /// <summary>Rotation looking along the tangent (world up as up); identity where the tangent is zero.</summary>
    public Quaternion GetDirection(float t, int StartingPoint)
    {
        var v = GetVelocity(t, StartingPoint);
        return v == Vector3.Zero ? Quaternion.Identity : MathUtil.LookRotation(v, Vector3.UnitY);
    }

    private bool HasSegment(int segment, out int first)
    {
        first = 3 * segment;
        if (segment < 0 || Points.Count < first + 4)
        {
            Log.Error(InvalidSegmentError);
            return false;
        }
        return true;
    }
}
