/*
 * Provides the helpers that the engine tests share: a behaviour that journals its hooks, an empty
 * one to carry routines, a temporary directory, and factories for headless hosts and recorders. A
 * host must exist before a recorder is made, because the factory builds objects in the current
 * runtime.
 */
using System.Collections;

namespace CityBus.Engine.Tests.Core;

/// <summary>Writes every hook call into a shared journal as "name.Hook".</summary>
internal class Recorder : Behaviour
{
    public List<string> Journal = null!;
    public Action<Recorder>? OnUpdate;

    /// <summary>
    /// Hooks that run before a journal is assigned are silently dropped, so the journal has to be
    /// set before Awake for it to be recorded.
    /// </summary>
    private void Add(string hook) => Journal?.Add($"{name}.{hook}");

    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void FixedUpdate() => Add("FixedUpdate");
    /// <summary>
    /// The entry is written before the callback, so it is kept even when the callback throws or
    /// destroys the object.
    /// </summary>
    protected internal override void Update() { Add("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnGUI() => Add("OnGUI");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}

/// <summary>A behaviour with no hooks, to host routines and repeating calls.</summary>
internal sealed class Host : Behaviour
{
}

internal sealed class TempDir : IDisposable
{
    /// <summary>
    /// Property initialisers run before the constructor body, so Path is already set here.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path);
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "citybus-tests", Guid.NewGuid().ToString("N"));
    public void Dispose()
    {
        // Clean-up is best effort: a locked or protected file must not fail a test that has
        // otherwise passed.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

internal static class Hosts
{
    /// <summary>
    /// A new GUID in the data path keeps hosts from sharing stored files.
    /// </summary>
    public static HeadlessHost New(double frame = 1.0 / 60.0) => new(new RuntimeOptions { DataPath = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "citybus-tests", Guid.NewGuid().ToString("N")) }, frame);

    /// <summary>Creates an object carrying a recorder that logs into <paramref name="journal"/>, Awake included.</summary>
    public static Recorder Recorder(List<string> journal, string name = "r", bool active = true)
    {
        var go = new GameObject(name);
        if (!active) go.SetActive(false);
        // Build holds back Awake until the callback returns, which gives time to assign the
        // journal.
        return go.Runtime().Build(() =>
        {
            var r = go.AddComponent<Recorder>();
            r.Journal = journal;
            return r;
        });
    }

    /// <summary>
    /// The object is ignored; the result is whichever runtime is current at the call.
    /// </summary>
    public static Runtime Runtime(this GameObject _) => CityBus.Engine.Runtime.Current;

    /// <summary>
    /// Writes the frame number before waiting, so the first entry belongs to the frame in which the
    /// routine starts.
    /// </summary>
    public static IEnumerator Count(List<int> into, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            into.Add(Time.frameCount);
            yield return null;
        }
    }
}
