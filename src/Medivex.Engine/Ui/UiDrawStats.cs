namespace Medivex.Engine.Ui;

/// <summary>
/// What drawing the interface cost the window backend in the last frame, for the bench tools. A batch is one
/// draw call: the backend starts a new one whenever the texture changes (shapes, an image, a font) and whenever
/// the clip changes. Under a software rasteriser each batch has a fixed cost, so fewer is cheaper. Headless
/// hosts draw nothing and leave these at 0.
/// </summary>
public static class UiDrawStats
{
    /// <summary>Draw batches in the last drawn frame.</summary>
    public static int Batches { get; internal set; }
    /// <summary>Rectangles, images and glyphs sent in the last drawn frame.</summary>
    public static int Quads { get; internal set; }
}
