using System.Runtime.InteropServices;

namespace CityBus.Engine.Desktop;

/// <summary>
/// Loads the libraries the window's opening will load anyway — the X client libraries and, for drawing in software,
/// Mesa's driver with its LLVM, the largest of them — on a worker, so that their loading and relocation overlap
/// the rest of the start instead of coming first in the window's opening. Loading is all it does: what a library
/// sets up happens as before, when the window opens. Nothing happens off Linux, and a library missing here is
/// simply left to the window's own loading.
/// </summary>
public static partial class GraphicsPreload
{
    private const int RtldNow = 0x2, RtldGlobal = 0x100;

    private static int started;

    /// <summary>Starts the loading once per process; returns at once.</summary>
    public static void Start()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref started, 1) != 0) return;
        var thread = new Thread(LoadAll) { IsBackground = true, Name = "Graphics preload" };
        thread.Start();
    }

    private static void LoadAll()
    {
        foreach (var name in Libraries())
        {
            try { dlopen(name, RtldNow | RtldGlobal); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return; }
        }
    }

    // In the order the window's opening loads them. The driver is loaded the way Mesa's loader does (now, global).
    internal static IEnumerable<string> Libraries()
    {
        yield return "libX11.so.6";
        yield return "libXrandr.so.2";
        yield return "libXinerama.so.1";
        yield return "libXcursor.so.1";
        yield return "libXi.so.6";
        yield return "libX11-xcb.so.1";
        yield return "libGLX.so.0";
        yield return "libGLX_mesa.so.0";
        if (DesktopHost.RendersInSoftware() && SoftwareDriver() is { } driver) yield return driver;
    }

    // Mesa's software driver where Debian (and most distributions) keep it.
    private static string? SoftwareDriver()
    {
        var arch = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x86_64",
            Architecture.Arm64 => "aarch64",
            _ => null,
        };
        string[] folders = arch is null ? ["/usr/lib64/dri", "/usr/lib/dri"] : [$"/usr/lib/{arch}-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri"];
        return folders.Select(f => Path.Combine(f, "swrast_dri.so")).FirstOrDefault(File.Exists);
    }

    [LibraryImport("libc.so.6", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr dlopen(string file, int mode);
}
