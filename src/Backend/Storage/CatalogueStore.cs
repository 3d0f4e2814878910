/*
 * Reads and writes the advertising catalogue (projects, store links, placements, banners, network
 * ids, promo texts, ad files) through Dapper on either SQLite or PostgreSQL, so the SQL keeps to
 * forms both accept. Each read opens its own connection, loads its rows whole and closes it; the
 * store keeps no rows in memory. Changes to the catalogue go through WriteAsync, which runs them
 * in one transaction and moves the change counter before committing. ApplyAsync and
 * UpdateProjectAsync check their input with CatalogueRules first, and report refused input as a
 * CatalogueException.
 */
using System.Data.Common;
using CityBus.Backend.Catalogue;
using Dapper;

namespace CityBus.Backend.Storage;

/// <summary>Every query of the service and the operator commands. Parameterised SQL only.</summary>
public sealed class CatalogueStore(Database db)
{
    public Database Database => db;

    /// <summary>
    /// The aliases match ProjectRow's property names, which is how Dapper fills the row. A column
    /// added here also needs its place in UpsertProjectAsync and ToRow, or it would be read but
    /// never written.
    /// </summary>
    const string ProjectColumns = """
        id AS Id, name AS Name, signature_sha256 AS SignatureSha256, brand AS Brand, category AS Category,
        test_ads AS TestAds, show_ads AS ShowAds, show_cross_promo AS ShowCrossPromo, enable_log AS EnableLog,
        campaign_type AS CampaignType, campaign_override AS CampaignOverride, promoted AS Promoted
        """;

    /// <summary>
    /// Null when no project has the id. The single-row query would throw on two matches, but the id
    /// is the conflict key of the upsert, so there is one row at most.
    /// </summary>
    public async Task<ProjectRow?> GetProjectAsync(int id, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        return await c.QuerySingleOrDefaultAsync<ProjectRow>(
            new CommandDefinition($"SELECT {ProjectColumns} FROM projects WHERE id = @id", new { id }, cancellationToken: ct)).ConfigureAwait(false);
    }

    public Task<List<ProjectRow>> ListProjectsAsync(CancellationToken ct = default) =>
        ListAsync<ProjectRow>($"SELECT {ProjectColumns} FROM projects ORDER BY id", ct);

    /// <summary>
    /// Looks at projects alone; rows in the other tables don't count.
    /// </summary>
    public async Task<bool> IsEmptyAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        return await c.ExecuteScalarAsync<long>(new CommandDefinition("SELECT COUNT(*) FROM projects", cancellationToken: ct)).ConfigureAwait(false) == 0;
    }

    /// <summary>Whether any project holds this signature. Looked up by its hash, which is all the store knows.</summary>
    public async Task<bool> IsKnownSignatureAsync(string signature, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        // The signature is hashed by the same function ToRow uses when storing, so equal
        // signatures give equal hashes and the plain text never reaches the database. Counting,
        // rather than fetching a single row, also copes with two projects that share a signature.
        return await c.ExecuteScalarAsync<long>(new CommandDefinition(
            "SELECT COUNT(*) FROM projects WHERE signature_sha256 = @h",
            new { h = CatalogueRules.HashSignature(signature) }, cancellationToken: ct)).ConfigureAwait(false) > 0;
    }

    /// <summary>
    /// The order comes from the CatalogueRules.Placements array, which SQL doesn't know, so the
    /// rows are sorted here after loading. A placement missing from that array has index -1 and
    /// would come first. No rows for the platform gives an empty list.
    /// </summary>
    public async Task<List<PlacementRow>> GetPlacementsAsync(int projectId, string platform, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        var rows = (await c.QueryAsync<PlacementRow>(new CommandDefinition(
            "SELECT placement AS Placement, placement_type AS PlacementType, use_flag AS Use FROM placements WHERE project_id = @projectId AND platform = @platform",
            new { projectId, platform }, cancellationToken: ct)).ConfigureAwait(false)).AsList();
        // The game's own numbering of its screens.
        rows.Sort((a, b) => Array.IndexOf(CatalogueRules.Placements, a.Placement).CompareTo(Array.IndexOf(CatalogueRules.Placements, b.Placement)));
        return rows;
    }

    /// <summary>
    /// A project's banner rows and network ids for a platform. Amazon and UDP builds start the network on Google's
    /// key, so their answer carries Google's rows too; the game sorts rows by their platform field.
    /// </summary>
    public async Task<(List<BannerRow> Banners, List<AdIdRow> Ids)> GetMediationAsync(int projectId, string platform, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        // For Google and Apple this is the platform itself, so both halves of the OR below ask for
        // the same rows and nothing comes twice. For Amazon the queries match Amazon or Google.
        var also = platform is "Amazon" or "UDP" ? "Google" : platform;
        var p = new { projectId, platform, also };
        // The ORDER BY sorts on a comparison, and false comes before true on both databases: an
        // Amazon request gets Google's banner first and Amazon's own second. Banners are keyed by
        // project and platform, so there are at most two rows.
        var banners = (await c.QueryAsync<BannerRow>(new CommandDefinition(
            "SELECT platform AS Platform, banner_size AS BannerSize, banner_position AS BannerPosition, ad_timer AS AdTimer FROM banners WHERE project_id = @projectId AND (platform = @platform OR platform = @also) ORDER BY platform = @platform",
            p, cancellationToken: ct)).ConfigureAwait(false)).AsList();
        // Left unordered in SQL because the networks' order lives in CatalogueRules.Networks; the
        // sort below applies it within a platform, and puts the asked platform last by the same
        // false-before-true rule.
        var ids = (await c.QueryAsync<AdIdRow>(new CommandDefinition(
            "SELECT platform AS Platform, network AS Network, ad_key AS AdKey FROM mediation_ids WHERE project_id = @projectId AND (platform = @platform OR platform = @also)",
            p, cancellationToken: ct)).ConfigureAwait(false)).AsList();
        // Google's rows first, then the platform's own, each in the networks' order.
        ids.Sort((a, b) => a.Platform == b.Platform
            ? Array.IndexOf(CatalogueRules.Networks, a.Network).CompareTo(Array.IndexOf(CatalogueRules.Networks, b.Network))
            : (a.Platform == platform).CompareTo(b.Platform == platform));
        return (banners, ids);
    }

    /// <summary>
    /// The projects shown to a game: promoted, with a store record on its platform, never the game itself, by id.
    /// Which brand and category qualify follows the asking game's campaign type: local = its brand and category,
    /// brand = its brand, category = its category (any brand), universal = every promoted game.
    /// </summary>
    public async Task<List<int>> ChoosePromotedAsync(int askingId, int campaignType, string platform, string brand, string category,
        CancellationToken ct = default)
    {
        // Just these fixed fragments are joined into the SQL; brand and category themselves stay
        // parameters. Type 3, and any number not listed, adds no filter and so gets the universal
        // choice.
        string filter = campaignType switch
        {
            0 => " AND p.brand = @brand AND p.category = @category",
            1 => " AND p.brand = @brand",
            2 => " AND p.category = @category",
            _ => "",
        };
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        // The inner join drops projects without a store record on this platform. Since project and
        // platform together are the key of project_platforms, a project matches once at most and
        // no id is repeated.
        return (await c.QueryAsync<int>(new CommandDefinition(
            "SELECT p.id FROM projects p JOIN project_platforms pp ON pp.project_id = p.id AND pp.platform = @platform " +
            "WHERE p.promoted = 1 AND p.id <> @askingId" + filter + " ORDER BY p.id",
            new { askingId, platform, brand, category }, cancellationToken: ct)).ConfigureAwait(false)).AsList();
    }

    public async Task<List<PromoTextRow>> GetPromoTextsAsync(IReadOnlyCollection<int> projectIds, CancellationToken ct = default)
    {
        // Without ids the list would read "IN ()", which PostgreSQL rejects as a syntax error, so
        // the answer is given without asking the database.
        if (projectIds.Count == 0) return [];
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        var parameters = new DynamicParameters();
        // IdList runs while the SQL text is being built and adds the ids to the same parameters
        // object that is passed next, so text and values stay in step.
        return (await c.QueryAsync<PromoTextRow>(new CommandDefinition(
            $"SELECT project_id AS Project, message AS PromoMessage FROM promo_texts WHERE project_id IN {IdList(projectIds, parameters)} ORDER BY project_id, position",
            parameters, cancellationToken: ct)).ConfigureAwait(false)).AsList();
    }

    /// <summary>Every file of the promoted projects among those named, with the name and store link on that platform.</summary>
    public async Task<List<AdFileRow>> GetAdFilesAsync(IReadOnlyCollection<int> projectIds, string platform, CancellationToken ct = default)
    {
        // An empty list of ids would make invalid SQL here too.
        if (projectIds.Count == 0) return [];
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        // Starts with the platform; IdList then adds id0, id1 and so on beside it, names that
        // can't clash with "platform".
        var parameters = new DynamicParameters(new { platform });
        // Both joins are inner: a named project that isn't promoted, or has no store record on the
        // platform, contributes no files, and no error is raised for it.
        return (await c.QueryAsync<AdFileRow>(new CommandDefinition(
            "SELECT p.name AS Name, f.project_id AS Project, f.ad_type AS AdType, f.file_link AS FileLink, pp.download_link AS DownloadLink " +
            "FROM ad_files f JOIN projects p ON p.id = f.project_id " +
            "JOIN project_platforms pp ON pp.project_id = f.project_id AND pp.platform = @platform " +
            $"WHERE p.promoted = 1 AND f.project_id IN {IdList(projectIds, parameters)} ORDER BY f.project_id, f.position",
            parameters, cancellationToken: ct)).ConfigureAwait(false)).AsList();
    }

    /// <summary>"(@id0, @id1, …)" with one parameter per id; the providers disagree on passing lists whole.</summary>
    static string IdList(IReadOnlyCollection<int> ids, DynamicParameters parameters)
    {
        var names = new List<string>(ids.Count);
        foreach (int id in ids)
        {
            string name = "id" + names.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            parameters.Add(name, id);
            names.Add("@" + name);
        }
        return "(" + string.Join(", ", names) + ")";
    }

    /// <summary>
    /// Dapper fills a tuple by column position, not by name, so the order of the selected columns
    /// must match the tuple's. Swapping project_id and ad_type would compile and silently exchange
    /// the two numbers.
    /// </summary>
    public async Task<List<AdFileSpec>> ListFilesAsync(CancellationToken ct = default) =>
        (await ListAsync<(int, int, string)>("SELECT project_id, ad_type, file_link FROM ad_files ORDER BY project_id, position", ct).ConfigureAwait(false))
            .Select(r => new AdFileSpec(r.Item1, r.Item2, r.Item3)).ToList();

    public Task<List<PlatformRow>> ListPlatformsAsync(CancellationToken ct = default) =>
        ListAsync<PlatformRow>("SELECT project_id AS ProjectId, platform AS Platform, download_link AS DownloadLink FROM project_platforms ORDER BY project_id, platform", ct);

    /// <summary>
    /// Filled by position like the other tuple listings: placement, placement_type and network-like
    /// text columns share the type string, so a changed column order would go unnoticed by the
    /// compiler. Sorted by name here, not in the order of the game's screens.
    /// </summary>
    public Task<List<(int ProjectId, string Platform, string Placement, string PlacementType, int Use)>> ListPlacementsAsync(CancellationToken ct = default) =>
        ListAsync<(int, string, string, string, int)>("SELECT project_id, platform, placement, placement_type, use_flag FROM placements ORDER BY project_id, platform, placement", ct);

    public Task<List<(int ProjectId, string Platform, string Network, string AdKey)>> ListMediationIdsAsync(CancellationToken ct = default) =>
        ListAsync<(int, string, string, string)>("SELECT project_id, platform, network, ad_key FROM mediation_ids ORDER BY project_id, platform, network", ct);

    public Task<List<(int ProjectId, string Platform, int BannerSize, int BannerPosition, double AdTimer)>> ListBannersAsync(CancellationToken ct = default) =>
        ListAsync<(int, string, int, int, double)>("SELECT project_id, platform, banner_size, banner_position, ad_timer FROM banners ORDER BY project_id, platform", ct);

    /// <summary>
    /// Positions come as stored and may have gaps: removing a text doesn't renumber those after it.
    /// </summary>
    public Task<List<(int ProjectId, int Position, string Message)>> ListPromoTextsAsync(CancellationToken ct = default) =>
        ListAsync<(int, int, string)>("SELECT project_id, position, message FROM promo_texts ORDER BY project_id, position", ct);

    // Every row of one listing query, for the operators' list command.
    private async Task<List<T>> ListAsync<T>(string sql, CancellationToken ct)
    {
        // Dapper buffers the result by default, so the list is complete before the connection is
        // disposed on return. The SQL must be a literal of this class, as the method takes no
        // parameters for values.
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        return (await c.QueryAsync<T>(new CommandDefinition(sql, cancellationToken: ct)).ConfigureAwait(false)).AsList();
    }

    /// <summary>The catalogue's change counter: it moves in the same transaction as every change the store makes.</summary>
    public async Task<long> ChangeCounterAsync(CancellationToken ct = default)
    {
        // Useful only for comparing with an earlier reading. It rises by one for each committed
        // WriteAsync, however many rows that changed: a seed of eight projects moves it once.
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        return await c.ExecuteScalarAsync<long>(new CommandDefinition("SELECT counter FROM catalogue_changes WHERE id = 1", cancellationToken: ct))
            .ConfigureAwait(false);
    }

    /// <summary>
    /// Stores everything in one transaction after checking it whole: rows with the same keys are replaced, promo texts and
    /// files are appended unless already there. Throws <see cref="CatalogueException"/> with every problem found.
    /// </summary>
    public async Task ApplyAsync(CatalogueSeed seed, CancellationToken ct = default)
    {
        // Checked before a connection is opened, so a refused seed leaves both the rows and the
        // counter untouched.
        var problems = CatalogueRules.Check(seed);
        if (problems.Count > 0) throw new CatalogueException(problems);
        await WriteAsync(async (c, tx) =>
        {
            // Projects go first because the other tables' rows refer to them by foreign key; a
            // seed may therefore bring a new project together with its links and texts.
            foreach (var p in seed.Projects)
                await UpsertProjectAsync(c, tx, ToRow(p)).ConfigureAwait(false);
            foreach (var p in seed.Platforms)
                await c.ExecuteAsync(
                    "INSERT INTO project_platforms (project_id, platform, download_link) VALUES (@ProjectId, @Platform, @DownloadLink) " +
                    "ON CONFLICT (project_id, platform) DO UPDATE SET download_link = excluded.download_link", p, tx).ConfigureAwait(false);
            foreach (var p in seed.Placements)
                await c.ExecuteAsync(
                    "INSERT INTO placements (project_id, platform, placement, placement_type, use_flag) VALUES (@ProjectId, @Platform, @Placement, @PlacementType, @Use) " +
                    "ON CONFLICT (project_id, platform, placement) DO UPDATE SET placement_type = excluded.placement_type, use_flag = excluded.use_flag",
                    p, tx).ConfigureAwait(false);
            foreach (var m in seed.MediationIds)
                await c.ExecuteAsync(
                    "INSERT INTO mediation_ids (project_id, platform, network, ad_key) VALUES (@ProjectId, @Platform, @Network, @AdKey) " +
                    "ON CONFLICT (project_id, platform, network) DO UPDATE SET ad_key = excluded.ad_key", m, tx).ConfigureAwait(false);
            // The timer is sent as a double, the type ListBannersAsync reads it back as. The other
            // values pass unchanged.
            foreach (var b in seed.Banners)
                await c.ExecuteAsync(
                    "INSERT INTO banners (project_id, platform, banner_size, banner_position, ad_timer) VALUES (@ProjectId, @Platform, @BannerSize, @BannerPosition, @AdTimer) " +
                    "ON CONFLICT (project_id, platform) DO UPDATE SET banner_size = excluded.banner_size, banner_position = excluded.banner_position, ad_timer = excluded.ad_timer",
                    new { b.ProjectId, b.Platform, b.BannerSize, b.BannerPosition, AdTimer = (double)b.AdTimer }, tx).ConfigureAwait(false);
            // MAX over no rows is null, so a project's first text gets position 1 and the next 2.
            // A text already there keeps its position. The WHERE clause has a second use: without
            // one, SQLite can take the ON of ON CONFLICT for a join condition after a SELECT.
            foreach (var t in seed.PromoTexts)
                await c.ExecuteAsync(
                    "INSERT INTO promo_texts (project_id, position, message) " +
                    "SELECT @ProjectId, COALESCE(MAX(position), 0) + 1, @Message FROM promo_texts WHERE project_id = @ProjectId " +
                    "ON CONFLICT (project_id, message) DO NOTHING", t, tx).ConfigureAwait(false);
            // Numbered like the promo texts, so a new project's five files get positions 1 to 5 in
            // seed order. A link already stored takes the new ad type but keeps its position.
            foreach (var f in seed.Files)
                await c.ExecuteAsync(
                    "INSERT INTO ad_files (project_id, file_link, ad_type, position) " +
                    "SELECT @ProjectId, @FileLink, @AdType, COALESCE(MAX(position), 0) + 1 FROM ad_files WHERE project_id = @ProjectId " +
                    "ON CONFLICT (project_id, file_link) DO UPDATE SET ad_type = excluded.ad_type", f, tx).ConfigureAwait(false);
        }, ct).ConfigureAwait(false);
    }

    /// <summary>Replaces a project's stored row (used when an operator changes switches without the signature).</summary>
    public Task UpdateProjectAsync(ProjectRow row, CancellationToken ct = default)
    {
        // The signature isn't among the checked fields because the row carries only its hash. That
        // hash is written back with the rest, so the caller must pass the row as read, with its
        // changes made, and not a partly filled one.
        string? problem = CatalogueRules.CheckProjectFields(row.Id, row.Name, row.Brand, row.Category, row.CampaignType, row.CampaignOverride);
        if (problem is not null) throw new CatalogueException([problem]);
        // This is an upsert: a row whose id isn't stored yet is inserted.
        return WriteAsync((c, tx) => UpsertProjectAsync(c, tx, row), ct);
    }

    /// <summary>Removes one promo text; false when the project has no such text.</summary>
    public async Task<bool> RemovePromoTextAsync(int projectId, string message, CancellationToken ct = default)
    {
        int n = 0;
        // The deleted row count leaves the lambda through the captured n. The change counter moves
        // even when nothing matched and the answer is false.
        await WriteAsync(async (c, tx) =>
            n = await c.ExecuteAsync("DELETE FROM promo_texts WHERE project_id = @projectId AND message = @message",
                new { projectId, message }, tx).ConfigureAwait(false), ct).ConfigureAwait(false);
        return n > 0;
    }

    /// <summary>
    /// The plain signature ends here: the row holds its hash alone, so it can't be turned back into
    /// a ProjectSpec.
    /// </summary>
    public static ProjectRow ToRow(ProjectSpec p) => new()
    {
        Id = p.Id, Name = p.Name, SignatureSha256 = CatalogueRules.HashSignature(p.Signature), Brand = p.Brand, Category = p.Category,
        TestAds = p.TestAds, ShowAds = p.ShowAds, ShowCrossPromo = p.ShowCrossPromo, EnableLog = p.EnableLog,
        CampaignType = p.CampaignType, CampaignOverride = p.CampaignOverride, Promoted = p.Promoted,
    };

    /// <summary>
    /// Flags are written as 1 and 0 because the queries compare with numbers (promoted = 1), and
    /// PostgreSQL doesn't convert a boolean to an integer column by itself. On a conflict every
    /// column but the id is overwritten.
    /// </summary>
    static Task UpsertProjectAsync(DbConnection c, DbTransaction tx, ProjectRow r) => c.ExecuteAsync(
        "INSERT INTO projects (id, name, signature_sha256, brand, category, test_ads, show_ads, show_cross_promo, enable_log, campaign_type, campaign_override, promoted) " +
        "VALUES (@Id, @Name, @SignatureSha256, @Brand, @Category, @TestAds, @ShowAds, @ShowCrossPromo, @EnableLog, @CampaignType, @CampaignOverride, @Promoted) " +
        "ON CONFLICT (id) DO UPDATE SET name = excluded.name, signature_sha256 = excluded.signature_sha256, brand = excluded.brand, " +
        "category = excluded.category, test_ads = excluded.test_ads, show_ads = excluded.show_ads, show_cross_promo = excluded.show_cross_promo, " +
        "enable_log = excluded.enable_log, campaign_type = excluded.campaign_type, campaign_override = excluded.campaign_override, promoted = excluded.promoted",
        new
        {
            r.Id, r.Name, r.SignatureSha256, r.Brand, r.Category,
            TestAds = r.TestAds ? 1 : 0, ShowAds = r.ShowAds ? 1 : 0, ShowCrossPromo = r.ShowCrossPromo ? 1 : 0, EnableLog = r.EnableLog ? 1 : 0,
            r.CampaignType, r.CampaignOverride, Promoted = r.Promoted ? 1 : 0,
        }, tx);

    /// <summary>
    /// The one path by which the store changes the catalogue. The work must use the connection and
    /// transaction it is handed; a statement run elsewhere would escape both the rollback and the
    /// counter.
    /// </summary>
    async Task WriteAsync(Func<DbConnection, DbTransaction, Task> work, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        try
        {
            // The work comes before the counter, in the same transaction, so no reader can see the
            // counter moved without the rows that moved it.
            await work(c, tx).ConfigureAwait(false);
            // Every instance sharing the database keeps answers built from the catalogue until this moves.
            await c.ExecuteAsync("UPDATE catalogue_changes SET counter = counter + 1 WHERE id = 1", transaction: tx).ConfigureAwait(false);
        }
        catch (DbException e) when (IsForeignKeyFault(e))
        {
            // Thrown before the commit, like any other exception from the work; disposing the
            // uncommitted transaction then undoes everything, earlier valid rows included.
            throw new CatalogueException(["A row names a project that is not stored; add the project first (project add)."]);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Each provider reports a broken foreign key its own way: SQLite by extended result code 787,
    /// PostgreSQL by SQLSTATE 23503. Other database errors don't match and reach the caller as they
    /// are.
    /// </summary>
    static bool IsForeignKeyFault(DbException e) =>
        e is Microsoft.Data.Sqlite.SqliteException { SqliteExtendedErrorCode: 787 } or Npgsql.PostgresException { SqlState: "23503" };
}

/// <summary>Rows that cannot be stored as they stand; the message lists every reason.</summary>
public sealed class CatalogueException(IReadOnlyList<string> problems) : Exception(string.Join(Environment.NewLine, problems))
{
    /// <summary>
    /// The reasons one by one, for callers that need more than the message, where they are joined
    /// by line breaks.
    /// </summary>
    public IReadOnlyList<string> Problems { get; } = problems;
}
