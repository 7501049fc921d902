/*
 * Drives widgets with simulated pointers and checks which callbacks follow and in what order.
 * Input enters through the fixture's Driver, which presses, moves, clicks and drags, or directly
 * through Root.ProcessPointer and CancelPointer, where a number keeps touches apart. Record writes
 * a button's events into a list, so a test compares the whole sequence and an extra or misplaced
 * event fails it. Widgets are placed in design units from the root's centre, while pointers use
 * screen pixels from the top left; at 1280 by 720 the centre is (640, 360).
 */
using System.Numerics;
using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Tests.Engine.Ui;

[Collection("Game")]
public class PointerInputTests : IDisposable
{
    private readonly UiFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>Counts a button's events as a compact log.</summary>
    private static List<string> Record(Button b)
    {
        // The list stays live and keeps growing after it is returned, so tests clear it between
        // steps. OnDrag is left out, which keeps the log independent of how many moves a drag is
        // made of.
        var log = new List<string>();
        b.OnPress += () => log.Add("press");
        b.OnRelease += () => log.Add("release");
        b.OnClick += () => log.Add("click");
        b.OnDoubleClick += () => log.Add("double");
        b.OnDragStart += () => log.Add("dragstart");
        b.OnDragEnd += () => log.Add("dragend");
        return log;
    }

    /// <summary>
    /// Does no conversion; it only marks a pair of numbers as screen pixels, not design units.
    /// </summary>
    private static Vector2 Screen(float x, float y) => new(x, y);

    [Fact]
    public void Topmost_by_depth_wins_and_inactive_or_plain_widgets_do_not_catch()
    {
        var low = f.AddButton("Low", Vector2.Zero, new Vector2(200, 100), depth: 1);
        var high = f.AddButton("High", Vector2.Zero, new Vector2(200, 100), depth: 2);
        var label = f.Add<Label>("Caption", Vector2.Zero, new Vector2(200, 100), depth: 5); // not hit-testable
        // HitTest is called directly here, so the layout is brought up to date by hand first, and
        // again after the active state changes.
        f.Root.Layout();
        var centre = Screen(640, 360);
        // The caption has the greatest depth of the three but is no raycast target, so the hit
        // falls through to the button below it.
        Assert.Same(high.GetComponent<Widget>(), f.Root.HitTest(centre));

        high.Transform.SceneObject.SetActive(false);
        f.Root.Layout();
        Assert.Same(low.GetComponent<Widget>(), f.Root.HitTest(centre));
        // The buttons cover x 540 to 740 and y 310 to 410, so this corner hits nothing.
        Assert.Null(f.Root.HitTest(Screen(10, 10)));
        Assert.False(label.RaycastTarget);
    }

    [Fact]
    public void Open_popup_blocks_what_is_beneath_and_closing_it_frees_it()
    {
        var play = f.AddButton("Play", new Vector2(0, -200), new Vector2(200, 80));
        int plays = 0;
        play.OnClick += () => plays++;

        var popup = f.Add<Panel>("Popup", Vector2.Zero, new Vector2(10, 10), depth: 100);
        var blocker = f.Add<Sprite>("Dim", Vector2.Zero, Vector2.One, parent: popup);
        // The anchor stretches the sprite over the whole root despite its size of 1 by 1, which is
        // how it comes to lie over the Play button outside the popup.
        blocker.SetAnchor(f.Root);
        blocker.Color = new UiColor(0, 0, 0, 0.5f);
        blocker.RaycastTarget = true;
        var ok = f.AddButton("Ok", Vector2.Zero, new Vector2(160, 60), parent: popup);
        int oks = 0;
        // The popup closes from inside its own click handler, so the click on Play further down
        // also shows that the blocker went with it.
        ok.OnClick += () => { oks++; popup.SetActive(false); };

        // Click reports whether the widget could be reached; here the dim sprite lies in the way,
        // so it returns false and the handler stays silent.
        Assert.False(f.Driver.Click(play.GetComponent<Widget>()!));
        Assert.Equal(0, plays);
        Assert.True(f.Driver.Click("Ok"));
        Assert.Equal(1, oks);
        Assert.True(f.Driver.Click("Play"));
        Assert.Equal(1, plays);
    }

    [Fact]
    public void Clipped_panel_contents_outside_the_clip_cannot_be_hit()
    {
        var list = f.Add<Panel>("List", Vector2.Zero, new Vector2(200, 100));
        list.Clipping = true;
        var inside = f.AddButton("Inside", Vector2.Zero, new Vector2(50, 50), parent: list);
        // The list reaches 50 units either side of its centre, while this button spans 175 to 225
        // units away, wholly outside the clip.
        var outside = f.AddButton("Outside", new Vector2(0, 200), new Vector2(50, 50), parent: list);
        Assert.True(f.Driver.IsReachable(inside.GetComponent<Widget>()!));
        Assert.False(f.Driver.IsReachable(outside.GetComponent<Widget>()!));
    }

    [Fact]
    public void Click_needs_press_and_release_on_the_button()
    {
        var b = f.AddButton("B", Vector2.Zero, new Vector2(200, 100));
        var log = Record(b);

        f.Driver.ClickAt(Screen(640, 360));
        Assert.Equal(new[] { "press", "release", "click" }, log);

        // Pressed elsewhere, released on the button: nothing.
        log.Clear();
        f.Driver.PressAt(Screen(10, 10));
        f.Driver.ReleaseAt(Screen(640, 360));
        Assert.Empty(log);

        // Pressed on it, dragged off, released off: a drag and a release, but no click.
        f.Driver.Drag(Screen(640, 360), Screen(1000, 360));
        // The release is reported before the end of the drag. No clear was needed beforehand,
        // because the step above left the log empty.
        Assert.Equal(new[] { "press", "dragstart", "release", "dragend" }, log);

        // Dragged off and back before releasing: it counts.
        log.Clear();
        f.Host.RunSeconds(1); // not a double-click with the first click
        f.Driver.PressAt(Screen(640, 360));
        f.Driver.MoveTo(Screen(1000, 360));
        f.Driver.MoveTo(Screen(650, 365));
        f.Driver.ReleaseAt(Screen(650, 365));
        // The click comes last and depends on where the pointer is released, not on whether it
        // left the button in between.
        Assert.Equal(new[] { "press", "dragstart", "release", "dragend", "click" }, log);
    }

    [Fact]
    public void Small_movement_is_still_a_click_not_a_drag()
    {
        var b = f.AddButton("B", Vector2.Zero, new Vector2(200, 100));
        var log = Record(b);
        // The pointer moves 4 across and 2 down, about 4.5 pixels, which must stay below the
        // distance that starts a drag.
        f.Driver.Drag(Screen(640, 360), Screen(644, 362));
        Assert.Equal(new[] { "press", "release", "click" }, log);
    }

    [Fact]
    public void Double_click_needs_two_quick_clicks_on_the_same_button()
    {
        var a = f.AddButton("A", new Vector2(-200, 0), new Vector2(100, 100));
        var other = f.AddButton("Other", new Vector2(200, 0), new Vector2(100, 100));
        var log = Record(a);

        f.Driver.Click(a);
        // A gap of 0.1 seconds lies inside the double-click window, and the 0.5 seconds used below
        // lies outside it.
        f.Host.RunSeconds(0.1f);
        f.Driver.Click(a);
        Assert.Equal(1, log.Count(x => x == "double"));
        // A third quick click starts a new pair rather than making another double-click.
        f.Driver.Click(a);
        Assert.Equal(1, log.Count(x => x == "double"));

        log.Clear();
        // A pause lets the earlier clicks expire, so that none of them can pair with the next one.
        f.Host.RunSeconds(1f);
        f.Driver.Click(a);
        f.Host.RunSeconds(0.5f); // slower than the double-click window
        f.Driver.Click(a);
        Assert.DoesNotContain("double", log);

        log.Clear();
        f.Host.RunSeconds(1f);
        f.Driver.Click(a);
        // No time is let pass here, so only the click on the other button can break up the pair.
        f.Driver.Click(other);
        f.Driver.Click(a);
        Assert.DoesNotContain("double", log);
        // Both clicks on the first button still count as single clicks.
        Assert.Equal(2, log.Count(x => x == "click"));
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    public void Drag_deltas_are_design_units_with_y_up(int w, int h, float scale)
    {
        f.Root.SetScreenSize(w, h);
        var b = f.AddButton("Knob", Vector2.Zero, new Vector2(100, 100));
        var total = Vector2.Zero;
        b.OnDrag += d => total += d;
        var c = f.Driver.ScreenCenterOf(b.GetComponent<Widget>()!);
        // Screen y grows downwards, so -60 is a move up and must arrive as +60. At scale 2 the
        // pointer travels 200 by 120 pixels, which is again 100 by 60 design units. The sum over
        // four steps must be complete, so movement made before the drag is recognised may not be
        // lost.
        f.Driver.Drag(c, c + new Vector2(100, -60) * scale, steps: 4);
        Assert.Equal(100, total.X, 3);
        Assert.Equal(60, total.Y, 3);
    }

    [Fact]
    public void Disabled_button_raises_nothing_and_shows_the_disabled_tint()
    {
        var b = f.AddButton("B", Vector2.Zero, new Vector2(100, 100));
        var sprite = b.GetComponent<Widget>()!;
        var log = Record(b);
        b.IsEnabled = false;
        f.Driver.Click(b);
        Assert.Empty(log);
        // The tint is written to the widget's own colour, so it is read from the sprite and not
        // from the button.
        Assert.Equal(b.DisabledColor, sprite.Color);
        b.IsEnabled = true;
        // Enabling restores the normal tint at once, without a pointer event in between.
        Assert.Equal(UiColor.White, sprite.Color);
    }

    [Fact]
    public void Hover_and_press_tints_follow_the_pointer()
    {
        var b = f.AddButton("B", Vector2.Zero, new Vector2(100, 100));
        var sprite = b.GetComponent<Widget>()!;
        // Each state gets a colour of its own, so that a wrong state cannot pass for the right
        // one.
        b.DefaultColor = new UiColor(0.5f, 0.5f, 0.5f);
        b.HoverColor = UiColor.Yellow;
        b.PressedColor = UiColor.Red;

        f.Root.ProcessPointer(Screen(640, 360), false); // the mouse moves over it
        Assert.Equal(UiColor.Yellow, sprite.Color);
        // The last argument tells whether the pointer is held down. The position is unchanged, so
        // only the press can cause the new tint.
        f.Root.ProcessPointer(Screen(640, 360), true);
        Assert.Equal(UiColor.Red, sprite.Color);
        f.Root.ProcessPointer(Screen(100, 100), true); // dragged off while held
        // The normal tint returns as soon as the pointer leaves, even though it is still held.
        Assert.Equal(new UiColor(0.5f, 0.5f, 0.5f), sprite.Color);
        f.Root.ProcessPointer(Screen(100, 100), false);
        Assert.Equal(new UiColor(0.5f, 0.5f, 0.5f), sprite.Color);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void Two_touches_hold_two_buttons_independently()
    {
        var gas = f.AddButton("Gas", new Vector2(400, 0), new Vector2(100, 100));
        var left = f.AddButton("Left", new Vector2(-400, 0), new Vector2(100, 100));
        var gasLog = Record(gas);
        var leftLog = Record(left);
        var gasAt = f.Driver.ScreenCenterOf(gas.GetComponent<Widget>()!);
        var leftAt = f.Driver.ScreenCenterOf(left.GetComponent<Widget>()!);

        // The first argument identifies the touch, and each one keeps its own pressed button. With
        // a single shared state, lifting finger 2 would also let go of the gas.
        f.Root.ProcessPointer(1, gasAt, true);
        f.Root.ProcessPointer(2, leftAt, true);
        Assert.True(gas.IsPressed && left.IsPressed);
        f.Root.ProcessPointer(2, leftAt, false);
        Assert.True(gas.IsPressed);
        Assert.Equal(new[] { "press", "release", "click" }, leftLog);

        // The finger slides off the screen: the press ends without a click.
        f.Root.CancelPointer(1);
        // Cancelling still raises the release, so code that holds the gas between press and
        // release is not left stuck.
        Assert.Equal(new[] { "press", "release" }, gasLog);
        Assert.False(gas.IsPressed);
    }

    [Fact]
    public void A_held_button_hidden_mid_press_still_gets_its_release()
    {
        var b = f.AddButton("Gas", Vector2.Zero, new Vector2(100, 100));
        var screen = b.SceneObject;
        var log = Record(b);
        f.Driver.Press(b.GetComponent<Widget>()!);
        // Hiding the object takes the button out from under the pointer. The release must still
        // reach it, or its listeners would believe it held, but no click may follow.
        screen.SetActive(false);
        f.Driver.ReleaseAt(Screen(640, 360));
        Assert.Equal(new[] { "press", "release" }, log);
    }

    [Fact]
    public void Slider_follows_the_drag_and_reports_the_end_once()
    {
        // The track is 400 wide and centred on 640; the values below follow from that range.
        var track = f.Add<Sprite>("Sensitivity", Vector2.Zero, new Vector2(400, 40)); // screen x 440..840
        var fill = f.Add<Sprite>("Fill", Vector2.Zero, Vector2.One, parent: track);
        var thumb = f.Add<Sprite>("Thumb", Vector2.Zero, new Vector2(30, 30), parent: track);
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.Foreground = fill;
        slider.Thumb = thumb;
        var values = new List<float>();
        int finished = 0;
        slider.OnChange += () => values.Add(slider.Value);
        slider.OnDragFinished += () => finished++;

        f.Driver.PressAt(Screen(540, 360));
        // (540 - 440) / 400 = 0.25, so the press alone sets the value, before any movement.
        Assert.Equal(0.25f, slider.Value, 4);
        f.Driver.MoveTo(Screen(740, 360));
        Assert.Equal(0.75f, slider.Value, 4);
        Assert.Equal(0, finished);
        // The pointer is far beyond the track's end at 840, so the value must stop at 1 and the
        // end must still be reported on release.
        f.Driver.MoveTo(Screen(2000, 360)); // past the end
        f.Driver.ReleaseAt(Screen(2000, 360));
        Assert.Equal(1f, slider.Value);
        Assert.Equal(1, finished);
        Assert.Equal(1f, values[^1]);

        // The fill and the thumb are read after a layout pass. At value 1 the fill takes the whole
        // 400 units, and the thumb sits at the right end, 200 from the centre.
        f.Root.Layout();
        Assert.Equal(400, fill.Width, 3);
        Assert.Equal(200, thumb.RootPosition.X, 3);

        // A tap without movement sets the value and still ends once.
        f.Driver.ClickAt(Screen(640, 360));
        Assert.Equal(0.5f, slider.Value, 4);
        // The count runs on from the drag above: one end for the drag and one for the tap.
        Assert.Equal(2, finished);
    }

    [Fact]
    public void Scroll_bar_handle_covers_its_size_and_centres_on_the_pointer()
    {
        var track = f.Add<Sprite>("Track", Vector2.Zero, new Vector2(20, 400)); // screen y 160..560
        var handle = f.Add<Sprite>("Handle", Vector2.Zero, Vector2.One, parent: track);
        var bar = track.SceneObject.AddComponent<ScrollBar>();
        bar.Direction = BarDirection.TopToBottom;
        bar.Foreground = handle;
        // The handle takes a quarter of the 400 unit track, so it is 100 high and has 300 units to
        // travel.
        bar.BarSize = 0.25f;

        f.Driver.ClickAt(Screen(640, 160 + 200)); // the middle
        // Centred on y 360 the handle's top lies at 310, which is 150 of 300 units down the track,
        // hence 0.5.
        Assert.Equal(0.5f, bar.Value, 3);
        f.Root.Layout();
        Assert.Equal(100, handle.Height, 3);
        Assert.Equal(0, handle.RootPosition.Y, 3);

        // Centring the handle here would put its top at 115, above the track's start at 160.
        f.Driver.ClickAt(Screen(640, 165)); // near the top: clamps to the start
        Assert.Equal(0f, bar.Value);
    }
}
