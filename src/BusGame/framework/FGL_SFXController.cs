using CityBus.Engine;

namespace CityBus;

/// <summary>Music and sound effects. Callers check <see cref="GameManager.IsSFXControllerAvailable"/> first.</summary>
public class FGL_SFXController : Behaviour
{
    public static FGL_SFXController? Instance { get; private set; }

    protected override void Awake()
    {
        if (Alive(Instance) && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    internal static void ResetForTests() => Instance = null;
}
