using System.Buffers;
using System.Text;
using System.Text.Json;

namespace CityBus.Backend.Http;

/// <summary>The texts the service answers with. The game tests refusals for its error words, so every refusal carries one.</summary>
public static class Answers
{
    public const string InvalidRequest = "Invalid request";
    public const string InvalidSignature = "Invalid signature";
    public const string ProjectNotFound = "Sorry, project not found";

    /// <summary>The mediation client only looks for "Failed" or "Invalid", with that case.</summary>
    public const string MediationProjectNotFound = "Invalid project. Sorry, project not found";

    public const string NoMediationData = "No Data";
    public const string NoPromoMessage = "No Promo Message Synced";

    public const string TextType = "text/plain; charset=utf-8";
    public const string JsonType = "application/json";

    public static IResult Text(string text) => Results.Bytes(Encoding.UTF8.GetBytes(text), TextType);

    public static IResult Json(byte[] utf8) => Results.Bytes(utf8, JsonType);

    /// <summary>Two JSON lines joined by one line feed, nothing after the second.</summary>
    public static IResult TwoLines(byte[] first, byte[] second) => Results.Bytes(JoinLines(first, second), TextType);

    public static byte[] JoinLines(byte[] first, byte[] second)
    {
        var body = new byte[first.Length + 1 + second.Length];
        first.CopyTo(body, 0);
        body[first.Length] = (byte)'\n';
        second.CopyTo(body, first.Length + 1);
        return body;
    }

    /// <summary>Writes one compact JSON value; strings are escaped by the writer.</summary>
    public static byte[] Write(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false, SkipValidation = false }))
            write(w);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>{"Data":[…]} with one object per item.</summary>
    public static byte[] DataList<T>(IEnumerable<T> items, Action<Utf8JsonWriter, T> writeFields) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteStartArray("Data");
        foreach (var item in items)
        {
            w.WriteStartObject();
            writeFields(w, item);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });
}
