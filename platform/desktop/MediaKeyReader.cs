using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform.Desktop;

/// <summary>
/// Reads the keyboard's media keys (play, pause, stop, next, previous) while the app's window has the
/// keyboard. raylib drops them: its window toolkit knows no key code for them and raylib passes on
/// no key without one. So the keys are read from the X server directly, on a connection of our
/// own that asks for the key presses of our window: X delivers a key press to every client that
/// asked for the window's key presses, so the window toolkit still gets its own, and only presses
/// made while our window has the keyboard arrive. A desktop that takes the media keys for itself
/// (to send them to the media controls) keeps them from every window; then none arrive here.
/// <para>Each press is passed on as a tap; the server's repeats of a held key are not.</para>
/// </summary>
public sealed class MediaKeyReader : IDisposable
{
    public const string UnavailableMessage = "The keyboard's media keys are not read: the window was not found on the X display";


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
        (0x1008FF15, Key.MediaStop),     // XF86AudioStop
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
        // Elsewhere the media controls say once that they are not there (see MprisService).
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            var display = Xlib.OpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                Log.Info(UnavailableMessage);
                return null;
            }

            // Other clients' windows may go while they are looked at; Xlib's own handler would end
            // the process on the error that brings, so errors are ignored until the look is over.
            var windows = new List<ulong>();
            var previous = Xlib.SetErrorHandler(&IgnoreError);
            try
            {
                var pidAtom = Xlib.InternAtom(display, "_NET_WM_PID", onlyIfExists: 1);
                if (pidAtom != 0)
                {
                    FindWindows(display, Xlib.DefaultRootWindow(display), pidAtom, (ulong)Environment.ProcessId, windows);
                }

                foreach (var window in windows)
                {
                    Xlib.SelectInput(display, window, KeyPressMask | KeyReleaseMask | FocusChangeMask);
                }

                Xlib.Sync(display, 0);
            }
            finally
            {
                Xlib.SetErrorHandler(previous);
            }

            if (windows.Count == 0)
            {
                Xlib.CloseDisplay(display);
                Log.Info(UnavailableMessage);
                return null;
            }

            // Without this a held key arrives as release, press, release, press...; with it, as
            // presses alone until its one release, so repeats can be told from presses.
            Xlib.XkbSetDetectableAutoRepeat(display, 1, out _);
            Xlib.Flush(display);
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
        while (Xlib.Pending(_display) > 0)
        {
            Xlib.NextEvent(_display, xevent);
            var type = *(int*)buffer;
            if (type == MappingNotify)
            {
                Xlib.RefreshKeyboardMapping(xevent);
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
            // The key's symbol at the level its modifiers choose: the usual map has the pause key
            // as Shift and the play key's code, so the unshifted symbol would read it as play.
            Xlib.LookupString(xevent, null, 0, out var keySym, IntPtr.Zero);
            var key = ToKey(keySym);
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
            Xlib.CloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    private static unsafe void FindWindows(IntPtr display, ulong window, ulong pidAtom, ulong pid, List<ulong> found)
    {
        if (Xlib.GetWindowProperty(display, window, pidAtom, 0, 1, 0, XaCardinal, out _, out var format, out var count, out _, out var data) == 0 && data != IntPtr.Zero)
        {
            // Format 32 properties come as C longs.
            if (format == 32 && count == 1 && (ulong)*(long*)data == pid)
            {
                found.Add(window);
            }

            Xlib.Free(data);
        }

        if (Xlib.QueryTree(display, window, out _, out _, out var children, out var childCount) == 0)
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
                Xlib.Free(children);
            }
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;
}
