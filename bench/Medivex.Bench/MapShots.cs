using Medivex.Content;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Rendering;
using Medivex.Engine.Ui;
using Medivex.Ui;

namespace Medivex.Bench;

/// <summary>
/// Window pictures of the city map: map 0 entered from the menu and driven a few seconds, then the minimap north
/// up (with a radio line's subtitle), the minimap turning with the player, and the full map opened with the map key.
/// </summary>
public static class MapShots
{
    public static int Run(string folder, bool withTarget = true)
    {
        Directory.CreateDirectory(folder);
        using (new BenchSandbox("mapshot"))
        {
            using var scene = new Scene();
            var keys = ScriptedInputDevice.InstallIn(scene);
            var game = GameBuilder.Build(scene);
            var ui = new UiTestDriver(game.UiRoot);
            var sim = new HeadlessHost(scene, 1f / 60f);
            sim.RunFrames(3);
            ui.Click(game.UiRoot.Find("PlayButton")!); sim.RunFrames(1);
            var card = game.UiRoot.Find("Map1Card")!;
            Widget? play = null;
            foreach (var c in card.Transform.Children) if (c.SceneObject.Name == "PlayButton") play = c.SceneObject.GetComponent<Widget>();
            ui.Click(play!);
            sim.RunUntil(() => game.Screens.GetTopmostScreen() == ScreenManager.ScreenType.Ingame && !game.Game.IsEnteringLevel, 900);
            keys.PressKey(Key.W);
            sim.RunSeconds(3f);
            keys.PressKey(Key.D);
            sim.RunSeconds(0.8f);
            keys.ReleaseKey(Key.D);
            sim.RunSeconds(0.4f);
            keys.ReleaseKey(Key.W);
            sim.RunSeconds(0.5f);
            // A job site switched on the way a job does, so the target marker is in the pictures too.
            if (withTarget && game.Maps.Count > 0 && game.Maps[0].JobSites.Count > 0) game.Maps[0].JobSites[0].MissionScene.SetActive(true);
            sim.RunFrames(2);
            sim.Dispose();

            int frame = 0;
            using var host = WindowTools.Open(scene);
            host.FrameEnded += () =>
            {
                frame++;
                switch (frame)
                {
                    case 1: game.Sounds?.PlaySound(Services.SoundList.Radio_PromptJob2, 1f, 1f, false); break;
                    case 3: ScreenCapture.Capture(Path.GetFullPath(Path.Combine(folder, "minimap-north-up.png"))); break;
                    case 5: GameSettings.Instance?.SetMinimapHeadingUp(true); break;
                    case 8: ScreenCapture.Capture(Path.GetFullPath(Path.Combine(folder, "minimap-heading-up.png"))); break;
                    case 10: GameSettings.Instance?.SetMinimapHeadingUp(false); keys.TapKey(Key.M); break;
                    case 14: ScreenCapture.Capture(Path.GetFullPath(Path.Combine(folder, "full-map.png"))); break;
                    case 17: host.RequestQuit(); break;
                }
            };
            int code = host.Run();
            Console.WriteLine(code == 0 ? $"map: pictures written to {folder}" : $"map: failed (exit code {code})");
            return code;
        }
    }
}
