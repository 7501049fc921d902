using Medivex.Bot;
using Medivex.Content;
using Medivex.Engine;
using Medivex.Map;
using Medivex.Ui;
using MC = Medivex.Missions.Ambulance.MissionController;

namespace Medivex.Bench;

/// <summary>
/// The game left alone on its main menu in the real window, with the window's own input (nobody touches it):
/// after the idle wait it plays itself, and pictures are taken of the bot on its way to a job with the route on
/// the minimap and the chevrons on the road, of the full map with the route, and of a radio line's subtitle.
/// It then watches the bot for a while and prints how far it got. The store lives in a temp folder, and the tool
/// checks that its file is byte for byte what it was before the game played itself.
/// </summary>
public static class AttractShots
{
    public static int Run(string[] args)
    {
        string folder = args.Length > 1 ? args[1] : "attract-shots";
        float watchSeconds = args.Length > 2 && float.TryParse(args[2], out float w) ? w : 240f;
        Directory.CreateDirectory(folder);
        using (new BenchSandbox("attractshots"))
        {
            using var scene = new Scene();
            InputDevices.Install(scene, new RaylibInputDevice());
            var game = GameBuilder.Build(scene);
            var attract = AttractMode.Instance!;
            var bot = attract.Bot!;
            byte[]? before = null;
            var taken = new HashSet<string>();
            int frames = 0, fullMapAt = -1;
            float phaseSeconds = 0, running = 0;
            var lastPhase = JobPhase.Off;

            using var host = WindowTools.Open(scene);
            host.MaxFrames = 60 * 60 * 20;
            void Shot(string name)
            {
                if (!taken.Add(name)) return;
                ScreenCapture.Capture(Path.GetFullPath(Path.Combine(folder, name + ".png")));
                Console.WriteLine($"  {name}.png at frame {frames}, {running:0} s into the demo ({bot.Phase})");
            }
            host.FrameEnded += () =>
            {
                frames++;
                if (!attract.IsRunning)
                {
                    if (before == null && frames > 30) { Prefs.Flush(); before = File.ReadAllBytes(Prefs.Store.FilePath); }
                    if (running > 0) host.RequestQuit();
                    return;
                }
                running += Time.UnscaledDeltaTime;
                if (bot.Phase != lastPhase) { lastPhase = bot.Phase; phaseSeconds = 0; Console.WriteLine($"  {running,5:0} s  {bot.Phase}"); }
                phaseSeconds += Time.UnscaledDeltaTime;
                var guide = RouteGuide.Instance;
                var map = CityMapManager.Instance;
                if (RadioSubtitles.Instance is { IsShowing: true } && MC.Instance is { IsOfferShown: true }) Shot("attract-subtitle");
                if (bot.Phase == JobPhase.DrivingToSite && phaseSeconds > 6f && guide?.Path != null)
                {
                    Shot("attract-minimap-route");
                    // A capture is written from the frame drawn next: the full map opens a little later.
                    if (fullMapAt < 0) fullMapAt = frames + 10;
                }
                if (fullMapAt > 0 && frames == fullMapAt) map?.SetFullMapOpen(true);
                if (fullMapAt > 0 && frames == fullMapAt + 4) Shot("attract-fullmap-route");
                if (fullMapAt > 0 && frames == fullMapAt + 8) map?.SetFullMapOpen(false);
                // The chevrons on the road ahead, once the bot is under way along the route.
                float speed = MathF.Abs(Vehicles.VehicleManager.Instance?.GetActiveVehicle()?.CarScript?.GetSpeed() ?? 0f);
                if (bot.Phase == JobPhase.DrivingToSite && phaseSeconds > 10f && speed > 5f && guide?.Chevrons is { Count: >= 4 } && !(map?.IsFullMapOpen ?? false))
                    Shot("attract-chevrons");
                if (bot.Phase == JobPhase.DrivingToHospital && phaseSeconds > 4f) Shot("attract-to-hospital");
                if (running > watchSeconds) host.RequestQuit();
            };
            int code = host.Run();
            Prefs.Flush();
            bool same = before != null && before.AsSpan().SequenceEqual(File.ReadAllBytes(Prefs.Store.FilePath));
            Console.WriteLine($"attract: {running:0} s of demo, {attract.Cuts} camera cuts, bot {bot.JobsWon} won, {bot.JobsLost} lost, phase {bot.Phase}; " +
                $"store file {(same ? "unchanged" : "CHANGED")}; pictures: {taken.Count}");
            return code != 0 ? code : same ? 0 : 1;
        }
    }
}
