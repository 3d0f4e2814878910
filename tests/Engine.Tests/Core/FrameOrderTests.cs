/*
 * Fixes the order of work inside one frame and how the frame loop treats outside input and
 * failures. A recorder that also runs a routine writes to the same journal as a posted callback
 * and a scene builder, so one list shows the whole sequence. The other tests post from a second
 * thread and throw from a hook.
 */
using System.Collections;

namespace CityBus.Engine.Tests.Core;

public class FrameOrderTests
{
    private sealed class Phased : Recorder
    {
        protected internal override void Start()
        {
            base.Start();
            StartCoroutine(Loop());
        }

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                Journal.Add("routine");
            }
        }
    }

    [Fact]
    public void One_frame_runs_queue_fixed_update_routines_late_gui_then_scene_change()
    {
        // A frame of 0.02 s matches the fixed step, so the journalled frame holds exactly one
        // FixedUpdate.
        using var host = Hosts.New(0.02);
        var journal = new List<string>();
        host.Runtime.Scenes.Register("Next", () => journal.Add("scene built"));
        var go = new GameObject("p");
        var p = host.Runtime.Build(() => { var c = go.AddComponent<Phased>(); c.Journal = journal; return c; });
        // These frames get Start and the routine's first wait out of the way before the journal is
        // cleared.
        host.Step(2);
        journal.Clear();

        host.Runtime.Post(() => journal.Add("queued"));
        // LoadScene only files a request here: the old object still gets LateUpdate and OnGUI, and
        // is destroyed before the new scene is built.
        p.OnUpdate = _ => { SceneManager.LoadScene("Next"); journal.Add("load asked"); };
        host.Step();

        Assert.Equal(new[]
        {
            "queued", "p.FixedUpdate", "p.Update", "load asked", "routine", "p.LateUpdate", "p.OnGUI",
            "p.OnDisable", "p.OnDestroy", "scene built",
        }, journal);
    }

    [Fact]
    public void Callback_posted_from_another_thread_runs_on_the_frame_thread()
    {
        using var host = Hosts.New();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var t = new Thread(() => host.Runtime.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        t.Join();
        // Join guarantees that the post has happened, so -1 proves that Post queues the callback
        // instead of running it on the caller's thread.
        Assert.Equal(-1, ranOn);
        host.Step();
        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void Failing_behaviour_is_logged_and_others_still_run()
    {
        using var host = Hosts.New();
        var log = host.Runtime.Logger.StartCapture();
        var journal = new List<string>();
        var bad = Hosts.Recorder(journal, "bad");
        // The recorder throws on both frames, and it was created before the good one, so its
        // failure comes first in the update order.
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        Hosts.Recorder(journal, "good");
        host.Step(2);
        Assert.Equal(2, journal.Count(j => j == "good.Update"));
        Assert.Contains(log, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }
}
