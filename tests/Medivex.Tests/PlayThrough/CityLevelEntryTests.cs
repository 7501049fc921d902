/*
 * Plays from the main menu into each of the two cities and back, checking which city is active and
 * how much the main camera draws at each stage. Both tests start the game once and return to the
 * main menu at the end of every pass, because the next pass picks its map from there.
 */
using Medivex.Engine;

namespace Medivex.Tests.PlayThrough;

/// <summary>The whole game with both cities built: entering a map shows that city and only that city.</summary>
public sealed class CityLevelEntryTests : GameTestBase
{
    public CityLevelEntryTests() : base(withMaps: true) { }

    [Fact]
    public void Entering_each_map_activates_its_city_with_its_look()
    {
        Assert.Equal(2, Game.Maps.Count);
        StartGame();
        // Behind the menu the camera circles one city; never both.
        Assert.True(Game.Maps.Count(m => m.Root.ActiveInHierarchy) <= 1);

        // With ids 0 and 1, 1 - id names the other city: 1 - 0 = 1 and 1 - 1 = 0.
        foreach (int id in new[] { 0, 1 })
        {
            EnterMap(id);
            var map = Game.Maps[id];
            Assert.True(map.Root.ActiveInHierarchy);
            Assert.False(Game.Maps[1 - id].Root.ActiveInHierarchy);
            Assert.Same(map.Spawn, Manager.SpawnPositions[id]);
            var settings = RenderWorld.Of(Fx.Scene).Settings;
            Assert.Equal(map.Look.SkyColor, settings.SkyColor);
            Assert.Equal(map.Look.FogEnd, settings.FogEnd);

            LeaveToMainMenu();
        }
    }

    [Fact]
    public void Nothing_of_the_world_is_drawn_behind_the_loading_screen_and_the_city_is_drawn_once_the_player_is_in()
    {
        StartGame();
        // Map 0 comes a second time, so entering a city that was already left is covered too.
        foreach (int id in new[] { 0, 1, 0 })
        {
            Click("PlayButton");
            // The cards count from 1 and the map ids from 0: id 0 clicks Map1Card.
            Click($"Map{id + 1}Card/PlayButton");
            int loadingFrames = 0;
            RunUntil(() =>
            {
                if (Top == Medivex.Ui.ScreenManager.ScreenType.Loading)
                {
                    loadingFrames++;
                    Assert.True(DrawnByMainCamera() == 0, $"map {id}: {DrawnByMainCamera()} things drawn under the loading screen");
                }
                return IsInLevel;
            }, LevelEntryFrames, $"in the level on map {id}");
            // Without this floor the check in the loop could pass unmade, had the loading screen
            // never come up.
            Assert.True(loadingFrames > 10, $"map {id}: the loading screen was up for {loadingFrames} frames");
            // The frame that hands over to the player already shows the city round the vehicle.
            Assert.True(DrawnByMainCamera() > 0, $"map {id}: nothing drawn on entering");
            Host.RunFrames(2);
            Assert.True(DrawnByMainCamera() > 0, $"map {id}: nothing drawn while driving");
            LeaveToMainMenu();
            Host.RunFrames(2);
            Assert.True(DrawnByMainCamera() > 0, $"map {id}: the menu's view of the city drawn again");
        }
    }
}
