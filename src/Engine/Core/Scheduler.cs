/*
 * Keeps delayed calls and delayed destroys in one list, and Tick carries out those whose due time
 * the runtime's scaled time has reached. An entry holds either an owner with an action or an
 * object to destroy. Cancelling only flags an entry; Tick skips flagged ones and removes them
 * after its loop, so callbacks can add or cancel without shifting the indexes it walks.
 */
namespace CityBus.Engine;

/// <summary>Delayed and repeating calls in scaled time, run in the routine phase of the frame.</summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public Behaviour? owner;
        public Action? action;
        public EngineObject? toDestroy;
        public double due;
        public float rate;
        public bool cancelled;
    }

    private readonly Runtime runtime;
    private readonly List<Entry> entries = new(64);
    private static readonly Predicate<Entry> IsCancelled = e => e.cancelled;

    internal Scheduler(Runtime runtime) => this.runtime = runtime;

    public int Count => entries.Count;

    internal void Add(Behaviour owner, Action action, float delay, float rate)
    {
        entries.Add(new Entry { owner = owner, action = action, due = runtime.TimeState.time + Math.Max(0, delay), rate = rate });
    }

    internal void ScheduleDestroy(EngineObject obj, float delay)
        => entries.Add(new Entry { toDestroy = obj, due = runtime.TimeState.time + delay, rate = -1 });

    /// <summary>
    /// A null action matches every call of the owner; otherwise delegates must be equal, meaning
    /// same target and method.
    /// </summary>
    internal void Cancel(Behaviour owner, Action? action)
    {
        foreach (var e in entries)
            if (e.owner == owner && (action is null || e.action == action)) e.cancelled = true;
    }

    internal void CancelAllOn(GameObject go)
    {
        foreach (var e in entries)
            if (e.owner is not null && e.owner.gameObject == go) e.cancelled = true;
    }

    internal bool IsInvoking(Behaviour owner, Action? action)
    {
        foreach (var e in entries)
            if (!e.cancelled && e.owner == owner && (action is null || e.action == action)) return true;
        return false;
    }

    internal void Tick()
    {
        double now = runtime.TimeState.time;
        // Entries added by a callback land past this count and wait for the next Tick, even with
        // zero delay.
        int count = entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = entries[i];
            if (e.cancelled || e.due > now) continue;
            if (e.toDestroy is not null)
            {
                e.cancelled = true;
                EngineObject.Destroy(e.toDestroy);
                continue;
            }
            var owner = e.owner!;
            // An owner inactive at the due moment loses the entry for good, repeats included.
            if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy) { e.cancelled = true; continue; }
            // A long frame owes several periods; run at most a few so a stall cannot flood the frame.
            int runs = 0;
            // With due 1.0, rate 0.5 and now 2.0 this runs three times and leaves due at 2.5;
            // periods past the eighth stay owed to the next Tick.
            while (!e.cancelled && e.due <= now && runs < 8)
            {
                runs++;
                // Settled before the call, so a one-shot that throws is not run again.
                if (e.rate > 0) e.due += e.rate; else e.cancelled = true;
                try
                {
                    e.action!();
                }
                catch (Exception ex)
                {
                    runtime.Logger.Error($"Scheduled call on '{owner.name}' failed: {ex}");
                }
                if (owner.IsDestroyed) e.cancelled = true;
            }
        }
        entries.RemoveAll(IsCancelled);
    }
}
