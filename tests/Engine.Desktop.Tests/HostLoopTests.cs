/*
 * Runs DesktopHost with a real window and checks how its loop starts, stops and feeds the game.
 * Small Behaviours placed in the scene record what reaches them, and the tests compare that with
 * the host's own frame count and runtime. Run loops until something ends it, while Step advances a
 * set number of frames so a test can act in between. Each host is disposed before the next one
 * opens, because raylib has one window per process. Key and mouse events come from outside through
 * xdotool.
 */
using System.Diagnostics;

namespace CityBus.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class HostLoopTests
{
    private sealed class QuitOnThirdFrame : Behaviour
    {
        public int Frames;
        protected override void Update()
        {
            // The frame that asks to quit is still drawn, so both this counter and the host's end
            // at 3.
            if (++Frames == 3) Application.Quit();
        }
    }

    private sealed class QuitListener : Behaviour
    {
        /// <summary>
        /// A count rather than a flag, so a second notification would fail the test.
        /// </summary>
        public int Quits;
        protected override void OnApplicationQuit() => Quits++;
    }

    private sealed class KeyWatcher : Behaviour
    {
        public bool SawW, SawSpaceDown, SawMouse;
        protected override void Update()
        {
            // The |= keeps a sighting from any frame; a press edge such as GetKeyDown would be
            // lost if later frames overwrote it.
            SawW |= Input.GetKey(KeyCode.W);
            SawSpaceDown |= Input.GetKeyDown(KeyCode.Space);
            SawMouse |= Input.GetMouseButton(0);
        }
    }

    [Fact]
    public void Run_stops_after_the_first_frame_when_asked_and_the_game_hears_it_quit()
    {
        using var host = Display.Open(exitAfterFirstFrame: true);
        var listener = new GameObject("listener").AddComponent<QuitListener>();
        host.Run();
        Assert.Equal(1, host.FramesDrawn);
        Assert.Equal(1, listener.Quits);
        // Nothing in the scene calls Quit here: stopping after the first frame goes through the
        // same quit request.
        Assert.True(host.Runtime.QuitRequested);
    }

    [Fact]
    public void Work_beside_the_window_runs_on_its_own_thread_with_the_runtime_and_sound_ready_and_its_failure_leaves_nothing_open()
    {
        // workThread starts equal to mainThread, so a callback that never ran fails the NotEqual
        // check.
        int mainThread = Environment.CurrentManagedThreadId, workThread = mainThread;
        Runtime? seen = null;
        IAudioDevice? device = null;
        GameObject? built = null;
        using (var host = Display.Open(width: 300, height: 200, audio: true, whileWindowOpens: runtime =>
        {
            workThread = Environment.CurrentManagedThreadId;
            seen = Runtime.CurrentOrNull;
            // The host variable is not assigned until Open returns, so the callback has to work
            // from the runtime it is handed.
            device = runtime.Audio.Device;
            // Laid out for the size asked for, before the window says what it got.
            built = new GameObject($"built beside the window at {Screen.width}x{Screen.height}");
        }))
        {
            Assert.NotEqual(mainThread, workThread);
            Assert.Same(host.Runtime, seen);
            Assert.IsType<RaylibAudioDevice>(device);
            Assert.Same(device, host.Runtime.Audio.Device);
            Assert.Equal("built beside the window at 300x200", built!.name);
            Assert.Same(host.Runtime, Runtime.Current);
            host.Step(1);
            Assert.Equal(1, host.FramesDrawn);
        }

        // Assert.Throws wants this exact type, so the worker's exception must come out of Open
        // unwrapped, not inside an AggregateException.
        var failure = Assert.Throws<InvalidOperationException>(() => Display.Open(whileWindowOpens: _ => throw new InvalidOperationException("no scene")));
        Assert.Equal("no scene", failure.Message);
        // The failed host closed its window and let go of the process's one window.
        using var next = Display.Open(exitAfterFirstFrame: true);
        next.Run();
        Assert.Equal(1, next.FramesDrawn);
    }

    [Fact]
    public void Run_stops_when_the_game_quits_or_time_is_up()
    {
        using (var host = Display.Open())
        {
            var q = new GameObject("quitter").AddComponent<QuitOnThirdFrame>();
            host.Run();
            Assert.Equal(3, q.Frames);
            Assert.Equal(3, host.FramesDrawn);
        }
        using (var host = Display.Open(quitAfter: 0.3))
        {
            host.Runtime.TargetFrameRate = 30;
            host.Run();
            // About nine frames at 30 per second; bounds wide enough for a busy machine.
            Assert.InRange(host.FramesDrawn, 2, 30);
        }
    }

    [Fact]
    public void Window_size_and_sound_device_reach_the_runtime()
    {
        NullSound.Use();
        using var host = Display.Open(400, 300, audio: true);
        host.Step(1);
        Assert.Equal((400, 300), (host.Runtime.Screen.Width, host.Runtime.Screen.Height));
        var device = Assert.IsType<RaylibAudioDevice>(host.Runtime.Audio.Device);
        Assert.True(device.IsOpen);
        Assert.IsType<DesktopPlatform>(host.Runtime.Platform);
    }

    [Fact]
    public void Runtime_options_pass_through_whole_when_the_host_adds_its_platform()
    {
        // This test constructs DesktopHost directly instead of going through Display.Open, so it
        // asks for the display itself.
        Display.Require();
        // Every settable option gets a value of its own, so a property the host forgets to copy shows up.
        var given = new RuntimeOptions();
        foreach (var p in typeof(RuntimeOptions).GetProperties().Where(p => p.CanWrite && p.Name != nameof(RuntimeOptions.Platform)))
        {
            // Anything that is not a bool or int? is given a string. An option of another type
            // would make SetValue throw, so this chain must grow with it. The two paths point into
            // the temp folder under fresh names.
            object value = p.PropertyType == typeof(bool) ? true
                : p.PropertyType == typeof(int?) ? 1234
                : p.Name == nameof(RuntimeOptions.DataPath) ? Path.Combine(Path.GetTempPath(), "citybus-options-" + Guid.NewGuid().ToString("N"))
                : p.Name == nameof(RuntimeOptions.LogFilePath) ? Path.Combine(Path.GetTempPath(), "citybus-options-" + Guid.NewGuid().ToString("N"), "Player.log")
                : "value of " + p.Name;
            p.SetValue(given, value);
        }
        using var host = new DesktopHost(new DesktopHostOptions { Width = 200, Height = 150, Audio = false, Msaa = false, VSync = false }, given);
        Assert.IsType<DesktopPlatform>(host.Runtime.Platform);
        // Without the CanWrite filter used above, this loop compares read-only properties as well.
        foreach (var p in typeof(RuntimeOptions).GetProperties().Where(p => p.Name != nameof(RuntimeOptions.Platform)))
            Assert.Equal(p.GetValue(given), p.GetValue(host.Runtime.Options));
    }

    [Fact]
    public void Real_key_and_mouse_events_arrive_as_input()
    {
        using var host = Display.Open();
        var watcher = new GameObject("watcher").AddComponent<KeyWatcher>();
        host.Step(2);
        string window = Xdotool("search", "--name", Display.Title).Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        // Key events go to the focused window, so --sync waits until the focus has really moved.
        Xdotool("windowfocus", "--sync", window);
        Xdotool("mousemove", "--window", window, "50", "40");
        Xdotool("keydown", "w");
        // Press and release both happen before the next Step, so the press must still be seen
        // although the key is already up.
        Xdotool("key", "space");
        Xdotool("mousedown", "1");
        // The frames are stepped by hand, so the watcher sees none of these events until here.
        host.Step(3);
        Xdotool("keyup", "w");
        Xdotool("mouseup", "1");
        host.Step(2);
        Assert.True(watcher.SawW, "W held");
        Assert.True(watcher.SawSpaceDown, "Space pressed");
        Assert.True(watcher.SawMouse, "left button held");
        Assert.False(host.Runtime.Input.GetKey(KeyCode.W), "W released");
        Assert.Equal(50, host.Runtime.Input.MousePosition.X, 1.5f);
        Assert.Equal(40, host.Runtime.Input.MousePosition.Y, 1.5f);
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Output is read to its end before waiting, since a child blocked on a full pipe would
        // never exit. If it outlives the 5 seconds, reading ExitCode throws.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
        return output;
    }
}
