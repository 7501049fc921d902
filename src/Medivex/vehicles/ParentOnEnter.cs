using System.Numerics;
using Medivex.Core;
using Medivex.Engine;

namespace Medivex.Vehicles;

/// <summary>
/// The grip of a cargo item on whatever it lies on: on contact with something that is not cargo it becomes that
/// object's child, and while that is the trailer (on the vehicle layer) it is pressed onto the bed every physics step;
/// when the contact with its parent ends it is let go again.
/// </summary>
public sealed class ParentOnEnter : Component
{
    public const float DefaultSimulatedWeight = 800f;

    public Transform? ActiveParent;
    public bool IsTrailerParent;
    public int CargoLayer = Layers.CargoItems;
    public int BikeLayer = Layers.Bike;
    public Rigidbody? SelfRigidbody { get; private set; }
    /// <summary>Downward force while on the trailer, N.</summary>
    public float SimulatedWeight = DefaultSimulatedWeight;

    protected override void Awake() => SelfRigidbody = GetComponent<Rigidbody>();

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.SceneObject;
        if (other.Layer == CargoLayer) return;
        var parent = other.Transform;
        if (ActiveParent == parent) return;
        Transform.SetParent(parent, true);
        ActiveParent = parent;
        IsTrailerParent = other.Layer == BikeLayer;
    }

    protected override void OnCollisionExit(Collision collision)
    {
        var other = collision.SceneObject;
        if (ActiveParent == null || other.Transform != ActiveParent || other.Layer == CargoLayer) return;
        Transform.SetParent(null, true);
        ActiveParent = null;
        IsTrailerParent = false;
    }

    protected override void FixedUpdate()
    {
        if (IsTrailerParent && SelfRigidbody != null) SelfRigidbody.AddForce(new Vector3(0, -SimulatedWeight, 0));
    }
}
