using System.Runtime.InteropServices;

namespace Platform.Desktop;

/// <summary>
/// Whether an X display can be reached. raylib's window toolkit is built for X11 only (a Wayland
/// desktop serves it through XWayland, which sets DISPLAY), and raylib crashes rather than return
/// when the display named in DISPLAY cannot be opened, so the backend asks Xlib first.
/// </summary>
internal static partial class DisplayProbe
{
    public static bool CanOpenDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return false;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return false;
            }

            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib on the machine: nothing could draw a window.
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
