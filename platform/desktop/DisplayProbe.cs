using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform.Desktop;

/// <summary>
/// Whether a window with OpenGL can be opened. raylib's window toolkit is built for X11 only (a
/// Wayland desktop serves it through XWayland, which sets DISPLAY), and raylib crashes rather than
/// return when it cannot open the display or make its OpenGL context there, so the backend asks
/// Xlib and GLX first: is there a display, does it speak GLX 1.3 with a double-buffered colour
/// frame buffer configuration, and does it make the OpenGL 3.3 core profile context raylib asks for.
/// <para>
/// The probe's connection stays open until the window is: closed just before the window toolkit
/// opens its own, it was the last client of an X server that resets when its last client leaves
/// (Xvfb's default, so xvfb-run's), the toolkit's connection now and then met the reset and failed
/// (one start in ten to forty on a busy machine), and raylib, which goes on without a window, then
/// crashed.
/// </para>
/// </summary>
internal sealed class DisplayProbe : IDisposable
{

    private static int _xErrors;

    private IntPtr _display;

    private DisplayProbe(IntPtr display)
    {
        _display = display;
    }

    /// <summary>What a display lacks for the window, when it lacks something.</summary>
    public enum Lack
    {
        None,

        /// <summary>No display: nothing could draw a window there.</summary>
        Display,

        /// <summary>A display whose X server has no GLX (or one older than 1.3): no OpenGL window can be opened there.</summary>
        Glx,

        /// <summary>GLX is there, but its OpenGL is older than the 3.3 core profile raylib draws with.</summary>
        OpenGl33,
    }

    /// <summary>
    /// A connection to a display a GL window can be opened on, or null with what the display lacks;
    /// dispose it once the window is open.
    /// </summary>
    public static DisplayProbe? Connect(out Lack lack)
    {
        lack = Lack.Display;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var display = Xlib.OpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            lack = Check(display);
            if (lack != Lack.None)
            {
                Xlib.CloseDisplay(display);
                return null;
            }

            return new DisplayProbe(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib or no OpenGL library on the machine: nothing could draw a window.
            lack = Lack.Display;
            return null;
        }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            Xlib.CloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    private static unsafe Lack Check(IntPtr display)
    {
        if (Glx.QueryExtension(display, out _, out _) == 0
            || Glx.QueryVersion(display, out var major, out var minor) == 0
            || major < 1 || (major == 1 && minor < 3))
        {
            return Lack.Glx;
        }

        const int doubleBuffer = 5;
        const int redSize = 8;
        const int greenSize = 9;
        const int blueSize = 10;
        const int drawableType = 0x8010;
        const int renderType = 0x8011;
        const int windowBit = 1;
        const int rgbaBit = 1;
        int* attributes = stackalloc int[]
        {
            drawableType, windowBit, renderType, rgbaBit, doubleBuffer, 1,
            redSize, 1, greenSize, 1, blueSize, 1, 0,
        };
        var screen = Xlib.DefaultScreen(display);
        var configs = Glx.ChooseFbConfig(display, screen, attributes, out var count);
        if (configs == IntPtr.Zero)
        {
            return Lack.Display;
        }

        try
        {
            return count > 0 && CanMakeCoreContext(display, screen, *(IntPtr*)configs) ? Lack.None : Lack.OpenGl33;
        }
        finally
        {
            Xlib.Free(configs);
        }
    }

    /// <summary>
    /// Makes, and at once destroys, a context as the window toolkit will: OpenGL 3.3, core profile,
    /// through GLX_ARB_create_context_profile. When the driver cannot, GLX reports it as an X error,
    /// whose default handler would end the process, so a handler of the probe's own counts errors
    /// meanwhile.
    /// </summary>
    private static unsafe bool CanMakeCoreContext(IntPtr display, int screen, IntPtr config)
    {
        var extensions = Marshal.PtrToStringAnsi(Glx.QueryExtensionsString(display, screen)) ?? "";
        if (!(" " + extensions + " ").Contains(" GLX_ARB_create_context_profile ", StringComparison.Ordinal))
        {
            return false;
        }

        var create = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)Glx.GetProcAddress("glXCreateContextAttribsARB");
        if (create == null)
        {
            return false;
        }

        const int majorVersion = 0x2091;
        const int minorVersion = 0x2092;
        const int profileMask = 0x9126;
        const int coreProfileBit = 1;
        int* attributes = stackalloc int[] { majorVersion, 3, minorVersion, 3, profileMask, coreProfileBit, 0 };

        _xErrors = 0;
        var previous = Xlib.SetErrorHandler(&CountXError);
        try
        {
            var context = create(display, config, IntPtr.Zero, 1, attributes);
            Xlib.Sync(display, 0);
            if (context != IntPtr.Zero)
            {
                Glx.DestroyContext(display, context);
                Xlib.Sync(display, 0);
            }

            return context != IntPtr.Zero && _xErrors == 0;
        }
        finally
        {
            Xlib.SetErrorHandler(previous);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CountXError(IntPtr display, IntPtr errorEvent)
    {
        _xErrors++;
        return 0;
    }
}
