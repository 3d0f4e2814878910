/*
 * Checks the parts built around a driven bus: the camera's views, the outside lamps, the horn, and
 * the driver leaving the seat to walk. The tests build a small scene through the helpers, feed
 * input as a scripted VehicleInput or as simulated keys, advance the Host by frames, and then read
 * the components' public state. Stepping matters because most of these components follow the bus
 * frame by frame, so a value read too early still shows the previous state. Frames pass only when
 * a test or one of its helpers advances the Host, which makes the expected values repeatable. One
 * class covers the synthesised horn clip directly from its samples, without running a scene for
 * it.
 */
using System.Numerics;
using CityBus.Content;
using CityBus.Content.Audio;
using CityBus.Engine;

namespace CityBus.Tests.Driving;

public sealed class CameraViewTests : DrivingTest
{
    /// <summary>
    /// The object carries the main camera tag and a Camera before ChaseCamera is added. No target
    /// is assigned here; the tests rely on the camera finding the active bus by itself.
    /// </summary>
    private static ChaseCamera NewCamera()
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        return cam.AddComponent<ChaseCamera>();
    }

    [Fact]
    public void The_camera_switch_cycles_chase_cockpit_top_and_places_the_camera_for_each()
    {
        // The quarter turn matters: with the bus facing along +X, a camera that wrongly used world
        // axes instead of the bus's own would fail the checks below.
        var bus = NewBus(new Vector3(10, 0, 20), headingDeg: 90);
        // The pane sits near the nose, where it would stand in front of the cockpit camera. The
        // camera has to hide it in that view and show it again in the next one.
        var glass = ShapeFactory.Add(bus.transform, "Windscreen", ShapeKind.Box, new Vector3(0, 1.6f, 5.9f), new Vector3(2.3f, 1.8f, 0.04f), Color.black)
            .GetComponent<MeshRenderer>()!;
        var cam = NewCamera();
        Host.Step(2);
        var t = cam.transform;
        var forward = bus.transform.forward;
        Assert.Equal(CameraView.Chase, cam.View);
        // The dot product is the signed distance along the bus's heading, so a result below -8
        // means more than 8 m behind the bus's origin. For this bus at X = 10 facing +X, the
        // camera's X must be below 2.
        Assert.True(Vector3.Dot(t.position - bus.transform.position, forward) < -8, "the chase camera is not behind the bus");

        var seen = new List<CameraView>();
        // Three presses visit the two other views and come back to chase, which also proves that
        // the cycle wraps round.
        for (int i = 0; i < 3; i++)
        {
            Press(bus, new VehicleInput { CameraPressed = true });
            Host.Step();
            seen.Add(cam.View);
            // Measured afresh after each press, so the ranges below are offsets from the bus's
            // origin and don't depend on where it stands in the world.
            var rel = t.position - bus.transform.position;
            switch (cam.View)
            {
                case CameraView.Cockpit:
                    // At the front of the bus, left of its middle, at a seated eye's height, looking ahead.
                    Assert.InRange(Vector3.Dot(rel, forward), bus.Length / 2 - 2.5f, bus.Length / 2 - 0.5f);
                    Assert.InRange(Vector3.Dot(rel, bus.transform.right), -bus.Width / 2, -0.2f);
                    Assert.InRange(rel.Y, 1.8f, bus.Height);
                    Assert.True(Vector3.Dot(t.forward, forward) > 0.95f);
                    Assert.False(glass.enabled, "the windscreen blocks the driver's view");
                    break;
                case CameraView.Top:
                    Assert.True(rel.Y > 40, $"top view only {rel.Y} m up");
                    AssertNear(bus.transform.position with { Y = 0 }, t.position with { Y = 0 }, what: "top view over the bus");
                    AssertNear(-Vector3.UnitY, t.forward, 0.01f, "looking down");
                    // The bus faces +X here, so an up vector of +Z shows that the top view stays
                    // fixed to the map and does not turn with the bus.
                    AssertNear(Vector3.UnitZ, t.up, 0.01f, "north at the top of the screen");
                    Assert.True(glass.enabled);
                    break;
            }
        }
        // The switch has no case for chase and would pass silently if the view never changed. This
        // list is what proves that both other branches ran, and in which order.
        Assert.Equal(new[] { CameraView.Cockpit, CameraView.Top, CameraView.Chase }, seen);
    }

    [Fact]
    public void The_camera_follows_the_vehicle_kits_active_bus_and_switches_with_it()
    {
        var first = NewBus(new Vector3(-50, 0, 0));
        var cam = NewCamera();
        Host.Step(2);
        Assert.Same(first.transform, cam.Target);

        var second = NewBus(new Vector3(50, 0, 0), name: "Cloned bus");
        Host.Step();
        // Nothing tells the camera about the second bus; creating it makes it the active one, and
        // a single step is enough for the target to change.
        Assert.Same(second.transform, cam.Target);
        // The buses stand 100 m apart, so being within 20 m of the second after one frame means
        // the camera jumps to a new target rather than gliding there.
        Assert.True(Vector3.Distance(cam.transform.position, second.transform.position) < 20);
        // Only the driven bus's switch counts.
        Press(first, new VehicleInput { CameraPressed = true });
        Assert.Equal(CameraView.Chase, cam.View);
        Press(second, new VehicleInput { CameraPressed = true });
        Assert.Equal(CameraView.Cockpit, cam.View);
    }
}

public sealed class BusLampsTests : DrivingTest
{
    /// <summary>
    /// Built from the lists BusLamps itself publishes, so a lamp added there is covered by these
    /// tests as well.
    /// </summary>
    private static readonly string[] LampNames = BusLamps.HeadlightNames.Concat(BusLamps.TailLightNames)
        .Concat(BusLamps.LeftIndicatorNames).Concat(BusLamps.RightIndicatorNames).ToArray();

    /// <summary>
    /// Builds a bus with just the named lamps and returns their renderers by name. The boxes go on
    /// before BusLamps, so they are already there when the component looks for its lamps. They all
    /// share one position, since only their glow is read.
    /// </summary>
    private static (BusVehicle Bus, BusLamps Lamps, Dictionary<string, MeshRenderer> Lamp) LampedBus(params string[] names)
    {
        var bus = NewBus();
        var lamp = new Dictionary<string, MeshRenderer>();
        foreach (var n in names)
            lamp[n] = ShapeFactory.Add(bus.transform, n, ShapeKind.Box, Vector3.Zero, new Vector3(0.3f, 0.2f, 0.05f), Color.white).GetComponent<MeshRenderer>()!;
        return (bus, bus.gameObject.AddComponent<BusLamps>(), lamp);
    }

    [Fact]
    public void Headlights_brake_lights_and_indicators_follow_the_bus()
    {
        var (bus, lamps, lamp) = LampedBus(LampNames);
        Drive(bus);
        Host.Step();
        Assert.Equal(lamps.HeadOff, lamp["Headlight L"].emissiveColor);
        Assert.Equal(lamps.TailOff, lamp["Tail light R"].emissiveColor);
        Assert.All(BusLamps.LeftIndicatorNames.Concat(BusLamps.RightIndicatorNames), n => Assert.Equal(lamps.IndicatorOff, lamp[n].emissiveColor));

        Press(bus, new VehicleInput { HeadlightsPressed = true });
        Assert.All(BusLamps.HeadlightNames, n => Assert.Equal(lamps.HeadOn, lamp[n].emissiveColor));
        Assert.Equal(lamps.TailDim, lamp["Tail light L"].emissiveColor);

        RunUpTo(bus, 20);
        Drive(bus, brake: 1);
        Host.Step();
        Assert.All(BusLamps.TailLightNames, n => Assert.Equal(lamps.TailBright, lamp[n].emissiveColor));
        Drive(bus);
        Host.Step();
        // Letting go of the brake with the headlights still on must fall back to the dim tail
        // light, not to off.
        Assert.Equal(lamps.TailDim, lamp["Tail light L"].emissiveColor);

        // Q: the left pair blinks with the bus's indicator lamp, the right pair stays dark.
        Press(bus, new VehicleInput { IndicatorLeftPressed = true });
        int on = 0, off = 0;
        for (int i = 0; i < 90; i++)
        {
            Host.Step();
            // Read after the step, so lamp and bus are compared within the same frame; a lamp
            // lagging one frame behind would fail at each change of the blinker.
            bool lit = bus.IndicatorLampOn;
            Assert.All(BusLamps.LeftIndicatorNames, n => Assert.Equal(lit ? lamps.IndicatorOn : lamps.IndicatorOff, lamp[n].emissiveColor));
            Assert.All(BusLamps.RightIndicatorNames, n => Assert.Equal(lamps.IndicatorOff, lamp[n].emissiveColor));
            if (lit) on++; else off++;
        }
        // The loop above would also pass if the indicator never changed. Of 90 frames, a steady
        // lamp gives 90 and 0, while a blinking one gives a good share to both.
        Assert.True(on > 20 && off > 20, $"on {on} frames, off {off}: not blinking");

        Press(bus, new VehicleInput { HeadlightsPressed = true });
        Assert.Equal(lamps.HeadOff, lamp["Headlight R"].emissiveColor);
    }

    [Fact]
    public void A_body_with_only_some_lamps_lights_those_it_has()
    {
        // The names come from different groups and leave each group incomplete, so BusLamps has to
        // cope with missing lamps one by one.
        var (bus, lamps, lamp) = LampedBus("Headlight R", "Indicator RR");
        Press(bus, new VehicleInput { HeadlightsPressed = true });
        Press(bus, new VehicleInput { IndicatorRightPressed = true });
        Host.RunUntil(() => bus.IndicatorLampOn, 2);
        // The wait ends as soon as the bus's blinker is in its lit half; the extra frame gives
        // BusLamps time to carry that to the renderer.
        Host.Step();
        Assert.Equal(lamps.HeadOn, lamp["Headlight R"].emissiveColor);
        Assert.Equal(lamps.IndicatorOn, lamp["Indicator RR"].emissiveColor);
        Assert.True(lamps.HeadlightsLit && lamps.RightLit);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(Tasks.SchoolBus)]
    [InlineData(Tasks.CityPassengers)]
    [InlineData(Tasks.FactoryWorkers)]
    [InlineData(Tasks.tourists)]
    public void Every_bus_the_level_clones_has_all_eight_lamps_lit_by_its_state(Tasks kind)
    {
        var bus = BusTemplates.Build(kind, Vehicles.Load());
        GameplayDriving.Equip(bus);
        var lamps = bus.GetComponent<BusLamps>()!;
        var drive = bus.GetComponent<BusVehicle>()!;
        Press(drive, new VehicleInput { HeadlightsPressed = true, IndicatorLeftPressed = true });
        drive.ScriptedInput = new VehicleInput { Brake = 1 };
        Host.Step();
        // ToDictionary throws on a repeated key, so this also fails if a bus body carries two
        // lamps of the same name.
        var renderers = bus.GetComponentsInChildren<MeshRenderer>().Where(r => LampNames.Contains(r.gameObject.name))
            .ToDictionary(r => r.gameObject.name, r => r, StringComparer.Ordinal);
        Assert.All(LampNames, n => Assert.True(renderers.ContainsKey(n), $"{kind} has no {n}"));
        Assert.Equal(lamps.HeadOn, renderers["Headlight L"].emissiveColor);
        Assert.Equal(lamps.TailBright, renderers["Tail light R"].emissiveColor);
        // Where the blinker stands after these few frames is not fixed, so the expected colour is
        // taken from the bus's own state.
        Assert.Equal(drive.IndicatorLampOn ? lamps.IndicatorOn : lamps.IndicatorOff, renderers["Indicator FL"].emissiveColor);
        Assert.Equal(lamps.IndicatorOff, renderers["Indicator RR"].emissiveColor);
    }

    /// <summary>
    /// Hours 21.5 and 3 lie on either side of midnight, so a single "later than" comparison would
    /// not satisfy both. The last row has the same late hour in level mode, where the lights must
    /// stay off.
    /// </summary>
    [Theory]
    [InlineData(GameMode.SandboxMode, 21.5, true)]
    [InlineData(GameMode.SandboxMode, 3, true)]
    [InlineData(GameMode.SandboxMode, 12, false)]
    [InlineData(GameMode.LevelMode, 21.5, false)]
    public void In_the_sandbox_the_headlights_come_on_by_themselves_at_night(GameMode mode, double hour, bool lit)
    {
        StartGame();
        GM.CurrentGameMode = mode;
        var controllerObject = new GameObject("GameController");
        // Switched off before the controller is added, so that it serves only as a holder of the
        // sandbox hour and does not run a game of its own.
        controllerObject.SetActive(false);
        var gc = controllerObject.AddComponent<FGL_GameController>();
        gc.SandboxLevel.hours = hour;
        var (_, lamps, lamp) = LampedBus(LampNames);
        lamps.Controller = gc;
        Host.Step();
        Assert.Equal(lit, lamps.HeadlightsLit);
        Assert.Equal(lit ? lamps.HeadOn : lamps.HeadOff, lamp["Headlight L"].emissiveColor);
    }
}

public sealed class BusHornTests : DrivingTest
{
    [Fact]
    public void The_horn_sounds_while_held_through_the_effects_and_stops_when_let_go()
    {
        StartGame();
        SettingsPanel.Register(Host.Runtime);
        // Brings up the persistent objects, among them the sound effects controller read below.
        // The next test leaves this out, and there the horn stays silent.
        SettingsPanel.EnsurePersistentObjects(bareWithoutTemplate: false);
        var bus = NewBus();
        var horn = bus.gameObject.AddComponent<BusHorn>();
        bus.ScriptedInput = new VehicleInput { Horn = true };
        Host.Step(3);
        Assert.True(bus.HornOn);
        Assert.True(horn.Sounding);
        var source = bus.GetComponent<AudioSource>()!;
        Assert.Equal(SoundBank.HornName, source.clip!.name);
        Assert.True(source.loop);
        // Sharing the mixer group of the effects source makes the horn obey the same volume
        // control as the other effects.
        Assert.Same(FGL_SFXController.Instance!.SFXAudioSource!.outputAudioMixerGroup, source.outputAudioMixerGroup);

        bus.ScriptedInput = new VehicleInput();
        // The horn fades instead of cutting off, so it may still count as sounding just after
        // release. The extra 0.05 s carries the check past the end of the fade.
        Host.Run(BusHorn.FadeOutSeconds + 0.05);
        Assert.False(horn.Sounding);
    }

    [Fact]
    public void Without_a_sound_controller_the_horn_is_silent()
    {
        var bus = NewBus();
        var horn = bus.gameObject.AddComponent<BusHorn>();
        bus.ScriptedInput = new VehicleInput { Horn = true };
        Host.Step(3);
        // Shows that the input did reach the bus, so the silence below comes from the missing
        // controller and not from a horn that was never pressed.
        Assert.True(bus.HornOn);
        Assert.False(horn.Sounding);
        Assert.Null(bus.GetComponent<AudioSource>());
    }

    [Fact]
    public void The_horn_loops_without_a_click_and_sounds_two_tones()
    {
        var samples = SoundBank.Samples(SoundBank.HornName);
        float largestStep = 0;
        for (int i = 1; i < samples.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(samples[i] - samples[i - 1]));
        // When the clip loops, its last sample is followed by its first. That jump may be no
        // larger than the largest one between neighbours inside the clip, or it would be heard as
        // a click.
        Assert.True(MathF.Abs(samples[0] - samples[^1]) <= largestStep, "the loop's end does not lead into its start");
        // A silent clip would pass the check above with 0 <= 0, so a minimum loudness is required
        // too.
        Assert.True(samples.Max(MathF.Abs) > 0.3f);
        // Strong energy at both tones, little between them.
        float Power(float hz)
        {
            // Correlates the clip with a cosine and a sine of the given pitch, so the phase of the
            // tone does not matter. Dividing by the length gives about half the tone's amplitude:
            // a steady sine of 0.4 yields roughly 0.2.
            double re = 0, im = 0;
            for (int i = 0; i < samples.Length; i++)
            {
                double a = 2 * Math.PI * hz * i / SoundBank.SampleRate;
                re += samples[i] * Math.Cos(a);
                im += samples[i] * Math.Sin(a);
            }
            return (float)Math.Sqrt(re * re + im * im) / samples.Length;
        }
        // 332 Hz is the midpoint of 294 and 370. Noise or a sweep would put energy there as well,
        // so the ratio of 8 asks for two distinct tones.
        float low = Power(294), high = Power(370), between = Power(332);
        Assert.True(low > 8 * between && high > 8 * between, $"294 Hz {low}, 370 Hz {high}, 332 Hz {between}");
    }
}

public sealed class StepOutTests : DrivingTest
{
    /// <summary>
    /// Sets up a standing bus with HUD and camera, and lets GameplayDriving.Attach connect them.
    /// Attach is also what puts StepOut on the controller object, so the lookup at the end depends
    /// on it. The mode is set before anything is built.
    /// </summary>
    private (StepOut Step, ChaseCamera Camera, BusVehicle Bus, GameplayScreen Screen) Sandbox(GameMode mode = GameMode.SandboxMode)
    {
        StartGame();
        GM.CurrentGameMode = mode;
        var screen = GameplayHud.Build(1);
        var bus = NewBus(new Vector3(0, 0, -30));
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var chase = cam.AddComponent<ChaseCamera>();
        var controller = new GameObject("GameController");
        GameplayDriving.Attach(screen, chase, controller, new[] { bus.gameObject });
        Host.Step(2);
        return (controller.GetComponent<StepOut>()!, chase, bus, screen);
    }

    [Fact]
    public void F_with_the_bus_standing_puts_a_walker_by_the_door_and_the_camera_in_its_eyes()
    {
        var (step, camera, bus, screen) = Sandbox();
        Assert.Equal(StepOut.StepOutHint, screen.KeyHint.text);
        // The text alone does not say whether the hint can be seen; its parent object is what gets
        // switched on and off.
        Assert.True(screen.KeyHint.transform.parent!.gameObject.activeSelf);

        Tap(KeyCode.F);
        Assert.True(step.IsOut);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        var walker = step.Walker!;
        Assert.NotNull(walker.GetComponent<CharacterController>());
        Assert.NotNull(walker.GetComponent<CharacterControl>());
        var eyes = walker.transform.Find("Camera")!;
        // Beside the bus on its door side, within reach, not inside it.
        float gap = StepOut.DistanceToBody(bus, walker.transform.position);
        Assert.InRange(gap, 0.3f, 1.5f);
        Assert.True(Vector3.Dot(walker.transform.position - bus.transform.position, bus.transform.right) > 0);
        Host.Step();
        AssertNear(eyes.position, camera.transform.position, what: "camera");
        Assert.Equal(StepOut.GetInHint, screen.KeyHint.text);

        // The bus ignores the driver now: the throttle key does nothing.
        Host.Runtime.Input.SetKey(KeyCode.W, true);
        Host.Run(1);
        Host.Runtime.Input.SetKey(KeyCode.W, false);
        Assert.Equal(0f, bus.SpeedKmh, 2);

        // Walked off, F does not reach the bus.
        walker.transform.position = bus.transform.position + bus.transform.right * (bus.Width / 2 + StepOut.ReachMetres + 1);
        // The walker now stands ReachMetres + 1 from the bus's side, one metre too far. The later
        // placement at ReachMetres - 0.5 is just close enough, so the two together pin down the
        // limit.
        Host.Step();
        Assert.Equal(StepOut.WalkBackHint, screen.KeyHint.text);
        Tap(KeyCode.F);
        Assert.True(step.IsOut);

        walker.transform.position = bus.transform.position + bus.transform.right * (bus.Width / 2 + StepOut.ReachMetres - 0.5f);
        Tap(KeyCode.F);
        Assert.False(step.IsOut);
        // Getting in switches the walker off but leaves the object in place, which is why it can
        // still be read here.
        Assert.False(walker.activeSelf);
        Assert.Null(camera.FirstPerson);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        Host.Runtime.Input.SetKey(KeyCode.W, true);
        Host.Run(1);
        Assert.True(bus.SpeedKmh > 2, "the bus does not drive again after getting back in");
    }

    [Fact]
    public void Walking_shows_no_dashboard_and_getting_back_in_brings_it_back()
    {
        var (step, _, _, screen) = Sandbox();
        // activeInHierarchy also takes the parents into account, so the check holds whether the
        // dashboard itself or something above it is hidden.
        Assert.True(screen.Dashboard.Root.activeInHierarchy);
        Assert.True(step.TryStepOut());
        Host.Step();
        Assert.False(screen.Dashboard.Root.activeInHierarchy);
        step.GetIn();
        Host.Step();
        Assert.True(screen.Dashboard.Root.activeInHierarchy);
    }

    [Fact]
    public void Stepping_out_keeps_the_autopilots_input_for_the_way_back()
    {
        var (step, _, bus, _) = Sandbox();
        var autopilot = new VehicleInput { Steer = 0.25f };
        bus.ScriptedInput = autopilot;
        Assert.True(step.TryStepOut());
        // While the driver is out, the scripted input is replaced by one that holds the handbrake.
        // The earlier input must be kept somewhere for GetIn to restore, and the odd steering
        // value makes it recognisable.
        Assert.True(bus.ScriptedInput!.Value.Handbrake);
        step.GetIn();
        Assert.Equal(autopilot, bus.ScriptedInput);
    }

    [Fact]
    public void The_autopilot_waits_while_the_driver_is_out()
    {
        var (step, _, bus, _) = Sandbox();
        var pilot = new GameObject("Autopilot").AddComponent<Autopilot>();
        Host.Step(2);
        Assert.True(step.TryStepOut());
        Assert.False(pilot.enabled);
        Host.Run(1);
        // An autopilot still running would write its own input over the handbrake during this
        // second, so the check shows that disabling it really keeps it away.
        Assert.True(bus.ScriptedInput!.Value.Handbrake);
        Assert.Equal(0f, bus.SpeedKmh, 2);
        step.GetIn();
        Assert.True(pilot.enabled);
    }

    [Fact]
    public void F_does_nothing_outside_the_sandbox_or_while_the_bus_moves()
    {
        var (step, _, bus, screen) = Sandbox(GameMode.LevelMode);
        Tap(KeyCode.F);
        Assert.False(step.IsOut);
        Assert.False(screen.KeyHint.transform.parent!.gameObject.activeSelf);

        // With the mode now allowing it, the bus's speed is the only thing left that can refuse
        // the key.
        GM.CurrentGameMode = GameMode.SandboxMode;
        RunUpTo(bus, 15);
        Host.Step();
        Assert.False(screen.KeyHint.transform.parent!.gameObject.activeSelf);
        Tap(KeyCode.F);
        Assert.False(step.IsOut);
        // The walker is made on the first successful step out, so refused attempts leave none
        // behind.
        Assert.Null(step.Walker);
    }

    [Fact]
    public void The_walker_stands_on_the_ground_and_walks()
    {
        var (step, _, _, _) = Sandbox();
        Tap(KeyCode.F);
        var walker = step.Walker!;
        var start = walker.transform.position;
        Host.Runtime.Input.SetAxis("Vertical", 1);
        Host.Run(1);
        Host.Runtime.Input.SetAxis("Vertical", 0);
        var moved = walker.transform.position - start;
        // The narrow range around zero catches both a walker that sinks through the ground and one
        // that floats above it.
        Assert.InRange(walker.transform.position.Y, -0.1f, 0.05f);
        // Height is set to zero before measuring, so a fall cannot pass for walking. The pattern
        // always matches and only gives the flattened vector a name.
        Assert.True(moved with { Y = 0 } is { } flat && flat.Length() > 2, $"walked only {moved}");
    }
}
