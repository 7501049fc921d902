using System.Text;
using Medivex.Engine;

namespace Medivex.Controls;

/// <summary>
/// The controls as one Markdown table (action, keyboard and mouse, controller), made from the key bindings so the
/// README's table cannot drift from the game: every bindable action with its keys, then the game's own keys and the
/// mouse. The controller column is the pad's side of the same actions.
/// </summary>
public static class ControlsTable
{
    /// <summary>Where the table starts and ends in the README; everything between the two is replaced.</summary>
    public const string StartMarker = "<!-- controls table: made from the key bindings, do not edit by hand -->";
    public const string EndMarker = "<!-- end of controls table -->";

    /// <summary>What a pad does for each bindable action.</summary>
    public static string PadText(KeyAction action) => action switch
    {
        KeyAction.Accelerate => "right trigger or A / Cross (d-pad up on foot and in menus)",
        KeyAction.Brake => "left trigger or X / Square (d-pad down on foot and in menus)",
        KeyAction.SteerLeft => "left stick or d-pad left",
        KeyAction.SteerRight => "left stick or d-pad right",
        KeyAction.Handbrake => "left bumper",
        KeyAction.AcceptJob => "left bumper",
        KeyAction.SirenOrHose => "B / Circle",
        KeyAction.GetOutOrIn => "Y / Triangle",
        KeyAction.Camera => "X / Square (the same button brakes)",
        KeyAction.Help => "",
        KeyAction.SirenTone => "right stick pressed in",
        KeyAction.Map => "left stick pressed in",
        KeyAction.Lights => "d-pad up (driving)",
        KeyAction.AirHorn => "d-pad down, held (driving)",
        _ => throw new ArgumentOutOfRangeException(nameof(action), action, "no controller text for this action"),
    };

    /// <summary>What a pad does for each of the game's own keys, in the order of <see cref="KeyBindings.FixedKeys"/>.</summary>
    private static string FixedPadText(string label) => label switch
    {
        "Back, pause, decline a job" => "Back / Select; right bumper declines a job (Xbox, PlayStation)",
        "Confirm in menus" => "A / Cross or Start",
        "Drive (second set); look around on foot" => "right stick looks around",
        _ => "",
    };

    /// <summary>The table for <paramref name="bindings"/>, one row per line, ending with a line break.</summary>
    public static string Markdown(KeyBindings bindings)
    {
        var sb = new StringBuilder();
        sb.Append("| Action | Keyboard / mouse | Controller |\n|---|---|---|\n");
        foreach (var a in KeyBindings.Actions) Row(sb, a.Label, bindings.KeysText(a.Action), PadText(a.Action));
        foreach (var (keys, label) in KeyBindings.FixedKeys)
        {
            var names = new StringBuilder();
            for (int i = 0; i < keys.Length; i++)
            {
                if (i > 0) names.Append(i == keys.Length - 1 ? " or " : ", ");
                names.Append(KeyBindings.KeyName(keys[i]));
            }
            Row(sb, label, names.ToString(), FixedPadText(label));
        }
        Row(sb, "Look around, orbit the chase camera", "drag with the mouse; the wheel zooms; double click resets", "right stick");
        return sb.ToString();
    }

    private static void Row(StringBuilder sb, string action, string keys, string pad) =>
        sb.Append("| ").Append(Cell(action)).Append(" | ").Append(Cell(keys)).Append(" | ").Append(Cell(pad)).Append(" |\n");

    // A key named "|" or "\" must not break the table.
    private static string Cell(string text) => text.Replace("\\", "\\\\").Replace("|", "\\|");

    /// <summary>
    /// <paramref name="readme"/> with the text between the markers replaced by the table; null when the markers are
    /// missing or out of order.
    /// </summary>
    public static string? WriteInto(string readme, KeyBindings bindings)
    {
        int start = readme.IndexOf(StartMarker, StringComparison.Ordinal);
        int end = readme.IndexOf(EndMarker, StringComparison.Ordinal);
        if (start < 0 || end < start) return null;
        int from = start + StartMarker.Length;
        return readme[..from] + "\n" + Markdown(bindings) + readme[end..];
    }
}
