/*
 * Turns widget paint calls into immediate raylib draws and tallies what they cost. A frame runs
 * from BeginFrame, which zeroes the tallies, through the fill, image and text calls to EndFrame,
 * which publishes them; draws report their texture to Use just before they are issued. Clips form
 * a stack whose top is the active scissor. Textures and font bakes outlive the frame and are kept
 * until Dispose.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Medivex.Engine.Ui.Backend;

/// <summary>
/// Draws the widget tree with raylib's 2D calls, in screen pixels. Images become textures on first use and
/// are re-uploaded when their <see cref="UiImage.Version"/> changes. Text is placed glyph by glyph with the
/// tree's own metrics so what is drawn matches what was measured. Main thread, inside BeginDrawing.
/// </summary>
internal sealed class RaylibUiPainter : IUiPainter, IDisposable
{
    private readonly Dictionary<UiImage, (Texture2D Texture, int Version)> textures = new();
    private readonly RaylibFontCache fonts = new();
    /// <summary>
    /// Each entry is already intersected with the one below it, so the last alone gives the whole
    /// active clip.
    /// </summary>
    private readonly List<UiRect> clips = new();
    // The texture of the batch being filled (0: none yet, or a clip change just ended it).
    private uint batchTexture;
    private int batches, quads;

    /// <summary>Starts counting a frame's batches and quads.</summary>
    public void BeginFrame() { batchTexture = 0; batches = 0; quads = 0; }

    /// <summary>Publishes the frame's counts to <see cref="UiDrawStats"/>.</summary>
    public void EndFrame() { UiDrawStats.Batches = batches; UiDrawStats.Quads = quads; }

    /// <summary>
    /// Only counts, without affecting what is drawn: textures A, A, B, A in a row give four quads
    /// and three batches.
    /// </summary>
    private void Use(uint texture)
    {
        quads++;
        if (texture == batchTexture) return;
        batchTexture = texture;
        batches++;
    }

    public void FillRect(in UiRect rect, UiColor color)
    {
        Use(GetShapesTexture().Id);
        DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Rl(color));
    }

    public void FillRoundedRect(in UiRect rect, float radius, UiColor color)
    {
        float shorter = MathF.Min(rect.Width, rect.Height);
        if (shorter <= 0) return;
        // Raylib wants the radius as a fraction of half the shorter side: radius 10 on 100 × 40
        // gives 0.5, and 20 or more clamps to 1, fully round ends.
        float roundness = Math.Clamp(2 * radius / shorter, 0, 1);
        Use(GetShapesTexture().Id);
        DrawRectangleRounded(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), roundness, 8, Rl(color));
    }

    public void DrawImage(UiImage image, in UiRect source, in UiRect dest, UiColor color)
    {
        var tex = Texture(image);
        if (tex.Id == 0) return;
        Use(tex.Id);
        DrawTexturePro(tex, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0, Rl(color));
    }

    public void DrawImageRotated(UiImage image, in UiRect source, Vector2 centre, Vector2 size, float degrees, UiColor color)
    {
        var tex = Texture(image);
        if (tex.Id == 0) return;
        Use(tex.Id);
        // DrawTexturePro puts the origin at the destination's position and rotates about it, so
        // half the size makes the centre the pivot.
        DrawTexturePro(tex, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(centre.X, centre.Y, size.X, size.Y), size * 0.5f, degrees, Rl(color));
    }

    public void DrawText(UiFontFace face, ReadOnlySpan<char> text, Vector2 topLeft, float size, UiColor color)
    {
        var tint = Rl(color);
        if (!fonts.TryGet(face, size, out var font)) font = GetFontDefault();
        float x = topLeft.X;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != ' ')
            {
                Use(font.Texture.Id);
                // Only the drawn position is rounded; x keeps its fraction so errors don't add up.
                // Advances of 7.4 draw at 0, 7 and 15.
                DrawTextCodepoint(font, c, new Vector2(MathF.Round(x), MathF.Round(topLeft.Y)), size, tint);
            }
            x += face.Advance(c) * size;
        }
    }

    public void PushClip(in UiRect rect)
    {
        var r = clips.Count > 0 ? clips[^1].Intersect(rect) : rect;
        clips.Add(r);
        Scissor(r);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.RemoveAt(clips.Count - 1);
        if (clips.Count > 0) Scissor(clips[^1]);
        else { batchTexture = 0; EndScissorMode(); }
    }

    private void Scissor(UiRect r)
    {
        // Changing the scissor makes raylib flush its batch, so the next draw counts as a new one
        // even with the same texture.
        batchTexture = 0;
        BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    private unsafe Texture2D Texture(UiImage image)
    {
        if (textures.TryGetValue(image, out var entry) && entry.Version == image.Version) return entry.Texture;
        // An image not seen before leaves entry at default, with Id 0, and gets a texture here; a
        // changed Version keeps its texture and only replaces the pixels.
        if (entry.Texture.Id == 0)
        {
            var blank = GenImageColor(image.Width, image.Height, new RlColor(0, 0, 0, 0));
            entry.Texture = LoadTextureFromImage(blank);
            UnloadImage(blank);
            SetTextureFilter(entry.Texture, image.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            SetTextureWrap(entry.Texture, TextureWrap.Clamp);
        }
        // The blank image made the texture 4 bytes per pixel, and UpdateTexture gets no length, so
        // Pixels must hold Width × Height × 4 bytes.
        fixed (byte* p = image.Pixels) UpdateTexture(entry.Texture, p);
        entry.Version = image.Version;
        // The entry is a value copy, so it has to be stored back.
        textures[image] = entry;
        return entry.Texture;
    }

    private static RlColor Rl(UiColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        foreach (var e in textures.Values) if (e.Texture.Id != 0) UnloadTexture(e.Texture);
        textures.Clear();
        fonts.Dispose();
    }
}
