/*
 * Assembles the ambulance-job side of the game in one pass and hands the finished pieces back as a
 * MissionsScene. Build makes the interface first, then the job sites, the loading trigger and the
 * MissionController, and wires them together by assigning references, so the controller is the hub
 * that the pointers, stretcher and advert check hang on. Work on a city is deferred: a callback
 * turns each map's raw job sites into mission objects when that map is built. Vehicles, walking,
 * player, stretcher and adverts are optional, and their wiring is skipped when they are null.
 * Panels, patient figures, trigger and hospital destination are left inactive, to be switched on
 * during play.
 */
using System.Numerics;
using Medivex.Ads;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Missions;
using Medivex.Missions.Ambulance;
using Medivex.Ui;
using Medivex.World;
using static Medivex.Content.UiKit;
using BT = Medivex.Ui.ButtonHandler.ButtonType;

namespace Medivex.Content;

/// <summary>What <see cref="MissionsBuilder.Build"/> made.</summary>
public sealed class MissionsScene
{
    public required MissionController Controller { get; init; }
    /// <summary>
    /// Its Maps list has one entry per map, and an entry stays null until that map has been built,
    /// so check before reading a city's sites.
    /// </summary>
    public required AmbulanceMissionManager Sites { get; init; }
    public required JobHud Hud { get; init; }
    public required RewardedAdsManager Rewarded { get; init; }
    public required SponsorVideoPanel SponsorPanel { get; init; }
    /// <summary>
    /// Handed over inactive; the controller holds the same object and its marker is a child, so
    /// both appear and vanish together.
    /// </summary>
    public required SceneObject LoadingTrigger { get; init; }
    /// <summary>
    /// Null when the game has no player or no stretcher model, since the stretcher is dressed only
    /// inside the player branch of Build.
    /// </summary>
    public WheeledStretcher? Stretcher { get; init; }
    /// <summary>
    /// The same button whose widget sits in Hud.Offer; exposed here as a handler so callers need
    /// not look it up from the widget.
    /// </summary>
    public required ButtonHandler AcceptButton { get; init; }
    public required ButtonHandler DeclineButton { get; init; }
    /// <summary>
    /// The same Pointer components the controller keeps under their names, in the order they were
    /// added. Shorter when the exit button or the walking interface is absent, so do not index it
    /// by a fixed position.
    /// </summary>
    public required List<Pointer> Pointers { get; init; }
}

/// <summary>
/// The ambulance jobs in the scene: the controller with its four jobs, the job sites of both cities (with their
/// bystanders), the job interface on the in-game screen (offer, countdown, guide, brief, pointers), the contact
/// handlers on the vehicles, the walking character and the stretcher, the patient figures on the stretcher,
/// the ambulance's loading trigger, and the rewarded revive with the desktop's sponsor panel. Build after the
/// screens, the cities, the vehicles and the walking player.
/// </summary>
public static class MissionsBuilder
{
    /// <summary>
    /// The order matters in places: BuildHud registers the arrow sprites that AddPointer asks for
    /// later, the controller needs the finished interface and sites, and the advert callback needs
    /// the controller.
    /// </summary>
    public static MissionsScene Build(GameScene g)
    {
        var scene = g.Scene;
        scene.MakeCurrent();
        var root = scene.CreateObject("Missions");
        var ingame = g.Screen(ScreenManager.ScreenType.Ingame);

        // The fuel gauge is looked up through a chain of null checks; with no vehicles, container
        // or widget the result is null and the guide simply keeps its fixed place.
        var hud = BuildHud(g.UiRoot, ingame, g.Vehicles?.Fuel.FuelContainer?.GetComponent<Widget>(), out var accept, out var decline);
        // The radio's words keep clear of the offer panel while it is up.
        if (g.RadioSubtitles != null) g.RadioSubtitles.OfferPanel = hud.Offer.Container.SceneObject;

        var sites = scene.CreateObject("AmbulanceMissionManager", root.Transform).AddComponent<AmbulanceMissionManager>();
        // Sites and jobs each ask GameSeed for their own source under a different key, both from
        // the game's one seed, so keep the keys distinct when adding another source.
        sites.Random = GameSeed.For(g.Seed, GameSeed.JobSites);
        // A slot per map, filled when its city is built.
        for (int i = 0; i < g.Maps.Count; i++) sites.Maps.Add(null);
        // The slots are laid out beforehand because the callback writes by index: MapId has to lie
        // between 0 and Maps.Count - 1, and cities may be built in any order.
        g.Maps.WhenBuilt(map => sites.Maps[map.MapId] = SitesOf(scene, map));

        var loading = scene.CreateObject("AmbulanceLoadingTrigger", root.Transform);
        loading.Tag = Tags.AmbulanceDestination;
        var loadingBox = loading.AddComponent<BoxCollider>();
        // A trigger reports contact without blocking, so the walker and stretcher can pass into
        // the box.
        loadingBox.IsTrigger = true;
        // Big enough to walk into with the stretcher held out in front, small enough not to reach a patient by the kerb.
        loadingBox.Size = new Vector3(3.5f, 4f, 3.6f);
        loading.AddComponent<AmbulanceLoadingPoint>();
        var loadingMark = scene.CreateObject("Marker", loading.Transform);
        loadingMark.Transform.LocalPosition = new Vector3(0, 0.05f, -1.2f);
        var lr = loadingMark.AddComponent<MeshRenderer>();
        lr.Mesh = MeshBuilder.Cylinder(1.2f, 0.12f, 16);
        lr.Material = new Material(new Color(0.2f, 0.9f, 0.35f, 0.5f), "Loading Marker") { Unlit = true };
        // Hidden only after its collider, loading point and marker are in place; the controller
        // gets the reference below and can activate the whole group.
        loading.SetActive(false);

        var controller = scene.CreateObject("MissionController", root.Transform).AddComponent<MissionController>();
        controller.Random = GameSeed.For(g.Seed, GameSeed.Jobs);
        controller.Hud = hud;
        controller._ambulanceMissionManager = sites;
        controller.LoadingTrigger = loading;
        // These three references may be null when the matching interface was not built, so the
        // controller's side must accept missing buttons.
        controller.OutButtonContainer = g.ExitVehicleButton?.SceneObject;
        controller.InButtonConatiner = g.Walking?.EnterVehicleButton.SceneObject;
        controller.ToolsButton = g.Walking?.OpenToolsButton.SceneObject;

        var pointers = new List<Pointer>();

        // Pointers on the buttons the treatment asks for.
        var walking = g.Walking;
        // Offsets are measured from the button the pointer hangs on: this one sits 62 units above,
        // while the sideways ones sit to the left, farther out (178 against 112) for the tool
        // buttons.
        if (g.ExitVehicleButton != null) AddPointer(controller, pointers, g.ExitVehicleButton, "Pointer out", new Vector2(0, 62));
        if (walking != null)
        {
            AddPointer(controller, pointers, walking.OpenToolsButton, "Pointer tools", new Vector2(-112, 0), sideways: true);
            AddPointer(controller, pointers, walking.UseToolButton, "Pointer use", new Vector2(-112, 0), sideways: true);
            AddPointer(controller, pointers, walking.ToolButtons[FPSToolType.MED_KIT], "Pointer medkit", new Vector2(-178, 0), sideways: true);
            AddPointer(controller, pointers, walking.ToolButtons[FPSToolType.DEFIBRILLATOR], "Pointer defibrillator", new Vector2(-178, 0), sideways: true);
            AddPointer(controller, pointers, walking.ToolButtons[FPSToolType.SYRINGE], "Pointer syringe", new Vector2(-178, 0), sideways: true);
            AddPointer(controller, pointers, walking.ToolButtons[FPSToolType.STRETCHER], "Pointer stretcher", new Vector2(-178, 0), sideways: true);
        }
        // No pointer carries this name, as the registered ones all begin with "Pointer". The call
        // comes after the last AddPointer so that the controller's list is complete when it runs.
        controller.ShowPointerByName("nothing");

        // Contact handlers: every roster vehicle and the walking character.
        var vehicles = g.Vehicles?.Manager;
        // Vehicles without a container are passed over by the null check, and those get no contact
        // handler.
        if (vehicles != null)
            foreach (var v in vehicles.Vehicles)
                v.Container?.AddComponent<CollisionDetector>();
        WheeledStretcher? stretcher = null;
        var player = g.Game.Player;
        if (player != null)
        {
            // The walker is moved by its own code; a kinematic body lets its small contact sphere meet the triggers.
            var walker = player.SceneObject;
            var body = walker.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            // Pinned to the walker's own point: with the carried stretcher's collider in the body a computed centre
            // would sit ahead of the walker, and every turn would move the walker round it.
            body.CenterOfMass = Vector3.Zero;
            var sphere = walker.AddComponent<SphereCollider>();
            // With the centre 0.8 below the walker's own point, the sphere spans from 0.35 to 1.25
            // below it, which keeps contact low on the figure.
            sphere.Radius = 0.45f;
            sphere.Center = new Vector3(0, -0.8f, 0);
            // The flag is set in the initialiser, before the component is attached, and tells this
            // detector apart from the vehicles' ones, which leave it at its default.
            walker.AddComponent(new CollisionDetector { IsOnWalker = true });

            var model = g.Game.Stretcher?.Model;
            if (model != null) stretcher = DressStretcher(scene, model);
        }
        controller.Stretcher = stretcher;

        // The advert check below captures the controller, not a value, so each call reads the
        // countdown's state at that moment.
        var (rewarded, sponsor) = BuildRewarded(scene, root, g.UiRoot);
        // An interstitial never covers a running job countdown: the advert manager waits for it to end.
        if (g.Ads != null) g.Ads.IsJobCountdownRunning = () => controller.IsCountdownRunning;

        return new MissionsScene
        {
            Controller = controller,
            Sites = sites,
            Hud = hud,
            Rewarded = rewarded,
            SponsorPanel = sponsor,
            LoadingTrigger = loading,
            Stretcher = stretcher,
            AcceptButton = accept,
            DeclineButton = decline,
            Pointers = pointers,
        };
    }

    // ---- the job interface ----

    /// <summary>The fire call's flame: an amber tongue with a pale heart, drawn once per atlas.</summary>
    private static void RegisterFlame(SpriteAtlas atlas)
    {
        // The sprite is keyed by name in the atlas, so a second Build on the same atlas leaves the
        // existing drawing alone.
        if (atlas.Contains(Medivex.Missions.Fire.FireMissionManager.OfferIcon)) return;
        var outer = new UiColor(1f, 0.78f, 0.25f, 1f);
        var inner = new UiColor(1f, 0.97f, 0.82f, 1f);
        atlas.Register(Medivex.Missions.Fire.FireMissionManager.OfferIcon, 48, 48, img =>
        {
            // Paint order makes the picture: the amber circle and two tongues go down first, then
            // the smaller pale shapes over them. All coordinates must stay within the 48 by 48
            // image; the tallest tip is at y = 2 and the round base ends at 32 + 13 = 45.
            img.FillCircle(24, 32, 13, outer);
            img.FillPolygon(new[] { new Vector2(25, 2), new Vector2(37.5f, 28), new Vector2(11, 29) }, outer);
            img.FillPolygon(new[] { new Vector2(13, 11), new Vector2(20, 26), new Vector2(11, 30) }, outer);
            img.FillCircle(24, 36, 6.5f, inner);
            img.FillPolygon(new[] { new Vector2(24, 19), new Vector2(30.5f, 35), new Vector2(17.5f, 35) }, inner);
        });
    }

    /// <summary>
    /// Builds four separate cards on the in-game screen, leaves each inactive, and wraps them in
    /// the JobHud objects that drive them. The two offer buttons also leave through out parameters
    /// because JobOfferPanel keeps only their widgets.
    /// </summary>
    private static JobHud BuildHud(UiRoot root, Panel ingame, Widget? fuelGauge, out ButtonHandler accept, out ButtonHandler decline)
    {
        // Must run before any ArrowSpriteName is shown, both for the guide's arrow here and for
        // the button pointers Build adds afterwards.
        JobGuide.RegisterArrows(root.Atlas, Amber);
        JobGuide.WarmTexts();
        JobCountdown.WarmTexts();
        var glass = new UiColor(0.06f, 0.09f, 0.14f, 0.82f);

        // Offer: upper middle, over the sky and the street ahead, clear of the pedals and the message pill.
        var offer = Card(ingame, "MissionPromptContainer", new Vector2(0, 20), new Vector2(640, 190), glass);
        // Above the other job cards, which sit at 6, with the offer's children at 13 and 14.
        // Raising the panel means raising its children too, or they would fall behind it.
        offer.Depth = 12;
        offer.RaycastTarget = true;
        var badge = Card(offer, "Badge", new Vector2(-270, 52), new Vector2(56, 56), Red, 13);
        badge.SpriteName = "Circle";
        var cross = Text(badge, "Cross", "[b]+[/b]", 40, Vector2.Zero, new Vector2(56, 56), depth: 14);
        // A fire call shows a flame in the badge instead of the cross.
        RegisterFlame(root.Atlas);
        var icon = Card(badge, "MissionPromptIcon", new Vector2(0, 1), new Vector2(38, 38), UiColor.White, 14);
        icon.SpriteName = Medivex.Missions.Fire.FireMissionManager.OfferIcon;
        // Flame and cross share the badge and the same depth, so one of them has to be hidden at a
        // time; the cross is the starting state.
        icon.SetActive(false);
        Text(offer, "Heading", "[b]Emergency call[/b]", 24, new Vector2(-20, 60), new Vector2(440, 32), TextAlignment.Left, Amber, 13);
        var text = Text(offer, "MissionPromptLabel", "", 24, new Vector2(20, 10), new Vector2(560, 60), TextAlignment.Left, depth: 13);
        text.MaxLines = 2;
        accept = Button(offer, "AcceptMissionButton", "ACCEPT", BT.AcceptMission, new Vector2(-140, -58), new Vector2(260, 60), Green, 24, 14);
        decline = Button(offer, "DeclineMissionButton", "DECLINE", BT.DeclineMission, new Vector2(140, -58), new Vector2(260, 60), Slate, 24, 14);
        Prompt(accept, ControllerPrompt.ButtonAction.AcceptMission);
        Prompt(decline, ControllerPrompt.ButtonAction.DeclineMission);
        // Each call pops in: a short grow from 90 % that starts again every time the panel is shown.
        var pop = offer.SceneObject.AddComponent(new TweenScale { From = new Vector2(0.9f, 0.9f), To = Vector2.One, Duration = 0.18f, Easing = UiEasing.EaseOut });
        offer.SceneObject.AddComponent(new TweenOnEnable { SelfTween = pop });
        offer.SetActive(false);

        // Countdown: top left, under the guide (the right-hand column holds the camera button and the minimap).
        var time = Card(ingame, "MissionTimeContainer", new Vector2(-515, 33), new Vector2(230, 78), glass);
        time.Depth = 6;
        Text(time, "Caption", "Time left", 18, new Vector2(-50, 20), new Vector2(110, 26), TextAlignment.Left, TextMuted, 7);
        var clock = Text(time, "MissionTimeRemainingLabel", "00:00", 30, new Vector2(40, 16), new Vector2(130, 36), TextAlignment.Right, depth: 7);
        clock.Font = BoldFont;
        // One width serves the track, the full fill and JobCountdown.FullWidth; if they differed,
        // a full clock would not match the length of the track.
        const float barWidth = 200f;
        var track = Card(time, "Track", new Vector2(0, -20), new Vector2(barWidth, 10), CardLine, 7);
        track.SpriteName = "RoundedSmall";
        // The fill's position is the track's left edge (-200 / 2 = -100), which works together
        // with the left pivot below: as the width shrinks, the left end stays put and the bar
        // empties from the right.
        var fill = Card(track, "MissionTimeRemainingInner", new Vector2(-barWidth / 2, 0), new Vector2(barWidth, 10), Green, 8);
        fill.SpriteName = "RoundedSmall";
        fill.Pivot = UiPivot.Left;
        time.SetActive(false);

        // Guide: under the dashboard and the fuel gauge, top left.
        var guide = Card(ingame, "MissionArrowContainer", new Vector2(-490, 125), new Vector2(280, 90), glass);
        guide.Depth = 6;
        // The top of the HUD moves down under the top banner: the guide keeps its place under the fuel gauge.
        if (fuelGauge != null) HangBelow(guide, fuelGauge);
        var arrow = guide.AddChild<Sprite>("MissionArrowTransform");
        // Direction 0 is just the starting picture; the sprite and the label are handed to
        // JobGuide, which holds them for later updates.
        arrow.SpriteName = JobGuide.ArrowSpriteName(0);
        arrow.LocalPosition = new Vector2(-92, 0);
        arrow.Size = new Vector2(80, 80);
        arrow.Depth = 7;
        Text(guide, "Caption", "Distance", 18, new Vector2(40, 20), new Vector2(160, 26), TextAlignment.Left, TextMuted, 7);
        var distance = Text(guide, "MissionDistanceLabel", "0m", 30, new Vector2(40, -12), new Vector2(160, 38), TextAlignment.Left, depth: 7);
        distance.Font = BoldFont;
        guide.SetActive(false);
        // The guide moves down with the top of the HUD: the countdown follows it.
        HangBelow(time, guide);

        // Brief: one line above the pedals and the steering buttons.
        var brief = Card(ingame, "MissionBriefContainer", new Vector2(0, -138), new Vector2(760, 56), glass);
        brief.Depth = 6;
        var briefText = Text(brief, "MissionBriefLabel", "", 24, Vector2.Zero, new Vector2(730, 46), depth: 7);
        briefText.MaxLines = 1;
        brief.SetActive(false);

        return new JobHud
        {
            Offer = new JobOfferPanel
            {
                Container = offer,
                Text = text,
                AcceptButton = accept.GetComponent<Widget>()!,
                DeclineButton = decline.GetComponent<Widget>()!,
                Cross = cross,
                Icon = icon,
            },
            Countdown = new JobCountdown { Container = time, TimeLabel = clock, Fill = fill, FullWidth = barWidth },
            Guide = new JobGuide { Container = guide, Arrow = arrow, DistanceLabel = distance },
            Brief = new JobBrief { Container = brief, Text = briefText },
        };
    }

    /// <summary>The button's caption names its key or pad button and the button runs on it.</summary>
    private static void Prompt(ButtonHandler button, ControllerPrompt.ButtonAction action)
    {
        // The caption is first filled with the keyboard wording so it reads correctly from the
        // start; the ControllerPrompt attached afterwards gets the label and the button to work
        // with.
        var caption = CaptionOf(button);
        caption.Font = BoldFont;
        caption.Text = ControllerPrompt.Caption(action, Controls.InputManager.ButtonMapType.Keyboard);
        caption.SceneObject.AddComponent(new ControllerPrompt { Action = action, SelfLabel = caption, ParentButtonHandler = button });
    }

    private static void AddPointer(MissionController controller, List<Pointer> pointers, ButtonHandler button, string name, Vector2 offset, bool sideways = false)
    {
        // The pointer becomes a child of the button's widget, so it moves and hides with the
        // button. The button must therefore have a Widget on its own object; a missing one fails
        // on the next line.
        var host = button.GetComponent<Widget>()!;
        var p = host.AddChild<Sprite>(name);
        // Down at a button below it, or right at a button beside it.
        p.SpriteName = JobGuide.ArrowSpriteName(sideways ? JobGuide.Directions / 4 : JobGuide.Directions / 2);
        p.Size = new Vector2(56, 56);
        p.LocalPosition = offset;
        p.Depth = 30;
        var bob = p.SceneObject.AddComponent<TweenPosition>();
        bob.From = offset;
        // The bob swings away from the button and back, 0.45 seconds each way: a sideways pointer
        // at x = -112 moves out to -126, and one above at y = 62 rises to 76, so it never covers
        // the button more than at rest.
        bob.To = offset + (sideways ? new Vector2(-14, 0) : new Vector2(0, 14));
        bob.Duration = 0.45f;
        bob.Style = TweenStyle.PingPong;
        var pointer = p.SceneObject.AddComponent<Pointer>();
        // The name is the key for ShowPointerByName, so a new pointer needs a unique one.
        controller._pointerObjects.Add(new PointerObject { ObjName = name, Pointer = pointer });
        pointers.Add(pointer);
    }

    // ---- sites ----

    private static readonly Color[] Shirts = { new(0.25f, 0.45f, 0.80f), new(0.78f, 0.22f, 0.22f), new(0.30f, 0.62f, 0.35f) };

    /// <summary>
    /// Translates one map's job sites into the four arrays the mission manager uses, adding the
    /// scenery each site needs on the way. Runs once per map, from the callback in Build.
    /// </summary>
    private static AmbulanceMapSites SitesOf(Scene scene, BuiltMap map)
    {
        var sick = new List<AmbulanceMissionObject>();
        var fire = new List<AmbulanceMissionObject>();
        var accident = new List<AmbulanceMissionObject>();
        var crime = new List<AmbulanceMissionObject>();
        // One material and one mesh serve every onlooker of this map, so a change to either shows
        // on all of them.
        var people = new Material("Bystanders");
        var bystander = BystanderMesh();
        foreach (var js in map.JobSites)
        {
            // A plain cast that checks nothing: a number other than sick, fire or accident ends up
            // in the crime list through the switch's default arm.
            var type = (MissionType)js.MissionType;
            var roads = new RoadObject[js.RoadsToClose.Count];
            for (int i = 0; i < roads.Length; i++) roads[i] = new RoadObject { Road = js.RoadsToClose[i] };
            var site = new AmbulanceMissionObject
            {
                Type = type,
                MissionScene = js.MissionScene,
                Human = js.Human,
                Destination = js.Destination,
                FPSDestination = js.FPSDestination,
                ObstaclePoint = js.ObstaclePoint,
                Tool = js.Tool,
                RoadsToClose = roads,
                TrafficRoadsToClose = js.TrafficRoadsToClose.ToArray(),
                HumanTypeIndex = js.HumanTypeIndex,
                Name = js.MissionScene.Name,
            };
            AddBystanders(scene, site, people, bystander);
            // Flames need both the fire type and an obstacle point to hang on; a fire site without
            // the point is still added to its list.
            if (type == MissionType.FIRE_INJURED && site.ObstaclePoint != null) AddFlames(scene, site.ObstaclePoint);
            (type switch
            {
                MissionType.SICK => sick,
                MissionType.FIRE_INJURED => fire,
                MissionType.ACCIDENT_INJURED => accident,
                _ => crime,
            }).Add(site);
        }
        var hospital = map.HospitalDestination;
        // The destination starts switched off and is handed to the sites object, so it stays out
        // of play until something activates it.
        hospital.SceneObject.SetActive(false);
        return new AmbulanceMapSites
        {
            _sickObjects = sick.ToArray(),
            _fireObjects = fire.ToArray(),
            _accidentObjects = accident.ToArray(),
            _crimeObjects = crime.ToArray(),
            _hospitalDestination = hospital,
        };
    }

    /// <summary>Two onlookers standing a few steps behind the patient, away from the road.</summary>
    private static void AddBystanders(Scene scene, AmbulanceMissionObject site, Material material, Mesh mesh)
    {
        // World positions are used throughout, and the height difference is dropped so the
        // direction stays level even where kerb and patient stand at different heights.
        var patient = site.Human.Transform.Position;
        var kerb = site.Destination.Position;
        var away = new Vector3(patient.X - kerb.X, 0, patient.Z - kerb.Z);
        // Below 0.1 m between patient and kerb (0.01 squared) the direction is meaningless, and
        // normalising a zero vector would give NaN positions, so +Z is used instead.
        away = away.LengthSquared() > 0.01f ? Vector3.Normalize(away) : Vector3.UnitZ;
        // A quarter turn of the level direction: away = (0, 0, 1) gives side = (1, 0, 0), also of
        // length 1.
        var side = new Vector3(away.Z, 0, -away.X);
        for (int i = 0; i < 2; i++)
        {
            var b = scene.CreateObject("Bystander " + i, site.MissionScene.Transform);
            b.Tag = Tags.People;
            b.Layer = Layers.Props;
            // With the patient at the origin and away along +Z, the two stand at (-1.6, 0, 3.2)
            // and (1.8, 0, 3.2); the uneven offsets keep them from looking mirrored.
            b.Transform.Position = patient + away * 3.2f + side * (i == 0 ? -1.6f : 1.8f);
            // Atan2 of the negated direction turns local +Z back towards the patient's side, half
            // a turn when away is +Z. The added angles differ by 0.9 radians so the pair do not
            // stand parallel.
            b.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(-away.X, -away.Z) + (i == 0 ? 0.4f : -0.5f), 0, 0);
            var r = b.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
            var c = b.AddComponent<CapsuleCollider>();
            c.Radius = 0.3f;
            c.Height = 1.8f;
            // Centre at half the height of 1.8 stands the capsule on the object's origin, which
            // matches a mesh built upwards from the feet.
            c.Center = new Vector3(0, 0.9f, 0);
        }
    }

    /// <summary>Low flames and smoke at a fire site's danger point.</summary>
    private static void AddFlames(Scene scene, Transform point)
    {
        // Parented to the danger point, so the fire moves and is switched off together with it.
        var flames = scene.CreateObject("Flames", point);
        flames.Transform.LocalPosition = Vector3.Zero;
        var r = flames.AddComponent<MeshRenderer>();
        // Each cone is raised by half its height (1.8 gives 0.9, 1.3 gives 0.65, 1.1 gives 0.55);
        // change both numbers together or the flames sink or float.
        r.Mesh = MeshBuilder.Merge(new[]
        {
            new CombineInstance(MeshBuilder.Cone(0.9f, 1.8f, 8), Matrix4x4.CreateTranslation(0, 0.9f, 0), new Color(1f, 0.45f, 0.08f)),
            new CombineInstance(MeshBuilder.Cone(0.5f, 1.3f, 8), Matrix4x4.CreateTranslation(0.6f, 0.65f, 0.3f), new Color(1f, 0.75f, 0.15f)),
            new CombineInstance(MeshBuilder.Cone(0.45f, 1.1f, 8), Matrix4x4.CreateTranslation(-0.5f, 0.55f, -0.4f), new Color(1f, 0.6f, 0.1f)),
        }, "Flames");
        r.Material = new Material(Color.White, "Flames") { Unlit = true, Emission = new Color(1f, 0.5f, 0.1f) };
    }

    /// <summary>
    /// Measured from the feet at y = 0: the legs end at 0.43 + 0.425 = 0.855, exactly where the
    /// torso starts at 1.18 - 0.325. Changing one height means moving the parts above it.
    /// </summary>
    private static Mesh BystanderMesh()
    {
        var skin = new Color(0.93f, 0.76f, 0.62f);
        var trousers = new Color(0.22f, 0.24f, 0.30f);
        return MeshBuilder.Merge(new[]
        {
            new CombineInstance(MeshBuilder.Box(0.22f, 0.85f, 0.22f), Matrix4x4.CreateTranslation(-0.13f, 0.43f, 0), trousers),
            new CombineInstance(MeshBuilder.Box(0.22f, 0.85f, 0.22f), Matrix4x4.CreateTranslation(0.13f, 0.43f, 0), trousers),
            new CombineInstance(MeshBuilder.Box(0.55f, 0.65f, 0.3f), Matrix4x4.CreateTranslation(0, 1.18f, 0), new Color(0.85f, 0.62f, 0.2f)),
            new CombineInstance(MeshBuilder.Box(0.14f, 0.6f, 0.14f), Matrix4x4.CreateTranslation(-0.36f, 1.15f, 0), skin),
            new CombineInstance(MeshBuilder.Box(0.14f, 0.6f, 0.14f), Matrix4x4.CreateTranslation(0.36f, 1.15f, 0), skin),
            new CombineInstance(MeshBuilder.Sphere(0.17f, 6, 8), Matrix4x4.CreateTranslation(0, 1.68f, 0), skin),
        }, "Bystander");
    }

    // ---- stretcher ----

    /// <summary>The patient figures lying on the carried stretcher, and its contact handler.</summary>
    private static WheeledStretcher DressStretcher(Scene scene, SceneObject model)
    {
        // Expects the stretcher's model object and adds everything to it, so the figures and the
        // contact box travel with the model.
        var stretcher = model.AddComponent<WheeledStretcher>();
        var material = new Material("StretcherPatient");
        for (int id = 0; id < Shirts.Length; id++)
        {
            // The figures lie in the same spot, one per shirt colour, so no more than one should
            // be active. The Id is the index into Shirts, and adding a colour adds a figure.
            var figure = scene.CreateObject("Patient " + id, model.Transform);
            figure.Transform.LocalPosition = new Vector3(0, 0.17f, -0.1f);
            var r = figure.AddComponent<MeshRenderer>();
            // The shirt colour goes into the mesh parts, so each figure needs its own mesh while
            // the material can be shared.
            r.Mesh = LyingPatient(Shirts[id]);
            r.Material = material;
            figure.SetActive(false);
            stretcher._humans.Add(new StretcherHuman { Id = id, Human = figure });
        }
        var box = model.AddComponent<BoxCollider>();
        // Senses contact without pushing anything. This is the collider that would shift the
        // walker's computed centre of mass, which is why Build pins that centre.
        box.IsTrigger = true;
        box.Size = new Vector3(0.7f, 0.6f, 2.1f);
        model.AddComponent<StretcherCollisionDetector>();
        return stretcher;
    }

    /// <summary>
    /// The body lies along Z with the head at the +Z end, its shirt and sheet resting on y = 0. The
    /// sheet is wider than the trousers and reaches 0.12 against their 0.08, so it covers the legs
    /// from above.
    /// </summary>
    private static Mesh LyingPatient(Color shirt)
    {
        var trousers = new Color(0.22f, 0.24f, 0.30f);
        var skin = new Color(0.93f, 0.76f, 0.62f);
        var sheet = new Color(0.55f, 0.75f, 0.85f);
        return MeshBuilder.Merge(new[]
        {
            new CombineInstance(MeshBuilder.Box(0.46f, 0.2f, 0.68f), Matrix4x4.CreateTranslation(0, 0.1f, 0.35f), shirt),
            new CombineInstance(MeshBuilder.Box(0.5f, 0.12f, 0.9f), Matrix4x4.CreateTranslation(0, 0.06f, -0.45f), sheet),
            new CombineInstance(MeshBuilder.Box(0.4f, 0.12f, 0.9f), Matrix4x4.CreateTranslation(0, 0.02f, -0.45f), trousers),
            new CombineInstance(MeshBuilder.Sphere(0.15f, 5, 8), Matrix4x4.CreateTranslation(0, 0.14f, 0.85f), skin),
        }, "StretcherPatient");
    }

    // ---- rewarded revive ----

    private static (RewardedAdsManager, SponsorVideoPanel) BuildRewarded(Scene scene, SceneObject root, UiRoot ui)
    {
        // Builds the sponsor screen and the manager that plays it, then returns both so Build can
        // publish them.
        var s = Screen(ui, "SponsorVideoScreen", 110);
        Blocker(s, new UiColor(0.02f, 0.03f, 0.06f, 0.96f));
        var card = Card(s, "Card", new Vector2(0, 20), new Vector2(760, 420), InkSoft, 1);
        Text(card, "Caption", "[b]A word from our sponsor[/b]", 34, new Vector2(0, 150), new Vector2(700, 50), depth: 2);
        Text(card, "Body", "Medivex is free thanks to our sponsors.\nWatch to the end to revive the job.", 24, new Vector2(0, 40), new Vector2(680, 90), color: TextMuted, depth: 2);
        var ring = Card(card, "Ring", new Vector2(0, -90), new Vector2(110, 110), Red, 2);
        ring.SpriteName = "Circle";
        var count = Text(ring, "CountdownLabel", "5", 54, Vector2.Zero, new Vector2(100, 100), depth: 3);
        count.Font = BoldFont;
        // Placed on the screen itself, not on the card: at (560, 300) it lies beyond the card's
        // right edge at 380 and top edge at 230.
        var closeBack = s.AddChild<Sprite>("CloseButton");
        closeBack.SpriteName = "Rounded";
        closeBack.Color = Slate;
        closeBack.LocalPosition = new Vector2(560, 300);
        closeBack.Size = new Vector2(120, 56);
        closeBack.Depth = 5;
        var close = closeBack.SceneObject.AddComponent<Button>();
        Text(closeBack, "Caption", "[b]CLOSE ×[/b]", 22, Vector2.Zero, new Vector2(110, 46), depth: 6);

        var panel = s.SceneObject.AddComponent<SponsorVideoPanel>();
        panel.CountdownLabel = count;
        panel.CloseButton = close;
        // Needs both objects to exist already, so the panel is created and given its parts before
        // the click is connected.
        close.OnClick += panel.Close;
        s.SetActive(false);

        // The manager lives under the missions root and not on the screen, so it stays active
        // while the sponsor screen is hidden.
        var manager = scene.CreateObject("RewardedAdsManager", root.Transform).AddComponent<RewardedAdsManager>();
        manager.Video = panel;
        return (manager, panel);
    }

    /// <summary>Anchors <paramref name="widget"/>'s top to <paramref name="above"/>'s bottom at the gap they were built with.</summary>
    internal static void HangBelow(Widget widget, Widget above)
    {
        // Bottom of the upper widget minus top of the lower one. For the countdown under the
        // guide: 125 - 45 = 80 and 33 + 39 = 72, so the gap is 8 and the anchor offset -8. Both
        // local positions must be in the same frame and mark the widgets' centres, and both must
        // already have their final size and place when this runs.
        float gap = (above.LocalPosition.Y - above.Height * 0.5f) - (widget.LocalPosition.Y + widget.Height * 0.5f);
        widget.TopAnchor.Set(above, 0, -gap);
    }
}
