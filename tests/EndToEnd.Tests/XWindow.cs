/*
 * Calls Xlib directly to send one close request to a window owned by another process. RequestClose
 * opens its own short connection to the X server, fills in the event, sends it, flushes and
 * disconnects. The target decides what to do with the message, so a caller has to wait for the
 * window or process to end by itself.
 */
using System.Runtime.InteropServices;

namespace CityBus.EndToEnd.Tests;

/// <summary>Asks a window to close the way a window manager's close button does: a WM_DELETE_WINDOW message.</summary>
internal static class XWindow
{
    private const int ClientMessage = 33;

    // XClientMessageEvent inside the 192-byte XEvent union, as laid out on 64-bit Linux.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessageEvent
    {
        /// <summary>
        /// The offsets follow C alignment with 8-byte longs and pointers. The gap at 8 is the
        /// event's serial field, which is left at zero.
        /// </summary>
        [FieldOffset(0)] public int Type;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public ulong Window;
        [FieldOffset(40)] public ulong MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public long Data0;
        [FieldOffset(64)] public long Data1;
    }

    /// <summary>
    /// The id must be a decimal number as text; a form such as 0x1a00003 makes the parse throw.
    /// </summary>
    public static void RequestClose(string windowId)
    {
        // A null name makes Xlib use the DISPLAY environment variable.
        var display = XOpenDisplay(null);
        Assert.True(display != IntPtr.Zero, "cannot open the X display to close the window");
        try
        {
            // Window managers send this same pair: WM_PROTOCOLS as the message type and the wanted
            // protocol as the first data item. Data1, the timestamp, stays 0, which X reads as the
            // current time.
            var ev = new ClientMessageEvent
            {
                Type = ClientMessage,
                SendEvent = 1,
                Display = display,
                Window = ulong.Parse(windowId, System.Globalization.CultureInfo.InvariantCulture),
                MessageType = XInternAtom(display, "WM_PROTOCOLS", 0),
                Format = 32,
                Data0 = (long)XInternAtom(display, "WM_DELETE_WINDOW", 0),
            };
            // With an empty event mask and no propagation, the X server delivers the event to the
            // client that created the window.
            Assert.True(XSendEvent(display, ev.Window, 0, 0, ref ev) != 0, "XSendEvent refused the close request");
            // Xlib buffers requests; this pushes the event out without waiting for the window to
            // react.
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XSendEvent(IntPtr display, ulong window, int propagate, long eventMask, ref ClientMessageEvent ev);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XCloseDisplay(IntPtr display);
}
