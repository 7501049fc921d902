/*
 * Covers the timed routines, shuffle, enum listing and level costs of GameUtils, then the
 * registration rules of the singleton base classes. Routine tests start a routine on the scene and
 * step the host frame by frame, reading what the callbacks collected. The singleton tests add
 * components to scene objects and watch the static Instance through duplicates, destruction,
 * disabling and scene disposal. Disposing the fixture matters there, because a leftover
 * registration would leak into the next test.
 */
using Medivex.Core;
using Medivex.Engine;

namespace Medivex.Tests.Core;

[Collection("Game")]
public sealed class GameUtilsTests : IDisposable
{
    /// <summary>
    /// Quarter-second frames add up exactly in binary, so the tests can compare floats without a
    /// tolerance.
    /// </summary>
    private readonly EngineFixture fx = new(frameSeconds: 0.25f);

    public void Dispose() => fx.Dispose();

    [Fact]
    public void SmoothChange_delivers_one_value_per_frame_and_the_target_twice_at_the_end()
    {
        fx.Host.RunFrames(1); // the clock now reports 0.25 s frames
        var values = new List<float>();
        int handlerAt = -1;
        // Starting runs the routine up to its first wait, so a value arrives at once: 10 × 0.25 /
        // 1 = 2.5. That is why one frame has to run beforehand to set the frame time. handlerAt
        // notes how many values had arrived when the handler ran; 5 means after the second 10.
        fx.Scene.Routines.StartUnowned(GameUtils.SmoothChange(0, 10, 1, values.Add, () => handlerAt = values.Count));

        Assert.Equal(new[] { 2.5f }, values); // already one frame in when started
        fx.Host.RunFrames(5);

        Assert.Equal(new[] { 2.5f, 5f, 7.5f, 10f, 10f }, values);
        Assert.Equal(5, handlerAt);
    }

    /// <summary>
    /// A zero duration skips the waiting but keeps the doubled target, all within the start call.
    /// Without a value callback the routine ends at once, and the completion handler is not called
    /// either.
    /// </summary>
    [Fact]
    public void SmoothChange_without_time_or_callback()
    {
        var values = new List<float>();
        bool handled = false;
        fx.Scene.Routines.StartUnowned(GameUtils.SmoothChange(3, 8, 0, values.Add, () => handled = true));
        Assert.Equal(new[] { 8f, 8f }, values);
        Assert.True(handled);

        handled = false;
        var r = fx.Scene.Routines.StartUnowned(GameUtils.SmoothChange(3, 8, 1, null, () => handled = true));
        Assert.True(r.IsDone);
        Assert.False(handled);
    }

    [Fact]
    public void WaitFor_zero_runs_on_the_next_step_not_at_start()
    {
        int runs = 0;
        fx.Scene.Routines.StartUnowned(GameUtils.WaitFor(0, () => runs++));
        Assert.Equal(0, runs);
        fx.Host.RunFrames(1);
        Assert.Equal(1, runs);
        fx.Host.RunFrames(3);
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// Eight stopped frames would cover 2 s of unscaled time, four times the wait. After the clock
    /// restarts, two frames of 0.25 s complete the 0.5 s.
    /// </summary>
    [Fact]
    public void WaitFor_stands_still_while_time_is_stopped()
    {
        bool done = false;
        fx.Scene.Routines.StartUnowned(GameUtils.WaitFor(0.5f, () => done = true));
        Time.TimeScale = 0;
        fx.Host.RunFrames(8);
        Assert.False(done);
        Time.TimeScale = 1;
        fx.Host.RunFrames(2);
        Assert.True(done);
        fx.Scene.Routines.StartUnowned(GameUtils.WaitFor(0, null)); // an absent action is fine
        fx.Host.RunFrames(1);
    }

    /// <summary>
    /// Each order is expected 10000 times and may range from 9500 to 10500. The naive shuffle
    /// reaches its orders in 4 or 5 of 27 ways, about 8900 or 11100 times, so it falls outside. The
    /// fixed seed keeps the outcome repeatable.
    /// </summary>
    [Fact]
    public void Shuffle_is_unbiased_and_keeps_the_elements()
    {
        var random = new Random(1234);
        var counts = new Dictionary<string, int>();
        const int runs = 60000;
        for (int i = 0; i < runs; i++)
        {
            var list = new List<char> { 'a', 'b', 'c' };
            GameUtils.Shuffle(list, random);
            string key = new(list.ToArray());
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // All six orders, each near a sixth; a naive "swap with any index" shuffle misses this by far.
        Assert.Equal(6, counts.Count);
        foreach (var n in counts.Values) Assert.InRange(n, runs / 6 * 0.95, runs / 6 * 1.05);

        var one = new List<int> { 7 };
        GameUtils.Shuffle(one);
        Assert.Equal(new[] { 7 }, one);
        GameUtils.Shuffle(new List<int>());
    }

    /// <summary>
    /// Negative members are the point: Enum.GetValues sorts by unsigned value and would give Zero,
    /// Three, Minus, MinusOne.
    /// </summary>
    private enum Signed { Minus = -2, Zero = 0, Three = 3, MinusOne = -1 }

    [Fact]
    public void GetEnumValues_in_ascending_numeric_order() =>
        Assert.Equal(new[] { Signed.Minus, Signed.MinusOne, Signed.Zero, Signed.Three }, GameUtils.GetEnumValues<Signed>());

    /// <summary>
    /// The amounts fit 1200 × level × (level + 1): 2400 at level 1 and 132000 at level 10. At level
    /// 11 that gives 158400, and the expected 475200 is three times as much.
    /// </summary>
    [Theory]
    [InlineData(1, 2400f)]
    [InlineData(10, 132000f)]
    [InlineData(11, 475200f)]
    [InlineData(0, 0f)]
    public void AmountForLevelUp_steps_up_after_level_ten(int level, float amount) =>
        Assert.Equal(amount, GameUtils.AmountForLevelUp(level));
}

/// <summary>
/// Keeps the default policy: the first instance stays registered, and a later one lives on beside
/// it unregistered.
/// </summary>
public sealed class TestSingleton : Singleton<TestSingleton> { }

public sealed class NewestSingleton : Singleton<NewestSingleton>
{
    protected override SingletonPolicy Policy => SingletonPolicy.TakeNewest;
}

public sealed class LonerSingleton : Singleton<LonerSingleton>
{
    /// <summary>
    /// Static, so it outlives a test; the test that reads it sets it to zero first.
    /// </summary>
    public static int DuplicatesSeen;
    protected override SingletonPolicy Policy => SingletonPolicy.DestroyDuplicate;
    protected override void OnDuplicate() => DuplicatesSeen++;
}

public sealed class WhileEnabledSingleton : EnabledSingleton<WhileEnabledSingleton> { }

[Collection("Game")]
public sealed class SingletonTests : IDisposable
{
    private readonly EngineFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Destroy takes effect when a frame runs, hence the RunFrames before the checks. An instance
    /// may clear the registration only if it holds it, otherwise the end of the second would
    /// unregister the first.
    /// </summary>
    [Fact]
    public void Registration_follows_the_first_instance_and_clears_on_destroy()
    {
        Assert.Null(TestSingleton.Instance);
        var first = fx.Create("First").AddComponent<TestSingleton>();
        var second = fx.Create("Second").AddComponent<TestSingleton>();
        Assert.Same(first, TestSingleton.Instance);
        Assert.True(first.KeepsAcrossSceneLoads);

        Component.Destroy(second.SceneObject);
        fx.Host.RunFrames(1);
        Assert.Same(first, TestSingleton.Instance); // a duplicate's end leaves the registration alone

        Component.Destroy(first);
        fx.Host.RunFrames(1);
        Assert.Null(TestSingleton.Instance);
    }

    /// <summary>
    /// No frame runs after Dispose, so the registration has to be cleared during the disposal
    /// itself.
    /// </summary>
    [Fact]
    public void A_disposed_scene_leaves_no_registration()
    {
        fx.Create("Only").AddComponent<TestSingleton>();
        Assert.NotNull(TestSingleton.Instance);
        fx.Scene.Dispose();
        Assert.Null(TestSingleton.Instance);
    }

    [Fact]
    public void The_newest_takes_over_and_the_older_ones_end_leaves_it_registered()
    {
        var first = fx.Create("First").AddComponent<NewestSingleton>();
        var second = fx.Create("Second").AddComponent<NewestSingleton>();
        Assert.Same(second, NewestSingleton.Instance);
        Component.Destroy(first);
        fx.Host.RunFrames(1);
        Assert.Same(second, NewestSingleton.Instance);
        fx.Scene.Dispose();
        Assert.Null(NewestSingleton.Instance);
    }

    /// <summary>
    /// The policy removes the duplicate's whole scene object, not just the component, so anything
    /// else on that object goes with it.
    /// </summary>
    [Fact]
    public void A_duplicate_that_destroys_itself_is_gone_and_the_first_stays()
    {
        LonerSingleton.DuplicatesSeen = 0;
        var first = fx.Create("First").AddComponent<LonerSingleton>();
        var duplicateObj = fx.Create("Second");
        duplicateObj.AddComponent<LonerSingleton>();
        fx.Host.RunFrames(1);
        Assert.Same(first, LonerSingleton.Instance);
        Assert.Equal(1, LonerSingleton.DuplicatesSeen);
        Assert.True(duplicateObj.IsDestroyed);
        Assert.False(first.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// Disabling the holder leaves Instance null even though another enabled instance exists.
    /// Enabling it again fills the vacancy, and disabling the unregistered one changes nothing.
    /// </summary>
    [Fact]
    public void An_enabled_singleton_is_registered_only_while_enabled()
    {
        var obj = fx.Create("First");
        var first = obj.AddComponent<WhileEnabledSingleton>();
        var second = fx.Create("Second").AddComponent<WhileEnabledSingleton>();
        Assert.Same(first, WhileEnabledSingleton.Instance);
        obj.SetActive(false);
        Assert.Null(WhileEnabledSingleton.Instance); // the other one registered on its own enable, not now
        obj.SetActive(true);
        Assert.Same(first, WhileEnabledSingleton.Instance);
        second.SceneObject.SetActive(false);
        Assert.Same(first, WhileEnabledSingleton.Instance);
        fx.Scene.Dispose();
        Assert.Null(WhileEnabledSingleton.Instance);
    }
}
