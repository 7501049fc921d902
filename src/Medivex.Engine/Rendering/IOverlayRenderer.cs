namespace Medivex.Engine;

/// <summary>
/// Draws over the finished 3D image (after the post effect), e.g. the interface. Registered with
/// <see cref="RenderWorld.AddOverlay"/>; overlays draw in ascending <see cref="OverlayOrder"/>, then registration order.
/// Called on the main thread inside the window host's frame, with 2D drawing set up in pixels (origin top left).
/// </summary>
public interface IOverlayRenderer
{
    /// <summary>Lower draws first.</summary>
    int OverlayOrder => 0;

    /// <param name="screenWidth">Width of the target in pixels (the window, or a larger screenshot).</param>
    /// <param name="screenHeight">Height of the target in pixels.</param>
    void Draw(int screenWidth, int screenHeight);
}
