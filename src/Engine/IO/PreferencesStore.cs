/*
 * Holds typed settings in a dictionary that mirrors one JSON file, with a static front that passes
 * calls on to the current runtime's store. The first access through Values runs Load, which turns
 * the file's members into Value records with TryRead; getters then answer from memory. Setters and
 * deletes change the dictionary first, then Write replaces the file with Serialize's whole output.
 * A failed write keeps the change in memory and sets dirty, so a later change or Save tries again.
 * Serialize and TryRead must agree on the format.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace CityBus.Engine;

/// <summary>
/// Small per-user key/value settings kept in a JSON file in the data folder: one object whose members are
/// the keys, each holding its typed value as <c>{"int": 1}</c>, <c>{"float": 0.5}</c> or <c>{"string": "x"}</c>.
/// The file is read on first use and rewritten atomically whenever a value changes (it is small, so nothing
/// is lost to a crash and <see cref="Save"/> has little left to do). A file that cannot be read is kept aside
/// as "&lt;file&gt;.corrupt" and the store starts empty. Main thread only.
/// </summary>
public sealed class PreferencesStore
{
    private readonly string path;
    private readonly Logger logger;
    /// <summary>
    /// Null until the first access through Values; code here goes through that property so that the
    /// file is loaded first.
    /// </summary>
    private Dictionary<string, Value>? values;
    /// <summary>
    /// True after a failed write, while memory is ahead of the file; the next write that succeeds
    /// clears it.
    /// </summary>
    private bool dirty;

    internal PreferencesStore(string path, Logger logger)
    {
        this.path = path;
        this.logger = logger;
    }

    public string FilePath => path;
    internal Logger Log => logger;

    private enum Kind { Int, Float, String }

    /// <summary>
    /// Kind tells which member counts; the others stay 0 or null, so that record equality in Set
    /// compares just the kind and its value.
    /// </summary>
    private readonly record struct Value(Kind Kind, long Int, float Float, string? Text);

    /// <summary>
    /// True for a value of any kind, so a getter of another type may still return its default.
    /// </summary>
    public bool HasKey(string key) => key is not null && Values.ContainsKey(key);

    /// <summary>The integer under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or of another type.</summary>
    public int GetInt(string key, int defaultValue = 0)
        => key is not null && Values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Int : defaultValue;

    /// <summary>
    /// Kinds are not converted: after SetInt("x", 1), GetFloat("x", 0.5f) gives 0.5.
    /// </summary>
    public float GetFloat(string key, float defaultValue = 0f)
        => key is not null && Values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;

    /// <summary>
    /// Text is not null for this kind: SetString turns null into an empty string, and TryRead takes
    /// it from a JSON string.
    /// </summary>
    public string GetString(string key, string defaultValue = "")
        => key is not null && Values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        if (key is not null && Values.Remove(key)) Write();
    }

    public void DeleteAll()
    {
        // With nothing to clear, the write is skipped if the file exists; if it doesn't, an empty
        // object is written.
        if (Values.Count == 0 && File.Exists(path)) return;
        Values.Clear();
        Write();
    }

    /// <summary>Writes the file if an earlier write failed; changes are otherwise already on disk.</summary>
    public void Save()
    {
        if (dirty) Write();
    }

    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // An equal value costs no disk write, even while dirty is set; Save is then what retries.
        // NaN equals NaN here, so setting it twice writes once.
        if (Values.TryGetValue(key, out var old) && old.Equals(value)) return;
        Values[key] = value;
        Write();
    }

    /// <summary>
    /// Load returns a dictionary even on failure, so the file is read once per store; later edits
    /// to it from outside go unseen and are replaced by the next write.
    /// </summary>
    private Dictionary<string, Value> Values => values ??= Load();

    private Dictionary<string, Value> Load()
    {
        var result = new Dictionary<string, Value>(StringComparer.Ordinal);
        string text;
        try
        {
            if (!File.Exists(path)) return result;
            text = DataFile.ReadAllText(path, DataFile.SmallFileLimit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.Warning($"Cannot read preferences {path}: {e.Message}; starting empty");
            return result;
        }

        try
        {
            using var doc = JsonDocument.Parse(text);
            // Valid JSON of another shape, such as an array, joins the syntax errors in the catch
            // below and is kept aside too.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not a JSON object");
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                // A repeated key takes its last readable value. A dropped entry leaves the file at
                // the next write.
                if (TryRead(member.Value, out var v)) result[member.Name] = v;
                else logger.Warning($"Preference '{member.Name}' has no readable value and was dropped");
            }
            return result;
        }
        catch (JsonException e)
        {
            KeepAside(e.Message);
            return new Dictionary<string, Value>(StringComparer.Ordinal);
        }
    }

    private void KeepAside(string why)
    {
        var aside = path + ".corrupt";
        try
        {
            // Overwriting means that just the latest bad file is kept.
            File.Move(path, aside, overwrite: true);
            logger.Warning($"Preferences file {path} is not valid ({why}); kept as {aside}, starting empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.Warning($"Preferences file {path} is not valid ({why}) and could not be moved aside: {e.Message}; starting empty");
        }
    }

    /// <summary>
    /// The first member with a known name and a fitting value decides; others are passed over.
    /// {"int": 3000000000} doesn't fit 32 bits, so with no other member the result is false.
    /// </summary>
    private static bool TryRead(JsonElement e, out Value value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object) return false;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "int" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i):
                    value = new Value(Kind.Int, i, 0, null);
                    return true;
                case "float" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var f):
                    value = new Value(Kind.Float, 0, f, null);
                    return true;
                case "float" when p.Value.ValueKind == JsonValueKind.String
                                  && float.TryParse(p.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var nf):
                    value = new Value(Kind.Float, 0, nf, null);
                    return true;
                case "string" when p.Value.ValueKind == JsonValueKind.String:
                    value = new Value(Kind.String, 0, 0, p.Value.GetString());
                    return true;
            }
        }
        return false;
    }

    private void Write()
    {
        try
        {
            AtomicFile.WriteAllText(path, Serialize());
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            dirty = true;
            logger.Warning($"Cannot write preferences {path}: {e.Message}");
        }
    }

    private string Serialize()
    {
        using var buffer = new MemoryStream();
        // The writer is disposed before the buffer is read, since that flushes its last bytes into
        // it.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            // Sorted, so the same settings always give the same file.
            foreach (var (key, v) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", v.Int); break;
                    // WriteNumber throws on NaN and infinities, so the finite case must come
                    // first. NaN falls to the next case as {"float": "NaN"}, which TryRead parses
                    // back from text.
                    case Kind.Float when float.IsFinite(v.Float): w.WriteNumber("float", v.Float); break;
                    // JSON has no NaN or infinities; they are kept as text.
                    case Kind.Float: w.WriteString("float", v.Float.ToString(CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("string", v.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }
}

/// <summary>The preferences of the current runtime, in the familiar static shape.</summary>
public static class Preferences
{
    /// <summary>
    /// Looked up on each call rather than kept, so calls follow whichever runtime is current.
    /// </summary>
    private static PreferencesStore Store => Runtime.Current.Preferences;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
