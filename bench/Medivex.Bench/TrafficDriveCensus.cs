/*
 * Drives a headless game with a bot and measures the traffic round its car. Run reads the
 * arguments, clicks through the menus into the city, then steps the game one fixed frame at a
 * time, handing the bot a new destination whenever a leg ends. After each measured frame it calls
 * Census.AfterFrame, which compares the cars with the positions it kept from the frame before; the
 * traffic manager's CarRecycled event feeds OnRecycled in between. Both fill the same counters and
 * the short event list that Census.Report prints at the end, so Report must come last.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Medivex.Bot;
using Medivex.Content;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Traffic;
using Medivex.Ui;
using Medivex.Vehicles;

namespace Medivex.Bench;

/// <summary>
/// How busy the streets round the player are on a long drive through the first city, and whether any car pops into
/// or out of sight. The whole game headless at 60 frames per second: map 0 entered from the menu with pointer clicks,
/// then the bot at the wheel through the keyboard (the same input path as a player's keys), driving by road from the middle
/// of one street of the city grid to another (every other one downtown), the siren on for 30 s of every 2 minutes.
///   traffic-drive [seconds] [off] [seed N] [dump FILE] [Name=value ...]
/// <c>seconds</c> of game time are measured (default 600) after a 10 s warm-up; <c>off</c> stores the settings
/// screen's busy-traffic switch off first (the city's traffic as it spawns); <c>seed</c> picks the streets.
/// Reports, once a second: the moving cars (on their lane, driven, speed above 0) within 200 units of the player:
/// min / p10 / median / mean / max. Every frame: cars that appeared out of parking or were parked while inside the
/// camera's view (nearer than the fog's end, not behind a building). <c>Name=value</c> sets a public number field of
/// the traffic manager for the run (tuning: <c>RecycleStandingAfter=5</c>). Every recycling move: whether the lane spot it
/// left or the one it took was in view at that frame. The longest stretch below 20 is described, with what held the
/// cars near the player. <c>dump FILE</c> writes the game's state fingerprint after every frame from the menu on, so
/// two runs (two processes) can be compared frame by frame.
/// </summary>
public static class TrafficDriveCensus
{
    private const float WarmupSeconds = 10f;
    /// <summary>
    /// Game seconds a leg may last before the main loop counts it as timed out and picks another
    /// target, so that a bot held up in traffic cannot spend the whole run on one street.
    /// </summary>
    private const float LegTimeout = 150f;

    /// <summary>
    /// Returns 1 when a menu step fails, a tuning name is unknown or the game stays off the driving
    /// screen too long, and 0 once the report is printed. The duration is read from position 1
    /// only; the other options are found by their word.
    /// </summary>
    public static int Run(string[] args)
    {
        // A second argument that is not a positive number, such as "off" in that place, leaves the
        // duration at 600.
        float seconds = args.Length > 1 && float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0 ? s : 600f;
        bool recycle = Array.IndexOf(args, "off") < 0;
        int seedAt = Array.IndexOf(args, "seed");
        // A missing or unreadable number after "seed" falls back to 1, so a plain run repeats the
        // same sequence of random draws.
        int seed = seedAt > 0 && seedAt + 1 < args.Length && int.TryParse(args[seedAt + 1], out int sd) ? sd : 1;
        // This variable selects one kind of extra output at a time: 1 prints progress every 600
        // measured frames, 2 each knock, 3 the standing cars at the first three low samples, 4 the
        // woken recycling moves and the appearances in view.
        bool trace = Environment.GetEnvironmentVariable("MEDIVEX_CENSUS_TRACE") == "1";
        int dumpAt = Array.IndexOf(args, "dump");
        string? dumpFile = dumpAt > 0 && dumpAt + 1 < args.Length ? args[dumpAt + 1] : null;

        using (var sandbox = new BenchSandbox("traffic-drive"))
        {
            // Stored before the game is built, so the switch is already off when the game starts
            // up.
            if (!recycle) Prefs.SetInt(GameSettings.BusyTrafficKey, 0);
            using var scene = new Scene();
            var device = ScriptedInputDevice.InstallIn(scene);
            var game = GameBuilder.Build(scene);
            using var host = new HeadlessHost(scene);
            using var dump = dumpFile != null ? new StreamWriter(dumpFile) : null;
            const float dt = 1f / 60f;
            // Used for the menus and for frames spent off the driving screen. The measured loop
            // steps the host itself, because it times the frame alone and leaves the fingerprint
            // out; both write one dump line a frame, which keeps two dumps aligned.
            void Step()
            {
                host.RunFrame(dt);
                dump?.WriteLine(StateFingerprint.Take(scene).ToString());
            }
            var ui = new UiTestDriver(game.UiRoot);

            // The limits are in frames, so 600 here is 10 s of game time, however long the machine
            // takes.
            if (!RunUntil(Step, () => game.Screens.GetTopmostScreen() == ScreenManager.ScreenType.Menu, 600, "the main menu")) return 1;
            if (!Click(ui, "PlayButton") || !RunUntil(Step, () => game.Screens.GetTopmostScreen() == ScreenManager.ScreenType.LevelSelect, 120, "the level selection")) return 1;
            if (!Click(ui, "Map1Card/PlayButton")) return 1;
            // The driving screen can be on top while the level is still being entered, so both
            // conditions must hold before the traffic manager and the vehicle are used.
            if (!RunUntil(Step, () => game.Screens.GetTopmostScreen() == ScreenManager.ScreenType.Ingame && !game.Game.IsEnteringLevel, 900, "the city")) return 1;

            var traffic = TrafficLaneManager.Instance!;
            foreach (var a in args)
            {
                // An equals sign at index 1 or later marks a tuning argument:
                // "RecycleStandingAfter=5" has it at index 20, giving the name before it and "5"
                // after it. Arguments without one are passed over here.
                int eq = a.IndexOf('=');
                if (eq <= 0) continue;
                // GetField with only a name finds public fields, so properties and private fields
                // end the run with the error below.
                var field = typeof(TrafficLaneManager).GetField(a[..eq]);
                if (field == null) { Console.Error.WriteLine($"traffic-drive: no field {a[..eq]}"); return 1; }
                // The text is converted to the field's own type with a decimal point whatever the
                // machine's culture; text that does not convert throws and ends the run.
                field.SetValue(traffic, Convert.ChangeType(a[(eq + 1)..], field.FieldType, CultureInfo.InvariantCulture));
                Console.WriteLine($"  {a[..eq]} = {field.GetValue(traffic)}");
            }
            var bot = scene.CreateObject("Census Bot").AddComponent<JobBot>();
            bot.Device = device;
            bot.Maps = game.Maps;
            bot.Ui = game.UiRoot;
            var map = game.Maps[0];
            // Destinations: the middle of each street of the city grid (a crossing is no place to stop), every other
            // one downtown.
            var streets = new List<Vector3>();
            var downtown = new List<Vector3>();
            foreach (var road in map.Layout.Roads)
            {
                // The midpoint below is taken straight between the two end nodes, which suits only
                // a road with no points in between.
                if (road.Via.Length > 0 || road.Bridge) continue;
                var a = map.Layout.Nodes[road.From];
                var b = map.Layout.Nodes[road.To];
                var mid = (a.Position + b.Position) * 0.5f;
                // Keeps midpoints within 900 units of the origin on both axes and roads up to 400
                // long. Ends at X 800 and 1100, for example, give a midpoint at 950, which is
                // dropped.
                if (MathF.Abs(mid.X) > 900f || MathF.Abs(mid.Z) > 900f || Vector3.Distance(a.Position, b.Position) > 400f) continue;
                streets.Add(mid);
                // Downtown spots stay in the full list too, so an odd leg can also end downtown.
                if (MathF.Abs(mid.X) <= 360f && MathF.Abs(mid.Z) <= 360f) downtown.Add(mid);
            }
            // The one source of chance in this method. Fixing the seed fixes the draws, but how
            // many a leg uses depends on where the player is when it starts.
            var rng = new Random(seed);
            var census = new Census(game, traffic, map.Look.FogEnd);
            // Subscribed before the first leg, so moves made during the warm-up count in the
            // recycling totals, while AfterFrame is first called once the warm-up is over.
            traffic.CarRecycled += census.OnRecycled;

            // Without an active vehicle the position falls back to the world's origin.
            Vector3 Player() => VehicleManager.Instance?.GetActiveVehicle()?.Container?.Transform.Position ?? Vector3.Zero;
            int legs = 0, arrived = 0, timedOut = 0, noRoute = 0;
            float legTime = 0f;
            // NewLeg raises the leg number before calling this, so the first leg draws from the
            // full list and the second from downtown. Both lists need at least one spot, since
            // indexing an empty one throws.
            Vector3 NextTarget()
            {
                var from = Player();
                var pool = legs % 2 == 0 ? downtown : streets;
                for (int tries = 0; tries < 50; tries++)
                {
                    var c = pool[rng.Next(pool.Count)];
                    float d = Vector2.Distance(new Vector2(c.X, c.Z), new Vector2(from.X, from.Z));
                    // Skips targets too near to make a real drive or too far for one leg. After 50
                    // misses any spot of the pool is taken, so the search always ends.
                    if (d > 300f && d < 1100f) return c;
                }
                return pool[rng.Next(pool.Count)];
            }
            void NewLeg()
            {
                legs++;
                legTime = 0f;
                bot.DriveTo(NextTarget(), 6f);
            }
            NewLeg();

            // Starts at -10, so the warm-up is the stretch below zero and the measured time runs
            // from 0 to the requested seconds.
            float time = -WarmupSeconds;
            int offScreenFrames = 0, refuels = 0;
            int frame = 0;
            bool sirenOn = false;
            double frameMsSum = 0;
            int measuredFrames = 0;
            var clock = Stopwatch.StartNew();
            var cpu0 = TimeSpan.Zero;
            long frameTicks0 = 0, physicsTicks0 = 0;
            float miles0 = 0f;
            // Time advances only in frames that start on the driving screen; the refuelling branch
            // steps the game without adding to it.
            while (time < seconds)
            {
                var top = game.Screens.GetTopmostScreen();
                if (top != ScreenManager.ScreenType.Ingame)
                {
                    // The tank runs dry on a long drive: fill it up as a player does, on the screen that asks.
                    if (top == ScreenManager.ScreenType.OutOfFuel && offScreenFrames == 0) refuels++;
                    // Tried on the first frame and then every 30, half a second apart, until the
                    // screen gives way; one missed click therefore does not stall the run.
                    if (top == ScreenManager.ScreenType.OutOfFuel && offScreenFrames % 30 == 0) Click(ui, "OutOfFuelScreen/RefuelButton");
                    offScreenFrames++;
                    Step();
                    // 3,600 frames in a row, one minute of game time, without the driving screen
                    // coming back end the run with an error.
                    if (offScreenFrames > 60 * 60) { Console.Error.WriteLine($"traffic-drive: stuck on the {top} screen"); return 1; }
                    continue;
                }
                // The next time the driving screen is lost then counts as a new stop, with its own
                // refuel count and its own minute.
                offScreenFrames = 0;
                var driver = bot.Driver;
                legTime += dt;
                // While there is no driver yet, or it is still driving, only the timeout below can
                // end the leg. Any other state ends it, and whatever is not an arrival is counted
                // as having no route.
                if (driver != null && driver.State != DriveState.Driving)
                {
                    if (driver.State == DriveState.Arrived) arrived++;
                    else noRoute++;
                    NewLeg();
                }
                else if (legTime > LegTimeout)
                {
                    timedOut++;
                    NewLeg();
                }
                // The siren: on for 30 s of every 120, from the first minute measured.
                bool wantSiren = time > 0f && time % 120f >= 60f && time % 120f < 90f;
                // The key is tapped only when the wanted state changes: on at 60 s, off at 90 s,
                // on again at 180 s. If the player is not in vehicle mode then, the two stay
                // different and the tap is tried again on the next frame.
                if (wantSiren != sirenOn && game.Game.IsInVehicleMode)
                {
                    device.TapKey(Key.Q);
                    sirenOn = wantSiren;
                }
                // Only the game's frame lies between the two timestamps, so writing the dump and
                // taking the census do not count in the frame mean.
                long t0 = Stopwatch.GetTimestamp();
                host.RunFrame(dt);
                long t1 = Stopwatch.GetTimestamp();
                dump?.WriteLine(StateFingerprint.Take(scene).ToString());
                time += dt;
                if (time < 0f) continue;
                // Distance, traffic ticks and processor time are running totals, so their values
                // at the first measured frame are kept and subtracted in the report.
                if (measuredFrames == 0)
                {
                    miles0 = VehicleManager.Instance?.TotalDriveDistanceSession ?? 0f;
                    frameTicks0 = traffic.FrameStepTicks;
                    physicsTicks0 = traffic.PhysicsStepTicks;
                    cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                }
                measuredFrames++;
                frameMsSum += (t1 - t0) * 1000.0 / Stopwatch.Frequency;
                // The counter is raised after the test, so samples fall on frames 0, 60, 120 and
                // so on, one per second of game time; the view checks run on every call.
                census.AfterFrame(Player(), frame++ % 60 == 0, time);
                if (trace && frame % 600 == 0)
                    Console.WriteLine($"  t={time:0} s: player {Player():0}, {VehicleManager.Instance?.GetSpeed():0} mph, moving near {census.LastCount}, near {traffic.NearCarsLastFrame}, " +
                                      $"recycled {traffic.RecycledCars}, leg {legs} {driver?.State} {driver?.Remaining:0} left");
            }
            device.ReleaseAllKeys();

            float miles = (VehicleManager.Instance?.TotalDriveDistanceSession ?? 0f) - miles0;
            Console.WriteLine($"Traffic round the player on a drive through map 0 (headless, 60 fps): {seconds:0} s of game time measured after {WarmupSeconds:0} s, " +
                              $"busy-traffic switch {(recycle ? "on" : "off")}, streets seed {seed}");
            // Stopwatch ticks become milliseconds a frame: 36,000,000 ticks at 10,000,000 a second
            // over 36,000 frames are 3,600 ms, or 0.1 ms each. The Math.Max keeps the division
            // valid when no frame was measured.
            Console.WriteLine($"  the bot drove {miles:0.00} miles over {legs} legs ({arrived} arrived, {timedOut} given up after {LegTimeout:0} s, {noRoute} without a route); " +
                              $"{clock.Elapsed.TotalSeconds:0} s wall, frame mean {frameMsSum / Math.Max(1, measuredFrames):0.000} ms, process CPU {(Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / Math.Max(1, measuredFrames):0.000} ms a frame; " +
                              $"traffic frame step {(traffic.FrameStepTicks - frameTicks0) * 1000.0 / Stopwatch.Frequency / Math.Max(1, measuredFrames):0.000} ms, physics step {(traffic.PhysicsStepTicks - physicsTicks0) * 1000.0 / Stopwatch.Frequency / Math.Max(1, measuredFrames):0.000} ms a frame; refuelled {refuels} time(s) (time on that screen not counted)");
            census.Report();
            // Logged errors are reported but do not change the exit code.
            if (sandbox.Errors > 0) Console.WriteLine($"  {sandbox.Errors} error(s) logged; first: {sandbox.FirstError}");
            return 0;
        }
    }

    /// <summary>
    /// Tests the condition before each step and once more after the last, so a condition met by the
    /// final frame still succeeds and one that already holds costs no frame.
    /// </summary>
    private static bool RunUntil(Action step, Func<bool> done, int frames, string what)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            step();
        }
        if (done()) return true;
        Console.Error.WriteLine($"traffic-drive: {what} did not come within {frames} frames");
        return false;
    }

    private static bool Click(UiTestDriver ui, string path)
    {
        bool ok = UiPath.Click(ui, path);
        if (!ok) Console.Error.WriteLine($"traffic-drive: {path} is not clickable");
        return ok;
    }

    /// <summary>The counts and the view checks of one drive.</summary>
    private sealed class Census(GameScene game, TrafficLaneManager traffic, float fogEnd)
    {
        /// <summary>
        /// One entry per sampled second, in order, so an index is also the game time of its sample
        /// in seconds.
        /// </summary>
        private readonly List<int> counts = new(4096);
        /// <summary>
        /// This array and the two below are indexed by car, in the order of the manager's
        /// CarObjects, the same index a lane record carries as VehicleID.
        /// </summary>
        private Vector3[] last = Array.Empty<Vector3>();
        private bool[] wasOnRoad = Array.Empty<bool>();
        private float[] recycledAt = Array.Empty<float>();
        private int knocks, knocksSoonAfterRecycle, knocksByPlayerNear;
        public int Knocks => knocks;
        private int appeared, vanished, appearedInView, vanishedInView, recycles, recycledFromView, recycledToView, recycledFromShown;
        /// <summary>
        /// Holds at most 12 descriptions from recycling moves and view checks together; later
        /// events are still counted.
        /// </summary>
        private readonly List<string> inViewEvents = new();
        /// <summary>
        /// Indexes into the samples; a runStart of -1 means that no stretch below 20 is open.
        /// </summary>
        private int runStart = -1, worstStart, worstLength;
        private string worstWhy = "";
        private Vector3 player;
        /// <summary>
        /// Set by AfterFrame only, so a recycling move is stamped with the time of the last census
        /// before it.
        /// </summary>
        private float now;

        public int LastCount { get; private set; }

        /// <summary>A car shown by the camera at this frame: inside the picture, nearer than the fog's end, not behind a building.</summary>
        public bool Seen(Vector3 p)
        {
            var camera = Camera.Main;
            if (camera == null) return false;
            var eye = camera.Transform.Position;
            if (Vector3.Distance(eye, p) > fogEnd) return false;
            // The point tested is 1 unit above the given position. Z above zero means in front of
            // the camera, and X and Y from 0 to 1 lie inside the picture; a car whose point is
            // just past the edge counts as out of view even if part of it shows.
            var v = camera.WorldToViewportPoint(p + new Vector3(0, 1f, 0));
            if (!(v.Z > 0f && v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f)) return false;
            var sight = p + new Vector3(0, 1.5f, 0) - eye;
            float d = sight.Length();
            // The ray needs a unit direction, so a target almost at the eye returns true before
            // the division. Only the building layer can block it; other cars do not hide one
            // another here.
            return d < 1e-3f || !Physics.Raycast(eye, sight / d, d, Layers.BuildingMask);
        }

        /// <summary>
        /// Handles one move of a car from one lane spot to another. It judges the view at the
        /// moment of the event, from the car's object as it then stands, and so does not wait for
        /// AfterFrame.
        /// </summary>
        public void OnRecycled(int id, Vector3 from, Vector3 to, bool woken)
        {
            recycles++;
            // The array is empty until the first AfterFrame, so moves made during the warm-up
            // leave no time here.
            if (id < recycledAt.Length) recycledAt[id] = now;
            if (Environment.GetEnvironmentVariable("MEDIVEX_CENSUS_TRACE") == "4" && woken)
                Console.WriteLine($"    t={now:0.00} recycle car {id} to {to:0} eye {Camera.Main?.Transform.Position:0} fwd {Camera.Main?.Transform.Forward:0.00} vp {Camera.Main?.WorldToViewportPoint(to + new Vector3(0, 1f, 0)):0.00} mgr {traffic.InSight(to)} seen {Seen(to)}");
            // A car put somewhere it stays parked is not shown there.
            bool fromSeen = Seen(from), toSeen = woken && Seen(to);
            // Parked within a unit of its spot: the physics step rounds a body's pose off by thousandths down there.
            bool shown = Vector3.Distance(traffic.CarObjects[id].VehicleObj.Transform.Position, traffic.ParkingSpot(id)) > 1f &&
                         Vector3.Distance(traffic.CarObjects[id].VehicleObj.Transform.Position, to) > 1f;
            if (fromSeen) recycledFromView++;
            if (toSeen) recycledToView++;
            // Shown means that the object stood more than a unit from both its parking spot and
            // its new spot. The camera is not asked, so such a car may have been out of the
            // picture.
            if (shown) recycledFromShown++;
            // A move away from a spot in view is only counted; it takes a line in the list when
            // the new spot is in view or the car was shown.
            if ((toSeen || shown) && inViewEvents.Count < 12)
            {
                var cam = Camera.Main!;
                var v = cam.WorldToViewportPoint(to + new Vector3(0, 1f, 0));
                inViewEvents.Add($"t={now:0.0} s recycle of car {id} {from:0} -> {to:0} (its object at {traffic.CarObjects[id].VehicleObj.Transform.Position:0}, {(traffic.CarObjects[id].IsOnRoad ? "on" : "off")} the road){(toSeen ? " to a spot in view" : "")}{(shown ? " while it was shown" : "")}" +
                                 $" (eye {cam.Transform.Position:0}, viewport {v:0.00}, manager says {(traffic.InSight(to) ? "in" : "out of")} sight)");
            }
        }

        /// <summary>
        /// Looks first for cars knocked off the road, then for cars entering or leaving their
        /// parking spots, and on sample frames counts the moving ones. Call it once after each
        /// measured frame, since it compares with the call before.
        /// </summary>
        public void AfterFrame(Vector3 playerAt, bool sample, float time)
        {
            player = playerAt;
            now = time;
            var cars = traffic.CarObjects;
            // Runs on the first call and whenever the number of cars changes. Positions start at
            // the present ones, so no car seems to have jumped on that call.
            if (last.Length != cars.Count)
            {
                last = new Vector3[cars.Count];
                for (int i = 0; i < cars.Count; i++) last[i] = cars[i].VehicleObj.Transform.Position;
                wasOnRoad = new bool[cars.Count];
                Array.Fill(wasOnRoad, true);
                recycledAt = new float[cars.Count];
                // Far enough back that a car never recycled fails the one-second test: at time 0
                // the difference is already 100 s.
                Array.Fill(recycledAt, -100f);
            }
            for (int i = 0; i < cars.Count; i++)
            {
                bool on = cars[i].IsOnRoad;
                // Counts only the change from on the road to off it, so a car lying there for many
                // frames is one knock.
                if (wasOnRoad[i] && !on)
                {
                    knocks++;
                    var at = cars[i].VehicleObj.Transform.Position;
                    if (now - recycledAt[i] < 1f) knocksSoonAfterRecycle++;
                    if (Vector3.Distance(at, player) < 8f) knocksByPlayerNear++;
                    if (Environment.GetEnvironmentVariable("MEDIVEX_CENSUS_TRACE") == "2")
                        Console.WriteLine($"    t={now:0.0} knock car {i} at {at:0}, {Vector3.Distance(at, player):0} from the player, {now - recycledAt[i]:0.0} s after its recycle");
                }
                wasOnRoad[i] = on;
            }
            for (int i = 0; i < cars.Count; i++)
            {
                var at = cars[i].VehicleObj.Transform.Position;
                var before = last[i];
                last[i] = at;
                var spot = traffic.ParkingSpot(i);
                // Both positions are compared with the same parking spot: 0.2 units away before
                // and 40 now is an appearance, the reverse a disappearance, and movement within
                // the unit is neither.
                bool parkedNow = Vector3.Distance(at, spot) < 1f, parkedBefore = Vector3.Distance(before, spot) < 1f;
                if (parkedBefore && !parkedNow)
                {
                    appeared++;
                    if (Seen(at))
                    {
                        appearedInView++;
                        var cam = Camera.Main!;
                        if (Environment.GetEnvironmentVariable("MEDIVEX_CENSUS_TRACE") == "4") Console.WriteLine($"    t={now:0.00} APPEAR car {i} at {at:0} eye {cam.Transform.Position:0} fwd {cam.Transform.Forward:0.00}");
                        Note($"car {i} appeared at {at:0}, {Vector3.Distance(at, player):0} from the player (eye {cam.Transform.Position:0}, viewport {cam.WorldToViewportPoint(at + new Vector3(0, 1f, 0)):0.00}, " +
                             $"manager says {(traffic.InSight(at) ? "in" : "out of")} sight, {(cars[i].IsOnRoad ? "on" : "off")} the road, {now - recycledAt[i]:0.00} s after its last recycle)");
                    }
                }
                if (!parkedBefore && parkedNow)
                {
                    vanished++;
                    // Tests the earlier position, because that is where the car was last to be
                    // seen before it went.
                    if (Seen(before)) { vanishedInView++; Note($"car {i} vanished at {before:0}, {Vector3.Distance(before, player):0} from the player"); }
                }
            }
            if (!sample) return;
            int moving = 0;
            foreach (var road in traffic.ActiveMapTrafficData!.RoadData)
                foreach (var lane in road.Lanes)
                    foreach (var rec in lane.ActiveAIVehicles)
                    {
                        var car = cars[rec.VehicleID];
                        // Leaves out cars off the road, cars that DescribeNear counts as parked,
                        // and standing ones.
                        if (!car.IsOnRoad || rec.CalculationMode > 2 || rec.VehicleSpeed <= 0f) continue;
                        var p = car.VehicleObj.Transform.Position;
                        // Measured on the ground plane, so a difference in height does not matter.
                        if (new Vector2(p.X - player.X, p.Z - player.Z).Length() < 200f) moving++;
                    }
            LastCount = moving;
            // The dump counter comes last in the condition, so it rises only on low samples with
            // this trace on.
            if (moving < 20 && Environment.GetEnvironmentVariable("MEDIVEX_CENSUS_TRACE") == "3" && dumps++ < 3) Dump();
            counts.Add(moving);
            if (moving < 20)
            {
                if (runStart < 0) runStart = counts.Count - 1;
                // The sample is already in the list. With counts 25, 18, 15, 22, the second opens
                // a run at index 1 with length 1, the third makes it 2, and the fourth closes it.
                int length = counts.Count - runStart;
                // Strictly longer, so the earliest of equal stretches is kept. The description is
                // renewed each time the record grows and so belongs to the last sample of that
                // stretch.
                if (length > worstLength)
                {
                    worstLength = length;
                    worstStart = runStart;
                    worstWhy = DescribeNear();
                }
            }
            else runStart = -1;
        }

        private int dumps;

        /// <summary>Every standing car within 200 units and, for one at a lane end, which continuation holds it.</summary>
        private void Dump()
        {
            Console.WriteLine($"  -- t={now:0} s, player {player:0}");
            var roads = traffic.ActiveMapTrafficData!.RoadData;
            for (int r = 0; r < roads.Count; r++)
                for (int l = 0; l < roads[r].Lanes.Count; l++)
                {
                    var lane = roads[r].Lanes[l];
                    foreach (var rec in lane.ActiveAIVehicles)
                    {
                        var car = traffic.CarObjects[rec.VehicleID];
                        // Taken from the progress along the lane and not from the car's object, so
                        // a car whose object is parked is placed where its lane record says.
                        var p = lane.Bezier.GetPosition(rec.VehicleProgress, false);
                        if (new Vector2(p.X - player.X, p.Z - player.Z).Length() >= 200f) continue;
                        if (!car.IsOnRoad || rec.CalculationMode > 2 || rec.VehicleSpeed > 0f) continue;
                        string joins = "";
                        // A progress of 1 is the end of the lane, the only place where the choice
                        // of the next lane can be what holds the car.
                        if (rec.VehicleProgress >= 1f)
                            foreach (var j in lane.JointLanes)
                            {
                                var next = traffic.GetLane(j);
                                var nroad = roads[j.RoadID];
                                // Asks the manager whether the car could enter, with the gap
                                // between cars turned into a share of the next lane's length: a
                                // gap of 8 on a lane 40 long would be 0.2.
                                bool ok = traffic.CanJoinLane(next, rec, traffic.DistanceBetweenVehicles / next.Bezier.GetLength(10), true);
                                int inNext = next.ActiveAIVehicles.Count;
                                // In the printed line, x and a number give the intersection, W
                                // marks a lane with WaitForClearIntersection and D one with
                                // DontWaitForThisLane.
                                joins += $" [->r{j.RoadID}/{j.LaneID}{(nroad.IntersectionID >= 0 ? " x" + nroad.IntersectionID : "")}{(next.WaitForClearIntersection ? " W" : "")}{(next.DontWaitForThisLane ? " D" : "")} {(ok ? "ok" : "NO")} cars {inNext}]";
                            }
                        Console.WriteLine($"    car {rec.VehicleID} r{r}/{l}{(roads[r].IntersectionID >= 0 ? " x" + roads[r].IntersectionID : "")} at {rec.VehicleProgress:0.00} {p:0} {rec.LastBlockageReason} class {rec.CalculationMode} {rec.Hold}{joins}");
                    }
                }
        }

        private void Note(string what)
        {
            if (inViewEvents.Count < 12) inViewEvents.Add($"t={now:0.0} s {what}");
        }

        /// <summary>The cars within 200 units: how many stand, and what stops them.</summary>
        private string DescribeNear()
        {
            int standing = 0, moving = 0, knocked = 0, parked = 0;
            int player0 = 0, ai = 0, siren = 0, laneEnd = 0;
            foreach (var road in traffic.ActiveMapTrafficData!.RoadData)
                foreach (var lane in road.Lanes)
                    foreach (var rec in lane.ActiveAIVehicles)
                    {
                        var car = traffic.CarObjects[rec.VehicleID];
                        var p = lane.Bezier.GetPosition(rec.VehicleProgress, false);
                        if (new Vector2(p.X - player.X, p.Z - player.Z).Length() >= 200f) continue;
                        // The order of these tests puts each car in one group: off the road first,
                        // then parked, then moving, and standing for the rest.
                        if (!car.IsOnRoad) { knocked++; continue; }
                        if (rec.CalculationMode > 2) { parked++; continue; }
                        if (rec.VehicleSpeed > 0f) { moving++; continue; }
                        standing++;
                        // Counted apart from the reason below, so a car at a lane end may also be
                        // listed as blocked, and the figures in brackets need not add up to the
                        // standing total.
                        if (rec.VehicleProgress >= 1f) laneEnd++;
                        switch (rec.LastBlockageReason)
                        {
                            case TrafficLaneManager.BlockageType.Player: player0++; break;
                            case TrafficLaneManager.BlockageType.AI: ai++; break;
                            case TrafficLaneManager.BlockageType.PlayerSiren: siren++; break;
                        }
                    }
            return $"player at {player:0}, {game.Vehicles?.Manager.GetSpeed():0} mph; within 200: {moving} moving, {standing} standing " +
                   $"({laneEnd} at a lane end, {ai} behind a car, {player0} behind the player, {siren} for the siren), {knocked} knocked off, {parked} parked";
        }

        public void Report()
        {
            // Without samples there is no minimum or percentile to index, so nothing further is
            // printed, the recycling and view totals included.
            if (counts.Count == 0) { Console.WriteLine("  no samples"); return; }
            var sorted = counts.ToArray();
            Array.Sort(sorted);
            double mean = 0;
            int under20 = 0;
            foreach (var c in counts) { mean += c / (double)counts.Count; if (c < 20) under20++; }
            // Picks an element of the sorted samples without interpolating: with 600 of them, 0.1
            // gives index 60 and 0.5 index 300. The Math.Min keeps a share of 1 inside the array.
            int P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];
            Console.WriteLine($"  moving cars within 200 units, {counts.Count} samples (1 a second): min {sorted[0]}, p10 {P(0.1)}, median {P(0.5)}, mean {mean:0.0}, max {sorted[^1]}; " +
                              $"{under20} samples under 20");
            // Samples are one second of game time apart, so the length and start index are printed
            // directly as seconds.
            if (worstLength > 0)
                Console.WriteLine($"  longest stretch under 20: {worstLength} s from t={worstStart} s; at its worst {worstWhy}");
            Console.WriteLine($"  recycling moves {recycles} ({recycledFromView} from a lane spot in view, {recycledToView} to a spot in view, {recycledFromShown} of a car that was shown); " +
                              $"wakes held in sight {traffic.WakesHeldInSight}");
            Console.WriteLine($"  cars knocked off the road {knocks} ({knocksByPlayerNear} within 8 units of the player, {knocksSoonAfterRecycle} within 1 s of being recycled)");
            Console.WriteLine($"  cars out of parking {appeared} ({appearedInView} appeared in view), cars parked {vanished} ({vanishedInView} vanished in view)");
            foreach (var e in inViewEvents) Console.WriteLine("    " + e);
        }
    }
}
