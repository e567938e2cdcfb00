using System.Runtime.InteropServices;

namespace Peekshot.Desktop.Window;

/// <summary>
/// Whether a window can be opened at all. raylib's window start-up does not stop when its windowing library
/// finds no display on Linux: it goes on into the graphics set-up and the process dies. So the X display is tried
/// first, with the same library the window would use.
/// </summary>
static partial class DisplayProbe
{
    /// <summary>False only when a window certainly cannot open (no display named, or the named one does not answer).</summary>
    public static bool CanOpenWindow()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            nint display = XOpenDisplay(null);
            if (display == 0) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X library here, leave the verdict to the window's own start-up.
            return true;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
