using System.Numerics;
using Medivex.Core;
using Medivex.Engine;

namespace Medivex.Traffic;

// Recycling: the city's cars are spread over the whole map, so only a handful are ever near the player. A parked car
// (nobody within 200 units, its object already out of sight) may be moved to a free lane spot in a ring around the
// player that the camera does not see, where it is classified and drives on like any other car. Spawning, the number
// of cars and everything a car does on its lane are unchanged.
//
// So that no car pops in or out on screen, the recycling also holds a car's class against its distance while the
// camera sees it: a car the camera sees is not parked (it stays far class, still driving, until it is out of sight),
// and a parked car is not woken where the camera would see it appear (it stays parked and is moved on, unseen, to
// another spot). With the setting off none of this runs and the classes follow the distances alone.
public partial class TrafficLaneManager
{
    /// <summary>Why a car's class differs from what its distance says.</summary>
    public enum SightHold : byte
    {
        /// <summary>The class follows the distance.</summary>
        None,
        /// <summary>Far enough to park, but the camera sees it: kept shown, in the far class.</summary>
        KeptShown,
        /// <summary>Near enough to wake, but its lane spot is in sight: kept parked until it is moved on.</summary>
        KeptParked,
    }

    /// <summary>
    /// Move parked cars to unseen lanes around the player while fewer than <see cref="RecycleWantedNear"/> are near, and
    /// never park or wake a car where the camera sees it. Off: the classes follow the distances alone.
    /// </summary>
    public bool RecycleParkedCars = true;

    /// <summary>Moving cars within the far class (200 units) the recycling keeps topped up to.</summary>
    public int RecycleWantedMoving = 40;

    /// <summary>Most cars within the far class the recycling brings round, moving or standing in a queue.</summary>
    public int RecycleWantedNear = 65;

    /// <summary>The ring a recycled car is placed in, units from the player; inside the far class's 200.</summary>
    public float RecycleRingInner = 90f, RecycleRingOuter = 185f;

    /// <summary>Seconds between two recycling moves.</summary>
    public float RecycleInterval = 0.05f;

    /// <summary>Cars moved so far (tests and diagnostics), into the ring or away from a spot in sight.</summary>
    public int RecycledCars { get; private set; }

    /// <summary>Parked cars that would have woken in sight and were kept parked (tests and diagnostics).</summary>
    public int WakesHeldInSight { get; private set; }

    /// <summary>On-road cars in classes 0 to 2 at the last frame step, not counting those kept shown beyond the far class.</summary>
    public int NearCarsLastFrame { get; private set; }

    /// <summary>Of <see cref="NearCarsLastFrame"/>, the ones moving (speed above 0).</summary>
    public int MovingNearCarsLastFrame { get; private set; }

    /// <summary>Layers that hide what lies behind them from the camera (buildings); 0: nothing hides anything.</summary>
    public int ViewBlockingLayer;

    /// <summary>
    /// Raised for every car the recycling moves, at the moment it moves: the car's id, the lane point it left (the car
    /// was parked, so its object was out of the city), the lane point it was put at, and whether it is shown there
    /// (woken) or stays parked.
    /// </summary>
    public event Action<int, Vector3, Vector3, bool>? CarRecycled;

    /// <summary>Whether there are too few cars moving round the player (and room for more).</summary>
    private bool RingWantsCars => MovingNearCarsLastFrame < RecycleWantedMoving && NearCarsLastFrame < RecycleWantedNear;

    private int nearCarsCounting, movingNearCounting;
    private float recycleWait;
    private int parkedCursorRoad;
    // Ordinary roads that pass through the ring, gathered once a second around where the player was then.
    private readonly List<int> ringRoads = new(512);
    private float ringRefreshWait;
    // Parked cars kept from waking in sight, to be moved on; checked against their lane's list before use.
    private readonly List<(Lane Lane, AIVehicleLaneData Record)> heldParked = new(64);

    /// <summary>Sight lines to a car: its body, its roof and both its ends across the view, units from its lane point.</summary>
    private const float SightBodyHeight = 1.2f, SightRoofHeight = 2.2f, SightHalfWidth = 3f;

    /// <summary>
    /// Whether the camera may show something standing at <paramref name="point"/>: nearer than the fog's end and the far
    /// plane, inside the view with a margin of a fifth round the edges (or just beside the lens), and not hidden behind
    /// a building along every sight line to it.
    /// </summary>
    public bool InSight(Vector3 point) => InSight(point, 0f);

    /// <summary>
    /// Whether a car put at <paramref name="point"/> now may be in the picture by the time it is shown there, a frame or
    /// two on: <see cref="InSight(Vector3)"/>, also looking past buildings from a few units to either side of the lens.
    /// The camera swings round the player at corners, and a building corner right beside the lens sweeps across half
    /// the street far ahead as it does.
    /// </summary>
    public bool InSightSoon(Vector3 point) => InSight(point, SightEyeSwing);

    private bool InSight(Vector3 point, float eyeSwing)
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            // No camera (a headless tool): treat everything in front of the player as seen.
            if (TrafficMonitoredTransforms.Count == 0 || TrafficMonitoredTransforms[0] == null) return false;
            var player = TrafficMonitoredTransforms[0];
            return Vector3.Dot(point - player.Position, player.Forward) > -20f;
        }
        var eye = camera.Transform.Position;
        float sight = SightDistance(camera);
        if (Vector3.DistanceSquared(eye, point) > sight * sight) return false;
        var v = camera.WorldToViewportPoint(point + new Vector3(0, 1f, 0));
        if (v.Z <= -5f) return false;
        if (v.Z <= 0f) return true;
        if (!(v.X > -0.2f && v.X < 1.2f && v.Y > -0.2f && v.Y < 1.2f)) return false;
        if (ViewBlockingLayer == 0) return true;
        var top = point + new Vector3(0, SightRoofHeight, 0);
        var across = new Vector3(top.Z - eye.Z, 0f, eye.X - top.X);
        float len = across.Length();
        across = len > 1e-3f ? across / len : Vector3.Zero;
        return SeenFrom(eye, point, top, across)
            || (eyeSwing > 0f && (SeenFrom(eye + across * eyeSwing, point, top, across) || SeenFrom(eye - across * eyeSwing, point, top, across)));
    }

    /// <summary>Sight lines from <paramref name="eye"/> to a car's body, its roof and both ends of the roof.</summary>
    private bool SeenFrom(Vector3 eye, Vector3 point, Vector3 top, Vector3 across)
    {
        var side = across * SightHalfWidth;
        return SightLineClear(eye, point + new Vector3(0, SightBodyHeight, 0)) || SightLineClear(eye, top)
            || SightLineClear(eye, top + side) || SightLineClear(eye, top - side);
    }

    /// <summary>How far to each side of the lens a building may still be looked past, world units.</summary>
    private const float SightEyeSwing = 4f;

    private bool SightLineClear(Vector3 eye, Vector3 target)
    {
        var d = target - eye;
        float length = d.Length();
        return length < 1e-3f || !Physics.Raycast(eye, d / length, length, ViewBlockingLayer);
    }

    /// <summary>How far the camera shows a car at all: the far plane, the fog's end, the cars' own draw distance.</summary>
    private float SightDistance(Camera camera)
    {
        float far = camera.FarClipPlane;
        if (Scene != null)
        {
            var look = RenderWorld.Of(Scene).Settings;
            if (look.Fog == FogMode.Linear) far = MathF.Min(far, look.FogEnd);
        }
        var cull = camera.LayerCullDistances;
        if (cull != null && Layers.AIVehicles < cull.Length && cull[Layers.AIVehicles] > 0f) far = MathF.Min(far, cull[Layers.AIVehicles]);
        return far;
    }

    /// <summary>
    /// The class a car gets when the camera's view is taken into account: a shown car the distance would park stays in
    /// the far class while it is in sight; a parked car the distance would wake stays parked while its lane spot is in
    /// sight, and is queued to be moved on. Nobody watched (a level being filled): the distance alone.
    /// </summary>
    private int KeepOutOfSight(AIVehicleLaneData record, Lane lane, CarData car, int wanted, Vector3 lanePosition)
    {
        if (TrafficMonitoredTransforms.Count == 0)
        {
            record.Hold = SightHold.None;
            return wanted;
        }
        var shownAt = car.VehicleObj.Transform.Position;
        bool shown = !IsAtParkingSpot(record.VehicleID, shownAt);
        if (wanted < 3 && shown && (TidyAwayWreck(car, shownAt) || TidyAwayStanding(record, car, wanted, shownAt)))
        {
            // Parked where it stands, and moved on at once: a parked record still takes its place in the queue.
            HoldParked(record, lane);
            return 3;
        }
        if (wanted == 3 && shown)
        {
            if (InSight(shownAt))
            {
                record.Hold = SightHold.KeptShown;
                return 2;
            }
        }
        else if (wanted < 3 && !shown && InSightSoon(lanePosition))
        {
            if (record.Hold != SightHold.KeptParked) WakesHeldInSight++;
            HoldParked(record, lane);
            return 3;
        }
        record.Hold = SightHold.None;
        return wanted;
    }

    /// <summary>Keeps a record parked and queues it to be moved on to another spot.</summary>
    private void HoldParked(AIVehicleLaneData record, Lane lane)
    {
        if (record.Hold == SightHold.KeptParked) return;
        record.Hold = SightHold.KeptParked;
        heldParked.Add((lane, record));
    }

    /// <summary>Seconds a car may stand in a queue out of sight before the recycling takes it away.</summary>
    public float RecycleStandingAfter = 5f;

    /// <summary>A car queued behind the player within this many units of it (the one right behind) is never taken away: it honks at the player.</summary>
    public float PlayerQueueKept = 22f;

    /// <summary>Cars taken out of a standing queue out of sight (tests and diagnostics).</summary>
    public int StandingCarsTidiedAway { get; private set; }

    /// <summary>
    /// A car that has stood in a queue for <see cref="RecycleStandingAfter"/> seconds, away from the player and out of
    /// sight, is parked (and so free to be brought round the player again, somewhere it can drive): queues at busy
    /// crossings drain instead of locking up the streets round the player. In a queue behind the player's standing
    /// vehicle only the cars near the player stay (they honk at the player); the rest of the queue, out of sight
    /// behind the camera, goes the same way.
    /// </summary>
    private bool TidyAwayStanding(AIVehicleLaneData record, CarData car, int wanted, Vector3 shownAt)
    {
        if (!car.IsOnRoad || record.StandingTime < RecycleStandingAfter) return false;
        if (record.LastBlockageReason == BlockageType.Player ? TooCloseToWatched(shownAt, PlayerQueueKept) : wanted == 0) return false;
        if (InSight(shownAt)) return false;
        StandingCarsTidiedAway++;
        return true;
    }

    /// <summary>Another map: the gathered roads and held cars belong to the old one.</summary>
    private void ForgetRecyclingRing()
    {
        ringRoads.Clear();
        heldParked.Clear();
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

    /// <summary>After the frame step: held cars moved on, then one move into the ring at most, when too few cars move near by.</summary>
    private void RecycleStep(float dt)
    {
        NearCarsLastFrame = nearCarsCounting;
        MovingNearCarsLastFrame = movingNearCounting;
        nearCarsCounting = 0;
        movingNearCounting = 0;
        if (!RecycleParkedCars)
        {
            heldParked.Clear();
            return;
        }
        var player = TrafficMonitoredTransforms.Count > 0 ? TrafficMonitoredTransforms[0] : null;
        if (player == null) return;
        var centre = player.Position;
        ringRefreshWait -= dt;
        if (ringRefreshWait <= 0f)
        {
            ringRefreshWait = 1f;
            RefreshRingRoads(centre);
        }
        MoveOnHeldCar(centre);

        recycleWait -= dt;
        if (recycleWait > 0f || !RingWantsCars) return;
        recycleWait = RecycleInterval;
        if (!FindParkedCar(out var fromLane, out int fromIndex)) return;
        if (FindRingSpot(centre, out var lane, out float progress, out var at)) MoveParkedCar(fromLane, fromIndex, lane, progress, at);
    }

    /// <summary>
    /// One parked car kept from waking in sight is moved on: into the ring out of sight while the ring wants cars, else
    /// to a spot beyond the far class, where it stays parked. A car that meanwhile woke or left its lane is dropped.
    /// </summary>
    private void MoveOnHeldCar(Vector3 centre)
    {
        while (heldParked.Count > 0)
        {
            var (lane, record) = heldParked[^1];
            int index = lane.ActiveAIVehicles.IndexOf(record);
            if (index < 0 || record.Hold != SightHold.KeptParked || record.CalculationMode != 3)
            {
                heldParked.RemoveAt(heldParked.Count - 1);
                continue;
            }
            bool found = RingWantsCars
                ? FindRingSpot(centre, out var to, out float progress, out var at)
                : FindFarSpot(out to, out progress, out at);
            if (!found && !FindFarSpot(out to, out progress, out at)) return;
            heldParked.RemoveAt(heldParked.Count - 1);
            MoveParkedCar(lane, index, to, progress, at);
            return;
        }
    }

    /// <summary>A free lane spot of an ordinary road in the ring round <paramref name="centre"/> that the camera does not see.</summary>
    private bool FindRingSpot(Vector3 centre, out Lane lane, out float progress, out Vector3 at)
    {
        var roads = ActiveMapTrafficData!.RoadData;
        for (int attempt = 0; attempt < 8 && ringRoads.Count > 0; attempt++)
        {
            var road = roads[ringRoads[Random.Next(ringRoads.Count)]];
            if (!TakeSpotOn(road, out lane, out progress, out at)) continue;
            float dx = at.X - centre.X, dz = at.Z - centre.Z;
            float d2 = dx * dx + dz * dz;
            if (d2 < RecycleRingInner * RecycleRingInner || d2 > RecycleRingOuter * RecycleRingOuter) continue;
            if (TooCloseToWatched(at, RecycleRingInner)) continue;
            if (InSightSoon(at)) continue;
            if (IsVehicleInProgress(lane, progress - Spacing(lane), 0, 2f) != BlockageType.None) continue;
            if (QueueAhead(lane, progress)) continue;
            return true;
        }
        lane = null!;
        progress = 0f;
        at = default;
        return false;
    }

    /// <summary>A car ahead of <paramref name="progress"/> on the lane stands in a queue: a car put behind it would only join the queue.</summary>
    private static bool QueueAhead(Lane lane, float progress)
    {
        var list = lane.ActiveAIVehicles;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.VehicleProgress > progress && r.VehicleSpeed <= 0f && r.StandingTime > 1f) return true;
        }
        return false;
    }

    /// <summary>A free lane spot of an ordinary road beyond the far class of every watched point: a car put there stays parked.</summary>
    private bool FindFarSpot(out Lane lane, out float progress, out Vector3 at)
    {
        var roads = ActiveMapTrafficData!.RoadData;
        float away = MathF.Sqrt(40000f * DistanceFactor) + 30f;
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var road = roads[Random.Next(roads.Count)];
            if (!TakeSpotOn(road, out lane, out progress, out at)) continue;
            if (TooCloseToWatched(at, away)) continue;
            if (IsVehicleInProgress(lane, progress - Spacing(lane), 3, 2f) != BlockageType.None) continue;
            return true;
        }
        lane = null!;
        progress = 0f;
        at = default;
        return false;
    }

    /// <summary>A random lane point of <paramref name="road"/> when it is an ordinary, open road in the street.</summary>
    private bool TakeSpotOn(Road road, out Lane lane, out float progress, out Vector3 at)
    {
        lane = null!;
        progress = 0f;
        at = default;
        if (road.IntersectionID >= 0 || road.RoadClosed || road.Lanes.Count == 0) return false;
        lane = road.Lanes[Random.Next(road.Lanes.Count)];
        // Roads lowered out of sight by a job site stay empty.
        if (lane.Bezier.GetPoint(0).Y <= LoweredRoadHeight) return false;
        progress = (float)Random.NextDouble();
        at = lane.Bezier.GetPosition(progress, true);
        return true;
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
        var from = fromLane.Bezier.GetPosition(old.VehicleProgress, false);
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
        CarRecycled?.Invoke(id, from, at, record.CalculationMode < 3);
    }
}
