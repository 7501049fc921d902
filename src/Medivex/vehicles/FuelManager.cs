using Medivex.Controls;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Ui;

namespace Medivex.Vehicles;

/// <summary>
/// The one fuel tank shared by every vehicle, in miles of driving. Shown as a bar with a percentage; when it runs dry
/// the game pauses, the out-of-fuel screen comes up and the tank is filled again behind it. Never stored: every start
/// of the program begins full.
/// </summary>
public partial class FuelManager : Singleton<FuelManager>
{
    public float MaxFuelFreeplay = 2.5f;
    public float MaxWaterFreeplay = 2.5f;
    public float RemainingFuel { get; set; }
    public Widget? FuelbarForeground;
    public Label? FuelbarValueLabel;
    public SceneObject? FuelContainer;

    private static readonly string[] percentTexts = BuildPercents();

    /// <summary>Fuel in the tank, miles; setting it updates the gauge.</summary>
    public virtual float Fuel { get => RemainingFuel; set => SetFuel(value); }

    /// <summary>The refuel button's action (the in-game refuel offer).</summary>
    public virtual void RefuelButtonClick() => RefuelingButton.Instance?.RefuelButtonClick();

    /// <summary>A second fuel manager's object is destroyed; the first keeps the tank.</summary>
    protected override SingletonPolicy Policy => SingletonPolicy.DestroyDuplicate;

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegistered) return;
        SetFuel(MaxFuelFreeplay);
    }

    protected override void Start()
    {
        if (GameManager.Instance is { IsAndroidTVBuild: true }) FuelContainer?.SetActive(false);
    }

    public void SetFuel(float Value)
    {
        RemainingFuel = Value;
        float f = Value / MaxFuelFreeplay;
        var bar = FuelbarForeground;
        var parent = bar?.ParentWidget;
        if (bar != null && parent != null) VehicleManager.SetRightEdge(bar, parent, f);
        if (FuelbarValueLabel != null) FuelbarValueLabel.Text = PercentText(f);
    }

    /// <summary>The nearest whole percentage of <paramref name="fraction"/> followed by "%".</summary>
    public static string PercentText(float fraction)
    {
        int p = (int)MathF.Round(fraction * 100f, MidpointRounding.AwayFromZero);
        return p >= 0 && p <= 100 ? percentTexts[p] : p.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    private static string[] BuildPercents()
    {
        var t = new string[101];
        for (int i = 0; i <= 100; i++) t[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return t;
    }

    /// <summary>Burns <paramref name="DrainAmount"/> miles of fuel; an empty tank pauses into the out-of-fuel screen and refills.</summary>
    public void DrainFuel(float DrainAmount)
    {
        if (RemainingFuel <= 0) return;
        SetFuel(RemainingFuel - DrainAmount);
        if (RemainingFuel > 0) return;
        var gm = GameManager.Instance;
        gm?.SetPausedState(true);
        ScreenManager.Instance?.SetScreen(ScreenManager.ScreenType.OutOfFuel, false);
        var input = InputManager.Instance;
        if (input != null)
        {
            input.SetAxis("Vertical_TouchInput", 0);
            input.SetAxis("Horizontal_TouchInput", 0);
            input.SetAxis("Lean_TouchInput", 0);
            input.SetAxis("Acceleration", 0);
        }
        if (gm != null) gm.AnalyticsTotalRefuels++;
        SetFuel(MaxFuelFreeplay);
    }

    public void ResetFuel() => SetFuel(MaxFuelFreeplay);

    public void SetMinFuel()
    {
        if (RemainingFuel < MaxFuelFreeplay * 0.5f) SetFuel(MaxFuelFreeplay * 0.5f);
    }

    public float GetMaxFuel() => MaxFuelFreeplay;

    public float GetMaxWater() => MaxWaterFreeplay * (VehicleManager.Instance?.GetActiveVehicle()?.WaterCapacity ?? 1f);
}
