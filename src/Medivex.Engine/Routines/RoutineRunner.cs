/*
 * Keeps unfinished routines in one list and resumes each by running the top enumerator of its
 * stack. Start runs a body at once; afterwards Scene calls StepFixed, StepFrame and StepEndOfFrame
 * at their points in the frame. All three go through Step, which asks Ready whether a routine's
 * wait is over and then hands it to Advance. Advance records the next wait in the routine's kind,
 * resumeAt, condition and awaited fields, which Ready reads on later steps.
 */
using System.Collections;

namespace Medivex.Engine;

/// <summary>
/// Advances the scene's routines. Frame waits (next frame, scaled/real seconds, conditions, other routines)
/// are stepped after Update; end-of-frame waits after drawing; fixed waits after each physics step.
/// A routine runs synchronously up to its first wait when started.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Scene scene;
    private readonly List<Routine> active = new();
    private readonly List<Routine> stepping = new();
    private double scaledClock;  // scaled seconds, advanced per frame
    private double realClock;    // real seconds, advanced per frame

    internal RoutineRunner(Scene scene) => this.scene = scene;

    /// <summary>Routines not yet finished (for diagnostics and tests).</summary>
    public int Count => active.Count;

    /// <summary>Starts a routine with no owning component; it lives until it ends or the scene is disposed.</summary>
    public Routine StartUnowned(IEnumerator routine, string? name = null) => Start(null, routine, name);

    /// <summary>
    /// With an inactive owner the body never runs and the caller gets a routine already done, not
    /// null. Only the object's active state counts, so a disabled component can still start one.
    /// </summary>
    internal Routine Start(Component? owner, IEnumerator body, string? name)
    {
        var r = new Routine(owner, name);
        if (owner != null && !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine '{name}' could not start: {owner.SceneObject.Name} is inactive.");
            r.IsDone = true;
            return r;
        }
        r.stack.Push(body);
        // Listed before the first advance, so a body that ends or stops itself straight away is
        // found and removed.
        active.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        r.stack.Clear();
        active.Remove(r);
    }

    internal void StopByName(Component owner, string name)
    {
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var r = active[i];
            if (r.Owner == owner && r.Name == name) { r.IsDone = true; r.stack.Clear(); active.RemoveAt(i); }
        }
    }

    internal void StopAll(Component owner)
    {
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var r = active[i];
            if (r.Owner == owner) { r.IsDone = true; r.stack.Clear(); active.RemoveAt(i); }
        }
    }

    internal void Clear()
    {
        foreach (var r in active) { r.IsDone = true; r.stack.Clear(); }
        active.Clear();
    }

    internal void StepFrame()
    {
        // Clocks move before the step, so a wait falling due this frame ends in it: resumeAt 10.5
        // is met once the clock goes from 10.4 to 10.5.
        scaledClock += Time.DeltaTime;
        realClock += Time.UnscaledDeltaTime;
        Step(WaitKind.NextFrame);
    }

    internal void StepEndOfFrame() => Step(WaitKind.EndOfFrame);
    internal void StepFixed() => Step(WaitKind.FixedUpdate);

    private void Step(WaitKind phase)
    {
        if (active.Count == 0) return;
        // Resumed bodies may start or stop routines and so change the active list. The copy keeps
        // the loop steady: newcomers wait for a later step, and stopped ones are skipped by
        // IsDone.
        stepping.Clear();
        stepping.AddRange(active);
        for (int i = 0; i < stepping.Count; i++)
        {
            var r = stepping[i];
            if (r.IsDone || !Ready(r, phase)) continue;
            Advance(r);
        }
    }

    private bool Ready(Routine r, WaitKind phase)
    {
        switch (r.kind)
        {
            case WaitKind.EndOfFrame: return phase == WaitKind.EndOfFrame;
            case WaitKind.FixedUpdate: return phase == WaitKind.FixedUpdate;
        }
        if (phase != WaitKind.NextFrame) return false;
        switch (r.kind)
        {
            case WaitKind.NextFrame: return true;
            // The margin absorbs rounding in the summed deltas: with resumeAt 2.5, a clock of
            // 2.4999995 passes.
            case WaitKind.Scaled: return scaledClock >= r.resumeAt - 1e-6;
            case WaitKind.Realtime: return realClock >= r.resumeAt - 1e-6;
            case WaitKind.Until: return Check(r, true);
            case WaitKind.While: return Check(r, false);
            // A stopped routine also counts as done. If the awaited one ends earlier in this same
            // step, the waiter resumes without losing a frame.
            case WaitKind.Routine: return r.awaited == null || r.awaited.IsDone;
            default: return true;
        }
    }

    /// <summary>
    /// A condition that throws stops its routine and is logged, never rethrown.
    /// </summary>
    private bool Check(Routine r, bool want)
    {
        try { return r.condition!() == want; }
        catch (Exception e) { Log.Error($"Routine '{r.Name}' condition failed: {e}"); Stop(r); return false; }
    }

    private void Advance(Routine r)
    {
        var owner = r.Owner;
        while (!r.IsDone)
        {
            if (r.stack.Count == 0) { Finish(r); return; }
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Routine '{r.Name}' of {owner}: {e}");
                // An exception in a nested enumerator ends the whole routine, and it is removed
                // before any rethrow.
                Finish(r);
                if (Scene.RethrowComponentExceptions) throw;
                return;
            }
            if (r.IsDone) return; // stopped from inside its own body
            // The enumerator below resumes in the same call, so finishing a nested one costs no
            // frame.
            if (!moved) { r.stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: r.kind = WaitKind.NextFrame; return;
                case WaitForSeconds w: r.kind = WaitKind.Scaled; r.resumeAt = scaledClock + w.Seconds; return;
                case WaitForSecondsRealtime w: r.kind = WaitKind.Realtime; r.resumeAt = realClock + w.Seconds; return;
                case WaitForEndOfFrame: r.kind = WaitKind.EndOfFrame; return;
                case WaitForFixedUpdate: r.kind = WaitKind.FixedUpdate; return;
                // A condition that already holds does not wait at all, whereas WaitForSeconds of 0
                // still returns here until a later StepFrame.
                case WaitUntil u: r.kind = WaitKind.Until; r.condition = u.Condition; if (Check(r, true)) continue; return;
                case WaitWhile u: r.kind = WaitKind.While; r.condition = u.Condition; if (Check(r, false)) continue; return;
                case Routine other: r.kind = WaitKind.Routine; r.awaited = other; if (other.IsDone) continue; return;
                case IEnumerator nested: r.stack.Push(nested); continue;
                default: r.kind = WaitKind.NextFrame; return; // any other value: wait one frame
            }
        }
    }

    private void Finish(Routine r)
    {
        r.IsDone = true;
        r.stack.Clear();
        active.Remove(r);
    }
}
