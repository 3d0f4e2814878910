using CityBus.Engine;

namespace CityBus;

/// <summary>
/// The consent dialogue's buttons: accept, close, and the brand's privacy-policy and terms-of-service pages.
/// Accepting stores the consent; closing leaves what is stored, so the player is asked again next start.
/// </summary>
public sealed class ConsentDialogue : Behaviour
{
    /// <summary>The privacy component the buttons report to.</summary>
    public VT_PrivacyConsent? _Privacy;

    public void AcceptConsentStatus()
    {
        VT_PrivacyConsent.StoreConsent(VT_PrivacyConsent.ConsentGranted);
        MediationSdk.Analytics?.PrivacyEvent(accepted: true);
        _Privacy?.HideConsent();
    }

    public void CloseConsentDialogue()
    {
        MediationSdk.Analytics?.PrivacyEvent(accepted: false);
        _Privacy?.HideConsent();
    }

    public void OpenPrivacyURL() => Open(VTPrivacyPages.GetPrivacyPolicyURL(VTSettings.GetBrand()));

    public void OpenTermsofServiceURL() => Open(VTPrivacyPages.GetTermsOfServiceURL(VTSettings.GetBrand()));

    public void SetConsentComponent(VT_PrivacyConsent privacy) => _Privacy = privacy;

    // A brand without pages has nothing to open.
    private static void Open(string? url)
    {
        if (!string.IsNullOrEmpty(url)) Application.OpenURL(url);
    }
}
