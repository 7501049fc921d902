/*
 * Plays fire jobs through the running game, from the report to the result, and checks what the
 * player sees, what the mission manager holds and which analytics events go out. Each test enters
 * a map with EnterWithFireEngine, then either waits for a timed report or calls MakeOffer and
 * AcceptMission itself to skip the wait. Fm gives the manager's state, Hud the interface's current
 * text, and EventCount the recorded hits. Time moves only while frames run, 60 to the second, so
 * helpers that run frames, such as PressKey, Click and ParkAt, also move the game on, and the
 * order of steps matters.
 */
using Medivex.Engine;
using Medivex.Missions.Fire;
using Medivex.Save;
using Medivex.Ui;

namespace Medivex.Tests.PlayThrough;

/// <summary>The fire job flow in the running game: reports, accept and decline, the running job's interface, results and counters.</summary>
public sealed class FireJobPlayThroughTests : FireTestBase
{
    private FireMissionManager Fm => Game.FireMissions!;
    private JobHudView Hud => new(Game.Missions!.Hud);

    /// <summary>
    /// Holds only a reference to the HUD and reads its widgets at the moment of the call, so a
    /// property asked again after more frames gives the new state.
    /// </summary>
    private readonly record struct JobHudView(Medivex.Missions.JobHud Hud)
    {
        public bool Offer => Hud.Offer.IsShown;
        public string OfferText => Hud.Offer.Text.Text;
        public string Brief => Hud.Brief.Current;
        public string Distance => Hud.Guide.DistanceLabel.Text;
    }

    /// <summary>
    /// A null action or label matches anything. The count covers all hits recorded since the game
    /// was built, not those since the last step, so expected numbers add up over a test.
    /// </summary>
    private int EventCount(string category, string? action = null, string? label = null) =>
        Hits.Hits.Count(h => h.Category == category && (action == null || h.Action == action) && (label == null || h.Label == label));

    [Fact]
    public void A_fire_call_comes_with_a_flame_and_an_ambulance_call_with_the_cross()
    {
        EnterWithFireEngine(0);
        // 60 * 12 frames are 12 seconds, which leaves two seconds to spare over the ten-second
        // wait for the first report.
        RunUntil(() => Fm.IsMissionPrompted, 60 * 12, "the first fire report");
        var cross = FindWidget("MissionPromptContainer/Badge/Cross");
        // The cast gives null both when the widget is missing and when it is not a sprite, so the
        // next assertion covers both cases.
        var flame = FindWidget("MissionPromptContainer/Badge/MissionPromptIcon") as Medivex.Engine.Ui.Sprite;
        Assert.True(flame != null, "no flame on the fire call");
        Assert.Equal(FireMissionManager.OfferIcon, flame!.SpriteName);
        Assert.True(Game.UiRoot.Atlas.Contains(FireMissionManager.OfferIcon), "the flame's picture is not in the atlas");
        Assert.Null(cross); // the medical cross is not a fire's
        PressKey(Key.Escape); // decline

        // The ambulance's calls keep their cross.
        Click("VehicleButton");
        Click("Vehicle1/SelectButton");
        RunUntil(() => Game.Missions!.Hud.Offer.IsShown, 60 * 40, "an ambulance call");
        Assert.NotNull(FindWidget("MissionPromptContainer/Badge/Cross"));
        Assert.Null(FindWidget("MissionPromptContainer/Badge/MissionPromptIcon"));
    }

    [Fact]
    public void TheFirstReportComesTenSecondsIntoPlayAndAcceptingLightsTheSiteWithItsBudgetAndGuide()
    {
        EnterWithFireEngine(0);
        RunUntil(() => Fm.IsMissionPrompted, 60 * 12, "the first fire report");
        // RunUntil stops on the first frame that shows the prompt, so the timer has barely passed
        // 10; the 0.05 s of room is three frames.
        Assert.InRange(Fm.TimeSinceLastMissionPrompt, 10f, 10.05f);
        int id = Fm.LastPromptedMissionId;
        Assert.True(Hud.Offer);
        Assert.Equal(FireMissionManager.ReportText(id), Hud.OfferText);
        Assert.Equal(1, EventCount("Job Prompted", "Job ID: " + id));
        Assert.Equal(0, Fm.JobState);
        // Touch and controller players have separate hint lists, so the test picks the one for the
        // input active in this run.
        var hints = Medivex.Controls.InputManager.Instance!.IsControllerActive ? Fm.TutorialsController : Fm.TutorialsTouch;
        Assert.True(hints[0].ActiveSelf, "the offer's hint shows with the first reports");

        PressKey(Key.LeftShift); // the offer's accept key
        Assert.True(Fm.IsInMission);
        Assert.False(Hud.Offer);
        Assert.False(hints[0].ActiveSelf);
        var site = Fm.ActiveFireGroup!;
        Assert.Same(Site(0, id), site);
        Assert.True(site.IsActive && site.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, EventCount("Job Accepted", "Job ID: " + id));
        var truck = Medivex.Vehicles.VehicleManager.Instance!.GetActiveVehicle()!.Container!.Transform.Position;
        float d = System.Numerics.Vector3.Distance(truck, site.MedianPosition);
        // The expected budget is worked out anew from the distance and the number of fires. The
        // accept key ran a frame before the truck's position was read here, hence the half second
        // of tolerance.
        Assert.Equal(FireMissionManager.TimeBudget(d, site.Fires.Count), Fm.MissionTotalTime, 0.5f);
        Host.RunFrames(2);
        // The position is read again because the truck may have moved during the two frames, and
        // the label must match where it is now, not where the job was accepted.
        var now = Medivex.Vehicles.VehicleManager.Instance!.GetActiveVehicle()!.Container!.Transform.Position;
        Assert.Equal(FireMissionManager.DistanceText(System.Numerics.Vector3.Distance(now, site.MedianPosition)), Hud.Distance);
        Assert.Equal(d > FireMissionManager.NearDistance ? FireMissionManager.BriefFollow : FireMissionManager.BriefPark, Hud.Brief);
        Assert.True(Game.Missions!.Hud.Countdown.IsShown && Game.Missions.Hud.Guide.IsShown && Game.Missions.Hud.Brief.IsShown);

        // The clock runs in game time: a pause stops it.
        float before = Fm.TimeInMission;
        Click("PauseButton");
        Host.RunSeconds(3f);
        Assert.Equal(before, Fm.TimeInMission, 0.05f);
        Click("PauseScreen/ResumeButton");
        Host.RunSeconds(1f);
        // Resuming runs one frame of its own before the 60 of this second, so about 1.02 s can
        // pass; the tolerance of 0.1 s takes that in.
        Assert.Equal(before + 1f, Fm.TimeInMission, 0.1f);

        // While the fire engine is driven, ambulance offers wait: none shows over the next half minute.
        Host.RunSeconds(30f);
        Assert.False(Hud.Offer);
    }

    [Fact]
    public void DecliningWaitsFortyFiveSecondsAndTheSameSiteIsNotOfferedAgainRightAway()
    {
        EnterWithFireEngine(1);
        RunUntil(() => Fm.IsMissionPrompted, 60 * 12, "the first fire report");
        int first = Fm.LastPromptedMissionId;
        PressKey(Key.Escape); // the offer's decline key
        Assert.False(Fm.IsMissionPrompted);
        Assert.False(Hud.Offer);
        Assert.Equal(1, EventCount("Job Declined", "Job ID: " + first));
        Assert.Equal(Game.Screens.GetTopmostScreen(), ScreenManager.ScreenType.Ingame);
        // 44.5 s without a report, then at most 60 frames more, puts the next one between 44.5 and
        // 45.5 s after the decline.
        Host.RunSeconds(44.5f);
        Assert.False(Fm.IsMissionPrompted);
        RunUntil(() => Fm.IsMissionPrompted, 60, "the next report 45 s after the decline");
        Assert.NotEqual(first, Fm.LastPromptedMissionId);
    }

    [Fact]
    public void RunningOutOfTimeFailsTheJobCountsItAndTwoInARowBringTheHintsBack()
    {
        EnterWithFireEngine(1);
        var analytics = SaveDataManager.Instance!.PlayerAnalytics;
        // The stored total is kept as a baseline because it belongs to the save data, while the
        // manager's own TotalJobsFailed is expected to equal the round number, 1 and then 2.
        int storedFails = analytics.TotalJobsFailed;
        for (int round = 1; round <= 2; round++)
        {
            Assert.True(Fm.MakeOffer());
            Fm.AcceptMission();
            var site = Fm.ActiveFireGroup!;
            // Parked by the site, well inside the distance at which a site left behind goes dark.
            ParkAt(site.Fires[0].Transform.Position + new System.Numerics.Vector3(14, 0, 0), System.Numerics.Vector3.UnitX);
            // Skip most of the budget; the last two seconds run out in play.
            Fm.TimeInMission = Fm.MissionTotalTime - 2f;
            // The clock had to be set after ParkAt, which runs 1.5 s of frames and would have used
            // up most of the two seconds left. 180 frames give three seconds for them to run out.
            RunUntil(() => !Fm.IsInMission, 180, "the clock to run out");
            Assert.Equal("Job Failed!\nYou ran out of time!", Medivex.Ui.IngameMessageManager.Instance!.MessageText);
            Assert.Equal(storedFails + round, analytics.TotalJobsFailed);
            Assert.Equal(round, Fm.TotalJobsFailed);
            Assert.Equal(round, EventCount("Job Failed", label: "You ran out of time!"));
            Assert.True(site.WantDespawn && site.IsActive, "the site stays until the player drives away");
            // This state can be seen only because RunUntil stopped on the very frame the job
            // failed; one more frame turns it into -1, so no frame may be run before this check.
            Assert.Equal(7, Fm.JobState);
            if (round == 2)
            {
                Assert.Equal(1, EventCount("Mission Fails In Row", "2 Fails in a row"));
                Assert.False(Fm.HasCompletedTutorial, "two failures in a row bring the hints back");
            }
            Assert.False(Game.Missions!.Hud.Countdown.IsShown);
            // Still driving: the next frame hands the result over and, the player being in the vehicle, ends it.
            Host.RunFrames(1);
            Assert.Equal(-1, Fm.JobState);
            // A single failure leaves the hints off; only the second in a row clears the flag.
            if (round == 1) Assert.True(Fm.HasCompletedTutorial);
            Host.RunFrames(30);
            Assert.True(site.IsActive, "still lit while the engine stands by it");
            // Back at the spawn, far off: the site goes dark.
            var spawn = Manager.SpawnPositions[1];
            // ParkAt also runs 90 frames after the move, which gives the site time to notice the
            // distance and go dark before the check.
            ParkAt(spawn.Position, spawn.Forward);
            Assert.False(site.IsActive, "taken away once the engine has driven off");
        }
    }

    [Fact]
    public void PuttingEveryFireOutCompletesTheJobAndRaisesTheSharedCountByOne()
    {
        EnterWithFireEngine(0);
        var analytics = SaveDataManager.Instance!.PlayerAnalytics;
        // A count that is not zero shows that the fire job adds to the shared total (5 becomes 6)
        // while the manager's own count goes from 0 to 1.
        analytics.TotalJobsCompleted = 5; // ambulance jobs done before
        Assert.True(Fm.MakeOffer());
        Fm.AcceptMission();
        var site = Fm.ActiveFireGroup!;
        // Water is given in seconds, and a fire needs its difficulty times SecondsPerHealth to go
        // out, so one of difficulty 2 takes twice as long as one of difficulty 1. Giving it in one
        // call skips the hosing.
        foreach (var f in site.Fires) f.ApplyWater(f.Difficulty * FireHandler.SecondsPerHealth);
        // The manager finds out that the fires are out while a frame runs, so the job is still
        // open until this one.
        Host.RunFrames(1);
        Assert.False(Fm.IsInMission);
        Assert.Equal("Job Completed!\nAll fires were extinguished!", Medivex.Ui.IngameMessageManager.Instance!.MessageText);
        Assert.Equal(6, analytics.TotalJobsCompleted);
        Assert.Equal(1, Fm.TotalJobsCompleted);
        Assert.Equal(0, Fm.MissionFailsInRow);
        Assert.Equal(1, EventCount("Job Complete", "Job ID: " + Fm.LastPlayedMissionId));
    }
}
