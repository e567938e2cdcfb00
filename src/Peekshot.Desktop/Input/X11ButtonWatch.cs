using System.Runtime.InteropServices;

namespace Peekshot.Desktop.Input;

/// <summary>
/// Linux under X11: the left button's presses and releases as the X server reports them (XInput2 raw events, on a
/// connection of its own), counted between two frames. raylib keeps only the button's state at each frame, so a
/// click that goes down and up between two frames (a quick click, a touchpad's tap) would leave no trace in it.
/// </summary>
sealed unsafe partial class X11ButtonWatch : IDisposable
{
    const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16, AllMasterDevices = 1, LeftButton = 1;
    // An XEvent is 24 longs; the generic event cookie lies over it (extension at 32, event type at 36, data at 48),
    // and a raw event's button number lies at 56 of its data.
    const int EventSize = 192;

    readonly IntPtr display;
    readonly int opcode;
    readonly byte[] xevent = new byte[EventSize];
    int presses, releases;

    X11ButtonWatch(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Starts watching the display the window is on; null where there is no X display or no XInput2.</summary>
    public static X11ButtonWatch? TryStart()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return null;
            // 2.1 or later: raw events reach every client that asked, also while another (the window) holds a grab.
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            byte* mask = stackalloc byte[4];
            mask[0] = 0; mask[1] = 1 << (RawButtonPress % 8); mask[2] = 1 << (RawButtonRelease % 8); mask[3] = 0;
            var select = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = mask };
            XISelectEvents(display, XDefaultRootWindow(display), &select, 1);
            XFlush(display);
            return new X11ButtonWatch(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The presses and releases of the left button since the last call.</summary>
    public (int Presses, int Releases) Take()
    {
        fixed (byte* e = xevent)
        {
            while (XPending(display) > 0)
            {
                XNextEvent(display, e);
                if (*(int*)e != GenericEvent || *(int*)(e + 32) != opcode || XGetEventData(display, e) == 0) continue;
                int type = *(int*)(e + 36);
                byte* data = *(byte**)(e + 48);
                if (data != null && *(int*)(data + 56) == LeftButton)
                {
                    if (type == RawButtonPress) presses++;
                    else if (type == RawButtonRelease) releases++;
                }
                XFreeEventData(display, e);
            }
        }
        var taken = (presses, releases);
        presses = releases = 0;
        return taken;
    }

    public void Dispose() => XCloseDisplay(display);

    [StructLayout(LayoutKind.Sequential)]
    struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(byte* name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, byte* xevent);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, byte* cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, nuint window, EventMask* masks, int count);
}
