/*
 * Has a bot play one ambulance job in a window and saves a picture at each stage. Run sets up the
 * scene, scripted input and bot, then hands control to the host. From there the FrameEnded handler
 * reads the bot's and mission controller's state after each frame, takes the pictures and decides
 * when to quit.
 */
using Medivex.Bench;
using Medivex.Bot;
using Medivex.Content;
using Medivex.Engine;
using Medivex.Missions.Ambulance;
using MC = Medivex.Missions.Ambulance.MissionController;

namespace Medivex.Bot.Bench;

/// <summary>
/// The job-playing bot in the real window: from the main menu it plays one ambulance job in a city, and pictures
/// are taken of the call, the guide on the way, the treatment, the stretcher and the win.
/// </summary>
public static class BotShots
{
    public static int Run(string[] args)
    {
        string folder = args.Length > 1 ? args[1] : "bot-shots";
        int map = args.Length > 2 && int.TryParse(args[2], out int m) ? m : 1;
        Directory.CreateDirectory(folder);
        using (new BenchSandbox("botshots"))
        {
            using var scene = new Scene();
            var keys = ScriptedInputDevice.InstallIn(scene);
            var game = GameBuilder.Build(scene);
            var bot = BenchBot.AddJobBot(game, keys);
            bot.PlayJobs(map, 1);

            using var host = WindowTools.Open(scene);
            // 28,800 frames, eight minutes at 60 a second, as the limit for a job that never
            // finishes.
            host.MaxFrames = 60 * 60 * 8;
            var taken = new HashSet<string>();
            int frames = 0, afterWin = -1;
            float phaseSeconds = 0;
            var lastPhase = JobPhase.Off;
            void Shot(string name)
            {
                // The handler's conditions can hold for many frames in a row; the set lets only
                // the first request for a name through.
                if (!taken.Add(name)) return;
                ScreenCapture.Capture(Path.Combine(folder, name + ".png"));
                Console.WriteLine($"  {name}.png at frame {frames} ({bot.Phase})");
            }
            host.FrameEnded += () =>
            {
                frames++;
                // The phase clock restarts at each change, so the 4 s wait for the arrow picture
                // counts from the start of that drive.
                if (bot.Phase != lastPhase) { lastPhase = bot.Phase; phaseSeconds = 0; }
                phaseSeconds += Time.DeltaTime;
                var jobs = MC.Instance;
                string brief = jobs?.Hud != null && jobs.Hud.Brief.IsShown ? jobs.Hud.Brief.Current : "";
                if (jobs != null && jobs.IsOfferShown) Shot("1-offer");
                if (bot.Phase == JobPhase.DrivingToSite && phaseSeconds > 4f) Shot("2-arrow");
                if (bot.Phase == JobPhase.Treating && brief == MC.BriefUseTool) Shot("3-treatment");
                if (jobs != null && jobs.PersonIsOnStretcher && !jobs.PersonIsInAmbulance) Shot("4-stretcher");
                if (bot.JobsWon > 0 && afterWin < 0) afterWin = frames;
                if (afterWin > 0 && frames - afterWin == 20) Shot("5-win");
                // After a win the run goes on past the picture: a win at frame 5000 is shot at
                // 5020 and quits from 5041. With no win, Finished quits at once.
                if (bot.Phase == JobPhase.Finished && (afterWin < 0 || frames - afterWin > 40)) host.RequestQuit();
            };
            int code = host.Run();
            Console.WriteLine($"bot: {bot.JobsWon} won, {bot.JobsLost} lost, {bot.Revives} revives, {frames} frames; pictures: {taken.Count}");
            // A host failure code comes first; otherwise success needs exactly one job won,
            // whatever the number of pictures.
            return code != 0 ? code : bot.JobsWon == 1 ? 0 : 1;
        }
    }
}
