/*
 * Exercises the animation state machine through Door, a small controller whose clips write an
 * angle and whose clip events write to a log, so that playback can be read from plain fields.
 * Tests set parameters or jump with Play, then advance time in one of two ways: host.Step runs
 * whole frames through the engine, and Animator.Step moves one animator by a given number of
 * seconds. Parameters only take effect when time advances, so a set is followed by a step before
 * the state is checked. Xunit makes a new instance for each test case, so the host is not shared
 * between them.
 */
using CityBus.Engine.Tests.Core;

namespace CityBus.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Created before the test body runs, so a runtime is in place when Door makes its GameObject.
    /// </summary>
    private readonly HeadlessHost host = Hosts.New();

    public void Dispose() => host.Dispose();

    /// <summary>A door: Closed → Opening (1 s, angle 0→90) → Open, and back on a bool; "Slam" from any state.</summary>
    private sealed class Door
    {
        /// <summary>
        /// Starts at a value that no clip writes, so reading 0 proves that the Closed clip was
        /// applied.
        /// </summary>
        public float Angle = -1;
        public readonly List<string> Log = new();
        public readonly AnimatorController Controller = new();
        public readonly Animator Animator;

        /// <summary>
        /// Parameters are declared before the transitions that name them. Closed is added first and
        /// is the state the animator starts in. The controller is assigned last, after the update
        /// mode, because assigning it enters the default state and applies its clip at once.
        /// </summary>
        public Door(AnimatorUpdateMode mode = AnimatorUpdateMode.Normal)
        {
            var c = Controller;
            c.AddTrigger("Open");
            c.AddBool("Shut");
            // The default of 1 makes Opening play at normal speed until a test changes it.
            c.AddFloat("Speed", 1f);
            c.AddFloat("Wind");
            c.AddInt("Stage");
            c.AddTrigger("Slam");
            var closed = c.AddState("Closed", new AnimationClip("Closed", 1, _ => Angle = 0));
            // The event at the end is added before the one at the middle, yet the tests expect
            // "half" first: events fire by their time, not in the order they were added.
            var opening = c.AddState("Opening", new AnimationClip("Opening", 1, t => Angle = 90 * t)
                .AddEvent(1f, () => Log.Add("opened"))
                .AddEvent(0.5f, () => Log.Add("half")));
            opening.speedParameter = "Speed";
            var open = c.AddState("Open", new AnimationClip("Open", 1, _ => Angle = 90));
            var flapping = c.AddState("Flapping", new AnimationClip("Flap", 0.5f, t => Angle = 80 + 10 * t, loop: true)
                .AddEvent(0f, () => Log.Add("flap")));
            closed.AddTransition(opening).WhenTrigger("Open");
            // No parameter is tested here, only that the clip has played to its end.
            opening.AddTransition(open).AfterExitTime(1f);
            open.AddTransition(closed).WhenBool("Shut", true);
            // This condition and the one leading back are both strict, so at exactly 0.5 neither
            // passes and the current state holds.
            open.AddTransition(flapping).WhenGreater("Wind", 0.5f);
            flapping.AddTransition(open).WhenLess("Wind", 0.5f);
            open.AddTransition(closed).WhenEquals("Stage", 3);
            c.AddAnyStateTransition(closed).WhenTrigger("Slam");

            var go = new GameObject("Door");
            Animator = go.AddComponent<Animator>();
            Animator.updateMode = mode;
            Animator.runtimeAnimatorController = c;
        }
    }

    [Fact]
    public void Entering_the_default_state_applies_its_clip_at_once()
    {
        var door = new Door();
        Assert.Equal("Closed", door.Animator.currentStateName);
        // No frame has run yet, so the angle can only come from assigning the controller.
        Assert.Equal(0, door.Angle);
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_takes_it_and_is_consumed_once()
    {
        var door = new Door();
        // Play jumps straight to a state without a transition. "Open" names both a state and a
        // trigger in this controller, and the next line sets the trigger.
        door.Animator.Play("Open");
        door.Animator.SetTrigger("Open");
        host.Step(5);
        // No transition out of Open tests the trigger, so it stays set.
        Assert.True(door.Animator.GetBool("Open"));

        door.Animator.Play("Closed");
        host.Step();
        Assert.Equal("Opening", door.Animator.currentStateName);
        Assert.False(door.Animator.GetBool("Open"));

        // The trigger was spent on the first way through, so three more frames leave the door
        // closed.
        door.Animator.Play("Closed");
        host.Step(3);
        Assert.Equal("Closed", door.Animator.currentStateName);
    }

    [Fact]
    public void Reset_trigger_clears_it_before_it_is_taken()
    {
        var door = new Door();
        door.Animator.SetTrigger("Open");
        // No step runs between set and reset, so no transition had a chance to take the trigger.
        door.Animator.ResetTrigger("Open");
        host.Step(3);
        Assert.Equal("Closed", door.Animator.currentStateName);
    }

    [Fact]
    public void Exit_time_holds_the_state_until_the_clip_has_played_that_far()
    {
        var door = new Door();
        door.Animator.SetTrigger("Open");
        host.Step(30); // half a second
        Assert.Equal("Opening", door.Animator.currentStateName);
        // The frame that takes the trigger also advances the new clip, so 30 frames of 1/60 s give
        // t = 0.5 and an angle of 45, with one degree of slack.
        Assert.InRange(door.Angle, 44, 46);
        // 61 frames in total, one more than the 60 the clip needs.
        host.Step(31);
        Assert.Equal("Open", door.Animator.currentStateName);
        Assert.Equal(90, door.Angle);
    }

    [Theory]
    [InlineData("Shut", 1f, "Closed")]
    [InlineData("Wind", 0.8f, "Flapping")]
    [InlineData("Wind", 0.5f, "Open")] // greater, not greater or equal
    [InlineData("Stage", 3f, "Closed")]
    [InlineData("Stage", 2f, "Open")]
    public void Bool_float_and_integer_conditions(string parameter, float value, string expected)
    {
        var door = new Door();
        door.Animator.Play("Open");
        // The theory passes every value as a float, so the setter is chosen by name to match the
        // type the parameter was declared with.
        switch (parameter)
        {
            case "Shut": door.Animator.SetBool(parameter, value > 0); break;
            case "Stage": door.Animator.SetInteger(parameter, (int)value); break;
            default: door.Animator.SetFloat(parameter, value); break;
        }
        host.Step();
        Assert.Equal(expected, door.Animator.currentStateName);
    }

    [Fact]
    public void A_float_condition_leads_back_when_the_value_falls()
    {
        var door = new Door();
        door.Animator.Play("Open");
        door.Animator.SetFloat("Wind", 1);
        host.Step();
        Assert.Equal("Flapping", door.Animator.currentStateName);
        door.Animator.SetFloat("Wind", 0.2f);
        host.Step();
        Assert.Equal("Open", door.Animator.currentStateName);
    }

    [Fact]
    public void Any_state_transition_wins_from_every_state_but_does_not_restart_its_own_destination()
    {
        var door = new Door();
        door.Animator.SetTrigger("Open");
        // Ten frames put the door partway through Opening, so the next trigger has to interrupt a
        // clip that has not finished.
        host.Step(10);
        door.Animator.SetTrigger("Slam");
        host.Step();
        Assert.Equal("Closed", door.Animator.currentStateName);
        Assert.False(door.Animator.GetBool("Slam"));

        // The door is already in Closed, the transition's own destination, so nothing takes the
        // trigger this time.
        door.Animator.SetTrigger("Slam");
        host.Step();
        // Closed has no way to take it, so it stays set.
        Assert.True(door.Animator.GetBool("Slam"));
    }

    [Theory]
    [InlineData(1 / 60.0)]
    [InlineData(0.1)]   // the largest scaled frame
    [InlineData(0.35)]  // a stall in real time
    public void Events_fire_once_per_pass_whatever_the_frame_length(double frame)
    {
        // Unscaled time is used so that the 0.35 s frame is played in full. Its steps end at 0.35,
        // 0.70 and 1.05, so the middle event falls inside the second and the end event inside the
        // third.
        var door = new Door(AnimatorUpdateMode.UnscaledTime);
        door.Animator.SetTrigger("Open");
        host.FrameSeconds = frame;
        host.Run(3);
        Assert.Equal(new[] { "half", "opened" }, door.Log);
    }

    [Fact]
    public void A_looping_clip_fires_its_event_once_per_loop_even_when_a_step_spans_several()
    {
        var door = new Door();
        door.Animator.Play("Flapping");
        // Wind has to be up before the first step, because its default of 0 satisfies the way back
        // to Open and would end the flapping.
        door.Animator.SetFloat("Wind", 1);
        door.Animator.Step(0.01f);  // the event at 0 fires on the first advance
        door.Animator.Step(1.2f);   // 0.02 → 2.42 loops: passes 1 and 2 start inside the step
        Assert.Equal(3, door.Log.Count(l => l == "flap"));
        // Another 0.2 loops lead from 2.42 to 2.62. No new pass starts, so the count stays at 3.
        door.Animator.Step(0.1f);
        Assert.Equal(3, door.Log.Count(l => l == "flap"));
    }

    [Fact]
    public void An_event_that_changes_state_ends_the_step_of_the_old_state()
    {
        var door = new Door();
        var c = door.Controller;
        // The handler changes state from inside the step that fires it. The clip belongs to this
        // door's own controller, so other tests do not see the added event.
        c.FindState("Opening")!.motion!.AddEvent(0.25f, () => door.Animator.Play("Closed"));
        door.Animator.SetTrigger("Open");
        door.Animator.Step(0.01f);
        // The step runs from 0.01 to 0.91 s and so spans both 0.25 and 0.5. The state change at
        // 0.25 must keep the later event from firing.
        door.Animator.Step(0.9f);
        Assert.Equal("Closed", door.Animator.currentStateName);
        Assert.Empty(door.Log);  // the later events of Opening did not fire
        // Closed's clip wrote 0, and the interrupted step must not write Opening's angle over it
        // afterwards.
        Assert.Equal(0, door.Angle);
    }

    [Theory]
    [InlineData(2f, 31, "Open")]      // twice as fast: done in half a second
    [InlineData(0.5f, 61, "Opening")] // half as fast: halfway after a second
    public void The_speed_parameter_scales_playback(float speedValue, int frames, string expected)
    {
        var door = new Door();
        door.Animator.SetFloat("Speed", speedValue);
        door.Animator.SetTrigger("Open");
        host.Step(frames);
        Assert.Equal(expected, door.Animator.currentStateName);
        // 61 frames at half speed play about 0.508 s of the clip, an angle of about 45.8.
        if (expected == "Opening") Assert.InRange(door.Angle, 44, 46);
    }

    [Theory]
    [InlineData(60, 1.5f, 40)]
    [InlineData(60, 1f, 60)]
    [InlineData(30, 1.5f, 20)]
    [InlineData(144, 1.5f, 96)]
    public void A_clip_ends_on_the_frame_its_length_says_despite_rounding(int fps, float speedValue, int frames)
    {
        var door = new Door();
        door.Animator.SetFloat("Speed", speedValue);
        door.Animator.SetTrigger("Open");
        // The expected frame count is fps divided by speed: 60 / 1.5 = 40 and 144 / 1.5 = 96.
        // Adding up fractions such as 1/60 may land just short of the clip's length, and that must
        // not cost an extra frame.
        host.FrameSeconds = 1.0 / fps;
        host.Step(frames - 1);
        // One frame early the end event must still be waiting, so being tolerant of rounding may
        // not end the clip too soon.
        Assert.DoesNotContain("opened", door.Log);
        host.Step();
        Assert.Equal(new[] { "half", "opened" }, door.Log);
        // The end event and the transition by exit time happen in the same frame.
        Assert.Equal("Open", door.Animator.currentStateName);
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, "Opening")]
    [InlineData(AnimatorUpdateMode.UnscaledTime, "Open")]
    public void Under_a_paused_time_scale_only_unscaled_animators_keep_playing(AnimatorUpdateMode mode, string afterOneSecond)
    {
        var door = new Door(mode);
        Time.timeScale = 0.01f;
        door.Animator.SetTrigger("Open");
        host.Step(61);
        Assert.Equal(afterOneSecond, door.Animator.currentStateName);
        // 61 frames scaled by 0.01 add up to about 0.0102 s, which gives an angle of about 0.9:
        // the clip still moves, but only just.
        if (mode == AnimatorUpdateMode.Normal) Assert.InRange(door.Angle, 0.5f, 1.5f);
    }

    [Fact]
    public void An_inactive_animator_does_not_advance()
    {
        var door = new Door();
        door.Animator.SetTrigger("Open");
        // The trigger was set first, so the door would open if the inactive animator were still
        // stepped.
        door.Animator.gameObject.SetActive(false);
        host.Step(30);
        Assert.Equal("Closed", door.Animator.currentStateName);
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_are_reported_and_ignored()
    {
        var logs = host.Runtime.Logger.StartCapture();
        var door = new Door();
        door.Animator.SetTrigger("Nope");
        door.Animator.SetFloat("Open", 3);
        Assert.Equal(0f, door.Animator.GetFloat("Open"));
        // One warning for each of the three calls above: an unknown trigger, a float written to a
        // trigger and a float read from one. That read gives 0 and does not throw.
        Assert.Equal(3, logs.Count(l => l.Level == LogLevel.Warning));
        // Greater makes no sense for the bool Shut, and building such a condition throws, unlike
        // the calls above, which warn and carry on.
        Assert.Throws<ArgumentException>(() => door.Controller.FindState("Open")!.AddTransition(door.Controller.FindState("Closed")!).AddCondition(AnimatorConditionMode.Greater, 1, "Shut"));
    }

    [Fact]
    public void A_frame_step_allocates_nothing()
    {
        var door = new Door();
        // Room for the logged events is reserved up front, since a growing list would allocate and
        // be counted against the animator.
        door.Log.Capacity = 10_000;
        door.Animator.Play("Flapping");
        door.Animator.SetFloat("Wind", 1);
        // Warm-up steps, so that anything allocated only on first use is done before measuring
        // starts.
        for (int i = 0; i < 10; i++) door.Animator.Step(0.3f);
        // Counts this thread's allocations only, so tests running in parallel do not disturb the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            // Wind flips on each pass, so the measured steps include transitions between Flapping
            // and Open as well as plain playback and events.
            door.Animator.SetFloat("Wind", i % 2 == 0 ? 1 : 0);
            door.Animator.Step(0.3f);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
