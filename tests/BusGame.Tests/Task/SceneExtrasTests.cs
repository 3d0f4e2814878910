/*
 * Drives the walking character and the on-screen frame-rate label in the headless host. The
 * walking tests get a flat ground and a walker from one helper, set axes and keys on the host's
 * input, run simulated seconds and read the transforms back. The label tests check the rounding by
 * itself first, then the live label while the frame length and the global time scale change.
 */
using System.Numerics;
using CityBus.Engine;

namespace CityBus.Tests.Task;

public sealed class SceneExtrasTests : GameTest
{
    private CharacterControl Walker(out CharacterController cc, out Transform cam)
    {
        // The box is 1 m thick and centred at -0.5, so its top lies at y 0 and the walker starts 5
        // cm above it.
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(1000, 1, 1000);
        var go = new GameObject("Walker");
        go.transform.position = new Vector3(0, 0.05f, 0);
        cc = go.AddComponent<CharacterController>();
        cam = go.CreateChild("Camera", new Vector3(0, 1.7f, 0)).transform;
        return go.AddComponent<CharacterControl>();
    }

    [Theory]
    [InlineData(0f, 1f, false, 6f)]
    [InlineData(0f, 1f, true, 8.4f)]
    [InlineData(1f, 1f, false, 6f)]
    [InlineData(-1f, 0f, true, 8.4f)]
    public void The_walker_keeps_its_speed_whichever_way_it_walks_and_runs_with_left_shift(float h, float v, bool shift, float expected)
    {
        var walker = Walker(out _, out _);
        Host.Step();
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        Host.Runtime.Input.SetAxis("Horizontal", h);
        Host.Runtime.Input.SetAxis("Vertical", v);
        Host.Runtime.Input.SetKey(KeyCode.LeftShift, shift);
        // The smoothed axes take a third of a second to reach full input.
        Host.Run(1);
        // Measuring begins after the ramp and lasts one second, so the metres covered are the
        // speed. A diagonal must give 6 too, not 6 x 1.41 = 8.5.
        var from = walker.transform.position;
        Host.Run(1);
        var moved = walker.transform.position - from;
        Assert.Equal(expected, new Vector2(moved.X, moved.Z).Length(), 1);
        Assert.Equal(MathF.Sign(h), MathF.Sign(moved.X));
        Assert.Equal(MathF.Sign(v), MathF.Sign(moved.Z));
        // Gravity holds it on the ground.
        Assert.InRange(walker.transform.position.Y, -0.05f, 0.06f);
    }

    [Fact]
    public void Looking_up_past_the_limit_keeps_counting_before_the_view_comes_down_again()
    {
        var walker = Walker(out _, out var cam);
        Host.Step();
        var input = Host.Runtime.Input;
        float Pitch()
        {
            // Angles above 180 are folded to negatives: 290 reads as -70, which is looking up.
            float x = MathUtil.ToEulerDegrees(cam.localRotation).X;
            return x > 180 ? x - 360 : x;
        }

        // One unit of mouse axis for a second at the default sensitivity is 100 degrees.
        input.SetAxis("Mouse Y", 1);
        Host.Run(1);
        Assert.Equal(-70, Pitch(), 1);
        // The count has reached -100 while the view is held at -70. At 20 degrees a second back it
        // is -80 after one second, so the view has not moved, and -60 after two.
        input.SetAxis("Mouse Y", -0.2f);
        Host.Run(1);
        Assert.Equal(-70, Pitch(), 1);
        Host.Run(1);
        Assert.InRange(Pitch(), -62, -58);

        // NaN on one axis must not spoil the other: 0.9 for a second still turns the walker 90
        // degrees.
        input.SetAxis("Mouse Y", float.NaN);
        input.SetAxis("Mouse X", 0.9f);
        Host.Run(1);
        Assert.Equal(90, MathUtil.ToEulerDegrees(walker.transform.rotation).Y, 0);
    }

    [Theory]
    [InlineData(60.5f, "FPS :60")]
    [InlineData(61.5f, "FPS :62")]
    [InlineData(59.4f, "FPS :59")]
    [InlineData(144.7f, "FPS :145")]
    public void The_rate_is_shown_rounded_with_halves_to_even(float rate, string label)
        => Assert.Equal(label, Fps.Format(rate));

    [Fact]
    public void The_readout_shows_the_frame_rate_and_switches_to_pause_when_the_game_is_slowed()
    {
        // 1 / 0.0166 is 60.24, shown as 60.
        Host.FrameSeconds = 0.0166;
        var fps = new GameObject("Fps").AddComponent<Fps>();
        Host.Run(0.2);
        Assert.Equal("FPS :60", fps.Label);

        Time.timeScale = 0.5f;
        Assert.True(Host.RunUntil(() => fps.Label == "Pause", 1.1), "never paused");
        Time.timeScale = 0;
        Host.Run(2);
        Assert.Equal("Pause", fps.Label);
        Time.timeScale = 1;
        Assert.True(Host.RunUntil(() => fps.Label.StartsWith("FPS :"), 1.2), "never came back");
    }
}
