using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Handful.Desktop.Window;

/// <summary>
/// The sound library's own complaints: on a machine without a sound card it writes a few dozen
/// lines to stderr while the device is looked for, and the game already says once that it runs
/// silent. They are counted here instead of printed.
/// </summary>
internal static unsafe partial class AlsaErrors
{
    static int s_count;
    static bool s_installed;

    /// <summary>Lines the sound library wanted to write since start.</summary>
    public static int Count => s_count;

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    // The handler is variadic in C; the arguments after the format are left unread.
    [UnmanagedCallersOnly]
    static void Swallow(nint file, int line, nint function, int err, nint format) => Interlocked.Increment(ref s_count);

    /// <summary>Takes the library's error output over; nothing happens where the library is absent.</summary>
    public static void Quiet()
    {
        if (s_installed) return;
        try
        {
            s_installed = snd_lib_error_set_handler(&Swallow) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no ALSA on this machine: nothing will write its lines either
        }
    }
}
