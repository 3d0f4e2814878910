/*
 * Checks that a RuntimeSlot holds a separate value for each runtime, though the slot itself is a
 * static shared by the tests. Reads and writes go to the runtime that is current on the calling
 * thread, which creating a host or calling MakeCurrent changes. A thread that has made none
 * current reads from the newest runtime. That is process-wide state, so the class runs in a
 * collection without parallel tests.
 */
namespace CityBus.Engine.Tests.Core;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NewestRuntimeCollection
{
    // Which runtime is the newest is process-wide: tests that read it from a worker run alone.
    public const string Name = "Newest runtime";
}

[Collection(NewestRuntimeCollection.Name)]
public class RuntimeSlotTests
{
    /// <summary>
    /// The factory must make a new list for each runtime; with one shared list, "first" would show
    /// up in the second runtime too.
    /// </summary>
    private static readonly RuntimeSlot<List<string>> Names = new(() => new List<string> { "start" });
    private static readonly RuntimeSlot<int> Count = new();

    [Fact]
    public void Each_runtime_keeps_its_own_value_and_a_new_one_starts_from_the_initial_value()
    {
        using var first = new HeadlessHost();
        Names.Value.Add("first");
        Count.Value = 3;

        using var second = new HeadlessHost();
        Assert.Equal(new[] { "start" }, Names.Value);
        Assert.Equal(0, Count.Value);
        Count.Value = 7;

        first.Runtime.MakeCurrent();
        Assert.Equal(new[] { "start", "first" }, Names.Value);
        Assert.Equal(3, Count.Value);
        second.Runtime.MakeCurrent();
        Assert.Equal(7, Count.Value);
    }

    [Fact]
    public void A_worker_thread_sees_the_newest_runtimes_value()
    {
        using var older = new HeadlessHost();
        Count.Value = 1;
        using var newest = new HeadlessHost();
        Count.Value = 2;
        // Affects this thread only: the worker still reads 2 from the newest runtime while this
        // thread reads 1 from the older one.
        older.Runtime.MakeCurrent();

        int seen = -1;
        var worker = new Thread(() => seen = Count.Value);
        worker.Start();
        worker.Join();

        Assert.Equal(2, seen);
        Assert.Equal(1, Count.Value);
        newest.Runtime.MakeCurrent();
    }
}
