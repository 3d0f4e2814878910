using System.Collections.Concurrent;
using System.Data;
using System.Security.Cryptography;
using CityBus.Backend.Catalogue;
using CityBus.Backend.Features;
using CityBus.Backend.Hosting;
using Dapper;

namespace CityBus.Backend.Storage;

/// <summary>A file ready to send: where it lies on this machine and the validators every instance answers alike.</summary>
public sealed record ServedFile(string PhysicalPath, long Length, DateTimeOffset LastModified, string ETag);

/// <summary>Where the ad files served under <c>/kelvoads/ads/</c> live: a folder (SQLite) or the database (PostgreSQL).</summary>
public interface IAdFiles
{
    /// <summary>The file a link serves, or null when there is none.</summary>
    Task<ServedFile?> FindAsync(string link, CancellationToken ct = default);

    Task<bool> HasAsync(string link, CancellationToken ct = default);

    /// <summary>
    /// Stores a copy of <paramref name="source"/> under the link, replacing what it served before, whole or not at all.
    /// <paramref name="check"/>, when given, sees the copy first; its answer, when not null, refuses it and says why.
    /// </summary>
    Task PutAsync(string link, string source, Func<Stream, string?>? check = null, CancellationToken ct = default);

    /// <summary>For messages: where the files are.</summary>
    string Description { get; }
}

public static class AdFiles
{
    /// <summary>Larger than any creative; bounds what one upload holds in memory and in one database row.</summary>
    public const long MaxFileBytes = 256L << 20;

    /// <summary>The database's files on PostgreSQL, where several instances share them; the ads folder on SQLite.</summary>
    public static IAdFiles For(BackendSettings settings, Database db) => db.Provider == DatabaseProvider.Postgres
        ? new DatabaseAdFiles(db, settings.FileCacheDir)
        : new FolderAdFiles(new AdFilesFolder(settings.FilesDir));

    /// <summary>
    /// A source file's bytes, refused when it is not a regular file (a pipe would hold the command for ever, a device
    /// never end), is larger than any ad file may be, or fails <paramref name="check"/>.
    /// </summary>
    internal static async Task<byte[]> ReadSourceAsync(string source, Func<Stream, string?>? check, CancellationToken ct)
    {
        FileStream stream;
        try
        {
            stream = SafeFiles.OpenRegular(source, MaxFileBytes, followLinks: true);
        }
        catch (IOException e)
        {
            throw new RefusedFileException($"--from {e.Message}");
        }
        using var buffer = new MemoryStream();
        await using (stream.ConfigureAwait(false))
        {
            // Bounded however long the file turns out to be (it may grow meanwhile).
            await SafeFiles.CopyBoundedAsync(stream, buffer, MaxFileBytes, source, ct).ConfigureAwait(false);
        }
        // The copy is what gets stored, so the copy is what is checked, before it is written anywhere.
        if (check is not null && check(buffer) is { } problem) throw new RefusedFileException($"--from {source}: {problem}.");
        return buffer.ToArray();
    }

    internal static string Quote(string tag) => "\"" + tag + "\"";
}

/// <summary>The ads folder of one process, as a SQLite backend has it: files on disk, validators from length and time.</summary>
public sealed class FolderAdFiles(AdFilesFolder folder) : IAdFiles
{
    public string Description => folder.Root;

    public Task<ServedFile?> FindAsync(string link, CancellationToken ct = default)
    {
        if (folder.Resolve(link) is not { } file) return Task.FromResult<ServedFile?>(null);
        var modified = file.LastWriteTimeUtc;
        return Task.FromResult<ServedFile?>(new ServedFile(file.FullName, file.Length, new DateTimeOffset(modified),
            AdFiles.Quote($"{file.Length:x}-{modified.Ticks:x}")));
    }

    public Task<bool> HasAsync(string link, CancellationToken ct = default) => Task.FromResult(folder.Resolve(link) is not null);

    public async Task PutAsync(string link, string source, Func<Stream, string?>? check = null, CancellationToken ct = default)
    {
        if (!CatalogueRules.IsSafeFileLink(link)) throw new CatalogueException([$"File link \"{link}\" is not a relative path inside the ads folder."]);
        byte[] bytes = await AdFiles.ReadSourceAsync(source, check, ct).ConfigureAwait(false);
        string target = folder.PathForWriting(link)
            ?? throw new CatalogueException([$"File link \"{link}\" leads outside the ads folder {folder.Root} through a link, or through a file."]);
        await Seed.CreativeWriter.WriteAtomicallyAsync(target, tmp => File.WriteAllBytesAsync(tmp, bytes, ct), ct).ConfigureAwait(false);
    }
}

/// <summary>
/// Ad files in the database, stored once per SHA-256 of their bytes, with a read-through cache on this machine's disk
/// (one file per hash, checked against it before it is first served). The ETag is the hash and Last-Modified the
/// time the link was stored, so every instance answers a conditional request the same.
/// </summary>
public sealed class DatabaseAdFiles : IAdFiles
{
    /// <summary>How long a link's hash is trusted before it is looked up again; a new upload reaches every instance within it.</summary>
    public static readonly TimeSpan LinkLifetime = TimeSpan.FromSeconds(1);

    sealed record StoredLink(string Sha256, long Length, long StoredAt);

    sealed record LinkEntry(StoredLink? Link, long ExpiresAt);

    readonly Database _db;
    readonly string _cacheDir;
    readonly ConcurrentDictionary<string, LinkEntry> _links = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Task> _fills = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, byte> _checked = new(StringComparer.Ordinal);

    public DatabaseAdFiles(Database db, string cacheDir)
    {
        _db = db;
        _cacheDir = Path.GetFullPath(cacheDir);
        Directory.CreateDirectory(_cacheDir);
    }

    public string Description => $"{_db.Description} (cached in {_cacheDir})";

    internal Database Db => _db;

    string CachePath(string sha256) => Path.Combine(_cacheDir, sha256[..2], sha256);

    public async Task<ServedFile?> FindAsync(string link, CancellationToken ct = default)
    {
        if (await LookUpAsync(link, ct).ConfigureAwait(false) is not { } stored) return null;
        string path = CachePath(stored.Sha256);
        if (!(_checked.ContainsKey(stored.Sha256) && SafeFiles.KindOf(path) == EntryKind.Regular))
        {
            // One fill per file however many requests wait for it; it is not tied to any one of them.
            var fill = _fills.GetOrAdd(stored.Sha256, sha => Task.Run(() => FillAsync(sha)));
            await fill.WaitAsync(ct).ConfigureAwait(false);
        }
        return new ServedFile(path, stored.Length, DateTimeOffset.FromUnixTimeMilliseconds(stored.StoredAt), AdFiles.Quote(stored.Sha256));
    }

    public async Task<bool> HasAsync(string link, CancellationToken ct = default) => await LookUpAsync(link, ct).ConfigureAwait(false) is not null;

    async ValueTask<StoredLink?> LookUpAsync(string link, CancellationToken ct)
    {
        if (!CatalogueRules.IsSafeFileLink(link)) return null;
        long now = Environment.TickCount64;
        if (_links.TryGetValue(link, out var e) && e.ExpiresAt > now) return e.Link;
        StoredLink? stored;
        await using (var c = await _db.OpenAsync(ct).ConfigureAwait(false))
            stored = await c.QuerySingleOrDefaultAsync<StoredLink>(new CommandDefinition(
                "SELECT s.sha256 AS Sha256, f.length AS Length, s.stored_at AS StoredAt FROM served_files s " +
                "JOIN file_contents f ON f.sha256 = s.sha256 WHERE s.file_link = @link", new { link }, cancellationToken: ct)).ConfigureAwait(false);
        // Bounded by the stored links plus misses; misses go when they expire.
        if (_links.Count > 10_000) _links.Clear();
        _links[link] = new LinkEntry(stored, now + (long)LinkLifetime.TotalMilliseconds);
        return stored;
    }

    /// <summary>Makes the cache file of one hash hold exactly the bytes with that hash: keeps a good one, else fetches it.</summary>
    async Task FillAsync(string sha256)
    {
        try
        {
            string path = CachePath(sha256);
            if (SafeFiles.KindOf(path) == EntryKind.Regular)
            {
                await using (var existing = SafeFiles.OpenRegular(path, AdFiles.MaxFileBytes, followLinks: false))
                    if (Convert.ToHexStringLower(await SHA256.HashDataAsync(existing).ConfigureAwait(false)) == sha256)
                    {
                        _checked[sha256] = 0;
                        return;
                    }
            }
            // Damaged on this disk, or not a file at all (a link, a pipe): fetched again below, and renamed over it.
            await Seed.CreativeWriter.WriteAtomicallyAsync(path, async tmp =>
            {
                await using var c = await _db.OpenAsync().ConfigureAwait(false);
                await using var cmd = c.CreateCommand();
                cmd.CommandText = "SELECT content FROM file_contents WHERE sha256 = @sha";
                var p = cmd.CreateParameter();
                p.ParameterName = "sha";
                p.Value = sha256;
                cmd.Parameters.Add(p);
                await using var reader = await cmd.ExecuteReaderAsync(CommandBehavior.SequentialAccess).ConfigureAwait(false);
                if (!await reader.ReadAsync().ConfigureAwait(false))
                    throw new FileNotFoundException($"The database holds no content with hash {sha256}.");
                using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                await using (var to = new FileStream(tmp, FileMode.Truncate, FileAccess.Write, FileShare.None, 1 << 16, FileOptions.Asynchronous))
                await using (var from = reader.GetStream(0))
                {
                    var buffer = new byte[1 << 16];
                    int n;
                    while ((n = await from.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                    {
                        hash.AppendData(buffer, 0, n);
                        await to.WriteAsync(buffer.AsMemory(0, n)).ConfigureAwait(false);
                    }
                }
                string got = Convert.ToHexStringLower(hash.GetHashAndReset());
                if (got != sha256)
                    throw new InvalidDataException($"The database's content for hash {sha256} has hash {got}; it is not served.");
            }, CancellationToken.None).ConfigureAwait(false);
            _checked[sha256] = 0;
        }
        finally
        {
            _fills.TryRemove(sha256, out _);
        }
    }

    public async Task PutAsync(string link, string source, Func<Stream, string?>? check = null, CancellationToken ct = default)
    {
        if (!CatalogueRules.IsSafeFileLink(link)) throw new CatalogueException([$"File link \"{link}\" is not a relative path inside the ads folder."]);
        byte[] bytes = await AdFiles.ReadSourceAsync(source, check, ct).ConfigureAwait(false);
        string sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes));

        // The database first: once this commits, every instance serves the new bytes (within the link lifetime).
        await using (var c = await _db.OpenAsync(ct).ConfigureAwait(false))
        await using (var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false))
        {
            await c.ExecuteAsync(new CommandDefinition(
                "INSERT INTO file_contents (sha256, length, content) VALUES (@sha256, @length, @bytes) ON CONFLICT (sha256) DO NOTHING",
                new { sha256, length = (long)bytes.Length, bytes }, tx, cancellationToken: ct)).ConfigureAwait(false);
            string? before = await c.QuerySingleOrDefaultAsync<string?>(new CommandDefinition(
                "SELECT sha256 FROM served_files WHERE file_link = @link FOR UPDATE", new { link }, tx, cancellationToken: ct)).ConfigureAwait(false);
            if (before != sha256)
            {
                await c.ExecuteAsync(new CommandDefinition(
                    "INSERT INTO served_files (file_link, sha256, stored_at) VALUES (@link, @sha256, @now) " +
                    "ON CONFLICT (file_link) DO UPDATE SET sha256 = excluded.sha256, stored_at = excluded.stored_at",
                    new { link, sha256, now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }, tx, cancellationToken: ct)).ConfigureAwait(false);
                // Contents no link serves any more are dropped with the change.
                if (before is not null)
                    await c.ExecuteAsync(new CommandDefinition(
                        "DELETE FROM file_contents WHERE sha256 = @before AND NOT EXISTS (SELECT 1 FROM served_files WHERE sha256 = @before)",
                        new { before }, tx, cancellationToken: ct)).ConfigureAwait(false);
            }
            await tx.CommitAsync(ct).ConfigureAwait(false);
        }
        _links.TryRemove(link, out _);

        // Then this machine's cache, so the next request here needs no fetch.
        string path = CachePath(sha256);
        if (SafeFiles.KindOf(path) != EntryKind.Regular)
            await Seed.CreativeWriter.WriteAtomicallyAsync(path, tmp => File.WriteAllBytesAsync(tmp, bytes, ct), ct).ConfigureAwait(false);
        _checked[sha256] = 0;
    }

    /// <summary>The links stored in the database, for the seed to tell what is still missing.</summary>
    internal async Task<HashSet<string>> StoredLinksAsync(CancellationToken ct)
    {
        await using var c = await _db.OpenAsync(ct).ConfigureAwait(false);
        return (await c.QueryAsync<string>(new CommandDefinition("SELECT file_link FROM served_files", cancellationToken: ct)).ConfigureAwait(false))
            .ToHashSet(StringComparer.Ordinal);
    }
}
