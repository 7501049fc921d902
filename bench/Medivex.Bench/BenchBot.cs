using Medivex.Bot;
using Medivex.Content;
using Medivex.Engine;

namespace Medivex.Bench;

public static class BenchBot
{
    /// <summary>
    /// A job-playing bot on a new object in <paramref name="game"/>'s scene, pressing keys on
    /// <paramref name="device"/> and clicking the game's own interface.
    /// </summary>
    public static JobBot AddJobBot(GameScene game, ScriptedInputDevice device, string name = "Bot")
    {
        var bot = game.Scene.CreateObject(name).AddComponent<JobBot>();
        bot.Device = device;
        bot.Maps = game.Maps;
        bot.Ui = game.UiRoot;
        return bot;
    }
}
