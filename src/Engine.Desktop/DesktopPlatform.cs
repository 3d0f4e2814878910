using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace CityBus.Engine.Desktop;

using Image = Raylib_cs.Image;

/// <summary>
/// The Linux desktop: web pages through xdg-open, the window's clipboard, notifications through notify-send,
/// and PNG/JPEG decoding through raylib. Tools are started with argument lists, never through a shell.
/// Calls come from the main thread.
/// </summary>
public class DesktopPlatform : IPlatform
{
    /// <summary>
    /// Last text set through this class, read back only while the window is not ready.
    /// </summary>
    private string? clipboardFallback;

    /// <summary>Program used to open web pages; tests point it elsewhere.</summary>
    public string OpenCommand { get; init; } = "xdg-open";
    /// <summary>Program that shows notifications; tests point it elsewhere.</summary>
    public string NotifyCommand { get; init; } = "notify-send";
    /// <summary>The desktop's own scheduler, for reminders that arrive while the game is closed.</summary>
    public ReminderScheduler Reminders { get; init; } = new();

    public string? ScheduleReminder(string id, string title, string body, DateTime firstUtc, TimeSpan every)
    {
        if (Runtime.CurrentOrNull is { } runtime && Reminders.Report is null)
            Reminders.Report = line => runtime.Post(() => runtime.Logger.Info(line));
        return Reminders.Schedule(id, title, body, firstUtc, every);
    }

    public void CancelReminder(string handle) => Reminders.Cancel(handle);

    /// <summary>Whether a session bus is there for the notifier; null reads the environment (and the usual socket under XDG_RUNTIME_DIR).</summary>
    public Func<bool>? HasSessionBus { get; init; }

    public virtual bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsWebAddress(url)) return false;
        return Start(OpenCommand, [url], static _ => { }) is null;
    }

    public string? GetClipboardText()
    {
        if (!Raylib.IsWindowReady()) return clipboardFallback;
        unsafe
        {
            var p = Raylib.GetClipboardText();
            // Copies the native text into a managed string, so nothing keeps raylib's pointer.
            return p == null ? null : Marshal.PtrToStringUTF8((IntPtr)p);
        }
    }

    public void SetClipboardText(string text)
    {
        // Stored even with a window open, so the text can still be read after the window closes.
        clipboardFallback = text;
        if (Raylib.IsWindowReady()) Raylib.SetClipboardText(text);
    }

    /// <summary>
    /// Through notify-send (libnotify-bin), named as the running product. It needs the program and a session bus;
    /// its exit code tells whether the service took the notification.
    /// </summary>
    public virtual void Notify(string title, string body, Action<string?> done)
    {
        // The answer goes back to the main thread of the runtime that asked; with none running (tests), from the worker.
        var runtime = Runtime.CurrentOrNull is { IsShutDown: false } r ? r : null;
        if (FindOnPath(NotifyCommand) is null) { done($"{NotifyCommand} is not installed"); return; }
        if (!(HasSessionBus ?? SessionBusFromEnvironment)()) { done("there is no desktop session bus"); return; }
        var args = new List<string>();
        if (runtime is not null) args.Add("--app-name=" + runtime.Options.ProductName);
        // "--" keeps a title or body starting with '-' from reading as an option.
        args.AddRange(["--", title, body]);
        var error = Start(NotifyCommand, args, code =>
        {
            string? why = code == 0 ? null : $"{NotifyCommand} exited with code {code}";
            if (runtime is null) done(why);
            else runtime.Post(() => done(why));
        });
        if (error is not null) done(error);
    }

    private static bool SessionBusFromEnvironment()
    {
        if (Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS") is { Length: > 0 }) return true;
        var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(run) && File.Exists(Path.Combine(run, "bus"));
    }

    public unsafe DecodedImage? DecodeImage(ReadOnlySpan<byte> encoded)
    {
        // 0x89 is the first byte of a PNG; any other header that ReadSize accepts is passed on as
        // JPEG.
        string? type = ImageHeader.ReadSize(encoded) is null ? null : encoded[0] == 0x89 ? ".png" : ".jpg";
        if (type is null) return null;
        Image img;
        // Both buffers stay pinned for the native call, and the type needs its closing zero byte
        // as a C string.
        fixed (byte* p = encoded)
        fixed (byte* t = System.Text.Encoding.ASCII.GetBytes(type + "\0"))
            img = Raylib.LoadImageFromMemory((sbyte*)t, p, encoded.Length);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
        try
        {
            // The copy below counts four bytes per pixel (2×3 pixels make 24), so a narrower
            // format would be read past its end.
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, rgba.Length).CopyTo(rgba);
            return new DecodedImage(img.Width, img.Height, rgba);
        }
        finally
        {
            // Frees the native pixels even if the copy throws; the returned image has its own
            // array.
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// Starts <paramref name="program"/> with an argument list, never through a shell; its output is drained and
    /// dropped, and <paramref name="exited"/> gets its exit code on a worker thread. Null when started, else why not.
    /// </summary>
    private static string? Start(string program, IEnumerable<string> args, Action<int> exited)
    {
        Process? p;
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            p = Process.Start(psi);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            return $"{program} could not start: {e.Message}";
        }
        if (p is null) return $"{program} could not start";
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.Exited += (s, _) =>
        {
            var proc = (Process)s!;
            int code = proc.ExitCode;
            proc.Dispose();
            exited(code);
        };
        p.EnableRaisingEvents = true;
        return null;
    }

    internal static string? FindOnPath(string program)
    {
        // A name with a slash is taken as a path and not searched for.
        if (program.Contains('/')) return File.Exists(program) ? program : null;
        var path = Environment.GetEnvironmentVariable("PATH") ?? "/usr/local/bin:/usr/bin:/bin";
        foreach (var dir in path.Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            // The first directory in PATH order that holds the file wins.
            var full = Path.Combine(dir, program);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
