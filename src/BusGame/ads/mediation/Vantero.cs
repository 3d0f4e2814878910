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

    /// <summary>Set when the network reports that its initialisation is complete.</summary>
    public bool IsInitialized;

    /// <summary>Whether the player's stored consent was "given" at the last <see cref="SetGDPRConsent"/>.</summary>
    public bool ConsentGiven;

    /// <summary>Starts fetching the mediation ids and then the network.</summary>
    public void StartMediation()
    {
    }

    /// <summary>Reads the player's stored consent.</summary>
    public void SetGDPRConsent()
    {
    }

    /// <summary>Shows the privacy consent dialogue; nothing to show yet.</summary>
    public void ShowConsentDialogue()
    {
    }

    public void HideConsentDialogue()
    {
    }
}
