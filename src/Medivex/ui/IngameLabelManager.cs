using System.Globalization;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;

using Medivex.Vehicles;
using Medivex.Cameras;
using Medivex.Traffic;
using Medivex.Controls;
namespace Medivex.Ui;

/// <summary>
/// The in-game speed and siren labels. The speed label follows the vehicle every frame; the siren label by
/// default only when the siren changes (the vehicle roster calls <see cref="UpdateLabel"/>).
/// </summary>
public sealed class IngameLabelManager : Singleton<IngameLabelManager>
{
    public enum LabelType
    {
        Speed = 0,
        Siren = 1,
    }

    public Label? SpeedLabel;
    public Label? SirenLabel;
    public bool SpeedLabelManualUpdate;
    public bool SirenLabelManualUpdate = true;

    public string SpeedText { get; private set; } = "";
    public string SirenText { get; private set; } = "";

    // The speed text is rebuilt only when the shown whole number changes, so the frame allocates nothing.
    private int shownSpeed = int.MinValue;
    private SirenTypes shownSiren = (SirenTypes)(-1);

    protected override void Awake()
    {
        base.Awake();
    }

    protected override void Update()
    {
        var screens = ScreenManager.Instance;
        if (screens == null || !screens.IsIngame()) return;
        if (!SpeedLabelManualUpdate && HasSpeedLabel) UpdateLabel(LabelType.Speed, "");
        if (!SirenLabelManualUpdate && HasSirenLabel) UpdateLabel(LabelType.Siren, "");
    }

    public void UpdateLabel(LabelType Label, string ForceLabel)
    {
        switch (Label)
        {
            case LabelType.Siren:
                if (!string.IsNullOrEmpty(ForceLabel))
                {
                    shownSiren = (SirenTypes)(-1);
                    SetSiren(ForceLabel);
                    break;
                }
                var siren = VehicleManager.Instance?.ActiveSirenType ?? SirenTypes.None;
                if (siren == shownSiren) break;
                shownSiren = siren;
                SetSiren(SirenName(siren));
                break;
            case LabelType.Speed:
                if (!string.IsNullOrEmpty(ForceLabel))
                {
                    shownSpeed = int.MinValue;
                    SetSpeed(ForceLabel);
                    break;
                }
                int mph = RoundSpeed(VehicleManager.Instance?.GetSpeed() ?? 0f);
                if (mph == shownSpeed) break;
                shownSpeed = mph;
                SetSpeed(SpeedLabelText(mph));
                break;
        }
    }

    /// <summary>Absolute speed rounded to the nearest whole mph, halves to the even neighbour.</summary>
    public static int RoundSpeed(float signedMph) => (int)MathF.Round(MathF.Abs(signedMph), MidpointRounding.ToEven);

    public static string SpeedLabelText(int mph)
    {
        if ((uint)mph >= (uint)speedLabelTexts.Length) return MakeSpeedLabelText(mph);
        return speedLabelTexts[mph] ??= MakeSpeedLabelText(mph);
    }

    // One text per whole mph, made the first time that speed is shown: driving up and down the speeds allocates nothing.
    private static readonly string[] speedLabelTexts = new string[400];

    private static string MakeSpeedLabelText(int mph) => "[b]Speed:[/b] " + mph.ToString(CultureInfo.InvariantCulture) + " mph";

    public static string SirenName(SirenTypes type) => type switch
    {
        SirenTypes.None => "None",
        SirenTypes.Stinger => "Stinger",
        SirenTypes.Wail => "Wail",
        SirenTypes.Yelp => "Yelp",
        _ => type.ToString(),
    };

    private void SetSpeed(string value)
    {
        SpeedText = value;
        ApplySpeed();
    }

    private void SetSiren(string value)
    {
        SirenText = value;
        ApplySiren();
    }

    private bool HasSpeedLabel => SpeedLabel != null;
    private bool HasSirenLabel => SirenLabel != null;

    private void ApplySpeed()
    {
        if (SpeedLabel != null) SpeedLabel.Text = SpeedText;
    }

    private void ApplySiren()
    {
        if (SirenLabel != null) SirenLabel.Text = SirenText;
    }
}
