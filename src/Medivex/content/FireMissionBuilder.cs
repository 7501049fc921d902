using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Missions.Fire;
using Medivex.Ui;
using static Medivex.Content.UiKit;

namespace Medivex.Content;

/// <summary>
/// Builds the fire jobs: the <see cref="FireMissionManager"/> on the shared job interface with every map's fire
/// sites, its tutorial hints (touch and pad/keyboard sets, the pad set naming the buttons of the family in use),
/// the walking player's body that flames can touch (<see cref="FireCollisionDetector"/>) and flames at the
/// danger points of the ambulance fire sites. Ambulance offers wait while the fire engine is driven. Build after
/// the ambulance jobs and <see cref="FireBuilder"/>.
/// </summary>
public static class FireMissionBuilder
{
    public static FireMissionManager Build(GameScene g, FireScene fire)
    {
        var scene = g.Scene;
        scene.MakeCurrent();
        var manager = scene.CreateObject("FireMissionManager").AddComponent<FireMissionManager>();
        manager.Random = GameSeed.For(g.Seed, GameSeed.FireJobs);
        manager.Hud = g.Missions?.Hud;
        manager.SitesByMap = fire.Sites;
        manager.FireVehicleId = fire.Hose.HoseVehicleId;

        var ingame = g.Screen(ScreenManager.ScreenType.Ingame);
        BuildTutorials(ingame, manager);

        var controller = g.Missions?.Controller;
        if (controller != null) controller.HoldOffers = () => manager.IsFireVehicleActive;
        g.Game.LevelCleanedUp += manager.ResetForLevel;

        BuildPlayerBody(g);
        BuildDangerFlames(g);
        return manager;
    }

    private static readonly (string Touch, string PadFirst, ControllerButtonPromptTutorial.PromptType First, string? PadSecond)[] Hints =
    {
        ("Click [b]ACCEPT[/b] to take the fire job.", "Accept the fire job with the button shown.", ControllerButtonPromptTutorial.PromptType.GetOut, null),
        ("Park the fire truck, click [b]GET OUT[/b], then [b]WATER[/b] to spray every fire.", "Park and press [KEY] to get out,", ControllerButtonPromptTutorial.PromptType.GetOut, "then [KEY] to turn the hose on and aim at every fire."),
        ("", "", ControllerButtonPromptTutorial.PromptType.GetOut, null),
        ("All fires are out! Click [b]GET IN[/b] to drive on.", "All fires are out! Press [KEY] to get back in.", ControllerButtonPromptTutorial.PromptType.GetBackInPass, null),
        ("Out of time. Click [b]GET IN[/b] and take the next call.", "Out of time. Press [KEY] to get back in.", ControllerButtonPromptTutorial.PromptType.GetBackInFail, null),
    };

    private static void BuildTutorials(Panel ingame, FireMissionManager manager)
    {
        var glass = new UiColor(0.35f, 0.12f, 0.05f, 0.86f);
        for (int id = 0; id < Hints.Length; id++)
        {
            var (touch, first, type, second) = Hints[id];
            if (touch.Length == 0) { manager.TutorialsTouch.Add(null!); manager.TutorialsController.Add(null!); continue; }
            // The first hint comes with the job offer panel: it sits below the panel, not over its text. The rest
            // come during the job: above the middle, narrow enough to stay clear of the gauges and the guide.
            var at = new Vector2(0, id == 0 ? -119 : 60);
            float width = id == 0 ? 760 : 680;
            var t = Card(ingame, "FireTutorialTouch" + id, at, new Vector2(width, 64), glass, 11);
            var tl = Text(t, "Hint", touch, 24, Vector2.Zero, new Vector2(width - 30, 56), depth: 12);
            tl.MaxLines = 2;
            t.SetActive(false);
            manager.TutorialsTouch.Add(t.SceneObject);

            var c = Card(ingame, "FireTutorialController" + id, at, new Vector2(width, second != null ? 96 : 64), glass, 11);
            var cl = Text(c, "Hint", first, 24, new Vector2(0, second != null ? 20 : 0), new Vector2(width - 30, 40), depth: 12);
            var prompt = cl.SceneObject.AddComponent<ControllerButtonPromptTutorial>();
            prompt.SelfLabel = cl;
            prompt.Type = type;
            if (second != null)
            {
                var cl2 = Text(c, "Hint2", second, 24, new Vector2(0, -20), new Vector2(width - 30, 40), depth: 12);
                var p2 = cl2.SceneObject.AddComponent<ControllerButtonPromptTutorial>();
                p2.SelfLabel = cl2;
                p2.Type = ControllerButtonPromptTutorial.PromptType.TurnOnHose;
            }
            c.SetActive(false);
            manager.TutorialsController.Add(c.SceneObject);
        }
    }

    /// <summary>The walking player's body as flames see it: a trigger on its own layer that nothing else meets.</summary>
    private static void BuildPlayerBody(GameScene g)
    {
        var player = g.Game.Player;
        if (player == null) return;
        for (int l = 0; l < Layers.Count; l++) Physics.IgnoreLayerCollision(Layers.PlayerBody, l);
        var walker = player.SceneObject;
        bool was = walker.ActiveSelf;
        walker.SetActive(false);
        var body = g.Scene.CreateObject("FireDetector", walker.Transform);
        body.Layer = Layers.PlayerBody;
        var c = body.AddComponent<CapsuleCollider>();
        c.Radius = 0.4f;
        c.Height = 1.7f;
        c.Center = new Vector3(0, -0.65f, 0);
        c.IsTrigger = true;
        body.AddComponent<FireCollisionDetector>();
        walker.SetActive(was);
    }

    /// <summary>Flames at the danger points of the ambulance fire sites, reaching for the walking player.</summary>
    private static void BuildDangerFlames(GameScene g)
    {
        // Each city's flames get their own seed range, so a city built late burns the same as one built at start.
        g.Maps.WhenBuilt(map =>
        {
            uint seed = 500 + (uint)map.MapId * 1000;
            foreach (var site in map.JobSites)
            {
                if (site.ObstaclePoint == null) continue;
                var root = site.MissionScene;
                bool was = root.ActiveSelf;
                root.SetActive(false);
                var o = g.Scene.CreateObject("DangerFlames", site.ObstaclePoint);
                o.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
                o.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
                o.AddComponent(new ParticleSystem
                {
                    Seed = seed++, MaxParticles = 90, EmissionRate = 40, Lifetime = 0.9f, LifetimeRandom = 0.4f, StartSpeed = 2.4f,
                    Spread = 20, ShapeRadius = 0.9f, GravityModifier = -0.25f, StartSize = 1.1f, EndSize = 0.35f, SizeRandom = 0.3f,
                    StartColor = new Color(1f, 0.62f, 0.18f, 0.6f), EndColor = new Color(0.85f, 0.18f, 0.04f, 0f), Additive = true, SpinSpeed = 90,
                    Collides = true, CollidesWith = Layers.PlayerBodyMask, CollideWithTriggers = true, SendCollisionMessages = true,
                    CollisionLifetimeLoss = 0f, Dampen = 0f,
                });
                root.SetActive(was);
            }
        });
    }
}
