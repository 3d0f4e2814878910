/*
 * Builds the command-line commands that change and list the catalogue: projects, store records,
 * placements, mediation ids, banners, promo texts and ad files. Each public method returns a
 * command that Cli.RunAsync adds to its root, and no store is touched until the parsed command's
 * action runs inside Cli.WithStoreAsync, which opens the store and disposes its database
 * afterwards. Commands that store whole rows wrap them in a CatalogueSeed with Only and pass it to
 * Audited; project set and promo remove call the store directly and then write their own audit
 * entry. Refusals are thrown as exceptions, which Cli.RunAsync turns into messages and exit codes.
 */
using System.CommandLine;
using System.Globalization;
using CityBus.Backend.Catalogue;
using CityBus.Backend.OperatorConsole;
using CityBus.Backend.Storage;

namespace CityBus.Backend.Operators;

/// <summary>Commands that change or show the catalogue. Every change is checked whole before anything is stored.</summary>
static class CatalogueCommands
{
    /// <summary>
    /// A missing required option is a parse error, and Cli.RunAsync refuses those before any action
    /// runs. The "!" after GetValue in the actions below rests on this.
    /// </summary>
    static Option<T> Required<T>(string name, string description) => new(name) { Description = description, Required = true };

    /// <summary>
    /// Callers pass a nullable T, so an option left out reads as null and stays distinct from a
    /// given false or 0: no --test-ads gives null, "--test-ads false" gives false.
    /// </summary>
    static Option<T> Optional<T>(string name, string description) => new(name) { Description = description };

    /// <summary>
    /// Makes a new instance per call. An action reads a value through the same instance that was
    /// added to its command, so callers keep it in a local.
    /// </summary>
    static Option<int> ProjectOption() => Required<int>("--project", "Project id");

    /// <summary>
    /// The names are help text only: the parser takes any string here, so a wrong platform has to
    /// be refused after parsing.
    /// </summary>
    static Option<string> PlatformOption() => Required<string>("--platform", "Google, Apple, Amazon or UDP");

    /// <summary>
    /// Makes a seed holding the rows of one command and empty lists for the rest. The arguments go
    /// to the constructor by position, so their order must stay that of CatalogueSeed.
    /// </summary>
    static CatalogueSeed Only(
        IReadOnlyList<ProjectSpec>? projects = null, IReadOnlyList<PlatformSpec>? platforms = null, IReadOnlyList<PlacementSpec>? placements = null,
        IReadOnlyList<MediationIdSpec>? ids = null, IReadOnlyList<BannerSpec>? banners = null, IReadOnlyList<PromoTextSpec>? texts = null,
        IReadOnlyList<AdFileSpec>? files = null) =>
        new(projects ?? [], platforms ?? [], placements ?? [], ids ?? [], banners ?? [], texts ?? [], files ?? []);

    /// <summary>A command that stores what <paramref name="build"/> makes of its options and says so.</summary>
    static Command Change(string name, string description, Option[] options, Func<ParseResult, CatalogueSeed> build, TextWriter output, string done, string action)
    {
        // The command's options must be the same instances that build reads from, which is why
        // callers pass locals to both.
        var cmd = new Command(name, description);
        foreach (var o in options) cmd.Options.Add(o);
        // The rows are built inside the action, once the store is open, because the options have
        // no values until a command line has been parsed.
        cmd.SetAction((parsed, ct) => Cli.WithStoreAsync(parsed, async (store, _) =>
        {
            // Storing comes before the message, so an exception here skips the "stored" line and
            // the exit code 0.
            await Audited(store, action, build(parsed), ct).ConfigureAwait(false);
            await output.WriteLineAsync(done).ConfigureAwait(false);
            return 0;
        }, ct));
        return cmd;
    }

    /// <summary>Stores the rows and writes each to the audit trail, signed as the command line.</summary>
    static Task Audited(CatalogueStore store, string action, CatalogueSeed seed, CancellationToken ct) =>
        CatalogueAudit.ApplyAsync(store, new ConsoleAudit(store.Database), ConsoleAudit.CommandLine, action, seed, ct);

    /// <summary>
    /// Both subcommands take the same options but treat a missing one differently: add fills in a
    /// default, set keeps the stored value.
    /// </summary>
    public static Command Project(TextWriter output)
    {
        // "--project", as every other command names it, or "--id".
        var id = new Option<int>("--id", "--project") { Description = "Project id", Required = true };
        var name = Optional<string?>("--name", "Display name shown on the ads");
        var signature = Optional<string?>("--signature", "The project's developer signature (stored only as a hash); \"-\" reads it from standard input");
        var brand = Optional<string?>("--brand", string.Join(", ", CatalogueRules.Brands));
        var category = Optional<string?>("--category", string.Join(", ", CatalogueRules.Categories));
        var campaign = Optional<int?>("--campaign-type", "0 local, 1 brand, 2 category, 3 universal");
        var campaignOverride = Optional<int?>("--campaign-override", "Campaign type the game receives as its override, 0 to 3");
        var testAds = Optional<bool?>("--test-ads", "true or false");
        var showAds = Optional<bool?>("--show-ads", "true or false");
        var crossPromo = Optional<bool?>("--show-cross-promo", "true or false");
        var enableLog = Optional<bool?>("--enable-log", "true or false");
        var promoted = Optional<bool?>("--promoted", "Whether other games promote this one (true or false)");
        // One array feeds both add and set, so a new option placed here is accepted by both; it
        // must then also be read in both actions.
        Option[] all = [id, name, signature, brand, category, campaign, campaignOverride, testAds, showAds, crossPromo, enableLog, promoted];

        var add = new Command("add", "Add a project, or replace one with the same id");
        foreach (var o in all) add.Options.Add(o);
        add.SetAction((parsed, ct) => Cli.WithStoreAsync(parsed, async (store, _) =>
        {
            // An option left out becomes a fixed default, not the value already stored. Running
            // add again for project 101 with only --id and --name therefore builds a spec with an
            // empty brand and category, campaign 0, test ads off, and show ads and promoted on.
            var spec = new ProjectSpec(parsed.GetValue(id), parsed.GetValue(name) ?? "", SignatureOf(parsed.GetValue(signature)) ?? "",
                parsed.GetValue(brand) ?? "", parsed.GetValue(category) ?? "", parsed.GetValue(campaign) ?? 0, parsed.GetValue(campaignOverride) ?? 0,
                parsed.GetValue(testAds) ?? false, parsed.GetValue(showAds) ?? true, parsed.GetValue(crossPromo) ?? false,
                parsed.GetValue(enableLog) ?? false, parsed.GetValue(promoted) ?? true);
            // Goes through the same audited path as the single-row commands, with a seed of just
            // this project.
            await Audited(store, "project added", Only(projects: [spec]), ct).ConfigureAwait(false);
            await output.WriteLineAsync($"Project {spec.Id} stored.").ConfigureAwait(false);
            return 0;
        }, ct));

        var set = new Command("set", "Change some fields of a stored project");
        foreach (var o in all) set.Options.Add(o);
        set.SetAction((parsed, ct) => Cli.WithStoreAsync(parsed, async (store, _) =>
        {
            int projectId = parsed.GetValue(id);
            // Changing fields needs a row to start from, so an unknown id is refused instead of
            // creating a project. The CatalogueException ends as exit code 2.
            if (await store.GetProjectAsync(projectId, ct).ConfigureAwait(false) is not { } row)
                throw new CatalogueException([$"Project {projectId} is not stored; use project add."]);
            // Taken as text before the assignments below alter this same row object; any later,
            // and the audit entry would show the new values on both sides.
            string before = CatalogueAudit.Project(row);
            // Null means no new signature was given, and the stored hash stays as it is.
            if (SignatureOf(parsed.GetValue(signature)) is { } s)
            {
                // The form is checked on the plain text because only the hash is kept, and length
                // or stray spaces can no longer be seen in that.
                if (!CatalogueRules.IsWellFormedSignature(s))
                    throw new CatalogueException([$"Signature must be {CatalogueRules.SignatureMinLength} to {CatalogueRules.SignatureMaxLength} printable characters without spaces."]);
                row.SignatureSha256 = CatalogueRules.HashSignature(s);
            }
            // From here on only null keeps the old value. An empty string, 0 and false count as
            // given: --name "" clears the name and --campaign-type 0 sets type 0.
            row.Name = parsed.GetValue(name) ?? row.Name;
            row.Brand = parsed.GetValue(brand) ?? row.Brand;
            row.Category = parsed.GetValue(category) ?? row.Category;
            row.CampaignType = parsed.GetValue(campaign) ?? row.CampaignType;
            row.CampaignOverride = parsed.GetValue(campaignOverride) ?? row.CampaignOverride;
            row.TestAds = parsed.GetValue(testAds) ?? row.TestAds;
            row.ShowAds = parsed.GetValue(showAds) ?? row.ShowAds;
            row.ShowCrossPromo = parsed.GetValue(crossPromo) ?? row.ShowCrossPromo;
            row.EnableLog = parsed.GetValue(enableLog) ?? row.EnableLog;
            row.Promoted = parsed.GetValue(promoted) ?? row.Promoted;
            // The update precedes the audit entry, so an update that throws leaves no entry
            // claiming a change.
            await store.UpdateProjectAsync(row, ct).ConfigureAwait(false);
            // This path has no CatalogueSeed to hand to Audited, so it writes the entry itself,
            // with the row's text before and after.
            await new ConsoleAudit(store.Database).WriteAsync(ConsoleAudit.CommandLine, "project changed", $"project {projectId}", before, CatalogueAudit.Project(row), ct)
                .ConfigureAwait(false);
            await output.WriteLineAsync($"Project {projectId} updated.").ConfigureAwait(false);
            return 0;
        }, ct));
        return new Command("project", "Add or change projects") { add, set };
    }

    /// <summary>"-" keeps the signature out of the shell's history and the process list.</summary>
    static string? SignatureOf(string? value) => value == "-" ? Console.In.ReadLine()?.Trim() : value;

    public static Command Platform(TextWriter output)
    {
        var project = ProjectOption();
        var platform = PlatformOption();
        var link = Required<string>("--link", "The project's store page on that platform");
        // The link, like the platform, is any string to the parser; all three options are
        // required, so the spec is always complete.
        var set = Change("set", "Set a project's store record on one platform", [project, platform, link],
            p => Only(platforms: [new PlatformSpec(p.GetValue(project), p.GetValue(platform)!, p.GetValue(link)!)]), output, "Store record stored.", "store link set");
        return new Command("platform", "Store records per platform") { set };
    }

    public static Command Placement(TextWriter output)
    {
        var project = ProjectOption();
        var platform = PlatformOption();
        // The help lists here and for --type are built from CatalogueRules, so they follow the
        // rules when those change, but they do not make the parser refuse other words.
        var placement = Required<string>("--placement", string.Join(", ", CatalogueRules.Placements));
        var type = Required<string>("--type", string.Join(", ", CatalogueRules.PlacementTypes));
        // A whole number, not a bool: the parser would accept 2 as readily as 0 or 1.
        var use = Required<int>("--use", "1 to show ads there, 0 not to");
        var set = Change("set", "Set one ad placement of a project on one platform", [project, platform, placement, type, use],
            p => Only(placements: [new PlacementSpec(p.GetValue(project), p.GetValue(platform)!, p.GetValue(placement)!, p.GetValue(type)!, p.GetValue(use))]),
            output, "Placement stored.", "placement set");
        return new Command("placement", "Ad placements") { set };
    }

    public static Command Mediation(TextWriter output)
    {
        var project = ProjectOption();
        var platform = PlatformOption();
        var network = Required<string>("--network", string.Join(", ", CatalogueRules.Networks));
        var key = Required<string>("--key", "The network's id or key");
        // Network and key travel together as one row, so changing a key means naming its network
        // again.
        var set = Change("set", "Set one ad-network id of a project on one platform", [project, platform, network, key],
            p => Only(ids: [new MediationIdSpec(p.GetValue(project), p.GetValue(platform)!, p.GetValue(network)!, p.GetValue(key)!)]),
            output, "Mediation id stored.", "mediation id set");
        return new Command("mediation", "Ad-network ids") { set };
    }

    public static Command Banner(TextWriter output)
    {
        var project = ProjectOption();
        var platform = PlatformOption();
        var size = Required<int>("--size", "1 LARGE, 2 RECTANGLE, 3 BANNER, 4 SMART");
        var position = Required<int>("--position", "The mediation SDK's banner position value");
        var timer = Required<float>("--timer", "Seconds between interstitials");
        // Size, position and timer form one row and are all required, so changing only the timer
        // still means repeating the other two.
        var set = Change("set", "Set a project's banner layout and interstitial interval on one platform", [project, platform, size, position, timer],
            p => Only(banners: [new BannerSpec(p.GetValue(project), p.GetValue(platform)!, p.GetValue(size), p.GetValue(position), p.GetValue(timer))]),
            output, "Banner stored.", "banner set");
        return new Command("banner", "Banner layout and ad interval") { set };
    }

    public static Command Promo(TextWriter output)
    {
        var project = ProjectOption();
        var message = Required<string>("--message", "One promotional sentence");
        // Adding fits the shared Change path because it stores a row; removing does not, and has
        // its own action below.
        var add = Change("add", "Add a promo text to a project", [project, message],
            p => Only(texts: [new PromoTextSpec(p.GetValue(project), p.GetValue(message)!)]), output, "Promo text stored.", "promo text added");
        // Reuses the option instances of add, so both are required here too and the text to remove
        // is given in full.
        var remove = new Command("remove", "Remove a promo text from a project") { project, message };
        remove.SetAction((parsed, ct) => Cli.WithStoreAsync(parsed, async (store, _) =>
        {
            // The text is identified by project and message, not by the position that list prints.
            // The result is false when nothing was removed.
            bool removed = await store.RemovePromoTextAsync(parsed.GetValue(project), parsed.GetValue(message)!, ct).ConfigureAwait(false);
            // Thrown before the audit write, so a removal that did nothing leaves no entry.
            // InvalidOperationException is not among the types Cli.RunAsync treats as refusals, so
            // this prints after "Error: " and exits with 1, not 2.
            if (!removed) throw new InvalidOperationException($"project {parsed.GetValue(project)} has no such promo text.");
            // A removal is recorded with the message as the old value and an empty new value.
            await new ConsoleAudit(store.Database).WriteAsync(ConsoleAudit.CommandLine, "promo text removed", $"project {parsed.GetValue(project)}",
                parsed.GetValue(message)!, "", ct).ConfigureAwait(false);
            await output.WriteLineAsync("Promo text removed.").ConfigureAwait(false);
            return 0;
        }, ct));
        return new Command("promo", "Promo texts") { add, remove };
    }

    public static Command File(TextWriter output)
    {
        var project = ProjectOption();
        var type = Required<int>("--type", "1 icon, 2 still image, 4 video, 7 interstitial video");
        var link = Required<string>("--link", "Path under the ads folder, \"<project id>/<file name>\"");
        var from = Optional<string?>("--from", "A file to copy in at that link: a PNG or JPEG for types 1 and 2, an MP4 for 4 and 7, checked first");
        // Has its own action instead of using Change, since it needs the settings to find the file
        // storage and must copy a file before storing the row.
        var add = new Command("add", "Add an ad file of a project") { project, type, link, from };
        add.SetAction((parsed, ct) => Cli.WithStoreAsync(parsed, async (store, settings) =>
        {
            // The link and project are checked up front because the file is stored before the row:
            // a refusal that came only with the row would leave a copied file that no row names.
            var spec = new AdFileSpec(parsed.GetValue(project), parsed.GetValue(type), parsed.GetValue(link)!);
            if (CatalogueRules.CheckFile(spec) is { } problem) throw new CatalogueException([problem]);
            if (await store.GetProjectAsync(spec.ProjectId, ct).ConfigureAwait(false) is null)
                throw new CatalogueException([$"Project {spec.ProjectId} is not stored; add the project first (project add)."]);
            // The file first, the row that names it after: a row never points at a file that failed to arrive.
            var files = AdFiles.For(settings, store.Database);
            // Null when --from is left out; then only the row is stored and nothing is copied.
            string? source = parsed.GetValue(from);
            // Only content of the kind the row says; anything else is refused before it is stored anywhere.
            if (source is not null)
                await files.PutAsync(spec.FileLink, source, content => AdFileContent.Check(content, spec.AdType, spec.FileLink), ct).ConfigureAwait(false);
            // The action name records which case it was: "listed" for a row alone, "stored" when
            // the content was copied in as well.
            await Audited(store, source is null ? "ad file listed" : "ad file stored", Only(files: [spec]), ct).ConfigureAwait(false);
            // With a source the copy has just succeeded, so HasAsync is not asked. Without one, a
            // missing file only adds a note: the row stays and the exit code is still 0, so the
            // file can be supplied later.
            await output.WriteLineAsync(source is not null || await files.HasAsync(spec.FileLink, ct).ConfigureAwait(false)
                ? "Ad file stored."
                : $"Ad file stored; note that {spec.FileLink} is not in {files.Description} yet, the game's download will fail until it is.").ConfigureAwait(false);
            return 0;
        }, ct));
        return new Command("file", "Ad files") { add };
    }

    public static Command List(TextWriter output)
    {
        // The same words serve as help text, as the accepted values and as the arguments to Show
        // below; a new kind needs an entry here and its own block there.
        string[] kinds = ["all", "projects", "platforms", "placements", "mediation", "banners", "promos", "files"];
        var what = new Argument<string>("what") { Description = string.Join(", ", kinds), DefaultValueFactory = _ => "all" };
        // Any other word is a parse error, so "list promo" is refused with exit code 2 before a
        // store is looked for.
        what.AcceptOnlyFromAmong(kinds);
        var cmd = new Command("list", "Show the stored catalogue") { what };
        // Read-only, so a wrong data folder gives an error instead of a new empty store.
        cmd.SetAction((parsed, ct) => Cli.WithStoreAsync(parsed, readOnly: true, async (store, _) =>
        {
            string w = parsed.GetValue(what)!;
            bool Show(string kind) => w == "all" || w == kind;
            // Output is collected first and written at the end, so a query that fails midway
            // prints no partial listing.
            var lines = new List<string>();
            void Table(string title, IEnumerable<string> rows)
            {
                // The title names the columns, so its order must match the values each caller
                // joins with tabs.
                lines.Add($"# {title}");
                lines.AddRange(rows);
            }
            // Keeps numbers the same under any system language: a timer of 30.5 prints as "30.5",
            // not "30,5".
            var inv = CultureInfo.InvariantCulture;
            // The flags go to string.Join as they are and print as True or False. The signature
            // hash is not among the columns.
            if (Show("projects"))
                Table("projects: id, name, brand, category, test ads, show ads, cross promo, log, campaign, override, promoted",
                    (await store.ListProjectsAsync(ct).ConfigureAwait(false)).Select(p => string.Join('\t', p.Id.ToString(inv), p.Name, p.Brand, p.Category,
                        p.TestAds, p.ShowAds, p.ShowCrossPromo, p.EnableLog, p.CampaignType.ToString(inv), p.CampaignOverride.ToString(inv), p.Promoted)));
            // Each query runs only when its table is asked for, so "list platforms" reads no other
            // table.
            if (Show("platforms"))
                Table("platforms: project, platform, store link",
                    (await store.ListPlatformsAsync(ct).ConfigureAwait(false)).Select(p => string.Join('\t', p.ProjectId.ToString(inv), p.Platform, p.DownloadLink)));
            if (Show("placements"))
                Table("placements: project, platform, placement, type, use",
                    (await store.ListPlacementsAsync(ct).ConfigureAwait(false)).Select(p => string.Join('\t', p.ProjectId.ToString(inv), p.Platform, p.Placement, p.PlacementType, p.Use.ToString(inv))));
            if (Show("mediation"))
                Table("mediation: project, platform, network, key",
                    (await store.ListMediationIdsAsync(ct).ConfigureAwait(false)).Select(m => string.Join('\t', m.ProjectId.ToString(inv), m.Platform, m.Network, m.AdKey)));
            if (Show("banners"))
                Table("banners: project, platform, size, position, timer",
                    (await store.ListBannersAsync(ct).ConfigureAwait(false)).Select(b => string.Join('\t', b.ProjectId.ToString(inv), b.Platform, b.BannerSize.ToString(inv), b.BannerPosition.ToString(inv), b.AdTimer.ToString(inv))));
            // The position shown is not something promo add takes as an option.
            if (Show("promos"))
                Table("promos: project, position, message",
                    (await store.ListPromoTextsAsync(ct).ConfigureAwait(false)).Select(t => string.Join('\t', t.ProjectId.ToString(inv), t.Position.ToString(inv), t.Message)));
            if (Show("files"))
                Table("files: project, type, link",
                    (await store.ListFilesAsync(ct).ConfigureAwait(false)).Select(f => string.Join('\t', f.ProjectId.ToString(inv), f.AdType.ToString(inv), f.FileLink)));
            // Reached once the chosen tables have all been read.
            foreach (string line in lines) await output.WriteLineAsync(line).ConfigureAwait(false);
            return 0;
        }, ct));
        return cmd;
    }
}
