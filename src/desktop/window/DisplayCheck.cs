using System.Runtime.InteropServices;

namespace Handful.Desktop.Window;

/// <summary>
/// Whether an X display answers. Opening a window without one crashes inside the native
/// library, so the runner asks first.
/// </summary>
internal static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    static IntPtr s_held;

    /// <summary>Closes the connection kept by <see cref="HasDisplay"/>, once the window has its own.</summary>
    public static void Release()
    {
        if (s_held == IntPtr.Zero) return;
        _ = XCloseDisplay(s_held);
        s_held = IntPtr.Zero;
    }

    /// <summary>
    /// True when the display answers. The connection stays open until <see cref="Release"/>: an X
    /// server without clients may reset itself, and a window opened during that reset crashes.
    /// <paramref name="why"/> is what the no-display message does not already say: empty when
    /// DISPLAY is not set, since the message itself says to set it.
    /// </summary>
    public static bool HasDisplay(string? display, out string why)
    {
        if (string.IsNullOrEmpty(display))
        {
            why = "";
            return false;
        }
        if (!OperatingSystem.IsLinux()) { why = ""; return true; }
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                why = $"the X display '{display}' does not answer";
                return false;
            }
            s_held = d;
            why = "";
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "libX11 is not installed";
            return false;
        }
    }
}
