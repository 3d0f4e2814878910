using System.Numerics;
using CityBus;
using CityBus.Engine;
using KelvoInteractive.KelvoAds;

/// <summary>What every cross-promotion view does alike: the made-up store rating, the store link and its reports.</summary>
public static class KelvoAdView
{
    /// <summary>New rating values on every fill.</summary>
    public static void SetAppRating(Image? starsFill, Text? starsValue)
    {
        if (starsFill is not null) starsFill.fillAmount = KelvoUtils.GetAppRatingFill();
        if (starsValue is not null) starsValue.text = KelvoUtils.GetAppRatingValue();
    }

    /// <summary>
    /// Binds <paramref name="handler"/> to the button so that one click calls it once, however often the view
    /// was filled. The handler must be the same delegate on every fill.
    /// </summary>
    public static void Bind(Button? button, Action handler)
    {
        if (button is null) return;
        button.onClick.RemoveListener(handler);
        button.onClick.AddListener(handler);
    }

    /// <summary>
    /// Opens a project's store page and reports the click. Only web addresses are opened: a link of any other
    /// kind from the catalogue is refused with a warning (a click is still a click and is reported).
    /// </summary>
    public static void OpenStore(AdTypes kind, string? appURL, string? appName)
    {
        if (UrlPolicy.IsWebAddress(appURL)) Application.OpenURL(appURL!);
        else Log.Warning($"Cross-promotion: not opening the store link '{UrlPolicy.ForLog(appURL)}' of '{appName}': only http and https addresses are opened");
        Vantero.Instance?.CrossPromoAdClicked(kind, appName ?? "");
    }

    public static void ReportDisplay(AdTypes kind, string? appName) => Vantero.Instance?.CrossPromoAdDisplayed(kind, appName ?? "");

    /// <summary>
    /// Puts a view's rectangle at a place of the screen given in the canvas's reference units from its top-left
    /// corner (y down), which is where UI objects live in this engine; the place stays until moved again.
    /// </summary>
    public static void PlaceAt(RectTransform rect, float posX, float posY)
    {
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.anchoredPosition = new Vector2(posX, posY);
        rect.transform.SetPositionAndRotation(new Vector3(posX, posY, 0), Quaternion.Identity);
    }
}
