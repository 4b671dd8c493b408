using System.Runtime.InteropServices;

namespace Handful.Desktop.Window;

/// <summary>
/// Counts the pointer's button presses and releases as the X server's input extension reports
/// them, on a connection of its own. The window library keeps only the state at each of its polls,
/// so a press and release that both arrive between two polls (a synthetic click, a quick tap)
/// leave no trace there; these counts still have them. Where the extension is missing it counts
/// nothing and the window's own polling is all there is.
/// </summary>
internal sealed unsafe partial class RawButtons : IDisposable
{
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport("libX11.so.6")] private static partial nint XOpenDisplay(nint name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);
    [LibraryImport("libX11.so.6")] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XPending(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XNextEvent(nint display, byte* ev);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XGetEventData(nint display, byte* cookie);
    [LibraryImport("libX11.so.6")] private static partial void XFreeEventData(nint display, byte* cookie);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport("libXi.so.6")] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport("libXi.so.6")] private static partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);

    // XGenericEventCookie and XIRawEvent on 64-bit Linux: the fields read here and their offsets
    const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;

    readonly nint _display;
    readonly int _opcode;
    readonly int[] _presses = new int[3], _releases = new int[3];

    RawButtons(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A watcher on the display the window uses; null where the input extension is not there.</summary>
    public static RawButtons? TryOpen()
    {
        nint display;
        try { display = XOpenDisplay(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (display == 0) return null;
        try
        {
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0) { _ = XCloseDisplay(display); return null; }
            // 2.1 or later: raw events then come while another client (the window) holds the pointer's grab, as it does from a press to its release
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1)) { _ = XCloseDisplay(display); return null; }
            byte* bits = stackalloc byte[4];
            bits[0] = 0; bits[1] = 0; bits[2] = 0; bits[3] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            _ = XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            _ = XFlush(display);
            return new RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _ = XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>Presses of button <paramref name="b"/> (0 left, 1 right, 2 middle) counted so far.</summary>
    public int Presses(int b) => _presses[b];

    /// <summary>Releases of button <paramref name="b"/> counted so far.</summary>
    public int Releases(int b) => _releases[b];

    /// <summary>Takes every event that has arrived; never waits.</summary>
    public void Drain()
    {
        byte* ev = stackalloc byte[192]; // the size of an XEvent
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != _opcode) continue;
            if (XGetEventData(_display, ev) == 0) continue;
            int type = *(int*)(ev + CookieEvType);
            byte* raw = *(byte**)(ev + CookieData);
            int button = raw is null ? 0 : *(int*)(raw + RawDetail);
            XFreeEventData(_display, ev);
            // X numbers the buttons left 1, middle 2, right 3; 4 and up are the wheel
            int b = button switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
            if (b < 0) continue;
            if (type == XI_RawButtonPress) _presses[b]++;
            else if (type == XI_RawButtonRelease) _releases[b]++;
        }
    }

    public void Dispose() => _ = XCloseDisplay(_display);
}
