using CityBus.Engine;

namespace CityBus;

/// <summary>
/// The brands' privacy-policy and terms-of-service addresses the consent dialogue opens, shipped as a small
/// settings asset. Brands without an entry (Selvane) have no pages, and their buttons do nothing.
/// </summary>
public sealed class VTPrivacyPages
{
    public const string ResourcePath = "KelvoInteractive/Vantero/Privacy/PrivacyPages";

    public sealed class BrandPages
    {
        public Brands Brand;
        public string PrivacyPolicyURL = "";
        public string TermsOfServiceURL = "";
    }

    public List<BrandPages> Pages = new();

    private static readonly RuntimeSlot<VTPrivacyPages?> instance = new();

    internal static VTPrivacyPages Instance
    {
        get
        {
            if (instance.Value is not null) return instance.Value;
            var rt = Runtime.CurrentOrNull;
            if (rt is null) return new VTPrivacyPages();
            var loaded = rt.Resources.LoadJson<VTPrivacyPages>(ResourcePath);
            if (loaded is null) rt.Logger.Warning($"The brands' privacy pages \"{ResourcePath}\" are missing; the dialogue's links open nothing");
            instance.Value = loaded ?? new VTPrivacyPages();
            instance.Value.Pages ??= new();
            return instance.Value;
        }
    }

    /// <summary>The brand's privacy policy; null when the brand has none.</summary>
    public static string? GetPrivacyPolicyURL(Brands brand) => Find(brand)?.PrivacyPolicyURL;

    /// <summary>The brand's terms of service; null when the brand has none.</summary>
    public static string? GetTermsOfServiceURL(Brands brand) => Find(brand)?.TermsOfServiceURL;

    // Brand 5 never has pages, whatever an asset lists for it.
    private static BrandPages? Find(Brands brand)
        => brand is < Brands.Tessaro or > Brands.Vornan ? null : Instance.Pages.Find(p => p is not null && p.Brand == brand);
}
