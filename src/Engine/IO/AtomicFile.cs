using System.Runtime.InteropServices;
using System.Text;

namespace CityBus.Engine;

/// <summary>Replaces a file so that a crash or a failure at any moment leaves either the old or the new content.</summary>
public static class AtomicFile
{
    /// <summary>The steps of a replacement, in order; a test hook can make any of them fail.</summary>
    internal enum Step
    {
        WriteTemp,
        FlushTemp,
        CopyBackup,
        FlushBackup,
        RenameBackup,
        ReplaceTarget,
        FlushFolder,
    }

    /// <summary>Called before each step on this thread; tests throw from it to simulate a failing disk.</summary>
    [ThreadStatic] internal static Action<Step>? FaultHook;

    /// <summary>Makes the backup by copying even where a hard link would do, so tests reach the fallback.</summary>
    [ThreadStatic] internal static bool ForceCopyBackup;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Writes <paramref name="contents"/> (UTF-8, no byte-order mark) to a temporary file beside
    /// <paramref name="path"/>, flushes it to the device and renames it over the old file, then flushes the folder.
    /// With <paramref name="backupPath"/>, the old file is first given that name as well (a hard link, or a flushed
    /// copy where links are not possible, then a rename), so the main file exists at every moment. Throws on failure; the old file is then
    /// untouched and no temporary file is left behind.
    /// </summary>
    public static void WriteAllText(string path, string contents, string? backupPath = null)
    {
        var target = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(dir);
        var temp = target + ".tmp";
        string? backup = backupPath is null ? null : Path.GetFullPath(backupPath);
        string? backupTemp = backup is null ? null : backup + ".tmp";
        try
        {
            Hit(Step.WriteTemp);
            // Whatever stands at the temporary name (a leftover, or a link planted there) is removed, never written through.
            using (var fs = DataFile.CreateFresh(temp))
            {
                fs.Write(Utf8NoBom.GetBytes(contents));
                Hit(Step.FlushTemp);
                fs.Flush(flushToDisk: true);
            }

            // Only a file makes a previous generation; a link or a pipe under the name is replaced, not kept.
            if (backup is not null && DataFile.IsRegularFile(target))
            {
                Hit(Step.CopyBackup);
                DataFile.RemoveEntry(backupTemp!);
                // A second name for the old file costs no copy and no flush: its data is already on the device,
                // and the folder flush below makes the new name durable with the rest.
                if (!TryHardLink(target, backupTemp!))
                {
                    using var src = DataFile.OpenRead(target, long.MaxValue);
                    using var dst = DataFile.CreateFresh(backupTemp!);
                    src.CopyTo(dst);
                    Hit(Step.FlushBackup);
                    dst.Flush(flushToDisk: true);
                }
                Hit(Step.RenameBackup);
                File.Move(backupTemp!, backup, overwrite: true);
            }

            Hit(Step.ReplaceTarget);
            File.Move(temp, target, overwrite: true);

            // Without this the renames themselves may not survive a power cut.
            Hit(Step.FlushFolder);
            FlushDirectory(dir);
            var backupDir = backup is null ? null : Path.GetDirectoryName(backup);
            if (backupDir is not null && !string.Equals(backupDir, dir, StringComparison.Ordinal)) FlushDirectory(backupDir);
        }
        catch
        {
            if (!Directory.Exists(temp)) TryDelete(temp);
            if (backupTemp is not null) TryDelete(backupTemp);
            throw;
        }
    }

    private static void Hit(Step step) => FaultHook?.Invoke(step);

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool TryHardLink(string existing, string newName)
    {
        if (!OperatingSystem.IsLinux() || ForceCopyBackup) return false;
        // Fails across file systems or where links are not allowed; the caller then copies.
        return Native.link(existing, newName) == 0;
    }

    private static void FlushDirectory(string dir)
    {
        // Windows has no directory handles to flush and commits renames with the metadata; elsewhere only Linux is covered.
        if (!OperatingSystem.IsLinux()) return;
        int fd = Native.open(dir, Native.O_RDONLY | Native.O_CLOEXEC);
        if (fd < 0) throw new IOException($"Cannot open folder {dir} to flush it (errno {Marshal.GetLastPInvokeError()})");
        try
        {
            if (Native.fsync(fd) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // Some file systems cannot flush a directory; the rename is as durable as they allow.
                if (errno != Native.EINVAL) throw new IOException($"Cannot flush folder {dir} (errno {errno})");
            }
        }
        finally
        {
            _ = Native.close(fd);
        }
    }

    private static class Native
    {
        public const int O_RDONLY = 0;
        public const int O_CLOEXEC = 0x80000;
        public const int EINVAL = 22;

        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int link([MarshalAs(UnmanagedType.LPUTF8Str)] string oldPath, [MarshalAs(UnmanagedType.LPUTF8Str)] string newPath);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int close(int fd);
    }
}
