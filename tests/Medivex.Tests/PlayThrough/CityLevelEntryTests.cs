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
}
