using System.Numerics;
using Medivex.Content;
using Medivex.Controls;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Ui;
using static Medivex.Ui.ScreenManager.ScreenType;

namespace Medivex.Tests.PlayThrough;

/// <summary>The game with its input side built (a no-op when the game builder already does it).</summary>
public abstract class InputGameTestBase : GameTestBase
{
    protected InputGameTestBase()
    {
        InputWidgetsBuilder.Build(Game);
    }

    protected InputManager Input => InputManager.Instance!;

    /// <summary>A controller button pressed and released before the next frame: that frame and the one after it.</summary>
    protected void TapPad(ControllerButton button)
    {
        Keys.TapButton(0, button);
        Host.RunFrames(2);
    }

    /// <summary>Presses the left mouse button over a widget for one frame, releases it and runs the frame after.</summary>
    protected void MouseClick(string path)
    {
        var widget = FindWidget(path);
        Assert.True(widget != null, $"no visible widget '{path}' (top screen {Top})");
        Assert.True(Ui.IsReachable(widget!), $"'{path}' is covered");
        Keys.MoveMouse(Ui.ScreenCenterOf(widget!));
        Keys.PressMouse();
        Host.RunFrames(1);
        Keys.ReleaseMouse();
        Host.RunFrames(1);
    }

    protected ScreenOptionHighlightHandler Highlight(ScreenManager.ScreenType type) =>
        Game.Screens.ScreenObj[(int)type]!.GetComponent<ScreenOptionHighlightHandler>()!;

    protected static string Highlighted(ScreenOptionHighlightHandler h) =>
        h.SelectedID < 0 ? "" : h.Buttons[h.SelectedID].ButtonSprite!.Name;
}
