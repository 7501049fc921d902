/*
 * Folds live game state into one hash per area and can also print it as text. Take runs a private
 * Hash method for each area; each starts from Seed and feeds its values, in a fixed order, through
 * an Add overload into Mix. Names are first turned into ints by GetHashCodeStable. Nothing is
 * cached: Describe reads the live objects again, so it matches a fingerprint only when called
 * before the state moves on. Adding, dropping or reordering a hashed value changes the results, so
 * compare only fingerprints made by the same code.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Medivex.Engine;
using Medivex.Missions;
using Medivex.Missions.Fire;
using Medivex.Traffic;
using Medivex.Vehicles;

namespace Medivex.Core;

/// <summary>
/// A digest of the running game's state at the end of a frame, one hash per area, so two runs of the same
/// build with the same input and seeds can be compared frame by frame and the first area that parts found.
/// Every float goes in by its bits: a run that differs in the last place differs here.
/// </summary>
public readonly record struct StateFingerprint(int Frame, ulong Bodies, ulong Traffic, ulong Jobs, ulong Fires, ulong Player)
{
    /// <summary>Every area in one hash.</summary>
    public ulong All => Mix(Mix(Mix(Mix(Bodies, Traffic), Jobs), Fires), Player);

    /// <summary>
    /// The x16 format pads each hash to 16 hex digits, so the columns of successive log lines stay
    /// aligned.
    /// </summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"frame {Frame}: bodies {Bodies:x16} traffic {Traffic:x16} jobs {Jobs:x16} fires {Fires:x16} player {Player:x16}");

    /// <summary>The names of the areas in which this and <paramref name="other"/> differ, or "" when none do.</summary>
    public string Differences(StateFingerprint other)
    {
        var sb = new StringBuilder();
        // Frame is compared here but is not part of All, so equal states at different frames share
        // All and still report "frame".
        if (Frame != other.Frame) sb.Append("frame ");
        if (Bodies != other.Bodies) sb.Append("bodies ");
        if (Traffic != other.Traffic) sb.Append("traffic ");
        if (Jobs != other.Jobs) sb.Append("jobs ");
        if (Fires != other.Fires) sb.Append("fires ");
        if (Player != other.Player) sb.Append("player ");
        // Each name brings its own trailing space and the last one is trimmed: differing bodies
        // and fires give "bodies fires".
        return sb.ToString().TrimEnd();
    }

    /// <summary>The fingerprint of <paramref name="scene"/> now.</summary>
    public static StateFingerprint Take(Scene scene)
    {
        // Only the bodies come from the scene argument; the other areas read whichever manager
        // instances are registered at the time of the call.
        return new StateFingerprint(Time.FrameCount, HashBodies(scene), HashTraffic(), HashJobs(), HashFires(), HashPlayer());
    }

    /// <summary>
    /// The same state written out line by line (every body, every traffic record, the jobs), for a diff of two
    /// runs at the first frame where their fingerprints part.
    /// </summary>
    public static string Describe(Scene scene)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        // The R format writes floats so that they parse back to the same value, and the fixed "\n"
        // and invariant culture keep the text alike on every machine.
        sb.Append(inv, $"frame {Time.FrameCount} time {Time.TimeSinceStart:R}\n");
        var bodies = PhysicsWorld.Get(scene).Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            sb.Append(inv, $"body {i} {b.SceneObject.Name} p {V(b.Transform.Position)} q {Q(b.Transform.Rotation)} v {V(b.Velocity)} w {V(b.AngularVelocity)}\n");
        }
        // Steering, pedals and wheel contacts enter no hash; they are printed as likely causes of
        // a difference in the bodies. Vehicles without an active controller are skipped, but i
        // stays the index in the full list.
        if (VehicleManager.Instance is { } vm)
            for (int i = 0; i < vm.Vehicles.Count; i++)
            {
                var c = vm.Vehicles[i].Container?.GetComponent<Platform.VehiclePhysics.VehicleController>();
                if (c == null || !c.SceneObject.ActiveInHierarchy) continue;
                sb.Append(inv, $"vehicle {i} steer {c.Steering:R} throttle {c.Throttle:R} brake {c.Brake:R} handbrake {c.Handbrake:R} angle {c.CurrentSteerAngle:R}\n");
                foreach (var w in c.Wheels)
                    sb.Append(inv, $"  wheel {w.IsGrounded} compression {w.Compression:R} point {V(w.ContactPoint)} normal {V(w.ContactNormal)} ground {w.Ground?.SceneObject.Name} slip {w.LateralSlip:R}\n");
            }
        var traffic = TrafficLaneManager.Instance;
        if (traffic?.ActiveMapTrafficData is { } map)
        {
            for (int r = 0; r < map.RoadData.Count; r++)
                for (int l = 0; l < map.RoadData[r].Lanes.Count; l++)
                    foreach (var rec in map.RoadData[r].Lanes[l].ActiveAIVehicles)
                        sb.Append(inv, $"car {rec.VehicleID} r{r}/{l} at {rec.VehicleProgress:R} speed {rec.VehicleSpeed:R} class {rec.CalculationMode} {rec.LastBlockageReason} {rec.Hold} stood {rec.StandingTime:R}\n");
        }
        if (Missions.Ambulance.MissionController.Instance is { } mc)
            sb.Append(inv, $"ambulance job {mc.IsInMission} {mc.CurrentMission?.name} left {mc.MissionLeftSeconds:R} damage {mc.DamageCount:R} offer {mc.IsOfferShown} done {mc.TotalJobsCompleted}\n");
        if (FireMissionManager.Instance is { } fm)
            sb.Append(inv, $"fire job {fm.IsInMission} prompted {fm.IsMissionPrompted} state {fm.JobState} since {fm.TimeSinceLastMissionPrompt:R} in {fm.TimeInMission:R} site {fm.LastPromptedMissionId}\n");
        return sb.ToString();

        static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:R} {v.Y:R} {v.Z:R})");
        static string Q(Quaternion q) => string.Create(CultureInfo.InvariantCulture, $"({q.X:R} {q.Y:R} {q.Z:R} {q.W:R})");
    }

    private static ulong HashBodies(Scene scene)
    {
        ulong h = Seed;
        var bodies = PhysicsWorld.Get(scene).Bodies;
        // List order counts: the same bodies in another order give another hash. Describe numbers
        // its body lines from the same list.
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            h = Add(h, b.Transform.Position);
            h = Add(h, b.Transform.Rotation);
            h = Add(h, b.Velocity);
            h = Add(h, b.AngularVelocity);
        }
        return h;
    }

    private static ulong HashTraffic()
    {
        ulong h = Seed;
        var traffic = TrafficLaneManager.Instance;
        // Without map data the result is the bare Seed, and the car objects below are not read
        // either.
        if (traffic?.ActiveMapTrafficData is not { } map) return h;
        for (int r = 0; r < map.RoadData.Count; r++)
        {
            var lanes = map.RoadData[r].Lanes;
            for (int l = 0; l < lanes.Count; l++)
            {
                var records = lanes[l].ActiveAIVehicles;
                for (int k = 0; k < records.Count; k++)
                {
                    var rec = records[k];
                    h = Add(h, rec.VehicleID);
                    // Packs road and lane into one int, so a car that changes lane alters the
                    // hash: road 2, lane 3 gives 131. Pairs stay distinct while lane indexes are
                    // below 64.
                    h = Add(h, r * 64 + l);
                    h = Add(h, rec.VehicleProgress);
                    h = Add(h, rec.VehicleSpeed);
                    h = Add(h, rec.CalculationMode);
                    h = Add(h, (int)rec.LastBlockageReason);
                    h = Add(h, rec.StandingTime);
                }
            }
        }
        var cars = traffic.CarObjects;
        for (int i = 0; i < cars.Count; i++) h = Add(h, cars[i].VehicleObj.Transform.Position);
        return h;
    }

    private static ulong HashJobs()
    {
        ulong h = Seed;
        if (Missions.Ambulance.MissionController.Instance is { } mc)
        {
            h = Add(h, mc.IsInMission ? 1 : 0);
            h = Add(h, mc.IsOfferShown ? 1 : 0);
            // A missing mission or name counts as 0, so the number of values mixed in stays the
            // same.
            h = Add(h, mc.CurrentMission?.name?.GetHashCodeStable() ?? 0);
            h = Add(h, mc.MissionLeftSeconds);
            h = Add(h, mc.DamageCount);
            h = Add(h, mc.TotalJobsCompleted);
            var todo = mc.MissionsToDo;
            for (int i = 0; i < todo.Count; i++) h = Add(h, todo[i].name.GetHashCodeStable());
        }
        return h;
    }

    private static ulong HashFires()
    {
        ulong h = Seed;
        if (FireMissionManager.Instance is not { } fm) return h;
        h = Add(h, fm.IsInMission ? 1 : 0);
        h = Add(h, fm.IsMissionPrompted ? 1 : 0);
        h = Add(h, fm.JobState);
        h = Add(h, fm.TimeSinceLastMissionPrompt);
        h = Add(h, fm.TimeInMission);
        h = Add(h, fm.MissionTotalTime);
        h = Add(h, fm.LastPromptedMissionId);
        // Fire health is added only while a group is active, one value per fire in list order.
        if (fm.ActiveFireGroup is { } group)
            foreach (var fire in group.Fires) h = Add(h, fire.FireHealth);
        return h;
    }

    private static ulong HashPlayer()
    {
        ulong h = Seed;
        if (VehicleManager.Instance is { } vm)
        {
            h = Add(h, vm.ActiveVehicleId);
            h = Add(h, vm.TotalDriveDistanceSession);
            if (vm.GetActiveVehicle()?.Container is { } car) h = Add(h, car.Transform.Position);
        }
        if (GameManager.Instance is { } gm) h = Add(h, gm.IsInVehicleMode ? 1 : 0);
        return h;
    }

    private const ulong Seed = 14695981039346656037UL;

    /// <summary>
    /// For a fixed h each step is reversible, so two different values of v never give the same
    /// result, and a single differing input still shows at the end of the chain. Multiplying
    /// carries differences only towards higher bits; the shift brings them back down. Mix(0, 1)
    /// gives 1099511628211 ^ 2048 = 1099511630259.
    /// </summary>
    private static ulong Mix(ulong h, ulong v)
    {
        h ^= v;
        h *= 1099511628211UL;
        h ^= h >> 29;
        return h;
    }

    /// <summary>
    /// The uint cast stops sign extension: -1 enters as 0xFFFFFFFF, with the upper 32 bits zero.
    /// </summary>
    private static ulong Add(ulong h, int v) => Mix(h, (uint)v);
    /// <summary>
    /// Comparing bits means 0f and -0f hash differently although they are equal as floats.
    /// </summary>
    private static ulong Add(ulong h, float v) => Mix(h, BitConverter.SingleToUInt32Bits(v));
    private static ulong Add(ulong h, Vector3 v) => Add(Add(Add(h, v.X), v.Y), v.Z);
    private static ulong Add(ulong h, Quaternion q) => Add(Add(Add(Add(h, q.X), q.Y), q.Z), q.W);
}

internal static class StableStringHash
{
    /// <summary>A string hash that is the same in every process (the runtime's own is randomised per process).</summary>
    public static int GetHashCodeStable(this string s)
    {
        unchecked
        {
            // The constant exceeds int.MaxValue, so the cast compiles only inside unchecked; it
            // becomes -2128831035.
            int h = (int)2166136261;
            // FNV-1a steps, but over whole UTF-16 chars instead of bytes, with the product
            // wrapping at 32 bits. "a" gives 0xE40C292C, which is -468965076 as an int.
            foreach (char c in s) h = (h ^ c) * 16777619;
            return h;
        }
    }
}
