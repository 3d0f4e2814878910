using CityBus.Backend.Catalogue;
using CityBus.Backend.Http;
using CityBus.Backend.Storage;

namespace CityBus.Backend.Features;

/// <summary>The catalogue of promoted games: which projects a game shows, then their ad files.</summary>
public static class CrossPromoEndpoints
{
    /// <summary>More projects than any catalogue holds; bounds the query a single request can cause.</summary>
    public const int MaxProjectsPerRequest = 100;

    public static IEndpointRouteBuilder MapCrossPromo(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/kelvoads/scripts");
        group.MapPost("/fetchcpproject.php", FetchProjectsAsync);
        group.MapPost("/fetchcpadurl.php", FetchAdUrlsAsync);
        return app;
    }

    static async Task<IResult> FetchProjectsAsync(HttpContext ctx, ProjectDirectory projects, RecentAnswers recent)
    {
        var form = await FormInput.ReadAsync(ctx).ConfigureAwait(false);
        if (form?.ProjectId() is not int id || form.Signature() is not string signature || form.Platform() is not string platform
            || form.Member("Brand", CatalogueRules.Brands) is not string brand || form.Member("Category", CatalogueRules.Categories) is not string category)
            return Answers.Text(Answers.InvalidRequest);
        var (project, refusal) = await Caller.IdentifyAsync(projects, id, signature, Answers.ProjectNotFound, ctx.RequestAborted).ConfigureAwait(false);
        if (refusal is not null) return refusal;

        // Every game of one kind asks the same at start-up: the answer of the last second serves them all.
        string key = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"catalogue|{project!.Id}|{project.CampaignType}|{platform}|{brand}|{category}");
        var body = await recent.GetOrBuildAsync(key, async () =>
        {
            var chosen = await projects.Store.ChoosePromotedAsync(project.Id, project.CampaignType, platform, brand, category, ctx.RequestAborted)
                .ConfigureAwait(false);
            var texts = await projects.Store.GetPromoTextsAsync(chosen, ctx.RequestAborted).ConfigureAwait(false);
            // The game builds no catalogue from this answer, which is what it should do without anything to promote.
            if (texts.Count == 0) return System.Text.Encoding.UTF8.GetBytes(Answers.NoPromoMessage);
            return Answers.JoinLines(
                Answers.DataList(chosen, static (w, p) => w.WriteNumber("Id", p)),
                Answers.DataList(texts, static (w, t) =>
                {
                    w.WriteNumber("Project", t.Project);
                    w.WriteString("PromoMessage", t.PromoMessage);
                }));
        }).ConfigureAwait(false);
        return Results.Bytes(body, Answers.TextType);
    }

    static async Task<IResult> FetchAdUrlsAsync(HttpContext ctx, ProjectDirectory projects)
    {
        var form = await FormInput.ReadAsync(ctx).ConfigureAwait(false);
        if (form is null || ReadProjectList(form) is not List<int> ids || form.Signature() is not string signature || form.Platform() is not string platform)
            return Answers.Text(Answers.InvalidRequest);
        // No asking project is named here: any stored project's signature opens the catalogue.
        if (!await projects.Store.IsKnownSignatureAsync(signature, ctx.RequestAborted).ConfigureAwait(false))
            return Answers.Text(Answers.InvalidSignature);
        // Repeated ids pass the list check, so they are collapsed here: ProjectId1=7 and
        // ProjectId2=7 ask for project 7 once.
        var files = await projects.Store.GetAdFilesAsync(ids.Distinct().ToList(), platform, ctx.RequestAborted).ConfigureAwait(false);
        return Answers.Json(Answers.DataList(files, static (w, f) =>
        {
            w.WriteString("Name", f.Name);
            w.WriteNumber("Project", f.Project);
            w.WriteNumber("AdType", f.AdType);
            w.WriteString("FileLink", f.FileLink);
            w.WriteString("DownloadLink", f.DownloadLink);
        }));
    }

    /// <summary>"ProjectId1" … "ProjectIdN" with N = "Count", no gaps and none beyond; null when that does not hold.</summary>
    static List<int>? ReadProjectList(FormInput form)
    {
        // Number refuses signs, so the count lies between 0 and the maximum; 0 yields an empty
        // list. A full list of 100 plus Count, Signature and Platform makes 103 fields, which must
        // stay within FormInput.MaxFields.
        if (form.Number("Count") is not int count || count > MaxProjectsPerRequest) return null;
        var ids = new List<int>(count);
        for (int k = 1; k <= count; k++)
        {
            if (form.ProjectId($"ProjectId{k}") is not int id) return null;
            ids.Add(id);
        }
        // The loop above proves there are no gaps; this one refuses extras. With Count=2,
        // "ProjectId3" is out of range and "ProjectId02" parses to 2 but is not spelled "2". A
        // bare "ProjectId" is skipped.
        foreach (string key in form.Keys)
        {
            if (!key.StartsWith("ProjectId", StringComparison.Ordinal) || key.Length == "ProjectId".Length) continue;
            string suffix = key["ProjectId".Length..];
            if (!int.TryParse(suffix, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int k)
                || k < 1 || k > count || suffix != k.ToString(System.Globalization.CultureInfo.InvariantCulture))
                return null;
        }
        return ids;
    }
}
