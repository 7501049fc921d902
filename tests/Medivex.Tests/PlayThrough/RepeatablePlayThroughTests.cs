using Medivex.Bot;
using Medivex.Core;
using Medivex.Missions.Ambulance;
using Medivex.Traffic;
using Medivex.Vehicles;

namespace Medivex.Tests.PlayThrough;

/// <summary>
/// The same build, input and seed play the same game: the whole game from the main menu into the first city with
/// the job bot at the wheel, a minute of game time with traffic, a job offer taken and, in the fire engine, a fire
/// lit, played twice in this process and compared by the state fingerprint after every frame. Then a bot or traffic
/// test that passes once passes every run. About 20 s for both rows.
/// </summary>
[Collection("Game")]
public sealed class RepeatablePlayThroughTests
{
    /// <summary>Game seconds played from the menu (ambulance) or from the city with the fire engine chosen (fire).</summary>
    private const float Seconds = 60f;

    public enum Job { Ambulance, Fire }

    [Theory]
    [InlineData(Job.Ambulance)]
    [InlineData(Job.Fire)]
    public void Two_runs_with_the_same_input_play_the_same_game_frame_for_frame(Job job)
    {
        var first = PlayOnce(job);
        var second = PlayOnce(job);
        Assert.Equal(first.Count, second.Count);
        for (int i = 0; i < first.Count; i++)
        {
            if (first[i] == second[i]) continue;
            Assert.Fail($"the second run parts from the first {i / 60f:0.00} s into the game ({first[i].Frame}), in: {first[i].Differences(second[i])}");
        }
    }

    /// <summary>One game in a fresh scene: the fingerprint after every frame, and checks that the minute had what it is for.</summary>
    private static List<StateFingerprint> PlayOnce(Job job)
    {
        using var run = new OneGame();
        return run.Play(job);
    }

    private sealed class OneGame() : GameTestBase(withMaps: true)
    {
        public List<StateFingerprint> Play(Job job)
        {
            var prints = new List<StateFingerprint>(4000);
            var bot = Fx.Scene.CreateObject("Bot").AddComponent<JobBot>();
            bot.Device = Keys;
            bot.Maps = Game.Maps;
            bot.Ui = Game.UiRoot;
            FireJobBot? fireBot = null;
            if (job == Job.Fire)
            {
                VehicleManager.Instance!.TotalDriveTime = 3700f; // an hour played: the fire engine is usable
                StartGame();
                EnterMap(0);
                Click("VehicleButton");
                Click("Vehicle4/SelectButton");
                RunUntil(() => IsInLevel && VehicleManager.Instance!.ActiveVehicleId == Game.FireMissions!.FireVehicleId, 120, "the fire engine");
                // The bot takes the first report however far the site is, so the fires burn for most of the minute.
                fireBot = bot.SceneObject.AddComponent(new FireJobBot { Bot = bot, Ui = Game.UiRoot, ExpectedSpeed = 1000f });
            }
            else bot.PlayJobs(0);

            var traffic = TrafficLaneManager.Instance!;
            var carsAtStart = new List<System.Numerics.Vector3>();
            bool offerSeen = false;
            int frames = (int)(Seconds * 60f);
            for (int i = 0; i < frames; i++)
            {
                Host.RunFrame(Host.FrameSeconds);
                prints.Add(StateFingerprint.Take(Fx.Scene));
                offerSeen |= MissionController.Instance!.IsOfferShown || Game.FireMissions!.IsMissionPrompted;
                if (carsAtStart.Count == 0 && IsInLevel)
                    foreach (var car in traffic.CarObjects) carsAtStart.Add(car.VehicleObj.Transform.Position);
            }

            // The minute had traffic on the move, a job offered and taken, and the player driving.
            Assert.True(IsInLevel, NotInLevelBecause(Game));
            Assert.Equal(0, Manager.ActiveMapID);
            int carsMoved = 0;
            for (int i = 0; i < carsAtStart.Count; i++)
                if (System.Numerics.Vector3.Distance(carsAtStart[i], traffic.CarObjects[i].VehicleObj.Transform.Position) > 5f) carsMoved++;
            Assert.True(carsMoved >= 20, $"only {carsMoved} traffic cars moved");
            Assert.True(offerSeen, "no job was offered");
            if (job == Job.Fire)
            {
                Assert.True(Game.FireMissions!.IsInMission, $"the fire report was not taken: {fireBot!.Current}\n{fireBot.Trace}");
                Assert.Contains(Game.FireMissions.ActiveFireGroup!.Fires, f => !f.IsFireExtinguished);
            }
            else
            {
                Assert.True(MissionController.Instance!.IsInMission, $"the job was not taken: bot in {bot.Phase}");
            }
            float miles = VehicleManager.Instance!.TotalDriveDistanceSession;
            Assert.True(miles > 0.02f, $"the bot drove only {miles:0.000} miles");
            return prints;
        }
    }
}
