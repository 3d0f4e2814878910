/*
 * Checks what follows a delivery in each game mode: survival and sandbox go on with a new stop and
 * group, while level mode ends there. Deliver drives one full trip for both tests, which then
 * compare the world with what they noted before it.
 */
using CityBus.Engine;

namespace CityBus.Tests.Task;

public sealed class RoundsTests : TaskTest
{
    private RidePointInBus DoorZone => Bus.GetComponentInChildren<RidePointInBus>()!;

    private int Warned(string operation) => Warnings.Count(w => w.StartsWith($"GameManager.{operation}:"));

    /// <summary>Stands in the lit stop until the group has boarded, then in the drop point until it reports.</summary>
    private GameObject Deliver()
    {
        PutBus(At(LitStop));
        Assert.True(Host.RunUntil(() => World.Passengers.passengers_Ride_.Count == 1, 6), "nobody boarded");
        // Kept before the bus moves, because a new round hides this drop point and LitDrop would
        // no longer find it.
        var drop = LitDrop;
        // Warnings from earlier rounds stay in the list, so only a rise above this number marks
        // the new report.
        int before = Warned("ObjectiveComplete");
        PutBus(At(drop));
        Assert.True(Host.RunUntil(() => Warned("ObjectiveComplete") > before, 2), "the drop point never reported");
        Host.Step();
        return drop;
    }

    [Theory]
    [InlineData(GameMode.SurvivalMode)]
    [InlineData(GameMode.SandboxMode)]
    public void In_survival_and_sandbox_each_delivery_lets_the_group_off_and_lights_a_new_stop_with_a_new_group(GameMode mode)
    {
        Begin(mode: mode, seed: 5);
        for (int round = 1; round <= 2; round++)
        {
            // Noted before the delivery, which destroys this group and puts another in patch_.
            var group = World.Levels.patch_!;
            var drop = Deliver();

            Assert.Equal(round, World.Rounds.Rounds);
            Assert.False(DoorZone.dummy_!.activeSelf);
            Assert.False(drop.activeSelf);
            Assert.True(group.IsDestroyed);
            Assert.Empty(World.Passengers.passengers_Ride_);
            Assert.False(GM.FrontDetected_bool || GM.EndDetected_bool || GM.Stop_Detected_Front || GM.Stop_Detected_End);
            Assert.Equal(LitStop.transform, LevelsManager.CurrentTarget);
            var fresh = World.Levels.patch_!;
            Assert.NotSame(group, fresh);
            Assert.True(fresh.activeSelf);
            Assert.Equal(World.Passengers.AllPassangers, Enumerable.Range(0, fresh.transform.childCount).Select(fresh.transform.GetChild));
            // Sandbox reports one finished task per round, so 1 and then 2; survival reports none.
            Assert.Equal(mode == GameMode.SandboxMode ? round : 0, Warned("TaskComplete"));
        }
    }

    [Fact]
    public void In_level_mode_the_delivery_ends_the_task_and_nothing_more_happens()
    {
        Begin(mode: GameMode.LevelMode);
        var drop = Deliver();
        // Two more seconds give a new round time to show itself if one were started by mistake.
        Host.Run(2);

        Assert.Equal(0, World.Rounds.Rounds);
        Assert.True(DoorZone.dummy_!.activeSelf);
        Assert.True(drop.activeSelf);
        Assert.Empty(World.ShownStops(City.City1));
        Assert.Equal(1, Warned("ObjectiveComplete"));
        Assert.Equal(0, Warned("TaskComplete"));
    }
}
