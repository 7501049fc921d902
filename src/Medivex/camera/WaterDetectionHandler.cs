using Medivex.Core;
using Medivex.Engine;

namespace Medivex.Cameras;

/// <summary>
/// On the main camera: knows whether the camera is inside a "Water" trigger volume. The camera object carries
/// a small kinematic probe (body and sphere collider) so the physics reports the volumes it enters and leaves.
/// </summary>
public sealed class WaterDetectionHandler : Component
{
    public const string WaterTag = Tags.Water;

    public bool IsInWater { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == WaterTag) IsInWater = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag == WaterTag) IsInWater = false;
    }

    public void ResetState() => IsInWater = false;
}
