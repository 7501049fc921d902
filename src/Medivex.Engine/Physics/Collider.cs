using System.Numerics;

namespace Medivex.Engine;

/// <summary>A collision shape on a scene object; carries the object's tag and layer. Extended by the physics layer.</summary>
public abstract class Collider : Component
{
    /// <summary>Triggers report enter/exit but push nothing.</summary>
    public bool IsTrigger { get; set; }
}

/// <summary>What a contact callback receives.</summary>
public sealed class Collision
{
    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    /// <summary>Velocity of the other body relative to this one at first contact, m/s.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>Total impulse of the contact, N·s.</summary>
    public Vector3 Impulse { get; internal set; }
    /// <summary>A contact point in world space.</summary>
    public Vector3 Point { get; internal set; }
    /// <summary>Contact normal pointing toward this object.</summary>
    public Vector3 Normal { get; internal set; }
}
