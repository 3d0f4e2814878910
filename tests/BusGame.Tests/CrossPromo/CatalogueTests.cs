/*
 * Covers the two exchanges that produce the ad catalogue: the first answer brings project ids and
 * promo messages on two lines, the second the ad files of those projects. Initialize runs both in
 * turn against a scripted server, builds the entries, fills one rotation per ad kind, shuffles
 * them, and then requests the kinds that are switched on. Some tests call the parsing and building
 * steps directly; the others await the flags and compare requests and log lines. A failure in
 * either exchange must leave adData empty and isInitialized false.
 */
using KelvoInteractive.KelvoAds;

namespace CityBus.Tests.CrossPromo;

public sealed class CatalogueTests : CrossPromoTest
{
    [Fact]
    public void Both_exchanges_send_their_fields_in_order_and_the_catalogue_keeps_the_order_of_the_projects()
    {
        (SharedUtils.Platform, SharedUtils.Brand, SharedUtils.Category) = (Platforms.Apple, Brands.Quimbel, ProjectCategory.Puzzle);
        Server.Answer(ProjectsPath, ProjectsAnswer([12, 40], (40, "Race the Idle streets!"), (40, "Drift."), (7, "Not promoted")));
        // File records come in any order; the catalogue follows line 1.
        Server.Answer(AdFilesPath, FilesAnswer((40, 1, "40/icon.png"), (12, 2, "12/a.png"), (12, 1, "12/icon.png")));

        Kelvo.Initialize();
        Assert.True(Await(() => Kelvo.isInitialized), Dump);

        var sent = Server.Received;
        Assert.Equal([ProjectsPath, AdFilesPath], sent.Select(r => r.Path));
        // Names are compared as a sequence, so order matters. The signature contains a space, an
        // ampersand and an equals sign, so its value comes back intact only if the form was
        // encoded.
        Assert.Equal(["ProjectId", "Signature", "Platform", "Brand", "Category"], sent[0].FieldNames);
        Assert.Equal(["101", "sig 7&Q=", "Apple", "Quimbel", "Puzzle"], sent[0].Form.Select(f => f.Value));
        // The ids from the first answer are numbered from 1 and come first, with their total in
        // Count; Brand and Category are not sent again.
        Assert.Equal(["ProjectId1", "ProjectId2", "Signature", "Platform", "Count"], sent[1].FieldNames);
        Assert.Equal(["12", "40", "sig 7&Q=", "Apple", "2"], sent[1].Form.Select(f => f.Value));

        Assert.Equal([12, 40], Kelvo.projects);
        Assert.Equal([12, 40], Kelvo.adData.Select(a => a.project));
        var (first, second) = (Kelvo.adData[0], Kelvo.adData[1]);
        Assert.Equal(("Game 12", "https://store.example/12", "12/icon.png"), (first.name, first.downloadLink, first.iconFileLink));
        // A project without messages has null here, not an empty array, so readers have to test
        // for it.
        Assert.Null(first.promoMessage);
        // Line 2 is read as it stands: "Id" is rewritten on line 1 only.
        Assert.Equal(["Race the Idle streets!", "Drift."], second.promoMessage!);
        Assert.Equal(["12/a.png"], first.interstitialFileLink);
    }

    [Fact]
    public void The_rotations_take_each_project_once_per_kind_its_files_allow()
    {
        // Bypasses the network: ids, messages and file records go straight into the builder.
        Kelvo.BuildCatalogue([12, 40, 77, 12, 50], [],
            Records((12, 2, "12/a.png"), (40, 1, ""), (12, 1, "12/icon.png"), (40, 4, "40/v.mp4"), (12, 2, "12/b.png"),
                (40, 7, "40/iv.mp4"), (40, 3, "40/native.png"), (40, 6, "40/reward.mp4"), (40, 2, ""),
                (50, 1, "50/old.png"), (50, 1, "")));

        // 12 twice: two entries, the same files. 40: an empty icon and an empty still join nothing; kinds 3 and 6
        // are no files. 77 has no records. 50: the last icon named is empty, so it has none.
        Assert.Equal([0, 3], Kelvo.IconAds);
        Assert.Equal([0, 3], Kelvo.BannerAds);
        Assert.Equal([0, 3], Kelvo.InterstitialAds);
        Assert.Equal([0, 3], Kelvo.NativeAds);
        // Entry 1 joins the video rotations although its icon link is empty, so these kinds do not
        // depend on an icon, whereas a still ad needs both icon and still.
        Assert.Equal([1], Kelvo.VideoAds);
        Assert.Equal([1], Kelvo.InterstitialVideoAds);
        Assert.Equal([1], Kelvo.NativeVideoAds);

        var a = Kelvo.adData;
        Assert.Equal(["12/a.png", "12/b.png"], a[0].interstitialFileLink);
        Assert.Equal(a[0].iconFileLink, a[3].iconFileLink);
        Assert.Equal(a[0].interstitialFileLink, a[3].interstitialFileLink);
        Assert.Equal("", a[1].iconFileLink);
        Assert.Equal(["40/v.mp4"], a[1].videoFileLink);
        Assert.Equal(["40/iv.mp4"], a[1].interstitialVideoLink);
        Assert.Equal([""], a[1].interstitialFileLink);
        // A promoted project without any records still takes its place in the catalogue, with
        // empty texts, no links and a counter of -1, which lies before the first image.
        Assert.Equal((77, "", "", -1, 0), (a[2].project, a[2].name, a[2].iconFileLink, a[2].interstitialFileCounter, a[2].videoFileLink.Length));
        // A later icon record replaces an earlier one even when it is empty.
        Assert.Equal("", a[4].iconFileLink);
    }

    [Fact]
    public void Promo_messages_and_links_are_gathered_per_project_in_answer_order()
    {
        PromoText[] texts = [new() { Project = 5, PromoMessage = "b" }, new() { Project = 6, PromoMessage = "x" }, new() { Project = 5, PromoMessage = "a" }];
        Assert.Equal(["b", "a"], Kelvo.GetPromoMessages(5, texts)!);
        // Nothing found gives null for messages but an empty list for links, as the last line
        // shows; an empty link that was sent is kept.
        Assert.Null(Kelvo.GetPromoMessages(7, texts));

        var records = Records((5, 2, "5/x.png"), (5, 1, "5/i.png"), (5, 2, ""), (6, 2, "6/y.png"));
        Assert.Equal(["5/x.png", ""], Kelvo.GetLinks(5, 2, records));
        Assert.Empty(Kelvo.GetLinks(5, 4, records));
    }

    /// <summary>
    /// Both line endings are accepted, and an empty second list is fine, but a missing second line
    /// is not. An id sent as text is refused, not converted.
    /// </summary>
    [Theory]
    [InlineData("{\"Data\":[{\"Id\":12},{\"Id\":40}]}\n{\"Data\":[]}", true, "")]
    [InlineData("{\"Data\":[{\"Id\":12}]}\r\n{\"Data\":[{\"Project\":12,\"PromoMessage\":\"Id\"}]}", true, "")]
    [InlineData("{\"Data\":[{\"Id\":12}]}", false, "the promo messages are missing")]
    [InlineData("<html>busy</html>\n{\"Data\":[]}", false, "'<' is an invalid start")]
    [InlineData("{\"Data\":[{\"Id\":\"12\"}]}\n{\"Data\":[]}", false, "could not be converted")]
    public void The_projects_answer_reads_only_when_both_lines_do(string answer, bool reads, string problem)
    {
        Assert.Equal(reads, KelvoAds.TryReadProjects(answer, out var ids, out _, out var why));
        if (reads) Assert.Equal(12, ids[0]);
        else Assert.Contains(problem, why, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    // No project id yet: nothing is asked.
    [InlineData(-1, 200, "", "Marsolo: Project Id Not Created. Sync Project First")]
    [InlineData(101, 500, "down", "Marsolo: HTTP/1.1 500 Error")]
    // An error word anywhere, in any letter case, even inside a promo message: silently no catalogue.
    [InlineData(101, 200, "{\"Data\":[{\"Id\":12}]}\n{\"Data\":[{\"Project\":12,\"PromoMessage\":\"Never FAILED a jump\"}]}", null)]
    [InlineData(101, 200, "{\"Data\":[{\"Id\":12}]}\n{\"Data\":[{\"Project\":12,\"PromoMessage\":\"So sorry!\"}]}", null)]
    [InlineData(101, 200, "Invalid signature", null)]
    [InlineData(101, 200, "No Promo Message Synced", null)]
    [InlineData(101, 200, "<html>busy</html>", "Marsolo: Cross-promotion projects from server could not be read: the promo messages are missing")]
    public void A_projects_answer_that_fails_builds_no_catalogue_and_asks_for_no_files(int projectId, int status, string body, string? line)
    {
        SharedUtils.ProjectID = projectId;
        Server.Answer(ProjectsPath, body, status);
        // The second exchange is given a usable answer, so a catalogue would be built if it were
        // asked for by mistake.
        Server.Answer(AdFilesPath, FilesAnswer((12, 1, "12/icon.png")));

        Kelvo.Initialize();
        // Waits for the end of the fetch, not for a log line, because some of these failures write
        // none.
        Assert.True(Await(() => !Kelvo.fetching), Dump);
        Host.Step(5);

        Assert.False(Kelvo.isInitialized);
        Assert.Empty(Kelvo.adData);
        Assert.DoesNotContain(Server.Received, r => r.Path == AdFilesPath);
        var marsolo = Lines.Where(l => l.StartsWith("Marsolo: ", StringComparison.Ordinal));
        // A null line means the failure must be silent; otherwise exactly one message is allowed,
        // with exactly this text.
        if (line is null) Assert.Empty(marsolo);
        else Assert.Equal(line, Assert.Single(marsolo));
    }

    [Theory]
    [InlineData(500, "down", "Marsolo: HTTP/1.1 500 Error")]
    [InlineData(200, "Invalid signature", "Marsolo: Invalid signature")]
    // A game's name with an error word in it fails the whole answer, and the whole answer is the error.
    [InlineData(200, "{\"Data\":[{\"Name\":\"Mismatch Mania\",\"Project\":12,\"AdType\":1,\"FileLink\":\"12/i.png\",\"DownloadLink\":\"\"}]}",
        "Marsolo: {\"Data\":[{\"Name\":\"Mismatch Mania\",\"Project\":12,\"AdType\":1,\"FileLink\":\"12/i.png\",\"DownloadLink\":\"\"}]}")]
    [InlineData(200, "{\"Data\":{}}", "Marsolo: Cross-promotion ad files from server could not be read: ")]
    public void A_files_answer_that_fails_leaves_the_controller_without_a_catalogue(int status, string body, string line)
    {
        Server.Answer(ProjectsPath, ProjectsAnswer([12], (12, "Go!")));
        Server.Answer(AdFilesPath, body, status);

        Kelvo.Initialize();
        Assert.True(Await(() => Lines.Any(l => l.StartsWith("Marsolo: ", StringComparison.Ordinal))), Dump);
        Host.Step(5);

        Assert.False(Kelvo.isInitialized);
        Assert.Empty(Kelvo.adData);
        // Compares the beginning, because the message for unreadable data continues with the
        // reader's own explanation. An answer containing an error word is logged here, while in
        // the first exchange it is passed over in silence.
        Assert.StartsWith(line, Assert.Single(Lines, l => l.StartsWith("Marsolo: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_empty_catalogue_is_built_and_warned_about_but_announces_nothing_and_asks_for_no_ad()
    {
        // Icon ads are switched on, so the missing download below is due to the empty catalogue
        // and not to the setting.
        VTSettings.Instance.enableIconAd = true;
        int announced = 0;
        KelvoAds.OnAdsInitialized += () => announced++;
        Server.Answer(ProjectsPath, ProjectsAnswer([]));
        Server.Answer(AdFilesPath, FilesAnswer());

        Kelvo.Initialize();
        Assert.True(Await(() => Kelvo.isInitialized), Dump);
        Host.Step(5);

        // Once the fixed fields are taken away, Count alone remains: no ids, no numbered fields.
        Assert.Equal(["Count"], Server.Received[1].FieldNames.Except(["Signature", "Platform"]));
        Assert.Contains("Marsolo: No Ids Fetched. Please check the server", Lines);
        Assert.Equal(0, announced);
        Assert.DoesNotContain(Server.Received, r => r.Method == "GET");
    }

    [Fact]
    public void A_built_catalogue_is_announced_once_and_only_the_switched_on_kinds_are_asked_for()
    {
        VTSettings.Instance.enableIconAd = true;
        int announced = 0;
        KelvoAds.OnAdsInitialized += () => announced++;
        Server.Answer(ProjectsPath, ProjectsAnswer([12], (12, "Go!")));
        Server.Answer(AdFilesPath, FilesAnswer((12, 1, "12/icon.png"), (12, 2, "12/still.png"), (12, 4, "12/v.mp4")));
        // The still and the video have records but no scripted file, as their kinds are switched
        // off and must not be asked for.
        Server.Answer(AdsPath + "12/icon.png", "icon");

        // A second start while the first is under way fetches nothing twice.
        Kelvo.Initialize();
        Kelvo.Initialize();
        Assert.True(Await(() => Kelvo.isIconAdReady), Dump);
        // A third call, now that the catalogue stands, must neither fetch nor announce again; the
        // steps after it give a mistake time to show.
        Kelvo.Initialize();
        Host.Step(5);

        Assert.Equal(1, announced);
        Assert.Equal([ProjectsPath, AdFilesPath, AdsPath + "12/icon.png"], Server.Received.Select(r => r.Path));
        Assert.Single(Kelvo.adData);
        Assert.False(Kelvo.isInterstitialAdReady || Kelvo.isVideoAdReady || Kelvo.isBannerAdReady);
    }

    [Fact]
    public void The_first_shuffle_gives_every_rotation_the_next_seed_in_a_fixed_order()
    {
        Server.Answer(ProjectsPath, ProjectsAnswer([1, 2, 3, 4, 5], (1, "a")));
        // Every project has all four file kinds, so each rotation starts out as 0 to 4 and the
        // shuffles can be compared directly.
        Server.Answer(AdFilesPath, FilesAnswer([.. Enumerable.Range(1, 5).SelectMany(p => new[] { (p, 1, $"{p}/i.png"), (p, 2, $"{p}/s.png"), (p, 4, $"{p}/v.mp4"), (p, 7, $"{p}/iv.mp4") })]));

        Kelvo.Initialize();
        Assert.True(Await(() => Kelvo.isInitialized), Dump);

        // The order of this array is what is tested: the rotation at position n must have been
        // shuffled with seed n, icons with 0 up to native videos with 6.
        List<int>[] rotations = [Kelvo.IconAds, Kelvo.BannerAds, Kelvo.InterstitialAds, Kelvo.InterstitialVideoAds, Kelvo.VideoAds, Kelvo.NativeAds, Kelvo.NativeVideoAds];
        for (int seed = 0; seed < 7; seed++)
        {
            var expected = new List<int> { 0, 1, 2, 3, 4 };
            KelvoUtils.Shuffle(expected, seed);
            Assert.Equal(expected, rotations[seed]);
        }
        // The seed kept is the last one used, so the next reshuffle, when a rotation wraps, takes
        // 7.
        Assert.Equal(6, Kelvo.seedValue);
    }
}
