using CityBus.Engine;

namespace CityBus.App;

/// <summary>
/// Picks the game's data folder (--data-dir, or the default one), refuses the ones no game should write into, and
/// takes the folder's lock before anything in it is opened, so a second game on the same folder leaves it untouched.
/// </summary>
internal static class GameDataFolder
{
    /// <summary>Zero with the folder, created and locked; otherwise the exit code, with one line on <paramref name="error"/>.</summary>
    public static int Open(string? given, TextWriter error, out string folder, out DataFolderLock? held)
    {
        held = null;
        folder = "";
        string problem = "";
        string? chosen = given is null ? DataFolder.Default(GameBoot.DataFolderName, out problem) : Path.GetFullPath(given);
        if (chosen is null)
        {
            error.WriteLine($"City Bus has no folder for its data: {problem}. Give one with --data-dir DIR.");
            return 1;
        }
        if (DataFolder.Refusal(chosen) is { } why)
        {
            error.WriteLine($"City Bus will not use {chosen} as its data folder: {why}. Give a folder of your own with --data-dir DIR.");
            return 2;
        }
        try
        {
            Directory.CreateDirectory(chosen);
            held = DataFolder.TryLock(chosen);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"City Bus cannot use the data folder {chosen}: {e.Message}");
            return 1;
        }
        if (held is null)
        {
            error.WriteLine($"City Bus is already running with the data folder {chosen}; close it first, or give another folder with --data-dir DIR.");
            return 1;
        }
        folder = chosen;
        return 0;
    }
}
