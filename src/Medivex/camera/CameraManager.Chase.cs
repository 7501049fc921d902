using System.Numerics;
using Medivex.Engine;

namespace Medivex.Cameras;

public partial class CameraManager
{
    /// <summary>Target lift of the chase angles 0, 2 and 3 (world units above the body's origin).</summary>
    public static readonly Vector3 ChaseTargetOffset = new(0f, 1.5f, 0f);

    /// <summary>Distance (world units) the target must be within after a teleport before the camera moves again.</summary>
    public const float TeleportArrivalDistance = 50f;

    public const float StandardChaseDistance = 12f;
    public const float FixedChaseDistance = 15f;
    public const float StandardChaseHeight = 4f;
    public const float LookChangeMax = 0.3f, LookChangeMin = -1f;

    /// <summary>
    /// The chase camera, run in the physics step so it moves in step with the vehicle body. Follows the target's
    /// direction of travel (or the override), eases toward its point behind it, aims at the target and tips
    /// with the slope. <paramref name="LerpValue"/> scales the position easing and is the rotation easing;
    /// without <paramref name="DoLerp"/> the camera is placed and turned at once.
    /// </summary>
    public void UpdateIngameCam(Transform cam, Rigidbody? target, Vector3 targetOffset, float LerpValue, bool DoLerp)
    {
        if (target == null) return;
        float udt = Time.UnscaledDeltaTime;
        // The first frame of a run (or a stalled clock) has no frame time to measure velocity over.
        if (udt <= 0f) udt = Time.FixedDeltaTime > 0f ? Time.FixedDeltaTime : 1f / 60f;
        float dt = Time.DeltaTime;
        var targetTransform = target.Transform;
        Vector3 p = targetTransform.Position;

        // 2. Measured velocity.
        Vector3 v = UseVelocityOverride ? VelocityOverride / udt : (p + targetOffset - LastPosition) / udt;

        // 3. After a world wrap, wait until the target has made the jump too.
        if (HasBeenTeleported)
        {
            if (Vector3.Distance(p, LastPosition) >= TeleportArrivalDistance) return;
            HasBeenTeleported = false;
        }

        // 4.
        LastPosition = p + targetOffset;

        // 5. Heading of travel; frozen while standing or crawling.
        v.Y = 0f;
        if (v.Length() > 1f)
        {
            LastVelocity = DoLerp
                ? Vector3.Lerp(LastVelocity, v, MathUtil.Clamp01(udt * (UseVelocityOverride ? 25f : 5f)))
                : v;
            LastTargetAngle = MathF.Atan2(LastVelocity.X, LastVelocity.Z) * MathUtil.Rad2Deg;
        }

        // 6. Height.
        float h = ManualHeightChange + StandardChaseHeight;
        if (CameraAngle == 0 && DoLerp) h = MathUtil.Lerp(LastWantedHeightAdjustment, h, dt);
        LastWantedHeightAdjustment = h;

        // 7. Yaw around the target.
        float wantedYaw = LastTargetAngle + (ManualControlTimer > 0f ? ManualAngleChange : 0f);
        float yaw = DoLerp ? MathUtil.LerpAngle(cam.EulerAngles.Y, wantedYaw, udt * 3f) : LastTargetAngle;
        var r = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);

        // 8. Distance.
        float d = ManualZoomChange + StandardChaseDistance;
        if (CameraAngle == 0) d = MathUtil.Lerp(LastFPDistance, d, dt);
        LastFPDistance = d;

        // 9–10. The wanted point.
        Vector3 wanted;
        switch (CameraAngle)
        {
            case 0:
                wanted = p - Vector3.Transform(new Vector3(0f, 0f, d), r);
                break;
            case 1:
                wanted = p;
                break;
            case 2:
                var reference = Get3rdPersonTransform() ?? targetTransform;
                wanted = p - 4.5f * reference.Right - 6.5f * reference.Forward;
                break;
            default:
                wanted = p - Vector3.Transform(new Vector3(0f, 0f, FixedChaseDistance), r);
                break;
        }
        wanted.Y = targetOffset.Y + p.Y + h + LookChangePercent * 3f;

        // 11. Move.
        Vector3 position = DoLerp
            ? Vector3.Lerp(cam.Position, wanted, MathUtil.Clamp01(SmoothDeltaTime * LerpValue * 30f))
            : wanted;
        cam.Position = position;

        // 12. Aim.
        Vector3 aim = p + targetOffset + Vector3.UnitY * (CameraAngle == 2 ? 0.75f : 1.5f);
        var look = MathUtil.LookRotation(aim - position, Vector3.UnitY);

        // 13. Slope look.
        var bodyAngles = targetTransform.EulerAngles;
        LookChangePercent = NextLookChange(LookChangePercent, bodyAngles.X, MathF.Abs(MathUtil.DeltaAngle(bodyAngles.Y, yaw)), udt);
        var final = look * Quaternion.CreateFromAxisAngle(Vector3.UnitX, LookChangePercent * 10f * MathUtil.Deg2Rad);

        // 14. Turn.
        cam.Rotation = DoLerp ? Quaternion.Slerp(cam.Rotation, final, MathUtil.Clamp01(LerpValue)) : final;
    }

    /// <summary>
    /// One step of the slope look. <paramref name="pitch"/> is the target's pitch in 0..360 (just above 0 nose
    /// down, just below 360 nose up); <paramref name="yawDifference"/> the unsigned angle between the target's
    /// and the camera's yaw, degrees. Moves by 2 × <paramref name="unscaledDt"/> within −1..0.3: up on a
    /// downhill seen from behind (or an uphill seen from the front), down the other way, back to 0 on the level.
    /// A look already in use answers to 5° of pitch; a level one waits for 15°.
    /// </summary>
    public static float NextLookChange(float current, float pitch, float yawDifference, float unscaledDt)
    {
        float threshold = current == 0f ? 15f : 5f;
        float step = 2f * unscaledDt;
        bool facingSame = yawDifference <= 90f;
        float next;
        if (pitch >= threshold && pitch <= 180f)
            next = facingSame ? MathUtil.MoveTowards(current, LookChangeMax, step) : MathUtil.MoveTowards(current, LookChangeMin, step);
        else if (pitch > 180f && pitch <= 360f - threshold)
            next = facingSame ? MathUtil.MoveTowards(current, LookChangeMin, step) : MathUtil.MoveTowards(current, LookChangeMax, step);
        else
            next = MathUtil.MoveTowards(current, 0f, step);
        return Math.Clamp(next, LookChangeMin, LookChangeMax);
    }
}
