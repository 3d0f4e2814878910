using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace CityBus.Engine;

/// <summary>
/// JSON for plain records: public fields (and properties) by their names, in declaration order, enums as
/// numbers. The same record always gives the same text, which the progress digest relies on.
/// </summary>
public static class Json
{
    private static readonly JsonSerializerOptions Compact = Make(indented: false);
    private static readonly JsonSerializerOptions Pretty = Make(indented: true);

    private static JsonSerializerOptions Make(bool indented) => new()
    {
        IncludeFields = true,
        WriteIndented = indented,
        IndentSize = 4,
        NewLine = "\n",
        PropertyNamingPolicy = null,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PreferredObjectCreationHandling = JsonObjectCreationHandling.Replace,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    /// <summary>Writes a record as JSON; pretty-printed with four-space indents and "\n" line ends when asked.</summary>
    public static string ToJson<T>(T value, bool prettyPrint = false)
        => JsonSerializer.Serialize(value, prettyPrint ? Pretty : Compact);

    /// <summary>Reads a new record. Throws <see cref="JsonException"/> on text that is not JSON of that shape.</summary>
    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Compact);

    /// <summary>Reads a new record; null (and the error) when the text cannot be read.</summary>
    public static T? TryFromJson<T>(string json, out string? error)
    {
        try
        {
            error = null;
            return JsonSerializer.Deserialize<T>(json, Compact);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            error = e.Message;
            return default;
        }
    }

    /// <summary>
    /// Overwrites the members of an existing record with the values found in the text; members the text lacks
    /// keep their values, keys the record lacks are ignored. Throws <see cref="JsonException"/> on bad text.
    /// </summary>
    public static void FromJsonOverwrite<T>(string json, T target) where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        var fresh = JsonSerializer.Deserialize<JsonElement>(json, Compact);
        if (fresh.ValueKind != JsonValueKind.Object) throw new JsonException("Expected a JSON object");
        var type = target.GetType();
        foreach (var prop in fresh.EnumerateObject())
        {
            var field = type.GetField(prop.Name);
            if (field is not null && !field.IsStatic && !field.IsInitOnly)
            {
                field.SetValue(target, prop.Value.Deserialize(field.FieldType, Compact));
                continue;
            }
            var p = type.GetProperty(prop.Name);
            if (p is not null && p.CanWrite && p.GetIndexParameters().Length == 0)
                p.SetValue(target, prop.Value.Deserialize(p.PropertyType, Compact));
        }
    }
}
