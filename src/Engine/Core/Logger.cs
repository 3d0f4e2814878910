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

    /// <summary>Stops keeping entries in memory; the list given out so far keeps what it has.</summary>
    public void StopCapture()
    {
        lock (gate) capture = null;
    }

    public IReadOnlyList<LogEntry> Captured
    {
        get { lock (gate) return capture is null ? Array.Empty<LogEntry>() : capture.ToArray(); }
    }

    public void Info(string message) => Write(LogLevel.Info, default, message.AsSpan(), message);
    public void Warning(string message) => Write(LogLevel.Warning, default, message.AsSpan(), message);
    public void Error(string message) => Write(LogLevel.Error, default, message.AsSpan(), message);

    /// <summary>An info line that starts with <paramref name="source"/> (a network's or a layer's name and a colon), put together without a string of its own.</summary>
    public void Info(string source, string message) => Write(LogLevel.Info, source, message.AsSpan(), null);

    public void Info(string source, ref LogLine message)
    {
        try { Write(LogLevel.Info, source, message.Text, null); }
        finally { message.Release(); }
    }

    // An interpolated message is formatted straight into a reused buffer: a line logged in play allocates nothing.
    public void Info(ref LogLine message) => Write(LogLevel.Info, ref message);
    public void Warning(ref LogLine message) => Write(LogLevel.Warning, ref message);
    public void Error(ref LogLine message) => Write(LogLevel.Error, ref message);

    private void Write(LogLevel level, ref LogLine message)
    {
        try { Write(level, default, message.Text, null); }
        finally { message.Release(); }
    }

    public void Trace(string message)
    {
        if (TraceEnabled) Write(LogLevel.Trace, message);
    }

    public void Write(LogLevel level, string message) => Write(level, default, message.AsSpan(), message);

    // The line is put together in a buffer of the logger's own; a string of the message is made only for the
    // capture and the event, which only tests use.
    private void Write(LogLevel level, ReadOnlySpan<char> source, ReadOnlySpan<char> message, string? text)
    {
        lock (gate)
        {
            var prefix = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", LogLevel.Trace => "[trace] ", _ => "" };
            int need = Stamp.Length + prefix.Length + source.Length + message.Length;
            if (line.Length < need) line = new char[Math.Max(need, line.Length * 2)];
            time.GetUtcNow().TryFormat(line, out int stamped, Stamp, CultureInfo.InvariantCulture);
            int at = stamped;
            prefix.CopyTo(line.AsSpan(at));
            at += prefix.Length;
            source.CopyTo(line.AsSpan(at));
            message.CopyTo(line.AsSpan(at + source.Length));
            var whole = line.AsSpan(0, at + source.Length + message.Length);
            if ((capture is not null || Logged is not null) && text is null) text = whole[at..].ToString();
            if (capture is not null) capture.Add(new LogEntry(level, text!));
            try { file?.WriteLine(whole); }
            catch (IOException) { file = null; }
            if (echo) (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(whole[stamped..]);
        }
        if (Logged is { } logged) logged(new LogEntry(level, text ?? ""));
    }

    private const string Stamp = "yyyy-MM-dd'T'HH:mm:ss.fff'Z' ";
    // Under the gate: the line being written, grown for a longer one and kept.
    private char[] line = new char[512];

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
    public static void Info(ref LogLine message) => Runtime.Current.Logger.Info(ref message);
    public static void Warning(ref LogLine message) => Runtime.Current.Logger.Warning(ref message);
    public static void Error(ref LogLine message) => Runtime.Current.Logger.Error(ref message);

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

/// <summary>
/// A log line built from an interpolated string, formatted into a buffer the thread keeps (in the current culture,
/// as the string would have been): numbers and other formattable values go in without a string of their own.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    [ThreadStatic] private static char[]? spare;
    private char[] chars;
    private int length;

    public LogLine(int literalLength, int formattedCount)
    {
        // Taken from the thread while in use, so a line formatted while another is being formatted gets its own.
        chars = spare ?? new char[Math.Max(256, literalLength + 16 * formattedCount)];
        spare = null;
        length = 0;
    }

    internal readonly ReadOnlySpan<char> Text => chars.AsSpan(0, length);

    /// <summary>Gives the buffer back to the thread once the line is written (or, by code that does not write it after all, instead).</summary>
    public void Release()
    {
        if (chars is not null && (spare is null || spare.Length < chars.Length)) spare = chars;
        chars = null!;
    }

    public void AppendLiteral(string value) => AppendFormatted(value.AsSpan());

    public void AppendFormatted(string? value) => AppendFormatted(value.AsSpan());

    public void AppendFormatted(ReadOnlySpan<char> value)
    {
        Reserve(value.Length);
        value.CopyTo(chars.AsSpan(length));
        length += value.Length;
    }

    public void AppendFormatted<T>(T value) => AppendFormatted(value, null);

    // The usual numbers have their own, so that no compiled form of the generic one boxes them (unoptimised code does).
    public void AppendFormatted(int value) => Append(value, null);
    public void AppendFormatted(int value, string? format) => Append(value, format);
    public void AppendFormatted(long value) => Append(value, null);
    public void AppendFormatted(long value, string? format) => Append(value, format);
    public void AppendFormatted(float value) => Append(value, null);
    public void AppendFormatted(float value, string? format) => Append(value, format);
    public void AppendFormatted(double value) => Append(value, null);
    public void AppendFormatted(double value, string? format) => Append(value, format);

    public void AppendFormatted(bool value) => AppendFormatted(value ? bool.TrueString : bool.FalseString);

    private void Append<T>(T value, string? format) where T : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(chars.AsSpan(length), out written, format, null)) Reserve(chars.Length - length + 1);
        length += written;
    }

    public void AppendFormatted<T>(T value, string? format)
    {
        // An enum's formatting lives on System.Enum, which a value would be boxed to reach: its names are kept instead.
        if (typeof(T).IsEnum && format is null)
        {
#pragma warning disable CS8714 // an enum is never null
            AppendFormatted(EnumNames<T>.Of(value));
#pragma warning restore CS8714
            return;
        }
        // Cast in the call, not into a variable, so a number is not boxed on the way.
        if (value is ISpanFormattable)
        {
            int written;
            while (!((ISpanFormattable)value).TryFormat(chars.AsSpan(length), out written, format, null)) Reserve(chars.Length - length + 1);
            length += written;
            return;
        }
        AppendFormatted(value is IFormattable f ? f.ToString(format, null) : value?.ToString());
    }

    // Every named value of the enum, made when the first line shows one; read-only after that. Keyed by the number
    // underneath, so that looking one up boxes nothing.
    private static class EnumNames<T> where T : notnull
    {
        private static readonly Dictionary<long, string> Names = Make();

        private static Dictionary<long, string> Make()
        {
            var names = new Dictionary<long, string>();
            foreach (var value in Enum.GetValues(typeof(T))) names.TryAdd(Number((T)value), value.ToString() ?? "");
            return names;
        }

        private static long Number(T value) => Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.As<T, byte>(ref value),
            2 => Unsafe.As<T, short>(ref value),
            4 => Unsafe.As<T, int>(ref value),
            _ => Unsafe.As<T, long>(ref value),
        };

        // A value without a name of its own (a combination of flags) is written as the runtime writes it.
        public static string Of(T value) => Names.TryGetValue(Number(value), out var name) ? name : value.ToString() ?? "";
    }

    public void AppendFormatted<T>(T value, int alignment, string? format = null)
    {
        int start = length;
        AppendFormatted(value, format);
        int width = length - start, pad = Math.Abs(alignment) - width;
        if (pad <= 0) return;
        Reserve(pad);
        if (alignment > 0)
        {
            chars.AsSpan(start, width).CopyTo(chars.AsSpan(start + pad));
            chars.AsSpan(start, pad).Fill(' ');
        }
        else chars.AsSpan(length, pad).Fill(' ');
        length += pad;
    }

    private void Reserve(int more)
    {
        if (length + more <= chars.Length) return;
        var grown = new char[Math.Max(length + more, chars.Length * 2)];
        chars.AsSpan(0, length).CopyTo(grown);
        chars = grown;
    }
}
