using System.Collections;
using System.Numerics;
using Medivex.Engine;

namespace Medivex.Cameras;

public partial class CameraManager
{
    public const float ZoomMin = -2f, ZoomMax = 20f;
    public const float HeightMin = -2f, HeightMax = 5f;

    private static readonly WaitForSeconds InitialOverrideWait = new(InitialOverrideSeconds);

    // ---- manual orbit, zoom and height (look drag, pinch, wheel, right stick) ----

    /// <summary>Orbits the chase camera; the yaw is dropped <see cref="WaitTimeForAutoControl"/> real seconds after the last input.</summary>
    public void MoveAngleDelta(float Delta)
    {
        ManualAngleChange += Delta * -2850f * Time.DeltaTime;
        ManualControlTimer = WaitTimeForAutoControl;
    }

    public void MoveZoomDelta(float Delta)
    {
        ManualZoomChange = Math.Clamp(ManualZoomChange + Delta * 170f * Time.DeltaTime, ZoomMin, ZoomMax);
        ManualControlTimer = WaitTimeForAutoControl;
    }

    public void MoveHeightDelta(float Delta)
    {
        ManualHeightChange = Math.Clamp(ManualHeightChange + Delta * -180f * Time.DeltaTime, HeightMin, HeightMax);
        ManualControlTimer = WaitTimeForAutoControl;
    }

    /// <summary>Drops the manual yaw at once; with <paramref name="UserControlled"/> (double tap) zoom and height too.</summary>
    public void ResetManualCameraMovement(bool UserControlled)
    {
        ManualControlTimer = 0f;
        ManualAngleChange = 0f;
        if (!UserControlled) return;
        ManualZoomChange = 0f;
        ManualHeightChange = 0f;
    }

    // ---- velocity override (start of level, tyre skid) ----

    /// <summary>Heads the camera along <paramref name="WantedVelocity"/> instead of the measured velocity, turning five times faster.</summary>
    public void EnableOverrideVelocity(Vector3 WantedVelocity, bool TireSkid)
    {
        UseVelocityOverride = true;
        VelocityOverride = WantedVelocity;
        VeloFromTireSkid = TireSkid;
    }

    /// <summary>
    /// Clears the override, except that the skid handling (<paramref name="TireSkid"/> true, called every
    /// frame the tyres do not skid) leaves an override it did not set alone, so it never ends the
    /// start-of-level override early.
    /// </summary>
    public void DisableOverrideVelocity(bool TireSkid)
    {
        if (TireSkid && !VeloFromTireSkid) return;
        UseVelocityOverride = false;
    }

    // ---- level start and world wrap ----

    /// <summary>Places the camera straight behind a freshly spawned vehicle, facing along <paramref name="VehicleTransform"/>'s forward, and keeps that heading for a frame plus 2 s.</summary>
    public void SetInitialCamera(Transform VehicleTransform)
    {
        EnableOverrideVelocity(VehicleTransform.Forward, false);
        StopRoutine(InitialOverrideRoutineName);
        StartRoutine(InitialOverrideRoutineName, InitialOverrideRoutine());
        if (MainCamera != null) UpdateIngameCam(MainCamera.Transform, ActiveFollowTarget, ChaseTargetOffset, 1f, false);
    }

    /// <summary>The level-enter routine's form: starts from the selected vehicle's third-person camera point.</summary>
    public virtual void SetInitialCamera()
    {
        var point = Get3rdPersonTransform();
        if (point != null) SetInitialCamera(point);
    }

    private IEnumerator InitialOverrideRoutine()
    {
        yield return null;
        yield return InitialOverrideWait;
        UseVelocityOverride = false;
    }

    /// <summary>Moves the camera with a world-wrap jump of <paramref name="Movement"/>, so nothing smooths across it.</summary>
    public void SeamlessTeleport(Vector3 Movement)
    {
        LastPosition += Movement;
        if (MainCamera != null) MainCamera.Transform.Position += Movement;
        HasBeenTeleported = true;
    }
}
