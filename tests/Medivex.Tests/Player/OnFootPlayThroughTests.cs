using System.Numerics;
using Medivex.Content.Traffic;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Player;
using Medivex.Tests.PlayThrough;
using Medivex.Traffic;
using Medivex.Vehicles;
using Medivex.World;

namespace Medivex.Tests.Player;

/// <summary>
/// The whole game on map 0 with its city, roster, traffic and the walking player: get out, walk along the
/// pavement, stand in a lane while a car comes, walk back, get in and drive off. Walking goes in through the
/// keyboard (W/A/S/D), turning through a mouse drag on the look area.
/// </summary>
public sealed class OnFootPlayThroughTests : GameTestBase
{
    public OnFootPlayThroughTests() : base(withMaps: true) { }

    private PlayerHandler Walker => Manager.Player!;
    private TrafficLaneManager Traffic => TrafficLaneManager.Instance!;
    private VehicleData Ambulance => VehicleManager.Instance!.GetActiveVehicle()!;

    private static float Yaw(Vector3 dir) => MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg;

    /// <summary>Turns the walker to face <paramref name="dir"/> by dragging the mouse across the look area.</summary>
    private void TurnToFace(Vector3 dir)
    {
        float target = Yaw(dir);
        var at = new Vector2(640, 420);
        Keys.MoveMouse(at);
        Keys.PressMouse();
        Host.RunFrames(1);
        int settled = 0;
        for (int frame = 0; frame < 900 && settled < 5; frame++)
        {
            float error = MathUtil.DeltaAngle(Walker.Transform.EulerAngles.Y, target);
            if (MathF.Abs(error) < 1f)
            {
                settled++;
                Host.RunFrames(1);
                continue;
            }
            settled = 0;
            at.X += Math.Clamp(error, -30f, 30f);
            if (at.X < 250 || at.X > 1030)
            {
                // Out of room: lift the finger and start again from the middle.
                Keys.ReleaseMouse();
                Host.RunFrames(1);
                at = new Vector2(640, 420);
                Keys.MoveMouse(at);
                Keys.PressMouse();
            }
            Keys.MoveMouse(at);
            Host.RunFrames(1);
        }
        Keys.ReleaseMouse();
        Host.RunFrames(2);
        Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(Walker.Transform.EulerAngles.Y, target)), 0f, 3f);
    }

    /// <summary>Holds <paramref name="key"/> until <paramref name="arrived"/> holds, at most <paramref name="seconds"/>; records the path.</summary>
    private List<Vector3> Walk(Key key, Func<Vector3, bool> arrived, float seconds)
    {
        var path = new List<Vector3>();
        Keys.PressKey(key);
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames && !arrived(Walker.GetPosition()); i++)
        {
            Host.RunFrames(1);
            path.Add(Walker.GetPosition());
        }
        Keys.ReleaseKey(key);
        Host.RunFrames(2);
        Assert.True(arrived(Walker.GetPosition()), $"walking with {key} stopped at {Walker.GetPosition()}");
        return path;
    }

    private static float GroundUnder(Vector3 p) =>
        Physics.Raycast(p + new Vector3(0, 20, 0), -Vector3.UnitY, out var hit, 100f, Layers.RoadMask) ? hit.Point.Y : float.NaN;

    [Fact]
    public void Get_out_walk_the_pavement_stop_a_car_by_standing_in_its_lane_walk_back_get_in_and_drive_off()
    {
        StartGame();
        Assert.NotNull(TrafficLaneManager.Instance); // built with the cities
        // One car, placed by hand, is watched here; no parked car is brought round to queue with it.
        Traffic.RecycleParkedCars = false;
        EnterMap(0);
        Assert.True(Manager.IsInVehicleMode);
        Assert.True(Traffic.TotalAIVehicles > 0);
        Host.RunSeconds(1f);

        // The street the ambulance stands on, and which way along it the ambulance faces.
        var map = Game.Maps[0];
        var parked = Ambulance.Container!.Transform.Position;
        var forward = Ambulance.Container.Transform.Forward;
        var (street, along0, _) = map.Roads.Nearest(new Vector2(parked.X, parked.Z));
        bool withStreet = Vector3.Dot(street.TangentAt(along0), forward) > 0;
        var right = street.RightAt(along0) * (withStreet ? 1 : -1);
        float Along(Vector3 p) => Vector3.Dot(p - parked, forward);
        float Across(Vector3 p) => Vector3.Dot(p - street.PointAt(along0), right);
        float pavementMiddle = street.HalfWidth + RoadNetwork.PavementWidth * 0.5f;
        float laneMiddle = street.HalfWidth - RoadNetwork.LaneWidth * 0.5f;

        // Get out: on foot at the driver's door, in the road.
        GetOut();
        Assert.Contains(Walker.CameraTransform!, Traffic.TrafficMonitoredTransforms);
        Host.RunSeconds(0.5f);
        Assert.Equal(GroundUnder(Walker.GetPosition()) + PlayerHandler.EyeHeight, Walker.GetPosition().Y, 0.05f);

        // Past the bonnet, then across to the pavement.
        Walk(Key.W, p => Along(p) > 11f, 5f);
        Walk(Key.D, p => Across(p) > pavementMiddle, 5f);
        float roadGround = GroundUnder(street.PointAt(along0) + right * laneMiddle);
        float pavementGround = GroundUnder(Walker.GetPosition());
        Assert.InRange(pavementGround - roadGround, 0.1f, 0.25f); // up the kerb

        // Turn round and walk 20 units back along the pavement.
        TurnToFace(-forward);
        var start = Walker.GetPosition();
        var path = Walk(Key.W, p => Along(start) - Along(p) >= 20f, 6f);
        Assert.True(Along(start) - Along(Walker.GetPosition()) >= 20f);
        foreach (var p in path)
        {
            Assert.InRange(Across(p) - pavementMiddle, -1.2f, 1.2f);
            Assert.InRange(p.Y - (GroundUnder(p) + PlayerHandler.EyeHeight), -0.15f, 0.15f);
        }

        // Step into the lane the ambulance drives in, facing the oncoming traffic.
        Walk(Key.D, p => Across(p) < laneMiddle, 4f);
        var standing = Walker.GetPosition();

        // A car comes down that lane from eighty units behind the player.
        var (laneRef, lane, t) = LaneAt(standing, forward);
        float length = lane.Bezier.GetLength(64);
        int carId = Traffic.CarObjects.Count;
        Assert.True(Traffic.SpawnTrafficVehicleAt(laneRef.RoadID, laneRef.LaneID, t - 80f / length), "no room to place the oncoming car");
        var car = Traffic.CarObjects[carId].VehicleObj.Transform;
        Assert.Equal(80f, (t - Record(lane, carId).VehicleProgress) * length, 1f);

        float closest = float.MaxValue;
        for (int i = 0; i < 60 * 12; i++)
        {
            Host.RunFrames(1);
            closest = MathF.Min(closest, Along(standing) - Along(car.Position));
        }
        var stoppedAt = car.Position;
        Host.RunSeconds(1.5f);
        Assert.True(Vector3.Distance(stoppedAt, car.Position) < 0.05f, "the car did not stay stopped");
        float gap = Along(standing) - Along(car.Position);
        Assert.InRange(gap, 2f, 25f);
        Assert.True(closest > 2f, $"the car came within {closest} of the player");
        Assert.Equal(TrafficLaneManager.BlockageType.Player, Record(lane, carId).LastBlockageReason);
        // The walker never moved while it stood there.
        Assert.InRange(Vector3.Distance(standing, Walker.GetPosition()), 0f, 0.1f);

        // Back onto the pavement: the lane is clear and the car drives on.
        Walk(Key.A, p => Across(p) > pavementMiddle, 4f);
        Host.RunSeconds(1.5f);
        Assert.True(Along(car.Position) - Along(stoppedAt) > 3f, "the car did not move on once the lane was clear");

        // Walk back to the ambulance (backwards, still facing the way the car came) and get in.
        Walk(Key.S, p => Along(p) >= 0f, 6f);
        GetIn();
        Assert.DoesNotContain(Walker.CameraTransform!, Traffic.TrafficMonitoredTransforms);
        Assert.Equal(RigidbodyConstraints.None, Ambulance.SelfRigidbody!.Constraints);

        // Drive off.
        var before = Ambulance.Container.Transform.Position;
        Keys.PressKey(Key.W);
        Host.RunSeconds(3f);
        Keys.ReleaseKey(Key.W);
        float driven = Vector3.Dot(Ambulance.Container.Transform.Position - before, forward);
        Assert.True(driven > 10f, $"the ambulance moved only {driven} units");
        Assert.True(VehicleManager.Instance!.GetSpeed() > 5f);
    }

    /// <summary>The lane of the active map whose curve runs through <paramref name="at"/> in direction <paramref name="dir"/>, and the progress there.</summary>
    private (JointLaneData Ref, Lane Lane, float T) LaneAt(Vector3 at, Vector3 dir)
    {
        var data = Traffic.ActiveMapTrafficData!;
        (JointLaneData, Lane, float)? best = null;
        float bestDistance = 1.5f;
        for (int r = 0; r < data.RoadData.Count; r++)
        {
            if (data.RoadData[r].IntersectionID >= 0) continue;
            for (int l = 0; l < data.RoadData[r].Lanes.Count; l++)
            {
                var lane = data.RoadData[r].Lanes[l];
                for (int i = 0; i <= 400; i++)
                {
                    float t = i / 400f;
                    var p = lane.Bezier.GetPosition(t, true);
                    float d = Vector2.Distance(new(p.X, p.Z), new(at.X, at.Z));
                    if (d >= bestDistance) continue;
                    var heading = Vector3.Transform(Vector3.UnitZ, lane.Bezier.GetDirection(t));
                    if (Vector3.Dot(heading, dir) < 0.9f) continue;
                    bestDistance = d;
                    best = (new JointLaneData(r, l), lane, t);
                }
            }
        }
        Assert.True(best.HasValue, "the player is not standing in a lane");
        return best!.Value;
    }

    private static AIVehicleLaneData Record(Lane lane, int carId)
    {
        foreach (var r in lane.ActiveAIVehicles)
            if (r.VehicleID == carId) return r;
        throw new InvalidOperationException($"car {carId} is not on the lane");
    }
}
