using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace CityBus.Engine;

/// <summary>
/// Opens the files of the data folder as files only: whatever else stands under one of their names — a folder, a
/// link, a named pipe, a device, or a file far larger than the game ever writes — is refused with a
/// <see cref="DataFileException"/> instead of being followed, waited on or read without end. Callers catch it with
/// the other I/O errors and carry on as they do for a file that does not read.
/// </summary>
public static class DataFile
{
    /// <summary>Ample for every settings, progress and schedule file the game writes (they are a few kilobytes).</summary>
    public const long SmallFileLimit = 4L * 1024 * 1024;

    /// <summary>Reads the whole of a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="DataFileException">Something other than such a file is there.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var stream = OpenRead(path, maxBytes);
        var buffer = new MemoryStream((int)Math.Min(stream.Length, maxBytes));
        var chunk = new byte[Math.Min(81920, maxBytes + 1)];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            // The size was checked at opening; a file that grows while it is read is held to the same limit.
            if (buffer.Length + n > maxBytes) throw TooLarge(path, maxBytes);
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>As <see cref="ReadAllBytes"/>, decoded as UTF-8 (a byte-order mark is skipped).</summary>
    public static string ReadAllText(string path, long maxBytes = SmallFileLimit)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>Opens a regular file of at most <paramref name="maxBytes"/> bytes for reading.</summary>
    public static FileStream OpenRead(string path, long maxBytes)
    {
        var stream = Open(path, Native.O_RDONLY, FileAccess.Read, bufferSize: 0);
        if (stream.Length > maxBytes)
        {
            stream.Dispose();
            throw TooLarge(path, maxBytes);
        }
        return stream;
    }

    /// <summary>Whether a regular file stands at <paramref name="path"/> itself (a link to one does not count).</summary>
    public static bool IsRegularFile(string path)
    {
        try
        {
            using var stream = Open(path, Native.O_RDONLY, FileAccess.Read, bufferSize: 0);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Opens an existing regular file for reading and writing in place.</summary>
    public static FileStream OpenReadWrite(string path) => Open(path, Native.O_RDWR, FileAccess.ReadWrite, bufferSize: 0);

    /// <summary>Opens a regular file for appending, creating it when absent; the stream stands at its end.</summary>
    public static FileStream OpenAppend(string path, int bufferSize = 4096)
    {
        var stream = Open(path, Native.O_WRONLY | Native.O_APPEND | Native.O_CREAT, FileAccess.Write, bufferSize);
        stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    /// <summary>
    /// Creates an empty file under a name the game owns outright (a temporary file, a log started afresh): what
    /// stands there already — a leftover, or a link someone planted — is removed first and never followed, and the
    /// file is then created exclusively, so nothing but a new file is ever written.
    /// </summary>
    public static FileStream CreateFresh(string path, int bufferSize = 4096)
    {
        RemoveEntry(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize);
    }

    /// <summary>Removes the entry at <paramref name="path"/> itself (a link, not what it points at); quiet when absent.</summary>
    public static void RemoveEntry(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is null && !info.Exists) return;
        if (info.Attributes.HasFlag(FileAttributes.Directory) && info.LinkTarget is null)
            throw new DataFileException($"{path} is a folder, not a file");
        info.Delete();
    }

    private static FileStream Open(string path, int flags, FileAccess access, int bufferSize)
    {
        if (!OperatingSystem.IsLinux()) return OpenPortable(path, flags, access, bufferSize);
        // No link is followed, and opening a named pipe does not wait for a writer: the checks below come first.
        int fd = Native.open(path, flags | Native.O_NOFOLLOW | Native.O_NONBLOCK | Native.O_CLOEXEC, Native.FileMode);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                Native.ENOENT => new FileNotFoundException($"Could not find file '{path}'", path),
                Native.ELOOP => new DataFileException($"{path} is a link, not a file; links are not followed"),
                Native.EISDIR => new DataFileException($"{path} is a folder, not a file"),
                Native.ENXIO => new DataFileException($"{path} is {KindName(Native.S_IFIFO)}, not a file"),
                Native.EACCES or Native.EPERM => new UnauthorizedAccessException($"Access to the path '{path}' is denied"),
                _ => new IOException($"Cannot open {path}: {Marshal.GetPInvokeErrorMessage(errno)}"),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            int kind = FileKind(handle, path);
            if (kind != Native.S_IFREG) throw new DataFileException($"{path} is {KindName(kind)}, not a file");
            return new FileStream(handle, access, bufferSize);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    // Elsewhere the file system API has no such checks; links at least are refused, and the size limit holds.
    private static FileStream OpenPortable(string path, int flags, FileAccess access, int bufferSize)
    {
        if (new FileInfo(path).LinkTarget is not null) throw new DataFileException($"{path} is a link, not a file; links are not followed");
        var mode = (flags & Native.O_CREAT) != 0 ? FileMode.OpenOrCreate : FileMode.Open;
        return new FileStream(path, mode, access, FileShare.Read, bufferSize);
    }

    // The type bits of the open file's mode, from statx (whose layout is the same on every Linux architecture).
    private static int FileKind(SafeFileHandle handle, string path)
    {
        var buffer = new byte[256];
        if (Native.statx((int)handle.DangerousGetHandle(), "", Native.AT_EMPTY_PATH, Native.STATX_TYPE, buffer) != 0) throw new IOException($"Cannot tell what {path} is: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        return BitConverter.ToUInt16(buffer, 28) & Native.S_IFMT;
    }

    private static string KindName(int kind) => kind switch
    {
        Native.S_IFDIR => "a folder",
        Native.S_IFIFO => "a named pipe",
        Native.S_IFCHR or Native.S_IFBLK => "a device",
        Native.S_IFSOCK => "a socket",
        Native.S_IFLNK => "a link",
        _ => "not a regular file",
    };

    private static DataFileException TooLarge(string path, long maxBytes)
        => new($"{path} is larger than {maxBytes / 1024} KB, far more than the game writes there; not read");

    private static class Native
    {
        public const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800;
        public const int O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000;
        public const int FileMode = 0b110_110_110; // 0666, less the user's umask
        public const int ENOENT = 2, ENXIO = 6, EACCES = 13, EPERM = 1, EISDIR = 21, ELOOP = 40;
        public const int AT_EMPTY_PATH = 0x1000;
        public const uint STATX_TYPE = 1;
        public const int S_IFMT = 0xF000, S_IFSOCK = 0xC000, S_IFLNK = 0xA000, S_IFREG = 0x8000, S_IFBLK = 0x6000,
            S_IFDIR = 0x4000, S_IFCHR = 0x2000, S_IFIFO = 0x1000;

        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
    }
}

/// <summary>Something other than the regular file the game expects stands under a data file's name.</summary>
public sealed class DataFileException(string message) : IOException(message);
