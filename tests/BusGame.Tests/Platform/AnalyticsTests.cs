/*
 * Checks how game events reach an analytics network and how they are kept on disk. In the first
 * half a VT_Analytics bridge turns level, scene and ad calls into network events and log lines,
 * and a recorder in place of the network shows what was sent. In the second half JsonlAnalytics
 * queues events for a background writer that appends one JSON line for each, so a test has to
 * flush or dispose the sink before it reads the files. The network in use is held in static
 * MediationSdk fields, which tests must clear when they end.
 */
using System.Text.Json;
using CityBus.Engine;
using CityBus.Platform;

namespace CityBus.Tests.Platform;

/// <summary>Records what the bridge sends, in the order sent.</summary>
internal sealed class RecordingAnalytics : IAnalyticsSdk
{
    public string Name => "Recorder";
    /// <summary>
    /// A count rather than a flag, so that starting the network twice would show.
    /// </summary>
    public int Initialized;
    public readonly List<string> Sent = new();

    public void Initialize() => Initialized++;

    /// <summary>
    /// Joins the enum name and the parts with spaces, leaving out a missing second part: Start with
    /// "GamePlay" and "12" becomes "Start GamePlay 12".
    /// </summary>
    public void ProgressionEvent(AnalyticsProgression status, string part1, string? part2 = null)
        => Sent.Add(part2 is null ? $"{status} {part1}" : $"{status} {part1} {part2}");

    public void AdEvent(AnalyticsAdAction action, AnalyticsAdType adType, string network, string placement)
        => Sent.Add($"{action} {adType} {network} {placement}");
}

public sealed class AnalyticsBridgeTests : GameTest, IDisposable
{
    private readonly RecordingAnalytics sdk = new();
    private readonly VT_Analytics bridge;

    public AnalyticsBridgeTests()
    {
        // The order matters: logs on, template registered and network set before the bridge is
        // initialised, because InitializeAnalytics clones that template and starts that network.
        SharedUtils.EnableLogs = true;
        AnalyticsSdkTemplate.Register(Host.Runtime);
        MediationSdk.Analytics = sdk;
        bridge = new GameObject("Vantero").AddComponent<VT_Analytics>();
        bridge.InitializeAnalytics();
    }

    /// <summary>
    /// Implemented explicitly, so the test runner reaches this version through IDisposable, while
    /// the Dispose() call inside binds to the inherited method and does not recurse. The static
    /// network is cleared first so that it does not leak into other tests.
    /// </summary>
    void IDisposable.Dispose()
    {
        MediationSdk.Analytics = null;
        Dispose();
    }

    /// <summary>
    /// Takes the newest line with the bridge's prefix, so it has to be read right after the call
    /// under test.
    /// </summary>
    private string LastLine => Logs.Last(l => l.Message.StartsWith("Marsolo: ", StringComparison.Ordinal)).Message;

    [Fact]
    public void Initialising_clones_the_networks_template_under_the_bridge_and_starts_the_network()
    {
        Assert.Contains("Marsolo: Setting up Recorder !", Logs.Select(l => l.Message));
        Assert.NotNull(bridge.AnalyticsTemplate);
        var clone = bridge.transform.Find(AnalyticsSdkTemplate.ObjectName)!;
        Assert.Same(sdk, clone.gameObject.GetComponent<AnalyticsSdkObject>()!.Sdk);
        Assert.Equal(1, sdk.Initialized);
    }

    [Fact]
    public void Progress_events_go_to_the_network_with_their_log_lines()
    {
        bridge.LevelWinEvent("3");
        Assert.Equal(new[] { "Complete 3" }, sdk.Sent);
        Assert.EndsWith(": Level Win -> Level : 3", LastLine);
        Assert.Equal("Marsolo: Recorder: Level Win -> Level : 3", LastLine);

        // Without a level number the log line ends after the scene name and the event has a single
        // part.
        bridge.SceneLoadEvent("MainMenu");
        Assert.Equal("Marsolo: Recorder: Scene Started -> Scene Name : MainMenu", LastLine);
        bridge.SceneLoadEvent("GamePlay", 12);
        Assert.Equal("Marsolo: Recorder: Scene Started -> Scene Name : GamePlay | Level : 12", LastLine);
        bridge.LevelStartEvent("4");
        Assert.Equal("Marsolo: Recorder: Level Start -> Level : 4", LastLine);
        bridge.LevelFailedEvent("4");
        Assert.Equal("Marsolo: Recorder: Level Fail -> Level : 4", LastLine);
        // Scene loads and level starts share the status Start; what tells them apart is the part
        // that follows.
        Assert.Equal(new[] { "Complete 3", "Start MainMenu", "Start GamePlay 12", "Start 4", "Fail 4" }, sdk.Sent);
    }

    /// <summary>
    /// The text is the expected ad type and network name as the recorder prints them. Null means
    /// that the ad is logged but nothing is sent, as for REWARDED.
    /// </summary>
    public static TheoryData<AdTypes, string?> Mapping => new()
    {
        { AdTypes.ICON, "Banner kelvoadicon" },
        { AdTypes.BANNER, "Banner kelvoadbanner" },
        { AdTypes.INTERSTITIAL, "Interstitial kelvoadinterstitial" },
        { AdTypes.INTERSTITIALVIDEO, "Interstitial kelvoadinterstitialvideo" },
        { AdTypes.NATIVE, "OfferWall kelvoadnative" },
        { AdTypes.NATIVEVIDEO, "OfferWall kelvoadnativevideo" },
        { AdTypes.VIDEO, "Video kelvoadvideo" },
        { AdTypes.REWARDED, null },
        { (AdTypes)0, null },
    };

    [Theory]
    [MemberData(nameof(Mapping))]
    public void Cross_promotion_ads_map_to_the_networks_ad_types(AdTypes adType, string? reported)
    {
        // The platform name ends up in the log line but not in the event sent.
        SharedUtils.Platform = Platforms.Amazon;
        bridge.CrossPromoAdDisplayed(adType, "Harbor Tycoon");
        Assert.Equal($"Marsolo: Recorder: KelvoAds [{adType}] : Displayed -> Application Name : Harbor Tycoon Platform: Amazon", LastLine);
        bridge.CrossPromoAdClicked(adType, "Harbor Tycoon");
        Assert.Equal($"Marsolo: Recorder: KelvoAds [{adType}] : Clicked -> Application Name : Harbor Tycoon Platform: Amazon", LastLine);
        var expected = reported is null ? Array.Empty<string>() : new[] { $"Show {reported} Harbor Tycoon", $"Clicked {reported} Harbor Tycoon" };
        Assert.Equal(expected, sdk.Sent);
    }

    [Fact]
    public void Without_a_network_in_use_events_are_still_logged()
    {
        // The constructor has already set up a bridge with the recorder, so the network is removed
        // and a second bridge initialised. That one logs under the general name Analytics.
        MediationSdk.Analytics = null;
        var other = new GameObject("Other").AddComponent<VT_Analytics>();
        other.InitializeAnalytics();
        other.LevelWinEvent("2");
        Assert.Equal("Marsolo: Analytics: Level Win -> Level : 2", LastLine);
        Assert.Contains(Logs, l => l.Message.Contains("No analytics network", StringComparison.Ordinal));
        Assert.Empty(Warnings);
    }
}

public sealed class JsonlAnalyticsTests : GameTest
{
    /// <summary>
    /// Sinks made in the same test share the data folder, so a second one finds the files of the
    /// first. The clock is the runtime's, which lets Host.Run decide the recorded times.
    /// </summary>
    private JsonlAnalytics NewSink(long max = JsonlAnalytics.DefaultMaxFileBytes, int kept = JsonlAnalytics.DefaultKeptFiles)
        => new(DataPath, Host.Runtime.Clock, max, kept, Host.Runtime.Logger.Warning);

    /// <summary>
    /// Clone gives an element that stays usable apart from its JsonDocument. A line that is not
    /// complete JSON makes the parse throw, which is how a split line would show.
    /// </summary>
    private static List<JsonElement> Lines(string path)
        => File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void Every_event_is_one_parseable_line_with_its_fields()
    {
        using var sink = NewSink();
        // Sent before the writer starts: kept, and written first.
        sink.ProgressionEvent(AnalyticsProgression.Start, "MainMenu");
        sink.Initialize();
        Host.Run(2.5);
        sink.ProgressionEvent(AnalyticsProgression.Complete, "GamePlay", "3");
        // Quotes, a non-ASCII sign and a line break in the placement check the escaping: an
        // unescaped break would turn this event into two lines.
        sink.AdEvent(AnalyticsAdAction.Clicked, AnalyticsAdType.OfferWall, "kelvoadnativevideo", "Star \"Courier\" ✦\nHD");
        sink.ProgressionEvent(AnalyticsProgression.Fail, "7");
        // Writing happens in the background, so the file may be read only once Flush reports that
        // the queue is on disk.
        Assert.True(sink.Flush(TimeSpan.FromSeconds(10)));

        var lines = Lines(sink.FilePath);
        Assert.Equal(4, lines.Count);
        Assert.Equal(new long[] { 1, 2, 3, 4 }, lines.Select(l => l.GetProperty("seq").GetInt64()));
        Assert.Equal(new[] { "progression", "progression", "ad", "progression" }, lines.Select(l => l.GetProperty("event").GetString()));
        Assert.Equal("start", lines[0].GetProperty("status").GetString());
        Assert.Equal(new[] { "MainMenu" }, lines[0].GetProperty("parts").EnumerateArray().Select(p => p.GetString()));
        Assert.Equal(new[] { "GamePlay", "3" }, lines[1].GetProperty("parts").EnumerateArray().Select(p => p.GetString()));
        Assert.Equal("complete", lines[1].GetProperty("status").GetString());
        Assert.Equal("fail", lines[3].GetProperty("status").GetString());
        var ad = lines[2];
        Assert.Equal(("clicked", "offer_wall", "kelvoadnativevideo", "Star \"Courier\" ✦\nHD"),
            (ad.GetProperty("action").GetString(), ad.GetProperty("ad_type").GetString(), ad.GetProperty("network").GetString(), ad.GetProperty("placement").GetString()));
        // Time is the runtime's clock: the headless one starts on the first of January 2026.
        var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal(start, lines[0].GetProperty("time").GetDateTime().ToUniversalTime());
        Assert.Equal(2.5, (lines[1].GetProperty("time").GetDateTime().ToUniversalTime() - start).TotalSeconds, 0.05);
    }

    [Fact]
    public void Files_rotate_by_size_keeping_a_few_and_no_line_is_split()
    {
        using var sink = NewSink(max: 2000, kept: 2);
        sink.Initialize();
        for (int i = 1; i <= 200; i++)
        {
            sink.AdEvent(AnalyticsAdAction.Show, AnalyticsAdType.Banner, "kelvoadicon", "App " + i);
            // Flushing after events 50, 100, 150 and 200 makes the writer catch up several times
            // while the files rotate.
            if (i % 50 == 0) Assert.True(sink.Flush(TimeSpan.FromSeconds(10)));
        }
        Assert.True(sink.Flush(TimeSpan.FromSeconds(10)));

        var files = new[] { sink.RotatedPath(2), sink.RotatedPath(1), sink.FilePath };
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 2000));
        Assert.False(File.Exists(sink.RotatedPath(3)));
        // Oldest file first, the lines run on without a gap up to the last event.
        var seqs = files.SelectMany(Lines).Select(l => l.GetProperty("seq").GetInt64()).ToList();
        Assert.Equal(200, seqs[^1]);
        // The first number is read from the files because the oldest events are gone: three files
        // of 2000 bytes hold 6000, and 200 events would fit only at 30 bytes a line. From there on
        // the numbers must rise by one.
        Assert.Equal(Enumerable.Range((int)seqs[0], seqs.Count).Select(i => (long)i), seqs);
    }

    [Fact]
    public void A_burst_written_at_quit_loses_nothing()
    {
        var (_, analytics) = PlatformSdks.Install(Host.Runtime);
        var path = analytics.FilePath;
        try
        {
            analytics.Initialize();
            for (int i = 0; i < 10_000; i++) analytics.ProgressionEvent(AnalyticsProgression.Start, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The restart follows the burst without a flush, so the shutdown itself has to write
            // whatever is still queued.
            Restart();
        }
        finally
        {
            MediationSdk.Current = null;
            MediationSdk.Analytics = null;
        }

        // The session's start and end enclose the burst, over the rotated files and the current one.
        var lines = Outbox.Files(analytics).SelectMany(File.ReadAllLines).ToArray();
        // 10,000 burst events plus the session's start and end. The last burst event, 9999, is
        // therefore the line before the last.
        Assert.Equal(10_002, lines.Length);
        Assert.Equal("session_start", JsonDocument.Parse(lines[0]).RootElement.GetProperty("event").GetString());
        Assert.Equal("9999", JsonDocument.Parse(lines[^2]).RootElement.GetProperty("parts")[0].GetString());
        Assert.Equal("session_end", JsonDocument.Parse(lines[^1]).RootElement.GetProperty("event").GetString());
        Assert.Equal(10_002, analytics.EventsWritten);
        // After shutdown an event is dropped with a warning rather than thrown at the game.
        analytics.ProgressionEvent(AnalyticsProgression.Start, "late");
    }

    [Fact]
    public void A_new_run_appends_to_the_file_of_the_last_even_when_that_one_never_started()
    {
        // This sink is disposed without Initialize, so its event is still waiting in memory and
        // has to be written by Dispose. The second sink must then append to that file, not replace
        // it.
        using (var first = NewSink())
            first.ProgressionEvent(AnalyticsProgression.Start, "one");
        using var second = NewSink();
        second.Initialize();
        second.ProgressionEvent(AnalyticsProgression.Start, "two");
        Assert.True(second.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { "one", "two" }, Lines(second.FilePath).Select(l => l.GetProperty("parts")[0].GetString()));
    }
}
