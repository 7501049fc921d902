using System.Numerics;
using Medivex.Engine;

namespace Medivex.Platform.VehiclePhysics;

/// <summary>
/// Our wheeled-vehicle physics on a <see cref="Rigidbody"/>: one ray-cast suspension per tyre (spring and damper from
/// compression and compression speed), an anti-roll bar per axle, tyres with a grip curve that falls off with slip and a
/// friction circle shared by driving, braking and cornering, engine drive force with a forward top speed, brakes, a
/// handbrake that lets the rear step out, and steering that eases with speed. Everything runs in the physics step
/// (<see cref="FixedUpdate"/>) and allocates nothing.
/// Inputs are written by the game each frame: <see cref="Steering"/> −1..1 (positive right), <see cref="Throttle"/>
/// −1..1 (negative reverses), <see cref="Brake"/> 0..1, <see cref="Handbrake"/> 0..1.
/// </summary>
public sealed class VehicleController : Component
{
    public const float MphPerMetrePerSecond = 2.23694f;

    /// <summary>The tyres; front axle first (left, right), then the rear (left, right) so the anti-roll bars pair them.</summary>
    public readonly List<VehicleWheel> Wheels = new();

    // ----- inputs -----
    private float steering, throttle, brake, handbrake;
    public float Steering { get => steering; set => steering = Clamp(value, -1f, 1f); }
    public float Throttle { get => throttle; set => throttle = Clamp(value, -1f, 1f); }
    public float Brake { get => brake; set => brake = Clamp(value, 0f, 1f); }
    public float Handbrake { get => handbrake; set => handbrake = Clamp(value, 0f, 1f); }

    // ----- engine and brakes -----

    /// <summary>Engine drive force at the driven tyres, newtons (the trailer cuts it while broken off). Writable.</summary>
    public float MaxDriveForce = 9000f;
    /// <summary>
    /// Forward top speed in miles per hour, the figure the game shows on the speedometer bar and the selection cards.
    /// Writable (the trailer cuts it while broken off). The drive fades out over the last 8 % below it.
    /// </summary>
    public float MaxSpeedForward = 80f;
    /// <summary>Reverse top speed, miles per hour.</summary>
    public float MaxSpeedReverse = 22f;
    /// <summary>Total service-brake force over all tyres, newtons.</summary>
    public float MaxBrakeForce = 16000f;
    /// <summary>Handbrake force over the handbrake tyres, newtons.</summary>
    public float MaxHandbrakeForce = 9000f;
    /// <summary>
    /// Engine braking off the accelerator, newtons over the driven tyres: what slows a coasting vehicle in gear.
    /// Fades in over the first 4 m/s so a vehicle at rest is not pushed about.
    /// </summary>
    public float EngineBrakeForce = 2500f;

    // ----- suspension -----

    /// <summary>Natural frequency of each corner's spring with its share of the mass, hertz.</summary>
    public float SpringFrequency = 1.7f;
    /// <summary>Damping as a fraction of critical damping.</summary>
    public float DampingRatio = 0.55f;
    /// <summary>Anti-roll bar stiffness per axle, newtons per metre of compression difference.</summary>
    public float AntiRollStiffness = 26000f;

    // ----- tyres -----

    /// <summary>Peak friction coefficient of the tyres.</summary>
    public float TireGrip = 1.15f;
    /// <summary>Slip angle at peak grip, degrees.</summary>
    public float PeakSlipAngle = 7f;
    /// <summary>Grip left when sliding well past the peak, fraction of the peak.</summary>
    public float SlideGrip = 0.72f;
    /// <summary>Grip of the handbrake tyres while the handbrake is pulled, fraction of normal.</summary>
    public float HandbrakeGrip = 0.42f;
    /// <summary>Rolling resistance, newtons per (m/s) per tyre.</summary>
    public float RollingResistance = 3f;
    /// <summary>Air drag, newtons per (m/s)².</summary>
    public float AirDrag = 0.9f;
    /// <summary>Downforce, newtons per (m/s)²: keeps a fast vehicle planted over crests.</summary>
    public float Downforce = 1.2f;
    /// <summary>
    /// Where the tyre forces act, from the contact patch (0) up to the body's centre of mass height (1): above 0 the
    /// roll moment of cornering shrinks, which keeps tall vehicles on their wheels.
    /// </summary>
    public float TireForceHeight = 0.55f;

    // ----- steering -----

    /// <summary>Steering lock at walking pace, degrees.</summary>
    public float MaxSteerAngle = 34f;
    /// <summary>Steering lock at <see cref="SteerFadeSpeed"/> and above, degrees.</summary>
    public float HighSpeedSteerAngle = 8f;
    /// <summary>Speed at which the lock has eased to <see cref="HighSpeedSteerAngle"/>, m/s.</summary>
    public float SteerFadeSpeed = 32f;
    /// <summary>How fast the wheels follow the steering input, full locks per second (turning in and back).</summary>
    public float SteerSpeed = 4.5f, SteerReturnSpeed = 7f;

    /// <summary>
    /// Turning on the spot while stuck, rad/s: with the accelerator held, the wheel turned and the vehicle going
    /// nowhere (nosed into a wall) for <see cref="StuckAfterSeconds"/>, it pivots towards the turned wheels, as a
    /// driver shuffling out of a tight spot would, until it can drive off along the obstacle.
    /// </summary>
    public float StuckTurnRate = 0.7f;
    public float StuckAfterSeconds = 0.6f;

    /// <summary>Layers the tyres stand on. The vehicle's own layer should be left out.</summary>
    public int GroundMask = Physics.DefaultRaycastLayers;

    // ----- outputs -----

    /// <summary>Signed speed along the body's forward axis, m/s (negative when rolling backwards).</summary>
    public float Speed { get; private set; }
    /// <summary>Forward top speed in m/s, from <see cref="MaxSpeedForward"/>.</summary>
    public float TopSpeedMetresPerSecond => MaxSpeedForward / MphPerMetrePerSecond;
    public int GroundedWheels { get; private set; }
    /// <summary>Any tyre skids (slides sideways or is locked while moving).</summary>
    public bool IsSkidding { get; private set; }
    /// <summary>Strongest skid of all tyres, 0..1.</summary>
    public float SkidIntensity { get; private set; }
    /// <summary>Steering angle now applied to the steered tyres, degrees (after easing and the speed limit).</summary>
    public float CurrentSteerAngle { get; private set; }
    /// <summary>Engine load 0..1 as the sound hears it.</summary>
    public float EngineLoad { get; private set; }

    public Rigidbody? Body { get; private set; }

    private float steerState; // −1..1, eased
    private float stuckTime;  // seconds with the accelerator held and no headway

    protected override void Awake() => Body = GetComponent<Rigidbody>();

    protected override void OnEnable()
    {
        Body ??= GetComponent<Rigidbody>();
        ResetWheels();
    }

    /// <summary>Forgets every tyre's last step (after a teleport, a reset or a spawn).</summary>
    public void ResetWheels()
    {
        for (int i = 0; i < Wheels.Count; i++) Wheels[i].ResetState();
        steerState = 0;
        stuckTime = 0;
    }

    protected override void FixedUpdate()
    {
        var rb = Body;
        if (rb == null || rb.IsKinematic) return;
        float dt = Time.DeltaTime;
        if (!(dt > 0)) return;
        Step(rb, dt);
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds, as the physics step runs it (benchmarks call it directly).</summary>
    internal void PhysicsStep(float dt) { if (Body != null && !Body.IsKinematic && dt > 0) Step(Body, dt); }

    private void Step(Rigidbody rb, float dt)
    {
        var tr = Transform;
        Quaternion rot = tr.Rotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, rot);
        Vector3 velocity = rb.Velocity;
        float speed = Vector3.Dot(velocity, fwd);
        Speed = speed;
        float absSpeed = MathF.Abs(speed);
        float mass = rb.Mass;
        int n = Wheels.Count;
        if (n == 0) return;
        float cornerMass = mass / n;
        float omega = 2f * MathF.PI * SpringFrequency;
        float k = cornerMass * omega * omega;
        float c = 2f * DampingRatio * MathF.Sqrt(k * cornerMass);
        Vector3 com = rb.WorldCenterOfMass;

        // Steering: eased toward the input, limited by speed.
        float target = steering;
        float rate = (MathF.Abs(target) < MathF.Abs(steerState) || target * steerState < 0) ? SteerReturnSpeed : SteerSpeed;
        steerState = MoveTowards(steerState, target, rate * dt);
        float lockFade = Clamp(absSpeed / MathF.Max(0.1f, SteerFadeSpeed), 0f, 1f);
        float lockAngle = MaxSteerAngle + (HighSpeedSteerAngle - MaxSteerAngle) * lockFade * (2f - lockFade);
        CurrentSteerAngle = steerState * lockAngle;

        // Pass 1: suspension.
        int grounded = 0, driven = 0, handbrakeWheels = 0;
        float totalLoad = 0;
        for (int i = 0; i < n; i++)
        {
            var w = Wheels[i];
            if (w.Driven) driven++;
            if (w.Handbrake) handbrakeWheels++;
            Vector3 mount = tr.TransformPoint(w.MountPoint);
            float reach = w.SuspensionTravel + w.Radius;
            if (Physics.Raycast(mount, -up, out var hit, reach, GroundMask))
            {
                float compression = reach - hit.Distance;
                float compressionSpeed = (compression - w.lastCompression) / dt;
                float force = k * compression + c * compressionSpeed;
                // Bump stop: the last 15 % of travel stiffens sharply so hard landings do not bottom out through.
                float stop = w.SuspensionTravel * 0.85f;
                if (compression > stop) force += k * 6f * (compression - stop);
                if (force < 0) force = 0;
                w.IsGrounded = true;
                w.Compression = compression;
                w.lastCompression = compression;
                w.Load = force;
                w.ContactPoint = hit.Point;
                w.ContactNormal = hit.Normal;
                w.Ground = hit.Collider;
                totalLoad += force;
                grounded++;
                rb.AddForceAtPosition(up * force, mount);
            }
            else
            {
                w.IsGrounded = false;
                w.Compression = 0;
                w.lastCompression = 0;
                w.Load = 0;
                w.Ground = null;
            }
        }
        GroundedWheels = grounded;

        // Anti-roll bars: each axle's pair shares its compression difference.
        for (int i = 0; i + 1 < n; i += 2)
        {
            var l = Wheels[i];
            var r = Wheels[i + 1];
            if (!l.IsGrounded && !r.IsGrounded) continue;
            float diff = (l.Compression - r.Compression) * AntiRollStiffness;
            if (l.IsGrounded) rb.AddForceAtPosition(up * -diff, tr.TransformPoint(l.MountPoint));
            if (r.IsGrounded) rb.AddForceAtPosition(up * diff, tr.TransformPoint(r.MountPoint));
        }

        // Pass 2: tyres.
        float topSpeed = TopSpeedMetresPerSecond;
        float reverseTop = MaxSpeedReverse / MphPerMetrePerSecond;
        float drive = 0;
        // The engine's power runs out with speed: full force up to 45 % of the top speed, then force falls as 1/v.
        float powerFade = MathF.Min(1f, topSpeed * 0.45f / MathF.Max(absSpeed, 0.1f));
        if (throttle > 0) drive = throttle * MaxDriveForce * powerFade * Clamp((topSpeed - speed) / (topSpeed * 0.08f), 0f, 1f);
        else if (throttle < 0) drive = throttle * MaxDriveForce * 0.6f * Clamp((reverseTop + speed) / (reverseTop * 0.15f), 0f, 1f);
        EngineLoad = MathF.Abs(throttle);
        float perDriven = driven > 0 ? drive / driven : 0;
        float perEngineBrake = throttle == 0 && driven > 0 ? EngineBrakeForce * Clamp(absSpeed / 4f, 0f, 1f) / driven : 0;
        float perBrake = brake * MaxBrakeForce / n;
        float perHandbrake = handbrakeWheels > 0 ? handbrake * MaxHandbrakeForce / handbrakeWheels : 0;
        float peakSlip = PeakSlipAngle * MathUtil.Deg2Rad;
        float steerRad = CurrentSteerAngle * MathUtil.Deg2Rad;
        Quaternion steerRot = Quaternion.CreateFromAxisAngle(up, steerRad);
        float strongestSkid = 0;
        bool anySkid = false;

        for (int i = 0; i < n; i++)
        {
            var w = Wheels[i];
            w.SteerAngle = w.Steered ? CurrentSteerAngle : 0;
            if (!w.IsGrounded)
            {
                w.LateralSlip = 0;
                w.IsLocked = false;
                w.SkidIntensity = 0;
                w.RollingSpeed = 0;
                continue;
            }
            Vector3 nrm = w.ContactNormal;
            Vector3 wf = w.Steered ? Vector3.Transform(fwd, steerRot) : fwd;
            wf -= nrm * Vector3.Dot(wf, nrm);
            float wfLen = wf.Length();
            if (wfLen < 1e-4f) continue;
            wf /= wfLen;
            Vector3 ws = Vector3.Cross(nrm, wf);

            Vector3 pv = rb.GetPointVelocity(w.ContactPoint);
            float vLong = Vector3.Dot(pv, wf);
            float vLat = Vector3.Dot(pv, ws);
            w.RollingSpeed = vLong;
            w.LateralSlip = vLat;

            // The mass this tyre holds up: what it takes to stop its share of the motion in one step.
            float share = totalLoad > 1f ? mass * (w.Load / totalLoad) : cornerMass;
            float stopForce = share / dt;
            bool handbraking = w.Handbrake && handbrake > 0.01f;
            float grip = TireGrip * (handbraking ? 1f - (1f - HandbrakeGrip) * handbrake : 1f);
            float maxForce = grip * w.Load;

            // Cornering: a linear grip curve up to the peak slip angle, then falling off to the slide grip.
            float slipAngle = MathF.Atan2(MathF.Abs(vLat), MathF.Max(MathF.Abs(vLong), 0.5f));
            float curve;
            if (slipAngle <= peakSlip) curve = slipAngle / peakSlip;
            else curve = MathF.Max(SlideGrip, 1f - (1f - SlideGrip) * (slipAngle - peakSlip) / (peakSlip * 3f));
            float latMag = MathF.Min(MathF.Abs(vLat) * stopForce * 0.9f, maxForce * curve);
            float fLat = -MathF.Sign(vLat) * latMag;

            // Along the tyre: drive, service brake and handbrake (both oppose the rolling speed), rolling resistance.
            // Traction control: drive never takes more than 70 % of the tyre's grip, so cornering grip is left.
            float fLong = w.Driven ? Clamp(perDriven, -0.7f * maxForce, 0.7f * maxForce) : 0;
            float brakeForce = perBrake + (w.Handbrake ? perHandbrake : 0);
            bool locked = false;
            if (brakeForce > 0)
            {
                float hold = MathF.Abs(vLong) * stopForce;
                float applied = MathF.Min(brakeForce, hold);
                fLong -= MathF.Sign(vLong) * applied;
                // A tyre whose brake asks for more than it can grip locks up.
                locked = brakeForce > maxForce && MathF.Abs(vLong) > 1.5f;
            }
            fLong -= vLong * RollingResistance;
            if (w.Driven && perEngineBrake > 0) fLong -= MathF.Sign(vLong) * MathF.Min(perEngineBrake, MathF.Abs(vLong) * stopForce);

            // Friction circle: driving, braking and cornering share one budget.
            float total = MathF.Sqrt(fLong * fLong + fLat * fLat);
            float slide = 0;
            if (total > maxForce && total > 1e-3f)
            {
                float scale = maxForce / total;
                if (locked) scale *= SlideGrip;
                fLong *= scale;
                fLat *= scale;
            }
            if (locked || handbraking) locked = MathF.Abs(vLong) > 1.5f && (locked || handbrake > 0.5f);
            // Skid: sideways slide past the peak, or a locked tyre dragging along.
            if (slipAngle > peakSlip * 1.6f && MathF.Abs(vLat) > 2f) slide = Clamp((MathF.Abs(vLat) - 2f) / 6f + 0.25f, 0f, 1f);
            if (locked) slide = MathF.Max(slide, Clamp(MathF.Abs(vLong) / 12f + 0.2f, 0f, 1f));
            w.IsLocked = locked;
            w.SkidIntensity = slide;
            if (slide > 0) { anySkid = true; if (slide > strongestSkid) strongestSkid = slide; }

            // Apply between the contact patch and the centre of mass height.
            Vector3 at = w.ContactPoint;
            float lift = Vector3.Dot(com - at, up) * TireForceHeight;
            at += up * lift;
            rb.AddForceAtPosition(wf * fLong + ws * fLat, at);
        }
        IsSkidding = anySkid;
        SkidIntensity = strongestSkid;

        // Stuck against something with the accelerator held: pivot towards the turned wheels.
        bool pushing = MathF.Abs(throttle) > 0.2f && absSpeed < 0.6f && grounded > 0;
        stuckTime = pushing ? stuckTime + dt : 0f;
        if (stuckTime >= StuckAfterSeconds && MathF.Abs(steerState) > 0.2f)
        {
            float wanted = steerState * StuckTurnRate * MathF.Sign(throttle);
            float now = Vector3.Dot(rb.AngularVelocity, up);
            rb.AddTorque(up * (wanted - now), ForceMode.VelocityChange);
        }

        // Air: drag against the motion, downforce while on the ground.
        float v2 = velocity.LengthSquared();
        if (v2 > 0.01f)
        {
            rb.AddForce(-velocity * (MathF.Sqrt(v2) * AirDrag));
            if (grounded > 0) rb.AddForce(-up * (v2 * Downforce));
        }

        // Visual spin follows the ground, a locked tyre stops.
        for (int i = 0; i < n; i++)
        {
            var w = Wheels[i];
            if (w.IsGrounded) w.visualSpinSpeed = w.IsLocked ? 0 : w.RollingSpeed / w.Radius;
            else w.visualSpinSpeed *= 1f - MathF.Min(1f, 0.6f * dt);
            if (w.Driven && throttle != 0 && !w.IsGrounded) w.visualSpinSpeed += throttle * 40f * dt;
            w.SpinAngle = MathUtil.Wrap360(w.SpinAngle + w.visualSpinSpeed * dt * MathUtil.Rad2Deg);
        }
    }

    /// <summary>Places the wheel models at their suspension positions with steering and spin (drawing side only).</summary>
    protected override void LateUpdate()
    {
        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            var vis = w.Visual;
            if (vis == null) continue;
            float drop = w.IsGrounded ? w.SuspensionTravel - w.Compression : w.SuspensionTravel;
            vis.LocalPosition = w.MountPoint - new Vector3(0, drop, 0);
            vis.LocalRotation = Quaternion.CreateFromYawPitchRoll(w.SteerAngle * MathUtil.Deg2Rad, w.SpinAngle * MathUtil.Deg2Rad, 0);
        }
    }

    private static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : float.IsNaN(v) ? 0 : v;

    private static float MoveTowards(float current, float target, float maxDelta)
    {
        float d = target - current;
        if (MathF.Abs(d) <= maxDelta) return target;
        return current + MathF.Sign(d) * maxDelta;
    }
}
