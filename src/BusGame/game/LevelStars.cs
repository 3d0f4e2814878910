using CityBus.Engine;

namespace CityBus;

/// <summary>
/// The stars of each level: one to three, from the pay tier a win reached, and only the best kept. They live in a
/// file of their own beside the progress file, so the progress file's format and digest do not change; a missing or
/// unreadable file means no stars yet. Main thread only.
/// </summary>
public static class LevelStars
{
    public const string FileName = "LevelStars.json";
    public const int Most = 3;

    /// <summary>What the file holds: the best stars by level number.</summary>
    public sealed class Record
    {
        public Dictionary<int, int> Best = new();
    }

    private static readonly RuntimeSlot<Record?> loaded = new();
    private static readonly RuntimeSlot<string?> loadedFrom = new();

    // The menus read the stars every frame: the path is made once per data folder, not on every read.
    private static readonly RuntimeSlot<(string? Folder, string? Path)> filePath = new();

    private static string FilePath
    {
        get
        {
            var folder = Application.persistentDataPath;
            var known = filePath.Value;
            if (known.Path is null || known.Folder != folder) filePath.Value = known = (folder, Path.Combine(folder, FileName));
            return known.Path!;
        }
    }

    /// <summary>
    /// Stars for a win with <paramref name="percentLeft"/> of the clock left: the rank of the tier (ordered by its
    /// lower bound) that holds it, spread over one to three stars; one star when no tier holds it.
    /// </summary>
    public static int FromTier(IReadOnlyList<RewardInfo> tiers, int percentLeft)
    {
        var ordered = tiers.OrderBy(t => t.MinMaxTime.X).ToList();
        int rank = ordered.FindLastIndex(t => t.MinMaxTime.X <= percentLeft && percentLeft <= t.MinMaxTime.Y);
        if (rank < 0) return 1;
        return ordered.Count == 1 ? Most : 1 + rank * (Most - 1) / (ordered.Count - 1);
    }

    /// <summary>The best stars of level <paramref name="level"/>; 0 when it has none.</summary>
    public static int Best(int level) => Load().Best.TryGetValue(level, out int s) ? Math.Clamp(s, 0, Most) : 0;

    /// <summary>Keeps <paramref name="stars"/> for <paramref name="level"/> when they beat its best, and saves at once.</summary>
    public static void Earn(int level, int stars)
    {
        stars = Math.Clamp(stars, 1, Most);
        var record = Load();
        if (record.Best.TryGetValue(level, out int best) && best >= stars) return;
        record.Best[level] = stars;
        try
        {
            AtomicFile.WriteAllText(FilePath, Json.ToJson(record, prettyPrint: true));
            Log.Info($"Level {level}: {stars} of {Most} stars, a new best");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save the stars to {FilePath}: {e.Message}");
        }
    }

    /// <summary>Forgets every level's stars, with the progress they belong to.</summary>
    public static void Delete()
    {
        loaded.Value = new Record();
        loadedFrom.Value = FilePath;
        try
        {
            if (File.Exists(FilePath)) File.Delete(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not delete {FilePath}: {e.Message}");
        }
    }

    private static Record Load()
    {
        var path = FilePath;
        if (loaded.Value is not null && loadedFrom.Value == path) return loaded.Value;
        loaded.Value = null;
        loadedFrom.Value = path;
        try
        {
            if (File.Exists(path))
            {
                loaded.Value = Json.TryFromJson<Record>(DataFile.ReadAllText(path, DataFile.SmallFileLimit), out var error);
                if (loaded.Value is null) Log.Warning($"The stars file {path} cannot be read ({error}); starting without stars");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The stars file {path} cannot be read ({e.Message}); starting without stars");
        }
        loaded.Value ??= new Record();
        loaded.Value.Best ??= new();
        return loaded.Value;
    }
}
