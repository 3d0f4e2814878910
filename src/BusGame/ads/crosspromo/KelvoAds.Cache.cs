using System.Collections;
using System.Globalization;
using CityBus;
using CityBus.Engine;
using KelvoInteractive.KelvoAds;

/// <summary>
/// Keeps one ad of each kind prepared: picks the kind's next project, makes sure every file it needs is in the
/// cache and fresh, downloading what is not, then raises the kind's ready flag. The cache is one folder per
/// project inside a folder of its own in the data folder (<see cref="CacheFolderName"/>), so its clean-up can never
/// reach a folder the player keeps there; files count as fresh for a week after they were written.
/// </summary>
public sealed partial class KelvoAds
{
    private const string AdsPath = "/kelvoads/ads/";
    private const double FreshHours = 168;

    /// <summary>
    /// Largest ad file taken, by kind: far above any real creative (a full-screen still is a few MB, a video ad some
    /// tens of MB), so only a broken or hostile server reaches it. Counted as received, decoded.
    /// </summary>
    public const long MaxPictureBytes = 16L * 1024 * 1024, MaxVideoBytes = 128L * 1024 * 1024;

    // Files found too large this run: their ads are passed over, not fetched again.
    private readonly HashSet<string> oversized = new(StringComparer.Ordinal);

    /// <summary>The cache's own folder in the data folder; everything in it was written by the cache.</summary>
    internal const string CacheFolderName = "AdCache";

    internal static string CacheRoot => Path.Combine(Application.persistentDataPath, CacheFolderName);

    // Files of the pending request of each kind already in the cache.
    internal int iconFilesCounter, bannerFilesCounter, interstitialFilesCounter, interstitialVideoFilesCounter,
        videoFilesCounter, nativeFilesCounter, nativeVideoFilesCounter;

    // Which request of each kind is pending, so a download left over from an earlier one is not counted for it.
    private readonly Dictionary<AdTypes, int> requestNumber = new();

    // Downloads under way by save path: a second request for the same file waits for the first.
    private readonly Dictionary<string, Download> downloads = new();

    private sealed class Download
    {
        public bool Done;
        public string? Error;
    }

    public void RequestIconAd() => Request(AdTypes.ICON);
    public void RequestBanneAd() => Request(AdTypes.BANNER);
    public void RequestInterstitialAd() => Request(AdTypes.INTERSTITIAL);
    public void RequestInterstitialVideoAd() => Request(AdTypes.INTERSTITIALVIDEO);
    public void RequestVideoAd() => Request(AdTypes.VIDEO);
    public void RequestNativeAd() => Request(AdTypes.NATIVE);
    public void RequestNativeVideoAd() => Request(AdTypes.NATIVEVIDEO);

    private void Request(AdTypes adType)
    {
        var list = Rotation(adType);
        if (!isInitialized || list is null || list.Count == 0)
        {
            Initialize();
            return;
        }
        State(adType).Ready = false;
        AdRequestHandler(adType);
    }

    /// <summary>
    /// Prepares the kind's next project. One whose files cannot all be named inside its cache folder, or whose file
    /// was found too large, is passed over for the next, each project once at most; if none can, the kind stays
    /// not ready.
    /// </summary>
    private void AdRequestHandler(AdTypes adType)
    {
        var list = Rotation(adType)!;
        List<(string Url, string Path, long MaxBytes)>? files = null;
        // Each project once: a reshuffle at the end of the list can bring one round again straight away.
        var tried = new HashSet<int>();
        for (int attempt = 0; attempt < 2 * list.Count && tried.Count < list.Count && files is null; attempt++)
        {
            SetNextAdCounter(adType);
            if (!tried.Add(list[Position(adType)])) continue;
            var ad = adData[list[Position(adType)]];
            files = FilesOf(ad, adType, out var problem);
            if (files is null) SharedUtils.ShowWarning_VT($"Skipping the {adType} ad of project {ad.project}: {problem}");
        }
        if (files is null) return;

        int number = requestNumber[adType] = requestNumber.GetValueOrDefault(adType) + 1;
        State(adType).Files = 0;
        int total = files.Count;
        foreach (var (url, path, maxBytes) in files)
        {
            if (FileExists(path) && IsFileFresh(AgeInHours(path))) AdRequestCompleted(adType, total);
            else StartCoroutine(AdDownloadHandler(url, path, maxBytes, adType, total, number));
        }
    }

    /// <summary>The files of the ad, moving the project's shared link positions on; null (and why) when one has no usable link.</summary>
    private List<(string Url, string Path, long MaxBytes)>? FilesOf(AdData ad, AdTypes adType, out string problem)
    {
        var links = new List<(string Link, long MaxBytes)>(3);
        switch (adType)
        {
            case AdTypes.INTERSTITIAL or AdTypes.NATIVE:
                links.Add((NextLink(ad.interstitialFileLink, ref ad.interstitialFileCounter), MaxPictureBytes));
                break;
            case AdTypes.VIDEO:
                links.Add((NextLink(ad.videoFileLink, ref ad.videoFileCounter), MaxVideoBytes));
                break;
            case AdTypes.INTERSTITIALVIDEO:
                links.Add((NextLink(ad.interstitialVideoLink, ref ad.interstitialVideoCounter), MaxVideoBytes));
                links.Add((NextLink(ad.interstitialFileLink, ref ad.interstitialFileCounter), MaxPictureBytes));
                break;
            case AdTypes.NATIVEVIDEO:
                links.Add((NextLink(ad.interstitialVideoLink, ref ad.interstitialVideoCounter), MaxVideoBytes));
                break;
        }
        if (adType != AdTypes.VIDEO) links.Add((ad.iconFileLink, MaxPictureBytes));

        var files = new List<(string, string, long)>(links.Count);
        foreach (var (link, maxBytes) in links)
        {
            var path = GetAdFilePath(ad.project, link);
            if (path is null)
            {
                problem = link.Length == 0 ? "a file it needs has no link" : $"the file link \"{link}\" leads outside its folder";
                return null;
            }
            if (oversized.Contains(path))
            {
                problem = $"its file \"{link}\" is larger than allowed";
                return null;
            }
            files.Add((BackendSettings.GetBaseURL() + AdsPath + link, path, maxBytes));
        }
        problem = "";
        return files;
    }

    // Starting from -1, the first use takes link 0.
    private static string NextLink(string[] links, ref int position)
    {
        if (links.Length == 0) return "";
        position++;
        if (position >= links.Length) position = 0;
        return links[position] ?? "";
    }

    /// <summary>
    /// Where a project's file is cached: the cache folder joined with its link. Null when the link is empty or, once
    /// resolved, lies anywhere but inside the project's own folder there: the backend's links are
    /// "&lt;project id&gt;/&lt;name&gt;", and anything else could write over the game's other files. A link is always
    /// relative; an absolute one is refused even when it points into the folder.
    /// Either slash separates folders, so a link means the same on every system.
    /// </summary>
    internal static string? GetAdFilePath(int project, string? link)
    {
        if (string.IsNullOrEmpty(link)) return null;
        var relative = link.Replace('\\', '/');
        if (Path.IsPathRooted(relative)) return null;
        var data = CacheRoot;
        var folder = Path.GetFullPath(Path.Combine(data, project.ToString(CultureInfo.InvariantCulture))) + Path.DirectorySeparatorChar;
        string full;
        try { full = Path.GetFullPath(Path.Combine(data, relative)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        return full.Length > folder.Length && full.StartsWith(folder, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// Fetches one file into the cache. It arrives as "&lt;file&gt;.part" and takes the file's name only once it is
    /// whole, so a broken transfer never leaves a file that would pass as fresh.
    /// </summary>
    private IEnumerator AdDownloadHandler(string downloadURL, string saveURL, long maxBytes, AdTypes adType, int totalFiles, int number)
    {
        string? error = "Download stopped";
        bool tooLarge = false;
        if (BackendSettings.NoBackend)
        {
            error = " No backend this run";
        }
        else if (downloads.TryGetValue(saveURL, out var running))
        {
            yield return new WaitUntil(() => running.Done);
            error = running.Error;
        }
        else
        {
            var download = new Download();
            downloads[saveURL] = download;
            var part = saveURL + ".part";
            try
            {
                using var request = HttpRequest.Get(downloadURL).DownloadToFile(part, maxBytes);
                error = CreateFolderOf(saveURL);
                if (error is null)
                {
                    error = "Download stopped";
                    yield return request.SendWebRequest();
                    error = request.result == HttpResult.Success ? PutInPlace(part, saveURL, request.contentLength) : request.error ?? "Request failed";
                    tooLarge = request.bodyTooLarge;
                }
            }
            finally
            {
                DeleteQuietly(part);
                download.Error = error;
                download.Done = true;
                downloads.Remove(saveURL);
            }
        }
        if (error is not null && (tooLarge || oversized.Contains(saveURL)))
        {
            // Too large is for good: the ad is skipped for the kind's next one, once per pending request.
            oversized.Add(saveURL);
            SharedUtils.ShowWarning_VT($"Ads download Failed. {Path.GetFileName(saveURL)} is larger than the {maxBytes / (1024 * 1024)} MB allowed for {(maxBytes == MaxVideoBytes ? "videos" : "pictures")}; the ad is skipped");
            if (requestNumber.GetValueOrDefault(adType) == number && Rotation(adType) is { Count: > 0 }) AdRequestHandler(adType);
            yield break;
        }
        if (error is not null)
        {
            SharedUtils.ShowWarning_VT("Ads download Failed." + error);
            yield break;
        }
        // Real time: ads are prepared while the game is paused too.
        yield return new WaitForSecondsRealtime(1f);
        if (requestNumber.GetValueOrDefault(adType) != number) yield break;
        AdRequestCompleted(adType, totalFiles);
        SharedUtils.ShowWarning_VT("Ads download Complete.");
    }

    private static string? CreateFolderOf(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return " Cannot create the folder: " + e.Message;
        }
    }

    // Null once the file is in place; else why not. A length the server announced must be met exactly.
    private static string? PutInPlace(string part, string path, long announced)
    {
        try
        {
            long length = new FileInfo(part).Length;
            if (announced >= 0 && length != announced) return $" Received {length} of {announced} bytes";
            File.Move(part, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return " Cannot write the file: " + e.Message;
        }
    }

    private static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Counts one file of the kind's pending request as present; the last one makes the kind ready.</summary>
    private void AdRequestCompleted(AdTypes adType, int TotalFiles)
    {
        if (Rotation(adType) is null) return;
        var state = State(adType);
        if (++state.Files != TotalFiles) return;
        state.Ready = true;
        state.Files = 0;
        if (adType == AdTypes.VIDEO) onVideoAdReadyHandlers.Value?.Invoke();
    }

    /// <summary>Moves the kind's rotation on; past its end it is reshuffled with the next seed and starts again.</summary>
    private void SetNextAdCounter(AdTypes adType)
    {
        var list = Rotation(adType);
        if (list is null) return;
        var state = State(adType);
        int position = state.Position + 1;
        if (position >= list.Count)
        {
            seedValue++;
            KelvoUtils.Shuffle(list, seedValue);
            position = 0;
        }
        state.Position = position;
    }

    /// <summary>The first shuffle of every rotation, with the seeds that follow the last one used.</summary>
    private void ShuffleAdCounters()
    {
        foreach (var list in Rotations)
        {
            seedValue++;
            KelvoUtils.Shuffle(list, seedValue);
        }
    }

    /// <summary>
    /// Deletes the cache folders of projects no longer promoted. Only the cache's own folder is looked at: whatever
    /// else is in the data folder, numbered or not, was not made by the cache and is never touched.
    /// </summary>
    private void CleanExtraAds()
    {
        string[] folders;
        try { folders = Directory.Exists(CacheRoot) ? Directory.GetDirectories(CacheRoot) : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var folder in folders)
        {
            if (!int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out int id) || projects.Contains(id)) continue;
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                SharedUtils.ShowWarning_VT($"Could not delete the old ads of project {id}: {e.Message}");
            }
        }
    }

    public static bool IsFileFresh(double hours) => hours < FreshHours;

    public static bool FileExists(string path) => File.Exists(path);

    // From when the file was written to the runtime's calendar time.
    private static double AgeInHours(string path)
        => (Runtime.Current.Clock.UtcNow - File.GetCreationTimeUtc(path)).TotalHours;

    // ---------- the kinds' lists, positions, flags and counters ----------

    private List<int>? Rotation(AdTypes adType) => adType switch
    {
        AdTypes.ICON => IconAds,
        AdTypes.BANNER => BannerAds,
        AdTypes.INTERSTITIAL => InterstitialAds,
        AdTypes.INTERSTITIALVIDEO => InterstitialVideoAds,
        AdTypes.VIDEO => VideoAds,
        AdTypes.NATIVE => NativeAds,
        AdTypes.NATIVEVIDEO => NativeVideoAds,
        _ => null,
    };

    // For a kind with no rotation (REWARDED) the state below is a scratch slot, which nothing reads.
    private int noPosition, noCounter;
    private bool noReady;

    /// <summary>The kind's position in its rotation: the ad last prepared; -1 before the first.</summary>
    internal int Position(AdTypes adType) => Rotation(adType) is null ? -1 : State(adType).Position;

    /// <summary>The fields that follow one kind's request: its position in the rotation, files in hand, ready flag.</summary>
    private ref struct KindState
    {
        public ref int Position;
        public ref int Files;
        public ref bool Ready;

        public KindState(ref int position, ref int files, ref bool ready)
        {
            Position = ref position;
            Files = ref files;
            Ready = ref ready;
        }
    }

    private KindState State(AdTypes adType) => adType switch
    {
        AdTypes.ICON => new(ref currentIcon, ref iconFilesCounter, ref isIconAdReady),
        AdTypes.BANNER => new(ref currentBanner, ref bannerFilesCounter, ref isBannerAdReady),
        AdTypes.INTERSTITIAL => new(ref currentInterstitial, ref interstitialFilesCounter, ref isInterstitialAdReady),
        AdTypes.INTERSTITIALVIDEO => new(ref currentInterstitialVideo, ref interstitialVideoFilesCounter, ref isInterstitialVideoAdReady),
        AdTypes.VIDEO => new(ref currentVideo, ref videoFilesCounter, ref isVideoAdReady),
        AdTypes.NATIVE => new(ref currentNative, ref nativeFilesCounter, ref isNativeAdReady),
        AdTypes.NATIVEVIDEO => new(ref currentNativeVideo, ref nativeVideoFilesCounter, ref isNativeVideoAdReady),
        _ => new(ref noPosition, ref noCounter, ref noReady),
    };

    /// <summary>The kind's prepared project: its position in the catalogue, or -1 when none was prepared yet.</summary>
    internal int PreparedAdIndex(AdTypes adType)
    {
        var list = Rotation(adType);
        int position = Position(adType);
        return list is null || position < 0 || position >= list.Count ? -1 : list[position];
    }

    /// <summary>
    /// The cached files of the kind's prepared ad, for showing it: icon, still image and video as that kind uses
    /// them (null where the kind has none or the link is unusable).
    /// </summary>
    internal (string? Icon, string? Still, string? Video) PreparedFiles(AdTypes adType)
    {
        int index = PreparedAdIndex(adType);
        if (index < 0) return (null, null, null);
        var ad = adData[index];
        string? At(string[] links, int position) => position >= 0 && position < links.Length ? GetAdFilePath(ad.project, links[position]) : null;
        string? icon = adType == AdTypes.VIDEO ? null : GetAdFilePath(ad.project, ad.iconFileLink);
        string? still = adType is AdTypes.INTERSTITIAL or AdTypes.NATIVE or AdTypes.INTERSTITIALVIDEO ? At(ad.interstitialFileLink, ad.interstitialFileCounter) : null;
        string? video = adType switch
        {
            AdTypes.VIDEO => At(ad.videoFileLink, ad.videoFileCounter),
            AdTypes.INTERSTITIALVIDEO or AdTypes.NATIVEVIDEO => At(ad.interstitialVideoLink, ad.interstitialVideoCounter),
            _ => null,
        };
        return (icon, still, video);
    }
}
