using System.Numerics;
using Medivex.Core;
using Medivex.Engine;

namespace Medivex.Missions.Ambulance;

/// <summary>A road piece a job site closes, with the local position it had when it was closed.</summary>
public sealed class RoadObject
{
    public required Transform Road { get; init; }
    public Vector3 StartPosition;
}

/// <summary>One hand-placed ambulance job site of a map.</summary>
public sealed class AmbulanceMissionObject
{
    public MissionType Type;
    /// <summary>The site's root and dressing, active while the site is in use.</summary>
    public required SceneObject MissionScene { get; init; }
    /// <summary>The patient lying at the site.</summary>
    public required SceneObject Human { get; init; }
    /// <summary>Drive-to trigger by the road ("Destination"), with a marker model.</summary>
    public required Transform Destination { get; init; }
    /// <summary>Walk-to trigger by the patient ("FPSDestination"), with a marker model.</summary>
    public required Transform FPSDestination { get; init; }
    /// <summary>The danger point of a fire site; null elsewhere.</summary>
    public Transform? ObstaclePoint;
    public FPSToolType Tool = FPSToolType.MED_KIT;
    public RoadObject[] RoadsToClose = Array.Empty<RoadObject>();
    /// <summary>The traffic roads (ids of the map's traffic data) that run over <see cref="RoadsToClose"/>.</summary>
    public int[] TrafficRoadsToClose = Array.Empty<int>();
    /// <summary>Which patient figure the stretcher shows.</summary>
    public int HumanTypeIndex;
    /// <summary>A name for logs and tests.</summary>
    public string Name = "";
}

/// <summary>The job sites of one map by kind, and its hospital arrival trigger.</summary>
public sealed class AmbulanceMapSites
{
    public AmbulanceMissionObject[] _sickObjects = Array.Empty<AmbulanceMissionObject>();
    public AmbulanceMissionObject[] _fireObjects = Array.Empty<AmbulanceMissionObject>();
    public AmbulanceMissionObject[] _accidentObjects = Array.Empty<AmbulanceMissionObject>();
    public AmbulanceMissionObject[] _crimeObjects = Array.Empty<AmbulanceMissionObject>();
    public Transform? _hospitalDestination;

    public AmbulanceMissionObject[]? OfType(MissionType type) => type switch
    {
        MissionType.SICK => _sickObjects,
        MissionType.FIRE_INJURED => _fireObjects,
        MissionType.ACCIDENT_INJURED => _accidentObjects,
        MissionType.CRIME_INJURED => _crimeObjects,
        _ => null,
    };
}
