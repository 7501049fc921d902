using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Medivex.Engine.Rendering.Backend;

/// <summary>The raylib window: opening, frame boundaries, full-screen toggle, closing. Main thread only.</summary>
internal static class RaylibWindow
{
    private static int windowedWidth, windowedHeight;

    /// <summary>Opens the window; on failure returns false with a reason fit for the player.</summary>
    public static bool Open(int width, int height, string title, bool vsync, out string failure)
    {
        failure = "";
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            failure = "neither DISPLAY nor WAYLAND_DISPLAY is set. Start the game from a desktop session, or under a virtual display (xvfb-run -a).";
            return false;
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        InitWindow(width, height, title);
        if (!IsWindowReady())
        {
            failure = "the window could not be opened (no usable X11/Wayland display or OpenGL 3.3 driver).";
            return false;
        }
        // Escape is the game's back key, never a quit key.
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(320, 180);
        // The window's own buffers follow its size; keep them within what an image may cost.
        SetWindowMaxSize(RenderTargetLimit.MaxSide, RenderTargetLimit.MaxSide);
        windowedWidth = width;
        windowedHeight = height;
        return true;
    }

    /// <summary>
    /// Shrinks the window back within <see cref="RenderTargetLimit.MaxSide"/> when something made it larger (the size
    /// hint is only a request: without a window manager, or by a tool, a window can be resized past it).
    /// </summary>
    public static void KeepWithinMaxSize()
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        if ((w <= RenderTargetLimit.MaxSide && h <= RenderTargetLimit.MaxSide) || IsWindowFullscreen()) return;
        SetWindowSize(Math.Min(w, RenderTargetLimit.MaxSide), Math.Min(h, RenderTargetLimit.MaxSide));
    }

    /// <summary>Size of the monitor showing the window, 0 when unknown.</summary>
    public static int MonitorWidth => GetMonitorWidth(GetCurrentMonitor());
    public static int MonitorHeight => GetMonitorHeight(GetCurrentMonitor());

    public static bool CloseRequested => WindowShouldClose();

    public static int Width => GetScreenWidth();
    public static int Height => GetScreenHeight();
    public static int RenderWidth => GetRenderWidth();
    public static int RenderHeight => GetRenderHeight();

    public static bool IsFullscreen => IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowFullscreen();

    /// <summary>F11, or Alt+Enter, pressed this frame.</summary>
    public static bool FullscreenKeyPressed =>
        IsKeyPressed(KeyboardKey.F11)
        || ((IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt)) && (IsKeyPressed(KeyboardKey.Enter) || IsKeyPressed(KeyboardKey.KpEnter)));

    /// <summary>Borderless full screen on the current monitor (no video mode change), and back to the last window size.</summary>
    public static void ToggleFullscreen()
    {
        if (!IsFullscreen) { windowedWidth = GetScreenWidth(); windowedHeight = GetScreenHeight(); }
        ToggleBorderlessWindowed();
        if (!IsFullscreen && windowedWidth > 0) SetWindowSize(windowedWidth, windowedHeight);
    }

    public static void SetVSync(bool on)
    {
        if (on) SetWindowState(ConfigFlags.VSyncHint);
        else ClearWindowState(ConfigFlags.VSyncHint);
    }

    /// <summary>Frame pacing by raylib's end-of-frame wait; 0 or less runs free.</summary>
    public static void SetTargetFrameRate(int fps) => SetTargetFPS(Math.Max(0, fps));

    public static bool HasFocus => IsWindowFocused();
    public static bool IsMinimized => IsWindowMinimized();

    public static void BeginFrame() => BeginDrawing();

    /// <summary>Input and window events without drawing a frame (while minimised).</summary>
    public static void PollEvents() => PollInputEvents();
    /// <summary>Swaps buffers, waits for the frame rate target and polls input events.</summary>
    public static void EndFrame() => EndDrawing();

    public static void Close() => CloseWindow();

    /// <summary>Dots per inch of the monitor the window is on, from its pixel and physical widths; false when unknown.</summary>
    public static bool TryMonitorDpi(out int dpi)
    {
        dpi = 0;
        try
        {
            if (!IsWindowReady()) return false;
            int monitor = GetCurrentMonitor();
            int pixels = GetMonitorWidth(monitor);
            int millimetres = GetMonitorPhysicalWidth(monitor);
            if (pixels <= 0 || millimetres <= 0) return false;
            dpi = (int)MathF.Round(pixels * 25.4f / millimetres);
            return dpi > 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }
}
