using CityBus.Engine;

namespace CityBus;

/// <summary>The mediation controller: one persistent instance, created by the game manager when a scene has none.</summary>
public sealed class Vantero : PersistentSingleton<Vantero>
{
    private bool startUpBegun;

    /// <summary>Begins the start-up of privacy consent and mediation; once begun, later calls do nothing.</summary>
    public void Initialize()
    {
        if (startUpBegun) return;
        startUpBegun = true;
        SharedUtils.ShowMessage_VT("Starting mediation.");
    }

    /// <summary>Shows the privacy consent dialogue; nothing to show yet.</summary>
    public void ShowConsentDialogue()
    {
    }
}
