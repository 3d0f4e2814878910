/*
 * Drives the start-up synchronisation, from the connectivity check to the start of mediation,
 * against a scripted HTTP server and checks what it leaves in FGLSettings. The constructor turns
 * the switches on and stores two placements, so that changes made by the server stand out against
 * known values. A test sets its answers, calls StartSync, waits for a log line or a state, and
 * then compares settings, requests and whether mediation began. Several tests call Settle first,
 * because an absence can only be checked once late answers have had time to arrive.
 */
using CityBus.Engine;

namespace CityBus.Tests.Backend;

public sealed class StartupSyncTests : GameTest, IDisposable
{
    private const string Connectivity = "/connectivity";
    private const string ProjectPath = "/fgl/fetchproject.php";
    private const string PlacementsPath = "/fgl/fetchadplacements.php";
    private const string Offline = "Forgeline: Could not connect to server. Please check your internet connection. Trying again after 1 minute.";
    private const string Online = "Forgeline: Internet connection is available. Initializing the framework !";
    /// <summary>
    /// The 101 in this and the next line is the ProjectID set in the constructor, so the two must
    /// change together.
    /// </summary>
    private const string RecordFetched = "Forgeline: Project record fetched from server for Project ID: 101 - Platform: Google";
    private const string PlacementsFetched = "Forgeline: Project ad placements fetched from server for Project ID: 101 - Platform: Google";
    /// <summary>
    /// Keeps EnableLog on. A record without it turns logging off, and the later lines could not be
    /// waited for.
    /// </summary>
    private const string RecordWithLogs = """{"ShowAds":true,"EnableLog":true}""";

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    private readonly FakeBackend backend = new();

    public StartupSyncTests()
    {
        // An empty 204 is enough to count as online; the offline test replaces it with a 503.
        backend.Answer(Connectivity, 204, "");
        var s = FGLSettings.Instance;
        s.ProjectID = 101;
        // The space, '&' and '=' would garble a form body if sent unescaped, so getting this exact
        // value back on the server proves the encoding.
        s.UserSignature = "sig 7&Q=";
        s.EnableLogs = true;
        s.EnableAdvertisements = true;
        s.EnableTestAds = true;
        s.EnableCrossPromo = true;
        s.AdPlacement = StoredPlacements();
    }

    /// <summary>
    /// Hides the base method, so the base clean-up must be called explicitly, here after the server
    /// has closed.
    /// </summary>
    public new void Dispose()
    {
        backend.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Builds a new list on each call, so the expected value stays independent of the list handed
    /// to the settings, whatever the sync does to that one.
    /// </summary>
    private static List<AdPlacements> StoredPlacements() => new()
    {
        new(true, PlacementNames.MainMenu, PlacementTypes.Both),
        new(false, PlacementNames.PauseScreen, PlacementTypes.Network),
    };

    /// <summary>
    /// Turns the list, in its order, into text such as "LevelFailed:Network:False", so two lists
    /// compare by content and a failure is readable.
    /// </summary>
    private static string Describe(IEnumerable<AdPlacements> list) => string.Join(", ", list.Select(p => $"{p.PlacementName}:{p.PlacementType}:{p.Use}"));

    private IEnumerable<string> Lines => Logs.Select(l => l.Message);

    // The start-up exchanges only; the mediation controller's own come after them.
    private IEnumerable<FakeBackend.Exchange> SyncExchanges => backend.Received.Where(r => r.Path is Connectivity or ProjectPath or PlacementsPath);

    private IEnumerable<string> Paths => SyncExchanges.Select(r => r.Path);

    // The start-up hands over to mediation by starting the privacy check.
    private static bool MediationStarted => Vantero.Instance?.GetComponent<VT_PrivacyConsent>() is not null;

    /// <summary>
    /// The addresses are overridden before the game and the sync start, so that no request goes to
    /// other ones. A test can pass its own connectivity address to make that check fail while the
    /// rest still points at the fake server.
    /// </summary>
    private void StartSync(string? connectivityUrl = null)
    {
        BackendSettings.Override(backend.BaseUrl, connectivityUrl ?? backend.Url(Connectivity), backend.BaseUrl);
        StartGame();
        GameBoot.StartSynchronisation();
    }

    private bool Await(Func<bool> condition) => AwaitAnswer(condition, Patience);

    /// <summary>
    /// Matches the complete message, not a part of it, and prints the whole log when the line does
    /// not come in time.
    /// </summary>
    private void RunUntilLogged(string line) =>
        Assert.True(Await(() => Lines.Contains(line)), $"never logged: {line}\n{string.Join("\n", Lines)}");

    // Whatever else would come has had its chance to arrive.
    private void Settle()
    {
        // Thirty rounds of 10 ms give the real sockets at least 0.3 seconds. The host has to step
        // in between, because sleeping alone would not let the game handle an answer.
        for (int i = 0; i < 30; i++)
        {
            Thread.Sleep(10);
            Host.Step();
        }
    }

    [Fact]
    public void A_full_sync_applies_the_record_then_the_placements_and_starts_mediation()
    {
        // ShowCrossPromo is the one switch that differs from the stored values. The campaign
        // numbers 2 and 1 must come out as CategoryCampaign and BrandCampaign.
        backend.Answer(ProjectPath, """{"TestAds":true,"ShowAds":true,"ShowCrossPromo":false,"EnableLog":true,"CampaignType":2,"CampaignOverride":1}""");
        // Use arrives as 0 or 1 and must end as False or True. The server's order is kept, and
        // both stored placements must be gone.
        backend.Answer(PlacementsPath, """{"Data":[{"Placement":"LevelFailed","PlacementType":"Network","Use":0},{"Placement":"LevelComplete","PlacementType":"Both","Use":1}]}""");
        StartSync();
        RunUntilLogged(PlacementsFetched);

        var s = FGLSettings.Instance;
        Assert.Equal((true, true, false, true), (s.EnableTestAds, s.EnableAdvertisements, s.EnableCrossPromo, s.EnableLogs));
        Assert.Equal((CampaignType.CategoryCampaign, CampaignType.BrandCampaign), (s.StoredCampaignType, s.StoredCampaignOverride));
        Assert.Equal("LevelFailed:Network:False, LevelComplete:Both:True", Describe(s.AdPlacement));
        var sequence = new[] { Online, RecordFetched, PlacementsFetched };
        // Filtering the log by the expected lines and comparing with the same array checks their
        // order and that none is logged twice, while other lines may lie in between.
        Assert.Equal(sequence, Lines.Where(sequence.Contains));
        Assert.True(MediationStarted);

        var sent = SyncExchanges.ToList();
        Assert.Equal(new[] { "GET " + Connectivity, "POST " + ProjectPath, "POST " + PlacementsPath }, sent.Select(r => r.Method + " " + r.Path));
        // The comparison includes the order of the fields. Version belongs to the project request
        // only; the placements request below goes without it.
        Assert.Equal(new[] { "ProjectId", "Signature", "Version", "Platform" }, sent[1].FieldNames);
        Assert.Equal(("101", "sig 7&Q=", Application.version, "Google"),
            (sent[1].Field("ProjectId"), sent[1].Field("Signature"), sent[1].Field("Version"), sent[1].Field("Platform")));
        Assert.Equal(new[] { "ProjectId", "Signature", "Platform" }, sent[2].FieldNames);
        Assert.Equal(("101", "sig 7&Q=", "Google"), (sent[2].Field("ProjectId"), sent[2].Field("Signature"), sent[2].Field("Platform")));
    }

    [Fact]
    public void A_record_that_only_says_no_ads_turns_ads_off_and_the_other_switches_to_their_defaults()
    {
        // Only ShowAds is present. The other switches were on before, so finding them off shows
        // that a missing field means its default and not the stored value.
        backend.Answer(ProjectPath, """{"ShowAds":false}""");
        backend.Answer(PlacementsPath, """{"Data":[]}""");
        StartSync();
        // Logs go off with the record, so the placements taking effect marks the end.
        Assert.True(Await(() => FGLSettings.Instance.AdPlacement.Count == 0));

        var s = FGLSettings.Instance;
        Assert.Equal((false, false, false, false), (s.EnableAdvertisements, s.EnableTestAds, s.EnableCrossPromo, s.EnableLogs));
        // The record must also reach the values that SharedUtils and VTSettings report, not just
        // FGLSettings.
        Assert.Equal((false, false), (SharedUtils.EnableLogs, SharedUtils.TestAds));
        Assert.False(VTSettings.GetLogs());
        Assert.Equal((CampaignType.LocalCampaign, CampaignType.LocalCampaign), (s.StoredCampaignType, s.StoredCampaignOverride));
    }

    /// <summary>
    /// Each row holds the status, the answer and the start of the expected error. The first three
    /// are refused for their wording despite the 200. The last two cannot be read as a record: one
    /// is plain text, the other has a string where a boolean belongs. Their messages go on with a
    /// detail that is left open, so the test compares only the beginning.
    /// </summary>
    public static TheoryData<int, string, string> RefusedRecords => new()
    {
        { 200, "Sorry, this project is unknown", "Forgeline: Project record not synced to server for Project ID: 101 - Platform: Google" },
        { 200, "Signature MISMATCH", "Forgeline: Project record not synced to server for Project ID: 101 - Platform: Google" },
        // Unlike the placements, the record's answer counts "failed" as an error word.
        { 200, """{"ShowAds":false,"Note":"lookup failed"}""", "Forgeline: Project record not synced to server for Project ID: 101 - Platform: Google" },
        { 500, "{}", "Forgeline: HTTP/1.1 500 Internal Server Error" },
        { 200, "OK", "Forgeline: Project record from server could not be read: " },
        { 200, """{"ShowAds":"yes"}""", "Forgeline: Project record from server could not be read: " },
    };

    [Theory]
    [MemberData(nameof(RefusedRecords))]
    public void A_refused_or_unreadable_record_keeps_the_stored_settings_and_goes_no_further(int status, string answer, string error)
    {
        backend.Answer(ProjectPath, status, answer);
        StartSync();
        Assert.True(Await(() => Lines.Any(l => l.StartsWith(error, StringComparison.Ordinal))), string.Join("\n", Lines));
        // Gives a second error line or a stray placements request time to surface before the
        // checks below rule them out.
        Settle();

        Assert.Single(Lines, l => l.StartsWith(error, StringComparison.Ordinal));
        var s = FGLSettings.Instance;
        Assert.Equal((true, true, true, true), (s.EnableAdvertisements, s.EnableTestAds, s.EnableCrossPromo, s.EnableLogs));
        Assert.Equal(Describe(StoredPlacements()), Describe(s.AdPlacement));
        // The list ends with the project request: a refused record must hold back the placements
        // request as well as mediation.
        Assert.Equal(new[] { Connectivity, ProjectPath }, Paths);
        Assert.False(MediationStarted);
    }

    /// <summary>
    /// Here the error is matched as a whole line. In the second row a valid entry precedes the bad
    /// one, and the answer must still be rejected entirely. The rows with 'levelfailed' and '1'
    /// show that names are case-sensitive and that a number is not accepted as a placement type.
    /// </summary>
    public static TheoryData<int, string, string> RefusedPlacements => new()
    {
        { 200, "Sorry, no placements for this project", "Forgeline: Project ad placements were not synced to server for Project ID: 101 - Platform: Google" },
        { 200, """{"Data":[{"Placement":"LevelComplete","PlacementType":"Both","Use":1},{"Placement":"Credits","PlacementType":"Network","Use":1}]}""", "Forgeline: Project ad placements from server could not be read: 'Credits' is not a placement" },
        { 200, """{"Data":[{"Placement":"levelfailed","PlacementType":"Both","Use":1}]}""", "Forgeline: Project ad placements from server could not be read: 'levelfailed' is not a placement" },
        { 200, """{"Data":[{"Placement":"MainMenu","PlacementType":"1","Use":1}]}""", "Forgeline: Project ad placements from server could not be read: '1' is not a placement type" },
        { 200, """{"Placements":[]}""", "Forgeline: Project ad placements from server could not be read: no \"Data\" list" },
        { 503, "", "Forgeline: HTTP/1.1 503 Service Unavailable" },
    };

    [Theory]
    [MemberData(nameof(RefusedPlacements))]
    public void A_refused_or_unreadable_placements_answer_keeps_every_stored_placement(int status, string answer, string error)
    {
        backend.Answer(ProjectPath, RecordWithLogs);
        backend.Answer(PlacementsPath, status, answer);
        StartSync();
        RunUntilLogged(error);
        Settle();

        Assert.Equal(Describe(StoredPlacements()), Describe(FGLSettings.Instance.AdPlacement));
        Assert.DoesNotContain(PlacementsFetched, Lines);
        // The record was taken and mediation started, whatever became of the placements.
        Assert.Contains(RecordFetched, Lines);
        Assert.True(MediationStarted);
    }

    [Fact]
    public void Without_a_project_id_there_is_one_error_and_no_exchange()
    {
        // With -1 the project counts as not assigned.
        FGLSettings.Instance.ProjectID = -1;
        StartSync();
        RunUntilLogged("Forgeline: Project Id hasn't been assigned. Please sync this project !");
        Settle();

        Assert.Single(Lines, l => l.Contains("Project Id hasn't been assigned", StringComparison.Ordinal));
        // The connectivity check still goes out; it is the project request that must not follow.
        Assert.Equal(new[] { Connectivity }, Paths);
        Assert.False(MediationStarted);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Offline_the_check_is_repeated_thirty_seconds_later_and_nothing_is_overwritten(bool refused)
    {
        var times = new List<double>();
        // Notes the host's real-time clock at each offline message, so the gap between two checks
        // can be measured.
        Host.Runtime.Logger.Logged += e => { if (e.Message == Offline) times.Add(Host.Clock.RealSeconds); };
        backend.Answer(Connectivity, 503, "down");
        string? closedPort = null;
        if (refused)
        {
            // Nothing listens there any more.
            using var closed = new FakeBackend();
            // Only the address leaves this block. The server is disposed at its end, so the sync
            // later meets a refused connection instead of a 503.
            closedPort = closed.Url(Connectivity);
        }
        StartSync(closedPort);
        Assert.True(Await(() => times.Count == 1));
        // Stops just short of the 30 seconds. The sleep and the extra step then let the answer to
        // a check made too early come in over the real socket, where it would show as a second
        // entry.
        Host.Run(29.8);
        Thread.Sleep(300);
        Host.Step();
        Assert.Single(times);
        if (!refused) Assert.Single(SyncExchanges);

        Assert.True(Await(() => times.Count == 2));
        // The lower bound rules out an early repeat; the upper one leaves two seconds for the
        // request itself and the frames around it.
        Assert.InRange(times[1] - times[0], 30, 32);
        // With a refused connection nothing reaches the fake server, so its record must stay
        // empty.
        if (!refused) Assert.Equal(new[] { Connectivity, Connectivity }, Paths);
        else Assert.Empty(SyncExchanges);

        var s = FGLSettings.Instance;
        Assert.Equal((true, true, true, true), (s.EnableAdvertisements, s.EnableTestAds, s.EnableCrossPromo, s.EnableLogs));
        Assert.Equal(Describe(StoredPlacements()), Describe(s.AdPlacement));
        Assert.False(MediationStarted);
    }
}
