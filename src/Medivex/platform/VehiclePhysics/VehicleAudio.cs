using Medivex.Engine;

namespace Medivex.Platform.VehiclePhysics;

/// <summary>
/// The vehicle's sounds: engine (pitch follows a simulated gearbox, level follows the throttle), wind (rises with the
/// square of speed) and tyre squeal (follows the skid), plus the three optional siren sources the game plays.
/// Engine, wind and tyre sounds run only while <see cref="IsAudible"/> says so; otherwise they are stopped.
/// Levels are updated each frame; the sources themselves are looping and never restarted while they play.
/// </summary>
public sealed class VehicleAudio : Component
{
    /// <summary>
    /// Whether the vehicle may be heard at all (the game answers "the in-game screen is topmost"). Null: always.
    /// Set by the builder that makes the vehicle, so it goes with the vehicle's scene.
    /// </summary>
    public Func<bool>? IsAudible;

    public AudioSource? EngineSource;
    public AudioSource? WindSource;
    public AudioSource? TireSource;
    public AudioSource? SirenStinger;
    public AudioSource? SirenWail;
    public AudioSource? SirenYelp;
    /// <summary>The air horn, looping while the horn control is held; optional.</summary>
    public AudioSource? AirHorn;

    /// <summary>Engine pitch at idle and at the top of a gear.</summary>
    public float IdlePitch = 0.55f, RedlinePitch = 1.55f;
    /// <summary>Speed fractions of the top speed at which the gearbox changes up.</summary>
    public float[] GearShiftPoints = { 0.16f, 0.34f, 0.54f, 0.76f };
    public float EngineVolume = 0.55f, WindVolume = 0.35f, TireVolume = 0.5f;

    public VehicleController? Controller { get; private set; }
    /// <summary>The simulated gear, 1 up.</summary>
    public int Gear { get; private set; } = 1;
    /// <summary>Engine speed 0 (idle) to 1 (redline) as heard.</summary>
    public float Rpm { get; private set; }
    public bool SoundsRunning { get; private set; }

    protected override void Awake() => Controller = GetComponent<VehicleController>();

    protected override void OnDisable() => StopDrivingSounds();

    protected override void Update()
    {
        var ctrl = Controller;
        var isAudible = IsAudible;
        bool audible = ctrl != null && (isAudible == null || isAudible());
        if (!audible)
        {
            if (SoundsRunning) StopDrivingSounds();
            return;
        }
        SoundsRunning = true;
        float top = MathF.Max(1f, ctrl!.TopSpeedMetresPerSecond);
        float frac = MathF.Min(1.2f, MathF.Abs(ctrl.Speed) / top);
        int gear = 1;
        float lo = 0, hi = GearShiftPoints.Length > 0 ? GearShiftPoints[0] : 1f;
        for (int i = 0; i < GearShiftPoints.Length; i++)
        {
            if (frac < GearShiftPoints[i]) { hi = GearShiftPoints[i]; break; }
            lo = GearShiftPoints[i];
            hi = i + 1 < GearShiftPoints.Length ? GearShiftPoints[i + 1] : 1.05f;
            gear = i + 2;
        }
        Gear = gear;
        float inGear = Math.Clamp((frac - lo) / MathF.Max(0.01f, hi - lo), 0f, 1f);
        // Higher gears start higher in the rev range after the change, as a real box does.
        float target = gear == 1 ? inGear : 0.35f + 0.65f * inGear;
        float load = ctrl.EngineLoad;
        if (ctrl.GroundedWheels == 0) target = MathF.Max(target, load); // revving in the air
        float dt = Time.DeltaTime;
        Rpm += (target - Rpm) * MathF.Min(1f, dt * 8f);

        Drive(EngineSource, IdlePitch + (RedlinePitch - IdlePitch) * Rpm, EngineVolume * (0.45f + 0.55f * load));
        float speed = MathF.Abs(ctrl.Speed);
        Drive(WindSource, 0.8f + 0.5f * MathF.Min(1f, speed / top), WindVolume * MathF.Min(1f, speed * speed / (top * top)));
        float skid = ctrl.SkidIntensity;
        Drive(TireSource, 0.9f + 0.2f * skid, TireVolume * skid * MathF.Min(1f, speed / 6f));
    }

    private static void Drive(AudioSource? source, float pitch, float volume)
    {
        if (source == null) return;
        source.Pitch = pitch;
        source.Volume = volume;
        if (volume > 0.001f) { if (!source.IsPlaying) source.Play(); }
        else if (source.IsPlaying) source.Stop();
    }

    /// <summary>Stops engine, wind and tyre sounds (sirens are the game's to switch).</summary>
    public void StopDrivingSounds()
    {
        EngineSource?.Stop();
        WindSource?.Stop();
        TireSource?.Stop();
        SoundsRunning = false;
    }

    /// <summary>A vehicle has a siren when it has the stinger sound.</summary>
    public bool HasSiren => SirenStinger != null;
}
