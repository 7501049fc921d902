using System.Numerics;

namespace Medivex.Engine;

/// <summary>One particle meeting a collider during a frame: where, how fast the particle was going, and the surface normal.</summary>
public struct ParticleCollisionEvent
{
    /// <summary>World position where the particle's path met the collider.</summary>
    public Vector3 Intersection;
    /// <summary>The particle's velocity just before the contact, units per second.</summary>
    public Vector3 Velocity;
    /// <summary>Surface normal at the contact, pointing back towards the particle.</summary>
    public Vector3 Normal;
    /// <summary>The collider that was hit.</summary>
    public Collider Collider;
}
