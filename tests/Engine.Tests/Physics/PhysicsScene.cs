/*
 * Shared fixture for the physics tests: it starts a headless runtime on its own temporary folder,
 * advances it by whole fixed steps and builds objects with colliders. The builders are static and
 * take no scene, so a test constructs a PhysicsScene before it calls them. Recorder components put
 * on those objects collect the reports that arrive during Steps, and the test reads them with
 * Take. Disposing the scene shuts the host down and removes the folder.
 */
using System.Numerics;

namespace CityBus.Engine.Tests.PhysicsWorldTests;

/// <summary>A headless runtime whose frames are exactly one fixed step long, plus builders for collider objects.</summary>
internal sealed class PhysicsScene : IDisposable
{
    private readonly string dir;

    public PhysicsScene()
    {
        dir = Path.Combine(Path.GetTempPath(), "physics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The frame length has to match the fixed step, since Steps asserts one FixedUpdate per
        // frame.
        Host = new HeadlessHost(new RuntimeOptions { DataPath = dir, ResourcesPath = dir }, frameSeconds: 0.02);
        Counter = new GameObject("step counter").AddComponent<StepCounter>();
    }

    public HeadlessHost Host { get; }
    public PhysicsWorld World => Host.Runtime.Physics;
    public StepCounter Counter { get; }

    /// <summary>Runs frames; each one holds exactly one fixed step.</summary>
    public void Steps(int n = 1)
    {
        // Compares the counter with its value before the run, so a frame holding no step or two
        // fails here instead of confusing a later assertion.
        int before = Counter.Steps;
        Host.Step(n);
        Assert.Equal(before + n, Counter.Steps);
    }

    /// <summary>
    /// size is the full edge length, not the half-extent: 2 reaches 1 m either side of the
    /// position.
    /// </summary>
    public static GameObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, string tag = "Untagged")
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = position;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return go;
    }

    public static GameObject Sphere(string name, Vector3 position, float radius, bool trigger = false, string tag = "Untagged")
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = position;
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return go;
    }

    /// <summary>
    /// direction 0 lays the capsule along X. height includes the round ends, so a height of 3
    /// reaches 1.5 m either side.
    /// </summary>
    public static GameObject Capsule(string name, Vector3 position, float radius, float height, int direction, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
        c.direction = direction;
        c.isTrigger = trigger;
        return go;
    }

    /// <summary>
    /// Each kind reaches 0.5 m from its centre, except that the capsule reaches 1 m along X. An
    /// unknown kind throws.
    /// </summary>
    public static GameObject Shape(string kind, string name, Vector3 position, bool trigger = false) => kind switch
    {
        "sphere" => Sphere(name, position, 0.5f, trigger),
        "capsule" => Capsule(name, position, 0.5f, 2f, 0, trigger),
        "box" => Box(name, position, Vector3.One, trigger),
        _ => throw new ArgumentException(kind),
    };

    public void Dispose()
    {
        // The host goes first because the folder holds its data. A folder that can't be deleted
        // because of an IOException is left behind without failing the test.
        Host.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}

internal sealed class StepCounter : Behaviour
{
    public int Steps;
    protected internal override void FixedUpdate() => Steps++;
}

/// <summary>Writes every physics report it gets as "kind other", to be read and cleared per step.</summary>
internal sealed class Recorder : Behaviour
{
    public readonly List<string> Events = new();
    public readonly List<Collision> Collisions = new();
    public Action<Recorder, string, Collider>? OnEvent;

    protected internal override void OnTriggerEnter(Collider other) => Note("enter", other);
    protected internal override void OnTriggerStay(Collider other) => Note("stay", other);
    protected internal override void OnTriggerExit(Collider other) => Note("exit", other);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        // Kept whole for tests that need more than the name; Take doesn't clear this list.
        Collisions.Add(collision);
        Note("contact", collision.collider);
    }

    private void Note(string kind, Collider other)
    {
        // Recorded before the callback runs, so the event is still listed when OnEvent throws or
        // hides the object.
        Events.Add($"{kind} {other.name}");
        OnEvent?.Invoke(this, kind, other);
    }

    /// <summary>
    /// Joins the events in order of arrival and empties the list, so the next call covers just what
    /// came since. Gives an empty string when nothing was heard.
    /// </summary>
    public string Take()
    {
        var s = string.Join(", ", Events);
        Events.Clear();
        return s;
    }
}
