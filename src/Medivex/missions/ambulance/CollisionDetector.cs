using Medivex.Core;
using Medivex.Engine;

namespace Medivex.Missions.Ambulance;

/// <summary>
/// On each of the player's vehicles and on the walking character: turns contacts and triggers into job
/// progress. Hits count as damage once per contact (a long scrape along one wall counts once); arrivals are
/// told apart by the other object's tag and by whether the player drives or walks.
/// </summary>
public sealed class CollisionDetector : Component
{
    public const string PEOPLE_TAG = Tags.People;
    public const string AI_TAG = Tags.AI;
    public const string OBSTACLE_TAG = Tags.Obstacle;
    public const string BUILDING_TAG = Tags.Building;
    public const string HOSPITAL_DESTINATION = Tags.HospitalDestination;
    public const string MISSION_DESTINATION = Tags.Destination;
    public const string MISSION_FPS_DESTINATION = Tags.FPSDestination;
    public const string AMBULANCE_DESTINATION = Tags.AmbulanceDestination;

    /// <summary>
    /// True on the walking character. On-foot arrivals count only there and driving arrivals only on a vehicle:
    /// the parked ambulance itself overlaps its own loading trigger.
    /// </summary>
    public bool IsOnWalker;

    private Action? _onFallInWater;
    private bool _isObstacles = true;
    private SceneObject? remembered;
    // The object of the contact that ended last, and when (scaled seconds since start): pressed against a car
    // or a wall the physics reports the contact ending and beginning again every few frames.
    private SceneObject? lastEnded;
    private float lastEndedAt = float.NegativeInfinity;

    /// <summary>Seconds within which the same object touched again is the same contact going on, not a new hit.</summary>
    public const float ContactChatterSeconds = 0.25f;

    /// <summary>True while the next obstacle contact may count as damage.</summary>
    public bool IsObstacles => _isObstacles;

    public void SubscribeToOnFallInWater(Action onFallInWater) => _onFallInWater = onFallInWater;

    protected override void OnCollisionEnter(Collision collision) => ContactBegan(collision.Collider.Tag, collision.SceneObject);

    protected override void OnCollisionExit(Collision collision) => ContactEnded(collision.SceneObject);

    /// <summary>A contact with an object tagged <paramref name="tag"/> began.</summary>
    public void ContactBegan(string tag, SceneObject other)
    {
        if (tag == PEOPLE_TAG) GameManager.Instance?.HandleTuchingPeople();
        var missions = MissionController.Instance;
        if (missions != null && missions.PersonIsInAmbulance && _isObstacles && (tag == AI_TAG || tag == OBSTACLE_TAG || tag == BUILDING_TAG))
        {
            if (ReferenceEquals(other, lastEnded) && Time.TimeSinceStart - lastEndedAt < ContactChatterSeconds)
            {
                // Still the same scrape: held again without counting.
                remembered = other;
                _isObstacles = false;
                return;
            }
            missions.Damage();
            remembered = other;
            _isObstacles = false;
        }
    }

    public void ContactEnded(SceneObject other)
    {
        if (remembered != null && ReferenceEquals(remembered, other))
        {
            lastEnded = other;
            lastEndedAt = Time.TimeSinceStart;
            remembered = null;
            _isObstacles = true;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var missions = MissionController.Instance;
        var gm = GameManager.Instance;
        if (missions == null || gm == null) return;
        string tag = other.Tag;
        bool walking = !gm.IsInVehicleMode && IsOnWalker;
        bool driving = gm.IsInVehicleMode && !IsOnWalker;
        if (tag == HOSPITAL_DESTINATION) missions.Win();
        if (walking && tag == MISSION_FPS_DESTINATION) missions.FPSCameToDestination();
        if (walking && tag == AMBULANCE_DESTINATION) missions.AmbulanceDestinationReached();
        if (driving && tag == MISSION_DESTINATION) missions.AmbulanceCameToDestination();
    }

    protected override void OnTriggerExit(Collider other)
    {
        var missions = MissionController.Instance;
        var gm = GameManager.Instance;
        if (missions == null || gm == null) return;
        string tag = other.Tag;
        bool walking = !gm.IsInVehicleMode && IsOnWalker;
        bool driving = gm.IsInVehicleMode && !IsOnWalker;
        if (walking && tag == MISSION_FPS_DESTINATION) missions.FPSLeftFromDestination();
        if (driving && tag == MISSION_DESTINATION) missions.AmbulanceLeftDestination();
    }
}
