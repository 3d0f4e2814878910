/*
 * Answers one POST request with a project's mediation data for one platform: banner records on the
 * first line, ad-network ids on the second. The request passes the form checks, then Caller's
 * project and signature check, before the mediation tables are read. Refusals go out as plain text
 * with the same success status as data, so the client has to tell them apart by their words.
 */
using CityBus.Backend.Http;
using CityBus.Backend.Storage;

namespace CityBus.Backend.Features;

/// <summary>A project's banner layout, interstitial interval and ad-network ids on one platform.</summary>
public static class MediationEndpoints
{
    public static IEndpointRouteBuilder MapMediation(this IEndpointRouteBuilder app)
    {
        app.MapGroup("/vt").MapPost("/fetchServerAdIds.php", FetchAdIdsAsync);
        return app;
    }

    static async Task<IResult> FetchAdIdsAsync(HttpContext ctx, ProjectDirectory projects)
    {
        var form = await FormInput.ReadAsync(ctx).ConfigureAwait(false);
        if (form?.Signature() is not string signature || form.ProjectId() is not int id || form.Platform() is not string platform)
            return Answers.Text(Answers.InvalidRequest);
        var (project, refusal) = await Caller.IdentifyAsync(projects, id, signature, Answers.MediationProjectNotFound, ctx.RequestAborted).ConfigureAwait(false);
        if (refusal is not null) return refusal;
        var (banners, ids) = await projects.Store.GetMediationAsync(project!.Id, platform, ctx.RequestAborted).ConfigureAwait(false);
        // One empty list is still an answer: its line becomes {"Data":[]}, and the client can
        // count on two lines.
        if (banners.Count == 0 && ids.Count == 0) return Answers.Text(Answers.NoMediationData);
        return Answers.TwoLines(
            Answers.DataList(banners, static (w, b) =>
            {
                w.WriteString("Platform", b.Platform);
                w.WriteNumber("BannerSize", b.BannerSize);
                w.WriteNumber("BannerPosition", b.BannerPosition);
                // The cast makes the writer use single-precision digits: 0.10000000149011612 goes
                // out as 0.1.
                w.WriteNumber("AdTimer", (float)b.AdTimer);
            }),
            Answers.DataList(ids, static (w, a) =>
            {
                w.WriteString("Platform", a.Platform);
                w.WriteString("Network", a.Network);
                w.WriteString("AdKey", a.AdKey);
            }));
    }
}
