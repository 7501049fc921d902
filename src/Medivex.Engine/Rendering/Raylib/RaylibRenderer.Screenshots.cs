using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Medivex.Engine.Rendering.Backend;

// Screenshots: queued capture requests run after the frame is drawn, written as PNG to the full path.
internal sealed unsafe partial class RaylibRenderer
{
    public void QueueCapture(in CaptureRequest request) => captures.Add(request);

    private void RunCaptures(RenderWorld world, int sw, int sh)
    {
        if (captures.Count == 0) return;
        capturesNow.Clear();
        capturesNow.AddRange(captures);
        captures.Clear();
        foreach (var req in capturesNow)
        {
            bool ok;
            try
            {
                if (req.Camera != null) ok = CaptureCamera(world, req);
                else if (req.SuperSize > 1) ok = CaptureSuperSized(world, req, sw, sh);
                else ok = CaptureScreen(req.Path, sw, sh);
            }
            catch (Exception e)
            {
                Log.Error("Screenshot failed: " + e.Message);
                ok = false;
            }
            ScreenCapture.Report(req.Path, ok);
        }
    }

    private static bool CaptureScreen(string path, int sw, int sh)
    {
        int w = GetRenderWidth(), h = GetRenderHeight();
        if (w <= 0 || h <= 0) { w = sw; h = sh; }
        // Read top row first, as the picture is seen.
        byte* pixels = Rlgl.ReadScreenPixels(w, h);
        if (pixels == null) return false;
        try { return WritePng(pixels, w, h, bottomUp: false, path); }
        finally { MemFree(pixels); }
    }

    private bool CaptureSuperSized(RenderWorld world, CaptureRequest req, int sw, int sh)
    {
        var (w, h) = RenderTargetLimit.Fit(sw * req.SuperSize, sh * req.SuperSize);
        var rt = LoadRenderTexture(w, h);
        try
        {
            var cams = world.Cameras;
            for (int i = 0; i < cams.Count; i++)
                if (cams[i].TargetTexture == null) DrawCamera(world, cams[i], cams[i].LastCull, rt, w, h);
            BeginTextureMode(rt);
            DrawOverlays(world, w, h);
            EndTextureMode();
            return WriteTexture(rt, req.Path);
        }
        finally { UnloadRenderTexture(rt); }
    }

    private bool CaptureCamera(RenderWorld world, CaptureRequest req)
    {
        var cam = req.Camera!;
        if (cam.IsDestroyed) return false;
        var saved = cam.TargetTexture;
        var temp = new RenderTexture(req.Width, req.Height);
        var (cw, ch) = RenderTargetLimit.Fit(req.Width, req.Height);
        var rt = LoadRenderTexture(cw, ch);
        try
        {
            // The camera sees with the shot's aspect, so cull again for it.
            cam.TargetTexture = temp;
            world.Cull(cam, captureCull);
            DrawCamera(world, cam, captureCull, rt, cw, ch);
            return WriteTexture(rt, req.Path);
        }
        finally
        {
            cam.TargetTexture = saved;
            UnloadRenderTexture(rt);
        }
    }

    private static bool WriteTexture(RenderTexture2D rt, string path)
    {
        var image = LoadImageFromTexture(rt.Texture);
        try
        {
            if (image.Data == null) return false;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            // A texture's rows come bottom row first; the writer turns them round as it goes, without a flipped copy.
            return WritePng((byte*)image.Data, image.Width, image.Height, bottomUp: true, path);
        }
        finally { UnloadImage(image); }
    }

    /// <summary>
    /// Encodes RGBA pixels as a 24-bit PNG straight into the file at the full path (raylib's own screenshot keeps
    /// only the file name), row by row: a capture costs the pixels read back and little more.
    /// </summary>
    private static bool WritePng(byte* rgba, int w, int h, bool bottomUp, string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Warning("Screenshot could not be saved to " + path + ": " + e.Message);
            return false;
        }
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024))
                Ui.PngCodec.WriteRgb(fs, new ReadOnlySpan<byte>(rgba, checked(w * h * 4)), w, h, bottomUp);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("Screenshot could not be saved to " + path + ": " + e.Message);
            // No half-written picture left behind under the asked name.
            try { File.Delete(full); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
