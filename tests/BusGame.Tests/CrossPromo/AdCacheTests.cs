/*
 * Exercises how the KelvoAds controller rotates ads, fetches their files and keeps them on disk,
 * against a scripted HTTP server. A typical case builds a catalogue with UseCatalogue, puts files
 * of a chosen age in the cache, scripts the server's answers and then requests an ad. That order
 * matters, because a request reads the catalogue and cache at once and may be ready before it
 * returns. Cases that need the network step the game through Await until a ready flag or log line
 * appears. Results are read from the flags, the files under CacheDir, the server's record of
 * requests and the log.
 */
using System.Text;
using CityBus.Engine;
using KelvoInteractive.KelvoAds;

namespace CityBus.Tests.CrossPromo;

public sealed class AdCacheTests : CrossPromoTest
{
    private string Saved(string link) => File.ReadAllText(Path.Combine(CacheDir, link));

    /// <summary>
    /// Searches the whole data folder and not just the cache, so a part file left anywhere under it
    /// fails the tests that expect none.
    /// </summary>
    private IEnumerable<string> LeftoverParts => Directory.EnumerateFiles(DataPath, "*.part", SearchOption.AllDirectories);

    [Fact]
    public void Each_request_takes_the_next_project_and_a_wrap_reshuffles_with_the_next_seed()
    {
        // All three icons are cached so that each request can finish at once without the server,
        // which leaves only the rotation under test.
        UseCatalogue([10, 11, 12], (10, 1, "10/i.png"), (11, 1, "11/i.png"), (12, 1, "12/i.png"));
        foreach (var p in new[] { 10, 11, 12 }) Cache($"{p}/i.png");
        // The rotation holds indexes into the catalogue, not project ids: [2, 0, 1] means projects
        // 12, 10, 11. It replaces the order UseCatalogue built, and seed 6 makes the first wrap
        // use 7.
        Kelvo.IconAds.Clear();
        Kelvo.IconAds.AddRange([2, 0, 1]);
        Kelvo.seedValue = 6;

        var prepared = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            Kelvo.RequestIconAd();
            Assert.True(Kelvo.isIconAdReady);
            prepared.Add(Kelvo.PreparedAdIndex(AdTypes.ICON));
        }
        Assert.Equal([2, 0, 1], prepared);

        // Each wrap reshuffles with the next seed: 7 happens to keep the order, 8 does not.
        for (int i = 0; i < 4; i++) Kelvo.RequestIconAd();
        // Seven requests over three projects wrap twice, at the fourth and the seventh, which
        // takes the seed from 6 to 8. The seventh has just reshuffled, so position 0 of the new
        // order is the one prepared.
        Assert.Equal(8, Kelvo.seedValue);
        Assert.Equal([0, 1, 2], Kelvo.IconAds);
        Assert.Equal((0, 0), (Kelvo.currentIcon, Kelvo.PreparedAdIndex(AdTypes.ICON)));
        // Shuffle works in place on the current order, so the expected list starts from [2, 0, 1],
        // which seed 7 left unchanged, and applies seed 8 alone.
        var again = new List<int> { 2, 0, 1 };
        KelvoUtils.Shuffle(again, 8);
        Assert.Equal(again, Kelvo.IconAds);
        Assert.Empty(Server.Received);
    }

    [Fact]
    public void Interstitial_and_native_ads_of_a_project_move_one_image_position_on_together()
    {
        // Two type 2 records give project 12 two stills, A at position 0 and B at position 1. Both
        // kinds advance one shared position, so the stills run A, B and back to A; a position per
        // kind would give A, A, B.
        UseCatalogue([12], (12, 1, "12/i.png"), (12, 2, "12/A.png"), (12, 2, "12/B.png"));
        Cache("12/i.png");
        Cache("12/A.png");
        Cache("12/B.png");

        var stills = new List<string?>();
        Kelvo.RequestInterstitialAd();
        stills.Add(Path.GetFileName(Kelvo.PreparedFiles(AdTypes.INTERSTITIAL).Still));
        Kelvo.RequestNativeAd();
        stills.Add(Path.GetFileName(Kelvo.PreparedFiles(AdTypes.NATIVE).Still));
        Kelvo.RequestInterstitialAd();
        stills.Add(Path.GetFileName(Kelvo.PreparedFiles(AdTypes.INTERSTITIAL).Still));

        Assert.Equal(["A.png", "B.png", "A.png"], stills);
        Assert.True(Kelvo.isInterstitialAdReady && Kelvo.isNativeAdReady);
    }

    [Fact]
    public void An_ad_whose_files_are_all_fresh_is_ready_within_the_request()
    {
        UseCatalogue([12], (12, 1, "12/i.png"), (12, 2, "12/s.png"), (12, 7, "12/iv.mp4"));
        Cache("12/i.png", 100);
        Cache("12/s.png", 1);
        // 167.9 hours lies just under the 168 that make a week, so even the oldest of the three
        // files still counts as fresh.
        Cache("12/iv.mp4", 167.9);

        Kelvo.RequestInterstitialVideoAd();

        // No Await comes first: with no download pending, the flag must be set and the file
        // counter at zero when the request returns.
        Assert.True(Kelvo.isInterstitialVideoAdReady);
        Assert.Equal(0, Kelvo.interstitialVideoFilesCounter);
        var files = Kelvo.PreparedFiles(AdTypes.INTERSTITIALVIDEO);
        Assert.Equal((Path.Combine(CacheDir, "12/i.png"), Path.Combine(CacheDir, "12/s.png"), Path.Combine(CacheDir, "12/iv.mp4")), files);
        Assert.Empty(Server.Received);
    }

    /// <summary>
    /// 168 hours is exactly seven days and already counts as stale, while 167 is still fresh. The
    /// age is the gap between the game's clock and the creation time that Cache sets.
    /// </summary>
    [Theory]
    [InlineData(167, false)]
    [InlineData(168, true)]
    [InlineData(400, true)]
    public void A_cached_file_is_used_for_a_week_and_then_fetched_again(double hoursOld, bool fetched)
    {
        UseCatalogue([12], (12, 1, "12/icon.png"));
        Cache("12/icon.png", hoursOld, "old");
        Server.Answer(AdsPath + "12/icon.png", "new");

        Kelvo.RequestIconAd();
        // A fresh file makes the ad ready inside the request; a stale one leaves it not ready
        // until the download has replaced the file.
        Assert.Equal(!fetched, Kelvo.isIconAdReady);
        Assert.True(Await(() => Kelvo.isIconAdReady), Dump);

        Assert.Equal(fetched ? [AdsPath + "12/icon.png"] : Array.Empty<string>(), Server.Gets);
        Assert.Equal(fetched ? "new" : "old", Saved("12/icon.png"));
        Assert.Equal(fetched, Lines.Contains("Marsolo: Ads download Complete."));
    }

    [Fact]
    public void A_download_lands_in_the_project_folder_whole_and_counts_a_second_of_real_time_later()
    {
        UseCatalogue([12], (12, 1, "12/icon.png"), (12, 2, "12/still.png"));
        var still = Encoding.UTF8.GetBytes(new string('s', 200_000));
        Server.Answer(AdsPath + "12/icon.png", "icon");
        Server.Answer(AdsPath + "12/still.png", still);
        // At this scale one scaled second lasts 100 unscaled ones. The one-second wait after a
        // download must run on unscaled time, or a slowed game would delay its ads a hundredfold.
        Time.timeScale = 0.01f;

        Kelvo.RequestNativeAd();
        double asked = Time.unscaledTime;
        Assert.True(Await(() => Kelvo.isNativeAdReady), Dump);

        Assert.True(Time.unscaledTime - asked >= 1, $"ready after {Time.unscaledTime - asked} s");
        // The two downloads may reach the server in either order, so the links are sorted before
        // they are compared.
        Assert.Equal(["12/icon.png", "12/still.png"], Server.Gets.Select(g => g[AdsPath.Length..]).Order());
        Assert.Equal("icon", Saved("12/icon.png"));
        Assert.Equal(still, File.ReadAllBytes(Path.Combine(CacheDir, "12/still.png")));
        Assert.Empty(LeftoverParts);
        Assert.Equal(2, Lines.Count(l => l == "Marsolo: Ads download Complete."));
    }

    [Fact]
    public void Two_kinds_that_need_the_same_missing_file_share_one_download()
    {
        UseCatalogue([12], (12, 1, "12/icon.png"));
        Server.Answer(AdsPath + "12/icon.png", "icon");

        // Icon and banner ads of project 12 both rest on its icon alone. The second request must
        // join the download already under way, so that one GET sets both flags.
        Kelvo.RequestIconAd();
        Kelvo.RequestBanneAd();
        Assert.True(Await(() => Kelvo.isIconAdReady && Kelvo.isBannerAdReady), Dump);

        Assert.Single(Server.Gets);
        Assert.Equal("icon", Saved("12/icon.png"));
    }

    [Fact]
    public void Only_a_video_ad_becoming_ready_announces_itself_once()
    {
        UseCatalogue([12], (12, 1, "12/i.png"), (12, 2, "12/s.png"), (12, 4, "12/v.mp4"), (12, 7, "12/iv.mp4"));
        Cache("12/i.png");
        Cache("12/s.png");
        Cache("12/iv.mp4");
        // Only the type 4 video is missing from the cache. The other six kinds do not need it, so
        // their requests have nothing to wait for, and the count of zero is checked before the
        // video ad is asked for.
        Server.Answer(AdsPath + "12/v.mp4", "video");
        int announced = 0;
        KelvoAds.OnVideoAdReady += () => announced++;

        Kelvo.RequestIconAd();
        Kelvo.RequestBanneAd();
        Kelvo.RequestInterstitialAd();
        Kelvo.RequestInterstitialVideoAd();
        Kelvo.RequestNativeAd();
        Kelvo.RequestNativeVideoAd();
        Assert.Equal(0, announced);
        Kelvo.RequestVideoAd();
        Assert.True(Await(() => Kelvo.isVideoAdReady), Dump);
        // Ten more steps give a second announcement time to arrive, which the count of exactly one
        // would then expose.
        Host.Step(10);

        Assert.Equal(1, announced);
    }

    [Fact]
    public void A_request_before_the_catalogue_exists_starts_it_instead()
    {
        // No catalogue is built here, so the ad request has to start the exchange. This plain-text
        // answer lists no projects, and the exchange ends after its first request.
        Server.Answer(ProjectsPath, "No Promo Message Synced");

        Kelvo.RequestVideoAd();
        Assert.True(Await(() => Server.Received.Any()), Dump);

        Assert.Equal(ProjectsPath, Assert.Single(Server.Received).Path);
        Assert.False(Kelvo.isVideoAdReady);
    }

    /// <summary>
    /// A link gives a path only when it resolves to something below the folder of project 12. For
    /// example, 12/./art/../icon.png resolves to 12/icon.png and passes, 12/../40/x ends in another
    /// project's folder and gives null, and 12-evil/x shows that starting with the same characters
    /// is not enough. The folder itself, links with backslashes and absolute paths are refused too,
    /// even an absolute path that points inside the folder.
    /// </summary>
    [Theory]
    [InlineData("12/icon.png", "12/icon.png")]
    [InlineData("12/./art/../icon.png", "12/icon.png")]
    [InlineData("12/art/icon.png", "12/art/icon.png")]
    [InlineData("../x", null)]
    [InlineData("12/../../x", null)]
    [InlineData("12/../40/x", null)]
    [InlineData("/etc/x", null)]
    [InlineData("12/..\\x", null)]
    [InlineData("12\\..\\..\\x", null)]
    [InlineData("12-evil/x", null)]
    [InlineData("12", null)]
    [InlineData("12/", null)]
    [InlineData("<data>/12/x", null)]
    [InlineData("", null)]
    public void A_file_link_is_cached_only_inside_its_own_project_folder(string link, string? inside)
    {
        // The placeholder in the row is swapped for the cache folder here, because attribute
        // values must be constants and that path is known only at run time.
        var resolved = KelvoAds.GetAdFilePath(12, link.Replace("<data>", CacheDir, StringComparison.Ordinal));
        Assert.Equal(inside is null ? null : Path.GetFullPath(Path.Combine(CacheDir, inside)), resolved);
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("12/../../x")]
    [InlineData("/etc/x")]
    [InlineData("12/..\\x")]
    [InlineData("12-evil/x")]
    [InlineData("")]
    public void A_project_with_an_unusable_link_is_passed_over_with_a_warning(string link)
    {
        // Project 12 also has a usable still, yet its bad icon link rules out the whole ad:
        // nothing under 12/ is fetched, and the request moves on to project 40 at index 1.
        UseCatalogue([12, 40], (12, 1, link), (12, 2, "12/s.png"), (40, 1, "40/i.png"), (40, 2, "40/s.png"));
        Kelvo.InterstitialAds.Clear();
        Kelvo.InterstitialAds.AddRange([0, 1]);
        Server.Answer(AdsPath + "40/i.png", "icon");
        Server.Answer(AdsPath + "40/s.png", "still");

        Kelvo.RequestInterstitialAd();
        Assert.True(Await(() => Kelvo.isInterstitialAdReady), Dump);

        Assert.Equal(1, Kelvo.PreparedAdIndex(AdTypes.INTERSTITIAL));
        Assert.Single(Lines, l => l.StartsWith("Marsolo: Skipping the INTERSTITIAL ad of project 12: ", StringComparison.Ordinal));
        Assert.DoesNotContain(Server.Gets, g => !g.StartsWith(AdsPath + "40/", StringComparison.Ordinal));
        // Nothing was written beside the data folder.
        Assert.Equal(["data", "resources"], Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(DataPath)!).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_kind_whose_every_project_is_unusable_stays_not_ready()
    {
        UseCatalogue([12], (12, 1, "../../icon.png"));

        Kelvo.RequestIconAd();
        // With a single project there is nothing to move on to, so the search must give up instead
        // of circling. Ninety steps leave time for a late request or ready flag to show.
        Host.Step(90);

        Assert.False(Kelvo.isIconAdReady);
        Assert.Empty(Server.Received);
        Assert.Contains("Marsolo: Skipping the ICON ad of project 12: the file link \"../../icon.png\" leads outside its folder", Lines);
    }

    /// <summary>
    /// Each row is a raw answer for the icon that must not be saved. The first announces 1000 bytes
    /// and sends 10. The second sends one full chunk of hexadecimal a, or 10 bytes, then announces
    /// 5 and sends 2. The last two arrive complete, but their status makes the 4-byte body an error
    /// text and not a picture.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenTransfers => new()
    {
        { "a length announced but not sent", [.. ScriptedServer.Head(200, "Content-Length: 1000"), .. new byte[10]] },
        { "a chunked body broken off", [.. ScriptedServer.Head(200, "Transfer-Encoding: chunked"), .. "a\r\n0123456789\r\n5\r\n01"u8.ToArray()] },
        { "a hang-up before the headers", "HTTP/1.1 200 OK\r\nContent-Len"u8.ToArray() },
        { "not found", [.. ScriptedServer.Head(404, "Content-Length: 4"), .. "nope"u8.ToArray()] },
        { "a server error", [.. ScriptedServer.Head(500, "Content-Length: 4"), .. "busy"u8.ToArray()] },
    };

    [Theory]
    [MemberData(nameof(BrokenTransfers))]
    public void A_broken_transfer_leaves_no_file_under_the_final_name(string _, byte[] answer)
    {
        UseCatalogue([12], (12, 1, "12/icon.png"), (12, 2, "12/s.png"));
        // 500 hours is past the 168-hour limit, so a new copy is requested. The old file has to
        // survive the failure unchanged, which rules out writing to the final name before a
        // download is complete.
        Cache("12/icon.png", 500, "stale but whole");
        Server.AnswerRaw(AdsPath + "12/icon.png", answer);
        Server.Answer(AdsPath + "12/s.png", "still");

        Kelvo.RequestInterstitialAd();
        // Both outcomes are awaited because the failed icon and the good still can finish in
        // either order.
        Assert.True(Await(() => Lines.Any(l => l.StartsWith("Marsolo: Ads download Failed.", StringComparison.Ordinal))
                                && Lines.Contains("Marsolo: Ads download Complete.")), Dump);
        Host.Step(90);

        Assert.False(Kelvo.isInterstitialAdReady);
        Assert.Equal("stale but whole", Saved("12/icon.png"));
        // The other file of the same ad still arrived.
        Assert.Equal("still", Saved("12/s.png"));
        Assert.Empty(LeftoverParts);
        // The interstitial was missing two files and one arrived, so one is still counted and the
        // ad stays not ready.
        Assert.Equal(1, Kelvo.interstitialFilesCounter);
    }

    [Fact]
    public void A_fresh_file_is_used_without_any_network()
    {
        // With no backend to download from, a ready banner shows that the cached icon was enough.
        BackendSettings.UseNone();
        UseCatalogue([12], (12, 1, "12/icon.png"));
        Cache("12/icon.png", 10);

        Kelvo.RequestBanneAd();

        Assert.True(Kelvo.isBannerAdReady);
    }

    [Theory]
    [InlineData(new[] { 40 }, new[] { "40" })]
    [InlineData(new[] { 12, 40 }, new[] { "12", "40" })]
    [InlineData(new int[0], new string[0])]
    public void A_new_catalogue_deletes_only_its_own_folders_of_projects_no_longer_promoted(int[] promoted, string[] cacheLeft)
    {
        // Both folders exist before the catalogue arrives. Promoting only 40 removes 12, and an
        // empty list removes both; even then isInitialized becomes true, since the test waits for
        // it in each row.
        Cache("12/icon.png");
        Cache("40/icon.png");
        // The player's own things in the data folder, some of them numbered like projects.
        var own = new[] { "2024/holiday.jpg", "12/notes.txt", "40/x.txt", "Logs/today.log", "notes" };
        foreach (var file in own)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(DataPath, file))!);
            File.WriteAllText(Path.Combine(DataPath, file), "mine: " + file);
        }
        Server.Answer(ProjectsPath, ProjectsAnswer(promoted, (40, "Go!")));
        Server.Answer(AdFilesPath, FilesAnswer([.. promoted.Select(p => (p, 1, $"{p}/icon.png"))]));

        Kelvo.Initialize();
        Assert.True(Await(() => Kelvo.isInitialized), Dump);

        foreach (var file in own) Assert.Equal("mine: " + file, File.ReadAllText(Path.Combine(DataPath, file)));
        Assert.Equal(cacheLeft, Directory.EnumerateDirectories(CacheDir).Select(Path.GetFileName).Order());
        if (promoted.Contains(40)) Assert.Equal("cached", Saved("40/icon.png"));
    }

    private static byte[] GzipOfZeros(long length)
    {
        using var packed = new MemoryStream();
        // The inner using closes the gzip stream before ToArray runs, because the end of the
        // compressed data is written only on closing.
        using (var z = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Fastest))
        {
            var zeros = new byte[1 << 20];
            // Writes slices of 1 MB (1 << 20 bytes), with Math.Min cutting the last one short when
            // the length is not a multiple of that.
            for (long left = length; left > 0; left -= zeros.Length) z.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
        }
        return packed.ToArray();
    }

    private static byte[] Gzipped(long length)
    {
        var body = GzipOfZeros(length);
        // Content-Length gives the compressed size, so the header does not reveal the excess; it
        // shows only when the bytes are counted while inflating.
        return [.. ScriptedServer.Head(200, "Content-Encoding: gzip", $"Content-Length: {body.Length}"), .. body];
    }

    // The answer for project 12's file, built in the test: large bodies make poor theory data.
    private static byte[] Oversized(string how) => how switch
    {
        "announced over the limit" => ScriptedServer.Head(200, $"Content-Length: {KelvoAds.MaxPictureBytes + 1}"),
        "no length, sent past the limit" => [.. ScriptedServer.Head(200), .. new byte[KelvoAds.MaxPictureBytes + 4096]],
        "a small gzip body inflating past the limit" => Gzipped(KelvoAds.MaxPictureBytes * 4),
        _ => Gzipped(KelvoAds.MaxVideoBytes + (1 << 20)),
    };

    [Theory]
    [InlineData("announced over the limit", AdTypes.ICON, "icon.png", "16 MB allowed for pictures")]
    [InlineData("no length, sent past the limit", AdTypes.ICON, "icon.png", "16 MB allowed for pictures")]
    [InlineData("a small gzip body inflating past the limit", AdTypes.ICON, "icon.png", "16 MB allowed for pictures")]
    [InlineData("a video inflating past its limit", AdTypes.VIDEO, "video.mp4", "128 MB allowed for videos")]
    public void A_file_over_its_kinds_limit_is_dropped_logged_and_its_ad_skipped_for_the_next(string how, AdTypes kind, string name, string limit)
    {
        UseCatalogue([12, 13], (12, (int)kind, "12/" + name), (13, (int)kind, "13/" + name));
        Server.AnswerRaw(AdsPath + "12/" + name, Oversized(how));
        Server.Answer(AdsPath + "13/" + name, "a file of a sane size");
        void Request()
        {
            if (kind == AdTypes.VIDEO) Kelvo.RequestVideoAd();
            else Kelvo.RequestIconAd();
        }
        bool Ready() => kind == AdTypes.VIDEO ? Kelvo.isVideoAdReady : Kelvo.isIconAdReady;

        Request();
        Assert.True(Await(() => Ready(), 30), Dump);
        // Project 12 comes first in the rotation, so a prepared ad of 13 shows that the request
        // moved on by itself after the refused download.
        Assert.Equal(13, Kelvo.adData[Kelvo.PreparedAdIndex(kind)].project);
        Assert.Contains($"Marsolo: Ads download Failed. {name} is larger than the {limit}; the ad is skipped", Lines);
        Assert.False(File.Exists(Path.Combine(CacheDir, "12", name)));
        Assert.Empty(LeftoverParts);
        Assert.Equal("a file of a sane size", Saved("13/" + name));

        // Each time the rotation comes back to it, the ad is passed over without asking for the file again.
        for (int i = 0; i < 3; i++)
        {
            // Project 13's file is fresh by now, so each repeat is ready before it returns.
            // Project 12's file stays marked as too large, which keeps its GET count at one.
            Request();
            Assert.True(Ready());
            Assert.Equal(13, Kelvo.adData[Kelvo.PreparedAdIndex(kind)].project);
        }
        Assert.Single(Server.Gets, g => g == AdsPath + "12/" + name);
        Assert.Contains($"Marsolo: Skipping the {kind} ad of project 12: its file \"12/{name}\" is larger than allowed", Lines);
    }
}
