using Medivex.Cameras;
using System.Globalization;
using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Save;
using Medivex.Ui;

namespace Medivex.Vehicles;

// Per-frame and per-step accounting: speed read-outs every second frame; distance, fuel, unlocks and the angry
// comment's timers every tenth; the preference store only on pause, resume, quit, vehicle change and level entry.
public partial class VehicleManager
{
    // Read-out strings are made once per value, so the frame allocates nothing once a value has been seen.
    private static readonly string[] speedTexts = new string[400];
    private float shownDistance = float.NaN;

    protected override void FixedUpdate()
    {
        var screens = ScreenManager.Instance;
        if (screens == null || !screens.IsIngame()) return;
        var rb = GetActiveVehicle()?.SelfRigidbody;
        if (rb == null) return;
        LastVelocity = rb.Velocity;
        LastAngularVelocity = rb.AngularVelocity;
    }

    protected override void Update()
    {
        var screens = ScreenManager.Instance;
        if (screens == null || !screens.IsIngame()) return;
        AccountFrame(Time.DeltaTime);
    }

    /// <summary>One in-game frame of accounting with frame time <paramref name="dt"/> seconds.</summary>
    internal void AccountFrame(float dt)
    {
        TotalDriveTime += dt;
        float v = MathF.Abs(GetSpeed());
        var vehicle = GetActiveVehicle();
        var car = vehicle?.CarScript;
        if (car != null)
        {
            DriveDistanceSinceLastFlush += v;
            var camera = CameraManager.Instance;
            if (camera != null)
            {
                var tyres = car.SelfVehicleTireEffects;
                bool skid = tyres != null ? tyres.IsSkidding : car.SelfVehicleController?.IsSkidding ?? false;
                if (skid && vehicle!.Camera3rdPersonTransform != null)
                    camera.EnableOverrideVelocity(vehicle.Camera3rdPersonTransform.Forward, true);
                else
                    camera.DisableOverrideVelocity(true);
            }
            var gm = GameManager.Instance;
            if (FramesSinceLastFlush % 2 == 0 && (gm == null || gm.IsInVehicleMode))
            {
                UpdateSpeedLabelCached(v);
                UpdateSpeedBar(v, car.GetMaxSpeed());
            }
            if (FramesSinceLastFlush > 9) Flush(dt, vehicle!, gm);
        }
        FramesSinceLastFlush++;
    }

    private void Flush(float dt, VehicleData vehicle, GameManager? gm)
    {
        float miles = DriveDistanceSinceLastFlush / 60f / 60f * dt;
        DriveDistanceSinceLastFlush = miles;
        TotalDriveDistance += miles;
        TotalDriveDistanceSession += miles;
        vehicle.Mileage += miles;
        UpdateDriveDistanceLabelCached(TotalDriveDistance);
        bool tv = gm != null && gm.IsAndroidTVBuild;
        if (!tv && !IsInMission) FuelManager.Instance?.DrainFuel(miles);

        for (int i = 0; i < Vehicles.Count; i++)
        {
            var v = Vehicles[i];
            if (v.IsUnlocked || !CanUseVehicle(i)) continue;
            v.IsUnlocked = true;
            IngameMessageManager.Instance?.ShowMessage(UnlockMessage + v.BikeName, 5f, 1f, true);
            gm?.SetIngameBikeSelectFlashState(true);
        }

        float elapsed = dt * FramesSinceLastFlush;
        if (IsAngryOnScreen)
        {
            AngryOnScreenTime += elapsed;
            if (AngryOnScreenTime >= 5f)
            {
                AngryComment?.SetActive(false);
                IsAngryOnScreen = false;
                TimeSinceAngryOnScreen = 0f;
                AngryOnScreenTime = 0f;
            }
        }
        else TimeSinceAngryOnScreen += elapsed;

        DriveDistanceSinceLastFlush = 0f;
        FramesSinceLastFlush = 0;
    }

    /// <summary>The speed read-out's figure: mph with no decimals ("F0").</summary>
    private static string SpeedText(float mph)
    {
        int whole = (int)MathF.Round(mph, MidpointRounding.AwayFromZero);
        if ((uint)whole >= (uint)speedTexts.Length) return mph.ToString("F0", CultureInfo.InvariantCulture);
        return speedTexts[whole] ??= mph.ToString("F0", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The distance read-out from the total: only a change in the shown hundredths makes a new text, and that one
    /// string is the whole label ("12.34mi"), formatted on the stack.
    /// </summary>
    private void UpdateDriveDistanceLabelCached(float miles)
    {
        if (IngameTotalDriveDistanceLabel == null) return;
        float shown = MathF.Round(miles, 2);
        if (shown == shownDistance) return;
        shownDistance = shown;
        Span<char> buffer = stackalloc char[48];
        if (!miles.TryFormat(buffer, out int n, "F2", CultureInfo.InvariantCulture) || n + 2 > buffer.Length)
        {
            IngameTotalDriveDistanceLabel.Text = miles.ToString("F2", CultureInfo.InvariantCulture) + "mi";
            return;
        }
        buffer[n++] = 'm';
        buffer[n++] = 'i';
        var text = new string(buffer[..n]);
        lastDistanceLabel = text;
        IngameTotalDriveDistanceLabel.Text = text;
    }

    private static readonly string[] speedLabelTexts = new string[400];
    private int shownSpeedLabel = int.MinValue;

    private void UpdateSpeedLabelCached(float mph)
    {
        if (IngameSpeedometerLabel == null) return;
        int whole = (int)MathF.Round(mph, MidpointRounding.AwayFromZero);
        if (whole == shownSpeedLabel) return;
        shownSpeedLabel = whole;
        if ((uint)whole >= (uint)speedLabelTexts.Length) { UpdateSpeedLabel(SpeedText(mph)); return; }
        IngameSpeedometerLabel.Text = speedLabelTexts[whole] ??= SpeedText(mph) + " mph";
    }

    private string lastSpeedLabel = "";

    public void UpdateSpeedLabel(string Speed)
    {
        if (IngameSpeedometerLabel == null || ReferenceEquals(Speed, lastSpeedLabel)) return;
        lastSpeedLabel = Speed;
        IngameSpeedometerLabel.Text = Speed + " mph";
    }

    private float lastBarFraction = -1f;

    public void UpdateSpeedBar(float Speed, float MaxSpeed)
    {
        var bar = IngameSpeedometerInnerBar;
        var parent = bar?.ParentWidget;
        if (bar == null || parent == null) return;
        float f = MaxSpeed > 0 ? Math.Clamp(Speed / MaxSpeed, 0f, 1f) : 0f;
        if (MathF.Abs(f - lastBarFraction) < 0.002f) return;
        lastBarFraction = f;
        SetRightEdge(bar, parent, f);
    }

    /// <summary>Anchors a fill's left edge to its parent's left and its right edge at <paramref name="fraction"/> of the parent's width.</summary>
    public static void SetRightEdge(Engine.Ui.Widget fill, Engine.Ui.Widget parent, float fraction)
    {
        if (!fill.LeftAnchor.IsSet) fill.LeftAnchor.Set(parent, 0, 0);
        if (!fill.BottomAnchor.IsSet) fill.BottomAnchor.Set(parent, 0, 0);
        if (!fill.TopAnchor.IsSet) fill.TopAnchor.Set(parent, 1, 0);
        fill.RightAnchor.Set(parent, fraction, 0);
        fill.UpdateAnchors();
    }

    private string lastDistanceLabel = "";

    public void UpdateDriveDistanceLabel(string Distance)
    {
        if (IngameTotalDriveDistanceLabel == null || ReferenceEquals(Distance, lastDistanceLabel)) return;
        lastDistanceLabel = Distance;
        // The next accounting puts the total back, as it would after any other text.
        shownDistance = float.NaN;
        IngameTotalDriveDistanceLabel.Text = Distance + "mi";
    }

    // ----- storage -----

    /// <summary>Writes the distances (nothing before the first fraction of a mile), then commits the store.</summary>
    public virtual void SaveDriveDistance()
    {
        if (TotalDriveDistance <= 0) return;
        Prefs.SetFloat(PrefKeys.DriveDistance, TotalDriveDistance);
        for (int i = 0; i < Vehicles.Count; i++) Prefs.SetFloat(PrefKeys.DriveDistanceOf(i), Vehicles[i].Mileage);
        Prefs.Save();
    }

    protected override void OnApplicationPause(bool paused)
    {
        Prefs.SetFloat(PrefKeys.DriveTime, TotalDriveTime);
        if (TotalDriveDistance > 0) SaveDriveDistance();
    }

    protected override void OnApplicationQuit()
    {
        SaveDriveDistance();
        Prefs.SetFloat(PrefKeys.DriveTime, TotalDriveTime);
    }
}
