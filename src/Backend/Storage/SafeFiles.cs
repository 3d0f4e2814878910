using System.Runtime.InteropServices;

namespace CityBus.Backend.Storage;

/// <summary>What a folder entry is, as the file system says, not as its name suggests.</summary>
public enum EntryKind { Missing, Regular, Directory, Link, Other }

/// <summary>
/// Reading and writing the backend's own files without being led astray by what sits at a name: a pipe that never
/// ends, a device, a link planted at a temporary name, a file far larger than any the backend would write.
/// </summary>
public static partial class SafeFiles
{
    /// <summary>
    /// The kind of entry at <paramref name="path"/>; a symbolic link is <see cref="EntryKind.Link"/> unless
    /// <paramref name="followLinks"/>, when it is the kind of what it finally points at (Missing when dangling).
    /// </summary>
    public static EntryKind KindOf(string path, bool followLinks = false)
    {
        if (OperatingSystem.IsLinux()) return StatKind(Linux.AtCwd, path, followLinks ? 0 : Linux.AtSymlinkNoFollow);
        // Elsewhere the runtime tells links and folders apart but not regular files from devices.
        var info = new FileInfo(path);
        if (info.LinkTarget is not null && !followLinks) return EntryKind.Link;
        if (Directory.Exists(path)) return EntryKind.Directory;
        return File.Exists(path) ? EntryKind.Regular : EntryKind.Missing;
    }

    static EntryKind StatKind(int dirFd, string path, int flags)
    {
        if (Linux.Statx(dirFd, path, flags, Linux.StatxType | Linux.StatxSize, out var st) != 0) return EntryKind.Missing;
        return (st.Mode & Linux.TypeMask) switch
        {
            Linux.TypeRegular => EntryKind.Regular,
            Linux.TypeDirectory => EntryKind.Directory,
            Linux.TypeLink => EntryKind.Link,
            _ => EntryKind.Other,
        };
    }

    /// <summary>
    /// Opens a regular file for reading, refusing anything else (a pipe, a device, a folder; a link unless
    /// <paramref name="followLinks"/>) and anything longer than <paramref name="maxBytes"/>, with an
    /// <see cref="IOException"/> that says which.
    /// </summary>
    public static FileStream OpenRegular(string path, long maxBytes, bool followLinks)
    {
        // Checked before opening, since opening a pipe waits for a writer that may never come; and again on the
        // opened handle, in case the name was swapped in between.
        Refuse(path, KindOf(path, followLinks));
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.SequentialScan);
        try
        {
            if (OperatingSystem.IsLinux())
            {
                bool added = false;
                stream.SafeFileHandle.DangerousAddRef(ref added);
                try
                {
                    int fd = (int)stream.SafeFileHandle.DangerousGetHandle();
                    Refuse(path, StatKind(fd, "", Linux.AtEmptyPath));
                }
                finally
                {
                    if (added) stream.SafeFileHandle.DangerousRelease();
                }
            }
            if (stream.Length > maxBytes)
                throw new IOException($"{path} is {stream.Length:N0} bytes, more than the {maxBytes:N0} allowed.");
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    static void Refuse(string path, EntryKind kind)
    {
        string? why = kind switch
        {
            EntryKind.Regular => null,
            EntryKind.Missing => "does not exist",
            EntryKind.Directory => "is a folder",
            EntryKind.Link => "is a symbolic link",
            _ => "is not a regular file (a pipe, socket or device)",
        };
        if (why is not null) throw new IOException($"{path} {why}.");
    }

    /// <summary>
    /// Copies at most <paramref name="maxBytes"/> from one stream to another; more is an <see cref="IOException"/>,
    /// so a source that grows while it is read cannot fill the disk.
    /// </summary>
    public static async Task CopyBoundedAsync(Stream from, Stream to, long maxBytes, string what, CancellationToken ct)
    {
        var buffer = new byte[81920];
        long total = 0;
        int n;
        while ((n = await from.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            total += n;
            if (total > maxBytes) throw new IOException($"{what} is longer than the {maxBytes:N0} bytes allowed.");
            await to.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Writes <paramref name="target"/> through a temporary file beside it, made fresh for this write (never an entry
    /// that was already there, so a link planted at a temporary name is not followed), checked by
    /// <paramref name="check"/> when given (its answer, when not null, says why the file is refused) and only then
    /// renamed into place. A crash, a cancellation, a failed write or a refused file leave whatever was at the target
    /// as it was.
    /// </summary>
    public static async Task WriteThroughTempAsync(string target, Func<string, Task> write, Func<string, Task<string?>>? check = null,
        CancellationToken ct = default)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(target))!;
        Directory.CreateDirectory(dir);
        var name = Path.GetFileName(target);
        foreach (var stale in Directory.EnumerateFiles(dir, $".{name}.*.part"))
        {
            // Left by a run that was killed; a live writer's file is younger than this.
            if (File.GetLastWriteTimeUtc(stale) < DateTime.UtcNow.AddHours(-1))
                TryDelete(stale);
        }
        var tmp = Path.Combine(dir, $".{name}.{Guid.NewGuid():N}.part");
        try
        {
            // CreateNew fails on any entry at the name, a link included, instead of opening what it points at.
            new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None).Dispose();
            await write(tmp).ConfigureAwait(false);
            ct.ThrowIfCancellationRequested();
            if (KindOf(tmp) != EntryKind.Regular) throw new IOException($"the temporary file {tmp} was replaced while it was written.");
            await using (var written = new FileStream(tmp, FileMode.Open, FileAccess.ReadWrite, FileShare.Read))
                written.Flush(flushToDisk: true);
            if (check is not null && await check(tmp).ConfigureAwait(false) is { } problem)
                throw new RefusedFileException(problem);
            ct.ThrowIfCancellationRequested();
            File.Move(tmp, target, overwrite: true);
        }
        finally
        {
            TryDelete(tmp);
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    static partial class Linux
    {
        public const int AtCwd = -100;
        public const int AtSymlinkNoFollow = 0x100;
        public const int AtEmptyPath = 0x1000;
        public const uint StatxType = 0x1;
        public const uint StatxSize = 0x200;
        public const int TypeMask = 0xF000;
        public const int TypeRegular = 0x8000;
        public const int TypeDirectory = 0x4000;
        public const int TypeLink = 0xA000;

        /// <summary>The head of the kernel's struct statx, whose layout is the same on every architecture.</summary>
        [StructLayout(LayoutKind.Sequential, Size = 256)]
        public struct StatxBuffer
        {
            public uint Mask;
            public uint BlockSize;
            public ulong Attributes;
            public uint Links;
            public uint Uid;
            public uint Gid;
            public ushort Mode;
            public ushort Spare;
            public ulong Inode;
            public ulong Size;
        }

        [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
        public static partial int Statx(int dirFd, string path, int flags, uint mask, out StatxBuffer buffer);
    }
}

/// <summary>A file whose content is not what it was to be; the message says which check failed.</summary>
public sealed class RefusedFileException(string message) : IOException(message);
