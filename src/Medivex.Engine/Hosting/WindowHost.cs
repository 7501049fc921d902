using System.Diagnostics;
using Medivex.Engine.Rendering.Backend;

namespace Medivex.Engine;

/// <summary>
/// Runs a scene in a resizable raylib window titled "Medivex": real frame times, drawing of the scene's
/// cameras (3D scene → post effect → overlays such as the interface), F11 or Alt+Enter for full screen,
/// Escape left to the game. Closing the window goes through the normal quit path (OnApplicationQuit once,
/// then the preference store is saved). Without a display <see cref="Run"/> prints "no display: …" and
/// returns a non-zero exit code instead of crashing.
/// </summary>
public sealed class WindowHost : GameHost
{
    /// <summary>Exit codes of <see cref="Run"/>.</summary>
    public const int ExitOk = 0, ExitNoDisplay = 2, ExitScreenshotFailed = 3;

    private RaylibRenderer? renderer;
    private bool vsync = true;
    private bool vsyncApplied = true;
    private int appliedFrameRate = int.MinValue;
    private int framesRun;
    private bool? screenshotOk;
    private bool shotTaken;
    private bool hadFocus = true;
    private bool wasMinimized;
    private readonly Action<string, bool> onCaptured;

    public WindowHost(Scene scene, int width = 1280, int height = 720) : base(scene)
    {
        InitialWidth = width;
        InitialHeight = height;
        onCaptured = (path, ok) => { if (path == ScreenshotPath) screenshotOk = ok; };
    }

    public string Title { get; set; } = "Medivex";
    public int InitialWidth { get; }
    public int InitialHeight { get; }

    /// <summary>Waits for the display's refresh each frame (on by default). Can be changed while running.</summary>
    public bool VSync
    {
        get => vsync;
        set => vsync = value;
    }

    /// <summary>When above 0: after this many frames a screenshot is written to <see cref="ScreenshotPath"/>.</summary>
    public int ScreenshotAfterFrames { get; set; }
    /// <summary>When above 0: once this many real seconds have passed since the window opened, a screenshot is
    /// written to <see cref="ScreenshotPath"/> (whichever of this and <see cref="ScreenshotAfterFrames"/> comes first).</summary>
    public double ScreenshotAfterSeconds { get; set; }
    /// <summary>Full path of the smoke-test screenshot (PNG).</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Quit once the smoke-test screenshot is written (default true).</summary>
    public bool QuitAfterScreenshot { get; set; } = true;

    /// <summary>When above 0, quit after this many frames (measurements).</summary>
    public int MaxFrames { get; set; }

    /// <summary>Raised right after the window opened (the audio device can be opened here).</summary>
    public event Action? WindowOpened;
    /// <summary>Raised before the window closes, after the quit callbacks (close the audio device here).</summary>
    public event Action? WindowClosing;
    /// <summary>Raised after every frame, once its image was presented.</summary>
    public event Action? FrameEnded;

    public bool IsOpen => renderer != null;

    /// <summary>Window size in pixels (the initial size before it opens).</summary>
    public int ScreenWidth => IsOpen ? RaylibWindow.RenderWidth : InitialWidth;
    public int ScreenHeight => IsOpen ? RaylibWindow.RenderHeight : InitialHeight;

    public bool IsFullscreen => IsOpen && RaylibWindow.IsFullscreen;

    public override bool TryGetDisplayDpi(out int dpi)
    {
        dpi = 0;
        return IsOpen && RaylibWindow.TryMonitorDpi(out dpi);
    }

    public void ToggleFullscreen()
    {
        if (IsOpen) RaylibWindow.ToggleFullscreen();
    }

    // A full-screen wish from the game, applied between frames (and once the window is open).
    private bool? fullscreenWanted;

    public override bool Fullscreen
    {
        get => IsOpen ? RaylibWindow.IsFullscreen : fullscreenWanted ?? false;
        set => fullscreenWanted = value;
    }

    public override bool VSyncEnabled
    {
        get => vsync;
        set => vsync = value;
    }

    /// <summary>Opens the window and runs frames until quit. Returns an exit code (see the Exit constants).</summary>
    public int Run()
    {
        if (!RaylibWindow.Open(InitialWidth, InitialHeight, Title, vsync, out var failure))
        {
            Console.Error.WriteLine("no display: " + failure);
            return ExitNoDisplay;
        }
        StartupTimes.Mark("window open");
        vsyncApplied = vsync;
        renderer = new RaylibRenderer();
        Graphics.Backend = renderer;
        ScreenCapture.Completed += onCaptured;
        int exit = ExitOk;
        try
        {
            SafeInvoke(WindowOpened, "window opened");
            StartupTimes.Mark("window-opened hooks (audio device)");
            var clock = Stopwatch.StartNew();
            double last = clock.Elapsed.TotalSeconds;
            float dt = 1f / 60f;
            while (!QuitRequested)
            {
                if (RaylibWindow.CloseRequested) { RequestQuit(); break; }
                if (RaylibWindow.FullscreenKeyPressed) RaylibWindow.ToggleFullscreen();
                if (fullscreenWanted is bool wanted)
                {
                    if (wanted != RaylibWindow.IsFullscreen) RaylibWindow.ToggleFullscreen();
                    fullscreenWanted = null;
                }
                ApplySettings();
                TrackFocus();
                RaylibWindow.KeepWithinMaxSize();
                if (wasMinimized)
                {
                    // Nothing is drawn while minimised: presenting a frame can block until the window is shown
                    // again, and the pause hooks and preference writes must not wait for that.
                    RaylibWindow.PollEvents();
                    Prefs.Pump(Time.RealtimeSinceStartupAsDouble + clock.Elapsed.TotalSeconds - last);
                    Thread.Sleep(50);
                    continue;
                }
                var world = RenderWorld.Of(Scene);
                world.ScreenWidth = Math.Max(1, RaylibWindow.RenderWidth);
                world.ScreenHeight = Math.Max(1, RaylibWindow.RenderHeight);

                bool shotFrame = !shotTaken && !string.IsNullOrEmpty(ScreenshotPath)
                    && ((ScreenshotAfterFrames > 0 && framesRun + 1 == ScreenshotAfterFrames)
                        || (ScreenshotAfterSeconds > 0 && clock.Elapsed.TotalSeconds >= ScreenshotAfterSeconds));
                if (shotFrame) { shotTaken = true; screenshotOk = null; ScreenCapture.Capture(ScreenshotPath!); }

                RunFrame(dt);
                framesRun++;
                if (framesRun <= 30) StartupTimes.Mark(framesRun == 1 ? "first frame presented" : "frame " + framesRun + " presented");
                FrameEnded?.Invoke();

                double now = clock.Elapsed.TotalSeconds;
                dt = (float)(now - last);
                last = now;

                if (shotFrame)
                {
                    // The capture runs inside this frame's drawing and reports back synchronously.
                    if (screenshotOk != true) exit = ExitScreenshotFailed;
                    if (QuitAfterScreenshot) RequestQuit();
                }
                if (MaxFrames > 0 && framesRun >= MaxFrames) RequestQuit();
            }
            DeliverQuit();
        }
        finally
        {
            SafeInvoke(WindowClosing, "window closing");
            ScreenCapture.Completed -= onCaptured;
            Graphics.Backend = null;
            renderer.Dispose();
            renderer = null;
            RaylibWindow.Close();
        }
        return exit;
    }

    /// <summary>Frames run since the window opened.</summary>
    public int FramesRun => framesRun;

    protected override void OnDraw()
    {
        if (renderer == null) return;
        RaylibWindow.BeginFrame();
        renderer.DrawFrame(RenderWorld.Of(Scene));
        RaylibWindow.EndFrame();
    }

    private void ApplySettings()
    {
        if (vsync != vsyncApplied) { RaylibWindow.SetVSync(vsync); vsyncApplied = vsync; }
        if (Time.TargetFrameRate != appliedFrameRate)
        {
            appliedFrameRate = Time.TargetFrameRate;
            RaylibWindow.SetTargetFrameRate(appliedFrameRate);
        }
    }

    private void TrackFocus()
    {
        bool focus = RaylibWindow.HasFocus;
        if (focus != hadFocus) { hadFocus = focus; SetFocus(focus); }
        bool minimized = RaylibWindow.IsMinimized;
        if (minimized != wasMinimized) { wasMinimized = minimized; SetPaused(minimized); }
    }

    private static void SafeInvoke(Action? action, string what)
    {
        try { action?.Invoke(); }
        catch (Exception e) { Log.Error($"Window host ({what}): {e}"); }
    }
}
