using System.Numerics;
using Medivex.Cameras;
using Medivex.Controls;
using Medivex.Core;
using Medivex.Engine;

namespace Medivex.Player;

/// <summary>
/// The walking character: a first-person body whose root is the eye point. Each physics step it plans where the
/// walking input wants it, follows the ground at <see cref="EyeHeight"/> above it, stops one unit short of
/// obstacles (so that walking at an angle slides along them), eases towards the plan, turns and pitches from the
/// gathered look input and bobs its head while it walks. Not moved by physics forces. While the carried stretcher
/// touches something (<see cref="BlockMovement"/>) it holds its place except for moves away from the contact.
/// </summary>
public class PlayerHandler : Component, IWalkingCameraSource
{
    /// <summary>Eye height above the ground under the character, world units.</summary>
    public const float EyeHeight = 1.5f;

    /// <summary>Fraction of the way to the planned point covered per second of physics time (≈ walking speed in units/s).</summary>
    public const float MoveLerpRate = 7f;

    /// <summary>Fraction of the way to the look target covered per second of physics time.</summary>
    public const float RotateLerpRate = 13f;

    /// <summary>Radius of the door-side check around the exit point, world units.</summary>
    public const float SpawnCheckRadius = 1f;

    /// <summary>Height above the character the ground probe starts from, and its length, world units.</summary>
    public const float GroundProbeLift = 20f, GroundProbeLength = 100f;

    // Scene-set.
    public Transform? CameraTransform;
    public Transform? Stretcher;
    public Transform? DetCollider;
    public LayerMask GroundLayers;
    public LayerMask ObstacleLayers;
    public LayerMask ExitVehicleObstacleLayers;

    // State.
    public float HeadbobVal;
    public bool HeadbobRise = true;
    public bool BlockMovement;
    public float HorizontalInputOnBlock;
    public Vector2 lastDrag;
    public Vector2 blockedDrag;
    public float LastYPos;
    public Vector3 adjustedPosForBlock;
    public Vector3 HeadbobStretcher;
    public Vector2 WantedRotation;

    /// <summary>Scale of gravity on the walking player; the hose's recoil changes it while it sprays.</summary>
    public float CurGravityModifier = 1f;

    protected override void Awake() => LastYPos = Transform.Position.Y;

    /// <summary>Stops the hose and puts the gravity modifier back to 1 (leaving a level for the menu).</summary>
    public virtual void ForceDisableHose() => CurGravityModifier = 1f;

    protected override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        var input = InputManager.Instance;
        float v = input?.GetAcceleration(InputManager.MovementType.Movement) ?? 0f;
        float h = input?.GetHorizontalTurn(InputManager.MovementType.Movement) ?? 0f;
        MovePlayer(new Vector2(h, v), dt);
        RotatePlayer(WantedRotation, dt);

        float p = Transform.EulerAngles.X;
        var level = MathUtil.FromEuler(-p, 0f, 0f);
        if (Stretcher != null)
        {
            Stretcher.LocalRotation = level;
            float lift = p >= 0f && p <= 90f ? p / 90f * 3f : (360f - p) / 90f * -3f;
            Stretcher.LocalPosition = new Vector3(0f, lift, 0f) - HeadbobStretcher;
        }
        if (DetCollider != null) DetCollider.LocalRotation = level;

        WantedRotation = Vector2.Zero;
    }

    /// <summary>Adds look input (design units of drag, y up); called by the look sources during frame updates.</summary>
    public void SetWantedRotationPlayer(Vector2 Delta)
    {
        float sensitivity = GameManager.Instance?.RotationSensitivity ?? 50f;
        WantedRotation -= Delta * Time.DeltaTime * sensitivity * 2f;
    }

    /// <summary>One movement step with <paramref name="Delta"/> = (strafe, forward) input.</summary>
    public void MovePlayer(Vector2 Delta, float dt)
    {
        var t = Transform;
        var position = t.Position;
        var planned = position + t.Forward * Delta.Y + t.Right * Delta.X;

        float y = LastYPos;
        if (Physics.Raycast(position + new Vector3(0f, GroundProbeLift, 0f), -Vector3.UnitY, out var ground, GroundProbeLength, GroundLayers))
            y = ground.Point.Y + EyeHeight;

        var target = new Vector3(planned.X, y, planned.Z);
        var toTarget = target - position;
        if (toTarget.LengthSquared() > 1e-10f)
        {
            var d = Vector3.Normalize(toTarget);
            if (Physics.Linecast(position - d, target + d, out var wall, ObstacleLayers))
            {
                var stop = wall.Point + wall.Normal;
                planned.X = stop.X;
                planned.Z = stop.Z;
            }
        }

        if (BlockMovement)
        {
            var input = InputManager.Instance;
            // The raw touch values, or the keys' and pad's when no touch button is held, so a desktop player can back
            // a blocked stretcher away from a wall too.
            float vertical = input?.VerticalInputValue ?? 0f;
            float horizontal = input?.HorizontalInputValue ?? 0f;
            if (vertical == 0f) vertical = Delta.Y;
            if (horizontal == 0f) horizontal = Delta.X;
            bool walksBack = vertical < -0.5f;
            bool strafesAway = MathF.Sign(horizontal) != MathF.Sign(HorizontalInputOnBlock) && MathF.Abs(horizontal) > 0.55f &&
                (MathF.Sign(blockedDrag.X) == 0 || MathF.Sign(blockedDrag.X) == MathF.Sign(horizontal));
            if (walksBack || strafesAway)
            {
                adjustedPosForBlock = Vector3.Zero;
            }
            else
            {
                if (adjustedPosForBlock == Vector3.Zero)
                {
                    adjustedPosForBlock = position;
                    planned.X = position.X;
                    planned.Z = position.Z;
                }
                else
                {
                    planned.X = adjustedPosForBlock.X;
                    planned.Z = adjustedPosForBlock.Z;
                }
            }
        }
        else
        {
            adjustedPosForBlock = Vector3.Zero;
        }

        LastYPos = y;
        UpdateHeadbob(Delta.Length(), dt);

        float f = MathUtil.Clamp01(MoveLerpRate * dt);
        t.Position = Vector3.Lerp(position, new Vector3(planned.X, y, planned.Z), f) + new Vector3(0f, HeadbobVal * 0.01f, 0f);

        if (adjustedPosForBlock != Vector3.Zero) HeadbobStretcher = new Vector3(0f, HeadbobVal * 0.01f, 0f);
    }

    private void UpdateHeadbob(float inputLength, float dt)
    {
        if (inputLength > 1e-5f)
        {
            HeadbobVal += (HeadbobRise ? dt : -dt) * inputLength * 7f;
            if (HeadbobRise && HeadbobVal >= 1f)
            {
                HeadbobVal = 1f;
                HeadbobRise = false;
            }
            else if (!HeadbobRise && HeadbobVal <= -0.5f)
            {
                HeadbobVal = -0.5f;
                HeadbobRise = true;
            }
        }
        else if (HeadbobVal > 0f)
        {
            HeadbobVal = HeadbobVal - dt < 0f ? 0f : HeadbobVal - dt;
        }
        else if (HeadbobVal < 0f)
        {
            HeadbobVal = HeadbobVal + dt > 0f ? 0f : HeadbobVal + dt;
        }
    }

    /// <summary>One look step: <paramref name="Delta"/> is (yaw, pitch) input in degrees, eased in by the step.</summary>
    public void RotatePlayer(Vector2 Delta, float dt)
    {
        var current = Transform.EulerAngles;
        var target = current + new Vector3(Math.Clamp(Delta.Y, -90f, 90f), -Delta.X, 0f);
        // The pitch stops at 90 degrees down (90) and 90 degrees up (270). The limit is taken on the signed
        // pitch, so a request made while standing exactly on one limit never wraps round to the other.
        float pitch = current.X > 180f ? current.X - 360f : current.X;
        float wanted = Math.Clamp(pitch + Math.Clamp(Delta.Y, -90f, 90f), -90f, 90f);
        target.X = current.X + (wanted - pitch);

        if (BlockMovement)
        {
            int sx = MathF.Sign(Delta.X);
            if (sx == MathF.Sign(blockedDrag.X)) return;
            int sh = MathF.Sign(HorizontalInputOnBlock);
            if (sh != 0 && sh != sx) return;
        }

        Transform.EulerAngles = Vector3.Lerp(current, target, MathUtil.Clamp01(RotateLerpRate * dt));
        lastDrag = Delta;
    }

    /// <summary>True when no collider of <see cref="ExitVehicleObstacleLayers"/> touches a 1-unit sphere around <paramref name="Position"/>.</summary>
    public bool CanSpawnAtPosition(Vector3 Position) => !Physics.CheckSphere(Position, SpawnCheckRadius, ExitVehicleObstacleLayers);

    /// <summary>Stands the character at <paramref name="Position"/>, level, facing along <paramref name="Forward"/> on the ground plane.</summary>
    public void SetSpawnPosition(Vector3 Position, Vector3 Forward)
    {
        var flat = new Vector3(Forward.X, 0f, Forward.Z);
        Transform.Position = Position;
        Transform.Rotation = flat.LengthSquared() > 1e-8f ? MathUtil.LookRotation(flat, Vector3.UnitY) : Quaternion.Identity;
        LastYPos = Position.Y;
        WantedRotation = Vector2.Zero;
        adjustedPosForBlock = Vector3.Zero;
    }

    public Vector3 GetPosition() => Transform.Position;
    public Quaternion GetRotation() => Transform.Rotation;
    public Vector3 GetCameraPosition() => (CameraTransform ?? Transform).Position;
    public Quaternion GetCameraRotation() => (CameraTransform ?? Transform).Rotation;
}
