using System.Text;

namespace CityBus.Engine;

/// <summary>Replaces a file so that a crash at any moment leaves either the old or the new content.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="contents"/> (UTF-8, no byte-order mark) to a temporary file beside
    /// <paramref name="path"/>, then renames it over the old file. With <paramref name="backupPath"/>, the old
    /// file is kept there first. Throws on failure; the old file is then untouched.
    /// </summary>
    public static void WriteAllText(string path, string contents, string? backupPath = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        File.WriteAllText(temp, contents, new UTF8Encoding(false));
        if (backupPath is not null && File.Exists(path)) File.Copy(path, backupPath, overwrite: true);
        File.Move(temp, path, overwrite: true);
    }
}
