/*
 * Polls the ad objects every frame and writes a word and a colour into each status row. Update
 * works out the states in the order of Rows, and Set puts them into the matching entry of Values.
 */
using CityBus.Content;
using CityBus.Engine;

namespace CityBus;

/// <summary>Keeps the demo's status card up to date with what the ad systems report.</summary>
public sealed class VTDemoStatus : Behaviour
{
    /// <summary>
    /// The order is fixed by the indexes in Update: 0 to 4 are set singly, 5 to 11 from the
    /// readiness flags.
    /// </summary>
    public static readonly string[] Rows =
    {
        "Mediation", "Consent", "Interstitial gate", "Rewarded video", "Cross-promotion",
        "CP icon", "CP banner", "CP interstitial", "CP interst. video", "CP video", "CP native", "CP native video",
    };

    public readonly Text?[] Values = new Text?[Rows.Length];

    private static readonly Color Ready = Color.FromHex("#5BD68A");
    private static readonly Color Waiting = Theme.Palette.Yellow;
    private static readonly Color Off = Theme.Palette.TextMuted;

    protected override void Update()
    {
        var vt = Vantero.Instance;
        var cp = vt?._KelvoAds;
        // Initialized is tested first, so STARTING shows only while the privacy object exists and
        // initialization is still incomplete.
        Set(0, vt is null ? ("NONE", Off) : vt.IsInitialized ? ("READY", Ready) : vt._Privacy is not null ? ("STARTING", Waiting) : ("NOT STARTED", Off));
        Set(1, VT_PrivacyConsent.StoredConsent switch
        {
            VT_PrivacyConsent.ConsentGranted => ("GIVEN", Ready),
            VT_PrivacyConsent.ConsentAsked => ("NOT GIVEN", Waiting),
            _ => ("NOT ASKED", Off),
        });
        Set(2, Vantero.CanShowAd() ? ("OPEN", Ready) : ("WAITING", Waiting));
        Set(3, vt is { IsInitialized: true } && vt.IsRewardedVideoAvailable() ? ("READY", Ready) : ("NONE", Off));
        Set(4, vt is not null && vt.IsCrossPromoInitialized() ? ("READY", Ready) : cp is not null ? ("LOADING", Waiting) : ("NOT STARTED", Off));
        // Flags follow the order of the last seven rows; without a cross-promotion object all are
        // false and show a dash.
        bool[] kinds = cp is null
            ? new bool[7]
            : new[] { cp.isIconAdReady, cp.isBannerAdReady, cp.isInterstitialAdReady, cp.isInterstitialVideoAdReady, cp.isVideoAdReady, cp.isNativeAdReady, cp.isNativeVideoAdReady };
        for (int i = 0; i < kinds.Length; i++) Set(5 + i, kinds[i] ? ("READY", Ready) : ("—", Off));
    }

    private void Set(int row, (string Text, Color Color) value)
    {
        // A row with no text assigned is skipped, so the card may show only some of them.
        if (Values[row] is not { } t) return;
        t.text = value.Text;
        t.color = value.Color;
    }
}
