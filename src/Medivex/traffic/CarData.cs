using System.Numerics;
using Medivex.Engine;

namespace Medivex.Traffic;

/// <summary>One spawned traffic car (or, in <see cref="TrafficLaneManager.CarTemplates"/>, a template: only its
/// <see cref="VehicleObj"/> is used there).</summary>
public sealed class CarData
{
    public SceneObject VehicleObj;
    public Rigidbody? VehicleRigidbody;
    public List<Transform> Wheels;
    public AudioSource? HornAudio;

    /// <summary>Mirror of the lane record's normalised speed.</summary>
    public float Speed;

    /// <summary>Seconds since the last road ray that hit.</summary>
    public float TimeSinceLastValidRaycast;

    /// <summary>The last road normal.</summary>
    public Vector3 RaycastUpVector = Vector3.UnitY;

    /// <summary>The current smoothed height.</summary>
    public float LastYPoint;

    /// <summary>Height of the last road ray hit.</summary>
    public float RaycastYPoint;

    /// <summary>Height of the lane point the car was last aligned at.</summary>
    public float LastYBezierPos;

    /// <summary>Where the physics step moves the car.</summary>
    public Vector3 LastTargetPosition;

    /// <summary>Sideways offset of a lane change, decaying to zero.</summary>
    public Vector3 LaneChangePositionOffset;

    public AICarHandler? CarHandler;

    /// <summary>False while the car is knocked off the road and moves as a free body.</summary>
    public bool IsOnRoad = true;

    public bool IsChangingLane;

    /// <summary>The physics step moves the car as if changing lanes even when off the road; cleared on every
    /// knock-off and every return to the road.</summary>
    public bool IsAllowedOffRoadMovement;

    /// <summary>Template the car was made from (index into <see cref="TrafficLaneManager.CarTemplates"/>), for the pool.</summary>
    internal int TemplateIndex = -1;

    public CarData(SceneObject InObj, List<Transform>? InWheels, AudioSource? InHornAudio, Rigidbody? InRigidbody, AICarHandler? InCarHandler)
    {
        VehicleObj = InObj;
        Wheels = InWheels ?? new List<Transform>();
        HornAudio = InHornAudio;
        VehicleRigidbody = InRigidbody;
        CarHandler = InCarHandler;
    }

    /// <summary>A template entry: only the object.</summary>
    public CarData(SceneObject InObj) : this(InObj, null, null, null, null) { }

    public override string ToString() => VehicleObj?.Name ?? "car";
}
