using Medivex.Content;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Platform;
using Medivex.Ui;

namespace Medivex.Tests.PlayThrough;

/// <summary>
/// The whole game built headless, driven like a player: keys through the scripted input device, clicks
/// through the interface's pointer path, frames stepped at 60 per second. Each test gets a fresh game and
/// its own preference store.
/// </summary>
[Collection("Game")]
public abstract class GameTestBase : IDisposable
{
    protected GameTestBase(bool withSounds = false, bool withMaps = false)
    {
        Fx = new EngineFixture();
        Scene.RethrowComponentExceptions = true;
        Keys = ScriptedInputDevice.InstallIn(Fx.Scene);
        GameServices.Ads = Ads;
        GameServices.Device = Device;
        Log.Written += OnLog;
        Game = GameBuilder.Build(Fx.Scene, new GameBuildOptions { AnalyticsTransport = Hits, WithSounds = withSounds, WithMaps = withMaps });
        Ui = new UiTestDriver(Game.UiRoot);
    }

    protected EngineFixture Fx { get; }
    protected GameScene Game { get; }
    protected ScriptedInputDevice Keys { get; }
    protected UiTestDriver Ui { get; }
    protected RecordingAnalyticsTransport Hits { get; } = new();
    protected RecordingAdService Ads { get; } = new();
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
