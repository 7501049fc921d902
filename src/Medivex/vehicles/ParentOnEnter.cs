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
        if (other.Layer == CargoLayer || IsCargo(other)) return;
        var parent = other.Transform;
        if (ActiveParent == parent || IsBelowSelf(parent)) return;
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

    /// <summary>
    /// Another item is never a parent, whatever its layer: a trailer that breaks off moves everything on it, the load
    /// included, to the traffic layer.
    /// </summary>
    private static bool IsCargo(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<ParentOnEnter>() != null) return true;
        return false;
    }

    private bool IsBelowSelf(Transform t)
    {
        for (var p = t; p != null; p = p.Parent) if (p == Transform) return true;
        return false;
    }

    protected override void FixedUpdate()
    {
        if (IsTrailerParent && SelfRigidbody != null) SelfRigidbody.AddForce(new Vector3(0, -SimulatedWeight, 0));
    }
}
