using System.Net;
using CityBus.Backend.Storage;
using Dapper;

namespace CityBus.Backend.Tests;

/// <summary>The load balancer's questions: is the process up, and can it serve (database reachable, schema current).</summary>
public sealed class HealthTests
{
    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task Ready_only_while_the_database_holds_the_schema_this_build_serves(string provider)
    {
        await using var b = await TestBackend.StartAsync(provider);
        async Task<(HttpStatusCode, string)> GetAsync(string path)
        {
            using var r = await b.Http.GetAsync(path);
            return (r.StatusCode, await r.Content.ReadAsStringAsync());
        }
        Assert.Equal((HttpStatusCode.OK, "ok"), await GetAsync("/healthz"));
        Assert.Equal((HttpStatusCode.OK, "ready"), await GetAsync("/readyz"));

        // Another instance moved the database to a schema this one does not know (a rolling upgrade half done).
        await using (var c = await b.Store.Database.OpenAsync())
            await c.ExecuteAsync("UPDATE schema_version SET version = @v", new { v = Migrations.Latest + 1 });
        var (status, text) = await GetAsync("/readyz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Contains($"version {Migrations.Latest + 1}", text);
        // The process itself is still up.
        Assert.Equal((HttpStatusCode.OK, "ok"), await GetAsync("/healthz"));
    }
}
