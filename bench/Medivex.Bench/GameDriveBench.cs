using System.Diagnostics;
using System.Numerics;
using Medivex.Content;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Ui;
using Medivex.Vehicles;

namespace Medivex.Bench;

/// <summary>
/// The whole game driven like a player: the real scene (both cities, the roster, camera, input manager and touch
/// controls), map 0 entered through the menus with pointer clicks, then a scripted drive round a block of the
/// city with the keyboard (W held, A/D steering towards the corners of the loop, S to slow for the corners,
/// Q for the siren on and off again, V once for the other camera angle). Keys go through a scripted input device
/// in both modes, so the input manager reads them exactly as it reads the window's keys.
///   drive [seconds]          headless at 60 frames per second: mean / p95 time of a whole frame (host.RunFrame),
///                            bytes allocated per frame, GC counts, miles driven
///   drive-window [seconds]   the same in the real window (needs a display, e.g. xvfb-run -a), vsync off:
///                            median / p95 frame time, bytes per frame, GC counts, miles driven
/// The measured part is <c>seconds</c> of game time (default 60) after a 5 s warm-up drive.
/// Options after the seconds: <c>vehicle N</c> drives roster vehicle N instead of the ambulance (chosen on entry, the
/// way the vehicle screen does), and <c>no-trailer</c> drops and hides that vehicle's trailer, so a towing vehicle can
/// be measured with and without its trailer; <c>no-minimap</c> hides the minimap (and stops its markers) on entry;
/// <c>minimap-ab</c> shows and hides it by turns in 30-frame blocks and reports the two sides apart (the fair way to
/// measure its cost on a busy machine); <c>heading-up</c> turns it with the vehicle; <c>full-map</c> opens the full
/// map for the measured part;
/// <c>menu S</c> stays S seconds in the main menu before PLAY (the menu builds the cities meanwhile; without it the
/// level entry builds the city); <c>map N</c> enters map N instead of map 0 (for its entry: the loop is map 0's).
/// <c>shots DIR</c> (window only) writes pictures at 2, 12 and 24 s of the measured drive into DIR, named by the window
/// size, for comparing the look before and after a renderer change (those frames are slower; time without it).
/// MEDIVEX_NO_RECYCLE=1 runs it with the traffic's parked-car recycling off (the traffic as the city spawns it, for comparisons).
///   drive [seconds] job      the same with an ambulance job running the whole time: on entering the city the next
///                            job is offered at once and accepted with Left Shift (countdown, guide arrow, distance
///                            and brief update every frame, the site's roads are closed)
/// </summary>
public static class GameDriveBench
{
    private const float WarmupSeconds = 5f;

    public static int Run(string[] args)
    {
        bool window = args.Length > 0 && args[0] == "drive-window";
        bool census = args.Length > 0 && args[0] == "traffic-around";
        bool recycle = !(args.Length > 2 && args[2] == "off");
        bool job = Array.IndexOf(args, "job") > 0;
        float seconds = args.Length > 1 && float.TryParse(args[1], System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out float s) && s > 0 ? s : 60f;

        using (var sandbox = new BenchSandbox("drive-bench"))
        {
            // The traffic switch as a player sets it on the settings screen (it reaches the traffic when the game starts).
            if (!recycle || Environment.GetEnvironmentVariable("MEDIVEX_NO_RECYCLE") == "1") Prefs.SetInt(GameSettings.BusyTrafficKey, 0);
            if (Array.IndexOf(args, "heading-up") > 0) Prefs.SetInt(GameSettings.MinimapHeadingUpKey, 1);
            using var scene = new Scene();
            var keys = ScriptedInputDevice.InstallIn(scene);
            var buildClock = Stopwatch.StartNew();
            var game = GameBuilder.Build(scene);
            double buildMs = buildClock.Elapsed.TotalMilliseconds;
            var drive = new DriveScript(game, keys, WarmupSeconds, seconds, job)
            {
                VehicleId = OptionValue(args, "vehicle", 0),
                WithTrailer = Array.IndexOf(args, "no-trailer") < 0,
                WithMinimap = Array.IndexOf(args, "no-minimap") < 0,
                FullMap = Array.IndexOf(args, "full-map") > 0,
                MinimapAB = Array.IndexOf(args, "minimap-ab") > 0,
                MenuFrames = OptionValue(args, "menu", 0) * 60,
                MapId = OptionValue(args, "map", 0),
                Trial = window && TrialRecorder.Requested,
                ShotsDir = window && Array.IndexOf(args, "shots") is int si and > 0 && si + 1 < args.Length ? Path.GetFullPath(args[si + 1]) : null,
            };
            if (census)
            {
                var traffic = Medivex.Traffic.TrafficLaneManager.Instance!;
                var counter = new TrafficCensus(game, traffic, drive);
                int rc = RunHeadless(scene, drive, counter.AfterFrame);
                Console.WriteLine($"Traffic around the player (headless, 60 fps): the drive's loop round the blocks, {seconds:0} s measured, recycling {(recycle ? "on" : "off")}");
                counter.Report();
                drive.Report(false);
                return rc != 0 ? rc : drive.Completed ? 0 : 1;
            }
            int code = window ? RunWindow(scene, drive) : RunHeadless(scene, drive);
            if (code != 0) return code;

            Console.WriteLine(window
                ? $"Drive benchmark (window {WindowTools.Width}x{WindowTools.Height}, vsync off): map {drive.MapId} entered from the menu, a loop round the blocks with siren and camera change"
                : $"Drive benchmark (headless, 60 fps): map {drive.MapId} entered from the menu, a loop round the blocks with siren and camera change");
            Console.WriteLine($"  vehicle {drive.VehicleId}{(drive.TowedTrailer ? " towing its trailer" : "")}{(drive.WithMinimap ? "" : ", minimap off")}{(GameSettings.Instance?.MinimapHeadingUp == true ? ", minimap heading up" : "")}{(drive.FullMap ? $", full map open: {(drive.FullMapHeld ? "yes, the whole measured time" : "NO")}" : "")}");
            if (job) Console.WriteLine($"  with an ambulance job running: {(drive.JobRanThroughout ? "yes, the whole measured time" : "NO")}");
            Console.WriteLine($"  scene build {buildMs:0} ms, in-game after {drive.EntryFrames} frames, warm-up {WarmupSeconds:0} s, measured {seconds:0} s of game time");
            var entry = drive.EntryFrameMs;
            if (entry.Count > 0)
            {
                int slow = 0;
                double slowest = 0, total = 0;
                foreach (double ms in entry) { total += ms; slowest = Math.Max(slowest, ms); if (ms > 33.0) slow++; }
                Console.WriteLine($"  level entry: {entry.Count} frames, {total / 1000:0.00} s, slowest {slowest:0} ms, {slow} over 33 ms");
                // The slowest few, each with where its time went, to tell physics catch-up from build work and drawing.
                var order = new List<int>();
                for (int i = 0; i < entry.Count; i++) order.Add(i);
                order.Sort((a, b) => entry[b].CompareTo(entry[a]));
                for (int k = 0; k < Math.Min(5, order.Count); k++)
                {
                    int i = order[k];
                    var sp = drive.EntrySplits[i];
                    Console.WriteLine($"    frame {i + 1}: {entry[i]:0} ms (physics {sp.FixedSteps} steps {sp.FixedMs:0} ms, update {sp.UpdateMs:0} ms, draw {sp.DrawMs:0} ms, GC pauses {drive.EntryGcMs[i]:0} ms)");
                }
            }
            drive.Report(window);
            if (sandbox.Errors > 0) Console.WriteLine($"  {sandbox.Errors} error(s) logged; first: {sandbox.FirstError}");
            return drive.Completed ? 0 : 1;
        }
    }

    private static int OptionValue(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    private static int RunHeadless(Scene scene, DriveScript drive, Action? afterFrame = null)
    {
        using var host = new HeadlessHost(scene);
        const float dt = 1f / 60f;
        while (!drive.Completed && !drive.Failed)
        {
            drive.BeforeFrame(dt);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame(dt);
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            drive.AfterFrame((t1 - t0) * 1000.0 / Stopwatch.Frequency, a1 - a0);
            if (drive.Measuring) afterFrame?.Invoke();
        }
        return drive.Failed ? 1 : 0;
    }

    private static int RunWindow(Scene scene, DriveScript drive)
    {
        Time.TargetFrameRate = 0;
        // MEDIVEX_RENDER_PHASES=1: wait for the GPU after each part of the frame and print where the time went.
        RenderPhaseTimes.Enabled = Environment.GetEnvironmentVariable("MEDIVEX_RENDER_PHASES") == "1";
        using var host = new WindowHost(scene, WindowTools.Width, WindowTools.Height) { VSync = false };
        // The host's loop runs the frame, then FrameEnded: the frame time is the time between two ends (drawing and
        // presenting included); the allocations are the whole loop's, the script's own part being allocation-free.
        long last = 0, allocLast = 0;
        host.FrameEnded += () =>
        {
            long now = Stopwatch.GetTimestamp();
            long alloc = GC.GetAllocatedBytesForCurrentThread();
            if (last != 0) drive.AfterFrame((now - last) * 1000.0 / Stopwatch.Frequency, alloc - allocLast);
            if (drive.Completed || drive.Failed) { host.RequestQuit(); return; }
            drive.BeforeFrame(Time.DeltaTime > 0 ? Time.DeltaTime : 1f / 60f);
            last = Stopwatch.GetTimestamp();
            allocLast = GC.GetAllocatedBytesForCurrentThread();
        };
        int code = host.Run();
        if (code != 0) return code;
        return drive.Failed ? 1 : 0;
    }

    /// <summary>
    /// The player's side: menus first, then the loop. <see cref="BeforeFrame"/> sets the keys for the coming frame;
    /// <see cref="AfterFrame"/> records the frame just run. Nothing here allocates once driving.
    /// </summary>
    private sealed class DriveScript
    {
        // The loop round the blocks east of the spawn, in the right-hand lane of each street (map 0's grid streets
        // are 180 units apart, their lanes 3.5 wide; the spawn faces north on Elm St).
        private static readonly Vector2[] Loop =
        {
            new(-718.25f, 538.25f), new(-361.75f, 538.25f), new(-361.75f, 1.75f), new(-718.25f, 1.75f),
        };

        private enum Phase { Menu, LevelSelect, Entering, Warmup, Measured, Done, Failed }

        private readonly GameScene game;
        private readonly ScriptedInputDevice keys;
        private readonly UiTestDriver ui;
        private readonly float warmup, measured;
        private Phase phase = Phase.Menu;
        private int phaseFrames;
        private float driveTime;
        private int waypoint;
        private bool sirenOn, sirenOffDone, cameraChanged, sirenSeen, angleChanged;
        private int startAngle;
        private float startMiles;
        private Vector3 lastPos;
        private float travelled;

        private readonly List<double> frameMs = new(8192);
        private readonly List<int> frameDraws = new(8192), frameTriangles = new(8192), frameUiBatches = new(8192), frameUiQuads = new(8192);
        private TimeSpan cpuStart;
        private long mainCpuStart, mainCpuNs = -1;
        private int uploadFrames, uploadsTotal;
        private readonly List<double> framePhases = new(8192 * RenderPhaseTimes.Count);
        private readonly List<long> frameBytes = new(8192);
        private int gen0, gen1, gen2;
        private long totalBytes;
        private int corners;

        private readonly bool withJob;
        private bool jobStarted, jobLost;

        /// <summary>True when a job was accepted before the measured part and still ran at its end.</summary>
        public bool JobRanThroughout => withJob && jobStarted && !jobLost;

        public DriveScript(GameScene game, ScriptedInputDevice keys, float warmup, float measured, bool withJob)
        {
            this.withJob = withJob;
            this.game = game;
            this.keys = keys;
            ui = new UiTestDriver(game.UiRoot);
            this.warmup = warmup;
            this.measured = measured;
        }

        public int VehicleId;
        public bool WithTrailer = true;
        public bool WithMinimap = true;
        /// <summary>The full map open for the measured part.</summary>
        public bool FullMap;
        /// <summary>True when the full map was open on every measured frame.</summary>
        public bool FullMapHeld => FullMap && fullMapFrames > 0 && fullMapFrames == frameMs.Count;
        private int fullMapFrames;
        /// <summary>The minimap shown and hidden by turns, <see cref="ABBlock"/> frames each.</summary>
        public bool MinimapAB;
        private const int ABBlock = 30, ABSettle = 3;
        private Engine.Ui.Widget? minimapFrame;
        // Per measured frame: 1 with the minimap, 0 without, -1 just after a change (left out).
        private readonly List<sbyte> frameSide = new(8192);
        private sbyte nextSide = -1;
        // Process CPU (all threads, the rasteriser's included) over whole blocks, read at block starts only.
        private TimeSpan blockCpuStart;
        private readonly double[] abCpuMs = new double[2];
        private readonly int[] abCpuFrames = new int[2];
        /// <summary>Folder for the pictures at fixed times of the measured drive, or null.</summary>
        public string? ShotsDir;
        private int shotsTaken;

        /// <summary>MEDIVEX_TRIAL=1 (window only): the renderer's trial switch flips during the measured drive (see <see cref="TrialRecorder"/>).</summary>
        public bool Trial;
        private TrialRecorder? trial;
        private static readonly float[] ShotTimes = { 2f, 12f, 24f };

        /// <summary>DRIVE_DIAG=1: at 12 s of the measured drive, the renderers drawn, grouped by name and layer, most triangles first.</summary>
        public bool Diag = Environment.GetEnvironmentVariable("DRIVE_DIAG") == "1";
        private bool diagDone;

        private static void PrintDrawn()
        {
            var cam = Camera.Main;
            if (cam == null) return;
            var cull = cam.LastCull;
            var groups = new Dictionary<string, (int Count, long Triangles, float Near)>();
            for (int i = 0; i < cull.OpaqueCount + cull.TransparentCount; i++)
            {
                var r = cull.GetRenderer(i);
                string key = $"{r.SceneObject.Name} L{r.SceneObject.Layer}{(i >= cull.OpaqueCount ? " transparent" : "")}";
                float d = Vector3.Distance(r.BoundsCenter, cam.Transform.Position);
                groups.TryGetValue(key, out var g);
                groups[key] = (g.Count + 1, g.Triangles + (r.Mesh?.TriangleCount ?? 0), g.Count == 0 ? d : MathF.Min(g.Near, d));
            }
            Console.WriteLine($"  drawn at 12 s: {cull.OpaqueCount} opaque, {cull.TransparentCount} transparent renderers, {cull.BatchCount} batches with {cull.InstanceCount} instances; last frame {Graphics.LastFrame.DrawCalls} draws, {Graphics.LastFrame.Triangles} triangles");
            foreach (var (key, g) in groups.OrderByDescending(kv => kv.Value.Triangles).Take(40))
                Console.WriteLine($"    {g.Triangles,7} tris  {g.Count,4} x  nearest {g.Near,5:0}  {key}");
        }

        /// <summary>Frames to stay in the main menu before PLAY.</summary>
        public int MenuFrames;
        /// <summary>The map entered (the loop itself is laid out on map 0's streets).</summary>
        public int MapId;
        public bool TowedTrailer { get; private set; }

        public bool Completed => phase == Phase.Done;
        public bool Measuring => phase == Phase.Measured;
        public bool Failed => phase == Phase.Failed;
        public int EntryFrames { get; private set; }
        private string failure = "";

        private ScreenManager.ScreenType Top => game.Screens.GetTopmostScreen();

        public void BeforeFrame(float dt)
        {
            phaseFrames++;
            switch (phase)
            {
                case Phase.Menu:
                    if (Top != ScreenManager.ScreenType.Menu) { TimeOut(600, "main menu never came up"); return; }
                    if (phaseFrames < MenuFrames) return;
                    if (!Click("PlayButton")) { Fail("PlayButton not clickable"); return; }
                    Next(Phase.LevelSelect);
                    return;
                case Phase.LevelSelect:
                    if (Top != ScreenManager.ScreenType.LevelSelect) { TimeOut(120, "level selection never came up"); return; }
                    string card = $"Map{MapId + 1}Card/PlayButton";
                    if (!Click(card)) { Fail(card + " not clickable"); return; }
                    gcPauseSeen = GC.GetTotalPauseDuration();
                    Next(Phase.Entering);
                    return;
                case Phase.Entering:
                    if (Top != ScreenManager.ScreenType.Ingame) { TimeOut(3000, "the level-enter routine did not reach the game"); return; }
                    EntryFrames = Time.FrameCount;
                    var vehicles = game.Vehicles!.Manager;
                    if (VehicleId != vehicles.ActiveVehicleId) vehicles.OnVehicleChanged(VehicleId, true);
                    var chosen = vehicles.GetActiveVehicle();
                    if (chosen?.TrailerContainer != null && !WithTrailer)
                    {
                        vehicles.DestroyJoint(chosen);
                        chosen.TrailerContainer.SetActive(false);
                    }
                    TowedTrailer = chosen?.TrailerContainer is { ActiveInHierarchy: true };
                    if (MinimapAB) minimapFrame = game.UiRoot.Find("MinimapFrame");
                    if (!WithMinimap && game.CityMap != null)
                    {
                        game.CityMap.Enabled = false;
                        game.UiRoot.Find("MinimapFrame")?.SceneObject.SetActive(false);
                    }
                    keys.PressKey(Key.W);
                    if (withJob)
                    {
                        // The next job at once, accepted like a player does.
                        game.Missions?.Controller.SkipMission();
                        keys.TapKey(Key.LeftShift);
                    }
                    Next(Phase.Warmup);
                    lastPos = Position();
                    return;
            }

            driveTime += dt;
            var jobs = game.Missions?.Controller;
            if (withJob && jobs != null)
            {
                if (jobs.IsInMission) jobStarted = true;
                else if (jobStarted && phase == Phase.Measured) jobLost = true;
            }
            if (phase == Phase.Warmup && driveTime >= warmup)
            {
                Next(Phase.Measured);
                if (FullMap) game.CityMap?.SetFullMapOpen(true);
                RenderPhaseTimes.Reset();
                cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                mainCpuStart = CpuClock.ThreadNs();
                if (Trial) trial = new TrialRecorder();
                driveTime = 0;
                startMiles = Miles();
                travelled = 0;
                gen0 = GC.CollectionCount(0);
                gen1 = GC.CollectionCount(1);
                gen2 = GC.CollectionCount(2);
            }
            if (phase == Phase.Measured)
            {
                if (MinimapAB && game.CityMap != null && minimapFrame != null)
                {
                    int index = frameMs.Count;
                    bool on = index / ABBlock % 2 == 0;
                    if (index % ABBlock == 0)
                    {
                        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                        if (index > 0)
                        {
                            int side = on ? 0 : 1; // the block just finished was the other side
                            abCpuMs[side] += (cpu - blockCpuStart).TotalMilliseconds;
                            abCpuFrames[side] += ABBlock;
                        }
                        blockCpuStart = cpu;
                    }
                    if (game.CityMap.Enabled != on)
                    {
                        game.CityMap.Enabled = on;
                        minimapFrame.SceneObject.SetActive(on);
                    }
                    nextSide = index % ABBlock < ABSettle ? (sbyte)-1 : on ? (sbyte)1 : (sbyte)0;
                }
                if (!sirenOn && driveTime >= 5f) { keys.TapKey(Key.Q); sirenOn = true; }
                if (sirenOn && !sirenSeen && SirenActive()) sirenSeen = true;
                if (!cameraChanged && driveTime >= 20f) { startAngle = Angle(); keys.TapKey(Key.V); cameraChanged = true; }
                if (cameraChanged && Angle() != startAngle) angleChanged = true;
                if (Diag && !diagDone && driveTime >= 12f) { diagDone = true; PrintDrawn(); }
                if (ShotsDir != null && shotsTaken < ShotTimes.Length && driveTime >= ShotTimes[shotsTaken])
                {
                    ScreenCapture.Capture(Path.Combine(ShotsDir, $"drive-{ShotTimes[shotsTaken]:0}s-{WindowTools.Width}x{WindowTools.Height}.png"));
                    shotsTaken++;
                }
                if (!sirenOffDone && driveTime >= 40f) { keys.TapKey(Key.Q); sirenOffDone = true; }
                if (driveTime >= measured)
                {
                    gen0 = GC.CollectionCount(0) - gen0;
                    gen1 = GC.CollectionCount(1) - gen1;
                    gen2 = GC.CollectionCount(2) - gen2;
                    keys.ReleaseAllKeys();
                    mainCpuNs = CpuClock.ThreadNs() - mainCpuStart;
                    phase = Phase.Done;
                    if (trial != null) TrialRecorder.End();
                    return;
                }
            }
            Steer();
        }

        /// <summary>Frame times from the map card's click to the in-game screen (the level entry).</summary>
        public readonly List<double> EntryFrameMs = new();
        /// <summary>Where each of those frames' own time went (physics, updates, drawing).</summary>
        public readonly List<GameHost.FrameSplit> EntrySplits = new();
        /// <summary>And how much of each the collector held the process up.</summary>
        public readonly List<double> EntryGcMs = new();
        private TimeSpan gcPauseSeen;

        public void AfterFrame(double ms, long bytes)
        {
            if (phase == Phase.Entering)
            {
                EntryFrameMs.Add(ms);
                EntrySplits.Add(GameHost.Current?.LastFrameSplit ?? default);
                var pause = GC.GetTotalPauseDuration();
                EntryGcMs.Add((pause - gcPauseSeen).TotalMilliseconds);
                gcPauseSeen = pause;
                // With MEDIVEX_STARTUP_TIMES on, a long entry frame is marked among the game's own phase lines.
                if (ms > 33.0)
                {
                    var split = GameHost.Current?.LastFrameSplit ?? default;
                    StartupTimes.Mark($"level entry frame {EntryFrameMs.Count}: {ms:0} ms (physics {split.FixedSteps} steps {split.FixedMs:0}, update {split.UpdateMs:0}, draw {split.DrawMs:0}, GC {EntryGcMs[^1]:0})");
                    if (RenderPhaseTimes.Enabled)
                    {
                        var sb = new System.Text.StringBuilder("    drawing:");
                        for (int k = 0; k < RenderPhaseTimes.Count; k++) sb.Append($" {(RenderPhase)k} {RenderPhaseTimes.LastFrameMs((RenderPhase)k):0.0}");
                        StartupTimes.Mark(sb.ToString());
                    }
                }
            }
            if (phase != Phase.Measured) return;
            frameMs.Add(ms);
            trial?.Frame(ms);
            frameBytes.Add(bytes);
            if (game.CityMap is { IsFullMapOpen: true }) fullMapFrames++;
            frameSide.Add(nextSide);
            if (frameMs.Count == 200 && Environment.GetEnvironmentVariable("MEDIVEX_DUMP_CULL") == "1") DumpCull();
            var rs = Graphics.LastFrame;
            frameDraws.Add(rs.DrawCalls);
            if (rs.MeshUploads > 0) { uploadFrames++; uploadsTotal += rs.MeshUploads; }
            if (RenderPhaseTimes.Enabled)
                for (int i = 0; i < RenderPhaseTimes.Count; i++) framePhases.Add(RenderPhaseTimes.LastFrameMs((RenderPhase)i));
            frameTriangles.Add(rs.Triangles);
            frameUiBatches.Add(Engine.Ui.UiDrawStats.Batches);
            frameUiQuads.Add(Engine.Ui.UiDrawStats.Quads);
            totalBytes += bytes;
            var p = Position();
            var d = p - lastPos;
            // Map wrap-around teleports are not travel.
            float step = new Vector2(d.X, d.Z).Length();
            if (step < 50f) travelled += step;
            lastPos = p;
        }

        private static void DumpCull()
        {
            var cam = Camera.Main!;
            var c = cam.LastCull;
            var rows = new List<(int tris, string what)>();
            for (int i = 0; i < c.OpaqueCount + c.TransparentCount; i++)
            {
                var r = c.GetRenderer(i);
                rows.Add((r.Mesh!.TriangleCount, (i < c.OpaqueCount ? "opaque " : "transp ") + r.SceneObject.Name + " verts " + r.Mesh.VertexCount + " d " + Vector3.Distance(r.BoundsCenter, cam.Transform.Position).ToString("0") + " rad " + r.BoundsRadius.ToString("0")));
            }
            foreach (var b in RenderWorld.Of(cam.SceneObject.Scene).Batches)
                if (b.VisibleCount > 0) rows.Add((b.Mesh!.TriangleCount * b.VisibleCount, $"batch {b.SceneObject.Name} {b.VisibleCount}x{b.Mesh.TriangleCount}"));
            rows.Sort((a, b) => b.tris.CompareTo(a.tris));
            foreach (var r in rows) Console.WriteLine($"    {r.tris,7} {r.what}");
        }

        /// <summary>
        /// Follows the loop's current side: aims 20 units ahead of the nearest point of the line between the last and
        /// the next corner, A/D by the bearing, S when too fast for the corner ahead.
        /// </summary>
        private void Steer()
        {
            var car = game.Vehicles?.Manager.GetActiveVehicle()?.Container?.Transform;
            if (car == null) return;
            var pos3 = car.Position;
            var pos = new Vector2(pos3.X, pos3.Z);
            var b = Loop[waypoint];
            float dist = Vector2.Distance(pos, b);
            if (dist < 12f)
            {
                waypoint = (waypoint + 1) % Loop.Length;
                corners++;
                b = Loop[waypoint];
                dist = Vector2.Distance(pos, b);
            }
            var a = Loop[(waypoint + Loop.Length - 1) % Loop.Length];
            var side = Vector2.Normalize(b - a);
            float along = Vector2.Dot(pos - a, side) + 20f;
            float length = Vector2.Distance(a, b);
            var aim = a + side * MathF.Min(along, length);
            var to = aim - pos;
            var fwd3 = car.Forward;
            var fwd = new Vector2(fwd3.X, fwd3.Z);
            if (fwd.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-6f) return;
            fwd = Vector2.Normalize(fwd);
            var dir = Vector2.Normalize(to);
            // Positive when the aim point is to the right (+Z towards +X).
            float cross = fwd.Y * dir.X - fwd.X * dir.Y;
            float angle = MathF.Atan2(cross, Vector2.Dot(fwd, dir)) * (180f / MathF.PI);
            float mph = MathF.Abs(game.Vehicles!.Manager.GetSpeed());
            // Cruise at up to CruiseMph, slowing to CornerMph for the corners: off the throttle first, the brake only
            // well above the corner speed; steering gently (a wider dead band) while braking keeps the car straight.
            float slowFrom = 12f + mph * CornerLead;
            bool slow = dist < slowFrom && mph > CornerMph;
            bool brake = slow && mph > CornerMph + 8f;
            float band = brake ? 5f : 2f;
            // Held up (a wreck or a queue across the way): back off for two seconds, steering out, then go on.
            if (held[(int)Key.W] && mph < 1f) stuckFor += 1f / 60f; else if (backingOff <= 0f) stuckFor = 0f;
            if (stuckFor > 3f) { backingOff = 3f; stuckFor = 0f; backOffLeft = !backOffLeft; }
            if (backingOff > 0f)
            {
                backingOff -= 1f / 60f;
                Hold(Key.W, false);
                Hold(Key.S, true);
                Hold(Key.A, backOffLeft);
                Hold(Key.D, !backOffLeft);
                return;
            }
            Hold(Key.D, angle > band);
            Hold(Key.A, angle < -band);
            Hold(Key.S, brake);
            Hold(Key.W, !slow && mph < CruiseMph);
        }

        private float stuckFor, backingOff;
        private bool backOffLeft;

        private const float CruiseMph = 45f, CornerMph = 16f, CornerLead = 1.6f;

        private readonly bool[] held = new bool[InputFrame.KeyCount];

        private void Hold(Key key, bool down)
        {
            if (held[(int)key] == down) return;
            held[(int)key] = down;
            if (down) keys.PressKey(key);
            else keys.ReleaseKey(key);
        }

        private bool SirenActive() => game.Vehicles?.Manager.GetActiveVehicle()?.Siren?.SirenActive ?? false;
        private int Angle() => game.Cameras?.Manager.CameraAngle ?? -1;

        private Vector3 Position() => game.Vehicles?.Manager.GetActiveVehicle()?.Container?.Transform.Position ?? Vector3.Zero;
        private float Miles() => game.Vehicles?.Manager.TotalDriveDistanceSession ?? 0f;

        private bool Click(string path) => UiPath.Click(ui, path);

        private void Next(Phase p)
        {
            phase = p;
            phaseFrames = 0;
        }

        private void TimeOut(int frames, string what)
        {
            if (phaseFrames > frames) Fail(what);
        }

        private void Fail(string what)
        {
            failure = what;
            phase = Phase.Failed;
            Console.Error.WriteLine("drive: " + what + $" (top screen {Top})");
        }

        private void ReportAB()
        {
            var with = new List<double>();
            var without = new List<double>();
            double overlayWith = 0, overlayWithout = 0;
            double batchesWith = 0, batchesWithout = 0, quadsWith = 0, quadsWithout = 0;
            for (int f = 0; f < frameMs.Count && f < frameSide.Count; f++)
            {
                if (frameSide[f] < 0) continue;
                bool on = frameSide[f] == 1;
                (on ? with : without).Add(frameMs[f]);
                if (f < frameUiBatches.Count)
                {
                    if (on) { batchesWith += frameUiBatches[f]; quadsWith += frameUiQuads[f]; }
                    else { batchesWithout += frameUiBatches[f]; quadsWithout += frameUiQuads[f]; }
                }
                if (RenderPhaseTimes.Enabled && (f + 1) * RenderPhaseTimes.Count <= framePhases.Count)
                {
                    double v = framePhases[f * RenderPhaseTimes.Count + (int)RenderPhase.Overlays];
                    if (on) overlayWith += v; else overlayWithout += v;
                }
            }
            if (with.Count == 0 || without.Count == 0) { Console.WriteLine("  minimap by turns: not enough frames"); return; }
            with.Sort();
            without.Sort();
            double a = with[with.Count / 2], b = without[without.Count / 2];
            double meanA = with.Average(), meanB = without.Average();
            Console.WriteLine($"  minimap by turns ({ABBlock}-frame blocks): shown median {a:0.000} ms / mean {meanA:0.000} ms ({with.Count} frames), " +
                              $"hidden median {b:0.000} ms / mean {meanB:0.000} ms ({without.Count} frames): median {(a / b - 1) * 100:+0.0;-0.0} %, mean {(meanA / meanB - 1) * 100:+0.0;-0.0} %");
            Console.WriteLine($"  interface per frame: shown {batchesWith / with.Count:0.0} batches, {quadsWith / with.Count:0} quads; hidden {batchesWithout / without.Count:0.0} batches, {quadsWithout / without.Count:0} quads");
            if (abCpuFrames[0] > 0 && abCpuFrames[1] > 0)
            {
                double cpuOn = abCpuMs[1] / abCpuFrames[1], cpuOff = abCpuMs[0] / abCpuFrames[0];
                Console.WriteLine($"  process CPU per frame: shown {cpuOn:0.00} ms, hidden {cpuOff:0.00} ms ({(cpuOn / cpuOff - 1) * 100:+0.0;-0.0} %)");
            }
            if (RenderPhaseTimes.Enabled)
                Console.WriteLine($"  overlay phase: shown {overlayWith / with.Count:0.000} ms, hidden {overlayWithout / without.Count:0.000} ms");
        }

        public void Report(bool window)
        {
            int n = frameMs.Count;
            if (n == 0) { Console.WriteLine("  no frames measured " + failure); return; }
            var t = frameMs.ToArray();
            double sum = 0;
            foreach (var x in t) sum += x;
            Array.Sort(t);
            double mean = sum / n, median = t[n / 2], p95 = t[Math.Min(n - 1, (int)(n * 0.95))], max = t[n - 1];
            int allocFrames = 0;
            long maxBytes = 0, secondHalf = 0;
            for (int i = 0; i < n; i++)
            {
                long b = frameBytes[i];
                if (b > 0) allocFrames++;
                if (b > maxBytes) maxBytes = b;
                if (i >= n / 2) secondHalf += b;
            }
            double minutes = measured / 60.0;
            Console.WriteLine($"  frames {n}: frame time mean {mean:0.000} ms, median {median:0.000} ms, p95 {p95:0.000} ms, max {max:0.00} ms" +
                              (window ? $"  = {1000.0 / median:0.0} fps (median)" : ""));
            Console.WriteLine($"  allocated {totalBytes / (double)n:0.0} bytes/frame over the run ({secondHalf / (double)(n - n / 2):0.0} in the second half); " +
                              $"{allocFrames} frames allocated, largest {maxBytes} bytes");
            Console.WriteLine($"  GCs gen0 {gen0}, gen1 {gen1}, gen2 {gen2}  ({gen0 / minutes:0.0} gen0 per minute)");
            float miles = Miles() - startMiles;
            Console.WriteLine($"  siren on with Q: {(sirenSeen ? "yes" : "no")}, off again at the end: {(!SirenActive() ? "yes" : "no")}; " +
                              $"camera angle {startAngle} -> {Angle()} with V ({(angleChanged ? "changed" : "unchanged")})");
            if (window)
            {
                var dc = frameDraws.ToArray(); Array.Sort(dc);
                var tr = frameTriangles.ToArray(); Array.Sort(tr);
                Console.WriteLine($"  draw calls median {dc[n / 2]} (max {dc[n - 1]}), triangles median {tr[n / 2]} (max {tr[n - 1]}); meshes uploaded while driving {uploadsTotal} in {uploadFrames} frames");
                var ub = frameUiBatches.ToArray(); Array.Sort(ub);
                var uq = frameUiQuads.ToArray(); Array.Sort(uq);
                Console.WriteLine($"  interface: draw batches median {ub[n / 2]} (max {ub[n - 1]}), quads median {uq[n / 2]} (max {uq[n - 1]})");
                // The software rasteriser's threads are this process's, so CPU per frame is the frame's whole work,
                // much less swayed by other load on the machine than wall time.
                double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds;
                // The main thread's share: game, scene and the GL's vertex work and set-up (the pixels are the
                // rasteriser threads'); it bounds the frame time from below whatever the pixel count.
                string main = mainCpuNs >= 0 && mainCpuStart >= 0 ? $", main thread {mainCpuNs / 1e6 / n:0.00}" : "";
                Console.WriteLine($"  process CPU {cpuMs / n:0.0} ms per frame (all threads){main}");
                if (trial != null) Console.WriteLine("  " + trial.Report());
                if (RenderPhaseTimes.Enabled)
                {
                    Console.WriteLine("  phases (GPU waited at each): " + RenderPhaseTimes.Summary());
                    // Where the slow frames' time went: the frames at or over the p95, phase by phase, against all frames.
                    var slow = new double[RenderPhaseTimes.Count];
                    var all = new double[RenderPhaseTimes.Count];
                    int slowN = 0;
                    for (int f = 0; f < n && (f + 1) * RenderPhaseTimes.Count <= framePhases.Count; f++)
                    {
                        bool isSlow = frameMs[f] >= p95;
                        if (isSlow) slowN++;
                        for (int i = 0; i < RenderPhaseTimes.Count; i++)
                        {
                            double v = framePhases[f * RenderPhaseTimes.Count + i];
                            all[i] += v / n;
                            if (isSlow) slow[i] += v;
                        }
                    }
                    var line = new System.Text.StringBuilder($"  frames at or over the p95 ({slowN}), mean ms by phase (all frames in brackets):");
                    for (int i = 0; i < RenderPhaseTimes.Count; i++)
                        line.Append($" {((RenderPhase)i).ToString().ToLowerInvariant()} {(slowN > 0 ? slow[i] / slowN : 0):0.0} ({all[i]:0.0})");
                    Console.WriteLine(line);
                }
            }
            if (MinimapAB) ReportAB();
            Console.WriteLine($"  driven {miles:0.000} miles by the game's count ({travelled:0} units travelled, {corners} corners of the loop)");
        }
    }

    /// <summary>
    /// Counts, once a second of game time, the moving traffic cars within 200 units of the player (on their lane,
    /// near, middle or far class, speed above 0), and watches every frame for a car jumping into or out of the camera's
    /// view (a parked car woken or a car parked while it was on screen, within the fog's 600 units).
    /// </summary>
    private sealed class TrafficCensus(GameScene game, Medivex.Traffic.TrafficLaneManager traffic, DriveScript drive)
    {
        private readonly List<int> counts = new();
        private Vector3[] last = Array.Empty<Vector3>();
        private int frame, appearedInView, vanishedInView, appeared, vanished;

        public void AfterFrame()
        {
            var player = game.Vehicles?.Manager.GetActiveVehicle()?.Container?.Transform.Position ?? Vector3.Zero;
            var cars = traffic.CarObjects;
            if (last.Length != cars.Count) { last = new Vector3[cars.Count]; for (int i = 0; i < cars.Count; i++) last[i] = cars[i].VehicleObj.Transform.Position; }
            var camera = Camera.Main;
            for (int i = 0; i < cars.Count; i++)
            {
                var now = cars[i].VehicleObj.Transform.Position;
                var before = last[i];
                last[i] = now;
                bool parkedNow = now == traffic.ParkingSpot(i), parkedBefore = before == traffic.ParkingSpot(i);
                if (parkedBefore && !parkedNow) { appeared++; if (Seen(camera, now)) appearedInView++; }
                if (!parkedBefore && parkedNow) { vanished++; if (Seen(camera, before)) vanishedInView++; }
            }
            if (frame++ % 60 != 0) return;
            int moving = 0;
            foreach (var road in traffic.ActiveMapTrafficData!.RoadData)
                foreach (var lane in road.Lanes)
                    foreach (var rec in lane.ActiveAIVehicles)
                    {
                        var car = cars[rec.VehicleID];
                        if (!car.IsOnRoad || rec.CalculationMode > 2 || rec.VehicleSpeed <= 0f) continue;
                        var p = car.VehicleObj.Transform.Position;
                        if (new Vector2(p.X - player.X, p.Z - player.Z).Length() < 200f) moving++;
                    }
            counts.Add(moving);
            if (Environment.GetEnvironmentVariable("MEDIVEX_CENSUS_TRACE") == "1" && counts.Count % 10 == 0)
                Console.WriteLine($"  t={counts.Count} s: player {player}, {game.Vehicles?.Manager.GetSpeed():0} mph, watched {traffic.TrafficMonitoredTransforms.Count}, cars {traffic.TotalAIVehicles}, moving near {moving}, near {traffic.NearCarsLastFrame}, screen {game.Screens.GetTopmostScreen()}");
        }

        private static bool Seen(Camera? camera, Vector3 p)
        {
            if (camera == null) return false;
            var v = camera.WorldToViewportPoint(p + new Vector3(0, 1f, 0));
            if (!(v.Z > 0f && v.Z < 600f && v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f)) return false;
            // Behind a building is out of sight too.
            var eye = camera.Transform.Position;
            var sight = p + new Vector3(0, 2.2f, 0) - eye;
            float d = sight.Length();
            return d < 1e-3f || !Physics.Raycast(eye, sight / d, d, Layers.BuildingMask);
        }

        public void Report()
        {
            if (counts.Count == 0) { Console.WriteLine("  no samples"); return; }
            var sorted = counts.ToArray();
            Array.Sort(sorted);
            double mean = 0;
            int under20 = 0;
            foreach (var c in counts) { mean += c / (double)counts.Count; if (c < 20) under20++; }
            Console.WriteLine($"  moving cars within 200 units, {counts.Count} samples (1 a second): min {sorted[0]}, median {sorted[sorted.Length / 2]}, mean {mean:0.0}, max {sorted[^1]}; {under20} samples under 20");
            Console.WriteLine($"  cars recycled {traffic.RecycledCars}; woken from parking {appeared} ({appearedInView} of them inside the camera's view within 600 units); " +
                              $"parked {vanished} ({vanishedInView} inside the view)");
        }
    }
}
