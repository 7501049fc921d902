/*
 * Trigger callbacks record contact with water, and Update turns that contact into drag and a
 * growing hydro-lock value that ends in VehicleManager.CarDestroyed. Leaving the water or
 * disabling the component clears the shared state through VehicleResetWaterState, so an
 * interrupted dip starts again from zero.
 */
using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Services;
using Medivex.Ui;

namespace Medivex.Vehicles;

/// <summary>
/// Driving into water: the vehicle is slowed to 5 m/s at once, drags heavily, and after about half a second in the
/// water the engine has drowned and the level restarts through <see cref="VehicleManager.CarDestroyed"/>.
/// </summary>
public sealed class WaterCollisionHandler : Component
{
    public const string WaterTag = Tags.Water;
    public const float EntrySpeedLimit = 5f;

    public bool IsTouchingWater { get; private set; }
    public bool HasScriptTriggered { get; private set; }
    public Rigidbody? SelfRigidbody;
    public float EngineHydroLockPercent;

    protected override void Awake() => SelfRigidbody = GetComponent<Rigidbody>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(WaterTag)) return;
        IsTouchingWater = true;
        var rb = SelfRigidbody;
        if (rb != null)
        {
            var v = rb.Velocity;
            // Only the length changes, not the direction: (12, 0, 16) has length 20 and becomes
            // (3, 0, 4). The comparison also keeps a zero vector away from Normalize.
            if (v.Length() > EntrySpeedLimit) rb.Velocity = Vector3.Normalize(v) * EntrySpeedLimit;
        }
        SoundManager.Instance?.PlaySound(SoundList.WaterSplash, 1f, 1f, false);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag(WaterTag)) VehicleResetWaterState();
    }

    protected override void OnDisable() => VehicleResetWaterState();

    protected override void Update()
    {
        var screens = ScreenManager.Instance;
        if (screens == null || !screens.IsIngame() || HasScriptTriggered || !IsTouchingWater) return;
        var rb = SelfRigidbody;
        if (rb != null)
        {
            rb.Drag = 2f;
            rb.AngularDrag = 1.5f;
        }
        EngineHydroLockPercent += 2f * Time.DeltaTime;
        // The value grows by 2 per second, so it takes half a second: at 0.02 s a frame it gains
        // 0.04, about 25 frames. HasScriptTriggered then stops Update from calling CarDestroyed
        // again until a reset.
        if (EngineHydroLockPercent >= 1f)
        {
            HasScriptTriggered = true;
            VehicleManager.CarDestroyed();
        }
    }

    public void VehicleResetWaterState()
    {
        IsTouchingWater = false;
        HasScriptTriggered = false;
        EngineHydroLockPercent = 0f;
        var rb = SelfRigidbody;
        if (rb != null)
        {
            rb.Drag = 0f;
            rb.AngularDrag = 0f;
        }
    }
}
