/*
 * Checks the buses cloned from the registered templates: their parts and colliders, the look and
 * tuning of the chosen vehicle, and the motion of the doors. Most tests go through Clone, which
 * registers the templates and instantiates the one for a task, and then read the clone's
 * components. GameManager's CurrentPlayer, counted from one, decides which garage vehicle a clone
 * becomes, so a test that cares sets it before cloning. Tests of anything that moves also advance
 * the host by frames or seconds before they look.
 */
using System.Numerics;
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests;

public sealed class BusTemplateTests : GameTest
{
    /// <summary>
    /// Loaded once and shared by the tests of this class, so treat it as read-only. Order matters:
    /// player number p drives Garage[p - 1].
    /// </summary>
    private static readonly List<VehicleSpec> Garage = Vehicles.Load();

    /// <summary>
    /// The returned array is indexed by the task's numeric value, and the runtime must hold the
    /// very same object under the task's path. Checking that here means a mismatch between index
    /// and path fails every test that clones a bus.
    /// </summary>
    private GameObject Clone(Tasks kind, Vector3 at = default)
    {
        var templates = BusTemplates.Register(Host.Runtime, Garage);
        Assert.Same(templates[(int)kind], Host.Runtime.Templates.Get(BusTemplates.PathOf(kind)));
        return EngineObject.Instantiate(templates[(int)kind], at, Quaternion.Identity);
    }

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so a lookup also proves the part is
    /// unique. Inactive parts are searched too.
    /// </summary>
    private static GameObject Child(GameObject bus, string name)
        => bus.GetComponentsInChildren<Transform>(includeInactive: true).Single(t => t.name == name).gameObject;

    /// <summary>
    /// Works in the box's own space, so a moved or turned bus gives the same answer. A point
    /// exactly on a face counts as inside: with a size of 4 the half is 2, so 2 passes and 2.1 does
    /// not.
    /// </summary>
    private static bool Inside(BoxCollider box, Vector3 world)
    {
        // The collider's centre may be offset from its transform, so it is subtracted before
        // comparing with the half sizes.
        var local = box.transform.InverseTransformPoint(world) - box.center;
        var half = box.size / 2;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }

    /// <summary>
    /// Taken from the enum, so a newly added task is tested without touching this list.
    /// </summary>
    public static TheoryData<Tasks> Kinds => new(Enum.GetValues<Tasks>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_bus_carries_the_task_parts_with_their_colliders_and_tags(Tasks kind)
    {
        var bus = Clone(kind);

        Assert.Empty(Errors);
        Assert.Empty(Warnings);
        var drive = bus.GetComponent<BusVehicle>()!;
        Assert.True(drive.IsPlayer);
        Assert.Equal(BusTemplates.PlayerTag, bus.tag);
        var body = bus.GetComponent<BoxCollider>()!;
        Assert.False(body.isTrigger);
        // The body box starts above the ground clearance: a bus 3 m high with 0.3 m of clearance
        // needs a box 2.7 m high.
        Assert.Equal(new Vector3(drive.Width, drive.Height - drive.GroundClearance, drive.Length), body.size);
        Assert.NotNull(bus.GetComponent<DamageSystem>());

        var conductor = bus.GetComponent<BusConductor>()!;
        Assert.NotNull(conductor.anim);
        Assert.True(conductor.anim!.HasParameter(BusDoors.StopParameter));
        Assert.NotEmpty(conductor.busSitPoints);
        // The link must run both ways: the conductor's ride system has to point back at this
        // conductor and not at another bus's.
        Assert.Same(conductor, conductor.rideUnrideSystem_!.bus_);
        var ridePoint = conductor.busDoors_ride!.transform;
        // Measured in the bus's space, where the door side is positive X, so half the width is the
        // outer face of that side.
        var local = bus.transform.InverseTransformPoint(ridePoint.position);
        Assert.True(local.X > drive.Width / 2, "the ride point is not outside the door side");
        Assert.Equal(BusTemplates.PavementHeight, ridePoint.position.Y, 3);

        // The door zone holds the ride point and any place two metres from it on the pavement side, where a
        // walking passenger stops.
        var ride = bus.GetComponentInChildren<RidePointInBus>()!;
        var zone = ride.GetComponent<BoxCollider>()!;
        Assert.True(zone.isTrigger);
        Assert.False(zone.enabled, "the door zone takes passengers before the doors open");
        Assert.Same(conductor, ride.busConductor_);
        // Covers outwards, forwards, backwards and diagonally outwards; inwards is left out
        // because the bus is there. Normalizing keeps the diagonal at the same 1.95 m, about 1.38
        // m along each axis, and the half metre lifts the point off the pavement.
        foreach (var dir in new[] { Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ, Vector3.Normalize(new Vector3(1, 0, 1)) })
            Assert.True(Inside(zone, ridePoint.position + dir * 1.95f + Vector3.UnitY * 0.5f), $"a passenger stopping towards {dir} is outside the door zone");
        var seated = ride.dummy_!;
        Assert.False(seated.activeSelf);
        Assert.Same(bus.transform, seated.transform.parent);
        Assert.True(seated.transform.childCount >= 3);

        // Starts at the largest float so the front detector passes the order check; the rear one
        // is then compared with the front one's position.
        float prevZ = float.MaxValue;
        foreach (var (name, tag, type, nose) in new[]
                 {
                     ("Front detector", BusTemplates.FrontTag, typeof(FrontDetector), true),
                     ("Rear detector", BusTemplates.EndTag, typeof(EndDetector), false),
                 })
        {
            var d = Child(bus, name);
            Assert.Equal(tag, d.tag);
            Assert.True(d.GetComponent<BoxCollider>()!.isTrigger);
            // The type is only known at run time here, so it is compared exactly; a subclass of
            // the detector would not match.
            Assert.Contains(d.GetComponents<Behaviour>(), b => b.GetType() == type);
            float z = d.transform.localPosition.Z;
            // Each detector must lie no more than 1.2 m short of its end: on a 10 m bus, beyond
            // 3.8 at the nose and below -3.8 at the tail.
            Assert.True(nose ? z > drive.Length / 2 - 1.2f : z < -drive.Length / 2 + 1.2f, $"{name} at {z} is not at the {(nose ? "nose" : "tail")}");
            Assert.True(z < prevZ);
            prevZ = z;
        }
        // A stop zone of 20 m holds both detectors.
        Assert.InRange(Child(bus, "Front detector").transform.localPosition.Z - Child(bus, "Rear detector").transform.localPosition.Z, 6f, 17f);
        Assert.True(Child(bus, "Left detector").transform.localPosition.X < 0 && Child(bus, "Left detector").GetComponent<LeftDetector>() is not null);
        Assert.True(Child(bus, "Right detector").transform.localPosition.X > 0 && Child(bus, "Right detector").GetComponent<RightDetector>() is not null);

        foreach (var lamp in new[] { "Headlight L", "Headlight R", "Tail light L", "Tail light R", "Indicator FL", "Indicator FR", "Indicator RL", "Indicator RR" })
        {
            var l = Child(bus, lamp).transform.localPosition;
            // The comparison with zero binds tighter than the equality, so this reads as "the name
            // ends in L exactly when X is negative".
            Assert.True(lamp.EndsWith('L') == l.X < 0, $"{lamp} is on the wrong side");
            // The space in " F" picks the front indicators, FL and FR, by the start of their
            // suffix. Tail lights and rear indicators must then not have a positive Z.
            Assert.True((lamp.StartsWith("Headlight") || lamp.Contains(" F")) == l.Z > 0, $"{lamp} is at the wrong end");
        }
    }

    [Fact]
    public void The_four_bodies_look_like_their_kinds()
    {
        // A garage with one vehicle of each body, chosen in turn.
        var kinds = Enum.GetValues<BusKind>();
        // The red byte makes each livery different: 40, 90, 140 and 190 give 28, 5A, 8C and BE.
        // Two hex digits are enough for five bodies; a sixth would reach 290 and break the colour
        // format.
        var garage = kinds.Select((k, i) => new VehicleSpec { PlayerName = k + " test", Model = k.ToString(), Livery = $"#{40 + i * 50:X2}3060" }).ToList();
        var templates = BusTemplates.Register(Host.Runtime, garage);
        var buses = new Dictionary<BusKind, GameObject>();
        foreach (var k in kinds)
        {
            // The templates were registered once, before this loop, so the vehicle has to be
            // picked up at cloning time for the bodies to differ.
            GameManager.Instance.CurrentPlayer = Array.IndexOf(kinds, k) + 1;
            buses[k] = EngineObject.Instantiate(templates[(int)Tasks.SchoolBus], new Vector3((int)k * 10, 0, 0), Quaternion.Identity);
        }
        Color Paint(BusKind k) => buses[k].GetComponentsInChildren<MeshRenderer>().Single(r => r.name == "Body").color;
        float Top(BusKind k) => buses[k].GetComponent<BusVehicle>()!.Height;
        // The floor height is the doorway's lower edge, its centre minus half its height: a centre
        // at 1.5 and a height of 2 give 0.5.
        float Floor(BusKind k)
        {
            var doorway = buses[k].GetComponentsInChildren<MeshRenderer>().First(r => r.name == "Doorway");
            return doorway.transform.localPosition.Y - doorway.size.Y / 2;
        }
        bool Has(BusKind k, string part) => buses[k].GetComponentsInChildren<MeshRenderer>().Any(r => r.name == part);

        Assert.True(Has(BusKind.SchoolBus, "Rub rail") && Has(BusKind.SchoolBus, "Stop sign"));
        Assert.True(Has(BusKind.CityBus, "Route number") && Floor(BusKind.CityBus) < Floor(BusKind.SchoolBus) - 0.2f, "the city bus is not a low-floor bus with a route display");
        Assert.True(Has(BusKind.Midibus, "Company band") && Has(BusKind.Midibus, "Company badge"));
        Assert.True(buses[BusKind.Midibus].GetComponent<BusVehicle>()!.Length < buses[BusKind.CityBus].GetComponent<BusVehicle>()!.Length, "the works bus is not a midibus");
        Assert.True(Top(BusKind.Coach) > kinds.Where(k => k != BusKind.Coach).Max(Top), "the coach is not the tallest");
        // Adds the three colour channels as a rough brightness. If the city bus's glass sums to
        // 2.0, the coach's must stay under 1.4.
        float Glass(BusKind k)
        {
            var c = buses[k].GetComponentsInChildren<MeshRenderer>().Single(r => r.name == "Windscreen").color;
            return c.r + c.g + c.b;
        }
        Assert.True(Glass(BusKind.Coach) < 0.7f * Glass(BusKind.CityBus), "the coach's windows are not tinted");
        // Two bodies sharing a paint would make the distinct count smaller than the number of
        // kinds.
        Assert.Equal(kinds.Length, kinds.Select(Paint).Distinct().Count());
    }

    [Theory]
    [InlineData(1)] // the free school bus
    [InlineData(3)] // the bought coach
    [InlineData(4)]
    public void Whatever_the_task_the_bus_driven_is_the_vehicle_chosen_in_the_garage(int chosen)
    {
        GameManager.Instance.CurrentPlayer = chosen;
        var spec = Garage[chosen - 1];
        foreach (var task in Enum.GetValues<Tasks>())
        {
            var bus = Clone(task);
            // A reference model built straight from the spec, without the templates, so the clone
            // is compared with what the garage entry itself describes.
            var shown = BusModels.Build(BusModels.ParseKind(spec.Model), Color.FromHex(spec.Livery), null, "garage");
            MeshRenderer Body(GameObject b) => b.GetComponentsInChildren<MeshRenderer>().Single(r => r.name == "Body");
            Assert.Equal(Color.FromHex(spec.Livery), Body(bus).color);
            Assert.Equal(Body(shown).size, Body(bus).size);
            Assert.Equal(spec.PlayerName, bus.name);
            EngineObject.Destroy(shown);
            EngineObject.Destroy(bus);
            Host.Step();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(9)] // beyond the garage: the first vehicle
    public void A_clone_is_the_active_vehicle_at_once_and_drives_like_the_chosen_one(int chosen)
    {
        GameManager.Instance.CurrentPlayer = chosen;
        // Mirrors the fallback expected of the clone: 4 reads Garage[3], while 9 lies past the end
        // and reads Garage[0].
        var expected = VehicleTuning.FromAttributes(Garage[chosen <= Garage.Count ? chosen - 1 : 0].Attributes);
        // Cloned first and set 40 m away, so that the bus under test is the newer of two
        // candidates for active vehicle.
        var other = Clone(Tasks.CityPassengers, new Vector3(40, 0, 0));
        var bus = Clone(Tasks.SchoolBus);

        // No frame has run yet: the kit already reports the newest clone.
        Assert.Same(bus.GetComponent<BusVehicle>(), VehicleKit.ActiveVehicle);
        var t = VehicleKit.ActiveVehicle!.Tuning;
        Assert.Equal((expected.TopSpeedKmh, expected.PeakAcceleration, expected.SteerRate, expected.BrakeDeceleration),
            (t.TopSpeedKmh, t.PeakAcceleration, t.SteerRate, t.BrakeDeceleration));
        // Removing the older bus must not take the active role away from the newer one.
        EngineObject.Destroy(other);
        Host.Step();
        Assert.Same(bus.GetComponent<BusVehicle>(), VehicleKit.ActiveVehicle);
    }

    [Fact]
    public void The_chosen_vehicles_drive_differently()
    {
        // A set drops repeats, so its size equals the garage's only if no two vehicles share a top
        // speed.
        var speeds = new HashSet<float>();
        for (int p = 1; p <= Garage.Count; p++)
        {
            GameManager.Instance.CurrentPlayer = p;
            var bus = Clone(Tasks.FactoryWorkers);
            speeds.Add(bus.GetComponent<BusVehicle>()!.Tuning.TopSpeedKmh);
            EngineObject.Destroy(bus);
        }
        Assert.Equal(Garage.Count, speeds.Count);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_stop_parameter_slides_or_folds_the_door_leaves_open_in_half_a_second_and_shut_again(Tasks kind)
    {
        var bus = Clone(kind);
        Host.Step();
        var doors = bus.GetComponent<BusDoors>()!;
        var anim = bus.GetComponent<BusConductor>()!.anim!;
        var leaves = doors.Leaves.Select(l => l.Part).ToList();
        Assert.Contains(leaves, l => l.name.StartsWith("Door leaf", StringComparison.Ordinal));
        // The shut poses are recorded before the doors move and are matched to the leaves by index
        // in both later loops.
        var shut = leaves.Select(l => (l.localPosition, l.localRotation)).ToList();
        // Every leaf moves far enough to be seen: 30 cm, or a quarter turn's worth.
        static bool Moved((Vector3 P, Quaternion R) a, Transform b)
            => Vector3.Distance(a.P, b.localPosition) > 0.3f || MathF.Abs(Quaternion.Dot(a.R, b.localRotation)) < 0.8f;

        anim.SetBool(BusDoors.StopParameter, true);
        var zone = bus.GetComponentInChildren<RidePointInBus>()!.GetComponent<BoxCollider>()!;
        // Half of the half-second travel; the wide range leaves room for frame rounding.
        Host.Run(0.25);
        Assert.InRange(doors.Openness, 0.2f, 0.8f);
        Assert.False(zone.enabled);
        // Brings the total to 0.6 s, past the end of the travel, so openness must have stopped at
        // exactly 1.
        Host.Run(0.35);
        Assert.Equal(1f, doors.Openness);
        Assert.True(zone.enabled, "the door zone stays shut with the doors open");
        for (int i = 0; i < leaves.Count; i++) Assert.True(Moved(shut[i], leaves[i]), $"{leaves[i].name} did not open");

        anim.SetBool(BusDoors.StopParameter, false);
        Host.Run(0.6);
        Assert.Equal(0f, doors.Openness);
        Assert.False(zone.enabled);
        for (int i = 0; i < leaves.Count; i++)
        {
            Assert.True(Vector3.Distance(shut[i].localPosition, leaves[i].localPosition) < 1e-4f);
            // A dot above 0.9999 allows a leftover turn of less than about two degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(shut[i].localRotation, leaves[i].localRotation)) > 0.9999f);
        }
    }

    [Fact]
    public void Doors_closed_half_way_open_go_back_from_where_they_are()
    {
        var bus = Clone(Tasks.CityPassengers);
        Host.Step();
        var doors = bus.GetComponent<BusDoors>()!;
        var anim = bus.GetComponent<Animator>()!;
        anim.SetBool(BusDoors.StopParameter, true);
        Host.Run(0.25);
        float halfway = doors.Openness;
        anim.SetBool(BusDoors.StopParameter, false);
        Host.Step();
        // One frame after the reversal the doors may have closed by at most 0.1. Restarting the
        // closing motion from fully open would put the value above halfway and fail.
        Assert.InRange(doors.Openness, halfway - 0.1f, halfway);
        Host.Run(0.6);
        Assert.Equal(0f, doors.Openness);
    }
}
