namespace Medivex.Engine;

/// <summary>
/// The largest off-screen image the renderer makes. Images that follow the window (the post-effect scene
/// image, super-sized screenshots) and render textures are kept within <see cref="MaxSide"/> per side and,
/// when the monitor's size is known, within the monitor; a larger window gets the capped image scaled up.
/// Without this a huge window (16384 × 16384 is possible on some desktops) costs gigabytes.
/// </summary>
public static class RenderTargetLimit
{
    public const int MaxSide = 8192;

    /// <summary>
    /// The size to allocate for a <paramref name="width"/> × <paramref name="height"/> image: the same when it fits,
    /// otherwise scaled down with its aspect kept so that both sides fit <paramref name="maxWidth"/> × <paramref name="maxHeight"/>
    /// (each at most <see cref="MaxSide"/>; 0 or less means no further limit). Never below 1 × 1.
    /// </summary>
    public static (int Width, int Height) Fit(int width, int height, int maxWidth = 0, int maxHeight = 0)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        int capW = maxWidth > 0 ? Math.Min(maxWidth, MaxSide) : MaxSide;
        int capH = maxHeight > 0 ? Math.Min(maxHeight, MaxSide) : MaxSide;
        if (width <= capW && height <= capH) return (width, height);
        double scale = Math.Min((double)capW / width, (double)capH / height);
        return (Math.Clamp((int)(width * scale), 1, capW), Math.Clamp((int)(height * scale), 1, capH));
    }
}
