using Medivex.Tests.Core;
using Medivex.Content;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Platform;
using Medivex.Ui;
using Medivex.Vehicles;

namespace Medivex.Tests.PlayThrough;

/// <summary>
/// The whole game built headless, driven like a player: keys through the scripted input device, clicks
/// through the interface's pointer path, frames stepped at 60 per second. Each test gets a fresh game and
/// its own preference store.
/// </summary>
[Collection("Game")]
public abstract class GameTestBase : IDisposable
{
    protected GameTestBase(bool withSounds = false, bool withMaps = false, AdsBuildOptions? ads = null)
    {
        Fx = new EngineFixture();
        Scene.RethrowComponentExceptions = true;
        Keys = ScriptedInputDevice.InstallIn(Fx.Scene);
        GameServices.Device = Device;
        Log.Written += OnLog;
        Game = GameBuilder.Build(Fx.Scene, new GameBuildOptions { AnalyticsTransport = Hits, WithSounds = withSounds, WithMaps = withMaps, Ads = ads ?? new AdsBuildOptions() });
        Ui = new UiTestDriver(Game.UiRoot);
    }

    protected EngineFixture Fx { get; }
    protected GameScene Game { get; }
    protected ScriptedInputDevice Keys { get; }
    protected UiTestDriver Ui { get; }
    protected RecordingAnalyticsTransport Hits { get; } = new();
    /// <summary>The game's ad manager and the stand-in SDK it draws with.</summary>
    protected Medivex.Ads.AdMob_Manager Ads => Game.Ads!;
    protected DesktopAdsSdk AdsSdk => Game.DesktopAds!;
    protected DesktopDeviceServices Device { get; } = new();
    protected List<string> LogLines { get; } = new();
    protected HeadlessHost Host => Fx.Host;
    protected GameManager Manager => Game.Game;
    protected ScreenManager.ScreenType Top => Game.Screens.GetTopmostScreen();

    /// <summary>Runs the first frames: the save data loads and the game starts into the main menu.</summary>
    protected void StartGame()
    {
        Host.RunFrames(2);
        Assert.Equal(ScreenManager.ScreenType.Menu, Top);
    }

    /// <summary>Taps a key and runs the frame that sees it.</summary>
    protected void PressKey(Key key)
    {
        Keys.TapKey(key);
        Host.RunFrames(1);
    }

    /// <summary>
    /// Clicks the visible widget named <paramref name="path"/> ("PlayButton", or "Map2Card/PlayButton" when a
    /// name is not unique) with the pointer, and runs the frame after it. Fails when it is hidden or covered.
    /// </summary>
    protected void Click(string path)
    {
        var widget = FindWidget(path);
        Assert.True(widget != null, $"no visible widget '{path}' (top screen {Top})");
        Assert.True(Ui.Click(widget!), $"'{path}' is covered by another widget");
        // One frame even after a quit request, so the host delivers the quit as a window would.
        Host.RunFrame(Host.FrameSeconds);
    }

    protected Widget? FindWidget(string path)
    {
        var parts = path.Split('/');
        var w = Game.UiRoot.Find(parts[0]);
        for (int i = 1; i < parts.Length && w != null; i++) w = FindChild(w.Transform, parts[i]);
        return w != null && w.SceneObject.ActiveInHierarchy ? w : null;
    }

    private static Widget? FindChild(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (!c.SceneObject.ActiveSelf) continue;
            if (c.SceneObject.Name == name) return c.SceneObject.GetComponent<Widget>();
            var deeper = FindChild(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    protected bool RunUntil(Func<bool> condition, int maxFrames) => Host.RunUntil(condition, maxFrames);

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/>; fails naming
    /// <paramref name="what"/> was awaited and the top screen when the limit runs out.
    /// </summary>
    protected void RunUntil(Func<bool> condition, int maxFrames, string what) =>
        Assert.True(Host.RunUntil(condition, maxFrames), $"{what}: not within {maxFrames} frames (top screen {Top})");

    /// <summary>
    /// Frames a level entry may take. The level-enter routine needs about a second; an interstitial it waits
    /// for adds at most <see cref="GameManager.MaxInterstitialWaitTime"/> and half a second more; a city not built
    /// yet is built first, a few milliseconds of work per frame, which on a busy machine takes a few hundred more.
    /// </summary>
    public const int LevelEntryFrames = 1800;

    /// <summary>
    /// Why the game is not in the level, or null when it is: the level-enter routine has finished and the
    /// loading screen is gone, the in-game screen is on top (not a pause, a pop-up or a selection asked on
    /// entry), the active map is shown and the player's vehicle stands in it. Walking or driving does not matter.
    /// </summary>
    public static string? NotInLevelBecause(GameScene game)
    {
        var gm = game.Game;
        var screens = game.Screens;
        if (gm.IsEnteringLevel) return "the level-enter routine is still running";
        if (screens.IsScreenActive(ScreenManager.ScreenType.Loading)) return "the loading screen is still up";
        var top = screens.GetTopmostScreen();
        if (top != ScreenManager.ScreenType.Ingame) return $"the top screen is {top}, not Ingame";
        int map = gm.ActiveMapID;
        if (map < 0 || map >= gm.MapObjects.Count || !gm.MapObjects[map].ActiveInHierarchy) return $"map {map} is not shown";
        var vehicle = VehicleManager.Instance?.GetActiveVehicle()?.Container;
        if (vehicle == null || !vehicle.ActiveInHierarchy) return "the player's vehicle is not spawned";
        return null;
    }

    /// <summary>Renderers, instances and particle effects the main camera culled in last frame: what it draws.</summary>
    protected static int DrawnByMainCamera()
    {
        var cull = Camera.Main!.LastCull;
        return cull.OpaqueCount + cull.TransparentCount + cull.InstanceCount + cull.ParticleSystemCount;
    }

    /// <summary>True while the player is in a level (see <see cref="NotInLevelBecause"/>).</summary>
    protected bool IsInLevel => NotInLevelBecause(Game) == null;

    /// <summary>Runs frames until the game is in the level, at most <see cref="LevelEntryFrames"/>; fails saying what is missing.</summary>
    protected void WaitUntilInLevel()
    {
        if (Host.RunUntil(() => IsInLevel, LevelEntryFrames)) return;
        Assert.Fail($"not in the level after {LevelEntryFrames} frames: {NotInLevelBecause(Game)}");
    }

    /// <summary>
    /// From the main menu: PLAY, the card of map <paramref name="mapId"/> (0: "Map1Card"), then the level entry to
    /// its end. Fails when the level is not reached or a different map was entered.
    /// </summary>
    protected void EnterMap(int mapId)
    {
        Assert.True(Top == ScreenManager.ScreenType.Menu, $"EnterMap starts from the main menu, not from {Top}");
        Click("PlayButton");
        Click($"Map{mapId + 1}Card/PlayButton");
        WaitUntilInLevel();
        Assert.Equal(mapId, Manager.ActiveMapID);
    }

    /// <summary>Pause, then MAIN MENU: leaves the level; fails unless the main menu is then on top.</summary>
    protected void LeaveToMainMenu()
    {
        Click("PauseButton");
        Click("MainMenuButton");
        Assert.Equal(ScreenManager.ScreenType.Menu, Top);
    }

    /// <summary>Gets out of the vehicle with the in-game button; fails unless the player then stands on foot.</summary>
    protected void GetOut()
    {
        Assert.True(Manager.IsInVehicleMode, "GetOut: the player is not in the vehicle");
        Click("ExitVehicleButton");
        Assert.False(Manager.IsInVehicleMode, "the player did not get out (is the driver's door blocked?)");
        Assert.True(Manager.Player!.SceneObject.ActiveInHierarchy, "got out, but the walking player is not in the scene");
    }

    /// <summary>Gets into the vehicle with the in-game button; fails unless the player then drives.</summary>
    protected void GetIn()
    {
        Assert.False(Manager.IsInVehicleMode, "GetIn: the player is already in the vehicle");
        Click("EnterVehicleButton");
        Assert.True(Manager.IsInVehicleMode, "the player did not get in");
        Assert.False(Manager.Player!.SceneObject.ActiveInHierarchy, "got in, but the walking player is still in the scene");
    }

    /// <summary>
    /// Puts a recording job controller in place of the game's own, so the calls the core makes on
    /// <c>MissionController.Instance</c> land in <paramref name="calls"/>.
    /// </summary>
    protected FakeMissions UseRecordingMissions(CallLog calls)
    {
        if (Medivex.Missions.Ambulance.MissionController.Instance is { } real) Fx.Scene.DestroyImmediate(real.SceneObject);
        var fake = Fx.Scene.CreateObject("RecordingMissionController").AddComponent(new FakeMissions(calls));
        Assert.Same(fake, Medivex.Missions.Ambulance.MissionController.Instance);
        return fake;
    }

    protected bool Visible(ScreenManager.ScreenType type) => Game.Screens.IsScreenActive(type);

    protected List<string> ScreenViews() =>
        Hits.Hits.FindAll(h => h.Type == AnalyticsHitType.ScreenView && h.Channel == Medivex.Services.GoogleAnalytics.GameChannel)
            .ConvertAll(h => h.ScreenName);

    private void OnLog(LogLevel level, string line) => LogLines.Add(line);

    public void Dispose()
    {
        Log.Written -= OnLog;
        Scene.RethrowComponentExceptions = false;
        Fx.Dispose();
    }
}
