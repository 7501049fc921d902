using Medivex.Ads;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Platform;
using Medivex.Save;
using Medivex.Services;
using Medivex.Ui;

namespace Medivex.Tests.Core;

/// <summary>
/// The game's spine without any scene content: save data, analytics with a recording transport, the
/// screen manager over eleven bare screen objects, the game manager, messages and pop-ups, and recording
/// fakes for every collaborator. Nothing runs until the first frame; <see cref="Boot"/> runs it.
/// </summary>
public sealed class SpineFixture : EngineFixture
{
    public SpineFixture(float frameSeconds = 1f / 60f, bool withCollaborators = true) : base(frameSeconds)
    {
        Scene.RethrowComponentExceptions = true;
        Scene.OnDispose(GameServices.Clear);
        Log.Written += OnLog;

        Save = Create("SaveData").AddComponent<SaveDataManager>();
        Analytics = Create("Analytics").AddComponent(new GoogleAnalytics { Transport = Hits });

        var screensObj = Create("Screens");
        Screens = screensObj.AddComponent<ScreenManager>();
        for (int i = 0; i <= (int)ScreenManager.ScreenType.OutOfWater; i++)
        {
            var screen = Create(((ScreenManager.ScreenType)i).ToString(), screensObj.Transform);
            screen.SetActive(false);
            Screens.ScreenObj.Add(screen);
        }

        Messages = Create("Messages").AddComponent<IngameMessageManager>();
        Labels = Create("Labels").AddComponent<IngameLabelManager>();
        Labels.SpeedLabel = Create("SpeedLabel").AddComponent<Medivex.Engine.Ui.Label>();
        Labels.SirenLabel = Create("SirenLabel").AddComponent<Medivex.Engine.Ui.Label>();
        var popupObj = Create("Popup");
        Popup = popupObj.AddComponent<MessagePopupManager>();
        Popup.Container = popupObj;
        Popup.YesContainer = Create("Yes", popupObj.Transform);
        Popup.NoContainer = Create("No", popupObj.Transform);
        Popup.OkContainer = Create("Ok", popupObj.Transform);
        popupObj.SetActive(false);

        GameServices.Device = Device;
        if (withCollaborators)
        {
            Vehicles = Create("VehicleManager").AddComponent(new FakeVehicles(Calls));
            Traffic = Create("TrafficLaneManager").AddComponent(new FakeTraffic(Calls));
            Camera = Create("CameraManager").AddComponent(new FakeCamera(Calls));
            Fuel = Create("FuelManager").AddComponent(new FakeFuel(Calls));
            Missions = Create("MissionController").AddComponent(new FakeMissions(Calls));
            Input = Create("InputManager").AddComponent(new FakeInput(Calls));
            Joystick = Create("Joystick").AddComponent(new FakeJoystick(Calls));
            Tilt = Create("Accelerometer").AddComponent(new FakeTilt(Calls));
            Player = Create("Player").AddComponent(new FakePlayer(Calls));
        }

        var gmObj = Create("GameManager");
        Game = gmObj.AddComponent<GameManager>();
        for (int map = 0; map < 2; map++)
        {
            Game.MapObjects.Add(Create("Map" + map));
            Game.SpawnPositions.Add(Create("Spawn" + map).Transform);
        }
        Game.DoctorMenuModel = Create("DoctorMenuModel");
        if (Player != null) Game.Player = Player;

        // With collaborators: the ad manager over the stand-in SDK with no advert network: every load fails at once and is not
        // retried, until a test scripts one with ScriptInterstitial.
        var adsObj = Create("Ads");
        AdsSdk = adsObj.AddComponent(new DesktopAdsSdk
        {
            FailEveryLoad = true,
            InternetReachable = false,
            LoadSeconds = 0f,
            Fill = _ => new HouseAdvert(new Medivex.Engine.Ui.UiImage(4, 4), "https://store.example/details?id=com.brackenly.test"),
        });
        if (withCollaborators)
        {
            Ads = adsObj.AddComponent(new AdMob_Manager { Sdk = AdsSdk });
            // The cross-promotion with no server: refreshes are noted in the call log.
            var rur = Create("RUR").AddComponent(new RUR_Manager { ServerAddress = "" });
            rur.Refreshed += (file, slot, force) => Calls.Add($"RefreshBanners({file}, {slot}, {force})");
        }
    }

    /// <summary>From now on an interstitial load arrives after <paramref name="seconds"/> and is filled.</summary>
    public void ScriptInterstitial(float seconds)
    {
        AdsSdk.FailEveryLoad = false;
        AdsSdk.InternetReachable = true;
        AdsSdk.LoadSeconds = seconds;
    }

    public CallLog Calls { get; } = new();
    public List<string> LogLines { get; } = new();
    public RecordingAnalyticsTransport Hits { get; } = new();
    /// <summary>The ad manager (absent without collaborators).</summary>
    public AdMob_Manager Ads { get; } = null!;
    public DesktopAdsSdk AdsSdk { get; }
    public DesktopDeviceServices Device { get; } = new();
    public SaveDataManager Save { get; }
    public GoogleAnalytics Analytics { get; }
    public ScreenManager Screens { get; }
    public GameManager Game { get; }
    public IngameMessageManager Messages { get; }
    public IngameLabelManager Labels { get; }
    public MessagePopupManager Popup { get; }
    public FakeVehicles? Vehicles { get; }
    public FakeTraffic? Traffic { get; }
    public FakeCamera? Camera { get; }
    public FakeFuel? Fuel { get; }
    public FakeMissions? Missions { get; }
    public FakeInput? Input { get; }
    public FakeJoystick? Joystick { get; }
    public FakeTilt? Tilt { get; }
    public FakePlayer? Player { get; }

    /// <summary>Runs the first frame: records load, start-up shows the main menu.</summary>
    public SpineFixture Boot()
    {
        Host.RunFrames(1);
        return this;
    }

    /// <summary>Presses the back key for one frame.</summary>
    public void PressBack()
    {
        Input!.BackPressed = true;
        Host.RunFrames(1);
    }

    public ScreenManager.ScreenType Top => Screens.GetTopmostScreen();

    public bool Visible(ScreenManager.ScreenType type) => Screens.IsScreenActive(type);

    /// <summary>Screen views sent to analytics, in order.</summary>
    public List<string> ScreenViews()
    {
        var list = new List<string>();
        foreach (var h in Hits.Hits) if (h.Type == AnalyticsHitType.ScreenView && h.Channel == GoogleAnalytics.GameChannel) list.Add(h.ScreenName);
        return list;
    }

    public List<AnalyticsHit> Events(string category) =>
        Hits.Hits.FindAll(h => h.Type == AnalyticsHitType.Event && h.Category == category);

    /// <summary>Runs the level-enter routine for a map as the level selection does, to its end.</summary>
    public void EnterLevel(int map)
    {
        Game.InterstitialWanted = true;
        Game.SetMap(map);
        Game.EnterGame();
        Assert.True(Host.RunUntil(() => !Game.IsEnteringLevel, 600), "level entry did not finish");
    }

    private void OnLog(LogLevel level, string line) => LogLines.Add(line);

    public override void Dispose()
    {
        Log.Written -= OnLog;
        Scene.RethrowComponentExceptions = false;
        base.Dispose();
    }
}
