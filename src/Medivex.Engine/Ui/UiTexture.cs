namespace Medivex.Engine.Ui;

/// <summary>A widget showing an image that is not in the atlas (a downloaded picture, a render of the game).</summary>
public class UiTexture : Widget
{
    public UiImage? Image { get; set; }

    protected internal override void OnDraw(UiRoot root, IUiPainter painter)
    {
        if (Image == null) return;
        var rect = ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        painter.DrawImage(Image, new UiRect(0, 0, Image.Width, Image.Height), rect, DrawColor);
    }
}
