using Medivex.Core;
using Medivex.Engine;

namespace Medivex.Missions.Ambulance;

/// <summary>
/// On the carried stretcher: while it touches a building, an obstacle, a vehicle or a person the walking
/// character is held (walking back frees it), and touching the ambulance's loading trigger loads the patient.
/// </summary>
public sealed class StretcherCollisionDetector : Component
{
    private bool _isMonitored;

    public bool IsMonitored => _isMonitored;

    private static bool Blocks(string tag) =>
        tag == Tags.Building || tag == Tags.Obstacle || tag == Tags.Player || tag == Tags.AI || tag == Tags.People;

    protected override void OnCollisionEnter(Collision collision) => ContactBegan(collision.Collider.Tag);
    protected override void OnCollisionExit(Collision collision) => ContactEnded(collision.Collider.Tag);
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == Tags.AmbulanceDestination && GameManager.Instance is { IsInVehicleMode: false })
            MissionController.Instance?.AmbulanceDestinationReached();
        else ContactBegan(other.Tag);
    }
    protected override void OnTriggerExit(Collider other) => ContactEnded(other.Tag);

    public void ContactBegan(string tag)
    {
        if (_isMonitored || !Blocks(tag)) return;
        var player = GameManager.Instance?.Player;
        if (player == null) return;
        player.BlockMovement = true;
        player.HorizontalInputOnBlock = Controls.InputManager.Instance?.HorizontalInputValue ?? 0f;
        player.blockedDrag = player.blockedDrag != player.lastDrag ? player.lastDrag : System.Numerics.Vector2.Zero;
        _isMonitored = true;
    }

    public void ContactEnded(string tag)
    {
        if (!Blocks(tag)) return;
        var player = GameManager.Instance?.Player;
        if (player != null) player.BlockMovement = false;
        _isMonitored = false;
    }
}
