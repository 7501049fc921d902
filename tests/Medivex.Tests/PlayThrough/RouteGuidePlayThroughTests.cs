using System.Numerics;
using Medivex.Map;
using Medivex.Traffic;

namespace Medivex.Tests.PlayThrough;

/// <summary>The way by road during a real job: to the site, then to the hospital, planned again when the player leaves it.</summary>
public sealed class RouteGuidePlayThroughTests : AmbulanceJobTestBase
{
    [Fact]
    public void The_route_leads_to_the_site_then_the_hospital_and_is_planned_again_off_it()
    {
        StartGame();
        EnterMap(0);
        var guide = RouteGuide.Instance!;
        var minimap = Game.CityMap!.Minimap!;
        var map = Game.Maps[0];
        Host.RunFrames(2);
        Assert.Null(guide.Path);
        Assert.Null(minimap.Route);

        AcceptNextJob();
        Host.RunFrames(2);
        var path = guide.Path;
        Assert.NotNull(path);
        var site = Site.Destination.Position;
        Assert.True(FlatDistance(path!.End, site) < 3f, $"the route ends {FlatDistance(path.End, site):0} m from the site");
        Assert.Same(path, minimap.Route);

        // Chevrons lie on the route ahead of the vehicle, none under it or behind it.
        var chevrons = guide.Chevrons!;
        Assert.True(chevrons.Count > 0, "no chevrons on the road ahead");
        var start = path.AlongAt(guide.Progress);
        for (int i = 0; i < chevrons.Count; i++)
        {
            var at = chevrons.Get(i).Translation;
            int near = NearestPoint(path, at);
            Assert.True(FlatDistance(path[near], at) < LaneGraphSpacing, $"chevron {i} at {at} is off the route");
            float ahead = path.AlongAt(near) - start;
            Assert.InRange(ahead, RouteGuide.ChevronsFrom - LaneGraphSpacing, RouteGuide.ChevronsTo + LaneGraphSpacing);
        }

        // Put on a street well away from the route: a new plan starts where the vehicle now is.
        var away = map.JobSites.Select(s => s.Destination.Position)
            .OrderByDescending(p => Enumerable.Range(0, path.Count).Min(i => FlatDistance(path[i], p)))
            .First();
        int plans = guide.PlanCount;
        PlaceVehicle(away, away + Vector3.UnitX);
        RunUntil(() => guide.PlanCount > plans, 2 * 60, "a new plan once off the route");
        var again = guide.Path!;
        Assert.NotSame(path, again);
        Assert.True(FlatDistance(again[0], away) < LaneRoutePlanner.StartRadius * 2.5f, $"the new route starts {FlatDistance(again[0], away):0} m from the vehicle");
        Assert.True(FlatDistance(again.End, site) < 3f, "the new route does not lead to the site");
        Assert.Same(again, minimap.Route);
        // Standing on it, it is not planned over and over.
        plans = guide.PlanCount;
        Host.RunFrames(3 * 60);
        Assert.Equal(plans, guide.PlanCount);

        // At the site and with the patient loaded, the route leads to the hospital.
        PlaceVehicle(site, Site.Human.Transform.Position);
        TreatAndLoadOntoStretcher();
        LoadPatient();
        Host.RunFrames(2);
        var hospital = Sites.HospitalDestination!.Position;
        var goal = RouteGuide.RoadTarget(map, new Vector2(hospital.X, hospital.Z));
        Assert.NotNull(guide.Path);
        Assert.True(FlatDistance(guide.Path!.End, new Vector3(goal.X, 0, goal.Y)) < 3f, "the route does not lead to the hospital");

        // The job done, the route goes from the maps and the road.
        DriveToHospital();
        Host.RunFrames(2);
        Assert.Null(guide.Path);
        Assert.Null(minimap.Route);
        Assert.Equal(0, chevrons.Count);
    }

    private const float LaneGraphSpacing = 2.5f;

    // The short way round: the city wraps at its edges and a route's points carry on past them.
    private static float FlatDistance(Vector3 a, Vector3 b) => RouteGuide.Instance!.PlannerFor(0)!.Graph.FlatDistance(a, b);

    private static int NearestPoint(DrivePath path, Vector3 p)
    {
        int best = 0;
        for (int i = 1; i < path.Count; i++)
            if (FlatDistance(path[i], p) < FlatDistance(path[best], p)) best = i;
        return best;
    }
}
