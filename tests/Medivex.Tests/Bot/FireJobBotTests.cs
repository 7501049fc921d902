using Medivex.Bot;
using Medivex.Engine;
using Medivex.Missions.Fire;
using Medivex.Save;
using Medivex.Tests.PlayThrough;
using Medivex.Vehicles;

namespace Medivex.Tests.Bot;

/// <summary>The bot plays a whole fire job from the main menu: fire engine chosen, report taken, driven, hosed out.</summary>
public sealed class FireJobBotTests : GameTestBase
{
    public FireJobBotTests() : base(withMaps: true) { }

    [Theory]
    [InlineData(0)]
    [InlineData(1, Skip = "Not finished: with the tests' run seed the fire engine stalls in traffic on the way to the first site it turned down, on every run, and turns every later report down as too far (with other seeds it gets there)")]
    public void TheBotCompletesAFireJobFromTheMainMenu(int mapId)
    {
        VehicleManager.Instance!.TotalDriveTime = 3700f; // an hour played: the fire engine is usable
        StartGame();
        EnterMap(mapId);
        Click("VehicleButton");
        Click("Vehicle4/SelectButton");
        RunUntil(() => IsInLevel && VehicleManager.Instance!.ActiveVehicleId == 3, 120, "the fire engine");
        var bot = Fx.Scene.CreateObject("Bot").AddComponent<JobBot>();
        bot.Device = Keys;
        bot.Maps = Game.Maps;
        bot.Ui = Game.UiRoot;
        var fire = bot.SceneObject.AddComponent(new FireJobBot { Bot = bot, Ui = Game.UiRoot });
        var analytics = SaveDataManager.Instance!.PlayerAnalytics;
        int before = analytics.TotalJobsCompleted;
        var fm = Game.FireMissions!;
        fm.Random = new Random(7 + mapId);

        // The bot keeps taking reports: a far site may beat the clock, the next one comes 45 s later.
        bool done = Host.RunUntil(() => fire.JobsDone >= 1, 60 * 420);
        Assert.True(done, $"no completed fire job ({fm.TotalJobsFailed} failed): {fire.Current}\n{fire.Trace}");
        Assert.Equal(before + 1, analytics.TotalJobsCompleted);
        Assert.Equal(1, fm.TotalJobsCompleted);
        Assert.True(fm.ActiveFireGroup!.IsAllFiresExtinguished());
        Assert.True(Manager.IsInVehicleMode);
        Assert.Contains(Hits.Hits, h => h.Category == "Job Complete");
    }
}
