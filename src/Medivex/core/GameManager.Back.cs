using Medivex.Ui;
using ST = Medivex.Ui.ScreenManager.ScreenType;

namespace Medivex.Core;

/// <summary>
/// The back key (Escape, Backspace, a pad's back button).
/// <para>
/// With <see cref="BackKeyGoesBack"/> on (the desktop game) it goes back one step, as desktop players expect:
/// in game it pauses, on the pause screen it resumes, on a sub-screen it returns to the screen before, and only
/// on the main menu does it open the back screen ("Leaving already?"), which it closes again. Off, the
/// phone rule holds: in game it pauses, anywhere else it opens or closes the back screen.
/// </para>
/// <para>
/// Either way it does nothing while a level is being entered (the entry closes every screen when it ends, so
/// a back screen opened meanwhile would vanish and leave the game paused), and an open pop-up takes it first:
/// a question is answered no, a message is dismissed.
/// </para>
/// </summary>
public sealed partial class GameManager
{
    /// <summary>The back key goes back one screen (the desktop rule); false: the phone rule.</summary>
    public bool BackKeyGoesBack;

    /// <summary>What the back key does on each screen; called once per press.</summary>
    public void OnBackKey()
    {
        if (IsEnteringLevel) return;
        var popup = MessagePopupManager.Instance;
        if (popup != null && popup.IsOpen)
        {
            popup.Dismiss();
            return;
        }
        // The full city map is an overlay of the game: back closes it, as the map key does.
        if (Map.CityMapManager.Instance is { IsFullMapOpen: true } cityMap)
        {
            cityMap.SetFullMapOpen(false);
            return;
        }
        var screens = ScreenManager.Instance;
        if (screens != null && screens.IsIngame() && !IsPaused)
        {
            screens.SetScreen(ST.Pause, true);
            SetPausedState(true);
            return;
        }
        if (!BackKeyGoesBack || IsBackscreenOpen || screens == null)
        {
            SetBackscreenState(!IsBackscreenOpen);
            return;
        }
        var back = BackAction(screens.GetTopmostScreen());
        if (back is { } action) ButtonHandler.Run(action);
        else SetBackscreenState(true);
    }

    /// <summary>
    /// The button the back key stands for on a screen (the screen's own Back, Resume or Main menu button), or
    /// null where it opens the back screen: the main menu, and the out-of-fuel and out-of-water screens, which
    /// have no screen before them to return to.
    /// </summary>
    public static ButtonHandler.ButtonType? BackAction(ST screen) => screen switch
    {
        ST.Pause => ButtonHandler.ButtonType.UnPauseGame,
        ST.LevelSelect => ButtonHandler.ButtonType.GoMainMenu,
        ST.BikeSelect => ButtonHandler.ButtonType.CloseBikeSelect,
        ST.ControlSelectAdvanced => ButtonHandler.ButtonType.PauseGame,
        ST.ControlSelect => ButtonHandler.ButtonType.KeepControls,
        ST.Settings => ButtonHandler.ButtonType.GoMainMenu,
        ST.KeyBindings => ButtonHandler.ButtonType.ShowSettings,
        _ => null,
    };
}
