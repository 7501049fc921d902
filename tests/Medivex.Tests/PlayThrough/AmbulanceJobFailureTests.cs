using System.Numerics;
using Medivex.Ads;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Missions.Ambulance;
using Medivex.Ui;

namespace Medivex.Tests.PlayThrough;

/// <summary>How an ambulance job is lost and revived: damage with the patient aboard, the clock, the rewarded video.</summary>
public sealed class AmbulanceJobFailureTests : AmbulanceJobTestBase
{
    private MessagePopupManager Popup => Game.Popup;

    /// <summary>A static block tagged "Obstacle" the test drives the ambulance into.</summary>
    private SceneObject Wall(Vector3 at)
    {
        var wall = Fx.Scene.CreateObject("Test Wall");
        wall.Tag = Tags.Obstacle;
        wall.Layer = Layers.Props;
        wall.Transform.Position = at;
        wall.AddComponent<BoxCollider>().Size = new Vector3(12f, 6f, 1f);
        wall.AddComponent<ContactCounter>();
        return wall;
    }

    private sealed class ContactCounter : Component
    {
        public int Began;
        protected override void OnCollisionEnter(Collision collision) => Began++;
    }

    /// <summary>Backs the ambulance 8 units off the wall and drives it into it at 12 m/s, until the contact is over.</summary>
    private void Ram(SceneObject wall)
    {
        var root = Vehicle.Container!.Transform;
        var forward = Vector3.UnitZ;
        root.Rotation = Quaternion.Identity;
        root.Position = wall.Transform.Position - forward * 8f + new Vector3(0, -2.2f, 0);
        var rb = Vehicle.SelfRigidbody!;
        rb.AngularVelocity = Vector3.Zero;
        rb.Velocity = forward * 12f;
        var contacts = wall.GetComponent<ContactCounter>()!;
        int before = contacts.Began;
        RunUntil(() => contacts.Began != before, 90, "the ambulance hitting the wall");
        Host.RunFrames(1);
        // Away from the wall again: the contact ends.
        root.Position = wall.Transform.Position - forward * 20f + new Vector3(0, -2.2f, 0);
        rb.Velocity = Vector3.Zero;
        Host.RunFrames(3);
    }

    /// <summary>Starts a job and plays it until the patient is aboard and damage counts.</summary>
    private void PatientAboard()
    {
        ArriveAtSite();
        TreatAndLoadOntoStretcher();
        LoadPatient();
    }

    [Fact]
    public void Hits_with_the_patient_aboard_cut_a_sixth_fifth_fourth_and_third_of_the_time_left_and_the_fifth_fails_the_job()
    {
        StartGame();
        EnterMap(1);
        ArriveAtSite();
        // Far from the city, on its own piece of ground: a wall to drive into.
        var wall = Wall(Vehicle.Container!.Transform.Position + new Vector3(0, 2.2f, 4000f));
        var ground = Fx.Scene.CreateObject("Test Ground");
        ground.Layer = Layers.Road;
        ground.Transform.Position = wall.Transform.Position + new Vector3(0, -3.2f, -10f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);

        // Before the patient is aboard a hit costs nothing.
        Ram(wall);
        Assert.Equal(0, Jobs.DamageCount);
        PlaceVehicle(Site.Destination.Position, Site.Human.Transform.Position);
        TreatAndLoadOntoStretcher();
        LoadPatient();
        // Nor within the two seconds after loading.
        Ram(wall);
        Assert.Equal(0, Jobs.DamageCount);
        Host.RunSeconds(2f);
        Assert.True(Jobs.CanDamage);

        float expected = 0;
        for (int hit = 1; hit <= 4; hit++)
        {
            // Just after a tick, so the hit lands within the same second of the clock.
            float previous = Jobs.MissionLeftSeconds;
            RunUntil(() => Jobs.MissionLeftSeconds != previous, 70, "a tick of the clock");
            float left = Jobs.MissionLeftSeconds;
            Ram(wall);
            Assert.Equal(hit, Jobs.DamageCount);
            expected += left / (7 - hit);
            Assert.Equal(expected, Jobs.MissionDecreaseSeconds, 3);
        }
        // The clock shows the cut at its next tick.
        float shownBefore = Hud.Countdown.Seconds;
        Host.RunSeconds(1.05f);
        // Shown = duration − whole seconds ticked − the cut.
        float ticked = Jobs.RunDurationInSeconds - Jobs.MissionDecreaseSeconds - Hud.Countdown.Seconds;
        Assert.Equal(MathF.Round(ticked), ticked, 3);
        Assert.True(Hud.Countdown.Seconds < shownBefore - 1f);

        Ram(wall);
        Assert.True(Popup.IsOpen);
        Assert.Equal(MissionController.FailedTitle, Popup.Title);
        Assert.Equal(MissionController.DamageFailedBody, Popup.Body);
        Assert.Equal("Revive", Popup.YesCaption);
        Assert.Equal("Ok", Popup.NoCaption);
        Assert.Equal(0, Jobs.DamageCount);
        Assert.Equal(0, Jobs.MissionDecreaseSeconds);
        Assert.False(Jobs.IsCountdownRunning);
        Assert.True(Jobs.IsInMission);

        Click("NoButton");
        Assert.False(Jobs.IsInMission);
        Assert.Equal(MissionController.DamageWarning, Game.Messages.MessageText);
        Host.RunFrames(3);
        Assert.Contains(Hits.Hits, h => h.Action == "Mission Lose");
        Assert.Equal(0, Jobs.TotalJobsCompleted);
    }

    [Fact]
    public void A_second_car_touched_while_the_first_contact_lasts_counts_no_extra_hit()
    {
        StartGame();
        EnterMap(1);
        PatientAboard();
        Host.RunSeconds(2.1f);
        var detector = Vehicle.Container!.GetComponent<CollisionDetector>()!;
        var carA = Fx.Scene.CreateObject("Car A");
        var carB = Fx.Scene.CreateObject("Car B");
        detector.ContactBegan(Tags.AI, carA);
        detector.ContactBegan(Tags.AI, carB);
        Assert.Equal(1, Jobs.DamageCount);
        // The other car's contact ending does not re-arm; the first one's does.
        detector.ContactEnded(carB);
        detector.ContactBegan(Tags.Building, carB);
        Assert.Equal(1, Jobs.DamageCount);
        detector.ContactEnded(carA);
        detector.ContactBegan(Tags.Building, carB);
        Assert.Equal(2, Jobs.DamageCount);
        // Ground and untagged things never count.
        detector.ContactEnded(carB);
        detector.ContactBegan(Tags.Ground, carA);
        detector.ContactBegan("Untagged", carA);
        Assert.Equal(2, Jobs.DamageCount);
    }

    [Fact]
    public void Contact_with_one_car_breaking_off_for_a_few_frames_is_one_hit_but_a_new_car_or_a_later_touch_counts()
    {
        StartGame();
        EnterMap(1);
        PatientAboard();
        Host.RunSeconds(2.1f);
        var detector = Vehicle.Container!.GetComponent<CollisionDetector>()!;
        var carA = Fx.Scene.CreateObject("Car A");
        var carB = Fx.Scene.CreateObject("Car B");
        detector.ContactBegan(Tags.AI, carA);
        Assert.Equal(1, Jobs.DamageCount);
        // Pressed against the car, the contact ends and begins again a few frames later: the same scrape.
        for (int i = 0; i < 3; i++)
        {
            detector.ContactEnded(carA);
            Host.RunFrames(4);
            detector.ContactBegan(Tags.AI, carA);
        }
        Assert.Equal(1, Jobs.DamageCount);
        // Another car right after the first lets go is a new hit.
        detector.ContactEnded(carA);
        Host.RunFrames(2);
        detector.ContactBegan(Tags.AI, carB);
        Assert.Equal(2, Jobs.DamageCount);
        // The same car touched again once the contact has been over for a while is a new hit too.
        detector.ContactEnded(carB);
        Host.RunSeconds(CollisionDetector.ContactChatterSeconds + 0.2f);
        detector.ContactBegan(Tags.AI, carB);
        Assert.Equal(3, Jobs.DamageCount);
    }

    /// <summary>Lets the clock run out: the failure pop-up is up and the countdown has stopped.</summary>
    private void RunOutOfTime(Mission mission)
    {
        RunUntil(() => Popup.IsOpen, (Jobs.RunDurationInSeconds + 2) * 60, "the time-out pop-up");
        Assert.Equal(MissionController.FailedTitle, Popup.Title);
        Assert.Equal(mission.failedText, Popup.Body);
        Assert.Equal("Revive", Popup.YesCaption);
        Assert.False(Jobs.IsCountdownRunning);
        Assert.True(Jobs.IsInMission);
        Assert.True(Hud.Countdown.Seconds <= 0f);
        Assert.Equal("00:00", Hud.Countdown.TimeLabel.Text);
    }

    [Fact]
    public void After_a_time_out_a_watched_video_revives_the_job_once_and_the_clock_restarts_less_the_standing_cut()
    {
        StartGame();
        foreach (var m in Jobs._missions) m.durationInSeconds = 1;
        EnterMap(1);
        var mission = ArriveAtSite();
        TreatAndLoadOntoStretcher();
        LoadPatient();
        Host.RunSeconds(2.1f);
        var detector = Vehicle.Container!.GetComponent<CollisionDetector>()!;
        detector.ContactBegan(Tags.Obstacle, Fx.Scene.CreateObject("Kerb Post"));
        float cut = Jobs.MissionDecreaseSeconds;
        Assert.True(cut > 0);

        RunOutOfTime(mission);
        Click("YesButton");
        var sponsor = Game.Missions!.SponsorPanel;
        Assert.True(sponsor.IsOpen);
        Assert.True(Jobs.IsInMission);
        Assert.False(Jobs.IsCountdownRunning);
        RunUntil(() => !sponsor.IsOpen, 6 * 60, "the sponsor video to end");
        Assert.Equal(1, Game.Missions.Rewarded.ResultsHandled);
        Assert.True(Jobs.IsCountdownRunning);
        Assert.Equal(Jobs.RunDurationInSeconds - cut, Hud.Countdown.Seconds, 3);
        Assert.False(Popup.IsOpen);

        // Once: the clock now simply runs down again.
        Host.RunSeconds(3.05f);
        Assert.Equal(Jobs.RunDurationInSeconds - cut - 3, Hud.Countdown.Seconds, 3);
        Assert.Equal(1, Game.Missions.Rewarded.ResultsHandled);
    }

    public enum Outcome { ClosedEarly, Failed, NotReady }

    [Theory]
    [InlineData(Outcome.ClosedEarly)]
    [InlineData(Outcome.Failed)]
    [InlineData(Outcome.NotReady)]
    public void After_a_time_out_a_video_that_is_not_watched_to_the_end_revives_nothing(Outcome outcome)
    {
        StartGame();
        foreach (var m in Jobs._missions) m.durationInSeconds = 1;
        var rewarded = Game.Missions!.Rewarded;
        if (outcome != Outcome.ClosedEarly)
            rewarded.Video = new ScriptedRewardedVideo { NextResult = ShowResult.Failed, Ready = outcome != Outcome.NotReady };
        EnterMap(1);
        var mission = AcceptNextJob();
        RunOutOfTime(mission);
        Click("YesButton");
        if (outcome == Outcome.ClosedEarly)
        {
            Assert.True(Game.Missions.SponsorPanel.IsOpen);
            Host.RunSeconds(2f);
            Click("CloseButton");
            Assert.False(Game.Missions.SponsorPanel.IsOpen);
        }
        Host.RunSeconds(2f);

        Assert.True(Jobs.IsInMission);
        Assert.False(Jobs.IsCountdownRunning);
        Assert.Equal("00:00", Hud.Countdown.TimeLabel.Text);
        if (outcome == Outcome.Failed)
        {
            Assert.True(Popup.IsOpen);
            Assert.Equal(RewardedAdsManager.FailedTitle, Popup.Title);
            Assert.Equal(RewardedAdsManager.FailedBody, Popup.Body);
            Click("OkButton");
            Assert.True(Jobs.IsInMission);
        }
        else Assert.False(Popup.IsOpen);
        Assert.Equal(outcome == Outcome.NotReady ? 0 : 1, rewarded.ResultsHandled);

        // The job now ends only by leaving the level (or a later win or failure).
        LeaveToMainMenu();
        Assert.False(Jobs.IsInMission);
    }

    [Fact]
    public void Touching_a_bystander_shows_the_civilians_pop_up_once_and_its_answer_loses_the_job()
    {
        StartGame();
        EnterMap(1);
        AcceptNextJob();
        // A bystander at the site, hit at speed.
        var bystander = Site.MissionScene.Transform.Children.Select(c => c.SceneObject).First(o => o.Tag == Tags.People);
        // Along the pavement at them (not through the site's kerb trigger, which would stop the ambulance).
        var away = bystander.Transform.Position - Site.Destination.Position;
        away.Y = 0;
        away = Vector3.Normalize(away);
        var along = new Vector3(away.Z, 0, -away.X);
        var root = Vehicle.Container!.Transform;
        root.Rotation = MathUtil.FromEuler(0, MathF.Atan2(along.X, along.Z) * MathUtil.Rad2Deg, 0);
        root.Position = bystander.Transform.Position - along * 6f + new Vector3(0, 0.4f, 0);
        Vehicle.SelfRigidbody!.Velocity = along * 10f;
        RunUntil(() => Popup.IsOpen, 90, "the civilians pop-up");
        Assert.Equal(GameManager.PeopleFailedTitle, Popup.Title);
        Assert.Equal(GameManager.PeopleFailedBody, Popup.Body);
        // A second touch while it is up shows nothing more.
        Manager.HandleTuchingPeople();
        Assert.True(Manager.HasTouchedPeople);

        Click("OkButton");
        Assert.False(Jobs.IsInMission);
        Assert.False(Manager.HasTouchedPeople);
        Assert.Equal(GameManager.PeopleWarning, Game.Messages.MessageText);
        // Without a job the pop-up still comes, and its button only closes it.
        Manager.HandleTuchingPeople();
        Assert.True(Popup.IsOpen);
        Click("OkButton");
        Assert.False(Popup.IsOpen);
        Assert.False(Jobs.IsInMission);
    }
}
