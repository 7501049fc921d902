using Medivex.Core;
using Medivex.Engine;

namespace Medivex.Vehicles;

/// <summary>One roster entry; its index in <see cref="VehicleManager.Vehicles"/> is the vehicle id everywhere.</summary>
public sealed class VehicleData
{
    /// <summary>Display name, used in the unlock message.</summary>
    public string BikeName = "";
    /// <summary>The vehicle's root object (body, wheels, camera points).</summary>
    public SceneObject? Container;
    /// <summary>Root of the vehicle's trailer; absent for vehicles without one.</summary>
    public SceneObject? TrailerContainer;
    /// <summary>The trailer's component; present exactly when <see cref="TrailerContainer"/> is.</summary>
    public Component? TrailerControl;
    public VehicleHandler? CarScript;
    public SirenHandler? Siren;
    public Rigidbody? SelfRigidbody;
    /// <summary>Chase camera reference point; its forward is the skid camera's direction.</summary>
    public Transform? Camera3rdPersonTransform;
    public Transform? Camera1stPersonTransform;
    /// <summary>Where the patient is brought on foot.</summary>
    public Transform? Destination;
    /// <summary>Total miles needed to use this vehicle; 0 = none.</summary>
    public float MilageNeededToUse;
    /// <summary>Total play time needed, hours; 0 = none.</summary>
    public float HoursNeededToUse;
    /// <summary>Completed jobs needed; 0 = none.</summary>
    public int JobsNeededToUse;
    /// <summary>Water tank as a fraction of the base tank.</summary>
    public float WaterCapacity = 1f;
    /// <summary>Miles driven in this vehicle, all time (stored).</summary>
    public float Mileage;
    public SirenTypes ActiveSirenType = SirenTypes.None;
    /// <summary>The lights flash with no siren sounding (lights-only running); cleared by any siren change.</summary>
    public bool LightsOnly;
    /// <summary>Where the player stands after getting out.</summary>
    public Transform? ExitTransform;
    /// <summary>Set once the vehicle became usable in this run (drives the one-time unlock message).</summary>
    public bool IsUnlocked;

    /// <summary>The tow point for a trailer, on vehicles built to tow one; null otherwise.</summary>
    public Transform? TrailerHitchPoint;
}
