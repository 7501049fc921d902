using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Traffic;
using Medivex.Vehicles;

namespace Medivex.Missions.Ambulance;

/// <summary>
/// The ambulance job sites: picks a site of the job's kind away from the player on the active map, shows it,
/// works out the seconds the trip adds, and closes and reopens the roads the site blocks.
/// </summary>
public sealed class AmbulanceMissionManager : Singleton<AmbulanceMissionManager>
{
    /// <summary>A site closer than this (straight line) to the player is chosen only when every site of its kind is.</summary>
    public const float MinSiteDistance = 350f;

    /// <summary>Draws tried before giving up on the distance rule and taking the farthest site.</summary>
    public const int MaxDraws = 16;

    /// <summary>The sites of each map, by map id; null for a city not built yet.</summary>
    public List<AmbulanceMapSites?> Maps = new();

    private AmbulanceMissionObject? _currentMissionObject;
    private AmbulanceMapSites? _currentMap;

    /// <summary>Random source of the site draw (tests may seed it).</summary>
    public Random Random = GameSeed.For(GameSeed.Default, GameSeed.JobSites);

    /// <summary>The site in use, or the last one used; null before the first job.</summary>
    public AmbulanceMissionObject? CurrentMissionObject => _currentMissionObject;

    /// <summary>The hospital arrival trigger of the map the current site is on (else of the active map).</summary>
    public Transform? HospitalDestination => (_currentMap ?? ActiveMap)?._hospitalDestination;

    /// <summary>The sites of the active map.</summary>
    public AmbulanceMapSites? ActiveMap
    {
        get
        {
            int id = GameManager.Instance?.ActiveMapID ?? -1;
            return id >= 0 && id < Maps.Count ? Maps[id] : null;
        }
    }

    /// <summary>Where the player is: the active vehicle while driving, the walking character while walking.</summary>
    public static Vector3 PlayerPosition()
    {
        var gm = GameManager.Instance;
        if (gm != null && !gm.IsInVehicleMode && gm.Player != null) return gm.Player.GetPosition();
        var container = VehicleManager.Instance?.GetActiveVehicle()?.Container;
        return container != null ? container.Transform.Position : Vector3.Zero;
    }

    /// <summary>Chooses a site of <paramref name="missionType"/> on the active map, away from the player, and shows it.</summary>
    public void ActivateMissionObjectByType(MissionType missionType)
    {
        var map = ActiveMap;
        var sites = map?.OfType(missionType);
        if (sites != null && sites.Length > 0)
        {
            var player = PlayerPosition();
            AmbulanceMissionObject? pick = null;
            for (int draw = 0; draw < MaxDraws; draw++)
            {
                var candidate = sites[Random.Next(sites.Length)];
                if (Vector3.Distance(candidate.Destination.Position, player) >= MinSiteDistance) { pick = candidate; break; }
            }
            if (pick == null)
            {
                // Every draw was too close: when a far enough site exists take the first of them, else the farthest.
                float best = -1;
                foreach (var s in sites)
                {
                    float d = Vector3.Distance(s.Destination.Position, player);
                    if (d >= MinSiteDistance) { pick = s; break; }
                    if (d > best) { best = d; pick = s; }
                }
            }
            _currentMissionObject = pick;
            _currentMap = map;
        }
        _currentMissionObject?.MissionScene.SetActive(true);
    }

    /// <summary>Extra seconds for the current site: 10 for every whole 250 units of player → site → hospital, plus 10.</summary>
    public int GetAdditionalSecondsForMission()
    {
        var site = _currentMissionObject;
        if (site == null) return 10;
        var player = PlayerPosition();
        float d = Vector3.Distance(player, site.Destination.Position);
        var hospital = HospitalDestination;
        if (hospital != null) d += Vector3.Distance(site.Destination.Position, hospital.Position);
        return AdditionalSecondsFor((int)d);
    }

    public static int AdditionalSecondsFor(int distance) => 10 * (Math.Max(0, distance) / 250) + 10;

    /// <summary>Lowers the current site's road pieces out of the street and keeps new traffic off them.</summary>
    public void CloseRoadsForMission()
    {
        var site = _currentMissionObject;
        if (site == null || site.RoadsToClose.Length == 0) return;
        foreach (var r in site.RoadsToClose)
        {
            var p = r.Road.LocalPosition;
            r.StartPosition = p;
            r.Road.LocalPosition = new Vector3(p.X, -1000f, p.Z);
        }
        var traffic = TrafficLaneManager.Instance;
        if (traffic != null) foreach (int id in site.TrafficRoadsToClose) traffic.CloseRoad(id);
    }

    /// <summary>Puts the current site's road pieces back where they were closed from and lets traffic onto them again.</summary>
    public void OpenMissionClosedRoads()
    {
        var site = _currentMissionObject;
        if (site == null || site.RoadsToClose.Length == 0) return;
        foreach (var r in site.RoadsToClose) r.Road.LocalPosition = r.StartPosition;
        var data = TrafficLaneManager.Instance?.ActiveMapTrafficData;
        if (data == null) return;
        foreach (int id in site.TrafficRoadsToClose)
            if ((uint)id < (uint)data.RoadData.Count) data.RoadData[id].RoadClosed = false;
    }
}
