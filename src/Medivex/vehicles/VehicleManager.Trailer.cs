using System.Numerics;
using Medivex.Core;
using Medivex.Engine;

namespace Medivex.Vehicles;

// The trailer operations: the hitch joint, the repair and unlink, the cargo, the loader, and the trailer's
// velocities given back after a knock. Every operation takes the roster entry, the selected one when absent.
public partial class VehicleManager
{
    /// <summary>Twist of the trailer about the hitch's upright axis, degrees either side.</summary>
    public const float HitchYawLimit = 80f;
    /// <summary>Pitch of the trailer about the hitch, degrees either side.</summary>
    public const float HitchPitchLimit = 15f;

    /// <summary>The roster entry of a handler, or null.</summary>
    public VehicleData? VehicleOf(VehicleHandler handler)
    {
        for (int i = 0; i < Vehicles.Count; i++) if (Vehicles[i].CarScript == handler) return Vehicles[i];
        return null;
    }

    private int IdOf(VehicleData vehicle) => Vehicles.IndexOf(vehicle);

    private static TrailerController? TrailerOf(VehicleData? vehicle) => vehicle?.TrailerControl as TrailerController;

    /// <summary>Makes the hitch between the vehicle and its trailer, unbreakable for its first physics steps.</summary>
    public void RebuildJoint(VehicleData? Vehicle = null, bool ForceAddJoint = false)
    {
        Vehicle ??= GetActiveVehicle();
        var handler = Vehicle?.CarScript;
        var trailer = TrailerOf(Vehicle);
        if (Vehicle?.Container == null || handler == null || trailer?.SelfRigidbody == null) return;
        if (handler.SelfJoint != null && !ForceAddJoint) return;
        // One hitch at a time: a forced re-attach replaces the joint still standing.
        if (handler.SelfJoint != null) RemoveJointComponent(handler.SelfJoint);

        var joint = Vehicle.Container.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = trailer.SelfRigidbody;
        var settings = TrailerSettings.For(IdOf(Vehicle));
        if (settings != null) joint.Anchor = settings.HitchAnchor;
        joint.Axis = Vector3.UnitY;
        joint.SecondaryAxis = Vector3.UnitX;
        joint.AutoConfigureConnectedAnchor = true;
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = ConfigurableJointMotion.Limited;
        joint.LowAngularXLimit = -HitchYawLimit;
        joint.HighAngularXLimit = HitchYawLimit;
        joint.AngularYMotion = ConfigurableJointMotion.Limited;
        joint.AngularYLimit = HitchPitchLimit;
        joint.AngularZMotion = ConfigurableJointMotion.Locked;
        if (settings != null) joint.ConnectedMassScale = settings.ConnectedMassScale;
        joint.BreakForce = float.PositiveInfinity;
        handler.SelfJoint = joint;
        handler.LinkedTrailer = trailer.SceneObject;
        handler.MarkUnbreakableTrailer(TrailerSettings.UnbreakableSteps);
    }

    /// <summary>Removes the hitch joint, if there is one.</summary>
    public void DestroyJoint(VehicleData? Vehicle = null)
    {
        Vehicle ??= GetActiveVehicle();
        var handler = Vehicle?.CarScript;
        if (handler?.SelfJoint == null) return;
        var onContainer = Vehicle!.Container?.GetComponent<Joint>();
        if (onContainer != null) RemoveJointComponent(onContainer);
        if (handler.SelfJoint != onContainer) RemoveJointComponent(handler.SelfJoint);
        handler.SelfJoint = null;
    }

    private static void RemoveJointComponent(Joint joint)
    {
        if (joint.IsDestroyed) return;
        // Out of the simulation now, not at the end of the frame: a new hitch may be built before the next step.
        joint.Enabled = false;
        Destroy(joint);
    }

    /// <summary>The repair: the trailer cleared, re-placed behind the vehicle with its orientation, and hitched again.</summary>
    public void ResetTrailer(bool PlayerCalled = false, VehicleData? Vehicle = null)
    {
        Vehicle ??= GetActiveVehicle();
        var trailer = TrailerOf(Vehicle);
        if (Vehicle == null || trailer == null) return;
        RemoveTrailerItems(Vehicle);
        DestroyJoint(Vehicle);
        SetTrailerRepairButton(false);
        trailer.ResetTrailer(PlayerCalled);
        var container = Vehicle.Container?.Transform;
        if (container != null)
        {
            var t = trailer.Transform;
            var settings = TrailerSettings.For(IdOf(Vehicle));
            if (settings != null)
                t.LocalPosition = container.LocalPosition + container.Up * settings.PlaceUp + container.Forward * settings.PlaceForward;
            t.LocalEulerAngles = container.LocalEulerAngles;
            var rb = trailer.SelfRigidbody;
            if (rb != null && Vehicle.SelfRigidbody is { } car)
            {
                // Re-placed moving with the vehicle, so a repair on the move does not yank the new hitch.
                rb.Velocity = car.Velocity;
                rb.AngularVelocity = car.AngularVelocity;
            }
        }
        RebuildJoint(Vehicle, false);
    }

    /// <summary>The repair button: the repair with its sound; the button stops flashing once used.</summary>
    public void ResetTrailerByPlayer()
    {
        GameManager.Instance?.SetIngameRepairTrailerButtonFlashState(false);
        ResetTrailer(true);
    }

    /// <summary>The cargo button: a fresh load on the selected vehicle's trailer.</summary>
    public void RespawnTrailerItemsOfActive() => RespawnTrailerItems(null);

    /// <summary>
    /// Lets the player drop the trailer. Without a standing hitch (already broken or unlinked) there is nothing to
    /// let go of and nothing happens.
    /// </summary>
    public void UnlinkTrailer()
    {
        var handler = GetActiveVehicle()?.CarScript;
        if (handler == null || handler.SelfJoint == null) return;
        handler.HandleJointBreak(0f);
    }

    public void RemoveTrailerItems(VehicleData? Vehicle = null) => TrailerOf(Vehicle ?? GetActiveVehicle())?.CleanupTrailerItems();

    public void RespawnTrailerItems(VehicleData? Vehicle = null) => TrailerOf(Vehicle ?? GetActiveVehicle())?.SpawnTrailerItems();

    public void ToggleSpecialAction() => TrailerOf(GetActiveVehicle())?.ToggleSpecialAction();

    /// <summary>Gives the selected vehicle's trailer back its velocities of the last physics step.</summary>
    public void RestoreLastPlayerTrailerVelocities() => TrailerOf(GetActiveVehicle())?.RestoreLastVelocities();

    /// <summary>The selected vehicle's trailer, when it tows one.</summary>
    public TrailerController? GetActiveTrailer() => TrailerOf(GetActiveVehicle());
}
