using Medivex.Engine;

namespace Medivex.Vehicles;

/// <summary>An optional key-driven boost along the vehicle's own forward axis, below a speed limit.</summary>
public sealed class VehicleNitro : Component
{
    public enum Mode
    {
        Acceleration = 0,
        Impulse = 1,
    }

    public Mode mode = Mode.Acceleration;
    /// <summary>Acceleration (m/s² while held) or velocity change (m/s per press).</summary>
    public float value = 10f;
    /// <summary>No boost at or above this speed, world units per second.</summary>
    public float maxVelocity = 50f;
    public Key key = Key.N;

    private Rigidbody? body;

    protected override void OnEnable() => body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (mode != Mode.Acceleration || body == null || !Input.GetKey(key)) return;
        if (body.Velocity.Length() < maxVelocity) body.AddForce(Transform.Forward * value, ForceMode.Acceleration);
    }

    protected override void Update()
    {
        if (mode != Mode.Impulse || body == null || !Input.GetKeyDown(key)) return;
        if (body.Velocity.Length() < maxVelocity) body.AddForce(Transform.Forward * value, ForceMode.VelocityChange);
    }
}
