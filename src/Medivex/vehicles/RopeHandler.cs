using System.Numerics;
using Medivex.Core;
using Medivex.Engine;

namespace Medivex.Vehicles;

/// <summary>A rope drawn through a chain of joint objects, one line point per joint, its length measured every frame.</summary>
public sealed class RopeHandler : Singleton<RopeHandler>
{
    public readonly List<Transform> RopeJoints = new();
    public LineRenderer? RopeRenderer;
    public float CurRopeDistance;

    public float GetRopeJointDistance() => RopeJoints.Count == 0 ? 0f : CurRopeDistance / RopeJoints.Count;

    protected override void Update()
    {
        float d = 0f;
        for (int i = 1; i < RopeJoints.Count; i++) d += Vector3.Distance(RopeJoints[i - 1].Position, RopeJoints[i].Position);
        CurRopeDistance = d;
        var line = RopeRenderer;
        if (line == null) return;
        line.PositionCount = RopeJoints.Count;
        for (int i = 0; i < RopeJoints.Count; i++) line.SetPosition(i, RopeJoints[i].Position);
    }
}

/// <summary>
/// One joint of a rope: an end pinned to an object it follows, or an inner joint that hangs half-way between its
/// neighbours and lies on the ground beneath (re-measured every frame once its first timer has run).
/// </summary>
public sealed class RopeJoint : Component
{
    public const float RestHeight = 0.1f, ProbeLift = 50f, ProbeLength = 100f, AlignDelayPerJoint = 0.1f;

    public Transform? ConnectedTransformPrev;
    public Transform? ConnectedTransformNext;
    public bool IsFixedJointPrev;
    public bool IsFixedJointNext;
    public Rigidbody? SelfRigidbody { get; private set; }
    public float TimeSinceRaycastPos;
    public bool CanBeRopeAligned;
    public int RopeID;
    public float WantedYPosition;

    /// <summary>What the joints lie on when there is no walking player to ask.</summary>
    public int FallbackGroundLayers = Layers.RoadMask;

    protected override void Awake() => SelfRigidbody = GetComponent<Rigidbody>();

    private Transform? Pin => IsFixedJointPrev ? ConnectedTransformPrev : IsFixedJointNext ? ConnectedTransformNext : null;

    protected override void OnEnable()
    {
        var pin = Pin;
        var rb = SelfRigidbody;
        if (pin != null)
        {
            Transform.Position = pin.Position;
            if (rb != null) rb.IsKinematic = true;
            return;
        }
        var player = GameManager.Instance?.Player;
        if (player != null) Transform.Position = player.Transform.Position;
        CanBeRopeAligned = true;
        AlignToGround();
    }

    private int GroundLayers => GameManager.Instance?.Player is { } p ? p.GroundLayers : FallbackGroundLayers;

    public void AlignToGround()
    {
        if (Physics.Raycast(Transform.Position + Vector3.UnitY * ProbeLift, -Vector3.UnitY, out var hit, ProbeLength, GroundLayers))
            WantedYPosition = hit.Point.Y + RestHeight;
        TimeSinceRaycastPos = RopeID * AlignDelayPerJoint;
    }

    protected override void Update()
    {
        if (!CanBeRopeAligned) return;
        TimeSinceRaycastPos += Time.DeltaTime;
        if (TimeSinceRaycastPos >= RopeID * AlignDelayPerJoint) AlignToGround();
    }

    protected override void FixedUpdate()
    {
        var pin = Pin;
        var rb = SelfRigidbody;
        if (pin != null)
        {
            if (rb != null) rb.MovePosition(pin.Position);
            else Transform.Position = pin.Position;
            return;
        }
        if (ConnectedTransformPrev == null || ConnectedTransformNext == null) return;
        var mid = (ConnectedTransformPrev.Position + ConnectedTransformNext.Position) * 0.5f;
        mid.Y = WantedYPosition;
        if (rb != null) rb.MovePosition(mid);
        else Transform.Position = mid;
    }
}
