using System.Numerics;
using Medivex.Bot;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Ui;
using static Medivex.Content.UiKit;

namespace Medivex.Content;

/// <summary>
/// The game playing itself on an idle main menu: the job bot (its hands on a device of their own), the caption
/// over whatever it shows, and the manager that hands the game to the bot and back.
/// </summary>
internal static class AttractModeBuilder
{
    public const string CaptionText = "DEMO  ·  press any key to play";

    public static AttractMode Build(GameScene g)
    {
        var device = new ScriptedInputDevice();
        var botObject = g.Scene.CreateObject("AttractBot");
        var bot = botObject.AddComponent(new JobBot { Device = device, Maps = g.Maps, Ui = g.UiRoot });
        bot.Enabled = false;

        // Over the screens and under the pop-ups; it takes no clicks, so the bot's clicks pass it by.
        var caption = Screen(g.UiRoot, "AttractCaption", 95);
        // Below the full map's title and hint line, which run along the top edge.
        var card = Card(caption, "Card", new Vector2(0, 278), new Vector2(460, 44), new UiColor(0.03f, 0.05f, 0.09f, 0.78f));
        Text(card, "Label", "[b]" + CaptionText + "[/b]", 22, Vector2.Zero, new Vector2(440, 36), color: UiColor.White, depth: 1);
        caption.SetActive(false);

        return g.Scene.CreateObject("AttractMode").AddComponent(new AttractMode
        {
            Bot = bot,
            BotDevice = device,
            Caption = caption.SceneObject,
            SponsorPanel = g.Missions?.SponsorPanel,
        });
    }
}
