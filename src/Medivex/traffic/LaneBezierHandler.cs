using System.Numerics;
using Medivex.Core;
using Medivex.Engine;

namespace Medivex.Traffic;

/// <summary>
/// The curve of one traffic lane, on the scene object that marks the lane's start. The lane runs from
/// this object (P0) to <see cref="EndPoint"/> (P3), shaped by up to two intermediate points: two give a
/// cubic P0-P1-P2-P3, one a quadratic P0-P1-P3, none the straight line P0-P3.
/// <para>
/// Traffic reads positions, headings and the length of up to 150 cars' lanes several times a frame, so
/// nothing here touches the scene objects on those paths: the control points live in
/// <see cref="CachedPoints"/>, the length is measured once, and the heading is a six-entry table
/// (<see cref="CachedDir"/>) baked when the lane network is built (<see cref="Bake"/>).
/// </para>
/// </summary>
public sealed class LaneBezierHandler : Component
{
    /// <summary>Name of the engine layer road surfaces are on; what <see cref="SnapPointsToRoadSurface"/> casts against.</summary>
    public const string RoadLayerName = Layers.RoadName;

    /// <summary>
    /// A ray cast against the road surface layer: from <paramref name="origin"/> along the unit
    /// <paramref name="direction"/>, at most <paramref name="maxDistance"/> world units. True on a hit,
    /// with the hit point in world space.
    /// </summary>
    public delegate bool SurfaceRaycast(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 hitPoint);

    /// <summary>Scene object marking the lane's end point (P3).</summary>
    public Transform? EndPoint;

    /// <summary>The object is a lane start; only start objects build their caches.</summary>
    public bool IsStartPoint;

    /// <summary>Intermediate control points; at most the first two are used.</summary>
    public Transform[] BezierPoints = Array.Empty<Transform>();

    /// <summary>Links to the lanes this one leads into; read by the network builder only.</summary>
    public List<Transform> JointLanes = new();

    /// <summary>Builder flag: the lane crosses an intersection.</summary>
    public bool IsIntersection;

    /// <summary>Builder copy of <see cref="Lane.WaitForClearIntersection"/>.</summary>
    public bool WaitForClearIntersection;

    /// <summary>Builder copy of <see cref="Lane.DontWaitForThisLane"/>.</summary>
    public bool DontWaitForThisLane;

    /// <summary>Lane length in world units; measured on the first <see cref="GetLength"/> call and then kept for good.</summary>
    public float CachedLength;

    /// <summary>The control points P0..P3 in world space.</summary>
    public Vector3[] CachedPoints = new Vector3[4];

    /// <summary>Heading at t = 0, 0.2, 0.4, 0.6, 0.8 and 1: forward along the direction of travel, world up as up.</summary>
    public Quaternion[] CachedDir = new Quaternion[6];

    /// <summary>Number of headings in <see cref="CachedDir"/>.</summary>
    public const int DirectionCount = 6;

    protected override void Awake()
    {
        if (IsStartPoint && EndPoint != null) UpdateCachedPoints();
    }

    /// <summary>
    /// Builds a lane start object named <paramref name="name"/> under <paramref name="parent"/> at world
    /// position <paramref name="start"/>, with a child per control point ("Bezier 0", "Bezier 1", …) and an
    /// end child ("End"), all at the given world positions, then bakes its caches. This is how the map's
    /// network builder makes lanes; the returned handler is ready for traffic.
    /// </summary>
    public static LaneBezierHandler Create(Scene scene, Transform? parent, Vector3 start, ReadOnlySpan<Vector3> controlPoints,
        Vector3 end, string name = "Lane", bool isIntersection = false, bool waitForClearIntersection = false,
        bool dontWaitForThisLane = false)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Transform.Position = start;
        var handler = obj.AddComponent<LaneBezierHandler>();
        handler.IsIntersection = isIntersection;
        handler.WaitForClearIntersection = waitForClearIntersection;
        handler.DontWaitForThisLane = dontWaitForThisLane;

        var points = new Transform[controlPoints.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var point = scene.CreateObject("Bezier " + i, obj.Transform);
            point.Transform.Position = controlPoints[i];
            points[i] = point.Transform;
        }
        handler.BezierPoints = points;

        var endObj = scene.CreateObject("End", obj.Transform);
        endObj.Transform.Position = end;
        handler.EndPoint = endObj.Transform;
        handler.IsStartPoint = true;
        handler.Bake();
        return handler;
    }

    /// <summary>
    /// Refreshes <see cref="CachedPoints"/> from the scene objects and fills the heading table. The network
    /// builder calls it once per lane, after the lane's objects are in place (and again after moving them
    /// with the editing operations below); play never recomputes the table. Headings look along
    /// <see cref="GetVelocity"/>; where the tangent vanishes (a control point on top of an end point) they
    /// look along the curve's nearby course instead.
    /// </summary>
    public void Bake()
    {
        UpdateCachedPoints();
        for (int k = 0; k < DirectionCount; k++)
            CachedDir[k] = MathUtil.LookRotation(BakeDirection(k / 5f), Vector3.UnitY);
    }

    private Vector3 BakeDirection(float t)
    {
        var v = GetVelocity(t);
        if (v.LengthSquared() > 1e-8f) return v;
        const float step = 1e-3f;
        v = GetPosition(MathF.Min(t + step, 1f), true) - GetPosition(MathF.Max(t - step, 0f), true);
        if (v.LengthSquared() > 1e-12f) return v;
        return CachedPoints[3] - CachedPoints[0];
    }

    /// <summary>
    /// World position on the lane at <paramref name="t"/>. Exactly 0 and 1 give P0 and P3. With
    /// <paramref name="UseBezierCurve"/> a curved lane is evaluated on its curve (t clamped to 0..1);
    /// otherwise, and always for a straight lane, on the chord P0-P3 without clamping, so t outside 0..1
    /// extrapolates along the chord.
    /// </summary>
    public Vector3 GetPosition(float t, bool UseBezierCurve)
    {
        var p = CachedPoints;
        if (t == 0f) return p[0];
        if (t == 1f) return p[3];
        if (UseBezierCurve)
        {
            int order = BezierPoints.Length;
            if (order >= 2) return Bezier.GetPoint(p[0], p[1], p[2], p[3], t);
            if (order == 1) return Bezier.GetPoint(p[0], p[1], p[3], t);
        }
        return p[0] + (p[3] - p[0]) * t;
    }

    /// <summary>
    /// Lane length in world units. The first call measures it — a curved lane by
    /// <see cref="Bezier.GetLength(Vector3, Vector3, Vector3, Vector3, int)"/> with
    /// <paramref name="Accuracy"/> samples, a straight lane as the distance P0-P3 — and every later call
    /// returns that value whatever it asks for. Moving points does not re-measure.
    /// </summary>
    public float GetLength(int Accuracy)
    {
        if (CachedLength > 0f) return CachedLength;
        var p = CachedPoints;
        int order = BezierPoints.Length;
        float length;
        if (order >= 2) length = Bezier.GetLength(p[0], p[1], p[2], p[3], Accuracy);
        else if (order == 1) length = Bezier.GetLength(p[0], p[1], p[3], Accuracy);
        else length = Vector3.Distance(p[0], p[3]);
        CachedLength = length;
        return length;
    }

    /// <summary>Tangent at <paramref name="t"/> (world units per unit of t, not normalised).</summary>
    public Vector3 GetVelocity(float t)
    {
        var p = CachedPoints;
        int order = BezierPoints.Length;
        if (order >= 2) return Bezier.GetFirstDerivative(p[0], p[1], p[2], p[3], t);
        if (order == 1) return Bezier.GetFirstDerivative(p[0], p[1], p[3], t);
        return p[3] - p[0];
    }

    /// <summary>
    /// Lane heading at <paramref name="t"/> from the baked table: t is clamped to 0..1, scaled by 5 and
    /// rounded to the nearest entry, halves to the even one (0.5 → entry 2, 0.7 → entry 4). No
    /// interpolation and no trigonometry.
    /// </summary>
    public Quaternion GetDirection(float t)
    {
        // The comparison form also sends NaN to entry 0.
        float clamped = t > 0f ? (t < 1f ? t : 1f) : 0f;
        return CachedDir[DirectionIndex(clamped)];
    }

    /// <summary>Heading-table entry for a clamped t (0..1).</summary>
    internal static int DirectionIndex(float clampedT) => (int)MathF.Round(clampedT * 5f, MidpointRounding.ToEven);

    /// <summary>Cached control point <paramref name="i"/> (0..3), world space.</summary>
    public Vector3 GetPoint(int i) => CachedPoints[i];

    /// <summary>
    /// Moves control point <paramref name="i"/> — 0 this object, 1 and 2 the intermediate points, 3 the
    /// end — to world position <paramref name="NewPos"/> (any other i moves nothing), then refreshes
    /// <see cref="CachedPoints"/>. The cached length and headings are left as they are.
    /// </summary>
    public void SetPoint(int i, Vector3 NewPos)
    {
        Transform? target = i switch
        {
            0 => Transform,
            1 => BezierPoints.Length > 0 ? BezierPoints[0] : null,
            2 => BezierPoints.Length > 1 ? BezierPoints[1] : null,
            3 => EndPoint,
            _ => null,
        };
        if (target != null) target.Position = NewPos;
        UpdateCachedPoints();
    }

    /// <summary>
    /// Writes P0..P3 from the scene objects into <see cref="CachedPoints"/>; a missing intermediate point
    /// reads as the zero vector. Does nothing unless this is a start point with an end.
    /// </summary>
    public void UpdateCachedPoints()
    {
        if (!IsStartPoint || EndPoint == null) return;
        var points = BezierPoints;
        CachedPoints[0] = Transform.Position;
        CachedPoints[1] = points.Length > 0 && points[0] != null ? points[0].Position : Vector3.Zero;
        CachedPoints[2] = points.Length > 1 && points[1] != null ? points[1].Position : Vector3.Zero;
        CachedPoints[3] = EndPoint.Position;
    }

    // ---- Editing operations (network building and tools, never during play) ----

    /// <summary>
    /// Reverses the direction of travel: exchanges the world positions of this object and
    /// <see cref="EndPoint"/> while the end and intermediate points are detached (so they do not ride
    /// along), attaches them to this object again and refreshes <see cref="CachedPoints"/>. Call
    /// <see cref="Bake"/> afterwards for the headings.
    /// </summary>
    public void SwapStartAndEndPositions()
    {
        if (EndPoint == null) return;
        var own = Transform;
        EndPoint.SetParent(null, true);
        foreach (var point in BezierPoints) point?.SetParent(null, true);

        var startPos = own.Position;
        own.Position = EndPoint.Position;
        EndPoint.Position = startPos;

        EndPoint.SetParent(own, true);
        foreach (var point in BezierPoints) point?.SetParent(own, true);
        UpdateCachedPoints();
    }

    /// <summary>
    /// Drops this object, the end, the second and then the first intermediate point onto the road below
    /// each: a ray from 10 units above the point, straight down, at most 1000 units, cast by
    /// <paramref name="roadRaycast"/> against the <see cref="RoadLayerName"/> layer. Each point logs
    /// whether it snapped. Refreshes <see cref="CachedPoints"/> afterwards.
    /// </summary>
    public void SnapPointsToRoadSurface(SurfaceRaycast roadRaycast)
    {
        SnapToRoad(Transform, roadRaycast);
        if (EndPoint != null) SnapToRoad(EndPoint, roadRaycast);
        if (BezierPoints.Length >= 2 && BezierPoints[1] != null) SnapToRoad(BezierPoints[1], roadRaycast);
        if (BezierPoints.Length >= 1 && BezierPoints[0] != null) SnapToRoad(BezierPoints[0], roadRaycast);
        UpdateCachedPoints();
    }

    private static void SnapToRoad(Transform point, SurfaceRaycast roadRaycast)
    {
        string name = point.SceneObject.Name;
        if (roadRaycast(point.Position + Vector3.UnitY * 10f, -Vector3.UnitY, 1000f, out var hit))
        {
            point.Position = hit;
            Log.Info(name + " snapped to road surface!");
        }
        else
        {
            Log.Warning("Could not find any valid surfaces below " + name + " to snap to!");
        }
    }

    /// <summary>
    /// Adds an intermediate point: a new child "Bezier n" (n its index) placed on the lane as it was before
    /// the addition, at t = new point count × 0.333 — a third of the way along for the first point, two
    /// thirds for the second. Refreshes <see cref="CachedPoints"/>.
    /// </summary>
    public Transform AddBezierPoint()
    {
        int newLength = BezierPoints.Length + 1;
        var position = GetPosition(newLength * 0.333f, true);
        var obj = Scene.CreateObject("Bezier " + (newLength - 1), Transform);
        obj.Transform.Position = position;
        var points = BezierPoints;
        Array.Resize(ref points, newLength);
        points[newLength - 1] = obj.Transform;
        BezierPoints = points;
        UpdateCachedPoints();
        return obj.Transform;
    }

    /// <summary>
    /// Destroys intermediate point <paramref name="PointID"/> at once and removes it from
    /// <see cref="BezierPoints"/>, keeping the others in order. Out-of-range ids do nothing.
    /// Refreshes <see cref="CachedPoints"/>.
    /// </summary>
    public void RemoveBezierPoint(int PointID)
    {
        var points = BezierPoints;
        if (PointID < 0 || PointID >= points.Length) return;
        var removed = points[PointID];
        var kept = new Transform[points.Length - 1];
        for (int i = 0, w = 0; i < points.Length; i++)
            if (i != PointID) kept[w++] = points[i];
        BezierPoints = kept;
        if (removed != null && !removed.SceneObject.IsDestroyed) Scene.DestroyImmediate(removed.SceneObject);
        UpdateCachedPoints();
    }
}
