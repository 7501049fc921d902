/*
 * Checks how a traffic car reacts to contacts: leaving its lane, calling back to the contact
 * receiver, and making sparks and impact sounds. Most tests take a car from NearCar and pass a
 * layer, a tag, a relative velocity and a contact point straight to HandleContact, while the later
 * ones let bodies or cars meet as the host steps frames. A test that needs a car already loose
 * calls DoVehicleImpact first. Outcomes are read from the car, its rigid body, the recorded
 * callbacks and the spark pool.
 */
using System.Numerics;
using Medivex.Engine;
using Medivex.Traffic;

namespace Medivex.Tests.Traffic;

[Collection("Game")]
public sealed class AICarHandlerTests : IDisposable
{
    /// <summary>
    /// Writes each callback down as one short word, so a single joined string such as
    /// "collision,vehicle" checks which calls came, how often and in what order.
    /// </summary>
    private sealed class RecordingReceiver : ITrafficContactReceiver
    {
        public readonly List<string> Calls = new();
        public void PlayerCollisionRegistered() => Calls.Add("collision");
        public void RestoreLastPlayerVelocities() => Calls.Add("vehicle");
        public void RestoreLastPlayerTrailerVelocities() => Calls.Add("trailer");
    }

    /// <summary>
    /// xUnit constructs the class anew for each test case, so a test may change settings on this
    /// world, or leave calls in the receiver, without resetting them.
    /// </summary>
    private readonly TrafficTestWorld w = new();
    private readonly RecordingReceiver receiver = new();
    /// <summary>
    /// The names are what the sound assertions compare. 4410 samples at 44100 per second make each
    /// clip 0.1 s of silence.
    /// </summary>
    private readonly AudioClip hard = new("Hit", new float[4410], 1, 44100);
    private readonly AudioClip soft = new("SmallHit", new float[4410], 1, 44100);
    private int road;

    /// <summary>
    /// Sets up the effects, the receiver and a 500 m road along Z before the world is started.
    /// </summary>
    public AICarHandlerTests()
    {
        w.Traffic.HitParticle = ObjectRecipe.CreateTemplate(w.Scene, null, "Spark", (scene, parent) =>
        {
            var s = scene.CreateObject("Spark", parent);
            scene.CreateObject("Shard", s.Transform);
            s.AddComponent<SparkEffect>();
            return s;
        });
        w.Traffic.HitSource = w.Fx.Create("HitSource").AddComponent<AudioSource>();
        w.Traffic.HitSound = hard;
        w.Traffic.SmallHitSound = soft;
        w.Traffic.ContactReceiver = receiver;
        road = w.AddStraightRoad(new Vector3(0, 0, 0), new Vector3(0, 0, 500));
        w.Start();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Adds up plays and not pooled objects, so an effect that is reused for a second impact still
    /// counts twice.
    /// </summary>
    private int Sparks()
    {
        int n = 0;
        foreach (var s in w.Traffic.SparkPool) n += s.Particle!.PlayCount;
        return n;
    }

    /// <summary>
    /// Spawns at 0.1 of the 500 m road, about z = 50, and puts the player 6 m to the side and 5 m
    /// short of that, near the car but clear of it. The car drives on during the half second, so
    /// tests read its position again when they need it.
    /// </summary>
    private CarData NearCar()
    {
        int id = w.Spawn(road, 0, 0.1f);
        w.Player.Transform.Position = new Vector3(6, 0, 45);
        w.MonitorPlayer();
        w.Host.RunSeconds(0.5f); // past the 0.1 s after level load in which contacts make no effects
        return w.Car(id);
    }

    public enum Other { PlayerBody, Trailer, Dynamic, Traffic }

    /// <summary>
    /// The car is still in its lane, so this contact takes the knock-off route. A relative speed of
    /// 50 would give sparks and the loud clip on a loose car, which is why the zero counts at the
    /// end mean something. A player body brings two callbacks in a fixed order, a trailer one, and
    /// other objects none; the dynamic layer also ends with a different mass.
    /// </summary>
    [Theory]
    [InlineData(Other.PlayerBody, "collision,vehicle", 1200f)]
    [InlineData(Other.Trailer, "trailer", 1200f)]
    [InlineData(Other.Dynamic, "", 1000f)]
    [InlineData(Other.Traffic, "", 1200f)]
    public void The_first_contact_knocks_a_lane_car_off_quietly_and_gives_the_player_back_its_speed(Other other, string calls, float mass)
    {
        var car = NearCar();
        var (layer, tag) = other switch
        {
            Other.PlayerBody => (TrafficTestWorld.PlayerLayerIndex, "Player"),
            Other.Trailer => (TrafficTestWorld.PlayerLayerIndex, "Trailer"),
            Other.Dynamic => (TrafficTestWorld.DynamicLayerIndex, "Untagged"),
            _ => (TrafficTestWorld.AILayerIndex, "Untagged"),
        };
        car.CarHandler!.HandleContact(layer, tag, new Vector3(0, 0, 50), car.VehicleObj.Transform.Position);

        Assert.False(car.IsOnRoad);
        Assert.True(car.CarHandler.IsHazardLightsEnabled);
        var rb = car.VehicleRigidbody!;
        Assert.False(rb.IsKinematic);
        Assert.True(rb.UseGravity);
        Assert.True(rb.DetectCollisions);
        Assert.Equal(mass, rb.Mass);
        Assert.Equal(calls, string.Join(",", receiver.Calls));
        Assert.Equal(0, Sparks());
        Assert.Equal(0, car.CarHandler.ImpactSoundCount);
    }

    /// <summary>
    /// The volumes fit speed / 15 held between 0.7 and 1 for the small clip, and speed / 40 capped
    /// at 2 for the hard one: 12 / 15 = 0.8, 5 / 15 is raised to 0.7, 35 / 40 = 0.875, and 100 / 40
    /// = 2.5 is cut to 2. The rows place the start of sparks between 5 and 12, and the change of
    /// clip between 20 and 35.
    /// </summary>
    [Theory]
    [InlineData(12f, 1, "SmallHit", 0.8f)]
    [InlineData(5f, 0, "SmallHit", 0.7f)]
    [InlineData(20f, 1, "SmallHit", 1f)]
    [InlineData(35f, 1, "Hit", 0.875f)]
    [InlineData(50f, 1, "Hit", 1.25f)]
    [InlineData(100f, 1, "Hit", 2f)]
    public void A_loose_car_throws_sparks_and_plays_impact_sounds_by_impact_speed(float speed, int sparks, string sound, float volume)
    {
        var car = NearCar();
        var handler = car.CarHandler!;
        // Loosens the car without a contact and without effects, so the single sound counted below
        // belongs to the HandleContact call.
        handler.DoVehicleImpact();
        var point = new Vector3(1, 1, 2);
        handler.HandleContact(TrafficTestWorld.AILayerIndex, "Untagged", new Vector3(speed, 0, 0), point);

        Assert.Equal(sparks, Sparks());
        Assert.Equal(1, handler.ImpactSoundCount);
        Assert.Equal(sound, handler.LastImpactSound!.Name);
        Assert.Equal(volume, handler.LastImpactVolume, 4);
        Assert.Equal(1, w.Traffic.HitSource!.OneShotsPlaying);
        Assert.Equal(point, w.Traffic.HitSource.Transform.Position);
        Assert.InRange(w.Traffic.HitSource.Pitch, 0.9f, 1.1f);
        Assert.Empty(receiver.Calls);
    }

    /// <summary>
    /// At 60 frames per second the second contact comes 0.05 s after the first and is swallowed.
    /// The third comes 7 frames, about 0.117 s, after the first but only 4 frames, about 0.067 s,
    /// after the second, so its effects also show that a swallowed contact does not restart the
    /// wait.
    /// </summary>
    [Fact]
    public void Contacts_less_than_a_tenth_of_a_second_apart_make_effects_once()
    {
        var car = NearCar();
        var handler = car.CarHandler!;
        handler.DoVehicleImpact();
        handler.HandleContact(TrafficTestWorld.PlayerLayerIndex, "Player", new Vector3(12, 0, 0), Vector3.Zero);
        w.Host.RunFrames(3); // 0.05 s
        handler.HandleContact(TrafficTestWorld.PlayerLayerIndex, "Player", new Vector3(12, 0, 0), Vector3.Zero);
        Assert.Equal(1, Sparks());
        Assert.Equal(1, handler.ImpactSoundCount);
        w.Host.RunFrames(4);
        handler.HandleContact(TrafficTestWorld.PlayerLayerIndex, "Player", new Vector3(12, 0, 0), Vector3.Zero);
        Assert.Equal(2, Sparks());
        // A loose car is no longer a player collision.
        Assert.Empty(receiver.Calls);
    }

    [Fact]
    public void Objects_outside_the_three_classes_make_no_effects()
    {
        var car = NearCar();
        car.CarHandler!.DoVehicleImpact();
        // A speed of 40 is enough for sparks and the hard clip on the player, dynamic and traffic
        // layers, so the road layer alone accounts for the zeros.
        car.CarHandler.HandleContact(TrafficTestWorld.RoadLayerIndex, "Untagged", new Vector3(40, 0, 0), Vector3.Zero);
        Assert.Equal(0, Sparks());
        Assert.Equal(0, car.CarHandler.ImpactSoundCount);
    }

    /// <summary>
    /// Tries both ways of knocking a car off, a player contact and a direct DoVehicleImpact, and
    /// expects the car to stay kinematic in its lane. The contact still makes its effects, although
    /// the car never became loose.
    /// </summary>
    [Fact]
    public void With_cars_stop_when_hit_off_contacts_only_make_sparks_and_sounds()
    {
        var car = NearCar();
        w.Traffic.CarsStopWhenHit = false;
        car.CarHandler!.HandleContact(TrafficTestWorld.PlayerLayerIndex, "Player", new Vector3(0, 0, 15), Vector3.Zero);
        car.CarHandler.DoVehicleImpact();
        Assert.True(car.IsOnRoad);
        Assert.True(car.VehicleRigidbody!.IsKinematic);
        Assert.Equal(1, Sparks());
        Assert.Equal(1, car.CarHandler.ImpactSoundCount);
        Assert.Empty(receiver.Calls);
    }

    [Fact]
    public void A_real_player_body_driving_into_a_lane_car_knocks_it_off()
    {
        var car = NearCar();
        // Stops the car so that the position read below still holds when the player body arrives.
        w.Find(0).Record.VehicleSpeed = 0f;
        w.Host.RunFrames(2);
        var carPos = w.CarPosition(0);

        var player = w.Fx.Create("PlayerVehicle");
        player.Tag = "Player";
        player.Layer = TrafficTestWorld.PlayerLayerIndex;
        // The box is 1.4 m high, so raising its centre by 0.8 m leaves its underside 0.1 m above
        // the car's origin height. With gravity off it stays at that height on the way in.
        player.Transform.Position = carPos + new Vector3(0, 0.8f, -6f);
        var rb = player.AddComponent<Rigidbody>();
        rb.Mass = 2000f;
        rb.UseGravity = false;
        player.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.4f, 4.5f);
        rb.Velocity = new Vector3(0, 0, 12f);

        Assert.True(w.Host.RunUntil(() => !car.IsOnRoad, 120), "the car was never hit");
        Assert.Equal("collision,vehicle", string.Join(",", receiver.Calls));
        Assert.True(car.CarHandler!.IsHazardLightsEnabled);
        // Must be read before more frames run, because the car is loose now and further contacts
        // could throw sparks.
        Assert.Equal(0, Sparks());
        w.Host.RunFrames(30);
        Assert.True(car.VehicleRigidbody!.Velocity.Z > 0.5f, "the loose car is pushed along");
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(35f)]
    public void A_lane_car_knocked_by_the_player_gets_clear_of_the_bumper(float speed)
    {
        var car = NearCar();
        w.Find(0).Record.VehicleSpeed = 0f;
        w.Host.RunFrames(2);
        var carPos = w.CarPosition(0);

        var player = w.Fx.Create("PlayerVehicle");
        player.Tag = "Player";
        player.Layer = TrafficTestWorld.PlayerLayerIndex;
        player.Transform.Position = carPos + new Vector3(0, 0.8f, -8f);
        var rb = player.AddComponent<Rigidbody>();
        rb.Mass = 3300f;
        rb.UseGravity = false;
        player.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.4f, 5f);
        rb.Velocity = new Vector3(0, 0, speed);

        Assert.True(w.Host.RunUntil(() => !car.IsOnRoad, 120), "the car was never hit");
        // Distance between centres at the knock. Subtracting it later cancels the body lengths and
        // leaves only the growth of the gap.
        float gapAtKnock = car.VehicleObj.Transform.Position.Z - player.Transform.Position.Z;
        // The game gives the player its speed back after the knock; this body keeps pushing as it would.
        for (int i = 0; i < 45; i++)
        {
            rb.Velocity = new Vector3(0, 0, speed);
            w.Host.RunFrames(1);
        }
        // The loop lasts 45 frames, or 0.75 s. At 35 m/s the player covers 26.25 m in that time,
        // so the car has to cover more than 28.75 m to pass.
        float opened = car.VehicleObj.Transform.Position.Z - player.Transform.Position.Z - gapAtKnock;
        Assert.True(opened > 2.5f, $"the gap opened by {opened:0.0} m in 0.75 s after the knock: carried on the bumper");
        Assert.True(car.VehicleRigidbody!.Velocity.Z > speed, "the car is not getting away from the bumper");
    }

    /// <summary>
    /// Both cars start 40 m short of the crossing at z = 50: one at 10 m of 500, the other at 20 m
    /// of 120, which is x = -40.
    /// </summary>
    [Fact]
    public void Lane_cars_crossing_each_other_are_not_contacts()
    {
        int crossing = w.AddStraightRoad(new Vector3(-60, 0, 50), new Vector3(60, 0, 50));
        int a = w.Spawn(road, 0, 10f / 500f);
        int b = w.Spawn(crossing, 0, 20f / 120f); // both reach the crossing point together
        w.Player.Transform.Position = new Vector3(10, 0, 40);
        w.MonitorPlayer();
        float closest = float.MaxValue;
        for (int f = 0; f < 360; f++)
        {
            w.Host.RunFrames(1);
            closest = MathF.Min(closest, Vector3.Distance(w.CarPosition(a), w.CarPosition(b)));
        }
        // Guards against an empty pass: if the cars had missed each other, the checks below would
        // hold without proving anything.
        Assert.True(closest < 2f, $"the cars never met (closest {closest})");
        Assert.True(w.Car(a).IsOnRoad);
        Assert.True(w.Car(b).IsOnRoad);
        Assert.Equal(0, w.Car(a).CarHandler!.ImpactSoundCount);
    }
}
