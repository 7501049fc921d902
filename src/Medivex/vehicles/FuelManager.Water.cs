using Medivex.Controls;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Ui;

namespace Medivex.Vehicles;

// The water tank beside the fuel tank: as large as the selected vehicle's share of the base tank, drained by the
// hose while it sprays, shown as a second bar under the fuel bar. When it runs dry the game pauses into the
// out-of-water screen and the tank is filled again behind it, the way the fuel tank is.
public partial class FuelManager
{
    public float RemainingWater { get; private set; }
    public Widget? WaterbarForeground;
    public Label? WaterbarValueLabel;
    public SceneObject? WaterContainer;

    /// <summary>The vehicle whose tank the gauge shows (the fire engine); the gauge is hidden with the others.</summary>
    public int WaterVehicleId = -1;
    private int shownVehicle = int.MinValue;

    /// <summary>How often the tank ran dry this run.</summary>
    public int TotalRefills { get; private set; }

    public void SetWater(float Value)
    {
        RemainingWater = Value;
        float max = GetMaxWater();
        float f = max > 0 ? Value / max : 0f;
        var bar = WaterbarForeground;
        var parent = bar?.ParentWidget;
        if (bar != null && parent != null) VehicleManager.SetRightEdge(bar, parent, f);
        if (WaterbarValueLabel != null) WaterbarValueLabel.Text = PercentText(f);
    }

    public void ResetWater() => SetWater(GetMaxWater());

    /// <summary>A change of vehicle fills the new vehicle's tank and shows the gauge for the one that has the hose.</summary>
    protected override void Update()
    {
        int id = VehicleManager.Instance?.ActiveVehicleId ?? -1;
        if (id == shownVehicle) return;
        shownVehicle = id;
        ResetWater();
        WaterContainer?.SetActive(id == WaterVehicleId && !(GameManager.Instance?.IsAndroidTVBuild ?? false));
    }

    /// <summary>Uses <paramref name="DrainAmount"/> of water; an empty tank pauses into the out-of-water screen and refills. True when it ran dry.</summary>
    public bool DrainWater(float DrainAmount)
    {
        if (RemainingWater <= 0) return false;
        SetWater(RemainingWater - DrainAmount);
        if (RemainingWater > 0) return false;
        GameManager.Instance?.SetPausedState(true);
        ScreenManager.Instance?.SetScreen(ScreenManager.ScreenType.OutOfWater, false);
        var input = InputManager.Instance;
        if (input != null)
        {
            input.SetAxis("Vertical_TouchInput", 0);
            input.SetAxis("Horizontal_TouchInput", 0);
            input.SetAxis("Lean_TouchInput", 0);
            input.SetAxis("Acceleration", 0);
        }
        TotalRefills++;
        ResetWater();
        return true;
    }
}
