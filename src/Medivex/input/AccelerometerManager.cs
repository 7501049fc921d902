using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Save;
using Medivex.Ui;

namespace Medivex.Controls;

/// <summary>
/// Steering by tilting the device. The device's acceleration is smoothed, folded when the screen faces
/// away, and turned by the calibration so the pose at calibration reads straight ahead; its x component
/// steers while the tilt scheme is on, the player drives and no controller is active.
/// <para>
/// The desktop has no accelerometer: in the window a held mouse drag stands in for it. Holding a pedal with
/// the mouse and sliding sideways tilts the "device" by the slide's distance from where the pedal was pressed
/// (a quarter of the window's width is <see cref="MouseTiltDegrees"/>), with a small dead zone so a steady
/// hand drives straight; letting go is upright. (The mouse's position alone would steer full lock the moment
/// a pedal at the edge of the screen is pressed.) The tilt scheme shows the tilt on a small indicator.
/// </para>
/// </summary>
public class AccelerometerManager : Singleton<AccelerometerManager>
{
    /// <summary>Smoothing rate of the device acceleration, per second.</summary>
    public float LerpSpeed = 20f;

    /// <summary>The smoothed (and folded) device acceleration.</summary>
    public Vector3 RawSmoothedAngle;

    /// <summary>Turns the calibrated rest pose to straight ahead.</summary>
    public Matrix4x4 CalibrationMatrix = Matrix4x4.Identity;

    /// <summary>Tilt of the stand-in at the window's left and right edges, degrees.</summary>
    public float MouseTiltDegrees = 80f;

    /// <summary>
    /// Null: the mouse stands in for the accelerometer when the input comes from the raylib window;
    /// true or false forces it on or off.
    /// </summary>
    public bool? MouseStandsInForTilt;

    /// <summary>Part of the window's width a slide must cover for full tilt.</summary>
    public float DragFullTiltFraction = 0.25f;

    /// <summary>Part of the full-tilt slide that still reads upright.</summary>
    public float DragDeadZone = 0.08f;

    private Func<Vector3>? mouseTilt;
    private bool dragHeld;
    private float dragStartX;

    /// <summary>The most recently created one is the registered instance.</summary>
    protected override SingletonPolicy Policy => SingletonPolicy.TakeNewest;

    protected override void Awake()
    {
        base.Awake();
        var devices = Input.Devices;
        if (devices != null && (MouseStandsInForTilt ?? devices.Device is RaylibInputDevice)) UseMouseForTilt();
    }

    /// <summary>Lets a held mouse drag stand in for the accelerometer (see the class summary).</summary>
    public void UseMouseForTilt()
    {
        var devices = Input.Devices;
        if (devices == null) return;
        mouseTilt ??= MouseTilt;
        devices.TiltProvider = mouseTilt;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        var devices = Input.Devices;
        if (devices != null && mouseTilt != null && devices.TiltProvider == mouseTilt) devices.TiltProvider = null;
    }

    /// <summary>The held drag on a pedal as the pose of a device held upright and tilted left or right.</summary>
    private Vector3 MouseTilt()
    {
        var root = ScreenManager.Instance?.mainUIRoot;
        float width = root?.ScreenWidth ?? 0;
        var pressed = root?.GetPressedWidget(0);
        bool onPedal = pressed != null && pressed.SceneObject.GetComponent<VehicleAccelButtonHandler>() != null;
        if (width <= 0 || !onPedal)
        {
            dragHeld = false;
            return new Vector3(0, 0, -1);
        }
        float x = Input.MousePosition.X;
        if (!dragHeld)
        {
            dragHeld = true;
            dragStartX = x;
        }
        float f = Math.Clamp((x - dragStartX) / (width * DragFullTiltFraction), -1f, 1f);
        float magnitude = MathF.Abs(f) <= DragDeadZone ? 0f : (MathF.Abs(f) - DragDeadZone) / (1f - DragDeadZone);
        float angle = MathF.Sign(f) * magnitude * MouseTiltDegrees * MathUtil.Deg2Rad;
        return new Vector3(MathF.Sin(angle), 0, -MathF.Cos(angle));
    }

    /// <summary>The device acceleration, smoothed unless <paramref name="DoInstant"/>, folded and calibrated.</summary>
    public Vector3 GetAngle(bool DoInstant)
    {
        var a = Input.Acceleration;
        float t = DoInstant ? 1f : LerpSpeed * Time.UnscaledDeltaTime;
        var v = Vector3.Lerp(RawSmoothedAngle, a, MathUtil.Clamp01(t));
        if (v.Z > 0) v.Y = v.Y >= 0 ? 2f * v.Y + 1f : -1f;
        RawSmoothedAngle = v;
        return Vector3.TransformNormal(v, CalibrationMatrix);
    }

    /// <summary>Takes the device's pose now as straight ahead.</summary>
    public virtual void SetCalibrationAngle()
    {
        GetAngle(true);
        var q = FromToRotation(new Vector3(0, 0, -1), RawSmoothedAngle);
        var m = Matrix4x4.CreateFromQuaternion(q);
        CalibrationMatrix = Matrix4x4.Invert(m, out var inverse) ? inverse : Matrix4x4.Identity;
    }

    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.SelectedControlMethod != ControlMethods.Tilt || !gm.IsInVehicleMode) return;
        var screens = ScreenManager.Instance;
        if (screens == null || !screens.IsIngame()) return;
        var input = InputManager.Instance;
        if (input == null || input.IsControllerActive) return;
        input.SetAxis("Horizontal_TouchInput", GetAngle(false).X);
    }

    /// <summary>The shortest rotation turning direction <paramref name="from"/> into <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(from);
        var t = Vector3.Normalize(to);
        float dot = Math.Clamp(Vector3.Dot(f, t), -1f, 1f);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            // Opposite directions: half a turn about any axis at right angles to them.
            var axis = Vector3.Cross(f, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(f, Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(f, t)), MathF.Acos(dot));
    }
}
