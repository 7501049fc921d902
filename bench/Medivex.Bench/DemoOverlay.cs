/*
 * Builds a card with a title, a status line and a button under a new UiRoot, and returns the parts
 * a caller needs to click the button and read the outcome. Build only lays out the widgets; from
 * then on the click handler carries the state, changing the status text and button colours through
 * the widgets it captured.
 */
using System.Numerics;
using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Bench;

/// <summary>
/// The interface half of the engine demo: a card with a mark-up label in the TTF font and a button that
/// counts its clicks, so a window test can see text drawn and a mouse click handled.
/// </summary>
public static class DemoOverlay
{
    /// <summary>
    /// Holds direct references, so a test can click Button and check Status without searching the
    /// scene by name.
    /// </summary>
    public sealed record Parts(UiRoot Root, Label Title, Label Status, Button Button);

    public static Parts Build(Scene scene)
    {
        var root = scene.CreateObject("DemoUi").AddComponent<UiRoot>();

        var card = root.AddChild<Sprite>("Card");
        card.SpriteName = "Rounded";
        card.Color = new UiColor(0.06f, 0.09f, 0.14f, 0.82f);
        card.LocalPosition = new Vector2(-400, 250);
        card.Size = new Vector2(420, 170);

        var title = card.AddChild<Label>("Title");
        title.Text = "[FFD23F]Medivex[-] engine [b]demo[/b] · x[sup]2[/sup] · [c][FF0000]plain[-][/c]";
        title.FontSize = 26;
        title.Size = new Vector2(390, 40);
        title.Alignment = TextAlignment.Center;
        title.LocalPosition = new Vector2(0, 45);
        title.Depth = 1;

        var status = card.AddChild<Label>("Status");
        status.Text = "Click the button";
        status.FontSize = 20;
        status.Color = new UiColor(0.75f, 0.8f, 0.9f);
        status.Size = new Vector2(390, 30);
        status.Alignment = TextAlignment.Center;
        status.LocalPosition = new Vector2(0, 5);
        status.Depth = 1;

        var back = card.AddChild<Sprite>("ClickMe");
        back.SpriteName = "Rounded";
        back.Color = new UiColor(0.88f, 0.2f, 0.25f);
        back.LocalPosition = new Vector2(0, -48);
        back.Size = new Vector2(220, 56);
        back.Depth = 2;
        // The button sits on the red sprite's own object, so that sprite is what it recolours on
        // hover and press.
        var button = back.SceneObject.AddComponent<Button>();
        button.HoverColor = new UiColor(0.95f, 0.35f, 0.4f);
        button.PressedColor = new UiColor(0.6f, 0.1f, 0.15f);
        var caption = back.AddChild<Label>("Caption");
        caption.Text = "[b]CLICK ME[/b]";
        caption.FontSize = 24;
        // Taking the background's full size lets the centre alignment put the text in the middle
        // of the button.
        caption.Size = back.Size;
        caption.Alignment = TextAlignment.Center;
        caption.Depth = 3;

        // Captured by the handler below, so the count lasts between clicks and each Build call
        // starts its own at zero.
        int clicks = 0;
        button.OnClick += () =>
        {
            clicks++;
            status.Text = $"[7CFC9A]Clicked {clicks} time{(clicks == 1 ? "" : "s")}[-]";
            back.Color = new UiColor(0.15f, 0.62f, 0.37f);
            // The resting colour has to change along with the sprite's, or the button would go
            // back to red after the click. PressedColor is left alone, so later presses still show
            // dark red.
            button.DefaultColor = back.Color;
            button.HoverColor = new UiColor(0.25f, 0.72f, 0.47f);
            Log.Info($"demo button clicked ({clicks})");
        };
        return new Parts(root, title, status, button);
    }
}
