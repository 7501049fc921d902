using Medivex.Content;
using Medivex.Engine;
using Medivex.Vehicles;
using Medivex.World;

namespace Medivex.Tests.PlayThrough;

/// <summary>
/// Only the city behind the menu is built before the first frame; the other is built later, in idle menu time or
/// when it is first entered, and must then carry everything a city built at start carries.
/// </summary>
public sealed class LateCityTests : GameTestBase
{
    public LateCityTests() : base(withMaps: true) { }

    /// <summary>Counts how often a per-city step ran for each map (a later builder's placement, say).</summary>
    private int[] CountSteps()
    {
        var runs = new int[Game.Maps.Count];
        Game.Maps.WhenBuilt(m => runs[m.MapId]++);
        return runs;
    }

    private static void AssertCarriesItsCity(BuiltMap map, GameScene game)
    {
        Assert.Same(map.Root, game.Game.MapObjects[map.MapId]);
        Assert.Same(map.Spawn, game.Game.SpawnPositions[map.MapId]);
        Assert.Same(map.TrafficData, Medivex.Traffic.TrafficLaneManager.Instance!.TrafficData[map.MapId]);
        Assert.NotNull(map.Root.GetComponentInChildren<UnfreezeManager>(true));
        Assert.NotNull(map.Root.GetComponentInChildren<RopeHandler>(true));
        // The jobs' pieces: ambulance sites with this city's hospital, fires on every fire site, flames at the
        // danger points of the fire-injured sites.
        var sites = game.Missions!.Sites.Maps[map.MapId];
        Assert.NotNull(sites);
        Assert.Same(map.HospitalDestination, sites!._hospitalDestination);
        Assert.Equal(map.JobSites.Count, sites._sickObjects.Length + sites._fireObjects.Length + sites._accidentObjects.Length + sites._crimeObjects.Length);
        var fires = game.Fire!.Sites[map.MapId];
        Assert.NotEmpty(fires);
        Assert.Equal(map.FireSites.Count, fires.Count);
        for (int i = 0; i < fires.Count; i++) Assert.Same(map.FireSites[i].Root, fires[i].SceneObject);
        foreach (var js in map.JobSites)
            if (js.ObstaclePoint != null) Assert.NotNull(js.ObstaclePoint.Find("DangerFlames"));
    }

    [Fact]
    public void The_city_entered_first_is_built_on_entry_with_everything_a_city_has()
    {
        // No idle building here: the entry itself has to build it.
        Game.MapPreloader!.Enabled = false;
        Assert.True(Game.Maps.IsBuilt(0));
        Assert.False(Game.Maps.IsBuilt(1));
        Assert.Null(Manager.MapObjects[1]);
        var runs = CountSteps();
        Assert.Equal(new[] { 1, 0 }, runs);

        StartGame();
        Host.RunSeconds(2);
        Assert.False(Game.Maps.IsBuilt(1));
        EnterMap(1);
        Assert.True(Game.Maps.IsBuilt(1));
        Assert.Equal(new[] { 1, 1 }, runs);
        AssertCarriesItsCity(Game.Maps[1], Game);
        Assert.True(Game.Maps[1].Root.ActiveInHierarchy);
        Assert.False(Game.Maps[0].Root.ActiveInHierarchy);
        // Traffic fills the late city's own lanes.
        Assert.True(RunUntil(() => Medivex.Traffic.TrafficLaneManager.Instance!.TotalAIVehicles > 0, 120));

        LeaveToMainMenu();
        EnterMap(0);
        Assert.Equal(new[] { 1, 1 }, runs);
        AssertCarriesItsCity(Game.Maps[0], Game);
    }

    [Fact]
    public void A_menu_left_alone_builds_the_other_city_without_showing_it()
    {
        var runs = CountSteps();
        StartGame();
        RunUntil(() => Game.Maps.AllBuilt, 600, "the other city built behind the menu");
        Assert.Equal(new[] { 1, 1 }, runs);
        AssertCarriesItsCity(Game.Maps[1], Game);
        Assert.False(Game.Maps[1].Root.ActiveInHierarchy);
        Assert.True(Game.Maps[0].Root.ActiveInHierarchy);
        Assert.Equal(Medivex.Ui.ScreenManager.ScreenType.Menu, Top);
    }
}
