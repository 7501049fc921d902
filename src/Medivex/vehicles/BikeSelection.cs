using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Vehicles;

/// <summary>The widgets of one vehicle's card on the selection screen.</summary>
public sealed class BikeSelection
{
    public Label? UnlockMethodLabel;
    public Label? BottomLabel;
    public SceneObject? LockOverlay;
    public Label? TopSpeedValue;
    public Label? WaterCapacityValue;
    public Label? MileageValue;
    public Widget? TopSpeedInnerBar;
    public Widget? WaterCapacityInnerBar;
    public SceneObject? BackgroundCar;
}
