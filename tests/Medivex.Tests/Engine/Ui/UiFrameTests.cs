/*
 * Exercises the interface through whole frames. One test scripts a mouse device and lets the
 * host's frames carry its events to a button. The other calls Draw and ProcessPointer on the root
 * directly, with a painter that only counts, and measures the memory allocated on the thread.
 */
using System.Numerics;
using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Tests.Engine.Ui;

/// <summary>The interface as a frame sees it: fed from the input devices, and drawn without allocating.</summary>
[Collection("Game")]
public class UiFrameTests : IDisposable
{
    private readonly UiFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Counts calls and builds no strings, so the painter adds nothing to the measured allocation.
    /// </summary>
    private sealed class NullPainter : IUiPainter
    {
        public int Calls;
        public void FillRect(in UiRect rect, UiColor color) => Calls++;
        public void FillRoundedRect(in UiRect rect, float radius, UiColor color) => Calls++;
        public void DrawImage(UiImage image, in UiRect source, in UiRect dest, UiColor color) => Calls++;
        public void DrawText(UiFontFace face, ReadOnlySpan<char> text, Vector2 topLeft, float size, UiColor color) => Calls++;
        public void PushClip(in UiRect rect) => Calls++;
        public void PopClip() => Calls++;
    }

    [Fact]
    public void Mouse_clicks_at_the_device_layer_reach_buttons()
    {
        var device = ScriptedInputDevice.InstallIn(f.Scene);
        var play = f.AddButton("Play", new Vector2(0, 100), new Vector2(200, 80));
        int clicks = 0;
        play.OnClick += () => clicks++;
        var at = f.Driver.ScreenCenterOf(play.GetComponent<Widget>()!);

        // Both events fall before the next frame, yet they must give one click, and the later
        // frames must not repeat it.
        device.Click(at); // down and up between two frames
        f.Host.RunFrames(3);
        Assert.Equal(1, clicks);

        device.MoveMouse(at);
        device.PressMouse();
        f.Host.RunFrames(2);
        Assert.True(play.IsPressed);
        // The button covers x 540 to 740 and y 220 to 300 on screen, so (10, 10) is outside it:
        // releasing there ends the press without a click.
        device.MoveMouse(10, 10);
        device.ReleaseMouse();
        f.Host.RunFrames(2);
        Assert.False(play.IsPressed);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Drawing_and_pointer_processing_allocate_nothing_once_warm()
    {
        var panel = f.Add<Panel>("Screen", Vector2.Zero, new Vector2(800, 600));
        panel.SetAnchor(f.Root);
        for (int i = 0; i < 20; i++)
        {
            var b = f.AddButton("B" + i, new Vector2(-300 + i * 30, 0), new Vector2(60, 40), depth: i % 3, parent: panel);
            b.GetComponent<Sprite>()!.SpriteName = "Rounded";
            var l = f.Add<Label>("L" + i, Vector2.Zero, new Vector2(60, 40), parent: b.GetComponent<Widget>());
            l.Text = "[b]Go[/b] [FFFF00]" + i + "[-]";
            l.Effect = LabelEffect.Outline;
        }
        var painter = new NullPainter();
        void Frame(int k)
        {
            f.Root.Draw(painter);
            // The pointer moves one pixel a frame along the row of buttons, with the flag true for
            // 3 frames in 7 and a last argument of 1 on every eleventh.
            f.Root.ProcessPointer(new Vector2(300 + k % 400, 360), k % 7 < 3, k % 11 == 0 ? 1 : 0);
        }
        // First-use costs are paid here, before the baseline is read.
        for (int k = 0; k < 50; k++) Frame(k);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 200; k++) Frame(k);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Without this, a root that drew nothing would pass as free of allocations.
        Assert.True(painter.Calls > 0);
    }
}
