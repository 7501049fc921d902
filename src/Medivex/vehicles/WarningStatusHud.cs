using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Vehicles;

/// <summary>
/// The dashboard strip of the warning equipment: LIGHTS, SIREN (with its tone) and HORN, each bright and bold while on
/// and dim while off, so it reads by brightness as well as colour. The text changes only when the state does; every
/// text is made once up front.
/// </summary>
public sealed class WarningStatusHud : Component
{
    public Label? Label;

    private const string On = "[FFD24D][b]", Off = "[5E6878]", Close = "[/b][-]", CloseOff = "[-]";

    // Index: warning state (0..2) × 4 tones × horn (0, 1).
    private static readonly string[] texts = BuildTexts();

    private int shown = -1;

    /// <summary>The strip's text for a state, a siren tone and the horn.</summary>
    public static string TextFor(VehicleManager.WarningState state, SirenTypes tone, bool horn) =>
        texts[Index(state, tone, horn)];

    private static int Index(VehicleManager.WarningState state, SirenTypes tone, bool horn) =>
        ((int)state * 4 + (int)tone) * 2 + (horn ? 1 : 0);

    private static string[] BuildTexts()
    {
        var all = new string[3 * 4 * 2];
        for (int s = 0; s < 3; s++)
            for (int t = 0; t < 4; t++)
                for (int h = 0; h < 2; h++)
                {
                    var state = (VehicleManager.WarningState)s;
                    bool lights = state != VehicleManager.WarningState.Off;
                    bool siren = state == VehicleManager.WarningState.LightsAndSiren;
                    string sirenWord = siren ? "SIREN " + ((SirenTypes)t).ToString().ToUpperInvariant() : "SIREN";
                    all[Index(state, (SirenTypes)t, h == 1)] =
                        Word("LIGHTS", lights) + "   " + Word(sirenWord, siren) + "   " + Word("HORN", h == 1);
                }
        return all;
    }

    private static string Word(string word, bool on) => on ? On + word + Close : Off + word + CloseOff;

    protected override void Update()
    {
        var vehicles = VehicleManager.Instance;
        if (vehicles == null || Label == null) return;
        var state = vehicles.ActiveWarningState;
        var tone = state == VehicleManager.WarningState.LightsAndSiren ? vehicles.ActiveSirenType : SirenTypes.None;
        int index = Index(state, tone, vehicles.IsAirHornOn);
        if (index == shown) return;
        shown = index;
        Label.Text = texts[index];
    }
}
