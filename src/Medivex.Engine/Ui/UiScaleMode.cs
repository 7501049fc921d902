namespace Medivex.Engine.Ui;

/// <summary>How a root maps its design size onto the window.</summary>
public enum UiScaleMode
{
    /// <summary>
    /// Uniform scale that fits the whole design rectangle on screen (the smaller of width and height ratios).
    /// The root's layout area grows along the other axis, so widgets anchored to the root's edges reach the
    /// screen's edges and nothing designed for 1280 × 720 is ever cut off.
    /// </summary>
    FitSmallerAxis,
    /// <summary>Uniform scale from the height alone; on narrower screens than the design, the sides are cut.</summary>
    FitHeight,
}
