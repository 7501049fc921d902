using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Missions.Fire;
using Medivex.Ui;
using Medivex.Vehicles;

namespace Medivex.Bot;

/// <summary>
/// Plays fire jobs with the fire engine through the bot's hands (<see cref="JobBot"/>): takes a fire report with
/// the accept key, drives by road to the kerb nearest the site, parks, gets out with the in-game button, then for
/// each fire still burning walks to a spot a few metres off it, turns the view onto it with the look keys, turns
/// the hose on with Q and holds the jet on it until it is out. When the site is out it gets back in. An
/// out-of-water screen is waited out and its refill button clicked.
/// </summary>
public sealed class FireJobBot : Component
{
    public enum Phase { WaitReport, Accepting, Driving, GettingOut, Walking, Hosing, GettingIn, Done }

    /// <summary>Metres between the spot the player hoses from and the fire.</summary>
    public const float HoseDistance = 8f;

    public JobBot? Bot;
    public UiRoot? Ui;
    /// <summary>Speed on straight roads on the way to a fire, m/s (a fire job's clock is short).</summary>
    public float CruiseSpeed = 30f;
    /// <summary>Take the next report as soon as it shows.</summary>
    public bool AcceptReports = true;

    public Phase Current { get; private set; } = Phase.WaitReport;
    /// <summary>Jobs the bot completed (every fire out) and jobs it lost (the clock ran out).</summary>
    public int JobsDone { get; private set; }
    public int JobsFailed { get; private set; }
    private bool lastCompleted;
    private FireGroupHandler? patrol;
    private float reportTime;
    public string Trace { get; private set; } = "";

    private UiTestDriver? driver;
    private FireHandler? target;
    private FireGroupHandler? site;
    private float phaseTime;
    private int standAttempts;
    private bool sirenTapped;

    private UiTestDriver UiDriver => driver ??= new UiTestDriver(Ui!);

    private void Go(Phase p, string why)
    {
        Current = p;
        phaseTime = 0;
        if (Trace.Length < 6000) Trace += $"[{Time.TimeSinceStart:0.0}s] {p}: {why}\n";
    }

    private Vector3 progressAt;
    private float progressTime, backingTime;
    private Vector3 driveTarget;

    /// <summary>Drives towards <paramref name="to"/>, remembering it so that a drive that stalls can be started again.</summary>
    private void DriveTo(JobBot bot, Vector3 to)
    {
        driveTarget = to;
        bot.DriveTo(to, 6f);
        if (bot.Driver != null) bot.Driver.CruiseSpeed = CruiseSpeed;
        progressAt = Truck();
        progressTime = 0;
    }

    /// <summary>A drive that has not got anywhere for a while: back up a little, then set off again from where the truck is.</summary>
    private void WatchDrive(JobBot bot, float dt)
    {
        if (backingTime > 0)
        {
            backingTime -= dt;
            bot.Keys.Set(Key.S, backingTime > 0);
            if (backingTime <= 0) DriveTo(bot, driveTarget);
            return;
        }
        if (!bot.IsBusy) return;
        progressTime += dt;
        if (Vector3.Distance(Truck(), progressAt) > 4f) { progressAt = Truck(); progressTime = 0; return; }
        // The driver backs out of stalls and routes round blocked lanes itself; this is the last resort.
        if (progressTime < 25f) return;
        if (Trace.Length < 6000) Trace += $"  stalled at {Truck():0}, backing up and setting off again\n";
        bot.StopTasks();
        backingTime = 1.5f;
    }

    protected override void Update()
    {
        var bot = Bot;
        var fm = FireMissionManager.Instance;
        var gm = GameManager.Instance;
        if (bot == null || fm == null || gm == null || Ui == null) return;
        phaseTime += Time.DeltaTime;
        var screens = ScreenManager.Instance;
        if (screens != null && screens.IsScreenTopmost(ScreenManager.ScreenType.OutOfWater))
        {
            // Wait out the refill, then back to work.
            if (phaseTime > 0.1f) ClickNamed("OutOfWaterScreen", "RefuelButton");
            return;
        }
        if (screens != null && !screens.IsIngame()) return;
        ClosePopup();

        switch (Current)
        {
            case Phase.WaitReport:
                // Read the report for a moment before answering it.
                reportTime = fm.IsMissionPrompted ? reportTime + Time.DeltaTime : 0f;
                if (AcceptReports && fm.IsMissionPrompted && reportTime > 1.2f)
                {
                    reportTime = 0f;
                    int id = fm.LastPromptedMissionId;
                    var groups = fm.FireGroups;
                    var reported = id >= 0 && id < groups.Count ? groups[id] : null;
                    if (reported == null || CanMakeIt(reported))
                    {
                        bot.StopTasks();
                        patrol = null;
                        bot.Keys.Tap(Key.LeftShift);
                        Go(Phase.Accepting, "report: " + id);
                    }
                    else
                    {
                        // Too far to beat the clock from here: turn it down and head that way, in case it burns again.
                        bot.Keys.Tap(Key.Escape);
                        // One site at a time: keep heading for the first one turned down (taking the drive up again if
                        // it stopped short) and, once there, wait there: heading off for every far report in turn only
                        // criss-crosses the city and is never near the next one.
                        bool there = bot.Driver?.State == DriveState.Arrived;
                        if (gm.IsInVehicleMode && (patrol == null || (!bot.IsBusy && backingTime <= 0 && !there)))
                        {
                            patrol ??= reported;
                            DriveTo(bot, Kerb(patrol));
                        }
                        Go(Phase.WaitReport, $"declined {reported.SiteName}, {Vector3.Distance(Truck(), reported.MedianPosition):0} away; heading for {patrol?.SiteName}, {bot.Driver?.State} at {Truck():0} {Speed():0} m/s, {bot.Driver?.Remaining:0} left, aiming at {bot.Driver?.TargetSpeed:0.0} m/s, gap {bot.Driver?.TrafficGap:0}, {bot.Driver?.BackUps} back-ups, {bot.Driver?.Plans} plans, {(gm.IsInVehicleMode ? "driving" : "on foot")}, {screens?.GetTopmostScreen()}, {bot.Driver?.NearestLaneDistance(Truck()):0} from a lane");
                    }
                }
                if (!gm.IsInVehicleMode && phaseTime > 0.5f && ClickNamed(null, "EnterVehicleButton")) phaseTime = 0;
                if (gm.IsInVehicleMode && bot.IsBusy) TraceDrive(bot);
                if (gm.IsInVehicleMode) WatchDrive(bot, Time.DeltaTime);
                break;
            case Phase.Accepting:
                if (fm.IsInMission && fm.ActiveFireGroup != null)
                {
                    site = fm.ActiveFireGroup;
                    var kerb = Kerb(site);
                    backingTime = 0;
                    DriveTo(bot, kerb);
                    sirenTapped = false;
                    Go(Phase.Driving, $"to {site.SiteName}, {fm.MissionTotalTime:0} s for {Vector3.Distance(kerb, Truck()):0} units");
                }
                else if (phaseTime > 1f) Go(Phase.WaitReport, "the report went away");
                break;
            case Phase.Driving:
                if (!fm.IsInMission) { bot.StopTasks(); JobsFailed++; Go(Phase.WaitReport, "the job ended on the way"); break; }
                if (!sirenTapped && gm.IsInVehicleMode && VehicleManager.Instance?.IsActiveVehicleSirenOn() == false)
                {
                    // Lights and siren for the run to the fire: traffic pulls over and cross traffic waits.
                    sirenTapped = true;
                    bot.Keys.Tap(Key.Q);
                }
                TraceDrive(bot);
                WatchDrive(bot, Time.DeltaTime);
                if (backingTime <= 0 && (bot.Driver?.State == DriveState.Arrived || (bot.Driver?.State != DriveState.Driving && phaseTime > 1f)))
                {
                    bot.StopTasks();
                    Go(Phase.GettingOut, "parked, " + bot.Driver?.State);
                }
                break;
            case Phase.GettingOut:
                if (!gm.IsInVehicleMode) { bot.Keys.Set(Key.S, false); NextFire(bot, fm); break; }
                // Brake to a stop first, then the door.
                float v = VehicleManager.Instance?.GetActiveVehicle()?.CarScript?.GetSpeed() ?? 0f;
                bot.Keys.Set(Key.S, v > 0.5f);
                if (phaseTime > 0.8f && MathF.Abs(v) < 0.5f)
                {
                    if (!ClickNamed(null, "ExitVehicleButton") && phaseTime > 3f) bot.Keys.Tap(Key.C);
                    if (phaseTime > 3f) phaseTime = 0.8f;
                }
                break;
            case Phase.Walking:
                if (!fm.IsInMission) { Finish(bot); break; }
                if (target == null || target.IsFireExtinguished) { NextFire(bot, fm); break; }
                var me = GameManager.Instance?.Player?.Transform.Position ?? Vector3.Zero;
                float toFire = Vector2.Distance(new Vector2(me.X, me.Z), new Vector2(target.Transform.Position.X, target.Transform.Position.Z));
                bool closeEnough = standAttempts == 0 && toFire < HoseDistance + 0.5f;
                if (closeEnough || bot.Walker.Arrived || bot.Walker.Blocked || phaseTime > 15f || (!bot.IsBusy && phaseTime > 0.5f))
                {
                    bot.StopTasks();
                    Go(Phase.Hosing, $"{toFire:0} units from the fire{(bot.Walker.Blocked ? " (blocked)" : "")}");
                }
                break;
            case Phase.Hosing:
                if (!fm.IsInMission) { Finish(bot); break; }
                if (target == null || target.IsFireExtinguished) { NextFire(bot, fm); break; }
                float turn = Face(bot, target.Transform.Position);
                var hose = HoseHandler.Instance;
                if (hose != null && !hose.IsHoseOn && MathF.Abs(turn) < 0.12f) bot.Keys.Tap(Key.Q);
                if (phaseTime > 6f && target.FireHealth >= target.Difficulty - 0.01f)
                {
                    // The water is not reaching it from here: try another spot.
                    standAttempts++;
                    if (Trace.Length < 6000) Trace += $"  no water on it from here (hose {(HoseHandler.Instance?.IsHoseOn ?? false)}, {Face(bot, target.Transform.Position):0.00} rad off)\n";
                    WalkToFire(bot, target);
                }
                break;
            case Phase.GettingIn:
                if (gm.IsInVehicleMode) { bot.StopTasks(); if (lastCompleted) JobsDone++; else JobsFailed++; Go(Phase.WaitReport, "back in the truck"); break; }
                if (phaseTime > 0.5f && ClickNamed(null, "EnterVehicleButton")) phaseTime = 0;
                break;
        }
    }

    /// <summary>Every five seconds of a drive, a line of where the truck is and what the driver does.</summary>
    private void TraceDrive(JobBot bot)
    {
        if ((int)(phaseTime / 5f) == (int)((phaseTime - Time.DeltaTime) / 5f) || Trace.Length >= 6000) return;
        var d = bot.Driver;
        Trace += $"  at {Truck():0} {Speed():0} m/s, {d?.State}, {d?.Remaining:0} left, target {d?.TargetSpeed:0.0} gap {d?.TrafficGap:0.0}, {d?.BackUps} back-ups, {d?.Plans} plans\n";
    }

    /// <summary>Average speed the bot reckons with on the way, m/s, and the seconds it needs on foot per fire.</summary>
    public float ExpectedSpeed = 10f;
    public float SecondsPerFire = 9f;

    /// <summary>Whether the job at <paramref name="s"/> can be done in the time its report would give.</summary>
    private bool CanMakeIt(FireGroupHandler s)
    {
        var truck = Truck();
        float straight = Vector3.Distance(truck, s.MedianPosition);
        float need = Vector3.Distance(truck, Kerb(s)) * 1.4f / ExpectedSpeed + 8f + SecondsPerFire * s.Fires.Count;
        return need < FireMissionManager.TimeBudget(straight, s.Fires.Count);
    }

    private void Finish(JobBot bot)
    {
        lastCompleted = site != null && site.IsAllFiresExtinguished();
        HoseOff(bot);
        bot.StopTasks();
        Go(Phase.GettingIn, site != null && site.IsAllFiresExtinguished() ? "all fires out" : "the job ended");
    }

    private void NextFire(JobBot bot, FireMissionManager fm)
    {
        HoseOff(bot);
        var s = site ?? fm.ActiveFireGroup;
        var player = GameManager.Instance?.Player;
        if (s == null || player == null || !fm.IsInMission) { Finish(bot); return; }
        FireHandler? best = null;
        float bestD = float.MaxValue;
        foreach (var f in s.Fires)
        {
            if (f.IsFireExtinguished) continue;
            float d = Vector3.Distance(f.Transform.Position, player.Transform.Position);
            if (d < bestD) { bestD = d; best = f; }
        }
        if (best == null) { Finish(bot); return; }
        target = best;
        standAttempts = 0;
        WalkToFire(bot, best);
    }

    private void WalkToFire(JobBot bot, FireHandler fire)
    {
        HoseOff(bot);
        var player = GameManager.Instance!.Player!;
        var f = fire.Transform.Position;
        var from = player.Transform.Position - f;
        from.Y = 0;
        if (from.LengthSquared() < 0.01f) from = Vector3.UnitX;
        from = Vector3.Normalize(from);
        // Another spot round the fire on each new attempt.
        float a = standAttempts * 0.9f;
        var (s, c) = MathF.SinCos(a);
        var dir = new Vector3(from.X * c - from.Z * s, 0, from.X * s + from.Z * c);
        bot.WalkTo(f + dir * MathF.Max(4f, HoseDistance - standAttempts), 1f);
        Go(Phase.Walking, $"to a fire ({fire.Name})");
    }

    private void HoseOff(JobBot bot)
    {
        var hose = HoseHandler.Instance;
        if (hose != null && hose.IsHoseOn) bot.Keys.Tap(Key.Q);
        bot.Keys.Set(Key.Keypad4, false);
        bot.Keys.Set(Key.Keypad6, false);
    }

    /// <summary>Turns the view towards <paramref name="at"/> with the look keys; returns the remaining turn, radians.</summary>
    private static float Face(JobBot bot, Vector3 at)
    {
        var player = GameManager.Instance?.Player;
        if (player == null) return 1f;
        var f = player.Transform.Forward;
        var to = at - player.Transform.Position;
        var fwd = Vector2.Normalize(new Vector2(f.X, f.Z));
        var dir = new Vector2(to.X, to.Z);
        if (dir.LengthSquared() < 1e-4f) return 0f;
        dir = Vector2.Normalize(dir);
        var right = new Vector2(fwd.Y, -fwd.X);
        float turn = MathF.Atan2(Vector2.Dot(dir, right), Vector2.Dot(dir, fwd));
        float look = MathF.Abs(turn) < 0.03f ? 0f : Math.Clamp(turn * 1.2f, -1f, 1f);
        bot.Keys.Modulate(Key.Keypad4, Key.Keypad6, look);
        return turn;
    }

    /// <summary>The point of the nearest street beside the site, where the truck parks.</summary>
    private Vector3 Kerb(FireGroupHandler site)
    {
        var gm = GameManager.Instance;
        var maps = Bot?.Maps;
        // The fire nearest the road decides where to park: the less walking, the more time for the hose.
        var c = site.MedianPosition;
        float bestAway = float.MaxValue;
        if (gm != null && maps != null && gm.ActiveMapID >= 0 && gm.ActiveMapID < maps.Count)
            foreach (var f in site.Fires)
            {
                var p = f.Transform.Position;
                var (_, _, away) = maps[gm.ActiveMapID].Roads.Nearest(new Vector2(p.X, p.Z), s => !s.Road.Bridge);
                if (away < bestAway) { bestAway = away; c = p; }
            }
        if (gm == null || maps == null) return c;
        int id = gm.ActiveMapID;
        if (id < 0 || id >= maps.Count) return c;
        var roads = maps[id].Roads;
        var (seg, along, _) = roads.Nearest(new Vector2(c.X, c.Z), s => !s.Road.Bridge);
        return seg.PointAt(along);
    }

    private static Vector3 Truck() => VehicleManager.Instance?.GetActiveVehicle()?.Container?.Transform.Position ?? Vector3.Zero;

    private static float Speed() => MathF.Abs(VehicleManager.Instance?.GetActiveVehicle()?.CarScript?.GetSpeed() ?? 0f);

    private void ClosePopup()
    {
        var popup = Ui!.Find("Popup");
        if (popup == null || !popup.SceneObject.ActiveInHierarchy) return;
        ClickNamed("Popup", "OkButton");
    }

    /// <summary>Clicks the visible widget <paramref name="name"/> (under <paramref name="under"/> when given); false when it cannot be clicked.</summary>
    private bool ClickNamed(string? under, string name)
    {
        Widget? w;
        if (under != null)
        {
            var root = Ui!.Find(under);
            w = root == null ? null : Find(root.Transform, name);
        }
        else w = Ui!.Find(name);
        return w != null && w.SceneObject.ActiveInHierarchy && UiDriver.Click(w);
    }

    private static Widget? Find(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (!c.SceneObject.ActiveSelf) continue;
            if (c.SceneObject.Name == name) return c.SceneObject.GetComponent<Widget>();
            var d = Find(c, name);
            if (d != null) return d;
        }
        return null;
    }
}
