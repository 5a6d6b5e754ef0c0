/*
 * Runs iterators as routines that pause at each yield and resume in one of three passes: frame,
 * fixed step or end of frame. Start runs the body to its first wait; after that Run asks Ready
 * whether the wait is over and Advance steps the iterator, with SetWait translating what it
 * yielded. Routine records are pooled, and a generation number tells an old handle from the
 * record's next use. End only marks a routine as finished; Compact removes it from the active list
 * after a pass, so the list never shrinks while being walked.
 */
using System.Collections;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Routines;

/// <summary>Identifies one started routine; stays valid (and reports not running) after it ends.</summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    internal readonly Routine? Routine;
    /// <summary>
    /// Copy of the record's generation at the start; once the two differ, this handle's run is
    /// over.
    /// </summary>
    internal readonly int Generation;

    internal RoutineHandle(Routine routine)
    {
        Routine = routine;
        Generation = routine.Generation;
    }

    /// <summary>
    /// A default handle has no routine and reports false, which is what a refused Start returns.
    /// </summary>
    public bool IsRunning => Routine != null && Routine.Generation == Generation && Routine.Active;

    public bool Equals(RoutineHandle other) => Routine == other.Routine && Generation == other.Generation;

    public override bool Equals(object? obj) => obj is RoutineHandle h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(Routine, Generation);

    public static bool operator ==(RoutineHandle a, RoutineHandle b) => a.Equals(b);

    public static bool operator !=(RoutineHandle a, RoutineHandle b) => !a.Equals(b);
}

internal enum WaitKind
{
    NextFrame,
    ScaledTime,
    RealTime,
    Until,
    While,
    FixedStep,
    EndOfFrame,
    Routine,
}

internal sealed class RoutineOwnerState
{
    public readonly List<Routine> Running = new();
}

internal sealed class Routine
{
    public Component? Owner;
    /// <summary>
    /// Nested iterators, innermost on top; only the top one is stepped.
    /// </summary>
    public readonly Stack<IEnumerator> Stack = new();
    public WaitKind Wait;
    /// <summary>
    /// Time to resume at, on the scaled or the unscaled clock depending on Wait.
    /// </summary>
    public double WakeAt;
    public Func<bool>? Predicate;
    public RoutineHandle WaitingOn;
    /// <summary>
    /// Raised at both start and end: a new record goes to 1 when started, 2 when ended and 3 when
    /// reused, so a handle holding 1 never matches again.
    /// </summary>
    public int Generation;
    public bool Active;
    public int LastFrameStepped = -1;
}

/// <summary>
/// Runs iterator routines owned by components. A routine runs to its first yield when started,
/// then resumes when its wait is over; waiting costs a comparison per frame and allocates nothing.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _active = new();
    private readonly Stack<Routine> _pool = new();
    private bool _compact;

    internal RoutineScheduler(World world) => _world = world;

    public int ActiveCount
    {
        get
        {
            // Ended routines stay listed until the next compaction, so the list's length alone
            // would count too many.
            int n = 0;
            foreach (var r in _active)
            {
                if (r.Active) n++;
            }
            return n;
        }
    }

    public RoutineHandle Start(Component owner, IEnumerator body)
    {
        if (!owner.IsActiveAndEnabled)
        {
            EngineLog.Warning($"Routine not started: {owner.GetType().Name} is inactive.", owner.IsAttached ? owner.SceneObject : null);
            return default;
        }
        var r = _pool.Count > 0 ? _pool.Pop() : new Routine();
        r.Generation++;
        r.Owner = owner;
        r.Active = true;
        r.Stack.Clear();
        r.Stack.Push(body);
        r.Wait = WaitKind.NextFrame;
        r.LastFrameStepped = _world.Time.FrameCount;
        owner.Routines ??= new RoutineOwnerState();
        owner.Routines.Running.Add(r);
        _active.Add(r);
        // Taken before the first step, so it names this run even if the body finishes within
        // Advance and the generation moves on.
        var handle = new RoutineHandle(r);
        Advance(r);
        return handle;
    }

    public RoutineHandle Start(Component owner, IEnumerator<object?> body) => Start(owner, (IEnumerator)body);

    public void Stop(RoutineHandle handle)
    {
        if (handle.IsRunning) End(handle.Routine!);
    }

    public void StopAll(Component owner)
    {
        var state = owner.Routines;
        if (state == null) return;
        // Walks backwards because End removes the entry from this same list.
        for (int i = state.Running.Count - 1; i >= 0; i--) End(state.Running[i]);
    }

    /// <summary>Resumes routines whose per-frame wait is over (after the updates).</summary>
    internal void RunFrame() => Run(fixedStep: false, endOfFrame: false);

    internal void RunFixedStep() => Run(fixedStep: true, endOfFrame: false);

    internal void RunEndOfFrame() => Run(fixedStep: false, endOfFrame: true);

    private void Run(bool fixedStep, bool endOfFrame)
    {
        int frame = _world.Time.FrameCount;
        int count = _active.Count; // routines started during this pass wait for the next one
        for (int i = 0; i < count; i++)
        {
            var r = _active[i];
            if (!r.Active) continue;
            if (!Ready(r, fixedStep, endOfFrame, frame)) continue;
            Advance(r);
        }
        if (_compact) Compact();
    }

    private void Compact()
    {
        // Finished routines go back to the pool only here, once they are off the active list.
        int w = 0;
        // Moves live routines forward over the gaps, keeping their order. With A live, B ended and
        // C live, the list becomes A, C and B goes to the pool.
        for (int i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.Active) _active[w++] = r;
            else _pool.Push(r);
        }
        _active.RemoveRange(w, _active.Count - w);
        _compact = false;
    }

    private bool Ready(Routine r, bool fixedStep, bool endOfFrame, int frame)
    {
        // These two waits belong to their own pass and are settled before the frame check, so a
        // routine can resume at several fixed steps in one frame, or at the end of the frame it
        // yielded in.
        switch (r.Wait)
        {
            case WaitKind.FixedStep:
                return fixedStep;
            case WaitKind.EndOfFrame:
                return endOfFrame;
        }
        if (fixedStep || endOfFrame) return false;
        // A routine never resumes twice in the frame it yielded in.
        if (r.LastFrameStepped == frame) return false;
        switch (r.Wait)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.ScaledTime:
                // Resumes in the first frame at or past the wake time, so a wait can run slightly
                // long but not short.
                return _world.Time.TimeAsDouble >= r.WakeAt;
            case WaitKind.RealTime:
                return _world.Time.UnscaledTimeAsDouble >= r.WakeAt;
            case WaitKind.Until:
                return SafePredicate(r, expected: true);
            case WaitKind.While:
                return SafePredicate(r, expected: false);
            case WaitKind.Routine:
                // Also true for a default or outdated handle, so waiting on a routine that has
                // already ended lasts only until a later frame.
                return !r.WaitingOn.IsRunning;
            default:
                return true;
        }
    }

    private bool SafePredicate(Routine r, bool expected)
    {
        try
        {
            return r.Predicate!() == expected;
        }
        catch (Exception e)
        {
            // The owner is logged before End clears it. A throwing condition ends the routine, and
            // returning false keeps Run from stepping it.
            EngineLog.Exception(e, r.Owner!, "routine wait");
            End(r);
            return false;
        }
    }

    private void Advance(Routine r)
    {
        r.LastFrameStepped = _world.Time.FrameCount;
        // Keeps stepping until something yields a real wait or the routine ends, so entering and
        // leaving nested iterators costs no frame.
        while (r.Active)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, r.Owner!, "routine");
                End(r);
                return;
            }
            // Stopping has already emptied the stack, so going on to the Pop below would throw.
            if (!r.Active) return; // stopped from inside its own body
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    End(r);
                    return;
                }
                continue; // the parent resumes at once
            }
            if (SetWait(r, top.Current)) return;
        }
    }

    /// <summary>Returns true when the routine now waits; false when a nested routine was pushed and runs on.</summary>
    private bool SetWait(Routine r, object? yielded)
    {
        var time = _world.Time;
        switch (yielded)
        {
            case null:
                r.Wait = WaitKind.NextFrame;
                return true;
            case WaitForSeconds s:
                r.Wait = WaitKind.ScaledTime;
                // A 2 second wait yielded at time 10 wakes at 12.
                r.WakeAt = time.TimeAsDouble + s.Seconds;
                return true;
            case WaitForSecondsRealtime s:
                r.Wait = WaitKind.RealTime;
                r.WakeAt = time.UnscaledTimeAsDouble + s.Seconds;
                return true;
            case WaitUntil u:
                r.Wait = WaitKind.Until;
                r.Predicate = u.Predicate;
                return true;
            case WaitWhile w:
                r.Wait = WaitKind.While;
                r.Predicate = w.Predicate;
                return true;
            case WaitForFixedUpdate:
                r.Wait = WaitKind.FixedStep;
                return true;
            case WaitForEndOfFrame:
                r.Wait = WaitKind.EndOfFrame;
                return true;
            case RoutineHandle h:
                r.Wait = WaitKind.Routine;
                r.WaitingOn = h;
                return true;
            case IEnumerator nested:
                // The nested body becomes the top of the stack, and false tells Advance to run it
                // immediately.
                r.Stack.Push(nested);
                return false;
            default:
                // Any other yielded value counts as a wait for the next frame, just like null.
                r.Wait = WaitKind.NextFrame;
                return true;
        }
    }

    private void End(Routine r)
    {
        // Ending twice must do nothing, or the generation would be raised again.
        if (!r.Active) return;
        r.Active = false;
        // Needs the owner, so it has to come before the owner is cleared.
        r.Owner?.Routines?.Running.Remove(r);
        r.Owner = null;
        r.Predicate = null;
        // Dropping these references keeps a pooled record from holding on to the owner, the
        // condition or the iterators.
        r.Stack.Clear();
        r.Generation++;
        // The record stays in _active for now, since Run may be in the middle of walking that
        // list.
        _compact = true;
    }
}
