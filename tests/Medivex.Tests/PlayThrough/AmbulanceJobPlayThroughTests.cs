/*
 * Plays ambulance jobs in the running game by clicking interface buttons and moving the player,
 * then checks the brief, the shown pointer and the job state after each step. The steps depend on
 * their order: a job must be accepted before Site refers to anything, treatment comes before the
 * stretcher, and the patient must be loaded before the drive to the hospital. The long test writes
 * the treatment steps out so that it can take detours between them, while the wall test takes them
 * through TreatAndLoadOntoStretcher. Pointed, ToolPrompt and ToolPointer turn the site's tool and
 * the shown pointers into the texts the assertions compare.
 */
using Medivex.Core;
using Medivex.Engine;
using Medivex.Missions.Ambulance;
using Medivex.Save;
using Medivex.Ui;
using Medivex.Vehicles;

namespace Medivex.Tests.PlayThrough;

/// <summary>Ambulance jobs played through the real game: the phases, the win, and what a win is worth.</summary>
public sealed class AmbulanceJobPlayThroughTests : AmbulanceJobTestBase
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_job_goes_from_the_offer_through_treatment_and_stretcher_to_a_win_at_the_hospital(int map)
    {
        StartGame();
        EnterMap(map);
        var mission = ArriveAtSite();
        var site = Site;
        Assert.True(site.MissionScene.ActiveInHierarchy);
        Assert.Equal("Pointer out", Pointed());

        GetOut();
        Assert.Equal(MissionController.BriefGetOut, Hud.Brief.Current);
        PlaceWalker(site.FPSDestination.Position);
        // The get-in and get-out buttons go away at the patient.
        Assert.Null(FindWidget("EnterVehicleButton"));
        Assert.Equal(ToolPrompt(site.Tool), Hud.Brief.Current);
        Assert.Equal("Pointer tools", Pointed());

        // A wrong tool brings the prompt back; the right one asks for its use and waits for it.
        Click("OpenToolsButton");
        Assert.Equal("Pointer " + ToolPointer(site.Tool), Pointed());
        // Only a syringe site gets the med kit as its wrong tool, and every other site gets the
        // syringe, so the pick can never equal site.Tool.
        var wrong = site.Tool == FPSToolType.SYRINGE ? FPSToolType.MED_KIT : FPSToolType.SYRINGE;
        Click(ToolButton(wrong));
        Host.RunFrames(2);
        Assert.Equal(ToolPrompt(site.Tool), Hud.Brief.Current);
        Click("OpenToolsButton");
        Click(ToolButton(site.Tool));
        Assert.Equal(MissionController.BriefUseTool, Hud.Brief.Current);
        Assert.Equal("Pointer use", Pointed());
        // Holding the right tool is not treatment. Two seconds pass without a click on
        // UseToolButton, and healing must still be undone.
        Host.RunSeconds(2f);
        Assert.False(Jobs.IsHealingDone);

        // Walking away and back restarts the prompts; after the treatment it resumes at the stretcher.
        PlaceWalker(site.FPSDestination.Position + AwayFromRoad(site) * 8f);
        Assert.Equal(MissionController.BriefGoToPerson, Hud.Brief.Current);
        PlaceWalker(site.FPSDestination.Position);
        Assert.Equal(ToolPrompt(site.Tool), Hud.Brief.Current);
        Click("OpenToolsButton");
        Click(ToolButton(site.Tool));
        Click("UseToolButton");
        Host.RunFrames(1);
        Assert.True(Jobs.IsHealingDone);
        Assert.Equal(MissionController.BriefTakeStretcher, Hud.Brief.Current);
        PlaceWalker(site.FPSDestination.Position + AwayFromRoad(site) * 8f);
        PlaceWalker(site.FPSDestination.Position);
        Assert.Equal(MissionController.BriefTakeStretcher, Hud.Brief.Current);

        Click("OpenToolsButton");
        Assert.Equal("Pointer stretcher", Pointed());
        Click("StretcherButton");
        Host.RunFrames(1);
        Assert.Equal(MissionController.BriefUseStretcher, Hud.Brief.Current);
        Click("UseToolButton");
        Host.RunFrames(1);
        Assert.True(Jobs.PersonIsOnStretcher);
        Assert.False(site.Human.ActiveSelf);
        // The stretcher shows the same figure as the patient at the site, whose own object has
        // just been hidden. An id of -1 after loading means that no figure is shown.
        Assert.Equal(site.HumanTypeIndex, Game.Missions!.Stretcher!.ShownId);
        Assert.True(Game.Missions.LoadingTrigger.ActiveSelf);
        Assert.Same(Game.Missions.LoadingTrigger.Transform, Jobs.MissionTarget);
        // The patient's trigger is gone: walking about changes nothing now.
        PlaceWalker(site.FPSDestination.Position + AwayFromRoad(site) * 6f);
        Assert.Equal(MissionController.BriefToAmbulance, Hud.Brief.Current);
        Assert.False(Jobs.PersonIsInAmbulance);

        LoadPatient();
        Assert.Equal(FPSToolType.NONE, Manager.SelectedTool);
        Assert.Equal(-1, Game.Missions.Stretcher.ShownId);
        Assert.False(Jobs.CanDamage);
        // Damage is still off right after loading, and 2.1 seconds are enough for it to come on.
        Host.RunSeconds(2.1f);
        Assert.True(Jobs.CanDamage);
        Assert.Same(Sites.HospitalDestination, Jobs.MissionTarget);

        // Both counts are read before the drive because the win happens inside DriveToHospital.
        // The checks compare differences of one, so earlier jobs or ad requests do not matter.
        int before = SaveDataManager.Instance!.PlayerAnalytics.TotalJobsCompleted;
        int adsBefore = Ads.Requests.Count(r => r.Operation == "LoadInterstitial" && r.Flag && r.Flag2);
        DriveToHospital();
        Assert.Equal(MissionController.CompletedMessage, Game.Messages.MessageText);
        Assert.Equal(before + 1, Jobs.TotalJobsCompleted);
        Assert.Equal(before + 1, SaveDataManager.Instance.PlayerAnalytics.TotalJobsCompleted);
        Assert.Equal(adsBefore + 1, Ads.Requests.Count(r => r.Operation == "LoadInterstitial" && r.Flag && r.Flag2));
        Assert.False(site.MissionScene.ActiveSelf);
        Assert.False(Sites.HospitalDestination!.SceneObject.ActiveSelf);
        // The negated "or" demands that the countdown, the guide and the brief are all hidden.
        Assert.False(Hud.Countdown.IsShown || Hud.Guide.IsShown || Hud.Brief.IsShown);
        Host.RunFrames(5);
        Assert.Contains(Hits.Hits, h => h.Action == "Started Mission" && h.Label == "Mission Type : " + mission.type);
        Assert.Contains(Hits.Hits, h => h.Action == "Mission Win" && h.Label == $"Mission Type : {mission.type}, Reward : {mission.reward}");
    }

    [Fact]
    public void The_tools_panel_opened_during_an_offer_lies_over_the_offer_and_every_tool_can_be_picked()
    {
        StartGame();
        EnterMap(0);
        GetOut();
        WaitForOffer();
        // NONE comes last, when the syringe is held, so picking it has to change the selection
        // rather than match the starting one.
        foreach (var tool in new[] { FPSToolType.STRETCHER, FPSToolType.MED_KIT, FPSToolType.DEFIBRILLATOR, FPSToolType.SYRINGE, FPSToolType.NONE })
        {
            Click("OpenToolsButton");
            Assert.True(Hud.Offer.IsShown);

            // Drawn back to front: every piece of the offer (its buttons' captions too) before the tools panel.
            Game.UiRoot.Layout();
            var layer = Game.Screen(ScreenManager.ScreenType.Ingame).DrawItems;
            int tools = -1, lastOffer = -1;
            for (int i = 0; i < layer.Count; i++)
            {
                if (layer[i].SceneObject.Name == "ToolsPanel") tools = i;
                // Climbs from the drawn item through its parents to find out whether it belongs to
                // the offer. The break leaves only this inner loop, so later items overwrite
                // lastOffer and it ends as the highest index. With offer items at 10, 11 and 14
                // and the panel at 20, the result is 14 against 20.
                for (var t = layer[i].Transform; t != null; t = t.Parent)
                    if (t.SceneObject == Hud.Offer.Container.SceneObject) { lastOffer = i; break; }
            }
            // Without this check a missing offer would leave lastOffer at -1, and building the
            // message below would index the list with it.
            Assert.True(tools >= 0 && lastOffer >= 0);
            Assert.True(lastOffer < tools, $"the offer's {layer[lastOffer].SceneObject.Name} is drawn over the tools panel");

            Click(ToolButton(tool));
            Assert.Equal(tool, Manager.SelectedTool);
        }
    }

    [Fact]
    public void The_carried_stretcher_touching_a_wall_holds_the_walker_until_it_backs_away()
    {
        StartGame();
        EnterMap(1);
        ArriveAtSite();
        TreatAndLoadOntoStretcher();
        var player = Manager.Player!;
        // A wall just ahead of the stretcher's far end.
        var ahead = player.Transform.Forward;
        // Dropping the height and normalising keeps the wall's distance level even if the player
        // looks up or down.
        ahead.Y = 0;
        ahead = System.Numerics.Vector3.Normalize(ahead);
        var wall = Fx.Scene.CreateObject("Test Wall");
        wall.Tag = Tags.Building;
        // The wall's centre is 2.5 ahead and its 0.6 thickness runs along the same direction, so
        // its near face is about 2.2 from the walker.
        wall.Transform.Position = player.Transform.Position + ahead * 2.5f;
        wall.Transform.Rotation = MathUtil.LookRotation(ahead, System.Numerics.Vector3.UnitY);
        wall.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(6f, 4f, 0.6f);
        Host.RunFrames(3);
        Assert.True(player.BlockMovement);

        // Forward input holds the walker where the block began.
        var held = player.Transform.Position;
        Keys.PressKey(Key.W);
        Host.RunSeconds(1f);
        Keys.ReleaseKey(Key.W);
        // Only X and Z are compared, so a change in height does not count as walking.
        Assert.True(System.Numerics.Vector2.Distance(new(held.X, held.Z), new(player.Transform.Position.X, player.Transform.Position.Z)) < 0.3f);
        // Backing away frees it.
        Keys.PressKey(Key.S);
        RunUntil(() => !player.BlockMovement, 120, "the stretcher clear of the wall");
        Keys.ReleaseKey(Key.S);
    }

    /// <summary>
    /// Gives the level unit direction from the vehicle's stop to the patient, used to step further
    /// off the road. A patient at (10, 1, 4) and a stop at (7, 0, 0) give (3, 0, 4), which becomes
    /// (0.6, 0, 0.8). The two points must differ in X or Z, because a zero vector cannot be
    /// normalised.
    /// </summary>
    private static System.Numerics.Vector3 AwayFromRoad(AmbulanceMissionObject site)
    {
        var d = site.Human.Transform.Position - site.Destination.Position;
        d.Y = 0;
        return System.Numerics.Vector3.Normalize(d);
    }

    /// <summary>
    /// Joins the names of all shown pointers, so comparing with a single name also proves that no
    /// second pointer is shown. With none shown the result is empty.
    /// </summary>
    private string Pointed()
    {
        var shown = Game.Missions!.Pointers.Where(p => p.IsShown).Select(p => p.SceneObject.Name).ToList();
        return string.Join(",", shown);
    }

    /// <summary>
    /// Any tool other than the syringe and the defibrillator falls through to the med kit prompt,
    /// even NONE and STRETCHER, so pass only a tool that a site asks for.
    /// </summary>
    private static string ToolPrompt(FPSToolType tool) => tool switch
    {
        FPSToolType.SYRINGE => MissionController.BriefSyringe,
        FPSToolType.DEFIBRILLATOR => MissionController.BriefDefibrillator,
        _ => MissionController.BriefMedKit,
    };

    /// <summary>
    /// Gives the last word of the pointer's object name, which the caller puts after "Pointer ". It
    /// has the same med kit fallback as ToolPrompt.
    /// </summary>
    private static string ToolPointer(FPSToolType tool) => tool switch
    {
        FPSToolType.SYRINGE => "syringe",
        FPSToolType.DEFIBRILLATOR => "defibrillator",
        _ => "medkit",
    };
}
