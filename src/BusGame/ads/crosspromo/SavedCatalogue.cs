using System.Globalization;
using System.Text.Json;
using CityBus;
using CityBus.Engine;

/// <summary>
/// The last catalogue the backend gave, as its two answers, kept in the data folder beside the cached files. A
/// start that cannot reach the backend builds the catalogue from it, so the ads already cached still show
/// offline. The backend's own answer always wins: a new catalogue replaces it, and an answer that there is
/// nothing to promote removes it.
/// </summary>
internal static class SavedCatalogue
{
    public const string FileName = "CrossPromoCatalogue.json";

    // The two answers of a catalogue of hundreds of games are well under a megabyte.
    private const long MaxFileBytes = 16L * 1024 * 1024;

    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>Keeps both answers; a failing disk costs only the offline fallback, so it is a warning.</summary>
    public static void Save(string projectsAnswer, string adFilesAnswer, DateTime savedUtc)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("SavedUtc", savedUtc.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("Projects", projectsAnswer);
            w.WriteString("AdFiles", adFilesAnswer);
            w.WriteEndObject();
        }
        try
        {
            AtomicFile.WriteAllText(FilePath, System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SharedUtils.ShowWarning_VT("Could not keep the cross-promotion catalogue for offline use: " + e.Message);
        }
    }

    /// <summary>The saved answers; false when there are none or the file does not read (it is then removed).</summary>
    public static bool TryLoad(out string projectsAnswer, out string adFilesAnswer, out DateTime savedUtc)
    {
        projectsAnswer = adFilesAnswer = "";
        savedUtc = default;
        string text;
        try
        {
            if (!File.Exists(FilePath)) return false;
            text = DataFile.ReadAllText(FilePath, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SharedUtils.ShowWarning_VT("Could not read the saved cross-promotion catalogue: " + e.Message);
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            projectsAnswer = root.GetProperty("Projects").GetString() ?? "";
            adFilesAnswer = root.GetProperty("AdFiles").GetString() ?? "";
            savedUtc = DateTime.Parse(root.GetProperty("SavedUtc").GetString() ?? "", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
            return projectsAnswer.Length > 0 && adFilesAnswer.Length > 0;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            SharedUtils.ShowWarning_VT("The saved cross-promotion catalogue does not read and is removed: " + e.Message);
            Forget();
            return false;
        }
    }

    public static void Forget()
    {
        try { File.Delete(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SharedUtils.ShowWarning_VT("Could not remove the saved cross-promotion catalogue: " + e.Message);
        }
    }
}
