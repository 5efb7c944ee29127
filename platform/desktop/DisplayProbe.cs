using System.Runtime.InteropServices;

namespace Platform.Desktop;

/// <summary>
/// Whether a window with OpenGL can be opened. raylib's window toolkit is built for X11 only (a
/// Wayland desktop serves it through XWayland, which sets DISPLAY), and raylib crashes rather than
/// return when it cannot open the display or find OpenGL on it, so the backend asks Xlib and GLX
/// first: is there a display, does it speak GLX, and does it have a double-buffered colour visual.
/// </summary>
internal static partial class DisplayProbe
{
    private const string Xlib = "libX11.so.6";
    private const string Gl = "libGL.so.1";

    public static bool CanOpenWindow()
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

            try
            {
                return HasGlVisual(display);
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib or no OpenGL library on the machine: nothing could draw a window.
            return false;
        }
    }

    private static unsafe bool HasGlVisual(IntPtr display)
    {
        if (GlxQueryExtension(display, out _, out _) == 0)
        {
            return false;
        }

        const int rgba = 4;
        const int doubleBuffer = 5;
        const int redSize = 8;
        const int greenSize = 9;
        const int blueSize = 10;
        int* attributes = stackalloc int[] { rgba, doubleBuffer, redSize, 1, greenSize, 1, blueSize, 1, 0 };
        var visual = GlxChooseVisual(display, XDefaultScreen(display), attributes);
        if (visual == IntPtr.Zero)
        {
            return false;
        }

        XFree(visual);
        return true;
    }

    [LibraryImport(Xlib)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(Xlib)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Xlib)]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport(Xlib)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(Gl, EntryPoint = "glXQueryExtension")]
    private static partial int GlxQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    [LibraryImport(Gl, EntryPoint = "glXChooseVisual")]
    private static unsafe partial IntPtr GlxChooseVisual(IntPtr display, int screen, int* attributes);
}
