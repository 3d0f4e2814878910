/*
 * Exercises the fuel tank and the crash counter by stepping the headless host frame by frame and
 * comparing component state with the lines written to the log. The fuel tests build a gauge, a
 * tank and a station through NewGauge, then place a player bus inside or outside the station and
 * drive it or let it stand. The damage tests push solid boxes against the nose of a standing bus
 * and read the hit count. StartGame has to run before GM is used; NewGauge calls it for the fuel
 * tests, the damage tests call it themselves. GameplayFixtureScene supplies the controller that
 * shows why a level was lost.
 */
using System.Numerics;
using CityBus.Engine;

namespace CityBus.Tests.Task;

public sealed class FuelAndDamageTests : GameTest
{
    private static GameManager GM => GameManager.Instance;
    /// <summary>
    /// Evaluated afresh on every read, so a count taken earlier can serve as the index of the first
    /// line written after it.
    /// </summary>
    private IEnumerable<string> FuelLines => Logs.Where(l => l.Level == LogLevel.Trace && l.Message.StartsWith(" -------- Fuel ------ ")).Select(l => l.Message);

    /// <summary>
    /// The bus is not rotated and so faces +Z: position.Z measures the distance driven, and an
    /// offset in +Z lies ahead of its nose.
    /// </summary>
    private static BusVehicle NewBus(Vector3 at)
    {
        var go = new GameObject("Bus") { tag = "Player" };
        go.transform.position = at;
        var bus = go.AddComponent<BusVehicle>();
        bus.IsPlayer = true;
        return bus;
    }

    /// <summary>
    /// The closing step runs one frame without any bus, so callers find a full tank and add their
    /// bus afterwards.
    /// </summary>
    private (FuelSystem fuel, Image gauge) NewGauge()
    {
        StartGame();
        var canvas = UiFactory.CreateCanvas("HUD").transform;
        var gauge = UiFactory.Panel(canvas, "Fuel", Color.white);
        gauge.type = ImageType.Filled;
        new GameObject("Fuel manager").AddComponent<FuelManager>().fuelBar = gauge;
        var fuel = new GameObject("Fuel system").AddComponent<FuelSystem>();
        // A station 40 m long around the origin.
        var station = TaskWorld.Zone("Station", Vector3.Zero, "Untagged", new Vector3(10, 4, 40));
        station.AddComponent<FuelStation>();
        Host.Step();
        return (fuel, gauge);
    }

    /// <summary>
    /// Full throttle stays set on return, so the bus keeps accelerating through later steps unless
    /// the caller replaces ScriptedInput.
    /// </summary>
    private void RunUpTo(BusVehicle bus, float kmh)
    {
        bus.ScriptedInput = new VehicleInput { Throttle = 1 };
        Assert.True(Host.RunUntil(() => bus.SpeedKmh > kmh, 10), $"never reached {kmh} km/h");
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Fuel_drains_only_driving_outside_a_station_and_refills_only_standing_in_one(bool inStation, bool driving)
    {
        var (fuel, gauge) = NewGauge();
        Assert.Equal(100, fuel.currentfuel);
        Assert.Equal(1, gauge.fillAmount);
        // The station spans Z from -20 to 20: -15 leaves room ahead to gain speed without leaving
        // it, 100 is well outside.
        var bus = NewBus(new Vector3(0, 0, inStation ? -15 : 100));
        if (driving) RunUpTo(bus, 10);
        else Host.Step(3);
        Assert.Equal(inStation, GM.fueling);
        // Counted only now because running up to speed outside a station already writes fuel
        // lines.
        int linesBefore = FuelLines.Count();
        // Half full, so neither the upper nor the lower limit can hide a change.
        fuel.currentfuel = 50;
        float from = bus.transform.position.Z;

        Host.Step(10);

        float driven = bus.transform.position.Z - from;
        // Equal flags are the two idle cases, standing outside and driving inside: no fuel moves
        // and no line is written.
        if (inStation == driving)
        {
            Assert.Equal(50, fuel.currentfuel);
            Assert.Equal(linesBefore, FuelLines.Count());
            return;
        }
        if (inStation)
        {
            // A hundredth of the tank a frame.
            Assert.Equal(60, fuel.currentfuel, 3);
            Assert.Equal(" -------- Fuel ------ 0.51", FuelLines.ElementAt(linesBefore));
        }
        else
        {
            // A full tank lasts 5 km.
            Assert.Equal(50 - driven * 100 / 5000, fuel.currentfuel, 2);
            Assert.True(fuel.currentfuel < 50);
        }
        Assert.Equal(fuel.currentfuel / 100, gauge.fillAmount, 4);
        Assert.Equal(fuel.Fraction, gauge.fillAmount, 4);
        Assert.Equal(linesBefore + 10, FuelLines.Count());
    }

    [Fact]
    public void The_tank_neither_overfills_nor_goes_below_empty()
    {
        var (fuel, gauge) = NewGauge();
        var bus = NewBus(new Vector3(0, 0, -15));
        // One frame's refill of 1 would give 100.5, so this shows the cap at 100.
        fuel.currentfuel = 99.5f;
        Host.Step(5);
        Assert.Equal(100, fuel.currentfuel);

        bus.transform.position = new Vector3(0, 0, 100);
        // Lets the bus's contact with the station end first; standing with fueling still set would
        // refill the tank.
        Host.Step(3);
        // At 0.02 per metre this lasts about 5 cm, so the tank runs dry early in the run-up.
        fuel.currentfuel = 0.001f;
        RunUpTo(bus, 20);
        Host.Step(5);
        Assert.Equal(0, fuel.currentfuel);
        Assert.Equal(0, gauge.fillAmount);
        // An empty tank changes nothing else: the bus still drives.
        Assert.True(bus.SpeedKmh > 20);
    }

    [Fact]
    public void Without_a_player_bus_the_fuel_system_does_nothing_even_in_a_station()
    {
        var (fuel, _) = NewGauge();
        var bus = NewBus(new Vector3(0, 0, -15));
        Host.Step(3);
        // Proves the station still holds the bus, so the missing refill below can only come from
        // IsPlayer being false.
        Assert.True(GM.fueling);
        bus.IsPlayer = false;
        fuel.currentfuel = 50;
        int lines = FuelLines.Count();
        Host.Step(10);
        Assert.Equal(50, fuel.currentfuel);
        Assert.Equal(lines, FuelLines.Count());
    }

    [Fact]
    public void Leaving_a_station_clears_fueling_even_while_rolling_slowly()
    {
        NewGauge();
        var bus = NewBus(new Vector3(0, 0, 10));
        Host.Step(3);
        RunUpTo(bus, 25);
        bus.ScriptedInput = new VehicleInput();
        Assert.True(GM.fueling);
        // The zone ends at Z 20; the bus's centre must be 6 m beyond that for its tail to be out
        // as well.
        Assert.True(Host.RunUntil(() => bus.transform.position.Z > 26, 30), "never rolled out");
        Host.Step(3);
        // Still rolling, so fueling was cleared by leaving and not by coming to a stand.
        Assert.True(bus.SpeedKmh > 0.1f, $"stopped at {bus.SpeedKmh} km/h");
        Assert.False(GM.fueling);
    }

    // ---------- damage ----------

    private void Hit(BusVehicle bus, string tag)
    {
        // The box is 2 m deep, so its near face lies 5.5 m ahead of the bus's centre. The position
        // is read on each call, as an earlier hit may have moved the bus.
        var thing = TaskWorld.Place(tag, bus.transform.position + new Vector3(0, 1.5f, 6.5f));
        thing.tag = tag;
        thing.AddComponent<BoxCollider>().size = new Vector3(2, 1, 2);
        Host.Step(3);
        EngineObject.Destroy(thing);
        // Past the moment in which any contact still belongs to this crash.
        Host.Run(DamageSystem.CrashWindowSeconds + 0.1);
    }

    /// <summary>A parked car: one body with two boxes side by side, both within reach of the bus's nose.</summary>
    private static GameObject Car(string name)
    {
        var car = new GameObject(name) { tag = "IaCar" };
        car.transform.position = Away;
        car.AddComponent<Rigidbody>().isKinematic = true;
        // Each box is 1 m wide, leaving a 0.2 m gap between them, so one touch brings two separate
        // colliders against the bus.
        foreach (float x in new[] { -0.6f, 0.6f })
        {
            var part = new GameObject(name + " part") { tag = "IaCar" };
            part.transform.SetParent(car.transform, false);
            part.transform.localPosition = new Vector3(x, 0, 0);
            part.AddComponent<BoxCollider>().size = new Vector3(1, 1, 2);
        }
        return car;
    }

    /// <summary>
    /// Level with the bus along Z but 60 m to its side, out of reach.
    /// </summary>
    private static readonly Vector3 Away = new(60, 0, 300);

    // Steps: "touch X" puts X against the bus's nose, "part X" takes it away, "wait S" lets S seconds pass.
    [Theory]
    [InlineData("touch A; part A; wait 0.6; touch A", 1)]          // a bounce: apart and touching again within the grace
    [InlineData("touch A", 1)]                                     // both boxes of one car
    [InlineData("touch A; wait 0.3; touch B", 1)]                  // a second car in the same crash
    [InlineData("touch A; part A; wait 2; touch A", 2)]            // the same car again, after the grace
    [InlineData("touch A; wait 3; part A; wait 0.5; touch A", 1)]  // a long scrape, the grace runs from its end
    [InlineData("touch A; part A; wait 1; touch B", 2)]            // another car, a new crash
    public void A_crash_is_counted_once_however_its_contacts_bounce(string steps, int counted)
    {
        StartGame();
        var bus = NewBus(new Vector3(0, 0, 300));
        var damage = bus.gameObject.AddComponent<DamageSystem>();
        Host.Step(3);
        var cars = new Dictionary<string, GameObject>();
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            var (verb, arg) = (step.Split(' ')[0], step.Split(' ')[1]);
            if (verb == "wait") { Host.Run(double.Parse(arg, System.Globalization.CultureInfo.InvariantCulture)); continue; }
            // A name gets its car on first mention and keeps it, so a second "touch A" is the same
            // body again.
            if (!cars.TryGetValue(arg, out var car)) cars[arg] = car = Car("Car " + arg);
            // The count includes a car just made: A alone sits 0.1 m to the side, B 0.2 m, so the
            // two never coincide exactly.
            car.transform.position = verb == "touch" ? bus.transform.position + new Vector3(cars.Count * 0.1f, 1.5f, 6.5f) : Away;
            Host.Step(3);
        }
        Assert.Equal(counted, damage.HitCount);
        var logged = Logs.Where(l => l.Level == LogLevel.Info && l.Message.StartsWith("Collision ")).Select(l => l.Message).ToArray();
        Assert.Equal(counted, logged.Length);
        // The line names the car's root object, although the colliders sit on its "part" children.
        Assert.Equal("Collision 1/5: IaCar 'Car A'", logged[0]);
    }

    [Fact]
    public void Four_hits_leave_the_level_running_and_the_fifth_loses_it_for_too_many_collisions()
    {
        StartGame();
        GameplayFixtureScene.Load(Host);
        var bus = NewBus(new Vector3(0, 0, 300));
        var damage = bus.gameObject.AddComponent<DamageSystem>();
        Host.Step();
        Assert.Contains("-------- Hit Count ----------- A0", Logs.Select(l => l.Message));

        // Odd hits use CityProps and even ones IaCar, so both tags are shown to count.
        for (int i = 1; i <= 4; i++) Hit(bus, i % 2 == 0 ? "IaCar" : "CityProps");
        Assert.Equal(4, damage.HitCount);
        Assert.NotEqual(GameState.GameLoose, GM.CurrentGameState);

        Hit(bus, "IaCar");
        // The fifth hit sets the counter back to zero, yet the last log line still reads D5, so
        // the reset follows that line.
        Assert.Equal(0, damage.HitCount);
        Assert.Equal(GameState.GameLoose, GM.CurrentGameState);
        Assert.Equal("Too many crashes!", GameplayFixtureScene.Fixture!.ReasonText.text);
        var lines = Logs.Select(l => l.Message).Where(m => m.StartsWith("-------- Hit Count")).ToArray();
        Assert.Equal(new[] { "-------- Hit Count ----------- B4", "-------- Hit Count ----------- C5", "-------- Hit Count ----------- D5" }, lines[^3..]);
    }

    [Theory]
    [InlineData("Untagged")]
    [InlineData("Passanger")]
    [InlineData("Building")]
    public void Contacts_with_anything_else_are_written_and_not_counted(string tag)
    {
        StartGame();
        var bus = NewBus(new Vector3(0, 0, 300));
        var damage = bus.gameObject.AddComponent<DamageSystem>();
        // A counted hit first, so that an unchanged counter (1) can be told from one that was
        // reset (0).
        Hit(bus, "IaCar");
        Hit(bus, tag);
        Hit(bus, tag);
        Assert.Equal(1, damage.HitCount);
        // The counted hit wrote B0, the count before it; the two others each find 1 and write B1.
        Assert.Equal(2, Logs.Count(l => l.Message == "-------- Hit Count ----------- B1"));
    }
}

/// <summary>Loads the gameplay-controller fixture as the active scene, so loss and objective reports reach a controller.</summary>
internal static class GameplayFixtureScene
{
    /// <summary>
    /// Null until Load has built the scene; each further Load replaces it.
    /// </summary>
    public static GameplayFixture? Fixture;

    public static void Load(HeadlessHost host, GameMode mode = GameMode.LevelMode, int level = 1)
    {
        // Set before the scene is built, so the manager's mode agrees with the one handed to the
        // fixture.
        GameManager.Instance.CurrentGameMode = mode;
        host.Runtime.Scenes.Register(GameplayFixture.Scene, () => Fixture = GameplayFixture.Build(mode, level, null));
        host.Runtime.Scenes.LoadFirstScene(GameplayFixture.Scene);
        host.Step();
    }
}
