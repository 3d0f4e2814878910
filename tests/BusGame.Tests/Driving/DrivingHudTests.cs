/*
 * Checks the dashboard, map, warning banner and key hint that GameplayHud.Build makes, by stepping
 * the headless host and reading back what the displays show. Nearly all tests follow the same
 * path: build the screen, place a bus or panel or set a fill, step the host so that the displays
 * update, then assert on texts, colours, rotations and rectangles. Map tests convert world metres
 * to map units and compare them with the arrow, the pin and the drawn route. The class at the end
 * takes its target from a running task instead of placing one.
 */
using System.Numerics;
using CityBus.Content;
using CityBus.Engine;
using CityBus.Tests.Task;

namespace CityBus.Tests.Driving;

public sealed class DrivingHudTests : DrivingTest
{
    private GameplayScreen Screen() => GameplayHud.Build(1);

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1600, 1200)]
    public void The_driving_displays_are_on_screen_and_clear_of_every_button_and_box(int width, int height)
    {
        // Set before anything is built or measured, so that every rectangle below belongs to this
        // window size.
        Host.Runtime.Screen.Width = width;
        Host.Runtime.Screen.Height = height;
        var s = Screen();
        var c = s.Controls[0];
        var displays = new[] { s.Dashboard.Root.transform, s.Navigation.transform, s.WrongWay.transform, s.KeyHint.transform.parent! };
        var others = new Component[] { c.Steering, c.Pedals, c.Horn, c.CameraSwitch, s.PauseButton, s.Interface.GameTimer!.transform, s.Interface.ObjectiveText!.transform.parent! }
            .Select(x => x.transform).ToArray();
        static Rect R(Transform t) => UiLayout.ScreenRectOf(t, out _);
        // The comparisons are strict, so boxes that only share an edge pass: with one ending at x
        // 10 and the next starting at x 10, 10 < 10 is false.
        static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;
        // The dial stands out of the dashboard's top edge.
        var dial = s.Dashboard.Root.transform.Find("Speedometer")!;
        // The dial is held against the screen edges and the controls only. It belongs to the
        // dashboard, so it stays out of the pairwise check below, where it would be compared with
        // its own parent.
        foreach (var d in displays.Append(dial))
        {
            var r = R(d);
            Assert.True(r.x >= 0 && r.y >= 0 && r.xMax <= width && r.yMax <= height, $"{d.name} {r} is off the {width}×{height} screen");
            foreach (var o in others) Assert.False(Overlap(r, R(o)), $"{d.name} {r} covers {o.name} {R(o)}");
        }
        // Starting j after i compares each pair once and no display with itself: four displays
        // give six pairs.
        for (int i = 0; i < displays.Length; i++)
            for (int j = i + 1; j < displays.Length; j++)
                Assert.False(Overlap(R(displays[i]), R(displays[j])), $"{displays[i].name} overlaps {displays[j].name}");
        // Readable: the speed figure stays at least 20 pixels tall in the smallest window.
        Assert.True(R(s.Dashboard.SpeedText.transform).height >= 20 * Math.Min(1, height / 720f));
    }

    /// <summary>
    /// 0.455 must read 46%, so the figure is rounded and not cut off. 0.2 is still good and 0.19 is
    /// low, so the limit itself does not count as low.
    /// </summary>
    [Theory]
    [InlineData(1f, "100%", false)]
    [InlineData(0.455f, "46%", false)]
    [InlineData(0.2f, "20%", false)]
    [InlineData(0.19f, "19%", true)]
    [InlineData(0f, "0%", true)]
    public void The_fuel_gauge_reads_the_fill_of_its_bar_and_turns_red_below_a_fifth(float fill, string text, bool low)
    {
        var s = Screen();
        var fuel = new GameObject("Fuel").AddComponent<FuelManager>();
        fuel.fuelBar = s.FuelBar;
        Host.Step();
        // The bar has to be full after the first step, before the test sets a level of its own.
        Assert.Equal(1f, s.FuelBar.fillAmount);

        // Written straight to the bar and not through the fuel manager, so the text and colour can
        // only be right if they are taken from the bar's fill.
        s.FuelBar.fillAmount = fill;
        Host.Step();
        Assert.Equal(text, s.Dashboard.FuelText.text);
        Assert.Equal(low ? Dashboard.FuelLow : Dashboard.FuelGood, s.FuelBar.color);
        Assert.Equal(ImageType.Filled, s.FuelBar.type);
    }

    [Fact]
    public void The_speedometer_shows_the_speed_of_the_bus_being_driven_with_its_gear()
    {
        var s = Screen();
        var bus = NewBus();
        Host.Step();
        Assert.Equal(("0", "N"), (s.Dashboard.SpeedText.text, s.Dashboard.GearText.text));
        Assert.Equal(-HudArt.DialHalfSweep, s.Dashboard.Needle.rotation, 3);

        // Returns with the throttle released, so the bus is rolling in gear when the display is
        // read.
        RunUpTo(bus, 40);
        Host.Step();
        // Compared with the bus's own rounded speed, not with 40: RunUpTo stops at the first frame
        // at or above 40 km/h and another frame passes before the reading. The needle below gets a
        // range for the same reason.
        Assert.Equal(((int)MathF.Round(bus.SpeedKmh)).ToString(), s.Dashboard.SpeedText.text);
        Assert.Equal(bus.Gear, s.Dashboard.GearText.text);
        Assert.NotEqual("N", bus.Gear);
        // 40 km/h is a third of the 120 km/h scale: a third of the way round from the bottom left.
        Assert.InRange(s.Dashboard.Needle.rotation, -40.5f, -30f);
    }

    [Fact]
    public void The_damage_counter_counts_the_hits_of_the_active_bus_and_flashes_when_it_rises()
    {
        var s = Screen();
        var bus = NewBus();
        // NewBus adds no damage system, so the counter has nothing to count until the test adds
        // one.
        bus.gameObject.AddComponent<DamageSystem>();
        Host.Step();
        Assert.Equal("Damage 0/5", s.Dashboard.DamageText.text);
        Assert.False(s.Driving.DamageFlashing);

        var car = new GameObject("Car") { tag = "IaCar" };
        car.transform.position = new Vector3(0, 1, 14);
        // Centred 1 m up and 14 m ahead of the bus, the box reaches from the ground to 2 m and
        // from 13 to 15 m along Z, right across the bus's path.
        car.AddComponent<BoxCollider>().size = new Vector3(4, 2, 2);
        Drive(bus, throttle: 1);
        Assert.True(Host.RunUntil(() => bus.GetComponent<DamageSystem>()!.HitCount == 1, 10), "the bus never hit the car");
        Host.Step();
        Assert.Equal("Damage 1/5", s.Dashboard.DamageText.text);
        Assert.True(s.Driving.DamageFlashing);

        // Lets go of the throttle, so that the bus does not keep pushing into the car while the
        // flash runs out.
        Drive(bus);
        Host.Run(DrivingHud.DamageFlashSeconds + 0.2);
        Assert.False(s.Driving.DamageFlashing);
        // Only the flash ends with time; the count stays.
        Assert.Equal("Damage 1/5", s.Dashboard.DamageText.text);
    }

    [Fact]
    public void The_driving_displays_fade_out_while_a_panel_covers_play_and_return_with_their_own_visibility()
    {
        var s = Screen();
        NewBus();
        // The map is switched on and the banner is left off, so the end of the test can tell
        // fading from switching in both directions.
        s.Navigation.gameObject.SetActive(true);
        Host.Step();
        var groups = new[] { s.Dashboard.Root, s.Navigation.gameObject, s.WrongWay, s.KeyHint.transform.parent!.gameObject }
            .Select(o => o.GetComponent<CanvasGroup>()!).ToArray();
        Assert.All(groups, g => Assert.Equal(1f, g.alpha));

        // One panel at a time, closed again before the next, so each must hide the displays by
        // itself and closing it must bring them back. One step has to be enough for either change.
        foreach (var panel in new[] { s.Interface.LevelBrief!, s.Interface.PauseScreen!, s.Interface.LevelFailed! })
        {
            panel.SetActive(true);
            Host.Step();
            Assert.All(groups, g => Assert.Equal(0f, g.alpha));
            panel.SetActive(false);
            Host.Step();
            Assert.All(groups, g => Assert.Equal(1f, g.alpha));
        }
        // The map stays shown and the banner stays hidden: fading does not switch them.
        Assert.True(s.Navigation.gameObject.activeSelf);
        Assert.False(s.WrongWay.activeSelf);
    }

    // Downtown's map shows 232 m square (streets ±96 m, a 6 m half road and a 14 m margin) on 300 units.
    private static Vector2 DowntownMap(float x, float z) => new((x + 116) / 232 * 300, (116 - z) / 232 * 300);

    [Fact]
    public void The_map_puts_the_bus_arrow_and_target_where_they_are_and_routes_along_the_streets_to_the_target()
    {
        var s = Screen();
        var map = s.Navigation;
        map.gameObject.SetActive(true);
        var bus = NewBus(new Vector3(-70, 0, -2), headingDeg: 90);
        var target = new Vector3(52, 0, 30);
        TaskWorld.Place("Stop", target).AddComponent<StopPoint>();
        Host.Step(2);

        // By the formula above, x is 46 / 232 * 300 = 59.5 and y is 118 / 232 * 300 = 152.6. The y
        // value grows southwards, because z is taken away from the north edge.
        AssertNear(DowntownMap(-70, -2), map.BusArrow!.rectTransform!.anchoredPosition, what: "bus");
        Assert.Equal(90f, map.BusArrow.rotation, 2);
        Assert.True(map.TargetPin!.gameObject.activeSelf);
        AssertNear(DowntownMap(52, 30), map.TargetPin.rectTransform!.anchoredPosition, what: "target");

        var route = map.Route;
        AssertNear(bus.transform.position, route[0], what: "route start");
        AssertNear(target, route[^1], what: "route end");
        // East along the street, then north up the street at x 48: every corner on the road, none cutting a block.
        Assert.True(route.Count >= 3, $"{route.Count} points: a straight line, not a route");
        // Skips the first and last points: they are the bus and the target, already checked above,
        // and only the corners between them must lie on the road.
        for (int i = 1; i + 1 < route.Count; i++)
            Assert.True(RoadNetwork.City1.OnRoad(route[i]), $"corner {route[i]} is off the road");
        // From x -70 to the street at 48 is 118 m and from z -2 to 30 is 32 m. The range of 146 to
        // 162 m allows for a cut corner and for the last metres from the street's middle to the
        // stop.
        Assert.InRange(map.RouteLength, 118 + 28, 118 + 32 + 12);
        int shown = int.Parse(map.DistanceText!.text.Replace(" m", ""));
        // Five metres either way let the label show a rounded distance.
        Assert.InRange(shown, map.RouteLength - 5, map.RouteLength + 5);

        AssertLineEndsAt(map, DowntownMap(52, 30));
    }

    /// <summary>The segments drawn run end to end from the bus's arrow, and the last one ends at <paramref name="target"/>.</summary>
    private static void AssertLineEndsAt(Minimap map, Vector2 target)
    {
        // The map's list also holds segments that are switched off, which are not part of the
        // line.
        var segments = map.Segments.Where(x => x.gameObject.activeSelf).ToList();
        Assert.NotEmpty(segments);
        var at = map.BusArrow!.rectTransform!.anchoredPosition;
        foreach (var seg in segments)
        {
            float a = seg.rotation * MathUtil.Deg2Rad;
            // A segment is placed by its middle and drawn one RouteWidth longer than the stretch
            // it covers. Taking that width off before halving gives the offset from the middle to
            // the true end, so a 50-unit stretch gives 25.
            var half = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (seg.rectTransform!.sizeDelta.X - Minimap.RouteWidth) / 2;
            AssertNear(at, seg.rectTransform.anchoredPosition - half, 1f, "segment start");
            // The end of this segment is where the next must start, so a gap or a segment out of
            // order fails on the next turn.
            at = seg.rectTransform.anchoredPosition + half;
        }
        AssertNear(target, at, 1f, "route's last segment");
    }

    [Fact]
    public void A_long_winding_route_is_drawn_whole_to_the_target()
    {
        var s = Screen();
        var map = s.Navigation;
        map.gameObject.SetActive(true);
        // Facing out of the grid at its south-west corner, to a stop in the far north-east: a turn round and
        // several corners.
        NewBus(new Vector3(-90, 0, -98), headingDeg: 270);
        TaskWorld.Place("Stop", new Vector3(92, 0, 50)).AddComponent<StopPoint>();
        Host.Step(2);
        Assert.True(map.Route.Count > 8, $"only {map.Route.Count} points");
        // East from -90 to 92 is 182 m and north from -98 to 50 is 148 m, together 330 m, the same
        // as 180 + 150. Turning round first makes the route longer than that.
        Assert.True(map.RouteLength > 180 + 150, $"{map.RouteLength} m is shorter than the streets between them");
        AssertLineEndsAt(map, DowntownMap(92, 50));
    }

    [Fact]
    public void The_map_follows_the_city_and_hides_its_target_when_there_is_none()
    {
        var s = Screen();
        var map = s.Navigation;
        map.gameObject.SetActive(true);
        // The map was switched on before the city changed, so it has to pick up the new network
        // while it runs.
        GM.city_ = City.City2;
        NewBus(new Vector3(0, 0, 1000));
        Host.Step(2);
        Assert.Same(RoadNetwork.City2, map.City);
        Assert.False(map.TargetPin!.gameObject.activeSelf);
        Assert.Empty(map.Route);
        Assert.All(map.Segments, x => Assert.False(x.gameObject.activeSelf));
        // The harbour's middle is the middle of its map.
        AssertNear(new Vector2(150, 150), map.BusArrow!.rectTransform!.anchoredPosition, what: "bus");
    }
}

public sealed class NavigationOnTaskTests : TaskTest
{
    [Fact]
    public void The_map_points_at_the_stop_the_task_lit()
    {
        Begin();
        var s = GameplayHud.Build(1);
        s.Navigation.gameObject.SetActive(true);
        Host.Step(2);
        var lit = LevelsManager.CurrentTarget!;
        Assert.Equal(TaskTargetKind.Stop, LevelsManager.CurrentTargetKind);
        // Takes the frame from the city the task uses, so the expected place does not depend on
        // Downtown's measurements. ToMap gives a share of the map, which is then scaled to pixels.
        var frame = MapFrame.For(RoadNetwork.For(GM.city_));
        var expected = frame.ToMap(lit.position) * Minimap.MapPixels;
        var pin = s.Navigation.TargetPin!.rectTransform!.anchoredPosition;
        // The expected point is clamped to the map, so a stop beyond its edge must have its pin on
        // the edge.
        Assert.True(Vector2.Distance(Vector2.Clamp(expected, Vector2.Zero, new Vector2(Minimap.MapPixels)), pin) < 0.5f, $"{expected} vs {pin}");
        Assert.Equal(lit.position, s.Navigation.Route[^1]);
    }
}
