namespace Medivex.Engine.Ui.Backend;

/// <summary>
/// Draws the scene's interface roots over the 3D image. The <see cref="UiSystem"/> registers one with the
/// scene's render world; the window host's renderer calls it after the post effect. Headless hosts never
/// draw, so nothing here touches raylib until the first frame in a window.
/// </summary>
internal sealed class RaylibUiOverlay : IOverlayRenderer, IDisposable
{
    private readonly UiSystem system;
    private RaylibUiPainter? painter;

    public RaylibUiOverlay(UiSystem system) => this.system = system;

    /// <summary>After other overlays (debug text, say), so the interface is on top.</summary>
    public int OverlayOrder => 100;

    public void Draw(int screenWidth, int screenHeight)
    {
        if (painter == null)
        {
            painter = new RaylibUiPainter();
            // Free textures and font bakes while the window's GL context still exists.
            if (GameHost.Current is WindowHost host) host.WindowClosing += Dispose;
        }
        painter.BeginFrame();
        system.Draw(painter, screenWidth, screenHeight);
        painter.EndFrame();
    }

    public void Dispose()
    {
        // Textures belong to the window's GL context; once the window is gone they went with it.
        if (painter != null && Raylib_cs.Raylib.IsWindowReady()) painter.Dispose();
        painter = null;
    }
}
