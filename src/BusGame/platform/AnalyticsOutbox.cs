using System.Buffers.Text;
using System.Globalization;
using System.Text.Json;
using CityBus.Engine;

namespace CityBus.Platform;

/// <summary>
/// Who records analytics events: an install id made once per data folder (random, kept in the preferences, never
/// taken from the machine or the user), a session id new at each start, and the game's version, platform and project.
/// </summary>
public sealed record AnalyticsIdentity(string InstallId, string SessionId, string Version, string Platform, int ProjectId)
{
    public const string InstallIdKey = "AnalyticsInstallId";

    /// <summary>The stored install id (made and stored the first time) and a new session.</summary>
    public static AnalyticsIdentity FromPreferences(PreferencesStore preferences, string version, string platform, int projectId)
    {
        string install = preferences.GetString(InstallIdKey);
        if (!IsId(install))
        {
            install = NewId();
            preferences.SetString(InstallIdKey, install);
        }
        return new AnalyticsIdentity(install, NewId(), version, platform, projectId);
    }

    /// <summary>An identity that lasts this run only (tools and tests).</summary>
    public static AnalyticsIdentity ForThisRun(string version, string platform, int projectId) => new(NewId(), NewId(), version, platform, projectId);

    public static string NewId() => Guid.NewGuid().ToString("N");

    public static bool IsId(string? s) => s is { Length: 32 } && s.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');
}

/// <summary>One line of the outbox: its sequence number, the install it was recorded for, and its bytes without the line feed.</summary>
public readonly record struct OutboxLine(long Seq, string InstallId, byte[] Json);

/// <summary>
/// The outbox on disk: the analytics files (oldest rotated file first, the current one last) and the small state
/// file with the last sequence number the backend acknowledged, replaced atomically. Any thread.
/// </summary>
public static class Outbox
{
    public const string StateFileName = "analytics.state.json";

    private static readonly byte[] SeqPrefix = "{\"seq\":"u8.ToArray();

    public static string StatePath(string folder) => Path.Combine(folder, StateFileName);

    /// <summary>
    /// Makes the outbox ready for a writer and returns the last sequence number used in it: the current file's torn
    /// last line (a kill in mid-write) is cut off, and a folder without a state file gets one, so lines written before
    /// events had identities are never sent.
    /// </summary>
    public static long Open(JsonlAnalytics sink)
    {
        CutTornTail(sink.FilePath);
        long last = LastSeq(sink);
        var (found, acked) = ReadState(sink.Folder);
        if (!found)
        {
            try { WriteState(sink.Folder, last); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            acked = last;
        }
        return Math.Max(last, acked);
    }

    /// <summary>The files in the order they were written.</summary>
    public static IEnumerable<string> Files(JsonlAnalytics sink)
    {
        for (int n = sink.KeptFiles; n >= 1; n--)
            if (File.Exists(sink.RotatedPath(n))) yield return sink.RotatedPath(n);
        if (File.Exists(sink.FilePath)) yield return sink.FilePath;
    }

    /// <summary>Whether the state file exists, and the acknowledged sequence number (0 when none or unreadable).</summary>
    public static (bool Found, long Acked) ReadState(string folder)
    {
        string path = StatePath(folder);
        if (!File.Exists(path)) return (false, 0);
        try
        {
            using var doc = JsonDocument.Parse(DataFile.ReadAllBytes(path, DataFile.SmallFileLimit));
            return (true, doc.RootElement.TryGetProperty("acked", out var a) && a.TryGetInt64(out long v) && v >= 0 ? v : 0);
        }
        // An unreadable state means everything is sent again; the backend keeps each event once.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { return (true, 0); }
    }

    /// <summary>Replaces the state file in one step: a kill leaves the old one or the new one, never half of either.</summary>
    public static void WriteState(string folder, long acked) =>
        AtomicFile.WriteAllText(StatePath(folder), string.Create(CultureInfo.InvariantCulture, $"{{\"acked\":{acked}}}\n"));

    /// <summary>The sequence number at the start of a line, or -1 for a line of another shape.</summary>
    public static long SeqOf(ReadOnlySpan<byte> line)
    {
        if (!line.StartsWith(SeqPrefix)) return -1;
        return Utf8Parser.TryParse(line[SeqPrefix.Length..], out long seq, out _) && seq > 0 ? seq : -1;
    }

    /// <summary>
    /// Up to <paramref name="max"/> lines after <paramref name="after"/>, in order, all of the first one's install and
    /// within <paramref name="maxBytes"/>; lines that are not whole JSON objects are passed over (reported).
    /// </summary>
    public static List<OutboxLine> ReadAfter(JsonlAnalytics sink, long after, int max, int maxBytes, Action<string>? warn = null)
    {
        var result = new List<OutboxLine>();
        long last = after;
        int bytes = 0;
        string? install = null;
        foreach (string path in Files(sink))
        {
            byte[] data;
            try
            {
                using var f = DataFile.OpenRead(path, long.MaxValue);
                data = new byte[f.Length];
                f.ReadExactly(data);
            }
            // Rotated away between listing and opening: its lines are in the next file of a later pass.
            catch (FileNotFoundException) { continue; }
            // Not a file (a link or a pipe put in its place): nothing of ours to send from it.
            catch (DataFileException e)
            {
                warn?.Invoke($"Analytics upload: {e.Message}; left out");
                continue;
            }
            var span = data.AsSpan();
            while (true)
            {
                int nl = span.IndexOf((byte)'\n');
                // Without a line feed the line is still being written.
                if (nl < 0) break;
                var line = span[..nl];
                span = span[(nl + 1)..];
                long seq = SeqOf(line);
                if (seq <= last) continue;
                string? lineInstall = InstallOf(line);
                if (lineInstall is null)
                {
                    warn?.Invoke($"Analytics upload: line {seq} of {Path.GetFileName(path)} is not a whole event; it is left out");
                    continue;
                }
                install ??= lineInstall;
                if (lineInstall != install || result.Count >= max || (result.Count > 0 && bytes + line.Length > maxBytes)) return result;
                result.Add(new OutboxLine(seq, install, line.ToArray()));
                bytes += line.Length + 1;
                last = seq;
            }
        }
        return result;
    }

    private static string? InstallOf(ReadOnlySpan<byte> line)
    {
        try
        {
            var reader = new Utf8JsonReader(line);
            using var doc = JsonDocument.ParseValue(ref reader);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("install", out var i)
                && i.ValueKind == JsonValueKind.String && AnalyticsIdentity.IsId(i.GetString()) ? i.GetString() : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>Cuts a last line that has no line feed (the process died writing it); that event was never recorded.</summary>
    public static void CutTornTail(string path)
    {
        // Something other than a file there is refused, with a warning, when the writer opens it.
        if (!DataFile.IsRegularFile(path)) return;
        using var f = DataFile.OpenReadWrite(path);
        long length = f.Length;
        if (length == 0) return;
        var buffer = new byte[4096];
        long end = length;
        while (end > 0)
        {
            int n = (int)Math.Min(buffer.Length, end);
            f.Position = end - n;
            f.ReadExactly(buffer, 0, n);
            int nl = buffer.AsSpan(0, n).LastIndexOf((byte)'\n');
            if (nl >= 0)
            {
                long keep = end - n + nl + 1;
                if (keep != length) f.SetLength(keep);
                return;
            }
            end -= n;
        }
        f.SetLength(0);
    }

    /// <summary>The sequence number of the newest whole line in the outbox, 0 when there is none.</summary>
    private static long LastSeq(JsonlAnalytics sink)
    {
        foreach (string path in Files(sink).Reverse())
        {
            if (!DataFile.IsRegularFile(path)) continue;
            using var f = DataFile.OpenRead(path, long.MaxValue);
            // Lines are well under 4 KB: the last whole one starts within the last 8 KB.
            int n = (int)Math.Min(f.Length, 8192);
            var tail = new byte[n];
            f.Position = f.Length - n;
            f.ReadExactly(tail);
            var span = tail.AsSpan();
            if (span.Length > 0 && span[^1] == (byte)'\n') span = span[..^1];
            while (span.Length > 0)
            {
                int nl = span.LastIndexOf((byte)'\n');
                long seq = SeqOf(span[(nl + 1)..]);
                if (seq > 0) return seq;
                if (nl < 0) break;
                span = span[..nl];
            }
        }
        return 0;
    }
}
