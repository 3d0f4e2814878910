using System.Runtime.InteropServices;

namespace CityBus.Engine.Desktop;

/// <summary>
/// Holds one extra X connection for the life of the process. An X server with no clients left resets itself
/// (Xvfb does by default), and a window opened during that reset fails to find the display; with this
/// connection open, closing one window and opening the next in the same process is safe.
/// </summary>
internal static partial class DisplayKeeper
{
    private static IntPtr display;

    public static void Hold()
    {
        if (display != IntPtr.Zero || !OperatingSystem.IsLinux()) return;
        try { display = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);
}
