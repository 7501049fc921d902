using System.Numerics;
using Medivex.Engine;
using Medivex.Platform.VehiclePhysics;
using Medivex.Traffic;

namespace Medivex.Bot;

/// <summary>Where a drive stands.</summary>
public enum DriveState
{
    /// <summary>No destination.</summary>
    Idle,
    /// <summary>On the way.</summary>
    Driving,
    /// <summary>Stopped at the destination.</summary>
    Arrived,
    /// <summary>No lane near the vehicle or the destination, or none leads there.</summary>
    NoRoute,
}

/// <summary>
/// Drives the player's vehicle along a lane route with the driving keys, as a player at the keyboard would:
/// W and S for throttle and brake (or reverse), A and D for steering. It reads what a driver sees (where the
/// vehicle is, how fast it goes, how far the wheels are turned, the cars ahead) and never moves anything itself.
/// <list type="bullet">
/// <item>Steering follows a point a speed-dependent distance ahead on the route (pure pursuit). The wheels ease
/// towards the key held, so the keys are worked until the wheels' angle matches the one wanted.</item>
/// <item>Speed: the lower of the cruise speed, what each bend ahead allows after braking gently up to it, a
/// stop at the destination, and keeping clear of traffic on the route ahead.</item>
/// <item>Stuck (asking for speed but standing): back up a little with the wheels turned the other way and try
/// again; after a few tries, or when the vehicle has left the route, plan again from where it is.</item>
/// <item>Facing away from the route at a standstill: back round with full lock until the route is ahead.</item>
/// </list>
/// </summary>
public sealed class BotDriver
{
    /// <summary>Speed on straight roads, m/s.</summary>
    public float CruiseSpeed = 33f;
    /// <summary>Braking the speed plan counts on, m/s².</summary>
    public float PlannedBraking = 4.5f;
    /// <summary>Gap kept to a car ahead on the route when stopped behind it, world units (centre to centre).</summary>
    public float FollowGap = 9f;
    /// <summary>Seconds of asking for speed without moving before backing up.</summary>
    public float StuckSeconds = 2.5f;
    /// <summary>Seconds of waiting behind a car before edging past it.</summary>
    public float TrafficPatience = 5f;
    /// <summary>
    /// Driving with someone aboard who must not be shaken: never pushes on into a car that will not move, keeps
    /// a longer gap, and passes or backs only into room that is clear.
    /// </summary>
    public bool Careful;

    private const int SearchWindow = 50;

    private readonly BotKeys keys;
    private readonly LaneRoutePlanner planner;
    private Vector3 destination;
    private float arriveRadius;
    private int cursor;
    private float cursorAlong;
    private float stuckTime, offRouteTime, trafficWait, maneuverTime;
    private int stuckCount;
    private float maneuverSteer;
    private float lastGap = float.PositiveInfinity, lastGapAge = 1f;
    private int avoidedHere;
    private Maneuver maneuver;
    // Where the nearest car on the route ahead stood in the last frame (unwrapped next to the vehicle).
    private Vector2 blockerAt;
    // Passing a car that stands in the way: the route shifted sideways between these distances along it.
    private float passFrom, passTo, passOffset;
    // Not getting anywhere: where the vehicle stood when the last real progress was seen, and for how long since.
    private Vector3 progressAnchor;
    private float noProgressTime, forceAhead;
    private int forceSide = 1;
    private int stalls;
    private float settledTime;
    private float turnHeld;
    // Replanning because the vehicle is off the route helps only once it has moved: where and when it last did.
    private Vector3 offRoutePlannedAt;
    private float sinceOffRoutePlan = float.PositiveInfinity;
    // The siren switched off by the driver so that cars halted for it can clear the way, and for how long.
    private bool sirenHeld;
    private float crawlTime;
    // Held by a car in the sweep ahead, and which side of the middle line (right positive) its nearest part was.
    private float sweepHold, sweepSide;
    private float sirenHeldTime;
    // Backing up was cut short by something right behind, this many seconds ago.
    private float sinceBackBlocked = float.PositiveInfinity;

    private enum Maneuver { None, BackUp, TurnRound }

    /// <summary>The city's paving, to tell which side of a standing car there is road to pass on (none: always the left).</summary>
    public World.RoadNetwork? Roads;
    /// <summary>The map's size when it wraps round (0: it does not), to bring points onto the paving the roads describe.</summary>
    public float WrapSize;

    public BotDriver(BotKeys keys, LaneRoutePlanner planner)
    {
        this.keys = keys;
        this.planner = planner;
    }

    public DriveState State { get; private set; }
    public DrivePath? Path { get; private set; }
    public Vector3 Destination => destination;
    /// <summary>Times the route was planned for the current destination.</summary>
    public int Plans { get; private set; }
    /// <summary>Times the vehicle backed up to get free, all drives.</summary>
    public int BackUps { get; private set; }
    /// <summary>The speed aimed at in the last frame, m/s.</summary>
    public float TargetSpeed { get; private set; }
    /// <summary>Distance along the route to the nearest car on it in the last frame (infinity when clear).</summary>
    public float TrafficGap { get; private set; }
    /// <summary>Distance left along the route, world units.</summary>
    public float Remaining => Path == null ? 0f : MathF.Max(0f, Path.Length - cursorAlong);

    /// <summary>Sets off for <paramref name="target"/>; the route is planned at the next update from where the vehicle stands.</summary>
    public void DriveTo(Vector3 target, float radius = 2.5f)
    {
        if (Vector3.DistanceSquared(target, destination) > 25f) planner.ClearAvoided();
        destination = target;
        arriveRadius = radius;
        Path = null;
        Plans = 0;
        stuckCount = 0;
        maneuver = Maneuver.None;
        passTo = 0;
        noProgressTime = 0;
        forceAhead = 0;
        avoidedHere = 0;
        stalls = 0;
        sinceOffRoutePlan = float.PositiveInfinity;
        State = DriveState.Driving;
    }

    /// <summary>Gives up the destination and takes the hands off the driving keys.</summary>
    public void Stop()
    {
        State = DriveState.Idle;
        Path = null;
        ReleaseKeys();
    }

    public void ReleaseKeys()
    {
        keys.Set(Key.W, false);
        keys.Set(Key.S, false);
        keys.Set(Key.A, false);
        keys.Set(Key.D, false);
    }

    /// <summary>One frame at the wheel of <paramref name="ctrl"/>.</summary>
    public void Update(VehicleController ctrl, float dt)
    {
        if (State != DriveState.Driving) return;
        var tr = ctrl.Transform;
        var pos = tr.Position;
        var fwd = Flat(tr.Forward);
        if (Path == null && !Replan(pos, tr.Forward)) return;
        var path = Path!;
        float v = ctrl.Speed;

        var pu = Track(path, pos, out float lateral, backwards: v < -0.3f);
        if (lateral > 10f) offRouteTime += dt; else offRouteTime = 0;
        sinceOffRoutePlan += dt;
        sinceBackBlocked += dt;
        // Planning again from the same spot gives the same route: only once the vehicle has got somewhere, or
        // after a good while.
        if (offRouteTime > 1.5f && (sinceOffRoutePlan > 8f || Flat(pos - offRoutePlannedAt).LengthSquared() > 25f))
        {
            offRouteTime = 0;
            sinceOffRoutePlan = 0;
            offRoutePlannedAt = pos;
            if (!Replan(pos, tr.Forward)) return;
            path = Path!;
            pu = Track(path, pos, out _);
        }
        UpdateSiren(v, dt);

        // Backing up and trying again has not helped for a while (wedged against a car that will not move, say):
        // push on ahead regardless, round it to one side and then the other.
        if (Flat(pos - progressAnchor).LengthSquared() > 9f) { progressAnchor = pos; noProgressTime = 0; }
        else noProgressTime += dt;
        bool avoid = noProgressTime > 10f && avoidedHere < 4 && stalls % 2 == 0;
        if (avoid)
        {
            // Something blocks the lane that passing cannot get round (a pile of knocked cars, a jammed crossing):
            // find another way that keeps off this lane.
            noProgressTime = 0;
            stalls++;
            avoidedHere++;
            planner.AvoidLane(LaneAt(path, pu));
            maneuver = Maneuver.None;
            passTo = 0;
            if (!Replan(pos, tr.Forward)) return;
            path = Path!;
            pu = Track(path, pos, out _);
        }
        // With someone aboard every touch counts: no pushing through, only other routes, backing and passing.
        if (noProgressTime > 10f && Careful) { noProgressTime = 0; stalls++; }
        if (noProgressTime > 10f)
        {
            // Boxed in (another route did not help, or there is none): edge on ahead round the obstacle, one side
            // and then the other.
            noProgressTime = 0;
            stalls++;
            forceAhead = 4f;
            forceSide = -forceSide;
            maneuver = Maneuver.None;
            passFrom = cursorAlong;
            passTo = cursorAlong + 20f;
            int side = PassSide(path, 10f, 12f);
            passOffset = RoadNetworkLaneWidth * (side != 0 ? side : forceSide);
        }
        if (forceAhead > 0) forceAhead -= dt;

        float remaining = path.Length - cursorAlong;
        float toEnd = Flat(path.End - pu).Length();
        // Braking for the stop starts well before; the last stretch is rolled so the stop is close to the point.
        if (remaining < arriveRadius * 0.5f || toEnd < arriveRadius * 0.6f)
        {
            // Stopped, not just passing through zero between backing and going forward: settled for a moment.
            settledTime = MathF.Abs(v) < 0.4f ? settledTime + dt : 0f;
            if (settledTime > 0.25f)
            {
                State = DriveState.Arrived;
                ReleaseKeys();
                return;
            }
            SteerTowards(ctrl, 0f, v);
            Throttle(0f, v);
            return;
        }

        var right = new Vector2(fwd.Y, -fwd.X);
        float lookAhead = Math.Clamp(5f + 0.55f * MathF.Abs(v), 6f, 22f);
        var aim = PointAlong(path, cursorAlong + lookAhead) + PassShift(path, cursorAlong + lookAhead);
        var d = Flat(aim - pu);
        float x = Vector2.Dot(d, right), z = Vector2.Dot(d, fwd);
        float alpha = MathF.Atan2(x, z);

        if (maneuver != Maneuver.None)
        {
            RunManeuver(ctrl, v, alpha, dt);
            return;
        }
        bool routeBehind = MathF.Abs(alpha) > 1.9f && MathF.Abs(v) < 2.5f && forceAhead <= 0;
        turnHeld = routeBehind ? turnHeld + dt : 0f;
        // Backing round was just cut short by something behind: wait for it to move on a few seconds (a car
        // passing behind), then, still blocked, round forward on full lock.
        if (routeBehind && sinceBackBlocked <= 3f && turnHeld < 4f)
        {
            SteerTowards(ctrl, 0f, v);
            Throttle(0f, v);
            return;
        }
        if (routeBehind && sinceBackBlocked > 3f)
        {
            // The route lies behind: back round with the wheels turned away from it.
            maneuver = Maneuver.TurnRound;
            maneuverTime = 0;
            maneuverSteer = -MathF.Sign(alpha);
            RunManeuver(ctrl, v, alpha, dt);
            return;
        }

        float wheelBase = WheelBase(ctrl);
        float steerDeg = MathF.Atan(2f * wheelBase * MathF.Sin(alpha) / MathF.Max(lookAhead, d.Length())) * 180f / MathF.PI;
        float wanted = Math.Clamp(steerDeg / LockAngle(ctrl, v), -1f, 1f);

        float target = PlannedSpeed(path, v);
        target = MathF.Min(target, MathF.Max(3f, CruiseSpeed * MathF.Cos(MathF.Min(MathF.Abs(alpha), 1.4f))));
        bool passing = cursorAlong < passTo;
        float gap = TrafficAhead(path, pu, fwd, MathF.Max(35f, v * 3.5f), MathF.Max(v, 3f));
        // A car seen ahead a moment ago and lost from sight (it crossed a bend of the route, or our own turn took the
        // route past it) is still there: count it where it would be, for half a second; standing, for longer, so
        // the vehicle does not nose out into a crossing in every short break between the cars going over it.
        if (gap == float.PositiveInfinity && lastGapAge < (MathF.Abs(v) < 1f ? 1.5f : 0.5f))
        {
            lastGapAge += dt;
            lastGap -= MathF.Max(0f, v) * dt;
            gap = MathF.Max(0.5f, lastGap);
        }
        else if (gap < float.PositiveInfinity) { lastGap = gap; lastGapAge = 0; }
        // A car standing at or past the destination (one waiting on us, say) does not keep us from the stop itself.
        if (gap >= remaining - 1f) gap = float.PositiveInfinity;
        if (forceAhead > 0)
        {
            target = MathF.Min(target, 8f);
            trafficWait = 0;
        }
        else if (passing)
        {
            // Round the standing car at a walking pace, with an eye on anything in the shifted lane.
            target = MathF.Min(target, 6f);
            if (gap < 4f) target = 0f;
            if (MathF.Abs(v) < 0.5f && target < 0.5f) trafficWait += dt;
            if (trafficWait > TrafficPatience && ReleaseSiren()) trafficWait = TrafficPatience * 0.5f;
            if (trafficWait > TrafficPatience) { trafficWait = 0; StartBackUp(wantedSteer: 1f); return; }
        }
        else if (gap < float.PositiveInfinity)
        {
            float clear = gap - FollowGap - (Careful ? 3f : 0f);
            float follow = clear <= 0 ? 0f : MathF.Sqrt(2f * PlannedBraking * clear);
            // Crawling behind a car that does not pick up speed: a car with nowhere to pull over keeps the speed
            // it had while a siren sounds behind it, so the siren goes off for a moment and it drives on.
            if (follow < target && v > 0.5f && v < CruiseSpeed * 0.35f) crawlTime += dt; else crawlTime = 0;
            if (crawlTime > TrafficPatience && ReleaseSiren()) crawlTime = 0;
            target = MathF.Min(target, follow);
            if (MathF.Abs(v) < 0.5f) trafficWait += dt;
            // Cars halted to let a siren by do not move while it sounds behind them: switch it off for a moment.
            if (trafficWait > TrafficPatience && ReleaseSiren()) trafficWait = TrafficPatience * 0.5f;
            if (trafficWait > TrafficPatience)
            {
                // The car ahead is not going anywhere (waiting on us, queued at a jammed crossing, or knocked off the
                // road): pass it on the side with paving, the left when both have. Too close to swing out round it:
                // back off first, nose turning towards that side, and pass once there is room.
                int side = PassSide(path, gap, 10f);
                if (side == 0) side = 1;
                // The room is measured to the car itself: backing off past the start of the route gains room too.
                if (Vector2.Distance(Flat(pu), blockerAt) < PassRoom && sinceBackBlocked > 3f)
                {
                    trafficWait = TrafficPatience;
                    StartBackUp(wantedSteer: 0f, steer: 0.6f * side);
                    return;
                }
                trafficWait = 0;
                passFrom = cursorAlong;
                passTo = cursorAlong + gap + 16f;
                passOffset = RoadNetworkLaneWidth * side;
            }
        }
        else { trafficWait = 0; crawlTime = 0; }

        // With someone aboard, whatever the route says, nothing is driven into: a car in the sweep of the body
        // ahead, on the line the wheels are turned to, is braked for (a car beside us on a turn, one nosing out
        // across the way). Without, a nudge at a crawl is how a jam is got out of.
        if (Careful && v > -0.5f)
        {
            float sweep = SweepAhead(ctrl, v);
            if (sweep < float.PositiveInfinity)
                target = MathF.Min(target, sweep <= 0.8f ? 0f : MathF.Sqrt(2f * PlannedBraking * (sweep - 0.8f)));
            // Held at a standstill by a car in the sweep that is not on the route (knocked round across the way, say)
            // and so never counts as traffic to wait for or pass: go round it on the other side from the one it
            // stands on, backing off first, nose swinging away from it, when it is close.
            bool held = sweep < float.PositiveInfinity && target < 0.5f && MathF.Abs(v) < 0.5f;
            sweepHold = held ? sweepHold + dt : 0f;
            if (sweepHold > 2f)
            {
                sweepHold = 0;
                float away = sweepSide > 0 ? 1f : -1f;
                passFrom = cursorAlong;
                passTo = cursorAlong + sweep + 16f;
                passOffset = RoadNetworkLaneWidth * away;
                if (sweep < 2.5f && ClearBehind(ctrl, 2f))
                {
                    StartBackUp(wantedSteer: 0f, steer: away);
                    return;
                }
            }
        }
        else sweepHold = 0;

        TargetSpeed = target;
        TrafficGap = gap;
        // Standing although asking to move: something is in the way that the traffic check does not see.
        if (target > 2f && MathF.Abs(v) < 0.6f && forceAhead <= 0) stuckTime += dt; else stuckTime = 0;
        if (stuckTime > StuckSeconds)
        {
            stuckTime = 0;
            stuckCount++;
            if (stuckCount >= 4)
            {
                stuckCount = 0;
                if (!Replan(pos, tr.Forward)) return;
            }
            StartBackUp(wanted);
            return;
        }

        // Hard braking with the wheels turned pulls the handbrake: straighten up for the frames that brake hard.
        bool hardBrake = target < v - 4f && v >= 9f;
        if (hardBrake) { keys.Set(Key.A, false); keys.Set(Key.D, false); }
        else SteerTowards(ctrl, wanted, v);
        Throttle(target, v);
    }

    /// <summary>Switches the siren off (one tap) when it sounds and the driver has not done so already; true when it did.</summary>
    private bool ReleaseSiren()
    {
        if (sirenHeld || Vehicles.VehicleManager.Instance?.IsActiveVehicleSirenOn() != true) return false;
        keys.Tap(Key.Q);
        sirenHeld = true;
        sirenHeldTime = 0;
        return true;
    }

    /// <summary>The siren switched off to clear a jam goes back on once the vehicle is under way again.</summary>
    private void UpdateSiren(float v, float dt)
    {
        if (!sirenHeld) return;
        sirenHeldTime += dt;
        if (sirenHeldTime < 8f || v < 6f) return;
        sirenHeld = false;
        if (Vehicles.VehicleManager.Instance?.IsActiveVehicleSirenOn() == false) keys.Tap(Key.Q);
    }

    private void RunManeuver(VehicleController ctrl, float v, float alpha, float dt)
    {
        maneuverTime += dt;
        if (maneuver != Maneuver.None && v < 0.5f && !ClearBehind(ctrl, MathF.Max(0f, -v) * 0.6f + 1.5f))
        {
            // Something right behind: stop backing before touching it.
            sinceBackBlocked = 0;
            EndManeuver();
            Throttle(0f, v);
            return;
        }
        if (maneuver == Maneuver.BackUp)
        {
            // Backing on a lock swings the nose out to the other side: with someone aboard, not into a car at that front corner.
            SteerTowards(ctrl, Careful && CarAtNoseSide(ctrl, -MathF.Sign(maneuverSteer)) ? 0f : maneuverSteer, v);
            keys.Set(Key.W, false);
            keys.Set(Key.S, true);
            if (maneuverTime > 1.6f) EndManeuver();
            return;
        }
        // Turning round: back with full lock away from the route, then forward with full lock towards it.
        bool backing = maneuverTime < 3.5f && MathF.Abs(alpha) > 1.2f;
        if (backing)
        {
            SteerTowards(ctrl, maneuverSteer, v);
            keys.Set(Key.W, false);
            keys.Set(Key.S, true);
        }
        else
        {
            EndManeuver();
        }
    }

    /// <summary>
    /// Whether the <paramref name="room"/> units behind the vehicle's tail are free: no traffic car's body there and
    /// no wall or prop straight back (what the mirrors and a glance over the shoulder show).
    /// </summary>
    private bool ClearBehind(VehicleController ctrl, float room)
    {
        var tr = ctrl.Transform;
        var f = Flat(tr.Forward);
        if (f.LengthSquared() < 1e-6f) return true;
        f = Vector2.Normalize(f);
        var r = new Vector2(f.Y, -f.X);
        float tail = -RearOverhang(ctrl);
        var p = Flat(tr.Position);
        var traffic = TrafficLaneManager.Instance;
        if (traffic != null)
        {
            var cars = traffic.CarObjects;
            for (int c = 0; c < cars.Count; c++)
            {
                var obj = cars[c].VehicleObj;
                if (obj == null || !obj.ActiveInHierarchy) continue;
                var q = Flat(obj.Transform.Position) - p;
                float z = Vector2.Dot(q, f), x = Vector2.Dot(q, r);
                // A car's middle lies about half its length (2.4) from its nearest end.
                if (z < tail + 1f && z > tail - room - 2.6f && MathF.Abs(x) < 2.4f) return false;
            }
        }
        var back = -Vector3.Normalize(new Vector3(f.X, 0, f.Y));
        var from = tr.Position + Vector3.UnitY * 0.8f;
        float reach = -tail + room;
        return !Physics.Raycast(from, back, reach, Core.Layers.BuildingMask | Core.Layers.PropsMask)
            && !Physics.Raycast(from + new Vector3(r.X, 0, r.Y) * 0.9f, back, reach, Core.Layers.BuildingMask | Core.Layers.PropsMask)
            && !Physics.Raycast(from - new Vector3(r.X, 0, r.Y) * 0.9f, back, reach, Core.Layers.BuildingMask | Core.Layers.PropsMask);
    }

    /// <summary>
    /// Whether a traffic car's body is within a metre or so of the front corner on <paramref name="side"/> (1 right,
    /// −1 left): where the nose swings when backing on the opposite lock.
    /// </summary>
    private bool CarAtNoseSide(VehicleController ctrl, float side)
    {
        var traffic = TrafficLaneManager.Instance;
        if (traffic == null || side == 0) return false;
        var tr = ctrl.Transform;
        var f = Flat(tr.Forward);
        if (f.LengthSquared() < 1e-6f) return false;
        f = Vector2.Normalize(f);
        var r = new Vector2(f.Y, -f.X);
        var p = Flat(tr.Position);
        float nose = FrontOverhang(ctrl);
        var cars = traffic.CarObjects;
        for (int c = 0; c < cars.Count; c++)
        {
            var obj = cars[c].VehicleObj;
            if (obj == null || !obj.ActiveInHierarchy) continue;
            var q = (Path != null ? Flat(Path.Unwrap(obj.Transform.Position, tr.Position)) : Flat(obj.Transform.Position)) - p;
            if (q.LengthSquared() > 64f) continue;
            var h = Flat(obj.Transform.Forward);
            h = h.LengthSquared() > 1e-6f ? Vector2.Normalize(h) : Vector2.Zero;
            var across = new Vector2(h.Y, -h.X);
            for (int e = -1; e <= 1; e++)
            for (int w = -1; w <= 1; w++)
            {
                var pt = q + h * (1.9f * e) + across * (CarHalfWidth * w);
                float z = Vector2.Dot(pt, f), x = Vector2.Dot(pt, r) * side;
                if (z > nose * 0.3f && z < nose + 1.5f && x > 0f && x < 2.6f) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Distance from the front bumper to the nearest traffic car in the strip the body sweeps ahead (bent the way the
    /// wheels are turned) within stopping distance and a little more; infinity when the strip is clear. Moving cars
    /// count where they will be in half a second too.
    /// </summary>
    private float SweepAhead(VehicleController ctrl, float v)
    {
        var traffic = TrafficLaneManager.Instance;
        if (traffic == null) return float.PositiveInfinity;
        var tr = ctrl.Transform;
        var f = Flat(tr.Forward);
        if (f.LengthSquared() < 1e-6f) return float.PositiveInfinity;
        f = Vector2.Normalize(f);
        var r = new Vector2(f.Y, -f.X);
        var p = Flat(tr.Position);
        float nose = FrontOverhang(ctrl);
        float reach = nose + MathF.Max(0f, v) * MathF.Max(0f, v) / (2f * PlannedBraking) + (Careful ? 5f : 3.5f);
        float steer = ctrl.CurrentSteerAngle * MathF.PI / 180f;
        // Curvature of the line the wheels are on (positive to the right).
        float k = MathF.Tan(steer) / WheelBase(ctrl);
        float half = Careful ? 2.5f : 2.2f;
        float nearest = float.PositiveInfinity;
        var cars = traffic.CarObjects;
        for (int c = 0; c < cars.Count; c++)
        {
            var obj = cars[c].VehicleObj;
            if (obj == null || !obj.ActiveInHierarchy) continue;
            var cp = Path != null ? Path.Unwrap(obj.Transform.Position, tr.Position) : obj.Transform.Position;
            if (MathF.Abs(cp.Y - tr.Position.Y) > 6f) continue;
            var q = Flat(cp) - p;
            if (q.LengthSquared() > (reach + 4f) * (reach + 4f)) continue;
            var h = Flat(obj.Transform.Forward);
            h = h.LengthSquared() > 1e-6f ? Vector2.Normalize(h) : Vector2.Zero;
            float carSpeed = cars[c].IsOnRoad ? cars[c].Speed * 15f : 0f;
            for (int step = 0; step < 2; step++)
            {
                var centre = q + h * (carSpeed * 0.5f * step);
                var side = new Vector2(h.Y, -h.X);
                // The car's body: its middle line and both sides, each at the middle and both ends. A car standing
                // across the way (knocked round, nosing out) is as near as its side, not its middle line.
                for (int e = -1; e <= 1; e++)
                for (int w = -1; w <= 1; w++)
                {
                    var pt = centre + h * (1.9f * e) + side * (CarHalfWidth * w);
                    float z = Vector2.Dot(pt, f), x = Vector2.Dot(pt, r);
                    if (z < nose - 0.5f || z > reach) continue;
                    float bend = 0.5f * k * z * z;
                    // The sides by as much less as they lie out from the middle line, so a car alongside counts as before.
                    if (MathF.Abs(x - bend) > (w == 0 ? half : half - CarHalfWidth)) continue;
                    float ahead = MathF.Max(0f, z - nose);
                    if (ahead < nearest) { nearest = ahead; sweepSide = x - bend; }
                }
            }
        }
        return nearest;
    }

    /// <summary>Half a traffic car's width, world units.</summary>
    private const float CarHalfWidth = 0.95f;

    /// <summary>How far ahead of its middle the vehicle's nose is, world units.</summary>
    private static float FrontOverhang(VehicleController c)
    {
        float front = float.MinValue;
        for (int i = 0; i < c.Wheels.Count; i++) front = MathF.Max(front, c.Wheels[i].MountPoint.Z);
        return c.Wheels.Count > 0 ? front + 1.0f : 2.5f;
    }

    /// <summary>How far behind its middle the vehicle's tail is, world units (the rear wheels and a little overhang).</summary>
    private static float RearOverhang(VehicleController c)
    {
        float back = float.MaxValue;
        for (int i = 0; i < c.Wheels.Count; i++) back = MathF.Min(back, c.Wheels[i].MountPoint.Z);
        return c.Wheels.Count > 0 ? -back + 1.2f : 2.5f;
    }

    /// <summary>Room to the car ahead, centre to centre, needed to swing out round it.</summary>
    private const float PassRoom = 6.5f;

    /// <summary>Backs up for a moment: with the wheels turned against <paramref name="wantedSteer"/> (so the nose swings its way), or as <paramref name="steer"/> says.</summary>
    private void StartBackUp(float wantedSteer, float? steer = null)
    {
        BackUps++;
        maneuver = Maneuver.BackUp;
        maneuverTime = 0;
        maneuverSteer = steer ?? -MathF.Sign(wantedSteer == 0 ? 1f : wantedSteer);
    }

    /// <summary>
    /// Which side of the route has paving a lane's width over, from <paramref name="from"/> to <paramref name="from"/> +
    /// <paramref name="length"/> ahead: 1 the left, −1 the right, 0 neither (or no road map to tell).
    /// </summary>
    private int PassSide(DrivePath path, float from, float length)
    {
        if (Roads == null) return 0;
        bool left = true, right = true;
        for (float s = from; s <= from + length; s += length * 0.5f)
        {
            float at = cursorAlong + s;
            var a = PointAlong(path, at - 1f);
            var b = PointAlong(path, at + 1f);
            var t = Flat(b - a);
            if (t.LengthSquared() < 1e-6f) continue;
            t = Vector2.Normalize(t);
            var side = new Vector2(-t.Y, t.X) * RoadNetworkLaneWidth;
            var c = Flat(PointAlong(path, at));
            left &= Roads.IsOnRoad(IntoMap(c + side), -0.5f) && !CarNear(c + side, 2.6f);
            right &= Roads.IsOnRoad(IntoMap(c - side), -0.5f) && !CarNear(c - side, 2.6f);
        }
        return left ? 1 : right ? -1 : 0;
    }

    /// <summary>Whether a traffic car's body stands within <paramref name="radius"/> of <paramref name="at"/> (a point next to the vehicle).</summary>
    private bool CarNear(Vector2 at, float radius)
    {
        var traffic = TrafficLaneManager.Instance;
        if (traffic == null) return false;
        var cars = traffic.CarObjects;
        var near = new Vector3(at.X, 0, at.Y);
        for (int c = 0; c < cars.Count; c++)
        {
            var obj = cars[c].VehicleObj;
            if (obj == null || !obj.ActiveInHierarchy) continue;
            var q = Path != null ? Path.Unwrap(obj.Transform.Position, near) : obj.Transform.Position;
            if (Vector2.DistanceSquared(Flat(q), at) < radius * radius) return true;
        }
        return false;
    }

    private Vector2 IntoMap(Vector2 p)
    {
        if (WrapSize <= 0) return p;
        float h = WrapSize * 0.5f;
        while (p.X > h) p.X -= WrapSize;
        while (p.X < -h) p.X += WrapSize;
        while (p.Y > h) p.Y -= WrapSize;
        while (p.Y < -h) p.Y += WrapSize;
        return p;
    }

    private void EndManeuver()
    {
        maneuver = Maneuver.None;
        maneuverTime = 0;
        keys.Set(Key.S, false);
    }

    /// <summary>How far <paramref name="p"/> is from the nearest lane of the map, world units (for traces).</summary>
    public float NearestLaneDistance(Vector3 p)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i < planner.Graph.NodeCount; i++) best = MathF.Min(best, planner.Graph.Project(i, p).Away);
        return best;
    }

    /// <summary>The lane of the route nearest the vehicle.</summary>
    private int LaneAt(DrivePath path, Vector3 pos)
    {
        int best = -1;
        float bestAway = float.MaxValue;
        var lanes = path.Lanes;
        for (int i = 0; i < lanes.Count; i++)
        {
            var (_, away, _) = planner.Graph.Project(lanes[i], pos);
            if (away < bestAway) { bestAway = away; best = lanes[i]; }
        }
        return best;
    }

    private bool Replan(Vector3 pos, Vector3 forward)
    {
        Plans++;
        Path = planner.Plan(pos, forward, destination);
        if (Path == null || Path.Count < 2)
        {
            // Knocked or pushed well off the streets (no lane near enough to start on): plan from the nearest lane,
            // heading its way; the steering brings the vehicle back onto it.
            int best = -1;
            float bestAway = float.MaxValue, bestAlong = 0;
            Vector2 heading = default;
            for (int i = 0; i < planner.Graph.NodeCount; i++)
            {
                var (a, away, h) = planner.Graph.Project(i, pos);
                if (away < bestAway) { bestAway = away; best = i; bestAlong = a; heading = h; }
            }
            if (best >= 0 && bestAway > LaneRoutePlanner.StartRadius)
                Path = planner.Plan(planner.Graph.PointAt(best, bestAlong), new Vector3(heading.X, 0, heading.Y), destination);
        }
        cursor = 0;
        cursorAlong = 0;
        // A pass under way was measured along the old route.
        passFrom = passTo = 0;
        if (Path == null || Path.Count < 2)
        {
            State = DriveState.NoRoute;
            Path = null;
            ReleaseKeys();
            return false;
        }
        Track(Path, pos, out _);
        return true;
    }

    /// <summary>Moves the cursor to the route point nearest the vehicle (only forward, within a window); the vehicle's position next to the route.</summary>
    private Vector3 Track(DrivePath path, Vector3 pos, out float lateral, bool backwards = false)
    {
        var pu = path.Unwrap(pos, path[cursor]);
        var p = Flat(pu);
        float best = float.MaxValue;
        int bestI = cursor;
        float bestAlong = cursorAlong;
        int end = Math.Min(path.Count - 1, cursor + SearchWindow);
        // Backing up the cursor follows the vehicle back, so the room gained to the car ahead counts.
        int start = backwards ? Math.Max(0, cursor - 12) : cursor;
        for (int i = start; i < end; i++)
        {
            var a = Flat(path[i]);
            var ab = Flat(path[i + 1]) - a;
            float len2 = ab.LengthSquared();
            float f = len2 > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            float dd = Vector2.DistanceSquared(p, a + ab * f);
            if (dd < best)
            {
                best = dd;
                bestI = i;
                bestAlong = path.AlongAt(i) + (path.AlongAt(i + 1) - path.AlongAt(i)) * f;
            }
        }
        cursor = bestI;
        cursorAlong = backwards ? bestAlong : MathF.Max(cursorAlong, bestAlong);
        lateral = MathF.Sqrt(best);
        return pu;
    }

    private static Vector3 PointAlong(DrivePath path, float s)
    {
        if (s >= path.Length)
        {
            // Past the end: carry on in the last direction so the aim point stays ahead.
            var a = path[path.Count - 2];
            var b = path.End;
            var dir = b - a;
            float len = Flat(dir).Length();
            return len > 1e-3f ? b + dir / len * (s - path.Length) : b;
        }
        int lo = 0, hi = path.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (path.AlongAt(mid) <= s) lo = mid; else hi = mid;
        }
        float span = path.AlongAt(hi) - path.AlongAt(lo);
        return Vector3.Lerp(path[lo], path[hi], span > 0 ? (s - path.AlongAt(lo)) / span : 0);
    }

    /// <summary>The speed the route allows here: what every bend ahead and the stop at the end allow, braking gently.</summary>
    private float PlannedSpeed(DrivePath path, float v)
    {
        float target = CruiseSpeed;
        float horizon = v * v / (2f * PlannedBraking) + 25f;
        for (int i = cursor; i < path.Count; i++)
        {
            float ahead = path.AlongAt(i) - cursorAlong;
            if (ahead > horizon) break;
            if (ahead < 0) ahead = 0;
            float limit = path.SpeedLimitAt(i);
            if (limit < float.PositiveInfinity)
                target = MathF.Min(target, MathF.Sqrt(limit * limit + 2f * PlannedBraking * ahead));
        }
        float toEnd = MathF.Max(0f, path.Length - cursorAlong - arriveRadius * 0.4f);
        target = MathF.Min(target, MathF.Max(1.2f, MathF.Sqrt(2f * PlannedBraking * toEnd)));
        return target;
    }

    private const float RoadNetworkLaneWidth = World.RoadNetwork.LaneWidth;

    /// <summary>The sideways shift of the route at <paramref name="s"/> while passing (towards the left of travel), easing in and out over 8 units.</summary>
    private Vector3 PassShift(DrivePath path, float s)
    {
        if (s <= passFrom || s >= passTo) return Vector3.Zero;
        float w = MathF.Min(1f, MathF.Min(s - passFrom, passTo - s) / 8f);
        var a = PointAlong(path, s - 1f);
        var b = PointAlong(path, s + 1f);
        var t = Flat(b - a);
        if (t.LengthSquared() < 1e-6f) return Vector3.Zero;
        t = Vector2.Normalize(t);
        var left = new Vector2(-t.Y, t.X);
        return new Vector3(left.X, 0, left.Y) * (passOffset * w);
    }

    /// <summary>Distance along the route to the nearest traffic car standing on it within <paramref name="range"/>; infinity when clear.</summary>
    private float TrafficAhead(DrivePath path, Vector3 pu, Vector2 fwd, float range, float speed)
    {
        var traffic = TrafficLaneManager.Instance;
        if (traffic == null) return float.PositiveInfinity;
        var cars = traffic.CarObjects;
        float nearest = float.PositiveInfinity;
        var p = Flat(pu);
        for (int c = 0; c < cars.Count; c++)
        {
            var obj = cars[c].VehicleObj;
            if (obj == null || !obj.ActiveInHierarchy) continue;
            var cp = path.Unwrap(obj.Transform.Position, pu);
            if (MathF.Abs(cp.Y - pu.Y) > 6f) continue;
            var q = Flat(cp);
            if (Vector2.DistanceSquared(p, q) > range * range) continue;
            var car = cars[c];
            float carSpeed = car.IsOnRoad ? car.Speed * 15f : 0f;
            var heading = Flat(obj.Transform.Forward);
            heading = heading.LengthSquared() > 1e-6f ? Vector2.Normalize(heading) : Vector2.Zero;
            // Along the route from where the vehicle is level with it, but never less than the straight distance:
            // off to the side of the route (after backing, on a wide forecourt) the route point level with the
            // vehicle can be a long way from it.
            float found = OnRoute(path, q, range, out var along);
            if (found < float.PositiveInfinity) found = MathF.Max(found, Vector2.Distance(p, q));
            // A car crossing the way far ahead is gone by the time we get there; one going our way, slow or near is not.
            if (found < float.PositiveInfinity && carSpeed > 2f && Vector2.Dot(heading, along) < 0.5f && found > speed * 1.2f + 12f)
                found = float.PositiveInfinity;
            // A moving car also counts where it will be shortly, when we would be there about then: cross traffic heading into the way.
            // Not one behind us: a car following ours would be counted ahead of us and hold us back for nothing.
            if (carSpeed > 1f && heading != Vector2.Zero && Vector2.Dot(q - p, fwd) > 0f)
            {
                for (int k = 1; k <= 3; k++)
                {
                    float t = 0.5f * k;
                    float hit = OnRoute(path, q + heading * (carSpeed * t), MathF.Min(range, 10f + 12f * k), out _);
                    if (hit < float.PositiveInfinity && hit < speed * t + 10f) found = MathF.Min(found, MathF.Max(hit, Vector2.Distance(p, q + heading * (carSpeed * t))));
                }
            }
            if (found < nearest) { nearest = found; blockerAt = q; }
        }
        return nearest;
    }

    /// <summary>Distance along the route ahead (within <paramref name="range"/>) where the point <paramref name="q"/> stands on it; infinity when it does not.</summary>
    private float OnRoute(DrivePath path, Vector2 q, float range, out Vector2 direction)
    {
        direction = Vector2.Zero;
        int end = Math.Min(path.Count, cursor + SearchWindow);
        for (int i = cursor; i < end; i++)
        {
            float along = path.AlongAt(i) - cursorAlong;
            if (along > range) break;
            if (along < 0) continue;
            var onRoute = Flat(path[i] + PassShift(path, path.AlongAt(i)));
            if (Vector2.DistanceSquared(q, onRoute) < 2.7f * 2.7f)
            {
                var d = Flat(path[Math.Min(i + 1, path.Count - 1)] - path[Math.Max(i - 1, 0)]);
                if (d.LengthSquared() > 1e-6f) direction = Vector2.Normalize(d);
                return along;
            }
        }
        return float.PositiveInfinity;
    }

    /// <summary>Works the steering keys so the wheels' turn (−1..1 of the lock) follows <paramref name="wanted"/>.</summary>
    private void SteerTowards(VehicleController ctrl, float wanted, float v)
    {
        float now = ctrl.CurrentSteerAngle / LockAngle(ctrl, v);
        bool right, left;
        if (MathF.Abs(wanted) < 0.03f && MathF.Abs(now) < 0.08f) { right = false; left = false; }
        else if (wanted > now) { right = true; left = false; }
        else { right = false; left = true; }
        keys.Set(Key.D, right);
        keys.Set(Key.A, left);
    }

    /// <summary>Works W and S towards <paramref name="target"/> m/s forward.</summary>
    private void Throttle(float target, float v)
    {
        float error = target - v;
        if (target < 0.3f && MathF.Abs(v) < 0.6f)
        {
            keys.Set(Key.W, false);
            keys.Set(Key.S, false);
            return;
        }
        if (error > 0) keys.Modulate(Key.S, Key.W, Math.Clamp(0.35f + error * 0.4f, 0f, 1f));
        else if (error < -1.2f || target < 0.3f) keys.Modulate(Key.S, Key.W, -Math.Clamp(-error * 0.35f, 0.25f, 1f));
        else { keys.Set(Key.W, false); keys.Set(Key.S, false); }
    }

    private static float LockAngle(VehicleController c, float v)
    {
        float fade = Math.Clamp(MathF.Abs(v) / MathF.Max(0.1f, c.SteerFadeSpeed), 0f, 1f);
        return c.MaxSteerAngle + (c.HighSpeedSteerAngle - c.MaxSteerAngle) * fade * (2f - fade);
    }

    private static float WheelBase(VehicleController c)
    {
        float front = float.MinValue, back = float.MaxValue;
        for (int i = 0; i < c.Wheels.Count; i++)
        {
            float z = c.Wheels[i].MountPoint.Z;
            if (z > front) front = z;
            if (z < back) back = z;
        }
        return c.Wheels.Count >= 2 && front > back ? front - back : 3f;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
