/*
 * Drives a simulated bus through xUnit tests of its speed, gears, steering, brakes, contacts,
 * controls and tuning. Most tests build a bus with NewBus, set its input through Drive or
 * ScriptedInput, advance the inherited Host frame by frame, and then compare speed, position, gear
 * or contact reports with a tolerance band. An input stays in force until it is replaced, so the
 * order of Drive and Host calls is the script of each test. The key, gamepad and on-screen button
 * tests go through InputState instead of ScriptedInput. Helpers that measure several buses in one
 * test return a single number each, so that runs can be compared.
 */
using System.Numerics;
using CityBus.Engine;

namespace CityBus.Tests;

public sealed class VehicleKitTests : GameTest
{
    /// <summary>
    /// The bars are ordered speed, acceleration, handling, braking. Four fifties tune to 80 km/h,
    /// 3.6 m/s², 45 degrees of lock and 6 m/s² of braking, the figures behind the tests that pass
    /// no bars.
    /// </summary>
    private static readonly int[] Middling = { 50, 50, 50, 50 };

    /// <summary>
    /// Heading 0 faces +Z and a positive heading turns towards +X, so a straight run from the
    /// default place shows up as growing Z alone.
    /// </summary>
    private static BusVehicle NewBus(int[]? bars = null, Vector3 at = default, float headingDeg = 0, bool player = true)
    {
        var go = new GameObject("Bus") { tag = "Player" };
        go.transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDeg * MathUtil.Deg2Rad));
        var bus = go.AddComponent<BusVehicle>();
        // Both kinds of bus carry the same tag here, so this flag is what sets a player bus apart
        // from another one.
        bus.IsPlayer = player;
        bus.Tune(bars ?? Middling);
        return bus;
    }

    /// <summary>
    /// The box is centred on the given point, so its near face lies half its size closer: centre z
    /// 260 and depth 1 put the face at 259.5. It gets no Rigidbody; a test that wants a movable
    /// object adds one.
    /// </summary>
    private static GameObject Wall(string tag, Vector3 center, Vector3 size)
    {
        var go = new GameObject("Wall") { tag = tag };
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>
    /// Replaces the whole input, so whatever is left out is released: Drive(bus, brake: 1) also
    /// lifts the throttle and centres the steering. SteerByKeys stays false, which makes the
    /// steering act as a stick.
    /// </summary>
    private static void Drive(BusVehicle bus, float throttle = 0, float brake = 0, float steer = 0, bool handbrake = false)
        => bus.ScriptedInput = new VehicleInput { Throttle = throttle, Brake = brake, Steer = steer, Handbrake = handbrake };

    /// <summary>Steps frame by frame while <paramref name="going"/> holds or until the time runs out; false on time-out.</summary>
    private bool RunWhile(Func<bool> going, double maxSeconds, Action? eachFrame = null)
    {
        // Time is counted in simulated frames, not by the clock. The condition is tested before
        // each step, so one that is already false returns true without moving the world. Passing
        // () => true makes this a timed run with a callback after each frame; its false result is
        // then ignored.
        for (double t = 0; t < maxSeconds; t += Host.FrameSeconds)
        {
            if (!going()) return true;
            Host.Step();
            eachFrame?.Invoke();
        }
        // Checked once more because the condition may have ended on the very last step.
        return !going();
    }

    /// <summary>
    /// Returns with full throttle still applied, so a caller that wants anything else must set a
    /// new input straight afterwards.
    /// </summary>
    private void RunUpTo(BusVehicle bus, float kmh)
    {
        Drive(bus, throttle: 1);
        Assert.True(RunWhile(() => bus.SpeedKmh < kmh, 60), $"never reached {kmh} km/h");
    }

    // ---------- speed, acceleration, gears ----------

    [Theory]
    [InlineData(0, 60f)]
    [InlineData(50, 80f)]
    [InlineData(100, 100f)]
    public void Flat_out_the_bus_settles_at_its_tuned_top_speed_and_never_passes_it(int speedBar, float topKmh)
    {
        // The lowest acceleration bar makes this the slowest climb: at a steady 2.2 m/s² the 27.8
        // m/s of 100 km/h would take about 13 s, so 45 s leaves ample time for pull that fades
        // with speed.
        var bus = NewBus(new[] { speedBar, 0, 50, 50 });
        Drive(bus, throttle: 1);
        float highest = 0;
        // The peak is taken on every frame because an overshoot that settled back would not show
        // in the final speed.
        RunWhile(() => true, 45, () => highest = MathF.Max(highest, bus.SpeedKmh));
        Assert.InRange(bus.SpeedKmh, topKmh - 1f, topKmh + 1e-3f);
        Assert.True(highest <= topKmh + 1e-3f, $"reached {highest} km/h past the top of {topKmh}");
        Assert.Equal("5", bus.Gear);
    }

    /// <summary>
    /// Each row changes one bar and keeps the other at 50 for both buses, so the lead can come only
    /// from the bar under test.
    /// </summary>
    [Theory]
    [InlineData(90, 50, 30, 50)] // speed bar
    [InlineData(50, 90, 50, 30)] // acceleration bar
    public void A_better_speed_or_acceleration_bar_covers_more_road_in_the_same_time(int fastSpeed, int fastAccel, int slowSpeed, int slowAccel)
    {
        // The buses start 20 m apart sideways so they cannot touch, and both at z = 0, so the
        // final Z is the distance covered.
        var fast = NewBus(new[] { fastSpeed, fastAccel, 50, 50 }, new Vector3(-10, 0, 0));
        var slow = NewBus(new[] { slowSpeed, slowAccel, 50, 50 }, new Vector3(10, 0, 0));
        Drive(fast, throttle: 1);
        Drive(slow, throttle: 1);
        Host.Run(15);
        float fastGone = fast.transform.position.Z, slowGone = slow.transform.position.Z;
        Assert.True(fastGone > slowGone * 1.08f, $"fast {fastGone} m, slow {slowGone} m");
    }

    [Fact]
    public void Gears_go_up_one_by_one_with_speed_from_neutral_to_fifth()
    {
        var bus = NewBus();
        // Seeded with the gear before the first frame, so "N" is recorded without a change. The
        // shift speeds therefore hold one entry fewer than the gears.
        var seen = new List<string> { bus.Gear };
        var atShift = new List<float>();
        Drive(bus, throttle: 1);
        RunWhile(() => true, 30, () =>
        {
            // Every change is recorded, downward ones too, so a gearbox that hunted between two
            // gears would add extra entries and fail the exact comparison.
            if (bus.Gear == seen[^1]) return;
            seen.Add(bus.Gear);
            atShift.Add(bus.SpeedKmh);
        });
        Assert.Equal(new[] { "N", "1", "2", "3", "4", "5" }, seen);
        // Comparing the list with its sorted copy shows that no shift came at a lower speed than
        // the one before.
        Assert.Equal(atShift.OrderBy(s => s), atShift);
        Assert.True(atShift[^1] > 50, $"fifth came at {atShift[^1]} km/h");
    }

    [Fact]
    public void A_steering_key_turns_the_wheel_out_at_half_the_sticks_pace_so_a_tap_gives_part_of_the_lock()
    {
        // Gives each measurement a fresh bus at the same spot and speed. The bus is destroyed and
        // a frame stepped before returning, so that the next one does not start on top of it.
        float LockAfter(bool byKeys, double seconds)
        {
            var bus = NewBus();
            RunUpTo(bus, 15);
            bus.ScriptedInput = new VehicleInput { Throttle = 0.3f, Steer = 1, SteerByKeys = byKeys };
            Host.Run(seconds);
            float angle = bus.SteerAngle;
            EngineObject.Destroy(bus.gameObject);
            Host.Step();
            return angle;
        }
        // The time must be too short for the stick to have long been at full lock, or the key
        // would catch up and the ratio would drift towards 1.
        float stick = LockAfter(false, 0.2), key = LockAfter(true, 0.2);
        Assert.InRange(key / stick, 0.4f, 0.6f);
        // Held on, the key still reaches the full lock, within about a second.
        Assert.InRange(LockAfter(true, 1.2), LockAfter(false, 1.2) - 0.5f, LockAfter(false, 1.2) + 0.01f);
        // A stick anywhere steering sets the pace; keys alone (or nothing) the keys' pace.
        Assert.False(VehicleInput.Merge(new VehicleInput { Steer = 1, SteerByKeys = true }, new VehicleInput { Steer = 0.5f }, default).SteerByKeys);
        // The idle source in the middle has the flag false but does not steer, so it must not
        // clear the flag set by the keys.
        Assert.True(VehicleInput.Merge(new VehicleInput { Steer = 1, SteerByKeys = true }, new VehicleInput(), new VehicleInput { SteerByKeys = true }).SteerByKeys);
    }

    /// <summary>
    /// This test gives the bus no Roads, so only its heading is corrected, not its place across the
    /// street. A bus that should not straighten must keep its starting angle within half a degree.
    /// </summary>
    [Theory]
    // Heading off north, steered by keys or a stick, both let go; whether it ends along the street.
    [InlineData(5f, true, true)]
    [InlineData(-7f, true, true)]
    [InlineData(20f, true, false)]   // well off the street's line: the bus goes where it points
    [InlineData(5f, false, false)]   // a stick at rest is the player's own wheel
    public void With_the_keys_let_go_a_bus_nearly_along_a_street_straightens_along_it(float offDeg, bool byKeys, bool straightens)
    {
        var bus = NewBus(headingDeg: offDeg);
        RunUpTo(bus, 20);
        // Steer is zero in every row; only SteerByKeys tells released keys from a centred stick.
        // The light throttle keeps the bus rolling so that a correction can show.
        bus.ScriptedInput = new VehicleInput { Throttle = 0.3f, SteerByKeys = byKeys };
        Host.Run(3);
        var f = bus.transform.forward;
        // Taking X before Z measures the angle from +Z towards +X, the same sense as the heading
        // given to NewBus.
        float heading = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        if (straightens) Assert.InRange(heading, -0.5f, 0.5f);
        else Assert.InRange(heading, offDeg - 0.5f, offDeg + 0.5f);
    }

    [Theory]
    // Metres right of the middle of its lane (northbound on a north-south street), and where it settles.
    [InlineData(1f, 0f)]
    [InlineData(-1.1f, 0f)]
    [InlineData(2.5f, 2.5f)]   // out of reach: going past something, it is left where it is
    public void With_the_keys_let_go_a_bus_on_a_street_settles_into_the_middle_of_its_lane(float rightOfLane, float settles)
    {
        var city = RoadNetwork.City1;
        float laneX = city.NorthSouthX(2) + city.LaneOffset;
        // Starts 8 m past the cross street's line, to have most of the block ahead for settling.
        var bus = NewBus(at: new Vector3(laneX + rightOfLane, 0, city.EastWestZ(1) + 8f));
        // The lane's middle can be known only from the road network, so it has to be set before
        // the bus drives off.
        bus.Roads = city;
        Drive(bus, throttle: 1);
        Host.RunUntil(() => bus.SpeedKmh >= 12, 10);
        bus.ScriptedInput = new VehicleInput { SteerByKeys = true };
        // Off the pedals at the creep, along the block.
        Host.Run(12);
        // Guards the set-up: the sideways check below is meant for the street between junctions,
        // so a run that got too far must fail here with its own message.
        Assert.False(city.InJunction(bus.transform.position), "ran into the junction");
        // A start 1.1 m to the left must end within 0.25 m of the middle, while one 2.5 m to the
        // right must still be between 2.25 and 2.75 m.
        Assert.InRange(bus.transform.position.X - laneX, settles - 0.25f, settles + 0.25f);
        var f = bus.transform.forward;
        Assert.InRange(MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg, -3f, 3f);
    }

    // ---------- brakes and reverse ----------

    private float StoppingDistance(int brakingBar, Action<BusVehicle> stop, float downToKmh = 0.05f)
    {
        // Only the braking bar varies. The distance is read along Z, which works because the bus
        // starts facing +Z and is never steered.
        var bus = NewBus(new[] { 50, 50, 50, brakingBar });
        RunUpTo(bus, 50);
        float from = bus.transform.position.Z;
        stop(bus);
        // The limit must be a speed the chosen input can reach: with the pedals off the bus keeps
        // creeping, so rolling needs a limit above the creep or this times out.
        Assert.True(RunWhile(() => bus.SpeedKmh > downToKmh, 120), "never stopped");
        float distance = bus.transform.position.Z - from;
        EngineObject.Destroy(bus.gameObject);
        Host.Step();
        return distance;
    }

    [Fact]
    public void Stopping_distance_from_50_kmh_shrinks_as_the_braking_bar_grows()
    {
        // Bars 0, 50 and 100 tune to 4, 6 and 8 m/s² of braking.
        var d = new[] { 0, 50, 100 }.Select(b => StoppingDistance(b, bus => Drive(bus, brake: 1))).ToArray();
        Assert.True(d[0] > d[1] && d[1] > d[2], string.Join(", ", d));
        // Full brake on the best bus: 8 m/s² from 13.9 m/s is 12 m; it must be in that region, not a skid of 40.
        Assert.InRange(d[2], 8f, 14f);
        // At 4 m/s² from 13.9 m/s the distance is 13.9² / 8, about 24 m.
        Assert.InRange(d[0], 17f, 26f);
    }

    [Fact]
    public void The_handbrake_stops_quicker_than_the_service_brake_and_far_quicker_than_rolling()
    {
        float brake = StoppingDistance(100, bus => Drive(bus, brake: 1));
        float hand = StoppingDistance(100, bus => Drive(bus, handbrake: true));
        // Rolling, it comes down to the idle creep, never below.
        float coast = StoppingDistance(100, bus => Drive(bus), BusVehicle.CreepSpeed * 3.6f + 0.05f);
        Assert.True(hand < brake, $"handbrake {hand} m, brake {brake} m");
        Assert.True(coast > 4 * brake, $"rolling {coast} m");
    }

    [Fact]
    public void Braking_at_a_standstill_selects_reverse_and_backs_up_to_reverse_top_speed_then_throttle_goes_forward()
    {
        var bus = NewBus();
        Host.Run(0.2);
        Assert.Equal("N", bus.Gear);
        Drive(bus, brake: 1);
        Host.Run(8);
        Assert.Equal("R", bus.Gear);
        // Speed is signed and negative in reverse. The band is one-sided: up to 1 km/h short of 15
        // is accepted, but hardly anything beyond it.
        Assert.InRange(bus.SpeedKmh, -15.01f, -14f);
        Assert.True(bus.transform.position.Z < -10, $"at {bus.transform.position.Z}");

        // Throttle in reverse brakes first, then pulls away forwards.
        Drive(bus, throttle: 1);
        // The gear stays "R" while the throttle is slowing the bus, so the loop ends on the frame
        // it leaves reverse, and the speed must then be close to zero.
        Assert.True(RunWhile(() => bus.Gear == "R", 5));
        Assert.InRange(bus.SpeedKmh, -0.5f, 2f);
        Host.Run(2);
        Assert.True(bus.SpeedKmh > 10, $"{bus.SpeedKmh}");
        Assert.Equal("2", bus.Gear);
    }

    [Fact]
    public void Off_the_accelerator_the_engine_slows_the_bus_to_the_idle_creep_and_only_the_brake_stops_it()
    {
        var bus = NewBus();
        RunUpTo(bus, 30);
        Drive(bus);
        float from = bus.transform.position.Z;
        Host.Run(1);
        // About 1 m/s² of engine braking and drag: from 30 km/h, a few km/h a second, and down to the creep within 40 m.
        Assert.InRange(bus.SpeedKmh, 25f, 28f);
        // CreepSpeed is in metres per second; 3.6 converts it to km/h.
        float creep = BusVehicle.CreepSpeed * 3.6f;
        Assert.True(RunWhile(() => bus.SpeedKmh > creep + 0.05f, 15), "still rolling");
        // Slowing at 1 m/s² from 8.3 m/s to a full stop would take about 35 m; ending at the creep
        // takes somewhat less.
        Assert.InRange(bus.transform.position.Z - from, 20f, 40f);
        // It keeps the creep (through a turn, say) for as long as both pedals are off.
        Host.Run(5);
        Assert.InRange(bus.SpeedKmh, creep - 0.3f, creep + 0.05f);
        Assert.NotEqual("R", bus.Gear);

        // The brake stops it, and let go, the standing bus stays put.
        Drive(bus, brake: 1);
        Assert.True(RunWhile(() => bus.SpeedKmh > 0.05f, 5), "the brake did not stop the creep");
        Drive(bus);
        float stood = bus.transform.position.Z;
        Host.Run(3);
        Assert.InRange(bus.transform.position.Z - stood, -0.01f, 0.01f);
        Assert.NotEqual("R", bus.Gear);
    }

    [Fact]
    public void The_brake_holds_the_bus_at_a_standstill_until_let_go_and_pressed_again_or_held_a_moment()
    {
        var bus = NewBus();
        // Coasted (or started) at a standstill, the first press is a brake all the same.
        Drive(bus, brake: 1);
        // Half the hold time is too short to select reverse, even though the bus has not moved
        // yet.
        Host.Run(BusVehicle.ReverseHoldSeconds / 2);
        Assert.NotEqual("R", bus.Gear);

        RunUpTo(bus, 20);
        Drive(bus, brake: 1);
        RunWhile(() => bus.SpeedKmh > 0.05f, 10);
        // Counted from the stop, three quarters of the hold still falls short, so the bus must be
        // neither in reverse nor moving.
        Host.Run(BusVehicle.ReverseHoldSeconds * 0.75);
        Assert.NotEqual("R", bus.Gear);
        Assert.InRange(bus.SpeedKmh, -0.01f, 0.01f);

        // Let go at the standstill and pressed again: reverse at once.
        Drive(bus);
        // The pedal has to be seen released for some frames, or the next press would count as the
        // same long one.
        Host.Step(3);
        Drive(bus, brake: 1);
        Host.Step(3);
        Assert.Equal("R", bus.Gear);
        Host.Run(1);
        Assert.True(bus.SpeedKmh < -1f, $"{bus.SpeedKmh} km/h");

        // Forward again and braked to a stop, the pedal held on: reverse only after the moment has passed.
        Drive(bus, throttle: 1);
        Host.Run(3);
        Drive(bus, brake: 1);
        RunWhile(() => bus.SpeedKmh > 0.05f, 10);
        // The extra 0.3 s is slack over the hold, as the bus is still just moving when the loop
        // above ends.
        Host.Run(BusVehicle.ReverseHoldSeconds + 0.3);
        Assert.Equal("R", bus.Gear);
    }

    [Fact]
    public void Braking_to_a_stop_does_not_roll_straight_back()
    {
        var bus = NewBus();
        RunUpTo(bus, 30);
        Drive(bus, brake: 1);
        RunWhile(() => bus.SpeedKmh > 0.05f, 10);
        // A few frames past the stop are enough to show a brake that pushes through zero into
        // negative speed.
        Host.Run(0.1);
        Assert.NotEqual("R", bus.Gear);
        Assert.True(bus.SpeedKmh > -0.01f);
    }

    // ---------- steering ----------

    private float TurnRadius(float kmh)
    {
        // The radius comes from arc length over angle: 8 m of path while turning 1.2 rad gives
        // about 6.7 m.
        var bus = NewBus();
        RunUpTo(bus, kmh);
        // Full right lock, holding the speed with throttle; the first second lets the wheel reach its lock.
        void Hold() => bus.ScriptedInput = new VehicleInput { Throttle = bus.SpeedKmh < kmh ? 1 : 0, Steer = 1 };
        Hold();
        // Hold must run on every frame because the throttle is switched on or off by the current
        // speed; set once, the bus would speed up or slow down and the radius would belong to
        // another speed.
        RunWhile(() => true, 1, Hold);
        static float Yaw(Transform t) => MathF.Atan2(t.forward.X, t.forward.Z);
        float yaw0 = Yaw(bus.transform), path = 0;
        var last = bus.transform.position;
        RunWhile(() => true, 2, () =>
        {
            Hold();
            path += Vector3.Distance(bus.transform.position, last);
            last = bus.transform.position;
        });
        float turned = Yaw(bus.transform) - yaw0;
        // Yaw jumps from π to -π, so a right turn across that line comes out negative: from 3.0 to
        // -2.5 gives -5.5, and adding 2π gives 0.78 rad. This holds only for less than one full
        // turn, which two seconds keep to at these speeds.
        if (turned < 0) turned += 2 * MathF.PI;
        Assert.True(turned > 0.05f, $"turned {turned} rad to the right");
        return path / turned;
    }

    [Fact]
    public void Full_lock_turns_tighter_at_low_speed_than_at_high_speed()
    {
        float slow = TurnRadius(15), fast = TurnRadius(60);
        // A 6 m wheelbase at 45 degrees of lock turns the middle of the body in under 7 m; at 60 km/h the lock is a
        // fraction of that.
        Assert.InRange(slow, 5.5f, 8f);
        Assert.True(fast > 2.5f * slow, $"15 km/h: {slow} m, 60 km/h: {fast} m");
    }

    [Fact]
    public void A_better_handling_bar_turns_in_faster()
    {
        var good = NewBus(new[] { 50, 50, 100, 50 });
        var poor = NewBus(new[] { 50, 50, 0, 50 }, new Vector3(30, 0, 0));
        Drive(good, steer: -1);
        Drive(poor, steer: -1);
        // Six frames are a tenth of a second, so the early swing of the wheels is compared. Left
        // is negative, so the quicker bus has the smaller angle.
        Host.Step(6);
        Assert.True(good.SteerAngle < poor.SteerAngle && poor.SteerAngle < 0, $"{good.SteerAngle} vs {poor.SteerAngle}");
    }

    // ---------- contacts ----------

    [Fact]
    public void A_wall_in_the_way_stops_the_bus_at_its_face_with_one_contact_report_and_most_speed_gone_at_once()
    {
        // The fastest bus at full speed: 0.55 m per fixed step against a 1 m wall.
        var bus = NewBus(new[] { 100, 100, 50, 50 });
        // The near face is at z = 259.5, far enough off for the bus to get to 99 km/h before it
        // arrives.
        Wall("Building", new Vector3(0, 2, 260), new Vector3(30, 4, 1));
        var contacts = new List<string>();
        bus.ContactBegan += contacts.Add;
        RunUpTo(bus, 99);

        float before = 0;
        // The callback runs after each step, and the guard skips the frame of the hit, so this
        // keeps the last speed before contact.
        RunWhile(() => contacts.Count == 0, 20, () => { if (contacts.Count == 0) before = bus.SpeedKmh; });
        Assert.Equal(new[] { "Building" }, contacts);
        Host.Step(2);
        Assert.True(bus.SpeedKmh < 0.2f * before, $"{bus.SpeedKmh} km/h left of {before}");

        // Pressing on into the wall: no way through and no new reports.
        Host.Run(3);
        // The position is the middle of the body, so half the length is added to get the bumper.
        // It may sink at most 2 cm into the face.
        float front = bus.transform.position.Z + bus.Length / 2;
        Assert.InRange(front, 259f, 259.5f + 0.02f);
        Assert.InRange(bus.SpeedKmh, -0.5f, 0.5f);
        Assert.Single(contacts);
        Assert.Equal("Building", bus.lastContactTag);

        // Backing off and driving in again is a new contact.
        Drive(bus, brake: 1);
        // The three seconds cover the hold before reverse as well as the backing away, which must
        // fully part the two for a new report.
        Host.Run(3);
        Drive(bus, throttle: 1);
        Host.Run(6);
        Assert.Equal(new[] { "Building", "Building" }, contacts);
    }

    [Fact]
    public void Driving_into_a_wall_at_a_shallow_angle_slides_along_it()
    {
        var bus = NewBus(headingDeg: 15);
        // Wall face at x = 4, running along +Z.
        Wall("Untagged", new Vector3(4.5f, 2, 150), new Vector3(1, 4, 300));
        int contacts = 0;
        bus.ContactBegan += _ => contacts++;
        Drive(bus, throttle: 1);
        Assert.True(RunWhile(() => contacts == 0, 20));
        float zAtContact = bus.transform.position.Z;

        Host.Run(5);
        var p = bus.transform.position;
        Assert.True(p.Z - zAtContact > 30, $"slid {p.Z - zAtContact} m");
        Assert.True(p.X < 4, $"centre at x = {p.X}, beyond the wall");
        Assert.True(bus.SpeedKmh > 25, $"{bus.SpeedKmh} km/h");
        // Sliding along the face stays one touch, so it must not raise further reports.
        Assert.Equal(1, contacts);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    public void The_fastest_bus_does_not_pass_through_a_thin_wall(float thickness)
    {
        var bus = NewBus(new[] { 100, 100, 50, 50 });
        // Half the thickness is added to the centre so the near face is at z = 260 in each case.
        // Both walls are thinner than the distance covered in one fixed step, so a check of end
        // positions alone could miss them.
        Wall("Fence", new Vector3(0, 2, 260 + thickness / 2), new Vector3(30, 4, thickness));
        RunUpTo(bus, 99);
        Host.Run(8);
        Assert.Equal("Fence", bus.lastContactTag);
        Assert.True(bus.transform.position.Z + bus.Length / 2 <= 260.02f, $"front at {bus.transform.position.Z + bus.Length / 2}");
    }

    [Fact]
    public void Traffic_moved_into_a_standing_bus_pushes_it_and_the_bus_shoves_a_free_car()
    {
        var bus = NewBus();
        var contacts = new List<string>();
        bus.ContactBegan += contacts.Add;

        // A car driven by its own code from the side, as traffic is.
        var car = Wall("Traffic", new Vector3(5, 1, 0), new Vector3(1.8f, 1.5f, 4.2f));
        var carBody = car.AddComponent<Rigidbody>();
        // Kinematic, so the car follows its moves and is not pushed back by the bus.
        carBody.isKinematic = true;
        // 150 frames of 5 cm carry the car 7.5 m, from x = 5 to -2.5, well across the place where
        // the bus stands.
        for (int i = 0; i < 150; i++)
        {
            carBody.MovePosition(car.transform.position - new Vector3(0.05f, 0, 0));
            Host.Step();
        }
        Assert.Equal(new[] { "Traffic" }, contacts);
        Assert.True(bus.transform.position.X < -0.5f, $"bus at x = {bus.transform.position.X}");

        // A loose car ahead is pushed along by the much heavier bus.
        var loose = Wall("Traffic", new Vector3(bus.transform.position.X, 1, 20), new Vector3(1.8f, 1.5f, 4.2f));
        var looseBody = loose.AddComponent<Rigidbody>();
        // Without gravity the car stays at the height it was placed, in the path of the bus.
        looseBody.useGravity = false;
        looseBody.mass = 1200;
        Drive(bus, throttle: 1);
        Host.Run(8);
        Assert.Equal(2, contacts.Count);
        Assert.True(loose.transform.position.Z > 25, $"car at z = {loose.transform.position.Z}");
        Assert.True(bus.SpeedKmh > 10, $"{bus.SpeedKmh} km/h");
    }

    [Fact]
    public void A_prop_tag_is_reported_and_a_static_prop_does_not_move()
    {
        var bus = NewBus();
        var bin = Wall("Prop", new Vector3(0, 0.8f, 30), new Vector3(0.8f, 1.6f, 0.8f));
        Drive(bus, throttle: 1);
        Host.Run(10);
        Assert.Equal("Prop", bus.lastContactTag);
        Assert.Equal(new Vector3(0, 0.8f, 30), bin.transform.position);
        // The bin's near face is at 30 - 0.4 = 29.6, plus 2 cm of allowed overlap.
        Assert.True(bus.transform.position.Z + bus.Length / 2 < 29.62f);
    }

    // ---------- driver input ----------

    [Theory]
    [InlineData(new[] { KeyCode.W }, 1f, 0f, 0f)]
    [InlineData(new[] { KeyCode.W, KeyCode.UpArrow }, 1f, 0f, 0f)]
    [InlineData(new[] { KeyCode.S, KeyCode.DownArrow }, 0f, 1f, 0f)]
    [InlineData(new[] { KeyCode.A }, 0f, 0f, -1f)]
    [InlineData(new[] { KeyCode.RightArrow, KeyCode.D }, 0f, 0f, 1f)]
    [InlineData(new[] { KeyCode.A, KeyCode.D }, 0f, 0f, 0f)]
    [InlineData(new[] { KeyCode.LeftArrow, KeyCode.D }, 0f, 0f, 0f)]
    [InlineData(new[] { KeyCode.W, KeyCode.S, KeyCode.LeftArrow }, 1f, 1f, -1f)]
    [InlineData(new[] { KeyCode.Escape, KeyCode.Return }, 0f, 0f, 0f)]
    public void Keyboard_keys_give_throttle_brake_and_steer_without_counting_twice(KeyCode[] keys, float throttle, float brake, float steer)
    {
        var s = new InputState();
        foreach (var k in keys) s.SetKey(k, true);
        var i = VehicleInput.Read(s, null);
        // Two keys for one pedal still give 1, not 2, and opposite steering keys cancel. Throttle
        // and brake are independent, so W with S gives both.
        Assert.Equal((throttle, brake, steer), (i.Throttle, i.Brake, i.Steer));
    }

    [Fact]
    public void Keyboard_and_gamepad_merge_strongest_pedal_and_summed_steering()
    {
        var s = new InputState { RightTrigger = 0.6f, LeftTrigger = 0.03f, LeftStick = new Vector2(0.5f, 0) };
        s.SetKey(KeyCode.W, true);
        s.SetKey(KeyCode.A, true);
        var both = VehicleInput.Read(s, null);
        // The pedal takes the larger of 1 and 0.6, the steering adds -1 and 0.5, and a trigger at
        // 0.03 is too slight to count as braking.
        Assert.Equal((1f, 0f, -0.5f), (both.Throttle, both.Brake, both.Steer));

        s.SetKey(KeyCode.W, false);
        s.SetKey(KeyCode.A, false);
        s.LeftStick = new Vector2(-0.1f, 0); // inside the dead zone
        var pad = VehicleInput.Read(s, null);
        Assert.Equal((0.6f, 0f, 0f), (pad.Throttle, pad.Brake, pad.Steer));
    }

    [Fact]
    public void Switch_keys_act_on_the_frame_they_go_down_and_indicators_blink_at_one_and_a_half_hertz()
    {
        var bus = NewBus();
        var input = Host.Runtime.Input;
        int horns = 0, cameras = 0;
        bus.HornPressed += () => horns++;
        bus.CameraSwitchPressed += () => cameras++;
        // The closing step lets the release be seen, so that the next press of the same key counts
        // as a new one.
        void Press(KeyCode k, int frames = 1)
        {
            input.SetKey(k, true);
            Host.Step(frames);
            input.SetKey(k, false);
            Host.Step();
        }

        // Held for ten frames, the key must still raise the event once.
        Press(KeyCode.H, 10);
        Press(KeyCode.C, 5);
        Press(KeyCode.L, 5);
        Assert.Equal((1, 1, true, false), (horns, cameras, bus.Headlights, bus.HornOn));

        Press(KeyCode.Q);
        Assert.Equal((true, false), (bus.IndicatorLeft, bus.IndicatorRight));
        Press(KeyCode.E);
        Assert.Equal((false, true), (bus.IndicatorLeft, bus.IndicatorRight));

        int flashes = 0;
        // Starts from the lamp's present state so that a lamp already lit is not counted as a
        // flash; only changes from off to on are.
        bool lit = bus.IndicatorLampOn;
        for (int f = 0; f < 240; f++) // 4 s
        {
            Host.Step();
            if (bus.IndicatorLampOn && !lit) flashes++;
            lit = bus.IndicatorLampOn;
        }
        // 1.5 flashes a second over 4 s is 6, with one either way for the point in the cycle where
        // counting starts.
        Assert.InRange(flashes, 5, 7);

        Press(KeyCode.E);
        Press(KeyCode.L);
        Assert.Equal((false, false, false, false), (bus.IndicatorLeft, bus.IndicatorRight, bus.IndicatorLampOn, bus.Headlights));
    }

    private (VehicleButtons Buttons, Dictionary<string, Vector2> At) OnScreenButtons()
    {
        var canvas = UiFactory.CreateCanvas("Controls");
        var buttons = new VehicleButtons();
        var at = new Dictionary<string, Vector2>();
        // Buttons are 150 wide and placed 200 apart, so the centre of one never lies on its
        // neighbour.
        HoldButton Make(string name, float x)
        {
            var img = UiFactory.Panel(canvas.transform, name, new Color(1, 1, 1, 0.5f));
            img.rectTransform!.Place(new Vector2(0, 0), new Vector2(x, 40), new Vector2(150, 150));
            return img.gameObject.AddComponent<HoldButton>();
        }
        buttons.Throttle = Make("Throttle", 40);
        buttons.Brake = Make("Brake", 240);
        buttons.Right = Make("Right", 440);
        buttons.Headlights = Make("Lights", 640);
        // One frame is stepped before the screen rectangles are read, so that the layout has run.
        Host.Step();
        foreach (var b in new[] { buttons.Throttle, buttons.Brake, buttons.Right, buttons.Headlights })
            at[b!.gameObject.name] = b.gameObject.GetComponent<RectTransform>()!.screenRect.center;
        return (buttons, at);
    }

    [Fact]
    public void On_screen_buttons_drive_the_bus_only_while_the_pointer_holds_them()
    {
        var (buttons, at) = OnScreenButtons();
        var bus = NewBus();
        bus.Buttons = buttons;
        var input = Host.Runtime.Input;

        input.MousePosition = at["Throttle"];
        input.SetKey(KeyCode.Mouse0, true);
        Host.Run(3);
        Assert.True(buttons.Throttle!.IsHeld);
        Assert.False(buttons.Brake!.IsHeld);
        Assert.Equal(1f, bus.CurrentInput.Throttle);
        Assert.True(bus.SpeedKmh > 10);

        input.SetKey(KeyCode.Mouse0, false);
        Host.Step();
        Assert.False(buttons.Throttle.IsHeld);
        Assert.Equal(0f, bus.CurrentInput.Throttle);

        // A button hidden while held is let go, and stays let go when it comes back.
        input.MousePosition = at["Right"];
        input.SetKey(KeyCode.Mouse0, true);
        Host.Step(2);
        Assert.Equal(1f, bus.CurrentInput.Steer);
        // The mouse key stays down and the pointer stays put throughout, so the steering returns
        // to zero only if showing the button again does not count as a new press.
        buttons.Right!.gameObject.SetActive(false);
        Host.Step();
        buttons.Right.gameObject.SetActive(true);
        Host.Step();
        Assert.Equal(0f, bus.CurrentInput.Steer);
        input.SetKey(KeyCode.Mouse0, false);
        Host.Step();

        // A quick tap on a switch counts once.
        input.MousePosition = at["Lights"];
        // Headlights toggle, so counting the tap twice would leave them off.
        input.Tap(KeyCode.Mouse0);
        Host.Step(3);
        Assert.True(bus.Headlights);
    }

    // ---------- facade and tuning ----------

    [Fact]
    public void The_active_vehicle_is_the_player_bus_until_it_is_destroyed()
    {
        // Needs a clean start: a player bus left over from elsewhere would fail here.
        Assert.Null(VehicleKit.ActiveVehicle);
        var bus = NewBus();
        // Created after the player's bus, so a rule that simply took the newest one would be
        // caught.
        NewBus(at: new Vector3(30, 0, 0), player: false);
        Assert.Same(bus, VehicleKit.ActiveVehicle);
        RunUpTo(bus, 20);
        Assert.Equal(bus.SpeedKmh, VehicleKit.ActiveSpeedKmh);

        EngineObject.Destroy(bus.gameObject);
        Host.Step();
        Assert.Null(VehicleKit.ActiveVehicle);
        Assert.Equal(0f, VehicleKit.ActiveSpeedKmh);
    }

    /// <summary>
    /// Values follow a straight line between the ends: a speed bar of 50 gives 60 + 0.5 × 40 = 80
    /// km/h. In the third row -20 counts as 0 and 300 as 100; in the last, the three missing bars
    /// count as 50, giving 2.2 + 0.5 × 2.8 = 3.6 m/s².
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0, 0 }, 60f, 2.2f, 42f, 4f)]
    [InlineData(new[] { 100, 100, 100, 100 }, 100f, 5f, 48f, 8f)]
    [InlineData(new[] { -20, 300, 50, 50 }, 60f, 5f, 45f, 6f)]
    [InlineData(new[] { 100 }, 100f, 3.6f, 45f, 6f)]
    public void Bars_map_onto_the_tuned_ranges_with_bad_bars_clamped_and_missing_ones_in_the_middle(int[] bars, float top, float accel, float lockDeg, float brake)
    {
        var t = VehicleTuning.FromAttributes(bars);
        Assert.Equal(top, t.TopSpeedKmh, 3);
        Assert.Equal(accel, t.PeakAcceleration, 3);
        Assert.Equal(lockDeg, t.LowSpeedLock, 3);
        Assert.Equal(brake, t.BrakeDeceleration, 3);
    }
}
