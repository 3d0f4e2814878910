/*
 * Starts BackendHost in the test's own process, as an embedding program would, on an empty data
 * folder. One test passes a game signature and follows the result through seeding, a project
 * request, a promotion request and a refusal; the other passes none and expects the store to stay
 * empty. Both read the host's log lines, which arrive through the Log callback.
 */
using System.Text.Json;

namespace CityBus.Backend.Tests;

/// <summary>The backend as the game starts it inside its own process.</summary>
public sealed class EmbeddingTests
{
    [Fact]
    public async Task A_fresh_data_folder_is_seeded_and_served_on_a_free_port()
    {
        await using var t = await TestDatabase.CreateAsync("sqlite");
        var log = new List<string>();
        const string signature = "embedded-game-signature-0123456789abcdef";
        // The callback may run on the server's threads while the test is running, so the writes
        // here and the reads at the end take the same lock.
        await using var running = await BackendHost.StartAsync(new BackendHostOptions
        {
            DataDir = t.DataDir, GameSignature = signature, GameProjectId = 101, Log = line => { lock (log) log.Add(line); },
        });

        // The port is not fixed, so later requests must build their addresses from BaseAddress.
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", running.BaseAddress);
        Assert.Equal(running.BaseAddress + "/connectivity", running.ConnectivityTestUrl);
        using var http = new HttpClient { BaseAddress = new Uri(running.BaseAddress) };
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["ProjectId"] = "101", ["Signature"] = signature, ["Version"] = "1.0.0", ["Platform"] = "Google",
        });
        using var response = await http.PostAsync("/fgl/fetchproject.php", form);
        using var record = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.True(record.RootElement.GetProperty("ShowCrossPromo").GetBoolean());

        using var promo = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["ProjectId"] = "101", ["Signature"] = signature, ["Platform"] = "Google", ["Brand"] = "Tessaro", ["Category"] = "Simulation",
        });
        using var catalogue = await http.PostAsync("/kelvoads/scripts/fetchcpproject.php", promo);
        string[] lines = (await catalogue.Content.ReadAsStringAsync()).Split('\n');
        // The answer is two JSON documents joined by a newline, so it cannot be parsed whole; the
        // first line lists the promoted projects.
        Assert.Equal(2, lines.Length);
        Assert.NotEmpty(JsonDocument.Parse(lines[0]).RootElement.GetProperty("Data").EnumerateArray());
        // A refused request leaves no trace of what was sent.
        using var wrong = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["ProjectId"] = "101", ["Signature"] = "wrong-" + signature, ["Version"] = "1.0.0", ["Platform"] = "Google",
        });
        Assert.Equal("Invalid signature", await (await http.PostAsync("/fgl/fetchproject.php", wrong)).Content.ReadAsStringAsync());
        lock (log)
        {
            Assert.Contains(log, l => l.Contains("seeding", StringComparison.OrdinalIgnoreCase));
            // The refused signature was "wrong-" plus the real one, so this one search would find
            // either of them in the log.
            Assert.DoesNotContain(log, l => l.Contains(signature, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task Without_a_signature_nothing_is_seeded()
    {
        await using var t = await TestDatabase.CreateAsync("sqlite");
        var log = new List<string>();
        await using var running = await BackendHost.StartAsync(new BackendHostOptions { DataDir = t.DataDir, Log = log.Add });
        // The store is asked directly as well, since the log line alone would not prove that
        // nothing was written.
        Assert.True(await running.Store.IsEmptyAsync());
        Assert.Contains(log, l => l.Contains("no game signature", StringComparison.Ordinal));
    }
}
