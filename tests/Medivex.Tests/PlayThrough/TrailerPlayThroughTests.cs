/*
 * Tests towing, loose street props and the rope against the real roads and physics of map 0. The
 * trailer tests start from a shared helper that unlocks a towing vehicle, picks it on the vehicle
 * screen and hands back the vehicle with its trailer. One then drives a fixed loop with a scripted
 * driver to strain the hitch, and another sets the trailer across a lane and lets a traffic car
 * run into it. Both clear the streets first, so that other cars cannot disturb the result.
 */
using System.Numerics;
using Medivex.Engine;
using Medivex.Vehicles;

namespace Medivex.Tests.PlayThrough;

/// <summary>The trailer, the loose props and the rope in the real city of map 0, reached through the menus.</summary>
public sealed class TrailerPlayThroughTests : GameTestBase
{
    public TrailerPlayThroughTests() : base(withMaps: true) { }

    /// <summary>Map 0 entered, the response car chosen on the vehicle screen (its mileage made up first).</summary>
    private (VehicleData v, TrailerController t) EnterWithTrailer(int id)
    {
        StartGame();
        // Made usable: the response car by miles, the paramedic van by completed jobs.
        VehicleManager.Instance!.TotalDriveDistance = 6f;
        // Set before the vehicle screen is opened, as the select button can only be used for an
        // unlocked vehicle.
        Game.Save.PlayerAnalytics.TotalJobsCompleted = 3;
        EnterMap(0);
        Click("VehicleButton");
        // Vehicle ids count from 0 but the screen's entries from 1: id 2 is Vehicle3.
        Click($"Vehicle{id + 1}/SelectButton");
        RunUntil(() => IsInLevel, 60, "back in the level with the towing vehicle");
        var v = VehicleManager.Instance.GetActiveVehicle()!;
        Assert.Equal(id, VehicleManager.Instance.ActiveVehicleId);
        var t = (TrailerController)v.TrailerControl!;
        Assert.True(t.SceneObject.ActiveInHierarchy);
        // A live joint means the trailer is hitched; the tests below read a null joint as a broken
        // hitch.
        Assert.NotNull(v.CarScript!.SelfJoint);
        return (v, t);
    }

    [Fact]
    public void The_street_ahead_of_the_spawn_has_frozen_props_and_a_rope_on_the_ground()
    {
        StartGame();
        EnterMap(0);
        Host.RunSeconds(1f);
        var props = Game.Maps[0].Root.GetComponentInChildren<UnfreezeManager>()!;
        Assert.True(props.SceneObject.ActiveInHierarchy);
        Assert.NotEmpty(props.UnfreezeRigidbodies);
        Assert.All(props.UnfreezeRigidbodies, p =>
        {
            Assert.True(p.SelfRenderer!.Enabled, $"{p.SceneObject.Name} was never shown");
            Assert.False(p.HasTriggered);
            Assert.True(p.SelfRigidbody!.IsSleeping);
            Assert.Equal(RigidbodyConstraints.FreezeAll, p.SelfRigidbody.Constraints);
        });
        // Each prop must have its renderer enabled, but only one has to be in view from the spawn.
        Assert.Contains(props.UnfreezeRigidbodies, p => p.SelfRenderer!.IsVisible);
        var rope = Game.Maps[0].Root.GetComponentInChildren<RopeHandler>()!;
        Assert.True(rope.CurRopeDistance > 12f, $"rope length {rope.CurRopeDistance}");
        // An inner joint is checked, not an end. The ray starts 10 units above it and reaches 10
        // below, so it finds the road whether the joint lies over or under the surface.
        var inner = rope.RopeJoints[3].Position;
        Assert.True(Physics.Raycast(inner + Vector3.UnitY * 10f, -Vector3.UnitY, out var ground, 20f, Medivex.Core.Layers.RoadMask));
        Assert.Equal(ground.Point.Y + RopeJoint.RestHeight, inner.Y, 2);
    }

    [Fact]
    public void Two_minutes_of_brisk_driving_round_the_blocks_never_breaks_the_hitch()
    {
        var (v, t) = EnterWithTrailer(2);
        // The scripted driver does not steer round traffic: the streets are cleared so the drive is the hitch's test.
        Medivex.Traffic.TrafficLaneManager.Instance!.DespawnAllTraffic();
        var handler = v.CarScript!;
        var drive = new LoopDriver(Keys, v.Container!.Transform);
        float topMph = 0f;
        int brokenAt = -1;
        var trace = new System.Text.StringBuilder();
        // 120 s at 60 frames a second is 7200 frames; the loop ends early at the first break, so
        // brokenAt holds the frame it happened.
        for (int f = 0; f < 60 * 120 && brokenAt < 0; f++)
        {
            drive.Steer(MathF.Abs(VehicleManager.Instance!.GetSpeed()));
            Host.RunFrames(1);
            topMph = MathF.Max(topMph, MathF.Abs(VehicleManager.Instance.GetSpeed()));
            if (handler.SelfJoint == null || t.IsTrailerBroken) brokenAt = f;
            // Every five seconds, notes place, speed and corners for the failure messages.
            if (f % 300 == 0) trace.Append($"[{f / 60}s {v.Container!.Transform.Position} {VehicleManager.Instance.GetSpeed():0}mph c{drive.Corners}]");
        }
        // The driver's own record of held keys is not updated by this, so it must not steer again
        // afterwards.
        Keys.ReleaseAllKeys();
        Assert.True(brokenAt < 0, $"the hitch broke after {brokenAt / 60f:0.0} s at {v.Container.Transform.Position}: {trace}");
        // An unbroken hitch proves little if the car stood still or crawled, so the drive must
        // also have turned corners and reached speed.
        Assert.True(drive.Corners >= 4, "the drive did not go round the loop: " + trace);
        Assert.True(topMph > 40f, $"top speed only {topMph:0} mph");
        // The anchor is local to the vehicle; in world space it must still meet the trailer's
        // origin.
        var hitch = v.Container.Transform.TransformPoint(TrailerSettings.For(2)!.HitchAnchor);
        Assert.True(Vector3.Distance(hitch, t.Transform.Position) < 0.15f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_traffic_car_driving_into_the_parked_trailer_is_knocked_off_and_the_trailer_keeps_its_velocity(bool gameRestores)
    {
        var (v, t) = EnterWithTrailer(2);
        var traffic = Medivex.Traffic.TrafficLaneManager.Instance!;
        traffic.DespawnAllTraffic();
        Host.RunFrames(5);
        // Without the vehicle manager as the traffic's contact receiver nothing gives the trailer its velocity back:
        // the control shows what the knock does to it.
        if (!gameRestores) traffic.ContactReceiver = null;

        // A long straight lane whose start is far enough from the vehicle for a car to be placed on it.
        var at = v.Container!.Transform.Position;
        Medivex.Traffic.Lane? lane = null;
        int roadId = -1, laneId = -1;
        var roads = traffic.ActiveMapTrafficData!.RoadData;
        for (int r = 0; r < roads.Count && lane == null; r++)
        {
            // Skips roads that belong to an intersection.
            if (roads[r].IntersectionID >= 0) continue;
            for (int l = 0; l < roads[r].Lanes.Count && lane == null; l++)
            {
                var b = roads[r].Lanes[l].Bezier;
                var a0 = b.GetPosition(0f, true);
                var d0 = Vector3.Transform(Vector3.UnitZ, b.GetDirection(0.2f));
                var d1 = Vector3.Transform(Vector3.UnitZ, b.GetDirection(0.8f));
                // Over 150 m leaves room for the car at 40 m and the trailer at 75 m. The dot
                // product compares the headings at 20% and 80% of the lane, and 0.999 allows a
                // bend of about 2.5 degrees.
                if (b.CachedLength > 150f && Vector3.Distance(a0, at) > 120f && Vector3.Dot(d0, d1) > 0.999f)
                    (lane, roadId, laneId) = (roads[r].Lanes[l], r, l);
            }
        }
        Assert.NotNull(lane);
        // Places on the lane are given as a share of its length: on a 200 m lane, 40 m is 0.2 and
        // 75 m is 0.375.
        float length = lane!.Bezier.CachedLength;
        Assert.True(traffic.SpawnTrafficVehicleAt(roadId, laneId, 40f / length), "no car could be placed on the lane");
        // The streets were cleared, so the last car in the list is the one just placed.
        var car = traffic.CarObjects[^1];

        // The van parked beside the lane facing away from it, its trailer standing across the lane 35 m ahead of the car.
        float spot = 75f / length;
        var p = lane.Bezier.GetPosition(spot, true);
        var forward = Vector3.Transform(Vector3.UnitZ, lane.Bezier.GetDirection(spot));
        // Forward turned a quarter to the right on the ground: heading +Z gives +X.
        var right = Vector3.Normalize(new Vector3(forward.Z, 0, -forward.X));
        // The van stands 6.5 m to the right of the lane and faces away from it, which leaves the
        // trailer behind it lying across the lane.
        VehicleManager.Instance!.SpawnVehicle(v, p + right * 6.5f + new Vector3(0, 0.3f, 0), MathUtil.LookRotation(right, Vector3.UnitY));
        var rb = t.SelfRigidbody!;
        int knockedAt = -1;
        Vector3 vBefore = default, vAfter = default;
        for (int f = 0; f < 60 * 12 && knockedAt < 0; f++)
        {
            // Read before each frame, so the change compared below spans just the frame in which
            // the car left the road.
            vBefore = rb.Velocity;
            Host.RunFrames(1);
            if (!car.IsOnRoad) { knockedAt = f; vAfter = rb.Velocity; }
        }
        Assert.True(knockedAt >= 0, $"the car never reached the trailer (car at {car.VehicleObj.Transform.Position}, trailer at {t.Transform.Position})");
        Assert.True(vBefore.Length() < 0.5f, $"the trailer was not standing still before the knock: {vBefore}");
        float change = (vAfter - vBefore).Length();
        if (gameRestores)
        {
            Assert.True(change < 0.05f, $"the knock changed the trailer's velocity from {vBefore} to {vAfter}");
            // The hitch holds through the knock: the safe window opened by the contact covers it.
            Host.RunFrames(30);
            Assert.NotNull(v.CarScript!.SelfJoint);
            Assert.False(t.IsTrailerBroken);
        }
        else
        {
            Assert.True(change > 0.5f, $"without the restore the knock should shove the trailer, but it went from {vBefore} to {vAfter}");
        }
    }

    /// <summary>
    /// Round the blocks east of map 0's spawn in the right-hand lane: W up to 45 mph on the straights, S early for
    /// the corners, A/D toward a point 20 units ahead on the current side.
    /// </summary>
    private sealed class LoopDriver
    {
        /// <summary>
        /// Corners as X and Z, driven in this order and then from the first again; the sides are
        /// 356.5 and 536.5 units long.
        /// </summary>
        private static readonly Vector2[] Loop =
        {
            new(-718.25f, 538.25f), new(-361.75f, 538.25f), new(-361.75f, 1.75f), new(-718.25f, 1.75f),
        };
        private const float CruiseMph = 45f, CornerMph = 16f, CornerLead = 1.6f;
        private readonly ScriptedInputDevice keys;
        private readonly Transform car;
        private readonly bool[] held = new bool[InputFrame.KeyCount];
        /// <summary>
        /// Starts at 0, so the first side driven runs from the last corner to the first.
        /// </summary>
        private int waypoint;
        public int Corners { get; private set; }

        public LoopDriver(ScriptedInputDevice keys, Transform car) { this.keys = keys; this.car = car; }

        public void Steer(float mph)
        {
            var pos = new Vector2(car.Position.X, car.Position.Z);
            var b = Loop[waypoint];
            float dist = Vector2.Distance(pos, b);
            // Within 12 units a corner counts as reached and the next becomes the target, before
            // the aim is worked out.
            if (dist < 12f)
            {
                waypoint = (waypoint + 1) % Loop.Length;
                Corners++;
                b = Loop[waypoint];
                dist = Vector2.Distance(pos, b);
            }
            var a = Loop[(waypoint + Loop.Length - 1) % Loop.Length];
            var side = Vector2.Normalize(b - a);
            // Progress along the side plus 20 units, capped at the corner: 30 along aims at 50,
            // but 350 along a 356.5 side aims at its end. Aiming at the side itself draws a
            // drifting car back onto it.
            float along = Vector2.Dot(pos - a, side) + 20f;
            var aim = a + side * MathF.Min(along, Vector2.Distance(a, b));
            var to = aim - pos;
            var fwd = new Vector2(car.Forward.X, car.Forward.Z);
            // Without a usable direction nothing can be worked out, and the keys stay as they
            // were.
            if (fwd.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-6f) return;
            fwd = Vector2.Normalize(fwd);
            var dir = Vector2.Normalize(to);
            // Positive when the target is to the right: facing +Z with the target toward +X gives
            // an angle of +90, so D is held.
            float cross = fwd.Y * dir.X - fwd.X * dir.Y;
            float angle = MathF.Atan2(cross, Vector2.Dot(fwd, dir)) * (180f / MathF.PI);
            // Slowing starts earlier at speed: 84 units out at 45 mph, 60 at 30 mph. Above 24 mph
            // it brakes, from there down to 16 it coasts, and at 16 or below the throttle returns.
            bool slow = dist < 12f + mph * CornerLead && mph > CornerMph;
            bool brake = slow && mph > CornerMph + 8f;
            // Degrees of error left uncorrected, wider under braking so that the wheel is worked
            // less.
            float band = brake ? 5f : 2f;
            Hold(Key.D, angle > band);
            Hold(Key.A, angle < -band);
            Hold(Key.S, brake);
            Hold(Key.W, !slow && mph < CruiseMph);
        }

        /// <summary>
        /// Passes on changes only, so a key held over many frames is pressed once.
        /// </summary>
        private void Hold(Key key, bool down)
        {
            if (held[(int)key] == down) return;
            held[(int)key] = down;
            if (down) keys.PressKey(key);
            else keys.ReleaseKey(key);
        }
    }
}

