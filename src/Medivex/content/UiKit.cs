using System.Numerics;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Ui;

namespace Medivex.Content;

/// <summary>
/// The look of the interface in one place: a flat palette, rounded cards and buttons, and the few widget
/// shapes every screen is made of. Positions are design pixels from the parent's centre, y up.
/// </summary>
internal static class UiKit
{
    public static readonly UiColor Ink = UiColor.FromHex("0F1724");          // screen backdrops
    public static readonly UiColor InkSoft = UiColor.FromHex("1B2638");      // cards on the backdrop
    public static readonly UiColor CardLine = UiColor.FromHex("2C3B55");
    public static readonly UiColor Paper = UiColor.FromHex("F4F6FA");        // light cards over the game
    public static readonly UiColor TextDark = UiColor.FromHex("1A2233");
    public static readonly UiColor TextMuted = UiColor.FromHex("93A1B8");
    public static readonly UiColor Red = UiColor.FromHex("E0343F");          // primary action
    public static readonly UiColor Blue = UiColor.FromHex("2F7BE5");         // secondary action
    public static readonly UiColor Slate = UiColor.FromHex("3A4A66");        // neutral action
    public static readonly UiColor Green = UiColor.FromHex("25A55F");
    public static readonly UiColor Amber = UiColor.FromHex("F2A93B");
    public static readonly UiColor Dim = new(0.03f, 0.05f, 0.09f, 0.72f);    // behind overlays

    /// <summary>Bold in both faces: for labels whose text the game sets as plain text (captions, titles).</summary>
    public static UiFont BoldFont => boldFont ??= new UiFont(UiFont.Default.Bold, UiFont.Default.Bold);
    private static UiFont? boldFont;

    public const float ButtonHeight = 64;
    public const float CaptionSize = 26;

    /// <summary>A full-screen layer for one screen; screens are shown and hidden by their object.</summary>
    public static Panel Screen(UiRoot root, string name, int depth)
    {
        var panel = root.AddChild<Panel>(name);
        panel.SetAnchor(root);
        panel.Depth = depth;
        return panel;
    }

    /// <summary>A sprite stretched over <paramref name="parent"/>.</summary>
    public static Sprite Fill(Widget parent, string name, UiColor color, string? sprite = "White")
    {
        var s = parent.AddChild<Sprite>(name);
        s.SpriteName = sprite;
        s.Color = color;
        s.SetAnchor(parent);
        return s;
    }

    /// <summary>A full-screen shade that also swallows every click, so nothing beneath an overlay can be pressed.</summary>
    public static Sprite Blocker(Widget parent, UiColor color)
    {
        var s = Fill(parent, "Blocker", color);
        s.RaycastTarget = true;
        return s;
    }

    public static Sprite Card(Widget parent, string name, Vector2 position, Vector2 size, UiColor color, float depth = 0)
    {
        var s = parent.AddChild<Sprite>(name);
        s.SpriteName = "Rounded";
        s.Color = color;
        s.LocalPosition = position;
        s.Size = size;
        s.Depth = (int)depth;
        return s;
    }

    public static Label Text(Widget parent, string name, string text, float size, Vector2 position, Vector2 box,
        TextAlignment alignment = TextAlignment.Center, UiColor? color = null, int depth = 1)
    {
        var l = parent.AddChild<Label>(name);
        l.Text = text;
        l.FontSize = size;
        l.LocalPosition = position;
        l.Size = box;
        l.Alignment = alignment;
        l.Color = color ?? UiColor.White;
        l.Depth = depth;
        l.Overflow = LabelOverflow.ShrinkContent;
        return l;
    }

    /// <summary>
    /// A rounded, flat button with a bold caption: the toolkit button for pointer events, tinted on hover and
    /// press, and the game's <see cref="ButtonHandler"/> for the action.
    /// </summary>
    public static ButtonHandler Button(Widget parent, string name, string caption, ButtonHandler.ButtonType action,
        Vector2 position, Vector2 size, UiColor color, float captionSize = CaptionSize, int depth = 2)
    {
        var back = parent.AddChild<Sprite>(name);
        back.SpriteName = "Rounded";
        back.Color = color;
        back.LocalPosition = position;
        back.Size = size;
        back.Depth = depth;
        back.SceneObject.AddComponent<Medivex.Engine.Ui.Button>();
        var handler = back.SceneObject.AddComponent<ButtonHandler>();
        handler.ButtonActionType = action;
        var label = Text(back, "Caption", "[b]" + caption + "[/b]", captionSize, Vector2.Zero, size - new Vector2(24, 8), depth: depth + 1);
        label.MaxLines = 1;
        return handler;
    }

    /// <summary>A caption's label of a button made by <see cref="Button"/>.</summary>
    public static Label CaptionOf(ButtonHandler button) => button.SceneObject.Transform.Children[0].SceneObject.GetComponent<Label>()!;
}
