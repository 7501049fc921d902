using System.Numerics;
using Medivex.Engine;

namespace Medivex.Traffic;

// Recycling: the city's cars are spread over the whole map, so only a handful are ever near the player. A parked car
// (nobody within 200 units, its object already out of sight) may be moved to a free lane spot in a ring around the
// player that the camera does not see, where it is classified and drives on like any other car. Spawning, the number
// of cars, the distance classes and everything a car does on its lane are unchanged; with the setting off nothing here
// runs.
public partial class TrafficLaneManager
{
    /// <summary>Move parked cars to unseen lanes around the player while fewer than <see cref="RecycleWantedNear"/> are near.</summary>
    public bool RecycleParkedCars = true;

    /// <summary>Cars within the far class (200 units) the recycling keeps topped up to.</summary>
    public int RecycleWantedNear = 45;

    /// <summary>The ring a recycled car is placed in, units from the player; inside the far class's 200.</summary>
    public float RecycleRingInner = 90f, RecycleRingOuter = 185f;

    /// <summary>Seconds between two recycling moves.</summary>
    public float RecycleInterval = 0.05f;

    /// <summary>Cars moved so far (tests and diagnostics).</summary>
    public int RecycledCars { get; private set; }

    /// <summary>On-road cars in classes 0 to 2 at the last frame step.</summary>
    public int NearCarsLastFrame { get; private set; }

    /// <summary>Layers that hide what lies behind them from the camera (buildings); 0: nothing hides anything.</summary>
    public int ViewBlockingLayer;

    private int nearCarsCounting;
    private float recycleWait;
    private int parkedCursorRoad;
    // Ordinary roads that pass through the ring, gathered once a second around where the player was then.
    private readonly List<int> ringRoads = new(512);
    private float ringRefreshWait;

    /// <summary>
    /// A point the camera may show: in front of it, inside its view with a margin around the edges, and not behind a
    /// building.
    /// </summary>
    private bool CameraMaySee(Camera? camera, Transform player, Vector3 point)
    {
        if (camera == null)
        {
            // No camera (a headless tool): treat everything in front of the player as seen.
            var to = point - player.Position;
            return Vector3.Dot(to, player.Forward) > -20f;
        }
        var v = camera.WorldToViewportPoint(point + new Vector3(0, 1f, 0));
        if (v.Z <= -5f) return false;
        // Behind the camera but close, or inside the view widened by a fifth each side.
        if (v.Z <= 0f) return true;
        if (!(v.X > -0.2f && v.X < 1.2f && v.Y > -0.2f && v.Y < 1.2f)) return false;
        if (ViewBlockingLayer == 0) return true;
        // Hidden only when both the car's roof and its nearest corner of view are behind something.
        var eye = camera.Transform.Position;
        var top = point + new Vector3(0, 2.2f, 0);
        var sight = top - eye;
        float d = sight.Length();
        return d < 1e-3f || !Physics.Raycast(eye, sight / d, d, ViewBlockingLayer);
    }

    /// <summary>Another map: the gathered roads belong to the old one.</summary>
    private void ForgetRecyclingRing()
    {
        ringRoads.Clear();
        ringRefreshWait = 0f;
        parkedCursorRoad = 0;
    }

    /// <summary>Gathers the ordinary, open roads whose first lane passes through the ring around <paramref name="centre"/>.</summary>
    private void RefreshRingRoads(Vector3 centre)
    {
        ringRoads.Clear();
        var roads = ActiveMapTrafficData!.RoadData;
        var c = new Vector2(centre.X, centre.Z);
        float inner2 = RecycleRingInner * RecycleRingInner, outer2 = RecycleRingOuter * RecycleRingOuter;
        for (int r = 0; r < roads.Count; r++)
        {
            var road = roads[r];
            if (road.IntersectionID >= 0 || road.RoadClosed || road.Lanes.Count == 0) continue;
            var lane = road.Lanes[0];
            var a3 = lane.Bezier.GetPoint(0);
            var b3 = lane.Bezier.GetPoint(lane.Bezier.CachedPoints.Length - 1);
            var a = new Vector2(a3.X, a3.Z) - c;
            var b = new Vector2(b3.X, b3.Z) - c;
            // Nearest and farthest points of the chord from the centre.
            var ab = b - a;
            float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(-Vector2.Dot(a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            float near2 = (a + ab * t).LengthSquared();
            float far2 = MathF.Max(a.LengthSquared(), b.LengthSquared());
            if (near2 <= outer2 && far2 >= inner2) ringRoads.Add(r);
        }
    }

    /// <summary>After the frame step: one move at most, when too few cars are near and a parked one is free.</summary>
    private void RecycleStep(float dt)
    {
        NearCarsLastFrame = nearCarsCounting;
        nearCarsCounting = 0;
        if (!RecycleParkedCars) return;
        recycleWait -= dt;
        if (recycleWait > 0f || NearCarsLastFrame >= RecycleWantedNear) return;
        recycleWait = RecycleInterval;
        var player = TrafficMonitoredTransforms.Count > 0 ? TrafficMonitoredTransforms[0] : null;
        if (player == null) return;
        if (!FindParkedCar(out var fromLane, out int fromIndex)) return;
        var camera = Camera.Main;
        var centre = player.Position;
        ringRefreshWait -= dt;
        if (ringRefreshWait <= 0f)
        {
            ringRefreshWait = 1f;
            RefreshRingRoads(centre);
        }
        if (ringRoads.Count == 0) return;
        var roads = ActiveMapTrafficData!.RoadData;
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var road = roads[ringRoads[Random.Next(ringRoads.Count)]];
            if (road.IntersectionID >= 0 || road.RoadClosed || road.Lanes.Count == 0) continue;
            var lane = road.Lanes[Random.Next(road.Lanes.Count)];
            // Roads lowered out of sight by a job site stay empty.
            if (lane.Bezier.GetPoint(0).Y <= -1000f) continue;
            float progress = (float)Random.NextDouble();
            var at = lane.Bezier.GetPosition(progress, true);
            float dx = at.X - centre.X, dz = at.Z - centre.Z;
            float d2 = dx * dx + dz * dz;
            if (d2 < RecycleRingInner * RecycleRingInner || d2 > RecycleRingOuter * RecycleRingOuter) continue;
            if (TooCloseToWatched(at, RecycleRingInner)) continue;
            if (CameraMaySee(camera, player, at)) continue;
            if (IsVehicleInProgress(lane, progress - Spacing(lane), 0, 2f) != BlockageType.None) continue;
            MoveParkedCar(fromLane, fromIndex, lane, progress, at);
            return;
        }
    }

    private bool TooCloseToWatched(Vector3 point, float distance)
    {
        for (int i = 0; i < TrafficMonitoredTransforms.Count; i++)
        {
            var t = TrafficMonitoredTransforms[i];
            if (t == null) continue;
            var p = t.Position;
            float dx = p.X - point.X, dz = p.Z - point.Z;
            if (dx * dx + dz * dz < distance * distance) return true;
        }
        return false;
    }

    /// <summary>A parked car on its lane (not knocked off, not mid lane change), found round-robin over the roads.</summary>
    private bool FindParkedCar(out Lane lane, out int index)
    {
        var roads = ActiveMapTrafficData!.RoadData;
        for (int n = 0; n < roads.Count; n++)
        {
            parkedCursorRoad = (parkedCursorRoad + 1) % roads.Count;
            var road = roads[parkedCursorRoad];
            for (int l = 0; l < road.Lanes.Count; l++)
            {
                var list = road.Lanes[l].ActiveAIVehicles;
                for (int i = 0; i < list.Count; i++)
                {
                    var rec = list[i];
                    if (rec.CalculationMode != 3) continue;
                    var car = CarObjects[rec.VehicleID];
                    if (!car.IsOnRoad || car.IsChangingLane) continue;
                    lane = road.Lanes[l];
                    index = i;
                    return true;
                }
            }
        }
        lane = null!;
        index = -1;
        return false;
    }

    private void MoveParkedCar(Lane fromLane, int fromIndex, Lane toLane, float progress, Vector3 at)
    {
        var old = fromLane.ActiveAIVehicles[fromIndex];
        int id = old.VehicleID;
        RemoveFromLane(fromLane, fromIndex);
        var record = NewRecord(id, progress, 1f);
        // Parked, as it was: the classification below wakes it where it now is.
        record.CalculationMode = 3;
        AddToLane(toLane, record);
        var car = CarObjects[id];
        car.Speed = 1f;
        car.LaneChangePositionOffset = Vector3.Zero;
        car.IsChangingLane = false;
        record.TimeUntilNextDistanceCheck = UpdateAICalculationMode(record, toLane, at);
        RecycledCars++;
    }
}
