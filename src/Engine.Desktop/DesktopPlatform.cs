/*
 * Connects the engine to the desktop through two routes: programs launched by Start and left to
 * run, and raylib calls for the clipboard and image decoding. Expected failures, such as a program
 * that cannot be started or bytes that are no known image, come back as false or null. The state
 * that changes between calls is the remembered clipboard text, which stands in while no window is
 * open.
 */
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
    public string NotifyCommand { get; init; } = "notify-send";

    public virtual bool OpenUrl(string url)
    {
        // Checked before launching, because xdg-open also opens local files and other schemes.
        if (!UrlPolicy.IsWebAddress(url)) return false;
        // True means the program started, not that a page appeared.
        return Start(OpenCommand, url);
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

    public virtual bool Notify(string title, string body)
    {
        // Looking first lets a missing tool give false without Process.Start throwing.
        if (FindOnPath(NotifyCommand) is null) return false;
        return Start(NotifyCommand, title, body);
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

    private static bool Start(string program, params string[] args)
    {
        try
        {
            // Redirected output requires UseShellExecute to be off.
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // One list entry per argument keeps a title with spaces in one piece.
            foreach (var a in args) psi.ArgumentList.Add(a);
            var p = Process.Start(psi);
            if (p is null) return false;
            // Drain and forget: the tool may outlive the call, its output is of no use.
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // Without this Exited is not raised, and the handler that disposes the process object
            // would not run.
            p.EnableRaisingEvents = true;
            p.Exited += static (s, _) => (s as Process)?.Dispose();
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            return false;
        }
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
