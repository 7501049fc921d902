using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Vehicles;

/// <summary>
/// The comment of a driver the player has just hit. Each time the comment is shown it says the next of
/// <see cref="Lines"/>, so a player who keeps hitting traffic hears a few different drivers.
/// </summary>
public sealed class AngryCommentText : Component
{
    public static readonly string[] Lines =
    {
        "[b]HEY![/b] Watch where you're going!",
        "[b]My car![/b] Who taught you to drive?",
        "Ambulance or not, that's a [b]dent[/b]!",
        "[b]Are you blind?![/b] I was in my lane!",
        "You'll be needing that ambulance, [b]pal[/b]!",
    };

    public Label? Label;
    private int next;

    /// <summary>The line shown now, "" before the first showing.</summary>
    public string Current { get; private set; } = "";

    protected override void OnEnable()
    {
        Current = Lines[next];
        next = (next + 1) % Lines.Length;
        if (Label != null) Label.Text = Current;
    }
}
