/*
 * Turns the JSON body a game posts into checked analytics events, ready to be stored. Read parses
 * the body, checks the batch's own fields, then passes the events in order to ReadEvent, which
 * checks one event and rewrites its kind-specific fields as compact JSON. Small helpers fetch a
 * field, test its form and either return it or throw BatchRefusedException, which leaves Read at
 * once, so one refused event refuses the batch. Read owns one buffer and writer that the events
 * share, so ReadEvent must empty both before it writes. Digest later depends on that rewritten
 * JSON being the same for the same event.
 */
using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using CityBus.Backend.Catalogue;

namespace CityBus.Backend.Analytics;

/// <summary>One event as stored: the identity every line carries, its kind, and its own fields as compact JSON.</summary>
public sealed record AnalyticsEvent(
    long Seq, string SessionId, long RecordedMs, string Kind, string Version, string Platform, string Data)
{
    /// <summary>
    /// Computed from RecordedMs, so it follows the game's clock and not the time of arrival.
    /// </summary>
    public int Day => DayOf(RecordedMs);

    /// <summary>
    /// Whole UTC days since the Unix epoch: 86,399,999 gives 0 and 86,400,000 gives 1. Dividing as
    /// double and flooring rounds down below zero too, so -1 gives -1 where integer division would
    /// give 0.
    /// </summary>
    public static int DayOf(long ms) => (int)Math.Floor(ms / 86_400_000.0);

    /// <summary>What a resent event must match: everything but the sequence number, which is its key.</summary>
    public string Digest(string installId, int projectId)
    {
        // The order, the newlines and the invariant culture are all part of the digest: change one
        // and a resent event no longer matches the digest made before. For events from the reader
        // the newline is a clear separator, since Text refuses control characters and JSON escapes
        // them inside Data.
        string canonical = string.Create(CultureInfo.InvariantCulture,
            $"{installId}\n{projectId}\n{SessionId}\n{RecordedMs}\n{Kind}\n{Version}\n{Platform}\n{Data}");
        // Keeps the first 16 of the hash's 32 bytes, which gives 32 hex digits.
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(canonical)).AsSpan(0, 16));
    }
}

/// <summary>A batch the game posts: who sends it, how many events its outbox had to drop before it, and the events.</summary>
public sealed record AnalyticsBatch(int ProjectId, string Signature, string InstallId, long Dropped, IReadOnlyList<AnalyticsEvent> Events);

/// <summary>A batch that cannot be stored, with the reason the sender is told.</summary>
public sealed class BatchRefusedException(string reason) : Exception(reason);

/// <summary>
/// Reads and checks a batch. Every field is checked: identity fields against their forms, each kind against its
/// own closed set of fields; an unknown kind or field refuses the whole batch by name.
/// </summary>
public static class AnalyticsBatchReader
{
    /// <summary>
    /// Checked before the events are read, so it also bounds the capacity of the list made for
    /// them.
    /// </summary>
    public const int MaxEvents = 1000;
    /// <summary>
    /// Counted in UTF-16 chars, as string.Length does. Version and currency have shorter limits of
    /// their own.
    /// </summary>
    public const int MaxTextLength = 80;

    /// <summary>The event kinds and, for each, its fields.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Kinds = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["progression"] = ["status", "parts"],
        ["ad"] = ["action", "ad_type", "network", "placement"],
        ["session_start"] = [],
        ["session_end"] = ["length"],
        ["purchase"] = ["place", "item", "price", "currency"],
        ["privacy"] = ["answer"],
    };

    /// <summary>
    /// The closed sets below are matched through Member, which also lists them in the refusal, so a
    /// value added here is accepted and named at once.
    /// </summary>
    public static readonly string[] Statuses = ["start", "fail", "complete"];
    public static readonly string[] AdActions = ["show", "clicked"];
    public static readonly string[] AdTypes = ["banner", "interstitial", "offer_wall", "video"];
    public static readonly string[] PurchasePlaces = ["store", "garage"];
    public static readonly string[] PrivacyAnswers = ["accepted", "declined"];

    /// <summary>
    /// Allowed on an event of any kind, beside the kind's own fields in Kinds. ReadEvent requires
    /// each of them.
    /// </summary>
    static readonly string[] IdentityFields = ["seq", "time", "event", "install", "session", "version", "platform", "project"];

    // Earliest and latest recorded times taken: a clock before this product existed, or more than a day ahead, is wrong.
    static readonly long EarliestMs = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>
    /// nowMs is the current time in Unix milliseconds, the same scale as RecordedMs. It is used
    /// only to refuse events dated too far ahead.
    /// </summary>
    public static AnalyticsBatch Read(ReadOnlyMemory<byte> utf8, long nowMs)
    {
        JsonDocument doc;
        try
        {
            // A valid batch nests four deep (body, events, event, parts), so 8 leaves room while
            // deeper nesting fails in the parser.
            doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw new BatchRefusedException("the body is not JSON: " + e.Message);
        }
        // The elements read below are views into doc and die with it. The events returned hold
        // only strings and numbers taken out of it, so they outlive it.
        using (doc)
        {
            var root = doc.RootElement;
            // Must come before the loop, as EnumerateObject throws on anything but an object.
            if (root.ValueKind != JsonValueKind.Object) throw new BatchRefusedException("the body is not a JSON object");
            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("project" or "signature" or "install" or "dropped" or "events"))
                    throw new BatchRefusedException($"unknown field \"{Clip(p.Name)}\"");
            int project = ProjectId(root, "project", "batch");
            string signature = root.TryGetProperty("signature", out var s) && s.ValueKind == JsonValueKind.String && CatalogueRules.IsWellFormedSignature(s.GetString())
                ? s.GetString()! : throw new BatchRefusedException("missing or malformed signature");
            string install = Id(root, "install", "batch");
            // Optional: a batch without it counts as 0 dropped, while a negative number is
            // refused.
            long dropped = root.TryGetProperty("dropped", out var d) ? (d.TryGetInt64(out long dv) && dv >= 0 ? dv : throw new BatchRefusedException("dropped is not a count")) : 0;
            if (!root.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
                throw new BatchRefusedException("missing events");
            int count = events.GetArrayLength();
            if (count == 0) throw new BatchRefusedException("no events");
            if (count > MaxEvents) throw new BatchRefusedException($"{count} events, more than {MaxEvents} in one batch");
            var list = new List<AnalyticsEvent>(count);
            // Sequence numbers start at 1, so 0 lets any valid first event through.
            long last = 0;
            int i = 0;
            // One writer for the batch's data fields, reset for each event.
            var buffer = new ArrayBufferWriter<byte>(256);
            using var writer = new Utf8JsonWriter(buffer);
            foreach (var e in events.EnumerateArray())
            {
                var ev = ReadEvent(e, i, project, install, nowMs, buffer, writer);
                // Strictly rising, gaps allowed: 3, 7, 8 passes, while 3, 7, 7 is refused at event
                // 2. This also rules out two events with one sequence number in a batch.
                if (ev.Seq <= last) throw new BatchRefusedException($"event {i}: sequence {ev.Seq} is not above the one before it ({last})");
                last = ev.Seq;
                list.Add(ev);
                i++;
            }
            return new AnalyticsBatch(project, signature, install, dropped, list);
        }
    }

    static AnalyticsEvent ReadEvent(JsonElement e, int index, int project, string install, long nowMs, ArrayBufferWriter<byte> buffer, Utf8JsonWriter w)
    {
        string where = $"event {index}";
        if (e.ValueKind != JsonValueKind.Object) throw new BatchRefusedException($"{where} is not an object");
        // The kind is read first because it decides which other fields are allowed.
        string kind = e.TryGetProperty("event", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : throw new BatchRefusedException($"{where}: missing event kind");
        if (!Kinds.TryGetValue(kind, out var fields)) throw new BatchRefusedException($"{where}: unknown event kind \"{Clip(kind)}\"");
        where = $"event {index} ({kind})";
        // Only refuses names that do not belong, such as "length" on an "ad". Missing fields are
        // caught below, where each one is read.
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(IdentityFields, p.Name) < 0 && Array.IndexOf(fields, p.Name) < 0)
                throw new BatchRefusedException($"{where}: unknown field \"{Clip(p.Name)}\"");

        long seq = e.TryGetProperty("seq", out var sq) && sq.TryGetInt64(out long sv) && sv > 0 ? sv : throw new BatchRefusedException($"{where}: missing or bad seq");
        // Every event repeats the batch's install and project. They must agree, because
        // AnalyticsEvent does not keep them and only the batch's values remain.
        if (Id(e, "install", where) != install) throw new BatchRefusedException($"{where}: install id differs from the batch's");
        if (ProjectId(e, "project", where) != project) throw new BatchRefusedException($"{where}: project differs from the batch's");
        string session = Id(e, "session", where);
        if (!e.TryGetProperty("time", out var t) || t.ValueKind != JsonValueKind.String || !t.TryGetDateTimeOffset(out var time))
            throw new BatchRefusedException($"{where}: missing or bad time");
        // The offset is folded in and anything below a millisecond dropped: 12:00+02:00 and 10:00Z
        // on one day give the same number.
        long ms = time.ToUnixTimeMilliseconds();
        if (ms < EarliestMs || ms > nowMs + 86_400_000) throw new BatchRefusedException($"{where}: time {time:O} is out of range");
        string version = Text(e, "version", where, 32);
        string platform = e.TryGetProperty("platform", out var pl) && pl.ValueKind == JsonValueKind.String && CatalogueRules.IsMember(CatalogueRules.Platforms, pl.GetString())
            ? pl.GetString()! : throw new BatchRefusedException($"{where}: unknown platform");

        // Empties the buffer but keeps its memory. Without this the event's data would begin with
        // the JSON of the one before; the writer's own state is reset next, so that it accepts a
        // new root object.
        buffer.ResetWrittenCount();
        w.Reset(buffer);
        {
            w.WriteStartObject();
            // Fields are written in the order given here, not the sender's, so a resend with its
            // fields reordered still has the same Data and digest. "session_start" has no case and
            // gives {}. A kind added to Kinds needs a case here, or its fields are accepted but
            // not stored.
            switch (kind)
            {
                case "progression":
                    w.WriteString("status", Member(e, "status", Statuses, where));
                    if (!e.TryGetProperty("parts", out var parts) || parts.ValueKind != JsonValueKind.Array || parts.GetArrayLength() is < 1 or > 3)
                        throw new BatchRefusedException($"{where}: parts must be one to three texts");
                    w.WriteStartArray("parts");
                    // Parts keep the sender's order. Unlike Text, this lets an empty part through.
                    foreach (var part in parts.EnumerateArray())
                        w.WriteStringValue(part.ValueKind == JsonValueKind.String && part.GetString()!.Length <= MaxTextLength
                            ? part.GetString() : throw new BatchRefusedException($"{where}: a part is not a short text"));
                    w.WriteEndArray();
                    break;
                case "ad":
                    w.WriteString("action", Member(e, "action", AdActions, where));
                    w.WriteString("ad_type", Member(e, "ad_type", AdTypes, where));
                    w.WriteString("network", Text(e, "network", where, MaxTextLength));
                    // May be empty but must be present.
                    w.WriteString("placement", Text(e, "placement", where, MaxTextLength, allowEmpty: true));
                    break;
                case "session_end":
                    // The range is checked before rounding to milliseconds: 12.34567 is stored as
                    // 12.346, and 604,800 is the largest length taken.
                    w.WriteNumber("length", e.TryGetProperty("length", out var len) && len.TryGetDouble(out double lv) && lv is >= 0 and <= 7 * 86400
                        ? Math.Round(lv, 3) : throw new BatchRefusedException($"{where}: length must be seconds from 0 to a week"));
                    break;
                case "purchase":
                    w.WriteString("place", Member(e, "place", PurchasePlaces, where));
                    w.WriteString("item", Text(e, "item", where, MaxTextLength));
                    // TryGetInt64 fails on a fraction, so 9.99 is refused rather than rounded.
                    w.WriteNumber("price", e.TryGetProperty("price", out var pr) && pr.TryGetInt64(out long pv) && pv is >= 0 and <= 1_000_000_000
                        ? pv : throw new BatchRefusedException($"{where}: price must be a whole number from 0 to 10^9"));
                    w.WriteString("currency", Text(e, "currency", where, 16));
                    break;
                case "privacy":
                    w.WriteString("answer", Member(e, "answer", PrivacyAnswers, where));
                    break;
            }
            w.WriteEndObject();
            // The writer holds back what it has written until it is flushed; without this
            // WrittenSpan would miss some or all of the object.
            w.Flush();
        }
        // Copies the bytes into a string, which must happen before the next event reuses the
        // buffer.
        string data = Encoding.UTF8.GetString(buffer.WrittenSpan);
        return new AnalyticsEvent(seq, session, ms, kind, version, platform, data);
    }

    static int ProjectId(JsonElement o, string name, string where) =>
        o.TryGetProperty(name, out var p) && p.TryGetInt32(out int id) && id > 0 ? id : throw new BatchRefusedException($"{where}: missing or bad {name}");

    /// <summary>Install and session ids: 32 lower-case hex digits, as the game makes them.</summary>
    static string Id(JsonElement o, string name, string where)
    {
        // The length pattern also rules out null, so the loop only sees 32 characters.
        if (o.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String && p.GetString() is { Length: 32 } s)
        {
            bool ok = true;
            // Upper-case hex is refused, not lowered, so an id has one spelling and can be
            // compared as plain text.
            foreach (char c in s) ok &= char.IsAsciiDigit(c) || c is >= 'a' and <= 'f';
            if (ok) return s;
        }
        throw new BatchRefusedException($"{where}: missing or malformed {name} id");
    }

    /// <summary>
    /// Returns the text unchanged, neither trimmed nor cut: one character over max refuses it.
    /// </summary>
    static string Text(JsonElement o, string name, string where, int max, bool allowEmpty = false)
    {
        if (o.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String && p.GetString() is { } s
            && s.Length <= max && (allowEmpty || s.Length > 0) && !s.Any(char.IsControl))
            return s;
        throw new BatchRefusedException($"{where}: missing or bad {name}");
    }

    static string Member(JsonElement o, string name, string[] allowed, string where) =>
        o.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String && CatalogueRules.IsMember(allowed, p.GetString())
            ? p.GetString()! : throw new BatchRefusedException($"{where}: {name} must be one of {string.Join(", ", allowed)}");

    /// <summary>
    /// Keeps names chosen by the sender from swelling the refusal: 100 characters become the first
    /// 40 and an ellipsis.
    /// </summary>
    static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
