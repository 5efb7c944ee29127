using System.Runtime.InteropServices;

namespace Platform.Desktop;

/// <summary>
/// Whether a window with OpenGL can be opened. raylib's window toolkit is built for X11 only (a
/// Wayland desktop serves it through XWayland, which sets DISPLAY), and raylib crashes rather than
/// return when it cannot open the display or find OpenGL on it, so the backend asks Xlib and GLX
/// first: is there a display, does it speak GLX, and does it have a double-buffered colour visual.
/// <para>
/// The probe's connection stays open until the window is: closed just before the window toolkit
/// opens its own, after GLX was asked on it, the toolkit's connection now and then fails (about
/// one start in a hundred under Xvfb), and raylib then crashes.
/// </para>
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    private const string Xlib = "libX11.so.6";
    private const string Gl = "libGL.so.1";

    private IntPtr _display;

    private DisplayProbe(IntPtr display)
    {
        _display = display;
    }

    /// <summary>A connection to a display a GL window can be opened on, or null; dispose it once the window is open.</summary>
    public static DisplayProbe? Connect()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            if (!HasGlVisual(display))
            {
                XCloseDisplay(display);
                return null;
            }

            return new DisplayProbe(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib or no OpenGL library on the machine: nothing could draw a window.
            return null;
        }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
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
