namespace CityBus.Engine.Desktop;

/// <summary>
/// Names a thread that a native library starts without a name, so that per-thread tools (top -H, the sound-thread
/// benchmark) can tell it apart. Take a <see cref="Snapshot"/> of the process's threads, call the library, then
/// <see cref="NameNew"/>: the threads that appeared meanwhile and still carry the calling thread's name (a new
/// thread inherits its creator's) are the library's. Linux only; elsewhere, or when /proc cannot be read, nothing
/// happens.
/// </summary>
internal static class NativeThreadName
{
    private const string Tasks = "/proc/self/task";

    public static HashSet<string>? Snapshot()
    {
        try { return Directory.Exists(Tasks) ? new HashSet<string>(Directory.EnumerateDirectories(Tasks).Select(Path.GetFileName)!) : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>Names the threads new since <paramref name="before"/> (at most 15 bytes are kept); returns how many.</summary>
    public static int NameNew(HashSet<string>? before, string name)
    {
        if (before is null) return 0;
        int named = 0;
        try
        {
            string creator = File.ReadAllText("/proc/thread-self/comm").TrimEnd('\n');
            foreach (var dir in Directory.EnumerateDirectories(Tasks))
            {
                if (before.Contains(Path.GetFileName(dir))) continue;
                var comm = Path.Combine(dir, "comm");
                try
                {
                    if (File.ReadAllText(comm).TrimEnd('\n') != creator) continue;
                    File.WriteAllText(comm, name);
                    named++;
                }
                // The thread ended in the meantime.
                catch (IOException) { }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return named;
    }
}
