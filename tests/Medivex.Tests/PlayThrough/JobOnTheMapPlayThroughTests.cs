using Medivex.Map;

namespace Medivex.Tests.PlayThrough;

/// <summary>A real ambulance job as the maps meet it: the site it sends the player to is the target.</summary>
public sealed class JobOnTheMapPlayThroughTests : AmbulanceJobTestBase
{
    [Fact]
    public void An_accepted_job_marks_its_site_on_the_minimap()
    {
        StartGame();
        EnterMap(0);
        Assert.DoesNotContain(Game.CityMap!.Minimap!.Markers, m => m.Kind == MapMarkerKind.Target);
        AcceptNextJob();
        Host.RunFrames(2);
        var target = Game.CityMap.Minimap!.Markers.Single(m => m.Kind == MapMarkerKind.Target);
        var p = Site.Destination.Position;
        Assert.Equal(p.X, target.World.X, 1);
        Assert.Equal(p.Z, target.World.Y, 1);
    }
}
