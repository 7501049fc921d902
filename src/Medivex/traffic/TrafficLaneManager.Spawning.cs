using System.Collections;
using System.Numerics;
using Medivex.Engine;

namespace Medivex.Traffic;

public partial class TrafficLaneManager
{
    /// <summary>Name of the despawn routine.</summary>
    public const string DespawnRoutineName = "DoDespawnAllTraffic";

    /// <summary>Cars destroyed per frame by the despawn routine (after the first one).</summary>
    public const int DespawnCarsPerFrame = 20;

    private readonly Stack<AIVehicleLaneData> recordPool = new();
    private readonly List<Stack<CarData>> carPool = new();
    private Routine? despawnRoutine;

    /// <summary>Cars made so far (copies of templates), pooled ones included; for tests and diagnostics.</summary>
    public int CarsCreated { get; private set; }

    /// <summary>True while the despawn routine is still taking cars away.</summary>
    public bool IsDespawning => despawnRoutine != null && !despawnRoutine.IsDone;

    private void WarmRecordPool(int count)
    {
        for (int i = 0; i < count; i++) recordPool.Push(new AIVehicleLaneData(0, 0f, 0f));
    }

    /// <summary>A fresh lane record (taken from the pool when there is one).</summary>
    private AIVehicleLaneData NewRecord(int id, float progress, float speed)
    {
        if (recordPool.Count > 0)
        {
            var r = recordPool.Pop();
            r.Init(id, progress, speed);
            return r;
        }
        return new AIVehicleLaneData(id, progress, speed);
    }

    private void ReleaseRecord(AIVehicleLaneData record) => recordPool.Push(record);

    /// <summary>Appends a record to a lane and counts it.</summary>
    private static void AddToLane(Lane lane, AIVehicleLaneData record)
    {
        lane.ActiveAIVehicles.Add(record);
        lane.TotalActiveAIVehicles = lane.ActiveAIVehicles.Count;
    }

    /// <summary>Removes the record at <paramref name="index"/> of a lane's list and returns it to the pool.</summary>
    private void RemoveFromLane(Lane lane, int index)
    {
        var record = lane.ActiveAIVehicles[index];
        lane.ActiveAIVehicles.RemoveAt(index);
        lane.TotalActiveAIVehicles = lane.ActiveAIVehicles.Count;
        ReleaseRecord(record);
    }

    /// <summary>
    /// One spawn attempt on <paramref name="ForceRoad"/> / <paramref name="ForceLane"/> (−1: random). Refuses
    /// intersection roads, a stretch within one spacing of another car, and lanes starting within 100 units of a
    /// monitored transform. True when a car was made.
    /// </summary>
    public bool SpawnRandomTrafficVehicle(int ForceRoad, int ForceLane)
    {
        EnsureCreated();
        var map = ActiveMapTrafficData;
        if (map == null || map.RoadData.Count == 0 || CarTemplates.Count == 0) return false;
        int roadId = ForceRoad < 0 ? Random.Next(map.RoadData.Count) : ForceRoad;
        if ((uint)roadId >= (uint)map.RoadData.Count) return false;
        var road = map.RoadData[roadId];
        if (road.IntersectionID >= 0 || road.Lanes.Count == 0 || road.RoadClosed) return false;
        int laneId = ForceLane < 0 ? Random.Next(road.Lanes.Count) : ForceLane;
        if ((uint)laneId >= (uint)road.Lanes.Count) return false;
        return SpawnTrafficVehicleAt(roadId, laneId, (float)Random.NextDouble());
    }

    /// <summary>
    /// The spawn attempt of <see cref="SpawnRandomTrafficVehicle(int, int)"/> at a chosen lane position: the same
    /// refusals, the same set-up. Tools and tests place cars with it.
    /// </summary>
    public bool SpawnTrafficVehicleAt(int roadId, int laneId, float progress, int templateIndex = -1)
    {
        EnsureCreated();
        // A level entered straight after a clean-up must not append to a list the despawn is emptying.
        if (IsDespawning) FinishDespawnNow();
        var map = ActiveMapTrafficData;
        if (map == null || CarTemplates.Count == 0 || (uint)roadId >= (uint)map.RoadData.Count) return false;
        var road = map.RoadData[roadId];
        if (road.IntersectionID >= 0 || (uint)laneId >= (uint)road.Lanes.Count) return false;
        var lane = road.Lanes[laneId];

        bool created = false;
        float spacing = Spacing(lane);
        if (IsVehicleInProgress(lane, progress - spacing, 0, 2f) == BlockageType.None)
        {
            var spawnPoint = lane.Bezier.GetPosition(0f, true);
            for (int i = 0; i < TrafficMonitoredTransforms.Count; i++)
            {
                var t = TrafficMonitoredTransforms[i];
                if (t != null && Vector3.DistanceSquared(t.Position, spawnPoint) < 100f * 100f) return false;
            }

            int id = CarObjects.Count;
            int template = templateIndex >= 0 && templateIndex < CarTemplates.Count ? templateIndex : Random.Next(CarTemplates.Count);
            var car = MakeCar(template, spawnPoint, lane.Bezier.GetDirection(0f));
            if (car == null) return false;

            var record = NewRecord(id, progress, 1f);
            AddToLane(lane, record);
            TotalAIVehicles++;
            CarObjects.Add(car);
            UpdateAICalculationMode(record, lane, spawnPoint);
            created = true;
        }
        float perHundred = CachedGraphicsTier == 0 ? 1.75f : 2f;
        MaxRaycastsPerFrame = (int)MathF.Ceiling(TotalAIVehicles / 100f * perHundred);
        return created;
    }

    /// <summary>A car from template <paramref name="templateIndex"/>, from the pool or newly made, set up and on the road.</summary>
    private CarData? MakeCar(int templateIndex, Vector3 position, Quaternion rotation)
    {
        while (carPool.Count < CarTemplates.Count) carPool.Add(new Stack<CarData>());
        CarData car;
        if (carPool[templateIndex].Count > 0)
        {
            car = carPool[templateIndex].Pop();
            ResetPooledCar(car);
        }
        else
        {
            var obj = ObjectRecipe.Copy(CarTemplates[templateIndex].VehicleObj, CarParent);
            if (obj == null)
            {
                Log.Error("Traffic car template " + templateIndex + " has no recipe to copy it with.");
                return null;
            }
            var refs = obj.GetComponent<VehicleRefData>();
            car = new CarData(obj, refs?.Wheels, refs?.HornAudio, refs?.Rigidbody, refs?.CarHandlerScript) { TemplateIndex = templateIndex };
            CarsCreated++;
            if (refs?.CarHandlerScript != null)
                refs.CarHandlerScript.Setup(refs.Rigidbody, car, refs.HazardLightsOff, refs.HazardLightsOn);
        }
        var tr = car.VehicleObj.Transform;
        tr.Position = position;
        tr.Rotation = rotation;
        car.VehicleObj.SetActive(true);
        var rb = car.VehicleRigidbody;
        if (rb != null)
        {
            rb.IsKinematic = true;
            rb.UseGravity = false;
            rb.DetectCollisions = false;
            rb.Interpolation = RigidbodyInterpolation.None;
        }
        car.LastTargetPosition = position;
        car.LastYPoint = car.RaycastYPoint = car.LastYBezierPos = position.Y;
        return car;
    }

    private static void ResetPooledCar(CarData car)
    {
        car.Speed = 0f;
        car.TimeSinceLastValidRaycast = 0f;
        car.RaycastUpVector = Vector3.UnitY;
        car.LaneChangePositionOffset = Vector3.Zero;
        car.IsOnRoad = true;
        car.IsChangingLane = false;
        car.IsAllowedOffRoadMovement = false;
        var handler = car.CarHandler;
        if (handler != null)
        {
            handler.SetHazardLights(false);
            handler.LastImpactTime = 0f;
        }
        var rb = car.VehicleRigidbody;
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>Takes a car off the scene: hidden and kept for the next level.</summary>
    private void ReleaseCar(CarData car)
    {
        var rb = car.VehicleRigidbody;
        if (rb != null)
        {
            rb.IsKinematic = true;
            rb.UseGravity = false;
            rb.DetectCollisions = false;
        }
        car.VehicleObj.SetActive(false);
        if (car.TemplateIndex < 0)
        {
            Destroy(car.VehicleObj);
            return;
        }
        while (carPool.Count <= car.TemplateIndex) carPool.Add(new Stack<CarData>());
        carPool[car.TemplateIndex].Push(car);
    }

    /// <summary>Removes every car over several frames (the first at once, then twenty a frame).</summary>
    public virtual void DespawnAllTraffic()
    {
        if (TotalAIVehicles < 1 || CachedActiveMap < 0) return;
        if (IsDespawning) FinishDespawnNow();
        despawnRoutine = StartRoutine(DespawnRoutineName, DoDespawnAllTraffic());
        if (despawnRoutine.IsDone && CarObjects.Count > 0)
        {
            // The manager's object is inactive and cannot run routines: take everything away at once.
            TotalAIVehicles = 0;
            for (int i = 0; i < CarObjects.Count; i++) ReleaseCar(CarObjects[i]);
            ClearLaneRecords();
        }
    }

    private int despawnNext;

    private IEnumerator DoDespawnAllTraffic()
    {
        TotalAIVehicles = 0;
        for (despawnNext = 0; despawnNext < CarObjects.Count;)
        {
            int i = despawnNext++;
            ReleaseCar(CarObjects[i]);
            if (i % DespawnCarsPerFrame == 0) yield return null;
        }
        ClearLaneRecords();
    }

    /// <summary>Completes a despawn under way at once.</summary>
    private void FinishDespawnNow()
    {
        StopRoutine(despawnRoutine);
        despawnRoutine = null;
        for (; despawnNext < CarObjects.Count; despawnNext++) ReleaseCar(CarObjects[despawnNext]);
        ClearLaneRecords();
    }

    /// <summary>
    /// Empties the car list and every lane of every city: the cars may have been spawned on a city other than the
    /// one now chosen (a city picked while the last one was still being emptied), and a lane record left behind
    /// would name a car index that no longer exists.
    /// </summary>
    private void ClearLaneRecords()
    {
        CarObjects.Clear();
        for (int m = 0; m < TrafficData.Count; m++)
        {
            var map = TrafficData[m];
            if (map != null) ClearLaneRecords(map);
        }
        if (ActiveMapTrafficData != null && !TrafficData.Contains(ActiveMapTrafficData)) ClearLaneRecords(ActiveMapTrafficData);
    }

    private void ClearLaneRecords(MapTrafficData map)
    {
        var roads = map.RoadData;
        for (int r = 0; r < roads.Count; r++)
        {
            var lanes = roads[r].Lanes;
            for (int l = 0; l < lanes.Count; l++)
            {
                var lane = lanes[l];
                var list = lane.ActiveAIVehicles;
                for (int i = 0; i < list.Count; i++) ReleaseRecord(list[i]);
                list.Clear();
                lane.TotalActiveAIVehicles = 0;
                lane.TotalInactiveAIVehicles = 0;
            }
        }
    }

    /// <summary>
    /// Before another city is selected: a despawn still under way finishes at once, and cars still out on the old
    /// city are taken away with it, so no city's lanes keep records of cars that belong to another.
    /// </summary>
    private void TakeTrafficOffOldMap(int newMap)
    {
        if (newMap == CachedActiveMap) return;
        if (IsDespawning) FinishDespawnNow();
        if (CarObjects.Count == 0) return;
        TotalAIVehicles = 0;
        for (int i = 0; i < CarObjects.Count; i++) ReleaseCar(CarObjects[i]);
        ClearLaneRecords();
    }
}
