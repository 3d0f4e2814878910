using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// Writes, reads, checks and deletes the progress file. The file carries a digest of its own content: a
/// hand-edited file resets the progress. Each save keeps the previous file as the previous generation, so a
/// file damaged on disk (not JSON at all) falls back to it instead of losing everything. A file that is set aside —
/// damaged, failing its digest, or not a file at all — is kept under a name with the UTC time, and a reset leaves
/// the previous generation where it is. Main thread only.
/// </summary>
public static class FGL_SaveSystem
{
    private const string FileName = "SavedGame.json";
    private const string ModifiedWarning = "Save file modification detected, Resetting your progress !";

    private static string SavePath => Path.Combine(Application.persistentDataPath, FileName);

    private static string BackupPath => SavePath + ".bak";

    /// <summary>Stamps <see cref="SaveData.Instance"/> with its digest and replaces the file with it.</summary>
    public static void SaveProgress() => Save(keepPrevious: true);

    /// <param name="keepPrevious">Whether the file now on disk becomes the previous generation.</param>
    private static void Save(bool keepPrevious)
    {
        var record = SaveData.Instance;
        if (record is null)
        {
            Log.Warning("FGL_SaveSystem.SaveProgress: there is no progress record yet; nothing saved");
            return;
        }
        record.hashOfSaveData = DigestOf(record);
        var text = Json.ToJson(record, prettyPrint: true);
        try
        {
            AtomicFile.WriteAllText(SavePath, text, keepPrevious ? BackupPath : null);
        }
        catch (Exception e) when (IsFileError(e))
        {
            // The previous file is still in place; the game carries on with the record in memory.
            Log.Error($"Could not save progress to {SavePath}: {e.Message}");
        }
    }

    /// <summary>Reads the file into <see cref="SaveData.Instance"/>, creating it when absent and resetting it when modified.</summary>
    public static void LoadProgress()
    {
        SaveData.Instance ??= new SaveData();
        var path = SavePath;

        if (!File.Exists(path))
        {
            // A main file gone while its previous generation exists: use that rather than starting over.
            if (File.Exists(BackupPath) && TryRestoreBackup())
            {
                SharedUtils.ShowMessage_FGL("Game save file successfully loaded from: " + path);
                return;
            }
            SaveProgress();
            SharedUtils.ShowMessage_FGL("Game save file successfully created at: " + path);
            return;
        }

        string text;
        try
        {
            text = DataFile.ReadAllText(path, DataFile.SmallFileLimit);
        }
        catch (DataFileException e)
        {
            // Not a file the game wrote (a pipe, a link, a device, something huge): set aside unread, like a damaged one.
            var kept = KeepAside(path, "corrupt");
            Log.Error($"Progress file cannot be used: {e.Message}; kept as {kept ?? "(could not be moved)"}");
            if (!TryRestoreBackup()) ResetProgress();
            SharedUtils.ShowMessage_FGL("Game save file successfully loaded from: " + path);
            return;
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Error($"Could not read progress file {path}: {e.Message}; playing with fresh progress, the file is left as it is");
            return;
        }

        if (!IsJsonObject(text))
        {
            var kept = KeepAside(path, "corrupt");
            Log.Warning($"Progress file {path} is damaged (not JSON); kept as {kept ?? "(could not be moved)"}");
            if (!TryRestoreBackup()) ResetProgress();
        }
        else
        {
            var loaded = SaveData.Instance;
            if (!TryRead(text, loaded) || !DigestHolds(loaded))
            {
                // The reset stays; the file that caused it is kept for whoever wants to know why, and the
                // generation before it under a name of its own, since the next saves rotate the previous generation.
                var kept = KeepAside(path, "rejected");
                var previous = DataFile.IsRegularFile(BackupPath) ? KeepAside(BackupPath, "previous", copy: true, name: path) : null;
                Log.Warning($"Progress file {path} does not match its digest; kept as {kept ?? "(could not be moved)"}"
                            + (previous is null ? "" : $", and the generation before it as {previous}"));
                ResetProgress();
            }
        }
        SharedUtils.ShowMessage_FGL("Game save file successfully loaded from: " + path);
    }

    /// <summary>Lowercase hexadecimal SHA-256 of the UTF-8 bytes of <paramref name="saveContent"/>.</summary>
    public static string HashGenerator(string saveContent)
        => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(saveContent)));

    /// <summary>Deletes the progress file (and its previous generation, so a reset cannot come back).</summary>
    public static void DeleteProgress()
    {
        // The previous generation first: stopped half-way, the main file is still there.
        TryDelete(BackupPath);
        TryDelete(SavePath);
    }

    internal static string DigestOf(SaveData record) => HashGenerator(Json.ToJson(SaveData.DigestCopyOf(record), prettyPrint: true));

    /// <summary>Fresh progress over the main file; the previous generation is left as it is, for the player to go back to.</summary>
    private static void ResetProgress()
    {
        SaveData.Instance = new SaveData();
        Save(keepPrevious: false);
        Log.Warning(ModifiedWarning);
    }

    private static bool TryRestoreBackup()
    {
        var bak = BackupPath;
        if (!File.Exists(bak)) return false;
        string text;
        try
        {
            text = DataFile.ReadAllText(bak, DataFile.SmallFileLimit);
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Warning($"Could not read the previous progress generation {bak}: {e.Message}");
            return false;
        }
        var record = new SaveData();
        if (!IsJsonObject(text) || !TryRead(text, record) || !DigestHolds(record))
        {
            Log.Warning($"The previous progress generation {bak} is not usable either");
            return false;
        }
        SaveData.Instance = record;
        SaveProgress();
        Log.Warning($"Progress restored from the previous generation {bak}");
        return true;
    }

    private static bool TryRead(string text, SaveData into)
    {
        try
        {
            Json.FromJsonOverwrite(text, into);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            // Well-formed but of the wrong shape: only a hand edit makes that.
            return false;
        }
        return into.PlayersData is not null && !into.PlayersData.Contains(null!);
    }

    private static bool DigestHolds(SaveData record)
        => string.Equals(DigestOf(record), record.hashOfSaveData, StringComparison.Ordinal);

    private static bool IsJsonObject(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Renames the file to "&lt;file&gt;.&lt;why&gt;-&lt;UTC time&gt;" (with a number when that is taken); null when it cannot.</summary>
    /// <param name="copy">Copy instead of moving, leaving <paramref name="path"/> where it is.</param>
    /// <param name="name">The name to stamp, when other than <paramref name="path"/>.</param>
    private static string? KeepAside(string path, string why, bool copy = false, string? name = null)
    {
        var stamp = Runtime.Current.Clock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{name ?? path}.{why}-{stamp}";
        for (int n = 2; Path.Exists(target); n++) target = $"{name ?? path}.{why}-{stamp}-{n}";
        try
        {
            if (copy) File.Copy(path, target);
            else File.Move(path, target);
            return target;
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Error($"Could not keep the progress file {path} aside: {e.Message}");
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Error($"Could not delete {path}: {e.Message}");
        }
    }

    private static bool IsFileError(Exception e) => e is IOException or UnauthorizedAccessException;
}
