/*
 * Checks what a job site does to the city around it: how far away it is chosen, how much time it
 * adds, which roads it closes and when its flames end the job. AcceptJobOfType brings up a site of
 * the wanted kind, and the tests then read it through Site, which is set for the current job.
 * Expected values such as positions and cars on the road are recorded before the step that changes
 * them. The last test shuts the game down and builds a second one on the same stored preferences,
 * so nothing may use the first game after that point.
 */
using System.Numerics;
using Medivex.Content;
using Medivex.Engine;
using Medivex.Missions.Ambulance;
using Medivex.Traffic;
using Medivex.Vehicles;

namespace Medivex.Tests.PlayThrough;

/// <summary>Job sites in the real cities: their time, their road closures, the fire rule, and what wins unlock.</summary>
public sealed class AmbulanceJobSitesTests : AmbulanceJobTestBase
{
    /// <summary>Waits for the next offer and skips on until a job of <paramref name="type"/> is offered, then accepts it.</summary>
    private Mission AcceptJobOfType(MissionType type)
    {
        WaitForOffer();
        // Four skips go once round the jobs on offer, as the time test below also relies on. If
        // the kind never turns up, the loop stops and the assertion after it fails.
        for (int i = 0; i < 4 && Jobs.CurrentMission!.type != type; i++) Jobs.SkipMission();
        Assert.Equal(type, Jobs.CurrentMission!.type);
        Click("AcceptMissionButton");
        return Jobs.CurrentMission!;
    }

    /// <summary>
    /// Recomputes the site's extra time from the straight distances start to site and site to
    /// hospital. The cast applies to d before the division, so only whole stretches of 250 count. A
    /// total of 620 gives 620 / 250 = 2 and so 10 * 2 + 10 = 30 seconds, while 249 gives 10 and 250
    /// gives 20.
    /// </summary>
    private int ExpectedExtraSeconds(Vector3 from, AmbulanceMissionObject site)
    {
        float d = Vector3.Distance(from, site.Destination.Position) + Vector3.Distance(site.Destination.Position, Sites.HospitalDestination!.Position);
        return 10 * ((int)d / 250) + 10;
    }

    [Fact]
    public void The_same_job_offered_twice_gets_its_own_base_time_plus_each_sites_seconds_and_the_record_never_changes()
    {
        StartGame();
        EnterMap(0);
        WaitForOffer();
        var mission = Jobs.CurrentMission!;
        int baseSeconds = mission.durationInSeconds;

        // The start point is read before the click because accepting fixes the run's time from
        // where the vehicle stands. Site is read only after it, once the job has chosen one.
        var from = Vehicle.Container!.Transform.Position;
        Click("AcceptMissionButton");
        int first = Jobs.RunDurationInSeconds;
        Assert.Equal(baseSeconds + ExpectedExtraSeconds(from, Site), first);
        Assert.Equal(first, (int)Hud.Countdown.Seconds);
        // The run's time is kept in the controller. If the extra seconds were added to the mission
        // record, they would pile up each time the job came round again.
        Assert.Equal(baseSeconds, mission.durationInSeconds);
        Jobs.AbortMission();

        // From somewhere else in the city, after the other three jobs have had their turn.
        PlaceVehicle(Sites.HospitalDestination!.Position + new Vector3(0, -1f, 0), Vector3.Zero);
        Host.RunFrames(2);
        for (int i = 0; i < 4; i++) Jobs.SkipMission();
        Assert.Same(mission, Jobs.CurrentMission);
        from = Vehicle.Container.Transform.Position;
        Click("AcceptMissionButton");
        Assert.Equal(baseSeconds + ExpectedExtraSeconds(from, Site), Jobs.RunDurationInSeconds);
        Assert.Equal(baseSeconds, mission.durationInSeconds);
    }

    [Fact]
    public void A_site_never_lies_within_350_of_the_player_while_a_farther_one_of_its_kind_exists()
    {
        StartGame();
        EnterMap(0);
        var map = Sites.ActiveMap!;
        foreach (var type in Enum.GetValues<MissionType>())
        {
            var sites = map.OfType(type)!;
            Assert.NotEmpty(sites);
            // Parked right at one of the kind's sites, twenty times over.
            PlaceVehicle(sites[0].Destination.Position, sites[0].Human.Transform.Position, frames: 1);
            // The choice is random, so one far site would prove little. Repeating it gives the
            // near site many chances to be picked wrongly.
            for (int i = 0; i < 20; i++)
            {
                Sites.ActivateMissionObjectByType(type);
                var chosen = Sites.CurrentMissionObject!;
                Assert.Equal(type, chosen.Type);
                // No exception is made for a kind with only near sites, so each kind on this map
                // needs at least one site beyond the minimum distance.
                Assert.True(Vector3.Distance(chosen.Destination.Position, AmbulanceMissionManager.PlayerPosition()) >= AmbulanceMissionManager.MinSiteDistance,
                    $"{chosen.Name} is too close");
                // No job runs here that could end and hide the scene, so the test hides it before
                // the next choice.
                chosen.MissionScene.SetActive(false);
            }
        }
    }

    [Fact]
    public void A_closed_road_gets_no_new_traffic_and_its_pieces_return_exactly_when_the_job_ends()
    {
        StartGame();
        EnterMap(1);
        var map = Sites.ActiveMap!;
        // Leaves the map with a single accident site, one that closes roads, so the random choice
        // cannot land on another.
        var closing = map._accidentObjects.First(s => s.RoadsToClose.Length > 0);
        map._accidentObjects = [closing];
        Assert.NotEmpty(closing.TrafficRoadsToClose);
        // ToArray reads the positions now. A lazy query would read them after the pieces had been
        // moved and would compare them with themselves.
        var positions = closing.RoadsToClose.Select(r => r.Road.LocalPosition).ToArray();
        // Let the traffic fill the streets first.
        Host.RunSeconds(5f);

        AcceptJobOfType(MissionType.ACCIDENT_INJURED);
        Assert.Same(closing, Site);
        foreach (var r in closing.RoadsToClose) Assert.Equal(-1000f, r.Road.LocalPosition.Y);
        var traffic = TrafficLaneManager.Instance!;
        var roads = traffic.ActiveMapTrafficData!.RoadData;
        Assert.All(closing.TrafficRoadsToClose, id => Assert.True(roads[id].RoadClosed));

        // Stand by the closed road: the traffic around it keeps moving, but nothing new comes onto it.
        PlaceVehicle(closing.Destination.Position + new Vector3(0, 0, 30f), closing.Human.Transform.Position);
        // Cars already on the road when it closes may stay and drive off, so only ids outside this
        // set count as new arrivals.
        var onAtClosing = CarsOn(roads, closing.TrafficRoadsToClose);
        int spawnedBefore = traffic.TotalAIVehicles;
        // Checks after every one of 2400 frames, so a car that joins and leaves again between two
        // samples spread further apart is still caught.
        for (int frame = 0; frame < 40 * 60; frame++)
        {
            Host.RunFrames(1);
            foreach (int car in CarsOn(roads, closing.TrafficRoadsToClose))
                Assert.True(onAtClosing.Contains(car), $"car {car} joined a closed road at frame {frame}");
        }
        // An empty city would pass the loop above without proving anything.
        Assert.True(traffic.TotalAIVehicles > 0);
        // A spawn aimed at a closed road is refused.
        Assert.False(traffic.SpawnRandomTrafficVehicle(closing.TrafficRoadsToClose[0], 0));

        // No frame runs between the abort and the checks, so the roads must be back by the time
        // the call returns.
        Jobs.AbortMission();
        for (int i = 0; i < positions.Length; i++) Assert.Equal(positions[i], closing.RoadsToClose[i].Road.LocalPosition);
        Assert.All(closing.TrafficRoadsToClose, id => Assert.False(roads[id].RoadClosed));
    }

    /// <summary>
    /// Collects the ids of the vehicles on all lanes of the given roads. The ids are indexes into
    /// the road list, and a car listed in two lanes is counted once.
    /// </summary>
    private static HashSet<int> CarsOn(List<Road> roads, int[] ids)
    {
        var set = new HashSet<int>();
        foreach (int id in ids)
            foreach (var lane in roads[id].Lanes)
                foreach (var record in lane.ActiveAIVehicles) set.Add(record.VehicleID);
        return set;
    }

    [Fact]
    public void Carrying_the_patient_into_the_flames_of_a_fire_site_fails_the_job_once_and_after_a_revive_the_rule_waits_3_seconds()
    {
        StartGame();
        EnterMap(1);
        AcceptJobOfType(MissionType.FIRE_INJURED);
        var site = Site;
        Assert.NotNull(site.ObstaclePoint);
        PlaceVehicle(site.Destination.Position, site.Human.Transform.Position);
        // Walking past the flames before the patient is on the stretcher is no failure.
        GetOut();
        PlaceWalker(site.ObstaclePoint!.Position);
        Assert.False(Game.Popup.IsOpen);
        PlaceWalker(site.FPSDestination.Position);
        Click("OpenToolsButton");
        Click(ToolButton(site.Tool));
        Click("UseToolButton");
        Click("OpenToolsButton");
        Click("StretcherButton");
        Click("UseToolButton");
        Host.RunFrames(1);
        Assert.True(Jobs.PersonIsOnStretcher);

        // The flames reach beyond their centre point: standing 3.5 to the side of it already fails
        // the job.
        PlaceWalker(site.ObstaclePoint.Position + new Vector3(3.5f, 0, 0));
        Assert.True(Game.Popup.IsOpen);
        Assert.Equal(MissionController.FireFailedBody, Game.Popup.Body);
        // The failure popup leaves the countdown running, since a revive can still continue the
        // job.
        Assert.True(Jobs.IsCountdownRunning);
        Host.RunFrames(10);
        Assert.True(Jobs.FailedCauseOfFire);

        // Revived: three seconds to get clear before the rule can fail the job again.
        Click("YesButton");
        RunUntil(() => Game.Missions!.SponsorPanel.IsOpen, 3, "the sponsor video");
        RunUntil(() => !Game.Missions!.SponsorPanel.IsOpen, 6 * 60, "the sponsor video to end");
        Assert.False(Game.Popup.IsOpen);
        // The walker has not moved and still stands in the flames. The two waits lie on either
        // side of the three seconds: nothing at 2.5, a new failure by 3.1.
        Host.RunSeconds(2.5f);
        Assert.False(Game.Popup.IsOpen);
        Host.RunSeconds(0.6f);
        Assert.True(Game.Popup.IsOpen);
        Assert.Equal(MissionController.FireFailedBody, Game.Popup.Body);
        Click("NoButton");
        Assert.False(Jobs.IsInMission);
    }

    [Fact]
    public void Three_won_jobs_unlock_the_third_vehicle_and_the_count_survives_a_restart()
    {
        StartGame();
        var vehicles = VehicleManager.Instance!;
        Assert.False(vehicles.CanUseVehicle(2));
        EnterMap(1);
        for (int win = 1; win <= 3; win++)
        {
            CompleteJob();
            Assert.Equal(win, Jobs.TotalJobsCompleted);
            Assert.Equal(win, Game.Save.PlayerAnalytics.TotalJobsCompleted);
        }
        Assert.True(vehicles.CanUseVehicle(2));
        // The vehicle may be used as soon as the third win counts, but IsUnlocked is set only
        // later, along with the announcement, so the test waits for it.
        RunUntil(() => vehicles.Vehicles[2].IsUnlocked, 120, "the unlock announcement");
        Assert.Equal(VehicleManager.UnlockMessage + vehicles.Vehicles[2].BikeName, Game.Messages.MessageText);

        // The player quits (the host stores the preferences) and starts the game again.
        Host.RequestQuit();
        // The quit request is handled while a frame runs, so this frame has to come before the
        // host is disposed.
        Host.RunFrame(Host.FrameSeconds);
        Fx.Host.Dispose();
        Fx.Scene.Dispose();
        Prefs.Close();
        Prefs.Open(Fx.Temp.Path);
        using var scene = new Scene();
        using var host = new HeadlessHost(scene, 1f / 60f);
        ScriptedInputDevice.InstallIn(scene);
        // The cities are left out because the job count and the unlocks are read from the save.
        // VehicleManager.Instance is fetched anew below, since the vehicles variable still belongs
        // to the first game.
        var again = GameBuilder.Build(scene, new GameBuildOptions { WithSounds = false, WithMaps = false });
        host.RunFrames(2);
        Assert.Equal(3, again.Save.PlayerAnalytics.TotalJobsCompleted);
        Assert.Equal(3, again.Missions!.Controller.TotalJobsCompleted);
        Assert.True(VehicleManager.Instance!.CanUseVehicle(2));
        Assert.True(VehicleManager.Instance.Vehicles[2].IsUnlocked);
        scene.Dispose();
    }
}
