using CityBus.Backend.Catalogue;
using CityBus.Backend.Storage;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;

namespace CityBus.Backend.Features;

/// <summary>The backend's folder of ad files (icons, stills, videos), one subfolder per project.</summary>
public sealed class AdFilesFolder
{
    public string Root { get; }

    /// <summary>The folder with every link resolved, to judge where a link really points.</summary>
    readonly string _realRoot;

    public AdFilesFolder(string root)
    {
        Directory.CreateDirectory(root);
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        _realRoot = RealPath(Root);
    }

    static string RealPath(string path)
    {
        var info = new DirectoryInfo(path);
        return info.LinkTarget is null ? path : Path.TrimEndingDirectorySeparator(info.ResolveLinkTarget(true)!.FullName);
    }

    bool Inside(string fullPath) => fullPath.StartsWith(_realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>
    /// The regular file a link names, or null when the link is not a plain relative path or leads, through a symbolic
    /// link anywhere on the way, outside the folder.
    /// </summary>
    public FileInfo? Resolve(string link)
    {
        if (!CatalogueRules.IsSafeFileLink(link)) return null;
        string path = _realRoot;
        foreach (string segment in link.Split('/'))
        {
            path = Path.Combine(path, segment);
            var info = new FileInfo(path);
            if (info.LinkTarget is null) continue;
            var target = info.ResolveLinkTarget(true);
            if (target is null || !Inside(Path.GetFullPath(target.FullName))) return null;
        }
        var file = new FileInfo(path);
        // Length and times of what a link points at, not of the link.
        if (file.LinkTarget is not null && file.ResolveLinkTarget(true) is FileInfo pointed) file = pointed;
        // Only a regular file: a pipe would hold the request open for ever, a device answer without end.
        return file.Exists && Inside(file.FullName) && SafeFiles.KindOf(file.FullName) == EntryKind.Regular ? file : null;
    }

    /// <summary>
    /// Where to write a link's file, its folders made as needed; null when the link is not a plain relative path, or
    /// a folder on the way is a file or leads outside the folder through a link.
    /// </summary>
    public string? PathForWriting(string link)
    {
        if (!CatalogueRules.IsSafeFileLink(link)) return null;
        string[] segments = link.Split('/');
        string path = _realRoot;
        foreach (string segment in segments[..^1])
        {
            path = Path.Combine(path, segment);
            switch (SafeFiles.KindOf(path))
            {
                case EntryKind.Missing:
                    Directory.CreateDirectory(path);
                    break;
                case EntryKind.Link:
                    var target = new DirectoryInfo(path).ResolveLinkTarget(true);
                    if (target is null || !Inside(Path.GetFullPath(target.FullName)) || SafeFiles.KindOf(target.FullName) != EntryKind.Directory) return null;
                    path = Path.TrimEndingDirectorySeparator(target.FullName);
                    break;
                case EntryKind.Directory:
                    break;
                default:
                    return null;
            }
        }
        return Path.Combine(path, segments[^1]);
    }
}

public static class AdFileEndpoints
{
    public const string Prefix = "/kelvoads/ads/";

    static readonly FileExtensionContentTypeProvider ContentTypes = new();

    public static IEndpointRouteBuilder MapAdFiles(this IEndpointRouteBuilder app)
    {
        app.MapGroup("/kelvoads/ads").MapMethods("/{**link}", ["GET", "HEAD"], ServeAsync);
        return app;
    }

    static async Task<IResult> ServeAsync(HttpContext ctx, IAdFiles files, ILoggerFactory logs)
    {
        // The decoded path as Kestrel left it; an encoded slash stays "%2F" and fails the link check.
        string path = ctx.Request.Path.Value ?? "";
        if (!path.StartsWith(Prefix, StringComparison.Ordinal)) return Results.NotFound();
        string link = path[Prefix.Length..];
        ServedFile? file;
        try
        {
            file = await files.FindAsync(link, ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or InvalidDataException or TimeoutException)
        {
            // Another instance (or a retry here) may do better; the load balancer moves on from a 503.
            logs.CreateLogger(typeof(AdFileEndpoints)).LogWarning("Ad file {Link} cannot be served now: {Reason}", link, e.Message);
            return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
        }
        if (file is null) return Results.NotFound();
        if (!ContentTypes.TryGetContentType(link, out string? type)) type = "application/octet-stream";
        return Results.File(file.PhysicalPath, type, lastModified: file.LastModified, entityTag: EntityTagHeaderValue.Parse(file.ETag),
            enableRangeProcessing: true);
    }
}
