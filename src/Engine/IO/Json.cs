using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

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
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { DeclarationOrder } },
    };

    // The serializer lists properties before fields; records that mix them are written in source order instead.
    private static void DeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2) return;
        var ordered = info.Properties
            .Select((p, i) => (Prop: p, Key: OrderKey(p.AttributeProvider as MemberInfo, i)))
            .OrderBy(x => x.Prop.Order).ThenBy(x => x.Key.Depth).ThenBy(x => x.Key.Group).ThenBy(x => x.Key.Token)
            .Select(x => x.Prop).ToList();
        for (int i = 0; i < ordered.Count; i++) ordered[i].Order = ordered[i].Order * 100_000 + i;
    }

    private static (int Depth, int Group, int Token) OrderKey(MemberInfo? member, int fallback)
    {
        if (member?.DeclaringType is not { } owner) return (int.MaxValue, 2, fallback);
        int depth = 0;
        for (var t = owner.BaseType; t is not null; t = t.BaseType) depth++;
        if (member is FieldInfo f) return (depth, 0, f.MetadataToken);
        // An auto-property sits where its backing field was declared; other properties follow the fields.
        var backing = owner.GetField($"<{member.Name}>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic);
        return backing is not null ? (depth, 0, backing.MetadataToken) : (depth, 1, member.MetadataToken);
    }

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
        // Every value is read before any is set, so bad text leaves the record as it was.
        var updates = new List<(MemberInfo Member, object? Value)>();
        foreach (var prop in fresh.EnumerateObject())
        {
            var field = type.GetField(prop.Name);
            if (field is not null && !field.IsStatic && !field.IsInitOnly)
            {
                updates.Add((field, prop.Value.Deserialize(field.FieldType, Compact)));
                continue;
            }
            var p = type.GetProperty(prop.Name);
            if (p is not null && p.CanWrite && p.GetIndexParameters().Length == 0)
                updates.Add((p, prop.Value.Deserialize(p.PropertyType, Compact)));
        }
        foreach (var (member, value) in updates)
        {
            if (member is FieldInfo f) f.SetValue(target, value);
            else ((PropertyInfo)member).SetValue(target, value);
        }
    }
}
