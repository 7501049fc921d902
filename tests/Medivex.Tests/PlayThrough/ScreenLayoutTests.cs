/*
 * Shows each screen in turn in a started game and checks that its buttons lie inside the screen,
 * are not covered by another widget, and have a caption of readable size. The screen is set
 * directly instead of being reached through play, and positions are read straight after a forced
 * layout.
 */
using Medivex.Engine.Ui;
using Medivex.Ui;

namespace Medivex.Tests.PlayThrough;

public sealed class ScreenLayoutTests : GameTestBase
{
    public static TheoryData<ScreenManager.ScreenType> AllScreens()
    {
        var data = new TheoryData<ScreenManager.ScreenType>();
        // Casts the numbers from 0 to OutOfWater, so OutOfWater has to stay the last value for the
        // rows to cover the enum.
        for (int i = 0; i <= (int)ScreenManager.ScreenType.OutOfWater; i++) data.Add((ScreenManager.ScreenType)i);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllScreens))]
    public void Every_button_of_a_screen_is_on_screen_and_pressable(ScreenManager.ScreenType type)
    {
        StartGame();
        Game.Screens.SetScreen(type, true);
        // No frame runs between showing the screen and measuring it, so the layout is brought up
        // to date here.
        Game.UiRoot.Layout();
        var buttons = Game.Screen(type).SceneObject.GetComponentsInChildren<ButtonHandler>();
        if (type != ScreenManager.ScreenType.Loading) Assert.NotEmpty(buttons); // the loading screen has none
        var screen = new UiRect(0, 0, Game.UiRoot.ScreenWidth, Game.UiRoot.ScreenHeight);
        foreach (var b in buttons)
        {
            var w = b.GetComponent<Widget>()!;
            var r = w.ScreenRect;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= screen.Width && r.Y + r.Height <= screen.Height, $"{b.Name} on {type} is off screen: {r}");
            Assert.True(Ui.IsReachable(w), $"{b.Name} on {type} is covered");
            // Relies on the caption being the button's first child.
            var caption = b.SceneObject.Transform.Children[0].SceneObject.GetComponent<Label>()!;
            Assert.True(caption.FinalFontSize >= 18, $"{b.Name} caption shrank to {caption.FinalFontSize}");
        }
    }
}
