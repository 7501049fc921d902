using Medivex.Core;
using Medivex.Engine;
using Medivex.Ui;

namespace Medivex.Save;

/// <summary>
/// Tells the player, through the in-game message, about each kind of trouble the preference store met
/// (damaged or unreadable saves, failed writes, a second copy of the game, a data folder that could not be
/// used). The store records each cause once per run; this shows each of those once.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    private PreferenceStore? store;
    private int shown;

    /// <summary>The text the player reads for <paramref name="cause"/>.</summary>
    public static string TextFor(PrefsProblem cause) => cause switch
    {
        PrefsProblem.Damaged => "Some saved data was damaged.\nWhat could be read was loaded; a copy of the rest was kept.",
        PrefsProblem.Unreadable => "Saved progress could not be read.\nSaving is paused so nothing is overwritten.",
        PrefsProblem.SaveFailed => "Progress could not be saved.\nCheck the free disk space and the data folder.",
        PrefsProblem.AnotherCopy => "Medivex is already running.\nProgress in this window is not saved.",
        PrefsProblem.FolderFallback => "The chosen data folder could not be used.\nProgress is saved in another folder.",
        _ => "Progress could not be saved.",
    };

    protected override void Update()
    {
        if (!Prefs.IsOpen) return;
        if (!ReferenceEquals(store, Prefs.Store)) { store = Prefs.Store; shown = 0; }
        int count = store.ProblemCount;
        if (count <= shown) return;
        var messages = IngameMessageManager.Instance;
        if (messages == null) return;
        for (; shown < count; shown++)
            messages.ShowMessage(TextFor(store.GetProblem(shown).Cause), 6f, 1f, false);
    }
}
