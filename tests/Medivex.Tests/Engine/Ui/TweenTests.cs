/*
 * Plays tween components over simulated frames and checks the widget property they write. The fade
 * tests take a disabled alpha tween from MakeFade, reset it, play it and let one frame pass before
 * they measure time. Mid-way values are compared within a band or rounded, because frame steps
 * need not land exactly on the target. The last test samples tweens directly, then lets them run
 * by themselves.
 */
using System.Numerics;
using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Tests.Engine.Ui;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters because Time.TimeScale is
/// static.
/// </summary>
[Collection("Game")]
public class TweenTests : IDisposable
{
    private readonly UiFixture f = new(); // 60 frames per second
    public void Dispose() => f.Dispose();

    private (Sprite sprite, TweenAlpha tween) MakeFade(float from = 0, float to = 1, float duration = 1)
    {
        var s = f.Add<Sprite>("Flash", Vector2.Zero, new Vector2(10, 10));
        var t = s.SceneObject.AddComponent<TweenAlpha>();
        t.From = from;
        t.To = to;
        t.Duration = duration;
        t.Enabled = false; // kept for later, as scene content does
        return (s, t);
    }

    [Fact]
    public void Play_forward_runs_to_the_end_once_and_reset_goes_back()
    {
        var (sprite, tween) = MakeFade();
        int finished = 0;
        tween.OnFinished += () => finished++;
        f.Host.RunFrames(10);
        Assert.Equal(1f, sprite.Alpha); // not playing yet

        // The reset writes From to the sprite at once, with no frame in between.
        tween.ResetToBeginning();
        Assert.Equal(0f, sprite.Alpha);
        tween.PlayForward();
        f.Host.RunFrames(1); // Start frame
        f.Host.RunSeconds(0.5f);
        Assert.InRange(sprite.Alpha, 0.45f, 0.55f);
        // This runs well past the 1 s duration: the tween must stop at To, disable itself and
        // report the end only once.
        f.Host.RunSeconds(1f);
        Assert.Equal(1f, sprite.Alpha);
        Assert.False(tween.Enabled);
        Assert.Equal(1, finished);

        tween.ResetToBeginning();
        Assert.Equal(0f, sprite.Alpha);
        Assert.Equal(0f, tween.Factor);
        tween.PlayForward();
        f.Host.RunSeconds(2f);
        Assert.Equal(2, finished);

        // Reverse play starts from the end reached above, and arriving back at From counts as a
        // finish too.
        tween.PlayReverse();
        f.Host.RunSeconds(2f);
        Assert.Equal(0f, sprite.Alpha);
        Assert.Equal(3, finished);
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0f)]
    public void At_time_scale_zero_only_unscaled_tweens_move(bool ignoreTimeScale, float expected)
    {
        var (sprite, tween) = MakeFade();
        tween.IgnoreTimeScale = ignoreTimeScale;
        tween.ResetToBeginning();
        tween.PlayForward();
        f.Host.RunFrames(1);
        Time.TimeScale = 0;
        f.Host.RunSeconds(0.5f);
        // One decimal absorbs a frame of drift: 0.5 s plus 1/60 s gives about 0.517, which still
        // rounds to 0.5.
        Assert.Equal(expected, sprite.Alpha, 1);
    }

    [Fact]
    public void Delay_holds_the_start_value_then_plays()
    {
        var (sprite, tween) = MakeFade();
        tween.Delay = 0.5f;
        tween.ResetToBeginning();
        tween.PlayForward();
        f.Host.RunFrames(1);
        f.Host.RunSeconds(0.4f);
        Assert.Equal(0f, sprite.Alpha);
        // One second in total, less the 0.5 s delay, leaves half of the fade.
        f.Host.RunSeconds(0.6f);
        Assert.InRange(sprite.Alpha, 0.45f, 0.55f);
    }

    [Fact]
    public void Ping_pong_turns_round_and_loop_wraps()
    {
        var (sprite, pingPong) = MakeFade();
        pingPong.Style = TweenStyle.PingPong;
        pingPong.ResetToBeginning();
        pingPong.PlayForward();
        f.Host.RunFrames(1);
        // Up for 1 s and back for 0.25 s gives an alpha near 0.75.
        f.Host.RunSeconds(1.25f);
        Assert.Equal(-1, pingPong.Direction);
        Assert.InRange(sprite.Alpha, 0.7f, 0.8f);
        Assert.True(pingPong.Enabled);

        pingPong.Style = TweenStyle.Loop;
        // Direction is still -1 from the ping-pong, so it is turned forward before the reset.
        // After 1.25 s the loop has wrapped to about 0.25.
        pingPong.PlayForward();
        pingPong.ResetToBeginning();
        f.Host.RunSeconds(1.25f);
        Assert.InRange(sprite.Alpha, 0.2f, 0.3f);
    }

    [Fact]
    public void Position_scale_and_colour_tweens_write_their_property_with_easing()
    {
        var s = f.Add<Sprite>("Arrow", Vector2.Zero, new Vector2(10, 10));
        var move = s.SceneObject.AddComponent<TweenPosition>();
        move.From = new Vector2(0, 0);
        move.To = new Vector2(100, 50);
        move.Easing = UiEasing.EaseInOut;
        var grow = s.SceneObject.AddComponent<TweenScale>();
        // From is left unset; reaching 1.5 half way to 2 shows that it starts at 1.
        grow.To = new Vector2(2, 2);
        var tint = s.SceneObject.AddComponent<TweenColor>();
        tint.To = UiColor.Red;

        move.Sample(0.5f);
        Assert.Equal(new Vector2(50, 25), s.LocalPosition);
        // Linear motion would give exactly 25 here, so a smaller X proves the easing.
        move.Sample(0.25f);
        Assert.True(s.LocalPosition.X < 25); // eased in
        grow.Sample(0.5f);
        Assert.Equal(new Vector2(1.5f, 1.5f), s.Scale);
        tint.Sample(1);
        Assert.Equal(UiColor.Red, s.Color);

        // Added enabled, they play on their own.
        f.Host.RunSeconds(1.2f);
        Assert.Equal(new Vector2(100, 50), s.LocalPosition);
        // RootRect comes from layout, so the final scale of 2 shows in it only after this pass.
        f.Root.Layout();
        Assert.Equal(new Vector2(20, 20), new Vector2(s.RootRect.Width, s.RootRect.Height));
    }
}
