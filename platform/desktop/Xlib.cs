using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform.Desktop;

/// <summary>The X11 client library's calls the desktop layer makes: the display probe, the media keys and the region copy.</summary>
internal static unsafe partial class Xlib
{
    private const string Library = "libX11.so.6";

    [LibraryImport(Library, EntryPoint = "XOpenDisplay")]
    public static partial IntPtr OpenDisplay(IntPtr name);

    [LibraryImport(Library, EntryPoint = "XCloseDisplay")]
    public static partial int CloseDisplay(IntPtr display);

    [LibraryImport(Library, EntryPoint = "XDefaultScreen")]
    public static partial int DefaultScreen(IntPtr display);

    [LibraryImport(Library, EntryPoint = "XDefaultRootWindow")]
    public static partial ulong DefaultRootWindow(IntPtr display);

    [LibraryImport(Library, EntryPoint = "XFree")]
    public static partial int Free(IntPtr data);

    [LibraryImport(Library, EntryPoint = "XSync")]
    public static partial int Sync(IntPtr display, int discard);

    [LibraryImport(Library, EntryPoint = "XFlush")]
    public static partial int Flush(IntPtr display);

    [LibraryImport(Library, EntryPoint = "XInternAtom", StringMarshalling = StringMarshalling.Utf8)]
    public static partial ulong InternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(Library, EntryPoint = "XGetWindowProperty")]
    public static partial int GetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete, ulong type, out ulong actualType, out int actualFormat, out ulong count, out ulong bytesAfter, out IntPtr data);

    [LibraryImport(Library, EntryPoint = "XQueryTree")]
    public static partial int QueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [LibraryImport(Library, EntryPoint = "XSelectInput")]
    public static partial int SelectInput(IntPtr display, ulong window, long mask);

    [LibraryImport(Library, EntryPoint = "XkbSetDetectableAutoRepeat")]
    public static partial int XkbSetDetectableAutoRepeat(IntPtr display, int detectable, out int supported);

    [LibraryImport(Library, EntryPoint = "XPending")]
    public static partial int Pending(IntPtr display);

    [LibraryImport(Library, EntryPoint = "XNextEvent")]
    public static partial int NextEvent(IntPtr display, IntPtr xevent);

    [LibraryImport(Library, EntryPoint = "XRefreshKeyboardMapping")]
    public static partial int RefreshKeyboardMapping(IntPtr xevent);

    /// <summary>The symbol a key event stands for with its modifiers (and the text it types, left unasked here).</summary>
    [LibraryImport(Library, EntryPoint = "XLookupString")]
    public static partial int LookupString(IntPtr keyEvent, byte* text, int textSize, out ulong keySym, IntPtr compose);

    /// <summary>
    /// Sets the handler X calls when a connection to the display breaks (the server ended or went
    /// away), in place of the default one, which prints Xlib's own text and ends the process; X
    /// ends the process when the handler returns.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "XSetIOErrorHandler")]
    public static partial delegate* unmanaged[Cdecl]<IntPtr, int> SetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    /// <summary>Sets the handler X calls on a protocol error, in place of the default one, which ends the process; returns the one before.</summary>
    [LibraryImport(Library, EntryPoint = "XSetErrorHandler")]
    public static partial delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> SetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);
}
