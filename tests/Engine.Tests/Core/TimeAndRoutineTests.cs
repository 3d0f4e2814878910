/*
 * Covers the frame clock, routines and repeating calls. The tests start routines on an empty
 * behaviour, move simulated time forward with Step or Run, and check what has resumed. Scaled and
 * real time are compared under normal, slow and zero time scales, and later tests cover nesting,
 * waiting on other work, refusal of a second start, and clean-up when a routine or its object goes
 * away.
 */
using System.Collections;

namespace CityBus.Engine.Tests.Core;

public class TimeAndRoutineTests
{
    /// <summary>
    /// The callback runs only once the wait has ended, so a flag set in it tells whether the
    /// routine has resumed.
    /// </summary>
    private static IEnumerator WaitThen(Wait wait, Action done)
    {
        yield return wait;
        done();
    }

    [Theory]
    // time scale, seconds of real time run, whether a 1 s scaled wait has resumed
    [InlineData(1f, 0.95, false)]
    [InlineData(1f, 1.05, true)]
    [InlineData(0.01f, 60.0, false)]
    [InlineData(0.01f, 100.5, true)]
    [InlineData(0f, 500.0, false)]
    public void Scaled_wait_follows_the_time_scale(float scale, double realSeconds, bool resumed)
    {
        using var host = Hosts.New(0.05);
        Time.timeScale = scale;
        bool done = false;
        new GameObject("h").AddComponent<Host>().StartCoroutine(WaitThen(new WaitForSeconds(1), () => done = true));
        // Scaled time is real time × scale: 100.5 s at 0.01 gives 1.005 s and ends the wait, while
        // 60 s gives only 0.6 s. At scale 0 it never ends.
        host.Run(realSeconds);
        Assert.Equal(resumed, done);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.01f)]
    [InlineData(0f)]
    public void Realtime_wait_ignores_the_time_scale(float scale)
    {
        using var host = Hosts.New(0.05);
        Time.timeScale = scale;
        bool done = false;
        new GameObject("h").AddComponent<Host>().StartCoroutine(WaitThen(new WaitForSecondsRealtime(1), () => done = true));
        host.Run(0.95);
        Assert.False(done);
        // Brings the total to 1.05 s of real time, just past the wait, whatever the scale.
        host.Run(0.1);
        Assert.True(done);
    }

    [Fact]
    public void Stall_is_capped_for_scaled_time_but_not_for_real_time()
    {
        using var host = Hosts.New();
        host.Step();
        // Moves the clock without running a frame, so the next step sees a single delta of two
        // seconds plus its own frame time.
        host.Clock.Advance(2.0);
        host.Step();
        // Scaled time is cut to 0.1 s for the stalled frame, while the unscaled delta keeps its
        // full length.
        Assert.Equal(0.1f, host.Runtime.TimeState.deltaTime, 4);
        Assert.True(host.Runtime.TimeState.unscaledDeltaTime > 2.0f);

        Time.timeScale = 0.5f;
        host.Step();
        // The stall leaves no trace in the next frame: 1/60 s × 0.5 is 1/120 s.
        Assert.Equal(1 / 120f, Time.deltaTime, 5);
    }

    [Fact]
    public void Next_frame_wait_until_and_nested_routines()
    {
        using var host = Hosts.New();
        var h = new GameObject("h").AddComponent<Host>();
        var frames = new List<int>();
        bool flag = false;
        var trace = new List<string>();

        IEnumerator Inner()
        {
            trace.Add("inner start");
            // Yielding an enumerator runs it as a nested routine, and the outer one resumes only
            // when it has finished.
            yield return Hosts.Count(frames, 2);
            trace.Add("inner end");
        }

        IEnumerator Outer()
        {
            trace.Add("outer start");
            yield return Inner();
            trace.Add("after inner");
            yield return new WaitUntil(() => flag);
            trace.Add("flag seen");
        }

        var r = h.StartCoroutine(Outer());
        Assert.Equal(new[] { "outer start", "inner start" }, trace); // runs to its first wait at once
        // More frames than the nested routine needs, so the outer one is certain to be held by the
        // flag alone.
        host.Step(5);
        Assert.Equal(new[] { "outer start", "inner start", "inner end", "after inner" }, trace);
        Assert.Equal(2, frames.Count);
        // Yielding null resumes in the very next frame, so the two recorded frame numbers are
        // consecutive.
        Assert.Equal(frames[0] + 1, frames[1]);
        flag = true;
        host.Step();
        Assert.Equal("flag seen", trace[^1]);
        Assert.True(r!.IsDone);
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_for_an_async_operation()
    {
        using var host = Hosts.New();
        var h = new GameObject("h").AddComponent<Host>();
        var op = new TestOperation();
        var order = new List<string>();

        IEnumerator Worker() { yield return op; order.Add("worker"); }
        IEnumerator Waiter(Routine w) { yield return w; order.Add("waiter"); }

        var worker = h.StartCoroutine(Worker())!;
        // The waiter is given the handle returned by StartCoroutine, not the enumerator, so it
        // waits for the running routine and does not start another.
        h.StartCoroutine(Waiter(worker));
        host.Step(3);
        Assert.Empty(order);
        // Until now neither routine could move. Finishing the operation frees the worker first,
        // and its end then frees the waiter.
        op.Finish();
        host.Step(2);
        Assert.Equal(new[] { "worker", "waiter" }, order);
    }

    private sealed class TestOperation : AsyncOperation
    {
        /// <summary>
        /// Completes the operation from the test, so the moment of completion is under its control.
        /// </summary>
        public void Finish() => MarkDone();
    }

    [Fact]
    public void Restarting_a_running_routine_is_refused()
    {
        using var host = Hosts.New();
        var log = host.Runtime.Logger.StartCapture();
        var h = new GameObject("h").AddComponent<Host>();
        int starts = 0;
        // Declared before it is assigned because the body refers to its own enumerator; the body
        // does not run until StartCoroutine, when the variable is set.
        IEnumerator self = null!;

        IEnumerator Body()
        {
            starts++;
            h.StartCoroutine(self); // from inside itself
            yield return null;
            yield return null;
        }

        self = Body();
        var first = h.StartCoroutine(self);
        // The first start has run to its first yield, so this is a second start of a live routine.
        // It must return the existing handle and log a warning.
        var again = h.StartCoroutine(self);
        host.Step(3);
        Assert.Equal(1, starts);
        Assert.Same(first, again);
        Assert.True(first!.IsDone);
        // No stray entry may remain from the refused starts once the routine has ended.
        Assert.Equal(0, host.Runtime.Routines.Count);
        Assert.Contains(log, e => e.Level == LogLevel.Warning && e.Message.Contains("already running"));
    }

    [Fact]
    public void Routines_and_repeating_calls_stop_when_the_object_is_deactivated_or_destroyed()
    {
        using var host = Hosts.New();
        var a = new GameObject("a").AddComponent<Host>();
        var b = new GameObject("b").AddComponent<Host>();
        int aTicks = 0, bTicks = 0, aCalls = 0, bCalls = 0;

        IEnumerator Tick(Action step) { while (true) { step(); yield return null; } }

        a.StartCoroutine(Tick(() => aTicks++));
        b.StartCoroutine(Tick(() => bTicks++));
        a.InvokeRepeating(() => aCalls++, 0.1f, 0.1f);
        b.InvokeRepeating(() => bCalls++, 0.1f, 0.1f);
        host.Run(0.5);
        a.gameObject.SetActive(false);
        EngineObject.Destroy(b.gameObject);
        // Counts are taken straight after the two calls, with no step between, so even one further
        // tick in the next frame would show.
        int aT = aTicks, bT = bTicks, aC = aCalls, bC = bCalls;
        host.Run(1);

        // Guards against an empty pass: half a second at 60 frames per second gives about 30 ticks
        // and about five calls, and the limits leave room for rounding.
        Assert.True(aT > 10 && bT > 10 && aC >= 4 && bC >= 4);
        Assert.Equal((aT, bT, aC, bC), (aTicks, bTicks, aCalls, bCalls));
        Assert.False(a.IsInvoking());
    }

    [Fact]
    public void Repeating_call_runs_in_scaled_time()
    {
        using var host = Hosts.New(0.05);
        var h = new GameObject("h").AddComponent<Host>();
        int calls = 0;
        h.InvokeRepeating(() => calls++, 1f, 1f);
        // Calls fall due at 1, 2 and 3 s; the extra 0.02 s keeps the third from hanging on
        // rounding.
        host.Run(3.02);
        Assert.Equal(3, calls);
        Time.timeScale = 0.01f;
        // 50 s at 0.01 adds only 0.5 s of scaled time, so the fourth call is not yet due.
        host.Run(50);
        Assert.Equal(3, calls);
        // Cancelled before normal speed returns; otherwise the 3 s below would bring further
        // calls.
        h.CancelInvoke();
        Time.timeScale = 1;
        host.Run(3);
        Assert.Equal(3, calls);
    }
}

/// <summary>
/// Checks that stopping a routine from outside unwinds it as if it had been left normally: the
/// finally blocks run from the innermost enumerator outwards.
/// </summary>
public class RoutineCleanupTests
{
    [Fact]
    public void Stopped_routine_runs_its_finally_blocks_nested_ones_included()
    {
        using var host = Hosts.New();
        var h = new GameObject("h").AddComponent<Host>();
        var cleaned = new List<string>();

        IEnumerator Inner() { try { while (true) yield return null; } finally { cleaned.Add("inner"); } }
        IEnumerator Outer() { try { yield return Inner(); } finally { cleaned.Add("outer"); } }

        var r = h.StartCoroutine(Outer());
        // Both enumerators are inside their try blocks by now, which is needed for their finally
        // blocks to run at all.
        host.Step(2);
        h.StopCoroutine(r);
        host.Step();
        Assert.Equal(new[] { "inner", "outer" }, cleaned);
    }
}
