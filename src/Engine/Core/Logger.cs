namespace CityBus.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Writes to the console (optionally) and to Player.log, and lets tests capture what was written.</summary>
public sealed class Logger : IDisposable
{
    private readonly object gate = new();
    private readonly bool echo;
    private StreamWriter? file;
    private List<LogEntry>? capture;

    public Logger(string? filePath, bool echoToConsole)
    {
        echo = echoToConsole;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot open log file {filePath}: {e.Message}");
        }
    }

    /// <summary>Raised for every entry, on the thread that logged it.</summary>
    public event Action<LogEntry>? Logged;

    /// <summary>Starts keeping every entry in memory (for tests).</summary>
    public List<LogEntry> StartCapture()
    {
        lock (gate) return capture ??= new List<LogEntry>();
    }

    public IReadOnlyList<LogEntry> Captured
    {
        get { lock (gate) return capture is null ? Array.Empty<LogEntry>() : capture.ToArray(); }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        lock (gate)
        {
            capture?.Add(entry);
            var line = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "" } + message;
            try { file?.WriteLine(line); }
            catch (IOException) { file = null; }
            if (echo) (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line);
        }
        Logged?.Invoke(entry);
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}

/// <summary>The game's log, in the familiar static shape.</summary>
public static class Log
{
    public static void Info(string message) => Runtime.Current.Logger.Info(message);
    public static void Warning(string message) => Runtime.Current.Logger.Warning(message);
    public static void Error(string message) => Runtime.Current.Logger.Error(message);
}
