using System.Globalization;
using System.Runtime.CompilerServices;

namespace CityBus.Engine;

/// <summary>Trace sits below Info and is only written while <see cref="Logger.TraceEnabled"/> is on.</summary>
public enum LogLevel { Info, Warning, Error, Trace }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// Writes to the console (optionally) and to Player.log, and lets tests capture what was written. Each line of the
/// file starts with the UTC time it was written; the log of the run before is kept beside it as Player-prev.log.
/// </summary>
public sealed class Logger : IDisposable
{
    private readonly object gate = new();
    private readonly bool echo;
    private readonly TimeProvider time;
    private StreamWriter? file;
    private List<LogEntry>? capture;

    /// <param name="filePath">The log file; null for none.</param>
    /// <param name="echoToConsole">Also write every line to the console (errors to standard error).</param>
    /// <param name="time">Where the file's times come from: the real clock unless a test pins one.</param>
    public Logger(string? filePath, bool echoToConsole, TimeProvider? time = null)
    {
        echo = echoToConsole;
        this.time = time ?? TimeProvider.System;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            KeepPrevious(filePath);
            // Started afresh: whatever is under the name (a link or a pipe, say) is replaced, never written through.
            file = new StreamWriter(DataFile.CreateFresh(filePath)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot open log file {filePath}: {e.Message}");
        }
    }

    /// <summary>Where the previous run's log is kept: "Player.log" gives "Player-prev.log".</summary>
    public static string PreviousPath(string filePath)
        => Path.Combine(Path.GetDirectoryName(filePath) ?? "", Path.GetFileNameWithoutExtension(filePath) + "-prev" + Path.GetExtension(filePath));

    // The last run's log is what a player sends after a crash: it moves aside instead of being truncated.
    private static void KeepPrevious(string filePath)
    {
        if (!File.Exists(filePath)) return;
        try { File.Move(filePath, PreviousPath(filePath), overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot keep the previous log {filePath}: {e.Message}");
        }
    }

    /// <summary>
    /// Per-frame trace lines (off by default; on in tests and with --verbose). While off, <see cref="Log.Trace(ref TraceMessage)"/>
    /// does not even format its message.
    /// </summary>
    public bool TraceEnabled { get; set; }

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

    public void Trace(string message)
    {
        if (TraceEnabled) Write(LogLevel.Trace, message);
    }

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        lock (gate)
        {
            capture?.Add(entry);
            var line = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", LogLevel.Trace => "[trace] ", _ => "" } + message;
            try { file?.WriteLine(time.GetUtcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", CultureInfo.InvariantCulture) + line); }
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

    public static bool TraceEnabled => Runtime.Current.Logger.TraceEnabled;

    /// <summary>A trace line; nothing is written while tracing is off.</summary>
    public static void Trace(string message) => Runtime.Current.Logger.Trace(message);

    /// <summary>A trace line built from an interpolated string, which is only formatted while tracing is on.</summary>
    public static void Trace(ref TraceMessage message)
    {
        if (message.Enabled) Runtime.Current.Logger.Write(LogLevel.Trace, message.ToStringAndClear());
    }
}

/// <summary>Formats a trace line (invariant culture) only when tracing is on, so a switched-off trace allocates nothing.</summary>
[InterpolatedStringHandler]
public ref struct TraceMessage
{
    private DefaultInterpolatedStringHandler inner;

    public TraceMessage(int literalLength, int formattedCount, out bool shouldAppend)
    {
        Enabled = shouldAppend = Log.TraceEnabled;
        inner = Enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture) : default;
    }

    public bool Enabled { get; }

    public void AppendLiteral(string value) => inner.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);

    public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);

    public void AppendFormatted(string? value) => inner.AppendFormatted(value);

    internal string ToStringAndClear() => inner.ToStringAndClear();
}
