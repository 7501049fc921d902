using System.Numerics;

namespace Medivex.Engine.Ui;

/// <summary>
/// What the widget tree needs from a drawing backend. All coordinates are screen pixels, origin top-left,
/// y down; the tree has already applied the root's scale. Calls arrive in draw order (back to front).
/// </summary>
public interface IUiPainter
{
    void FillRect(in UiRect rect, UiColor color);

    /// <summary>A rectangle with rounded corners of <paramref name="radius"/> pixels.</summary>
    void FillRoundedRect(in UiRect rect, float radius, UiColor color);

    /// <summary>Draws the part <paramref name="source"/> (image pixels, y down) of an image into <paramref name="dest"/>, tinted.</summary>
    void DrawImage(UiImage image, in UiRect source, in UiRect dest, UiColor color);

    /// <summary>
    /// Draws <paramref name="source"/> of an image as a <paramref name="size"/> rectangle centred on
    /// <paramref name="centre"/>, turned <paramref name="degrees"/> clockwise on screen. Backends that cannot
    /// turn images draw it upright.
    /// </summary>
    void DrawImageRotated(UiImage image, in UiRect source, Vector2 centre, Vector2 size, float degrees, UiColor color) =>
        DrawImage(image, source, new UiRect(centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, size.X, size.Y), color);

    /// <summary>
    /// One run of text in one face, size and colour. <paramref name="topLeft"/> is the top of the line box;
    /// <paramref name="size"/> is the line height in pixels (ascent to descent). Glyphs advance by
    /// <see cref="UiFontFace.Advance"/> × size so drawing matches the tree's measuring exactly.
    /// </summary>
    void DrawText(UiFontFace face, ReadOnlySpan<char> text, Vector2 topLeft, float size, UiColor color);

    /// <summary>Restricts drawing to <paramref name="rect"/> intersected with the current clip, until <see cref="PopClip"/>.</summary>
    void PushClip(in UiRect rect);
    void PopClip();
}
