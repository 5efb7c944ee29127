using System.Runtime.InteropServices;

namespace Platform.Desktop;

/// <summary>
/// Reads the keyboard's media keys (play, pause, next, previous) while the app's window has the
/// keyboard. raylib drops them: its window toolkit knows no key code for them and raylib passes on
/// no key without one. So the keys are read from the X server directly, on a connection of our
/// own that asks for the key presses of our window: X delivers a key press to every client that
/// asked for the window's key presses, so the window toolkit still gets its own, and only presses
/// made while our window has the keyboard arrive. A desktop that takes the media keys for itself
/// (to send them to the media controls) keeps them from every window; then none arrive here.
/// <para>Each press is passed on as a tap; the server's repeats of a held key are not.</para>
/// </summary>
public sealed partial class MediaKeyReader : IDisposable
{
    public const string UnavailableMessage = "The keyboard's media keys are not read: the window was not found on the X display";

    private const string Xlib = "libX11.so.6";

    private const long KeyPressMask = 1L << 0;
    private const long KeyReleaseMask = 1L << 1;
    private const long FocusChangeMask = 1L << 21;
    private const int KeyPress = 2;
    private const int KeyRelease = 3;
    private const int FocusOut = 10;
    private const int MappingNotify = 34;
    private const int XaCardinal = 6;

    // An XEvent is a union of 24 longs; a key event's key code sits at byte 84 on 64-bit X.
    private const int EventSize = 24 * 8;
    private const int KeyCodeOffset = 84;

    private static readonly (ulong KeySym, Key Key)[] KeySyms =
    {
        (0x1008FF14, Key.MediaPlay),     // XF86AudioPlay
        (0x1008FF31, Key.MediaPause),    // XF86AudioPause
        (0x1008FF17, Key.MediaNext),     // XF86AudioNext
        (0x1008FF16, Key.MediaPrevious), // XF86AudioPrev
    };

    private readonly bool[] _held = new bool[256];
    private IntPtr _display;

    private MediaKeyReader(IntPtr display)
    {
        _display = display;
    }

    /// <summary>The platform key of an X key symbol, or <see cref="Key.None"/> for any but the four media keys.</summary>
    public static Key ToKey(ulong keySym)
    {
        foreach (var (sym, key) in KeySyms)
        {
            if (sym == keySym)
            {
                return key;
            }
        }

        return Key.None;
    }

    /// <summary>
    /// Connects to the display and asks for the key presses of this process's windows (found by
    /// the process id the window toolkit puts on them). Null, with a line in the log, when there is
    /// no such window or no X library.
    /// </summary>
    public static unsafe MediaKeyReader? Open()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                Log.Info(UnavailableMessage);
                return null;
            }

            // Other clients' windows may go while they are looked at; Xlib's own handler would end
            // the process on the error that brings, so errors are ignored until the look is over.
            var windows = new List<ulong>();
            var previous = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&IgnoreError);
            try
            {
                var pidAtom = XInternAtom(display, "_NET_WM_PID", onlyIfExists: 1);
                if (pidAtom != 0)
                {
                    FindWindows(display, XDefaultRootWindow(display), pidAtom, (ulong)Environment.ProcessId, windows);
                }

                foreach (var window in windows)
                {
                    XSelectInput(display, window, KeyPressMask | KeyReleaseMask | FocusChangeMask);
                }

                XSync(display, 0);
            }
            finally
            {
                XSetErrorHandler(previous);
            }

            if (windows.Count == 0)
            {
                XCloseDisplay(display);
                Log.Info(UnavailableMessage);
                return null;
            }

            // Without this a held key arrives as release, press, release, press...; with it, as
            // presses alone until its one release, so repeats can be told from presses.
            XkbSetDetectableAutoRepeat(display, 1, out _);
            XFlush(display);
            return new MediaKeyReader(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info(UnavailableMessage);
            return null;
        }
    }

    /// <summary>Passes on the media keys pressed since the last call, never waiting; whether there were any.</summary>
    public unsafe bool Read(Input input)
    {
        if (_display == IntPtr.Zero)
        {
            return false;
        }

        var any = false;
        var buffer = stackalloc byte[EventSize];
        var xevent = (IntPtr)buffer;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, xevent);
            var type = *(int*)buffer;
            if (type == MappingNotify)
            {
                XRefreshKeyboardMapping(xevent);
                continue;
            }

            if (type == FocusOut)
            {
                // A key let go elsewhere sends its release elsewhere.
                Array.Clear(_held);
                continue;
            }

            if (type != KeyPress && type != KeyRelease)
            {
                continue;
            }

            var code = *(uint*)(buffer + KeyCodeOffset) & 0xFF;
            if (type == KeyRelease)
            {
                _held[code] = false;
                continue;
            }

            if (_held[code])
            {
                continue;
            }

            _held[code] = true;
            var key = ToKey(XLookupKeysym(xevent, 0));
            if (key != Key.None)
            {
                input.QueueKeyDown(key);
                input.QueueKeyUp(key);
                any = true;
            }
        }

        return any;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    private static unsafe void FindWindows(IntPtr display, ulong window, ulong pidAtom, ulong pid, List<ulong> found)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, XaCardinal, out _, out var format, out var count, out _, out var data) == 0 && data != IntPtr.Zero)
        {
            // Format 32 properties come as C longs.
            if (format == 32 && count == 1 && (ulong)*(long*)data == pid)
            {
                found.Add(window);
            }

            XFree(data);
        }

        if (XQueryTree(display, window, out _, out _, out var children, out var childCount) == 0)
        {
            return;
        }

        try
        {
            for (var i = 0; i < childCount; i++)
            {
                FindWindows(display, ((ulong*)children)[i], pidAtom, pid, found);
            }
        }
        finally
        {
            if (children != IntPtr.Zero)
            {
                XFree(children);
            }
        }
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    [LibraryImport(Xlib)]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport(Xlib)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(Xlib)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(Xlib)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Xlib)]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport(Xlib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(Xlib)]
    private static partial int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete, ulong type, out ulong actualType, out int actualFormat, out ulong count, out ulong bytesAfter, out IntPtr data);

    [LibraryImport(Xlib)]
    private static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [LibraryImport(Xlib)]
    private static partial int XSelectInput(IntPtr display, ulong window, long mask);

    [LibraryImport(Xlib)]
    private static partial int XkbSetDetectableAutoRepeat(IntPtr display, int detectable, out int supported);

    [LibraryImport(Xlib)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(Xlib)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(Xlib)]
    private static partial int XNextEvent(IntPtr display, IntPtr xevent);

    [LibraryImport(Xlib)]
    private static partial int XRefreshKeyboardMapping(IntPtr xevent);

    [LibraryImport(Xlib)]
    private static partial ulong XLookupKeysym(IntPtr xevent, int index);

    [LibraryImport(Xlib)]
    private static partial int XFree(IntPtr data);
}
