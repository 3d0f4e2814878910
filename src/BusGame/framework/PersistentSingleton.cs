using CityBus.Engine;

namespace CityBus;

/// <summary>
/// A framework controller with one live instance that survives scene loads. A duplicate created later destroys
/// its own object in Awake; the instance forgets itself when destroyed.
/// </summary>
public abstract class PersistentSingleton<T> : Behaviour where T : PersistentSingleton<T>
{
    public static T? Instance
    {
        get => instanceSlot.Value;
        private set => instanceSlot.Value = value;
    }

    private static readonly RuntimeSlot<T?> instanceSlot = new();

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
}
