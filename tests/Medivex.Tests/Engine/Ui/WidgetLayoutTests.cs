/*
 * Checks where layout puts widgets and what the root then sends to a painter. Tests build a small
 * tree through UiFixture, run Layout or Draw on the root, and compare rectangles or recorded
 * calls. Two coordinate systems meet here. Root space has its origin in the middle with y upwards,
 * so a RootRect's Y is its bottom edge; screen space starts at the top left with y downwards and
 * is multiplied by ScreenScale. After a change to the tree or the screen size, another pass is
 * needed before the rectangles are read.
 */
using System.Numerics;
using Medivex.Engine.Ui;

namespace Medivex.Tests.Engine.Ui;

[Collection("Game")]
public class WidgetLayoutTests : IDisposable
{
    private readonly UiFixture f = new();
    public void Dispose() => f.Dispose();

    // A 200 × 100 widget at the root's centre: the pivot decides where its rectangle lands on screen.
    [Theory]
    [InlineData(UiPivot.TopLeft, 640, 360)]
    [InlineData(UiPivot.Top, 540, 360)]
    [InlineData(UiPivot.Center, 540, 310)]
    [InlineData(UiPivot.Right, 440, 310)]
    [InlineData(UiPivot.BottomLeft, 640, 260)]
    [InlineData(UiPivot.BottomRight, 440, 260)]
    public void Pivot_places_the_rectangle_around_the_position(UiPivot pivot, float screenX, float screenY)
    {
        var w = f.Add<Sprite>("W", Vector2.Zero, new Vector2(200, 100));
        w.Pivot = pivot;
        f.Root.Layout();
        // With BottomRight, for example, the widget's bottom right corner sits at the screen
        // centre (640, 360), so its left is 640 - 200 = 440 and its top 360 - 100 = 260.
        Assert.Equal(new UiRect(screenX, screenY, 200, 100), w.ScreenRect);
        Assert.Equal(pivot, w.Pivot);
    }

    [Fact]
    public void Children_are_placed_from_the_parent_pivot_and_scaled_with_it()
    {
        var parent = f.Add<Sprite>("Parent", new Vector2(100, 100), new Vector2(50, 50));
        parent.Pivot = UiPivot.BottomLeft;
        parent.Scale = new Vector2(2, 2);
        var child = f.Add<Sprite>("Child", new Vector2(10, -5), new Vector2(20, 10), parent: parent);
        f.Root.Layout();
        // The child's offset (10, -5) doubles to (20, -10) and is added to the parent's pivot
        // point at (100, 100). Its size doubles as well, to 40 × 20 around that position.
        Assert.Equal(new Vector2(120, 90), child.RootPosition);
        Assert.Equal(new UiRect(100, 80, 40, 20), child.RootRect);
        Assert.Equal(new Vector2(10, -5), child.InverseTransformPoint(child.TransformPoint(new Vector2(10, -5))));
    }

    [Fact]
    public void An_object_without_a_widget_is_transparent_for_positions()
    {
        var parent = f.Add<Panel>("Screen", new Vector2(100, 0), new Vector2(10, 10));
        // This object has a transform but no widget, so the child's parent widget is the panel
        // above it and its X is 100 + 5.
        var group = f.Scene.CreateObject("Group", parent.Transform);
        var child = group.AddComponent<Sprite>();
        child.LocalPosition = new Vector2(5, 5);
        f.Root.Layout();
        Assert.Same(parent, child.ParentWidget);
        Assert.Equal(new Vector2(105, 5), child.RootPosition);
    }

    [Theory]
    [InlineData(1280, 720, UiScaleMode.FitSmallerAxis, 1f, 1280f, 720f)]
    [InlineData(1920, 1080, UiScaleMode.FitSmallerAxis, 1.5f, 1280f, 720f)]
    [InlineData(2560, 1080, UiScaleMode.FitSmallerAxis, 1.5f, 1706.667f, 720f)]
    [InlineData(1024, 768, UiScaleMode.FitSmallerAxis, 0.8f, 1280f, 960f)]
    [InlineData(1024, 768, UiScaleMode.FitHeight, 1.066667f, 960f, 720f)]
    public void Root_scales_the_design_size_to_the_screen(int w, int h, UiScaleMode mode, float scale, float rootW, float rootH)
    {
        f.Root.ScaleMode = mode;
        f.Root.SetScreenSize(w, h);
        // FitSmallerAxis takes the smaller of w/1280 and h/720: for 1024 × 768 that is 0.8 rather
        // than 1.067, and the root grows to 1280 × 960. FitHeight uses h/720 alone, which narrows
        // the root to 960.
        Assert.Equal(scale, f.Root.ScreenScale, 3);
        Assert.Equal(rootW, f.Root.Width, 2);
        Assert.Equal(rootH, f.Root.Height, 2);
        // Screen corners map onto the root's edges and back.
        Assert.Equal(new Vector2(-rootW / 2, rootH / 2), f.Root.ScreenToRoot(Vector2.Zero), new Vec2Comparer(0.01f));
        Assert.Equal(new Vector2(w, h), f.Root.RootToScreen(new Vector2(rootW / 2, -rootH / 2)), new Vec2Comparer(0.01f));
    }

    [Fact]
    public void Anchors_follow_the_screen_after_a_resize()
    {
        // A corner badge 20 units in from the top-right, and a bar stretched along the bottom.
        var badge = f.Add<Sprite>("Badge", Vector2.Zero, new Vector2(100, 50));
        // The second argument picks a point across the target, 0 for left or bottom and 1 for
        // right or top; the third is an offset in root units. The badge has one anchor per axis,
        // so it moves and keeps its size.
        badge.RightAnchor.Set(f.Root, 1, -20);
        badge.TopAnchor.Set(f.Root, 1, -20);
        var bar = f.Add<Sprite>("Bar", Vector2.Zero, new Vector2(10, 30));
        bar.LeftAnchor.Set(f.Root, 0, 10);
        // With both sides anchored the width follows the target: 1280 - 10 - 10 = 1260.
        bar.RightAnchor.Set(f.Root, 1, -10);
        bar.BottomAnchor.Set(f.Root, 0, 5);

        f.Root.Layout();
        Assert.Equal(new UiRect(1280 - 20 - 100, 20, 100, 50), badge.ScreenRect);
        Assert.Equal(1260, bar.Width, 3);

        f.Root.SetScreenSize(2560, 1080); // scale 1.5, root 1706.7 wide
        f.Root.Layout();
        var r = badge.ScreenRect;
        // Offsets scale with the root: 20 units at 1.5 are 30 pixels, and the bar's 5 units are
        // 7.5.
        Assert.Equal(2560 - 30, r.Right, 2);
        Assert.Equal(30, r.Y, 2);
        Assert.Equal(150, r.Width, 2);
        Assert.Equal(1706.667f - 20, bar.Width, 2);
        Assert.Equal(1080 - 7.5f, bar.ScreenRect.Bottom, 2);
    }

    [Fact]
    public void Anchor_to_a_later_sibling_uses_that_sibling_laid_out_this_pass()
    {
        // Created before the leader, so plain tree order would place it while the leader's
        // position was still out of date.
        var follower = f.Add<Sprite>("Follower", Vector2.Zero, new Vector2(40, 40));
        var leader = f.Add<Sprite>("Leader", Vector2.Zero, new Vector2(100, 40));
        leader.Pivot = UiPivot.Left;
        leader.LeftAnchor.Set(f.Root, 0, 50);
        follower.Pivot = UiPivot.Left;
        follower.LeftAnchor.Set(leader, 1, 8);

        f.Root.Layout();
        Assert.Equal(-640 + 50 + 100 + 8, follower.RootRect.X, 3);

        f.Root.SetScreenSize(1920, 720); // wider root: the leader moves left, the follower must keep up in the same pass
        f.Root.Layout();
        // The root's left edge is now -960, which gives -802; a follower placed from the previous
        // pass would still be at -482.
        Assert.Equal(-960 + 50 + 100 + 8, follower.RootRect.X, 3);
    }

    [Fact]
    public void Progress_bar_foreground_covers_the_value_of_the_background()
    {
        var back = f.Add<Sprite>("Back", new Vector2(0, 0), new Vector2(400, 20));
        var fill = f.Add<Sprite>("Fill", Vector2.Zero, Vector2.One, parent: back);
        var bar = back.SceneObject.AddComponent<ProgressBar>();
        bar.Foreground = fill;
        int changes = 0;
        bar.OnChange += () => changes++;

        bar.Value = 0.25f;
        f.Root.Layout();
        // A quarter of 400 is 100, measured from the background's left edge at -200.
        Assert.Equal(new UiRect(-200, -10, 100, 20), fill.RootRect);

        // Clamping gives 1, the second change after 0.25. Setting 1 again raises no event, and
        // neither does Set with notify off, although it does move the bar.
        bar.Value = 2f; // clamped
        bar.Value = 1f; // no change
        bar.Set(0.5f, notify: false);
        f.Root.Layout();
        Assert.Equal(200, fill.Width, 3);
        Assert.Equal(2, changes);

        bar.Direction = BarDirection.RightToLeft;
        bar.Refresh();
        f.Root.Layout();
        // Half of the bar, filled from the right, covers 0 to 200 in root space.
        Assert.Equal(0, fill.RootRect.X, 3);
    }

    [Fact]
    public void Alpha_multiplies_down_the_tree_and_a_transparent_panel_hides_its_contents()
    {
        var panel = f.Add<Panel>("Panel", Vector2.Zero, new Vector2(100, 100));
        panel.Alpha = 0.5f;
        var sprite = f.Add<Sprite>("Sprite", Vector2.Zero, new Vector2(10, 10), parent: panel);
        sprite.Color = new UiColor(1, 0, 0, 0.5f);

        var painter = new RecordingPainter();
        f.Root.Draw(painter);
        Assert.Equal(0.25f, sprite.FinalAlpha, 4);
        // Alpha 0.5 × 0.5 = 0.25 becomes the byte 40 in hex. The panel adds no call of its own.
        Assert.Equal(new[] { "rect 635,355 10x10 FF000040" }, painter.Calls);

        panel.Alpha = 0;
        painter.Calls.Clear();
        f.Root.Draw(painter);
        Assert.Empty(painter.Calls);
    }

    [Fact]
    public void Draw_order_is_depth_then_tree_order_with_panels_as_layers()
    {
        Sprite Make(string name, int depth, Widget? parent = null)
        {
            var s = f.Add<Sprite>(name, Vector2.Zero, new Vector2(10, 10), depth, parent);
            // The name's letter is stored in the red byte, so the drawing order can be read back
            // from the recorded colours.
            s.Color = UiColor.FromBytes((byte)name[0], 0, 0);
            return s;
        }
        Make("A", 2);
        Make("B", 1);
        Make("C", 1);
        var popup = f.Add<Panel>("Popup", Vector2.Zero, new Vector2(10, 10), depth: 10);
        Make("D", 0, popup);
        // Depth is compared inside the popup only: -1 puts E before D, yet both come after F
        // because the popup as a whole has depth 10.
        Make("E", -1, popup);
        Make("F", 5);
        var hidden = Make("G", 3);
        hidden.SceneObject.SetActive(false);
        var disabled = Make("H", 4);
        disabled.Enabled = false;
        Make("I", 0, disabled); // a disabled widget hides itself only

        var painter = new RecordingPainter();
        f.Root.Draw(painter);
        // The colour is the last word of a recorded line, and its first two hex digits are the red
        // byte: 41 gives A.
        var order = painter.Calls.Select(c => (char)Convert.ToByte(c.Split(' ')[^1][..2], 16)).ToArray();
        Assert.Equal("IBCAFED", new string(order));
    }

    [Fact]
    public void Clipping_panel_brackets_its_contents()
    {
        var clip = f.Add<Panel>("List", Vector2.Zero, new Vector2(100, 50));
        clip.Clipping = true;
        f.Add<Sprite>("Row", Vector2.Zero, new Vector2(10, 10), parent: clip);
        var painter = new RecordingPainter();
        f.Root.Draw(painter);
        // The row must fall between clip and unclip, or it would be drawn unclipped or the clip
        // would spill over to later widgets.
        Assert.Equal(new[] { "clip 590,335 100x50", "rect 635,355 10x10 FFFFFFFF", "unclip" }, painter.Calls);
    }

    [Fact]
    public void Sliced_sprite_keeps_its_corners_at_root_scale()
    {
        f.Root.SetScreenSize(2560, 1440); // scale 2
        var s = f.Add<Sprite>("Back", Vector2.Zero, new Vector2(200, 60));
        s.SpriteName = "Rounded"; // 64 × 64, border 22
        var painter = new RecordingPainter();
        f.Root.Draw(painter);
        Assert.Equal(9, painter.Calls.Count);
        // At scale 2 the 22 unit border becomes 44 pixels, while the source corner stays 22. The
        // widget is 400 × 120 pixels with its corner at (1080, 660), so the last piece starts at
        // 1480 - 44 = 1436 and 780 - 44 = 736.
        Assert.Equal("image 64x64 src 0,0 22x22 dst 1080,660 44x44 FFFFFFFF", painter.Calls[0]);
        Assert.Equal("image 64x64 src 42,42 22x22 dst 1436,736 44x44 FFFFFFFF", painter.Calls[8]);
    }

    [Fact]
    public void A_sliced_sprite_without_its_centre_draws_only_the_eight_rim_pieces()
    {
        var s = f.Add<Sprite>("Frame", Vector2.Zero, new Vector2(200, 200));
        s.SpriteName = "Rounded"; // 64 × 64, border 22
        var whole = new RecordingPainter();
        f.Root.Draw(whole);
        s.FillCentre = false;
        var rim = new RecordingPainter();
        f.Root.Draw(rim);
        // The middle is what the borders leave: 64 - 44 = 20 in the image and 200 - 44 = 156 on
        // screen, starting 22 in from (540, 260).
        var centre = "image 64x64 src 22,22 20x20 dst 562,282 156x156 FFFFFFFF";
        Assert.Contains(centre, whole.Calls);
        Assert.Equal(whole.Calls.Where(c => c != centre), rim.Calls);
    }

    [Fact]
    public void Find_looks_up_widgets_and_components_by_object_name()
    {
        var screen = f.Add<Panel>("Menu", Vector2.Zero, new Vector2(10, 10));
        var play = f.AddButton("Play", Vector2.Zero, new Vector2(10, 10), parent: screen);
        Assert.Same(play, f.Root.Find<Button>("Play"));
        Assert.Same(play.GetComponent<Widget>(), f.Root.Find("Play"));
        // Only the parent is switched off, and that already hides the button from the default
        // lookup.
        screen.SetActive(false);
        Assert.Null(f.Root.Find("Play"));
        Assert.Same(play, f.Root.Find<Button>("Play", includeInactive: true));
    }

    private sealed class Vec2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;
        /// <summary>
        /// Equality within a tolerance cannot be matched by a hash of the value, so one constant
        /// keeps equal vectors on equal hashes.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
