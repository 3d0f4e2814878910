using System.Runtime.InteropServices;

namespace CityBus.Engine;

/// <summary>
/// Where a game keeps its per-user data, and which folders it must not use: the rule for the default folder (the
/// XDG data folder, else ~/.local/share), the folders refused outright (the root and the system's own), and the
/// lock that keeps a second process off a folder in use.
/// </summary>
public static class DataFolder
{
    // Folders of the system itself: neither they nor anything inside them is a place for a player's data.
    private static readonly string[] SystemTrees = ["/bin", "/boot", "/dev", "/etc", "/lib", "/lib32", "/lib64", "/libx32", "/proc", "/sbin", "/sys", "/usr"];

    // Shared folders whose subfolders are fine (a folder of one's own in /tmp or /var/lib) but which are no data folder themselves.
    private static readonly string[] SharedRoots = ["/home", "/media", "/mnt", "/opt", "/run", "/srv", "/tmp", "/var", "/var/tmp", "/var/lib"];

    /// <summary>
    /// The default data folder of <paramref name="folderName"/>: under $XDG_DATA_HOME when that is an absolute path,
    /// else under $HOME/.local/share. Null, with <paramref name="problem"/> saying why, when there is no home that
    /// exists and is not the root: the data then has no sane place, and nothing is put in a shared one instead.
    /// </summary>
    public static string? Default(string folderName, out string problem)
    {
        problem = "";
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, folderName);
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
        {
            problem = "HOME is not set to a folder";
            return null;
        }
        if (!Directory.Exists(home))
        {
            problem = $"the home folder {home} does not exist";
            return null;
        }
        if (Path.GetFullPath(home) == "/")
        {
            problem = "the home folder is the root folder";
            return null;
        }
        return Path.Combine(home, ".local", "share", folderName);
    }

    /// <summary>Why <paramref name="folder"/> (a full path) must not be a data folder; null when it may.</summary>
    public static string? Refusal(string folder)
    {
        var path = Resolved(folder);
        if (path == "/") return "it is the root folder";
        foreach (var tree in SystemTrees)
            if (path == tree || path.StartsWith(tree + "/", StringComparison.Ordinal)) return $"it is a system folder ({tree})";
        foreach (var shared in SharedRoots)
            if (path == shared) return "it is a system folder shared by everyone";
        if (File.Exists(path)) return "it is a file, not a folder";
        return null;
    }

    /// <summary>
    /// Takes the folder's lock for the life of the process: an exclusive lock on "&lt;folder&gt;/data-folder.lock" held by
    /// the operating system, so it goes with the process however the process ends. Null when another process holds
    /// it; the file is then left exactly as it was.
    /// </summary>
    /// <exception cref="IOException">The lock file cannot be opened (no right to the folder, or something not a file under its name).</exception>
    public static DataFolderLock? TryLock(string folder)
    {
        var stream = DataFile.OpenAppend(Path.Combine(folder, DataFolderLock.FileName), bufferSize: 0);
        if (!OperatingSystem.IsLinux()) return new DataFolderLock(stream);
        if (Native.flock((int)stream.SafeFileHandle.DangerousGetHandle(), Native.LOCK_EX | Native.LOCK_NB) == 0) return new DataFolderLock(stream);
        int errno = Marshal.GetLastPInvokeError();
        stream.Dispose();
        if (errno == Native.EWOULDBLOCK) return null;
        throw new IOException($"Cannot lock {Path.Combine(folder, DataFolderLock.FileName)}: {Marshal.GetPInvokeErrorMessage(errno)}");
    }

    // The folder as the system sees it: every link on the way (to "/" or "/etc", say) followed.
    private static string Resolved(string folder)
    {
        var current = "/";
        foreach (var part in Path.GetFullPath(folder).Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            try
            {
                if (new DirectoryInfo(next).ResolveLinkTarget(returnFinalTarget: true) is { } target) next = Path.GetFullPath(target.FullName);
            }
            catch (IOException)
            {
                // A link that goes round in circles leads nowhere the game could write; the path stays as given.
            }
            current = Path.TrimEndingDirectorySeparator(next) is { Length: > 0 } trimmed ? trimmed : "/";
        }
        return current;
    }

    private static class Native
    {
        public const int LOCK_EX = 2, LOCK_NB = 4, EWOULDBLOCK = 11;

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int flock(int fd, int operation);
    }
}

/// <summary>A held data-folder lock; released when disposed or when the process ends.</summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "data-folder.lock";

    private readonly FileStream stream;

    internal DataFolderLock(FileStream stream) => this.stream = stream;

    public void Dispose() => stream.Dispose();
}
