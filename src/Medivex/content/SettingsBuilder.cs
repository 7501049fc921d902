/*
 * Builds the settings and key-bindings screens in code, plus two overlays that start hidden: a
 * frame-rate text and a frame-time graph. Build makes the overlays first and hands their objects
 * to a new GameSettings component, which the settings rows then read and write through getter and
 * setter delegates. The row helpers return ScreenButtons entries; both screens collect these in a
 * list and pass it to AddHighlight, which attaches the handler for the menu highlight. The
 * key-bindings screen takes nothing from GameSettings and lays out its rows from
 * KeyBindings.Actions and KeyBindings.Slots.
 */
using System.Numerics;
using Medivex.Controls;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Ui;
using static Medivex.Content.UiKit;
using BT = Medivex.Ui.ButtonHandler.ButtonType;
using ST = Medivex.Ui.ScreenManager.ScreenType;

namespace Medivex.Content;

/// <summary>
/// The desktop's settings screen (sound, music, display, look sensitivity) and its key-bindings screen, with
/// their menu highlight, the settings component and the frame-rate counter. Both screens are reached from the
/// main menu's SETTINGS button; Back (or the back key) returns to the screen before.
/// </summary>
public static class SettingsBuilder
{
    /// <summary>
    /// The order matters: GameSettings is given the overlay objects, and the settings rows call
    /// Refresh while they are being built, so the component has to exist before BuildSettings runs.
    /// </summary>
    public static (Panel settings, Panel keys) Build(UiRoot root, GameScene g)
    {
        var fps = Text(Screen(root, "FpsCounterLayer", 90), "FpsCounter", "", 18, new Vector2(560, 340), new Vector2(140, 26),
            TextAlignment.Right, Amber);
        fps.SceneObject.AddComponent<FpsCounter>();
        fps.SceneObject.SetActive(false);
        var graph = BuildFrameGraph(root);
        var settings = g.Scene.CreateObject("GameSettings").AddComponent(new GameSettings { FpsCounter = fps.SceneObject, FrameGraph = graph.View });
        return (BuildSettings(root, settings), BuildKeyBindings(root));
    }

    /// <summary>
    /// The frame-time graph under the frame-rate counter: a dark card, one bar per frame for the last two seconds
    /// (at 60 fps), the 16.7 ms budget line and its caption. Hidden until the setting or F3 shows it.
    /// </summary>
    private static FrameTimeGraph BuildFrameGraph(UiRoot root)
    {
        // 120 bars of 2 units fill a width of 240. The card adds a margin of 4 on all sides and so
        // measures 248 by 98.
        const int bars = 120;
        const float barWidth = 2f, height = 90f;
        var layer = Screen(root, "FrameGraphLayer", 91);
        var card = layer.AddChild<Sprite>("FrameGraph");
        card.SpriteName = "White";
        card.Color = new UiColor(0.03f, 0.05f, 0.09f, 0.7f);
        card.Pivot = UiPivot.BottomRight;
        card.LocalPosition = new Vector2(632, 200);
        card.Size = new Vector2(bars * barWidth + 8, height + 8);
        // The component goes on the layer rather than on the card, so switching View off leaves
        // the object that carries it active. Height is set here because BarHeight is asked for the
        // budget line further down. Bars starts as 120 nulls and is filled by the loop.
        var graph = layer.SceneObject.AddComponent(new FrameTimeGraph { Height = height, View = card.SceneObject, Bars = new Sprite[bars] });
        for (int i = 0; i < bars; i++)
        {
            var bar = card.AddChild<Sprite>("Bar" + i);
            bar.SpriteName = "White";
            bar.Color = FrameTimeGraph.Within;
            bar.Pivot = UiPivot.Bottom;
            // Positions count from the card's pivot, its bottom right corner, so x is negative:
            // bar 0 is centred at -248 + 4 + 1 = -243 and bar 119 at -5, which leaves the margin
            // free at both ends. The bottom pivot makes a bar grow upwards from y 4 when its
            // height changes.
            bar.LocalPosition = new Vector2(-card.Size.X + 4 + barWidth * (i + 0.5f), 4);
            bar.Size = new Vector2(barWidth, 1);
            bar.Depth = 1;
            graph.Bars[i] = bar;
        }
        var line = card.AddChild<Sprite>("BudgetLine");
        line.SpriteName = "White";
        line.Color = new UiColor(1f, 1f, 1f, 0.85f);
        line.Pivot = UiPivot.BottomRight;
        // Line and caption both take their height from BarHeight(BudgetMs) plus the margin the
        // bars stand on, so they stay together. The caption's "16.7 ms" is fixed text and has to
        // be edited along with BudgetMs.
        line.LocalPosition = new Vector2(-4, 4 + graph.BarHeight(FrameTimeGraph.BudgetMs));
        line.Size = new Vector2(bars * barWidth, 2f);
        line.Depth = 2;
        // The caption sits just above the line at its left end.
        Text(card, "BudgetCaption", "16.7 ms", 14, new Vector2(-card.Size.X + 40, 4 + graph.BarHeight(FrameTimeGraph.BudgetMs) + 10),
            new Vector2(70, 18), TextAlignment.Left, UiColor.White, 3);
        card.SceneObject.SetActive(false);
        return graph;
    }

    /// <summary>
    /// Lays out the rows by lowering y after each one, and adds the controls to the entries in the
    /// order they are seen, since the highlight handler receives them as a plain list.
    /// </summary>
    private static Panel BuildSettings(UiRoot root, GameSettings settings)
    {
        var s = Screen(root, "SettingsScreen", 16);
        Fill(s, "Backdrop", Ink);
        Text(s, "Title", "[b]Settings[/b]", 46, new Vector2(0, 300), new Vector2(900, 64));
        var card = Card(s, "Card", new Vector2(0, -14), new Vector2(780, 560), InkSoft, 1);
        var entries = new List<ScreenButtons>();

        // Ten rows from 212 in steps of 42 put the last one at 212 - 9 × 42 = -166. The two
        // buttons at -235 are 56 high and reach up to -207, so an eleventh row, at -208, would run
        // into them unless the step shrinks or the buttons move.
        float y = 212;
        const float rowStep = 42;
        Row(card, "Sound", y);
        // The getter is a lambda, so the control reads the current value whenever it asks instead
        // of keeping the one from build time. The setter is GameSettings' own method, so a change
        // goes through that component.
        entries.Add(Toggle(card, "SoundToggle", new Vector2(-20, y), () => settings.SoundEnabled, settings.SetSoundEnabled));
        entries.Add(SliderEntry(card, "SoundVolume", new Vector2(190, y), () => settings.SoundVolume, settings.SetSoundVolume));
        y -= rowStep;
        Row(card, "Music", y);
        entries.Add(Toggle(card, "MusicToggle", new Vector2(-20, y), () => settings.MusicEnabled, settings.SetMusicEnabled));
        entries.Add(SliderEntry(card, "MusicVolume", new Vector2(190, y), () => settings.MusicVolume, settings.SetMusicVolume));
        y -= rowStep;
        Row(card, "Full screen", y);
        entries.Add(Toggle(card, "FullscreenToggle", new Vector2(-20, y), () => settings.Fullscreen, settings.SetFullscreen));
        y -= rowStep;
        Row(card, "Vertical sync", y);
        entries.Add(Toggle(card, "VSyncToggle", new Vector2(-20, y), () => settings.VSync, settings.SetVSync));
        y -= rowStep;
        Row(card, "Frame-rate counter", y);
        entries.Add(Toggle(card, "FpsToggle", new Vector2(-20, y), () => settings.ShowFps, settings.SetShowFps));
        y -= rowStep;
        Row(card, "Frame-time graph", y);
        entries.Add(Toggle(card, "FrameGraphToggle", new Vector2(-20, y), () => settings.ShowFrameGraph, settings.SetShowFrameGraph));
        y -= rowStep;
        Row(card, "Minimap turns with you", y);
        entries.Add(Toggle(card, "MinimapHeadingUpToggle", new Vector2(-20, y), () => settings.MinimapHeadingUp, settings.SetMinimapHeadingUp));
        y -= rowStep;
        Row(card, "Radio subtitles", y);
        entries.Add(Toggle(card, "SubtitlesToggle", new Vector2(-20, y), () => settings.Subtitles, settings.SetSubtitles));
        y -= rowStep;
        Row(card, "Busy traffic round you", y);
        entries.Add(Toggle(card, "BusyTrafficToggle", new Vector2(-20, y), () => settings.BusyTraffic, settings.SetBusyTraffic));
        y -= rowStep;
        Row(card, "Look sensitivity", y);
        // The slider works on the bar's scale, not in sensitivity units, so ToBar and FromBar have
        // to stay inverses of each other or the knob would leave the place it was dragged to. With
        // no toggle in this row the track can be 420 wide; centred at 100 it ends at 310, level
        // with the volume sliders (190 + 120).
        entries.Add(SliderEntry(card, "LookSensitivity", new Vector2(100, y), () => SensitivityBarHandler.ToBar(settings.LookSensitivity),
            v => settings.SetLookSensitivity(SensitivityBarHandler.FromBar(v)), width: 420));

        var keys = Button(card, "KeyBindingsButton", "KEY BINDINGS", BT.ShowKeyBindings, new Vector2(-140, -235), new Vector2(260, 56), Blue, 24, 3);
        // The target is fixed by the button type: the main menu from here, and the settings screen
        // from the key bindings.
        var back = Button(card, "BackButton", "BACK", BT.GoMainMenu, new Vector2(140, -235), new Vector2(260, 56), Slate, 24, 3);
        entries.Add(ScreenButtons.For(keys));
        entries.Add(ScreenButtons.For(back));
        Text(s, "Hint", "Arrows move, Left and Right change a slider, Enter switches · Esc back", 18, new Vector2(0, -310),
            new Vector2(1000, 28), color: TextMuted);
        AddHighlight(s, ST.Settings, entries);
        return s;
    }

    /// <summary>
    /// The object's name is the caption without spaces and hyphens, so "Frame-rate counter" becomes
    /// "FrameratecounterCaption". Rewording a caption therefore renames its object too.
    /// </summary>
    private static void Row(Widget card, string caption, float y) =>
        Text(card, caption.Replace(" ", "").Replace("-", "") + "Caption", "[b]" + caption + "[/b]", 24, new Vector2(-230, y),
            new Vector2(260, 40), TextAlignment.Left, depth: 2);

    /// <summary>
    /// Makes an on/off button whose caption starts empty. Refresh runs once at the end, when Get,
    /// Set and Caption are all in place. The entry carries the toggle as its RURHandler, where a
    /// slider's entry fills Adjuster instead.
    /// </summary>
    private static ScreenButtons Toggle(Widget card, string name, Vector2 at, Func<bool> get, Action<bool> set)
    {
        var sprite = card.AddChild<Sprite>(name);
        sprite.SpriteName = "Rounded";
        sprite.Color = Slate;
        sprite.LocalPosition = at;
        sprite.Size = new Vector2(110, 40);
        sprite.Depth = 3;
        sprite.SceneObject.AddComponent<Button>();
        var caption = Text(sprite, "Caption", "", 22, Vector2.Zero, new Vector2(100, 40), depth: 4);
        var toggle = sprite.SceneObject.AddComponent(new SettingToggle { Get = get, Set = set, Caption = caption });
        toggle.Refresh();
        return new ScreenButtons { ButtonSprite = sprite, RURHandler = toggle };
    }

    /// <summary>
    /// Makes a track with a fill and a knob as its children. The fill's size and the position of
    /// both are not set here: the Slider receives them as Foreground and Thumb, and Refresh comes
    /// last because it needs the finished slider in Bar.
    /// </summary>
    private static ScreenButtons SliderEntry(Widget card, string name, Vector2 at, Func<float> get, Action<float> set, float width = 240)
    {
        var track = card.AddChild<Sprite>(name);
        track.SpriteName = "RoundedSmall";
        track.Color = CardLine;
        track.LocalPosition = at;
        track.Size = new Vector2(width, 18);
        track.Depth = 3;
        var fill = track.AddChild<Sprite>("Fill");
        fill.SpriteName = "RoundedSmall";
        fill.Color = Red;
        fill.Depth = 4;
        var knob = track.AddChild<Sprite>("Knob");
        knob.SpriteName = "Circle";
        knob.Color = UiColor.White;
        knob.Size = new Vector2(30, 30);
        knob.Depth = 5;
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.Foreground = fill;
        slider.Thumb = knob;
        var entry = track.SceneObject.AddComponent(new SettingSlider { Get = get, Set = set, Bar = slider });
        entry.Refresh();
        return new ScreenButtons { ButtonSprite = track, Adjuster = entry };
    }

    /// <summary>
    /// The KeyBindingsScreen component is created before the rows because the key buttons are given
    /// a reference to it. Its Highlight can be set only at the end, when the list of entries is
    /// complete.
    /// </summary>
    private static Panel BuildKeyBindings(UiRoot root)
    {
        var s = Screen(root, "KeyBindingsScreen", 16);
        Fill(s, "Backdrop", Ink);
        Text(s, "Title", "[b]Key bindings[/b]", 46, new Vector2(0, 310), new Vector2(900, 64));
        var card = Card(s, "Card", new Vector2(0, 0), new Vector2(900, 560), InkSoft, 1);
        Text(card, "ActionHeader", "ACTION", 16, new Vector2(-200, 250), new Vector2(380, 24), TextAlignment.Left, TextMuted, 2);
        Text(card, "MainHeader", "KEY", 16, new Vector2(150, 250), new Vector2(150, 24), color: TextMuted, depth: 2);
        Text(card, "SecondHeader", "SECOND KEY", 16, new Vector2(320, 250), new Vector2(150, 24), color: TextMuted, depth: 2);
        var screen = s.SceneObject.AddComponent<KeyBindingsScreen>();
        var entries = new List<ScreenButtons>();
        // Up to 11 actions keep the full step of 36; 20 actions get 400 / 20 = 20, which puts the
        // last row at 215 - 19 × 20 = -165, above the hint at -200. With no actions the float
        // division gives infinity, and Min still returns 36.
        float y = 215;
        // The rows share the space above the hint, however many actions there are.
        float step = MathF.Min(36f, 400f / KeyBindings.Actions.Length);
        foreach (var info in KeyBindings.Actions)
        {
            Text(card, info.Action + "Label", info.Label, 20, new Vector2(-200, y), new Vector2(380, step - 4), TextAlignment.Left, depth: 2);
            for (int slot = 0; slot < KeyBindings.Slots; slot++)
            {
                // Two columns are laid out: slot 0 at x 150 and any other slot at 320. Raising
                // KeyBindings.Slots above 2 would need a further column and a further name here.
                // The height leaves a gap of 2 between rows.
                var b = KeyButton(card, info.Action + (slot == 0 ? "Key" : "SecondKey"), new Vector2(slot == 0 ? 150 : 320, y), step - 2, info.Action, slot, screen);
                screen.Buttons.Add(b);
                // The button is listed twice for different users: in screen.Buttons for the
                // bindings screen itself and in entries for the highlight.
                entries.Add(new ScreenButtons { ButtonSprite = b.GetComponent<Sprite>(), RURHandler = b });
            }
            y -= step;
        }
        Text(card, "Hint", "Click a key (or pick it with the arrows and Enter), then press the new key. Esc cancels, Delete clears a second key.",
            17, new Vector2(0, -200), new Vector2(860, 28), color: TextMuted, depth: 2);
        var reset = Button(card, "ResetKeysButton", "RESET TO DEFAULTS", BT.ResetKeyBindings, new Vector2(-150, -245), new Vector2(280, 52), Slate, 22, 3);
        var back = Button(card, "BackButton", "BACK", BT.ShowSettings, new Vector2(150, -245), new Vector2(280, 52), Slate, 22, 3);
        entries.Add(ScreenButtons.For(reset));
        entries.Add(ScreenButtons.For(back));
        screen.Highlight = AddHighlight(s, ST.KeyBindings, entries);
        return s;
    }

    /// <summary>
    /// The component gets its action, slot, caption and screen in one go. Unlike Toggle, nothing is
    /// refreshed here, so the caption is still empty when this returns.
    /// </summary>
    private static KeyBindingButton KeyButton(Widget card, string name, Vector2 at, float height, KeyAction action, int slot, KeyBindingsScreen screen)
    {
        var sprite = card.AddChild<Sprite>(name);
        sprite.SpriteName = "Rounded";
        sprite.Color = Slate;
        sprite.LocalPosition = at;
        sprite.Size = new Vector2(150, height);
        sprite.Depth = 3;
        sprite.SceneObject.AddComponent<Button>();
        var caption = Text(sprite, "Caption", "", 19, Vector2.Zero, new Vector2(140, height - 4), depth: 4);
        return sprite.SceneObject.AddComponent(new KeyBindingButton { Action = action, Slot = slot, Caption = caption, Screen = screen });
    }

    /// <summary>
    /// Fills the handler completely before attaching it to the panel. AddRange copies the entries,
    /// so one added to the caller's list afterwards would not reach the highlight. Selection 0 is
    /// the first entry: the sound toggle on one screen, the first action's main key on the other.
    /// </summary>
    private static ScreenOptionHighlightHandler AddHighlight(Panel panel, ST type, List<ScreenButtons> entries)
    {
        var handler = new ScreenOptionHighlightHandler { ScreenType = type, StartingSelection = 0 };
        handler.Buttons.AddRange(entries);
        panel.SceneObject.AddComponent(handler);
        return handler;
    }
}
