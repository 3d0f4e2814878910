/*
 * Answers a game's request for its project switches and its request for the ad placements on its
 * platform. Both check the form, then the project and its signature, before they answer with JSON.
 * The switches come through ProjectDirectory together with their encoded answer, whereas the
 * placements go through Caller and are queried from the store per request. ProjectAnswer is public
 * because the bench endpoint encodes the same record with it.
 */
using CityBus.Backend.Http;
using CityBus.Backend.Storage;

namespace CityBus.Backend.Features;

/// <summary>The two exchanges a game makes at start: its switches, then its ad placements.</summary>
public static class ProjectSyncEndpoints
{
    public static IEndpointRouteBuilder MapProjectSync(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/fgl");
        group.MapPost("/fetchproject.php", FetchProjectAsync);
        group.MapPost("/fetchadplacements.php", FetchPlacementsAsync);
        return app;
    }

    static async Task<IResult> FetchProjectAsync(HttpContext ctx, ProjectDirectory projects)
    {
        var form = await FormInput.ReadAsync(ctx).ConfigureAwait(false);
        // Version and Platform must be present and well formed, yet their values do not affect the
        // answer, which depends on the project alone.
        if (form?.ProjectId() is not int id || form.Signature() is not string signature || form.Text("Version", 64) is null || form.Platform() is null)
            return Answers.Text(Answers.InvalidRequest);
        // ProjectAnswer is handed over as the encoder, so the row and its bytes arrive as a pair.
        // That is why the signature is checked here on the returned row and not through Caller:
        // the bytes may be sent only after Owns agrees.
        var (row, answer) = await projects.GetWithAnswerAsync(id, ProjectAnswer, ctx.RequestAborted).ConfigureAwait(false);
        if (row is null) return Answers.Text(Answers.ProjectNotFound);
        if (!ProjectDirectory.Owns(row, signature)) return Answers.Text(Answers.InvalidSignature);
        return Answers.Json(answer!);
    }

    /// <summary>The project record: four switches as JSON booleans and the two campaign numbers.</summary>
    public static byte[] ProjectAnswer(ProjectRow r) => Answers.Write(w =>
    {
        w.WriteStartObject();
        w.WriteBoolean("TestAds", r.TestAds);
        w.WriteBoolean("ShowAds", r.ShowAds);
        w.WriteBoolean("ShowCrossPromo", r.ShowCrossPromo);
        w.WriteBoolean("EnableLog", r.EnableLog);
        w.WriteNumber("CampaignType", r.CampaignType);
        w.WriteNumber("CampaignOverride", r.CampaignOverride);
        w.WriteEndObject();
    });

    static async Task<IResult> FetchPlacementsAsync(HttpContext ctx, ProjectDirectory projects)
    {
        var form = await FormInput.ReadAsync(ctx).ConfigureAwait(false);
        if (form?.ProjectId() is not int id || form.Signature() is not string signature || form.Platform() is not string platform)
            return Answers.Text(Answers.InvalidRequest);
        var (project, refusal) = await Caller.IdentifyAsync(projects, id, signature, Answers.ProjectNotFound, ctx.RequestAborted).ConfigureAwait(false);
        if (refusal is not null) return refusal;
        var rows = await projects.Store.GetPlacementsAsync(project!.Id, platform, ctx.RequestAborted).ConfigureAwait(false);
        // A project without placements on this platform gets {"Data":[]}, not a refusal.
        return Answers.Json(Answers.DataList(rows, static (w, p) =>
        {
            w.WriteString("Placement", p.Placement);
            w.WriteString("PlacementType", p.PlacementType);
            w.WriteNumber("Use", p.Use);
        }));
    }
}
