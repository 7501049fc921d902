using System.Numerics;
using System.Text.Json;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Platform;
using Medivex.Save;
using Medivex.Services;
using Medivex.Ui;
using Medivex.World;

namespace Medivex.Content;

/// <summary>Settings of a build that differ between the shipped game and tests.</summary>
public sealed class GameBuildOptions
{
    /// <summary>Where analytics hits go; null: the desktop file transport in the data folder.</summary>
    public IAnalyticsTransport? AnalyticsTransport { get; init; }

    /// <summary>Build the managed sounds (clip synthesis takes a moment; tests that do not listen may skip it).</summary>
    public bool WithSounds { get; init; } = true;

    /// <summary>
    /// Build the cities from their layout files (about a second); without them each map is an empty container
    /// with its spawn pose, which is all the menu and screen tests need.
    /// </summary>
    public bool WithMaps { get; init; } = true;

    /// <summary>The cross-promotion server, the ads SDK and their settings.</summary>
    public AdsBuildOptions Ads { get; init; } = new();

    /// <summary>The seed <see cref="Seed"/> has unless a build says otherwise (tests and benchmarks keep it).</summary>
    public const int FixedSeed = GameSeed.Default;

    /// <summary>
    /// The one seed every random choice of the game's logic is drawn from (each manager has its own generator,
    /// seeded from this one): the same seed, input and frame times give the same game. The game's window draws a
    /// fresh one each launch so no two evenings play alike.
    /// </summary>
    public int Seed { get; init; } = FixedSeed;
}

/// <summary>The widgets of one vehicle selection card, for the builders that dress it.</summary>
public sealed record VehicleCardWidgets(Sprite Card, Sprite Art, Label Name, Label Status, Widget SelectButton);

/// <summary>What <see cref="GameBuilder.Build"/> made, for the host and for tests.</summary>
public sealed class GameScene
{
    public required Scene Scene { get; init; }
    public required UiRoot UiRoot { get; init; }
    public required SaveDataManager Save { get; init; }
    public required GoogleAnalytics Analytics { get; init; }
    public required ScreenManager Screens { get; init; }
    public required IngameMessageManager Messages { get; init; }
    public required IngameLabelManager Labels { get; init; }
    public required MessagePopupManager Popup { get; init; }
    /// <summary>The seed of the run's random choices (<see cref="GameBuildOptions.Seed"/>).</summary>
    public required int Seed { get; init; }
    public GameManager Game { get; internal set; } = null!;
    public SoundManager? Sounds { get; internal set; }
    public AudioMixer? Mixer { get; internal set; }

    public Label? SpeedLabel { get; internal set; }
    public Label? SirenLabel { get; internal set; }
    public Label? DistanceLabel { get; internal set; }
    public Label? HandedModeLabel { get; internal set; }
    public Panel? MessageContainer { get; internal set; }
    public Label? MessageLabel { get; internal set; }
    public Panel? ButtonControls { get; internal set; }
    public Panel? TiltControls { get; internal set; }
    public ButtonHandler? BikeSelectButton { get; internal set; }
    public ButtonHandler? RespawnButton { get; internal set; }
    /// <summary>The in-game siren toggle.</summary>
    public ButtonHandler? SirenButton { get; internal set; }
    /// <summary>The in-game buttons that only make sense at the wheel (get out, siren, vehicle, respawn).</summary>
    public List<Widget> DrivingOnlyWidgets { get; } = new();
    /// <summary>In-game widgets shown only on foot (the dashboard's on-foot line).</summary>
    public List<Widget> WalkingOnlyWidgets { get; } = new();
    /// <summary>The out-of-fuel screen's refuel button.</summary>
    public ButtonHandler? RefuelButton { get; internal set; }
    /// <summary>The out-of-water screen's refill button.</summary>
    public ButtonHandler? RefillButton { get; internal set; }
    /// <summary>The fire sites, the hose and its water.</summary>
    public FireScene? Fire { get; internal set; }
    public Missions.Fire.FireMissionManager? FireMissions { get; internal set; }
    /// <summary>The main menu's full-screen backdrop.</summary>
    public Sprite? MenuBackdrop { get; internal set; }
    /// <summary>The vehicle selection cards in the order of the vehicle ids.</summary>
    public List<VehicleCardWidgets> VehicleCards { get; } = new();
    public Sprite? CrossPromoSlot { get; internal set; }
    /// <summary>The widgets at the top of the in-game screen, kept below the top banner.</summary>
    public List<Widget> TopHudWidgets { get; } = new();
    /// <summary>The camera button at the top right; the job countdown hangs below it.</summary>
    public Widget? CameraButtonWidget { get; internal set; }

    public Ads.RUR_Manager? CrossPromotion { get; internal set; }
    public Ads.AdMob_Manager? Ads { get; internal set; }
    /// <summary>The desktop stand-in ads SDK, when the build uses it.</summary>
    public Platform.DesktopAdsSdk? DesktopAds { get; internal set; }
    public Services.PushNotificationManager? Push { get; internal set; }
    public Services.DebugLogger? Console { get; internal set; }
    public Ads.RUR_Handler? BackscreenAdvert { get; internal set; }
    public Ads.RUR_Handler? MenuAdvert { get; internal set; }
    public Widget? BannerStrip { get; internal set; }

    /// <summary>The roster, vehicle manager and fuel tank.</summary>
    public Content.Vehicles.VehiclesScene? Vehicles { get; internal set; }

    /// <summary>The walking player, its tools and buttons.</summary>
    public WalkingPlayerScene? Walking { get; internal set; }

    /// <summary>The in-game get-out button.</summary>
    public ButtonHandler? ExitVehicleButton { get; internal set; }

    /// <summary>The ambulance jobs: controller, sites, job interface and the rewarded revive.</summary>
    public MissionsScene? Missions { get; internal set; }

    /// <summary>The main camera and its manager.</summary>
    public GameCameras? Cameras { get; internal set; }

    /// <summary>The cities by map id, each built on first use; empty when the build skipped them.</summary>
    public GameMaps Maps { get; internal set; } = null!;
    /// <summary>Builds the cities not built yet in idle menu time; null without cities.</summary>
    public MapPreloader? MapPreloader { get; internal set; }
    /// <summary>The radio's subtitles on the in-game screen.</summary>
    public RadioSubtitles? RadioSubtitles { get; internal set; }

    /// <summary>The minimap and full city map.</summary>
    public Map.CityMapManager? CityMap { get; internal set; }

    /// <summary>The screen object of each <see cref="ScreenManager.ScreenType"/> value.</summary>
    public Panel Screen(ScreenManager.ScreenType type) => Screens.ScreenObj[(int)type]!.GetComponent<Panel>()!;
}

/// <summary>
/// Builds the one scene of the whole run: services, the interface with every screen, the maps' containers
/// and the game manager, in the order start-up needs (the save data store first, so its records are loaded
/// before the game manager's start-up reads them).
/// </summary>
public static partial class GameBuilder
{
    public static GameScene Build(Scene scene) => Build(scene, new GameBuildOptions());

    public static GameScene Build(Scene scene, GameBuildOptions options)
    {
        scene.MakeCurrent();
        scene.OnDispose(GameServices.Clear);

        PrefKeys.ApplyLimits();
        var save = scene.CreateObject("SaveDataManager").AddComponent<SaveDataManager>();
        save.SceneObject.AddComponent<SaveProblemNotice>();
        var analytics = scene.CreateObject("GoogleAnalytics").AddComponent(new GoogleAnalytics
        {
            AppName = "Medivex",
            Transport = options.AnalyticsTransport,
        });

        StartupTimes.Mark("save, analytics");
        AudioMixer? mixer = null;
        SoundManager? sounds = null;
        if (options.WithSounds)
        {
            mixer = AudioSystem.For(scene).MainMixer;
            sounds = SoundManager.Create(scene, mixer);
        }

        StartupTimes.Mark("sounds");
        var uiObject = scene.CreateObject("UIRoot");
        var root = uiObject.AddComponent<UiRoot>();

        var screens = scene.CreateObject("ScreenManager").AddComponent(new ScreenManager { mainUIRoot = root });
        var messages = scene.CreateObject("IngameMessageManager").AddComponent<IngameMessageManager>();
        var labels = scene.CreateObject("IngameLabelManager").AddComponent<IngameLabelManager>();
        var popup = scene.CreateObject("MessagePopupManager").AddComponent<MessagePopupManager>();

        var g = new GameScene
        {
            Scene = scene,
            UiRoot = root,
            Save = save,
            Analytics = analytics,
            Screens = screens,
            Messages = messages,
            Labels = labels,
            Popup = popup,
            Seed = options.Seed,
            Sounds = sounds,
            Mixer = mixer,
        };

        // Indexed by ScreenType.
        Panel[] built =
        {
            BuildLoading(root, g),
            BuildMenu(root, g),
            BuildIngame(root, g),
            BuildPause(root, g),
            BuildBackscreen(root, g),
            BuildControlSelect(root, g, advanced: false),
            BuildOutOf(root, g, "OutOfFuelScreen", "Out of fuel!", "The tank is empty. Fill it up to keep driving.", "REFUEL", UiKit.Amber, out var refuel),
            BuildLevelSelect(root, g),
            BuildBikeSelect(root, g),
            BuildControlSelect(root, g, advanced: true),
            BuildOutOf(root, g, "OutOfWaterScreen", "Out of water!", "The fire engine's tank is empty. Refill it to fight fires.", "REFILL", UiKit.Blue, out var refill),
        };
        foreach (var panel in built) screens.ScreenObj.Add(panel.SceneObject);
        // The desktop's own screens follow the unused Unknown slot.
        var (settingsScreen, keysScreen) = SettingsBuilder.Build(root, g);
        screens.ScreenObj.Add(null);
        screens.ScreenObj.Add(settingsScreen.SceneObject);
        screens.ScreenObj.Add(keysScreen.SceneObject);
        g.RefuelButton = refuel;
        g.RefillButton = refill;
        var popupScreen = BuildPopup(root, g);

        messages.Bind(g.MessageContainer, g.MessageLabel);
        labels.SpeedLabel = g.SpeedLabel;
        labels.SirenLabel = g.SirenLabel;

        StartupTimes.Mark("screens");
        AdsBuilder.BuildServices(g, options.Ads);
        var game = scene.CreateObject("GameManager").AddComponent<GameManager>();
        game.MainAudioMixer = mixer;
        game.HandedModeLabel = g.HandedModeLabel;
        game.ButtonControlsContainer = g.ButtonControls?.SceneObject;
        game.TiltControlsContainer = g.TiltControls?.SceneObject;
        game.BikeSelectFlash = Flash(g.BikeSelectButton);
        game.RespawnButtonFlash = Flash(g.RespawnButton);
        // Desktop players drive with the keyboard: the touch scheme question stays off.
        game.AskControlSelectionFirstLaunch = false;
        game.AlwaysAskControlSelection = false;
        game.AlwaysAskVehicleSelection = false;
        // Desktop players expect the back key to go back one screen (and Quit to be a button).
        game.BackKeyGoesBack = true;
        StartupTimes.Mark("ad services, game manager");
        BuildMaps(scene, game, g, options.WithMaps);
        // Traffic needs the cities' lane networks; with empty maps there is nothing to drive on.
        Medivex.Traffic.TrafficLaneManager? traffic = null;
        if (options.WithMaps)
        {
            // One network slot per map, filled as each city is built.
            var networks = new Medivex.Traffic.MapTrafficData[MapCount];
            traffic = Content.Traffic.TrafficBuilder.Build(scene, networks, new Content.Traffic.TrafficBuildOptions { WithSounds = options.WithSounds, Seed = GameSeed.Derive(options.Seed, GameSeed.Traffic) });
            var manager = traffic;
            g.Maps.WhenBuilt(built => manager.TrafficData[built.MapId] = built.TrafficData);
        }
        StartupTimes.Mark("traffic");
        var vehicles = Content.Vehicles.VehiclesBuilder.Build(scene, g, new Content.Vehicles.VehiclesBuildOptions { WithSounds = options.WithSounds, Seed = options.Seed });
        // Traffic cars the player knocks off the road tell the roster (the angry comment, the speed given back).
        if (traffic != null) traffic.ContactReceiver = vehicles.Manager;
        game.DoctorMenuModel = scene.CreateObject("DoctorMenuModel");
        g.Game = game;
        StartupTimes.Mark("vehicles");
        AdsBuilder.BuildAdverts(g, options.Ads);
        StartupTimes.Mark("adverts");
        // After the maps: the render limits read the layer names the city registers.
        CameraBuilder.Build(g);
        StartupTimes.Mark("cameras");
        // The walking player, its hand tools and the walking side of the in-game screen.
        g.Walking = PlayerBuilder.Build(g);
        foreach (var w in g.WalkingOnlyWidgets) game.WalkingModeUI.Add(w.SceneObject);
        StartupTimes.Mark("walking player");
        // The ambulance jobs on top of the walking player, the vehicles and the cities.
        g.Missions = MissionsBuilder.Build(g);
        StartupTimes.Mark("ambulance jobs");
        foreach (var w in g.WalkingOnlyWidgets) game.WalkingModeUI.Add(w.SceneObject);
        // Fires on every map's fire sites, the hose and its water tank.
        g.Fire = FireBuilder.Build(g);
        g.FireMissions = FireMissionBuilder.Build(g, g.Fire);
        g.CityMap = CityMapBuilder.Build(g);
        StartupTimes.Mark("fire jobs, city map");
        // An idle main menu hands the city to the job bot until someone touches anything.
        if (options.WithMaps) AttractModeBuilder.Build(g);

        // The input manager, touch controls and menu highlight go onto the finished screens.
        InputWidgetsBuilder.Build(g);
        AdsBuilder.AddToMenuNavigation(g);
        foreach (var panel in built) panel.SetActive(false);
        settingsScreen.SetActive(false);
        keysScreen.SetActive(false);
        popupScreen.SetActive(false);
        return g;
    }

    /// <summary>A colour pulse on an in-game button, off until the game asks for it.</summary>
    private static TweenColor? Flash(ButtonHandler? button)
    {
        if (button == null) return null;
        var tween = button.SceneObject.AddComponent<TweenColor>();
        tween.From = UiColor.White;
        tween.To = UiKit.Amber;
        tween.Duration = 0.45f;
        tween.Style = TweenStyle.PingPong;
        tween.Enabled = false;
        return tween;
    }

    /// <summary>Number of maps (layout files map0.json, map1.json).</summary>
    public const int MapCount = 2;

    /// <summary>
    /// The two maps. With content: the game manager's entries are reserved and filled as each city is built (its
    /// look, its props, its traffic network); the city the menu shows is built over the first menu frames, the
    /// other on first use or in idle menu time. Without content: an empty container with the spawn pose per map.
    /// </summary>
    private static void BuildMaps(Scene scene, GameManager game, GameScene g, bool withContent)
    {
        if (withContent)
        {
            var maps = new GameMaps(scene, MapCount);
            g.Maps = maps;
            for (int map = 0; map < MapCount; map++) { game.MapObjects.Add(null!); game.SpawnPositions.Add(null!); }
            maps.WhenBuilt(built =>
            {
                built.Root.AddComponent(new MapLookApplier { Look = built.Look });
                PropsBuilder.Build(scene, built);
                game.MapObjects[built.MapId] = built.Root;
                game.SpawnPositions[built.MapId] = built.Spawn;
            });
            game.EnsureMapBuilt = id => { if (id >= 0 && id < maps.Count) maps.Ensure(id); };
            game.BuildMapStep = id => id >= 0 && id < maps.Count && maps.BuildStep(id);
            // No city before the first frame: the preloader builds the menu's city over the first menu frames.
            g.MapPreloader = scene.CreateObject("MapPreloader").AddComponent(new MapPreloader { Maps = maps });
            return;
        }

        g.Maps = new GameMaps(scene, 0);
        for (int map = 0; map < MapCount; map++)
        {
            var container = scene.CreateObject("Map" + map);
            var spawn = scene.CreateObject("SpawnPosition" + map, container.Transform);
            if (TryReadSpawn(map, out var position, out float yaw))
            {
                spawn.Transform.Position = position;
                spawn.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
            }
            container.SetActive(false);
            game.MapObjects.Add(container);
            game.SpawnPositions.Add(spawn.Transform);
        }
    }

    /// <summary>The spawn pose written in a map's layout file, when the file is there.</summary>
    private static bool TryReadSpawn(int map, out Vector3 position, out float yaw)
    {
        position = Vector3.Zero;
        yaw = 0;
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "maps", $"map{map}.json");
        if (!File.Exists(path)) return false;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var spawn = doc.RootElement.GetProperty("spawn");
            var pos = spawn.GetProperty("pos");
            position = new Vector3(pos[0].GetSingle(), pos[1].GetSingle(), pos[2].GetSingle());
            yaw = spawn.TryGetProperty("yaw", out var y) ? y.GetSingle() : 0f;
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Map {map} spawn could not be read: {e.Message}");
            return false;
        }
    }
}
