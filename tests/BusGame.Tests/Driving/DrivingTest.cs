using System.Numerics;
using CityBus.Engine;

namespace CityBus.Tests.Driving;

/// <summary>A bus to drive in the headless host, placed by position and compass heading.</summary>
public abstract class DrivingTest : GameTest
{
    protected static GameManager GM => GameManager.Instance;

    protected static BusVehicle NewBus(Vector3 at = default, float headingDeg = 0, bool player = true, string name = "Bus")
    {
        var go = new GameObject(name) { tag = "Player" };
        go.transform.SetPositionAndRotation(at, Heading(headingDeg));
        var bus = go.AddComponent<BusVehicle>();
        bus.IsPlayer = player;
        bus.Tune(new[] { 50, 50, 50, 50 });
        return bus;
    }

    /// <summary>Opens the real gameplay scene in <paramref name="mode"/> at <paramref name="level"/> as if from the garage, briefing closed.</summary>
    protected FGL_GameController PlayScene(GameMode mode, int level = 1, int seed = 5)
    {
        StartGame();
        GameRandom.InitState(seed);
        GM.SessionStartScene = Scenes.PlayerSelection;
        GM.CurrentGameMode = mode;
        GM.CurrentLevel = level;
        GM.CurrentPlayer = 1;
        Host.Runtime.Scenes.Register(Content.GamePlayScene.Name, () => Content.GamePlayScene.Build(Content.Vehicles.Load()));
        Host.Runtime.Scenes.LoadFirstScene(Content.GamePlayScene.Name);
        Host.Step();
        var gc = EngineObject.FindObjectOfType<FGL_GameController>()!;
        gc.HideLevelBrief();
        Host.Step(3);
        return gc;
    }

    protected static Quaternion Heading(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);

    protected static void Drive(BusVehicle bus, float throttle = 0, float brake = 0, bool handbrake = false)
        => bus.ScriptedInput = new VehicleInput { Throttle = throttle, Brake = brake, Handbrake = handbrake };

    /// <summary>Gets the bus up to <paramref name="kmh"/> on open ground, then lets it roll.</summary>
    protected void RunUpTo(BusVehicle bus, float kmh)
    {
        Drive(bus, throttle: 1);
        Assert.True(Host.RunUntil(() => bus.SpeedKmh >= kmh, 30), $"never reached {kmh} km/h");
        Drive(bus);
    }

    /// <summary>One frame with a switch of the bus pressed (camera, lights, indicators), then the switch let go.</summary>
    protected void Press(BusVehicle bus, VehicleInput press)
    {
        var before = bus.ScriptedInput;
        bus.ScriptedInput = press;
        Host.Step();
        bus.ScriptedInput = before;
    }

    protected void Tap(KeyCode key)
    {
        Host.Runtime.Input.Tap(key);
        Host.Step();
    }

    protected static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.5f, string what = "")
        => Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.05f, string what = "")
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");
}
