using CityBus.Engine;

namespace CityBus;

/// <summary>Asks for consent to personalised ads where the player's region needs it, then lets mediation start.</summary>
public sealed class VT_PrivacyConsent : Behaviour
{
    public void InitializePrivacy()
    {
    }

    public void ShowConsent()
    {
    }

    public void HideConsent()
    {
    }
}
