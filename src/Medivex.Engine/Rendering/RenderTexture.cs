namespace Medivex.Engine;

/// <summary>
/// An off-screen image a camera can render into (colour plus a depth buffer). The GPU side is made the first
/// time it is drawn to and freed by <see cref="Release"/> or when the window closes.
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, int depthBits = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        Width = width;
        Height = height;
        DepthBits = depthBits;
    }

    /// <summary>Pixels.</summary>
    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }

    /// <summary>Frees the GPU side; the texture is made again if drawn to later.</summary>
    public void Release() => Graphics.Backend?.Release(this);

    public override string ToString() => $"RenderTexture {Width}x{Height}";
}
