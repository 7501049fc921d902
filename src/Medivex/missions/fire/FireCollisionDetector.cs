using Medivex.Engine;
using Medivex.Missions.Ambulance;

namespace Medivex.Missions.Fire;

/// <summary>
/// On the walking player's body: flames touching it fail an ambulance job the way walking into the fire with the
/// patient does. Harmless with no job running (the job controller ignores the call then).
/// </summary>
public sealed class FireCollisionDetector : Component
{
    /// <summary>Frames in which flames touched the player (for the curious and the tests).</summary>
    public int Touches { get; private set; }

    protected override void OnParticleCollision(SceneObject other)
    {
        Touches++;
        MissionController.Instance?.LoseFromFire();
    }
}
