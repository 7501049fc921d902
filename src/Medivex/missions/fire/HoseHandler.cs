using Medivex.Core;
using Medivex.Engine;
using Medivex.Ui;
using Medivex.Vehicles;

namespace Medivex.Missions.Fire;

/// <summary>
/// The fire engine's hose in the walking player's hands. On foot with the fire engine, the right button (Q on the
/// keyboard, the pad's button bound to it) or the on-screen water button turns the jet on and off; the jet leaves
/// the nozzle along the view, so the player aims with the look controls. While it sprays the water tank drains:
/// a full fire-engine tank lasts <see cref="SecondsPerTank"/> seconds of water. Getting back in, leaving the level
/// or running dry turns it off.
/// </summary>
public sealed class HoseHandler : Singleton<HoseHandler>
{
    /// <summary>Seconds of spraying a full tank of the vehicle with the base tank size gives.</summary>
    public const float SecondsPerTank = 20f;

    public ParticleSystem? Water;
    public SceneObject? Nozzle;
    /// <summary>The vehicle that carries the hose (the fire engine's id).</summary>
    public int HoseVehicleId = 3;
    /// <summary>The on-screen water button of the walking controls; pressing it toggles the jet.</summary>
    public ButtonHandler? ToggleButton;
    public SceneObject? ToggleButtonObject;
    /// <summary>Water gravity while the hose is on (reset to 1 when the hose is forced off).</summary>
    public float CurGravityModifier = 1f;

    public bool IsHoseOn { get; private set; }
    private bool lastButtonDown;
    private int lastVehicle = -1;

    /// <summary>The active vehicle carries the hose.</summary>
    public bool HasHose => VehicleManager.Instance is { } vm && vm.ActiveVehicleId == HoseVehicleId;

    protected override void Awake()
    {
        base.Awake();
        if (Water != null) Water.Stop();
        Nozzle?.SetActive(false);
    }

    protected override void OnEnable()
    {
        bool hose = HasHose;
        Nozzle?.SetActive(hose);
        ToggleButtonObject?.SetActive(hose);
    }

    protected override void OnDisable() => SetHose(false);

    /// <summary>The right button on foot.</summary>
    public void ToggleHose()
    {
        if (!isActiveAndEnabledHere()) return;
        SetHose(!IsHoseOn);
    }

    private bool isActiveAndEnabledHere() => IsActiveAndEnabled && HasHose && !(GameManager.Instance?.IsInVehicleMode ?? false);

    public void SetHose(bool on)
    {
        if (on && !HasHose) on = false;
        IsHoseOn = on;
        if (Water == null) return;
        if (on) { Water.GravityModifier = CurGravityModifier; Water.Play(); }
        else Water.Stop();
    }

    /// <summary>Off, whatever the state, and the water's gravity back to normal.</summary>
    public void ForceDisableHose()
    {
        CurGravityModifier = 1f;
        if (Water != null) Water.GravityModifier = 1f;
        SetHose(false);
    }

    protected override void Update()
    {
        var fuel = FuelManager.Instance;
        var vm = VehicleManager.Instance;
        int vehicle = vm?.ActiveVehicleId ?? -1;
        if (vehicle != lastVehicle)
        {
            lastVehicle = vehicle;
            bool hose = HasHose;
            Nozzle?.SetActive(hose);
            ToggleButtonObject?.SetActive(hose);
            if (!hose) SetHose(false);
        }

        bool down = ToggleButton != null && ToggleButton.IsPressDown;
        if (down && !lastButtonDown) ToggleHose();
        lastButtonDown = down;

        if (!IsHoseOn) return;
        if (GameManager.Instance is { IsInVehicleMode: true } || !(ScreenManager.Instance?.IsIngame() ?? true))
        {
            if (GameManager.Instance is { IsInVehicleMode: true }) SetHose(false);
            return;
        }
        if (fuel == null) return;
        float drain = fuel.MaxWaterFreeplay / SecondsPerTank * Time.DeltaTime;
        if (fuel.DrainWater(drain)) SetHose(false);
    }
}
