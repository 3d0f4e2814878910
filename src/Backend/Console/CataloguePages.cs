/*
 * Serves the console's project and ad-file pages and takes their form posts. On a project page a
 * handler reads the form and passes the change to ChangeAsync, directly or through ApplyAsync,
 * which stores it, sees to the audit entry and redirects back to the card. A refusal becomes a
 * Problem instead, and ProjectAsync draws the page again with status 422, the message and the
 * typed values. UploadAsync has its own path: a temporary file, content checks, then IAdFiles and
 * last the row. What a page must remember between requests (platform, saved card) travels in the
 * query string; the class holds fixed tables and no request state.
 */
using System.Globalization;
using CityBus.Backend.Catalogue;
using CityBus.Backend.Storage;
using static CityBus.Backend.OperatorConsole.ConsoleHtml;

namespace CityBus.Backend.OperatorConsole;

/// <summary>
/// The catalogue pages: everything the operator command line can change, through the same store calls and so the
/// same refusals, each shown beside the field it is about. Every change is written to the audit trail.
/// </summary>
static class CataloguePages
{
    /// <summary>A refused form: which card, which field, why, and what the operator had typed.</summary>
    sealed record Problem(string Card, string? Field, string Message, IFormCollection Values);

    /// <summary>
    /// Numbers are read and written the same way whatever the server's regional settings: a timer
    /// of 30.5 never becomes "30,5".
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // The start of a refusal names the field it is about.
    static readonly (string Start, string Field)[] FieldOfProblem =
    [
        ("Project id", "id"), ("Name of project", "name"), ("Brand", "brand"), ("Category", "category"), ("Campaign type", "campaignType"),
        ("Campaign override", "campaignOverride"), ("Signature", "signature"), ("Store link", "link"), ("Placement type", "type"),
        ("Use", "use"), ("Ad key", "key"), ("Network", "network"), ("Banner size", "size"), ("Banner position", "position"), ("Ad timer", "timer"),
        ("Promo text", "message"), ("File link", "link"), ("Ad type", "type"), ("the link", "link"), ("--from", "file"), ("it ", "file"),
    ];

    /// <summary>
    /// Routes of one project carry {id:int}; the handlers depend on that constraint, because Id
    /// parses the value without checking it.
    /// </summary>
    public static void Map(RouteGroupBuilder pages)
    {
        pages.MapGet("/projects", ProjectsAsync);
        // The last argument is the refusal to show. A plain visit has none; ChangeAsync and Refuse
        // call the same method with one.
        pages.MapGet("/projects/{id:int}", (HttpContext ctx, int id, string? platform, string? saved) => ProjectAsync(ctx, id, platform, saved, null));
        pages.MapGet("/files", FilesAsync);
        ConsoleEndpoints.FormPost(pages, "/projects", AddProjectAsync);
        ConsoleEndpoints.FormPost(pages, "/projects/{id:int}/switches", SwitchesAsync);
        ConsoleEndpoints.FormPost(pages, "/projects/{id:int}/platform", PlatformAsync);
        ConsoleEndpoints.FormPost(pages, "/projects/{id:int}/placement", PlacementAsync);
        ConsoleEndpoints.FormPost(pages, "/projects/{id:int}/mediation", MediationAsync);
        ConsoleEndpoints.FormPost(pages, "/projects/{id:int}/banner", BannerAsync);
        ConsoleEndpoints.FormPost(pages, "/projects/{id:int}/promo/add", PromoAddAsync);
        ConsoleEndpoints.FormPost(pages, "/projects/{id:int}/promo/remove", PromoRemoveAsync);
        // The one form that carries a file, hence the upload flag here and on the form in
        // FilesPageAsync.
        ConsoleEndpoints.FormPost(pages, "/files", UploadAsync, upload: true);
    }

    static CatalogueStore Store(HttpContext ctx) => ctx.RequestServices.GetRequiredService<CatalogueStore>();

    static string Who(HttpContext ctx) => ctx.User.Identity?.Name ?? "?";

    /// <summary>
    /// Throws on a route without a whole-number id, so it is for handlers mapped under
    /// /projects/{id:int}.
    /// </summary>
    static int Id(HttpContext ctx) => int.Parse((string)ctx.Request.RouteValues["id"]!, Inv);

    /// <summary>
    /// A field that was not sent reads as "", the same as one left blank. PromoRemoveAsync avoids
    /// this helper because it needs the text untrimmed.
    /// </summary>
    static string F(HttpContext ctx, string name) => ctx.Request.Form[name].ToString().Trim();

    /// <summary>
    /// Accepts digits with an optional leading sign: "-1" gives -1 and is left to the range rules,
    /// while "", "1.5" and "1,000" give null and must be refused by the caller.
    /// </summary>
    static int? Int(HttpContext ctx, string name) => int.TryParse(F(ctx, name), NumberStyles.AllowLeadingSign, Inv, out int v) ? v : null;

    /// <summary>
    /// Browsers leave an unticked box out of the form, so a missing field means false.
    /// </summary>
    static bool On(HttpContext ctx, string name) => ctx.Request.Form[name].ToString() == "true";

    /// <summary>
    /// The first matching start wins and case counts. "Brand "X" is not one of ..." gives "brand";
    /// "Platform "" is not one of ..." matches no start and gives null, which the pages show as a
    /// notice for the whole card. Rewording a refusal in CatalogueRules or AdFileContent can
    /// therefore move its message away from its field.
    /// </summary>
    static string? FieldOf(string message) => FieldOfProblem.FirstOrDefault(f => message.StartsWith(f.Start, StringComparison.Ordinal)).Field;

    /// <summary>Stores a change and writes it to the audit trail, or shows the page again with the refusal beside its field.</summary>
    static async Task<IResult> ChangeAsync(HttpContext ctx, int id, string? platform, string card, string? action, string subject, string before, string after,
        Func<Task> change, string? savedKey = null, string? anchor = null)
    {
        // CatalogueException alone counts as a refusal that the operator can correct; other
        // failures pass through to the caller.
        try
        {
            await change().ConfigureAwait(false);
        }
        catch (CatalogueException e)
        {
            // The first problem decides which field is marked, while the message joins them all.
            // The posted form goes along so that the card keeps what was typed.
            return await ProjectAsync(ctx, id, platform, null, new Problem(card, FieldOf(e.Problems[0]), string.Join(" ", e.Problems), ctx.Request.Form)).ConfigureAwait(false);
        }
        // Reached after the change has gone through; a refused change returns above and leaves the
        // directory as it was.
        ctx.RequestServices.GetRequiredService<ProjectDirectory>().Clear();
        // A null action means the change delegate writes its own entries, as ApplyAsync's does;
        // writing here too would record the change twice.
        if (action is not null)
            await ctx.RequestServices.GetRequiredService<ConsoleAudit>().WriteAsync(Who(ctx), action, subject, before, after, ctx.RequestAborted).ConfigureAwait(false);
        // Answering with a redirect keeps a browser reload from sending the form again. The saved
        // key picks where the confirmation appears and the anchor where the page scrolls to; they
        // differ for tables, where saving the MainMenu placement gives saved=placement-MainMenu
        // and #placements.
        return Results.Redirect($"{Root}/projects/{id}?platform={Uri.EscapeDataString(platform ?? CatalogueRules.Platforms[0])}&saved={savedKey ?? card}#{anchor ?? card}");
    }

    /// <summary>Stores catalogue rows as the command line does, each written to the audit trail with the value it replaced.</summary>
    static Task<IResult> ApplyAsync(HttpContext ctx, int id, string? platform, string card, string action, CatalogueSeed seed, string? savedKey = null, string? anchor = null) =>
        ChangeAsync(ctx, id, platform, card, null, "", "", "",
            () => CatalogueAudit.ApplyAsync(Store(ctx), ctx.RequestServices.GetRequiredService<ConsoleAudit>(), Who(ctx), action, seed, ctx.RequestAborted), savedKey, anchor);

    /// <summary>
    /// For form values that cannot be turned into a spec at all, such as a size that is no number.
    /// Nothing has been stored or audited at this point.
    /// </summary>
    static Task<IResult> Refuse(HttpContext ctx, int id, string? platform, string card, string? field, string message) =>
        ProjectAsync(ctx, id, platform, null, new Problem(card, field, message, ctx.Request.Form));

    /// <summary>
    /// Wraps a single row as a seed, so that a form takes the same way through the store and the
    /// audit as a whole seed does. Rows not given become empty lists, which leave their tables
    /// alone.
    /// </summary>
    static CatalogueSeed Only(ProjectSpec? project = null, PlatformSpec? platform = null, PlacementSpec? placement = null, MediationIdSpec? id = null,
        BannerSpec? banner = null, PromoTextSpec? text = null, AdFileSpec? file = null) =>
        new(project is null ? [] : [project], platform is null ? [] : [platform], placement is null ? [] : [placement], id is null ? [] : [id],
            banner is null ? [] : [banner], text is null ? [] : [text], file is null ? [] : [file]);

    // ---- pages

    static async Task<IResult> ProjectsAsync(HttpContext ctx, string? saved)
    {
        var store = Store(ctx);
        // Projects and files are each read in one go; the file count per project is then taken
        // from the list in memory.
        var projects = await store.ListProjectsAsync(ctx.RequestAborted).ConfigureAwait(false);
        var files = await store.ListFilesAsync(ctx.RequestAborted).ConfigureAwait(false);
        string list = Table(["Id", "Name", "Brand · category", "Switches", "Files", ""], projects.Select(p => new[]
        {
            $"<span class=\"mono\">{p.Id}</span>", $"<b>{E(p.Name)}</b>", $"{E(p.Brand)} · {E(p.Category)}",
            Badge("ads", p.ShowAds) + Badge("test ads", p.TestAds) + Badge("cross promo", p.ShowCrossPromo) + Badge("log", p.EnableLog) + Badge("promoted", p.Promoted),
            files.Count(f => f.ProjectId == p.Id).ToString(Inv),
            $"<a class=\"btn small\" href=\"{Root}/projects/{p.Id}\">Open</a>",
        }), "No project is stored yet: add one below.");
        // The saved value itself does not matter on this page: its mere presence shows the notice.
        // The null problem gives an empty form with its defaults.
        return Page(ctx, "Projects", "/projects", Notice(saved is null ? null : "Project stored.") + Card($"{projects.Count} projects", list) + NewProjectCard(ctx, null));
    }

    static string Badge(string label, bool on) => $"<span class=\"badge {(on ? "on" : "off")}\">{E(label)}</span>";

    static string NewProjectCard(HttpContext ctx, Problem? problem)
    {
        // Gives the message to the one field the refusal is about, and null to the others.
        string? P(string field) => problem?.Field == field ? problem.Message : null;
        // After a refusal the typed value wins even when it is blank, because an absent form value
        // reads as "" and not null. The fallback serves a fresh form.
        string V(string field, string fallback = "") => problem?.Values[field].ToString() ?? fallback;
        // A refusal that names no known field would otherwise not be seen, so it goes to the top
        // of the card.
        string general = problem is not null && problem.Field is null ? Notice(problem.Message, error: true) : "";
        // The signature box is always drawn empty, so a refused form does not send the typed
        // signature back in the page and the operator enters it again.
        string body = general + Form(ctx, "/projects",
            "<div class=\"cols\">"
            + Field("Id", Input("id", V("id"), "number", "min=\"1\" required"), P("id"))
            + Field("Name", Input("name", V("name"), extra: "required"), P("name"), "Shown on the ads of other games")
            + Field("Signature", Input("signature", "", "password", "autocomplete=\"off\" required"), P("signature"),
                $"{CatalogueRules.SignatureMinLength}–{CatalogueRules.SignatureMaxLength} printable characters; stored only as a hash")
            + Field("Brand", Select("brand", CatalogueRules.Brands, V("brand", CatalogueRules.Brands[0])), P("brand"))
            + Field("Category", Select("category", CatalogueRules.Categories, V("category", "Casual")), P("category"))
            + Field("Campaign type", Select("campaignType", Campaigns, V("campaignType", "0")), P("campaignType"))
            + "</div><div class=\"switches\">" + Check("showAds", true, "Show ads") + Check("testAds", false, "Test ads") + Check("showCrossPromo", false, "Cross promo")
            + Check("enableLog", false, "Log") + Check("promoted", true, "Promoted by other games") + "</div>" + Button("Add project"));
        return Card("New project", body, id: "new");
    }

    /// <summary>
    /// The position in CampaignTypes is the stored number, so reordering that array would change
    /// what each choice means. Its first name, "LocalCampaign", becomes the value "0" with the
    /// label "0 · Local".
    /// </summary>
    static readonly (string, string)[] Campaigns = CatalogueRules.CampaignTypes.Select((c, i) => (i.ToString(Inv), $"{i} · {c.Replace("Campaign", "", StringComparison.Ordinal)}")).ToArray();

    /// <summary>
    /// Draws a project page both for a visit and for a refused form. Forms are told apart by card
    /// name: saved and problem each name a card, and the local helpers below compare against it.
    /// </summary>
    static async Task<IResult> ProjectAsync(HttpContext ctx, int id, string? platform, string? saved, Problem? problem)
    {
        var store = Store(ctx);
        var ct = ctx.RequestAborted;
        // Looked up first, as the rest of the page is drawn from this row. A form refused for a
        // project that does not exist therefore ends in this 404 and not in a 422.
        if (await store.GetProjectAsync(id, ct).ConfigureAwait(false) is not { } p)
            return Page(ctx, "Project not found", "/projects", Card("Not found", $"<p>No project {id} is stored. <a href=\"{Root}/projects\">All projects</a></p>"), status: 404);
        // A missing or unknown platform falls back to the first one, Google, so below this line pf
        // is a name from the list.
        string pf = CatalogueRules.IsMember(CatalogueRules.Platforms, platform) ? platform! : CatalogueRules.Platforms[0];

        // Both card and field must match, because field names such as "link" and "type" recur in
        // other forms.
        string? P(string card, string field) => problem?.Card == card && problem.Field == field ? problem.Message : null;
        string General(string card) => problem?.Card == card && problem.Field is null ? Notice(problem.Message, error: true) : "";
        // The refused card shows what was typed; the other cards keep showing what is stored.
        string V(string card, string field, string stored) => problem?.Card == card ? problem.Values[field].ToString() : stored;
        // Boxes need their own rule: on the refused card an absent value means the operator
        // unticked the box, so it must not fall back to the stored true.
        bool B(string card, string field, bool stored) => problem?.Card == card ? problem.Values[field].ToString() == "true" : stored;
        string Saved(string card) => saved == card ? Notice("Saved; the games get it at their next start.") : "";
        // The platform rides in the form's address, where PlatformOf picks it up, so the handler
        // knows which platform the row is for and which tab to return to.
        string Q(string path) => $"/projects/{id}/{path}?platform={Uri.EscapeDataString(pf)}";

        var sb = new System.Text.StringBuilder();
        sb.Append($"<p class=\"crumbs\"><a href=\"{Root}/projects\">Projects</a> / <b>{E(p.Name)}</b> <span class=\"mono\">#{p.Id}</span></p>");

        // Switches
        sb.Append(Card("Project and switches", Saved("switches") + General("switches") + Form(ctx, Q("switches"),
            "<div class=\"cols\">"
            + Field("Name", Input("name", V("switches", "name", p.Name)), P("switches", "name"))
            + Field("Brand", Select("brand", CatalogueRules.Brands, V("switches", "brand", p.Brand)), P("switches", "brand"))
            + Field("Category", Select("category", CatalogueRules.Categories, V("switches", "category", p.Category)), P("switches", "category"))
            + Field("Campaign type", Select("campaignType", Campaigns, V("switches", "campaignType", p.CampaignType.ToString(Inv))), P("switches", "campaignType"))
            + Field("Campaign override", Select("campaignOverride", Campaigns, V("switches", "campaignOverride", p.CampaignOverride.ToString(Inv))), P("switches", "campaignOverride"))
            + "</div><div class=\"switches\">"
            + Check("showAds", B("switches", "showAds", p.ShowAds), "Show ads") + Check("testAds", B("switches", "testAds", p.TestAds), "Test ads")
            + Check("showCrossPromo", B("switches", "showCrossPromo", p.ShowCrossPromo), "Cross promo") + Check("enableLog", B("switches", "enableLog", p.EnableLog), "Log")
            + Check("promoted", B("switches", "promoted", p.Promoted), "Promoted by other games")
            + "</div>" + Button("Save switches")), id: "switches"));

        // Platform tabs
        sb.Append("<nav class=\"tabs\" aria-label=\"Platform\">");
        // The tabs are plain links that reload the page with another platform. The switches card
        // above them and the promo texts and files at the end belong to the project on all
        // platforms.
        foreach (string each in CatalogueRules.Platforms)
            sb.Append($"<a href=\"{Root}/projects/{id}?platform={each}\"{(each == pf ? " class=\"active\" aria-current=\"true\"" : "")}>{each}</a>");
        sb.Append("</nav><div class=\"grid2\">");

        // The store lists the rows of all projects, so they are narrowed here to this one.
        var platforms = (await store.ListPlatformsAsync(ct).ConfigureAwait(false)).Where(r => r.ProjectId == id).ToList();
        string link = platforms.FirstOrDefault(r => r.Platform == pf)?.DownloadLink ?? "";
        sb.Append(Card($"Store link on {pf}", Saved("platform") + General("platform") + Form(ctx, Q("platform"),
            Field("Store page", Input("link", V("platform", "link", link), "url", "placeholder=\"https://…\" required"), P("platform", "link"),
                "The address other games open to install this one")
            + Button("Save link")), id: "platform"));

        var banners = (await store.ListBannersAsync(ct).ConfigureAwait(false)).Where(b => b.ProjectId == id && b.Platform == pf).ToList();
        // With no stored banner the form proposes size 3, position 0 and 60 seconds. These are
        // suggestions on the page until the operator submits them, and the button then reads
        // "Store banner" and not "Save banner".
        var banner = banners.Count > 0 ? banners[0] : (ProjectId: id, Platform: pf, BannerSize: 3, BannerPosition: 0, AdTimer: 60.0);
        sb.Append(Card($"Banner and interval on {pf}", Saved("banner") + General("banner") + Form(ctx, Q("banner"),
            "<div class=\"cols\">"
            + Field("Size", Select("size", [("1", "1 · LARGE"), ("2", "2 · RECTANGLE"), ("3", "3 · BANNER"), ("4", "4 · SMART")], V("banner", "size", banner.BannerSize.ToString(Inv))), P("banner", "size"))
            + Field("Position", Input("position", V("banner", "position", banner.BannerPosition.ToString(Inv)), "number"), P("banner", "position"), "0 to 100")
            + Field("Seconds between interstitials", Input("timer", V("banner", "timer", banner.AdTimer.ToString(Inv)), "text", "inputmode=\"decimal\""), P("banner", "timer"))
            + "</div>" + Button(banners.Count > 0 ? "Save banner" : "Store banner")), id: "banner"));
        sb.Append("</div>");

        // Placements: one form per screen
        var placements = (await store.GetPlacementsAsync(id, pf, ct).ConfigureAwait(false)).ToDictionary(r => r.Placement, StringComparer.Ordinal);
        // Goes through the fixed screen names and not the stored rows, so a screen without a row
        // still gets its form and the order stays the game's.
        var rows = CatalogueRules.Placements.Select(screen =>
        {
            // row is null for a screen that has no stored placement; the defaults and the "not
            // set" badge below depend on that.
            placements.TryGetValue(screen, out var row);
            string card = "placement-" + screen;
            // The rows share the card name "placement", so the hidden screen name in the posted
            // form tells which row was refused. Without this test the typed values would appear in
            // all rows.
            bool mine = problem?.Card == "placement" && problem.Values["placement"].ToString() == screen;
            string type = mine ? problem!.Values["type"].ToString() : row?.PlacementType ?? "Network";
            // A missing row compares as null == 1, which is false, so an unset screen starts
            // unticked.
            bool use = mine ? problem!.Values["use"].ToString() == "true" : row?.Use == 1;
            // The message stands at the end of the row whichever field it names, as these small
            // forms have no place for it beside a field.
            return new[]
            {
                $"<b>{E(screen)}</b>" + (row is null ? " <span class=\"badge off\">not set</span>" : ""),
                Form(ctx, Q("placement"), Input("placement", screen, "hidden")
                    + Select("type", CatalogueRules.PlacementTypes, type) + Check("use", use, "Show ads")
                    + Button("Save", "small") + (mine ? $"<em class=\"problem\" role=\"alert\">{E(problem!.Message)}</em>" : "")
                    + (saved == card ? "<span class=\"saved\">Saved</span>" : ""), "row-form", false),
            };
        });
        // The id must stay "placements": PlacementAsync redirects to that anchor.
        sb.Append(Card($"Placements per screen on {pf}", Table(["Screen", "Ad type and use"], rows), id: "placements"));

        // Mediation ids
        var ids = (await store.ListMediationIdsAsync(ct).ConfigureAwait(false)).Where(m => m.ProjectId == id && m.Platform == pf).ToDictionary(m => m.Network, m => m.AdKey, StringComparer.Ordinal);
        // Built from the fixed list of networks, so unset ones show an empty box. The dictionary
        // above throws on a duplicate key, so it relies on one stored row per network for a
        // project and platform.
        var idRows = CatalogueRules.Networks.Select(network =>
        {
            // As with placements, the hidden network name picks the one row that shows the refusal
            // and the typed key.
            bool mine = problem?.Card == "mediation" && problem.Values["network"].ToString() == network;
            return new[]
            {
                $"<span class=\"mono\">{E(network)}</span>",
                Form(ctx, Q("mediation"), Input("network", network, "hidden")
                    + Input("key", mine ? problem!.Values["key"].ToString() : ids.GetValueOrDefault(network, ""), extra: "placeholder=\"not set\" class=\"wide mono\"")
                    + Button("Save", "small") + (mine ? $"<em class=\"problem\" role=\"alert\">{E(problem!.Message)}</em>" : "")
                    + (saved == "mediation-" + network ? "<span class=\"saved\">Saved</span>" : ""), "row-form"),
            };
        });
        sb.Append(Card($"Mediation ids on {pf}", Table(["Network", "Id or key"], idRows), id: "mediation"));

        // Promo texts
        var texts = (await store.ListPromoTextsAsync(ct).ConfigureAwait(false)).Where(t => t.ProjectId == id).ToList();
        // Each remove button posts the message itself in a hidden field, since the store removes a
        // text by its wording. The position is for display, and so a list that shifted meanwhile
        // cannot make the button hit another text.
        string promoList = Table(["#", "Message", ""], texts.Select(t => new[]
        {
            t.Position.ToString(Inv), E(t.Message),
            Form(ctx, Q("promo/remove"), Input("message", t.Message, "hidden") + Button("Remove", "small danger"), "inline"),
        }), "No promo text yet.");
        // Adding and removing both use the card name "promo", so the confirmation or refusal of
        // either appears here.
        sb.Append(Card("Promo texts", Saved("promo") + General("promo") + promoList + Form(ctx, Q("promo/add"),
            Field("New promo text", Input("message", V("promo", "message", ""), extra: $"maxlength=\"{CatalogueRules.MaxTextLength}\" class=\"wide\""), P("promo", "message"),
                "One sentence; texts the game reads as a refusal (\"failed\", \"sorry\", \"invalid\", \"mismatch\") are refused")
            + Button("Add text")), id: "promo"));

        sb.Append(Card("Ad files", $"<p>Icons, stills and videos of this project: <a class=\"btn small\" href=\"{Root}/files?project={id}\">Open the ad files</a></p>"));
        // 422 tells a refused form from a normal view, although the body is the same page.
        return Page(ctx, p.Name, "/projects", sb.ToString(), status: problem is null ? 200 : 422);
    }

    // ---- changes

    static async Task<IResult> AddProjectAsync(HttpContext ctx)
    {
        var store = Store(ctx);
        // A refusal answers with the form card alone, without the project list above it.
        IResult Again(string? field, string message) => Page(ctx, "Projects", "/projects",
            NewProjectCard(ctx, new Problem("new", field, message, ctx.Request.Form)), status: 422);
        if (Int(ctx, "id") is not int id) return Again("id", "Project id must be a whole number.");
        // Needed because applying a seed replaces rows with the same key: without this check,
        // adding an id in use would overwrite that project.
        if (await store.GetProjectAsync(id, ctx.RequestAborted).ConfigureAwait(false) is not null)
            return Again("id", $"Project {id} is already stored; open it to change it.");
        // A campaign type that is no number becomes -1, which lies outside 0 to 3, so it is
        // refused by the same rule as a wrong number. The override is not on this form and starts
        // at 0.
        var spec = new ProjectSpec(id, F(ctx, "name"), F(ctx, "signature"), F(ctx, "brand"), F(ctx, "category"), Int(ctx, "campaignType") ?? -1, 0,
            On(ctx, "testAds"), On(ctx, "showAds"), On(ctx, "showCrossPromo"), On(ctx, "enableLog"), On(ctx, "promoted"));
        try
        {
            // Goes to the store directly and not through CatalogueAudit, because the entry below
            // is worded from the row as stored.
            await store.ApplyAsync(Only(project: spec), ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (CatalogueException e)
        {
            return Again(FieldOf(e.Problems[0]), string.Join(" ", e.Problems));
        }
        // Read back after storing, so that the audit shows what the store now holds and not what
        // the form asked for.
        var row = await store.GetProjectAsync(id, ctx.RequestAborted).ConfigureAwait(false);
        await ctx.RequestServices.GetRequiredService<ConsoleAudit>().WriteAsync(Who(ctx), "project added", $"project {id}", "", CatalogueAudit.Project(row!), ctx.RequestAborted).ConfigureAwait(false);
        // Leads to the new project's own page, where saved=switches shows the confirmation on its
        // first card.
        return Results.Redirect($"{Root}/projects/{id}?saved=switches");
    }

    static async Task<IResult> SwitchesAsync(HttpContext ctx)
    {
        int id = Id(ctx);
        var store = Store(ctx);
        // The project may have gone since the page was opened; there is nothing left to edit, so
        // the operator returns to the list.
        if (await store.GetProjectAsync(id, ctx.RequestAborted).ConfigureAwait(false) is not { } row)
            return Results.Redirect($"{Root}/projects");
        // Must be worded before the assignments below: they change this same row object, and a
        // later text would show the new values as the old ones.
        string before = CatalogueAudit.Project(row);
        // Parsing is settled here, before the row is touched; the 0 to 3 range is left to the
        // store's refusal. The null platform brings the page back on the first tab.
        if (Int(ctx, "campaignType") is not int campaign) return await Refuse(ctx, id, null, "switches", "campaignType", "Campaign type must be 0 to 3.").ConfigureAwait(false);
        if (Int(ctx, "campaignOverride") is not int over) return await Refuse(ctx, id, null, "switches", "campaignOverride", "Campaign override must be 0 to 3.").ConfigureAwait(false);
        // The row is edited in place and saved whole. The signature is not on this form, so the
        // stored one stays as it is.
        row.Name = F(ctx, "name");
        row.Brand = F(ctx, "brand");
        row.Category = F(ctx, "category");
        row.CampaignType = campaign;
        row.CampaignOverride = over;
        // An absent box counts as false, so a form that leaves out one of these five switches
        // turns it off.
        row.ShowAds = On(ctx, "showAds");
        row.TestAds = On(ctx, "testAds");
        row.ShowCrossPromo = On(ctx, "showCrossPromo");
        row.EnableLog = On(ctx, "enableLog");
        row.Promoted = On(ctx, "promoted");
        // Both audit texts are ready before the update runs, but ChangeAsync writes them after it
        // succeeds.
        return await ChangeAsync(ctx, id, null, "switches", "project changed", $"project {id}", before, CatalogueAudit.Project(row),
            () => store.UpdateProjectAsync(row, ctx.RequestAborted)).ConfigureAwait(false);
    }

    /// <summary>
    /// Null stands for a missing or unknown platform. Handlers of platform rows turn it into "",
    /// which the platform rule refuses; the promo handlers pass it on, as it merely picks the tab
    /// to return to.
    /// </summary>
    static string? PlatformOf(HttpContext ctx) => ctx.Request.Query["platform"].ToString() is var p && CatalogueRules.IsMember(CatalogueRules.Platforms, p) ? p : null;

    static async Task<IResult> PlatformAsync(HttpContext ctx)
    {
        int id = Id(ctx);
        string pf = PlatformOf(ctx) ?? "";
        // No check of the address here: CatalogueRules.CheckPlatform holds the rule, and its
        // "Store link ..." message finds its way to the link field through FieldOf.
        return await ApplyAsync(ctx, id, pf, "platform", "store link set", Only(platform: new PlatformSpec(id, pf, F(ctx, "link")))).ConfigureAwait(false);
    }

    static async Task<IResult> PlacementAsync(HttpContext ctx)
    {
        int id = Id(ctx);
        string pf = PlatformOf(ctx) ?? "";
        string screen = F(ctx, "placement");
        // The box becomes the 1 or 0 that the row stores. The saved key names the single screen,
        // while the anchor names the whole table, as a row has no anchor of its own.
        return await ApplyAsync(ctx, id, pf, "placement", "placement set", Only(placement: new PlacementSpec(id, pf, screen, F(ctx, "type"), On(ctx, "use") ? 1 : 0)),
            "placement-" + screen, "placements").ConfigureAwait(false);
    }

    static async Task<IResult> MediationAsync(HttpContext ctx)
    {
        int id = Id(ctx);
        string pf = PlatformOf(ctx) ?? "";
        string network = F(ctx, "network");
        // The saved key matches the one ProjectAsync builds for each network row, for example
        // "mediation-ISKey", so "Saved" appears in that row.
        return await ApplyAsync(ctx, id, pf, "mediation", "mediation id set", Only(id: new MediationIdSpec(id, pf, network, F(ctx, "key"))),
            "mediation-" + network, "mediation").ConfigureAwait(false);
    }

    static async Task<IResult> BannerAsync(HttpContext ctx)
    {
        int id = Id(ctx);
        string pf = PlatformOf(ctx) ?? "";
        // These three checks cover input that is no number; numbers out of range go on to
        // CheckBanner.
        if (Int(ctx, "size") is not int size) return await Refuse(ctx, id, pf, "banner", "size", "Banner size must be 1 (LARGE) to 4 (SMART).").ConfigureAwait(false);
        if (Int(ctx, "position") is not int position) return await Refuse(ctx, id, pf, "banner", "position", "Banner position must be a whole number from 0 to 100.").ConfigureAwait(false);
        // The decimal sign is a point: "30.5" is read, "30,5" is refused. "NaN" does parse, and it
        // is CheckBanner's test for a finite number that turns it down.
        if (!float.TryParse(F(ctx, "timer"), NumberStyles.Float, Inv, out float timer)) return await Refuse(ctx, id, pf, "banner", "timer", "Ad timer must be a number of seconds, 0 to 3600.").ConfigureAwait(false);
        return await ApplyAsync(ctx, id, pf, "banner", "banner set", Only(banner: new BannerSpec(id, pf, size, position, timer))).ConfigureAwait(false);
    }

    static async Task<IResult> PromoAddAsync(HttpContext ctx)
    {
        int id = Id(ctx);
        // A promo text belongs to the project on all platforms, so a null platform is no error
        // here.
        return await ApplyAsync(ctx, id, PlatformOf(ctx), "promo", "promo text added", Only(text: new PromoTextSpec(id, F(ctx, "message")))).ConfigureAwait(false);
    }

    static async Task<IResult> PromoRemoveAsync(HttpContext ctx)
    {
        int id = Id(ctx);
        // Read without trimming, because it has to equal the stored text to be found; a text
        // stored with a space at its end would otherwise never match.
        string message = ctx.Request.Form["message"].ToString();
        // The removed text is the old value and the new value is empty, the reverse of adding a
        // text.
        return await ChangeAsync(ctx, id, PlatformOf(ctx), "promo", "promo text removed", $"project {id}", message, "", async () =>
        {
            // The store reports a missing text by returning false. Throwing turns that into a
            // refusal, so ChangeAsync shows the page with the message and records no removal that
            // did not take place.
            if (!await Store(ctx).RemovePromoTextAsync(id, message, ctx.RequestAborted).ConfigureAwait(false))
                throw new CatalogueException([$"Promo text \"{message}\" is not stored for project {id} (removed meanwhile?)."]);
        }).ConfigureAwait(false);
    }

    // ---- ad files

    static readonly (string, string)[] FileKinds = [("1", "1 · icon"), ("2", "2 · still image"), ("4", "4 · video"), ("7", "7 · interstitial video")];

    static async Task<IResult> FilesAsync(HttpContext ctx, int? project) => await FilesPageAsync(ctx, project, null, null).ConfigureAwait(false);

    /// <summary>
    /// Draws the ad-file page for a visit, a refused upload and a finished one. A problem marks a
    /// field, stored adds a card with a preview, and notice tells of a row listed without its file.
    /// </summary>
    static async Task<IResult> FilesPageAsync(HttpContext ctx, int? project, string? problem, UploadResult? stored, int status = 200, string? notice = null)
    {
        var store = Store(ctx);
        var ct = ctx.RequestAborted;
        var projects = await store.ListProjectsAsync(ct).ConfigureAwait(false);
        // An unknown or missing project falls back to the first in the list; pid is null when no
        // project is stored at all, and then no file matches and the upload form is left out.
        int? pid = project is int p0 && projects.Any(p => p.Id == p0) ? p0 : projects.FirstOrDefault()?.Id;
        var files = (await store.ListFilesAsync(ct).ConfigureAwait(false)).Where(f => f.ProjectId == pid).ToList();
        // Rows come from the store and contents from IAdFiles; a row may exist whose file has not
        // arrived.
        var adFiles = ctx.RequestServices.GetRequiredService<IAdFiles>();

        var sb = new System.Text.StringBuilder();
        sb.Append("<form method=\"get\" class=\"toolbar\"><label>Project ")
            .Append(Select("project", projects.Select(p => (p.Id.ToString(Inv), $"{p.Id} · {p.Name}")), pid?.ToString(Inv)))
            .Append("</label><button class=\"btn ghost\" type=\"submit\">Show</button></form>");

        sb.Append(Notice(notice));
        if (stored is not null)
            sb.Append(Card("Stored", Notice($"{stored.Link} is served now: {stored.Summary}.") + Preview(stored.Link, stored.AdType, large: true), id: "stored"));

        if (pid is int id)
        {
            // Asked first because reading Request.Form throws when the request has no form body,
            // as on a plain visit. After a post it refills kind and name; a browser does not let a
            // page refill the chosen file.
            var form = ctx.Request.HasFormContentType ? ctx.Request.Form : null;
            // A refusal without a known start is shown beside the file box. "Project 5 is not
            // stored." is such a case, while "File link ..." goes to the name field.
            string? P(string field) => problem is not null && (FieldOf(problem) ?? "file") == field ? problem : null;
            sb.Append(Card("Upload a file", Form(ctx, "/files",
                Input("project", id.ToString(Inv), "hidden")
                + "<div class=\"cols\">"
                + Field("Kind", Select("type", FileKinds, form?["type"].ToString() ?? "1"), P("type"))
                + Field("File name", Input("name", form?["name"].ToString() ?? "", extra: "placeholder=\"icon.png\" required"), P("link"),
                    $"Served as {id}/NAME; pictures end in .png, .jpg or .jpeg, videos in .mp4. A file of the same name is replaced.")
                + Field("File", "<input type=\"file\" name=\"file\" accept=\".png,.jpg,.jpeg,.mp4\">", P("file"),
                    "Checked before it is served: a picture must decode, a video must be readable by FFmpeg. Without a file, only the row is stored.")
                + "</div>" + Button("Upload and serve"), upload: true), id: "upload"));

            var cards = new System.Text.StringBuilder("<div class=\"tiles\">");
            // The kind's label is found with First, which throws on an unknown number, so the
            // FileKinds table here has to cover the kinds that CatalogueRules.FileKinds lets in.
            foreach (var f in files)
            {
                // One lookup per row. Null means that no content is there yet, and the tile then
                // shows "not uploaded yet" with no size.
                var served = await adFiles.FindAsync(f.FileLink, ct).ConfigureAwait(false);
                cards.Append("<figure class=\"tile\">").Append(served is null ? "<div class=\"missing\">not uploaded yet</div>" : Preview(f.FileLink, f.AdType, large: false))
                    .Append($"<figcaption><span class=\"mono\">{E(f.FileLink)}</span><small>{E(FileKinds.First(k => k.Item1 == f.AdType.ToString(Inv)).Item2)}")
                    .Append(served is null ? "" : " · " + E(Bytes(served.Length))).Append("</small></figcaption></figure>");
            }
            if (files.Count == 0) cards.Append("<p class=\"muted\">This project has no ad files yet.</p>");
            sb.Append(Card($"Files of project {id}", cards.Append("</div>").ToString()));
        }
        else sb.Append(Card("No project", "<p>Add a project first.</p>"));
        return Page(ctx, "Ad files", "/files", sb.ToString(), status: status);
    }

    /// <summary>
    /// The link is escaped piece by piece so that its slashes stay path separators.
    /// </summary>
    static string Preview(string link, int adType, bool large)
    {
        // The cache-busting query keeps the browser from showing the file that was replaced.
        string src = "/kelvoads/ads/" + string.Join('/', link.Split('/').Select(Uri.EscapeDataString)) + "?v=" + DateTime.UtcNow.Ticks.ToString(Inv);
        // Kinds 4 and 7 get a video player and the others an image; the choice follows the row's
        // kind and not the file's ending.
        return AdFileContent.IsVideo(adType)
            ? $"<video class={A(large ? "preview large" : "preview")} src={A(src)} controls muted preload=\"metadata\"></video>"
            : $"<img class={A(large ? "preview large" : "preview")} src={A(src)} alt={A(link)}>";
    }

    /// <summary>
    /// What a finished upload hands to the page for its "Stored" card.
    /// </summary>
    sealed record UploadResult(string Link, int AdType, string Summary);

    /// <summary>
    /// Goes from cheap tests to costly ones: form fields, link rules and project first, then the
    /// bytes, the format check and the media probe. The served files and the row change after all
    /// of these have passed.
    /// </summary>
    static async Task<IResult> UploadAsync(HttpContext ctx)
    {
        var form = ctx.Request.Form;
        var ct = ctx.RequestAborted;
        // Kept nullable so that Refuse can be used before the id is known to be good; the page
        // then falls back to the first project.
        int? project = Int(ctx, "project");
        // Hides the class's own Refuse inside this method, since a refusal here belongs on the
        // files page and not on a project page.
        Task<IResult> Refuse(string problem) => FilesPageAsync(ctx, project, problem, null, 422);
        if (project is not int id) return await Refuse("Project id must be a whole number.").ConfigureAwait(false);
        if (Int(ctx, "type") is not int type) return await Refuse("Ad type must be 1, 2, 4 or 7.").ConfigureAwait(false);
        string name = F(ctx, "name");
        if (name.Length == 0) return await Refuse("File link needs a file name.").ConfigureAwait(false);
        // The link is built from the project id, so it meets the rule that a file lies in its
        // project's folder: id 7 and "icon.png" give "7/icon.png".
        var spec = new AdFileSpec(id, type, $"{id}/{name}");
        // Has to run before the name is used below: it refuses ".." parts and unusual characters,
        // so "7/../icon.png" ends here and its extension never reaches a path.
        if (CatalogueRules.CheckFile(spec) is { } refused) return await Refuse(refused).ConfigureAwait(false);
        var store = Store(ctx);
        if (await store.GetProjectAsync(id, ct).ConfigureAwait(false) is null) return await Refuse($"Project {id} is not stored.").ConfigureAwait(false);
        var upload = form.Files["file"];
        // A browser sends an untouched file box as an empty part without a file name. A file name
        // with zero bytes is another case, a chosen file that is empty, and is refused further
        // down.
        if (upload is null || (upload.Length == 0 && string.IsNullOrEmpty(upload.FileName)))
        {
            // As file add without --from: the row alone, for a file that is to arrive later.
            try
            {
                await store.ApplyAsync(Only(file: spec), ct).ConfigureAwait(false);
            }
            catch (CatalogueException e)
            {
                return await Refuse(string.Join(" ", e.Problems)).ConfigureAwait(false);
            }
            // Written by hand and not through CatalogueAudit, so that the entry says there is no
            // file yet.
            await ctx.RequestServices.GetRequiredService<ConsoleAudit>().WriteAsync(Who(ctx), "ad file listed", spec.FileLink, "", $"type {type}, no file yet", ct).ConfigureAwait(false);
            return await FilesPageAsync(ctx, id, null, null, notice: $"{spec.FileLink} is listed; the game's download of it fails until a file is uploaded under that name.").ConfigureAwait(false);
        }
        if (upload.Length == 0) return await Refuse("it is empty: the chosen file has no bytes.").ConfigureAwait(false);

        var settings = ctx.RequestServices.GetRequiredService<Hosting.BackendSettings>();
        // The upload is kept away from the served files until it has passed the checks; creating a
        // folder that exists does nothing.
        string tmpDir = Path.Combine(settings.DataDir, "cache", "uploads");
        Directory.CreateDirectory(tmpDir);
        // The random name keeps uploads running at the same time apart. Of the operator's name
        // only the extension goes into the path.
        string tmp = Path.Combine(tmpDir, Guid.NewGuid().ToString("N") + Path.GetExtension(name));
        try
        {
            // The inner block closes the file before the check opens it again; while it is open,
            // FileShare.None would make that second open fail.
            await using (var target = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                await upload.CopyToAsync(target, ct).ConfigureAwait(false);
            // The same content check as the command line's file add --from, then what only a player of the file can tell.
            string? summary = null;
            // Null means no objection so far; the two checks below fill it in turn.
            string? problem = null;
            await using (var read = File.OpenRead(tmp))
                problem = AdFileContent.Check(read, type, spec.FileLink);
            // The probe runs just for content that passed the format check, and gives either a
            // summary or a new problem.
            if (problem is null)
                (summary, problem) = AdFileContent.IsVideo(type) ? await MediaProbe.VideoAsync(tmp, ct).ConfigureAwait(false) : MediaProbe.Picture(tmp);
            // The text begins with "it ", which FieldOf maps to the file box.
            if (problem is not null) return await Refuse($"it was refused: {problem}.").ConfigureAwait(false);

            var files = ctx.RequestServices.GetRequiredService<IAdFiles>();
            // Looked up before the file is put in place, since this is what tells a replacement
            // from a first upload and gives the old size for the audit.
            var before = await files.FindAsync(spec.FileLink, ct).ConfigureAwait(false);
            try
            {
                // The file goes first and the row second, so a file refused here leaves no new row
                // without content. The same content check is handed along for PutAsync to apply to
                // what it stores.
                await files.PutAsync(spec.FileLink, tmp, content => AdFileContent.Check(content, type, spec.FileLink), ct).ConfigureAwait(false);
                await store.ApplyAsync(Only(file: spec), ct).ConfigureAwait(false);
            }
            catch (Exception e) when (e is CatalogueException or RefusedFileException)
            {
                // The two exceptions carry their reasons differently, one as a list of problems
                // and the other as its message.
                return await Refuse(e is CatalogueException c ? string.Join(" ", c.Problems) : e.Message).ConfigureAwait(false);
            }
            // The old value is the size of the replaced file; the new one is the summary with the
            // name the file had on the operator's side.
            await ctx.RequestServices.GetRequiredService<ConsoleAudit>().WriteAsync(Who(ctx), before is null ? "ad file uploaded" : "ad file replaced", spec.FileLink,
                before is null ? "" : Bytes(before.Length), $"{summary} ({upload.FileName})", ct).ConfigureAwait(false);
            // Answers with the page itself and no redirect, because the summary and preview come
            // from this request and are kept nowhere for a later one.
            return await FilesPageAsync(ctx, id, null, new UploadResult(spec.FileLink, type, summary!)).ConfigureAwait(false);
        }
        finally
        {
            // Runs on success, refusal and failure alike, so no upload is left behind. Deleting a
            // file that is already gone does not throw.
            File.Delete(tmp);
        }
    }
}
