/*
 * Starts routines on a component and runs a fixed number of frames, then reads a log to see which
 * ones got past their wait. A frame lasts 0.25 s, so waits translate into frame counts: 0.5 s is
 * two frames and 1 s is four. Mark supplies nearly all the routines, adding a line before and
 * after a wait it is handed. Time is static state, which is why the class sits in a shared
 * collection: xUnit does not run such classes in parallel with each other.
 */
using System.Collections;
using Medivex.Engine;

namespace Medivex.Tests.Engine.Core;

[Collection("Game")]
public sealed class RoutineTests : IDisposable
{
    private readonly EngineFixture fx = new(frameSeconds: 0.25f);
    private readonly Holder holder;

    public RoutineTests()
    {
        // A cap of 1 s lets a 0.25 s frame through whole, which the frame counts below depend on.
        Time.MaximumDeltaTime = 1f;
        holder = fx.Create("holder").AddComponent<Holder>();
    }

    public void Dispose() => fx.Dispose();

    private sealed class Holder : Component { }

    /// <summary>
    /// An iterator, so nothing runs until the first step. A null wait resumes on the next frame.
    /// </summary>
    private static IEnumerator Mark(List<string> log, string tag, object wait)
    {
        log.Add(tag + ":start");
        yield return wait;
        log.Add(tag + ":done");
    }

    [Fact]
    public void ScaledWaitsStopAtTimeScaleZero_RealtimeWaitsDoNot()
    {
        var log = new List<string>();
        holder.StartRoutine(Mark(log, "scaled", new WaitForSeconds(0.5f)));
        holder.StartRoutine(Mark(log, "real", new WaitForSecondsRealtime(0.5f)));
        holder.StartRoutine(Mark(log, "frame", null!));
        Time.TimeScale = 0;
        fx.Host.RunFrames(8); // 2 real seconds
        Assert.Contains("real:done", log);
        Assert.Contains("frame:done", log);
        Assert.DoesNotContain("scaled:done", log);

        Time.TimeScale = 1;
        // Two frames give exactly the 0.5 s asked for, so the wait must have been stopped, not
        // lost, while the scale was 0.
        fx.Host.RunFrames(2);
        Assert.Contains("scaled:done", log);
    }

    [Fact]
    public void StartRunsToFirstWait_ZeroWaitResumesOnNextStep()
    {
        var log = new List<string>();
        holder.StartRoutine(Mark(log, "z", new WaitForSeconds(0)));
        // StartRoutine itself runs the body up to the first yield; even a zero wait is not
        // finished within that call.
        Assert.Equal(new[] { "z:start" }, log);
        fx.Host.RunFrames(1);
        Assert.Equal(new[] { "z:start", "z:done" }, log);
    }

    [Fact]
    public void EndOfFrameAndConditionAndNestedRoutines()
    {
        var log = new List<string>();
        bool flag = false;
        holder.StartRoutine(Mark(log, "eof", WaitForEndOfFrame.Instance));
        holder.StartRoutine(Mark(log, "until", new WaitUntil(() => flag)));
        holder.StartRoutine(Outer(log));
        fx.Host.RunFrames(1);
        Assert.Contains("eof:done", log);
        Assert.DoesNotContain("until:done", log);
        flag = true;
        fx.Host.RunFrames(3);
        Assert.Contains("until:done", log);
        // Other routines write to the same log, so it is filtered before the order is compared.
        Assert.Equal(new[] { "outer:begin", "inner:start", "inner:done", "outer:end" }, log.Where(l => l.StartsWith("outer") || l.StartsWith("inner")));
    }

    private static IEnumerator Outer(List<string> log)
    {
        log.Add("outer:begin");
        // Yielding an enumerator runs it as a nested routine, and the outer one resumes after it
        // ends.
        yield return Mark(log, "inner", null!);
        log.Add("outer:end");
    }

    [Fact]
    public void NamedRoutinesStopByName_AndAllStopWithTheirObject()
    {
        var log = new List<string>();
        holder.StartRoutine("a", Mark(log, "a", new WaitForSeconds(1)));
        holder.StartRoutine("b", Mark(log, "b", new WaitForSeconds(1)));
        holder.StopRoutine("a");
        // Five frames are 1.25 s, past the 1 s wait, so a missing "a:done" means stopped and not
        // merely pending.
        fx.Host.RunFrames(5);
        Assert.DoesNotContain("a:done", log);
        Assert.Contains("b:done", log);

        holder.StartRoutine("c", Mark(log, "c", new WaitForSeconds(1)));
        holder.SceneObject.SetActive(false);
        // Reactivating the object must not revive the routine; the 2 s that follow would be ample
        // for it to finish.
        holder.SceneObject.SetActive(true);
        fx.Host.RunFrames(8);
        Assert.DoesNotContain("c:done", log);

        // Disabling only the component keeps its routines running.
        holder.StartRoutine("d", Mark(log, "d", new WaitForSeconds(1)));
        holder.Enabled = false;
        fx.Host.RunFrames(5);
        Assert.Contains("d:done", log);
    }

    [Fact]
    public void CachedWaitObjectsAreSharedSafely()
    {
        // The deadline must belong to the routine, not to this object: the first is due at 0.5 s,
        // while the second starts at 0.25 s and is due at 0.75 s.
        var shared = new WaitForSeconds(0.5f);
        var log = new List<string>();
        holder.StartRoutine(Mark(log, "first", shared));
        fx.Host.RunFrames(1);                     // 0.25 s in
        holder.StartRoutine(Mark(log, "second", shared));
        fx.Host.RunFrames(1);                     // first due at 0.5 s
        Assert.Contains("first:done", log);
        Assert.DoesNotContain("second:done", log);
        fx.Host.RunFrames(1);
        Assert.Contains("second:done", log);
    }
}
