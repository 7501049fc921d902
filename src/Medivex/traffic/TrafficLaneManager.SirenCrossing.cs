using System.Numerics;
using Medivex.Engine;
using Medivex.Vehicles;

namespace Medivex.Traffic;

// Cross traffic and a siren at an intersection: a car about to enter an intersection lane waits at its line while a
// sounding siren is on its way through that intersection, and goes once the siren has passed. Cars heading the
// siren's own way go on (they are ahead of it and clear the junction), and the yielding on ordinary roads (pulling
// over for a siren behind) is unchanged. Lights without the siren do nothing here.
public partial class TrafficLaneManager
{
    /// <summary>How far ahead of a moving siren an intersection lane makes its cross traffic wait, world units.</summary>
    public float SirenHoldRange = 90f;

    /// <summary>Half-width of the siren's way: an intersection lane further to its side than this is not on it.</summary>
    public float SirenPathHalfWidth = 18f;

    /// <summary>Once the crossing is this far behind the siren, it has passed and cross traffic goes.</summary>
    public float SirenClearDistance = 10f;

    /// <summary>Below this speed (units per second) the siren counts as standing: only cross traffic right at it waits.</summary>
    public float SirenMovingSpeed = 2f;

    /// <summary>A step faster than this (units per second) is a jump (respawn, world wrap), not driving.</summary>
    public const float SirenJumpSpeed = 150f;

    /// <summary>Where the siren is; null takes the player's active vehicle.</summary>
    public Transform? SirenTransform;

    /// <summary>The siren's ground-plane velocity as last measured (units per second, x and z).</summary>
    public Vector2 SirenVelocity { get; private set; }

    private Vector2 sirenPosition;
    private bool sirenTracked;

    private Transform? SirenOrigin() => SirenTransform ?? VehicleManager.Instance?.GetActiveVehicle()?.Container?.Transform;

    /// <summary>Measures the siren's position and velocity once per frame step (from its movement, smoothed a little).</summary>
    private void TrackSiren(float dt)
    {
        var t = SirenOrigin();
        if (t == null || dt <= 0f)
        {
            sirenTracked = false;
            SirenVelocity = Vector2.Zero;
            return;
        }
        var p = GetVector2NoY(t.Position);
        if (sirenTracked)
        {
            var v = (p - sirenPosition) / dt;
            // A respawn or a wrap at the world's edge moves it further than any drive: it starts again from rest.
            if (v.LengthSquared() > SirenJumpSpeed * SirenJumpSpeed) SirenVelocity = Vector2.Zero;
            else SirenVelocity = Vector2.Lerp(SirenVelocity, v, MathF.Min(1f, dt * 10f));
        }
        sirenPosition = p;
        sirenTracked = true;
    }

    /// <summary>
    /// Whether a car should wait before entering <paramref name="intersectionLane"/> because a sounding siren is
    /// coming through: the lane's middle lies on the siren's way, ahead of it within <see cref="SirenHoldRange"/> or
    /// not yet <see cref="SirenClearDistance"/> behind it, and the car would not be heading the siren's way. A
    /// standing siren holds only the lanes right at it.
    /// </summary>
    public bool HoldsForSiren(Lane intersectionLane)
    {
        if (!sirenTracked || !IsSirenOn()) return false;
        var bezier = intersectionLane.Bezier;
        var middle = GetVector2NoY(bezier.GetPosition(0.5f, true));
        var d = middle - sirenPosition;
        float speed = SirenVelocity.Length();
        if (speed < SirenMovingSpeed) return d.LengthSquared() < SirenPathHalfWidth * SirenPathHalfWidth;

        var way = SirenVelocity / speed;
        var heading = Unit(Flat(Vector3.Transform(Vector3.UnitZ, bezier.GetDirection(0f))));
        if (Vector2.Dot(heading, way) > 0.7f) return false;
        float along = Vector2.Dot(d, way);
        float side = MathF.Abs(d.X * way.Y - d.Y * way.X);
        return along > -SirenClearDistance && along < SirenHoldRange && side < SirenPathHalfWidth;
    }
}
