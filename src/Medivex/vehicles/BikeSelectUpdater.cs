using System.Globalization;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Vehicles;

/// <summary>
/// Fills the vehicle selection screen each time it opens: per card the top speed, water capacity and own miles as
/// numbers and bars, the lock overlay, and the requirement still to meet; a header with the total miles and jobs.
/// </summary>
public sealed class BikeSelectUpdater : Singleton<BikeSelectUpdater>
{
    public Label? MilesDrivenLabel;
    public readonly List<BikeSelection> BikeOptions = new();

    public const string BottomText = "Unlocked! Click to drive!";

    protected override void OnEnable()
    {
        UpdateScreen();
        GameManager.Instance?.SetIngameBikeSelectFlashState(false);
    }

    public void UpdateScreen()
    {
        var vm = VehicleManager.Instance;
        if (vm == null) return;
        if (MilesDrivenLabel != null) MilesDrivenLabel.Text = HeaderText(vm.TotalDriveDistance, VehicleManager.CompletedJobs);
        for (int i = 0; i < BikeOptions.Count && i < vm.Vehicles.Count; i++)
        {
            var card = BikeOptions[i];
            var v = vm.Vehicles[i];
            bool canUse = vm.CanUseVehicle(i);
            if (card.BottomLabel != null)
            {
                card.BottomLabel.Text = BottomText;
                // The call to drive stands only on a card the player can drive; a locked card shows its lock.
                card.BottomLabel.SceneObject.SetActive(canUse);
            }
            float top = v.CarScript?.GetMaxSpeed() ?? 0f;
            if (card.TopSpeedValue != null) card.TopSpeedValue.Text = TopSpeedText(top);
            SetBar(card.TopSpeedInnerBar, top / 150f);
            if (card.WaterCapacityValue != null) card.WaterCapacityValue.Text = WaterText(v.WaterCapacity);
            SetBar(card.WaterCapacityInnerBar, v.WaterCapacity);
            if (card.MileageValue != null) card.MileageValue.Text = v.Mileage.ToString("F2", CultureInfo.InvariantCulture) + " mi";
            if (card.UnlockMethodLabel != null) card.UnlockMethodLabel.Text = RequirementText(vm, i);
            if (card.LockOverlay != null)
            {
                card.LockOverlay.SetActive(!canUse);
                card.BackgroundCar?.SetActive(canUse);
            }
        }
    }

    private static void SetBar(Widget? bar, float fraction)
    {
        var parent = bar?.ParentWidget;
        if (bar != null && parent != null) VehicleManager.SetRightEdge(bar, parent, fraction);
    }

    public static string HeaderText(float totalMiles, int jobs) =>
        "[FFEE00][b]" + totalMiles.ToString("F2", CultureInfo.InvariantCulture) + "[/b][-] total miles driven\n[sup][FFBB00]"
        + jobs.ToString(CultureInfo.InvariantCulture) + "[-] total jobs completed[/sup]";

    public static string TopSpeedText(float topSpeed) =>
        MathF.Round(topSpeed, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture) + " MPH";

    public static string WaterText(float capacity) =>
        MathF.Round(capacity * 3000f, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture) + "L";

    /// <summary>The requirement line of vehicle <paramref name="id"/>: the first requirement not yet met.</summary>
    public static string RequirementText(VehicleManager vm, int id)
    {
        if (!vm.HasEnoughMiles(id))
            return "[b][33FF33]DRIVE " + vm.MilesNeededVehicle(id).ToString("F2", CultureInfo.InvariantCulture) + " MILES[-]" + "[/b]";
        if (!vm.HasEnoughJobs(id))
            return "[b][33FF33]COMPLETE " + vm.JobsNeededVehicle(id).ToString(CultureInfo.InvariantCulture) + " JOBS[-]" + "[/b]";
        if (vm.HasEnoughHours(id)) return "[b][33FF33]Locked![-][/b]";
        return "[b][33FF33]PLAY FOR " + PlayTimeText(vm.HoursNeededVehicle(id)) + "[-]" + "[/b]";
    }

    /// <summary>Seconds as "{0:D2} Hours {1:D2} Minutes": whole hours (not wrapped at 24), then the whole minutes beyond.</summary>
    public static string PlayTimeText(float seconds)
    {
        var span = TimeSpan.FromSeconds(seconds);
        int hours = (int)Math.Floor(span.TotalHours);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2} Hours {1:D2} Minutes", hours, span.Minutes);
    }
}
