using Medivex.Ads;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Platform;
using Medivex.Services;

namespace Medivex.Tests;

/// <summary>
/// The cross-promotion on its own: a scene with analytics (recorded) and the cross-promotion manager,
/// its data folder inside a sandbox folder so a test can see anything written beside it. <see cref="Restart"/>
/// ends the run (the stored list saved, the store written) and starts a new one on the same data, as
/// the next start of the game would.
/// </summary>
public sealed class PromoWorld : IDisposable
{
    private readonly Func<RUR_Manager> make;

    public PromoWorld(Func<RUR_Manager> make)
    {
        this.make = make;
        Sandbox = new TempFolder();
        DataPath = Path.Combine(Sandbox.Path, "data");
        Directory.CreateDirectory(DataPath);
        Log.WriteToConsole = false;
        Log.Written += OnLog;
        Begin();
    }

    public TempFolder Sandbox { get; }
    public string DataPath { get; }
    public Scene Scene { get; private set; } = null!;
    public HeadlessHost Host { get; private set; } = null!;
    public RUR_Manager Rur { get; private set; } = null!;
    public RecordingAnalyticsTransport Hits { get; private set; } = null!;
    public List<string> LogLines { get; } = new();
    public DesktopDeviceServices Device { get; private set; } = null!;

    private void Begin(Action? beforeStart = null)
    {
        DataFolder.Override = DataPath;
        Prefs.Open(DataPath);
        beforeStart?.Invoke();
        Scene = new Scene();
        Scene.RethrowComponentExceptions = true;
        Scene.MakeCurrent();
        Host = new HeadlessHost(Scene, 1f / 60f);
        Hits = new RecordingAnalyticsTransport();
        Device = new DesktopDeviceServices();
        GameServices.Device = Device;
        Scene.CreateObject("GoogleAnalytics").AddComponent(new GoogleAnalytics { Transport = Hits });
        Rur = Scene.CreateObject("RUR_Manager").AddComponent(make());
    }

    /// <summary>Runs frames until the list download has ended and the pictures have settled (bounded).</summary>
    public void RunUntilSettled(int downloads = 1)
    {
        Assert.True(RunUntilNetwork(() => Rur.ListDownloadsFinished >= downloads && !AnyDownloading() && Rur.framesUntilRURSave < 0),
            $"cross-promotion did not settle: {Rur.ListDownloadsFinished} list downloads, last error '{Rur.LastError}'");
    }

    private bool AnyDownloading()
    {
        if (Rur.advertData == null) return false;
        foreach (var f in Rur.advertData)
            foreach (var s in f.slotInts)
                foreach (var a in s.advert)
                    if (a.isDownloading && !a.isTextureReady && Rur.LastError.Length == 0) return true;
        return false;
    }

    /// <summary>
    /// Frames with a short sleep between them, so downloads on other threads can finish; at most 3000
    /// frames. The frame clock stays at 60 per second whatever the wall clock does.
    /// </summary>
    public bool RunUntilNetwork(Func<bool> condition)
    {
        for (int i = 0; i < 3000; i++)
        {
            if (condition()) return true;
            Host.RunFrames(1);
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>
    /// Ends this run as a quit would and starts the next on the same data folder; <paramref name="beforeStart"/>
    /// runs in between, on the reopened preference store (to damage what the last run left, say).
    /// </summary>
    public void Restart(Action? beforeStart = null)
    {
        Scene.Quit();
        Prefs.Store.Save();
        End();
        Begin(beforeStart);
    }

    /// <summary>The cross-promotion errors reported to analytics.</summary>
    public List<string> Errors() =>
        Hits.OfChannel(GoogleAnalytics.RURChannel).FindAll(h => h.Type == AnalyticsHitType.Exception).ConvertAll(h => h.Description);

    /// <summary>Every file under the sandbox that is not inside the data folder.</summary>
    public List<string> FilesOutsideData()
    {
        var outside = new List<string>();
        foreach (var f in Directory.EnumerateFiles(Sandbox.Path, "*", SearchOption.AllDirectories))
            if (!Path.GetFullPath(f).StartsWith(Path.GetFullPath(DataPath) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) outside.Add(f);
        return outside;
    }

    private void OnLog(LogLevel level, string line) => LogLines.Add(line);

    private void End()
    {
        Host.Dispose();
        Scene.Dispose();
        Prefs.Close();
        DataFolder.Override = null;
        GameServices.Clear();
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        Scene.RethrowComponentExceptions = false;
        End();
        Sandbox.Dispose();
    }
}
