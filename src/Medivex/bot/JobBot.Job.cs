using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Missions.Ambulance;
using Medivex.Ui;
using Medivex.Vehicles;
using MC = Medivex.Missions.Ambulance.MissionController;

namespace Medivex.Bot;

/// <summary>Where the bot stands in playing ambulance jobs.</summary>
public enum JobPhase
{
    /// <summary>Not playing jobs.</summary>
    Off,
    /// <summary>On the menus: PLAY, then the city's card.</summary>
    Menu,
    /// <summary>In the city, waiting for a call.</summary>
    WaitingForOffer,
    /// <summary>Following the guide to the site.</summary>
    DrivingToSite,
    /// <summary>Stopped at the site, getting out.</summary>
    GettingOut,
    /// <summary>On foot to the patient.</summary>
    WalkingToPatient,
    /// <summary>Opening the tools, taking the tool the brief asks for and using it; then the stretcher.</summary>
    Treating,
    /// <summary>Wheeling the patient to the ambulance's loading point.</summary>
    CarryingToAmbulance,
    /// <summary>Driving the patient to the hospital.</summary>
    DrivingToHospital,
    /// <summary>Done: the jobs asked for are won (or one was lost).</summary>
    Finished,
}

// Playing ambulance jobs from the main menu: pick the city, take the call, follow the guide, treat, stretcher,
// load, hospital. Every step is read off what the screen shows (the offer panel, the brief, the guide's target,
// the tools panel) and answered with a key or a click on the widget a player would press.
public sealed partial class JobBot
{
    /// <summary>Frames to leave between two clicks, so each is seen on its own.</summary>
    private const int ClickPause = 8;

    private int mapToPlay;
    private int jobsToPlay;
    private int uiPause;
    private float phaseTime;
    private int getOutTries;
    private float shuffleTime;
    private bool shuffleForward;
    private int stretcherLeg;
    private int stretcherDetour;
    private bool sirenOn;

    /// <summary>The phase of the job play.</summary>
    public JobPhase Phase { get; private set; }
    /// <summary>Jobs won since <see cref="PlayJobs"/>.</summary>
    public int JobsWon { get; private set; }
    /// <summary>Jobs lost since <see cref="PlayJobs"/>.</summary>
    public int JobsLost { get; private set; }
    /// <summary>The phases the bot went through, in order, each once per job (for checks and the attract mode's caption).</summary>
    public List<JobPhase> PhaseLog { get; } = new();

    /// <summary>Raised when the phase changes (screenshot tools hook in here).</summary>
    public event Action<JobPhase>? PhaseChanged;

    /// <summary>
    /// Plays <paramref name="jobs"/> ambulance jobs in city <paramref name="mapId"/>, starting from the main menu
    /// (or from inside that city already).
    /// </summary>
    public void PlayJobs(int mapId, int jobs = 1)
    {
        StopTasks();
        mapToPlay = mapId;
        jobsToPlay = jobs;
        JobsWon = 0;
        JobsLost = 0;
        Revives = 0;
        PhaseLog.Clear();
        Losses.Clear();
        sirenOn = false;
        SetPhase(JobPhase.Menu);
    }

    private void SetPhase(JobPhase phase)
    {
        if (Phase == phase) return;
        Phase = phase;
        phaseTime = 0;
        PhaseLog.Add(phase);
        PhaseChanged?.Invoke(phase);
    }

    partial void UpdateJob(float dt)
    {
        if (Phase is JobPhase.Off or JobPhase.Finished) return;
        phaseTime += dt;
        if (uiPause > 0) { uiPause--; return; }
        var gm = GameManager.Instance;
        var screens = ScreenManager.Instance;
        var jobs = MissionController.Instance;
        if (gm == null || screens == null) return;

        if (Phase == JobPhase.Menu)
        {
            PlayMenu(screens, gm);
            return;
        }
        if (jobs == null) return;
        if (AnswerFailure(jobs)) return;
        // Pop-ups and pauses hold everything else.
        if (!screens.IsIngame() || gm.IsEnteringLevel) return;

        // With the patient aboard every knock counts against the job: drive gently.
        if (Driver is { } driver) driver.Careful = Phase == JobPhase.DrivingToHospital;
        var hud = jobs.Hud;
        string brief = hud != null && hud.Brief.IsShown ? hud.Brief.Current : "";
        switch (Phase)
        {
            case JobPhase.WaitingForOffer:
                if (!sirenOn && gm.IsInVehicleMode)
                {
                    // Lights and siren on: traffic makes way for a siren behind it.
                    sirenOn = true;
                    if (VehicleManager.Instance?.IsActiveVehicleSirenOn() == false) Keys.Tap(Key.Q);
                    uiPause = ClickPause;
                    return;
                }
                if (jobs.IsInMission) { BeginDriveToSite(jobs); return; }
                if (jobs.IsOfferShown)
                {
                    // Read the call first, then accept with the accept key (the left bumper's key).
                    offerSeen += dt;
                    if (offerSeen < ReadingSeconds) return;
                    offerSeen = 0;
                    Keys.Tap(Key.LeftShift);
                    uiPause = ClickPause;
                }
                return;

            case JobPhase.DrivingToSite:
                if (!jobs.IsInMission) { JobEnded(jobs); return; }
                if (brief == MC.BriefGetOut)
                {
                    StopTasks();
                    getOutTries = 0;
                    shuffleTime = 0;
                    SetPhase(JobPhase.GettingOut);
                    return;
                }
                if (Driver?.State == DriveState.Arrived || Driver?.State == DriveState.NoRoute || !IsBusy)
                {
                    // Stopped but not inside the site's trigger: creep to the guide's target once more.
                    if (jobs.MissionTarget != null) DriveTo(jobs.MissionTarget.Position, 1.5f);
                }
                return;

            case JobPhase.GettingOut:
                if (!jobs.IsInMission) { JobEnded(jobs); return; }
                if (!gm.IsInVehicleMode)
                {
                    if (jobs.MissionTarget != null) WalkTo(jobs.MissionTarget.Position, 0.7f);
                    SetPhase(JobPhase.WalkingToPatient);
                    return;
                }
                if (shuffleTime > 0)
                {
                    // The door was blocked (a car or a wall beside it): move on a little, then stop and try again.
                    shuffleTime -= dt;
                    Keys.Set(shuffleForward ? Key.W : Key.S, shuffleTime > 0);
                    return;
                }
                if (VehicleManager.Instance?.GetActiveVehicle()?.CarScript is { } car && MathF.Abs(car.GetSpeed()) > 0.3f)
                {
                    Keys.Set(car.GetSpeed() > 0 ? Key.S : Key.W, true);
                    return;
                }
                Keys.Set(Key.W, false);
                Keys.Set(Key.S, false);
                if (getOutTries >= 3)
                {
                    getOutTries = 0;
                    shuffleForward = !shuffleForward;
                    shuffleTime = 0.6f;
                    return;
                }
                getOutTries++;
                Keys.Tap(Key.C);
                uiPause = ClickPause * 2;
                return;

            case JobPhase.WalkingToPatient:
                if (!jobs.IsInMission) { JobEnded(jobs); return; }
                if (ToolAskedFor(brief) != FPSToolType.NONE || brief == MC.BriefUseTool || brief == MC.BriefTakeStretcher || brief == MC.BriefUseStretcher)
                {
                    StopTasks();
                    SetPhase(JobPhase.Treating);
                    return;
                }
                if (!IsBusy && jobs.MissionTarget != null) WalkTo(jobs.MissionTarget.Position, 0.4f);
                return;

            case JobPhase.Treating:
                if (!jobs.IsInMission) { JobEnded(jobs); return; }
                Treat(gm, brief, jobs);
                return;

            case JobPhase.CarryingToAmbulance:
                if (!jobs.IsInMission) { JobEnded(jobs); return; }
                if (gm.IsInVehicleMode || jobs.PersonIsInAmbulance)
                {
                    StopTasks();
                    BeginDriveToHospital(jobs);
                    return;
                }
                CarryStretcher(gm, jobs);
                return;

            case JobPhase.DrivingToHospital:
                if (!jobs.IsInMission) { JobEnded(jobs); return; }
                if (!IsBusy && jobs.MissionTarget != null) DriveTo(jobs.MissionTarget.Position, 3f);
                return;
        }
    }

    private void PlayMenu(ScreenManager screens, GameManager gm)
    {
        if (gm.IsEnteringLevel || screens.IsScreenActive(ScreenManager.ScreenType.Loading)) return;
        var top = screens.GetTopmostScreen();
        if (top == ScreenManager.ScreenType.Ingame)
        {
            if (gm.ActiveMapID != mapToPlay)
            {
                // The wrong city (a card slid under the pointer): back to the menu through the pause screen.
                ClickWidget("PauseButton");
                return;
            }
            if (VehicleManager.Instance?.GetActiveVehicle()?.Container?.ActiveInHierarchy == true)
                SetPhase(JobPhase.WaitingForOffer);
            return;
        }
        if (top == ScreenManager.ScreenType.Pause)
        {
            ClickWidget("MainMenuButton");
            return;
        }
        if (top == ScreenManager.ScreenType.Menu) ClickWidget("PlayButton");
        else if (top == ScreenManager.ScreenType.LevelSelect) ClickWidget($"Map{mapToPlay + 1}Card/PlayButton");
    }

    private void BeginDriveToSite(MissionController jobs)
    {
        if (jobs.MissionTarget == null) return;
        jobsAtStart = jobs.TotalJobsCompleted;
        revivesThisJob = 0;
        DriveTo(jobs.MissionTarget.Position, 1.5f);
        SetPhase(JobPhase.DrivingToSite);
    }

    private void BeginDriveToHospital(MissionController jobs)
    {
        SetPhase(JobPhase.DrivingToHospital);
        if (jobs.MissionTarget != null) DriveTo(jobs.MissionTarget.Position, 3f);
    }

    /// <summary>The tool a tool prompt of the brief names, or NONE.</summary>
    public static FPSToolType ToolAskedFor(string brief) => brief switch
    {
        MC.BriefSyringe => FPSToolType.SYRINGE,
        MC.BriefDefibrillator => FPSToolType.DEFIBRILLATOR,
        MC.BriefMedKit => FPSToolType.MED_KIT,
        _ => FPSToolType.NONE,
    };

    private static string ToolButtonName(FPSToolType tool) => tool switch
    {
        FPSToolType.SYRINGE => "SyringeButton",
        FPSToolType.DEFIBRILLATOR => "DefibrillatorButton",
        FPSToolType.MED_KIT => "MedkitButton",
        FPSToolType.STRETCHER => "StretcherButton",
        _ => "EmptyHandsButton",
    };

    private void Treat(GameManager gm, string brief, MissionController jobs)
    {
        bool panelOpen = gm.ToolsPanel != null && gm.ToolsPanel.ActiveInHierarchy;
        var asked = ToolAskedFor(brief);
        if (asked != FPSToolType.NONE || brief == MC.BriefTakeStretcher)
        {
            var tool = asked != FPSToolType.NONE ? asked : FPSToolType.STRETCHER;
            if (!panelOpen) ClickWidget("OpenToolsButton");
            else ClickWidget(ToolButtonName(tool));
            return;
        }
        if (brief == MC.BriefUseTool || brief == MC.BriefUseStretcher)
        {
            ClickWidget("UseToolButton");
            return;
        }
        if (brief == MC.BriefToAmbulance || jobs.PersonIsOnStretcher)
        {
            stretcherLeg = 0;
            stretcherDetour = 0;
            SetPhase(JobPhase.CarryingToAmbulance);
            return;
        }
        // Walked out of the patient's reach somehow: back to the patient.
        if (brief == MC.BriefGoToPerson && jobs.MissionTarget != null)
        {
            WalkTo(jobs.MissionTarget.Position, 0.4f);
            SetPhase(JobPhase.WalkingToPatient);
        }
    }

    /// <summary>
    /// Round the ambulance to the loading point behind it: first out to the side the character stands on and level
    /// with the rear, then in behind the loading point, then onto it, so the stretcher never runs into the body.
    /// </summary>
    private void CarryStretcher(GameManager gm, MissionController jobs)
    {
        var player = gm.Player;
        var vehicle = VehicleManager.Instance?.GetActiveVehicle()?.Container?.Transform;
        var point = jobs.MissionTarget;
        if (player == null || vehicle == null || point == null) return;
        if (IsBusy && !Walker.Blocked) return;
        var fwd = Flatten(vehicle.Forward);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        var load = point.Position;
        var me = player.Transform.Position;
        float side = Vector3.Dot(me - vehicle.Position, right) >= 0 ? 1f : -1f;
        if (Walker.Blocked)
        {
            // Something in the way (a car stopped beside the ambulance, a lamp post): go round it wider each time.
            stretcherLeg = Math.Max(0, stretcherLeg - 1);
            stretcherDetour = Math.Min(stretcherDetour + 1, 4);
        }
        float wide = stretcherDetour * 1.5f;
        switch (stretcherLeg)
        {
            case 0:
                WalkTo(load - fwd * (3f + wide) + right * (side * (4f + wide)), 0.8f);
                break;
            case 1:
                WalkTo(load - fwd * (3.5f + wide), 0.6f);
                break;
            default:
                WalkTo(load, 0.3f);
                break;
        }
        stretcherLeg = Math.Min(stretcherLeg + 1, 2);
    }

    private static Vector3 Flatten(Vector3 v)
    {
        var f = new Vector3(v.X, 0, v.Z);
        return f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }

    private void JobEnded(MissionController jobs)
    {
        StopTasks();
        // Won when the completed-jobs count the game keeps went up.
        if (jobs.TotalJobsCompleted > jobsAtStart) JobsWon++;
        else
        {
            JobsLost++;
            Losses.Add($"{Phase} after {phaseTime:0}s: {lastPopup}");
        }
        SetPhase(JobsWon + JobsLost >= jobsToPlay ? JobPhase.Finished : JobPhase.WaitingForOffer);
    }

    private int jobsAtStart;
    private float offerSeen;

    /// <summary>Seconds the bot reads a call before accepting it.</summary>
    public float ReadingSeconds = 1f;
    private int revivesThisJob;

    /// <summary>How many times one job may be revived by the bot.</summary>
    public int MaxRevivesPerJob = 2;

    /// <summary>Revives taken since <see cref="PlayJobs"/>.</summary>
    public int Revives { get; private set; }
    private string lastPopup = "";

    /// <summary>For each job lost: the phase it was lost in and the pop-up that said so.</summary>
    public List<string> Losses { get; } = new();

    /// <summary>A failure pop-up: take it (Ok) and count the job lost. True while one is being answered.</summary>
    private bool AnswerFailure(MissionController jobs)
    {
        var popup = MessagePopupManager.Instance;
        if (popup == null || !popup.IsOpen) return false;
        lastPopup = popup.Title + " / " + popup.Body;
        // A failed job offers a revive for watching the sponsor's video: take it, a couple of times per job.
        if (popup.YesCaption == MC.ReviveCaption && revivesThisJob < MaxRevivesPerJob && FindVisible("YesButton") != null)
        {
            revivesThisJob++;
            Revives++;
            ClickWidget("YesButton");
            return true;
        }
        // Otherwise the loss ("Ok" beside "Revive"), or a plain message's one button.
        if (!ClickWidget("NoButton")) ClickWidget("OkButton");
        return true;
    }

    /// <summary>Clicks the visible widget at <paramref name="path"/> ("Name" or "Parent/Child") with the mouse.</summary>
    private bool ClickWidget(string path)
    {
        var w = FindVisible(path);
        if (w == null || Ui == null || Device == null) return false;
        Ui.Layout();
        var at = w.ScreenCenter;
        // Only a widget that is really under the pointer there (not covered, not still sliding in) is clicked.
        bool reachable = false;
        for (var t = Ui.HitTest(at)?.Transform; t != null; t = t.Parent)
            if (t == w.Transform) { reachable = true; break; }
        if (!reachable) return false;
        Device.Click(at);
        uiPause = ClickPause;
        return true;
    }

    private Widget? FindVisible(string path)
    {
        if (Ui == null) return null;
        int slash = path.IndexOf('/');
        var first = Ui.Find(slash < 0 ? path : path[..slash]);
        if (first == null) return null;
        Widget? w = first;
        if (slash >= 0) w = FindChild(first.Transform, path[(slash + 1)..]);
        return w != null && w.SceneObject.ActiveInHierarchy ? w : null;
    }

    private static Widget? FindChild(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (!c.SceneObject.ActiveSelf) continue;
            if (c.SceneObject.Name == name) return c.SceneObject.GetComponent<Widget>();
            var deeper = FindChild(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }
}
