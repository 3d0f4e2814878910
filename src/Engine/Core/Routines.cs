/*
 * Runs iterators as routines that pause at each yielded wait and carry on in a later frame. Start
 * runs a routine up to its first wait at once; after that Tick asks Ready whether the stored wait
 * is over, and Step advances it to the next wait, which Arm records. Stopping only clears
 * IsRunning, and the Sweep at the end of Tick does the removal and disposal. A routine also ends
 * when its owner is destroyed or its game object is found inactive during Tick.
 */
using System.Collections;

namespace CityBus.Engine;

/// <summary>A running routine, owned by a behaviour. Yield it from another routine to wait for it.</summary>
public sealed class Routine
{
    internal readonly Behaviour owner;
    // Nested routines run on the same stack: the innermost enumerator is stepped.
    internal readonly Stack<IEnumerator> stack = new(2);
    internal readonly IEnumerator root;
    /// <summary>
    /// The value last yielded, which decides how Ready tests the wait; null means ready at the next
    /// Tick. The resume fields below count only while this holds the matching kind of wait.
    /// </summary>
    internal object? current;
    internal double resumeScaled, resumeReal;
    internal int resumeFrame;
    /// <summary>
    /// True while Step is inside this routine's code. Tick then won't step it again, and Sweep
    /// won't dispose an enumerator that is still executing.
    /// </summary>
    internal bool stepping;
    internal Routine? waitingFor;
    internal int fixedMark;

    internal Routine(Behaviour owner, IEnumerator root)
    {
        this.owner = owner;
        this.root = root;
        stack.Push(root);
    }

    public bool IsRunning { get; internal set; } = true;
    public bool IsDone => !IsRunning;
    public Behaviour Owner => owner;
}

/// <summary>Steps routines once per frame, after <see cref="Behaviour.Update"/>.</summary>
public sealed class RoutineRunner
{
    private readonly Runtime runtime;
    private readonly List<Routine> running = new(256);
    private int fixedStepsRun;

    internal RoutineRunner(Runtime runtime) => this.runtime = runtime;

    public int Count => running.Count;

    internal void NoteFixedStep() => fixedStepsRun++;

    /// <summary>
    /// The first stretch of the routine runs before this returns, so the result may already be
    /// done.
    /// </summary>
    internal Routine? Start(Behaviour owner, IEnumerator enumerator)
    {
        if (enumerator is null) throw new ArgumentNullException(nameof(enumerator));
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            runtime.Logger.Warning($"Routine not started: '{owner.name}' is inactive or destroyed");
            return null;
        }
        // Compares enumerator instances, including nested ones: a fresh call of the same iterator
        // method gives a new object and starts normally.
        foreach (var r in running)
        {
            if (r.IsRunning && r.stack.Contains(enumerator))
            {
                runtime.Logger.Warning($"Routine {enumerator.GetType().Name} is already running and was not started again");
                return r;
            }
        }
        var routine = new Routine(owner, enumerator);
        // Listed before the first step, so that a stop call made from within that step finds it.
        running.Add(routine);
        Step(routine);
        return routine;
    }

    /// <summary>
    /// Leaves the list alone, so a routine may stop itself or others while Tick is looping over it.
    /// </summary>
    internal void Stop(Routine routine) => routine.IsRunning = false;

    internal void Stop(Behaviour owner, IEnumerator enumerator)
    {
        foreach (var r in running)
            if (r.owner == owner && r.root == enumerator) r.IsRunning = false;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in running)
            if (r.owner == owner) r.IsRunning = false;
    }

    internal void StopAllOn(GameObject go)
    {
        foreach (var r in running)
            if (r.owner.gameObject == go) r.IsRunning = false;
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during this pass wait for the next one.</summary>
    internal void Tick()
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (!r.IsRunning || r.stepping) continue;
            // Inactivity ends the routine for good; activating the object again does not resume
            // it.
            if (r.owner.IsDestroyed || !r.owner.gameObject.activeInHierarchy) { r.IsRunning = false; continue; }
            if (!Ready(r)) continue;
            // In the allocation profile each routine counts under its own type as well.
            long mark = runtime.AllocationMark();
            Step(r);
            runtime.NoteAllocations(r.root.GetType(), mark);
        }
        Sweep();
    }

    // Ended and stopped routines leave the list; their enumerators are disposed so `finally` and `using` run.
    private void Sweep()
    {
        // Compacts in place, keeping the order: with A, B, C and B ended, C moves to slot 1 and
        // the last slot is cut off.
        int write = 0;
        for (int read = 0; read < running.Count; read++)
        {
            var r = running[read];
            if (r.IsRunning || r.stepping) { running[write++] = r; continue; }
            // Innermost first, so a nested routine's cleanup runs before its parent's.
            while (r.stack.Count > 0)
            {
                var e = r.stack.Pop();
                try { (e as IDisposable)?.Dispose(); }
                catch (Exception ex) { runtime.Logger.Error($"Routine {e.GetType().Name} failed while stopping: {ex}"); }
            }
        }
        if (write < running.Count) running.RemoveRange(write, running.Count - write);
    }

    private bool Ready(Routine r)
    {
        var t = runtime.TimeState;
        switch (r.current)
        {
            case null: return true;
            case WaitForSeconds: return t.time >= r.resumeScaled;
            case WaitForSecondsRealtime: return t.unscaledTime >= r.resumeReal;
            case WaitForFrames: return t.frameCount >= r.resumeFrame;
            case WaitUntil w: return w.Condition();
            case WaitWhile w: return !w.Condition();
            // Strictly greater, so at least one fixed step must follow the yield: a mark of 7
            // waits for 8.
            case WaitForFixedUpdate: return fixedStepsRun > r.fixedMark;
            case AsyncOperation op: return op.isDone;
            // A routine that was stopped or failed releases its waiter too, not just one that
            // completed.
            case Routine other: return !other.IsRunning;
            default: return true;
        }
    }

    private void Step(Routine r)
    {
        r.stepping = true;
        try
        {
            // Keeps going within the frame through nested starts and returns; only a wait, the
            // end, a stop or a failure leaves the loop.
            while (r.IsRunning)
            {
                var top = r.stack.Peek();
                bool more;
                try
                {
                    more = top.MoveNext();
                }
                catch (Exception e)
                {
                    runtime.Logger.Error($"Routine {top.GetType().Name} on '{r.owner.name}' failed: {e}");
                    // A failure in a nested enumerator ends the whole routine: the parent's code
                    // cannot catch it, though its finally blocks run when Sweep disposes it.
                    r.IsRunning = false;
                    return;
                }
                if (!more)
                {
                    r.stack.Pop();
                    if (r.stack.Count == 0) { r.IsRunning = false; return; }
                    // The parent resumes in the same frame, as if the nested call returned.
                    continue;
                }
                var y = top.Current;
                if (y is IEnumerator nested)
                {
                    // An enumerator already on the stack would be waiting for itself to finish.
                    if (r.stack.Contains(nested))
                    {
                        runtime.Logger.Error($"Routine {nested.GetType().Name} yielded itself; stopped");
                        r.IsRunning = false;
                        return;
                    }
                    r.stack.Push(nested);
                    continue;
                }
                Arm(r, y);
                return;
            }
        }
        finally
        {
            r.stepping = false;
        }
    }

    private void Arm(Routine r, object? y)
    {
        var t = runtime.TimeState;
        r.current = y;
        switch (y)
        {
            // Turned into an absolute time: a 2 second wait armed at time 10 is over once time
            // reaches 12.
            case WaitForSeconds w: r.resumeScaled = t.time + w.Seconds; break;
            case WaitForSecondsRealtime w: r.resumeReal = t.unscaledTime + w.Seconds; break;
            case WaitForFrames w: r.resumeFrame = t.frameCount + w.Frames; break;
            case WaitForFixedUpdate: r.fixedMark = fixedStepsRun; break;
            // Nothing to store: Ready asks the yielded object itself each frame.
            case null or Wait or AsyncOperation or Routine: break;
            default:
                runtime.Logger.Warning($"Routine yielded {y.GetType().Name}, which is not a wait; resuming next frame");
                r.current = null;
                break;
        }
    }
}
