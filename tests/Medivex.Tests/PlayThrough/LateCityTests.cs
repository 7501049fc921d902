using Medivex.Core;
using Medivex.Content;
using Medivex.Engine;
using Medivex.Vehicles;
using Medivex.World;

namespace Medivex.Tests.PlayThrough;

/// <summary>
/// No city is built before the first menu frame: the menu's own city is built over the menu's first frames, the
/// other later in idle menu time, and a city entered before that is built on entry; each then carries everything
/// a city built at start would.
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
    public void A_city_entered_before_it_is_built_is_built_in_stages_under_the_loading_screen()
    {
        // No menu-time building here: the entry itself has to build both.
        Game.MapPreloader!.Enabled = false;
        Assert.False(Game.Maps.IsBuilt(0));
        Assert.False(Game.Maps.IsBuilt(1));
        Assert.Null(Manager.MapObjects[1]);
        var runs = CountSteps();
        Assert.Equal(new[] { 0, 0 }, runs);

        StartGame();
        Host.RunSeconds(2);
        Assert.False(Game.Maps.IsBuilt(0));
        Assert.False(Game.Maps.IsBuilt(1));

        Click("PlayButton");
        Click("Map2Card/PlayButton");
        // The click only starts the entry; the city is built over the following frames, the loading screen up.
        Assert.False(Game.Maps.IsBuilt(1));
        int buildingFrames = 0, collidersBefore = PhysicsWorld.Get(Fx.Scene).StaticColliderCount, collidersLast = collidersBefore;
        int colliderFrames = 0, mostInOneFrame = 0, heavySeen = 0;
        List<Collider>? cityColliderList = null;
        var on = new HashSet<Collider>();
        RunUntil(() =>
        {
            // Once built, every collider of the city; from then on, which of them came on in this frame. A big mesh
            // collider comes on in a frame of its own.
            if (cityColliderList == null && Game.Maps.IsBuilt(1)) cityColliderList = Manager.MapObjects[1].GetComponentsInChildren<Collider>(true);
            if (cityColliderList != null)
            {
                int heavyNow = 0, othersNow = 0;
                foreach (var c in cityColliderList)
                {
                    if (!c.Enabled || !c.SceneObject.ActiveInHierarchy || !on.Add(c)) continue;
                    if (c is MeshCollider { TriangleCount: >= GameManager.HeavyColliderTriangles }) heavyNow++;
                    else othersNow++;
                }
                heavySeen += heavyNow;
                Assert.True(heavyNow == 0 || (heavyNow == 1 && othersNow == 0),
                    $"{heavyNow} big mesh colliders and {othersNow} others came on in one frame");
            }
            if (Game.Maps.BuildingMapId == 1)
            {
                buildingFrames++;
                Assert.True(Game.Screens.IsScreenActive(Medivex.Ui.ScreenManager.ScreenType.Loading));
            }
            // The built city's colliders join the physics world over the loading frames, a few pieces a frame, not
            // all in one.
            int colliders = PhysicsWorld.Get(Fx.Scene).StaticColliderCount;
            if (colliders > collidersLast)
            {
                colliderFrames++;
                mostInOneFrame = Math.Max(mostInOneFrame, colliders - collidersLast);
                Assert.True(Game.Screens.IsScreenActive(Medivex.Ui.ScreenManager.ScreenType.Loading));
            }
            collidersLast = colliders;
            return IsInLevel;
        }, LevelEntryFrames, "in the level on map 1");
        Assert.True(buildingFrames > 3, $"the city was built in {buildingFrames} frames");
        int cityColliders = collidersLast - collidersBefore;
        Assert.True(colliderFrames > 1 && mostInOneFrame < cityColliders,
            $"{cityColliders} colliders came in over {colliderFrames} frames, at most {mostInOneFrame} in one");
        Assert.True(heavySeen > 0, "the city has no big mesh collider to spread");
        Assert.Equal(1, Manager.ActiveMapID);
        Assert.False(Game.Maps.IsBuilt(0));
        Assert.Equal(new[] { 0, 1 }, runs);
        AssertCarriesItsCity(Game.Maps[1], Game);
        Assert.True(Game.Maps[1].Root.ActiveInHierarchy);
        // Entered straight from the still opaque menu: neither cover is left on the view.
        Assert.True(DrawnByMainCamera() > 0, "nothing drawn in the level");
        Assert.Equal(CameraClear.Sky, Camera.Main!.ClearMode);
        // Traffic fills the late city's own lanes.
        Assert.True(RunUntil(() => Medivex.Traffic.TrafficLaneManager.Instance!.TotalAIVehicles > 0, 120));

        LeaveToMainMenu();
        EnterMap(0);
        Assert.Equal(new[] { 1, 1 }, runs);
        AssertCarriesItsCity(Game.Maps[0], Game);
        Assert.True(Game.Maps[0].Root.ActiveInHierarchy);
        Assert.False(Game.Maps[1].Root.ActiveInHierarchy);
    }

    [Fact]
    public void The_menu_shows_before_any_city_then_builds_its_own_city_and_later_the_other()
    {
        var runs = CountSteps();
        // The first menu frames come without a city.
        StartGame();
        Assert.False(Game.Maps.IsBuilt(0));
        var backdrop = Game.MenuBackdrop!;
        Assert.Equal(1f, backdrop.Alpha);
        // Under the opaque backdrop the camera only clears: no sky, nothing culled.
        Assert.Equal(0, DrawnByMainCamera());
        Assert.Equal(CameraClear.SolidColor, Camera.Main!.ClearMode);
        int menuMap = Manager.ActiveMapID;
        RunUntil(() => Game.Maps.IsBuilt(menuMap), LevelEntryFrames, "the menu's city built");
        Assert.False(Game.Maps.IsBuilt(1 - menuMap));
        Assert.Equal(1f, backdrop.Alpha);
        Host.RunFrames(2);
        Assert.True(Game.Maps[menuMap].Root.ActiveInHierarchy, "the menu circles its city once it is built");
        // Drawn, sky and all, from the moment it starts to fade in.
        Assert.True(DrawnByMainCamera() > 0, "the menu's city is not drawn");
        Assert.Equal(CameraClear.Sky, Camera.Main!.ClearMode);
        // The city fades in behind the menu: the backdrop thins to its see-through alpha within a second.
        Assert.InRange(backdrop.Alpha, 0.56f, 0.999f);
        Host.RunSeconds(1);
        Assert.Equal(0.55f, backdrop.Alpha, 3);

        RunUntil(() => Game.Maps.AllBuilt, LevelEntryFrames, "the other city built behind the menu");
        Assert.Equal(new[] { 1, 1 }, runs);
        AssertCarriesItsCity(Game.Maps[1 - menuMap], Game);
        Assert.False(Game.Maps[1 - menuMap].Root.ActiveInHierarchy);
        Assert.True(Game.Maps[menuMap].Root.ActiveInHierarchy);
        Assert.Equal(Medivex.Ui.ScreenManager.ScreenType.Menu, Top);
    }
}
