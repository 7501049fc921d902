/*
 * Writes the vehicle manager's two distances into a label on enable only, so miles driven while it
 * stays visible appear at the next enable.
 */
using System.Globalization;
using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Vehicles;

/// <summary>A label showing the total and this run's miles, refreshed whenever its object is enabled.</summary>
public sealed class DisplayMilesDriven : Component
{
    public Label? SelfUILabel;

    protected override void Awake() => SelfUILabel ??= GetComponent<Label>();

    protected override void OnEnable()
    {
        var vm = VehicleManager.Instance;
        if (SelfUILabel == null || vm == null) return;
        SelfUILabel.Text = Text(vm.TotalDriveDistance, vm.TotalDriveDistanceSession);
    }

    /// <summary>
    /// G7 keeps up to seven significant digits, so 12.5 stays "12.5"; the invariant culture fixes
    /// the decimal point.
    /// </summary>
    public static string Text(float total, float session) =>
        "[FFEE00][b]" + total.ToString("G7", CultureInfo.InvariantCulture) + "[/b][-] total miles driven\n[sup][FFBB00]"
        + session.ToString("G7", CultureInfo.InvariantCulture) + "[-] this session[/sup]";
}
