using CityBus.Engine;

namespace CityBus;

/// <summary>The mediation controller: one persistent instance, created by the game manager when a scene has none.</summary>
public sealed class Vantero : Behaviour
{
    public static Vantero? Instance { get; private set; }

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

    /// <summary>Shows the privacy consent dialogue; nothing to show yet.</summary>
    public void ShowConsentDialogue()
    {
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    internal static void ResetForTests() => Instance = null;
}
