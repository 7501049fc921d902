using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Cameras;

/// <summary>
/// The main menu's backdrop while its city is still being built: opaque at first, it fades to
/// <see cref="RevealedAlpha"/> over <see cref="FadeSeconds"/> real seconds once the active map is shown, so the
/// city the menu circles fades in rather than appearing at once. While it is opaque and on show it covers the whole
/// view, so the world behind it is not drawn (the first menu frames come sooner).
/// </summary>
public sealed class MenuCityReveal : Component
{
    public Sprite? Backdrop;
    public float RevealedAlpha = 0.55f;
    public float FadeSeconds = 0.6f;

    protected override void OnEnable() => Cover(true);

    protected override void OnDisable() => Cover(false);

    private void Cover(bool covered)
    {
        covered &= Backdrop != null && Backdrop.Alpha >= 1f;
        GameManager.Instance?.SetWorldCovered(GameManager.WorldCover.MenuBackdrop, covered);
    }

    protected override void Update()
    {
        if (Backdrop == null) { Enabled = false; return; }
        var gm = GameManager.Instance;
        int id = gm?.ActiveMapID ?? -1;
        bool shown = gm != null && id >= 0 && id < gm.MapObjects.Count && gm.MapObjects[id] is { ActiveInHierarchy: true };
        // Covering from its first frame (the game manager may have come after this was enabled).
        Cover(!shown);
        if (!shown) return;
        float step = FadeSeconds > 0 ? Time.UnscaledDeltaTime * (1f - RevealedAlpha) / FadeSeconds : 1f;
        Backdrop.Alpha = MathF.Max(RevealedAlpha, Backdrop.Alpha - step);
        // Once revealed the city stays: the backdrop keeps its see-through alpha from then on.
        if (Backdrop.Alpha <= RevealedAlpha) Enabled = false;
    }
}
