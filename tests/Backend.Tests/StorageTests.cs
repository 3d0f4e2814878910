/*
 * Tests the database layer in three steps, from the schema up to the answers kept in memory. The
 * first class applies Migrations to empty, old, shared and too new databases, on each provider
 * that TestDatabase lists. The second starts two backends on one database, changes rows through
 * the first one's store and reads the result over HTTP from both. The last needs no database: it
 * gives RecentAnswers a counter it controls and counts how often the counter is read and an answer
 * is built.
 */
using CityBus.Backend.Storage;
using Dapper;

namespace CityBus.Backend.Tests;

/// <summary>Schema creation and migration, on each provider.</summary>
public sealed class StorageTests
{
    /// <summary>
    /// Reads the version straight from the table, so the tests do not have to rely on what
    /// ApplyAsync returns.
    /// </summary>
    static async Task<int> VersionAsync(Database db)
    {
        await using var c = await db.OpenAsync();
        return await c.ExecuteScalarAsync<int>("SELECT version FROM schema_version");
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task An_old_database_is_migrated_with_its_rows(string provider)
    {
        await using var t = await TestDatabase.CreateAsync(provider);
        await using var db = t.Open();
        // ApplyAsync returns the version it found, not the one it reached: 0 for an empty
        // database. Stopping at 1 leaves the old schema for the insert below.
        Assert.Equal(0, await Migrations.ApplyAsync(db, upTo: 1));
        await using (var c = await db.OpenAsync())
            await c.ExecuteAsync(
                "INSERT INTO projects (id, name, signature_sha256, brand, category, test_ads, show_ads, show_cross_promo, enable_log, campaign_type, campaign_override) " +
                "VALUES (7, 'Old Game', 'ab', 'Tessaro', 'Racing', 0, 1, 0, 0, 2, 0)");

        // Returns 1, the version the first call left; the next line checks where the upgrade
        // ended.
        Assert.Equal(1, await Migrations.ApplyAsync(db));
        Assert.Equal(Migrations.Latest, await VersionAsync(db));
        var row = await new CatalogueStore(db).GetProjectAsync(7);
        // The insert gave no value for Promoted, so true is what an old row gets by default, while
        // its name and campaign type come through unchanged.
        Assert.Equal(("Old Game", 2, true), (row!.Name, row.CampaignType, row.Promoted));

        // Applying again changes nothing.
        Assert.Equal(Migrations.Latest, await Migrations.ApplyAsync(db));
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task Processes_starting_together_migrate_once(string provider)
    {
        await using var t = await TestDatabase.CreateAsync(provider);
        // Each Open gives a Database object of its own, standing in for a separate process; all
        // four point at the same database.
        var dbs = Enumerable.Range(0, 4).Select(_ => t.Open()).ToList();
        try
        {
            // Task.Run lets the four calls overlap on pool threads; started one after another, the
            // first could finish before the others begin.
            var before = await Task.WhenAll(dbs.Select(db => Task.Run(() => Migrations.ApplyAsync(db))));
            // Exactly one of them found the empty database; the others found it migrated.
            Assert.Equal(1, before.Count(v => v == 0));
            // With a latest version L, the results 0, L, L, L pass in any order. A second 0 would
            // mean that two callers both took the database for empty.
            Assert.All(before.Where(v => v != 0), v => Assert.Equal(Migrations.Latest, v));
            Assert.Equal(Migrations.Latest, await VersionAsync(dbs[0]));
        }
        finally
        {
            // Closed here, before the test database itself goes away at the end of the method.
            foreach (var db in dbs) await db.DisposeAsync();
        }
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task A_database_from_a_newer_backend_is_not_touched(string provider)
    {
        await using var t = await TestDatabase.CreateAsync(provider);
        await using var db = t.Open();
        // Brings the schema up to date first, so that the version number is the only thing that
        // looks newer.
        await Migrations.ApplyAsync(db);
        await using (var c = await db.OpenAsync())
            await c.ExecuteAsync("UPDATE schema_version SET version = @v", new { v = Migrations.Latest + 1 });

        // Must throw and not return: a backend that carried on would work on a schema it does not
        // know.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => Migrations.ApplyAsync(db));
        Assert.Contains("newer", e.Message);
    }
}

/// <summary>Several backends sharing one database, as when one machine is not enough.</summary>
public sealed class SharedStoreTests
{
    /// <summary>
    /// Takes over both the data folder and the connection of the first backend, so the two share
    /// one database whichever provider is used. It does not seed, so the rows stay those of the
    /// first.
    /// </summary>
    static Task<RunningBackend> SecondAsync(TestBackend first) => BackendHost.StartAsync(new BackendHostOptions
    {
        DataDir = first.Db.DataDir, PostgresConnection = first.Db.PostgresConnection, SeedIfEmpty = false,
    });

    /// <summary>
    /// Returns the body whatever the status code is, so a refusal comes back as text that a test
    /// can compare.
    /// </summary>
    static async Task<string> PostAsync(HttpClient http, string path, Dictionary<string, string> fields)
    {
        using var form = new FormUrlEncodedContent(fields);
        return await (await http.PostAsync(path, form)).Content.ReadAsStringAsync();
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task A_change_made_through_one_backend_reaches_the_others(string provider)
    {
        await using var first = await TestBackend.StartAsync(provider);
        await using var second = await SecondAsync(first);
        using var http = new HttpClient { BaseAddress = new Uri(second.BaseAddress) };
        Task<string> FetchAsync(string signature) => PostAsync(http, "/fgl/fetchproject.php", new()
        {
            ["ProjectId"] = "101", ["Signature"] = signature, ["Version"] = "1", ["Platform"] = "Google",
        });
        // Also makes the second backend read the project before the change, so the later requests
        // show that it does not hold on to the old row.
        Assert.Contains("\"TestAds\":true", await FetchAsync(TestCatalogue.GameSignature));

        var row = (await first.Store.GetProjectAsync(101))!;
        row.TestAds = false;
        // The row stores only a hash of the signature, so changing the signature means storing the
        // hash of the new one.
        row.SignatureSha256 = Catalogue.CatalogueRules.HashSignature(TestCatalogue.OtherSignature);
        await first.Store.UpdateProjectAsync(row);
        // A backend may answer from its copy of the project for this lifetime; the extra 200 ms
        // keep the test off the exact boundary.
        await Task.Delay(Storage.ProjectDirectory.Lifetime + TimeSpan.FromMilliseconds(200));

        // The other backend sees the new switch, and the old signature no longer opens the project there.
        Assert.Contains("\"TestAds\":false", await FetchAsync(TestCatalogue.OtherSignature));
        Assert.Equal("Invalid signature", await FetchAsync(TestCatalogue.GameSignature));
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task A_catalogue_change_reaches_the_catalogue_answer_of_every_backend_at_once(string provider)
    {
        await using var first = await TestBackend.StartAsync(provider);
        await using var second = await SecondAsync(first);
        using var other = new HttpClient { BaseAddress = new Uri(second.BaseAddress) };
        Task<string> CatalogueAsync(HttpClient http) => PostAsync(http, "/kelvoads/scripts/fetchcpproject.php", new()
        {
            ["ProjectId"] = "101", ["Signature"] = TestCatalogue.GameSignature, ["Platform"] = "Google", ["Brand"] = "Tessaro", ["Category"] = "Simulation",
        });
        string before = await CatalogueAsync(other);
        Assert.Contains("Sail the harbour!", before);
        // Both backends must give the same text, and the repeated request below must match it too,
        // whether the answer is kept or built again.
        Assert.Equal(before, await CatalogueAsync(first.Http));
        Assert.Equal(before, await CatalogueAsync(other));

        // Added through the store, as the operator commands and the console do: both instances answer with it at once.
        await first.Store.ApplyAsync(new Catalogue.CatalogueSeed([], [], [], [], [], [new Catalogue.PromoTextSpec(12, "Dock at dawn")], []));
        // There is no delay before this, unlike in the project test above: a catalogue change has
        // to show in the very next answer.
        Assert.Contains("Dock at dawn", await CatalogueAsync(first.Http));
        Assert.Contains("Dock at dawn", await CatalogueAsync(other));

        // True means that a row was removed. The answers must then equal the first one exactly,
        // not merely lack the added text.
        Assert.True(await first.Store.RemovePromoTextAsync(12, "Dock at dawn"));
        Assert.Equal(before, await CatalogueAsync(other));
        Assert.Equal(before, await CatalogueAsync(first.Http));
    }
}

/// <summary>The catalogue answers kept in memory: served while the change counter stands, built again once it moved.</summary>
public sealed class RecentAnswersTests
{
    [Fact]
    public async Task An_answer_is_kept_until_the_counter_moves_and_no_request_uses_a_read_older_than_itself()
    {
        long counter = 1;
        // With this option SetResult does not run the waiting read inside its own call, on the
        // test's thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        bool hold = false;
        int reads = 0;
        // Stands in for reading the change counter from the database. The value is taken before
        // the wait at the gate, so a held read returns the counter as it was before later changes.
        var recent = new Storage.RecentAnswers(async _ =>
        {
            Interlocked.Increment(ref reads);
            long seen = Interlocked.Read(ref counter);
            if (Volatile.Read(ref hold)) await gate.Task;
            return seen;
        });
        int builds = 0;
        // The answer is the running number of its build, so its single byte tells whether it was
        // kept or built again.
        Task<byte[]> Build() => Task.FromResult(new[] { (byte)Interlocked.Increment(ref builds) });

        // The first request builds answer 1 and the second gets it again; key b has its own
        // answer, 2. Once the counter moves from 1 to 2, a is built again as 3.
        Assert.Equal(1, (await recent.GetOrBuildAsync("a", Build))[0]);
        Assert.Equal(1, (await recent.GetOrBuildAsync("a", Build))[0]);
        Assert.Equal(2, (await recent.GetOrBuildAsync("b", Build))[0]);
        Interlocked.Increment(ref counter);
        Assert.Equal(3, (await recent.GetOrBuildAsync("a", Build))[0]);

        // A read under way saw the counter before a change; a request made after the change waits for a newer read,
        // and the requests that came while that one waited share it.
        Volatile.Write(ref hold, true);
        int readsBefore = reads;
        // Starts a read that stops at the gate; the loop below waits until that read has begun
        // before the counter is moved.
        var early = recent.CurrentCounterAsync();
        while (Volatile.Read(ref reads) == readsBefore) await Task.Delay(1);
        Interlocked.Increment(ref counter);
        // All twenty come after the counter went to 3, so none of them may be given the early
        // read's 2.
        var late = Enumerable.Range(0, 20).Select(_ => recent.CurrentCounterAsync()).ToArray();
        // Cleared before the gate opens, so the read that follows for the late requests is not
        // held.
        Volatile.Write(ref hold, false);
        gate.SetResult();
        Assert.Equal(2, await early);
        Assert.All(await Task.WhenAll(late), v => Assert.Equal(3, v));
        // Two reads in all: the early one, and one shared by the twenty late requests. A read for
        // each request would give 21.
        Assert.Equal(readsBefore + 2, reads);
    }
}
