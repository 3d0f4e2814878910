using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CityBus.Engine.Desktop;

/// <summary>
/// Keeps ALSA's own messages off standard error. On a machine without a sound card, opening the audio device makes
/// the library print a screenful of configuration errors before the open fails; the game already says in one log
/// line that it runs silent, so the library's messages are dropped. A machine without ALSA skips this.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    private static int done;

    public static void Silence()
    {
        if (Interlocked.Exchange(ref done, 1) != 0) return;
        try { _ = snd_lib_error_set_handler(&Drop); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    // The handler's C type takes a format and its arguments; only the fixed ones are named here, which the
    // platform's calling convention allows, and none is read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format) { }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}
