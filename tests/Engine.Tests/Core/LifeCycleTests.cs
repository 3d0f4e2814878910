/*
 * Checks when the engine calls Awake, Start, Update, OnDisable and the other life-cycle methods,
 * and which objects lookups return. Each test opens its own host first and creates its objects
 * after that, then drives frames by hand with Step. Recorder behaviours append "name.Method"
 * strings to a journal list, so call order is compared as a plain list. Where a test looks at the
 * journal without a Step in between, it is claiming that the calls happen immediately and not at
 * the next frame.
 */
namespace CityBus.Engine.Tests.Core;

public class LifeCycleTests
{
    [Fact]
    public void Awake_and_enable_at_creation_start_once_before_first_update()
    {
        using var host = Hosts.New();
        var journal = new List<string>();
        Hosts.Recorder(journal);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, journal);
        host.Step(2);
        // Two frames give Start once and the Update, LateUpdate, OnGUI trio twice. FixedUpdate
        // entries are filtered out because a frame can owe zero, one or several fixed steps.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate", "r.OnGUI", "r.Update", "r.LateUpdate", "r.OnGUI" },
            journal.Where(j => !j.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Inactive_object_gets_no_calls_until_activated()
    {
        using var host = Hosts.New();
        var journal = new List<string>();
        var r = Hosts.Recorder(journal, active: false);
        host.Step(3);
        Assert.Empty(journal);

        r.gameObject.SetActive(true);
        // No frame has run since SetActive, so Awake and OnEnable must have run inside that call.
        // Start is left for the next Step.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, journal);
        host.Step();
        Assert.Contains("r.Start", journal);

        journal.Clear();
        r.gameObject.SetActive(false);
        host.Step(2);
        Assert.Equal(new[] { "r.OnDisable" }, journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them()
    {
        using var host = Hosts.New();
        var journal = new List<string>();
        var parent = new GameObject("parent");
        var child = Hosts.Recorder(journal, "child");
        child.transform.SetParent(parent.transform);
        // Drops the calls made by creation and reparenting, so the journal holds only what the
        // parent's switches cause.
        journal.Clear();

        parent.SetActive(false);
        // Only the inherited state changes: the child's own flag stays true, which is what lets it
        // come back when the parent does.
        Assert.False(child.gameObject.activeInHierarchy);
        Assert.True(child.gameObject.activeSelf);
        parent.SetActive(true);
        Assert.Equal(new[] { "child.OnDisable", "child.OnEnable" }, journal);
    }

    [Fact]
    public void Object_destroyed_during_update_gets_no_further_call_and_is_destroyed_at_frame_end()
    {
        using var host = Hosts.New();
        var journal = new List<string>();
        var victim = Hosts.Recorder(journal, "victim");
        var killer = Hosts.Recorder(journal, "killer");
        // Gets Start out of the way, so that the journal of the next frame holds per-frame calls
        // only.
        host.Step();
        journal.Clear();

        // The killer updates after the victim; destroy it from the victim's own Update instead, and check
        // that its LateUpdate and OnGUI of this frame do not run.
        victim.OnUpdate = self => EngineObject.Destroy(self.gameObject);
        host.Step();

        // The victim was created first and so updates first. Its OnDisable and OnDestroy come
        // after the killer's OnGUI, which shows that Destroy only marks the object during the
        // frame and the teardown waits for the end.
        Assert.Equal(new[] { "victim.Update", "killer.Update", "killer.LateUpdate", "killer.OnGUI", "victim.OnDisable", "victim.OnDestroy" },
            journal.Where(j => !j.EndsWith("FixedUpdate")));
        Assert.True(victim.IsDestroyed);
        Assert.Null(GameObject.Find("victim"));
        Assert.NotNull(GameObject.Find("killer"));
    }

    [Fact]
    public void Destroying_a_component_keeps_the_object()
    {
        using var host = Hosts.New();
        var journal = new List<string>();
        var r = Hosts.Recorder(journal);
        host.Step();
        EngineObject.Destroy(r);
        // The component's OnDestroy comes with the end of this frame, so the journal is checked
        // only after it.
        host.Step();
        Assert.Null(r.gameObject.GetComponent<Recorder>());
        Assert.False(r.gameObject.IsDestroyed);
        Assert.Contains("r.OnDestroy", journal);
    }

    [Fact]
    public void Template_behaviours_wake_after_the_whole_tree_is_built_and_placed()
    {
        using var host = Hosts.New();
        System.Numerics.Vector3 seen = default;
        bool sawChild = false;
        var template = host.Runtime.Templates.Register("Props/Lamp", () =>
        {
            var root = new GameObject("Lamp");
            // On an ordinary active object, AddComponent would run Awake at once, before OnAwake
            // is set, before Bulb exists and before the root is placed. Seeing both the position
            // and the child proves that Awake is held back while a template is built.
            root.AddComponent<Probe>().OnAwake = p => { seen = p.transform.position; sawChild = p.transform.Find("Bulb") is not null; };
            root.CreateChild("Bulb");
            return root;
        });

        var a = EngineObject.Instantiate(Resources.LoadTemplate("Props/Lamp")!, new(3, 0, 4), System.Numerics.Quaternion.Identity);
        var b = EngineObject.Instantiate(template, new(9, 0, 9), System.Numerics.Quaternion.Identity);

        Assert.NotSame(a, b);
        // Both instances write to the same variable, so it holds the position of the last one to
        // wake: b at (9, 0, 9).
        Assert.Equal(new System.Numerics.Vector3(9, 0, 9), seen);
        Assert.True(sawChild);
        // Bulb has no offset of its own, so its world position equals its root's. Still finding
        // (3, 0, 4) shows that a has its own child, which creating b did not move.
        Assert.Equal(new System.Numerics.Vector3(3, 0, 4), a.transform.Find("Bulb")!.position);
    }

    /// <summary>
    /// Hands its Awake to a delegate. With no delegate set the call does nothing, so OnAwake must
    /// be assigned before Awake runs.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public Action<Probe>? OnAwake;
        protected internal override void Awake() => OnAwake?.Invoke(this);
    }

    [Fact]
    public void Find_by_name_tag_and_type_sees_only_live_active_objects()
    {
        using var host = Hosts.New();
        var a = new GameObject("Bus") { tag = "Player" };
        var b = new GameObject("Stop") { tag = "BusStop" };
        b.AddComponent<Host>();
        var hidden = new GameObject("Hidden") { tag = "BusStop" };
        hidden.AddComponent<Host>();
        // Hidden has the same tag and component as Stop, so the single results below come from
        // skipping inactive objects, and the count of 2 from including them.
        hidden.SetActive(false);

        Assert.Same(a, GameObject.FindWithTag("Player"));
        Assert.Single(GameObject.FindGameObjectsWithTag("BusStop"));
        Assert.Single(EngineObject.FindObjectsOfType<Host>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Host>(includeInactive: true).Count);
        Assert.Null(GameObject.Find("Hidden"));

        EngineObject.Destroy(a);
        // No Step has run since Destroy: lookups drop the object at once, although its teardown
        // comes at frame end.
        Assert.Null(GameObject.FindWithTag("Player"));
    }
}
