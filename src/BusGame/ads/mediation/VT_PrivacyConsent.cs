using System.Collections;
using System.Numerics;
using System.Text.Json;
using CityBus.Content;
using CityBus.Engine;

namespace CityBus;

/// <summary>Where the region check placed the player.</summary>
public enum EEARegionStatus { Unknown = 0, InEEA = 1, NotInEEA = 2 }

/// <summary>
/// Asks for consent to personalised ads where the player's region needs it, then lets mediation start. Once
/// per run, <see cref="InitializePrivacy"/> asks a public ad service whether the device is in the European
/// Economic Area and shows the consent dialogue while no consent is stored; hiding the dialogue (or not
/// needing it) starts mediation. A region that cannot be told counts as inside the area: consent is only
/// ever taken as given when the player gave it or the service placed them outside. Main thread only.
/// </summary>
public sealed class VT_PrivacyConsent : Behaviour
{
    /// <summary>Preferences key of the stored consent: absent (never asked), 2 (asked, not given) or 1 (given).</summary>
    public const string ConsentKey = "ConsentGiven";
    public const int ConsentAsked = 2;
    public const int ConsentGranted = 1;
    public const string RegionPath = "/getconfig/pubvendors";

    /// <summary>How far time runs behind the dialogue: the game all but stops.</summary>
    public const float DialogueTimeScale = 0.001f;

    private const string RegionError = "Region Status : Validate EEA region status via Google service error: ";

    /// <summary>The region service's answer.</summary>
    public sealed class GoogleServiceResponse
    {
        public bool is_request_in_eea_or_unknown;

        public bool IsFromEEA => is_request_in_eea_or_unknown;
    }

    /// <summary>The dialogue made from its template; inactive while hidden.</summary>
    public GameObject? ConsentDialogue;
    private ConsentDialogue? _consent;

    /// <summary>What the region check found.</summary>
    public EEARegionStatus Region;

    /// <summary>Starts the check: marks the player as asked when nothing is stored, then asks for the region.</summary>
    public void InitializePrivacy()
    {
        if (!Preferences.HasKey(ConsentKey)) StoreConsent(ConsentAsked);
        StartCoroutine(DetectRegionViaGoogleService());
    }

    /// <summary>
    /// Shows the dialogue and all but stops the game behind it. Opened from the menu before the region answer
    /// came, the dialogue is made now; without one nothing is stopped, since nothing could start time again.
    /// </summary>
    public void ShowConsent()
    {
        CreateDialogue();
        if (ConsentDialogue is null) return;
        ConsentDialogue.SetActive(true);
        Time.timeScale = DialogueTimeScale;
    }

    /// <summary>
    /// Hides the dialogue and lets time run again, starts mediation if it has not started, and passes the consent
    /// on. Time is only given back when the dialogue was up: deciding at start-up without asking must not
    /// unpause a game that a briefing or the pause panel is holding.
    /// </summary>
    public void HideConsent()
    {
        if (ConsentDialogue is { activeSelf: true })
        {
            ConsentDialogue.SetActive(false);
            Time.timeScale = 1f;
        }
        var vantero = Vantero.Instance;
        if (vantero is null) return;
        if (!vantero.IsInitialized) vantero.StartMediation();
        vantero.SetGDPRConsent();
    }

    /// <summary>The stored consent, 0 when none is stored.</summary>
    public static int StoredConsent => Preferences.GetInt(ConsentKey, 0);

    internal static void StoreConsent(int value)
    {
        Preferences.SetInt(ConsentKey, value);
        Preferences.Save();
    }

    private IEnumerator DetectRegionViaGoogleService()
    {
        if (BackendSettings.NoBackend)
        {
            // Nothing to ask this run: the region counts as unknown, as with no network.
            Region = EEARegionStatus.Unknown;
            SharedUtils.ShowMessage_VT("Region Status : " + Region);
            InitializeConsent();
            yield break;
        }
        using (var request = HttpRequest.Get(BackendSettings.GetRegionCheckHost() + RegionPath))
        {
            yield return request.SendWebRequest();
            if (request.result != HttpResult.Success)
            {
                SharedUtils.ShowMessage_VT(RegionError + (request.error ?? request.result.ToString()));
                Region = EEARegionStatus.Unknown;
            }
            else
            {
                try
                {
                    var answer = string.IsNullOrWhiteSpace(request.text) ? null : Json.FromJson<GoogleServiceResponse>(request.text);
                    Region = answer is null ? EEARegionStatus.Unknown : answer.IsFromEEA ? EEARegionStatus.InEEA : EEARegionStatus.NotInEEA;
                    SharedUtils.ShowMessage_VT("Region Status : " + Region);
                }
                catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
                {
                    Region = EEARegionStatus.Unknown;
                    SharedUtils.ShowMessage_VT(RegionError + e.Message);
                }
            }
        }
        InitializeConsent();
    }

    private void InitializeConsent()
    {
        CreateDialogue();
        // Only a region known to be outside the area counts as consent; an unknown one is asked like the area.
        if (Region == EEARegionStatus.NotInEEA) StoreConsent(ConsentGranted);
        // A dialogue the player already opened from the menu stays for them to answer.
        bool open = ConsentDialogue is { activeSelf: true };
        if ((StoredConsent == ConsentAsked || open) && ConsentDialogue is not null) ShowConsent();
        else HideConsent();
    }

    private bool dialogueMissing;

    private void CreateDialogue()
    {
        if (ConsentDialogue is not null || dialogueMissing) return;
        var path = ConsentDialogueTemplates.PathFor(SharedUtils.GameOrientation);
        var template = Resources.LoadTemplate(path);
        if (template is null)
        {
            // Without a dialogue nobody can be asked; mediation still starts, without consent.
            SharedUtils.ShowError_VT($"The consent dialogue template \"{path}\" is missing; ads start without personalisation");
            dialogueMissing = true;
            return;
        }
        ConsentDialogue = Instantiate(template, Vector3.Zero, Quaternion.Identity, transform);
        ConsentDialogue.SetActive(false);
        _consent = ConsentDialogue.GetComponentInChildren<ConsentDialogue>(includeInactive: true);
        _consent?.SetConsentComponent(this);
    }
}
