using System.Collections;
using Medivex.Ads;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Save;
using Medivex.Services;
using Medivex.Ui;
using Medivex.Vehicles;

namespace Medivex.Missions.Ambulance;

/// <summary>
/// Runs the ambulance jobs of a level: offers a job at intervals, starts it on accept, counts its time down,
/// guides the player with the arrow, the distance and the brief, penalises damage while the patient is aboard,
/// and ends the job as won or lost. A failed job can be revived by a rewarded video. The phases on the way
/// (arrival, treatment, stretcher, loading) are in the treatment part of this class.
/// </summary>
public partial class MissionController : Singleton<MissionController>
{
    public const string TimerRoutine = "missionTimer";
    public const string CountdownRoutine = "missionTimeCountdown";
    public const string FailedTitle = "Mission Failed!";
    public const string DamageFailedBody = "Don't damage the vehicle when an injured person is in it.";
    public const string DamageWarning = "You damaged the vehicle too much.";
    public const string FireFailedBody = "Avoid collisions with fire.";
    public const string CompletedMessage = "Mission Completed!";
    public const string ReviveCaption = "Revive";
    public const string OkCaption = "Ok";
    public const float FireDistance = 4f;

    /// <summary>The shared job interface: offer, countdown, guide and brief.</summary>
    public JobHud? Hud;

    /// <summary>The get-out, get-in and return-to-vehicle buttons, shown and hidden together.</summary>
    public SceneObject? OutButtonContainer, InButtonConatiner, ReturnToVehicleButton;

    /// <summary>The button that opens the tools panel.</summary>
    public SceneObject? ToolsButton;

    /// <summary>Tutorial pointers on the interface's buttons.</summary>
    public List<PointerObject> _pointerObjects = new();

    public AmbulanceMissionManager? _ambulanceMissionManager;

    /// <summary>The jobs; the first four are used.</summary>
    public Mission[] _missions = Mission.Defaults();

    private readonly List<Mission> _missionsToDo = new();
    private Transform? _missionTargetTransform;
    private Mission? _currentMission;

    public float _missionAlertWaitTime = 20f;
    public float _missionAlertMaxWaitTime = 30f;
    private int _currentMissionIndex;
    private bool _isInMission;
    private bool _isMissionWin;
    private bool _personIsInAmbulance;
    private bool _personIsOnStretcher;
    private bool _canDamage;
    private bool _isHealingDone;
    private bool _failedCauseOfFire;
    private bool _failedCauseOfDamage;
    private float _damageCount;
    private float _missionLeftSeconds;
    private float _missionDecreaseSeconds;

    /// <summary>This run's time: the record's base duration plus the site's extra seconds (the record stays as it is).</summary>
    private int _runDurationInSeconds;

    /// <summary>Random source of the job order (tests may seed it).</summary>
    public Random Random = GameSeed.For(GameSeed.Default, GameSeed.Jobs);

    // Pop-up answers, made once.
    private readonly CallbackFunction reviveAction;
    private readonly CallbackFunction loseWithMessageAction;
    private readonly CallbackFunction loseSilentlyAction;
    private readonly CallbackFunction damageLoseAction;

    public MissionController()
    {
        // The pop-up closes after its answer runs: the video starts on the next frame, so a pop-up it brings
        // (the apology of a failed video) is not closed with the question.
        reviveAction = () => StartRoutine(ShowRewardedNextFrame());
        loseWithMessageAction = () => Lose(true);
        loseSilentlyAction = () => Lose(false);
        damageLoseAction = () => LoseWithWarningAndAction(DamageWarning, null);
    }

    private static IEnumerator ShowRewardedNextFrame()
    {
        yield return null;
        RewardedAdsManager.Instance?.ShowAd();
    }

    public virtual bool IsInMission => _isInMission;
    public bool PersonIsInAmbulance => _personIsInAmbulance;
    public bool PersonIsOnStretcher => _personIsOnStretcher;
    public bool IsHealingDone => _isHealingDone;
    public bool CanDamage => _canDamage;
    public float DamageCount => _damageCount;
    public float MissionLeftSeconds => _missionLeftSeconds;
    public float MissionDecreaseSeconds => _missionDecreaseSeconds;
    public bool FailedCauseOfFire => _failedCauseOfFire;
    public bool FailedCauseOfDamage => _failedCauseOfDamage;
    public Mission? CurrentMission => _currentMission;
    public Transform? MissionTarget => _missionTargetTransform;
    /// <summary>The running job's time allowed, seconds (base duration plus the site's extra seconds).</summary>
    public int RunDurationInSeconds => _runDurationInSeconds;
    /// <summary>The job order of this scene's lifetime (built at the first offer).</summary>
    public IReadOnlyList<Mission> MissionsToDo => _missionsToDo;
    public bool IsOfferShown => Hud?.Offer.IsShown ?? false;

    /// <summary>Jobs completed: loaded from the stored record at level start, raised by each won job.</summary>
    public int TotalJobsCompleted { get; set; }

    // ---- offers ----

    /// <summary>Starts offering jobs (a level starts) and loads the completed-jobs count.</summary>
    public virtual void StartMissionController()
    {
        RunMissionTimer();
        var analytics = SaveDataManager.Instance?.PlayerAnalytics;
        if (analytics != null) TotalJobsCompleted = analytics.TotalJobsCompleted;
    }

    private void RunMissionTimer()
    {
        if (IsOfferShown) return;
        StopRoutine(TimerRoutine);
        StartRoutine(TimerRoutine, MissionTimer());
    }

    private IEnumerator MissionTimer()
    {
        yield return new WaitForSeconds(_missionAlertWaitTime);
        Offer();
    }

    /// <summary>While this says so (the fire engine is driven: fire jobs have the panel) ambulance offers wait their turn.</summary>
    public Func<bool>? HoldOffers;

    private void Offer()
    {
        if (HoldOffers != null && HoldOffers())
        {
            StartRoutine(TimerRoutine, MissionTimer());
            return;
        }
        _missionAlertWaitTime = _missionAlertMaxWaitTime;
        BuildOrderIfEmpty();
        if (_missionsToDo.Count == 0) return;
        if (_currentMissionIndex >= _missionsToDo.Count) _currentMissionIndex = 0;
        _currentMission = _missionsToDo[_currentMissionIndex];
        Hud?.Offer.Show(_currentMission.objective);
        PlayRadio(SoundList.Radio_AmbulancePrompt1, 2);
        _currentMissionIndex++;
        if (_currentMissionIndex >= _missionsToDo.Count) _currentMissionIndex = 0;
    }

    private void BuildOrderIfEmpty()
    {
        if (_missionsToDo.Count > 0) return;
        int n = Math.Min(4, _missions.Length);
        var order = new List<int>(n);
        for (int i = 0; i < n; i++) order.Add(i);
        GameUtils.Shuffle(order, Random);
        foreach (int i in order) _missionsToDo.Add(_missions[i]);
    }

    /// <summary>Drops the offer and waits for the next one.</summary>
    public virtual void OnMissionDecline()
    {
        Hud?.Offer.Hide();
        RunMissionTimer();
    }

    /// <summary>Starts the offered job.</summary>
    public virtual void OnMissionAccept()
    {
        var mission = _currentMission;
        if (mission == null || _isInMission) { Hud?.Offer.Hide(); return; }
        var gm = GameManager.Instance;
        if (gm != null && !gm.IsInVehicleMode) gm.SetVehicleMode(true);
        Hud?.Offer.Hide();

        var sites = _ambulanceMissionManager ?? AmbulanceMissionManager.Instance;
        sites?.ActivateMissionObjectByType(mission.type);
        // The extra seconds belong to this run only: the shared record keeps its base duration.
        _runDurationInSeconds = mission.durationInSeconds + (sites?.GetAdditionalSecondsForMission() ?? 0);

        _isInMission = true;
        _canDamage = false;
        if (mission.durationInSeconds > 0) StartCountdown();
        var site = sites?.CurrentMissionObject;
        if (site != null)
        {
            site.Destination.SceneObject.SetActive(true);
            site.FPSDestination.SceneObject.SetActive(false);
            sites!.CloseRoadsForMission();
            _missionTargetTransform = site.Destination;
        }
        Hud?.ShowRunning();
        if (mission.durationInSeconds <= 0) Hud?.Countdown.Hide();
        Hud?.Brief.Set(mission.objective);
        PlayRadio(SoundList.Radio_AmbulanceAccept1, 2);
        GoogleAnalytics.Instance?.LogEvent("Game", "Started Mission", "Mission Type : " + mission.type, 0);
    }

    /// <summary>Moves on to the next job of the order and offers it at once.</summary>
    public void SkipMission()
    {
        StopRoutine(TimerRoutine);
        Offer();
    }

    public void AbortMission() => FinishMission();

    // ---- countdown ----

    private void StartCountdown()
    {
        StopRoutine(CountdownRoutine);
        countdown = StartRoutine(CountdownRoutine, MissionTimeCountdown());
    }

    private Routine? countdown;

    private IEnumerator MissionTimeCountdown()
    {
        int duration = _runDurationInSeconds;
        ShowTime(duration - _missionDecreaseSeconds);
        double elapsed = 0;
        float remaining = duration - _missionDecreaseSeconds;
        _missionLeftSeconds = remaining;
        while (remaining > 0)
        {
            yield return OneSecond;
            elapsed += 1;
            remaining = (float)(duration - elapsed - _missionDecreaseSeconds);
            _missionLeftSeconds = remaining;
            ShowTime(remaining);
        }
        MessagePopupManager.Instance?.ShowQuestionMessage(FailedTitle, _currentMission?.failedText ?? "", reviveAction, loseWithMessageAction, ReviveCaption, OkCaption);
    }

    private static readonly WaitForSeconds OneSecond = new(1f);

    private void ShowTime(float seconds) => Hud?.Countdown.ShowTime(seconds, _runDurationInSeconds);

    /// <summary>True while the countdown routine runs.</summary>
    public bool IsCountdownRunning => countdown != null && !countdown.IsDone;

    // ---- guidance ----

    public void SetMissionTargetTransform(Transform? target) => _missionTargetTransform = target;

    /// <summary>Straight-line distance from the walking character to the target (0 without either).</summary>
    public float GetMissionTargetDistanceFromPlayer()
    {
        var player = GameManager.Instance?.Player;
        if (player == null || _missionTargetTransform == null) return 0f;
        return System.Numerics.Vector3.Distance(player.GetPosition(), _missionTargetTransform.Position);
    }

    protected override void Update()
    {
        if (!_isInMission) return;
        var gm = GameManager.Instance;
        var target = _missionTargetTransform;
        if (target != null && Hud != null)
        {
            Transform? reference = null;
            if (gm != null && !gm.IsInVehicleMode) reference = gm.Player?.Transform;
            else reference = VehicleManager.Instance?.GetActiveVehicle()?.Container?.Transform;
            if (reference != null) Hud.Guide.Point(reference, target.Position);
        }

        // Fire rule: with the patient on the stretcher, keep clear of the site's danger point.
        var site = CurrentSite;
        if (gm != null && !gm.IsInVehicleMode && _personIsOnStretcher && site?.ObstaclePoint != null && gm.Player != null)
        {
            var a = site.ObstaclePoint.Position;
            var b = gm.Player.GetPosition();
            float dx = a.X - b.X, dz = a.Z - b.Z;
            if (dx * dx + dz * dz < FireDistance * FireDistance) LoseFromFire();
        }
    }

    private AmbulanceMissionObject? CurrentSite => (_ambulanceMissionManager ?? AmbulanceMissionManager.Instance)?.CurrentMissionObject;

    // ---- damage, failure, win ----

    /// <summary>Counts one hit of the ambulance; only while the patient is aboard and damage is armed.</summary>
    public void Damage()
    {
        if (!_personIsInAmbulance || !_canDamage) return;
        if (_damageCount >= 4)
        {
            _damageCount = 0;
            _missionDecreaseSeconds = 0;
            StopRoutine(CountdownRoutine);
            _failedCauseOfDamage = true;
            MessagePopupManager.Instance?.ShowQuestionMessage(FailedTitle, DamageFailedBody, reviveAction, damageLoseAction, ReviveCaption, OkCaption);
            return;
        }
        _damageCount += 1;
        _missionDecreaseSeconds += _missionLeftSeconds / (7 - _damageCount);
    }

    /// <summary>The patient was carried into the flames: fails once until revived or finished.</summary>
    public void LoseFromFire()
    {
        if (_failedCauseOfFire || !_isInMission) return;
        _failedCauseOfFire = true;
        MessagePopupManager.Instance?.ShowQuestionMessage(FailedTitle, FireFailedBody, reviveAction, loseSilentlyAction, ReviveCaption, OkCaption);
    }

    /// <summary>The ambulance reached the hospital with the patient.</summary>
    public void Win()
    {
        if (!_isInMission) return;
        StopRoutine(CountdownRoutine);
        _isMissionWin = true;
        IngameMessageManager.Instance?.ShowMessage(CompletedMessage, 5f, 1f, false);
        TotalJobsCompleted++;
        var save = SaveDataManager.Instance;
        if (save != null)
        {
            save.PlayerAnalytics.TotalJobsCompleted++;
            save.SaveSingle(SaveDataManager.SaveDataTypes.SavedData_Analytics);
        }
        var mission = _currentMission;
        if (mission != null)
            GoogleAnalytics.Instance?.LogEvent("Game", "Mission Win", "Mission Type : " + mission.type + ", Reward : " + mission.reward, 0);
        VehicleManager.Instance?.BrakeCar();
        FinishMission();
    }

    public void Lose(bool showMessage)
    {
        if (!_isInMission) return;
        StopRoutine(CountdownRoutine);
        var mission = _currentMission;
        if (showMessage && mission != null) IngameMessageManager.Instance?.ShowMessage(mission.failedText, 5f, 1f, false);
        FinishMission();
        if (mission != null) GoogleAnalytics.Instance?.LogEvent("Game", "Mission Lose", "Mission Type : " + mission.type, 0);
    }

    public void LoseWithWarningAndAction(string warning, Action? action)
    {
        if (!_isInMission) return;
        IngameMessageManager.Instance?.ShowMessage(warning, 5f, 1f, false);
        Lose(false);
        action?.Invoke();
    }

    /// <summary>Resumes a failed job after a watched video: the countdown starts again less the standing decrease.</summary>
    public void Revive()
    {
        if (!_isInMission) return;
        if (_failedCauseOfFire) StartRoutine(GameUtils.WaitFor(3f, () => _failedCauseOfFire = false));
        if (_failedCauseOfDamage)
        {
            _canDamage = false;
            if (_personIsInAmbulance) StartDamageArming();
        }
        if (_runDurationInSeconds > 0 && (_currentMission?.durationInSeconds ?? 0) > 0) StartCountdown();
    }

    /// <summary>Resets every job state, hides the job interface and starts waiting for the next offer.</summary>
    public virtual void FinishMission()
    {
        StopRoutine(HealingRoutine);
        StopRoutine(DamageRoutine);
        _damageCount = 0;
        _missionLeftSeconds = 0;
        _missionDecreaseSeconds = 0;
        _personIsInAmbulance = false;
        _personIsOnStretcher = false;
        _canDamage = false;
        _isHealingDone = false;
        _failedCauseOfFire = false;
        _failedCauseOfDamage = false;

        Hud?.HideRunning();
        ToolsButton?.SetActive(true);
        var gm = GameManager.Instance;
        if (gm != null) gm.SelectedTool = FPSToolType.NONE;
        ShowGetInOutButton();
        ShowPointerByName("nothing");

        LoadingTrigger?.SetActive(false);

        var sites = _ambulanceMissionManager ?? AmbulanceMissionManager.Instance;
        var site = sites?.CurrentMissionObject;
        if (site != null)
        {
            SetMarker(site.FPSDestination, true);
            SetMarker(site.Destination, true);
            site.Human.SetActive(true);
            site.Destination.SceneObject.SetActive(true);
            sites!.HospitalDestination?.SceneObject.SetActive(false);
            site.MissionScene.SetActive(false);
            sites.OpenMissionClosedRoads();
        }
        Stretcher?.HideHumans();

        _isInMission = false;
        _missionTargetTransform = null;
        if (_isMissionWin)
        {
            AdMob_Manager.Instance?.LoadInterstitial(true, true);
            _isMissionWin = false;
        }
        StopRoutine(CountdownRoutine);
        RunMissionTimer();
    }

    /// <summary>One of <paramref name="count"/> radio calls from <paramref name="first"/> on, drawn uniformly, at the active vehicle.</summary>
    private void PlayRadio(SoundList first, int count)
    {
        var sounds = SoundManager.Instance;
        if (sounds == null) return;
        var call = (SoundList)((int)first + Random.Next(count));
        var at = VehicleManager.Instance?.GetActiveVehicle()?.Container?.Transform.Position ?? System.Numerics.Vector3.Zero;
        sounds.PlaySound(call, at, 1f, 1f, false);
    }

    // ---- pointers and buttons ----

    /// <summary>Shows exactly the pointers whose name contains <paramref name="name"/> (case-sensitive).</summary>
    public void ShowPointerByName(string name)
    {
        for (int i = 0; i < _pointerObjects.Count; i++)
        {
            var p = _pointerObjects[i];
            if (p.Pointer == null) continue;
            if (p.ObjName.Contains(name, StringComparison.Ordinal)) p.Pointer.Show();
            else p.Pointer.Hide();
        }
    }

    public void ShowGetInOutButton() => SetGetInOut(true);
    public void HideGetInOutButton() => SetGetInOut(false);

    private void SetGetInOut(bool on)
    {
        OutButtonContainer?.SetActive(on);
        InButtonConatiner?.SetActive(on);
        ReturnToVehicleButton?.SetActive(on);
    }
}

/// <summary>A tutorial pointer and the name it answers to.</summary>
public sealed class PointerObject
{
    public string ObjName = "";
    public Pointer? Pointer;
}
