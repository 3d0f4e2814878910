using System.Numerics;
using CityBus.Engine;

namespace CityBus.Tests.Task;

/// <summary>
/// The autopilot through the whole bus task of the task world, laid out on downtown's streets: the bus spawns on
/// Market Street going west, the lit stop is 50 m ahead, and the drop point is round the corner on High Street.
/// </summary>
public sealed class AutopilotTaskTests : TaskTest
{
    private static readonly RoadNetwork Downtown = RoadNetwork.City1;

    private static void Put(GameObject place, Vector3 at, float heading) =>
        place.transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathUtil.Deg2Rad));

    private void BeginOnStreets(Tasks task)
    {
        StartGame();
        GameRandom.InitState(3);
        GM.CurrentGameMode = GameMode.LevelMode;
        GM.CurrentLevel = 1;
        LevelsManager.ForcedTask = task;
        // Two stand points always draw stop 1; one drop point is always the one.
        World = TaskWorld.Build(stops: 2, drops: 1);
        var c = City.City1;
        Put(World.Spawns[c][0], Downtown.LanePoint(true, 2, 70, false), 270);
        Put(World.Stops[c][0], Downtown.LanePoint(true, 1, -60, true), 90);
        Put(World.Stands[c][0], Downtown.LanePoint(true, 1, -60, true) + new Vector3(0, 0, -5.6f), 90);
        Put(World.Stops[c][1], Downtown.LanePoint(true, 2, 20, false), 270);
        // On the pavement at the kerb the bus stops at (north of the west-bound lane).
        Put(World.Stands[c][1], Downtown.LanePoint(true, 2, 20, false) + new Vector3(0, 0, 5.6f), 270);
        Put(World.Drops[c][0], Downtown.LanePoint(false, 2, -26, false), 180);
        new GameObject("Autopilot").AddComponent<Autopilot>();
        Host.Step(2);
    }

    [Theory]
    [InlineData(Tasks.SchoolBus)]
    [InlineData(Tasks.CityPassengers)]
    [InlineData(Tasks.FactoryWorkers)]
    [InlineData(Tasks.tourists)]
    public void The_autopilot_stops_in_the_lit_stop_waits_for_the_group_and_delivers_it_once(Tasks task)
    {
        int delivered = 0;
        DropPoint.Delivered += _ => delivered++;
        BeginOnStreets(task);
        var pilot = Autopilot.Instance!;
        Assert.Equal(TaskTargetKind.Stop, LevelsManager.CurrentTargetKind);
        Assert.Contains(task.ToString(), Bus.name);

        // Doors open only with the bus standing in the stop; it does not leave before the group is on board.
        bool leftEarly = false;
        bool RunUntil(Func<bool> done, double seconds)
        {
            for (double t = 0; t < seconds; t += Host.FrameSeconds)
            {
                if (done()) return true;
                Host.Step();
                if (LevelsManager.CurrentTargetKind == TaskTargetKind.DropPoint && PassangerManager.Instance!.passengers_Ride_.Count == 0
                    && Vector3.Distance(Bus.transform.position, World.Stops[City.City1][1].transform.position) > 3f)
                    leftEarly = true;
            }
            return done();
        }

        Assert.True(RunUntil(() => LevelsManager.CurrentTargetKind == TaskTargetKind.DropPoint, 30),
            $"never stood in the stop: bus at {Bus.transform.position}, phase {pilot.Phase}");
        Assert.True(RunUntil(() => PassangerManager.Instance!.passengers_Ride_.Count > 0, 20), "the group never boarded");
        Assert.True(RunUntil(() => delivered > 0, 45), $"never delivered: bus at {Bus.transform.position} heading {Bus.transform.eulerAngles.Y} v {Bus.SpeedKmh}, phase {pilot.Phase}, flags {GM.Stop_Detected_Front} {GM.Stop_Detected_End}, drop {World.Drops[City.City1][0].activeInHierarchy} target {pilot.Target} route {pilot.Route.Count} last {pilot.Route[^1]}");
        Host.Run(3);

        Assert.False(leftEarly, "the bus drove off before the group had boarded");
        Assert.Equal(1, delivered);
        Assert.Equal(AutopilotPhase.AtDrop, pilot.Phase);
        Assert.True(MathF.Abs(Bus.SpeedKmh) < 0.5f);
        Assert.Equal(0, Bus.GetComponent<DamageSystem>()!.HitCount);
    }
}
