using System.Collections;
using System.Globalization;
using System.Text.Json;
using CityBus;
using CityBus.Engine;
using KelvoInteractive.KelvoAds;

public delegate void onAdsInitialized();

public delegate void onVideoAdReady();

/// <summary>
/// The cross-promotion controller: shows the studio's other games as icon, banner, interstitial, video and native
/// ads. This part fetches the catalogue of promoted projects once per run and sorts them into one rotation per ad
/// kind; the file cache and the showing of ads are in the other parts. Lives on the mediation controller's
/// persistent object, which starts it once its own start-up is done. Main thread only.
/// </summary>
public sealed partial class KelvoAds : Behaviour
{
    private const string ProjectsPath = "/kelvoads/scripts/fetchcpproject.php";
    private const string AdFilesPath = "/kelvoads/scripts/fetchcpadurl.php";

    // Where each rotation stands: the position, in its list, of the ad last prepared.
    internal int currentIcon = -1, currentBanner = -1, currentInterstitial = -1, currentInterstitialVideo = -1,
        currentVideo = -1, currentNative = -1, currentNativeVideo = -1;

    /// <summary>The last seed a rotation was shuffled with; one for all kinds.</summary>
    internal int seedValue = -1;

    /// <summary>All files of the prepared ad of that kind are in the cache.</summary>
    public bool isIconAdReady, isBannerAdReady, isInterstitialAdReady, isInterstitialVideoAdReady, isVideoAdReady, isNativeAdReady, isNativeVideoAdReady;

    // The rotations: positions in adData of the projects that can serve each kind.
    internal readonly List<int> IconAds = new(), BannerAds = new(), InterstitialAds = new(), InterstitialVideoAds = new(),
        VideoAds = new(), NativeAds = new(), NativeVideoAds = new();

    /// <summary>The promoted projects' ids in the order the backend gave them.</summary>
    internal int[] projects = [];

    /// <summary>The catalogue; entry i belongs to projects[i].</summary>
    internal readonly List<AdData> adData = new();

    /// <summary>Raised once the catalogue holds at least one project.</summary>
    public static event onAdsInitialized? OnAdsInitialized
    {
        add => onAdsInitializedHandlers.Value += value;
        remove => onAdsInitializedHandlers.Value -= value;
    }

    private static readonly RuntimeSlot<onAdsInitialized?> onAdsInitializedHandlers = new();

    /// <summary>Raised when a video ad's file is ready.</summary>
    public static event onVideoAdReady? OnVideoAdReady
    {
        add => onVideoAdReadyHandlers.Value += value;
        remove => onVideoAdReadyHandlers.Value -= value;
    }

    private static readonly RuntimeSlot<onVideoAdReady?> onVideoAdReadyHandlers = new();

    /// <summary>The catalogue exchange has completed.</summary>
    public bool isInitialized;

    // The first exchange's answer as received, kept with the second's once that reads.
    private string projectsAnswer = "";

    /// <summary>The catalogue's exchanges are under way.</summary>
    internal bool fetching;

    /// <summary>
    /// Loads the ad views and fetches the catalogue; nothing once the catalogue exists. A call while a fetch is
    /// under way starts no second one, so the catalogue is never built twice.
    /// </summary>
    public void Initialize()
    {
        if (isInitialized) return;
        CacheAdTemplates();
        if (!fetching) StartCoroutine(FetchProjectsMeta());
    }

    // Loads the seven ad views; defined with the showing of ads.
    partial void CacheAdTemplates();

    private IEnumerator FetchProjectsMeta()
    {
        fetching = true;
        try
        {
            if (SharedUtils.ProjectID == -1)
            {
                SharedUtils.ShowError_VT("Project Id Not Created. Sync Project First");
                yield break;
            }
            // No backend this run: the catalogue kept from the last one, if any, is all there is.
            if (BackendSettings.NoBackend)
            {
                UseSavedCatalogue();
                yield break;
            }
            var form = new Form();
            form.AddField("ProjectId", SharedUtils.ProjectID);
            form.AddField("Signature", SharedUtils.Signature);
            form.AddField("Platform", SharedUtils.Platform.ToString());
            form.AddField("Brand", SharedUtils.Brand.ToString());
            form.AddField("Category", SharedUtils.Category.ToString());
            using var request = HttpRequest.Post(BackendSettings.GetBaseURL() + ProjectsPath, form);
            yield return request.SendWebRequest();
            if (Failed(request))
            {
                UseSavedCatalogue();
                yield break;
            }
            var answer = request.text;
            // The server says there is nothing to promote, or refuses: a catalogue kept from before no longer holds.
            if (SharedUtils.HasError_VT(answer) || answer.Contains("No Promo Message Synced", StringComparison.Ordinal))
            {
                SavedCatalogue.Forget();
                yield break;
            }
            if (!TryReadProjects(answer, out var ids, out var promoTexts, out var problem))
            {
                SharedUtils.ShowError_VT("Cross-promotion projects from server could not be read: " + problem);
                yield break;
            }
            projectsAnswer = answer;
            projects = ids;
            // This routine's own exchange goes on inside it, so a second Initialize meanwhile still finds it running.
            yield return ConfigureBaseAds(projects, promoTexts);
        }
        finally
        {
            fetching = false;
        }
    }

    /// <summary>
    /// The first answer: line 1 the projects as {"Data":[{"Id":…}]}, line 2 their promo messages. False, and why,
    /// when either line does not read; then no catalogue is built.
    /// </summary>
    internal static bool TryReadProjects(string answer, out int[] ids, out PromoText[] promoTexts, out string problem)
    {
        ids = [];
        promoTexts = [];
        var lines = answer.Split('\n');
        if (lines.Length < 2)
        {
            problem = "the promo messages are missing";
            return false;
        }
        // The projects' key is "Id"; read as the records' "Project".
        var first = lines[0].Contains("Id", StringComparison.Ordinal) ? lines[0].Replace("Id", "Project", StringComparison.Ordinal) : lines[0];
        try
        {
            ids = JsonHelper.FromJson<CrossPromoId>(first).Where(p => p is not null).Select(p => p.Project).ToArray();
            promoTexts = JsonHelper.FromJson<PromoText>(lines[1]).Where(t => t is not null).ToArray();
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
        problem = "";
        return true;
    }

    private IEnumerator ConfigureBaseAds(int[] projects, PromoText[] promoTxt)
    {
        var form = new Form();
        for (int i = 0; i < projects.Length; i++) form.AddField("ProjectId" + (i + 1), projects[i]);
        form.AddField("Signature", SharedUtils.Signature);
        form.AddField("Platform", SharedUtils.Platform.ToString());
        form.AddField("Count", projects.Length);
        using var request = HttpRequest.Post(BackendSettings.GetBaseURL() + AdFilesPath, form);
        yield return request.SendWebRequest();
        if (Failed(request))
        {
            UseSavedCatalogue();
            yield break;
        }
        var answer = request.text;
        if (SharedUtils.HasError_VT(answer))
        {
            SharedUtils.ShowError_VT(answer);
            SavedCatalogue.Forget();
            yield break;
        }
        if (!TryReadAdFiles(answer, out var records, out var problem))
        {
            SharedUtils.ShowError_VT("Cross-promotion ad files from server could not be read: " + problem);
            yield break;
        }
        if (projects.Length == 0) SavedCatalogue.Forget();
        else SavedCatalogue.Save(projectsAnswer, answer, Runtime.Current.Clock.UtcNow);
        ApplyCatalogue(projects, promoTxt, records);
    }

    /// <summary>The second answer: one record per file. False, and why, when it does not read.</summary>
    internal static bool TryReadAdFiles(string answer, out CrossPromoURL[] records, out string problem)
    {
        try
        {
            records = JsonHelper.FromJson<CrossPromoURL>(answer).Where(r => r is not null).ToArray();
            problem = "";
            return true;
        }
        catch (JsonException e)
        {
            records = [];
            problem = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Without an answer from the server, the catalogue it gave last time, if one was kept: the cached files of
    /// its ads are still good for their week, so they show offline. Nothing kept: no catalogue, as before.
    /// </summary>
    private void UseSavedCatalogue()
    {
        if (!SavedCatalogue.TryLoad(out var projectsText, out var adFilesText, out var savedUtc)) return;
        string problem;
        if (!TryReadProjects(projectsText, out var ids, out var promoTexts, out problem) || !TryReadAdFiles(adFilesText, out var records, out problem))
        {
            SharedUtils.ShowWarning_VT("The saved cross-promotion catalogue does not read and is removed: " + problem);
            SavedCatalogue.Forget();
            return;
        }
        SharedUtils.ShowMessage_VT($"Cross-promotion server not reached: using the catalogue saved {savedUtc.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)} UTC");
        projects = ids;
        ApplyCatalogue(ids, promoTexts, records);
    }

    /// <summary>Builds the catalogue and its rotations, clears out what is no longer promoted and asks for the first ads.</summary>
    private void ApplyCatalogue(int[] projects, PromoText[] promoTxt, CrossPromoURL[] records)
    {
        BuildCatalogue(projects, promoTxt, records);
        isInitialized = true;
        ShuffleAdCounters();
        CleanExtraAds();
        if (adData.Count == 0)
        {
            SharedUtils.ShowWarning_VT("No Ids Fetched. Please check the server");
            return;
        }
        onAdsInitializedHandlers.Value?.Invoke();
        if (VTSettings.EnableIconAd()) RequestIconAd();
        if (VTSettings.EnableBannerAd()) RequestBanneAd();
        if (VTSettings.EnableInterstitialAd()) RequestInterstitialAd();
        if (VTSettings.EnableIntersitialVideoAd()) RequestInterstitialVideoAd();
        if (VTSettings.EnableVideoAd()) RequestVideoAd();
        if (VTSettings.EnableNativeAd()) RequestNativeAd();
        if (VTSettings.EnableNativeVideoAd()) RequestNativeVideoAd();
    }

    /// <summary>One entry per project, in order, and each project's place in the rotations its files allow.</summary>
    internal void BuildCatalogue(int[] projects, PromoText[] promoTxt, CrossPromoURL[] records)
    {
        adData.Clear();
        foreach (var list in Rotations) list.Clear();
        for (int i = 0; i < projects.Length; i++)
        {
            int project = projects[i];
            var entry = new AdData { project = project };
            adData.Add(entry);
            bool first = true, still = false, video = false, interstitialVideo = false;
            foreach (var r in records)
            {
                if (r.Project != project) continue;
                if (first)
                {
                    first = false;
                    entry.name = r.Name ?? "";
                    entry.downloadLink = r.DownloadLink ?? "";
                    entry.promoMessage = GetPromoMessages(project, promoTxt);
                    entry.interstitialFileLink = GetLinks(project, (int)AdTypes.INTERSTITIAL, records);
                    entry.videoFileLink = GetLinks(project, (int)AdTypes.VIDEO, records);
                    entry.interstitialVideoLink = GetLinks(project, (int)AdTypes.INTERSTITIALVIDEO, records);
                }
                bool hasLink = !string.IsNullOrEmpty(r.FileLink);
                switch (r.AdType)
                {
                    case (int)AdTypes.ICON: entry.iconFileLink = r.FileLink ?? ""; break;
                    case (int)AdTypes.INTERSTITIAL: still |= hasLink; break;
                    case (int)AdTypes.VIDEO: video |= hasLink; break;
                    case (int)AdTypes.INTERSTITIALVIDEO: interstitialVideo |= hasLink; break;
                }
            }
            // The icon that counts is the last one named, so an empty last icon leaves the project out of both.
            if (entry.iconFileLink.Length > 0) { IconAds.Add(i); BannerAds.Add(i); }
            if (still) { InterstitialAds.Add(i); NativeAds.Add(i); }
            if (video) VideoAds.Add(i);
            if (interstitialVideo) { InterstitialVideoAds.Add(i); NativeVideoAds.Add(i); }
        }
    }

    // No answer, or an HTTP error status: one error line with the request's own text.
    private static bool Failed(HttpRequest request)
    {
        if (request.result == HttpResult.Success) return false;
        SharedUtils.ShowError_VT(request.error ?? "Request failed");
        return true;
    }

    /// <summary>The file links of one project's files of one kind, in answer order; empty links included.</summary>
    public string[] GetLinks(int project, int adType, CrossPromoURL[] url)
        => url.Where(r => r.AdType == adType && r.Project == project).Select(r => r.FileLink ?? "").ToArray();

    /// <summary>One project's promo messages in answer order; null when it has none.</summary>
    public string[]? GetPromoMessages(int project, PromoText[] promoText)
    {
        var messages = promoText.Where(t => t.Project == project).Select(t => t.PromoMessage ?? "").ToArray();
        return messages.Length == 0 ? null : messages;
    }

    /// <summary>The seven rotations in the order they are first shuffled.</summary>
    private List<int>[] Rotations => [IconAds, BannerAds, InterstitialAds, InterstitialVideoAds, VideoAds, NativeAds, NativeVideoAds];
}
