using System.Numerics;

namespace Medivex.Engine;

/// <summary>What a ray or sphere cast hit. Distances are in metres along the (normalised) cast direction.</summary>
public struct RaycastHit
{
    /// <summary>Hit point in world space (for sphere casts: the touching point on the hit surface).</summary>
    public Vector3 Point;
    /// <summary>Surface normal at the hit, facing the caster.</summary>
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    /// <summary>The hit collider's body, or null for static colliders.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The body's transform when the collider belongs to one, otherwise the collider's own.</summary>
    public readonly Transform Transform => Collider.AttachedRigidbody?.Transform ?? Collider.Transform;
}
