using CityBus.Backend.Http;
using CityBus.Backend.Storage;

namespace CityBus.Backend.Features;

/// <summary>Who is asking: a stored project whose signature matches, or the refusal to answer with.</summary>
static class Caller
{
    public static async ValueTask<(ProjectRow? Project, IResult? Refusal)> IdentifyAsync(
        ProjectDirectory projects, int projectId, string signature, string notFound, CancellationToken ct)
    {
        var row = await projects.GetAsync(projectId, ct).ConfigureAwait(false);
        if (row is null) return (null, Answers.Text(notFound));
        if (!ProjectDirectory.Owns(row, signature)) return (null, Answers.Text(Answers.InvalidSignature));
        return (row, null);
    }
}
