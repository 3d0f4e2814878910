using CityBus.Engine;

namespace CityBus;

/// <summary>
/// A framework controller with one live instance that survives scene loads. A duplicate created later destroys
/// its own object in Awake; the instance forgets itself when destroyed.
/// </summary>
public abstract class PersistentSingleton<T> : Behaviour where T : PersistentSingleton<T>
{
    public static T? Instance { get; private set; }

    protected override void Awake()
    {
        if (Alive(Instance) && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = (T)this;
        DontDestroyOnLoad(gameObject);
        OnBecameInstance();
    }

    /// <summary>Runs once, in Awake, on the instance that is kept.</summary>
    protected virtual void OnBecameInstance() { }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    internal static void ResetForTests() => Instance = null;
}
