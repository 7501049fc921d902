using System.Globalization;
using System.Numerics;
using Medivex.Controls;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Save;
using Medivex.Services;
using Medivex.Ui;
using Medivex.Vehicles;

namespace Medivex.Missions.Fire;

/// <summary>
/// Runs the fire jobs. While the fire engine is the active vehicle and the in-game screen is on top, it reports a
/// fire at one of the map's sites over the radio at intervals and offers the job on the shared job panel; once
/// accepted the site is lit, a time budget is set from the distance and the number of fires, and the countdown,
/// arrow, distance and brief guide the player: drive there, park and get out, put every fire out with the hose.
/// All fires out completes the job, the clock running out fails it. Short hints (one set for touch, one for pads
/// and keys) accompany the first jobs.
/// </summary>
public sealed class FireMissionManager : Singleton<FireMissionManager>
{
    public const float FirstOfferSeconds = 10f;
    public const float OfferIntervalSeconds = 45f;
    public const float ResumeGraceSeconds = 5f;
    public const float NearDistance = 75f;
    public const float LeaveNearDistance = 85f;
    public const float GetOutAnalyticsSeconds = 60f;
    public const string OfferIcon = "fire_1f525";
    public const string BriefFollow = "Follow the GPS arrow to the fire!";
    public const string BriefPark = "Park the fire truck and get out.";
    public const string CompletedMessage = "Job Completed!\nAll fires were extinguished!";
    public const string FailedPrefix = "Job Failed!\n";
    public const string TimeOutReason = "You ran out of time!";

    public static readonly string[] Reports =
    {
        "[FFAA11]Calling all units![-] Office-block fire reported on Westhill Road.",
        "Fire reported near Downtown Bay! [FFAA11]Awaiting immediate response![-]",
        "Fire has broken out in Dalorium Museum. [FFAA11]Available units please respond![-]",
        "Fire reported in the Holsten Apartment Complex. [FFAA11]Available units please respond![-]",
        "House fire on Kesslington Lane. [FFAA11]Awaiting immediate response![-]",
        "[FFAA11]Available units please respond.[-] A fire has started on Wellington Way",
        "[FFAA11]Awaiting immediate response![-] Fire reported from a residential house Callo Close!",
        "Fire reported in Meville Moor. [FFAA11]Available units please respond![-]",
        "Burning vehicle reported on Rosebank Road! [FFAA11]Available units please respond![-]",
        "[FFAA11]Local units![-] Burning vehicle reported near Catsburg Close!",
        "[FFAA11]Calling all units![-] Vehicle fire reported on Raffles Road!",
    };
    public const string ReportOther = "A fire has been reported! [FFAA11]All available units please respond![-]";

    /// <summary>The fire sites of each map, by map id; a site's index in its map's list is its job id.</summary>
    public List<List<FireGroupHandler>> SitesByMap = new();
    public bool IsMissionPrompted;
    public bool IsInMission;
    public float TimeInMission;
    public float MissionTotalTime;
    public float TimeSinceLastMissionPrompt;
    public FireGroupHandler? ActiveFireGroup;
    /// <summary>The shared job interface: offer panel, countdown, arrow with distance, brief.</summary>
    public JobHud? Hud;
    public int TotalJobsCompleted;
    public int TotalJobsFailed;
    public List<SceneObject> TutorialsTouch = new();
    public List<SceneObject> TutorialsController = new();
    public bool HasCompletedTutorial;
    /// <summary>The first offer since the program started was made (one scene is one run).</summary>
    public bool HasHadInitialMissionPrompt;
    public int JobState = -1;
    public float AnalyticsGetOutTutorialTimer;
    /// <summary>The get-out event was sent (once per run).</summary>
    public bool HasLoggedAnalyticsGetOut;
    public int MissionFailsInRow;
    public int LastPlayedMissionId = -1;
    public int LastPromptedMissionId = -1;
    /// <summary>The vehicle that takes fire jobs (the fire engine's id).</summary>
    public int FireVehicleId = 3;
    /// <summary>Random source of the site draws and radio calls (set for repeatable tests).</summary>
    public Random Random = GameSeed.For(GameSeed.Default, GameSeed.FireJobs);

    private int previousPromptedId = -1;
    private static readonly string[] DistanceTenths = new string[10000];
    private static readonly Dictionary<int, string> DistanceWhole = new();

    /// <summary>The fire sites of the active map.</summary>
    public List<FireGroupHandler> FireGroups
    {
        get
        {
            int map = GameManager.Instance?.ActiveMapID ?? 0;
            return map >= 0 && map < SitesByMap.Count ? SitesByMap[map] : Empty;
        }
    }

    private static readonly List<FireGroupHandler> Empty = new();

    /// <summary>The fire engine is the vehicle in use: fire jobs are on and ambulance offers wait.</summary>
    public bool IsFireVehicleActive => VehicleManager.Instance is { } vm && vm.ActiveVehicleId == FireVehicleId;

    protected override void Start()
    {
        var analytics = SaveDataManager.Instance?.PlayerAnalytics;
        if (analytics != null) TotalJobsFailed = analytics.TotalJobsFailed;
    }

    protected override void Update()
    {
        if (!(ScreenManager.Instance?.IsIngame() ?? false)) return;
        var gm = GameManager.Instance;
        if (gm == null || gm.IsEnteringLevel) return;

        if (JobState == 6 || JobState == 7)
        {
            HideAllTutorials();
            if (!HasCompletedTutorial) ShowTutorial(JobState == 6 ? 3 : 4);
            JobState = 8;
        }
        if (JobState == 8 && gm.IsInVehicleMode)
        {
            HideAllTutorials();
            HasCompletedTutorial = true;
            JobState = -1;
        }

        if (!IsInMission)
        {
            if (!IsFireVehicleActive) return;
            if (JobState < 0 && !IsMissionPrompted) TimeSinceLastMissionPrompt += Time.DeltaTime;
            if (!IsMissionPrompted && JobState < 0 && gm.TimeSincePaused >= ResumeGraceSeconds &&
                (TimeSinceLastMissionPrompt >= OfferIntervalSeconds || (TimeSinceLastMissionPrompt >= FirstOfferSeconds && !HasHadInitialMissionPrompt)))
            {
                if (MakeOffer()) HasHadInitialMissionPrompt = true;
            }
            return;
        }
        RunJob(gm);
    }

    // ---- offers ----

    /// <summary>Shows an offer for a site of the active map; false when the map has no site or another offer is up.</summary>
    public bool MakeOffer()
    {
        var groups = FireGroups;
        if (groups.Count == 0) return false;
        if (Hud != null && Hud.Offer.IsShown) return false;
        IsMissionPrompted = true;
        int id = DrawSite(groups.Count);
        previousPromptedId = LastPromptedMissionId;
        LastPromptedMissionId = id;
        Hud?.Offer.Show(ReportText(id), OfferIcon);
        GoogleAnalytics.Instance?.LogEvent("Job Prompted", "Job ID: " + id, "", 0);
        if (!HasCompletedTutorial) ShowTutorial(0);
        PlayRadio(SoundList.Radio_PromptJob1 + Random.Next(4));
        JobState = 0;
        Hud?.HideRunning();
        return true;
    }

    /// <summary>
    /// A site other than the last played and the last offered, drawn uniformly; the draw is bounded: with too few
    /// sites it settles for one other than the last offered, then for any.
    /// </summary>
    public int DrawSite(int count)
    {
        int last = LastPromptedMissionId;
        for (int i = 0; i < 32; i++)
        {
            int id = Random.Next(count);
            if (id != LastPlayedMissionId && id != last) return id;
        }
        if (count > 1)
            for (int id = 0; id < count; id++) if (id != last) return id;
        return 0;
    }

    public static string ReportText(int id) => id >= 0 && id < Reports.Length ? Reports[id] : ReportOther;

    public void DeclineMission()
    {
        int id = LastPromptedMissionId;
        Hud?.Offer.Hide();
        IsMissionPrompted = false;
        HideAllTutorials();
        GoogleAnalytics.Instance?.LogEvent("Job Declined", "Job ID: " + id, "", 0);
        JobState = -1;
        IsInMission = false;
        TimeSinceLastMissionPrompt = 0;
        Hud?.HideRunning();
    }

    /// <summary>Takes a shown offer away for now; a new one follows as soon as the pause grace allows.</summary>
    public void TempHidePrompt()
    {
        if (!IsMissionPrompted) return;
        Hud?.Offer.Hide();
        IsMissionPrompted = false;
        JobState = -1;
        HideAllTutorials();
        TimeSinceLastMissionPrompt = 70;
    }

    public void AcceptMission()
    {
        var groups = FireGroups;
        int id = LastPromptedMissionId;
        if (id < 0 || id >= groups.Count) { DeclineMission(); return; }
        Hud?.Offer.Hide();
        IsMissionPrompted = false;
        IsInMission = true;
        TimeSinceLastMissionPrompt = 0;
        TimeInMission = 0;
        HideAllTutorials();
        ActiveFireGroup = groups[id];
        ActiveFireGroup.SpawnFires();
        GoogleAnalytics.Instance?.LogEvent("Job Accepted", "Job ID: " + id, "", 0);
        LastPlayedMissionId = id;
        JobState = 1;
        PlayRadio(SoundList.Radio_AcceptJob1 + Random.Next(2));
        float d = UpdateGuide();
        MissionTotalTime = TimeBudget(d, ActiveFireGroup.Fires.Count);
        ShowClock();
        Hud?.ShowRunning();
    }

    /// <summary>Seconds for a job <paramref name="distance"/> units away with <paramref name="fires"/> fires.</summary>
    public static float TimeBudget(float distance, int fires) => MathUtil.Lerp(30f, 120f, distance / 2000f) + 10f * fires;

    // ---- the running job ----

    private void RunJob(GameManager gm)
    {
        TimeInMission += Time.DeltaTime;
        if (MissionTotalTime - TimeInMission <= 0)
        {
            MissionFailed(TimeOutReason, false);
            return;
        }
        ShowClock();
        float d = UpdateGuide();
        if (ActiveFireGroup != null && ActiveFireGroup.IsAllFiresExtinguished())
        {
            MissionComplete();
            return;
        }
        if (!gm.IsInVehicleMode) return;
        JobState = NextDrivingState(JobState, d, out bool toFar, out bool toNear);
        if (toFar)
        {
            Hud?.Brief.Set(BriefFollow);
            HideAllTutorials();
        }
        else if (toNear)
        {
            Hud?.Brief.Set(BriefPark);
            HideAllTutorials();
            if (!HasCompletedTutorial) ShowTutorial(1);
            PlayRadio(SoundList.Radio_OnScene1 + Random.Next(2));
        }
        else if (JobState == 3 && d <= NearDistance && !HasCompletedTutorial && !HasLoggedAnalyticsGetOut)
        {
            AnalyticsGetOutTutorialTimer += Time.DeltaTime;
            if (AnalyticsGetOutTutorialTimer >= GetOutAnalyticsSeconds)
            {
                GoogleAnalytics.Instance?.LogEvent("Get out tutorial", "> 60s", "", 0);
                HasLoggedAnalyticsGetOut = true;
            }
        }
    }

    /// <summary>
    /// The brief band for a driving frame at distance <paramref name="d"/>: far (2) above 75, near (3) at 75 or less;
    /// once near, it only changes back to far from 85 on, so driving to and fro around 80 does not repeat the brief.
    /// </summary>
    public static int NextDrivingState(int state, float d, out bool enteredFar, out bool enteredNear)
    {
        enteredFar = enteredNear = false;
        if (d > NearDistance)
        {
            if ((state == 3 && d < LeaveNearDistance) || state == 2) return state;
            enteredFar = true;
            return 2;
        }
        if (state != 3)
        {
            enteredNear = true;
            return 3;
        }
        return state;
    }

    private void ShowClock()
    {
        float left = MissionTotalTime - TimeInMission;
        Hud?.Countdown.ShowTime(left, MissionTotalTime);
    }

    /// <summary>Points the arrow from the view at the site, shows the truck's distance to it; returns that distance.</summary>
    private float UpdateGuide()
    {
        var site = ActiveFireGroup;
        var truck = VehicleManager.Instance?.GetActiveVehicle()?.Container?.Transform;
        if (site == null || truck == null) return 0f;
        var target = site.MedianPosition;
        float d = Vector3.Distance(truck.Position, target);
        var hud = Hud;
        if (hud == null) return d;
        var cam = Camera.Main?.Transform;
        hud.Guide.Point(cam ?? truck, target);
        hud.Guide.DistanceLabel.Text = DistanceText(d);
        return d;
    }

    /// <summary>"245.3m" below 1000, "1204m" from 1000 up (cached, so the running job allocates nothing).</summary>
    public static string DistanceText(float d)
    {
        if (!(d > 0)) d = 0;
        if (d < 1000f)
        {
            int tenths = (int)MathF.Floor(d * 10f + 1e-4f);
            if (tenths >= DistanceTenths.Length) tenths = DistanceTenths.Length - 1;
            return DistanceTenths[tenths] ??= (tenths / 10f).ToString("0.0", CultureInfo.InvariantCulture) + "m";
        }
        int whole = (int)MathF.Round(d);
        if (!DistanceWhole.TryGetValue(whole, out var s))
        {
            s = whole.ToString(CultureInfo.InvariantCulture) + "m";
            if (DistanceWhole.Count < 20000) DistanceWhole[whole] = s;
        }
        return s;
    }

    public void MissionComplete()
    {
        IngameMessageManager.Instance?.ShowMessage(CompletedMessage, 5f, 1f, false);
        GoogleAnalytics.Instance?.LogEvent("Job Complete", "Job ID: " + LastPlayedMissionId, "", 0);
        var save = SaveDataManager.Instance;
        if (save != null)
        {
            save.PlayerAnalytics.TotalJobsCompleted += 1;
            save.SaveSingle(SaveDataManager.SaveDataTypes.SavedData_Analytics);
        }
        TotalJobsCompleted += 1;
        MissionFailsInRow = 0;
        JobState = 6;
        CleanUp();
    }

    public void MissionFailed(string Reason, bool Silent)
    {
        if (!Silent) IngameMessageManager.Instance?.ShowMessage(FailedPrefix + Reason, 5f, 1f, false);
        MissionFailsInRow += 1;
        if (MissionFailsInRow > 1)
        {
            GoogleAnalytics.Instance?.LogEvent("Mission Fails In Row", MissionFailsInRow.ToString(CultureInfo.InvariantCulture) + " Fails in a row", "", 0);
            HasCompletedTutorial = false;
        }
        GoogleAnalytics.Instance?.LogEvent("Job Failed", "Job ID: " + LastPlayedMissionId, Reason, 0);
        TotalJobsFailed += 1;
        var save = SaveDataManager.Instance;
        if (save != null)
        {
            save.PlayerAnalytics.TotalJobsFailed = TotalJobsFailed;
            save.SaveSingle(SaveDataManager.SaveDataTypes.SavedData_Analytics);
        }
        JobState = 7;
        CleanUp();
    }

    private void CleanUp()
    {
        IsInMission = false;
        Hud?.HideRunning();
        foreach (var map in SitesByMap)
            foreach (var site in map) site.DespawnFires();
        HideAllTutorials();
    }

    /// <summary>A level is left (main menu or respawn): any offer or job ends without a result, every site goes dark.</summary>
    public void ResetForLevel()
    {
        if (IsMissionPrompted) Hud?.Offer.Hide();
        IsMissionPrompted = false;
        if (IsInMission) Hud?.HideRunning();
        IsInMission = false;
        JobState = -1;
        TimeSinceLastMissionPrompt = 0;
        HideAllTutorials();
        foreach (var map in SitesByMap)
            foreach (var site in map) if (site.IsActive) site.TakeAway();
    }

    // ---- tutorials and radio ----

    public void ShowTutorial(int id)
    {
        bool pad = InputManager.Instance?.IsControllerActive ?? false;
        var list = pad ? TutorialsController : TutorialsTouch;
        if (id >= 0 && id < list.Count) list[id]?.SetActive(true);
    }

    public void HideAllTutorials()
    {
        for (int i = 0; i < TutorialsTouch.Count; i++) if (TutorialsTouch[i] is { ActiveSelf: true } t) t.SetActive(false);
        for (int i = 0; i < TutorialsController.Count; i++) if (TutorialsController[i] is { ActiveSelf: true } t) t.SetActive(false);
    }

    private void PlayRadio(SoundList sound)
    {
        var at = VehicleManager.Instance?.GetActiveVehicle()?.Container?.Transform.Position ?? Vector3.Zero;
        SoundManager.Instance?.PlaySound(sound, at, 1f, 1f, false);
    }
}
