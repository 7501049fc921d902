namespace Medivex.Engine;

/// <summary>Counts from the last drawn frame; <c>MeshUploads</c> counts meshes sent to the GPU during it.</summary>
public readonly record struct RenderStats(int DrawCalls, int Instances, int Triangles, int Cameras, int MeshUploads = 0);

/// <summary>What the engine asks of the GPU side; the window host installs the raylib renderer.</summary>
internal interface IRenderBackend
{
    void Release(RenderTexture texture);
    void Release(Mesh mesh);
    void QueueCapture(in CaptureRequest request);
    RenderStats LastFrame { get; }
}

/// <summary>A screenshot to take at the end of the next drawn frame.</summary>
internal readonly record struct CaptureRequest(string Path, int SuperSize, Camera? Camera, int Width, int Height);

/// <summary>The drawing device, when there is one (a window is open).</summary>
public static class Graphics
{
    internal static IRenderBackend? Backend { get; set; }

    /// <summary>True while a window renders; false headless.</summary>
    public static bool IsAvailable => Backend != null;

    /// <summary>Draw calls, instances and triangles of the last drawn frame (zero headless).</summary>
    public static RenderStats LastFrame => Backend?.LastFrame ?? default;

    /// <summary>Frees the GPU copy of a mesh that is no longer drawn (it is uploaded again if drawn later).</summary>
    public static void Release(Mesh mesh) => Backend?.Release(mesh);
}
