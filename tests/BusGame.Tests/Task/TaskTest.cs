using System.Numerics;
using CityBus.Engine;

namespace CityBus.Tests.Task;

/// <summary>Runs a <see cref="TaskWorld"/> in the headless host, with helpers to place the bus and read the trace.</summary>
public abstract class TaskTest : GameTest
{
    internal TaskWorld World = null!;

    protected static GameManager GM => GameManager.Instance;

    protected BusVehicle Bus => VehicleKit.ActiveVehicle ?? throw new InvalidOperationException("no bus was spawned");
    protected BusConductor Conductor => Bus.GetComponent<BusConductor>()!;

    protected IEnumerable<string> Traces => Logs.Where(l => l.Level == LogLevel.Trace).Select(l => l.Message);

    protected int TraceCount(string line) => Traces.Count(t => t == line);

    /// <summary>Builds the world and runs its first frames: the task is drawn, the bus spawned and a stop lit.</summary>
    protected void Begin(Tasks task = Tasks.CityPassengers, GameMode mode = GameMode.LevelMode, int level = 1, int seed = 1,
        int stops = 3, int drops = 2, int groupSize = 3, float timeBetweenSpawns = 0)
    {
        StartGame();
        GameRandom.InitState(seed);
        GM.CurrentGameMode = mode;
        GM.CurrentLevel = level;
        LevelsManager.ForcedTask = task;
        World = TaskWorld.Build(stops, drops, groupSize, timeBetweenSpawns: timeBetweenSpawns);
        Host.Step(2);
    }

    /// <summary>The stop lit now (there is exactly one).</summary>
    protected GameObject LitStop => World.ShownStops(GM.city_).Single();

    protected GameObject LitDrop => World.ShownDrops(GM.city_).Single();

    /// <summary>Puts the bus, standing, with its middle at <paramref name="middle"/> facing +Z, and runs a few physics steps.</summary>
    protected void PutBus(Vector3 middle, int frames = 3)
    {
        Bus.ScriptedInput = new VehicleInput();
        Bus.transform.SetPositionAndRotation(middle, Quaternion.Identity);
        Host.Step(frames);
    }

    protected static Vector3 At(GameObject place, float dz = 0) => place.transform.position + new Vector3(0, 0, dz);
}
