using CityBus.Engine;

namespace CityBus;

/// <summary>The mediation controller: one persistent instance, created by the game manager when a scene has none.</summary>
public sealed class Vantero : PersistentSingleton<Vantero>
{
    /// <summary>Shows the privacy consent dialogue; nothing to show yet.</summary>
    public void ShowConsentDialogue()
    {
    }
}
