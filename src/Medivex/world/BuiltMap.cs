using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Traffic;

namespace Medivex.World;

/// <summary>
/// The scene objects of one ambulance job site. <see cref="MissionScene"/> starts inactive; the job flow
/// activates it while the site is in use. <see cref="RoadsToClose"/> are road pieces to lower out of the street
/// while the job runs (their lanes go with them); <see cref="TrafficRoadsToClose"/> are the matching traffic
/// road ids for a closure through the traffic manager.
/// </summary>
public sealed class JobSiteObjects
{
    public required MapSite Site { get; init; }
    /// <summary>The job type's numeric value: ACCIDENT_INJURED 0, SICK 1, CRIME_INJURED 2, FIRE_INJURED 3.</summary>
    public int MissionType => Site.MissionTypeValue;
    public FPSToolType Tool => Site.Tool;
    public required SceneObject MissionScene { get; init; }
    public required SceneObject Human { get; init; }
    /// <summary>Drive-to point in the kerb lane by the patient; a trigger tagged "Destination".</summary>
    public required Transform Destination { get; init; }
    /// <summary>Walk-to point by the patient; a trigger tagged "FPSDestination".</summary>
    public required Transform FPSDestination { get; init; }
    /// <summary>The danger point of a fire-injured site; none elsewhere.</summary>
    public Transform? ObstaclePoint { get; init; }
    public List<Transform> RoadsToClose { get; } = new();
    public List<int> TrafficRoadsToClose { get; } = new();
    public int HumanTypeIndex { get; init; }
}

/// <summary>A fire site: its root (inactive until a fire job lights it), one object per fire point, and the site's centre.</summary>
public sealed class FireSiteObjects
{
    public required MapSite Site { get; init; }
    public required SceneObject Root { get; init; }
    public List<Transform> FirePoints { get; } = new();
    public Vector3 MedianPosition { get; init; }
}

/// <summary>Sky, ambient light and fog of a map, applied to the scene's render settings when the map becomes active.</summary>
public sealed record MapLook(Color SkyColor, Color SkyHorizonColor, Color AmbientSky, Color AmbientGround, Color FogColor, float FogStart, float FogEnd)
{
    public void Apply(RenderSettings s)
    {
        s.SkyColor = SkyColor;
        s.SkyHorizonColor = SkyHorizonColor;
        s.AmbientSkyColor = AmbientSky;
        s.AmbientGroundColor = AmbientGround;
        s.Fog = FogMode.Linear;
        s.FogColor = FogColor;
        s.FogStart = FogStart;
        s.FogEnd = FogEnd;
    }
}

/// <summary>Everything <see cref="MapBuilder.Build(Scene, int)"/> made for one map.</summary>
public sealed class BuiltMap
{
    public required int MapId { get; init; }
    public required MapLayout Layout { get; init; }
    public required RoadNetwork Roads { get; init; }
    public required LaneNetwork Lanes { get; init; }
    /// <summary>The map's content; the game manager's map object for this id (activate one map at a time).</summary>
    public required SceneObject Root { get; init; }
    /// <summary>The vehicle spawn pose.</summary>
    public required Transform Spawn { get; init; }
    public MapTrafficData TrafficData => Lanes.Traffic;
    public List<JobSiteObjects> JobSites { get; } = new();
    public List<FireSiteObjects> FireSites { get; } = new();
    /// <summary>The hospital arrival trigger tagged "HospitalDestination"; built inactive (the job turns it on with a patient aboard).</summary>
    public required Transform HospitalDestination { get; init; }
    public Transform? FireStation { get; init; }
    public Transform? FuelStation { get; init; }
    /// <summary>The "Water" trigger volumes.</summary>
    public List<BoxCollider> WaterVolumes { get; } = new();
    /// <summary>The hills under the roads climbing to lookouts (their triangles are merged into the terrain meshes).</summary>
    public List<HillTerrain> Hills { get; } = new();
    public required MapLook Look { get; init; }
    public required Light Sun { get; init; }
    /// <summary>Renderers and instanced batches made, for draw-call budgeting.</summary>
    public int RendererCount { get; internal set; }
    public int TriangleCount { get; internal set; }

    /// <summary>Sites of one job type (0..3).</summary>
    public List<JobSiteObjects> SitesOfType(int missionType)
    {
        var list = new List<JobSiteObjects>();
        foreach (var s in JobSites) if (s.MissionType == missionType) list.Add(s);
        return list;
    }
}
