/*
 * Checks the passenger manager and the way a single passenger walks. PassagersRideSystem records
 * the members of a group, and ActivatePassangers then runs a routine that sets their move flags
 * one after another, timeBetweenSpawns seconds apart; recording must come first. A controller with
 * its flag set walks towards target_. Most tests need only a bare manager or group, while the
 * warning test uses Begin for the full world.
 */
using System.Numerics;
using CityBus.Engine;

namespace CityBus.Tests.Task;

public sealed class PassengerTests : TaskTest
{
    private PassangerManager Manager(float timeBetweenSpawns)
    {
        StartGame();
        var m = new GameObject("Passengers").AddComponent<PassangerManager>();
        m.timeBetweenSpawns = timeBetweenSpawns;
        return m;
    }

    private static GameObject Group(int size) => EngineObject.Instantiate(TaskWorld.GroupTemplate("group", size), Vector3.Zero, Quaternion.Identity);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void Recording_a_group_takes_its_direct_children_in_order_and_walking_starts_the_first_at_once(int size)
    {
        var m = Manager(0.5f);
        // A leftover entry shows that recording empties this list, which is separate from
        // AllPassangers.
        m.passangers_.Add(new GameObject("stale").transform);
        var group = Group(size);
        m.PassagersRideSystem(group);

        Assert.Empty(m.passangers_);
        Assert.Equal(Enumerable.Range(0, size).Select(k => group.transform.GetChild(k)), m.AllPassangers);
        // Counted before the routine starts, so an equal count later means that it has ended. Four
        // members take 4 × 0.5 = 2 seconds, and the run adds 0.05 as a margin.
        int routines = Host.Runtime.Routines.Count;
        m.ActivatePassangers();
        if (size > 0) Assert.True(m.AllPassangers[0].GetComponent<PassangerAIController>()!.move);
        // The routine ends after the wait that follows the last member; an empty group ends at once.
        Host.Run(size * 0.5 + 0.05);
        Assert.Equal(routines, Host.Runtime.Routines.Count);
        Assert.All(m.AllPassangers, p => Assert.True(p.GetComponent<PassangerAIController>()!.move));
    }

    [Fact]
    public void With_three_seconds_between_them_the_fourth_of_four_starts_nine_seconds_after_the_first()
    {
        var m = Manager(3);
        m.PassagersRideSystem(Group(4));
        var walkers = m.AllPassangers.Select(p => p.GetComponent<PassangerAIController>()!).ToArray();
        // Null means not yet started, so only the first sighting of each walker is stored.
        var started = new double?[4];
        m.ActivatePassangers();
        for (double t = 0; t < 10; t += Host.FrameSeconds)
        {
            // Sampled before the step, because the first walker is already set moving by the call
            // above, before a frame has passed.
            for (int k = 0; k < 4; k++)
                if (walkers[k].move && started[k] is null) started[k] = Time.timeAsDouble;
            Host.Step();
        }
        Assert.All(started, s => Assert.NotNull(s));
        // The gaps must be 3, 6 and 9 seconds; comparing to one decimal leaves room for starts
        // that fall on the next frame.
        for (int k = 1; k < 4; k++) Assert.Equal(3 * k, started[k]!.Value - started[0]!.Value, 1);
    }

    /// <summary>
    /// The limit of two units is inclusive: at exactly 2 the passenger stays put, as it does at
    /// 1.5.
    /// </summary>
    [Theory]
    [InlineData(1.5f, false)]
    [InlineData(2f, false)]
    [InlineData(7f, true)]
    public void A_switched_on_passenger_walks_straight_to_its_target_and_stops_within_two_units(float distance, bool walks)
    {
        StartGame();
        var p = Group(1).transform.GetChild(0).GetComponent<PassangerAIController>()!;
        var target = TaskWorld.Place("door", p.transform.position + new Vector3(0, 0, distance));
        Host.Step();
        p.target_ = target.transform;
        // With a target but no move flag, ten frames must bring neither a change of position nor a
        // distance line.
        Host.Step(10);
        Assert.Equal(Vector3.Zero, p.transform.position);
        Assert.DoesNotContain(Traces, t => t.StartsWith("Distance to other: "));

        p.move = true;
        Host.Step();
        // The distance is written before the first move, so it is still the full starting value.
        Assert.Equal($"Distance to other: {distance}", Traces.First(t => t.StartsWith("Distance to other: ")));
        float oneStep = p.transform.position.Z;
        Host.Run(2);

        var anim = p.m_Animator!;
        Assert.Equal(walks, anim.GetBool("Walk"));
        Assert.False(anim.GetBool("StandIdel"));
        if (!walks)
        {
            Assert.Equal(Vector3.Zero, p.transform.position);
            return;
        }
        // Five units a second, a plain change of position along the straight line.
        Assert.Equal(5f / 60f, oneStep, 3);
        float left = Vector3.Distance(p.transform.position, target.transform.position);
        // Walking ends with the first step that reaches 2 or less, so it can overshoot by at most
        // one step of 5/60, about 0.083. From 7 units away it takes about a second, half of the
        // time run above.
        Assert.InRange(left, 2f - 5f / 60f, 2f);
        Assert.Equal(0, p.transform.position.X, 4);
        // Going the remaining distance along forward must land on the target, which shows that the
        // passenger faces it.
        Assert.Equal(target.transform.position, p.transform.position + p.transform.forward * left, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void The_wrong_way_warning_flashes_for_a_fifth_of_a_second_and_stays_while_it_keeps_being_asked_for()
    {
        Begin();
        Assert.False(World.Warning.activeSelf);
        World.Passengers.wrongDirection_();
        Assert.True(World.Warning.activeSelf);
        Host.Run(0.25);
        Assert.False(World.Warning.activeSelf);

        // Thirty frames are half a second, longer than one flash, so the warning would go out
        // within the loop if a new call did not extend it.
        for (int i = 0; i < 30; i++)
        {
            World.Passengers.wrongDirection_();
            Host.Step();
            Assert.True(World.Warning.activeSelf);
        }
        Host.Run(0.25);
        Assert.False(World.Warning.activeSelf);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_stays_the_instance()
    {
        var first = Manager(0);
        var second = new GameObject("Second").AddComponent<PassangerManager>();
        Host.Step();
        Assert.Same(first, PassangerManager.Instance);
        Assert.True(second.IsDestroyed);
    }
}

internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal, so they must share a hash code; a constant is
    /// the simple way to guarantee that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
